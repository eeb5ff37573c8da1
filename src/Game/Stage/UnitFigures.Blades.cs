using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

// Blades with an edge and a point: a diamond section, ridged down the middle, narrowing to a point. Two
// bevels take the sun at a slant, so a blade held level reads as steel, not as a white bar; it costs
// the twelve triangles the flat box did.
public static partial class UnitFigures
{
    /// <summary>A blade along +y from <paramref name="from"/>, its point at <paramref name="to"/>, narrowing over the last <paramref name="tip"/>.</summary>
    private static void Blade(MeshBuilder b, Color steel, float from, float to, float tip, float halfWidth, float halfThick)
    {
        float shoulder = to - tip;
        Vector3 Ring(int i, float y) => (i & 3) switch
        {
            0 => new Vector3(halfWidth, y, 0f),
            1 => new Vector3(0f, y, halfThick),
            2 => new Vector3(-halfWidth, y, 0f),
            _ => new Vector3(0f, y, -halfThick),
        };
        var point = new Vector3(0f, to, 0f);
        var tris = new List<(Vector3, Vector3, Vector3)>(12);
        for (int i = 0; i < 4; i++)
        {
            Vector3 p0 = Ring(i, from), p1 = Ring(i + 1, from), q0 = Ring(i, shoulder), q1 = Ring(i + 1, shoulder);
            tris.Add((p0, q0, q1));
            tris.Add((p0, q1, p1));
            tris.Add((q0, point, q1));
        }
        b.Add(Faceted(tris, new Vector3(0f, 0f, 0f)), steel, Matrix4x4.Identity);
    }

    /// <summary>
    /// Flat-shaded triangles, each wound and lit to face away from the axis through <paramref name="axis"/>
    /// along y (the blade's ridge), whichever way they were listed.
    /// </summary>
    private static Mesh Faceted(List<(Vector3 A, Vector3 B, Vector3 C)> tris, Vector3 axis)
    {
        var v = new Vector3[3 * tris.Count];
        var n = new Vector3[v.Length];
        var t = new int[v.Length];
        for (int i = 0; i < tris.Count; i++)
        {
            var (a, b, c) = tris[i];
            var normal = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            var outward = new Vector3(centre.X - axis.X, 0f, centre.Z - axis.Z);
            if (Vector3.Dot(normal, outward) < 0f)
            {
                (b, c) = (c, b);
                normal = -normal;
            }
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
            v[3 * i] = a; v[3 * i + 1] = b; v[3 * i + 2] = c;
            n[3 * i] = n[3 * i + 1] = n[3 * i + 2] = normal;
            t[3 * i] = 3 * i; t[3 * i + 1] = 3 * i + 1; t[3 * i + 2] = 3 * i + 2;
        }
        var mesh = new Mesh { vertices = v, normals = n, triangles = t };
        mesh.RecalculateBounds();
        return mesh;
    }
}
