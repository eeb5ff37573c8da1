using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

// A cloak's falls as cloth: each a sheet curved round the back (wider and further out at its foot),
// its outside in the cloth and its inside in the lining, instead of a flat board on the back.
public static partial class UnitFigures
{
    private const int CapeColumns = 6;
    private const float CapeArc = 78f;

    /// <summary>
    /// A fall of cloth round the body's axis (<paramref name="axis"/>): from <paramref name="top"/> down by
    /// <paramref name="drop"/>, its half breadth and depth <paramref name="from"/> at the top and <paramref name="to"/>
    /// at the foot, leaning back by <paramref name="tilt"/> degrees; the last <paramref name="hem"/> of it in the lining.
    /// </summary>
    private static void CapeSheet(MeshBuilder b, Color cloth, Color lining, Vector3 axis, float top, float drop,
        Vector2 from, Vector2 to, float tilt, float hem, float arc = CapeArc)
    {
        float lean = MathF.Sin(tilt * MathX.Deg2Rad);
        float body = drop - hem;
        Vector3 At(float a, float down, float inset)
        {
            float t = drop > 0f ? down / drop : 0f;
            var r = Vector2.Lerp(from, to, t) - new Vector2(inset, inset);
            float s = MathF.Sin(a), c = MathF.Cos(a);
            return axis + new Vector3(s * r.X, top - down, -c * r.Y - lean * down);
        }
        Vector3 Out(float a, float down)
        {
            float t = drop > 0f ? down / drop : 0f;
            var r = Vector2.Lerp(from, to, t);
            return Vector3.Normalize(new Vector3(MathF.Sin(a) / r.X, 0.15f, -MathF.Cos(a) / r.Y));
        }
        b.Add(Sheet(At, Out, 0f, body, 0f, arc, outward: true), cloth, Matrix4x4.Identity);
        if (hem > 0f) b.Add(Sheet(At, Out, body, drop, 0f, arc, outward: true), lining, Matrix4x4.Identity);
        // The inside, a hair within, shows where the cloth flares off the body.
        b.Add(Sheet(At, Out, 0f, drop, 0.012f, arc, outward: false), lining, Matrix4x4.Identity);
    }

    private static Mesh Sheet(Func<float, float, float, Vector3> at, Func<float, float, Vector3> normal, float down0, float down1, float inset, float arc, bool outward)
    {
        var v = new Vector3[2 * (CapeColumns + 1)];
        var n = new Vector3[v.Length];
        for (int i = 0; i <= CapeColumns; i++)
        {
            float a = (-arc + 2f * arc * i / CapeColumns) * MathX.Deg2Rad;
            v[2 * i] = at(a, down0, inset);
            v[2 * i + 1] = at(a, down1, inset);
            var o = normal(a, (down0 + down1) * 0.5f);
            n[2 * i] = n[2 * i + 1] = outward ? o : -o;
        }
        var tris = new int[6 * CapeColumns];
        for (int i = 0; i < CapeColumns; i++)
        {
            int a0 = 2 * i, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            if (outward)
            {
                tris[6 * i] = a0; tris[6 * i + 1] = b0; tris[6 * i + 2] = b1;
                tris[6 * i + 3] = a0; tris[6 * i + 4] = b1; tris[6 * i + 5] = a1;
            }
            else
            {
                tris[6 * i] = a0; tris[6 * i + 1] = b1; tris[6 * i + 2] = b0;
                tris[6 * i + 3] = a0; tris[6 * i + 4] = a1; tris[6 * i + 5] = b1;
            }
        }
        var mesh = new Mesh { vertices = v, normals = n, triangles = tris };
        mesh.RecalculateBounds();
        return mesh;
    }
}
