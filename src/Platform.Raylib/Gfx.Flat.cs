using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

internal static partial class Gfx
{
    // Raylib's shader samples its one white pixel for every pixel of a panel, bar or box and multiplies
    // by it; a software renderer pays for that texture read on every pixel. Untextured shapes drawn
    // under Raylib's own shader take this one instead (the unlit meshes' vertex stage, a fragment stage
    // that passes the colour on): the same colours, bit for bit, without the read.
    private const string FlatFragmentCode = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private static Rl.Shader _flat;
    private static int _flatMade; // 0 not yet, 1 made, -1 failed to compile: shapes keep Raylib's shader
    private static bool _flatOn;
    private static int _shaderModes; // shaders begun by callers and not yet ended: shapes then draw with theirs

    /// <summary>Whether untextured shapes draw with the flat shader just now (it stays on until something textured comes).</summary>
    public static bool FlatOn => _flatOn;

    /// <summary>
    /// Before an untextured shape: switches to the flat shader unless a caller's own shader is on. The
    /// switch sends what is queued; consecutive shapes share it.
    /// </summary>
    private static void Shapes()
    {
        if (_flatOn || _shaderModes > 0) return;
        if (_flatMade == 0)
        {
            _flat = LoadShaderFromMemory(LitShader.UnlitVertexCode, FlatFragmentCode);
            _flatMade = RL.IsShaderValid(_flat) && _flat.Id != Rl.Rlgl.GetShaderIdDefault() ? 1 : -1;
            if (_flatMade < 0) Log.Write("Warning - the flat shape shader did not compile; shapes draw with Raylib's shader");
        }
        if (_flatMade < 0) return;
        RL.BeginShaderMode(_flat);
        if (_rec != null) _rec.Out.Step(DrawCode.BeginShader, Shader(_rec, _flat));
        _flatOn = true;
    }

    /// <summary>Before anything that reads a texture or changes the pass: back to Raylib's shader.</summary>
    private static void Pictures()
    {
        if (!_flatOn) return;
        _flatOn = false;
        RL.EndShaderMode();
        _rec?.Out.Step(DrawCode.EndShader);
    }

    /// <summary>The frame is done: no shader of ours is left on for the next one (or for a recording's end).</summary>
    public static void EndShapes() => Pictures();

    /// <summary>Starts a run of untextured immediate-mode primitives (a panel's fill and edge) with the flat shader.</summary>
    public static void BeginShape(Rl.DrawMode mode)
    {
        Shapes();
        SetTexture(Rl.Rlgl.GetTextureIdDefault());
        Rl.Rlgl.Begin(mode);
        _rec?.Out.Step(DrawCode.Begin, (int)mode);
    }
}
