using Hexmarch.Platform;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Frontend;

/// <summary>
/// The screen shown instead of the game when its content could not be loaded: each problem with its
/// file, the place in it and the reason, where to find the full log, and a Quit button.
/// </summary>
public sealed class UIContentError : Component, IGuiDrawer, IStaysDrawn
{
    public const string SceneName = "ContentError";
    public const string Title = "Hexmarch cannot start: some of its game files are damaged or missing";
    public const string QuitText = "Quit";
    private const int MaxShown = 6;

    /// <summary>What the screen lists; set before the scene loads.</summary>
    public static List<ContentProblem> Problems { get; set; } = new();

    /// <summary>Where the log is, named on the screen.</summary>
    public static string LogPath { get; set; } = "";

    /// <summary>Called when the player presses Quit (the window closes).</summary>
    public static Action? OnQuit { get; set; }

    /// <summary>Registers the scene that shows <see cref="Problems"/>.</summary>
    public static void Register() => SceneManager.Register(SceneName, () => new GameObject(SceneName).AddComponent<UIContentError>());

    public void OnGui()
    {
        if (UI.buttonStyle == null || UI.buttonStyleAlt == null) UI.InitButtonStyle();
        int W = Gui.Width, H = Gui.Height;
        float width = Math.Min(W - 40, 860);
        float inner = width - 40;
        var body = UI.Style(14, UI.colorN, TextAnchor.UpperLeft, wrap: true, bold: false);
        var head = UI.Style(14, UI.colorH, TextAnchor.UpperLeft, wrap: true);
        var lines = new List<(string Text, GuiStyle Style)>
        {
            ("The game needs every file in its content folder. Reinstall the game or restore these files:", body),
        };
        for (int i = 0; i < Problems.Count && i < MaxShown; i++)
        {
            var p = Problems[i];
            lines.Add(((p.Reason == ContentProblem.MissingFolder ? "Folder: " : "File: ") + p.File, head));
            if (p.Place.Length > 0) lines.Add(("Where: " + p.Place, body));
            lines.Add(("Why: " + p.Reason, body));
        }
        if (Problems.Count > MaxShown) lines.Add(("... and " + (Problems.Count - MaxShown) + " more.", body));
        if (LogPath.Length > 0) lines.Add(("Every problem is also in the log: " + LogPath, body));

        float textHeight = 0f;
        var heights = new float[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            heights[i] = Math.Max(1, GuiText.BreakLines(lines[i].Text, inner, 14, lines[i].Style.Bold, true).Count) * GuiText.LineHeight(14) + 6;
            textHeight += heights[i];
        }
        float height = Math.Min(H - 20, 60 + textHeight + 50);
        var box = new GuiRect((W - width) / 2, (H - height) / 2, width, height);
        UI.Box3(box);
        Gui.Label(new GuiRect(box.X + 20, box.Y + 14, inner, 40), Title, UI.Style(18, UI.colorH, TextAnchor.UpperLeft, wrap: true));
        float y = box.Y + 60;
        for (int i = 0; i < lines.Count && y + heights[i] <= box.YMax - 44; i++)
        {
            Gui.Label(new GuiRect(box.X + 20, y, inner, heights[i]), lines[i].Text, lines[i].Style);
            y += heights[i];
        }
        if (Gui.Button(new GuiRect(box.X + (width - 120) / 2, box.YMax - 38, 120, 28), QuitText, UI.buttonStyle)) OnQuit?.Invoke();
    }
}
