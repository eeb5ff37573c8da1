using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Stage;

/// <summary>
/// Scenery round a battle field that the graphics settings switch: stones and grass tufts as extra
/// detail, drifting fog patches, and trees too heavy for low-memory mode (a few near the field, a tree
/// line on the hills behind). All of it stands beyond the outer tiles, takes no clicks and is placed by a
/// fixed pattern (never by the battle's random numbers); each kind is merged into a few meshes, one per
/// side of the field, so it costs a few draws and a camera skips the sides it does not face.
/// </summary>
public static class BattleScenery
{
    public const string ObjectName = "Scenery";

    private static readonly Color Rock = new(0.41f, 0.4f, 0.37f);
    private static readonly Color MossRock = new(0.35f, 0.39f, 0.29f);
    private static readonly Color TuftRoot = new(0.24f, 0.33f, 0.15f);
    private static readonly Color TuftTip = new(0.47f, 0.55f, 0.28f);
    private static readonly Color Trunk = new(0.33f, 0.24f, 0.15f);
    private static readonly Color Pine = new(0.16f, 0.3f, 0.16f);
    private static readonly Color PineTip = new(0.26f, 0.42f, 0.22f);
    private static readonly Color Leaf = new(0.26f, 0.38f, 0.17f);
    private static readonly Color Mist = new(0.82f, 0.85f, 0.9f, 0.31f);

    private const int Sides = 4;

    /// <summary>Adds the scenery to the battle just built; none for a field without tiles or when it is there already.</summary>
    public static GameObject? Build()
    {
        if (GameObject.Find(ObjectName) != null) return null;
        if (BattleGround.CurrentLayout() is not { } layout) return null;
        float size = layout.TileSize;
        var root = new GameObject(ObjectName) { Layer = LayerManager.terrain };
        float a = layout.Half.X + size * 0.6f, b = layout.Half.Y + size * 0.6f;

        // A place a share t of the way round the field, d world units out from its edge, on the land.
        Vector3 At(float t, float d)
        {
            var edge = BattleGround.Perimeter(a, b, t);
            var dir = Vector3.Normalize(new Vector3(edge.X, 0f, edge.Y));
            var p = layout.Centre + new Vector3(edge.X, 0f, edge.Y) + dir * d;
            return p with { Y = layout.Height(p.X, p.Z) };
        }
        int SideOf(float t) => Math.Clamp((int)(t * Sides), 0, Sides - 1);

        var detail = Group(root, "ExtraDetail");
        var stones = Kits();
        var tufts = Kits();
        for (int i = 0; i < 150; i++)
        {
            float t = MeshKit.Noise(11u, i), d = size * (0.45f + 2.4f * MeshKit.Noise(12u, i) * MeshKit.Noise(13u, i));
            var p = At(t, d);
            uint seed = MeshKit.Hash((uint)i + 977u);
            if (i % 3 == 0)
            {
                float k = 0.16f + 0.34f * MeshKit.Noise(14u, i);
                var colour = MeshKit.Lerp(Rock, MossRock, MeshKit.Noise(15u, i));
                stones[SideOf(t)].Rock(p, new Vector3(k * 1.3f, k * 0.75f, k), seed, colour, MeshKit.Noise(16u, i) * 360f);
                if (i % 2 == 0) stones[SideOf(t)].Rock(p + new Vector3(k * 1.1f, 0f, k * 0.4f), new Vector3(k * 0.55f, k * 0.4f, k * 0.5f), seed + 1u, colour, 40f);
            }
            else
            {
                tufts[SideOf(t)].Tuft(p, 0.22f + 0.25f * MeshKit.Noise(17u, i), seed, TuftRoot, TuftTip);
            }
        }
        Emit(stones, detail, "Stones", true);
        Emit(tufts, detail, "Tufts", false);
        detail.AddComponent<DisableOnMobile>();

        var fog = Group(root, "FogPatches");
        for (int i = 0; i < 6; i++)
        {
            var glow = new GameObject("Mist", fog.Transform) { Layer = root.Layer };
            glow.Transform.Position = At((i + 0.3f) / 6f, size * 1.1f) + new Vector3(0f, 0.2f, 0f);
            ParticleLooks.Fog(glow, Mist, size * 1.25f);
        }
        fog.AddComponent<ToggleParticleEffect>();

        var heavy = Group(root, "Trees");
        var near = Kits();
        for (int i = 0; i < 22; i++)
        {
            float t = (i + 0.5f * MeshKit.Noise(21u, i)) / 22f;
            // The camera's own side stays open, so no crown stands between it and the field.
            var edge = BattleGround.Perimeter(a, b, t);
            if (edge.Y < -b * 0.6f) continue;
            float d = size * (1.3f + 3f * MeshKit.Noise(22u, i));
            var p = At(t, d);
            float s = 0.9f + 0.6f * MeshKit.Noise(23u, i);
            if (i % 3 == 1) Broadleaf(near[SideOf(t)], p, s, MeshKit.Hash((uint)i + 31u));
            else Conifer(near[SideOf(t)], p, s, i);
        }
        Emit(near, heavy, "Tree", true);

        // The tree line on the hills: one cone each, faded into the haze by their distance.
        var line = Kits();
        for (int i = 0; i < 100; i++)
        {
            float t = MeshKit.Noise(31u, i);
            float d = 14f + 42f * MeshKit.Noise(32u, i);
            var p = At(t, d);
            float s = 1.8f + 1.6f * MeshKit.Noise(33u, i);
            float haze = BattleGround.SmoothStep(10f, 120f, d) * 0.7f;
            var body = MeshKit.Lerp(MeshKit.Scale(Pine, 0.85f + 0.3f * MeshKit.Noise(34u, i)), BattleGround.Haze, haze);
            var tip = MeshKit.Lerp(PineTip, BattleGround.Haze, haze);
            line[SideOf(t)].Cone(p - new Vector3(0f, 0.2f * s, 0f), 0.8f * s, 3.2f * s, 5, body, tip, i * 0.7f, underside: false);
        }
        Emit(line, heavy, "TreeLine", false);
        heavy.AddComponent<DisableOnLowRAM>();
        return root;
    }

    /// <summary>A fir: a tapering trunk under three stacked crowns, its colours scaled by <paramref name="light"/> (below 1 at dusk).</summary>
    public static void Conifer(MeshKit kit, Vector3 foot, float s, int variant, float light = 1f)
    {
        // Seen from above (the battle's camera, the camp's at head height), a crown's underside never shows: none is built.
        kit.Prism(foot - new Vector3(0f, 0.1f, 0f), 0.17f * s, 0.1f * s, 1.1f * s, 5, MeshKit.Scale(Trunk, light), 0.7f, cap: false, turn: variant);
        float shade = (0.88f + 0.08f * (variant % 3)) * light;
        kit.Cone(foot + new Vector3(0f, 0.65f * s, 0f), 0.95f * s, 1.4f * s, 7, MeshKit.Scale(Pine, shade), MeshKit.Scale(PineTip, shade), variant, underside: false);
        kit.Cone(foot + new Vector3(0f, 1.3f * s, 0f), 0.72f * s, 1.2f * s, 7, MeshKit.Scale(Pine, shade * 1.05f), MeshKit.Scale(PineTip, shade), variant + 0.4f, underside: false);
        kit.Cone(foot + new Vector3(0f, 1.9f * s, 0f), 0.46f * s, 1f * s, 6, MeshKit.Scale(Pine, shade * 1.1f), MeshKit.Scale(PineTip, shade * 1.1f), variant + 0.9f, underside: false);
    }

    /// <summary>A leafy tree: a trunk with a fork, and a crown of two lumpy masses.</summary>
    public static void Broadleaf(MeshKit kit, Vector3 foot, float s, uint seed)
    {
        kit.Prism(foot - new Vector3(0f, 0.1f, 0f), 0.2f * s, 0.13f * s, 1.5f * s, 5, Trunk, 0.7f, cap: false);
        var leaf = MeshKit.Scale(Leaf, 0.9f + 0.2f * MeshKit.Noise(seed, 1));
        kit.Rock(foot + new Vector3(0f, 2f * s, 0f), new Vector3(1.05f, 0.9f, 1f) * s, seed, leaf, seed % 360u, underside: true);
        kit.Rock(foot + new Vector3(0.45f * s, 2.55f * s, 0.2f * s), new Vector3(0.7f, 0.6f, 0.65f) * s, seed + 7u, MeshKit.Scale(leaf, 1.12f), 70f, underside: true);
    }

    private static MeshKit[] Kits() => Enumerable.Range(0, Sides).Select(_ => new MeshKit()).ToArray();

    private static void Emit(MeshKit[] kits, GameObject group, string name, bool castShadows)
    {
        foreach (var kit in kits)
            if (kit.VertexCount > 0) kit.ToObject(name, group.Transform, group.Layer, castShadows);
    }

    private static GameObject Group(GameObject root, string name) => new(name, root.Transform) { Layer = root.Layer };
}
