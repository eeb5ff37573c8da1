using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Items;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi;

/// <summary>
/// The battle's one help box and its keys. The box holds the training battle's hint pages (where the
/// scene has them) and the keys of the moment; H, or its fold button, folds it to a small "H: help" tab
/// and opens it again. It stands above the hero panel at the left, or at the free spot nearest to that,
/// so it never hides the party and, where it can, no enemy either. Enter starts the battle once the party is deployed and ends the
/// player's turn afterwards (what the deployment panel's start button and the End Turn button do); F,
/// handled by the roster, deploys at random.
/// </summary>
public sealed class BattleHelp : Component
{
    private static readonly Color Title = new(1f, 0.92f, 0.62f);
    private static readonly Color Text = new(0.95f, 0.95f, 0.95f);
    private static readonly Color Keys = new(0.72f, 0.86f, 1f);

    /// <summary>How far the help moves up to clear the perk menu button (its 60 units and a gap).</summary>
    public const float PerkButtonClearance = 62f;

    /// <summary>How far the help moves up to clear the widget interface's unit summary, in interface units.</summary>
    public const float WidgetSummaryClearance = 150f;

    public const string TabText = "H: help";
    public const string FoldText = "-";
    public const float Width = 330f, Padding = 10f, Margin = 5f, FontSize = 15f;
    /// <summary>Room kept at the top for the buttons there, and under the widget interface's activity log.</summary>
    public const float TopClearance = 70f, LogClearance = 170f, LogWidth = 420f;
    /// <summary>Room kept between the foot of the filled activity log and the box under it.</summary>
    public const float LogGap = 14f;
    /// <summary>Room kept at the right for the column of buttons there.</summary>
    public const float RightClearance = 150f;

    /// <summary>The key lines the box shows now; "H: help" alone while it is folded.</summary>
    public readonly List<OverlayLine> lines = new();
    private bool _shown = true;
    // The training hint's window, when the scene has one: while it shows, the key help folds to its tab.
    private UITutorial? _hints;
    private bool _hintsLooked;
    private bool _openedOverHints;
    // Once a hero has acted, or from the second round, the turn keys are known: the help folds to its
    // tab (the open box would hide the party's left flank) unless the player opened it.
    private bool _keptOpen;
    private bool _heroActed;
    public const int FoldsFromRound = 2;
    private int _victor = -1;
    private Phase? _shownState;

    protected override void Awake()
    {
        // Its own component, which other screens may switch off while they hold the screen: the keys and
        // the battle's start stay heard meanwhile.
        var box = AddComponent<BattleHelpBox>();
        box.help = this;
    }

    protected override void OnEnable()
    {
        Subscribe(() => GameControlTB.onBattleStartE += OnBattleStart, () => GameControlTB.onBattleStartE -= OnBattleStart);
        Subscribe(() => GameControlTB.onBattleEndE += OnBattleEnd, () => GameControlTB.onBattleEndE -= OnBattleEnd);
        Subscribe(() => UnitTB.onActionCompletedE += OnActionCompleted, () => UnitTB.onActionCompletedE -= OnActionCompleted);
    }

    private void OnActionCompleted(UnitTB unit)
    {
        if (unit.IsAlive() && GameControlTB.IsPlayerFaction(unit.factionID)) _heroActed = true;
    }

    /// <summary>
    /// The party's abilities come with their saved levels before the battle; until that road is there,
    /// heroes who arrive without them take them from their templates here.
    /// </summary>
    private void OnBattleStart()
    {
        foreach (var u in UnitControl.GetAllUnit())
        {
            if (u.IsAlive() && u.isPartyMember && !u.abilityInitialized) u.InitAbility();
        }
        // No pre-battle screen yet: the battle's start stands in for its close button, which starts
        // the equipment road; until then tiles show no previews.
        EquipmentManager.StartRoadInScene();
    }

    private void OnBattleEnd(int victor) => _victor = victor;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.H)) Toggle();
        // Enter starts the battle or ends the turn: never through a panel that holds the screen, nor while paused.
        if (Input.GetKeyDown(Key.Enter) && !Hexmarch.Platform.Widgets.WidgetModal.AnyOpen && !GameControlTB.IsPaused()) OnEnter();
        Refresh();
    }

    /// <summary>H and the box's own buttons: a folded box opens, an open one folds.</summary>
    public void Toggle()
    {
        if (State().Kind == 0 && _shown) _openedOverHints = _keptOpen = true; // folded by the battle: open it
        else
        {
            _shown = !_shown;
            _openedOverHints = _shown && HintsShown();
            _keptOpen = _shown;
        }
    }

    /// <summary>Folds the whole box to its tab, the hint pages with it.</summary>
    public void Fold()
    {
        _shown = false;
        _openedOverHints = _keptOpen = false;
    }

    /// <summary>Whether the box is folded to its tab (the hint pages folded with it).</summary>
    public bool Folded => !_shown;

    /// <summary>Whether the box stands open rather than as its tab: it holds keys of the moment or the hints.</summary>
    public bool StandsOpen => _shown && (State().Kind != 0 || HintsShown());

    /// <summary>
    /// The width the open box takes from the screen's left edge, with the room to it and a gap after it
    /// that a unit's bars (as wide each side of its feet) keep clear of.
    /// </summary>
    public const float ColumnWidth = Margin + Width + Margin + Widgets.PanelPlacement.BarsHalfWidth;

    /// <summary>
    /// How far above the screen's bottom the box stands: clear of the perk button or of the widget summary
    /// panel, and above the attack preview, ability box and target prompt while one of them is open: the
    /// box gives way to them.
    /// </summary>
    private static float Raise()
    {
        var hud = UI.instance.IsAlive() ? UI.instance!.uiHUD : null;
        bool perk = hud.IsAlive() && hud!.Enabled && hud.perkButtonShown;
        if (!UIWdg.instance.IsAlive()) return perk ? PerkButtonClearance : 0f;
        // The docked panels (and the hero panel's tooltip over them) stand over the perk button's room too:
        // the box clears whichever reaches higher.
        float least = perk ? PerkButtonClearance : WidgetSummaryClearance;
        float docked = PanelDock.OpenTopWithTip(UIWdg.instance);
        return docked > 0f ? MathF.Max(least, docked + PanelDock.Gap) : least; // interface units, like the panels it clears
    }

    private static void OnEnter()
    {
        if (GameControlTB.battleEnded) return;
        if (GameControlTB.IsUnitPlacementState())
        {
            UIWdgUnitPlacement.StartBattle();
            return;
        }
        if (!GameControlTB.playerFactionExisted || !GameControlTB.IsPlayerTurn()) return;
        UIWdgHUD.EndTurn();
    }

    private void AddLine(string text, Color color) => lines.Add(new OverlayLine(text, color));

    /// <summary>The view controls the camera rig has switched on.</summary>
    private void CameraLines()
    {
        var cam = CameraControl.instance;
        if (!cam.IsAlive()) return;
        var parts = new List<string>();
        if (cam!.enableKeyPanning) parts.Add("W A S D / arrows: move the view");
        if (cam.enableKeyRotate) parts.Add("Q / E: turn it");
        if (cam.enableMouseWheelZoom) parts.Add("wheel: zoom");
        // One key a line: the overlay stays narrow enough to keep clear of the panels at the bottom centre.
        foreach (var part in parts) AddLine(part, Keys);
    }

    private static bool AllHostilesDown() => GameControlTB.instance != null && GameControlTB.instance.allHostilesDestroyed;

    /// <summary>What the help shows depends on: kept as numbers, so checking it every frame makes no string.</summary>
    private readonly record struct Phase(int Kind, int Value, bool Player);

    /// <summary>Whether the training hint's window is up (then it is the one box in the corner).</summary>
    private bool HintsShown()
    {
        if (!_hintsLooked)
        {
            _hintsLooked = true;
            _hints = FindObjectOfType<UITutorial>();
        }
        return _hints.IsAlive() && _hints!.IsShown;
    }

    private Phase State()
    {
        var phase = FullState();
        // The rounds' routine keys fold to the tab while the hint window speaks, and once a hero has acted
        // or from the second round on, so the corner does not hide the party; deployment and the battle's
        // end still say what to do.
        bool fold = phase.Kind == 3 && (HintsShown() && !_openedOverHints || (_heroActed || phase.Value >= FoldsFromRound) && !_keptOpen);
        return fold ? new Phase(0, 0, false) : phase;
    }

    private Phase FullState()
    {
        if (!_shown) return new Phase(0, 0, false);
        if (GameControlTB.battleEnded) return new Phase(1, _victor, false);
        if (GameControlTB.IsUnitPlacementState()) return new Phase(2, UnitControl.GetUnplacedUnit().Count, false);
        if (AllHostilesDown()) return new Phase(4, 0, false);
        bool player = GameControlTB.playerFactionExisted && GameControlTB.IsPlayerTurn();
        return new Phase(3, GameControlTB.roundCounter, player);
    }

    /// <summary>Rewrites the text only when the phase changes.</summary>
    private void Refresh()
    {
        var state = State();
        if (_shownState == state) return;
        _shownState = state;
        lines.Clear();
        if (state.Kind == 0)
        {
            AddLine(TabText, Keys);
            return;
        }

        if (GameControlTB.battleEnded)
        {
            bool won = GameControlTB.IsPlayerFaction(_victor);
            AddLine(won ? "Victory! The raiders are beaten." : "Defeat. The party has fallen.", Title);
        }
        else if (GameControlTB.IsUnitPlacementState())
        {
            int left = UnitControl.GetUnplacedUnit().Count;
            AddLine("Deployment: " + (left > 0 ? left + " hero" + (left == 1 ? "" : "es") + " to place" : "the party is ready"), Title);
            AddLine("Click a teal tile twice: place the next hero", Text);
            AddLine("Click a placed hero: take it back", Text);
            AddLine("F: place the rest of the party at random", Keys);
            AddLine("Enter: start the battle", Keys);
        }
        else if (AllHostilesDown())
        {
            // The battle waits for the player here: say how to finish it.
            AddLine("Every enemy is down", Title);
            AddLine("Leave Area (top): end the battle", Keys);
        }
        else
        {
            bool player = GameControlTB.playerFactionExisted && GameControlTB.IsPlayerTurn();
            AddLine("Round " + Math.Max(1, GameControlTB.roundCounter) + ": " + (player ? "your turn" : "the enemy moves"), Title);
            if (player)
            {
                AddLine("Click a hero: select it", Text);
                AddLine("Click a tile once: see the move or the odds", Text);
                AddLine("Click it again: move or attack", Text);
                AddLine("Enter: end your turn", Keys);
            }
            else AddLine("Your heroes act again in your turn", Text); // nothing the turn keys do now
        }
        CameraLines();
        if (UIWdg.instance.IsAlive()) AddLine("L: show or hide the log", Keys);
        AddLine("H: hide this help    Esc: pause menu", Keys);
    }

    // ------------------------------------------------------------------ the box

    /// <summary>The box's rectangle in interface units while it is drawn open or as its tab; the field's bars fade under it.</summary>
    [NotCopied] public GuiRect? shownRect;
    // Where the open box stands (its bottom-left corner, so a page of another length keeps its buttons
    // in place) while that spot stays clear of the units.
    [NotCopied] private Vector2? _at;
    [NotCopied] private (int, int) _atFor;
    [NotCopied] private readonly Dictionary<Color, GuiStyle> _styles = new();
    [NotCopied] private GuiStyle? _tabStyle;

    private GuiStyle LineStyle(Color color)
    {
        if (!_styles.TryGetValue(color, out var style))
            _styles[color] = style = UI.Style((int)FontSize, color, TextAnchor.UpperLeft, wrap: false, bold: color == Title);
        return style;
    }

    private static float LineHeight => GuiText.LineHeight((int)FontSize);

    /// <summary>Draws the box (its drawer's pass).</summary>
    public void DrawBox()
    {
        shownRect = null;
        // A window over the field (pause, stat window, the battle's end) has the screen to itself.
        if (Hexmarch.Platform.Widgets.WidgetModal.AnyOpen || GameControlTB.IsPaused()) return;
        if (UI.buttonStyle == null || UI.buttonStyleAlt == null) UI.InitButtonStyle();
        bool hints = _shown && HintsShown();
        float bottom = Gui.Height - Raise() - Margin;
        if (!_shown || State().Kind == 0 && !hints)
        {
            DrawTab(bottom);
            return;
        }

        float inner = Width - 2f * Padding;
        float pageWidth = inner - 28f; // the fold button keeps the top right corner
        float page = hints ? _hints!.PageHeight(pageWidth) + 8f : 0f;
        float room = hints ? _hints!.TallestPageHeight(pageWidth) + 8f : 0f;
        // The box as it stands; where that would hide one of the party, the hints with the keys folded;
        // failing that, the tab. A box the player opened himself stays open where it hides the fewest.
        IReadOnlyList<OverlayLine> shown = lines;
        var (at, size, clear) = Fit(lines.Count, page, room, bottom);
        if (!clear && !ChosenOpen)
        {
            if (hints && lines.Count > 1 && Fit(1, page, room, bottom) is var small && small.Clear)
                (shown, size, at) = (_foldedKeys, small.Size, small.At);
            else
            {
                _at = null;
                DrawTab(bottom);
                return;
            }
        }

        // Over a docked panel the box stands above it, whatever spot the search kept; with no room left
        // there it folds to its tab, over the panel it gives way to.
        if (UIWdg.instance.IsAlive() && PanelDock.OpenTopWithTip(UIWdg.instance) > 0f && at.Y + size.Y > bottom + 0.5f)
        {
            at.Y = bottom - size.Y;
            if (at.Y < TopClearance - 0.5f)
            {
                DrawTab(bottom);
                return;
            }
        }
        var box = new GuiRect(at.X, at.Y, size.X, size.Y);
        if (UnderWindow(box)) return;
        shownRect = box;
        UI.Box3(box);
        float y = at.Y + Padding;
        if (hints)
        {
            _hints!.DrawPage(at.X + Padding, y, pageWidth);
            y += page;
        }
        // The box under them already holds the pointer: the lines need not measure where their words are.
        Gui.BlocksPointer = false;
        for (int i = 0; i < shown.Count; i++)
        {
            Gui.Label(new GuiRect(at.X + Padding, y, inner, LineHeight), shown[i].text, LineStyle(shown[i].color));
            y += LineHeight;
        }
        Gui.BlocksPointer = true;
        // The fold button in the box's top right corner folds all of it, the hints too.
        if (Gui.Button(new GuiRect(at.X + Width - 30f, at.Y + 6f, 24f, 22f), FoldText, UI.buttonStyleAlt)) Fold();
    }

    /// <summary>
    /// Where a box of <paramref name="keyLines"/> key lines under a page <paramref name="page"/> tall stands.
    /// It is placed as if the page were <paramref name="room"/> tall (the tallest page), its foot where that
    /// box's foot is: a page of any length then grows up from the same foot, its buttons never move, and
    /// the box drawn is no taller than its page. Where that room would hide one of the party, the box as
    /// tall as its page alone.
    /// </summary>
    private (Vector2 At, Vector2 Size, bool Clear) Fit(int keyLines, float page, float room, float bottom)
    {
        var size = new Vector2(Width, Padding + page + keyLines * LineHeight + Padding);
        bool clear;
        if (room > page)
        {
            var tall = new Vector2(Width, size.Y + room - page);
            var top = Place(tall, bottom, out clear);
            if (clear) return (new Vector2(top.X, top.Y + tall.Y - size.Y), size, true);
        }
        var at = Place(size, bottom, out clear);
        return (at, size, clear);
    }

    /// <summary>
    /// A window over the field that is not modal (the objectives) where the box would stand: the box
    /// hides under it, so the window's buttons stay in reach. Elsewhere on the screen the box stays.
    /// </summary>
    private static bool UnderWindow(GuiRect box)
    {
        var ui = UIWdg.instance;
        if (!ui.IsAlive() || !ui!.objectiveScreen.IsAlive() || !ui.objectiveScreen!.ActiveInHierarchy) return false;
        if (ui.objectiveScreen.GetComponent<Hexmarch.Platform.Widgets.Widget>() is not { } w) return true;
        var r = w.ScreenRect;
        float k = Gui.Scale;
        return box.X < r.XMax / k && r.X / k < box.XMax && box.Y < r.YMax / k && r.Y / k < box.YMax;
    }

    /// <summary>The computer's turn: units move all over the field, so the box does not go looking for room.</summary>
    private static bool ComputerTurn() =>
        !GameControlTB.battleEnded && !GameControlTB.IsUnitPlacementState() && GameControlTB.playerFactionExisted && !GameControlTB.IsPlayerTurn();

    /// <summary>Whether the player opened the box himself (H or the tab): then it stays open.</summary>
    private bool ChosenOpen => _keptOpen || _openedOverHints;

    private void DrawTab(float bottom)
    {
        _tabStyle ??= new GuiStyle { FontSize = (int)FontSize, TextColor = Keys, HoverTextColor = Title, Alignment = TextAnchor.MiddleCenter };
        float w = Gui.CalcTextWidth(TabText, _tabStyle) + 18f;
        var tab = new GuiRect(Margin, bottom - 26f, w, 26f);
        shownRect = tab;
        if (Gui.Button(tab, TabText, _tabStyle)) Toggle();
    }

    /// <summary>
    /// The box's top-left corner: above the hero panel at the left, or the free spot nearest to it when
    /// that would hide a unit (the party first, then the enemies); kept where it stands while it hides
    /// none. <paramref name="clear"/>
    /// tells whether the spot hides none of the party.
    /// </summary>
    private Vector2 Place(Vector2 size, float bottom, out bool clear)
    {
        var preferred = new Vector2(Margin, bottom - size.Y);
        clear = true;
        var cam = Camera.Main;
        if (cam == null) return preferred;
        float k = Gui.Scale > 0f ? Gui.Scale : 1f;
        var half = new Vector2(Gui.Width, Gui.Height) * 0.5f;
        // Interface units from the screen's centre, y up, as the placement works.
        Vector2 ToCentre(Vector2 corner) => new(corner.X + size.X * 0.5f - half.X, half.Y - (corner.Y + size.Y * 0.5f));
        var view = cam.Projection();
        bool placing = GameControlTB.IsUnitPlacementState();
        if (!PointsKept(view, k, placing))
        {
            _must.Clear();
            _rather.Clear();
            _unseen.Clear();
            _near.Clear();
            var units = UnitControl.GetAllUnit();
            // Only the units near the screen can add a point: a crowd's far ranks are passed over by the cell.
            _cells.Near(units, view, k, _nearScreen);
            foreach (int i in _nearScreen)
            {
                var u = units[i];
                if (!u.IsAlive()) continue;
                // Those that count not (fallen, hidden) are placed too: near the screen, they would count the
                // moment they rise or are seen, without moving.
                byte kind = KindOf(u);
                if (PanelPlacement.AddPoints(kind == 2 ? _must : kind == 1 ? _rather : _unseen, view, k, u)) _near.Add((i, kind));
            }
            // While the party is placed, the box keeps off the tiles it goes to as it keeps off the enemies;
            // it stays open over them where it must, as its lines say how to place.
            if (placing)
            {
                _deployment ??= CameraControl.DeploymentPoints();
                foreach (var p in _deployment)
                    if (PanelPlacement.ToInterface(view, p, k) is Vector2 s) _rather.Add(s);
            }
            else _deployment = null;
        }
        // The log's corner, as far down as all its lines reach with a gap under them: a box placed under
        // a short log was touched by it once the log had filled.
        float logFoot = UIWdg.instance.IsAlive() ? MathF.Max(LogClearance, UIWdg.instance!.LogFullFoot() + LogGap) : 0f;
        if (_atFor != (Gui.Width, Gui.Height) || _at is Vector2 foot && foot.Y > bottom) _at = null; // another window size, or a panel docked under it: a new search
        else if (_at is Vector2 standing && standing.Y - size.Y < logFoot && standing.X < LogWidth) _at = null; // the log has moved down onto it
        if (_at is Vector2 kept)
        {
            var corner = new Vector2(kept.X, Math.Max(TopClearance, kept.Y - size.Y));
            // It stays while it hides no unit; in the computer's turn, while it hides none of the party
            // (it does not chase the enemies as they walk: it looks again once the player's turn comes).
            if (!PanelPlacement.Covers(ToCentre(corner), size, _must)
                && (ComputerTurn() || !PanelPlacement.Covers(ToCentre(corner), size, _rather))) return corner;
            if (ComputerTurn())
            {
                // It stays where it stood: folded to its tab, or open there if the player asked for it.
                clear = false;
                return corner;
            }
        }
        else if (ComputerTurn())
        {
            clear = !PanelPlacement.Covers(ToCentre(preferred), size, _must);
            return preferred;
        }
        // The search over the screen runs again only when a unit, the view or the box has changed.
        var asked = (size, Gui.Width, Gui.Height, (int)bottom, (int)logFoot, Digest(_must), Digest(_rather));
        foreach (var (was, wasAt, wasClear) in _answers)
        {
            if (was != asked) continue;
            clear = wasClear;
            if (clear) (_at, _atFor) = (new Vector2(wasAt.X, wasAt.Y + size.Y), (Gui.Width, Gui.Height));
            return wasAt;
        }

        var area = new PanelPlacement.Area(new Vector2(-half.X + Margin, half.Y - bottom), new Vector2(half.X - RightClearance, half.Y - TopClearance));
        // The widget interface's activity log holds the top left corner; enemies come first, as the log is
        // mostly empty or faded while the box is open (it folds once a hero acts).
        IReadOnlyList<PanelPlacement.Area>? keepOut = null;
        if (UIWdg.instance.IsAlive())
        {
            _logCorner[0] = new PanelPlacement.Area(new Vector2(-half.X, half.Y - logFoot), new Vector2(-half.X + LogWidth, half.Y));
            keepOut = _logCorner;
        }
        var centre = PanelPlacement.Place(ToCentre(preferred), size, area, _must, _rather, keepOut);
        // While the party is placed, a box that finds no spot off the deployment tiles and the enemies
        // folds to its tab (unless the player opened it): the board needed the room beside it.
        clear = !PanelPlacement.Covers(centre, size, _must) && !(placing && PanelPlacement.Covers(centre, size, _rather));
        var at = new Vector2(centre.X - size.X * 0.5f + half.X, half.Y - centre.Y - size.Y * 0.5f);
        if (clear) (_at, _atFor) = (new Vector2(at.X, at.Y + size.Y), (Gui.Width, Gui.Height));
        // The box as it stands and with its keys folded, each with and without the tallest page's room,
        // are asked for in turn: keep an answer for each.
        if (_answers.Count >= 8) _answers.RemoveAt(0);
        _answers.Add((asked, at, clear));
        return at;
    }

    [NotCopied] private readonly List<Vector2> _must = new(), _rather = new();

    // What the units' points were taken from: the view, the units in order, the count of moves of
    // what was watched, and the units near the screen with whether each counted (0 not, 1 the others,
    // 2 the party). Far units add no point whatever they do, until they or the view move.
    [NotCopied] private ScreenProjection? _pointsView;
    [NotCopied] private (float, int, int, bool) _pointsFor;
    [NotCopied] private int _pointsMoves;
    // The units of the last check, in order.
    [NotCopied] private readonly ListEcho<UnitTB> _roster = new();
    [NotCopied] private readonly List<(int Index, byte Kind)> _near = new();
    [NotCopied] private readonly List<Vector2> _unseen = new();
    [NotCopied] private readonly UnitCells _cells = new();
    [NotCopied] private readonly List<int> _nearScreen = new();

    private static byte KindOf(UnitTB u) =>
        !u.IsAlive() || u.HP <= 0 || !u.IsVisibleToPlayer() ? (byte)0 : GameControlTB.IsPlayerFaction(u.factionID) ? (byte)2 : (byte)1;

    /// <summary>Whether the points taken last time still hold; notes what this check was made against.</summary>
    private bool PointsKept(in ScreenProjection view, float k, bool placing)
    {
        var units = UnitControl.GetAllUnit();
        var asked = (k, Screen.Width, Screen.Height, placing);
        bool sameUnits = _roster.Same(units);
        bool kept = sameUnits && _pointsView is { } was && was.Same(view) && asked == _pointsFor
            && Transform.WatchedMoved == _pointsMoves;
        if (kept)
        {
            foreach (var (i, kind) in _near)
            {
                if (KindOf(units[i]) == kind) continue;
                kept = false;
                break;
            }
        }
        (_pointsView, _pointsFor, _pointsMoves) = (view, asked, Transform.WatchedMoved);
        return kept;
    }

    // The deployment tiles' points, taken once as deployment opens (the tiles do not move).
    [NotCopied] private List<Vector3>? _deployment;
    [NotCopied] private readonly PanelPlacement.Area[] _logCorner = new PanelPlacement.Area[1];
    [NotCopied] private readonly OverlayLine[] _foldedKeys = [new OverlayLine(TabText, Keys)];
    [NotCopied] private readonly List<((Vector2, int, int, int, int, int, int) Asked, Vector2 At, bool Clear)> _answers = new();

    private static int Digest(List<Vector2> points)
    {
        var h = new HashCode();
        foreach (var p in points) h.Add(p);
        return h.ToHashCode();
    }
}

/// <summary>The drawer of the battle's help box.</summary>
public sealed class BattleHelpBox : Component, IGuiDrawer
{
    [NotCopied] public BattleHelp? help;

    public void OnGui()
    {
        if (help.IsAlive()) help!.DrawBox();
    }

    protected override void OnDisable()
    {
        if (help.IsAlive()) help!.shownRect = null;
    }
}
