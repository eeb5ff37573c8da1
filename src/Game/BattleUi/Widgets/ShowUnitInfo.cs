using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>A button's script: opens the unit information window of the selected unit.</summary>
public class ShowUnitInfo : Component
{
    public const string NoSelectedUnit = "Warning: no unit is selected; no unit information to show";

    /// <summary>The selected unit's window, asked for as a right-click on its tile (so the same rules hold).</summary>
    public void DisplayUnitInfo()
    {
        var sel = UnitControl.selectedUnit;
        if (!sel.IsAlive() || sel!.occupiedTile == null)
        {
            Log.Write(NoSelectedUnit);
            return;
        }
        sel.occupiedTile.OnRightClick();
    }
}

/// <summary>A portrait button of the battle screen: opens the selected hero's stat window.</summary>
public class UpdatePortraitOnClick : Component
{
    public void OnClick() => UIWdg.instance?.ShowSelectedPlayerUnitInfo();
}
