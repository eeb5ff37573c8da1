using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Draws particle systems: each system's particles as textured quads with a soft round spot, in one batch
/// per system, added or alpha blended as the system says. Alpha-blended systems go first, far to near,
/// then the added ones (whose order does not matter). Depth is tested, not written.
/// </summary>
internal sealed partial class ParticleRenderer : IDisposable
{
    private const int SpotSize = 64;

    private Rl.Texture2D _spot, _disc, _ring, _flame, _bank, _blaze;
    private bool _ready;
    private readonly List<(float Depth, ParticleSystem System)> _alpha = new();
    private readonly List<ParticleSystem> _added = new();
    private static readonly Comparison<(float Depth, ParticleSystem System)> FarFirst = (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>Quads drawn in the last frame.</summary>
    public int QuadsLastFrame { get; private set; }

    /// <summary>Draws the systems for a camera at <paramref name="eye"/> (engine space) with its right, up and forward (engine space).</summary>
    public void Draw(List<ParticleSystem> systems, Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, ViewVolume? view = null)
    {
        QuadsLastFrame = 0;
        if (systems.Count == 0) return;
        EnsureSpot();
        _alpha.Clear();
        _added.Clear();
        foreach (var ps in systems)
        {
            if (ps.blend == ParticleBlend.Alpha) _alpha.Add((Vector3.Dot(ps.Transform.Position - eye, forward), ps));
            else _added.Add(ps);
        }
        _alpha.Sort(FarFirst);

        Vector3 glRight = GlSpace.ToGl(right), glUp = GlSpace.ToGl(up), glForward = GlSpace.ToGl(forward);
        Gfx.DrawRenderBatchActive();
        Gfx.DepthMask(false);
        Gfx.BackfaceCulling(false);
        if (_alpha.Count > 0)
        {
            Gfx.BeginBlendMode(Rl.BlendMode.Alpha);
            bool discs = false;
            foreach (var (_, ps) in _alpha)
            {
                discs = DiscsFor(ps, discs);
                DrawSystem(ps, glRight, glUp, glForward, view, eye: eye);
            }
            if (discs) Gfx.EndShaderMode();
            // Alpha is the default blend, so ending it flushes nothing: send the quads now, while the
            // depth mask is still off and this camera's target is bound.
            Gfx.DrawRenderBatchActive();
            Gfx.EndBlendMode();
        }
        if (_added.Count > 0)
        {
            Gfx.BeginBlendMode(Rl.BlendMode.Additive);
            foreach (var ps in _added) DrawSystem(ps, glRight, glUp, glForward, view);
            Gfx.EndBlendMode();
        }
        Gfx.BackfaceCulling(true);
        Gfx.DepthMask(true);
    }

    /// <summary>
    /// How much wider and brighter a particle is drawn into the bloom's texture than on screen. That
    /// texture is an eighth of the screen across and keeps only what passes the bloom's threshold: drawn
    /// as on screen, a faint tongue of flame or a mote is under a texel and under the threshold, and the
    /// glow shows nothing. Drawn wide and bright there, it comes back as a halo round what it is.
    /// </summary>
    internal const float HaloSize = 1.8f, HaloGain = 1.5f;

    /// <summary>
    /// The least radius (screen pixels) a halo is drawn at: under about three of the glow texture's
    /// texels the blur spreads a spot so thin that nothing comes back. A lantern or a mote at battle
    /// distance is a few pixels; drawn this wide it halos.
    /// </summary>
    internal const float HaloMinPixels = 3f * BloomPass.Downscale;

    /// <summary>Draws systems that add light, added, into what is bound (the bloom's texture), as halos.</summary>
    public void DrawGlow(List<ParticleSystem> systems, Vector3 right, Vector3 up, Vector3 forward, ViewVolume? view)
    {
        if (systems.Count == 0) return;
        EnsureSpot();
        Gfx.DrawRenderBatchActive();
        Gfx.DepthMask(false);
        Gfx.BackfaceCulling(false);
        Gfx.BeginBlendMode(Rl.BlendMode.Additive);
        foreach (var ps in systems) DrawSystem(ps, GlSpace.ToGl(right), GlSpace.ToGl(up), GlSpace.ToGl(forward), view, halo: true);
        Gfx.EndBlendMode();
        Gfx.BackfaceCulling(true);
        Gfx.DepthMask(true);
    }

    /// <summary>The sphere round a system's particles (their sizes included); false with none.</summary>
    internal static bool Bounds(ParticleSystem ps, out Vector3 centre, out float radius)
    {
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        float size = 0f;
        foreach (ref readonly var p in ps.Particles)
        {
            Vector3 at = ps.WorldPosition(p);
            lo = Vector3.Min(lo, at);
            hi = Vector3.Max(hi, at);
            size = MathF.Max(size, ps.SizeOf(p));
        }
        centre = (lo + hi) * 0.5f;
        // Stretched particles reach past their points along their speed.
        float stretch = ps.alignment == ParticleAlignment.Stretched ? size * 2f + 0.5f : 0f;
        radius = (hi - lo).Length() * 0.5f + size * 0.75f + stretch;
        return lo.X <= hi.X;
    }

    /// <summary>Particles at least this many pixels across their middle are drawn as octagons.</summary>
    internal const float RoundFromPixels = 16f;

    // The octagon round the spot (its sides touch the circle the pictures fade out at) as three quads
    // (a band across and the two ends), in offsets along the quad's two half-axes: its cut corners are
    // pixels the pictures leave clear anyway. Quads, not triangles: Raylib's batch keeps the texture
    // only while the drawing mode stays the same.
    private static readonly Vector2[] Octagon = MakeOctagon();

    private static Vector2[] MakeOctagon()
    {
        float s = MathF.Tan(MathF.PI / 8f);
        return
        [
            new(-1f, -s), new(1f, -s), new(1f, s), new(-1f, s),
            new(-1f, s), new(1f, s), new(s, 1f), new(-s, 1f),
            new(-s, -1f), new(s, -1f), new(1f, -s), new(-1f, -s),
        ];
    }

    /// <summary>Whether a system's particles are drawn big enough on screen for octagons to save more pixels than their corners cost.</summary>
    private static bool DrawnRound(ParticleSystem ps, ViewVolume? view)
    {
        if (view is not { } v) return false;
        float most = 0f;
        foreach (ref readonly var p in ps.Particles) most = MathF.Max(most, ps.SizeOf(p));
        return v.PixelRadius(ps.Transform.Position, most * 0.5f) >= RoundFromPixels;
    }

    /// <summary>
    /// How far a bank of mist is drawn nearer the eye than it stands, in shares of its size. A bank is a
    /// flat card several units across that stands in the land: seen from above, the slope or the crest in
    /// front of it cuts its lower edge in a straight line. Brought nearer along the line of sight and
    /// shrunk by as much, it covers the same pixels and the same land, but in front of what rises round it.
    /// </summary>
    internal const float BankPull = 0.9f;

    /// <summary>
    /// A particle at <paramref name="centre"/> of half-size <paramref name="half"/> brought
    /// <paramref name="pull"/> world units nearer <paramref name="eye"/> along the line of sight (at most
    /// halfway), and its half-size scaled so it still covers the same pixels.
    /// </summary>
    internal static (Vector3 Centre, float Half) Nearer(Vector3 centre, float half, Vector3 eye, float pull)
    {
        Vector3 d = centre - eye;
        float dist = d.Length();
        if (!(dist > 1e-4f) || !(pull > 0f)) return (centre, half);
        float k = 1f - MathF.Min(pull, dist * 0.5f) / dist;
        return (eye + d * k, half * k);
    }

    /// <summary>A halo's half size, widened to <see cref="HaloMinPixels"/> on screen where it is smaller.</summary>
    internal static float HaloHalf(in ViewVolume view, Vector3 world, float half)
    {
        float pixels = view.PixelRadius(world, half);
        return pixels > 0f && pixels < HaloMinPixels ? half * (HaloMinPixels / pixels) : half;
    }

    private void DrawSystem(ParticleSystem ps, Vector3 right, Vector3 up, Vector3 forward, ViewVolume? view, bool halo = false, Vector3? eye = null)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        // A flame card fills its quad to the corners the octagon cuts.
        bool round = !halo && ps.spot != ParticleSpot.Blaze && DrawnRound(ps, view);
        Color tint = Color.White;
        if (ps.sharedMaterial is { } mat)
            tint = mat.shader.UsesTint ? SceneRenderer.DoubleTint(mat.DrawColor) : mat.DrawColor;

        // A halo is round whatever the particle's shape.
        Gfx.SetTexture(halo ? _spot : ps.spot switch
        {
            ParticleSpot.Disc => _disc, ParticleSpot.Ring => _ring, ParticleSpot.Flame => _flame, ParticleSpot.Bank => _bank, ParticleSpot.Blaze => _blaze, _ => _spot,
        });
        Gfx.Begin(Rl.DrawMode.Quads);
        foreach (ref readonly var p in particles)
        {
            Color c = ps.ColorOf(p) * tint * new Color(SceneRenderer.Shade, SceneRenderer.Shade, SceneRenderer.Shade, 1f);
            if (c.A <= 0.004f) continue;
            if (halo) c = c.WithAlpha(MathF.Min(1f, c.A * HaloGain));
            float half = ps.SizeOf(p) * (halo ? HaloSize * 0.5f : 0.5f);
            if (!(half > 0f)) continue;
            Vector3 world = ps.WorldPosition(p);
            if (halo && view is { } seen) half = HaloHalf(seen, world, half);
            if (ps.spot == ParticleSpot.Bank && eye is { } from) (world, half) = Nearer(world, half, from, half * 2f * BankPull);
            Vector3 centre = GlSpace.ToGl(world);
            Vector3 ax, ay;
            switch (ps.alignment)
            {
                case ParticleAlignment.Ground:
                {
                    float cs = MathF.Cos(p.Spin), sn = MathF.Sin(p.Spin);
                    ax = new Vector3(cs, 0f, sn) * half;
                    ay = new Vector3(-sn, 0f, cs) * half;
                    break;
                }
                case ParticleAlignment.Stretched:
                {
                    Vector3 v = GlSpace.ToGl(p.Velocity);
                    v -= forward * Vector3.Dot(v, forward);
                    float len = v.Length();
                    if (len > 1e-4f)
                    {
                        Vector3 along = v / len;
                        ay = along * (half + len * ps.stretch * ps.Scale * 0.5f);
                        ax = Vector3.Cross(along, forward) * half;
                        break;
                    }
                    ax = right * half;
                    ay = up * half;
                    break;
                }
                default:
                {
                    // Flames and banks have an up and a down: they stand upright whatever their spin.
                    float spin = ps.spot is ParticleSpot.Flame or ParticleSpot.Bank or ParticleSpot.Blaze ? 0f : p.Spin;
                    float cs = MathF.Cos(spin), sn = MathF.Sin(spin);
                    ax = (right * cs + up * sn) * half;
                    ay = (up * cs - right * sn) * half;
                    if (ps.spot == ParticleSpot.Blaze)
                    {
                        // A flame card is narrower than tall; half of them mirrored, so the tongues lean both ways.
                        ax *= p.Spin < MathF.PI ? BlazeAspect : -BlazeAspect;
                    }
                    break;
                }
            }
            var rc = GlSpace.ToRl(c);
            Gfx.Color4ub(rc.R, rc.G, rc.B, rc.A);
            if (round)
            {
                // A faint soft spot is drawn only as far out as it still changes a pixel.
                float reach = ps.spot is ParticleSpot.Soft or ParticleSpot.Bank ? SoftReach(c.A) : 1f;
                foreach (var at in Octagon) OctagonCorner(centre, ax, ay, at * reach);
                QuadsLastFrame++;
                OverlayTriangles.Add(Octagon.Length / 2);
                continue;
            }
            Corner(centre - ax - ay, 0f, 1f);
            Corner(centre + ax - ay, 1f, 1f);
            Corner(centre + ax + ay, 1f, 0f);
            Corner(centre - ax + ay, 0f, 0f);
            QuadsLastFrame++;
            OverlayTriangles.Add(2);
        }
        Gfx.End();
        Gfx.SetTexture(0);
    }

    /// <summary>
    /// How far out (a share of its radius) a soft spot of this alpha changes a pixel by a level or more:
    /// past it the spot adds under 1/255 (the picture's alpha falls as (1 - r * r) squared).
    /// </summary>
    internal static float SoftReach(float alpha)
    {
        const float level = 1f / 255f;
        if (!(alpha > level)) return 1f;
        return Math.Clamp(MathF.Sqrt(1f - MathF.Sqrt(level / alpha)), 0.5f, 1f);
    }

    private static void OctagonCorner(Vector3 centre, Vector3 ax, Vector3 ay, Vector2 at) =>
        Corner(centre + ax * at.X + ay * at.Y, (at.X + 1f) * 0.5f, (1f - at.Y) * 0.5f);

    private static void Corner(Vector3 p, float u, float v)
    {
        Gfx.TexCoord2f(u, v);
        Gfx.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>The white pictures the particles are drawn with; only their alpha differs.</summary>
    private void EnsureSpot()
    {
        if (_ready) return;
        // A spot whose alpha falls smoothly from the middle to the rim.
        _spot = Picture(r => { float k = MathF.Max(0f, 1f - r * r); return k * k; });
        // Even to three quarters out, then a soft rim.
        _disc = Picture(DiscAlpha);
        // A band at four fifths of the radius.
        _ring = Picture(r => Smooth(0.55f, 0.78f, r) * (1f - Smooth(0.84f, 1f, r)));
        _flame = Picture(FlameAlpha);
        _blaze = ColourPicture(BlazeColour);
        // The soft spot, gone by its middle line: below it the ground would cut it straight.
        _bank = Picture((x, y) =>
        {
            float k = MathF.Max(0f, 1f - (x * x + y * y));
            return k * k * (1f - Smooth(-0.5f, 0.05f, y));
        });
        _ready = true;
    }

    private static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// A tongue of flame, <paramref name="y"/> from -1 (its tip, ahead) to 1 (its root): widest a little
    /// above the root, rounded there, narrowing to a point; its edges soft and its tip faint.
    /// </summary>
    internal static float FlameAlpha(float x, float y)
    {
        float t = (y + 1f) * 0.5f;
        const float widest = 0.72f;
        float w = t <= widest ? 0.62f * MathF.Pow(t / widest, 0.75f) : 0.62f * MathF.Sqrt(MathF.Max(0f, 1f - Sq((t - widest) / (1f - widest))));
        if (w <= 1e-3f) return 0f;
        float k = MathF.Max(0f, 1f - Sq(x / w));
        return k * k * Smooth(0f, 0.35f, t);
    }

    private static float Sq(float v) => v * v;

    /// <summary>How wide a flame card is drawn against its height.</summary>
    internal const float BlazeAspect = 0.62f;

    /// <summary>
    /// The flame card at (<paramref name="x"/>, <paramref name="y"/>), each from -1 to 1, y from the tip
    /// (-1) to the root (1): a tongue bent a little to one side, rounded at its root and pointed at its
    /// tip, white-yellow in its heart low down, orange round it and dark red towards the tip and edges.
    /// </summary>
    internal static Color BlazeColour(float x, float y)
    {
        float t = (y + 1f) * 0.5f;              // 0 at the tip, 1 at the root
        float bend = 0.16f * MathF.Sin((1f - t) * MathF.PI * 1.4f) * (1f - t);
        const float widest = 0.74f;
        float w = t <= widest
            ? 0.96f * MathF.Pow(t / widest, 0.9f)
            : 0.96f * MathF.Sqrt(MathF.Max(0f, 1f - Sq((t - widest) / (1f - widest))));
        if (w <= 1e-3f) return new Color(1f, 1f, 1f, 0f);
        float across = MathF.Abs(x - bend) / w;
        if (across >= 1f) return new Color(1f, 1f, 1f, 0f);
        float k = 1f - across * across;
        float alpha = MathF.Pow(k, 0.7f) * Smooth(0f, 0.3f, t);
        // Heat: highest in the middle of the lower body, falling to the edges and up to the tip.
        float heat = MathF.Pow(k, 1.2f) * Smooth(0.05f, 0.8f, t);
        Color c = heat > 0.62f
            ? Color.Lerp(new Color(1f, 0.78f, 0.22f), new Color(1f, 0.95f, 0.72f), Smooth(0.62f, 0.92f, heat))
            : heat > 0.3f
                ? Color.Lerp(new Color(0.98f, 0.4f, 0.04f), new Color(1f, 0.78f, 0.22f), Smooth(0.3f, 0.62f, heat))
                : Color.Lerp(new Color(0.55f, 0.06f, 0.02f), new Color(0.98f, 0.4f, 0.04f), Smooth(0.02f, 0.3f, heat));
        return c.WithAlpha(alpha);
    }

    /// <summary>A picture whose colour at (x, y), each from -1 to 1 (y down), the function gives.</summary>
    private static Rl.Texture2D ColourPicture(Func<float, float, Color> colourAt)
    {
        var image = RL.GenImageColor(SpotSize, SpotSize, new Rl.Color(255, 255, 255, 0));
        float mid = (SpotSize - 1) * 0.5f;
        for (int y = 0; y < SpotSize; y++)
        {
            for (int x = 0; x < SpotSize; x++)
            {
                var c = colourAt((x - mid) / mid, (y - mid) / mid);
                RL.ImageDrawPixel(ref image, x, y, new Rl.Color(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A)));
            }
        }
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        Gfx.SetTextureFilter(texture, Rl.TextureFilter.Bilinear);
        return texture;
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static Rl.Texture2D Picture(Func<float, float> alphaAt) => Picture((x, y) => alphaAt(MathF.Sqrt(x * x + y * y)));

    /// <summary>A white picture whose alpha at (x, y), each from -1 to 1 (y down), the function gives.</summary>
    private static Rl.Texture2D Picture(Func<float, float, float> alphaAt)
    {
        var image = RL.GenImageColor(SpotSize, SpotSize, new Rl.Color(255, 255, 255, 0));
        float mid = (SpotSize - 1) * 0.5f;
        for (int y = 0; y < SpotSize; y++)
        {
            for (int x = 0; x < SpotSize; x++)
            {
                float dx = (x - mid) / mid, dy = (y - mid) / mid;
                float a = Math.Clamp(alphaAt(dx, dy), 0f, 1f);
                RL.ImageDrawPixel(ref image, x, y, new Rl.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f)));
            }
        }
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        Gfx.SetTextureFilter(texture, Rl.TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        DisposeDiscs();
        if (_ready)
        {
            RL.UnloadTexture(_spot);
            RL.UnloadTexture(_disc);
            RL.UnloadTexture(_ring);
            RL.UnloadTexture(_flame);
            RL.UnloadTexture(_bank);
            RL.UnloadTexture(_blaze);
        }
        _ready = false;
    }
}
