using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// The built-in shapes. Sizes (before the object's scale):
/// HexTile: flat-top hexagonal prism (a corner on +x), circumradius 1, 0.1 thick, top face at y = 0.
/// SquareTile: 2 x 2 footprint, 0.1 thick, top face at y = 0.
/// Box: 1 x 1 x 1 centred. Sphere: diameter 1. Cylinder and Cone: diameter 1, height 1, centred (the cone's tip up).
/// Capsule: diameter 1, height 2. Quad: 1 x 1 in the x-y plane, facing -z (towards a camera looking along +z).
/// </summary>
public enum BuiltinMesh
{
    HexTile,
    SquareTile,
    Box,
    Cylinder,
    Sphere,
    Capsule,
    Quad,
    Cone,
    Custom,
}

/// <summary>
/// Triangle geometry in the object's local space. A triangle (a, b, c) faces the side
/// that <c>Vector3.Cross(b - a, c - a)</c> points to; vertex normals point the same way.
/// The backend uploads a mesh once; after changing the arrays of a mesh that has been drawn, call
/// <see cref="MarkModified"/>. Built-in meshes are shared: never edit them.
/// </summary>
public sealed class Mesh : Asset
{
    private static readonly Dictionary<BuiltinMesh, Mesh> Builtins = new();
    private static readonly object Gate = new();

    public BuiltinMesh kind = BuiltinMesh.Custom;
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] triangles = [];
    /// <summary>Optional per-vertex colours (multiplied with the material colour).</summary>
    public Color[]? colors;
    /// <summary>Local bounds of the vertices.</summary>
    public Aabb bounds;

    /// <summary>
    /// A simpler stand-in with the same outline (fewer facets round), drawn instead of this mesh where the
    /// whole of it is at most <see cref="smallerThanPixels"/> in radius on screen; null for none. Only the
    /// renderer of the window swaps it in: pictures painted from the mesh keep every facet.
    /// </summary>
    public Mesh? whenSmall;
    /// <summary>Radius on screen, in pixels, at or under which <see cref="whenSmall"/> is drawn.</summary>
    public float smallerThanPixels;

    /// <summary>
    /// A lighter stand-in (fewer facets, the smallest pieces left off, the same colours) drawn instead of
    /// this mesh by a figure of a crowded view outside its nearest rank (see <see cref="CrowdSplit"/>), and
    /// in place of a group's far mesh in any crowded view; null for none. The stand-in of <see cref="whenSmall"/> is drawn instead where it is lighter still.
    /// A renderer under no group (a large field's cells) draws it too in a crowded view, where it has
    /// fewer triangles or as many on fewer corners.
    /// </summary>
    public Mesh? whenCrowded;

    /// <summary>
    /// Drawn as a draw of its own, never merged with other meshes, however few its vertices: a square of a
    /// large field's cells, which the view leaves out by its own sphere (merged, it would be drawn with
    /// every square of its chunk the view touches).
    /// </summary>
    public bool drawnAlone;

    /// <summary>
    /// What the drawing backend keeps of this mesh (its uploaded copy), kept on it so the frame's walk over
    /// every renderer reads it directly instead of looking it up. Not content, never copied.
    /// </summary>
    public object? BackendState { get; set; }

    /// <summary>Bumped by <see cref="MarkModified"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public int TriangleCount => triangles.Length / 3;

    public void MarkModified() => Version++;

    /// <summary>The shared instance of a built-in shape, generated on first use.</summary>
    public static Mesh Builtin(BuiltinMesh kind)
    {
        lock (Gate)
        {
            if (Builtins.TryGetValue(kind, out var m)) return m;
            if (kind == BuiltinMesh.Custom || !Enum.IsDefined(kind))
            {
                Log.Write("Error - there is no built-in mesh \"" + kind + "\"; using an empty mesh");
                kind = BuiltinMesh.Custom;
                if (Builtins.TryGetValue(kind, out m)) return m;
                m = new Mesh { Name = "Empty" };
            }
            else m = MeshShapes.Build(kind);
            Builtins[kind] = m;
            return m;
        }
    }

    private static readonly Dictionary<(BuiltinMesh, int), Mesh> Coarse = new();

    /// <summary>
    /// The shared instance of a round built-in shape (cylinder, sphere, capsule, cone) with
    /// <paramref name="segments"/> pieces round instead of the usual <see cref="FullSegments"/>: the
    /// same shape for where it is drawn too small for the difference to show. Other shapes, and the full
    /// count, answer <see cref="Builtin(BuiltinMesh)"/>.
    /// </summary>
    public static Mesh Builtin(BuiltinMesh kind, int segments)
    {
        if (!MeshShapes.IsCurved(kind) || segments >= FullSegments) return Builtin(kind);
        segments = Math.Max(6, segments);
        lock (Gate)
        {
            if (Coarse.TryGetValue((kind, segments), out var m)) return m;
            m = MeshShapes.Build(kind, segments);
            m.Name = kind + " " + segments;
            Coarse[(kind, segments)] = m;
            return m;
        }
    }

    /// <summary>Pieces round the usual round built-in shapes.</summary>
    public const int FullSegments = MeshShapes.FullSegments;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bounds = Aabb.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' facing.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            Vector3 f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f;
            n[b] += f;
            n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : MathX.Up;
        normals = n;
    }

    /// <summary>False (with the reason) when the arrays do not describe drawable triangles.</summary>
    public bool Validate(out string problem)
    {
        problem = "";
        if (triangles.Length % 3 != 0) problem = "triangle index count " + triangles.Length + " is not a multiple of 3";
        else if (normals.Length != 0 && normals.Length != vertices.Length)
            problem = normals.Length + " normals for " + vertices.Length + " vertices";
        else if (colors != null && colors.Length != vertices.Length)
            problem = colors.Length + " colours for " + vertices.Length + " vertices";
        else
        {
            foreach (int i in triangles)
            {
                if ((uint)i < (uint)vertices.Length) continue;
                problem = "triangle index " + i + " is outside 0.." + (vertices.Length - 1);
                break;
            }
        }
        return problem.Length == 0;
    }
}

/// <summary>Registers the built-in meshes as resources "Meshes/&lt;Kind&gt;" (e.g. "Meshes/HexTile").</summary>
public static class Meshes
{
    public const string Prefix = "Meshes/";

    public static string PathOf(BuiltinMesh kind) => Prefix + kind;

    public static void RegisterBuiltins()
    {
        foreach (var kind in Enum.GetValues<BuiltinMesh>())
        {
            if (kind == BuiltinMesh.Custom) continue;
            Resources.Register(PathOf(kind), Mesh.Builtin(kind));
        }
    }
}
