/*
 * Exercises item cells through clicks, drags and drops, and checks where the item ends up, how
 * hero stats change and which sounds play. The carried item is static state in UIItemSlot, so a
 * test lifts with one call and places with a later one. Knight builds the common scene: a filled
 * database, two heroes and a step that starts the grids, after which backpack cells exist. The
 * grid and vendor tests make their own UIItemStorage, which also has cells only after a step. The
 * last class loads the shipped content and checks that classes, cells and items agree.
 */
using System.Numerics;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Inventory.ItemFixtures;
using Q = Hexmarch.Game.Items.InvGameItem.Quality;
using S = Hexmarch.Game.Items.InvStat.Identifier;
using Slot = Hexmarch.Game.Items.InvBaseItem.Slot;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Content;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Inventory;

public sealed class CellTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines

    public void Dispose() => _host.Dispose();

    private static readonly InvBaseItem GreatSword = Base(1, "Great Sword", Slot.GreatWeapon, Line(S.DamageMaxMelee, 20), Line(S.HP, 10));
    private static readonly InvBaseItem Bow = Base(2, "Bow", Slot.Bow, Line(S.DamageMaxMissile, 4));
    private static readonly InvBaseItem Ring5 = Base(3, "Ring Five", Slot.Ring, Line(S.HP, 5));
    private static readonly InvBaseItem Ring8 = Base(4, "Ring Eight", Slot.Ring, Line(S.HP, 8));

    /// <summary>
    /// Hero 0 is marked two-handed and has both hand cells set to GreatWeapon; hero 1 keeps the
    /// kinds the scene gave it. The sounds are given a second time after the step because the
    /// fixture's own call came before the backpack cells were built.
    /// </summary>
    private InventoryFixture Knight()
    {
        Database(1, GreatSword, Bow, Ring5, Ring8);
        var f = new InventoryFixture(2, true);
        f.ShareHands(0, Slot.GreatWeapon);
        _host.Step(); // cells and grids start
        f.GiveSounds();
        return f;
    }

    private static InvGameItem S50(InvBaseItem bi) => Item(bi, Q.Sturdy, 50);

    private UIStorageSlot Pack(InventoryFixture f, int hero, int cell) => f.Inv.BackPack(hero)!.cells[cell];

    [Fact]
    public void AWrongKindIsRefusedWithTheErrorSoundAndStaysOnTheCursor()
    {
        var f = Knight();
        var bow = S50(Bow);
        f.Inv.BackPack(0)!.Replace(0, bow);
        _host.Step();
        int hp = f.Heroes[0].fullHP;

        Pack(f, 0, 0).OnClick();
        Assert.Same(bow, UIItemSlot.getDraggedItem());
        // The dropped item comes from the cursor, so the argument may be null.
        f.Cell(0, EquipCell.Weapon).OnDrop(null);

        Assert.Same(bow, UIItemSlot.getDraggedItem());
        Assert.Equal(new AudioClip?[] { f.Grab, f.Error }, f.Sounds);
        // and says why, for a player without sound
        Assert.Equal("This cell takes " + UIItemSlot.KindWords(f.Cell(0, EquipCell.Weapon).slot) + ", not a Bow.", UIItemSlot.lastRefusal);
        Assert.Equal("an Amulet", UIItemSlot.KindWords(Slot.Amulet));
        Assert.Equal("a Dual Weapon", UIItemSlot.KindWords(Slot.DualWeapon));
        Assert.Null(f.Cell(0, EquipCell.Weapon).observedItem);
        Assert.Equal(hp, f.Heroes[0].fullHP);
    }

    [Fact]
    public void TheGreatWeaponComesOffBothHandCellsAtOnceAndItsStatsOnce()
    {
        var f = Knight();
        int hp = f.Heroes[0].fullHP;
        var sword = S50(GreatSword);
        f.Inv.BackPack(0)!.Replace(3, sword);
        _host.Step();

        Pack(f, 0, 3).OnClick(); // lift
        // The sword is dropped on the off-hand cell and then read from the weapon cell, because
        // the two hands share a kind. Its HP line of 10 must count once: hp + 20 would mean both
        // hand cells added it.
        f.Cell(0, EquipCell.Shield).OnClick(); // a click with an item on the cursor drops it
        _host.Step();
        Assert.Same(sword, f.Cell(0, EquipCell.Weapon).gameItem);
        Assert.Equal(hp + 10, f.Heroes[0].fullHP);
        Assert.Equal(new AudioClip?[] { f.Grab, f.Place }, f.Sounds);
        Assert.Contains("Zov Test !!!!!!!!!!!!!", _host.Log.Lines);

        // Dragging with an empty cursor lifts, as a click does. Taking the sword from one hand
        // cell must clear the other too and take off 10 HP once; a second removal would leave hp -
        // 10.
        f.Cell(0, EquipCell.Weapon).OnDrag(new Vector2(4, 0));
        _host.Step();
        Assert.Same(sword, UIItemSlot.getDraggedItem());
        Assert.Null(f.Cell(0, EquipCell.Weapon).gameItem);
        Assert.Null(f.Cell(0, EquipCell.Shield).gameItem);
        Assert.Equal(hp, f.Heroes[0].fullHP);
    }

    [Fact]
    public void EmptyCursorOnEmptyCellOrADropWithNothingCarriedDoesNothing()
    {
        var f = Knight();
        var ring = S50(Ring5);
        f.Cell(0, EquipCell.Ring).Replace(ring);
        // Storing the ring with Replace does not count its stats; this call does, so hp below
        // already includes the ring's 5.
        f.Inv.EquipAllInventory();
        _host.Step();
        int hp = f.Heroes[0].fullHP;

        Pack(f, 0, 1).OnClick();
        f.Cell(0, EquipCell.Ring).OnDrop(null);

        Assert.Empty(f.Sounds);
        Assert.Null(UIItemSlot.getDraggedItem());
        Assert.Same(ring, f.Cell(0, EquipCell.Ring).observedItem);
        Assert.Equal(hp, f.Heroes[0].fullHP);
    }

    [Fact]
    public void ASwapTradesTheStatsAndLightsTheCellsOfTheItemNowCarried()
    {
        var f = Knight();
        var highlights = Enumerable.Range(0, 2).Select(k =>
        {
            var h = new GameObject("Lit" + k);
            f.Cell(k, EquipCell.Ring).highlight = h;
            return h;
        }).ToList();
        f.Cell(0, EquipCell.Ring).Replace(S50(Ring5));
        f.Inv.EquipAllInventory();
        var eight = S50(Ring8);
        f.Inv.BackPack(0)!.Replace(0, eight);
        _host.Step();
        int hp = f.Heroes[0].fullHP;

        Pack(f, 0, 0).OnClick();
        // A click on a filled cell with a fitting item on the cursor swaps the two. hp was read
        // with Ring Five on, so the result is -5 + 8 = +3.
        f.Cell(0, EquipCell.Ring).OnClick();
        _host.Step();

        Assert.Equal(hp + 3, f.Heroes[0].fullHP);
        Assert.Equal("Ring Five", UIItemSlot.getDraggedItem()!.baseItem!.name);
        Assert.All(highlights, h => Assert.True(h.ActiveSelf));
        Assert.Same(eight, f.Cell(0, EquipCell.Ring).gameItem);

        Pack(f, 0, 0).OnClick(); // into the now empty backpack cell
        Assert.Null(UIItemSlot.getDraggedItem());
        Assert.All(highlights, h => Assert.False(h.ActiveSelf));
    }

    /// <summary>
    /// Naming IVendorLedger again makes this class implement it anew, so calls through the
    /// interface reach the counters below. The new methods only hide the base ones: calls through a
    /// ShopManager reference would still run those.
    /// </summary>
    private sealed class Shop : ShopManager, IVendorLedger
    {
        public int spent, sold, totals;
        public new void AddSpendAmount(int amount) => spent += amount;
        public new void AddSoldAmount(int amount) => sold += amount;
        public new void UpdateTotalAmount() => totals++;
    }

    [Fact]
    public void TakingFromTheVendorAndPuttingBackBooksBothWays()
    {
        var f = Knight();
        var shop = new GameObject("Shop").AddComponent<Shop>();
        var stock = new GameObject("Stock").AddComponent<UIItemStorage>();
        stock.template = InventoryScene.CellTemplate();
        stock.maxItemCount = 2;
        _host.Step();
        foreach (var c in stock.cells) (c.isVendorSlot, c.sManager) = (true, shop);
        var ring = Item(Ring5, Q.Sturdy, 3); // below the level where its line shows: 70 x 3 = 210
        stock.Replace(0, ring);
        _host.Step();

        // Lifting from a vendor cell books 210 as spent, and dropping into another books 210 as
        // sold. The total is refreshed both times, hence 2.
        stock.cells[0].OnClick();
        stock.cells[1].OnClick();

        Assert.Equal((210, 210, 2), (shop.spent, shop.sold, shop.totals));
        Assert.Same(ring, stock.GetItem(1));
    }

    [Fact]
    public void TheCursorItemGoesBackToItsCellOrAFreeBackpackCellBeforeASave()
    {
        var f = Knight();
        new GameObject(EquipmentManager.ObjectName).AddComponent<EquipmentManager>().invenLoaded = true;
        var ring = S50(Ring5);
        f.Cell(1, EquipCell.Ring).Replace(ring);
        f.Inv.EquipAllInventory();
        _host.Step();
        int hp = f.Heroes[1].fullHP;

        // Lifting takes the ring's 5 off at once, without a step. Saving must then put the ring
        // back first, or it would be missing from the saved keys.
        f.Cell(1, EquipCell.Ring).OnClick();
        Assert.Equal(hp - 5, f.Heroes[1].fullHP);
        f.Inv.SaveInventoryOnExit();

        Assert.Null(UIItemSlot.getDraggedItem());
        Assert.Same(ring, f.Cell(1, EquipCell.Ring).observedItem);
        Assert.Equal(hp, f.Heroes[1].fullHP);
        Assert.Equal("Ring Five", SlotKeys.GetString(" u1RingSlotBaseItemID"));

        // the origin cell was filled meanwhile: the first free cell of the hero's backpack
        f.Cell(1, EquipCell.Ring).OnClick();
        f.Cell(1, EquipCell.Ring).Replace(S50(Ring8));
        // Filling backpack cell 0 makes cell 1 the first free one, where the ring is expected.
        f.Inv.BackPack(1)!.Replace(0, S50(Bow));
        Assert.True(f.Inv.ReturnCursorItem());
        Assert.Same(ring, f.Inv.BackPack(1)!.GetItem(1));
    }

    /// <summary>
    /// Cells built are the smaller of count and rows x cols: 20 entries in 4 x 4 give 16. The
    /// background comes to 20 + 128 per column by 20 + 128 per row in use: 10 cells in 4 columns
    /// need 3 rows, so 532 x 404.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 4, 10, 532, 404)]
    [InlineData(20, 4, 4, 16, 532, 532)]
    [InlineData(8, 4, 4, 8, 532, 276)]
    [InlineData(15, 3, 5, 15, 660, 404)]
    public void GridsBuildAtMostRowsTimesColumnsCellsButKeepEveryEntry(int count, int rows, int cols, int built, float width, float height)
    {
        var grid = new GameObject("Grid").AddComponent<UIItemStorage>();
        (grid.maxItemCount, grid.maxRows, grid.maxColumns) = (count, rows, cols);
        grid.template = InventoryScene.CellTemplate();
        grid.background = new GameObject("Bg", grid.Transform);
        _host.Step();

        Assert.Equal(built, grid.cells.Count);
        Assert.Equal(Enumerable.Range(0, built), grid.cells.Select(c => c.slot));
        Assert.Equal(new Vector3(width, height, 0), grid.background.Transform.LocalScale);
        Assert.Equal(count, grid.items.Count);
        Assert.All(grid.items, Assert.Null);
        Assert.Null(grid.GetItem(count));

        Database(1, Ring5);
        var ring = S50(Ring5);
        // Valid indexes end at count - 1. A refused item is handed back, whereas null from Equip
        // below means it went in and displaced nothing.
        Assert.Same(ring, grid.Replace(count, ring));
        Assert.Null(grid.Equip(count - 1, ring)); // the entries beyond the cells hold items too
        Assert.Same(ring, grid.GetItem(count - 1));
        // No item in the database resolves this id. Entry 0 is free, so the refusal comes from the
        // id and not from the place.
        var lost = new InvGameItem(99 << 16);
        Assert.Same(lost, grid.Equip(0, lost));
        Assert.Contains("Can't resolve the item ID of " + (99 << 16), _host.Log.Lines);
    }
}

public sealed class ItemContentTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ExactlyTheClassesWhoseHandCellsShareAKindAreTwoHandedItemUsers()
    {
        Hexmarch.Game.Content.ContentBootstrap.LoadAll(Hexmarch.Game.Content.ContentBootstrap.DefaultRoot);
        // Compares in both directions: a marked class whose hands differ and an unmarked one whose
        // hands share a kind are both listed. Paths that load no unit are dropped.
        var wrong = Resources.Paths.Where(p => p.StartsWith("Units/", StringComparison.Ordinal))
            .Select(p => Resources.Load<GameObject>(p)?.GetComponent<UnitTB>())
            .Where(u => u != null && u.TwoHandedItemUser != HandCellKinds.SharesOneKind(u.unitName))
            .Select(u => u!.unitName).ToList();
        Assert.True(wrong.Count == 0, "TwoHandedItemUser is wrong on: " + string.Join(", ", wrong));
    }

    [Fact]
    public void TheShippedDatabaseHoldsUniqueNamedItemsForEveryKindACellTakes()
    {
        Hexmarch.Game.Content.ContentBootstrap.LoadAll(Hexmarch.Game.Content.ContentBootstrap.DefaultRoot);
        Assert.True(InventoryScene.AddDatabases() > 0);
        var items = InvDatabase.list.SelectMany(d => d.items).ToList();
        // Saved cells refer to an item by its name, so two items with one name could not be told
        // apart on loading.
        Assert.Equal(items.Count, items.Select(i => i.name).Distinct().Count());
        var kinds = Enum.GetValues<EquipCell>().Select(InventoryManager.AuthoredKind)
            .Concat(HandCellKinds.Classes.SelectMany(c => new[] { HandCellKinds.For(c)!.Value.Weapon.Kind, HandCellKinds.For(c)!.Value.OffHand.Kind }))
            .Distinct();
        foreach (var kind in kinds)
        {
            var ofKind = items.Where(i => i.slot == kind).ToList();
            // Checked first because Assert.All passes on an empty list, so a kind without items
            // would slip through the checks after it.
            Assert.True(ofKind.Count > 0, "no item of kind " + kind);
            // at its lowest level a Sturdy copy already shows a stat line
            Assert.All(ofKind, i => Assert.NotEmpty(new InvGameItem(0, i) { itemLevel = i.minItemLevel }.CalculateStats()));
            Assert.All(ofKind, i => Assert.False(string.IsNullOrWhiteSpace(i.description)));
        }
    }
}
