using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

/// <summary>
/// A mountain road's own dressing: grey crags standing round the board beside its boulders, and snow
/// on the far range over the valley. Only a look: the tiles and their rules stay as they are.
/// </summary>
public static partial class BattleGround
{
    // Bare mountain rock, cooler than the boulders' scree; its sunlit tops a shade paler.
    private static readonly Color CragRock = new(0.4f, 0.41f, 0.43f);

    /// <summary>
    /// Crags beside and behind the board (never on the camera's side, where they would hide it, nor on the
    /// road): one or two tall faceted rocks with boulders heaped at their feet, on the level bed or the
    /// slopes past it, so each stands in the land rather than on it.
    /// </summary>
    private static void Crags(MeshKit kit, Layout layout, Func<float, Vector3> lane)
    {
        float size = layout.TileSize;
        float a = layout.Half.X + size * 0.6f, b = layout.Half.Y + size * 0.6f;
        var c = layout.Centre;
        const int count = 14;
        for (int i = 0; i < count; i++)
        {
            // A camp's tents stand where every other crag would.
            if (Look.Tents && i % 2 == 1) continue;
            float t = (i + 0.25f + 0.5f * MeshKit.Noise(91u, i)) / count;
            var edge = Perimeter(a, b, t);
            if (edge.Y < -b * 0.5f) continue;
            bool behind = edge.Y > b * 0.95f;
            // Behind the board they keep to the lip of the drop into the valley; beside it they stand out on the slopes.
            float d = behind ? size * (0.75f + 0.3f * MeshKit.Noise(92u, i)) : size * (1.3f + 2.6f * MeshKit.Noise(92u, i));
            var dir = Vector3.Normalize(new Vector3(edge.X, 0f, edge.Y));
            var at = c + new Vector3(edge.X, 0f, edge.Y) + dir * d;
            if (MathF.Abs(at.X - lane(at.Z).X) < size * 1.3f) continue;
            uint seed = MeshKit.Hash((uint)i + 1201u);
            float height = size * (behind ? 1.1f + 0.7f * MeshKit.Noise(93u, i) : 1.4f + 1.4f * MeshKit.Noise(93u, i));
            float radius = size * (behind ? 0.34f : 0.42f + 0.12f * MeshKit.Noise(94u, i));
            // No taller than its distance from the nearest tile allows, so from above it never hides a figure on the board.
            height = MathF.Min(height, (d + size * 0.6f) * 0.9f);
            var tone = MeshKit.Scale(CragRock, 0.9f + 0.18f * MeshKit.Noise(95u, i));
            at.Y = layout.Height(at.X, at.Z);
            Crag(kit, at, radius, height, seed, tone);
            // A lower shoulder beside most of them, so a crag reads as a spur of rock, not a post.
            if (i % 3 != 2)
            {
                var side = new Vector3(-dir.Z, 0f, dir.X) * (radius * (MeshKit.Noise(96u, i) < 0.5f ? 1.3f : -1.3f));
                var q = at + side + dir * (radius * 0.5f);
                q.Y = layout.Height(q.X, q.Z);
                Crag(kit, q, radius * 0.75f, height * 0.55f, seed + 5u, MeshKit.Scale(tone, 0.95f));
            }
            // Boulders fallen about the foot.
            for (int j = 0; j < 2; j++)
            {
                float ang = MeshKit.Noise(97u, i * 4 + j) * MathF.Tau;
                var p = at + new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang)) * (radius * 1.5f);
                if (layout.Outside(p.X, p.Z) < size * 0.45f) continue;
                float k = radius * (0.45f + 0.25f * MeshKit.Noise(98u, i * 4 + j));
                p.Y = layout.Height(p.X, p.Z) - k * 0.15f;
                kit.GroundRock(p, new Vector3(k * 1.3f, k * 0.8f, k * 1.1f), seed + 11u + (uint)j, MeshKit.Scale(MeshKit.Lerp(tone, Look.Scree, 0.3f), 0.85f), ang * 57f);
            }
        }
    }

    /// <summary>
    /// A crag: a tall rock of flat facets in rings that narrow and lean as they rise, each ring's corners
    /// pushed in and out by the seed; its foot sunk under the land, its sides darker low down, its top
    /// faces paler where the sun and the weather catch them.
    /// </summary>
    internal static void Crag(MeshKit kit, Vector3 foot, float radius, float height, uint seed, Color colour)
    {
        const int sides = 6;
        // Blunt and broad-shouldered: a sharp, narrow spire read as a cone of paper.
        float[] level = [-0.12f, 0.4f, 0.74f, 0.95f];
        float[] width = [1.2f, 0.95f, 0.66f, 0.38f];
        float lean = (MeshKit.Noise(seed, 40) - 0.5f) * 0.5f;
        float leanAngle = MeshKit.Noise(seed, 41) * MathF.Tau;
        var leanDir = new Vector3(MathF.Cos(leanAngle), 0f, MathF.Sin(leanAngle)) * (lean * radius);
        float turn = MeshKit.Noise(seed, 42) * MathF.Tau;
        var rings = new Vector3[level.Length, sides];
        var axis = new Vector3[level.Length];
        for (int k = 0; k < level.Length; k++)
        {
            axis[k] = foot + new Vector3(0f, level[k] * height, 0f) + leanDir * (level[k] * 2f);
            for (int i = 0; i < sides; i++)
            {
                float ang = turn + (i + 0.35f * (MeshKit.Noise(seed, k * 8 + i) - 0.5f)) * MathF.Tau / sides;
                float r = radius * width[k] * (0.72f + 0.5f * MeshKit.Noise(seed + 1u, k * 8 + i));
                float y = height * 0.1f * (MeshKit.Noise(seed + 2u, k * 8 + i) - 0.5f) * (k == 0 ? 0f : 1f);
                rings[k, i] = axis[k] + new Vector3(MathF.Cos(ang) * r, y, MathF.Sin(ang) * r);
            }
        }
        for (int k = 0; k + 1 < level.Length; k++)
        {
            var centre = (axis[k] + axis[k + 1]) * 0.5f;
            float shade = 0.72f + 0.12f * k;
            for (int i = 0; i < sides; i++)
            {
                int j = (i + 1) % sides;
                Vector3 p0 = rings[k, i], p1 = rings[k, j], p2 = rings[k + 1, j], p3 = rings[k + 1, i];
                var outward = (p0 + p1 + p2 + p3) * 0.25f - centre;
                var tone = MeshKit.Scale(colour, shade + 0.1f * (MeshKit.Noise(seed + 3u, k * 8 + i) - 0.5f));
                kit.FlatTri(p0, p1, p2, tone, outward);
                kit.FlatTri(p0, p2, p3, MeshKit.Scale(tone, 0.96f), outward);
            }
        }
        // The top: a low, broken point over the last ring.
        int last = level.Length - 1;
        var apex = axis[last] + new Vector3(0f, height * 0.04f, 0f) + leanDir * 0.3f;
        var top = MeshKit.Lerp(MeshKit.Scale(colour, 1.08f), Look.Scree, 0.2f);
        for (int i = 0; i < sides; i++)
            kit.FlatTri(apex, rings[last, i], rings[last, (i + 1) % sides], top, Vector3.UnitY);
    }

    /// <summary>
    /// Snow on the far range, from a ragged snow line up to the ridge's crest, laid a little in front of
    /// the ridge over the columns whose crest rises past it (<paramref name="crest"/>: each column's x, crest and snow line).
    /// </summary>
    private static void SnowCaps(MeshKit kit, IReadOnlyList<(float X, float Crest, float Line, float Z)> crest, Color snow, Vector3 toward)
    {
        for (int i = 1; i < crest.Count; i++)
        {
            var (x0, p0, s0, z0) = crest[i - 1];
            var (x1, p1, s1, z1) = crest[i];
            float d0 = p0 - s0, d1 = p1 - s1;
            if (d0 <= 0f && d1 <= 0f) continue;
            var a = new Vector3(x0, s0, z0);
            var b = new Vector3(x1, s1, z1);
            var pa = new Vector3(x0, p0, z0);
            var pb = new Vector3(x1, p1, z1);
            var shade = MeshKit.Scale(snow, 0.92f);
            if (d0 > 0f && d1 > 0f)
            {
                kit.Quad(a, pa, pb, b, toward, shade, snow, snow, shade);
                continue;
            }
            // The snow line meets the crest between the columns.
            float f = d0 / (d0 - d1);
            var meet = Vector3.Lerp(pa, pb, f);
            int m = kit.Vertex(meet, toward, shade);
            if (d0 > 0f) kit.Tri(kit.Vertex(a, toward, shade), kit.Vertex(pa, toward, snow), m);
            else kit.Tri(m, kit.Vertex(pb, toward, snow), kit.Vertex(b, toward, shade));
        }
    }

    /// <summary>Sharp peaks in 0..1 along a line: a ridge of summits, one a unit apart, of uneven heights.</summary>
    private static float Peaked(float x)
    {
        int cell = (int)MathF.Floor(x);
        float f = x - cell;
        float tall = 0.55f + 0.45f * (MeshKit.Hash((uint)cell * 2654435761u) % 1000u) / 999f;
        return (1f - MathF.Abs(2f * f - 1f)) * tall;
    }

    private static readonly Color Hide = new(0.44f, 0.33f, 0.22f);
    private static readonly Color Pole = new(0.3f, 0.22f, 0.14f);
    private static readonly Color Rag = new(0.62f, 0.14f, 0.1f);

    /// <summary>
    /// A war camp's tents round the field, where the crags leave room: beside and behind the board, off the
    /// road and never on the camera's side; a red rag on a pole by some of them.
    /// </summary>
    private static void Tents(MeshKit kit, Layout layout, Func<float, Vector3> lane)
    {
        float size = layout.TileSize;
        float a = layout.Half.X + size * 0.6f, b = layout.Half.Y + size * 0.6f;
        var c = layout.Centre;
        const int count = 14;
        for (int i = 1; i < count; i += 2)
        {
            float t = (i + 0.25f + 0.5f * MeshKit.Noise(101u, i)) / count;
            var edge = Perimeter(a, b, t);
            if (edge.Y < -b * 0.5f) continue;
            bool behind = edge.Y > b * 0.95f;
            float d = behind ? size * (0.8f + 0.2f * MeshKit.Noise(102u, i)) : size * (1.3f + 1.8f * MeshKit.Noise(102u, i));
            var dir = Vector3.Normalize(new Vector3(edge.X, 0f, edge.Y));
            var at = c + new Vector3(edge.X, 0f, edge.Y) + dir * d;
            if (MathF.Abs(at.X - lane(at.Z).X) < size * 1.4f) continue;
            at.Y = layout.Height(at.X, at.Z);
            float r = size * (0.55f + 0.12f * MeshKit.Noise(103u, i));
            Tent(kit, at, r, MathF.Min(size * 1.1f, (d + size * 0.6f) * 0.7f), i);
            // Pitched in twos and threes, the others farther out.
            var along = new Vector3(-dir.Z, 0f, dir.X);
            for (int k = 1; k <= 1 + i % 2; k++)
            {
                var q = at + along * (r * (k == 1 ? 2.3f : -2.2f)) + dir * (size * (0.9f + 0.5f * MeshKit.Noise(105u, i * 3 + k)));
                if (MathF.Abs(q.X - lane(q.Z).X) < size * 1.4f || layout.Outside(q.X, q.Z) < size * 0.7f) continue;
                q.Y = layout.Height(q.X, q.Z);
                Tent(kit, q, r * 0.9f, size * 1.0f, i * 3 + k);
            }
            if (i % 4 == 1)
            {
                var q = at - along * (r * 1.5f);
                q.Y = layout.Height(q.X, q.Z);
                Banner(kit, q, size * 0.9f, MathF.Atan2(dir.X, dir.Z));
            }
        }
    }

    /// <summary>A hide tent: a low cone of patched hides on a ring of stakes, its poles crossing out of the top.</summary>
    internal static void Tent(MeshKit kit, Vector3 foot, float radius, float height, int variant)
    {
        const int sides = 6;
        var apex = foot + new Vector3(0f, height, 0f);
        float turn = variant * 0.9f;
        for (int i = 0; i < sides; i++)
        {
            float a0 = turn + i * MathF.Tau / sides, a1 = turn + (i + 1) * MathF.Tau / sides;
            var p0 = foot + new Vector3(MathF.Cos(a0) * radius, -0.05f, MathF.Sin(a0) * radius);
            var p1 = foot + new Vector3(MathF.Cos(a1) * radius, -0.05f, MathF.Sin(a1) * radius);
            // Hides of a few shades, sewn panel by panel.
            var panel = MeshKit.Scale(Hide, 0.8f + 0.3f * MeshKit.Noise(104u, variant * 8 + i));
            kit.FlatTri(p0, p1, apex, panel, (p0 + p1) * 0.5f - foot + new Vector3(0f, radius * 0.5f, 0f));
        }
        for (int j = 0; j < 3; j++)
        {
            float ang = turn + j * MathF.Tau / 3f;
            var lean = new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang)) * (radius * 0.18f);
            var axis = Vector3.Normalize(lean * -1f + new Vector3(0f, height * 0.35f, 0f));
            kit.Prism(apex - axis * (height * 0.15f), 0.035f * height, 0.025f * height, height * 0.4f, 4, Pole, 0.9f, cap: false, axis: axis);
        }
    }

    /// <summary>A pole with a ragged red cloth hanging from its top, both faces drawn.</summary>
    internal static void Banner(MeshKit kit, Vector3 foot, float height, float yaw)
    {
        kit.Prism(foot - new Vector3(0f, 0.1f, 0f), 0.05f, 0.04f, height + 0.1f, 4, Pole, 0.8f, cap: false);
        var across = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw)) * (height * 0.4f);
        var top = foot + new Vector3(0f, height * 0.95f, 0f);
        var low = new Vector3(0f, -height * 0.45f, 0f);
        var tip = top + across + low * 0.8f;
        var normal = Vector3.Cross(across, Vector3.UnitY);
        foreach (var face in new[] { normal, -normal })
        {
            kit.FlatTri(top, top + across, tip, Rag, face);
            kit.FlatTri(top, tip, top + low, MeshKit.Scale(Rag, 0.85f), face);
        }
    }
}
