using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// The main camera's bloom. The picture is drawn to the screen as usual; what adds light (fire, sparks,
/// magic, heals) is drawn a second time into a quarter-size texture, blurred across and down (as often
/// as the bloom's spread asks) and added over the screen, only over the part of it the glow can reach.
/// The lit ground, tiles and helmets never glow, and a frame with nothing shining costs nothing.
/// Made on first use and remade when the window changes size.
/// </summary>
internal sealed class BloomPass : IDisposable
{
    private const string BrightCode = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            // Faint added light stays as it is drawn; what passes the threshold glows.
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float peak = max(c.r, max(c.g, c.b));
            float k = clamp((peak - threshold) / max(1.0 - threshold, 0.001), 0.0, 1.0);
            finalColor = vec4(c * k, 1.0);
        }
        """;

    private const string BlurCode = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 direction;
        out vec4 finalColor;
        void main()
        {
            // Nine-tap Gaussian folded into five linear taps.
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270;
            c += texture(texture0, fragTexCoord + direction * 1.3846154).rgb * 0.3162162;
            c += texture(texture0, fragTexCoord - direction * 1.3846154).rgb * 0.3162162;
            c += texture(texture0, fragTexCoord + direction * 3.2307692).rgb * 0.0702703;
            c += texture(texture0, fragTexCoord - direction * 3.2307692).rgb * 0.0702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    private const string AddCode = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float intensity;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb * intensity, 1.0); }
        """;

    /// <summary>The glow texture is this many times smaller than the screen on each side.</summary>
    public const int Downscale = 4;

    private Rl.RenderTexture2D _a, _b;
    private Rl.Shader _bright, _blur, _add;
    private int _brightThreshold, _blurDirection, _addIntensity;
    private int _width, _height;
    private bool _shadersReady, _failed;
    private Bloom? _active;

    /// <summary>
    /// How far (screen pixels) the blur carries light past what shines, for a bloom of this spread: the
    /// widest tap of each round, in the small texture's pixels, scaled up to the screen's.
    /// </summary>
    public static float Reach(int spread)
    {
        int rounds = Math.Clamp(spread, 1, 4);
        float texels = 1f;
        for (int i = 0; i < rounds; i++) texels += 3.2307692f * (1f + i) * 2f;
        return texels * Downscale;
    }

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

    /// <summary>Ends the drawing of what shines, blurs it and adds it over <paramref name="area"/> of the screen (pixels).</summary>
    public void End(GuiRect area)
    {
        var bloom = _active;
        if (bloom == null) return;
        _active = null;
        Gfx.DrawRenderBatchActive();
        Gfx.EndTextureMode();

        int qw = _a.Texture.Width, qh = _a.Texture.Height;
        Gfx.DepthTest(false);
        Gfx.ColorBlend(false);
        // Uniforms are set between passes: each pass ends by flushing what it drew.
        Gfx.SetShaderValue(_bright, _brightThreshold, Math.Clamp(bloom.threshold, 0f, 0.99f), Rl.ShaderUniformDataType.Float);
        Into(_b, _a.Texture, _bright);
        int rounds = Math.Clamp(bloom.spread, 1, 4);
        for (int i = 0; i < rounds; i++)
        {
            float step = 1f + i;
            Gfx.SetShaderValue(_blur, _blurDirection, new Vector2(step / qw, 0f), Rl.ShaderUniformDataType.Vec2);
            Into(_a, _b.Texture, _blur);
            Gfx.SetShaderValue(_blur, _blurDirection, new Vector2(0f, step / qh), Rl.ShaderUniformDataType.Vec2);
            Into(_b, _a.Texture, _blur);
        }
        Gfx.ColorBlend(true);

        // Added over the screen, only where it can reach: the rest of the picture is not read or written.
        float x0 = Math.Clamp(MathF.Floor(area.X), 0f, _width), y0 = Math.Clamp(MathF.Floor(area.Y), 0f, _height);
        float x1 = Math.Clamp(MathF.Ceiling(area.XMax), 0f, _width), y1 = Math.Clamp(MathF.Ceiling(area.YMax), 0f, _height);
        if (x1 <= x0 || y1 <= y0) return;
        float sx = (float)qw / _width, sy = (float)qh / _height;
        Gfx.SetShaderValue(_add, _addIntensity, Math.Clamp(bloom.intensity, 0f, 3f), Rl.ShaderUniformDataType.Float);
        Gfx.BeginBlendMode(Rl.BlendMode.Additive);
        Gfx.BeginShaderMode(_add);
        // The texture's rows run bottom up: its part under the area is found from the bottom.
        var source = new Rl.Rectangle(x0 * sx, (_height - y0) * sy, (x1 - x0) * sx, -(y1 - y0) * sy);
        Gfx.DrawTexturePro(_b.Texture, source, new Rl.Rectangle(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0f, new Rl.Color(255, 255, 255, 255));
        Gfx.EndShaderMode();
        Gfx.EndBlendMode();
    }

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
        _bright = Gfx.LoadShaderFromMemory(null, BrightCode);
        _blur = Gfx.LoadShaderFromMemory(null, BlurCode);
        _add = Gfx.LoadShaderFromMemory(null, AddCode);
        uint fallback = Rlgl.GetShaderIdDefault();
        if (!RL.IsShaderValid(_bright) || !RL.IsShaderValid(_blur) || !RL.IsShaderValid(_add)
            || _bright.Id == fallback || _blur.Id == fallback || _add.Id == fallback)
        {
            _failed = true;
            Log.Write("Error - the bloom's shaders did not compile; drawing without bloom");
            return false;
        }
        _brightThreshold = RL.GetShaderLocation(_bright, "threshold");
        _blurDirection = RL.GetShaderLocation(_blur, "direction");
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
            RL.UnloadShader(_bright);
            RL.UnloadShader(_blur);
            RL.UnloadShader(_add);
        }
    }
}
