using System.Numerics;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The height of the land as its mesh draws it. The skirt's rings lie tiles apart, so between them the
/// drawn land runs straight while <see cref="Layout.Height"/> curves: a road or a stone laid by the curve
/// floated over a rise's shoulder and sank into a hollow. Things laid on open land take this height instead.
/// </summary>
public static partial class BattleGround
{
    /// <summary>The drawn land's height at (x, z): inside the first ring the level bed, past the last the curve itself.</summary>
    internal static float SurfaceHeight(Layout layout, float x, float z)
    {
        if (_skirtPoints is not { } p || Look.Underground) return layout.Height(x, z);
        int rings = p.GetLength(0), around = p.GetLength(1);
        var q = new Vector2(x, z);
        for (int k = 0; k + 1 < rings; k++)
        {
            for (int i = 0; i < around; i++)
            {
                int j = (i + 1) % around;
                // The two triangles of a quad, split as the land's pieces split them.
                if (OnTriangle(q, p[k, i], p[k + 1, i], p[k + 1, j], out float y)) return y;
                if (OnTriangle(q, p[k, i], p[k + 1, j], p[k, j], out y)) return y;
            }
        }
        return layout.Outside(x, z) < layout.TileSize ? layout.BaseY - BedDepth : layout.Height(x, z);
    }

    private static bool OnTriangle(Vector2 q, Vector3 a, Vector3 b, Vector3 c, out float y)
    {
        y = 0f;
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        if (q.X < minX || q.X > maxX || q.Y < minZ || q.Y > maxZ) return false;
        float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        if (MathF.Abs(d) < 1e-9f) return false;
        float u = ((b.Z - c.Z) * (q.X - c.X) + (c.X - b.X) * (q.Y - c.Z)) / d;
        float v = ((c.Z - a.Z) * (q.X - c.X) + (a.X - c.X) * (q.Y - c.Z)) / d;
        float w = 1f - u - v;
        const float e = -1e-4f;
        if (u < e || v < e || w < e) return false;
        y = u * a.Y + v * b.Y + w * c.Y;
        return true;
    }
}
