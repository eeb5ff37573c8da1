using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// A large still receiver (the board, the land round it) cut in two by where the shadow map's casters
/// can throw a shadow: the triangles a shadow may touch are drawn looking the map up, the rest in full
/// sun without it. Two GPU copies of its vertices, uploaded once; when the casters move only the two
/// index lists change. A software renderer pays for the lookup on every pixel it shades, and most of a
/// board lies where no figure's shadow falls.
/// </summary>
internal sealed class ReceiverSplit : IDisposable
{
    /// <summary>What it was cut from (a merged mesh or a mesh's laid-out source), its version then and where it stood.</summary>
    public object? From;
    public int Version;
    public Matrix4x4 World;
    public long Seen;
    /// <summary>It could not be cut (see <see cref="Fill"/>): drawn whole.</summary>
    public bool Failed;

    // World positions (the engine's space) to tell the triangles apart by, and the indices (Raylib's winding).
    private Vector3[] _positions = [];
    private int[] _indices = [];
    private bool[] _reached = [];
    private ushort[] _near = [], _far = [];
    private Rl.Mesh _shadowed, _sunlit;
    private bool _uploaded;
    private int _reachVersion = -1;

    /// <summary>Triangles a shadow may fall on, after the last <see cref="Cut"/>.</summary>
    public int Reached { get; private set; }

    public int Triangles => _indices.Length / 3;

    /// <summary>The triangles a shadow may fall on (look the map up), and the rest (full sun).</summary>
    public Rl.Mesh Shadowed => _shadowed;
    public Rl.Mesh Sunlit => _sunlit;

    /// <summary>
    /// Takes the receiver's vertices in Raylib's mirrored space with the world applied, and its indices;
    /// false, and nothing kept, when it cannot be drawn this way.
    /// </summary>
    public bool Fill(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Rl.Color> colors, ReadOnlySpan<int> indices)
    {
        Unload();
        int n = positions.Length, count = indices.Length - indices.Length % 3;
        if (n == 0 || n > ushort.MaxValue || normals.Length != n || colors.Length != n || count == 0) return false;
        foreach (int k in indices[..count])
            if ((uint)k >= (uint)n) return false;
        _positions = new Vector3[n];
        for (int i = 0; i < n; i++) _positions[i] = new Vector3(positions[i].X, positions[i].Y, -positions[i].Z);
        _indices = indices[..count].ToArray();
        _reached = new bool[count / 3];
        _near = new ushort[count];
        _far = new ushort[count];
        _shadowed = Upload(positions, normals, colors, count);
        _sunlit = Upload(positions, normals, colors, count);
        _uploaded = true;
        _reachVersion = -1;
        Reached = Triangles;
        return true;
    }

    private static Rl.Mesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Rl.Color> colors, int count)
    {
        var gpu = new Rl.Mesh(positions.Length, count / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        positions.CopyTo(gpu.VerticesAs<Vector3>());
        normals.CopyTo(gpu.NormalsAs<Vector3>());
        colors.CopyTo(gpu.ColorsAs<Rl.Color>());
        gpu.TexCoordsAs<Vector2>().Clear();
        gpu.IndicesAs<ushort>().Clear();
        // Raylib's copy stays: a recorded frame reads the vertices from it, and each cut rewrites its indices.
        RL.UploadMesh(ref gpu, true);
        return gpu;
    }

    /// <summary>Sorts the triangles by the map's casters, when the map changed since; the index lists go up only when the sort did.</summary>
    public void Cut(ShadowReach reach)
    {
        if (!_uploaded || _reachVersion == reach.Version) return;
        _reachVersion = reach.Version;
        var next = _spare.Length == Triangles ? _spare : _spare = new bool[Triangles];
        Reached = reach.Mark(_positions, _indices, next);
        // While the figures stand, a map drawn again sorts them as before.
        if (_listsMade && next.AsSpan().SequenceEqual(_reached)) return;
        (_reached, _spare) = (next, _reached);
        int near = 0, far = 0;
        for (int t = 0; t < _reached.Length; t++)
        {
            var into = _reached[t] ? _near : _far;
            ref int at = ref _reached[t] ? ref near : ref far;
            into[at] = (ushort)_indices[t * 3];
            into[at + 1] = (ushort)_indices[t * 3 + 1];
            into[at + 2] = (ushort)_indices[t * 3 + 2];
            at += 3;
        }
        Write(ref _shadowed, _near, near);
        Write(ref _sunlit, _far, far);
        _listsMade = true;
    }

    private bool _listsMade;
    private bool[] _spare = [];

    private static unsafe void Write(ref Rl.Mesh gpu, ushort[] indices, int count)
    {
        if (count > 0)
        {
            indices.AsSpan(0, count).CopyTo(new Span<ushort>(gpu.Indices, count));
            RL.UpdateMeshBuffer(gpu, 6, (ReadOnlySpan<ushort>)indices.AsSpan(0, count), 0);
        }
        gpu.TriangleCount = count / 3;
    }

    private void Unload()
    {
        if (!_uploaded) return;
        RL.UnloadMesh(_shadowed);
        RL.UnloadMesh(_sunlit);
        _uploaded = false;
        _listsMade = false;
    }

    public void Dispose() => Unload();
}
