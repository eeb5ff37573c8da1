using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// The shadow map's moving casters (figures breathing and swinging), merged as the opaque pass merges
/// them: a few meshes whose vertices stay in their parts' own space, each part placed by the depth
/// shader from its rows, so a figure of a dozen parts is one draw instead of twelve.
/// </summary>
internal sealed partial class ShadowPass
{
    private const string PartsDepthVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform vec4 parts[MAX_PARTS * 6];
        uniform mat4 mvp;
        void main()
        {
            int k = int(vertexTexCoord.x + 0.5) * 6;
            vec4 at = vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(dot(parts[k], at), dot(parts[k + 1], at), dot(parts[k + 2], at), 1.0);
        }
        """;

    private readonly record struct Mover(BatchSource Source, Matrix4x4 World) : IBatchPart;

    private readonly Dictionary<Mesh, (BatchSource Source, long Seen)> _sources = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mover> _movers = new();
    private readonly List<BatchMesh> _moverMeshes = new();
    private readonly List<Mesh> _goneSources = new();
    private Rl.Material _partsMaterial;
    private int _partsRows = -1;
    private bool _partsTried, _partsReady;

    /// <summary>Draws a moving caster alone when its mesh cannot be merged; else keeps it for <see cref="DrawMovers"/>.</summary>
    private bool Merged(Mesh mesh, in Matrix4x4 world, long frame)
    {
        if (!EnsurePartsShader()) return false;
        if (!_sources.TryGetValue(mesh, out var entry)) entry = (new BatchSource(), frame);
        var s = entry.Source;
        s.Refresh(mesh);
        _sources[mesh] = (s, frame);
        if (!s.Mergeable) return false;
        _movers.Add(new Mover(s, world));
        return true;
    }

    /// <summary>Merges this frame's movers and draws them into the bound depth target (its view already set).</summary>
    private int DrawMovers()
    {
        int used = 0, first = 0, vertices = 0;
        for (int i = 0; i <= _movers.Count; i++)
        {
            if (i < _movers.Count && (i == first
                || (vertices + _movers[i].Source.Positions.Length <= BatchMesh.MaxVertices && i - first < LitShader.MaxParts)))
            {
                vertices += _movers[i].Source.Positions.Length;
                continue;
            }
            if (i == first) break;
            if (used == _moverMeshes.Count) _moverMeshes.Add(new BatchMesh());
            var mesh = _moverMeshes[used++];
            // The same run of parts lands in the same mesh each frame: only their rows change.
            if (mesh.PartsPlaced && mesh.HoldsShapes(_movers, first, i - first)) mesh.Move(_movers, first, i - first);
            else
            {
                mesh.Clear(partsPlaced: true);
                for (int k = first; k < i; k++) mesh.Append(_movers[k].Source, _movers[k].World);
                mesh.Keep(_movers, first, i - first);
                mesh.Commit();
            }
            if (mesh.IndexCount > 0)
            {
                Gfx.SetShaderValueV(_partsMaterial.Shader, _partsRows, mesh.Rows, Rl.ShaderUniformDataType.Vec4, mesh.PartCount * PartPlacement.RowsPerPart);
                Gfx.DrawMesh(mesh.Gpu, _partsMaterial, Matrix4x4.Identity);
            }
            first = i;
            vertices = i < _movers.Count ? _movers[i].Source.Positions.Length : 0;
        }
        return used;
    }

    /// <summary>Lets go, now and then, of the laid-out meshes no caster used for a while.</summary>
    private void ForgetSources(long frame)
    {
        if (frame % 600 != 0) return;
        _goneSources.Clear();
        foreach (var (mesh, entry) in _sources)
            if (frame - entry.Seen > 600) _goneSources.Add(mesh);
        foreach (var mesh in _goneSources) _sources.Remove(mesh);
        _goneSources.Clear();
    }

    private bool EnsurePartsShader()
    {
        if (_partsTried) return _partsReady;
        _partsTried = true;
        var shader = Gfx.LoadShaderFromMemory("#version 330\n#define MAX_PARTS " + LitShader.MaxParts + "\n" + PartsDepthVertex, DepthFragment);
        if (!RL.IsShaderValid(shader) || shader.Id == Rl.Rlgl.GetShaderIdDefault())
        {
            Log.Write("Note - the shadow map's shader that places a figure's parts did not compile here; moving casters are drawn one by one");
            return false;
        }
        _partsRows = RL.GetShaderLocation(shader, "parts");
        if (_partsRows < 0)
        {
            RL.UnloadShader(shader);
            return false;
        }
        _partsMaterial = RL.LoadMaterialDefault();
        _partsMaterial.Shader = shader;
        _partsReady = true;
        return true;
    }

    private void DisposeMovers()
    {
        foreach (var m in _moverMeshes) m.Dispose();
        _moverMeshes.Clear();
        if (_partsReady) RL.UnloadMaterial(_partsMaterial);
        _partsReady = false;
    }
}
