using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi.Immediate;

/// <summary>
/// The older interface's deployment panel: the next unit of the group being placed, stepping through
/// the group, placing the rest at random, and starting the battle once every group is placed. Units
/// themselves are placed by tapping deployment tiles; the panel's buttons never also tap the map.
/// </summary>
public class UIUnitPlacement : Component, IGuiDrawer
{
    public const string AllDeployedText = "All units had been deployed";
    public const string RemainPrefix = "Unit remained to be deployed: ";

    public void OnGui()
    {
        if (UI.buttonStyle == null) UI.InitButtonStyle();
        int W = Gui.Width, H = Gui.Height;
        var waiting = UnitControl.GetUnplacedUnit();

        if (waiting.Count == 0)
        {
            Gui.Label(new GuiRect(W / 2 - 250, H - 30, 500, 180), AllDeployedText, UI.Style(16, UI.colorH, TextAnchor.UpperCenter));
            if (Gui.Button(new GuiRect(W - 65, H - 65, 60, 60), "Start\nBattle", UI.buttonStyle)) OnStartButton();
            return;
        }

        int index = Math.Clamp(UnitControl.GetUnitPlacementID(), 0, waiting.Count - 1);
        var u = waiting[index];

        UI.Box3(new GuiRect(W / 2 - 250, H - 185, 500, 180));
        Gui.DrawTexture(new GuiRect(W / 2 - 225, H - 220, 60, 60), UI.texBar ?? GuiTexture.White);
        if (u.IsAlive())
        {
            Gui.DrawTexture(new GuiRect(W / 2 - 223, H - 218, 56, 56), GameIcons.IconOf(u!.icon, u.iconName));
            Gui.Label(new GuiRect(W / 2 - 250, H - 180, 500, 180), Widgets.UIWdgUnitPlacement.PlacedName(u), UI.Style(20, UI.colorH, TextAnchor.UpperCenter));
            Gui.Label(new GuiRect(W / 2 - 250, H - 150, 500, 180), u.desp, UI.Style(16, UI.colorN, TextAnchor.UpperCenter, wrap: true));
        }
        Gui.Label(new GuiRect(W / 2 - 250, H - 30, 500, 180), RemainPrefix + waiting.Count, UI.Style(16, UI.colorH, TextAnchor.UpperCenter));
        Gui.Color = Color.White;

        if (Gui.Button(new GuiRect(W / 2 - 240, H - 50, 50, 40), "<<-", UI.buttonStyle)) UnitControl.PrevUnitPlacementID();
        if (Gui.Button(new GuiRect(W / 2 + 190, H - 50, 50, 40), "->>", UI.buttonStyle)) UnitControl.NextUnitPlacementID();
        if (Gui.Button(new GuiRect(W - 65, H - 65, 60, 60), "Auto\nPlace", UI.buttonStyle)) UnitControl.AutoPlaceUnit();
    }

    /// <summary>
    /// The last group placed starts the battle and closes the panel; an earlier group placed hands the
    /// deployment to the next group.
    /// </summary>
    public void OnStartButton()
    {
        if (!UnitControl.IsFactionAllUnitPlaced()) return;
        if (UnitControl.GetPlayerUnitsRemainng() <= 1)
        {
            GameControlTB.UnitPlacementCompleted();
            Enabled = false;
        }
        else UnitControl.NextFactionPlacementID();
    }
}
