using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Camp.Screens;

/// <summary>Where a week's story is told, and so what stands behind its pages.</summary>
public enum StoryPlace
{
    /// <summary>The road: the party's campfire.</summary>
    Camp,
    /// <summary>The hold's mine halls: rock, pit props, rails and hanging lamps.</summary>
    Mine,
    /// <summary>The catacombs: dressed stone, pillars and torches.</summary>
    Crypt,
    /// <summary>A cavern of the deep roads, red with the ritual's fire below.</summary>
    Cavern,
}

/// <summary>
/// The scene behind a story's pages. Underground places are a short hall seen down its length: its rock
/// or stone, the frames along it and the lights in it built into one vertex-coloured mesh (one draw),
/// the lights' warmth painted into its colours, and a soft halo round each lamp. The camera never moves
/// and the pages cover the middle, so a few hundred triangles do.
/// </summary>
public static class StoryBackdrop
{
    public const string HallName = "StoryHall";
    public const string LampName = "StoryLamp";

    /// <summary>The place each week's story is told in: the road, the mines, the catacombs, the deep roads, the warrens, the hold.</summary>
    private static readonly StoryPlace[] PlaceOfWeek = [StoryPlace.Camp, StoryPlace.Mine, StoryPlace.Crypt, StoryPlace.Cavern, StoryPlace.Mine, StoryPlace.Camp];

    /// <summary>The place of week <paramref name="week"/> (0 for the first); the camp outside the table.</summary>
    public static StoryPlace PlaceOf(int week) => week >= 0 && week < PlaceOfWeek.Length ? PlaceOfWeek[week] : StoryPlace.Camp;

    private static readonly Vector3 Eye = new(0f, 2.1f, -7.5f), LookAt = new(0f, 2f, 4f);

    /// <summary>Builds the place's scene (the camp's when it is the camp).</summary>
    public static void Build(StoryPlace place)
    {
        if (place == StoryPlace.Camp)
        {
            CampScreen.BuildCampfire(false);
            return;
        }
        var look = LookOf(place);
        CampScreenKit.Backdrop(look.Dark, Eye, LookAt);
        RenderSettings.ambientLight = look.Ambient;
        RenderSettings.fog = true;
        RenderSettings.fogColor = look.Dark;
        RenderSettings.fogDensity = 0.07f;
        RenderSettings.fogStartDistance = 6f;
        if (GameObject.Find("Sun")?.GetComponent<Light>() is { } sun)
        {
            // Under the mountain the only daylight is none: a faint cool fill so the far rock has a shape.
            sun.intensity = 0.25f;
            sun.color = new Color(0.6f, 0.65f, 0.8f);
        }
        var kit = new MeshKit();
        var lamps = Lamps(place);
        Hall(kit, look, lamps, place);
        kit.ToObject(HallName, null, 0, castShadows: false);
        if (place == StoryPlace.Cavern)
        {
            var fire = new GameObject(LampName + "Fire");
            fire.Transform.Position = lamps[0] - new Vector3(0f, 0.6f, 0f);
            ParticleLooks.Flames(fire, 1.1f, 1.6f, 30f, name: null, covering: true);
        }
        foreach (var at in lamps)
        {
            // Each lamp lights the hall round it and flickers; its pane glows whatever the light on it.
            var lamp = new GameObject(LampName);
            lamp.Transform.Position = at;
            var light = lamp.AddComponent<Light>();
            light.type = LightType.Point;
            light.color = look.Warmth;
            light.range = place == StoryPlace.Cavern ? 12f : 7f;
            light.intensity = place switch { StoryPlace.Cavern => 2.2f, StoryPlace.Crypt => 1.1f, _ => 1.5f };
            lamp.AddComponent<FireFlicker>();
            var glow = lamp.AddComponent<ParticleEffect>();
            glow.kind = ParticleEffectKind.Glow;
            glow.color = look.Flame.WithAlpha(0.6f);
            glow.radius = place == StoryPlace.Cavern ? 1.4f : 0.45f;
            glow.duration = 2.6f;
            glow.looping = true;
            if (place == StoryPlace.Cavern) continue;
            var pane = Primitives.Create(BuiltinMesh.Box, look.Flame, LampName + "Pane", lamp.Transform, "Unlit/Color");
            pane.Transform.LocalScale = new Vector3(0.22f, 0.3f, 0.22f);
        }
    }

    private readonly record struct Look(Color Dark, Color Ambient, Color Rock, Color Floor, Color Frame, Color Flame, Color Warmth);

    private static Look LookOf(StoryPlace place) => place switch
    {
        StoryPlace.Crypt => new(new Color(0.03f, 0.03f, 0.04f), new Color(0.2f, 0.21f, 0.25f), new Color(0.44f, 0.44f, 0.43f), new Color(0.28f, 0.28f, 0.28f),
            new Color(0.5f, 0.49f, 0.46f), new Color(1f, 0.72f, 0.32f), new Color(0.85f, 0.62f, 0.42f)),
        StoryPlace.Cavern => new(new Color(0.05f, 0.02f, 0.02f), new Color(0.22f, 0.14f, 0.14f), new Color(0.26f, 0.21f, 0.2f), new Color(0.2f, 0.15f, 0.13f),
            new Color(0.3f, 0.24f, 0.2f), new Color(1f, 0.5f, 0.18f), new Color(1f, 0.35f, 0.12f)),
        _ => new(new Color(0.03f, 0.025f, 0.02f), new Color(0.2f, 0.18f, 0.17f), new Color(0.38f, 0.33f, 0.28f), new Color(0.27f, 0.21f, 0.16f),
            new Color(0.4f, 0.28f, 0.16f), new Color(1f, 0.8f, 0.42f), new Color(1f, 0.62f, 0.3f)),
    };

    // The hall: half its width, its height, and the depths of the frames along it.
    private const float HalfWidth = 4.2f, Height = 4.6f;
    private static readonly float[] FrameDepths = [-1.5f, 2.5f, 6.5f, 10.5f];

    /// <summary>The lamps: hung from the frames' caps down the hall (torches on the crypt's pillars), a fire low in the cavern.</summary>
    private static List<Vector3> Lamps(StoryPlace place)
    {
        var at = new List<Vector3>();
        if (place == StoryPlace.Cavern)
        {
            at.Add(new Vector3(0.6f, 0.6f, 9f));
            at.Add(new Vector3(-3.1f, 2.6f, 1.5f));
            return at;
        }
        for (int i = 0; i < FrameDepths.Length - 1; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            at.Add(place == StoryPlace.Crypt
                ? new Vector3(side * (HalfWidth - 0.75f), 2.6f, FrameDepths[i] + 0.2f)
                : new Vector3(side * (HalfWidth - 1.1f), Height - 1.05f, FrameDepths[i]));
        }
        return at;
    }

    /// <summary>A colour lit by the lamps: warmer and brighter near each, falling off with the square of the distance.</summary>
    private static Color Lit(Color c, Vector3 p, List<Vector3> lamps, Color warmth)
    {
        float light = 0f;
        foreach (var l in lamps) light += 3.2f / (1f + Vector3.DistanceSquared(p, l) * 0.45f);
        light = MathF.Min(light, 1.6f);
        return new Color(Math.Clamp(c.R * (0.45f + light * warmth.R), 0f, 1f), Math.Clamp(c.G * (0.45f + light * warmth.G), 0f, 1f),
            Math.Clamp(c.B * (0.45f + light * warmth.B), 0f, 1f));
    }

    private static void Hall(MeshKit kit, Look look, List<Vector3> lamps, StoryPlace place)
    {
        Color L(Color c, Vector3 p) => Lit(c, p, lamps, look.Warmth);
        float far = FrameDepths[^1] + 3f;

        // The floor, in strips so the lamps' pools fall on it.
        for (float z = -4f; z < far; z += 2f)
            for (float x = -HalfWidth - 1f; x < HalfWidth + 1f; x += 2f)
            {
                var mid = new Vector3(x + 1f, 0f, z + 1f);
                var tone = MeshKit.Scale(look.Floor, 0.85f + 0.3f * MeshKit.Noise(11u, (int)(x * 7 + z * 13 + 200)));
                kit.Quad(new Vector3(x, 0f, z), new Vector3(x, 0f, z + 2f), new Vector3(x + 2f, 0f, z + 2f), new Vector3(x + 2f, 0f, z), Vector3.UnitY, L(tone, mid));
            }

        // The walls and the roof: rough rock, or dressed stone blocks in the crypt.
        int i = 0;
        for (float z = -4f; z < far; z += 1.6f, i++)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                for (int k = 0; k < 3; k++)
                {
                    var p = new Vector3(side * (HalfWidth + 0.5f + 0.4f * MeshKit.Noise(21u, i * 3 + k)), 0.8f + k * 1.5f, z + 0.8f);
                    var tone = MeshKit.Scale(look.Rock, 0.8f + 0.4f * MeshKit.Noise(22u, i * 3 + k + (side > 0 ? 100 : 0)));
                    if (place == StoryPlace.Crypt)
                        kit.Box(p, new Vector3(1f, 1.45f, 1.55f), Quaternion.Identity, L(tone, p), foot: 0.9f);
                    else
                        kit.Rock(p, new Vector3(1.8f, 1.9f, 2.1f), MeshKit.Hash((uint)(i * 7 + k + (side > 0 ? 50 : 0))), L(tone, p), i * 31f + k * 57f);
                }
            }
            var roof = new Vector3(0f, Height + 0.5f, z + 0.8f);
            kit.Box(roof, new Vector3(HalfWidth * 2f + 2f, 1f, 1.62f), Quaternion.Identity, L(MeshKit.Scale(look.Rock, 0.55f), roof - new Vector3(0f, 1f, 0f)), foot: 1f, bottom: true);
        }

        // The far end: a dark mouth where the hall runs on, framed.
        var endWall = new Vector3(0f, Height * 0.5f, far + 0.5f);
        kit.Box(endWall, new Vector3(HalfWidth * 2f + 2f, Height + 1f, 0.6f), Quaternion.Identity, L(MeshKit.Scale(look.Rock, 0.7f), endWall), foot: 1f);
        kit.Box(new Vector3(0f, 1.3f, far + 0.15f), new Vector3(2.2f, 2.6f, 0.1f), Quaternion.Identity, new Color(0.01f, 0.01f, 0.01f), foot: 1f);

        if (place == StoryPlace.Crypt) Crypt(kit, look, L);
        else if (place == StoryPlace.Cavern) Cavern(kit, look, L, far);
        else Mine(kit, look, L, far);

        // The lamps themselves: a bright pane under an iron hood, or a torch's flame on its bracket.
        foreach (var at in lamps)
        {
            if (place == StoryPlace.Cavern) continue;
            kit.Box(at + new Vector3(0f, 0.23f, 0f), new Vector3(0.34f, 0.09f, 0.34f), Quaternion.Identity, new Color(0.12f, 0.11f, 0.1f));
            kit.Box(at - new Vector3(0f, 0.3f, 0f), new Vector3(0.08f, 0.3f, 0.08f), Quaternion.Identity, new Color(0.16f, 0.12f, 0.09f));
        }
    }

    /// <summary>The mine: pit props (two posts and a cap) down the hall, rails and sleepers on its floor, an ore cart and spoil.</summary>
    private static void Mine(MeshKit kit, Look look, Func<Color, Vector3, Color> L, float far)
    {
        for (int f = 0; f < FrameDepths.Length; f++)
        {
            float z = FrameDepths[f];
            foreach (float side in new[] { -1f, 1f })
            {
                var post = new Vector3(side * (HalfWidth - 0.8f), Height * 0.5f - 0.25f, z);
                kit.Box(post, new Vector3(0.34f, Height - 0.5f, 0.34f), MathX.Euler(0f, 0f, side * 3f), L(look.Frame, post), foot: 0.8f);
                // A brace from the post to the cap.
                var brace = new Vector3(side * (HalfWidth - 1.35f), Height - 1.05f, z);
                kit.Box(brace, new Vector3(0.18f, 1.2f, 0.18f), MathX.Euler(0f, 0f, side * 45f), L(MeshKit.Scale(look.Frame, 0.85f), brace));
            }
            var cap = new Vector3(0f, Height - 0.45f, z);
            kit.Box(cap, new Vector3(HalfWidth * 2f - 1f, 0.38f, 0.42f), Quaternion.Identity, L(MeshKit.Scale(look.Frame, 1.1f), cap), foot: 0.85f, bottom: true);
        }
        // The track down the middle of the hall.
        for (float z = -4f; z < far; z += 0.9f)
        {
            var s = new Vector3(0f, 0.04f, z);
            kit.Box(s, new Vector3(1.9f, 0.08f, 0.3f), Quaternion.Identity, L(MeshKit.Scale(look.Frame, 0.7f), s));
        }
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            var r = new Vector3(x, 0.12f, (far - 4f) * 0.5f);
            kit.Box(r, new Vector3(0.08f, 0.08f, far + 4f), Quaternion.Identity, L(new Color(0.36f, 0.34f, 0.33f), r), foot: 1f);
        }
        // An ore cart on the track, and spoil heaped by the walls.
        var cart = new Vector3(0f, 0.62f, 4.2f);
        kit.Box(cart, new Vector3(1.5f, 0.8f, 1.9f), Quaternion.Identity, L(new Color(0.3f, 0.22f, 0.14f), cart), foot: 0.7f);
        kit.Box(cart + new Vector3(0f, 0.42f, 0f), new Vector3(1.6f, 0.08f, 2f), Quaternion.Identity, L(new Color(0.22f, 0.22f, 0.23f), cart));
        kit.Rock(cart + new Vector3(0f, 0.5f, 0f), new Vector3(1.2f, 0.5f, 1.5f), 77u, L(new Color(0.5f, 0.41f, 0.26f), cart), 20f);
        foreach (float x in new[] { -0.5f, 0.5f })
            foreach (float z in new[] { -0.65f, 0.65f })
                kit.Prism(cart + new Vector3(x - 0.05f * MathF.Sign(x), -0.55f, z), 0.2f, 0.2f, 0.12f, 8, new Color(0.15f, 0.14f, 0.14f));
        for (int k = 0; k < 8; k++)
        {
            float side = k % 2 == 0 ? -1f : 1f, z = -2.5f + k * 1.6f;
            var p = new Vector3(side * (HalfWidth - 1.7f - 0.5f * MeshKit.Noise(31u, k)), 0.2f, z);
            kit.Rock(p, new Vector3(0.9f, 0.5f, 0.8f) * (0.6f + 0.6f * MeshKit.Noise(32u, k)), MeshKit.Hash((uint)k + 300u), L(MeshKit.Scale(look.Rock, 0.9f), p), k * 40f);
        }
    }

    /// <summary>The catacombs: square pillars down the hall, tombs between them, a vault of stone.</summary>
    private static void Crypt(MeshKit kit, Look look, Func<Color, Vector3, Color> L)
    {
        for (int f = 0; f < FrameDepths.Length; f++)
        {
            float z = FrameDepths[f];
            foreach (float side in new[] { -1f, 1f })
            {
                var pillar = new Vector3(side * (HalfWidth - 0.5f), Height * 0.5f, z);
                kit.Box(pillar, new Vector3(0.7f, Height, 0.7f), Quaternion.Identity, L(look.Frame, pillar), foot: 0.75f);
                kit.Box(pillar - new Vector3(0f, Height * 0.5f - 0.15f, 0f), new Vector3(0.9f, 0.3f, 0.9f), Quaternion.Identity, L(look.Frame, pillar));
                if (f == FrameDepths.Length - 1) continue;
                // A tomb along the wall between this pillar and the next.
                var tomb = new Vector3(side * (HalfWidth - 1.1f), 0.4f, z + 2f);
                kit.Box(tomb, new Vector3(1f, 0.8f, 2.1f), Quaternion.Identity, L(MeshKit.Scale(look.Rock, 1.1f), tomb), foot: 0.7f);
                kit.Box(tomb + new Vector3(0f, 0.45f, 0f), new Vector3(1.1f, 0.12f, 2.2f), Quaternion.Identity, L(MeshKit.Scale(look.Rock, 1.25f), tomb));
            }
            // The arch's lintel from pillar to pillar.
            var lintel = new Vector3(0f, Height - 0.3f, z);
            kit.Box(lintel, new Vector3(HalfWidth * 2f, 0.6f, 0.75f), Quaternion.Identity, L(MeshKit.Scale(look.Frame, 0.95f), lintel), foot: 0.9f, bottom: true);
        }
    }

    /// <summary>The cavern: the walls close in to jagged columns, the roof hangs with rock, and far down a ring of fire burns.</summary>
    private static void Cavern(MeshKit kit, Look look, Func<Color, Vector3, Color> L, float far)
    {
        for (int k = 0; k < 10; k++)
        {
            float side = k % 2 == 0 ? -1f : 1f, z = -2f + k * 1.4f;
            var col = new Vector3(side * (HalfWidth - 0.9f - 0.8f * MeshKit.Noise(41u, k)), 0f, z);
            kit.Cone(col, 0.5f + 0.4f * MeshKit.Noise(42u, k), 1.4f + 1.4f * MeshKit.Noise(43u, k), 6, L(look.Rock, col), L(MeshKit.Scale(look.Rock, 0.7f), col + Vector3.UnitY), k * 17f);
            var hang = new Vector3(side * (1.2f + 1.8f * MeshKit.Noise(44u, k)), Height - 0.3f, z + 0.7f);
            kit.Rock(hang, new Vector3(0.7f, 1f + 1.2f * MeshKit.Noise(46u, k), 0.7f), MeshKit.Hash((uint)k + 600u), L(MeshKit.Scale(look.Rock, 0.6f), hang), k * 29f, underside: true);
        }
        // The ritual's ring far down the hall: a circle of stones round a bed of embers.
        var centre = new Vector3(0.6f, 0f, 9f);
        kit.Prism(centre, 1.5f, 1.5f, 0.06f, 12, new Color(0.9f, 0.32f, 0.08f), shadeFoot: 1f);
        for (int k = 0; k < 9; k++)
        {
            float a = k * MathF.Tau / 9f;
            var p = centre + new Vector3(MathF.Cos(a) * 1.8f, 0.3f, MathF.Sin(a) * 1.8f);
            kit.Rock(p, new Vector3(0.5f, 0.7f, 0.5f), MeshKit.Hash((uint)k + 500u), L(look.Rock, p), k * 40f);
        }
    }
}
