using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.BattleUi;

// The menus' backdrop: a dusk march-land (a glow low in the sky, far blue ridges, a dark wooded ridge and
// the plain before it), painted once into a few square pictures that stand side by side behind the menus.
// Drawn like any other picture, so a menu frame costs what its flat backdrop did.
public static partial class GameIcons
{
    /// <summary>The backdrop's pictures, left to right; each is shown <see cref="BackdropTileWidth"/> wide and the screen's height tall.</summary>
    public static readonly string[] BackdropTiles = ["MenuBackdrop0", "MenuBackdrop1", "MenuBackdrop2"];
    /// <summary>Interface pixels each tile covers across, and the height all of them cover.</summary>
    public const float BackdropTileWidth = 600f, BackdropHeight = 720f;

    /// <summary>Where the land is dark enough under a menu: the colour a tile shows before it is painted.</summary>
    public static readonly Color BackdropGround = new(0.08f, 0.09f, 0.12f);

    /// <summary>Defines the backdrop's tiles.</summary>
    public static void DefineBackdrop()
    {
        for (int i = 0; i < BackdropTiles.Length; i++)
        {
            float left = (i - BackdropTiles.Length / 2f) * BackdropTileWidth;
            Icons.Define(BackdropTiles[i], new IconPicture { Background = BackdropGround, Layer = new BackdropLayer(left, left + BackdropTileWidth) });
        }
    }
}

/// <summary>
/// One tile of the menus' land: the strip from <c>left</c> to <c>right</c> interface pixels (0 the screen's
/// middle) of a scene <see cref="GameIcons.BackdropHeight"/> tall, painted into its square so that, stretched
/// to the strip's shape, the land keeps its proportions. Its own data only: painted on a worker thread.
/// </summary>
public sealed class BackdropLayer(float left, float right) : IconLayer
{
    // Heights from the top of the screen, in interface pixels.
    private const float Horizon = 470f;
    private static readonly Vector3 SkyTop = new(0.07f, 0.08f, 0.13f), SkyLow = new(0.24f, 0.17f, 0.17f), Glow = new(0.55f, 0.33f, 0.18f);
    private static readonly Vector3 FarRidge = new(0.17f, 0.175f, 0.24f), MidRidge = new(0.095f, 0.1f, 0.135f);
    private static readonly Vector3 Woods = new(0.06f, 0.068f, 0.09f), Plain = new(0.085f, 0.09f, 0.11f), PlainNear = new(0.05f, 0.055f, 0.07f);
    private static readonly Vector3 HexLine = new(0.42f, 0.33f, 0.18f);
    private const float Sqrt3 = 1.7320508f;

    /// <summary>
    /// How much of a hex's edge lies at a point of the plain (0 to 1): the plain seen in perspective from
    /// above the middle of the screen, a dozen hexes across the screen's foot, their edges about a pixel wide.
    /// </summary>
    private static float HexEdge(float x, float y)
    {
        const float size = 34f, width = 1.6f;
        float depth = 37000f / MathF.Max(1f, y - (Horizon - 6f));
        float gx = x * depth / 520f, gz = depth + 40f;
        // flat-topped hexes: the nearest centre by rounding the cube coordinates
        float q = 2f / 3f * gx / size, r = (-gx / 3f + Sqrt3 / 3f * gz) / size, sc = -q - r;
        float rq = MathF.Round(q), rr = MathF.Round(r), rs = MathF.Round(sc);
        float dq = MathF.Abs(rq - q), dr = MathF.Abs(rr - r), ds = MathF.Abs(rs - sc);
        if (dq > dr && dq > ds) rq = -rr - rs;
        else if (dr > ds) rr = -rq - rs;
        float cx = size * 1.5f * rq, cz = size * Sqrt3 * (rr + rq / 2f);
        float lx = MathF.Abs(gx - cx), lz = MathF.Abs(gz - cz);
        float inner = size * Sqrt3 / 2f, reach = MathF.Max(lz, lz / 2f + lx * Sqrt3 / 2f);
        float edge = inner - reach; // ground units inside the nearest edge
        // the line keeps about a pixel's width however far the hex lies
        float w = MathF.Max(width, depth / 520f * 1.4f);
        return (1f - Smooth(edge / w)) * MathF.Exp(-depth / 1400f);
    }

    public override void Paint(Span<Vector4> pixels, int size)
    {
        float h = GameIcons.BackdropHeight;
        for (int px = 0; px < size; px++)
        {
            float x = left + (px + 0.5f) / size * (right - left);
            float far = FarLine(x), mid = MidLine(x), wood = WoodsLine(x, mid);
            for (int py = 0; py < size; py++)
            {
                float y = (py + 0.5f) / size * h;
                Vector3 c;
                if (y < wood) c = Sky(x, y, far, mid);
                else if (y < Horizon) c = Vector3.Lerp(Woods, MidRidge, 0.25f * Smooth((Horizon - y) / 40f));
                else
                {
                    // the plain: lighter at the foot of the ridge, darker toward the viewer, a field of hexes
                    // drawn on it in faint gold, fading out into the distance
                    float t = Math.Clamp((y - Horizon) / (h - Horizon), 0f, 1f);
                    c = Vector3.Lerp(Plain, PlainNear, MathF.Sqrt(t));
                    c = Vector3.Lerp(c, HexLine, 0.32f * HexEdge(x, y) * Smooth((y - Horizon) / 70f));
                }
                // a soft vignette keeps the eye on the middle, where the menus stand
                float vx = x / 900f, vy = (y - h * 0.45f) / h;
                c *= 1f - 0.35f * Math.Clamp(vx * vx * 0.8f + vy * vy * 1.2f, 0f, 1f);
                pixels[py * size + px] = new Vector4(c, 1f);
            }
        }
    }

    private static Vector3 Sky(float x, float y, float far, float mid)
    {
        // a dusk sky: dark above, warm low down, the glow of a set sun right of the middle
        float t = Math.Clamp(y / Horizon, 0f, 1f);
        var c = Vector3.Lerp(SkyTop, SkyLow, t * t);
        float dx = (x - 170f) / 520f, dy = (y - Horizon + 40f) / 190f;
        c += Glow * (0.65f * MathF.Exp(-(dx * dx + dy * dy) * 2.2f));
        if (y >= far)
        {
            // the far ridges, hazed toward the sky's colour near their tops
            float haze = Math.Clamp((y - far) / 90f, 0f, 1f);
            c = Vector3.Lerp(Vector3.Lerp(c, FarRidge, 0.55f), FarRidge, haze);
        }
        if (y >= mid) c = Vector3.Lerp(MidRidge, Woods, Math.Clamp((y - mid) / 60f, 0f, 1f));
        return c;
    }

    /// <summary>The top of the far ridges: broad peaks with smaller ones on their flanks.</summary>
    private static float FarLine(float x) =>
        350f - 62f * Peaks(x * 0.0042f + 1.3f) - 26f * MathF.Sin(x * 0.011f + 0.7f) - 9f * MathF.Sin(x * 0.037f + 2.1f);

    /// <summary>The top of the nearer ridge.</summary>
    private static float MidLine(float x) => 418f - 26f * MathF.Sin(x * 0.0061f + 2.4f) - 12f * MathF.Sin(x * 0.019f + 0.3f) - 4f * MathF.Sin(x * 0.061f);

    /// <summary>The nearer ridge with a line of pines along it: tapering tips at an uneven step.</summary>
    private static float WoodsLine(float x, float mid)
    {
        const float step = 17f;
        float top = mid + 6f;
        float cell = MathF.Floor(x / step);
        for (float k = cell - 1f; k <= cell + 1f; k++)
        {
            float seed = Hash(k);
            if (seed < 0.22f) continue; // gaps in the woods
            float at = (k + 0.5f + (Hash(k + 71f) - 0.5f) * 0.6f) * step;
            float tall = 16f + 30f * Hash(k + 13f), half = tall * 0.3f;
            float d = MathF.Abs(x - at);
            if (d >= half) continue;
            float tip = MidLine(at) + 6f - tall * (1f - d / half);
            top = MathF.Min(top, tip);
        }
        return top;
    }

    private static float Peaks(float t)
    {
        float s = MathF.Sin(t);
        return MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.7f) * 0.5f + 0.5f;
    }

    private static float Hash(float k)
    {
        float v = MathF.Sin(k * 127.1f + 311.7f) * 43758.547f;
        return v - MathF.Floor(v);
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
