using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

public static partial class BattleScenery
{
    /// <summary>
    /// A cavern: stalagmites round the field (low on the camera's side), clusters of glowing crystal
    /// rooted in rock at the walls' feet, cracks in the floor glowing with the same light that run out
    /// from the board's edge to them, and darker, damper patches over its floor so it is no even plain.
    /// </summary>
    private static void Cavern(GameObject heavy, FieldLook look, Func<float, float, Vector3> at, Func<float, int> sideOf, float size, float a, float b)
    {
        var props = Kits();
        var glow = Kits();
        var cracks = new List<(float T, Vector3 To)>();
        const int count = 26;
        for (int i = 0; i < count; i++)
        {
            float t = (i + 0.4f * MeshKit.Noise(61u, i)) / count;
            var edge = BattleGround.Perimeter(a, b, t);
            bool cameraSide = edge.Y < -b * 0.6f;
            float d = size * (1.4f + 1.6f * MeshKit.Noise(62u, i));
            var p = at(t, d);
            var kit = props[sideOf(t)];
            float h = (cameraSide ? 0.8f : 1.6f) + 2.2f * MeshKit.Noise(63u, i);
            kit.Cone(p - new Vector3(0f, 0.1f, 0f), 0.35f * h, h, 6, BattleGround.InTheDark(look.Heights, p), BattleGround.InTheDark(look.Scree, p), i * 0.9f, underside: false);
            if (look.Glow is not { } light || i % 4 != 1) continue;
            if (light.R > light.G * 2f)
            {
                // A fiery glow is a pool of lava in the floor, some breathing embers: little orange
                // crystals in the dark read as stray shards hanging in the air.
                var q = at(t + 0.013f, d + size * 0.7f);
                glow[sideOf(t)].Cone(q - new Vector3(0f, 0.06f, 0f), 0.9f, 0.08f, 7, MeshKit.Scale(light, 0.4f), MeshKit.Lerp(light, new Color(1f, 0.75f, 0.2f), 0.4f), i, underside: false);
                if (i % 8 == 1) ParticleLooks.Cinders(heavy, light, "Cinders").Transform.Position = q;
                cracks.Add((t + 0.013f, q));
            }
            else
            {
                var q = at(t + 0.013f, d + size * 0.6f);
                Crystals(kit, glow[sideOf(t)], q, light, look, size, (uint)i);
                cracks.Add((t + 0.013f, q));
            }
        }
        if (look.Glow is { } shine)
            for (int i = 0; i < cracks.Count; i++)
                Crack(glow[sideOf(cracks[i].T)], at(cracks[i].T, size * 0.35f), cracks[i].To, shine, look, size, (uint)i);
        for (int i = 0; i < 10; i++)
        {
            float t = MeshKit.Noise(64u, i);
            // Wholly off the cells: its rim no nearer the field than its middle's distance allows.
            float radius = size * (0.6f + 0.5f * MeshKit.Noise(66u, i));
            var p = at(t, radius + size * (0.3f + 1.5f * MeshKit.Noise(65u, i)));
            Patch(props[sideOf(t)], p, radius, MeshKit.Hash((uint)i + 1901u), MeshKit.Scale(look.Land, 0.62f));
        }
        Emit(props, heavy, "Stalagmite", true);
        Emit(glow, heavy, "GlowStone", false);
    }

    /// <summary>
    /// A crack in the floor from <paramref name="from"/> to <paramref name="to"/>, wandering a little:
    /// its middle glowing with <paramref name="light"/>, its lips the floor's dark rock, narrowing as it goes.
    /// </summary>
    private static void Crack(MeshKit kit, Vector3 from, Vector3 to, Color light, FieldLook look, float size, uint seed)
    {
        var layout = BattleGround.CurrentLayout()!.Value;
        var run = (to - from) with { Y = 0f };
        float length = run.Length();
        if (length < size * 0.5f) return;
        var along = run / length;
        var across = new Vector3(-along.Z, 0f, along.X);
        int steps = Math.Clamp((int)(length / (size * 0.6f)), 3, 10);
        var core = MeshKit.Lerp(light, new Color(1f, 0.9f, 0.6f), 0.25f);
        int prevL = -1, prevM = -1, prevR = -1;
        for (int i = 0; i <= steps; i++)
        {
            float u = i / (float)steps;
            // Wanders off the straight line between its ends in slow bends, never at them.
            float phase = MeshKit.Noise(seed + 2101u, 0) * MathF.Tau;
            float wander = (0.6f * MathF.Sin(u * 7f + phase) + 0.4f * (MeshKit.Noise(seed + 2101u, i + 1) - 0.5f)) * size * 0.45f * MathF.Sin(u * MathF.PI);
            var p = from + run * u + across * wander;
            float half = size * (0.11f - 0.06f * u) * (0.8f + 0.4f * MeshKit.Noise(seed + 2111u, i));
            Vector3 On(Vector3 q) => q with { Y = BattleGround.SurfaceHeight(layout, q.X, q.Z) + 0.06f };
            var lip = BattleGround.InTheDark(MeshKit.Scale(look.Heights, 0.55f), p);
            int l = kit.Vertex(On(p - across * half), Vector3.UnitY, lip);
            // Brightest by the board, dimming as it runs out.
            int m = kit.Vertex(On(p), Vector3.UnitY, MeshKit.Lerp(MeshKit.Scale(core, 0.8f + 0.2f * MeshKit.Noise(seed + 2121u, i)), lip, 0.45f * u));
            int r = kit.Vertex(On(p + across * half), Vector3.UnitY, lip);
            if (i > 0)
            {
                kit.Tri(prevL, l, m);
                kit.Tri(prevL, m, prevM);
                kit.Tri(prevM, m, r);
                kit.Tri(prevM, r, prevR);
            }
            (prevL, prevM, prevR) = (l, m, r);
        }
    }

    /// <summary>A cluster of glowing crystals leaning out of a dark rock seated on the floor: pale at their tips, deep at their roots.</summary>
    private static void Crystals(MeshKit rock, MeshKit glow, Vector3 foot, Color light, FieldLook look, float size, uint seed)
    {
        float k = size * 0.22f;
        rock.GroundRock(foot + new Vector3(0f, k * 0.5f * 0.2f, 0f), new Vector3(k * 1.5f, k * 0.5f, k * 1.2f), MeshKit.Hash(seed + 2001u), BattleGround.InTheDark(look.Heights, foot), seed * 40f);
        var tip = MeshKit.Lerp(light, Color.White, 0.3f);
        for (int j = 0; j < 5; j++)
        {
            float ang = j * 1.31f + seed;
            var out_ = new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang));
            var axis = Vector3.Normalize(Vector3.UnitY + out_ * (j == 0 ? 0.1f : 0.55f));
            float h = size * (j == 0 ? 0.75f : 0.3f + 0.3f * MeshKit.Noise(seed + 7u, j));
            float r = size * (j == 0 ? 0.1f : 0.055f + 0.03f * MeshKit.Noise(seed + 9u, j));
            glow.Prism(foot + out_ * (j == 0 ? 0f : k * 0.5f), r, r * 0.2f, h, 5, tip, 0.45f, axis: axis, turn: ang);
        }
    }
}
