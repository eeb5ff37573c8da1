using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

/// <summary>A mountain road: a trodden earth way with two wheel ruts, grassy verges and stones along its edges.</summary>
public static partial class BattleGround
{
    // Across the road, in shares of its half width: verge, earth, a rut, the crown between the ruts, and back.
    private static readonly float[] RoadAcross = [-1.35f, -0.95f, -0.58f, -0.46f, 0f, 0.46f, 0.58f, 0.95f, 1.35f];

    /// <summary>
    /// The road along <paramref name="path"/> from z0 to z1, laid on the land as its mesh draws it, its
    /// edges running out into the land's own colour so it has no hard rim; stones along its verges go into
    /// <paramref name="stones"/>.
    /// </summary>
    private static void Road(MeshKit kit, MeshKit stones, Layout layout, Func<float, Vector3> path, float z0, float z1, float width)
    {
        const float step = 1.9f, lift = 0.05f;
        int n = Math.Max(2, (int)MathF.Ceiling((z1 - z0) / step) + 1);
        var earth = MeshKit.Lerp(Look.Earth, Look.Soil, 0.35f);
        var prev = new int[RoadAcross.Length];
        for (int i = 0; i < n; i++)
        {
            float z = z0 + (z1 - z0) * i / (n - 1);
            var p = path(z);
            var ahead = path(z + 0.5f) - path(z - 0.5f);
            var side = Vector3.Normalize(new Vector3(ahead.Z, 0f, -ahead.X)) * (width * 0.5f);
            // Worn wider in places; the far ends fade into the land.
            float wobble = 1f + 0.18f * (MeshKit.Noise(55u, i) - 0.5f);
            float fade = SmoothStep(46f, 18f, MathF.Abs(z - layout.Centre.Z));
            var row = new int[RoadAcross.Length];
            for (int k = 0; k < RoadAcross.Length; k++)
            {
                float s = RoadAcross[k];
                var q = p + side * (s * (MathF.Abs(s) > 0.9f ? wobble : 1f));
                q.Y = SurfaceHeight(layout, q.X, q.Z) + lift;
                var land = LandColour(layout, q);
                float abs = MathF.Abs(s);
                var tone = abs > 1.3f ? land
                    : abs > 0.9f ? MeshKit.Lerp(earth, land, 0.45f)
                    : abs is > 0.4f and < 0.5f ? MeshKit.Scale(earth, 0.66f)
                    : abs < 0.1f ? MeshKit.Lerp(earth, Look.Land, 0.45f)
                    : earth;
                tone = MeshKit.Scale(tone, abs > 1.3f ? 1f : 0.92f + 0.12f * MeshKit.Noise(56u, i * 16 + k));
                row[k] = kit.Vertex(q, Vector3.UnitY, MeshKit.Lerp(land, tone, abs > 1.3f ? 1f : 0.25f + 0.75f * fade));
            }
            if (i > 0)
                for (int k = 0; k + 1 < RoadAcross.Length; k++)
                {
                    kit.Tri(prev[k], row[k], row[k + 1]);
                    kit.Tri(prev[k], row[k + 1], prev[k + 1]);
                }
            prev = row;

            // A stone on one verge or the other now and then, near the field where the eye is.
            if (i % 2 == 0 && fade > 0.5f)
            {
                float sign = MeshKit.Noise(57u, i) < 0.5f ? -1f : 1f;
                var at = p + side * (sign * (1.05f + 0.2f * MeshKit.Noise(58u, i)));
                float k = width * (0.07f + 0.08f * MeshKit.Noise(59u, i));
                at.Y = SurfaceHeight(layout, at.X, at.Z) + k * 0.1f;
                stones.GroundRock(at, new Vector3(k * 1.3f, k * 0.7f, k), MeshKit.Hash((uint)i + 1301u), MeshKit.Scale(Look.Scree, 0.68f), i * 41f);
            }
        }
    }
}
