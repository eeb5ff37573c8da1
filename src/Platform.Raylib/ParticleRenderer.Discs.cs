using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

// Discs (the markers under the units: hundreds in a crowd, each a blended quad over its tile) are
// worked out per pixel from their quad's corners instead of read from the disc picture: a software
// renderer pays for a filtered texture read on every pixel, and the sum costs less than the read.
// The same curve as the picture, so the same look.
internal sealed partial class ParticleRenderer
{
    private const string DiscVertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord * 2.0 - 1.0;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Even to DiscEdge of the radius, then a soft rim to nothing at the radius: DiscAlpha's curve.
    private const string DiscFragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float r = length(fragTexCoord);
            finalColor = vec4(fragColor.rgb, fragColor.a * (1.0 - smoothstep(0.72, 1.0, r)));
        }
        """;

    /// <summary>Where a disc's even middle ends and its rim begins, as a share of its radius.</summary>
    internal const float DiscEdge = 0.72f;

    /// <summary>A disc's alpha at <paramref name="r"/> of its radius out: the picture's and the shader's.</summary>
    internal static float DiscAlpha(float r) => 1f - Smooth(DiscEdge, 1f, r);

    private Rl.Shader _discShader;
    private int _discMade; // 0 not yet, 1 made, -1 failed to compile: discs are read from their picture

    /// <summary>Whether discs are drawn with their own shader (made on first use).</summary>
    private bool DiscShaderReady()
    {
        if (_discMade == 0)
        {
            _discShader = Gfx.LoadShaderFromMemory(DiscVertexCode, DiscFragmentCode);
            _discMade = RL.IsShaderValid(_discShader) && _discShader.Id != Rl.Rlgl.GetShaderIdDefault() ? 1 : -1;
            if (_discMade < 0) Log.Write("Warning - the disc shader did not compile; discs are drawn from their picture");
        }
        return _discMade > 0;
    }

    /// <summary>
    /// Turns the disc shader on or off for the next system, as it is a disc or not; consecutive discs
    /// share one switch (each switch sends what is queued). Answers whether it is on now.
    /// </summary>
    private bool DiscsFor(ParticleSystem ps, bool on)
    {
        bool disc = ps.spot == ParticleSpot.Disc && DiscShaderReady();
        if (disc == on) return on;
        if (disc) Gfx.BeginShaderMode(_discShader);
        else Gfx.EndShaderMode();
        return disc;
    }

    private void DisposeDiscs()
    {
        if (_discMade > 0) RL.UnloadShader(_discShader);
        _discMade = 0;
    }
}
