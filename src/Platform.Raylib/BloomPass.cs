using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// The main camera's bloom. What adds light (fire, sparks, magic, heals) is drawn first into a
/// texture an eighth of the screen across and blurred across and down in one pass (as wide as the bloom's spread asks); the picture
/// is then drawn to the screen as usual and the glow added over it, only over the parts it can reach.
/// The lit ground, tiles and helmets never glow, and a frame with nothing shining costs nothing.
/// Made on first use and remade when the window changes size.
/// </summary>
internal sealed class BloomPass : IDisposable
{
    // One blur across and down at once: the 13-tap Gaussian folded into linear taps on both axes, its
    // steps widened by the spread, with its faint outer pair (a fiftieth of the weight) left out and the
    // rest scaled to one. Every tap keeps only what passes the threshold. A software renderer pays for
    // every change of target and waits on each texture drawn just before it is read: one pass, not two.
    private const string BlurCode = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float threshold;
        out vec4 finalColor;
        const float offsets[5] = float[](-3.2941176, -1.4117647, 0.0, 1.4117647, 3.2941176);
        const float weights[5] = float[](0.0964742, 0.3032048, 0.2006522, 0.3032048, 0.0964742);
        vec3 tap(vec2 at)
        {
            vec3 c = texture(texture0, at).rgb;
            float peak = max(c.r, max(c.g, c.b));
            return c * clamp((peak - threshold) / max(1.0 - threshold, 0.001), 0.0, 1.0);
        }
        void main()
        {
            vec3 c = vec3(0.0);
            for (int j = 0; j < 5; j++)
            {
                vec3 row = vec3(0.0);
                for (int i = 0; i < 5; i++) row += tap(fragTexCoord + vec2(offsets[i], offsets[j]) * texel) * weights[i];
                c += row * weights[j];
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    private const string AddCode = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float intensity;
        out vec4 finalColor;
        void main()
        {
            // Eased towards a ceiling: a faint halo is added nearly as it is, while a field of fire
            // (a Fire Storm fills a screen's worth of the glow) never washes what it covers out to white.
            vec3 g = texture(texture0, fragTexCoord).rgb * intensity;
            finalColor = vec4(g / (1.0 + g * 1.6), 1.0);
        }
        """;

    /// <summary>
    /// The glow texture is this many times smaller than the screen on each side: a software renderer pays
    /// for every texture lookup, and a halo is soft enough to be drawn this coarse and stretched.
    /// </summary>
    public const int Downscale = 8;

    private Rl.RenderTexture2D _a, _b;
    private Rl.Shader _blur, _add;
    private int _blurThreshold, _blurTexel, _addIntensity;
    private int _width, _height;
    private bool _shadersReady, _failed;
    private Bloom? _active;

    /// <summary>
    /// How far (screen pixels) the blur carries light past what shines, for a bloom of this spread: the
    /// widest tap and its bilinear neighbour, in the small texture's pixels, scaled up to the screen's.
    /// </summary>
    public static float Reach(int spread)
    {
        return (1f + (OuterTap + 1f) * Step(spread)) * Downscale;
    }

    // The widest tap's offset, in steps.
    private const float OuterTap = 3.2941176f;

    /// <summary>Starts drawing what shines into the glow texture; false (no glow this frame) without a bloom or when it cannot be made.</summary>
    public bool Begin(Bloom? bloom)
    {
        _active = null;
        if (bloom == null || _failed) return false;
        int w = Math.Max(1, RL.GetRenderWidth()), h = Math.Max(1, RL.GetRenderHeight());
        if (!EnsureShaders() || !EnsureTargets(w, h)) return false;
        _active = bloom;
        Gfx.DrawRenderBatchActive();
        Gfx.BeginTextureMode(_a);
        Gfx.ClearBackground(new Rl.Color(0, 0, 0, 255));
        return true;
    }

    /// <summary>Ends the drawing of what shines and blurs it, ready for <see cref="Add"/>.</summary>
    public void Blur()
    {
        var bloom = _active;
        if (bloom == null) return;
        Gfx.DrawRenderBatchActive();
        Gfx.EndTextureMode();

        float step = Step(bloom.spread);
        Gfx.DepthTest(false);
        Gfx.ColorBlend(false);
        Gfx.SetShaderValue(_blur, _blurThreshold, Math.Clamp(bloom.threshold, 0f, 0.99f), Rl.ShaderUniformDataType.Float);
        Gfx.SetShaderValue(_blur, _blurTexel, new Vector2(step / _a.Texture.Width, step / _a.Texture.Height), Rl.ShaderUniformDataType.Vec2);
        Into(_b, _a.Texture, _blur);
        Gfx.ColorBlend(true);
    }

    /// <summary>
    /// Adds the blurred glow over the screen, only over <paramref name="areas"/> (screen pixels) widened by
    /// <paramref name="reach"/>: the rest of the picture is not read or written.
    /// </summary>
    public void Add(IReadOnlyList<GuiRect> areas, float reach)
    {
        var bloom = _active;
        if (bloom == null) return;
        _active = null;
        int qw = _a.Texture.Width, qh = _a.Texture.Height;
        float sx = (float)qw / _width, sy = (float)qh / _height;
        Gfx.DepthTest(false);
        Gfx.SetShaderValue(_add, _addIntensity, Math.Clamp(bloom.intensity, 0f, 3f), Rl.ShaderUniformDataType.Float);
        Gfx.BeginBlendMode(Rl.BlendMode.Additive);
        Gfx.BeginShaderMode(_add);
        // Widened, areas may come to overlap: each pixel must get the glow once. Cut into pieces that cover
        // just their union (not the box round two that overlap), so no pixel far from all of them is read.
        _widened.Clear();
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            _widened.Add(new GuiRect(a.X - reach, a.Y - reach, a.Width + reach * 2f, a.Height + reach * 2f));
        }
        PixelAreas.Disjoint(_widened, _width, _height, _covered, _cuts);
        foreach (var area in _covered)
        {
            float x0 = area.X, y0 = area.Y, x1 = area.XMax, y1 = area.YMax;
            // The texture's rows run bottom up: its part under the area is found from the bottom. A
            // negative height flips the source, and the draw then starts it that height further on,
            // so its start is the area's bottom row, not its top.
            var source = new Rl.Rectangle(x0 * sx, (_height - y1) * sy, (x1 - x0) * sx, -(y1 - y0) * sy);
            Gfx.DrawTexturePro(_b.Texture, source, new Rl.Rectangle(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0f, new Rl.Color(255, 255, 255, 255));
        }
        Gfx.EndShaderMode();
        Gfx.EndBlendMode();
    }

    private readonly List<GuiRect> _widened = new(), _covered = new(), _cuts = new();

    /// <summary>Texels between the blur's taps for a bloom's spread (1 to 4): a wider spread, a wider halo.</summary>
    private static float Step(int spread) => 0.5f + 0.5f * Math.Clamp(spread, 1, 4);

    private static void Into(Rl.RenderTexture2D target, Rl.Texture2D source, Rl.Shader shader)
    {
        Gfx.BeginTextureMode(target);
        Gfx.BeginShaderMode(shader);
        Gfx.DrawTexturePro(source, new Rl.Rectangle(0, 0, source.Width, -source.Height),
            new Rl.Rectangle(0, 0, target.Texture.Width, target.Texture.Height), Vector2.Zero, 0f, new Rl.Color(255, 255, 255, 255));
        Gfx.EndShaderMode();
        Gfx.EndTextureMode();
    }

    private bool EnsureShaders()
    {
        if (_shadersReady) return true;
        _blur = Gfx.LoadShaderFromMemory(null, BlurCode);
        _add = Gfx.LoadShaderFromMemory(null, AddCode);
        uint fallback = Rlgl.GetShaderIdDefault();
        if (!RL.IsShaderValid(_blur) || !RL.IsShaderValid(_add) || _blur.Id == fallback || _add.Id == fallback)
        {
            _failed = true;
            Log.Write("Error - the bloom's shaders did not compile; drawing without bloom");
            return false;
        }
        _blurThreshold = RL.GetShaderLocation(_blur, "threshold");
        _blurTexel = RL.GetShaderLocation(_blur, "texel");
        _addIntensity = RL.GetShaderLocation(_add, "intensity");
        _shadersReady = true;
        return true;
    }

    private bool EnsureTargets(int w, int h)
    {
        if (w == _width && h == _height) return true;
        UnloadTargets();
        int qw = Math.Max(1, w / Downscale), qh = Math.Max(1, h / Downscale);
        _a = Gfx.LoadRenderTexture(qw, qh);
        _b = Gfx.LoadRenderTexture(qw, qh);
        if (!RL.IsRenderTextureValid(_a) || !RL.IsRenderTextureValid(_b))
        {
            UnloadTargets();
            _failed = true;
            Log.Write("Error - the bloom's textures could not be made; drawing without bloom");
            return false;
        }
        // The small glow is stretched smoothly.
        Gfx.SetTextureFilter(_a.Texture, Rl.TextureFilter.Bilinear);
        Gfx.SetTextureFilter(_b.Texture, Rl.TextureFilter.Bilinear);
        (_width, _height) = (w, h);
        return true;
    }

    private void UnloadTargets()
    {
        if (_width == 0) return;
        Gfx.UnloadRenderTexture(_a);
        Gfx.UnloadRenderTexture(_b);
        _width = _height = 0;
    }

    public void Dispose()
    {
        UnloadTargets();
        if (_shadersReady)
        {
            RL.UnloadShader(_blur);
            RL.UnloadShader(_add);
        }
    }
}
