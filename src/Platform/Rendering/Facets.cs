using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>How big a mesh's triangles are: the renderer shadows meshes of small facets at their corners.</summary>
public static class Facets
{
    /// <summary>The area of the largest triangle (triangles naming a vertex that is not there are left out).</summary>
    public static float Largest(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles)
    {
        float largest = 0f;
        uint n = (uint)positions.Length;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            if ((uint)triangles[i] >= n || (uint)triangles[i + 1] >= n || (uint)triangles[i + 2] >= n) continue;
            var a = positions[triangles[i]];
            float area = Vector3.Cross(positions[triangles[i + 1]] - a, positions[triangles[i + 2]] - a).Length() * 0.5f;
            // A NaN corner makes the mesh count as big.
            if (!(area <= largest)) largest = float.IsNaN(area) ? float.PositiveInfinity : area;
        }
        return largest;
    }

    /// <summary>The most a world matrix (row vectors) can grow an area: the square of its longest axis.</summary>
    public static float AreaScale(in Matrix4x4 world)
    {
        float x = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float y = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float z = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return MathF.Max(x, MathF.Max(y, z));
    }
}
