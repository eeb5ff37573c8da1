using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

/// <summary>The sky over a field (and over the camp and the vendors' screens).</summary>
public static partial class BattleGround
{
    /// <summary>
    /// A sky: a dome round <paramref name="centre"/>, pale haze at the horizon deepening to blue overhead,
    /// unlit, taking no shadows; a narrow band below the horizon keeps the haze so the land's far edge never shows a gap.
    /// </summary>
    public static GameObject Sky(Transform? parent, Vector3 centre, float radius, int layer, Color? horizon = null, Color? zenith = null, float bottom = -4f,
        Func<float, float>? footAt = null)
    {
        var low = horizon ?? Haze;
        var high = zenith ?? new Color(0.3f, 0.47f, 0.72f);
        // Only a little below the horizon: the land covers the rest, and a band it covers would still be rasterised.
        float[] elevation = [-4f, 4f, 12f, 24f, 42f, 65f, 90f];
        float[] mix = [0f, 0.18f, 0.42f, 0.66f, 0.84f, 0.95f, 1f];
        if (bottom > elevation[0] && bottom < elevation[1])
        {
            // A higher foot keeps the colour the band had there.
            mix[0] = mix[1] * (bottom - elevation[0]) / (elevation[1] - elevation[0]);
            elevation[0] = bottom;
        }
        const int around = 24;
        var kit = new MeshKit();
        var ids = new int[elevation.Length, around];
        for (int k = 0; k < elevation.Length; k++)
        {
            float e = elevation[k] * MathX.Deg2Rad;
            var colour = MeshKit.Lerp(low, high, mix[k]);
            for (int i = 0; i < around; i++)
            {
                float a = i * MathF.Tau / around;
                var dir = new Vector3(MathF.Cos(a) * MathF.Cos(e), MathF.Sin(e), MathF.Sin(a) * MathF.Cos(e));
                ids[k, i] = kit.Vertex(centre + dir * radius, -dir, colour);
            }
        }
        for (int k = footAt == null ? 0 : 2; k + 1 < elevation.Length; k++)
        {
            for (int i = 0; i < around; i++)
            {
                int j = (i + 1) % around;
                if (k + 2 < elevation.Length) kit.Tri(ids[k, i], ids[k + 1, i], ids[k + 1, j]);
                kit.Tri(ids[k, i], ids[k + 1, j], ids[k, j]);
            }
        }
        if (footAt != null) SkyFoot(kit, ids, centre, radius, around, elevation, MeshKit.Lerp(low, high, mix[0]), MeshKit.Lerp(low, high, mix[1]), footAt);
        var sky = new GameObject(SkyName, parent) { Layer = layer };
        var r = sky.AddComponent<MeshRenderer>();
        r.mesh = kit.ToMesh(SkyName);
        r.sharedMaterial = SkyMaterial;
        r.castShadows = false;
        return sky;
    }

    /// <summary>
    /// The sky's lowest band with its foot raised, a few steps per column, to as high as
    /// <paramref name="footAt"/> allows at each azimuth (radians round the centre; degrees of elevation,
    /// at most the next ring's): what is left out is what the land would only cover. The colour at the
    /// foot is the band's own there, so the sky looks the same.
    /// </summary>
    private static void SkyFoot(MeshKit kit, int[,] ids, Vector3 centre, float radius, int around, float[] elevation, Color low, Color high, Func<float, float> footAt)
    {
        const int steps = 4;
        int n = around * steps;
        var foot = new int[n];
        var ring = new int[n];
        float e0 = elevation[0], e1 = elevation[1];
        for (int t = 0; t < n; t++)
        {
            int i = t / steps, s = t % steps;
            float a = t * MathF.Tau / n;
            float e = Math.Clamp(footAt(a), e0, e1 - 0.25f);
            var dir = new Vector3(MathF.Cos(a) * MathF.Cos(e * MathX.Deg2Rad), MathF.Sin(e * MathX.Deg2Rad), MathF.Sin(a) * MathF.Cos(e * MathX.Deg2Rad));
            foot[t] = kit.Vertex(centre + dir * radius, -dir, MeshKit.Lerp(low, high, (e - e0) / (e1 - e0)));
            if (s == 0)
            {
                ring[t] = ids[1, i];
                continue;
            }
            // On the ring's straight side between its two columns, so the band above meets it without a gap.
            var p = Vector3.Lerp(kit.Position(ids[1, i]), kit.Position(ids[1, (i + 1) % around]), s / (float)steps);
            ring[t] = kit.Vertex(p, -Vector3.Normalize(p - centre), high);
        }
        for (int t = 0; t < n; t++)
        {
            int u = (t + 1) % n;
            kit.Tri(foot[t], ring[t], ring[u]);
            kit.Tri(foot[t], ring[u], foot[u]);
            // The band above: its side on the ring is cut where the foot's steps meet it.
            int i = t / steps, j = (i + 1) % around;
            kit.Tri(ring[t], ids[2, j], ring[u]);
            if (t % steps == 0) kit.Tri(ids[1, i], ids[2, i], ids[2, j]);
        }
    }

    private static readonly Material SkyMaterial = new(Shader.Find("Skybox/Vertex colour"), Color.White) { Name = "Sky" };
}
