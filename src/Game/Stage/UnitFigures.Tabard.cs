using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

// A tabard (or an apron) as cloth: a panel down the front and one down the back, laid on the trunk's
// curve, drawn in at the belt and flaring out over the thighs, instead of a box round the body. The
// armour shows at the sides, so the figure reads as a knight in a surcoat, not as a crate.
public static partial class UnitFigures
{
    private const int TabardColumns = 4;
    private const float TabardLift = 0.022f;

    /// <summary>One band of the panel: from <paramref name="Top"/> down to <paramref name="Foot"/>, in its colour.</summary>
    private readonly record struct TabardBand(float Top, float Foot, Color Colour);

    /// <summary>The front and the back panel, the side's badge on the chest, the belt over the waist and a darker hem.</summary>
    private static void Tabard(MeshBuilder b, UnitFigure look, Color side, bool plate)
    {
        var trunk = plate ? TorsoShape.Plate : TorsoShape.Cloth;
        var cloth = look.clothColor;
        // The belt is the cuirass's own, cinching the cloth at the waist.
        var belt = Edge(look, look.coatColor, 0.55f);
        var hem = Edge(look, cloth, 0.3f);
        TabardBand[] bands =
        [
            new(0.61f, 0.1f, cloth),
            new(0.1f, 0.04f, belt),
            new(0.04f, -0.1f, cloth),
            new(-0.1f, -0.15f, hem),
        ];
        for (int face = -1; face <= 1; face += 2)
            foreach (var band in bands)
                b.Add(TabardStrip(trunk, band.Top, band.Foot, face), band.Colour, Matrix4x4.Identity);
        // The badge, a small square of the side's colour high on the chest and on the back, edged in the trim.
        for (int face = -1; face <= 1; face += 2)
        {
            b.Add(TabardStrip(trunk, BadgeTop + 0.02f, BadgeFoot - 0.02f, face, 0.56f, 0.004f), Edge(look, cloth, 0.45f), Matrix4x4.Identity);
            b.Add(TabardStrip(trunk, BadgeTop, BadgeFoot, face, 0.42f, 0.008f), side, Matrix4x4.Identity);
        }
    }

    private const float BadgeTop = 0.52f, BadgeFoot = 0.38f;

    /// <summary>The panel's half breadth at height <paramref name="y"/>: broad at the chest, drawn in at the belt, flared at the hem.</summary>
    private static float TabardHalf(float y) => y >= 0.07f ? 0.12f + 0.055f * Math.Clamp((y - 0.07f) / 0.4f, 0f, 1f) : 0.12f + 0.32f * (0.07f - y);

    /// <summary>
    /// A point of the panel <paramref name="u"/> (-1 to 1) across it at height <paramref name="y"/>, on the
    /// trunk's surface just over it; below the trunk it hangs on, leaning out over the thighs.
    /// </summary>
    private static Vector3 TabardPoint(TorsoShape trunk, float u, float y, int face, float lift = 0f)
    {
        float bottom = trunk.Y - 0.5f * trunk.Height;
        var (rx, rz) = trunk.At(MathF.Max(y, bottom));
        float x = u * TabardHalf(y);
        float round = rz * MathF.Sqrt(MathF.Max(0.05f, 1f - x * x / (rx * rx)));
        float flare = y < bottom ? 0.3f * (bottom - y) : 0f;
        return new Vector3(x, y, face * (round + TabardLift + lift + flare));
    }

    /// <summary>A strip of the panel from <paramref name="top"/> to <paramref name="foot"/>, <paramref name="width"/> of its breadth, standing <paramref name="lift"/> off it.</summary>
    private static Mesh TabardStrip(TorsoShape trunk, float top, float foot, int face, float width = 1f, float lift = 0f)
    {
        var v = new Vector3[2 * (TabardColumns + 1)];
        var n = new Vector3[v.Length];
        for (int i = 0; i <= TabardColumns; i++)
        {
            float u = width * (-1f + 2f * i / TabardColumns);
            v[2 * i] = TabardPoint(trunk, u, top, face, lift);
            v[2 * i + 1] = TabardPoint(trunk, u, foot, face, lift);
            // Facing out from the trunk's curve, a little up, so it takes the light as the cuirass does.
            var across = TabardPoint(trunk, MathF.Min(u + 0.1f, 1f), (top + foot) * 0.5f, face) - TabardPoint(trunk, MathF.Max(u - 0.1f, -1f), (top + foot) * 0.5f, face);
            var normal = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, across) * -face + new Vector3(0f, 0.1f, 0f));
            if (normal.Z * face < 0f) normal = -normal;
            n[2 * i] = n[2 * i + 1] = normal;
        }
        var tris = new int[6 * TabardColumns];
        for (int i = 0; i < TabardColumns; i++)
        {
            int a0 = 2 * i, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            // Wound to face out: towards +z at the front, -z at the back.
            if (face > 0)
            {
                tris[6 * i] = a0; tris[6 * i + 1] = a1; tris[6 * i + 2] = b1;
                tris[6 * i + 3] = a0; tris[6 * i + 4] = b1; tris[6 * i + 5] = b0;
            }
            else
            {
                tris[6 * i] = a0; tris[6 * i + 1] = b1; tris[6 * i + 2] = a1;
                tris[6 * i + 3] = a0; tris[6 * i + 4] = b0; tris[6 * i + 5] = b1;
            }
        }
        var mesh = new Mesh { vertices = v, normals = n, triangles = tris };
        mesh.RecalculateBounds();
        return mesh;
    }
}
