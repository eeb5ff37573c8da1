using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Items;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi;

/// <summary>
/// The help overlay of a battle and its keys: H shows or hides the help, Enter starts the battle once
/// the party is deployed and ends the player's turn afterwards (what the deployment panel's start
/// button and the End Turn button do); F, handled by the roster, deploys at random.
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

    private TextOverlay? _overlay;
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
        _overlay = AddComponent<TextOverlay>();
        _overlay.corner = ScreenCorner.BottomLeft;
        _overlay.fontSize = 16f;
        _overlay.background = Hexmarch.Platform.Widgets.Skin.PanelFill; // opaque, as every panel with text on it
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
        if (Input.GetKeyDown(Key.H))
        {
            if (State().Kind == 0 && _shown) _openedOverHints = _keptOpen = true; // folded: open it
            else
            {
                _shown = !_shown;
                _openedOverHints = _shown && HintsShown();
                _keptOpen = _shown;
            }
        }
        // Enter starts the battle or ends the turn: never through a panel that holds the screen, nor while paused.
        if (Input.GetKeyDown(Key.Enter) && !Hexmarch.Platform.Widgets.WidgetModal.AnyOpen && !GameControlTB.IsPaused()) OnEnter();
        Refresh();
        // Above the perk menu button when it shares the corner; above the widget summary panel.
        var hud = UI.instance.IsAlive() ? UI.instance!.uiHUD : null;
        if (_overlay != null)
            _overlay.raise = hud.IsAlive() && hud!.Enabled && hud.perkButtonShown ? PerkButtonClearance
                : UIWdg.instance.IsAlive() ? WidgetSummaryClearance : 0f; // interface units, like the panel it clears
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

    /// <summary>The view controls the camera rig has switched on.</summary>
    private void CameraLines()
    {
        var cam = CameraControl.instance;
        if (_overlay == null || !cam.IsAlive()) return;
        var parts = new List<string>();
        if (cam!.enableKeyPanning) parts.Add("W A S D / arrows: move the view");
        if (cam.enableKeyRotate) parts.Add("Q / E: turn it");
        if (cam.enableMouseWheelZoom) parts.Add("wheel: zoom");
        // One key a line: the overlay stays narrow enough to keep clear of the panels at the bottom centre.
        foreach (var part in parts) _overlay.AddLine(part, Keys);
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
        if (_overlay == null) return;
        var state = State();
        if (_shownState == state) return;
        _shownState = state;
        _overlay.Clear();
        if (state.Kind == 0)
        {
            _overlay.AddLine("H: help", Keys);
            return;
        }

        if (GameControlTB.battleEnded)
        {
            bool won = GameControlTB.IsPlayerFaction(_victor);
            _overlay.AddLine(won ? "Victory! The raiders are beaten." : "Defeat. The party has fallen.", Title);
        }
        else if (GameControlTB.IsUnitPlacementState())
        {
            int left = UnitControl.GetUnplacedUnit().Count;
            _overlay.AddLine("Deployment: " + (left > 0 ? left + " hero" + (left == 1 ? "" : "es") + " to place" : "the party is ready"), Title);
            _overlay.AddLine("Click a teal tile twice: place the next hero", Text);
            _overlay.AddLine("Click a placed hero: take it back", Text);
            _overlay.AddLine("F: place the rest of the party at random", Keys);
            _overlay.AddLine("Enter: start the battle", Keys);
        }
        else if (AllHostilesDown())
        {
            // The battle waits for the player here: say how to finish it.
            _overlay.AddLine("Every enemy is down", Title);
            _overlay.AddLine("Leave Area (top): end the battle", Keys);
        }
        else
        {
            bool player = GameControlTB.playerFactionExisted && GameControlTB.IsPlayerTurn();
            _overlay.AddLine("Round " + Math.Max(1, GameControlTB.roundCounter) + ": " + (player ? "your turn" : "the enemy moves"), Title);
            if (player)
            {
                _overlay.AddLine("Click a hero: select it", Text);
                _overlay.AddLine("Click a tile once: see the move or the odds", Text);
                _overlay.AddLine("Click it again: move or attack", Text);
                _overlay.AddLine("Enter: end your turn", Keys);
            }
            else _overlay.AddLine("Your heroes act again in your turn", Text); // nothing the turn keys do now
        }
        CameraLines();
        if (UIWdg.instance.IsAlive()) _overlay.AddLine("L: show or hide the log", Keys);
        _overlay.AddLine("H: hide this help    Esc: pause menu", Keys);
    }
}
