using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

// The side's mark: a small cloth over the left shoulder, in the side's colour, folded over the top and
// hanging a hand down the chest and the back, longest over the arm; under shoulder plates, which would
// cover it, a badge on the left of the chest and of the back. It tells friend from foe from any side
// without dressing the whole party alike; the class's own colours and outline carry the rest.
public static partial class UnitFigures
{
    /// <summary>Columns round the shoulder cloth, near and in the crowd.</summary>
    private const int MarkColumns = 5, CrowdMarkColumns = 2;

    /// <summary>From the chest round the left side to the back, in degrees about the trunk (90 is the front, 180 the left).</summary>
    private const float MarkFrom = 112f, MarkTo = 248f;

    /// <summary>How far it hangs below the shoulder's line: at the chest and back, and more over the arm.</summary>
    private const float MarkDrop = 0.1f, MarkDropAtArm = 0.1f;

    /// <summary>Where a trunk's shoulders are: their line (the cloth's fold) and their top (over which it lies).</summary>
    private readonly record struct Shoulders(float Line, float Top, float Rx, float Rz)
    {
        public static Shoulders Of(TorsoShape trunk, bool plate)
        {
            float line = trunk.Y + 0.5f * trunk.Height - 0.02f;
            var (rx, rz) = trunk.At(line);
            // Cloth shoulders are a little rounder than the trunk's top; plate ones slope up to the neck.
            return plate ? new(line, line + 0.09f, rx, rz) : new(line, line + 0.09f, MathF.Max(rx, 0.29f), MathF.Max(rz, 0.2f));
        }
    }

    /// <summary>The side's mark on a near figure's trunk: the shoulder cloth, or the badges under shoulder plates.</summary>
    private static void PartyMark(MeshBuilder b, UnitFigure look, Color side)
    {
        bool plate = look.body == _FigureBody.Box;
        var trunk = plate ? TorsoShape.Plate : TorsoShape.Cloth;
        if (look.pauldrons) Badges(b, look, side, trunk, BadgeColumns, lift: 0.02f);
        else b.Add(MarkMesh(trunk, Shoulders.Of(trunk, plate), MarkColumns, lift: 0.02f), side, Matrix4x4.Identity);
    }

    /// <summary>The same on the crowd's faceted trunk: fewer columns, standing a little further off its flat sides.</summary>
    private static void CrowdPartyMark(MeshBuilder b, UnitFigure look, Color side, TorsoShape trunk, float top)
    {
        if (look.pauldrons)
        {
            Badges(b, look, side, trunk, 1, lift: 0.04f);
            return;
        }
        var (rx, rz) = trunk.At(top - 0.02f);
        var s = new Shoulders(top - 0.02f, top + 0.08f, rx, rz);
        b.Add(MarkMesh(trunk, s, CrowdMarkColumns, lift: 0.035f), side, Matrix4x4.Identity);
    }

    private const int BadgeColumns = 2;

    /// <summary>A badge high on the left of the chest and one on the back, in the side's colour on a rim of the trim.</summary>
    private static void Badges(MeshBuilder b, UnitFigure look, Color side, TorsoShape trunk, int columns, float lift)
    {
        var rim = Edge(look, look.coatColor, 0.45f);
        foreach (float mid in (ReadOnlySpan<float>)[104f, 256f])
        {
            b.Add(Patch(trunk, mid - 19f, mid + 19f, 0.53f, 0.35f, columns, lift), rim, Matrix4x4.Identity);
            b.Add(Patch(trunk, mid - 14f, mid + 14f, 0.51f, 0.37f, columns, lift + 0.005f), side, Matrix4x4.Identity);
        }
    }

    /// <summary>A patch on the trunk's surface between two angles round it and two heights.</summary>
    private static Mesh Patch(TorsoShape trunk, float from, float to, float top, float foot, int columns, float lift)
    {
        int stride = columns + 1;
        var v = new Vector3[2 * stride];
        var n = new Vector3[v.Length];
        for (int i = 0; i <= columns; i++)
        {
            float a = (from + (to - from) * i / columns) * MathX.Deg2Rad;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            for (int row = 0; row < 2; row++)
            {
                float y = row == 0 ? top : foot;
                var (rx, rz) = trunk.At(y);
                var normal = Vector3.Normalize(new Vector3(c / rx, 0.2f / rx, s / rz));
                v[row * stride + i] = new Vector3((rx + lift) * c, y, (rz + lift) * s);
                n[row * stride + i] = normal;
            }
        }
        var t = new int[6 * columns];
        for (int i = 0; i < columns; i++)
        {
            int a0 = i, a1 = i + 1, b0 = stride + i, b1 = b0 + 1;
            t[6 * i] = a0; t[6 * i + 1] = b0; t[6 * i + 2] = b1;
            t[6 * i + 3] = a0; t[6 * i + 4] = b1; t[6 * i + 5] = a1;
        }
        return Outward(new Mesh { vertices = v, normals = n, triangles = t });
    }

    /// <summary>
    /// Three rows round the left shoulder: over its top near the neck, on its line, and the hem on the
    /// trunk below it; each column a step round from the chest to the back.
    /// </summary>
    private static Mesh MarkMesh(TorsoShape trunk, Shoulders s, int columns, float lift)
    {
        int stride = columns + 1;
        var v = new Vector3[3 * stride];
        var n = new Vector3[v.Length];
        for (int i = 0; i <= columns; i++)
        {
            float a = (MarkFrom + (MarkTo - MarkFrom) * i / columns) * MathX.Deg2Rad;
            float c = MathF.Cos(a), sn = MathF.Sin(a);
            // Over the arm (c towards -1) it hangs longest and stands a little off, clear of the arm's top.
            float side = MathF.Max(0f, -c);
            float drop = MarkDrop + MarkDropAtArm * side * side;
            float hem = s.Line - drop;
            var (hx, hz) = trunk.At(hem);
            float off = lift + 0.03f * side * side;
            v[i] = new Vector3(0.55f * s.Rx * c, s.Top, 0.6f * s.Rz * sn);
            v[stride + i] = new Vector3((s.Rx + off) * c, s.Line, (s.Rz + off) * sn);
            v[2 * stride + i] = new Vector3((hx + off) * c, hem, (hz + off) * sn);
            n[i] = Vector3.Normalize(new Vector3(c / s.Rx, 1.6f / s.Rx, sn / s.Rz));
            n[stride + i] = Vector3.Normalize(new Vector3(c / s.Rx, 0.5f / s.Rx, sn / s.Rz));
            n[2 * stride + i] = Vector3.Normalize(new Vector3(c / hx, 0f, sn / hz));
        }
        var t = new int[12 * columns];
        for (int r = 0; r < 2; r++)
            for (int i = 0; i < columns; i++)
            {
                int a0 = r * stride + i, a1 = a0 + 1, b0 = a0 + stride, b1 = b0 + 1, k = 6 * (r * columns + i);
                t[k] = a0; t[k + 1] = b0; t[k + 2] = b1;
                t[k + 3] = a0; t[k + 4] = b1; t[k + 5] = a1;
            }
        return Outward(new Mesh { vertices = v, normals = n, triangles = t });
    }
}
