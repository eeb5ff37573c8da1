using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

// Blades with an edge and a point: a diamond section, ridged down the middle, narrowing to a point. Two
// bevels take the sun at a slant, so a blade held level reads as steel, not as a white bar; the ridge is
// the steel's own grey and the edges run dark, so the blade has an outline against a pale ground. It
// costs the twelve triangles the flat box did.
public static partial class UnitFigures
{
    /// <summary>A blade's make along +y from the grip: where it starts, where its point is, how long the point narrows, its half breadth and half thickness.</summary>
    internal readonly record struct BladeSize(float From, float To, float Tip, float HalfWidth, float HalfThick);

    // In proportion to a body about 1.85 tall: a sword a little over a quarter of it, held forward from
    // the hand it reaches no further than the figure's own tile; a great blade half again as long, and a
    // rider's sabre as long as that.
    internal static readonly BladeSize SwordBlade = new(0.1f, 0.62f, 0.12f, 0.045f, 0.017f);
    internal static readonly BladeSize SabreBlade = new(0.1f, 0.92f, 0.14f, 0.04f, 0.016f);
    internal static readonly BladeSize GreatBlade = new(0.16f, 0.98f, 0.17f, 0.06f, 0.02f);
    internal static readonly BladeSize DaggerBlade = new(0.08f, 0.38f, 0.09f, 0.035f, 0.013f);

    /// <summary>Blade steel: a mid grey, so a blade in the sun is not drawn white.</summary>
    private static readonly Color BladeSteel = new(0.56f, 0.59f, 0.64f);

    /// <summary>Its edges, dark.</summary>
    private static readonly Color BladeEdge = new(0.2f, 0.21f, 0.24f);

    /// <summary>A blade of that make along +y.</summary>
    private static void Blade(MeshBuilder b, BladeSize s) => Blade(b, s.From, s.To, s.Tip, s.HalfWidth, s.HalfThick);

    /// <summary>A blade along +y from <paramref name="from"/>, its point at <paramref name="to"/>, narrowing over the last <paramref name="tip"/>.</summary>
    private static void Blade(MeshBuilder b, float from, float to, float tip, float halfWidth, float halfThick)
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
        // Grey along the ridge, dark at the two edges and the point.
        b.Add(Faceted(tris, Vector3.Zero, p => MathF.Abs(p.X) > 0.5f * halfWidth || p.Y >= to - 1e-5f ? BladeEdge : BladeSteel), Matrix4x4.Identity);
    }

    /// <summary>
    /// Flat-shaded triangles, each wound and lit to face away from the axis through <paramref name="axis"/>
    /// along y (the blade's ridge), whichever way they were listed; each corner coloured by <paramref name="colour"/>.
    /// </summary>
    private static Mesh Faceted(List<(Vector3 A, Vector3 B, Vector3 C)> tris, Vector3 axis, Func<Vector3, Color> colour)
    {
        var v = new Vector3[3 * tris.Count];
        var n = new Vector3[v.Length];
        var t = new int[v.Length];
        var c = new Color[v.Length];
        for (int i = 0; i < tris.Count; i++)
        {
            var (a, b, d) = tris[i];
            var normal = Vector3.Cross(b - a, d - a);
            var centre = (a + b + d) / 3f;
            var outward = new Vector3(centre.X - axis.X, 0f, centre.Z - axis.Z);
            if (Vector3.Dot(normal, outward) < 0f)
            {
                (b, d) = (d, b);
                normal = -normal;
            }
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
            v[3 * i] = a; v[3 * i + 1] = b; v[3 * i + 2] = d;
            n[3 * i] = n[3 * i + 1] = n[3 * i + 2] = normal;
            c[3 * i] = colour(a); c[3 * i + 1] = colour(b); c[3 * i + 2] = colour(d);
            t[3 * i] = 3 * i; t[3 * i + 1] = 3 * i + 1; t[3 * i + 2] = 3 * i + 2;
        }
        var mesh = new Mesh { vertices = v, normals = n, triangles = t, colors = c };
        mesh.RecalculateBounds();
        return mesh;
    }
}
