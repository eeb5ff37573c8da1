using System.Numerics;
using Rl = Raylib_cs;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// The current variant's twins, made on first use and handed this frame's scene: one that places a
/// merged mesh's moving parts from their rows, and under a shadow map one that looks the map up per
/// vertex. A software renderer pays the map's filtered lookup and two more values to carry across the
/// triangle on every pixel; figures, props and leaves have facets a few pixels across, where a lookup
/// at each corner blended over the facet looks the same and leaves the pixels as cheap as without
/// shadows. The board and the ground, of big facets, keep the lookup per pixel.
/// </summary>
internal sealed partial class LitShader
{
    private readonly HashSet<int> _failedTwins = new();
    private bool _twinNoted;
    private Program? _currentVertex, _currentPartsVertex, _currentSunlit;

    /// <summary>Under a shadow map, the current variant's twin without it (the sun lights all over, as where the map is clear); null without a map.</summary>
    private Program? SunlitTwin()
    {
        if (!Valid || (_current.Flags & ShadowFlag) == 0) return null;
        return _currentSunlit ??= Twin(_current.Flags & ~ShadowFlag, quiet: true);
    }

    /// <summary>The current variant's twin placing merged parts; null when it cannot be compiled here.</summary>
    private Program? PartsTwin()
    {
        if (!Valid) return null;
        return _currentParts ??= Twin(_current.Flags | PartsFlag, quiet: false);
    }

    /// <summary>Under a shadow map, the twin placing merged parts that looks the map up per vertex; else, or where it cannot be made, the one per pixel.</summary>
    private Program? PartsVertexTwin()
    {
        if (!Valid || (_current.Flags & ShadowFlag) == 0) return PartsTwin();
        return (_currentPartsVertex ??= Twin(_current.Flags | PartsFlag | VertexShadowFlag, quiet: true)) ?? PartsTwin();
    }

    /// <summary>Under a shadow map, the current variant's twin that looks it up per vertex; null without a map or where it cannot be compiled.</summary>
    private Program? VertexTwin()
    {
        if (!Valid || (_current.Flags & ShadowFlag) == 0) return null;
        return _currentVertex ??= Twin(_current.Flags | VertexShadowFlag, quiet: false);
    }

    private Program? Twin(int flags, bool quiet)
    {
        var c = _current;
        int key = Key(flags, c.Dirs, c.Locals);
        if (!_programs.TryGetValue(key, out var twin))
        {
            if (_failedTwins.Contains(key)) return null;
            twin = Compile(flags, c.Dirs, c.Locals);
            if (!twin.Valid)
            {
                _failedTwins.Add(key);
                // Said once: the next frame's variants would fail the same way.
                if (!quiet && !_twinNoted)
                {
                    _twinNoted = true;
                    Log.Write((flags & PartsFlag) != 0
                        ? "Note - the scene shader that places a figure's parts did not compile here; moving figures are placed on the CPU"
                        : "Note - the scene shader that shadows per vertex did not compile here; small facets are shadowed per pixel");
                }
                return null;
            }
            _programs[key] = twin;
        }
        Upload(twin);
        return twin;
    }

    /// <summary>Whether this frame's variant can place merged parts (see <see cref="DrawParts"/>).</summary>
    public bool CanDrawParts => PartsTwin() != null;

    /// <summary>
    /// Draws a lit merged mesh whose vertices stay in their parts' own space, each carrying its part's
    /// number in its first texture coordinate: the shader places them from <paramref name="rows"/>
    /// (<see cref="PartPlacement"/>, <see cref="PartPlacement.RowsPerPart"/> a part). False, and nothing
    /// drawn, when it cannot.
    /// </summary>
    public unsafe bool DrawParts(Rl.Mesh mesh, Color color, Vector4[] rows, int parts, bool smallFacets = false)
    {
        var twin = smallFacets ? PartsVertexTwin() : PartsTwin();
        if (twin == null || parts < 1 || parts > MaxParts || rows.Length < parts * PartPlacement.RowsPerPart) return false;
        var material = _material;
        material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = GlSpace.ToRl(color);
        material.Shader = twin.Shader;
        ForgetLitAfterRecording();
        if (twin.LastLit != 1)
        {
            Gfx.SetShaderValue(twin.Shader, twin.Lit, 1, Rl.ShaderUniformDataType.Int);
            twin.LastLit = 1;
        }
        Gfx.SetShaderValueV(twin.Shader, twin.Parts, rows, Rl.ShaderUniformDataType.Vec4, parts * PartPlacement.RowsPerPart);
        Gfx.DrawMesh(mesh, material, Matrix4x4.Identity);
        return true;
    }
}
