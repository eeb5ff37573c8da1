using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// The main camera's bloom: the camera draws into a texture; its bright parts (where the glow mask in its
/// alpha says light was added: fire, sparks, magic) are taken into a quarter-size
/// texture, blurred across and down (as often as the bloom's spread asks), and the picture is put on the
/// screen with the glow added over it. Made on first use and remade when the window changes size.
/// </summary>
internal sealed class BloomPass : IDisposable
{
    private const string BrightCode = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            // Four taps: the quarter-size copy does not shimmer as the view moves.
            vec4 s = texture(texture0, fragTexCoord + texel * vec2(-1.0, -1.0))
                   + texture(texture0, fragTexCoord + texel * vec2(1.0, -1.0))
                   + texture(texture0, fragTexCoord + texel * vec2(-1.0, 1.0))
                   + texture(texture0, fragTexCoord + texel * vec2(1.0, 1.0));
            s *= 0.25;
            vec3 c = s.rgb;
            // Alpha is the glow mask: only added light wrote it.
            float mask = clamp(s.a * 3.0, 0.0, 1.0);
            float peak = max(c.r, max(c.g, c.b));
            float k = max(peak - threshold, 0.0) / max(1.0 - threshold, 0.001);
            finalColor = vec4(c * k * mask, 1.0);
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

    private const string CompositeCode = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D glow;
        uniform float intensity;
        out vec4 finalColor;
        void main()
        {
            // The picture and its glow in one pass over the screen.
            finalColor = vec4(texture(texture0, fragTexCoord).rgb + texture(glow, fragTexCoord).rgb * intensity, 1.0);
        }
        """;

    private Rl.RenderTexture2D _scene, _a, _b;
    private Rl.Shader _bright, _blur, _composite;
    private int _brightTexel, _brightThreshold, _blurDirection, _compositeGlow, _compositeIntensity;
    private int _width, _height;
    private bool _shadersReady, _failed;
    private Bloom? _active;

    /// <summary>Starts drawing the camera into the bloom's texture; false (draw as usual) without a bloom or when it cannot be made.</summary>
    public bool Begin(Bloom? bloom)
    {
        _active = null;
        if (bloom == null || _failed) return false;
        int w = Math.Max(1, RL.GetRenderWidth()), h = Math.Max(1, RL.GetRenderHeight());
        if (!EnsureShaders() || !EnsureTargets(w, h)) return false;
        _active = bloom;
        Gfx.DrawRenderBatchActive();
        Gfx.BeginTextureMode(_scene);
        return true;
    }

    /// <summary>Ends the camera's drawing and puts the picture with its glow on the screen.</summary>
    public void End()
    {
        var bloom = _active;
        if (bloom == null) return;
        _active = null;
        Gfx.EndTextureMode();

        int qw = _a.Texture.Width, qh = _a.Texture.Height;
        Gfx.DepthTest(false);
        Gfx.ColorBlend(false);
        // Uniforms are set between passes: each pass ends by flushing what it drew.
        Gfx.SetShaderValue(_bright, _brightTexel, new Vector2(1f / _width, 1f / _height), Rl.ShaderUniformDataType.Vec2);
        Gfx.SetShaderValue(_bright, _brightThreshold, Math.Clamp(bloom.threshold, 0f, 0.99f), Rl.ShaderUniformDataType.Float);
        Into(_a, _scene.Texture, _bright);
        int rounds = Math.Clamp(bloom.spread, 1, 4);
        for (int i = 0; i < rounds; i++)
        {
            float step = 1f + i;
            Gfx.SetShaderValue(_blur, _blurDirection, new Vector2(step / qw, 0f), Rl.ShaderUniformDataType.Vec2);
            Into(_b, _a.Texture, _blur);
            Gfx.SetShaderValue(_blur, _blurDirection, new Vector2(0f, step / qh), Rl.ShaderUniformDataType.Vec2);
            Into(_a, _b.Texture, _blur);
        }

        // The picture as drawn with the glow added, in one pass.
        Gfx.SetShaderValue(_composite, _compositeIntensity, Math.Clamp(bloom.intensity, 0f, 2f), Rl.ShaderUniformDataType.Float);
        Gfx.BeginShaderMode(_composite);
        Gfx.SetShaderValueTexture(_composite, _compositeGlow, _a.Texture);
        Gfx.DrawTexturePro(_scene.Texture, new Rl.Rectangle(0, 0, _width, -_height), new Rl.Rectangle(0, 0, _width, _height), Vector2.Zero, 0f,
            new Rl.Color(255, 255, 255, 255));
        Gfx.EndShaderMode();
        // Back as the 3D mode left things: blending on, depth testing off (the interface draws next).
        Gfx.ColorBlend(true);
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
        _composite = Gfx.LoadShaderFromMemory(null, CompositeCode);
        uint fallback = Rlgl.GetShaderIdDefault();
        if (!RL.IsShaderValid(_bright) || !RL.IsShaderValid(_blur) || !RL.IsShaderValid(_composite)
            || _bright.Id == fallback || _blur.Id == fallback || _composite.Id == fallback)
        {
            _failed = true;
            Log.Write("Error - the bloom's shaders did not compile; drawing without bloom");
            return false;
        }
        _brightTexel = RL.GetShaderLocation(_bright, "texel");
        _brightThreshold = RL.GetShaderLocation(_bright, "threshold");
        _blurDirection = RL.GetShaderLocation(_blur, "direction");
        _compositeGlow = RL.GetShaderLocation(_composite, "glow");
        _compositeIntensity = RL.GetShaderLocation(_composite, "intensity");
        _shadersReady = true;
        return true;
    }

    private bool EnsureTargets(int w, int h)
    {
        if (w == _width && h == _height) return true;
        UnloadTargets();
        _scene = Gfx.LoadRenderTexture(w, h);
        _a = Gfx.LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
        _b = Gfx.LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
        if (!RL.IsRenderTextureValid(_scene) || !RL.IsRenderTextureValid(_a) || !RL.IsRenderTextureValid(_b))
        {
            UnloadTargets();
            _failed = true;
            Log.Write("Error - the bloom's textures could not be made; drawing without bloom");
            return false;
        }
        // The picture is copied pixel for pixel; the small glow is stretched smoothly.
        Gfx.SetTextureFilter(_scene.Texture, Rl.TextureFilter.Point);
        Gfx.SetTextureFilter(_a.Texture, Rl.TextureFilter.Bilinear);
        Gfx.SetTextureFilter(_b.Texture, Rl.TextureFilter.Bilinear);
        (_width, _height) = (w, h);
        return true;
    }

    private void UnloadTargets()
    {
        if (_width == 0) return;
        Gfx.UnloadRenderTexture(_scene);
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
            RL.UnloadShader(_composite);
        }
    }
}
