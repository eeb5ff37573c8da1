/*
 * Checks how items change hero fields, both through the InventoryManager and in the InvEquipment
 * holder alone. InventoryFixture is the shared base, also used by the cell tests: it adds the
 * scene's inventory, makes bare heroes, gives each one holder for all its cells and then builds
 * the list of cells whose items count. Tests fill a cell or call the manager directly and compare
 * fields before and after. The item database is set before items are made from it, and the sound
 * player is static, so the newest fixture hears the sounds.
 */
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Inventory.ItemFixtures;
using Q = Hexmarch.Game.Items.InvGameItem.Quality;
using S = Hexmarch.Game.Items.InvStat.Identifier;
using Slot = Hexmarch.Game.Items.InvBaseItem.Slot;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;

namespace Hexmarch.Game.Tests.Inventory;

/// <summary>An inventory over hand-made heroes (no battle): cells, holders, stats.</summary>
internal sealed class InventoryFixture
{
    public readonly InventoryManager Inv;
    public readonly List<UnitTB> Heroes = new();
    public readonly List<AudioClip?> Sounds = new();
    public readonly AudioClip Grab = new("grab", [0f], 8000), Place = new("place", [0f], 8000), Error = new("error", [0f], 8000);

    public InventoryFixture(int heroes = 6, params bool[] twoHanded)
    {
        Inv = InventoryScene.AddToScene();
        for (int k = 0; k < heroes; k++)
        {
            var u = new GameObject("Hero" + k).AddComponent<UnitTB>();
            // Heroes beyond the given flags count as one-handed. This must be set before
            // BuildEquipSlots, which leaves out the off-hand cell of a marked hero: 12 slots
            // instead of 13.
            u.TwoHandedItemUser = k < twoHanded.Length && twoHanded[k];
            Heroes.Add(u);
        }
        Inv.p1Units = new List<UnitTB>(Heroes);
        Inv.partyBound = true;
        for (int k = 0; k < heroes; k++)
        {
            var holder = Heroes[k].AddComponent<InvEquipment>();
            // Cells lie in one list, so hero 1's first cell is at index 13. All of a hero's cells
            // share its holder.
            for (int c = 0; c < InventoryManager.CellsPerHero; c++) Inv.cells[k * InventoryManager.CellsPerHero + c]!.equipment = holder;
        }
        Inv.BuildEquipSlots();
        UIItemSlot.soundPlayer = c => Sounds.Add(c);
        // Reaches only the cells that exist now; a test that listens to backpack cells must step
        // the host and call it again.
        GiveSounds();
    }

    /// <summary>Gives every cell built so far its three sounds (grids build theirs when they start).</summary>
    public void GiveSounds()
    {
        foreach (var cell in Inv.cells.Concat<UIItemSlot?>(Inv.backPacks.SelectMany(b => b!.cells)))
            if (cell != null) (cell.grabSound, cell.placeSound, cell.errorSound) = (Grab, Place, Error);
    }

    public UIEquipmentSlot Cell(int hero, EquipCell c) => Inv.Cell(hero, c)!;

    /// <summary>Both hand cells of a hero take one kind, as a two-handed class's do.</summary>
    public void ShareHands(int hero, Slot kind)
    {
        // Only the kinds of the cells change. The hero's TwoHandedItemUser flag and the built
        // equip slots stay, so a test can combine shared hands with an unmarked hero.
        Cell(hero, EquipCell.Weapon).slot = kind;
        Cell(hero, EquipCell.Shield).slot = kind;
    }
}

public sealed class EquipmentTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines

    public void Dispose() => _host.Dispose();

    private static readonly InvBaseItem Sword = Base(1, "Sword", Slot.GreatWeapon, Line(S.DamageMaxMelee, 20), Line(S.HP, 10));
    private static readonly InvBaseItem Charm = Base(2, "Charm", Slot.Ring,
        Line(S.HP, 5), Line(S.AttackRangeMelee, 1), Line(S.CounterAttackPerTurn, 1), Line(S.HitChanceMelee, 10), Line(S.DodgeChance, 7, InvStat.Modifier.Percent));
    private static readonly InvBaseItem Bow = Base(3, "Bow", Slot.Bow, Line(S.DamageMaxMissile, 4));
    private static readonly InvBaseItem Hp5 = Base(4, "Five", Slot.Ring, Line(S.HP, 5));
    private static readonly InvBaseItem Hp8 = Base(5, "Eight", Slot.Ring, Line(S.HP, 8));

    /// <summary>
    /// At this quality and level a line counts at face value: HP 5 raises fullHP by exactly 5.
    /// </summary>
    private static InvGameItem Sturdy50(InvBaseItem bi) => Item(bi, Q.Sturdy, 50);

    /// <summary>
    /// A boxed tuple compares by value, so one Assert.Equal covers the listed fields.
    /// </summary>
    private static object Fields(UnitTB u) => (u.fullHP, u.HP, u.attackRangeMelee, u.counterPerTurn, u.counterAttackRemain, u.attMelee, u.defend, u.meleeDamageMax);

    [Fact]
    public void EquipThenTakeOffRestoresEveryField()
    {
        Database(1, Sword, Charm, Bow, Hp5, Hp8);
        var f = new InventoryFixture(1);
        var u = f.Heroes[0];
        var before = Fields(u);
        var charm = Sturdy50(Charm);

        f.Inv.EquipPlayerEquipment(charm, 0);
        // A bare hero starts with 10 HP, melee range 1 and one counter attack; the HP line raises
        // current HP along with the maximum.
        Assert.Equal((15, 15, 2, 2, 2), (u.fullHP, u.HP, u.attackRangeMelee, u.counterPerTurn, u.counterAttackRemain));
        Assert.Equal(1.0f, u.attMelee, 5); // 0.9 + 10 / 100
        // That is 0.1 + 7 / 100; scaling the base by 7 percent would give 0.107.
        Assert.Equal(0.17f, u.defend, 5); // a percent line adds like an added one

        f.Inv.UnequipPlayerEquipment(charm, 0);
        // Compared without a tolerance, so taking off must bring the floats back exactly.
        Assert.Equal(before, Fields(u));
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 3)]
    public void SwapAddsTheNewAndTakesOffTheOld(int newId, int hpRise)
    {
        Database(1, Sword, Charm, Bow, Hp5, Hp8);
        var f = new InventoryFixture(1);
        var u = f.Heroes[0];
        int hp = u.fullHP;
        // The new item comes first, the old second. Nothing was equipped before, so the change is
        // plain arithmetic: 5 - 5 = 0, or 8 - 5 = 3.
        f.Inv.ReplacePlayerEquipment(Sturdy50(newId == 4 ? Hp5 : Hp8), Sturdy50(Hp5), 0);
        Assert.Equal(hp + hpRise, u.fullHP);
        Assert.Equal(hp + hpRise, u.HP);
    }

    [Fact]
    public void AHeroOutsideThePartyOrWithoutAUnitIsRefusedAndNoOneElseChanges()
    {
        Database(1, Sword, Charm, Bow, Hp5, Hp8);
        var f = new InventoryFixture(6);
        var hp = f.Heroes.Select(h => h.fullHP).ToList();

        f.Inv.EquipPlayerEquipment(Sturdy50(Hp5), 6);
        f.Inv.UnequipPlayerEquipment(Sturdy50(Hp5), 6);
        f.Inv.ReplacePlayerEquipment(Sturdy50(Hp8), Sturdy50(Hp5), -1);
        Component.DestroyImmediate(f.Heroes[2].GameObject);
        f.Inv.EquipPlayerEquipment(Sturdy50(Hp5), 2);

        Assert.Equal(hp.Where((_, i) => i != 2), f.Heroes.Where((_, i) => i != 2).Select(h => h.fullHP));
        // Valid indexes are 0 to 5, so 6, 6 and -1 account for the three lines. The destroyed unit
        // at index 2 is passed over without this error.
        Assert.Equal(3, _host.Log.Lines.Count(l => l == "ERROR - Unit Num got too big"));
        Assert.Contains("Remove Equipment Called", _host.Log.Lines);
    }

    [Fact]
    public void EachDistinctItemCountsOncePerHeroEvenWhenTwoHandCellsShowIt()
    {
        Database(1, Sword, Charm, Bow, Hp5, Hp8);
        // hero 0 two-handed (its off-hand cell is not counted), hero 1 not marked but its hands share a kind
        var f = new InventoryFixture(2, true, false);
        f.ShareHands(0, Slot.GreatWeapon);
        f.ShareHands(1, Slot.GreatWeapon);
        var hp = f.Heroes.Select(h => h.fullHP).ToList();
        f.Cell(0, EquipCell.Weapon).Replace(Sturdy50(Sword));
        f.Cell(1, EquipCell.Shield).Replace(Sturdy50(Sword));
        f.Cell(1, EquipCell.Ring).Replace(Sturdy50(Hp8));

        Assert.Equal(12 + 13, f.Inv.equipSlots.Count);
        f.Inv.EquipAllInventory();

        Assert.Equal(hp[0] + 10, f.Heroes[0].fullHP);
        // 10 + 8: the sword sits in both hand cells of hero 1 and both are in equipSlots, so
        // counting by cell would give 28.
        Assert.Equal(hp[1] + 18, f.Heroes[1].fullHP);
        Assert.Equal(1, f.Inv.inventoryEquippedNum);

        f.Inv.UnequipAllInventory();
        Assert.Equal(hp, f.Heroes.Select(h => h.fullHP));
    }

    [Fact]
    public void HolderKeepsOneItemPerKindAndRefusesOtherKinds()
    {
        Database(1, Sword, Charm, Bow, Hp5, Hp8);
        var holder = new GameObject("Holder").AddComponent<InvEquipment>();
        Assert.Null(holder.GetItem(Slot.Ring));
        Assert.Null(holder.GetItem(Slot.None));

        var bow = Sturdy50(Bow);
        // A refused item is handed back, so a non-null result can be the item passed in as well as
        // one that was displaced.
        Assert.Same(bow, holder.Replace(Slot.GreatWeapon, bow));
        Assert.Null(holder.GetItem(Slot.GreatWeapon));

        Assert.Same(bow, holder.Replace(Slot.None, bow));
        Assert.Contains("Can't equip \"Sturdy Bow\" because it doesn't specify an item slot", _host.Log.Lines);

        var first = Sturdy50(Hp5);
        var second = Sturdy50(Hp8);
        Assert.Null(holder.Equip(first));
        Assert.Same(first, holder.Equip(second));
        Assert.Same(second, holder.Unequip(first)); // whatever sits in that kind
        Assert.False(holder.HasEquipped(Slot.Ring));
        Assert.Null(holder.Equip(null));
        Assert.Contains("Item was Null - DEBUGGING CODE XXXXXXXXXXXXX", _host.Log.Lines);
    }

    [Fact]
    public void AttachmentPointsShowTheEquippedModelTintedAndDropIt()
    {
        var model = GameObject.CreateTemplate("Blade");
        model.AddComponent<MeshRenderer>();
        var tinted = Base(9, "Red Blade", Slot.GreatWeapon);
        tinted.attachment = model;
        tinted.color = new Color(1f, 0f, 0f);
        Database(1, tinted);
        var holder = new GameObject("Holder").AddComponent<InvEquipment>();
        var hand = new GameObject("Hand", holder.Transform).AddComponent<InvAttachmentPoint>();
        hand.slot = Slot.GreatWeapon;

        holder.Equip(Sturdy50(tinted));
        var shown = hand.mChild;
        Assert.True(shown.IsAlive());
        Assert.Same(hand.Transform, shown!.Transform.Parent);
        Assert.Equal(new Color(1f, 0f, 0f), shown.GetComponent<MeshRenderer>()!.material.color);

        holder.Equip(Sturdy50(tinted));
        Assert.Same(shown, hand.mChild); // same template: the model stays

        // The model is gone only after a step, hence the one below; shown keeps the reference
        // because mChild is cleared.
        holder.Unequip(Slot.GreatWeapon);
        _host.Step();
        Assert.False(shown.IsAlive());
        Assert.Null(hand.mChild);
    }
}
