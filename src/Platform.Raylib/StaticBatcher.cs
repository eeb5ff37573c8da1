using System.Numerics;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// What a merged draw is told apart by: the material colour (as bytes), whether it is lit, whether it
/// is a sky drawn after the rest, (for what moves) whether all its facets are small, and whether some
/// of its corners are less than opaque (see <see cref="BatchSource.Translucent"/>).
/// </summary>
internal readonly record struct BatchKey(uint Rgba, bool Lit, bool Backdrop = false, bool SmallFacets = false, bool Blended = false);

/// <summary>One draw of the opaque pass, in the engine's space.</summary>
internal struct OpaqueDraw
{
    public float Depth;
    public Raylib_cs.Mesh Gpu;
    public Matrix4x4 World;
    public Color Color;
    public bool Lit;
    /// <summary>A moving mesh whose facets are all small enough to be shadowed at their corners (see <see cref="OpaquePass.SmallFacet"/>).</summary>
    public bool SmallFacets;
    /// <summary>The draw's bounding sphere (engine space), for telling whether a shadow can reach it; no radius, not known.</summary>
    public Vector3 Centre;
    public float Radius;
    /// <summary>A merged mesh whose parts the shader places from its rows; null for a mesh drawn as it is.</summary>
    public BatchMesh? Parts;
    /// <summary>Drawn with blending: some corner's alpha is under full, or not known.</summary>
    public bool Blended;
}

/// <summary>
/// Merges what stands still: renderers whose mesh, pose and material have not changed for
/// <see cref="SettleFrames"/> frames join one mesh per material and square of the ground
/// (<see cref="ChunkSize"/> across), built once and drawn as one until a member changes, leaves or a
/// new one settles (newcomers join a few squares a frame, see <see cref="GiveTurns"/>). The squares
/// let the view leave out what it does not see on a large field, and a change rebuilds only its own
/// square. A merged mesh holds its parts nearest the camera first, so what
/// they hide of each other fails the depth test instead of being shaded.
/// </summary>
internal sealed partial class StaticBatcher : IDisposable
{
    /// <summary>How long a renderer must stay unchanged before it is merged (so moving things are not rebuilt every frame).</summary>
    public const int SettleFrames = 30;

    private const long IdleFrames = 600;

    /// <summary>Width of a chunk's square in world units (16 tiles of the default size).</summary>
    public const float ChunkSize = 40f;

    private sealed class Group
    {
        public BatchKey Key;
        public Color Color;
        public readonly List<Component> Members = new();
        public readonly List<Component> Next = new();
        public readonly List<(BatchSource Source, Matrix4x4 World)> Parts = new();
        // The members' parts in the members' order, as they were built. While this frame's renderers come
        // as the members did, they are only counted (Matched); Next and Parts are written from the first
        // one that differs (Diverged).
        public readonly List<(BatchSource Source, Matrix4x4 World)> MemberParts = new();
        public int Matched;
        public bool Diverged;
        public readonly List<BatchMesh> Meshes = new();
        public int UsedMeshes;
        public long LastFrame = -1;
        public int X, Z;
        // The vertices merged at the last build, and the turn a newcomer may join on (see Admits).
        public int Vertices;
        public long Turn = -1, WaitFrame = -1;
        public int Waiting;
    }

    private readonly Dictionary<(BatchKey Key, int X, int Z), Group> _groups = new();
    private readonly List<Group> _all = new();
    private long _frame;

    /// <summary>Meshes rebuilt since start (for the bench: a steady scene rebuilds none).</summary>
    public int Rebuilds { get; private set; }

    public void Begin(long frame) => _frame = frame;

    /// <summary>
    /// Takes a renderer that stands still. <paramref name="square"/> is the caller's memory of the group it
    /// joined: kept while its mesh, pose and material stay the same, and cleared by the caller on a change.
    /// Answers false when a newcomer's square is not yet due to be rebuilt: the caller draws it as it
    /// draws what moves, and offers it again next frame.
    /// </summary>
    public bool Add(BatchKey key, Color color, Component renderer, BatchSource source, in Matrix4x4 world, ref object? square)
    {
        // One that joins now (again, perhaps, placed elsewhere) never counts as the member it may have been.
        bool joins = square is not Group;
        if (square is not Group g)
        {
            // The square the middle of the renderer's mesh stands in (a far-flung value goes to one edge).
            var middle = Vector3.Transform(source.Centre, world);
            int cx = Cell(middle.X), cz = Cell(middle.Z);
            if (!_groups.TryGetValue((key, cx, cz), out g!))
            {
                g = new Group { Key = key, Color = color, X = cx, Z = cz };
                _groups[(key, cx, cz)] = g;
                _all.Add(g);
            }
            if (!Admits(g, source)) return false;
            square = g;
        }
        if (g.LastFrame != _frame)
        {
            g.LastFrame = _frame;
            g.Next.Clear();
            g.Parts.Clear();
            g.Matched = 0;
            g.Diverged = false;
        }
        if (!g.Diverged)
        {
            // A member that kept its square kept its mesh and pose, so its built part stands.
            if (!joins && g.Matched < g.Members.Count && ReferenceEquals(g.Members[g.Matched], renderer))
            {
                g.Matched++;
                return true;
            }
            Diverge(g);
        }
        g.Next.Add(renderer);
        g.Parts.Add((source, world));
        return true;
    }

    // From here on this frame's renderers are listed: those matched so far first.
    private static void Diverge(Group g)
    {
        g.Diverged = true;
        for (int i = 0; i < g.Matched; i++)
        {
            g.Next.Add(g.Members[i]);
            g.Parts.Add(g.MemberParts[i]);
        }
    }

    /// <summary>Rebuilds the groups whose members changed, and adds every group the view sees to the draws.</summary>
    public void Emit(List<OpaqueDraw> draws, in ViewVolume view, Vector3 eye, Vector3 forward)
    {
        for (int gi = 0; gi < _all.Count; gi++)
        {
            var g = _all[gi];
            if (g.LastFrame != _frame)
            {
                // Nothing of this colour this frame: forget the members; free the meshes after a while.
                g.Members.Clear();
                g.MemberParts.Clear();
                if (_frame - g.LastFrame > IdleFrames && g.Meshes.Count > 0)
                {
                    foreach (var m in g.Meshes) m.Dispose();
                    g.Meshes.Clear();
                    g.UsedMeshes = 0;
                    g.Vertices = 0;
                }
                continue;
            }
            // The same members in the same order keep the merged meshes.
            if (g.Diverged || g.Matched != g.Members.Count)
            {
                if (!g.Diverged) Diverge(g);
                if (!Same(g.Members, g.Next)) Rebuild(g, eye);
                else
                {
                    // The same members, one of them joined anew: its part as it joined is the one to keep.
                    g.MemberParts.Clear();
                    g.MemberParts.AddRange(g.Parts);
                }
            }
            for (int i = 0; i < g.UsedMeshes; i++)
            {
                var m = g.Meshes[i];
                Vector3 centre = m.Centre;
                if (!view.Sees(centre, m.Radius)) continue;
                draws.Add(new OpaqueDraw
                {
                    // By its far side: what stands still is mostly floor and land, which the movers stand on.
                    Depth = g.Key.Backdrop ? float.MaxValue : Vector3.Dot(centre - eye, forward) + m.Radius,
                    Gpu = m.Gpu, World = Matrix4x4.Identity, Color = g.Color, Lit = g.Key.Lit, Centre = centre, Radius = m.Radius,
                    Blended = g.Key.Blended,
                });
            }
        }
        GiveTurns(eye);
    }

    private static int Cell(float v)
    {
        float c = MathF.Floor(v / ChunkSize);
        return float.IsNaN(c) ? 0 : (int)Math.Clamp(c, -1e6f, 1e6f);
    }

    private static bool Same(List<Component> a, List<Component> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    private void Rebuild(Group g, Vector3 eye)
    {
        Rebuilds++;
        g.Members.Clear();
        g.Members.AddRange(g.Next);
        g.MemberParts.Clear();
        g.MemberParts.AddRange(g.Parts);
        NearFirst(g.Parts, eye);
        int used = 0;
        BatchMesh? current = null;
        foreach (var (source, world) in g.Parts)
        {
            if (current == null || !current.Fits(source))
            {
                current?.Commit();
                if (used == g.Meshes.Count) g.Meshes.Add(new BatchMesh());
                current = g.Meshes[used++];
                current.Clear();
            }
            current.Append(source, world);
        }
        current?.Commit();
        g.UsedMeshes = used;
        g.Vertices = 0;
        for (int i = 0; i < used; i++) g.Vertices += g.Meshes[i].VertexCount;
    }

    // The parts by how far from the eye they reach, nearest first (stable, so equals keep their order):
    // a wide floor or the land round a camp goes after what stands on it or in front of it, which hides
    // it, though its middle may be nearer than theirs.
    private readonly List<(float Distance, int Index)> _order = new();
    private readonly List<(BatchSource Source, Matrix4x4 World)> _sorted = new();

    private void NearFirst(List<(BatchSource Source, Matrix4x4 World)> parts, Vector3 eye)
    {
        _order.Clear();
        for (int i = 0; i < parts.Count; i++)
        {
            var (source, world) = parts[i];
            float d = FarReach(source, world, eye);
            _order.Add((float.IsNaN(d) ? float.MaxValue : d, i));
        }
        _order.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Index.CompareTo(b.Index));
        _sorted.Clear();
        foreach (var (_, i) in _order) _sorted.Add(parts[i]);
        parts.Clear();
        parts.AddRange(_sorted);
    }

    /// <summary>How far from the eye the part's bounding sphere reaches.</summary>
    private static float FarReach(BatchSource source, in Matrix4x4 world, Vector3 eye)
    {
        float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        return Vector3.Distance(Vector3.Transform(source.Centre, world), eye) + source.Reach * scale;
    }

    public void Dispose()
    {
        foreach (var g in _all)
            foreach (var m in g.Meshes) m.Dispose();
        _all.Clear();
        _groups.Clear();
        _waiting.Clear();
    }
}
