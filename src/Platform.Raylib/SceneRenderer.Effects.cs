using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>The scene renderer's immediate geometry: line renderers and the particle stand-ins (bursts, rings, discs).</summary>
internal sealed partial class SceneRenderer
{
    // ------------------------------------------------------------------ lines

    private void DrawLine(LineRenderer lr)
    {
        var mat = lr.sharedMaterial;
        Color tint = mat == null ? Color.White : mat.shader.UsesTint ? DoubleTint(mat.DrawColor) : mat.DrawColor;
        int n = lr.positionCount;
        int segments = lr.loop ? n : n - 1;
        Vector3 eye = GlSpace.ToGl(_camPos);
        Gfx.Begin(Rl.DrawMode.Triangles);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % n;
            float t0 = n > 1 ? (float)i / (n - 1) : 0f, t1 = n > 1 ? (float)Math.Min(i + 1, n - 1) / (n - 1) : 0f;
            if (lr.loop && j == 0) t1 = 1f;
            Vector3 a = GlSpace.ToGl(lr.WorldPoint(i)), b = GlSpace.ToGl(lr.WorldPoint(j));
            Vector3 along = b - a;
            if (along.LengthSquared() < 1e-12f) continue;
            // Widen sideways to the view so the strip faces the camera.
            Vector3 side = Vector3.Cross(along, eye - (a + b) * 0.5f);
            side = side.LengthSquared() < 1e-12f ? _camUp : Vector3.Normalize(side);
            float w0 = MathX.Lerp(lr.startWidth, lr.endWidth, t0) * 0.5f, w1 = MathX.Lerp(lr.startWidth, lr.endWidth, t1) * 0.5f;
            Color c0 = Color.Lerp(lr.startColor, lr.endColor, t0) * tint, c1 = Color.Lerp(lr.startColor, lr.endColor, t1) * tint;
            Quad(a - side * w0, a + side * w0, b + side * w1, b - side * w1, c0, c0, c1, c1);
        }
        Gfx.End();
    }

    // ------------------------------------------------------------------ particle stand-ins

    private void DrawEffect(ParticleEffect fx)
    {
        var t = fx.Transform;
        Vector3 centre = GlSpace.ToGl(t.Position);
        float radius = fx.WorldRadius;
        float p = fx.Progress;
        Color c = fx.color;
        // Round outlines are cut as finely as their size on screen needs (the whole ring or disc at most).
        float pixels = _view.PixelRadius(t.Position, radius);
        int ringSegments = RoundSegments(pixels * 1.05f, 48), discSegments = RoundSegments(pixels, 24);
        if (fx.sharedMaterial is { } mat) c *= mat.shader.UsesTint ? DoubleTint(mat.DrawColor) : mat.DrawColor;
        switch (fx.kind)
        {
            case ParticleEffectKind.Ring:
                // A steady band that marks the place, and a pulse running out from it.
                Ring(centre, GlSpace.ToGl(t.Right), GlSpace.ToGl(t.Forward), radius * 0.82f, radius * 0.12f, c.WithAlpha(c.A * 0.6f), ringSegments);
                Ring(centre, GlSpace.ToGl(t.Right), GlSpace.ToGl(t.Forward), radius * (0.75f + 0.3f * EaseOut(p)),
                    radius * 0.1f * (1f - 0.5f * p), c.WithAlpha(c.A * 0.7f * (1f - p)), ringSegments);
                break;
            case ParticleEffectKind.Burst:
                Burst(fx, centre, radius, p, c, RoundSegments(pixels * 0.5f, 24));
                break;
            default:
                float pulse = 0.85f + 0.15f * MathF.Sin(p * MathF.Tau);
                Disc(centre, radius * pulse, c.WithAlpha(c.A * 0.35f), discSegments);
                Disc(centre, radius * 0.45f * pulse, c.WithAlpha(c.A * 0.8f), RoundSegments(pixels * 0.45f, 24));
                break;
        }
    }

    /// <summary>
    /// Sides for a circle of this radius in pixels whose straight pieces stray under half a pixel from
    /// it, between 8 and <paramref name="most"/> (each one a triangle or two the renderer sets up).
    /// </summary>
    internal static int RoundSegments(float pixelRadius, int most)
    {
        if (!float.IsFinite(pixelRadius) || pixelRadius <= 0f) return most;
        float cos = 1f - 0.45f / pixelRadius;
        if (cos <= MathF.Cos(MathF.PI / 8f)) return 8;
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / MathF.Acos(cos)), 8, most);
    }

    private static float EaseOut(float p) => 1f - (1f - p) * (1f - p);

    private void Burst(ParticleEffect fx, Vector3 centre, float radius, float p, Color c, int coreSegments)
    {
        const int sparks = 14;
        uint seed = (uint)fx.GetHashCode() * 2654435761u + (uint)fx.Cycle * 40503u;
        float dist = radius * EaseOut(p);
        float size = radius * 0.09f * (1f - 0.6f * p);
        Color sc = c.WithAlpha(c.A * (1f - p));
        for (int i = 0; i < sparks; i++)
        {
            float u = Hash01(seed, i * 2), v = Hash01(seed, i * 2 + 1);
            float theta = u * MathF.Tau, y = 0.15f + 0.85f * v, ring = MathF.Sqrt(1f - y * y);
            var dir = new Vector3(MathF.Cos(theta) * ring, y, MathF.Sin(theta) * ring);
            Disc(centre + dir * dist, size, sc, 6);
        }
        if (p < 0.5f) Disc(centre, radius * 0.5f * (1f - 2f * p), c.WithAlpha(c.A * (1f - 2f * p)), coreSegments);
    }

    private static float Hash01(uint seed, int i)
    {
        uint h = seed ^ ((uint)i * 0x9E3779B9u);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>A flat band between two circles in the plane of <paramref name="ax"/> and <paramref name="az"/>.</summary>
    private static void Ring(Vector3 centre, Vector3 ax, Vector3 az, float outer, float width, Color c, int segments)
    {
        float inner = MathF.Max(0f, outer - width);
        Color edge = c.WithAlpha(0f);
        Gfx.Begin(Rl.DrawMode.Triangles);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Vector3 d0 = ax * MathF.Cos(a0) + az * MathF.Sin(a0), d1 = ax * MathF.Cos(a1) + az * MathF.Sin(a1);
            float mid = (inner + outer) * 0.5f;
            // Bright in the middle of the band, fading to both edges.
            Quad(centre + d0 * inner, centre + d1 * inner, centre + d1 * mid, centre + d0 * mid, edge, edge, c, c);
            Quad(centre + d0 * mid, centre + d1 * mid, centre + d1 * outer, centre + d0 * outer, c, c, edge, edge);
        }
        Gfx.End();
    }

    /// <summary>A camera-facing disc, solid in the middle and fading out at the rim.</summary>
    private void Disc(Vector3 centre, float radius, Color c, int segments = 24)
    {
        if (radius <= 0f || c.A <= 0f) return;
        Color rim = c.WithAlpha(0f);
        Gfx.Begin(Rl.DrawMode.Triangles);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Vertex(centre, c);
            Vertex(centre + (_camRight * MathF.Cos(a0) + _camUp * MathF.Sin(a0)) * radius, rim);
            Vertex(centre + (_camRight * MathF.Cos(a1) + _camUp * MathF.Sin(a1)) * radius, rim);
        }
        Gfx.End();
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
    {
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cc);
        Vertex(a, ca);
        Vertex(c, cc);
        Vertex(d, cd);
    }

    // What the interface's shade leaves of this frame's colours (1 with none).
    private static float _shade = 1f;

    /// <summary>What the interface's shade leaves of this frame's colours, for the particles.</summary>
    internal static float Shade => _shade;

    private static void Vertex(Vector3 p, Color c)
    {
        OverlayTriangles.AddVertex();
        var rc = GlSpace.ToRl(new Color(c.R * _shade, c.G * _shade, c.B * _shade, c.A));
        Gfx.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Gfx.Vertex3f(p.X, p.Y, p.Z);
    }
}
