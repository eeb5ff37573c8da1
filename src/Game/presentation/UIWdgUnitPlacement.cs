/*
 * Drives unit deployment before a battle: the buttons pass their commands to UnitControl, and the
 * remaining count is rewritten whenever its placement event fires while the panel is enabled.
 */
using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>The deployment panel.</summary>
public partial class UIWdgUnitPlacement : Component
{
    public const string PlaceAllMessage = "You must place all your unit first!";
    public WdgLabel? remainLbl;

    protected override void OnEnable() => UnitControl.onPlacementUpdateE += Refresh;

    protected override void OnDisable() => UnitControl.onPlacementUpdateE -= Refresh;

    /// <summary>The count of units still to deploy.</summary>
    public void UpdateUnitInfo() => Refresh();

    private void Refresh()
    {
        if (remainLbl != null) remainLbl.text = "Unit remained to be deployed: " + UnitControl.GetUnplacedUnit().Count;
    }

    public void OnStartButton()
    {
        Log.Write("entered On battle start");
        StartBattle();
    }

    /// <summary>The battle begins once every group is placed; otherwise the next group, or the refusal.</summary>
    public static void StartBattle()
    {
        // The last group has to be both the only one remaining and fully placed. With two
        // remaining and the current one placed, the button moves on to the next group; with any
        // unit of the current group unplaced, only the message appears.
        if (UnitControl.GetPlayerUnitsRemainng() == 1 && UnitControl.IsFactionAllUnitPlaced()) GameControlTB.UnitPlacementCompleted();
        else if (UnitControl.IsFactionAllUnitPlaced()) UnitControl.NextFactionPlacementID();
        else GameControlTB.DisplayMessage(PlaceAllMessage);
    }

    public void OnNextButton() => UnitControl.NextUnitPlacementID();

    public void OnPrevButton() => UnitControl.PrevUnitPlacementID();

    public void OnAutoPlaceButton() => UnitControl.AutoPlaceUnit();
}
