using System.Globalization;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Objectives;

namespace Hexmarch.Game.BattleUi.Immediate;

/// <summary>
/// The training battle's hint window in the older interface, at the top left: the text the tutorial's
/// label holds (the scene's own words, then the fifteen hints), with previous, next and close buttons
/// that page the tutorial. It shows exactly while the tutorial's window is active in its anchor, so it
/// follows the tutorial's own rule of which scene shows it.
/// </summary>
public class UITutorial : Component, IGuiDrawer
{
    public const string PrevText = "<< Prev";
    public const string NextText = "Next >>";
    public const string CloseText = "Close";
    public const string Title = "Training";
    public const int Width = 330;
    public const int TextSize = 14;

    public TutorialManager? tutorial;
    /// <summary>The window's top edge (below the widget interface's activity log when that is shown).</summary>
    public float top = 5f;

    /// <summary>
    /// Puts a tutorial into the scene being built: the manager with its anchor, window and label (which
    /// holds <paramref name="introText"/> as the scene's own text), and this window drawing it.
    /// </summary>
    public static UITutorial AddToScene(string introText)
    {
        var anchor = new GameObject("TutorialAnchor");
        var window = new GameObject("TutorialWindow", anchor.Transform);
        var label = new GameObject("TutorialLabel", window.Transform).AddComponent<WdgLabel>();
        label.text = introText ?? "";
        var obj = new GameObject("Tutorial");
        var manager = obj.AddComponent<TutorialManager>();
        manager.tutorialAnchor = anchor;
        manager.tutorialWindow = window;
        manager.tutLbl = label;
        var ui = obj.AddComponent<UITutorial>();
        ui.tutorial = manager;
        return ui;
    }

    /// <summary>Whether the window is showing: the tutorial's window is active, anchor included.</summary>
    public bool IsShown => tutorial.IsAlive() && tutorial!.tutorialWindow.IsAlive() && tutorial.tutorialWindow!.ActiveInHierarchy;

    /// <summary>The text on show: the label's (which the paging writes), else the tutorial's text for its page.</summary>
    public string ShownText()
    {
        var t = tutorial!;
        return t.tutLbl.IsAlive() ? t.tutLbl!.text : t.TextAt(t.progress);
    }

    public static string Heading(int progress) =>
        progress <= 0 ? Title : Title + " - hint " + progress.ToString(CultureInfo.InvariantCulture) + " of " + TutorialManager.HintCount.ToString(CultureInfo.InvariantCulture);

    // The tallest page, measured once for the intro text it was measured with.
    [NotCopied] private string? _pagesMeasuredFor;
    [NotCopied] private int _pageLines;
    // Made once: the window redraws every frame with the same looks and, mostly, the same words.
    [NotCopied] private GuiStyle? _body, _heading;
    [NotCopied] private int _headingFor = -1;
    [NotCopied] private string _headingText = "";

    public void OnGui()
    {
        if (!IsShown) return;
        if (UI.buttonStyle == null || UI.buttonStyleAlt == null) UI.InitButtonStyle();
        var t = tutorial!;
        string text = ShownText();
        var body = _body ??= UI.Style(TextSize, UI.colorN, TextAnchor.UpperLeft, wrap: true, bold: false);
        _heading ??= UI.Style(16, UI.colorH, TextAnchor.UpperLeft);
        if (_headingFor != t.progress)
        {
            _headingFor = t.progress;
            _headingText = Heading(t.progress);
        }
        float textWidth = Width - 20;
        // As tall as the longest page, so that the buttons stay put while paging.
        if (_pagesMeasuredFor != t.origText)
        {
            _pageLines = GuiText.BreakLines(t.origText, textWidth, TextSize, false, true).Count;
            foreach (var hint in TutorialManager.Hints) _pageLines = Math.Max(_pageLines, GuiText.BreakLines(hint, textWidth, TextSize, false, true).Count);
            _pagesMeasuredFor = t.origText;
        }
        int lines = Math.Max(_pageLines, GuiText.BreakLines(text, textWidth, TextSize, false, true).Count);
        float textHeight = Math.Max(1, lines) * GuiText.LineHeight(TextSize);
        float height = 34 + textHeight + 40;

        UI.Box3(new GuiRect(5, top, Width, height));
        Gui.Label(new GuiRect(15, top + 5, Width - 20, 24), _headingText, _heading);
        Gui.Label(new GuiRect(15, top + 31, textWidth, textHeight + 4), text, body);

        float y = top + height - 34;
        if (t.progress > 0 && Gui.Button(new GuiRect(15, y, 80, 26), PrevText, UI.buttonStyleAlt)) t.OnPrev();
        if (t.progress < TutorialManager.HintCount && Gui.Button(new GuiRect(105, y, 80, 26), NextText, UI.buttonStyle)) t.OnNext();
        if (Gui.Button(new GuiRect(Width - 70, y, 60, 26), CloseText, UI.buttonStyleAlt)) t.OnClose();
    }
}
