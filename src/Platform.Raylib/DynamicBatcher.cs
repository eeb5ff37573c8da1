using System.Numerics;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Merges what moves: every frame the visible moving renderers that share a material are moved into
/// one mesh on the CPU (its buffers refilled in place) and drawn once. A material with one such
/// renderer draws it as it is.
/// </summary>
internal sealed class DynamicBatcher : IDisposable
{
    private const long IdleFrames = 600;

    private sealed class Group
    {
        public BatchKey Key;
        public Color Color;
        public readonly List<(BatchSource Source, Matrix4x4 World, Raylib_cs.Mesh Gpu, float Depth)> Parts = new();
        public readonly List<BatchMesh> Meshes = new();
        public long LastFrame = -1;
    }

    private readonly Dictionary<BatchKey, Group> _groups = new();
    private readonly List<Group> _all = new();
    private long _frame;

    public void Begin(long frame) => _frame = frame;

    public void Add(BatchKey key, Color color, BatchSource source, in Matrix4x4 world, Raylib_cs.Mesh gpu, float depth)
    {
        if (!_groups.TryGetValue(key, out var g))
        {
            g = new Group { Key = key, Color = color };
            _groups[key] = g;
            _all.Add(g);
        }
        if (g.LastFrame != _frame)
        {
            g.LastFrame = _frame;
            g.Parts.Clear();
        }
        g.Parts.Add((source, world, gpu, depth));
    }

    public void Emit(List<OpaqueDraw> draws)
    {
        for (int gi = 0; gi < _all.Count; gi++)
        {
            var g = _all[gi];
            if (g.LastFrame != _frame)
            {
                if (_frame - g.LastFrame > IdleFrames && g.Meshes.Count > 0)
                {
                    foreach (var m in g.Meshes) m.Dispose();
                    g.Meshes.Clear();
                }
                continue;
            }
            if (g.Parts.Count == 1)
            {
                var (_, world, gpu, depth) = g.Parts[0];
                draws.Add(new OpaqueDraw { Depth = depth, Gpu = gpu, World = world, Color = g.Color, Lit = g.Key.Lit });
                continue;
            }
            int used = 0;
            BatchMesh? current = null;
            float near = float.MaxValue;
            foreach (var (source, world, _, depth) in g.Parts)
            {
                if (current == null || !current.Fits(source))
                {
                    if (current != null) Flush(draws, g, current, near);
                    if (used == g.Meshes.Count) g.Meshes.Add(new BatchMesh());
                    current = g.Meshes[used++];
                    current.Clear();
                    near = float.MaxValue;
                }
                current.Append(source, world);
                near = MathF.Min(near, depth);
            }
            if (current != null) Flush(draws, g, current, near);
        }
    }

    private static void Flush(List<OpaqueDraw> draws, Group g, BatchMesh mesh, float depth)
    {
        mesh.Commit();
        if (mesh.IndexCount == 0) return;
        // Sorted by its nearest part: what it hides is drawn after it.
        draws.Add(new OpaqueDraw { Depth = depth, Gpu = mesh.Gpu, World = Matrix4x4.Identity, Color = g.Color, Lit = g.Key.Lit });
    }

    public void Dispose()
    {
        foreach (var g in _all)
            foreach (var m in g.Meshes) m.Dispose();
        _all.Clear();
        _groups.Clear();
    }
}
