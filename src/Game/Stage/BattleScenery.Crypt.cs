using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

public static partial class BattleScenery
{
    public const string CryptFloorName = "CryptFloor";
    public const string BrazierName = "Brazier";

    private static readonly Color BrazierIron = new(0.17f, 0.15f, 0.14f);
    private static readonly Color Coals = new(0.95f, 0.42f, 0.12f);
    private static readonly Color FlameCore = new(1f, 0.9f, 0.6f);
    private static readonly Color Wax = new(0.86f, 0.8f, 0.64f);
    private static readonly Color WarmLight = new(1f, 0.62f, 0.3f);

    /// <summary>What stands in a crypt: each piece's foot lies on the level floor.</summary>
    internal enum CryptKind { Pillar, Stump, Tomb, Brazier, Candles }

    internal readonly record struct CryptPiece(CryptKind Kind, Vector3 Foot, float Yaw, float Scale);

    /// <summary>
    /// Where a crypt's pieces stand: a colonnade round the sides and the far end, with tombs between its
    /// pillars and the walls; braziers by the board's far corners and sides; on the camera's side only low
    /// things (tombs, broken columns, candles), so nothing stands between the eye and the board.
    /// </summary>
    internal static List<CryptPiece> CryptPieces(BattleGround.Layout layout)
    {
        float size = layout.TileSize;
        float a = layout.Half.X + size * 0.6f, b = layout.Half.Y + size * 0.6f;
        var c = layout.Centre;
        var pieces = new List<CryptPiece>();
        Vector3 On(Vector2 edge, float d)
        {
            var dir = Vector3.Normalize(new Vector3(edge.X, 0f, edge.Y));
            var p = c + new Vector3(edge.X, 0f, edge.Y) + dir * d;
            return p with { Y = layout.Height(p.X, p.Z) };
        }
        float Yaw(Vector2 edge) => MathF.Atan2(edge.X, edge.Y) * MathX.Rad2Deg;

        // The colonnade: pillars at an even step along the sides and the far end, a pillar at each far corner.
        float ring = size * 1.3f;
        float pa = a + ring, pb = b + ring;
        float step = size * 2.8f;
        float perimeter = 4f * (pa + pb);
        int count = (int)(perimeter / step);
        for (int i = 0; i < count; i++)
        {
            float t = (i + 0.5f) / count;
            var edge = BattleGround.Perimeter(pa, pb, t);
            if (edge.Y < -pb * 0.45f) continue;
            var foot = c + new Vector3(edge.X, 0f, edge.Y);
            foot.Y = layout.Height(foot.X, foot.Z);
            pieces.Add(new CryptPiece(CryptKind.Pillar, foot, Yaw(edge), 1f));
            // Between every other pair of pillars, a tomb against the wall behind.
            if (i % 2 == 0)
            {
                var back = On(BattleGround.Perimeter(a, b, t + 0.5f / count), size * 2.4f);
                pieces.Add(new CryptPiece(CryptKind.Tomb, back, Yaw(edge) + 90f, 0.9f + 0.2f * MeshKit.Noise(131u, i)));
            }
        }

        // The camera's side: a row of tombs and broken columns out past the near edge, candles among them.
        const int near = 9;
        for (int i = 0; i < near; i++)
        {
            float x = c.X - a * 1.1f + 2.2f * a * (i + 0.5f * MeshKit.Noise(132u, i)) / near;
            float z = c.Z - b - size * (0.9f + 1.5f * MeshKit.Noise(133u, i));
            var foot = new Vector3(x, layout.Height(x, z), z);
            var kind = (i % 3) switch { 0 => CryptKind.Tomb, 1 => CryptKind.Stump, _ => CryptKind.Candles };
            pieces.Add(new CryptPiece(kind, foot, (MeshKit.Noise(134u, i) - 0.5f) * 30f, 0.85f + 0.3f * MeshKit.Noise(135u, i)));
        }

        // Braziers: two by the far corners, one at each side's middle.
        foreach (var t in new[] { 0f, 0.2f, 0.3f, 0.5f })
        {
            var edge = BattleGround.Perimeter(a, b, t);
            pieces.Add(new CryptPiece(CryptKind.Brazier, On(edge, size * 0.45f), 0f, 1f));
        }
        return pieces;
    }

    /// <summary>
    /// A crypt: a floor of flagstones laid all round the board out to the walls, warm where the braziers
    /// light it and going into the dark beyond; pillars, tombs, broken columns and candles standing on it.
    /// </summary>
    private static void Crypt(GameObject heavy, FieldLook look, Func<float, int> sideOf, float size, float a, float b)
    {
        var layout = BattleGround.CurrentLayout()!.Value;
        var pieces = CryptPieces(layout);
        var lights = pieces.Where(p => p.Kind == CryptKind.Brazier).Select(p => p.Foot).ToList();
        var stone = Kits();
        var fire = Kits();
        foreach (var piece in pieces)
        {
            var edge = piece.Foot - layout.Centre;
            float t = PerimeterShare(edge, a, b);
            Color Lit(Color colour, Vector3 at) => BattleGround.InTheDark(Warmed(colour, at, lights, size), at);
            CryptPieceMesh(stone[sideOf(t)], fire[sideOf(t)], piece, look, size, Lit);
            if (piece.Kind != CryptKind.Brazier) continue;
            var glow = new GameObject(BrazierName + "Glow", heavy.Transform) { Layer = heavy.Layer };
            glow.Transform.Position = piece.Foot + new Vector3(0f, size * 0.52f, 0f);
            ParticleLooks.LanternHalo(glow);
        }
        Floor(heavy, look, layout, lights);
        Emit(stone, heavy, "Pillar", true);
        Emit(fire, heavy, BrazierName, false);
    }

    /// <summary>The share of the way round the field (as <see cref="BattleGround.Perimeter"/> counts it) that a point out from it lies at.</summary>
    private static float PerimeterShare(Vector3 offset, float a, float b)
    {
        float ang = MathF.Atan2(offset.Z, offset.X);
        if (ang < 0f) ang += MathF.Tau;
        // Near enough for choosing a side's mesh: the sides start at the +x middle and run anticlockwise.
        float corner = MathF.Atan2(b, a);
        if (ang < corner) return ang / corner * b / (4f * (a + b));
        if (ang < MathF.PI - corner) return (b + (ang - corner) / (MathF.PI - 2f * corner) * 2f * a) / (4f * (a + b));
        if (ang < MathF.PI + corner) return (b + 2f * a + (ang - MathF.PI + corner) / (2f * corner) * 2f * b) / (4f * (a + b));
        if (ang < MathF.Tau - corner) return (3f * b + 2f * a + (ang - MathF.PI - corner) / (MathF.PI - 2f * corner) * 2f * a) / (4f * (a + b));
        return (4f * b + 4f * a - (MathF.Tau - ang) / corner * b) / (4f * (a + b));
    }

    /// <summary>A colour warmed by the braziers' light near them.</summary>
    private static Color Warmed(Color colour, Vector3 p, List<Vector3> lights, float size)
    {
        float k = 0f;
        foreach (var l in lights)
        {
            float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(l.X, l.Z));
            k = MathF.Max(k, 1f - BattleGround.SmoothStep(0f, size * 2.4f, d));
        }
        if (k <= 0f) return colour;
        var warm = new Color(colour.R * 1.5f + 0.1f, colour.G * 1.15f + 0.04f, colour.B * 0.8f, colour.A);
        return MeshKit.Lerp(colour, MeshKit.Scale(warm, 1f), Math.Clamp(k * 0.75f, 0f, 1f));
    }

    /// <summary>One of a crypt's pieces, its foot on the floor: its stone, wood and iron into <paramref name="kit"/>, its flames into <paramref name="flames"/>.</summary>
    internal static void CryptPieceMesh(MeshKit kit, MeshKit flames, CryptPiece piece, FieldLook look, float size, Func<Color, Vector3, Color> lit)
    {
        var foot = piece.Foot;
        var turn = MathX.Euler(0f, piece.Yaw, 0f);
        float s = piece.Scale;
        var pale = MeshKit.Lerp(look.Stone, new Color(0.62f, 0.6f, 0.56f), 0.2f);
        switch (piece.Kind)
        {
            case CryptKind.Brazier:
                Brazier(kit, flames, foot, size);
                break;
            case CryptKind.Pillar:
            {
                float plinth = size * 0.2f, height = size * 2.4f, r = size * 0.17f;
                kit.Box(foot + new Vector3(0f, plinth * 0.5f, 0f), new Vector3(r * 3f, plinth, r * 3f), turn, lit(pale, foot), 0.7f);
                var top = foot + new Vector3(0f, height, 0f);
                kit.Prism(foot + new Vector3(0f, plinth, 0f), r, r * 0.88f, height - plinth, 8, lit(look.Stone, foot + new Vector3(0f, height * 0.3f, 0f)), 0.6f,
                    cap: false, turn: piece.Yaw * MathX.Deg2Rad);
                kit.Box(top + new Vector3(0f, plinth * 0.5f, 0f), new Vector3(r * 3f, plinth, r * 3f), turn, lit(pale, top), 0.85f);
                break;
            }
            case CryptKind.Tomb:
            {
                var lid = MeshKit.Scale(pale, 0.9f);
                float w = size * 0.42f * s, l = size * 0.9f * s, h = size * 0.3f * s;
                kit.Box(foot + new Vector3(0f, h * 0.49f, 0f), new Vector3(w, h * 0.98f, l), turn, lit(MeshKit.Scale(look.Stone, 0.8f), foot), 0.65f);
                kit.Box(foot + new Vector3(0f, h * 1.05f, 0f), new Vector3(w * 1.12f, h * 0.16f, l * 1.06f), turn, lit(lid, foot));
                // The effigy's raised form along the lid.
                kit.Box(foot + new Vector3(0f, h * 1.19f, 0f), new Vector3(w * 0.45f, h * 0.12f, l * 0.7f), turn, lit(MeshKit.Scale(lid, 0.92f), foot));
                break;
            }
            case CryptKind.Stump:
            {
                float r = size * 0.17f, plinth = size * 0.16f;
                kit.Box(foot + new Vector3(0f, plinth * 0.5f, 0f), new Vector3(r * 3f, plinth, r * 3f), turn, lit(pale, foot), 0.7f);
                kit.Prism(foot + new Vector3(0f, plinth, 0f), r, r * 0.95f, size * (0.35f + 0.35f * s), 8, lit(look.Stone, foot), 0.6f,
                    topJag: size * 0.18f, seed: (uint)(foot.X * 13f), turn: piece.Yaw);
                // A broken piece of it fallen beside.
                var side = Vector3.Transform(Vector3.UnitZ, turn);
                float k = size * 0.16f;
                var fallen = foot + side * (r * 3.2f);
                kit.GroundRock(fallen + new Vector3(0f, k * 0.6f * 0.2f, 0f), new Vector3(k * 1.2f, k * 0.6f, k), (uint)(foot.Z * 7f) + 3u, lit(MeshKit.Scale(look.Stone, 0.95f), foot), piece.Yaw);
                break;
            }
            case CryptKind.Candles:
            {
                for (int j = 0; j < 4; j++)
                {
                    float ang = j * 1.9f + piece.Yaw;
                    var q = foot + new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang)) * (size * 0.12f * (j % 2 + 0.4f));
                    float h = size * (0.1f + 0.05f * j) * s;
                    kit.Prism(q, size * 0.028f, size * 0.026f, h, 5, Wax, 0.8f);
                    flames.Cone(q + new Vector3(0f, h, 0f), size * 0.022f, size * 0.07f, 4, Coals, FlameCore, j, underside: false);
                }
                break;
            }
        }
    }

    /// <summary>A brazier: a footed iron stand with a wide bowl of glowing coals and a tongue of flame.</summary>
    private static void Brazier(MeshKit kit, MeshKit fire, Vector3 foot, float size)
    {
        kit.Prism(foot, size * 0.13f, size * 0.1f, size * 0.04f, 6, BrazierIron, 0.8f);
        kit.Prism(foot + new Vector3(0f, size * 0.04f, 0f), size * 0.035f, size * 0.03f, size * 0.3f, 5, BrazierIron, 0.8f, cap: false);
        kit.Prism(foot + new Vector3(0f, size * 0.33f, 0f), size * 0.06f, size * 0.17f, size * 0.1f, 7, BrazierIron, 0.7f, cap: false);
        var coals = foot + new Vector3(0f, size * 0.42f, 0f);
        fire.Prism(coals, size * 0.16f, size * 0.15f, size * 0.01f, 7, Coals, 1f);
        fire.Cone(coals, size * 0.1f, size * 0.26f, 5, Coals, FlameCore, 0.3f, underside: false);
        fire.Cone(coals + new Vector3(size * 0.05f, 0f, size * 0.02f), size * 0.06f, size * 0.17f, 4, Coals, FlameCore, 1.1f, underside: false);
    }

    /// <summary>
    /// The crypt's floor: flagstones over the level land round the board out to where the walls rise,
    /// each a shade of its own, the dark land showing in the joints between; lit warm by the braziers and
    /// falling into the dark with the distance, as the land does.
    /// </summary>
    private static void Floor(GameObject heavy, FieldLook look, BattleGround.Layout layout, List<Vector3> lights)
    {
        float size = layout.TileSize;
        float bed = layout.Height(layout.Centre.X, layout.Centre.Z);
        float slab = size * 0.7f, joint = size * 0.03f;
        float ex = layout.Half.X + size * 0.6f, ez = layout.Half.Y + size * 0.6f;
        // Past this the floor has gone into the dark: the land itself shows there.
        float reach = size * 2.8f;
        var kit = new MeshKit();
        int columns = (int)MathF.Ceiling((ex + reach) * 2f / slab), rows = (int)MathF.Ceiling((ez + reach) * 2f / slab);
        float x0 = layout.Centre.X - columns * slab * 0.5f, z0 = layout.Centre.Z - rows * slab * 0.5f;
        for (int r = 0; r < rows; r++)
        {
            // Every other row laid half a slab over, as flagstones are.
            float shift = (r % 2) * slab * 0.5f;
            for (int q = -1; q < columns; q++)
            {
                float xa = x0 + q * slab + shift + joint, xb = xa + slab - 2f * joint;
                float za = z0 + r * slab + joint, zb = za + slab - 2f * joint;
                var mid = new Vector3((xa + xb) * 0.5f, bed, (za + zb) * 0.5f);
                // Not under the board, and only where the floor is level.
                if (MathF.Abs(mid.X - layout.Centre.X) < ex + slab * 0.5f && MathF.Abs(mid.Z - layout.Centre.Z) < ez + slab * 0.5f) continue;
                if (layout.Outside(mid.X, mid.Z) > reach) continue;
                bool level = true;
                foreach (var (x, z) in new[] { (xa, za), (xb, za), (xb, zb), (xa, zb) })
                    if (MathF.Abs(layout.Height(x, z) - bed) > 0.005f) level = false;
                if (!level) continue;
                uint h = MeshKit.Hash((uint)(r * 977 + q + 5000));
                // Darker than the board's cells, so the lit board stands out of the hall.
                var tone = MeshKit.Scale(MeshKit.Lerp(look.Stone, look.Earth, 0.3f * (h % 7u) / 6f), 0.5f + 0.12f * (h % 5u) / 4f);
                Color At(float x, float z)
                {
                    var p = new Vector3(x, bed, z);
                    return BattleGround.InTheDark(Warmed(tone, p, lights, size), p);
                }
                float y = bed + 0.02f;
                kit.Quad(new Vector3(xa, y, za), new Vector3(xa, y, zb), new Vector3(xb, y, zb), new Vector3(xb, y, za), Vector3.UnitY,
                    At(xa, za), At(xa, zb), At(xb, zb), At(xb, za));
            }
        }
        if (kit.VertexCount > 0) kit.ToObject(CryptFloorName, heavy.Transform, heavy.Layer, castShadows: false);
    }
}
