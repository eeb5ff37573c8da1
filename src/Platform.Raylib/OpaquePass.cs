using System.Numerics;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// One camera's opaque meshes in few draws: what has stood still for a while is merged per material
/// (<see cref="StaticBatcher"/>), what moves is merged per material every frame
/// (<see cref="DynamicBatcher"/>), the rest is drawn alone; all of it front to back and the sky last, so
/// hidden pixels fail the depth test before they are shaded.
/// </summary>
internal sealed partial class OpaquePass : IDisposable
{
    private sealed class Tracked
    {
        public OpaquePass? Pass;
        public Mesh? Mesh;
        public int Version;
        public Matrix4x4 World;
        public BatchKey Key;
        public int Stable;
        public long Seen;
        // What the mesh merges from and the still square it stood in, while nothing of it changes.
        public BatchSource? Source;
        public object? Square;
        // The group of moving meshes it went into last.
        public object? Moving;
        // What the renderer itself held when it was last taken in full: its own mesh (Mesh may be a
        // coarser stand-in), that mesh's version, its pose's stamp and its material with the colour.
        public Mesh? Own;
        public int OwnVersion, Stamp;
        public Material? Material;
        public Color MaterialColour;
        public Shader? Shader;
        public Color Colour;
        // What the walk worked out for it when last taken in full (the mesh drawn is Mesh, placed at World),
        // the mesh cache's generation then, whether it was cut to the facets that face the eye, and how
        // many frames it has been taken again since without working it out.
        public Raylib_cs.Mesh Gpu;
        public Vector3 Centre;
        public float Radius, Depth;
        public bool Lit, Backdrop, Cut;
        public int MeshGeneration, Kept;
    }

    /// <summary>
    /// A renderer taken again as it was is worked out in full at least this often, so that the caches
    /// behind what it was worked out from (uploads, facing cuts) go on hearing it is drawn.
    /// </summary>
    internal const int KeepAtMost = 120;
    private int _meshGeneration;

    private const long IdleFrames = 600;

    /// <summary>
    /// Under a shadow map, moving meshes whose triangles are all of this area or less (world units: a
    /// figure's parts and gear) look the map up at their corners instead of per pixel (see <see cref="LitShader.Draw"/>).
    /// </summary>
    internal const float SmallFacet = 0.2f;

    /// <summary>Meshes of at least this many vertices are drawn alone rather than merged.</summary>
    internal const int AloneVertices = 1024;

    private readonly Dictionary<Component, Tracked> _tracked = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, BatchSource> _sources = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _gone = new();
    private readonly StaticBatcher _static = new();
    private readonly DynamicBatcher _dynamic = new();
    private readonly List<OpaqueDraw> _draws = new();
    private long _frame;
    private bool _shadowed;
    private ShadowReach? _reach;

    public long LastUsed { get; private set; }

    /// <summary>
    /// Starts a frame; under a shadow map, <paramref name="reach"/> tells where its shadows can fall (what
    /// they cannot reach is drawn without the map), and meshes of small facets merge apart.
    /// </summary>
    public void Begin(long frame, ShadowReach? reach = null, int meshGeneration = 0)
    {
        _meshGeneration = meshGeneration;
        _frame = frame;
        _reach = reach;
        _shadowed = reach != null;
        LastUsed = frame;
        _draws.Clear();
        _static.Begin(frame);
        _dynamic.Begin(frame);
    }

    /// <summary>Takes one visible opaque renderer, or a group drawn far (its mesh uploaded, <paramref name="gpu"/>), this frame.</summary>
    /// <remarks><paramref name="slot"/> is <paramref name="r"/> when it is a renderer (which keeps its record on itself), else null.</remarks>
    public void Add(Component r, Renderer? slot, Mesh mesh, Raylib_cs.Mesh gpu, in Matrix4x4 world, Color color, bool lit, bool backdrop,
        in ViewVolume view, Vector3 centre, float radius, float depth, MeshRenderer? own = null, Material? material = null, bool cut = false,
        bool keepable = false)
    {
        var key = new BatchKey(Pack(color), lit, backdrop);
        // A sky goes after everything else: only the pixels nothing covers are shaded.
        if (backdrop) depth = float.MaxValue;
        // A renderer keeps its record on itself (the main camera's pass, as a rule); a group drawn far,
        // or a second camera's pass, looks it up.
        if (slot?.BackendState is not Tracked t || !ReferenceEquals(t.Pass, this))
        {
            if (!_tracked.TryGetValue(r, out t!))
            {
                t = new Tracked { Pass = this };
                _tracked[r] = t;
            }
            if (slot != null && slot.BackendState is not Tracked) slot.BackendState = t;
        }
        bool sameMesh = ReferenceEquals(t.Mesh, mesh) && t.Version == mesh.Version;
        bool same = sameMesh && t.Key == key && t.World == world;
        t.Stable = same ? t.Stable + 1 : 0;
        t.Mesh = mesh;
        t.Version = mesh.Version;
        t.Key = key;
        t.World = world;
        t.Colour = color;
        t.Seen = _frame;
        if (own != null && material != null)
        {
            t.Own = own.mesh;
            t.OwnVersion = own.mesh?.Version ?? 0;
            t.Stamp = own.Transform.WorldStamp;
            t.Material = material;
            t.MaterialColour = material.DrawColor;
            t.Shader = material.shader;
            t.Gpu = gpu;
            t.Centre = centre;
            t.Radius = radius;
            t.Depth = depth;
            t.Lit = lit;
            t.Backdrop = backdrop;
            t.Cut = cut;
            t.MeshGeneration = _meshGeneration;
            // Worked out in a crowded view, or another camera's list, it is not one to take again as it is.
            t.Kept = keepable ? 0 : KeepAtMost;
        }
        else t.Own = null;

        // A new record never holds the same mesh (it holds none yet), so its source is looked up at once;
        // one that only moved keeps its source, which follows its mesh's version alone.
        if (!same)
        {
            if (!sameMesh) t.Source = Source(mesh);
            t.Square = null;
        }
        Place(t, r, mesh, gpu, world, color, key, lit, view, centre, radius, depth);
    }

    /// <summary>Puts a renderer whose record is up to date for this frame into the still squares, the moving merges or the draws.</summary>
    private void Place(Tracked t, Component r, Mesh mesh, Raylib_cs.Mesh gpu, in Matrix4x4 world, Color color, BatchKey key, bool lit,
        in ViewVolume view, Vector3 centre, float radius, float depth)
    {
        var source = t.Source;
        // Corners less than opaque keep the blending they were always drawn with; what cannot be merged is not looked into.
        bool blended = source == null || source.Translucent;
        if (blended) key = key with { Blended = true };
        // A mesh as large as a square of a cut ground is one draw already: drawn alone, the view leaves
        // it out by its own sphere instead of taking it in with the whole square of merged meshes.
        if (source == null || source.Positions.Length >= AloneVertices || mesh.drawnAlone)
        {
            // Standing still under a shadow map, it may be cut by where the shadows fall.
            if (_shadowed && source != null && t.Stable >= StaticBatcher.SettleFrames) NoteAlone(gpu, source, world);
            if (view.Sees(centre, radius))
                _draws.Add(new OpaqueDraw { Depth = depth, Gpu = gpu, World = world, Color = color, Lit = lit, Centre = centre, Radius = radius, Blended = blended });
            return;
        }
        if (t.Stable >= StaticBatcher.SettleFrames && _static.Add(key, color, r, source, world, ref t.Square)) return;
        if (view.Sees(centre, radius))
        {
            // Moving meshes of small facets (figures' parts and gear) merge apart from the others, to be
            // shadowed at their corners; what stands still (tiles, ground, props) keeps the lookup per pixel.
            bool small = _shadowed && source.LargestFacet * Facets.AreaScale(world) <= SmallFacet;
            _dynamic.Add(key with { SmallFacets = small }, color, source, world, gpu, depth, ref t.Moving);
        }
    }

    private ViewVolume _lastView;
    private bool _viewKnown;

    /// <summary>Whether this frame's view is last frame's (then notes it for the next).</summary>
    public bool SameView(in ViewVolume view)
    {
        bool same = _viewKnown && view.SameAs(_lastView);
        _lastView = view;
        _viewKnown = true;
        return same;
    }

    /// <summary>
    /// Takes again, without working it out anew, a renderer whose mesh, pose and material are those it was
    /// last taken with in full, last frame, under a view that has not changed since then: everything it
    /// would work out (its stand-in, its facing cut, its sphere, its key) would come out the same.
    /// <paramref name="cut"/> tells whether the walk would cut it to the facets facing the eye. False when
    /// it must go the full way.
    /// </summary>
    public bool Keep(MeshRenderer r, Material material, bool cut, in ViewVolume view)
    {
        if (r.BackendState is not Tracked t || !ReferenceEquals(t.Pass, this) || t.Seen != _frame - 1 || t.Kept >= KeepAtMost || t.Own == null
            || !ReferenceEquals(t.Own, r.mesh) || t.OwnVersion != t.Own.Version || t.Cut != cut
            || !ReferenceEquals(t.Material, material) || !ReferenceEquals(t.Shader, material.shader) || t.MaterialColour != material.DrawColor
            || t.Mesh == null || t.Version != t.Mesh.Version)
            return false;
        // A pose set again to what it was moves the stamp on but leaves the place: an idling figure's
        // parts, many of them every frame.
        var transform = r.Transform;
        int stamp = transform.WorldStamp;
        if (stamp != t.Stamp)
        {
            if (transform.LocalToWorldMatrix != t.World) return false;
            t.Stamp = stamp;
        }
        // Merged into a still square: taken again as it stands there.
        if (t.Square != null && t.Stable >= StaticBatcher.SettleFrames && t.Source != null
            && _static.Add(t.Key, t.Colour, r, t.Source, t.World, ref t.Square))
        {
            t.Stable++;
            t.Seen = _frame;
            t.Kept++;
            return true;
        }
        // Otherwise placed as the full way would place it, with what that worked out last time, while the
        // uploads it was worked out with still stand: the same mesh, key and pose, so one more frame unchanged.
        if (t.MeshGeneration != _meshGeneration) return false;
        t.Stable++;
        t.Seen = _frame;
        t.Kept++;
        Place(t, r, t.Mesh, t.Gpu, t.World, t.Colour, t.Key, t.Lit, view, t.Centre, t.Radius, t.Depth);
        return true;
    }

    private static uint Pack(Color c)
    {
        var b = GlSpace.ToRl(c);
        return (uint)(b.R | b.G << 8 | b.B << 16 | b.A << 24);
    }

    private BatchSource? Source(Mesh mesh)
    {
        if (!_sources.TryGetValue(mesh, out var s))
        {
            s = new BatchSource();
            _sources[mesh] = s;
        }
        s.Refresh(mesh);
        return s.Mergeable ? s : null;
    }

    /// <summary>Merges, sorts and draws the frame's opaque meshes; answers the draws made and their triangles.</summary>
    public (int Draws, long Triangles) Draw(LitShader shader, in ViewVolume view, Vector3 eye, Vector3 forward)
    {
        _static.Emit(_draws, view, eye, forward);
        _dynamic.Emit(_draws, shader.CanDrawParts);
        // The figures whose parts the shader places go first, front to back among themselves, then the
        // rest: one change of program instead of one per figure among the still meshes, and what
        // stands on the ground hides it before it is shaded.
        _draws.Sort(static (a, b) => (a.Parts != null) != (b.Parts != null) ? (a.Parts != null ? -1 : 1) : a.Depth.CompareTo(b.Depth));
        long triangles = 0;
        int draws = _draws.Count;
        // Opaque colours are written whole: with blending off a software renderer neither reads nor mixes
        // what lies under each pixel, a share of every shaded pixel's cost, for the same picture.
        Gfx.DrawRenderBatchActive();
        bool blending = false;
        Gfx.ColorBlend(false);
        foreach (var d in _draws)
        {
            if (d.Blended != blending) Gfx.ColorBlend(blending = d.Blended);
            if (d.Parts != null) shader.DrawParts(d.Gpu, d.Color with { A = 1f }, d.Parts.Rows, d.Parts.PartCount, d.SmallFacets);
            else
            {
                // Land no shadow reaches (the far hills, as a rule) is lit by the sun all over.
                bool sunlit = _reach != null && d.Radius > 0f && !_reach.Reaches(d.Centre, d.Radius);
                // A large still receiver a shadow reaches in places: those places with the map, the rest in full sun.
                var split = sunlit ? null : SplitOf(d);
                if (split != null && split.Reached == 0) sunlit = true;
                else if (split != null && split.Reached < split.Triangles)
                {
                    shader.Draw(split.Shadowed, Matrix4x4.Identity, d.Color with { A = 1f }, d.Lit);
                    shader.Draw(split.Sunlit, Matrix4x4.Identity, d.Color with { A = 1f }, d.Lit, sunlit: true);
                    triangles += split.Shadowed.TriangleCount + split.Sunlit.TriangleCount;
                    draws++;
                    continue;
                }
                shader.Draw(d.Gpu, d.World, d.Color with { A = 1f }, d.Lit, d.SmallFacets, sunlit);
            }
            triangles += d.Gpu.TriangleCount;
        }
        if (!blending) Gfx.ColorBlend(true);
        if (_frame % IdleFrames == 0)
        {
            Forget();
            ForgetSplits();
        }
        return (draws, triangles);
    }

    // Renderers and meshes of scenes gone are let go of now and then.
    private void Forget()
    {
        _gone.Clear();
        foreach (var (r, t) in _tracked)
            if (_frame - t.Seen > IdleFrames) _gone.Add(r);
        foreach (var r in _gone)
        {
            _tracked.Remove(r, out var t);
            if (r is Renderer slot && ReferenceEquals(slot.BackendState, t)) slot.BackendState = null;
        }
        if (_gone.Count == 0) return;
        var live = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var t in _tracked.Values)
            if (t.Mesh != null) live.Add(t.Mesh);
        var dead = new List<Mesh>();
        foreach (var m in _sources.Keys)
            if (!live.Contains(m)) dead.Add(m);
        foreach (var m in dead) _sources.Remove(m);
    }

    public void Dispose()
    {
        foreach (var (r, t) in _tracked)
            if (r is Renderer slot && ReferenceEquals(slot.BackendState, t)) slot.BackendState = null;
        _tracked.Clear();
        _static.Dispose();
        _dynamic.Dispose();
        DisposeSplits();
    }
}
