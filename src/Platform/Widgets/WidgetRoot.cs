using System.Numerics;

namespace Hexmarch.Platform.Widgets;

/// <summary>
/// The top of a widget tree. Its space is interface pixels with the origin at the screen's centre and
/// y up; <see cref="manualHeight"/> of them span the screen's height whatever the window size, so the
/// interface scales with the window height (a window narrower than <see cref="manualWidth"/> by that
/// scale shrinks it further, keeping the sides on screen). The root owns a camera child for its layer (the interface
/// layer) and runs the layout, the hit test and the pointer notifications of its tree once per frame.
/// </summary>
[ExecutionOrder(-900)]
public sealed partial class WidgetRoot : Component
{
    /// <summary>The layer interface objects are put on (the game's interface layer).</summary>
    public const int DefaultLayer = 5;

    public float manualHeight = 720f;
    /// <summary>The least width, interface pixels: a window narrower than 16:9 shrinks the interface to keep it, so screens laid out for it never run off the sides.</summary>
    public float manualWidth = 1280f;
    public int layer = DefaultLayer;
    /// <summary>Roots draw in order of this (higher on top), then in creation order.</summary>
    public int sortOrder;

    private static readonly List<WidgetRoot> ActiveRoots = new();
    [NotCopied] private Camera? _camera;

    // Layout results, reused from frame to frame.
    private Entry[] _draw = new Entry[128];
    private int _drawCount;
    private HitEntry[] _hits = new HitEntry[64];
    private int _hitCount;
    private int _order;
    private float _scale = 1f;
    // The topmost open modal panel of the tree at the last layout, with its place in the hit order.
    [NotCopied] private WidgetModal? _modal;
    private int _modalDepth;
    private int _modalOrder;

    static WidgetRoot() => World.Resetting += () =>
    {
        ActiveRoots.Clear();
        WidgetInput.Reset();
    };

    internal struct Entry
    {
        public Widget W;
        public int Depth;
        public int Order;
        public GuiRect Clip;
    }

    internal struct HitEntry
    {
        public GameObject Obj;
        public Widget? W;
        public WidgetCollider C;
        public Matrix3x2 M;
        public int Depth;
        public int Order;
        public GuiRect Clip;
    }

    private interface IDepthOrder<T> : IComparer<T>
    {
        int DepthOf(in T item);
    }

    private readonly struct EntryOrder : IDepthOrder<Entry>
    {
        public int Compare(Entry a, Entry b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order);
        public int DepthOf(in Entry item) => item.Depth;
    }

    private readonly struct HitOrder : IDepthOrder<HitEntry>
    {
        public int Compare(HitEntry a, HitEntry b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order);
        public int DepthOf(in HitEntry item) => item.Depth;
    }

    /// <summary>Every enabled root, bottom first.</summary>
    public static IReadOnlyList<WidgetRoot> Roots => ActiveRoots;

    /// <summary>The interface camera (orthographic, its culling mask the root's layer).</summary>
    public Camera? Camera => _camera;

    /// <summary>Screen pixels per interface pixel.</summary>
    public float Scale
    {
        get
        {
            if (Screen.Height <= 0 || manualHeight <= 0f) return 1f;
            float s = Screen.Height / manualHeight;
            return manualWidth > 0f && Screen.Width > 0 ? MathF.Min(s, Screen.Width / manualWidth) : s;
        }
    }

    /// <summary>The screen's size in interface pixels.</summary>
    public Vector2 VirtualSize => new(Screen.Width / Scale, Screen.Height / Scale);

    /// <summary>A screen point (pixels, y down) in the root's space (interface pixels from the centre, y up).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        float k = Scale;
        return new Vector2((screen.X - Screen.Width * 0.5f) / k, (Screen.Height * 0.5f - screen.Y) / k);
    }

    /// <summary>The topmost enabled root, or none.</summary>
    public static WidgetRoot? Top => ActiveRoots.Count > 0 ? ActiveRoots[^1] : null;

    /// <summary>A new root object with its camera, on the interface layer.</summary>
    public static WidgetRoot Create(string name = "UI Root", int layer = DefaultLayer, float manualHeight = 720f)
    {
        var obj = new GameObject(name) { Layer = layer };
        var root = obj.AddComponent<WidgetRoot>();
        root.layer = layer;
        root.manualHeight = manualHeight;
        return root;
    }

    protected override void Awake()
    {
        _camera = GetComponentInChildren<Camera>(true);
        if (_camera != null) return;
        var camObj = new GameObject("Camera", Transform) { Layer = GameObject.Layer };
        _camera = camObj.AddComponent<Camera>();
        _camera.orthographic = true;
        _camera.clearFlags = CameraClearFlags.Depth;
        _camera.depth = 10f;
        _camera.cullingMask = 1 << (layer & 31);
        // Widgets are drawn by the widget renderer, not by camera passes: the camera only maps the
        // interface's screen points (ray casts on its layer), so it stays out of the scene's passes.
        _camera.Enabled = false;
    }

    protected override void OnEnable()
    {
        if (ActiveRoots.Contains(this)) return;
        int at = ActiveRoots.Count;
        while (at > 0 && ActiveRoots[at - 1].sortOrder > sortOrder) at--;
        ActiveRoots.Insert(at, this);
    }

    protected override void OnDisable() => ActiveRoots.Remove(this);

    protected override void Update() => WidgetInput.Process();

    // ------------------------------------------------------------------ layout

    /// <summary>
    /// Places every active widget of the tree on the screen: anchors first, then each widget's screen
    /// transform, alpha and clip; collects the draw order and the hit areas.
    /// </summary>
    public void Layout()
    {
        _drawCount = 0;
        _hitCount = 0;
        _order = 0;
        _modal = null;
        _scale = Scale;
        if (!IsActiveAndEnabled) return;
        var m = Matrix3x2.CreateScale(_scale, -_scale) * Matrix3x2.CreateTranslation(Screen.Width * 0.5f, Screen.Height * 0.5f);
        var screen = new GuiRect(0f, 0f, Screen.Width, Screen.Height);
        // The lists themselves, not their read-only faces: the walk meets every object of the tree each
        // frame, and a call through the interface costs more than the rest of a passed-by object's visit.
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i], m, 1f, screen, 0, false);
        Sort(ref _draw, ref _drawScratch, _drawCount, new EntryOrder(), CompareEntries);
        Sort(ref _hits, ref _hitScratch, _hitCount, new HitOrder(), CompareHits);
    }

    private Entry[] _drawScratch = [];
    private HitEntry[] _hitScratch = [];
    // The distinct depths of a layout, ascending, and how many entries each holds (then where each starts).
    private readonly int[] _depths = new int[MaxSpreadDepths];
    private readonly int[] _depthAt = new int[MaxSpreadDepths];
    private const int MaxSpreadDepths = 64;

    // Every entry's order is its own, so any sort gives the one stable answer. A tree's nested depths
    // interleave (each overlay's bars sit above its body), so a crowd's list is far from sorted. The list
    // is built in visit order, so spreading it by depth, keeping that order within each, is the sort:
    // one pass to count, one to place, while the tree has few depths (else a comparison sort).
    private void Sort<T, TOrder>(ref T[] items, ref T[] scratch, int count, TOrder order, Comparison<T> compare) where TOrder : struct, IDepthOrder<T>
    {
        int i = 1;
        while (i < count && order.Compare(items[i - 1], items[i]) <= 0) i++;
        if (i >= count) return;
        int distinct = 0;
        for (int k = 0; k < count; k++)
        {
            int d = order.DepthOf(items[k]);
            int at = DepthIndex(d, distinct);
            if (at < distinct && _depths[at] == d)
            {
                _depthAt[at]++;
                continue;
            }
            if (distinct == MaxSpreadDepths)
            {
                items.AsSpan(0, count).Sort(compare);
                return;
            }
            Array.Copy(_depths, at, _depths, at + 1, distinct - at);
            Array.Copy(_depthAt, at, _depthAt, at + 1, distinct - at);
            _depths[at] = d;
            _depthAt[at] = 1;
            distinct++;
        }
        for (int k = 0, start = 0; k < distinct; k++)
        {
            int n = _depthAt[k];
            _depthAt[k] = start;
            start += n;
        }
        if (scratch.Length < items.Length) scratch = new T[items.Length];
        for (int k = 0; k < count; k++)
        {
            int at = DepthIndex(order.DepthOf(items[k]), distinct);
            scratch[_depthAt[at]++] = items[k];
        }
        Array.Clear(items, 0, count); // the old slots would keep widgets alive past their lists
        (items, scratch) = (scratch, items);
    }

    /// <summary>Where depth <paramref name="d"/> is, or goes, among the first <paramref name="distinct"/> depths.</summary>
    private int DepthIndex(int d, int distinct)
    {
        int lo = 0, hi = distinct;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_depths[mid] < d) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // Kept, so a sort allocates nothing.
    private static readonly Comparison<Entry> CompareEntries = new EntryOrder().Compare;
    private static readonly Comparison<HitEntry> CompareHits = new HitOrder().Compare;

    private void Visit(Transform t, Matrix3x2 parent, float parentAlpha, GuiRect clip, int parentDepth, bool greyed)
    {
        var obj = t.GameObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;

        var comps = obj.ComponentList;
        // A faded-out group that keeps its children near and holds nothing else the walk acts on (a crowd's
        // overlays off screen) is passed before the scan below.
        if (comps.Count == 2 && comps[1] is Widget only && only.childReach >= 0f && only.alpha <= 0f && only.Enabled) return;

        Widget? w = null;
        WidgetCollider? col = null;
        WidgetModal? modal = null;
        // The transform, first of every object's components, is none of these.
        int first = comps.Count > 0 && ReferenceEquals(comps[0], t) ? 1 : 0;
        for (int i = first; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Widget ww when w == null && ww.Enabled: w = ww; break;
                case WidgetAnchor a when a.Enabled: a.Apply(this); break;
                case WidgetCollider c when c.Enabled: col = c; break;
                case Button b when !b.isEnabled && b.Enabled: greyed = true; break;
                case WidgetModal md when md.Enabled: modal = md; break;
            }
        }

        // Faded out whole with its children known to stay near it: nothing below can show or take the pointer.
        if (w != null && w.childReach >= 0f && w.alpha <= 0f) return;

        var lp = t.LocalPosition;
        var ls = t.LocalScale;
        var q = t.LocalRotation;
        // Most widgets are not turned: their matrix is a scale and a move, without the angle's arc tangent.
        Matrix3x2 local;
        if (q.Z == 0f) local = new Matrix3x2(ls.X, 0f, 0f, ls.Y, lp.X, lp.Y);
        else
        {
            local = Matrix3x2.CreateScale(ls.X, ls.Y) * Matrix3x2.CreateRotation(2f * MathF.Atan2(q.Z, q.W));
            local.M31 = lp.X;
            local.M32 = lp.Y;
        }
        var m = local * parent;
        float alpha = parentAlpha;
        int depth = parentDepth;
        int order = _order++;

        if (w != null)
        {
            w.PrepareLayout();
            alpha *= w.alpha;
            w.WorldToScreen = m;
            w.FinalAlpha = alpha;
            w.Greyed = greyed;
            w.LayoutFrame = Time.FrameCount;
            w.ScreenBounds = Bounds(w, m);
            if (w.childReach >= 0f && !Overlaps(Bounds(w, m, w.childReach), clip)) return;
            depth = w.depth;
            if (w.DrawnAlpha > 0f && Overlaps(w.ScreenBounds, clip))
            {
                if (_drawCount == _draw.Length) Array.Resize(ref _draw, _draw.Length * 2);
                _draw[_drawCount++] = new Entry { W = w, Depth = depth, Order = order, Clip = clip };
            }
            if (w is IClipsChildren cc && cc.ClipsChildren) clip = clip.Intersect(w.ScreenBounds);
        }
        if (modal != null && alpha > 0f && modal.IsOpen && (_modal == null || depth > _modalDepth || (depth == _modalDepth && order > _modalOrder)))
        {
            _modal = modal;
            _modalDepth = depth;
            _modalOrder = order;
        }
        if (col != null && alpha > 0f)
        {
            if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
            _hits[_hitCount++] = new HitEntry { Obj = obj, W = w, C = col, M = m, Depth = depth, Order = order, Clip = clip };
        }

        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i], m, alpha, clip, depth, greyed);
    }

    private static GuiRect Bounds(Widget w, Matrix3x2 m, float grow = 0f)
    {
        var (x, y, width, height) = w.LocalRect;
        x -= grow;
        y -= grow;
        width += 2f * grow;
        height += 2f * grow;
        var a = Vector2.Transform(new Vector2(x, y), m);
        var b = Vector2.Transform(new Vector2(x + width, y), m);
        var c = Vector2.Transform(new Vector2(x, y + height), m);
        var d = Vector2.Transform(new Vector2(x + width, y + height), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new GuiRect(minX, minY, maxX - minX, maxY - minY);
    }

    private static bool Overlaps(GuiRect a, GuiRect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

    // ------------------------------------------------------------------ hit test

    /// <summary>The topmost modal panel of this tree open at the last layout, or none.</summary>
    public WidgetModal? TopModal => _modal;

    /// <summary>
    /// The topmost hit area of this tree under a screen point (pixels, y down) at the last layout: an
    /// enabled collider on an active object, not faded out, inside its clip and on the screen; while a
    /// modal panel shows, only inside it or on an overlay.
    /// </summary>
    public GameObject? HitTest(Vector2 screen) => HitTest(screen, WidgetModal.Top?.GameObject);

    private GameObject? HitTest(Vector2 screen, GameObject? modal)
    {
        if (screen.X < 0f || screen.Y < 0f || screen.X > Screen.Width || screen.Y > Screen.Height) return null;
        for (int i = _hitCount - 1; i >= 0; i--)
        {
            ref var h = ref _hits[i];
            if (!h.C.IsAlive() || !h.C.Enabled || !h.Obj.ActiveInHierarchy) continue;
            if (modal != null && !WidgetModal.Admits(modal, h.Obj)) continue;
            if (h.W != null && h.W.DrawnAlpha <= 0.001f && !h.C.hitWhenClear) continue;
            if (h.W == null && h.C.Alpha <= 0.001f) continue;
            if (!h.Clip.Contains(screen)) continue;
            if (!Matrix3x2.Invert(h.M, out var inv)) continue;
            var p = Vector2.Transform(screen, inv);
            var (x, y, width, height) = h.C.LocalArea(h.W);
            if (p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height) return h.Obj;
        }
        return null;
    }

    /// <summary>The topmost hit area of every root under a screen point (pixels, y down).</summary>
    public static GameObject? HitTestAll(Vector2 screen)
    {
        var modal = WidgetModal.Top?.GameObject;
        for (int i = ActiveRoots.Count - 1; i >= 0; i--)
        {
            var hit = ActiveRoots[i].HitTest(screen, modal);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Whether a screen point in the input convention (y up from the bottom, as mouse and touch
    /// positions) lies on a widget that takes the pointer, as of the latest layout. Anywhere, while a
    /// modal panel or a drop-down list shows: the scene behind takes no pointer.
    /// </summary>
    public static bool IsPointerOnInterface(Vector2 inputPoint) =>
        WidgetModal.Top != null || WidgetModal.AnyOpen || PopupList.AnyOpen || HitTestAll(new Vector2(inputPoint.X, Screen.Height - inputPoint.Y)) != null;

    // ------------------------------------------------------------------ drawing

    // The frame whose lists the window drew last (nothing but drawing ran between them and the next
    // step), and what this tree's draw-time layout was made at.
    private static int _shownFrame = -1;
    private int _listedFrame = -1;
    private Vector2 _listedScreen;
    private float _listedScale;

    /// <summary>
    /// Told by the window once the frame's lists are built and only drawing runs before the next step:
    /// that step's pointer then goes by the layout the player was shown instead of laying the trees out again.
    /// </summary>
    public static void MarkShown() => _shownFrame = Time.FrameCount;

    internal static void ForgetShown() => _shownFrame = -1;

    /// <summary>Whether the latest layout is the one the last frame showed, on a screen of the same size.</summary>
    internal bool ShowsLastFrame =>
        _shownFrame >= 0 && _listedFrame == _shownFrame && Time.FrameCount == _shownFrame + 1
        && _listedScreen == new Vector2(Screen.Width, Screen.Height) && _listedScale == Scale;

    /// <summary>Lays out and lists what this tree shows, in drawing order.</summary>
    public void BuildDrawList(WidgetDrawList list)
    {
        Layout();
        _listedFrame = Time.FrameCount;
        _listedScreen = new Vector2(Screen.Width, Screen.Height);
        _listedScale = _scale;
        list.Scale = _scale;
        // The topmost open modal of every root dims what lies behind it, unless it hangs its own backdrop.
        var dim = WidgetModal.Top is { } top && ReferenceEquals(top, _modal) && top.dimBehind && !top.HasOwnBackdrop(VirtualSize)
            ? top.Transform : null;
        // Past the shade, what the panel does not hold (a widget set above its depth) is shaded all the same.
        WidgetModal? shaded = null;
        for (int i = 0; i < _drawCount; i++)
        {
            ref var e = ref _draw[i];
            if (!e.W.IsAlive()) continue;
            if (dim != null && e.W.Transform.IsChildOf(dim))
            {
                shaded = _modal;
                dim = null;
                list.CurrentClip = default;
                ref var shade = ref list.Add();
                shade.Kind = WidgetDrawKind.Sprite;
                shade.Look = SpriteLook.Solid;
                shade.Size = new Vector2(Screen.Width, Screen.Height);
                shade.Color = Skin.ModalDim;
                shade.Source = e.W;
            }
            list.CurrentClip = e.Clip.X <= 0f && e.Clip.Y <= 0f && e.Clip.Width >= Screen.Width && e.Clip.Height >= Screen.Height ? default : e.Clip;
            int first = list.Count;
            e.W.Draw(list);
            if (shaded != null && !WidgetModal.Admits(shaded.GameObject, e.W.GameObject)) DarkenBehind(list, first, shaded);
        }
        list.CurrentClip = default;
    }

    /// <summary>
    /// Clears the list and fills it with every root's frame, bottom root first. A root drawn above the
    /// one whose modal panel shades the screen is darkened as the shade would darken it (its buttons are
    /// as shut as the rest behind the panel), except for what the panel admits (overlays).
    /// </summary>
    public static void BuildFrame(WidgetDrawList list)
    {
        list.Clear();
        WidgetModal? shading = null;
        for (int i = 0; i < ActiveRoots.Count; i++)
        {
            var root = ActiveRoots[i];
            int first = list.Count;
            root.BuildDrawList(list);
            if (shading != null) DarkenBehind(list, first, shading);
            else if (WidgetModal.Top is { } top && ReferenceEquals(top, root._modal) && top.dimBehind && !top.HasOwnBackdrop(root.VirtualSize))
                shading = top;
        }
    }

    private static void DarkenBehind(WidgetDrawList list, int first, WidgetModal modal)
    {
        float keep = 1f - Skin.ModalDim.A;
        for (int i = first; i < list.Count; i++)
        {
            ref var item = ref list[i];
            if (item.Source.IsAlive() && WidgetModal.Admits(modal.GameObject, item.Source.GameObject)) continue;
            item.Color = new Color(item.Color.R * keep, item.Color.G * keep, item.Color.B * keep, item.Color.A);
            item.Edge = new Color(item.Edge.R * keep, item.Edge.G * keep, item.Edge.B * keep, item.Edge.A);
        }
    }
}

/// <summary>A widget that may keep its children's drawing and hits inside its own rectangle.</summary>
public interface IClipsChildren
{
    bool ClipsChildren { get; }
}
