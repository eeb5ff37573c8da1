using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi.Widgets;

// Short texts on the battle screen: the floating message stack, the seven-line activity log, the
// unit-arrival label and the titled tooltips of the heads-up read-outs.
public partial class UIWdg
{
    public const float MessageStep = 20f;
    public const float MessageRiseTime = 0.15f;
    public const float MessageShrinkAfter = 3.25f;
    public const float MessageShrinkTime = 0.5f;
    public const float MessageGoneAfterShrink = 0.75f;

    public const string HPToolTipTitle = "Health";
    public const string HPToolTipText = "Health / Hit Point represent how much damage the unit can take before being knocked out for this battle. Units also suffer a penalty to their morale whenever they lose health and gain morale when they  recover health.";
    public const string APToolTipTitle = "Action Points";
    public const string APToolTipText = "Action points are used to perform skills. Units recover between 1 and their maximum action point total at the start of each turn. Units can have a maximum of six skills. Some skills have a cooldown so cannot be used for some time once activated. Some skills can fail and some can only be attempted a maximum number of times per turn.";
    public const string AttToolTipTitle = "Attacks";
    public const string AttToolTipText = "This indicates how many attacks the unit may make each turn. A unit may receive extra attacks as they level up or if they find equipment that grants additional attacks.";
    public const string MoraleToolTipTitle = "Morale";
    public const string MoraleToolTipText = "This represents the unit's current morale value. Morale is used to determine how the unit will react when in direct contact with enemy units. Units with higher morale are more likely to keep their cool and fight effectively. Units with low morale will be more likely to panic or go berserk, which affects their stats and reduces their action poitns to zero for that turn. Morale is lowered when the unit is hurt, sees allies die, or from the arrival of enemy in a battle. It is increased by recovering health, seeing enemies die and having allies arrive in battle.";

    /// <summary>The activity log, newest first; always seven entries, "" for an empty line. The labels show the same.</summary>
    [NotCopied] public string[] logLines = NewLog();
    /// <summary>Each line's bullet, shown only while its line has text.</summary>
    [NotCopied] public bool[] logBulletShown = new bool[LogLineCount];

    // The camera rig's touch switches as they were when a tooltip opened.
    [NotCopied] private (bool Pan, bool Rotate, bool Zoom)? _touchBeforeTooltip;

    private static string[] NewLog()
    {
        var lines = new string[LogLineCount];
        Array.Fill(lines, "");
        return lines;
    }

    // ---------------------------------------------------------------- message stack

    /// <summary>Puts a message on the battle interface's stack; nothing without one.</summary>
    public static void DisplayMessage(string msg)
    {
        if (instance.IsAlive()) instance!._DisplayMessage(msg);
    }

    private void OnDisplayMessage(string msg) => _DisplayMessage(msg);

    /// <summary>New messages appear at the template's place; the older ones step up 20 each, the oldest highest.</summary>
    public void _DisplayMessage(string msg)
    {
        if (!lbGlobalMessage.IsAlive()) return;
        PlaceMessageLine();
        msgList.RemoveAll(m => !m.IsAlive());
        var home = lbGlobalMessage!.Transform.LocalPosition;
        int n = msgList.Count;
        for (int i = 0; i < n; i++)
        {
            var m = msgList[i];
            float offset = (n - i) * MessageStep;
            var rise = m.GetComponent<TweenPosition>() ?? m.AddComponent<TweenPosition>();
            rise.ignoreTimeScale = false;
            rise.duration = MessageRiseTime;
            rise.from = m.Transform.LocalPosition;
            rise.to = home + new Vector3(0f, offset, 0f);
            rise.SetFactor(0f);
            rise.PlayForward();
        }
        var t = lbGlobalMessage.Transform;
        var copy = World.Instantiate(lbGlobalMessage, t.LocalPosition, t.LocalRotation, t.Parent);
        if (copy == null) return;
        copy.Name = lbGlobalMessage.Name;
        copy.Transform.LocalPosition = home;
        copy.Transform.LocalRotation = t.LocalRotation;
        copy.Transform.LocalScale = t.LocalScale;
        Utility.SetActive(copy, true);
        var label = copy.GetComponent<WdgLabel>() ?? copy.GetComponentInChildren<WdgLabel>();
        if (label != null) label.text = msg ?? "";
        msgList.Add(copy);
        StartRoutine(DestroyMessage(copy));
    }

    /// <summary>
    /// How high above the screen's bottom the newest message stands: over the deployment panel while the
    /// party is placed; in the battle, in the strip between the board's near row (as a turn's framing
    /// leaves it) and the ability bar, so a refusal lands on no unit's bars and number.
    /// </summary>
    public const float MessageLineDeployment = 228f, MessageLineBattle = 140f;

    private void PlaceMessageLine()
    {
        var anchor = lbGlobalMessage!.Transform.Parent?.GameObject.GetComponent<WidgetAnchor>();
        if (anchor == null) return;
        float y = GameControlTB.IsUnitPlacementState() ? MessageLineDeployment : MessageLineBattle;
        if (anchor.offset.Y != y) anchor.offset = new Vector2(anchor.offset.X, y);
    }

    /// <summary>A message lives 4 s of game time: it shrinks from 3.25 s and goes at 4 s.</summary>
    public IEnumerator DestroyMessage(GameObject obj)
    {
        yield return new WaitSeconds(MessageShrinkAfter);
        if (obj.IsAlive())
        {
            var shrink = obj.AddComponent<TweenScale>();
            shrink.ignoreTimeScale = false;
            shrink.duration = MessageShrinkTime;
            shrink.from = obj.Transform.LocalScale;
            shrink.to = new Vector3(0.01f, 0.01f, 0.01f);
            shrink.PlayForward();
        }
        yield return new WaitSeconds(MessageGoneAfterShrink);
        msgList.Remove(obj);
        if (obj.IsAlive()) World.Destroy(obj);
    }

    // ---------------------------------------------------------------- activity log

    private WdgLabel?[] LogLabels() =>
        [activityLogLbl1, activityLogLbl2, activityLogLbl3, activityLogLbl4, activityLogLbl5, activityLogLbl6, activityLogLbl7];

    private GameObject?[] Bullets() => [bulletMsg1, bulletMsg2, bulletMsg3, bulletMsg4, bulletMsg5, bulletMsg6, bulletMsg7];

    /// <summary>Real seconds the log stays up after its newest line, then the seconds it takes to fade.</summary>
    public const float LogShownSeconds = 6f;
    public const float LogFadeSeconds = 0.75f;
    /// <summary>The log panel's height for a number of lines, in interface pixels.</summary>
    public static float LogPanelHeight(int lines) => 12f + 19f * Math.Clamp(lines, 1, LogLineCount);

    /// <summary>The player has put the log away (L); new lines wait in it until it is shown again.</summary>
    [NotCopied] public bool logHidden;
    /// <summary>Real seconds since the log last had something new to show.</summary>
    [NotCopied] public float logAge;

    private GameObject? LogPanel() => activityLogLbl1 != null && activityLogLbl1.Transform.Parent != null ? activityLogLbl1.Transform.Parent.GameObject : null;

    /// <summary>L: hides the log, or shows it again with its latest lines for a while.</summary>
    public void ToggleLog()
    {
        logHidden = !logHidden;
        logAge = 0f;
        UpdateLogFade();
    }

    /// <summary>The log fades out a few seconds after its last line, and stays out while put away.</summary>
    private void UpdateLogFade()
    {
        var panel = LogPanel();
        var w = panel != null ? panel.GetComponent<Widget>() : null;
        if (w == null) return;
        logAge += Time.UnscaledDeltaTime;
        float a = logHidden ? 0f : logAge <= LogShownSeconds ? 1f : 1f - (logAge - LogShownSeconds) / LogFadeSeconds;
        a = Math.Clamp(a, 0f, 1f);
        // Over units it gives way: fewer lines, or only a faint first one.
        if (a > 0f && panel!.ActiveSelf && LogGivesWay(w)) a = MathF.Min(a, LogFaintAlpha);
        w.alpha = a;
    }

    /// <summary>Adds the newest line of the activity log; older lines move down and the oldest drops out.</summary>
    public void AddLogMessage(string msg)
    {
        for (int i = LogLineCount - 1; i > 0; i--) logLines[i] = logLines[i - 1];
        logLines[0] = msg ?? "";
        ShowLog();
    }

    /// <summary>The labels, bullets and panel show <see cref="logLines"/> as they stand, the panel freshly shown.</summary>
    private void ShowLog()
    {
        var labels = LogLabels();
        var bullets = Bullets();
        for (int i = 0; i < LogLineCount; i++)
        {
            logBulletShown[i] = logLines[i].Length > 0;
            if (labels[i] != null) labels[i]!.text = logLines[i];
            Utility.SetActive(bullets[i], logBulletShown[i] && i < _logLinesShown);
        }
        var panel = LogPanel();
        if (panel != null)
        {
            Utility.SetActive(panel, Array.Exists(logLines, l => l.Length > 0));
            // The panel holds its lines and no empty rows under them.
            int used = Array.FindLastIndex(logLines, l => l.Length > 0) + 1;
            var face = panel.GetComponent<WdgSprite>();
            if (face != null) face.height = LogPanelHeight(Math.Min(used, _logLinesShown));
            logAge = 0f;
        }
    }

    // ---------------------------------------------------------------- arrival label

    public void DisplayHUDMessage(string msg)
    {
        if (unitArrivalLabel == null) return;
        unitArrivalLabel.text = msg ?? "";
        Utility.SetActive(unitArrivalLabel.GameObject, true);
        if (unitArrivalTween != null)
        {
            unitArrivalTween.Enabled = true;
            unitArrivalTween.ResetToBeginning();
            unitArrivalTween.PlayForward();
        }
    }

    // ---------------------------------------------------------------- tooltips

    public void ShowHUDToolTip(string titleLabel, string textLabel)
    {
        Utility.SetActive(hudToolTipWindow, true);
        if (hudToolTipTitleLbl != null) hudToolTipTitleLbl.text = titleLabel ?? "";
        if (hudToolTipTextLbl != null) hudToolTipTextLbl.text = textLabel ?? "";
        FitHUDToolTip();
        if (HUDToolTipAlpha != null)
        {
            HUDToolTipAlpha.Enabled = true;
            HUDToolTipAlpha.SetFactor(0f);
            HUDToolTipAlpha.PlayForward();
        }
    }

    /// <summary>Room round the tooltip's text, and the title's line above it.</summary>
    private const float ToolTipPad = 12f, ToolTipTitle = 30f;

    /// <summary>
    /// The tooltip as tall as its text, its foot in the dock's column above the hero panel, or above the
    /// docked panel open there: a long text (the morale's) stays whole on the screen and hides no hero.
    /// </summary>
    private void FitHUDToolTip()
    {
        var w = hudToolTipWindow.IsAlive() ? hudToolTipWindow!.GetComponent<Widget>() : null;
        if (w == null || hudToolTipTextLbl == null) return;
        w.height = MathF.Ceiling(ToolTipPad + ToolTipTitle + hudToolTipTextLbl.PrintedHeight + ToolTipPad);
        if (hudToolTipTitleLbl != null) hudToolTipTitleLbl.Transform.LocalPosition = new Vector3(14f, w.height - ToolTipPad + 2f, 0f);
        hudToolTipTextLbl.Transform.LocalPosition = new Vector3(14f, w.height - ToolTipPad - ToolTipTitle, 0f);
        var anchor = hudToolTipWindow!.GetComponent<WidgetAnchor>();
        if (anchor != null)
        {
            float docked = PanelDock.OpenTop(this);
            anchor.offset = new Vector2(PanelDock.Left, docked > 0f ? docked + PanelDock.Gap : PanelDock.Bottom);
        }
    }

    public void ShowHPToolTip() => ShowToolTipHoldingCamera(HPToolTipTitle, HPToolTipText);

    public void ShowAPToolTip() => ShowToolTipHoldingCamera(APToolTipTitle, APToolTipText);

    public void ShowAttToolTip() => ShowToolTipHoldingCamera(AttToolTipTitle, AttToolTipText);

    public void ShowMoraleToolTip()
    {
        var sel = UnitControl.selectedUnit;
        string now = sel.IsAlive() ? "\n\n" + MoraleNow(sel!) : "";
        ShowToolTipHoldingCamera(MoraleToolTipTitle, MoraleToolTipText + now);
    }

    /// <summary>
    /// What the hero's morale number means now: it takes nothing off its fighting; it counts only in the
    /// test at a round's start, against the enemies beside it.
    /// </summary>
    public static string MoraleNow(UnitTB unit)
    {
        int n = (int)MathF.Round(unit.courage * 100f);
        if (unit.isFearless) return unit.unitName + " is fearless: morale " + n + " is never tested.";
        string head = unit.unitName + "'s morale " + n + " takes nothing off its fighting. It counts when a round starts with an enemy beside it: ";
        return n <= 0
            ? head + "then only the friends beside it can keep it from panic or rage."
            : head + "then the enemies' menace is weighed against this morale and the friends beside it.";
    }

    private void ShowToolTipHoldingCamera(string title, string text)
    {
        var rig = CameraControl.instance;
        if (rig.IsAlive())
        {
            _touchBeforeTooltip ??= (rig!.enableTouchPan, rig.enableTouchRotate, rig.enableTouchZoom);
            rig!.enableTouchPan = rig.enableTouchRotate = rig.enableTouchZoom = false;
        }
        ShowHUDToolTip(title, text);
    }

    /// <summary>The camera's touch switches go back to what they were when the tooltip opened; the window fades out.</summary>
    public void HideHUDToolTip()
    {
        var rig = CameraControl.instance;
        if (rig.IsAlive() && _touchBeforeTooltip.HasValue)
        {
            var (pan, rotate, zoom) = _touchBeforeTooltip.Value;
            rig!.enableTouchPan = pan;
            rig.enableTouchRotate = rotate;
            rig.enableTouchZoom = zoom;
        }
        _touchBeforeTooltip = null;
        if (HUDToolTipAlpha != null)
        {
            HUDToolTipAlpha.Enabled = true;
            HUDToolTipAlpha.PlayReverse();
        }
        else Utility.SetActive(hudToolTipWindow, false);
    }

    /// <summary>Deactivates the tooltip window once its fade has reached 0.</summary>
    public void DisableHUDToolTip()
    {
        if (HUDToolTipAlpha != null && HUDToolTipAlpha.Factor == 0f) Utility.SetActive(hudToolTipWindow, false);
    }
}
