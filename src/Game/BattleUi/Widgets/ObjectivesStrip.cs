using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// The battle's objectives as a strip in the top left corner, over the edge of the view rather than the
/// board: the heading, a line for each objective beside it, and Close at its right end. The battle log
/// stands under it while it shows.
/// </summary>
public static class ObjectivesStrip
{
    public const float Width = 560f, Margin = 12f;
    /// <summary>
    /// The widest the strip grows, still left of the speed button at the top's middle: an objective that
    /// would take more than <see cref="LinesBeforeWidening"/> lines is set wider, so the strip stays low
    /// and the board keeps the room under it.
    /// </summary>
    public const float WideWidth = 700f;
    public const int LinesBeforeWidening = 2;
    // The heading on the left, the objectives' lines beside it (a tick, then the text), Close at the right end.
    private const float Top = 6f, LineGap = 2f, Foot = 6f, TickX = 124f, TextX = TickX + 34f, CloseWidth = 76f;
    public const float TextWidth = Width - TextX - CloseWidth - 20f;
    public const float WideTextWidth = WideWidth - TextX - CloseWidth - 20f;

    public static void Build(UIWdg ui, WidgetBuilder b)
    {
        float first = -Top - 14f; // the middle of the first line
        b.Panel("Objectives", Width, Height(0f, 0f)).Pivot(Pivot.TopLeft).Anchor(ScreenSide.TopLeft, Margin, -Margin).Depth(90).Active(false).Out(out GameObject panel)
            .Label("Heading", "Objectives", 18).Pivot(Pivot.Left).At(14f, first).Title()
            .Button("Close", "Close", CloseWidth, 26f, () => Utility.SetActive(ui.objectiveScreen, false), 14).At(Width - 10f - CloseWidth * 0.5f, first)
            .CheckBox("WinTick", "", false).At(TickX, first).Out(out WdgToggle winTick)
            .Label("WinLabel", "", 16, TextWidth, TextAlign.Left).Pivot(Pivot.TopLeft).At(TextX, first + 10f).Out(out WdgLabel win)
            .CheckBox("LossTick", "", false).At(TickX, first - 30f).Out(out WdgToggle lossTick)
            .Label("LossLabel", "", 16, TextWidth, TextAlign.Left).Pivot(Pivot.TopLeft).At(TextX, first - 20f).Out(out WdgLabel loss)
          .End();
        winTick.GetComponent<WidgetCollider>()!.Enabled = false; // ticks show, they do not take clicks
        lossTick.GetComponent<WidgetCollider>()!.Enabled = false;
        ui.objectiveScreen = panel;
        (ui.objWinLbl, ui.objLossLbl, ui.objWinToggle, ui.objLossToggle) = (win, loss, winTick, lossTick);
        // It grows out of its corner as it fades in.
        ui.objectivePosTween = panel.AddComponent<TweenScale>();
        ((TweenScale)ui.objectivePosTween).from = new Vector3(0.9f, 0.9f, 1f);
        ui.objectivePosTween.duration = 0.2f;
        ui.objectivePosTween.curve = TweenCurve.EaseOut;
        var fade = panel.AddComponent<TweenAlpha>();
        fade.duration = 0.2f;
        ui.objectiveAlphaTween = fade;
        var fit = panel.AddComponent<ObjectivesStripFit>();
        (fit.win, fit.loss, fit.winTick, fit.lossTick) = (win, loss, winTick.GameObject, lossTick.GameObject);
    }

    /// <summary>The strip's height for the lines it shows (a text's printed height; 0 for no second line).</summary>
    public static float Height(float winHeight, float lossHeight) =>
        Top + Line(winHeight) + (lossHeight > 0f ? LineGap + Line(lossHeight) : 0f) + Foot;

    private static float Line(float textHeight) => MathF.Max(28f, textHeight + 8f);

    /// <summary>The strip's width for its widest line: as wide as it holds, never more than <see cref="Width"/>.</summary>
    public static float WidthFor(float widestText, bool wide = false) => Math.Clamp(TextX + widestText + 16f + CloseWidth + 10f, 360f, wide ? WideWidth : Width);

    /// <summary>Where Close stands for a strip of <paramref name="width"/>.</summary>
    public static float CloseX(float width) => width - 10f - CloseWidth * 0.5f;

    /// <summary>Where the second line starts, under the first.</summary>
    public static float SecondLineTop(float winHeight) => -Top - Line(winHeight) - LineGap;
}

/// <summary>
/// Sizes the objectives strip to its lines (an objective with no text takes no line) and keeps the
/// battle log under it while it shows.
/// </summary>
public sealed class ObjectivesStripFit : Component
{
    public WdgLabel? win, loss;
    public GameObject? winTick, lossTick;

    private Transform? _close;
    private WidgetAnchor? _logAnchor;
    private float _logY = float.NaN;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    protected override void OnDisable() => PlaceLog(false);

    /// <summary>
    /// The strip's height (interface pixels) for the lines it holds now, as it is laid out when it shows;
    /// answered while it is away too, so the framing can keep its room before it opens.
    /// </summary>
    public float FittedHeight() => Measure(out _, out _, out _, out _);

    private float Measure(out bool wide, out bool second, out float winH, out float lossH)
    {
        wide = second = false;
        winH = lossH = 0f;
        if (win == null || loss == null) return ObjectivesStrip.Height(0f, 0f);
        second = loss.text.Length > 0;
        // Set at the strip's own width first; wider only where a text would take too many lines there.
        win.width = loss.width = ObjectivesStrip.TextWidth;
        wide = win.Lines.Count > ObjectivesStrip.LinesBeforeWidening || second && loss.Lines.Count > ObjectivesStrip.LinesBeforeWidening;
        if (wide) win.width = loss.width = ObjectivesStrip.WideTextWidth;
        winH = win.text.Length > 0 ? win.PrintedHeight : 0f;
        lossH = second ? loss.PrintedHeight : 0f;
        return ObjectivesStrip.Height(winH, lossH);
    }

    private void Fit()
    {
        if (win == null || loss == null) return;
        float height = Measure(out bool wide, out bool second, out float winH, out _);
        if (lossTick != null && lossTick.ActiveSelf != second) lossTick.SetActive(second);
        // An empty second line goes too: its box hung under the strip, and the board was kept below it.
        if (loss.GameObject.ActiveSelf != second) loss.GameObject.SetActive(second);
        float top = ObjectivesStrip.SecondLineTop(winH);
        loss.Transform.LocalPosition = new Vector3(loss.Transform.LocalPosition.X, top - 4f, 0f);
        if (lossTick != null) lossTick.Transform.LocalPosition = new Vector3(lossTick.Transform.LocalPosition.X, top - 14f, 0f);
        if (GetComponent<Sprite>() is { } back)
        {
            back.height = height;
            back.width = ObjectivesStrip.WidthFor(MathF.Max(win.PrintedWidth, second ? loss.PrintedWidth : 0f), wide);
            _close ??= Transform.Find("Close");
            if (_close != null) _close.LocalPosition = new Vector3(ObjectivesStrip.CloseX(back.width), _close.LocalPosition.Y, 0f);
        }
        PlaceLog(true);
    }

    // The log's top left corner is the strip's; while the strip shows, the log stands under it.
    private void PlaceLog(bool shown)
    {
        var ui = UIWdg.instance;
        if (_logAnchor == null)
        {
            var log = ui != null && ui.activityLogLbl1 != null ? ui.activityLogLbl1.Transform.Parent?.GameObject : null;
            _logAnchor = log?.GetComponent<WidgetAnchor>();
            if (_logAnchor == null) return;
            _logY = _logAnchor.offset.Y;
        }
        float y = shown && GetComponent<Sprite>() is { } back ? _logY - back.height - 8f : _logY;
        if (_logAnchor.offset.Y != y) _logAnchor.offset = new Vector2(_logAnchor.offset.X, y);
    }
}
