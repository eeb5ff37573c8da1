using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// The battle's widgets that follow the battlefield: one overlay over every unit (faction mark, HP and
/// AP bars, HP number, cover shield), the floating texts, the target information box and the move-cost
/// hover. Its containers are in screen pixels (origin bottom-left), where camera projections land.
/// </summary>
public partial class UIWdgOverlay : Component
{
    public const string OverlayName = "UnitOverlay";
    public const float FloatingTextLife = 2f;
    public const int FloatingTextDepth = 75;
    /// <summary>The floating words' size and outline at the interface's reference size and the reference distance.</summary>
    public const int FloatingTextSize = 28;
    public const float FloatingOutline = 2.6f;

    public bool showUnitOverlay = true;
    /// <summary>Whether the overlays were shown before the action camera hid them.</summary>
    public bool tempOverlaySetting = true;
    /// <summary>The scene's overlay template (only its root object set); kept out of view and never bound to a unit.</summary>
    public UnitOverlay overlayTemplate = new();
    /// <summary>The overlays bound to units, in the order built.</summary>
    [NotCopied] public List<UnitOverlay> unitOverlays = new();
    public Vector3 uoOffset = new(0f, -15f, 0f);
    [NotCopied] public GameObject? thisObj;

    // target information box and move-cost hover
    public WdgTween? infoBoxPosTween;
    [NotCopied] public Tile? targetTile;
    public WdgLabel? targetHPLbl;
    public WdgLabel? targetAPlbl;
    public WdgSprite? targetHPFill;
    public WdgSprite? targetAPFill;
    public WdgSprite? targetPortrait;
    public GameObject? infoBoxObject;
    public WdgLabel? lbAction;
    public WdgLabel? lbDesp1;
    public WdgLabel? lbDesp2;
    public WdgLabel? lbCost;
    public GameObject? hoverObject;
    public WdgLabel? lbHover;
    [NotCopied] public List<WdgSprite> hoverBG = new();

    /// <summary>The floating-text template: an object with a label, under the container of the texts.</summary>
    public GameObject? dmgOverlayObject;

    /// <summary>Cover shields follow the selection; a battle without cover lets it go at the first selection.</summary>
    private Subscription _selection;

    protected override void Awake()
    {
        thisObj = GameObject;
        Transform.LocalPosition = Vector3.Zero;
    }

    protected override void OnEnable()
    {
        Subscribe(() => GameControlTB.onBattleStartE += OnBattleStart, () => GameControlTB.onBattleStartE -= OnBattleStart);
        _selection = Subscribe(() => UnitTB.onUnitSelectedE += OnUnitSelected, () => UnitTB.onUnitSelectedE -= OnUnitSelected);
        Subscribe(() => UnitTB.onUnitDeselectedE += OnUnitDeselected, () => UnitTB.onUnitDeselectedE -= OnUnitDeselected);
        Subscribe(() => UnitTB.onUnitDestroyedE += OnUnitDestroyed, () => UnitTB.onUnitDestroyedE -= OnUnitDestroyed);
        Subscribe(() => GridManager.onHoverTileEnterE += OnHoverTileEnter, () => GridManager.onHoverTileEnterE -= OnHoverTileEnter);
        Subscribe(() => GridManager.onHoverTileExitE += OnHoverTileExit, () => GridManager.onHoverTileExitE -= OnHoverTileExit);
        Subscribe(() => UnitTB.onNewPositionE += OnUnitMoved, () => UnitTB.onNewPositionE -= OnUnitMoved);
        Subscribe(() => UnitControl.onNewUnitInRuntimeE += OnNewUnit, () => UnitControl.onNewUnitInRuntimeE -= OnNewUnit);
        Subscribe(() => UnitControl.onUnitFactionChangedE += OnUnitFactionChanged, () => UnitControl.onUnitFactionChangedE -= OnUnitFactionChanged);
        Subscribe(() => EffectOverlay.onEffectOverlayE += OnEffectOverlay, () => EffectOverlay.onEffectOverlayE -= OnEffectOverlay);
    }

    protected override void Start()
    {
        hoverBG.Clear();
        if (hoverObject.IsAlive())
        {
            var own = hoverObject!.GetComponent<WdgSprite>();
            if (own != null) hoverBG.Add(own);
            foreach (var s in hoverObject.GetComponentsInChildren<WdgSprite>(true))
                if (s.GameObject.Name == "Background" && s != own) hoverBG.Add(s);
        }
        HideInfoBox();
        Utility.SetActive(hoverObject, false);
        Utility.SetActive(dmgOverlayObject, false);
        if (overlayTemplate.rootObj.IsAlive())
        {
            overlayTemplate.Init(null);
            overlayTemplate.rootObj!.Transform.LocalPosition = new Vector3(0f, 5000f, 0f);
        }
    }

    private void OnBattleStart() => ZovInitiateUnitOverlays();

    /// <summary>Builds the overlays again one frame from now (battle start, and after a restore re-created the units).</summary>
    public void ZovInitiateUnitOverlays()
    {
        if (IsActiveAndEnabled) StartRoutine(BuildSequence());
    }

    private IEnumerator BuildSequence()
    {
        WdgPanel.EnableAnchors(GameObject);
        if (dmgOverlayObject.IsAlive() && dmgOverlayObject!.Transform.Parent != null)
        {
            var a = dmgOverlayObject.Transform.Parent.GameObject.GetComponent<WidgetAnchor>();
            if (a != null) a.Enabled = true;
        }
        yield return null;
        BuildOverlays();
    }

    /// <summary>One overlay per live unit, cloned from the template; a unit that has one already keeps it.</summary>
    public void BuildOverlays()
    {
        var units = UnitControl.GetAllUnit();
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (!unit.IsAlive() || OverlayOf(unit) != null) continue;
            // A resumed battle's overlays keep the template's own scale: shrunk, its bars were out of sight.
            AddOverlay(unit, OverlayName + (i + 1));
        }
    }

    private UnitOverlay? AddOverlay(UnitTB unit, string name)
    {
        if (!overlayTemplate.rootObj.IsAlive())
        {
            Log.Write("Error - the unit overlay template is missing; " + unit.unitName + " gets no overlay");
            return null;
        }
        var o = overlayTemplate.CloneItem(name, unit);
        if (o == null) return null;
        unitOverlays.Add(o);
        if (o.rootObj.IsAlive()) _builtOrder[o.rootObj!.Transform] = _built++;
        if (_indexed == unitOverlays.Count - 1)
        {
            _byUnit.TryAdd(unit, o);
            _indexed++;
        }
        SetFactionMark(o, unit.factionID);
        if (o.spCover != null) o.spCover.Enabled = false;
        return o;
    }

    private static void SetFactionMark(UnitOverlay o, int factionID)
    {
        if (o.spIcon == null) return;
        var icon = UnitControl.GetFactionIcon(factionID);
        if (icon != null) o.spIcon.spriteName = icon.Name;
        else o.spIcon.color = UnitControl.GetFactionColor(factionID);
    }

    /// <summary>The first overlay bound to the unit, or none.</summary>
    public UnitOverlay? OverlayOf(UnitTB? unit)
    {
        if (unit == null) return null;
        // The index is made again whenever the list changed length behind it, or answers a stale pair.
        if (_indexed != unitOverlays.Count || (_byUnit.TryGetValue(unit, out var hit) && hit.unit != unit)) Reindex();
        return _byUnit.TryGetValue(unit, out var o) ? o : null;
    }

    private readonly Dictionary<UnitTB, UnitOverlay> _byUnit = new(ReferenceEqualityComparer.Instance);
    private int _indexed = -1;

    private void Reindex()
    {
        _byUnit.Clear();
        foreach (var o in unitOverlays)
            if (o?.unit != null) _byUnit.TryAdd(o.unit, o);
        _indexed = unitOverlays.Count;
    }

    /// <summary>Removes every overlay before a restore re-creates the units; the template stays.</summary>
    public void ZovRemoveUnitOverlay()
    {
        foreach (var o in unitOverlays)
            if (o.rootObj.IsAlive()) World.Destroy(o.rootObj);
        unitOverlays.Clear();
        _builtOrder.Clear();
    }

    public void HideUnitOverlay() { }

    public void ShowUnitOverlay() { }

    // The corner texts (the help) drawn before the interface: a unit's bar under one is faded out, so
    // the world's overlays never write over the interface's text.
    private readonly List<TextOverlay> _texts = new();
    private readonly List<OverlayPlacement> _textBlocks = new();
    private readonly List<GuiRect> _covers = new();
    // The battle's help box: the bars under it fade as under a corner text.
    [NotCopied] private BattleHelp? _help;

    /// <summary>Half the size, in pixels, of a unit's overlay (bars, icon and number) around its position.</summary>
    private static readonly Vector2 OverlayHalf = new(34f, 26f);

    /// <summary>
    /// Where the state word ("Panicked") stands: just over the bars, its near edge past the figure's side
    /// (right, else left, where no other figure or bars are), so it hides neither its own unit's body
    /// nor, as under the number, the heads of the rank in front; over the middle only where both sides are taken.
    /// </summary>
    public const float StateWordY = 21.5f, StateWordX = 14f;

    /// <summary>
    /// The state word's type (set heavier, as large as the HP number: it is a warning, not a footnote), the
    /// plate's margin on each side of it and the plate's height.
    /// </summary>
    public const int StateWordSize = 15;
    public const float StatePlateMargin = 4f, StatePlateHeight = 19f;

    /// <summary>How wide the plate behind a state word is: the word and a small margin.</summary>
    public static float StatePlateWidth(string word, int size) => MathF.Ceiling(TextMetrics.MeasureWidth(word, size)) + 2f * StatePlateMargin;

    /// <summary>How much further up than its bars an overlay reaches while it shows its state word.</summary>
    public const float StateWordRise = 19.5f;

    /// <summary>How much further up than its bars an overlay reaches, at scale 1 (its state word).</summary>
    public static float ExtraAbove(UnitOverlay o) => o.lbState != null && o.lbState.text.Length > 0 ? StateWordRise : 0f;

    /// <summary>The smallest a field word is drawn, in screen pixels, on the smallest window.</summary>
    public const float SmallestWordPixels = 11f;

    /// <summary>
    /// The least scale of an overlay: a far unit's words shrink no smaller than the interface's own
    /// (13 px at 1280 x 720), nor below 11 px at 1024 x 576 and smaller windows.
    /// </summary>
    public static float MinimumScale(float ui) => MathF.Max(ui, SmallestWordPixels / Label.MinimumFontSize);

    private void CollectCovers()
    {
        _covers.Clear();
        float k = Gui.Scale > 0f ? Gui.Scale : 1f;
        if (!_help.IsAlive()) _help = FindObjectOfType<BattleHelp>();
        if (_help.IsAlive() && _help!.shownRect is GuiRect h) _covers.Add(new GuiRect(h.X * k, h.Y * k, h.Width * k, h.Height * k));
        World.FindObjectsOfType(_texts);
        if (_texts.Count == 0) return;
        TextOverlayLayout.Place(_texts, Screen.Width / k, Screen.Height / k, TextMetrics.MeasureWidth, _textBlocks);
        foreach (var p in _textBlocks)
        {
            var r = p.Panel;
            _covers.Add(new GuiRect(r.X * k, r.Y * k, r.Width * k, r.Height * k));
        }
    }

    /// <summary>How far, in interface pixels at scale 1, an overlay moves aside to stand clear of a corner text or the help box.</summary>
    public const float MostCoverShift = 40f;

    /// <summary>The cover (screen pixels from the top) the overlay's box at this point reaches into, if any.</summary>
    private GuiRect? CoverOver(UnitOverlay o, Vector3 at, float k)
    {
        var (left, right, bottom, top) = Box(o, at, k, true);
        float up = Screen.Height - top, down = Screen.Height - bottom;
        foreach (var c in _covers)
            if (right > c.X && left < c.X + c.Width && down > c.Y && up < c.Y + c.Height) return c;
        return null;
    }

    /// <summary>
    /// Where the overlay at this point stands clear of the corner texts and the help box: where it is, or
    /// moved aside to the cover's edge by at most <see cref="MostCoverShift"/> (a unit beside the help box
    /// keeps its bars); none when its unit stands under the cover, whose bars then fade out.
    /// </summary>
    private Vector3? Uncovered(UnitOverlay o, Vector3 at, float k)
    {
        if (CoverOver(o, at, k) is not GuiRect c) return at;
        var (left, right, bottom, top) = Box(o, at, k, true);
        float coverBottom = Screen.Height - (c.Y + c.Height), coverTop = Screen.Height - c.Y, gap = 2f * k;
        Vector3? best = null;
        float bestLength = MostCoverShift * k;
        for (int side = 0; side < 4; side++)
        {
            var shift = side switch
            {
                0 => new Vector3(c.X + c.Width + gap - left, 0f, 0f),
                1 => new Vector3(c.X - gap - right, 0f, 0f),
                2 => new Vector3(0f, coverTop + gap - bottom, 0f),
                _ => new Vector3(0f, coverBottom - gap - top, 0f),
            };
            float length = MathF.Abs(shift.X) + MathF.Abs(shift.Y);
            if (length > bestLength || CoverOver(o, at + shift, k) != null) continue;
            (best, bestLength) = (at + shift, length);
        }
        return best;
    }

    /// <summary>
    /// The word beside a tile ("Move: 2AP", "Cannot attack this turn") speaks of the click the pointer
    /// would make: gone once the action runs, and while a window (stat window, pause, the tile's
    /// modifiers) stands over the field.
    /// </summary>
    private void HideStaleHover()
    {
        if (!hoverObject.IsAlive() || !hoverObject!.ActiveSelf) return;
        var root = UIWdg.instance;
        bool tileWindow = root != null && root.tileInfoWindow.IsAlive() && root.tileInfoWindow!.ActiveInHierarchy;
        if (GameControlTB.IsActionInProgress() || WidgetModal.AnyOpen || tileWindow) Utility.SetActive(hoverObject, false);
    }

    protected override void Update()
    {
        HideStaleHover();
        if (!showUnitOverlay)
        {
            // The switches that hide the overlays set their active state too: all are looked at again.
            _seenMoves = null;
            return;
        }
        var cam = Camera.Main;
        bool fog = GameControlTB.EnableFogOfWar();
        CollectCovers();
        _placed.Clear();
        _placedWasOut.Clear();
        _thinned.Clear();
        float ui = InterfaceScale();
        var eye = cam?.Projection();
        // An overlay left out of view last frame stays so while neither its unit nor the view has moved:
        // it is passed without being placed again, and a crowd's far ranks cost one compare each.
        bool viewSame = eye is { } now && _seenView is { } was && now.Same(was)
            && ui == _seenUi && uoOffset == _seenOffset && (Screen.Width, Screen.Height) == _seenScreen;
        _seenView = eye;
        (_seenUi, _seenOffset, _seenScreen) = (ui, uoOffset, (Screen.Width, Screen.Height));
        // Nothing watched has moved and the overlays are the same ones: only those in view last frame can
        // show anything new (their numbers), so only they are walked. Under fog every unit is checked.
        int moves = Transform.WatchedMoved;
        bool sameOverlays = _seenOverlays.Same(unitOverlays);
        bool all = !sameOverlays || !viewSame || fog || moves != _seenMoves;
        _seenMoves = moves;
        var walk = all ? unitOverlays : _inView;
        // A battle's own units all carry their bars wherever the view stands: a foe on the screen without
        // one reads as one the party cannot see. Only a crowd leaves off the bars of its far ranks.
        bool crowd = unitOverlays.Count > CrowdOver;
        // A crowd under a moving view: only the overlays whose units stand in cells within reach, and
        // those in view last frame (to be faded), can change; the rest stay out as they were.
        if (!sameOverlays) _overlayIndex.Clear();
        if (all && sameOverlays && !fog && crowd && eye is { } sight && !SceneManager.AwaitingFirstFrame) walk = NearOverlays(sight, ui);
        _inViewNext.Clear();
        // A crowd's first walk (10,000 overlays) comes behind the loading screen: it goes on between its slices.
        bool report = SceneManager.AwaitingFirstFrame;
        for (int i = 0; i < walk.Count; i++)
        {
            if (report && (i & 255) == 255) SceneManager.ReportBuild(1f);
            var o = walk[i];
            var unit = o.unit;
            if (!unit.IsAlive() || !o.rootObj.IsAlive()) continue;
            if (fog) Utility.SetActive(o.rootObj, unit!.IsVisibleToPlayer());
            if (eye is { } projection)
            {
                var root = o.rootObj!;
                int stamp = unit!.Transform.WatchedStamp;
                if (viewSame && o.OutOfView && stamp == o.SeenStamp && root.ActiveSelf == o.SeenActive && ReferenceEquals(unit, o.SeenUnit)) continue;
                (o.SeenStamp, o.SeenActive, o.SeenUnit) = (stamp, root.ActiveSelf, unit);
                var feet = projection.WorldToScreenPoint(unit.Transform.Position);
                float k = MathF.Max(ui * ZoomScale(feet.Z), MinimumScale(ui));
                var at = feet + uoOffset * k;
                // Only overlays on the screen stack and show; the rest are faded out whole, passed by when
                // the interface is laid out, and their bars wait until they come into view.
                bool wasOut = o.OutOfView;
                o.OutOfView = !(root.ActiveSelf && feet.Z > 0f && (feet.Z <= ReadableDistance || !crowd) && NearScreen(at, k));
                // Out of view before and still: held faded already, so a panning view writes nothing to it.
                if (o.OutOfView && wasOut) continue;
                root.Transform.LocalScale = new Vector3(k, k, 1f);
                if (!o.OutOfView)
                {
                    // Taken back among the others once the crowd is thinned (see ThinCrowd).
                    _placed.Add((o, at, k));
                    _placedWasOut.Add(wasOut);
                }
                else
                {
                    Park(root.Transform, true);
                    root.Transform.LocalPosition = at;
                    if (root.GetComponent<Widget>() is { } off) off.alpha = 0f;
                    continue;
                }
            }
            else o.OutOfView = false;
            _inViewNext.Add(o);
            o.hpBar?.Set(Ratio(unit!.HP, unit.GetFullHP()), notify: false);
            o.apBar?.Set(Ratio(unit!.AP, unit.GetFullAP()), notify: false);
            if (o.lb != null)
            {
                int hp = unit!.HP;
                if (o.lb.text.Length == 0 || !HpShown(o.lb.text, hp)) o.ShowNumber(hp.ToString());
            }
            if (o.lbState != null)
            {
                string state = unit!.MoraleState;
                if (o.lbState.text != state)
                {
                    o.lbState.text = state;
                    o.lbState.color = unit.isBerserk ? UIWdg.BerserkTextColor : UIWdg.PanicTextColor;
                    // The plate hugs its word: a wider one only hides more of the figure it stands on.
                    if (o.spStatePlate != null && state.Length > 0) o.spStatePlate.width = StatePlateWidth(state, o.lbState.fontSize);
                }
                if (o.spStatePlate != null && o.spStatePlate.Enabled != state.Length > 0) o.spStatePlate.Enabled = state.Length > 0;
            }
        }
        ThinCrowd();
        (_inView, _inViewNext) = (_inViewNext, _inView);
        // Laid out again only when something it is laid out from changed: a still or panning view keeps
        // every overlay where it was against its unit, so nothing jumps and nothing is compared.
        bool solved = !FollowSolved();
        if (solved) Solve(eye);
        for (int i = 0; i < _placed.Count; i++)
        {
            var (o, at, k) = _placed[i];
            var clear = _covers.Count > 0 ? Uncovered(o, at, k) : at;
            bool covered = clear == null;
            if (clear is Vector3 moved) _placed[i] = (o, at = moved, k);
            o.rootObj!.Transform.LocalPosition = at;
            var w = o.rootObj.GetComponent<Widget>();
            if (w != null && w.alpha != (covered ? 0f : 1f)) w.alpha = covered ? 0f : 1f;
            o.Arrange(true, !covered && o.SolvedGhost);
        }
        UpdateSeeThrough(cam, solved || SeeThroughDue(cam));
    }

    /// <summary>Whether an overlay at this screen point (pixels, from the bottom) can show, or lift one that shows.</summary>
    private static bool NearScreen(Vector3 at, float k)
    {
        float mx = OverlayHalf.X * 2f * k, my = OverlayHalf.Y * 2f * k;
        return at.X > -mx && at.X < Screen.Width + mx && at.Y > -my && at.Y < Screen.Height + my;
    }

    public const string OutOfViewName = "UnitOverlaysOutOfView";

    // Overlays out of view wait under one faded holder beside the others, so laying out the interface
    // passes all of them at once; back in view, each takes its place among the others in the order built.
    private Transform? _holder;
    private readonly Dictionary<Transform, int> _builtOrder = new(ReferenceEqualityComparer.Instance);
    private int _built;

    private void Park(Transform t, bool away)
    {
        var layer = overlayTemplate.rootObj.IsAlive() ? overlayTemplate.rootObj!.Transform.Parent : null;
        if (layer == null || !_builtOrder.TryGetValue(t, out int order)) return;
        if (away)
        {
            if (t.Parent != layer) return;
            if (!_holder.IsAlive() || _holder!.Parent != layer)
            {
                var held = new GameObject(OutOfViewName, layer);
                held.Layer = layer.GameObject.Layer;
                held.AddComponent<Widget>().alpha = 0f;
                held.GetComponent<Widget>()!.childReach = 0f;
                _holder = held.Transform;
                _holder.SetSiblingIndex(0);
            }
            t.SetParent(_holder, false);
            return;
        }
        if (t.Parent != _holder || _holder == null) return;
        t.SetParent(layer, false);
        // The others stand in the order built after what is not an overlay (the template, the holder).
        var children = layer.Children;
        int lo = 0, hi = children.Count - 1;
        while (lo < hi && !_builtOrder.ContainsKey(children[lo])) lo++;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_builtOrder.TryGetValue(children[mid], out int o) && o < order) lo = mid + 1;
            else hi = mid;
        }
        t.SetSiblingIndex(lo);
    }

    // The overlays walked last time, in order.
    [NotCopied] private readonly ListEcho<UnitOverlay> _seenOverlays = new();
    private int? _seenMoves;
    // The overlays walked and left in view last frame, and this frame's.
    private List<UnitOverlay> _inView = new(), _inViewNext = new();

    // What the overlays were placed against last frame.
    private ScreenProjection? _seenView;
    private float _seenUi;
    private Vector3 _seenOffset;
    private (int, int) _seenScreen;

    // The overlays placed this frame: where each goes (screen pixels, from the bottom) and its scale.
    private readonly List<(UnitOverlay O, Vector3 At, float K)> _placed = new();

    /// <summary>Screen pixels per interface pixel, as the interface root scales with the window.</summary>
    public static float InterfaceScale() => Gui.ScaleFor(Screen.Width, Screen.Height);

    /// <summary>The camera distance at which the field's bars and words have their interface size.</summary>
    public const float ReferenceDistance = 32f;

    /// <summary>
    /// Beyond this camera distance a crowd's overlay (a field of more than <see cref="CrowdOver"/> units) is
    /// held out of view like one off the screen: its figure is under half the size it has at
    /// <see cref="ReferenceDistance"/>, and a zoomed-out crowd would otherwise lay out and draw hundreds of
    /// bars and numbers over the far ranks. A battle's own few units keep theirs at every zoom.
    /// </summary>
    public const float ReadableDistance = 2f * ReferenceDistance;

    /// <summary>Nearer units get larger bars and words, farther ones smaller, within bounds.</summary>
    public static float ZoomScale(float distance) =>
        distance > 0f ? Math.Clamp(ReferenceDistance / distance, 0.87f, 1.5f) : 1f;

    // Avoids a new string every frame while the number does not change.
    private static bool HpShown(string text, int hp) => int.TryParse(text, out int shown) && shown == hp;

    /// <summary>A share from 0 to 1; a whole of 0 or less counts as 0.</summary>
    public static float Ratio(float part, float whole) => whole > 0f ? Math.Clamp(part / whole, 0f, 1f) : 0f;

    private void OnUnitDestroyed(UnitTB unit)
    {
        _rise.Remove(unit);
        var o = OverlayOf(unit);
        if (o == null) return;
        // A corpse is not looked for behind the obstacles.
        SetSeeThrough(o, false);
        if (o.rootObj.IsAlive())
        {
            _builtOrder.Remove(o.rootObj!.Transform);
            World.Destroy(o.rootObj);
        }
        unitOverlays.Remove(o);
    }

    private void OnNewUnit(UnitTB unit)
    {
        if (!unit.IsAlive() || OverlayOf(unit) != null) return;
        var o = AddOverlay(unit, OverlayName + "N");
        if (o != null && !showUnitOverlay) Utility.SetActive(o.rootObj, false);
    }

    private void OnUnitFactionChanged(UnitTB unit)
    {
        var o = OverlayOf(unit);
        if (o != null) SetFactionMark(o, unit.factionID);
    }
}
