using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>
/// The older interface's perk menu. For now only its window and close button: the perk grid, the
/// details of the selected perk and its unlock button come later.
/// </summary>
public partial class UIPerkMenu : Component
{
    /// <summary>The menu is open (battle form).</summary>
    [NotCopied] public bool isOn;
    [NotCopied] public int selectedID;
    [NotCopied] public Vector2 scrollPosition;

    public void OnPerkmenu() => isOn = !isOn;

    public void DrawPerkMenu() => DrawPerkMenu(false);

    public void DrawPerkMenu(bool preBattle)
    {
        if (UI.buttonStyle == null) UI.InitButtonStyle();
        int W = Screen.Width, H = Screen.Height;
        UI.Box3(new GuiRect(W / 2 - 297, H / 2 - 235, 595, 470));
        Gui.Label(new GuiRect(W / 2 - 297, H / 2 - 225, 595, 470), "Perk Menu", UI.Style(20, UI.colorH, TextAnchor.UpperCenter));
        if (!preBattle && Gui.Button(new GuiRect(W / 2 + 263, H / 2 - 230, 30, 30), "X", UI.buttonStyle)) isOn = !isOn;
    }
}
