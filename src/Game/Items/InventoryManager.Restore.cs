using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Items;

/// <summary>The inventory after a saved battle is laid out: its heroes are the restored units.</summary>
public partial class InventoryManager
{
    /// <summary>A restored hero takes its slot's place in the hero list.</summary>
    public void PlaceRestoredHero(UnitTB unit)
    {
        var heroes = p1Units;
        if (heroes == null || unit.unitNum < 0 || unit.unitNum >= heroes.Count) return;
        heroes.RemoveAt(unit.unitNum);
        heroes.Insert(unit.unitNum, unit);
    }

    /// <summary>
    /// The hero cells still hold the old units' equipment holders: each hero's cells are bound again to
    /// the restored hero of that slot, so its items go on (and show on) the new unit. A party the
    /// inventory had not taken yet is taken by hero number, not in the roster's tile order.
    /// </summary>
    public void RebindRestoredParty(UnitControl? roster)
    {
        var heroes = p1Units;
        if (heroes.Count == 0 && roster != null) heroes = InHeroPlaces(roster.allUnits);
        if (heroes.Count == 0) return;
        var oldHolders = cells.Select(c => c?.equipment).ToArray();
        foreach (var cell in cells)
            if (cell != null) cell.equipment = null;
        partyBound = false;
        BindParty(new List<UnitTB>(heroes));

        // Items the inventory already loaded into the old holders move along to the new ones.
        for (int i = 0; i < cells.Length; i++)
        {
            var cell = cells[i];
            var old = oldHolders[i];
            if (cell?.equipment == null || old == null || ReferenceEquals(old, cell.equipment)) continue;
            var item = old.GetItem(cell.slot);
            if (item != null && cell.equipment.GetItem(cell.slot) == null) cell.equipment.Replace(cell.slot, item);
        }
    }

    /// <summary>
    /// The restored heroes each at its hero number: a hero that fell before the save leaves its place
    /// empty, as a fallen hero's unit does in the battle, so the heroes after it keep their own cells.
    /// </summary>
    public static List<UnitTB> InHeroPlaces(IEnumerable<UnitTB> units)
    {
        var heroes = units.Where(u => u.IsAlive() && u.factionID == 0 && !u.factionSwitched && !u.GetSpawnInGameFlag()
            && u.unitNum >= 0 && u.unitNum < SlotKeys.HeroCount).ToList();
        if (heroes.Count == 0) return heroes;
        var places = new UnitTB?[heroes.Max(u => u.unitNum) + 1];
        foreach (var u in heroes) places[u.unitNum] ??= u;
        return places.Select(u => u!).ToList();
    }
}
