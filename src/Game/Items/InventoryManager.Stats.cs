using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Items.Screens;

namespace Hexmarch.Game.Items;

// Items change the heroes' unit fields directly: equipping adds the item's lines, taking it off
// subtracts the same lines, recomputed at each call.
public partial class InventoryManager
{
    /// <summary>Adds (sign 1) or removes (sign -1) one stat line on a unit's fields.</summary>
    public static void ApplyStat(UnitTB unit, InvStat line, int sign)
    {
        int a = line.amount * sign;
        float r = a / 100f;
        switch (line.id)
        {
            case InvStat.Identifier.HP: unit.fullHP += a; unit.HP += a; break;
            case InvStat.Identifier.AP: unit.fullAP += a; unit.AP += a; break;
            case InvStat.Identifier.HPRegenMin: unit.HPGainMin += a; break;
            case InvStat.Identifier.HPRegenMax: unit.HPGainMax += a; break;
            case InvStat.Identifier.APRegenMin: unit.APGainMin += a; break;
            case InvStat.Identifier.APRegenMax: unit.APGainMax += a; break;
            case InvStat.Identifier.MovementRange: unit.movementRange += a; break;
            case InvStat.Identifier.SightRange: unit.sight += a; break;
            case InvStat.Identifier.AttackPerTurn: unit.attackPerTurn += a; unit.attackRemain += a; break;
            case InvStat.Identifier.MovePerTurn: unit.movePerTurn += a; break;
            case InvStat.Identifier.CounterAttackPerTurn: unit.counterPerTurn += a; unit.counterAttackRemain += a; break;
            case InvStat.Identifier.AttackRangeMissile: unit.attackRangeMax += a; break;
            case InvStat.Identifier.AttackRangeMelee: unit.attackRangeMelee += a; break;
            case InvStat.Identifier.DamageMinMelee: unit.meleeDamageMin += a; break;
            case InvStat.Identifier.DamageMaxMelee: unit.meleeDamageMax += a; break;
            case InvStat.Identifier.DamageMinMissile: unit.rangeDamageMin += a; break;
            case InvStat.Identifier.DamageMaxMissile: unit.rangeDamageMax += a; break;
            case InvStat.Identifier.CounterMod: unit.counterDmgModifier += r; break;
            case InvStat.Identifier.HitChanceMissile: unit.attRange += r; break;
            case InvStat.Identifier.HitChanceMelee: unit.attMelee += r; break;
            case InvStat.Identifier.CritChanceMelee: unit.criticalMelee += r; break;
            case InvStat.Identifier.CritChanceMissile: unit.criticalRange += r; break;
            case InvStat.Identifier.DodgeChance: unit.defend += r; break;
            case InvStat.Identifier.CritImmunity: unit.critDef += r; break;
            case InvStat.Identifier.DamageReduction: unit.damageReduc += a; break;
        }
    }

    private static void ApplyItem(UnitTB unit, InvGameItem? item, int sign)
    {
        if (item == null) return;
        foreach (var line in item.CalculateStats()) ApplyStat(unit, line, sign);
    }

    /// <summary>Hero k's unit, or null (one log line) for an index outside the party or a unit that is gone.</summary>
    private UnitTB? Hero(int unitNum)
    {
        if (unitNum < 0 || unitNum >= p1Units.Count)
        {
            Log.Write("ERROR - Unit Num got too big");
            return null;
        }
        var u = p1Units[unitNum];
        if (!u.IsAlive())
        {
            Log.Write("ERROR - hero " + unitNum + " has no unit; its equipment changes nothing");
            return null;
        }
        return u;
    }

    public void EquipPlayerEquipment(InvGameItem? newItem, int unitNum)
    {
        Log.Debug("Add Equipment Called");
        var u = Hero(unitNum);
        if (u != null) ApplyItem(u, newItem, 1);
    }

    public void UnequipPlayerEquipment(InvGameItem? oldItem, int unitNum)
    {
        Log.Debug("Remove Equipment Called");
        var u = Hero(unitNum);
        if (u != null) ApplyItem(u, oldItem, -1);
    }

    /// <summary>Adds the new item's lines, then takes the old item's off.</summary>
    public void ReplacePlayerEquipment(InvGameItem? newItem, InvGameItem? oldItem, int unitNum)
    {
        var u = Hero(unitNum);
        if (u == null) return;
        ApplyItem(u, newItem, 1);
        ApplyItem(u, oldItem, -1);
    }

    public void InitializePlayerEquipment(InvGameItem? newItem, UnitTB? currentUnit)
    {
        if (currentUnit.IsAlive()) ApplyItem(currentUnit!, newItem, 1);
    }

    /// <summary>
    /// Each hero's distinct equipped items, read from the holders behind the counted cells, in the
    /// counting order: an item that two hand cells show counts once.
    /// </summary>
    public List<(int Hero, InvGameItem Item)> CountedItems()
    {
        var result = new List<(int, InvGameItem)>();
        var seen = new HashSet<(int, InvGameItem)>(new HeroItemComparer());
        foreach (var cell in equipSlots)
        {
            if (!cell.IsAlive()) continue;
            var item = cell.observedItem;
            if (item == null) continue;
            if (seen.Add((cell.owningUnitNum, item))) result.Add((cell.owningUnitNum, item));
        }
        return result;
    }

    private sealed class HeroItemComparer : IEqualityComparer<(int, InvGameItem)>
    {
        public bool Equals((int, InvGameItem) a, (int, InvGameItem) b) => a.Item1 == b.Item1 && ReferenceEquals(a.Item2, b.Item2);

        public int GetHashCode((int, InvGameItem) v) => HashCode.Combine(v.Item1, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(v.Item2));
    }

    /// <summary>Equips every hero's items (each distinct item once); the battle's equipment road runs it once.</summary>
    public void EquipAllInventory()
    {
        inventoryEquippedNum++;
        foreach (var (hero, item) in CountedItems())
        {
            var cell = CellShowing(hero, item);
            if (cell != null) cell.gameItem = item;
            EquipPlayerEquipment(item, hero);
        }
    }

    public void UnequipAllInventory()
    {
        inventoryUnEquipNum++;
        foreach (var (hero, item) in CountedItems()) UnequipPlayerEquipment(item, hero);
    }

    private UIEquipmentSlot? CellShowing(int hero, InvGameItem item)
    {
        foreach (var cell in equipSlots)
            if (cell.owningUnitNum == hero && ReferenceEquals(cell.observedItem, item)) return cell;
        return null;
    }

    /// <summary>The older whole-party equip: once per battle scene, skipping Broken items.</summary>
    public void EquipInitialInventory()
    {
        if (inventoryEquipped2) return;
        inventoryEquipped2 = true;
        var seen = new HashSet<(int, InvGameItem)>(new HeroItemComparer());
        for (int k = 0; k < HeroCount && k < p1Units.Count; k++)
        {
            foreach (var c in CountOrder)
            {
                var item = Cell(k, c)?.observedItem;
                if (item == null || item.quality == InvGameItem.Quality.Broken || !seen.Add((k, item))) continue;
                InitializePlayerEquipment(item, p1Units[k]);
            }
        }
    }

    /// <summary>Set once the party's starting items are on (by this or by a resumed battle's road).</summary>
    [NotCopied] public bool inventoryEquipped2;
}
