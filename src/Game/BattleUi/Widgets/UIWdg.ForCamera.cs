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
    /// How far down from the screen's top (pixels) the top buttons, Leave Area and, while it shows, the
    /// objectives strip reach as last laid out, and the turn banner's band under the buttons (kept free at
    /// every turn's start, so the banner covers no unit); worked out once a frame.
    /// </summary>
    public float TopWidgetsFoot
    {
        get
        {
            if (_topFootFrame == Time.FrameCount) return _topFoot;
            _topFootFrame = Time.FrameCount;
            float buttons = TopButtonsFoot();
            _topFoot = MathF.Max(buttons, StripFoot());
            if (!objectivesOnly && HasRoundBanner && buttons > 0f)
            {
                float k = GetComponent<WidgetRoot>() is { } root && root.Scale > 0f ? root.Scale : 1f;
                _topFoot = MathF.Max(_topFoot, buttons + (TurnBannerPlace.Gap + TurnBannerPlace.Height) * k);
            }
            return _topFoot;
        }
    }

    public float TopHudFoot => MathF.Max(TopButtonsFoot(), StripFoot());

    /// <summary>
    /// How far down the objectives strip reaches: as laid out while it shows, and where it will stand while
    /// it is due (asked for and waiting for a banner to go, or the battle's opening ask still to come). A
    /// resumed turn is framed before its strip opens; it keeps the strip's room as the live turn does.
    /// </summary>
    private float StripFoot()
    {
        if (!objectiveScreen.IsAlive()) return 0f;
        if (objectiveScreen!.ActiveInHierarchy) return LowestEdge(objectiveScreen);
        if (!StripDue() || objectiveScreen.GetComponent<ObjectivesStripFit>() is not { } fit) return 0f;
        float k = GetComponent<WidgetRoot>() is { } root && root.Scale > 0f ? root.Scale : 1f;
        return (ObjectivesStrip.Margin + fit.FittedHeight()) * k;
    }

    private bool StripDue()
    {
        if (objectivesOnly || GameControlTB.battleEnded || GameControlTB.IsBattleDecided()) return false;
        if (_stripAwaitsBanner) return true;
        // The opening ask comes once the battle is on, for a battle with objectives of its own.
        return !_stripAsked && !GameControlTB.IsUnitPlacementState() && objectMgr.IsAlive() && objectMgr!.hasSpecialObjective;
    }

    [NotCopied] private GameObject? _topButtons;

    /// <summary>How far down from the screen's top (pixels) the top buttons and Leave Area reach: the banner's band starts under them.</summary>
    public float TopButtonsFoot()
    {
        if (!_topButtons.IsAlive()) _topButtons = WidgetTree.Find(GameObject, "TopButtons");
        return MathF.Max(LowestEdge(_topButtons), LowestEdge(leaveButton));
    }

    /// <summary>The activity log where it shows, in interface pixels from the screen's centre (y up); none while it is away.</summary>
    public PanelPlacement.Area? LogBox()
    {
        var panel = LogPanel();
        var w = panel != null ? panel.GetComponent<Widget>() : null;
        if (w == null || !panel!.ActiveInHierarchy || w.DrawnAlpha <= 0f || !w.IsLaidOut) return null;
        float k = GetComponent<WidgetRoot>() is { } root && root.Scale > 0f ? root.Scale : 1f;
        var r = w.ScreenRect;
        var half = new System.Numerics.Vector2(Screen.Width, Screen.Height) / (2f * k);
        return new PanelPlacement.Area(new(r.X / k - half.X, half.Y - r.YMax / k), new(r.XMax / k - half.X, half.Y - r.Y / k));
    }

    /// <summary>
    /// How far down from the screen's top (interface pixels) the activity log reaches with all its lines,
    /// where it stands now (under the objectives strip while that shows); 0 while the player has put it away.
    /// </summary>
    public float LogFullFoot()
    {
        if (logHidden) return 0f;
        if (_logAnchor == null || !_logAnchor.GameObject.IsAlive()) _logAnchor = LogPanel()?.GetComponent<WidgetAnchor>();
        var anchor = _logAnchor;
        float top = anchor != null && float.IsFinite(anchor.offset.Y) ? -anchor.offset.Y : 12f;
        return MathF.Max(0f, top) + LogPanelHeight(LogLineCount);
    }

    [NotCopied] private WidgetAnchor? _logAnchor;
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
