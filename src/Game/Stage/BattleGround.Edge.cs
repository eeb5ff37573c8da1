using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Stage;

// The board's broken edge, where its cells meet the land.
public static partial class BattleGround
{
    /// <summary>
    /// The board's edge: along every side of a cell that no cell covers, a bank of earth falling from the
    /// cell's rim out under the land, reaching out unevenly, with stones and the place's own lip (tufts of
    /// grass, lumps of old snow, rubble, broken slabs) strewn along it. It follows the tiles' outline,
    /// ragged on a hex board, and keeps off every tile. <paramref name="into"/> gives the meshes a piece
    /// near a point goes into (a cut field's square and its crowd stand-in).
    /// </summary>
    internal static void Edge(List<Tile> tiles, Layout layout, bool hex, Func<Vector3, (MeshKit Kit, MeshKit? Twin)> into)
    {
        float size = layout.TileSize;
        float radius = CellRadius(hex, size), spacing = hex ? size / MathF.Sqrt(3f) : size * 0.5f;
        var corners = CellCorners(hex);
        int n = corners.Length;
        var all = new HashSet<(int, int)>();
        var occupied = new HashSet<(int, int)>();
        int walked = 0;
        foreach (var t in tiles)
        {
            if ((++walked & 4095) == 0) SceneManager.ReportBuild(1f);
            if (!t.IsAlive()) continue;
            all.Add(Key(t.pos, size));
            if (t.walkable || t.obstacle.IsAlive()) occupied.Add(Key(t.pos, size));
        }

        // Every open side, and at each corner of the outline the way out from it (the sum of its sides' ways out).
        // A hole open to the outside lies with the land (see Bed): the bank falls into the land's floor there.
        var steps = new Vector3[n];
        for (int j = 0; j < n; j++) steps[j] = Vector3.Normalize((corners[j] + corners[(j + 1) % n]) * 0.5f) * size;
        var outside = OpenHoles(tiles, occupied, steps, size);

        var sides = new List<(Vector3 A, Vector3 B, (int, int) KeyA, (int, int) KeyB, Vector3 Out, bool Hole)>();
        var bend = new Dictionary<(int, int), Vector3>();
        (int, int) Fine(Vector3 p) => ((int)MathF.Round(p.X / size * 16f), (int)MathF.Round(p.Z / size * 16f));
        float rimY = layout.BaseY - CellLift - BevelDrop;
        // A large field's outline takes tens of milliseconds: the loading screen goes on meanwhile.
        foreach (var t in tiles)
        {
            if ((++walked & 1023) == 0) SceneManager.ReportBuild(1f);
            if (!t.IsAlive() || !occupied.Contains(Key(t.pos, size))) continue;
            var c = new Vector3(t.pos.X, rimY, t.pos.Z);
            for (int j = 0; j < n; j++)
            {
                int k = (j + 1) % n;
                var outward = Vector3.Normalize((corners[j] + corners[k]) * 0.5f);
                var beyond = Key(c + outward * size, size);
                if (occupied.Contains(beyond)) continue;
                var ka = Fine(c + corners[j] * spacing);
                var kb = Fine(c + corners[k] * spacing);
                sides.Add((c + corners[j] * radius, c + corners[k] * radius, ka, kb, outward, all.Contains(beyond) && !outside.Contains(beyond)));
                bend[ka] = bend.GetValueOrDefault(ka) + outward;
                bend[kb] = bend.GetValueOrDefault(kb) + outward;
            }
        }

        var style = EdgeStyleOf(Look);
        float bedY = layout.BaseY - BedDepth;
        // A hex's sides are short; a square's long straight ones are broken at more points.
        int points = hex ? 3 : 4;
        var ids = new int[points * 3];
        foreach (var s in sides)
        {
            if ((++walked & 255) == 0) SceneManager.ReportBuild(1f);
            var mid = (s.A + s.B) * 0.5f;
            var (kit, twin) = into(mid);
            uint h = MeshKit.Hash((uint)Fine(mid).Item1 * 73856093u ^ (uint)Fine(mid).Item2 * 19349663u);
            Bank(kit, s, h);
            // A cut field is seen from far off: its bank alone, without the stones a crowded view pays for corner by corner.
            if (twin != null) Bank(twin, s, h);
            else Strewn(kit, layout, s.A, s.B, s.Out, h, style, hex ? 1 : 2);
        }

        // How far the bank reaches out at a point of the outline, by a hash of where it lies (shared by the cells that meet there).
        float Reach((int, int) key) => size * (0.1f + 0.34f * (MeshKit.Hash((uint)key.Item1 * 83492791u ^ (uint)key.Item2 * 2654435761u) % 1000u) / 999f);

        void Bank(MeshKit kit, (Vector3 A, Vector3 B, (int, int) KeyA, (int, int) KeyB, Vector3 Out, bool Hole) s, uint h)
        {
            for (int i = 0; i < points; i++)
            {
                float t = i / (points - 1f);
                bool end = i == 0 || i == points - 1;
                var p = Vector3.Lerp(s.A, s.B, t);
                // The ends are the outline's corners, shared with the next side; the points between are this side's own.
                var key = i == 0 ? s.KeyA : end ? s.KeyB : (s.KeyA.Item1 * (points - 1 - i) + s.KeyB.Item1 * i + 7 * i, s.KeyA.Item2 * (points - 1 - i) + s.KeyB.Item2 * i - 5 * i);
                // Where two cells meet only at a corner their ways out cancel: each side then goes its own way.
                var sum = end ? bend[key] with { Y = 0f } : Vector3.Zero;
                var dir = sum.LengthSquared() > 0.09f ? Vector3.Normalize(sum) : s.Out;
                float reach = Reach(key) * (end ? 1f : 1.15f);
                var up = Vector3.Normalize(Vector3.UnitY + dir * 0.5f);
                var midPoint = p + dir * (reach * 0.45f);
                midPoint.Y = rimY - 0.03f - 0.025f * MeshKit.Noise(h, i);
                var outer = (p + dir * reach) with { Y = bedY - 0.03f };
                var land = s.Hole ? Soil : LandColour(layout, outer);
                ids[i * 3] = kit.Vertex(p, up, style.Inner);
                ids[i * 3 + 1] = kit.Vertex(midPoint, up, MeshKit.Lerp(style.Bank, land, 0.25f * MeshKit.Noise(h + 1u, i)));
                ids[i * 3 + 2] = kit.Vertex(outer, Vector3.UnitY, land);
            }
            for (int i = 0; i + 1 < points; i++)
            {
                for (int r = 0; r < 2; r++)
                {
                    int a = ids[i * 3 + r], b = ids[i * 3 + r + 1], c = ids[(i + 1) * 3 + r + 1], d = ids[(i + 1) * 3 + r];
                    kit.Tri(a, b, c);
                    kit.Tri(a, c, d);
                }
            }
        }
    }

    /// <summary>The radius of a cell's rim (a hex's corners, a square's half side).</summary>
    private static float CellRadius(bool hex, float size) => hex ? size / MathF.Sqrt(3f) * 0.97f : size * 0.485f;

    /// <summary>The directions of a cell's corners, anticlockwise from +x.</summary>
    private static Vector3[] CellCorners(bool hex) => hex
        ? Enumerable.Range(0, 6).Select(i => new Vector3(MathF.Cos(i * MathF.PI / 3f), 0f, MathF.Sin(i * MathF.PI / 3f))).ToArray()
        : [new(1f, 0f, 1f), new(-1f, 0f, 1f), new(-1f, 0f, -1f), new(1f, 0f, -1f)];

    /// <summary>The colours of a place's edge and what lies along it.</summary>
    private readonly record struct EdgeStyle(Color Inner, Color Bank, Color Stone, Color? Lip, EdgeLip Kind);

    private enum EdgeLip { Grass, Snow, Rubble, Slabs, Chips }

    private static EdgeStyle EdgeStyleOf(FieldLook look)
    {
        var earth = look.Earth;
        return look.Props switch
        {
            PropKit.Road or PropKit.Camp => new(MeshKit.Scale(MeshKit.Lerp(earth, look.Stone, 0.4f), 0.55f), MeshKit.Lerp(earth, look.Stone, 0.45f),
                MeshKit.Scale(look.Scree, 0.85f), new Color(0.84f, 0.87f, 0.92f), EdgeLip.Snow),
            PropKit.Mine => new(MeshKit.Scale(earth, 0.5f), MeshKit.Lerp(earth, look.Soil, 0.3f), look.Scree, null, EdgeLip.Rubble),
            PropKit.Crypt => new(MeshKit.Scale(look.Stone, 0.45f), MeshKit.Scale(look.Stone, 0.7f), look.Stone, null, EdgeLip.Slabs),
            PropKit.Cavern => new(MeshKit.Scale(earth, 0.5f), MeshKit.Scale(earth, 0.85f), MeshKit.Scale(look.Scree, 0.8f), null, EdgeLip.Chips),
            _ => new(MeshKit.Scale(earth, 0.55f), MeshKit.Lerp(earth, look.Soil, 0.25f), MeshKit.Scale(look.Scree, 0.8f), look.Grass, EdgeLip.Grass),
        };
    }

    /// <summary>What lies along one open side: now and then a stone, and the place's lip (a few pixels across at the battle's distance: few faces).</summary>
    private static void Strewn(MeshKit kit, Layout layout, Vector3 a, Vector3 b, Vector3 outward, uint h, EdgeStyle style, int slots)
    {
        float size = layout.TileSize, bedY = layout.BaseY - BedDepth;
        var along = b - a;
        var side = Vector3.Normalize(along with { Y = 0f });
        for (int slot = 0; slot < slots; slot++, h = MeshKit.Hash(h + 101u))
        {
            if (h % 100u >= 35u) continue;
            float t = (slot + 0.25f + 0.5f * MeshKit.Noise(h, 1)) / slots;
            float s = size * (0.08f + 0.09f * MeshKit.Noise(h, 2));
            var at = (a + along * t + outward * (size * 0.12f + s * 0.6f)) with { Y = bedY };
            float high = s * (0.55f + 0.35f * MeshKit.Noise(h, 3));
            kit.GroundRock(at + new Vector3(0f, 0.2f * high / 1.38f, 0f), new Vector3(s / 2.36f * 1.2f, high / 1.38f, s / 2.36f), h, MeshKit.Scale(style.Stone, 0.85f + 0.25f * MeshKit.Noise(h, 4)),
                MathF.Atan2(side.Z, side.X) * -MathX.Rad2Deg, faces: 8);
        }
        if (h % 100u < 24u)
        {
            // A clod of the bank broken away and lying at its foot.
            float c = size * (0.1f + 0.08f * MeshKit.Noise(h, 7));
            var at = (a + along * (0.2f + 0.6f * MeshKit.Noise(h, 8)) + outward * (size * 0.1f + c * 0.5f)) with { Y = bedY - c * 0.05f };
            kit.GroundRock(at, new Vector3(c * 0.42f, c * 0.22f, c * 0.3f), h + 3u, MeshKit.Scale(style.Bank, 0.9f + 0.2f * MeshKit.Noise(h, 9)), MathF.Atan2(side.Z, side.X) * -MathX.Rad2Deg, faces: 8);
        }
        float u = 0.15f + 0.7f * MeshKit.Noise(h, 5);
        // Snow drifts and slabs lie further out than tufts and chips: they are larger.
        float off = style.Kind is EdgeLip.Snow or EdgeLip.Slabs ? 0.17f : 0.08f;
        var lipAt = (a + along * u + outward * (size * (off + 0.12f * MeshKit.Noise(h, 6)))) with { Y = bedY };
        switch (style.Kind)
        {
            case EdgeLip.Grass when h % 3u != 1u:
                kit.Tuft(lipAt, size * 0.09f, h >> 3, MeshKit.Scale(style.Lip!.Value, 0.8f), MeshKit.Lerp(style.Lip.Value, Look.Dry, 0.4f));
                break;
            case EdgeLip.Snow when h % 5u == 0u:
                // A drift of old snow lying against the bank, greyed by the grit blown over it.
                kit.GroundRock(lipAt, new Vector3(size * 0.1f, size * 0.025f, size * 0.06f), h + 7u, MeshKit.Lerp(style.Lip!.Value, style.Bank, 0.3f), MathF.Atan2(side.Z, side.X) * -MathX.Rad2Deg, faces: 8);
                break;
            case EdgeLip.Rubble or EdgeLip.Chips when h % 3u == 0u:
                float r = size * 0.035f;
                kit.GroundRock(lipAt + new Vector3(0f, r * 0.15f, 0f), new Vector3(r, r * 0.7f, r * 0.8f), h + 11u, MeshKit.Scale(style.Bank, 1.25f), 30f, faces: 4);
                break;
            case EdgeLip.Slabs when h % 3u == 0u:
                // A broken paving slab tipped against the bank.
                var rot = Quaternion.CreateFromAxisAngle(side, 0.25f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(side.Z, side.X) * -1f + 0.3f);
                kit.Box(lipAt + new Vector3(0f, 0.03f, 0f), new Vector3(size * 0.2f, size * 0.025f, size * 0.13f), rot, MeshKit.Scale(style.Stone, 0.92f), 0.8f);
                break;
        }
    }
}
