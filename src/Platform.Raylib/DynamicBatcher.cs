using System.Numerics;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Merges what moves: every frame the visible moving renderers that share a material go into one mesh
/// and are drawn at once. Lit ones keep their vertices as they are and the shader places each part
/// from its rows (<see cref="LitShader.DrawParts"/>), so a figure's moving parts cost no vertex work
/// here; the rest (or all, where that shader cannot be made) are moved into place on the CPU, the
/// buffers refilled in place. A material with one such renderer draws it as it is.
/// </summary>
internal sealed class DynamicBatcher : IDisposable
{
    private const long IdleFrames = 600;

    private sealed class Group
    {
        public BatchKey Key;
        public Color Color;
        public readonly List<Part> Parts = new();
        public readonly List<BatchMesh> Meshes = new();
        public long LastFrame = -1;
    }

    private readonly record struct Part(BatchSource Source, Matrix4x4 World, Raylib_cs.Mesh Gpu, float Depth) : IBatchPart;

    private readonly Dictionary<BatchKey, Group> _groups = new();
    private readonly List<Group> _all = new();
    private long _frame;

    public void Begin(long frame) => _frame = frame;

    /// <summary>
    /// Takes a moving renderer; <paramref name="group"/> is the caller's memory of the group it went into
    /// last, taken again while the key is the same instead of looking the key up.
    /// </summary>
    public void Add(BatchKey key, Color color, BatchSource source, in Matrix4x4 world, Raylib_cs.Mesh gpu, float depth, ref object? group)
    {
        // The groups stay as long as the batcher: one remembered under the same key is the table's.
        if (group is not Group g || g.Key != key)
        {
            if (!_groups.TryGetValue(key, out g!))
            {
                g = new Group { Key = key, Color = color };
                _groups[key] = g;
                _all.Add(g);
            }
            group = g;
        }
        if (g.LastFrame != _frame)
        {
            g.LastFrame = _frame;
            g.Parts.Clear();
        }
        g.Parts.Add(new Part(source, world, gpu, depth));
    }

    /// <summary>Merges the frame's groups into the draws; <paramref name="shaderPlaces"/> when the shader can place lit parts.</summary>
    public void Emit(List<OpaqueDraw> draws, bool shaderPlaces)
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
                draws.Add(new OpaqueDraw { Depth = depth, Gpu = gpu, World = world, Color = g.Color, Lit = g.Key.Lit, SmallFacets = g.Key.SmallFacets, Blended = g.Key.Blended });
                continue;
            }
            bool placed = shaderPlaces && g.Key.Lit;
            int used = 0, first = 0, vertices = 0;
            float near = float.MaxValue;
            for (int i = 0; i <= g.Parts.Count; i++)
            {
                // Parts go into a mesh while they fit; the same run of parts lands in the same mesh each frame.
                if (i < g.Parts.Count && (i == first
                    || (vertices + g.Parts[i].Source.Positions.Length <= BatchMesh.MaxVertices && (!placed || i - first < LitShader.MaxParts))))
                {
                    vertices += g.Parts[i].Source.Positions.Length;
                    near = MathF.Min(near, g.Parts[i].Depth);
                    continue;
                }
                if (used == g.Meshes.Count) g.Meshes.Add(new BatchMesh());
                var mesh = g.Meshes[used++];
                // Figures that stood still since the last frame keep what the mesh holds: no refill; parts
                // that only moved (a figure's breathing and swing) are moved in place.
                if (mesh.PartsPlaced == placed && mesh.HoldsShapes(g.Parts, first, i - first)) mesh.Move(g.Parts, first, i - first);
                else
                {
                    mesh.Clear(placed);
                    for (int k = first; k < i; k++) mesh.Append(g.Parts[k].Source, g.Parts[k].World);
                    mesh.Keep(g.Parts, first, i - first);
                    mesh.Commit();
                }
                if (mesh.IndexCount > 0)
                    draws.Add(new OpaqueDraw
                    {
                        Depth = near, Gpu = mesh.Gpu, World = Matrix4x4.Identity, Color = g.Color, Lit = g.Key.Lit, Parts = placed ? mesh : null,
                        SmallFacets = g.Key.SmallFacets, Blended = g.Key.Blended,
                    });
                first = i;
                vertices = i < g.Parts.Count ? g.Parts[i].Source.Positions.Length : 0;
                near = i < g.Parts.Count ? g.Parts[i].Depth : float.MaxValue;
            }
        }
    }

    public void Dispose()
    {
        foreach (var g in _all)
            foreach (var m in g.Meshes) m.Dispose();
        _all.Clear();
        _groups.Clear();
    }
}
