using System.Numerics;
using System.Runtime.InteropServices;

namespace Hexmarch.Platform.RaylibHost;

// Under a shadow map, a large still receiver is drawn in two: what a shadow can fall on with the map,
// the rest in full sun (see ReceiverSplit).
internal sealed partial class OpaquePass
{
    /// <summary>Still receivers of at least this many triangles are cut by where shadows can fall.</summary>
    internal const int SplitFromTriangles = 256;

    private readonly Dictionary<uint, ReceiverSplit> _splits = new();
    private readonly Dictionary<uint, (BatchSource? Source, Matrix4x4 World, long Frame)> _alone = new();
    private readonly List<uint> _goneSplits = new();

    // The still squares are rebuilt a few a frame as they settle, and each rebuild may change any of
    // them: merged receivers are cut once the squares have stood a while. One cut is made a frame at
    // most, so a scene's first shadowed frames do not all fall on one.
    private const int SettledFrames = 30;
    private int _rebuildsSeen = -1;
    private long _settledFrom, _lastFill = -1;

    /// <summary>Notes a mesh drawn alone that stands still, so that it can be cut by where shadows fall.</summary>
    private void NoteAlone(in Raylib_cs.Mesh gpu, BatchSource source, in Matrix4x4 world)
    {
        if (gpu.TriangleCount < SplitFromTriangles) return;
        // One mesh standing in two places this frame is cut for neither: a cut holds one place.
        if (_alone.TryGetValue(gpu.VaoId, out var seen) && seen.Frame == _frame && (seen.Source != source || seen.World != world))
            _alone[gpu.VaoId] = (null, world, _frame);
        else _alone[gpu.VaoId] = (source, world, _frame);
    }

    /// <summary>This frame's cut of a still receiver the map may shadow; null when it is not cut.</summary>
    private ReceiverSplit? SplitOf(in OpaqueDraw d)
    {
        if (_reach == null || !d.Lit || d.SmallFacets || d.Gpu.TriangleCount < SplitFromTriangles) return null;
        uint vao = d.Gpu.VaoId;
        object from;
        int version;
        Matrix4x4 world;
        BatchMesh? merged = null;
        if (_alone.TryGetValue(vao, out var alone) && alone.Frame == _frame)
        {
            if (alone.Source == null) return null;
            (from, version, world) = (alone.Source, alone.Source.Version, alone.World);
        }
        else
        {
            if (_static.Rebuilds != _rebuildsSeen) (_rebuildsSeen, _settledFrom) = (_static.Rebuilds, _frame + SettledFrames);
            if (_frame < _settledFrom || (merged = _static.MeshOf(d.Gpu)) == null) return null;
            (from, version, world) = (merged, _static.Rebuilds, Matrix4x4.Identity);
        }
        if (!_splits.TryGetValue(vao, out var split))
        {
            split = new ReceiverSplit();
            _splits[vao] = split;
        }
        split.Seen = _frame;
        if (!ReferenceEquals(split.From, from) || split.Version != version || split.World != world)
        {
            if (_lastFill == _frame) return null;
            _lastFill = _frame;
            (split.From, split.Version, split.World) = (from, version, world);
            // One that cannot be cut is drawn whole, and not tried again while it stays as it is.
            split.Failed = !(merged != null ? FillMerged(split, merged) : FillAlone(split, (BatchSource)from, world));
        }
        if (split.Failed) return null;
        split.Cut(_reach);
        return split;
    }

    private static bool FillMerged(ReceiverSplit split, BatchMesh mesh)
    {
        var m = mesh.Snapshot();
        if (m.Indices == null) return false;
        var indices = new int[m.Indices.Length];
        for (int i = 0; i < indices.Length; i++) indices[i] = m.Indices[i];
        return split.Fill(MemoryMarshal.Cast<float, Vector3>(m.Positions), MemoryMarshal.Cast<float, Vector3>(m.Normals),
            MemoryMarshal.Cast<byte, Raylib_cs.Color>(m.Colors), indices);
    }

    private static bool FillAlone(ReceiverSplit split, BatchSource source, in Matrix4x4 world)
    {
        int n = source.Positions.Length;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        Matrix4x4 normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(source.Positions[i], world);
            positions[i] = new Vector3(p.X, p.Y, -p.Z);
            var q = Vector3.TransformNormal(source.Normals[i], normalMatrix);
            float len = q.Length();
            if (len > 1e-12f) q /= len;
            normals[i] = new Vector3(q.X, q.Y, -q.Z);
        }
        return split.Fill(positions, normals, source.Colors, source.Indices);
    }

    // Cuts of receivers no longer drawn are let go of with the rest.
    private void ForgetSplits()
    {
        _goneSplits.Clear();
        foreach (var (vao, split) in _splits)
            if (_frame - split.Seen > IdleFrames) _goneSplits.Add(vao);
        foreach (var vao in _goneSplits)
        {
            _splits.Remove(vao, out var split);
            split?.Dispose();
        }
        _goneSplits.Clear();
        foreach (var (vao, alone) in _alone)
            if (_frame - alone.Frame > IdleFrames) _goneSplits.Add(vao);
        foreach (var vao in _goneSplits) _alone.Remove(vao);
    }

    private void DisposeSplits()
    {
        foreach (var split in _splits.Values) split.Dispose();
        _splits.Clear();
        _alone.Clear();
    }
}
