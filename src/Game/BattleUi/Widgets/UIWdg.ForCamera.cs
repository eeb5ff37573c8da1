using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.BattleUi.Widgets;

// The root's switches around the action camera: heads-up display off and back (the overlay switches are
// with the commands), and how far down the top widgets reach, for the camera's framing.
public partial class UIWdg
{
    [NotCopied] private int _topFootFrame = -1;
    [NotCopied] private float _topFoot;

    /// <summary>
    /// How far down from the screen's top (pixels) the top buttons and, while it shows, the objectives
    /// strip reach as last laid out; worked out once a frame.
    /// </summary>
    public float TopWidgetsFoot
    {
        get
        {
            if (_topFootFrame == Time.FrameCount) return _topFoot;
            _topFootFrame = Time.FrameCount;
            _topFoot = MathF.Max(LowestEdge(WidgetTree.Find(GameObject, "TopButtons")), LowestEdge(objectiveScreen));
            return _topFoot;
        }
    }

    [NotCopied] private BattleHelp? _help;

    /// <summary>
    /// The column at the left, in pixels, that the help box stands in while open (deployment, the first
    /// round, the training's hints) and the attack preview, the ability box and its prompt open in once the
    /// battle is on: the framing keeps the units right of it, so none of them hides one.
    /// </summary>
    public float LeftWidgetsEdge
    {
        get
        {
            if (!_help.IsAlive()) _help = FindObjectOfType<BattleHelp>();
            bool docks = GameControlTB.playerFactionExisted && !GameControlTB.IsUnitPlacementState();
            float edge = _help.IsAlive() && (_help!.StandsOpen || docks) ? BattleHelp.ColumnWidth * Gui.Scale : 0f;
            // The computer's turn fills the activity log as its units act: its units stand right of it too,
            // so no line lies over one of them (unless the player has put the log away).
            bool computer = docks && !GameControlTB.battleEnded && !GameControlTB.IsPlayerTurn();
            if (computer && !logHidden && LogPanel() != null) edge = MathF.Max(edge, LogColumnWidth * Gui.Scale);
            return edge;
        }
    }

    /// <summary>The activity log's width, and the room it takes from the screen's left edge with a unit's bars' reach after it.</summary>
    public const float LogWidth = 420f, LogLeft = 12f;
    public const float LogColumnWidth = LogLeft + LogWidth + PanelPlacement.BarsHalfWidth + PanelPlacement.Clearance;

    private static float LowestEdge(GameObject? root)
    {
        float foot = 0f;
        if (!root.IsAlive() || !root!.ActiveInHierarchy) return foot;
        foreach (var w in root.GetComponentsInChildren<Widget>(false))
            if (w.IsLaidOut && w.DrawnAlpha > 0f && float.IsFinite(w.ScreenRect.YMax)) foot = MathF.Max(foot, w.ScreenRect.YMax);
        return foot;
    }

    /// <summary>Heads-up display and ability bar off (the action camera is showing).</summary>
    public void ZovHideHUD()
    {
        Utility.SetActive(HUDObj, false);
        Utility.SetActive(AbilityObj, false);
    }

    public void ZovShowHUD()
    {
        Utility.SetActive(HUDObj, true);
        Utility.SetActive(AbilityObj, true);
    }
}
