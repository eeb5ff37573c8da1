using Hexmarch.Platform;

namespace Hexmarch.Game;

// Units joining during the battle and units changing sides.
public partial class UnitControl
{
    /// <summary>
    /// Creates a copy of the unit on the tile for the faction and registers it in the roster; a
    /// duration above 0 limits the rounds it lasts. Returns the new unit, or null when refused.
    /// </summary>
    public static UnitTB? InsertUnit(UnitTB? unit, Tile? tile, int factionID, int duration)
    {
        if (unit == null)
        {
            Log.Write("no unit is specified");
            return null;
        }
        if (tile == null) return null;
        if (tile.unit.IsAlive())
        {
            Log.Write("tile is occupied");
            return null;
        }
        var uc = instance;
        if (uc == null) return null;

        var copy = Instantiate(unit.GameObject, tile.Transform.Position, unit.Transform.Rotation);
        var nu = copy?.GetComponent<UnitTB>();
        if (nu == null) return null;

        nu.SetSpawnInGameFlag(true);
        if (duration > 0) nu.SetSpawnDuration(duration);
        nu.factionID = factionID;
        nu.occupiedTile = tile;
        tile.unit = nu;

        GetFaction(factionID)?.allUnitList.Add(nu);
        uc.allUnits.Add(nu);

        RaiseNewUnitInRuntime(nu);

        var ui = UIWdg.instance;
        if (ui.IsAlive() && ui!.overlay.IsAlive() && !ui.overlay!.showUnitOverlay) ui.HideUnitOverlay();

        if (tile.collectible.IsAlive()) tile.collectible!.Trigger(nu);

        nu.HP = nu.fullHP;
        nu.attackRemain = nu.attackPerTurn;
        return nu;
    }

    /// <summary>Moves a unit to another side for the rest of the battle.</summary>
    public static void ChangeUnitFaction(UnitTB scUnit, int targetFactionID)
    {
        if (scUnit == null) return;
        var from = GetFaction(scUnit.factionID);
        var to = GetFaction(targetFactionID);
        if (from == null || to == null)
        {
            Log.Write("faction doesn't exist");
            return;
        }
        from.allUnitList.Remove(scUnit);
        to.allUnitList.Add(scUnit);
        scUnit.factionID = targetFactionID;

        RaiseUnitFactionChanged(scUnit);

        foreach (var ab in scUnit.unitAbilityList)
        {
            if (ab != null) ab.factionID = targetFactionID;
        }
        scUnit.SetSpawnInGameFlag(true);

        var remain = GetFactionsWithUnitRemain();
        bool fromSave = GameControlTB.instance != null && GameControlTB.instance.battleLoadedFromSave;
        if (remain.Count == 1 && remain[0].factionID == GameControlTB.GetPlayerFactionID() && !fromSave)
        {
            if (GameControlTB.instance != null) GameControlTB.instance.allHostilesDestroyed = true;
            if (UIWdg.instance.IsAlive()) UIWdg.instance!.ShowLeaveLevelButton();
        }
    }
}
