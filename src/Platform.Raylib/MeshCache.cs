using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>GPU copies of engine meshes, uploaded once per mesh (again after <see cref="Mesh.MarkModified"/>).</summary>
internal sealed class MeshCache : IDisposable
{
    private sealed class Entry
    {
        public MeshCache? Cache;
        // False once the entry left the cache: a mesh still holding it looks itself up again.
        public bool Held = true;
        public Rl.Mesh Gpu;
        // Worked out from the vertices uploaded, not taken from the mesh, which may not have been told.
        public Aabb Bounds;
        public int Version;
        public bool Ok;
        public long LastUsed;
    }

    // Meshes made at run time come and go with their scenes: one unused this long is freed.
    private const long IdleFrames = 600;
    private long _frame;

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    public int Count => _entries.Count;

    /// <summary>Moves on whenever an uploaded copy is let go of: an upload taken while it stands is still there.</summary>
    public int Generation { get; private set; }

    /// <summary>The uploaded copy of a mesh and its local bounds; false when it cannot be drawn.</summary>
    public bool TryGet(Mesh mesh, out Rl.Mesh gpu, out Aabb bounds)
    {
        // The entry the mesh keeps on itself, while it is this cache's and current; else the table's.
        var e = mesh.BackendState as Entry;
        if (e == null || !ReferenceEquals(e.Cache, this) || !e.Held || e.Version != mesh.Version) e = Find(mesh);
        e.LastUsed = _frame;
        gpu = e.Gpu;
        bounds = e.Bounds;
        return e.Ok;
    }

    private Entry Find(Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var e) || e.Version != mesh.Version)
        {
            if (e != null) Drop(mesh, e);
            e = Upload(mesh);
            e.Cache = this;
            _entries[mesh] = e;
        }
        // Another cache's entry stays where it is: this cache finds its own in its table.
        if (mesh.BackendState is not Entry other || ReferenceEquals(other.Cache, this) || !other.Held) mesh.BackendState = e;
        return e;
    }

    /// <summary>Counts a frame; now and then frees generated meshes that nothing has drawn for a while.</summary>
    public void EndFrame()
    {
        if (++_frame % IdleFrames != 0) return;
        List<Mesh>? idle = null;
        foreach (var (mesh, e) in _entries)
            if (mesh.kind == BuiltinMesh.Custom && _frame - e.LastUsed > IdleFrames) (idle ??= new()).Add(mesh);
        if (idle == null) return;
        foreach (var mesh in idle)
        {
            if (_entries.Remove(mesh, out var e)) Drop(mesh, e);
        }
    }

    private void Drop(Mesh mesh, Entry e)
    {
        Generation++;
        e.Held = false;
        if (e.Ok) RL.UnloadMesh(e.Gpu);
        if (ReferenceEquals(mesh.BackendState, e)) mesh.BackendState = null;
    }

    /// <summary>Frees the uploaded copies of generated meshes not in <paramref name="held"/>; answers how many.</summary>
    public int FreeUnheld(HashSet<Mesh> held)
    {
        List<Mesh>? gone = null;
        foreach (var mesh in _entries.Keys)
            if (mesh.kind == BuiltinMesh.Custom && !held.Contains(mesh)) (gone ??= new()).Add(mesh);
        if (gone == null) return 0;
        foreach (var mesh in gone)
            if (_entries.Remove(mesh, out var e)) Drop(mesh, e);
        return gone.Count;
    }

    private static Entry Upload(Mesh mesh)
    {
        var entry = new Entry { Version = mesh.Version };
        if (!mesh.Validate(out string problem))
        {
            Log.Write("Error - mesh \"" + mesh.Name + "\" cannot be drawn: " + problem);
            return entry;
        }
        int tris = mesh.TriangleCount;
        if (tris == 0) return entry;

        Vector3[] normals = mesh.normals;
        if (normals.Length != mesh.vertices.Length)
        {
            var tmp = new Mesh { vertices = mesh.vertices, triangles = mesh.triangles };
            tmp.RecalculateNormals();
            normals = tmp.normals;
        }

        // Raylib indices are 16-bit: larger meshes go up as a plain triangle list.
        bool indexed = mesh.vertices.Length <= ushort.MaxValue;
        int count = indexed ? mesh.vertices.Length : tris * 3;
        var gpu = new Rl.Mesh(count, tris);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocTexCoords();
        if (indexed) gpu.AllocIndices();
        var pos = gpu.VerticesAs<Vector3>();
        var nrm = gpu.NormalsAs<Vector3>();
        var col = gpu.ColorsAs<Rl.Color>();
        var uv = gpu.TexCoordsAs<Vector2>();

        // Which engine vertex each uploaded vertex copies. Mirroring z turns the winding round,
        // so every triangle goes up with its last two corners swapped.
        var source = new int[count];
        if (indexed)
        {
            for (int i = 0; i < count; i++) source[i] = i;
            var idx = gpu.IndicesAs<ushort>();
            for (int t = 0; t < tris; t++)
            {
                idx[t * 3] = (ushort)mesh.triangles[t * 3];
                idx[t * 3 + 1] = (ushort)mesh.triangles[t * 3 + 2];
                idx[t * 3 + 2] = (ushort)mesh.triangles[t * 3 + 1];
            }
        }
        else
        {
            for (int t = 0; t < tris; t++)
            {
                source[t * 3] = mesh.triangles[t * 3];
                source[t * 3 + 1] = mesh.triangles[t * 3 + 2];
                source[t * 3 + 2] = mesh.triangles[t * 3 + 1];
            }
        }
        var white = new Rl.Color(255, 255, 255, 255);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int slot = 0; slot < count; slot++)
        {
            int src = source[slot];
            Vector3 v = mesh.vertices[src];
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
            pos[slot] = GlSpace.ToGl(v);
            nrm[slot] = GlSpace.ToGl(normals[src]);
            col[slot] = mesh.colors != null ? GlSpace.ToRl(mesh.colors[src]) : white;
            uv[slot] = new Vector2(v.X, v.Z);
        }
        RL.UploadMesh(ref gpu, false);
        if (!Gfx.KeepMeshCopies) Gfx.DropMeshCopy(ref gpu);
        entry.Gpu = gpu;
        entry.Bounds = Aabb.FromMinMax(min, max);
        entry.Ok = true;
        return entry;
    }

    public void Dispose()
    {
        foreach (var (mesh, e) in _entries) Drop(mesh, e);
        _entries.Clear();
    }
}
