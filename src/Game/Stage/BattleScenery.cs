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
public static partial class BattleScenery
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
        // The land's height takes long on a large field: the loading screen keeps moving meanwhile.
        Vector3 At(float t, float d)
        {
            SceneManager.ReportBuild(t);
            var edge = BattleGround.Perimeter(a, b, t);
            var dir = Vector3.Normalize(new Vector3(edge.X, 0f, edge.Y));
            var p = layout.Centre + new Vector3(edge.X, 0f, edge.Y) + dir * d;
            return p with { Y = BattleGround.SurfaceHeight(layout, p.X, p.Z) };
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
                var colour = MeshKit.Lerp(BattleGround.Look.Underground ? BattleGround.Look.Scree : Rock, BattleGround.Look.Underground ? BattleGround.Look.Heights : MossRock, MeshKit.Noise(15u, i));
                colour = BattleGround.InTheDark(colour, p);
                stones[SideOf(t)].GroundRock(p, new Vector3(k * 1.3f, k * 0.75f, k), seed, colour, MeshKit.Noise(16u, i) * 360f);
                if (i % 2 == 0) stones[SideOf(t)].GroundRock(p + new Vector3(k * 1.1f, 0f, k * 0.4f), new Vector3(k * 0.55f, k * 0.4f, k * 0.5f), seed + 1u, colour, 40f);
            }
            else if (BattleGround.Look.Underground)
            {
                // No grass under the mountain: loose rubble instead.
                float k = 0.08f + 0.12f * MeshKit.Noise(17u, i);
                stones[SideOf(t)].GroundRock(p, new Vector3(k * 1.2f, k * 0.7f, k), seed, BattleGround.InTheDark(BattleGround.Look.Scree, p), MeshKit.Noise(18u, i) * 360f);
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
            // Open land keeps its mist to the far side: beside the board and on the camera's side the banks
            // lay over the land in the view and washed its colours out.
            float t = (i + 0.3f) / 6f;
            if (!BattleGround.Look.Underground && BattleGround.Perimeter(a, b, t).Y < b * 0.5f) continue;
            var glow = new GameObject("Mist", fog.Transform) { Layer = root.Layer };
            glow.Transform.Position = At(t, size * 1.1f) + new Vector3(0f, 0.2f, 0f);
            ParticleLooks.Fog(glow, BattleGround.Look.Underground ? BattleGround.Look.Heights with { A = 0.22f } : Mist, size * 1.25f);
        }
        fog.AddComponent<ToggleParticleEffect>();

        var heavy = Group(root, "Trees");
        var look = BattleGround.Look;
        if (look.Underground) Underground(heavy, look, At, SideOf, size, a, b);
        else Trees(heavy, look, At, SideOf, size, a, b);
        heavy.AddComponent<DisableOnLowRAM>();
        return root;
    }

    /// <summary>
    /// Open land: trees near the field (firs on a mountain, firs and broadleaves elsewhere), low bushes
    /// on the camera's side where a crown would hide the board, and a tree line on the hills behind.
    /// </summary>
    private static void Trees(GameObject heavy, FieldLook look, Func<float, float, Vector3> at, Func<float, int> sideOf, float size, float a, float b)
    {
        bool mountain = look.Place == FieldPlace.Mountain;
        var near = Kits();
        var bushes = Kits();
        for (int i = 0; i < 30; i++)
        {
            float t = (i + 0.5f * MeshKit.Noise(21u, i)) / 30f;
            var edge = BattleGround.Perimeter(a, b, t);
            float d = size * (1.05f + 2.2f * MeshKit.Noise(22u, i));
            var p = at(t, d);
            // The camera's own side stays open, so no crown stands between it and the field: bushes there.
            if (edge.Y < -b * 0.6f)
            {
                if (i % 2 == 0) Broadleaf(bushes[sideOf(t)], p, 0.42f + 0.15f * MeshKit.Noise(24u, i), MeshKit.Hash((uint)i + 57u), underside: false);
                continue;
            }
            // None on the cliff behind the field, nor down its face.
            if (p.Y < BattleGround.CurrentLayout()!.Value.BaseY - 0.6f) continue;
            float s = 0.9f + 0.6f * MeshKit.Noise(23u, i);
            // On a mountain the firs are fewer and darker, the crags taking their places.
            if (mountain && i % 3 == 1) continue;
            if (!mountain && i % 3 == 1) Broadleaf(near[sideOf(t)], p, s, MeshKit.Hash((uint)i + 31u));
            else Conifer(near[sideOf(t)], p, s * (mountain ? 1.15f : 1f), i, mountain ? 0.74f : 1f);
        }
        Foreground(bushes, look, at, sideOf, size, a, b);
        // The trees cast no map shadow: on the hills a low sun threw their crowns' shadows off their feet
        // and broke their trunks' into dashes, stray dark arrowheads with nothing drawn beside them.
        Emit(near, heavy, "Tree", false);
        Emit(bushes, heavy, "Bush", false);

        // The tree line on the hills: one cone each, faded into the haze by their distance.
        var line = Kits();
        for (int i = 0; i < 110; i++)
        {
            float t = MeshKit.Noise(31u, i);
            float d = 9f + 36f * MeshKit.Noise(32u, i);
            var p = at(t, d);
            // None down in the valley behind the field, where the haze hides them.
            if (p.Y < BattleGround.CurrentLayout()!.Value.BaseY - 3f) continue;
            // Above the tree line of a mountain the hills go bare.
            if (mountain && (i % 3 == 0 || p.Y > BattleGround.CurrentLayout()!.Value.BaseY + 7f)) continue;
            float s = 1.8f + 1.6f * MeshKit.Noise(33u, i);
            float haze = BattleGround.SmoothStep(8f, 100f, d) * 0.7f;
            var body = MeshKit.Lerp(MeshKit.Scale(Pine, 0.85f + 0.3f * MeshKit.Noise(34u, i)), look.Haze, haze);
            var tip = MeshKit.Lerp(PineTip, look.Haze, haze);
            line[sideOf(t)].Cone(p - new Vector3(0f, 0.2f * s, 0f), 0.8f * s, 3.2f * s, 5, body, tip, i * 0.7f, underside: false);
        }
        Emit(line, heavy, "TreeLine", false);
    }

    private static readonly Color Heather = new(0.5f, 0.36f, 0.52f);
    private static readonly Color Bloom = new(0.86f, 0.8f, 0.42f);

    /// <summary>
    /// The land on the camera's side, which fills the lower part of the view from above: clumps of
    /// low shrubs, darker and drier patches in the grass, tufts with a few flowers and a fallen log on
    /// open grass, boulders and scree with low firs on a mountain. Nothing tall enough to hide the board.
    /// </summary>
    private static void Foreground(MeshKit[] kits, FieldLook look, Func<float, float, Vector3> at, Func<float, int> sideOf, float size, float a, float b)
    {
        bool mountain = look.Place == FieldPlace.Mountain;
        var near = new List<float>();
        for (float t = 0f; t < 1f; t += 0.002f)
            if (BattleGround.Perimeter(a, b, t).Y < -b * 0.6f) near.Add(t);
        if (near.Count == 0) return;
        float Pick(uint stream, int i) => near[(int)(MeshKit.Noise(stream, i) * (near.Count - 1))];

        // Patches of darker and of drier grass, laid on the land a hand's breadth over it.
        // On a mountain more of them, most of them scree and bare stone.
        for (int i = 0; i < (mountain ? 18 : 12); i++)
        {
            float t = Pick(71u, i);
            var p = at(t, size * (1.4f + 6f * MeshKit.Noise(72u, i)));
            var tone = i % 3 == 0 ? MeshKit.Lerp(look.Land, look.Dry, 0.75f) : MeshKit.Scale(look.Land, 0.6f + 0.1f * MeshKit.Noise(73u, i));
            if (mountain && i % 3 != 0) tone = MeshKit.Lerp(look.Land, i % 2 == 0 ? look.Stone : look.Scree, 0.75f);
            Patch(kits[sideOf(t)], p, size * (0.9f + 1.4f * MeshKit.Noise(74u, i)), MeshKit.Hash((uint)i + 401u), tone);
        }

        // Clumps of two or three low crowns (on a mountain: a boulder and a low fir or two).
        for (int i = 0; i < 10; i++)
        {
            float t = near[(int)((i + 0.8f * MeshKit.Noise(75u, i)) / 10f * (near.Count - 1))];
            var p = at(t, size * (1.6f + 4f * MeshKit.Noise(76u, i)));
            var kit = kits[sideOf(t)];
            int n = 2 + (int)(MeshKit.Noise(77u, i) * 2f);
            for (int j = 0; j < n; j++)
            {
                var q = p + new Vector3((MeshKit.Noise(78u, i * 5 + j) - 0.5f) * size * 1.1f, 0f, (MeshKit.Noise(79u, i * 5 + j) - 0.5f) * size * 0.8f);
                q.Y = BattleGround.SurfaceHeight(BattleGround.CurrentLayout()!.Value, q.X, q.Z);
                float k = size * (0.2f + 0.16f * MeshKit.Noise(80u, i * 5 + j));
                uint seed = MeshKit.Hash((uint)(i * 5 + j) + 733u);
                if (mountain)
                {
                    if (j == 0) kit.GroundRock(q, new Vector3(k * 1.5f, k * 1.1f, k * 1.3f), seed, MeshKit.Scale(MeshKit.Lerp(look.Scree, look.Heights, 0.4f), 0.72f), seed % 360u);
                    else Conifer(kit, q, 0.38f + 0.12f * MeshKit.Noise(81u, i * 5 + j), i + j, 0.92f);
                }
                else
                {
                    var leaf = MeshKit.Scale(j == 1 ? new Color(0.22f, 0.33f, 0.15f) : Leaf, 0.72f + 0.2f * MeshKit.Noise(82u, i * 5 + j));
                    kit.GroundRock(q + new Vector3(0f, k * 0.35f, 0f), new Vector3(k * 1.4f, k * 1.05f, k * 1.3f), seed, leaf, seed % 360u);
                }
            }
        }

        // Tufts, some in flower on open grass.
        for (int i = 0; i < 30; i++)
        {
            float t = Pick(83u, i);
            var p = at(t, size * (0.8f + 6.5f * MeshKit.Noise(84u, i)));
            var tip = !mountain && i % 4 == 0 ? (i % 8 == 0 ? Heather : Bloom) : TuftTip;
            kits[sideOf(t)].Tuft(p, 0.3f + 0.3f * MeshKit.Noise(85u, i), MeshKit.Hash((uint)i + 811u), TuftRoot, tip);
        }

        if (mountain) Slopes(kits, look, at, sideOf, size, near);

        // A fallen log on open grass; a spill of scree on a mountain.
        for (int i = 0; i < 2; i++)
        {
            float t = Pick(86u, i);
            var p = at(t, size * (2.2f + 3f * MeshKit.Noise(87u, i)));
            var kit = kits[sideOf(t)];
            if (mountain)
            {
                for (int j = 0; j < 4; j++)
                {
                    var q = p + new Vector3((j - 1.5f) * size * 0.3f, 0f, (MeshKit.Noise(88u, j + i * 8) - 0.5f) * size * 0.5f);
                    float k = size * (0.1f + 0.08f * MeshKit.Noise(89u, j + i * 8));
                    kit.GroundRock(q, new Vector3(k * 1.3f, k * 0.7f, k), MeshKit.Hash((uint)(j + i * 8) + 907u), MeshKit.Scale(look.Scree, 0.75f), j * 50f);
                }
                continue;
            }
            // Across the view: a log pointing at the camera would read as a post.
            float yaw = (MeshKit.Noise(90u, i) - 0.5f) * 0.8f;
            var along = new Vector3(MathF.Cos(yaw), 0f, MathF.Sin(yaw));
            float length = size * 1.1f, r = size * 0.11f;
            kit.Prism(p - along * (length * 0.5f) + new Vector3(0f, r * 0.8f, 0f), r, r * 0.85f, length, 6, Trunk, 0.8f, cap: true, axis: along);
        }
    }

    /// <summary>
    /// An uneven patch of ground colour lying on the land round <paramref name="centre"/>: its middle in
    /// the patch's tone, its rim in the land's own colour and facing as the land does, so it has no edge.
    /// </summary>
    private static void Patch(MeshKit kit, Vector3 centre, float radius, uint seed, Color colour)
    {
        var layout = BattleGround.CurrentLayout()!.Value;
        const int sides = 7;
        int Point(Vector3 q, float tone)
        {
            q.Y = BattleGround.SurfaceHeight(layout, q.X, q.Z) + 0.07f;
            var land = BattleGround.LandColour(layout, q);
            return kit.Vertex(q, BattleGround.LandNormal(layout, q.X, q.Z), MeshKit.Lerp(land, colour, tone));
        }
        int mid = Point(centre, 0.85f);
        var inner = new int[sides];
        var rim = new int[sides];
        for (int i = 0; i < sides; i++)
        {
            float ang = i * MathF.Tau / sides + (seed % 100u) * 0.05f;
            float k = radius * (0.6f + 0.4f * MeshKit.Noise(seed, i));
            var dir = new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang) * 0.8f);
            inner[i] = Point(centre + dir * (k * 0.55f), 0.7f);
            rim[i] = Point(centre + dir * k, 0f);
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            kit.Tri(mid, inner[j], inner[i]);
            kit.Tri(inner[i], inner[j], rim[j]);
            kit.Tri(inner[i], rim[j], rim[i]);
        }
    }

    /// <summary>
    /// Under the mountain: timber props holding the roof along the walls and ore carts in a mine; pillars
    /// and tombs in a crypt; stalagmites and glowing stone in a cavern.
    /// </summary>
    private static void Underground(GameObject heavy, FieldLook look, Func<float, float, Vector3> at, Func<float, int> sideOf, float size, float a, float b)
    {
        if (look.Place == FieldPlace.Mine)
        {
            Mine(heavy, look, at, sideOf, size, a, b);
            return;
        }
        if (look.Place == FieldPlace.Crypt)
        {
            Crypt(heavy, look, sideOf, size, a, b);
            return;
        }
        Cavern(heavy, look, at, sideOf, size, a, b);
    }

    /// <summary>A pit prop: two posts and a cap beam, as a mine holds its roof up.</summary>
    internal static void TimberFrame(MeshKit kit, Vector3 foot, float yaw, Color timber)
    {
        var turn = MathX.Euler(0f, yaw, 0f);
        var across = Vector3.Transform(Vector3.UnitX, turn);
        foreach (float side in new[] { -0.9f, 0.9f })
            kit.Box(foot + across * side + new Vector3(0f, 1.4f, 0f), new Vector3(0.22f, 2.8f, 0.22f), turn, MeshKit.Scale(timber, 0.95f));
        kit.Box(foot + new Vector3(0f, 2.9f, 0f), new Vector3(2.3f, 0.26f, 0.3f), turn, MeshKit.Scale(timber, 1.08f));
    }

    /// <summary>An ore cart: a tub on four wheels, heaped with ore.</summary>
    internal static void OreCart(MeshKit kit, Vector3 foot, float yaw, FieldLook look)
    {
        var turn = MathX.Euler(0f, yaw, 0f);
        kit.Box(foot + new Vector3(0f, 0.55f, 0f), new Vector3(1.1f, 0.6f, 0.75f), turn, BattleGround.InTheDark(new Color(0.32f, 0.3f, 0.29f), foot));
        kit.Rock(foot + new Vector3(0f, 0.85f, 0f), new Vector3(0.45f, 0.22f, 0.3f), 77u, BattleGround.InTheDark(look.Scree, foot));
        var iron = BattleGround.InTheDark(new Color(0.2f, 0.2f, 0.21f), foot);
        foreach (var (x, z) in new[] { (-0.38f, -0.38f), (0.38f, -0.38f), (-0.38f, 0.38f), (0.38f, 0.38f) })
            kit.Box(foot + Vector3.Transform(new Vector3(x, 0.16f, z), turn), new Vector3(0.3f, 0.3f, 0.08f), turn, iron);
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

    /// <summary>
    /// A leafy tree: a trunk with a fork, and a crown of two lumpy masses; a bush low enough that no
    /// view looks up under its crown leaves the crown's underside out.
    /// </summary>
    public static void Broadleaf(MeshKit kit, Vector3 foot, float s, uint seed, bool underside = true)
    {
        kit.Prism(foot - new Vector3(0f, 0.1f, 0f), 0.2f * s, 0.13f * s, 1.5f * s, 5, Trunk, 0.7f, cap: false);
        var leaf = MeshKit.Scale(Leaf, 0.9f + 0.2f * MeshKit.Noise(seed, 1));
        kit.Rock(foot + new Vector3(0f, 2f * s, 0f), new Vector3(1.05f, 0.9f, 1f) * s, seed, leaf, seed % 360u, underside);
        kit.Rock(foot + new Vector3(0.45f * s, 2.55f * s, 0.2f * s), new Vector3(0.7f, 0.6f, 0.65f) * s, seed + 7u, MeshKit.Scale(leaf, 1.12f), 70f, underside);
    }

    private static MeshKit[] Kits() => Enumerable.Range(0, Sides).Select(_ => new MeshKit()).ToArray();

    private static void Emit(MeshKit[] kits, GameObject group, string name, bool castShadows)
    {
        SceneManager.ReportBuild(1f);
        foreach (var kit in kits)
        {
            if (kit.VertexCount == 0) continue;
            var piece = kit.ToObject(name, group.Transform, group.Layer, castShadows);
            // What casts no shadow need not be drawn where no camera sees it: the bushes on the camera's
            // side lie mostly under the bottom of the battle's view.
            if (castShadows) continue;
            var cut = piece.AddComponent<ValleyCut>();
            cut.LeavesBackFaces = true;
            // Close about the view: the camera rig has placed the camera for the frame before the cut.
            cut.Slack = 1.03f;
            cut.Take(piece.GetComponent<MeshRenderer>()!);
        }
    }

    private static GameObject Group(GameObject root, string name) => new(name, root.Transform) { Layer = root.Layer };
}
