using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>How a camera shows a <see cref="LodGroup"/>'s tree.</summary>
public enum LodShown
{
    /// <summary>Part by part, as if there were no group.</summary>
    Parts = 0,
    /// <summary>As its one far mesh.</summary>
    Far = 1,
    /// <summary>Not at all: it is out of view.</summary>
    Hidden = 2,
    /// <summary>Part by part, each part as its lighter crowd stand-in where it has one (a crowded view, see <see cref="CrowdSplit"/>).</summary>
    Crowded = 3,
}

/// <summary>
/// Put on the root of something drawn in many parts (a unit's figure). The backend tests the whole tree
/// against the view with one sphere, so a tree out of view costs one test; where the tree is drawn at
/// most <see cref="farUnderPixels"/> in radius on screen, it draws <see cref="far"/> (one mesh under the
/// group's own transform) in place of the tree's mesh parts. Other renderers under it (particles, lines)
/// are drawn as usual while it is in view. The nearest group above a renderer is its own.
/// </summary>
public sealed class LodGroup : Component, ISighted
{
    // Kept behind setters so the view's cells hear of a new sphere as they hear of a move.
    [Copied] private Vector3 _centre;
    [Copied] private float _radius = 1f;

    /// <summary>Middle of the sphere that holds every part, in the object's own space.</summary>
    public Vector3 centre
    {
        get => _centre;
        set
        {
            _centre = value;
            Touch();
        }
    }

    /// <summary>Radius of that sphere, in the object's own units (its largest scale applies).</summary>
    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Touch();
        }
    }
    /// <summary>The whole tree as one mesh in the object's own space, drawn when it is small; none for always in full.</summary>
    public Mesh? far;
    /// <summary>The material <see cref="far"/> is drawn with.</summary>
    public Material? farMaterial;
    /// <summary>Radius on screen, in pixels, at or under which <see cref="far"/> is drawn.</summary>
    public float farUnderPixels;
    /// <summary>Whether the tree looks like <see cref="far"/> now; its animation clears it while it moves otherwise.</summary>
    [NotCopied] public bool farAllowed = true;

    /// <summary>Set by a backend that draws: from then on groups know whether they were seen.</summary>
    public static bool Drawing
    {
        get => _drawing;
        set
        {
            // Changes were not queued while nothing drew: cells made before start again.
            if (value && !_drawing) Resets++;
            _drawing = value;
            // Nothing is seen any more: whatever waits for a sighting goes back to work.
            if (!value) WakeAllHeld();
        }
    }

    private static bool _drawing;

    // The frame (Time.FrameCount) a backend last drew any of the tree, and whether every camera that
    // did drew it far.
    private int _seenFrame = -10;
    private bool _seenFar;

    /// <summary>How the camera being drawn shows the tree, as the backend sorted it (with <see cref="ShownStamp"/>; a group its <see cref="SightCells"/> left out as out of view keeps an older stamp).</summary>
    public LodShown Shown { get; private set; }
    /// <summary>The backend's mark of the sorting <see cref="Shown"/> belongs to.</summary>
    public int ShownStamp { get; private set; }

    /// <summary>The backend's word on how a camera shows the tree now.</summary>
    public void SetShown(int stamp, LodShown shown)
    {
        ShownStamp = stamp;
        Shown = shown;
        MarkDrawn(shown != LodShown.Hidden, shown == LodShown.Far);
    }

    /// <summary>Groups awake now: while there are none, moving objects to other parents skips looking for them.</summary>
    internal static int Live;

    /// <summary>What a camera drew of it in this frame: nothing (out of view), its far mesh, or its parts.</summary>
    private void MarkDrawn(bool inView, bool farDrawn)
    {
        if (!inView) return;
        if (_seenFrame != Time.FrameCount)
        {
            _seenFrame = Time.FrameCount;
            _seenFar = farDrawn;
        }
        else _seenFar &= farDrawn;
        if (_held.Count > 0) WakeHeld(farDrawn);
    }

    // ------------------------------------------------------------------ components resting till it is seen

    // Those resting until it is drawn (InParts: until drawn in parts). A component woken some other way
    // may stay listed; it names the group as HeldBy only while its entry here is the live one.
    private readonly List<(Component Who, bool InParts)> _held = new();

    internal void Hold(Component c, bool inParts)
    {
        if (ReferenceEquals(c.HeldBy, this)) return;
        c.HeldBy = this;
        _held.Add((c, inParts));
    }

    private void WakeHeld(bool farDrawn)
    {
        int w = 0;
        for (int i = 0; i < _held.Count; i++)
        {
            var (who, inParts) = _held[i];
            if (!ReferenceEquals(who.HeldBy, this)) continue;
            if (inParts && farDrawn)
            {
                _held[w++] = _held[i];
                continue;
            }
            who.HeldBy = null;
            World.WakeComponent(who);
        }
        _held.RemoveRange(w, _held.Count - w);
    }

    /// <summary>Every component resting on this group goes back to work (the group is switched off or gone).</summary>
    private void ReleaseHeld()
    {
        foreach (var (who, _) in _held)
        {
            if (!ReferenceEquals(who.HeldBy, this)) continue;
            who.HeldBy = null;
            World.WakeComponent(who);
        }
        _held.Clear();
    }

    private static void WakeAllHeld()
    {
        var groups = new List<LodGroup>();
        World.EveryComponentOfType(groups);
        foreach (var g in groups) g.ReleaseHeld();
    }

    protected override void OnDisable()
    {
        ReleaseHeld();
        Touch();
    }

    /// <summary>
    /// Whether the parts' pose shows: false only when a backend draws and, in the last frame drawn, the
    /// tree was out of every view or drawn as its far mesh (an animation may then leave the parts as they
    /// are). Headless, always true.
    /// </summary>
    public bool PoseShows => !Drawing || (Time.FrameCount - _seenFrame <= 1 && !_seenFar);

    /// <summary>Whether a backend drew any of the tree, far or not, in the last frame drawn. Headless, always true.</summary>
    public bool InView => !Drawing || Time.FrameCount - _seenFrame <= 1;

    protected override void Awake()
    {
        Live++;
        Transform.GroupsHere++;
        _wired = true;
        LayerMask = 1 << GameObject.Layer;
        Regroup(Transform);
        Touch();
    }

    protected override void OnEnable() => Touch();

    protected override void OnDestroy()
    {
        ReleaseHeld();
        Live = Math.Max(0, Live - 1);
        if (_wired) Transform.GroupsHere = Math.Max(0, Transform.GroupsHere - 1);
        _wired = false;
        _placeKnown = false;
        Regroup(Transform);
        Touch();
    }

    // ------------------------------------------------------------------ what the view's cells are told

    /// <summary>Groups whose sphere, switch, layer or life changed since the view's cells last looked (each once).</summary>
    internal static readonly List<LodGroup> Changed = new();

    /// <summary>Counts world resets and the times drawing began (changes go unqueued while nothing draws): cells made before one start again.</summary>
    internal static int Resets;

    private bool _changeQueued;

    /// <summary>Tells the view's cells to look at this group again.</summary>
    internal void Touch()
    {
        if (_changeQueued || !_drawing) return;
        _changeQueued = true;
        Changed.Add(this);
    }

    private int _sightCell = -1, _sightSlot;

    long ISighted.SightOrder => CreationId;
    bool ISighted.SightLive => !Destroyed && GameObject.ActiveCached;
    // Switched off, its parts are drawn wherever it stands; unwired, its sphere is not kept up to date.
    bool ISighted.SightByPlace => Enabled && _wired;
    (Vector3 Centre, float Radius) ISighted.SightSphere() => WorldSphere();
    int ISighted.SightLayers => LayerMask;
    int ISighted.SightCell { get => _sightCell; set => _sightCell = value; }
    int ISighted.SightSlot { get => _sightSlot; set => _sightSlot = value; }
    void ISighted.SightTaken() => _changeQueued = false;

    // Awake told the transform about the group: from then on it hears of every move and change of layer,
    // so a crowd's groups are sorted without reading their objects and transforms each frame.
    private bool _wired;
    private bool _placeKnown;

    /// <summary>The bit of the object's layer, for a camera's culling mask (kept as the layer changes).</summary>
    public int LayerMask { get; private set; } = 1;

    /// <summary>The transform of <paramref name="obj"/> (or one above it) moved: its groups work out their sphere again.</summary>
    internal static void Moved(GameObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is LodGroup g)
            {
                g._placeKnown = false;
                g.Touch();
            }
            else if (list[i] is ParticleEffect fx) fx.Touch();
    }

    /// <summary>The layer of <paramref name="obj"/> changed.</summary>
    internal static void Relayered(GameObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is LodGroup g)
            {
                g.LayerMask = 1 << obj.Layer;
                g.Touch();
            }
    }

    // ------------------------------------------------------------------ who is in which group

    private static readonly List<Renderer> LooseList = new();
    private static readonly List<ParticleEffect> LooseEffectList = new();
    private readonly List<Renderer> _members = new();

    /// <summary>The enabled renderers on active objects under no group (in no set order), less the particle effects.</summary>
    public static IReadOnlyList<Renderer> Ungrouped => LooseList;

    /// <summary>
    /// The enabled particle effects on active objects under no group, in creation order: kept apart, so a pool
    /// of markers parked off the map is left out a cube at a time (<see cref="SightCells.ForLooseEffects"/>).
    /// </summary>
    public static IReadOnlyList<ParticleEffect> LooseEffects => LooseEffectList;

    /// <summary>The enabled renderers on active objects whose nearest group this is (in no set order).</summary>
    public IReadOnlyList<Renderer> Members => _members;

    /// <summary>
    /// A renderer's object became active (or it was added to an active one), or the renderer was switched on:
    /// it joins its group's list. A switched-off renderer stays out, so a field of hidden tiles costs no walk.
    /// </summary>
    internal static void Track(Renderer r)
    {
        if (r.TrackedAt >= 0 || !r.Enabled) return;
        var g = r.Group;
        r.TrackedIn = g;
        if (g == null && r is ParticleEffect fx)
        {
            // Kept in creation order: ids only grow, so a new one goes last.
            int at = LooseEffectList.Count;
            if (at > 0 && LooseEffectList[at - 1].CreationId > fx.CreationId) at = EffectPlace(fx.CreationId);
            LooseEffectList.Insert(at, fx);
            fx.TrackedAt = 0;
            fx.Touch();
            return;
        }
        var list = g != null ? g._members : LooseList;
        r.TrackedAt = list.Count;
        list.Add(r);
    }

    /// <summary>The first place among the loose effects whose id is not below <paramref name="id"/>.</summary>
    private static int EffectPlace(long id)
    {
        int lo = 0, hi = LooseEffectList.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (LooseEffectList[mid].CreationId < id) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>A renderer's object went inactive or was destroyed, or the renderer was switched off: it leaves its list.</summary>
    internal static void Untrack(Renderer r)
    {
        int at = r.TrackedAt;
        if (at < 0) return;
        if (r.TrackedIn == null && r is ParticleEffect fx)
        {
            int place = EffectPlace(fx.CreationId);
            if (place < LooseEffectList.Count && ReferenceEquals(LooseEffectList[place], fx)) LooseEffectList.RemoveAt(place);
            fx.TrackedAt = -1;
            fx.Touch();
            return;
        }
        var list = r.TrackedIn != null ? r.TrackedIn._members : LooseList;
        var last = list[^1];
        list[at] = last;
        last.TrackedAt = at;
        list.RemoveAt(list.Count - 1);
        r.TrackedAt = -1;
        r.TrackedIn = null;
    }

    /// <summary>Everything leaves every list (the world was reset).</summary>
    internal static void ClearTracking()
    {
        foreach (var r in LooseList) r.TrackedAt = -1;
        LooseList.Clear();
        foreach (var fx in LooseEffectList) fx.TrackedAt = -1;
        LooseEffectList.Clear();
        ParticleEffect.ForgetChanges();
        Live = 0;
        foreach (var g in Changed) g._changeQueued = false;
        Changed.Clear();
        Resets++;
    }

    /// <summary>The renderers under <paramref name="t"/> look for their group again (after a move to another parent, a group added or gone).</summary>
    internal static void Regroup(Transform t)
    {
        foreach (var c in t.GameObject.Components)
        {
            if (c is not Renderer r) continue;
            r.GroupKnown = false;
            if (r.TrackedAt < 0) continue;
            Untrack(r);
            Track(r);
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Regroup(children[i]);
    }

    /// <summary>The sphere round the tree in the world: its middle and radius.</summary>
    public (Vector3 Centre, float Radius) WorldSphere()
    {
        // Asked of every group each frame: kept while nothing above moves, so a crowd standing still
        // costs no walk up the tree, and its far ranks touch little memory.
        if (_sphereKnown && _placeKnown && _sphereFor == _centre && _radiusFor == _radius) return (_sphereAt, _sphereRadius);
        var own = Transform;
        // One walk up the tree for both.
        Vector3 p = _centre, scale = Vector3.One;
        for (var t = own; t != null; t = t.Parent)
        {
            var ls = t.LocalScale;
            p = Vector3.Transform(p * ls, t.LocalRotation) + t.LocalPosition;
            scale *= ls;
        }
        var s = Vector3.Abs(scale);
        (_sphereAt, _sphereRadius, _sphereFor, _radiusFor, _sphereKnown) = (p, _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), _centre, _radius, true);
        own.MarkWorldKnown();
        // Kept only while the transform tells of its moves.
        _placeKnown = _wired;
        return (_sphereAt, _sphereRadius);
    }

    private Vector3 _sphereAt, _sphereFor;
    private float _sphereRadius, _radiusFor;
    private bool _sphereKnown;
}
