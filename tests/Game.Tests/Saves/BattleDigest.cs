using System.Globalization;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Items;
using Hexmarch.Game.Progression;

namespace Hexmarch.Game.Tests.Saves;

/// <summary>
/// One line per tile of the battle as the player could read it, after the round and the favours: the unit standing there (side, hero
/// number and name, level, HP and full HP, AP and full AP, courage and nerve, its stats, the effects on
/// it (its own and the pick-ups') with their turns left, its cooldowns, the items in each of its cells)
/// and the pick-up and the tile effects lying there; before them the round and the party's backpacks, after them the selected unit's tile
/// and the activity log's lines.
/// </summary>
public static class BattleDigest
{
    public static List<string> Take()
    {
        // the favour left to spend and the favours granted so far, which open the dearer ones
        var lines = new List<string> { "round " + GameControlTB.roundCounter, "favour " + PerkManagerTB.GetPoint() + " granted " + PerkManagerTB.GetPerkPoint() };
        var inv = InventoryManager.Find();
        for (int k = 0; inv != null && k < InventoryManager.HeroCount; k++)
        {
            var pack = inv.BackPack(k);
            if (pack != null)
                lines.Add("pack " + k + " [" + string.Join(",", pack.items.Select((it, i) => (it, i)).Where(p => p.it != null).Select(p => p.i + "=" + Item(p.it!))) + "]");
        }
        var tiles = GridManager.GetAllTiles();
        for (int t = 0; t < tiles.Count; t++)
        {
            var tile = tiles[t];
            var u = tile.IsAlive() ? tile.unit : null;
            string line = t + " " + (u.IsAlive() ? Unit(u!) : "-");
            if (tile.collectible.IsAlive()) line += " +" + tile.collectible!.collectibleName;
            if (tile.activeUnitAbilityEffectList.Count > 0)
                line += " ground[" + string.Join(",", tile.activeUnitAbilityEffectList.Select(e => e == null ? "?" : e.ID + ":" + Attrs(e))) + "]~" + tile.countTillNextTurn;
            lines.Add(line);
        }
        // The hero the player's turn opens on: where it stands.
        var sel = UnitControl.selectedUnit;
        lines.Add("selected " + (sel.IsAlive() && sel!.occupiedTile != null ? tiles.IndexOf(sel.occupiedTile).ToString(CultureInfo.InvariantCulture) : "-"));
        // What the activity log tells of the battle so far, newest first.
        var ui = UIWdg.instance;
        if (ui.IsAlive()) lines.AddRange(ui!.logLines.Select(l => "log " + l));
        return lines;
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The fields of one unit, in a fixed order.</summary>
    public static string Unit(UnitTB u) => string.Join(" ",
        u.unitName, "f" + u.factionID, "n" + u.unitNum, "\"" + u.heroName + "\"", "lv" + u.levelNum,
        "hp" + u.HP + "/" + u.GetFullHP(), "ap" + u.AP + "/" + u.GetFullAP(), "gain" + u.GetAPGainMin() + "-" + u.GetAPGainMax(),
        "courage" + F(u.courage) + "/" + F(u.baseCourage), "nerve:" + u.MoraleState,
        "melee" + u.meleeDamageMin + "-" + u.meleeDamageMax + "@" + F(u.attMelee), "range" + u.rangeDamageMin + "-" + u.rangeDamageMax + "@" + F(u.attRange),
        "crit" + F(u.criticalMelee) + "/" + F(u.criticalRange), "def" + F(u.defend) + "/" + F(u.critDef) + "/" + u.damageReduc,
        "move" + u.movementRange, "attacks" + u.attackPerTurn + "/" + u.counterPerTurn, "stun" + u.stun,
        "effects[" + string.Join(",", u.activeUnitAbilityEffectList.Select(e => e == null ? "?" : e.ID + ":" + Attrs(e))) + "]",
        "pick-up effects[" + string.Join(",", u.activeCollectibleAbilityEffectList.Select(e => e == null ? "?" : e.name + ":" + Attrs(e))) + "]",
        "cooldowns[" + string.Join(",", u.unitAbilityList.Select(a => a == null ? "?" : a.cooldown.ToString(CultureInfo.InvariantCulture))) + "]~" + u.cooldownTimer,
        "items[" + Items(u) + "]");

    /// <summary>Each attribute's turns left and amount, and the next-turn events until the effect's next step.</summary>
    private static string Attrs(Effect e) =>
        string.Join("/", e.effectAttrs.Select(a => a == null ? "?" : a.duration + "x" + F(a.value))) + "~" + e.countTillNextTurn;

    private static string Items(UnitTB u)
    {
        var items = u.GetComponent<InvEquipment>()?.equippedItems;
        if (items == null) return "";
        return string.Join(",", items.Select((it, i) => (it, i)).Where(p => p.it != null)
            .Select(p => p.i + "=" + Item(p.it!)));
    }

    private static string Item(InvGameItem it) => it.baseItem?.name + " L" + it.itemLevel + " " + InvGameItem.QualityName(it.quality);
}
