using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Progression;

namespace Hexmarch.Game.Items.Screens;

/// <summary>
/// The inventory at the camp, where no battle roster stands: the party's heroes are made from their class
/// templates with their saved levels and boosts (kept out of sight), the slot's inventory is loaded and
/// equipped on them, and closing the screen writes the inventory back to the slot.
/// </summary>
public static class CampInventory
{
    public const string HeroesName = "CampHeroes";

    /// <summary>Adds the inventory and its screen to the scene being built; answers the screen (null without a party).</summary>
    public static InventoryScreen? AddToScene(Hexmarch.Platform.Widgets.WidgetRoot? root = null)
    {
        var heroes = MakeHeroes();
        var road = new GameObject(EquipmentManager.ObjectName).AddComponent<EquipmentManager>();
        var inv = InventoryScene.AddToScene();
        road.iManager = inv;
        inv.BindParty(heroes);
        road.invenLoaded = true;
        inv.LoadInventoryOnEnter();
        inv.EquipAllInventory();
        inv.UpdateUnitStats(quiet: true);
        var screen = InventoryScreen.Build(inv, root);
        screen.saveOnClose = true;
        return screen;
    }

    /// <summary>One unit per hero of the party list, under an inactive holder so no battle code wakes for them.</summary>
    private static List<UnitTB> MakeHeroes()
    {
        var holder = new GameObject(HeroesName);
        holder.SetActive(false);
        var heroes = new List<UnitTB>();
        var party = GlobalStatsTB.playerUnitList;
        for (int k = 0; k < party.Count && k < InventoryManager.HeroCount; k++)
        {
            var template = party[k];
            if (template == null) continue;
            var copy = Component.Instantiate(template.GameObject, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, holder.Transform);
            var unit = copy?.GetComponent<UnitTB>();
            if (unit == null) continue;
            unit.unitNum = k;
            XPManager.ApplySavedHero(unit, k);
            heroes.Add(unit);
        }
        if (heroes.Count == 0) Log.Write("Warning - the camp has no party; the inventory shows no heroes");
        return heroes;
    }
}
