using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Frontend;

/// <summary>
/// The main menus' art: the header band becomes a panorama of the range under the night sky (the
/// second set's under an ember sky), and a low strip along the foot of the screen holds the near crags
/// with the hold's lit gate and windows (the second set's warband fires). Each is painted once into a
/// picture of its own at the size it shows (again only when the window's size changes) and drawn as
/// one quad without blending: the panorama costs what the plain band it replaces cost, and the strip
/// is kept low because a software renderer pays for every pixel it covers.
/// </summary>
public static class MenuBackdrop
{
    /// <summary>The header band: where every screen's plain band stands (interface pixels from the screen's middle).</summary>
    public const float BandWidth = 4000f, BandHeight = 520f, BandMiddle = 500f;
    /// <summary>The band's lower edge, the top of what a 16:9 screen shows of it and its top.</summary>
    public const float BandFoot = BandMiddle - BandHeight / 2f, ScreenTop = 360f;

    /// <summary>The strip along the foot of the screen.</summary>
    public const float FootHeight = 80f, Foot = -360f, FootMiddle = Foot + FootHeight / 2f;

    private static PaintedImage? _firstBand, _secondBand, _firstFoot, _secondFoot;

    /// <summary>The header panorama of either set; pure data, kept for the run.</summary>
    public static PaintedImage BandFor(bool isAlt) => isAlt
        ? _secondBand ??= new PaintedImage("Second March panorama", c => Paint(c, EmberSky, BandMiddle))
        : _firstBand ??= new PaintedImage("Main menu panorama", c => Paint(c, NightSky, BandMiddle));

    /// <summary>The foot strip of either set.</summary>
    public static PaintedImage FootFor(bool isAlt) => isAlt
        ? _secondFoot ??= new PaintedImage("Second March foot", c => Paint(c, EmberCrags, FootMiddle))
        : _firstFoot ??= new PaintedImage("Main menu foot", c => Paint(c, HoldCrags, FootMiddle));

    /// <summary>Adds the foot strip over the screen's backdrop and under everything else.</summary>
    public static void AddFoot(WidgetBuilder ui, bool isAlt) =>
        ui.Picture("BackdropArt", FootFor(isAlt), 4000f, FootHeight).Anchor(ScreenSide.Bottom, 0f, FootHeight / 2f).Depth(-95);

    /// <summary>
    /// One picture's layers, in world interface pixels: the sky between its two heights, stars, a moon,
    /// a far range with moonlit faces and snow, haze over its foot, near crags, the hold's towers, glows
    /// and lights.
    /// </summary>
    internal sealed record Scene(
        (float Y, Vector3 Colour) SkyHigh, (float Y, Vector3 Colour) SkyLow, float StarChance,
        (float X, float Y, float R) Moon, Vector3 MoonColour,
        (float X, float Top, float Slope)[] FarPeaks, Vector3 Far, Vector3 FarLit, Vector3 Snow, float SnowAbove, float FarRough,
        (float Y, float Spread, Vector3 Colour) Haze,
        (float X, float Top, float Slope)[] NearCrags, Vector3 Near, float NearRough, bool Towers,
        (float X, float Y, float Radius, Vector3 Colour)[] Glows, (float X, float Y, float W, float H)[] Lights, Vector3 Lamp, int Seed);

    private static Vector3 V(float r, float g, float b) => new(r, g, b);

    private static readonly Vector3 Ground = V(MenuKit.Backdrop.R, MenuKit.Backdrop.G, MenuKit.Backdrop.B);

    private static readonly (float, float, float, Vector3)[] NoGlows = [];
    private static readonly (float, float, float, float)[] NoLights = [];

    /// <summary>The first set's panorama: a cold starry night, the moon left of the title, snowy peaks along the band's foot.</summary>
    internal static readonly Scene NightSky = new(
        SkyHigh: (ScreenTop, V(0.05f, 0.06f, 0.1f)), SkyLow: (BandFoot, V(0.17f, 0.19f, 0.28f)), StarChance: 3.5f,
        Moon: (-330f, 318f, 15f), MoonColour: V(0.88f, 0.9f, 0.96f),
        FarPeaks: [(-1000f, 282f, 0.8f), (-820f, 296f, 1f), (-640f, 288f, 0.9f), (-500f, 300f, 1.1f), (-380f, 276f, 0.8f), (-250f, 290f, 1.2f),
            (-120f, 262f, 0.6f), (60f, 266f, 0.6f), (210f, 292f, 1.1f), (360f, 280f, 0.9f), (520f, 304f, 1.2f), (660f, 286f, 0.9f), (840f, 298f, 1f), (1010f, 284f, 0.9f)],
        Far: V(0.12f, 0.135f, 0.19f), FarLit: V(0.2f, 0.22f, 0.3f), Snow: V(0.58f, 0.62f, 0.72f), SnowAbove: 274f, FarRough: 6f,
        Haze: (BandFoot + 4f, 14f, V(0.2f, 0.22f, 0.31f)),
        NearCrags: [(-900f, 252f, 0.5f), (-560f, 248f, 0.4f), (-300f, 254f, 0.5f), (0f, 246f, 0.3f), (320f, 253f, 0.5f), (600f, 249f, 0.4f), (900f, 255f, 0.5f)],
        Near: V(0.07f, 0.08f, 0.11f), NearRough: 4f, Towers: false,
        Glows: NoGlows, Lights: NoLights, Lamp: V(0.98f, 0.68f, 0.3f), Seed: 11);

    /// <summary>The first set's foot: dark crags with the hold on the one left of the buttons, its gate and windows lit.</summary>
    internal static readonly Scene HoldCrags = new(
        SkyHigh: (Foot + FootHeight, Ground), SkyLow: (Foot, V(0.13f, 0.14f, 0.21f)), StarChance: 0f,
        Moon: (0f, -9999f, 0f), MoonColour: Vector3.Zero,
        FarPeaks: [(-900f, -318f, 0.5f), (-620f, -305f, 0.6f), (-380f, -322f, 0.5f), (-60f, -310f, 0.55f), (240f, -300f, 0.6f), (520f, -318f, 0.5f), (800f, -306f, 0.6f)],
        Far: V(0.11f, 0.12f, 0.175f), FarLit: V(0.15f, 0.165f, 0.23f), Snow: V(0.3f, 0.33f, 0.42f), SnowAbove: -306f, FarRough: 5f,
        Haze: (-330f, 16f, V(0.17f, 0.19f, 0.26f)),
        NearCrags: [(-980f, -330f, 0.5f), (-640f, -322f, 0.45f), (-460f, -340f, 0.5f), (-190f, -312f, 0.4f), (80f, -342f, 0.45f), (330f, -326f, 0.5f),
            (560f, -338f, 0.5f), (720f, -320f, 0.45f), (1000f, -334f, 0.5f)],
        Near: V(0.045f, 0.05f, 0.072f), NearRough: 5f, Towers: true,
        Glows: [(-190f, -334f, 42f, V(0.36f, 0.2f, 0.08f)), (330f, -336f, 22f, V(0.2f, 0.12f, 0.05f))],
        Lights: [(-190f, -336f, 7f, 11f), (-214f, -312f, 3f, 4f), (-176f, -300f, 3f, 4f), (-160f, -318f, 3f, 4f), (-232f, -326f, 2f, 3f),
            (324f, -334f, 3f, 4f), (344f, -344f, 2f, 3f), (612f, -346f, 2f, 3f), (-560f, -344f, 2f, 3f)],
        Lamp: V(0.98f, 0.68f, 0.3f), Seed: 13);

    /// <summary>The second set's panorama: an ember sky, a blood moon, black crags along the band's foot.</summary>
    internal static readonly Scene EmberSky = new(
        SkyHigh: (ScreenTop, V(0.09f, 0.04f, 0.05f)), SkyLow: (BandFoot, V(0.36f, 0.13f, 0.07f)), StarChance: 2.5f,
        Moon: (380f, 320f, 19f), MoonColour: V(0.93f, 0.46f, 0.22f),
        FarPeaks: [(-980f, 290f, 1.4f), (-760f, 300f, 1.6f), (-560f, 284f, 1.3f), (-400f, 296f, 1.7f), (-230f, 270f, 1.2f), (-90f, 262f, 0.9f),
            (90f, 264f, 0.9f), (240f, 286f, 1.6f), (560f, 298f, 1.5f), (720f, 282f, 1.3f), (900f, 300f, 1.6f), (1060f, 286f, 1.4f)],
        Far: V(0.15f, 0.07f, 0.065f), FarLit: V(0.24f, 0.1f, 0.08f), Snow: V(0.4f, 0.18f, 0.12f), SnowAbove: 284f, FarRough: 7f,
        Haze: (BandFoot + 4f, 14f, V(0.36f, 0.15f, 0.09f)),
        NearCrags: [(-880f, 254f, 1f), (-600f, 250f, 1.1f), (-330f, 256f, 1f), (-20f, 247f, 0.8f), (300f, 255f, 1.1f), (620f, 251f, 1f), (930f, 256f, 1.1f)],
        Near: V(0.05f, 0.03f, 0.035f), NearRough: 6f, Towers: false,
        Glows: NoGlows, Lights: NoLights, Lamp: V(1f, 0.52f, 0.18f), Seed: 29);

    /// <summary>The second set's foot: black crags and the warband's fires between them.</summary>
    internal static readonly Scene EmberCrags = new(
        SkyHigh: (Foot + FootHeight, Ground), SkyLow: (Foot, V(0.2f, 0.08f, 0.06f)), StarChance: 0f,
        Moon: (0f, -9999f, 0f), MoonColour: Vector3.Zero,
        FarPeaks: [(-880f, -312f, 1.1f), (-600f, -302f, 1.2f), (-330f, -318f, 1f), (-40f, -306f, 1.2f), (250f, -298f, 1.3f), (540f, -314f, 1.1f), (820f, -304f, 1.2f)],
        Far: V(0.13f, 0.06f, 0.055f), FarLit: V(0.19f, 0.08f, 0.065f), Snow: V(0.19f, 0.08f, 0.065f), SnowAbove: 999f, FarRough: 6f,
        Haze: (-330f, 16f, V(0.3f, 0.12f, 0.07f)),
        NearCrags: [(-960f, -328f, 0.9f), (-700f, -320f, 1f), (-470f, -336f, 0.9f), (-220f, -322f, 1.1f), (60f, -338f, 0.9f), (330f, -318f, 1f),
            (560f, -334f, 0.9f), (780f, -324f, 1f), (1010f, -332f, 0.9f)],
        Near: V(0.04f, 0.026f, 0.03f), NearRough: 6f, Towers: false,
        Glows: [(200f, -344f, 50f, V(0.45f, 0.16f, 0.04f)), (-360f, -348f, 36f, V(0.34f, 0.12f, 0.03f)), (620f, -350f, 30f, V(0.28f, 0.1f, 0.03f))],
        Lights: [(200f, -346f, 6f, 6f), (-360f, -350f, 4f, 5f), (620f, -352f, 4f, 4f), (-600f, -354f, 3f, 3f), (-20f, -352f, 3f, 3f), (440f, -355f, 3f, 3f)],
        Lamp: V(1f, 0.52f, 0.18f), Seed: 31);

    /// <summary>
    /// Fills the canvas with the scene, column by column. <paramref name="middle"/> is the world height of
    /// the widget's pivot, so the layers are laid out where the screen shows them.
    /// </summary>
    internal static void Paint(PaintCanvas canvas, Scene s, float middle)
    {
        var area = canvas.Area;
        var px = canvas.Pixels;
        int w = canvas.Width, h = canvas.Height;
        float unit = area.UnitsPerPixel;
        var (highY, high) = s.SkyHigh;
        var (lowY, low) = s.SkyLow;
        for (int x = 0; x < w; x++)
        {
            float wx = area.Left + (x + 0.5f) * unit;
            var apex = Vector2.Zero;
            float far = s.FarPeaks.Length > 0 ? Ridge(s.FarPeaks, wx, s.Seed, s.FarRough, out apex) : float.MinValue;
            float near = s.NearCrags.Length > 0 ? Ridge(s.NearCrags, wx, s.Seed + 7, s.NearRough, out _) : float.MinValue;
            if (s.Towers) near = MathF.Max(near, Towers(wx));
            // The shadow's edge runs down from the apex, leaning away from the moon, a little ragged.
            float lean = 0.3f + 0.25f * Noise(apex.X / 50f, s.Seed + 9);
            float snowLine = far - (5f + 6f * Noise(wx / 23f, s.Seed + 3));
            for (int y = 0; y < h; y++)
            {
                float wy = area.Top - (y + 0.5f) * unit + middle;
                // The sky, from its high colour to its low one (at the strip's top exactly the screen's backdrop).
                float up = SmoothStep(lowY, highY, wy);
                var c = Vector3.Lerp(low, high, up);
                // Glows fade out before the top, so the strip meets what lies above it without an edge.
                float glow = 1f - SmoothStep(highY - 28f, highY - 2f, wy);
                if (s.StarChance > 0f) c += Stars(wx, wy, s.Seed, s.StarChance) * up;
                if (s.Moon.R > 0f) c = Moon(c, wx, wy, s, unit);
                foreach (var g in s.Glows) c += g.Colour * Falloff(wx - g.X, wy - g.Y, g.Radius * 2.2f) * 0.45f * glow;
                float cover = Cover(far, wy, unit);
                if (cover > 0f)
                {
                    bool lit = wx < apex.X + lean * (apex.Y - wy) + 4f * (Noise(wy / 7f, s.Seed + 4) - 0.5f);
                    var rock = lit ? s.FarLit : s.Far;
                    rock = Vector3.Lerp(rock, s.Far * 0.85f, Math.Clamp((far - wy) / 40f, 0f, 1f));
                    if (far > s.SnowAbove && wy > snowLine) rock = Vector3.Lerp(rock, s.Snow * (lit ? 1f : 0.62f), Math.Clamp((far - s.SnowAbove) / 14f, 0f, 1f));
                    rock = Vector3.Lerp(rock, s.Haze.Colour, 0.6f * Falloff(0f, wy - s.Haze.Y, s.Haze.Spread));
                    c = Vector3.Lerp(c, rock, cover);
                }
                cover = Cover(near, wy, unit);
                if (cover > 0f)
                {
                    var rock = s.Near * (1f + 0.3f * Math.Clamp((wy - near + 14f) / 14f, 0f, 1f));
                    c = Vector3.Lerp(c, rock, cover);
                }
                foreach (var g in s.Glows) c += g.Colour * Falloff(wx - g.X, wy - g.Y, g.Radius) * 0.8f * glow;
                foreach (var l in s.Lights)
                    if (MathF.Abs(wx - l.X) <= l.W * 0.5f && MathF.Abs(wy - l.Y) <= l.H * 0.5f) c = s.Lamp * (0.85f + 0.15f * Noise(l.X, s.Seed));
                int at = (y * w + x) * 4;
                px[at] = ToByte(c.X);
                px[at + 1] = ToByte(c.Y);
                px[at + 2] = ToByte(c.Z);
                px[at + 3] = 255;
            }
        }
    }

    /// <summary>
    /// The height of a range at <paramref name="x"/>: the highest of its peaks there (each falling away at
    /// its slope), roughened; <paramref name="apex"/> the top of the peak that stands there.
    /// </summary>
    private static float Ridge((float X, float Top, float Slope)[] peaks, float x, int seed, float rough, out Vector2 apex)
    {
        float best = float.MinValue;
        apex = default;
        foreach (var (px, top, slope) in peaks)
        {
            float y = top - slope * MathF.Abs(x - px);
            if (y > best)
            {
                best = y;
                apex = new Vector2(px, top);
            }
        }
        return best + rough * (Noise(x / 17f, seed) - 0.5f) + rough * 0.5f * (Noise(x / 5f, seed + 1) - 0.5f);
    }

    /// <summary>The hold's towers and wall on the crag left of the buttons (a height at <paramref name="x"/>, or far below).</summary>
    private static float Towers(float x)
    {
        float y = -999f;
        void Block(float left, float right, float top)
        {
            if (x >= left && x <= right) y = MathF.Max(y, top);
        }
        Block(-226f, -154f, -312f); // the wall
        Block(-222f, -208f, -300f);
        Block(-181f, -170f, -291f);
        Block(-158f, -150f, -306f);
        // Battlements along the wall.
        if (x >= -208f && x <= -181f && ((int)MathF.Floor((x + 208f) / 3f) & 1) == 0) y = MathF.Max(y, -309f);
        // A slender spire on the high tower.
        if (x >= -176.5f && x <= -174.5f) y = MathF.Max(y, -283f);
        return y;
    }

    /// <summary>How much of the pixel at height <paramref name="y"/> lies under the edge at <paramref name="edge"/> (a smooth edge one pixel wide).</summary>
    private static float Cover(float edge, float y, float unit) => Math.Clamp((edge - y) / unit + 0.5f, 0f, 1f);

    private static Vector3 Moon(Vector3 c, float x, float y, Scene s, float unit)
    {
        var (mx, my, r) = s.Moon;
        float d = MathF.Sqrt((x - mx) * (x - mx) + (y - my) * (y - my));
        c += s.MoonColour * 0.2f * Falloff(d, 0f, r * 3.2f);
        float disc = Math.Clamp((r - d) / unit + 0.5f, 0f, 1f);
        if (disc <= 0f) return c;
        // Darker towards the lower right, with a few soft seas.
        float shade = 1f - 0.18f * Math.Clamp(((x - mx) - (y - my)) / (2f * r) + 0.5f, 0f, 1f);
        float seas = Falloff(x - mx + r * 0.3f, y - my - r * 0.2f, r * 0.45f) + Falloff(x - mx - r * 0.35f, y - my + r * 0.3f, r * 0.35f);
        var face = s.MoonColour * shade * (1f - 0.12f * seas);
        return Vector3.Lerp(c, face, disc);
    }

    /// <summary>A star in about <paramref name="chance"/> of each thousand cells of 3 x 3 interface pixels.</summary>
    private static Vector3 Stars(float x, float y, int seed, float chance)
    {
        int cx = (int)MathF.Floor(x / 3f), cy = (int)MathF.Floor(y / 3f);
        uint hsh = Hash(cx, cy, seed);
        if ((hsh & 1023u) >= chance) return Vector3.Zero;
        float k = 0.15f + 0.5f * ((hsh >> 10) & 255u) / 255f;
        return new Vector3(k, k, k * 1.05f);
    }

    /// <summary>A smooth bump: 1 at the centre, 0 at <paramref name="radius"/> and beyond.</summary>
    private static float Falloff(float dx, float dy, float radius)
    {
        float q = (dx * dx + dy * dy) / (radius * radius);
        if (q >= 1f) return 0f;
        float k = 1f - q;
        return k * k;
    }

    /// <summary>Smooth value noise along one axis, 0..1.</summary>
    private static float Noise(float x, int seed)
    {
        float f = MathF.Floor(x);
        float t = x - f;
        int i = (int)f;
        float a = (Hash(i, 0, seed) & 0xFFFF) / 65535f, b = (Hash(i + 1, 0, seed) & 0xFFFF) / 65535f;
        return a + (b - a) * t * t * (3f - 2f * t);
    }

    private static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>0 at or below <paramref name="a"/>, 1 at or above <paramref name="b"/>, smooth between.</summary>
    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
