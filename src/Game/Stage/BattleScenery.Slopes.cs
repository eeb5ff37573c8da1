using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

public static partial class BattleScenery
{
    private static readonly Color Juniper = new(0.13f, 0.22f, 0.12f);
    private static readonly Color DarkRock = new(0.33f, 0.33f, 0.35f);

    /// <summary>
    /// A mountain's slope on the camera's side, which fills the lower part of the view: drifts of old
    /// snow, dark boulders with snow on their backs, low firs and juniper scrub, in clumps with open
    /// ground between, so the lower view has the snow, rock and green of the heights and is never bare.
    /// </summary>
    private static void Slopes(MeshKit[] kits, FieldLook look, Func<float, float, Vector3> at, Func<float, int> sideOf, float size, List<float> near)
    {
        var layout = BattleGround.CurrentLayout()!.Value;
        // A shade under white with a cold cast: in the open sun full white glared.
        var snow = MeshKit.Lerp(MeshKit.Scale(look.Peaks ?? Color.White, 0.8f), new Color(0.62f, 0.7f, 0.84f), 0.15f);
        Vector3 Ground(Vector3 q) => q with { Y = BattleGround.SurfaceHeight(layout, q.X, q.Z) };
        float Pick(uint stream, int i, int count) => near[(int)((i + 0.8f * MeshKit.Noise(stream, i)) / count * (near.Count - 1))];

        // Drifts: two low mounds of snow run together.
        for (int i = 0; i < 9; i++)
        {
            float t = Pick(141u, i, 9);
            var p = at(t, size * (1f + 2.6f * MeshKit.Noise(142u, i)));
            var kit = kits[sideOf(t)];
            for (int j = 0; j < 2; j++)
            {
                var q = Ground(p + new Vector3((j - 0.5f) * size * 0.5f, 0f, (MeshKit.Noise(143u, i * 4 + j) - 0.5f) * size * 0.4f));
                float k = size * (0.26f + 0.18f * MeshKit.Noise(144u, i * 4 + j));
                kit.GroundRock(q, new Vector3(k * 1.5f, k * 0.3f, k * 1.1f), MeshKit.Hash((uint)(i * 4 + j) + 1501u), snow, j * 70f + i * 13f);
            }
        }

        // Boulders, dark against the snow and the grass, a cap of snow on most.
        for (int i = 0; i < 8; i++)
        {
            float t = Pick(145u, i, 8);
            var p = Ground(at(t, size * (1f + 2.4f * MeshKit.Noise(146u, i))));
            float k = size * (0.28f + 0.26f * MeshKit.Noise(147u, i));
            uint seed = MeshKit.Hash((uint)i + 1601u);
            var kit = kits[sideOf(t)];
            var tone = MeshKit.Scale(DarkRock, 0.85f + 0.25f * MeshKit.Noise(148u, i));
            kit.GroundRock(p - new Vector3(0f, k * 0.1f, 0f), new Vector3(k * 1.3f, k * 0.85f, k * 1.1f), seed, tone, seed % 360u);
            if (i % 3 != 2) kit.GroundRock(p + new Vector3(0f, k * 0.55f, 0f), new Vector3(k * 0.9f, k * 0.22f, k * 0.75f), seed + 3u, snow, seed % 360u);
            kit.GroundRock(Ground(p + new Vector3(k * 1.4f, 0f, -k * 0.5f)), new Vector3(k * 0.6f, k * 0.4f, k * 0.5f), seed + 5u, MeshKit.Scale(tone, 0.9f), 30f);
        }

        // Loose stones and a tuft or two just past the board's edge, where the slope begins.
        for (int i = 0; i < 12; i++)
        {
            float t = Pick(155u, i, 12);
            var p = Ground(at(t, size * (0.5f + 0.8f * MeshKit.Noise(156u, i))));
            float k = size * (0.07f + 0.07f * MeshKit.Noise(157u, i));
            var kit = kits[sideOf(t)];
            kit.GroundRock(p + new Vector3(0f, k * 0.1f, 0f), new Vector3(k * 1.4f, k * 0.7f, k * 1.1f), MeshKit.Hash((uint)i + 1801u), MeshKit.Scale(DarkRock, 1.1f), i * 53f);
            kit.Tuft(Ground(p + new Vector3(k * 2f, 0f, k)), size * 0.12f, MeshKit.Hash((uint)i + 1811u), TuftRoot, TuftTip);
        }

        // Low firs and juniper scrub in little stands.
        for (int i = 0; i < 10; i++)
        {
            float t = Pick(149u, i, 10);
            var p = at(t, size * (1.3f + 2.2f * MeshKit.Noise(150u, i)));
            var kit = kits[sideOf(t)];
            if (i % 2 == 0) Conifer(kit, Ground(p), 0.5f + 0.3f * MeshKit.Noise(151u, i), i + 7, 0.85f);
            for (int j = 0; j < 2; j++)
            {
                var q = Ground(p + new Vector3((j == 0 ? 1f : -1f) * size * 0.5f, 0f, (MeshKit.Noise(152u, i * 3 + j) - 0.5f) * size * 0.5f));
                float k = size * (0.16f + 0.1f * MeshKit.Noise(153u, i * 3 + j));
                kit.GroundRock(q + new Vector3(0f, k * 0.2f, 0f), new Vector3(k * 1.4f, k * 0.7f, k * 1.2f), MeshKit.Hash((uint)(i * 3 + j) + 1701u),
                    MeshKit.Scale(Juniper, 0.85f + 0.3f * MeshKit.Noise(154u, i * 3 + j)), j * 90f);
            }
        }
    }
}
