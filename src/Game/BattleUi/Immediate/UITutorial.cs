using System.Globalization;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Objectives;

namespace Hexmarch.Game.BattleUi.Immediate;

/// <summary>
/// The training battle's hints as the battle's help box shows them: the text the tutorial's label holds
/// (the scene's own words, then the fifteen hints), with previous, next and close buttons that page the
/// tutorial. They show exactly while the tutorial's window is active in its anchor, so they follow the
/// tutorial's own rule of which scene shows them.
/// </summary>
public class UITutorial : Component
{
    public const string PrevText = "<< Prev";
    public const string NextText = "Next >>";
    public const string CloseText = "Close";
    public const string Title = "Training";
    public const int TextSize = 14;
    public const float HeadingHeight = 26f, ButtonRowHeight = 34f;

    public TutorialManager? tutorial;

    /// <summary>
    /// Puts a tutorial into the scene being built: the manager with its anchor, window and label (which
    /// holds <paramref name="introText"/> as the scene's own text), and this page drawer for it.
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

    /// <summary>Whether the hints are showing: the tutorial's window is active, anchor included.</summary>
    public bool IsShown => tutorial.IsAlive() && tutorial!.tutorialWindow.IsAlive() && tutorial.tutorialWindow!.ActiveInHierarchy;

    /// <summary>The text on show: the label's (which the paging writes), else the tutorial's text for its page.</summary>
    public string ShownText()
    {
        var t = tutorial!;
        return t.tutLbl.IsAlive() ? t.tutLbl!.text : t.TextAt(t.progress);
    }

    public static string Heading(int progress) =>
        progress <= 0 ? Title : Title + " - hint " + progress.ToString(CultureInfo.InvariantCulture) + " of " + TutorialManager.HintCount.ToString(CultureInfo.InvariantCulture);

    // Made once: the page redraws every frame with the same looks and, mostly, the same words.
    [NotCopied] private GuiStyle? _body, _heading;
    [NotCopied] private int _headingFor = -1;
    [NotCopied] private string _headingText = "";
    // The page's height, measured once for the text and width it was measured with.
    [NotCopied] private string? _measuredText;
    [NotCopied] private float _measuredWidth, _measuredHeight;

    /// <summary>The height of the page on show at this text width: its heading, its lines and the paging buttons.</summary>
    public float PageHeight(float textWidth)
    {
        string text = ShownText();
        if (!ReferenceEquals(_measuredText, text) || _measuredWidth != textWidth)
        {
            int lines = GuiText.BreakLines(text, textWidth, TextSize, false, true).Count;
            _measuredHeight = HeadingHeight + Math.Max(1, lines) * GuiText.LineHeight(TextSize) + 6f + ButtonRowHeight;
            _measuredText = text;
            _measuredWidth = textWidth;
        }
        return _measuredHeight;
    }

    [NotCopied] private float _tallestWidth = -1f, _tallestHeight;

    /// <summary>
    /// The height of the tallest page at this text width (the scene's own words included). The help box
    /// keeps that much room free above its foot, so paging on never pushes the buttons down.
    /// </summary>
    public float TallestPageHeight(float textWidth)
    {
        if (_tallestWidth != textWidth)
        {
            int lines = 1;
            for (int i = 0; i <= TutorialManager.HintCount; i++)
                lines = Math.Max(lines, GuiText.BreakLines(tutorial!.TextAt(i), textWidth, TextSize, false, true).Count);
            _tallestHeight = HeadingHeight + lines * GuiText.LineHeight(TextSize) + 6f + ButtonRowHeight;
            _tallestWidth = textWidth;
        }
        // The label may hold words no page has (the scene's own, rewritten).
        return MathF.Max(_tallestHeight, PageHeight(textWidth));
    }

    /// <summary>Draws the page (heading, text, paging buttons) from its top-left corner, <paramref name="width"/> wide.</summary>
    public void DrawPage(float x, float y, float width)
    {
        if (!IsShown) return;
        if (UI.buttonStyle == null || UI.buttonStyleAlt == null) UI.InitButtonStyle();
        var t = tutorial!;
        var body = _body ??= UI.Style(TextSize, UI.colorN, TextAnchor.UpperLeft, wrap: true, bold: false);
        _heading ??= UI.Style(16, UI.colorH, TextAnchor.UpperLeft);
        if (_headingFor != t.progress)
        {
            _headingFor = t.progress;
            _headingText = Heading(t.progress);
        }
        float height = PageHeight(width);
        Gui.Label(new GuiRect(x, y, width, 24), _headingText, _heading);
        Gui.Label(new GuiRect(x, y + HeadingHeight, width, height - HeadingHeight - ButtonRowHeight + 4), ShownText(), body);

        float by = y + height - ButtonRowHeight + 4;
        if (t.progress > 0 && Gui.Button(new GuiRect(x, by, 80, 26), PrevText, UI.buttonStyleAlt)) t.OnPrev();
        if (t.progress < TutorialManager.HintCount && Gui.Button(new GuiRect(x + 90, by, 80, 26), NextText, UI.buttonStyle)) t.OnNext();
        if (Gui.Button(new GuiRect(x + width - 60, by, 60, 26), CloseText, UI.buttonStyleAlt)) t.OnClose();
    }
}
