using System.Numerics;
using Rl = Raylib_cs;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// The blended meshes, far to near. Neighbours in that order that look alike (same blending, lighting
/// and colour: the move tiles of a selected hero, say) are merged into one mesh and drawn at once, in
/// the same order: within one draw the triangles blend one after another as they were appended, so the
/// picture is that of the draws one by one, overlapping or not. One blend mode holds across a run of
/// draws that share it.
/// </summary>
internal sealed partial class SceneRenderer
{
    private readonly record struct BlendedDraw(float Depth, Mesh Mesh, Rl.Mesh Gpu, Matrix4x4 World, Color Color, bool Lit, bool Additive);

    private readonly record struct BlendedPart(BatchSource Source, Matrix4x4 World) : IBatchPart;

    private sealed class BlendedRun
    {
        public readonly BatchMesh Mesh = new();
        public long Used;
    }

    private const long BlendedIdleFrames = 600;

    private readonly List<BlendedPart> _runParts = new();
    // One merged mesh per run, handed out in the frame's order: the same runs land in the same meshes
    // each frame, and those that stood still are not refilled.
    private readonly List<BlendedRun> _runs = new();
    private int _runsUsed;
    private readonly Dictionary<Mesh, (BatchSource Source, long Seen)> _blendedSources = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _goneSources = new();

    private void AddBlended(float depth, Mesh mesh, Rl.Mesh gpu, in Matrix4x4 world, Material mat)
    {
        bool additive = mat.shader.Blend == ShaderBlend.Additive;
        _blended.Add(new BlendedDraw(depth, mesh, gpu, world, additive ? DoubleTint(mat.DrawColor) : mat.DrawColor, mat.shader.Lit, additive));
    }

    /// <summary>Draws the frame's blended meshes far to near; answers the draws made and their triangles.</summary>
    private (int Draws, long Triangles) DrawBlended()
    {
        if (_blended.Count == 0) return (0, 0);
        _blended.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        Gfx.DrawRenderBatchActive();
        Gfx.DepthMask(false);
        int draws = 0;
        long triangles = 0;
        bool? additiveMode = null;
        int n = _blended.Count;
        for (int i = 0; i < n;)
        {
            var first = _blended[i];
            int end = i + 1;
            if (BlendedSource(first.Mesh) is { } source)
            {
                int vertices = source.Positions.Length;
                while (end < n && SameLook(first, _blended[end]) && BlendedSource(_blended[end].Mesh) is { } next
                    && vertices + next.Positions.Length <= BatchMesh.MaxVertices)
                {
                    vertices += next.Positions.Length;
                    end++;
                }
            }
            if (additiveMode != first.Additive)
            {
                if (additiveMode != null) Gfx.EndBlendMode();
                Gfx.BeginBlendMode(first.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
                additiveMode = first.Additive;
            }
            if (end - i == 1)
            {
                _shader.Draw(first.Gpu, first.World, first.Color, first.Lit);
                triangles += first.Gpu.TriangleCount;
            }
            else
            {
                var mesh = Merge(i, end);
                _shader.Draw(mesh.Gpu, Matrix4x4.Identity, first.Color, first.Lit);
                triangles += mesh.Gpu.TriangleCount;
            }
            draws++;
            i = end;
        }
        if (additiveMode != null) Gfx.EndBlendMode();
        Gfx.DepthMask(true);
        return (draws, triangles);
    }

    private static bool SameLook(in BlendedDraw a, in BlendedDraw b) => a.Additive == b.Additive && a.Lit == b.Lit && a.Color == b.Color;

    /// <summary>The entries from <paramref name="from"/> to <paramref name="to"/> (each mergeable) in one mesh, in their order.</summary>
    private BatchMesh Merge(int from, int to)
    {
        _runParts.Clear();
        for (int k = from; k < to; k++) _runParts.Add(new BlendedPart(_blendedSources[_blended[k].Mesh].Source, _blended[k].World));
        if (_runsUsed == _runs.Count) _runs.Add(new BlendedRun());
        var run = _runs[_runsUsed++];
        run.Used = _frame;
        var mesh = run.Mesh;
        int count = _runParts.Count;
        // Tiles lit again and again in the same places hold what the mesh has: nothing is refilled.
        if (!mesh.PartsPlaced && mesh.HoldsShapes(_runParts, 0, count)) mesh.Move(_runParts, 0, count);
        else
        {
            mesh.Clear();
            foreach (var p in _runParts) mesh.Append(p.Source, p.World);
            mesh.Keep(_runParts, 0, count);
            mesh.Commit();
        }
        return mesh;
    }

    // A mesh laid out for merging, or none when it cannot be (no normal per corner, too many corners).
    private BatchSource? BlendedSource(Mesh mesh)
    {
        if (!_blendedSources.TryGetValue(mesh, out var entry)) entry = (new BatchSource(), _frame);
        var s = entry.Source;
        s.Refresh(mesh);
        _blendedSources[mesh] = (s, _frame);
        return s.Mergeable ? s : null;
    }

    /// <summary>Once in a while: meshes no longer drawn blended are let go of, and merged meshes no run used lately.</summary>
    private void ForgetIdleBlended()
    {
        _goneSources.Clear();
        foreach (var (mesh, entry) in _blendedSources)
            if (_frame - entry.Seen > BlendedIdleFrames) _goneSources.Add(mesh);
        foreach (var mesh in _goneSources) _blendedSources.Remove(mesh);
        _goneSources.Clear();
        while (_runs.Count > 0 && _frame - _runs[^1].Used > BlendedIdleFrames)
        {
            _runs[^1].Mesh.Dispose();
            _runs.RemoveAt(_runs.Count - 1);
        }
    }

    private void DisposeBlended()
    {
        foreach (var run in _runs) run.Mesh.Dispose();
        _runs.Clear();
        _blendedSources.Clear();
    }
}
