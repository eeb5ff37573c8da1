using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// An engine mesh laid out once for merging: mirrored winding, colours as bytes. Rebuilt when the
/// mesh's version changes; meshes without a normal per vertex are not merged (they are drawn alone).
/// </summary>
internal sealed class BatchSource
{
    public Vector3[] Positions = [];
    public Vector3[] Normals = [];
    public Rl.Color[] Colors = [];
    public int[] Indices = [];
    public int Version = -1;
    /// <summary>Middle of the mesh's box, in its own space.</summary>
    public Vector3 Centre;
    /// <summary>Half the diagonal of the mesh's box, in its own space.</summary>
    public float Reach;
    /// <summary>The area of the mesh's largest triangle, in its own space.</summary>
    public float LargestFacet;
    /// <summary>Some corner's colour is less than fully opaque: drawn with blending, as it always was.</summary>
    public bool Translucent;

    public bool Mergeable => Positions.Length > 0 && Positions.Length <= BatchMesh.MaxVertices;

    public static bool CanMerge(Mesh mesh) =>
        mesh.normals.Length == mesh.vertices.Length && mesh.vertices.Length <= BatchMesh.MaxVertices
        && (mesh.colors == null || mesh.colors.Length == mesh.vertices.Length);

    /// <summary>Lays the mesh out again when its version changed since; one that cannot be merged is left empty.</summary>
    public void Refresh(Mesh mesh)
    {
        if (Version == mesh.Version) return;
        if (CanMerge(mesh)) Fill(mesh);
        else
        {
            Positions = [];
            Version = mesh.Version;
        }
    }

    public void Fill(Mesh mesh)
    {
        Version = mesh.Version;
        int n = mesh.vertices.Length;
        // The mesh's own arrays, only read here: a change to them bumps its version, which fills this again.
        Positions = mesh.vertices;
        if (n > 0)
        {
            Vector3 lo = Positions[0], hi = Positions[0];
            foreach (var p in Positions)
            {
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            Centre = (lo + hi) * 0.5f;
            Reach = (hi - lo).Length() * 0.5f;
        }
        Normals = mesh.normals;
        Colors = new Rl.Color[n];
        var white = new Rl.Color(255, 255, 255, 255);
        Translucent = false;
        for (int i = 0; i < n; i++)
        {
            Colors[i] = mesh.colors != null ? GlSpace.ToRl(mesh.colors[i]) : white;
            Translucent |= Colors[i].A < 255;
        }
        // Mirroring z turns the winding round: the last two corners of every triangle swap.
        var t = mesh.triangles;
        Indices = new int[t.Length - t.Length % 3];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Indices[i] = t[i];
            Indices[i + 1] = t[i + 2];
            Indices[i + 2] = t[i + 1];
        }
        LargestFacet = Facets.Largest(Positions, t);
    }
}

/// <summary>One mesh of a merge: its laid-out source and where it stands.</summary>
internal interface IBatchPart
{
    BatchSource Source { get; }
    Matrix4x4 World { get; }
}

/// <summary>
/// Several meshes drawn as one: a GPU mesh with room to spare, refilled in place (no new buffers while
/// what it holds fits). Moved into place on the CPU, it is in Raylib's mirrored space with the world
/// already applied and draws with the identity matrix; with <see cref="PartsPlaced"/>, its vertices stay
/// in their parts' own space and the shader places each part from its rows.
/// </summary>
internal sealed class BatchMesh : IDisposable
{
    /// <summary>Raylib's indices are 16-bit.</summary>
    public const int MaxVertices = ushort.MaxValue;

    private Vector3[] _pos = new Vector3[256];
    private Vector3[] _nrm = new Vector3[256];
    private Rl.Color[] _col = new Rl.Color[256];
    private Vector2[] _uv = new Vector2[256];
    private ushort[] _idx = new ushort[768];
    private Rl.Mesh _gpu;
    private int _gpuVertices, _gpuIndices;
    private bool _uploaded;
    private Vector3 _min, _max;

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public Rl.Mesh Gpu => _gpu;
    /// <summary>Centre of what the mesh holds, in the engine's space (its vertices are in Raylib's mirrored one); no box is kept while the shader places the parts.</summary>
    public Vector3 Centre => (_min + _max) * 0.5f;
    public float Radius => (_max - _min).Length() * 0.5f;

    /// <summary>
    /// Whether the shader places the parts (<see cref="LitShader.DrawParts"/>): the vertices stay in
    /// each part's own space with the part's number in their first texture coordinate, and a move only
    /// changes <see cref="Rows"/>. Chosen when the mesh is cleared for filling.
    /// </summary>
    public bool PartsPlaced { get; private set; }

    // Made when the mesh first holds placed parts (a still square of the field never does).
    private Vector4[] _rows = [];
    private int _parts;

    /// <summary>Where each part stands, <see cref="PartPlacement.RowsPerPart"/> rows a part, while <see cref="PartsPlaced"/>.</summary>
    public Vector4[] Rows => _rows;

    /// <summary>Parts appended since the mesh was cleared.</summary>
    public int PartCount => _parts;

    /// <summary>What the mesh was last filled from: each part's source, its version, its world and its first vertex.</summary>
    private readonly List<(BatchSource Source, int Version, Matrix4x4 World, int At)> _held = new();

    /// <summary>Whether the mesh holds these parts in this order, unchanged but perhaps moved: then only where they stand changes.</summary>
    public bool HoldsShapes<T>(List<T> parts, int first, int count) where T : IBatchPart
    {
        if (!_uploaded || _held.Count != count) return false;
        for (int i = 0; i < count; i++)
        {
            var p = parts[first + i];
            var h = _held[i];
            if (!ReferenceEquals(h.Source, p.Source) || h.Version != p.Source.Version) return false;
        }
        return true;
    }

    /// <summary>Remembers the parts just appended, for <see cref="HoldsShapes"/> and <see cref="Move"/>.</summary>
    public void Keep<T>(List<T> parts, int first, int count) where T : IBatchPart
    {
        _held.Clear();
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            var p = parts[first + i];
            _held.Add((p.Source, p.Source.Version, p.World, at));
            at += p.Source.Positions.Length;
        }
    }

    /// <summary>
    /// Moves the parts that moved (the mesh holds their shapes, <see cref="HoldsShapes"/>): placed by the
    /// shader, only their rows change; else their positions and normals are worked out again and only
    /// that stretch of those two buffers goes to the GPU; colours, texture coordinates and indices stay
    /// as they are. The box grows to hold where the parts are now (a moving mesh is not culled by it).
    /// </summary>
    public void Move<T>(List<T> parts, int first, int count) where T : IBatchPart
    {
        if (PartsPlaced)
        {
            for (int i = 0; i < count; i++)
            {
                var h = _held[i];
                var world = parts[first + i].World;
                if (h.World == world) continue;
                PartPlacement.Write(world, _rows.AsSpan(i * PartPlacement.RowsPerPart, PartPlacement.RowsPerPart));
                _held[i] = (h.Source, h.Version, world, h.At);
            }
            return;
        }
        int lo = int.MaxValue, hi = 0, turnedLo = int.MaxValue, turnedHi = 0;
        for (int i = 0; i < count; i++)
        {
            var p = parts[first + i];
            var h = _held[i];
            if (h.World == p.World) continue;
            var world = p.World;
            // A part carried along without turning or scaling (a figure's bob) keeps its normals.
            bool turned = !SameTurnAndScale(h.World, world);
            Place(p.Source, world, h.At, updateRest: false, normals: turned);
            _held[i] = (h.Source, h.Version, world, h.At);
            int end = h.At + p.Source.Positions.Length;
            lo = Math.Min(lo, h.At);
            hi = Math.Max(hi, end);
            if (!turned) continue;
            turnedLo = Math.Min(turnedLo, h.At);
            turnedHi = Math.Max(turnedHi, end);
        }
        if (lo >= hi) return;
        RL.UpdateMeshBuffer(_gpu, 0, (ReadOnlySpan<Vector3>)_pos.AsSpan(lo, hi - lo), lo * 12);
        if (turnedLo < turnedHi)
            RL.UpdateMeshBuffer(_gpu, 2, (ReadOnlySpan<Vector3>)_nrm.AsSpan(turnedLo, turnedHi - turnedLo), turnedLo * 12);
    }

    // The normals depend on the upper 3 x 3 alone: equal there, they come out the same.
    private static bool SameTurnAndScale(in Matrix4x4 a, in Matrix4x4 b) =>
        a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 && a.M14 == b.M14
        && a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23 && a.M24 == b.M24
        && a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33 && a.M34 == b.M34
        && a.M44 == b.M44;

    /// <summary>Empties the mesh for filling; <paramref name="partsPlaced"/> says who places the parts (see <see cref="PartsPlaced"/>).</summary>
    public void Clear(bool partsPlaced = false)
    {
        PartsPlaced = partsPlaced;
        if (partsPlaced && _rows.Length == 0) _rows = new Vector4[LitShader.MaxParts * PartPlacement.RowsPerPart];
        _parts = 0;
        _held.Clear();
        VertexCount = 0;
        IndexCount = 0;
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
    }

    public bool Fits(BatchSource s) => VertexCount + s.Positions.Length <= MaxVertices;

    /// <summary>
    /// Adds a mesh under an engine world matrix (row vectors); the caller checked <see cref="Fits"/> (and,
    /// placing parts, keeps to <see cref="LitShader.MaxParts"/> of them).
    /// </summary>
    public void Append(BatchSource s, in Matrix4x4 world)
    {
        int n = s.Positions.Length, at = VertexCount;
        Grow(ref _pos, at + n);
        Grow(ref _nrm, at + n);
        Grow(ref _col, at + n);
        Grow(ref _uv, at + n);
        Grow(ref _idx, IndexCount + s.Indices.Length);
        if (PartsPlaced) Hold(s, world, at, _parts);
        else Place(s, world, at, updateRest: true);
        _parts++;
        var src = s.Indices;
        int k = IndexCount;
        for (int i = 0; i < src.Length; i++) _idx[k + i] = (ushort)(at + src[i]);
        VertexCount = at + n;
        IndexCount = k + src.Length;
    }

    /// <summary>Writes a source's vertices as they are from vertex <paramref name="at"/> on, marked as part <paramref name="part"/>, and the part's rows.</summary>
    private void Hold(BatchSource s, in Matrix4x4 world, int at, int part)
    {
        int n = s.Positions.Length;
        s.Positions.AsSpan(0, n).CopyTo(_pos.AsSpan(at, n));
        s.Normals.AsSpan(0, n).CopyTo(_nrm.AsSpan(at, n));
        s.Colors.AsSpan(0, n).CopyTo(_col.AsSpan(at, n));
        _uv.AsSpan(at, n).Fill(new Vector2(part, 0f));
        PartPlacement.Write(world, _rows.AsSpan(part * PartPlacement.RowsPerPart, PartPlacement.RowsPerPart));
    }

    /// <summary>Writes a source's vertices under a world matrix from vertex <paramref name="at"/> on, widening the box.</summary>
    private void Place(BatchSource s, in Matrix4x4 world, int at, bool updateRest, bool normals = true)
    {
        int n = s.Positions.Length;
        Vector3 min = _min, max = _max;
        var positions = s.Positions.AsSpan(0, n);
        var pos = _pos.AsSpan(at, n);
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 p = Vector3.Transform(positions[i], world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            pos[i] = new Vector3(p.X, p.Y, -p.Z);
        }
        _min = min;
        _max = max;
        if (normals)
        {
            // Normals go through the inverse transpose, so a squashed box still lights right.
            Matrix4x4 normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
            var source = s.Normals.AsSpan(0, n);
            var nrm = _nrm.AsSpan(at, n);
            for (int i = 0; i < source.Length; i++)
            {
                Vector3 q = Vector3.TransformNormal(source[i], normalMatrix);
                float len = q.Length();
                if (len > 1e-12f) q /= len;
                nrm[i] = new Vector3(q.X, q.Y, -q.Z);
            }
        }
        if (!updateRest) return;
        s.Colors.AsSpan(0, n).CopyTo(_col.AsSpan(at, n));
        var uv = _uv.AsSpan(at, n);
        for (int i = 0; i < positions.Length; i++) uv[i] = new Vector2(positions[i].X, positions[i].Z);
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }

    /// <summary>Hands what was appended to the GPU: into the buffers it has when it fits, else into bigger ones.</summary>
    public void Commit()
    {
        if (VertexCount == 0) return;
        if (!_uploaded || VertexCount > _gpuVertices || IndexCount > _gpuIndices)
        {
            if (_uploaded) Unload();
            _gpuVertices = Math.Min(MaxVertices, Math.Max(VertexCount, _gpuVertices * 2));
            _gpuIndices = Math.Max(IndexCount, _gpuIndices * 2);
            _gpuIndices -= _gpuIndices % 3;
            var gpu = new Rl.Mesh(_gpuVertices, _gpuIndices / 3);
            gpu.AllocVertices();
            gpu.AllocNormals();
            gpu.AllocColors();
            gpu.AllocTexCoords();
            gpu.AllocIndices();
            _pos.AsSpan(0, VertexCount).CopyTo(gpu.VerticesAs<Vector3>());
            _nrm.AsSpan(0, VertexCount).CopyTo(gpu.NormalsAs<Vector3>());
            _col.AsSpan(0, VertexCount).CopyTo(gpu.ColorsAs<Rl.Color>());
            _uv.AsSpan(0, VertexCount).CopyTo(gpu.TexCoordsAs<Vector2>());
            _idx.AsSpan(0, IndexCount).CopyTo(gpu.IndicesAs<ushort>());
            RL.UploadMesh(ref gpu, true);
            // Refilled and recorded from the arrays above, never from Raylib's copy.
            Gfx.DropMeshCopy(ref gpu);
            _gpu = gpu;
            _uploaded = true;
            Gfx.BatchUploaded(this, gpu.VaoId, true);
        }
        else
        {
            // Raylib's buffer slots: 0 positions, 1 texture coordinates, 2 normals, 3 colours, 6 indices.
            RL.UpdateMeshBuffer(_gpu, 0, (ReadOnlySpan<Vector3>)_pos.AsSpan(0, VertexCount), 0);
            RL.UpdateMeshBuffer(_gpu, 1, (ReadOnlySpan<Vector2>)_uv.AsSpan(0, VertexCount), 0);
            RL.UpdateMeshBuffer(_gpu, 2, (ReadOnlySpan<Vector3>)_nrm.AsSpan(0, VertexCount), 0);
            RL.UpdateMeshBuffer(_gpu, 3, (ReadOnlySpan<Rl.Color>)_col.AsSpan(0, VertexCount), 0);
            RL.UpdateMeshBuffer(_gpu, 6, (ReadOnlySpan<ushort>)_idx.AsSpan(0, IndexCount), 0);
        }
        // Only this many indices are drawn; the rest of the buffers is room.
        _gpu.TriangleCount = IndexCount / 3;
    }

    private void Unload()
    {
        Gfx.BatchUploaded(this, _gpu.VaoId, false);
        RL.UnloadMesh(_gpu);
    }

    /// <summary>What the GPU copy holds now (the arrays it was last filled from), for a recorded frame.</summary>
    public StreamMesh Snapshot()
    {
        int n = Math.Max(1, VertexCount);
        var m = new StreamMesh
        {
            VertexCount = n,
            TriangleCount = IndexCount / 3,
            Positions = new float[n * 3],
            Normals = new float[n * 3],
            TexCoords = new float[n * 2],
            Colors = new byte[n * 4],
            Indices = _idx.AsSpan(0, IndexCount / 3 * 3).ToArray(),
        };
        System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(_pos.AsSpan(0, VertexCount)).CopyTo(m.Positions);
        System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(_nrm.AsSpan(0, VertexCount)).CopyTo(m.Normals);
        System.Runtime.InteropServices.MemoryMarshal.Cast<Vector2, float>(_uv.AsSpan(0, VertexCount)).CopyTo(m.TexCoords);
        System.Runtime.InteropServices.MemoryMarshal.Cast<Rl.Color, byte>(_col.AsSpan(0, VertexCount)).CopyTo(m.Colors);
        return m;
    }

    public void Dispose()
    {
        if (_uploaded) Unload();
        _uploaded = false;
    }
}
