using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The props obstacles are drawn as, each one mesh: banded crates and hooped barrels for half cover,
/// ruined pillars and boulders for full cover. Built in the obstacle's own units (foot at the origin);
/// the camp uses the same pieces at its own scale.
/// </summary>
public static partial class ObstacleProps
{
    public static readonly Color Plank = new(0.55f, 0.4f, 0.24f);
    public static readonly Color Band = new(0.2f, 0.18f, 0.17f);
    public static readonly Color Stave = new(0.47f, 0.31f, 0.17f);
    public static readonly Color Weathered = new(0.5f, 0.48f, 0.44f);
    public static readonly Color Moss = new(0.36f, 0.42f, 0.26f);
    public static readonly Color Boulder = new(0.5f, 0.48f, 0.44f);

    /// <summary>A crate: planked body, an iron band round its middle and one round its lid, dark battens on its faces.</summary>
    public static void Crate(MeshKit kit, Vector3 foot, Vector3 size, float yaw, Color? wood = null)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
        var body = wood ?? Plank;
        kit.Box(foot + new Vector3(0f, size.Y * 0.5f, 0f), size, rot, body, 0.72f);
        float t = MathF.Max(0.012f, size.Y * 0.09f);
        var grow = new Vector3(size.X * 0.04f + 0.004f, 0f, size.Z * 0.04f + 0.004f);
        kit.Box(foot + new Vector3(0f, size.Y * 0.5f, 0f), new Vector3(size.X, t, size.Z) + grow, rot, Band, 0.9f);
        kit.Box(foot + new Vector3(0f, size.Y - t * 0.5f, 0f), new Vector3(size.X, t, size.Z) + grow, rot, Band, 0.9f);
        // A dark batten down the middle of each side reads as the planks' join.
        foreach (var (x, z) in new[] { (0f, -1f), (0f, 1f), (-1f, 0f), (1f, 0f) })
        {
            var at = foot + Vector3.Transform(new Vector3(x * (size.X * 0.5f + 0.002f), size.Y * 0.5f, z * (size.Z * 0.5f + 0.002f)), rot);
            var across = Vector3.Transform(new Vector3(MathF.Abs(z), 0f, MathF.Abs(x)), rot) * (t * 0.6f);
            var normal = Vector3.Transform(new Vector3(x, 0f, z), rot);
            var half = new Vector3(0f, size.Y * 0.5f, 0f);
            kit.Quad(at - across + half, at + across + half, at + across - half, at - across - half, normal, MeshKit.Scale(body, 0.62f));
        }
    }

    /// <summary>A barrel: eight staves, a lighter lid, two dark hoops.</summary>
    public static void Barrel(MeshKit kit, Vector3 foot, float radius, float height, float turn = 0f)
    {
        kit.Prism(foot, radius * 0.92f, radius, height * 0.5f, 8, Stave, 0.72f, cap: false, turn: turn);
        kit.Prism(foot + new Vector3(0f, height * 0.5f, 0f), radius, radius * 0.92f, height * 0.5f, 8, Stave, 1f, cap: true, turn: turn);
        float hoop = MathF.Max(0.01f, height * 0.07f);
        foreach (float y in new[] { 0.18f, 0.78f })
            kit.Prism(foot + new Vector3(0f, height * y, 0f), radius * 1.03f, radius * 1.03f, hoop, 8, Band, 1f, cap: false, turn: turn);
    }

    /// <summary>Half cover: two crates and a small one stacked, about <paramref name="w"/> across and <paramref name="h"/> high.</summary>
    public static Mesh CrateStack(float w, float h)
    {
        var kit = new MeshKit();
        Crate(kit, new Vector3(-0.16f * w, 0f, 0.08f * w), new Vector3(0.56f * w, 0.72f * h, 0.56f * w), 8f);
        Crate(kit, new Vector3(0.28f * w, 0f, -0.2f * w), new Vector3(0.4f * w, 0.52f * h, 0.4f * w), -22f, new Color(0.5f, 0.37f, 0.22f));
        Crate(kit, new Vector3(-0.12f * w, 0.72f * h, 0.06f * w), new Vector3(0.34f * w, 0.3f * h, 0.34f * w), 31f, new Color(0.6f, 0.45f, 0.28f));
        return kit.ToMesh("Crates");
    }

    /// <summary>Half cover: three barrels, one a crate's height shorter, round a sack of a stone.</summary>
    public static Mesh BarrelGroup(float w, float h)
    {
        var kit = new MeshKit();
        Barrel(kit, new Vector3(-0.18f * w, 0f, 0.12f * w), 0.2f * w, h * 0.95f);
        Barrel(kit, new Vector3(0.22f * w, 0f, 0.15f * w), 0.19f * w, h * 0.9f, 0.3f);
        Barrel(kit, new Vector3(0.02f * w, 0f, -0.22f * w), 0.18f * w, h * 0.7f, 0.6f);
        return kit.ToMesh("Barrels");
    }

    /// <summary>Full cover: a broken column on its plinth, its top snapped off, rubble at its foot.</summary>
    public static Mesh RuinedPillar(float w, float h, uint seed)
    {
        var kit = new MeshKit();
        var stone = MeshKit.Scale(Weathered, 0.95f + 0.1f * MeshKit.Noise(seed, 0));
        kit.Box(new Vector3(0f, 0.06f * h, 0f), new Vector3(0.82f * w, 0.12f * h, 0.82f * w), Quaternion.Identity, MeshKit.Lerp(stone, Moss, 0.3f), 0.7f);
        kit.Box(new Vector3(0f, 0.15f * h, 0f), new Vector3(0.64f * w, 0.07f * h, 0.64f * w), Quaternion.Identity, stone, 0.85f);
        kit.Prism(new Vector3(0f, 0.18f * h, 0f), 0.27f * w, 0.24f * w, 0.85f * h, 8, stone, 0.7f, cap: true, topJag: 0.2f * h, seed: seed, turn: 0.2f);
        kit.GroundRock(new Vector3(0.36f * w, 0f, -0.3f * w), new Vector3(0.14f, 0.1f, 0.12f) * w * 1.4f, seed + 3u, stone, 20f);
        kit.GroundRock(new Vector3(-0.34f * w, 0f, 0.32f * w), new Vector3(0.1f, 0.08f, 0.1f) * w * 1.4f, seed + 5u, MeshKit.Lerp(stone, Moss, 0.4f), 70f);
        return kit.ToMesh("Pillar");
    }

    /// <summary>Full cover: a tall boulder with a smaller one leaning on it.</summary>
    public static Mesh BoulderPile(float w, float h, uint seed)
    {
        var kit = new MeshKit();
        var stone = MeshKit.Scale(Boulder, 0.92f + 0.12f * MeshKit.Noise(seed, 1));
        kit.GroundRock(new Vector3(0f, 0.2f * h * 0.78f, 0f), new Vector3(0.44f * w, 0.78f * h, 0.4f * w), seed, stone, 15f);
        kit.GroundRock(new Vector3(0.32f * w, 0.06f * h, -0.22f * w), new Vector3(0.26f * w, 0.3f * h, 0.24f * w), seed + 9u, MeshKit.Lerp(stone, Moss, 0.35f), 100f);
        kit.GroundRock(new Vector3(-0.3f * w, 0f, -0.28f * w), new Vector3(0.14f * w, 0.12f * h, 0.13f * w), seed + 4u, stone, 40f);
        return kit.ToMesh("Boulder");
    }
}

/// <summary>
/// Gives a placed obstacle one of its looks, picked by where it stands (a hash of its position, so the
/// same field always looks the same and the battle's random numbers are left alone), and turns it a
/// little so a row of them does not repeat. An obstacle of half or full cover takes its look from the
/// props of the field's place (<see cref="ObstacleProps.KitFor"/>); any other from its template's.
/// </summary>
public sealed class PropVariety : Component
{
    public Mesh?[] variants = [];
    /// <summary>The largest turn either way, in degrees.</summary>
    public float turn = 25f;

    protected override void Start()
    {
        var r = GetComponentInChildren<MeshRenderer>();
        if (r == null) return;
        var looks = LooksHere();
        if (looks.Length == 0) return;
        var p = Transform.Position;
        uint h = MeshKit.Hash((uint)(int)MathF.Round(p.X * 8f) * 73856093u ^ (uint)(int)MathF.Round(p.Z * 8f) * 19349663u);
        var pick = looks[(int)(h % (uint)looks.Length)];
        if (pick != null) r.mesh = pick;
        float yaw = ((h >> 8) % 1000u / 999f * 2f - 1f) * turn;
        r.Transform.LocalRotation = MathX.Euler(0f, yaw, 0f);
    }

    private Mesh?[] LooksHere() => GetComponent<Obstacle>()?.coverType switch
    {
        _CoverType.BlockHalf => ObstacleProps.KitFor(BattleGround.Look, full: false),
        _CoverType.BlockFull => ObstacleProps.KitFor(BattleGround.Look, full: true),
        _ => variants,
    };
}
