/*
 * Checks how the inventory is written to and read back from preference keys that carry the active
 * save slot. A test first builds a scene with Scene, or writes raw keys and then builds it. It
 * next calls SaveInventoryOnExit or LoadInventoryOnEnter and compares keys or items with what it
 * put in. Pack, Equip and NewGameKeys write keys by hand, and Saved, PackKeys and CellKeys read
 * them back as name, level and quality. Keys for a load must be in place before
 * LoadInventoryOnEnter runs, because a second call in the same scene reads nothing new.
 */
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Inventory.ItemFixtures;
using Q = Hexmarch.Game.Items.InvGameItem.Quality;
using S = Hexmarch.Game.Items.InvStat.Identifier;
using Slot = Hexmarch.Game.Items.InvBaseItem.Slot;
using Hexmarch.Game.Items;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Inventory;

public sealed class InventoryKeysTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// SlotKeys puts the active slot in front of each suffix, so here " u0BackPackItemQuantity"
    /// becomes "Slot 2 u0BackPackItemQuantity". The field initialiser has already made the host
    /// when this body runs.
    /// </summary>
    public InventoryKeysTests() => Prefs.SetInt("ActiveSlot", 2);

    public void Dispose() => _host.Dispose();

    private static readonly InvBaseItem Helm = ItemFixtures.Helm();
    /// <summary>
    /// Id 2 in database 1, so a loaded Ring reports the base id (1 &lt;&lt; 16) | 2, which is
    /// 65538.
    /// </summary>
    private static readonly InvBaseItem Ring = Base(2, "Ring", Slot.Ring, Line(S.HP, 5));

    /// <summary>
    /// The database is registered first, so that item names in the keys can be found by a load.
    /// Passing loaded as false leaves the equipment manager in the state in which a save must write
    /// nothing.
    /// </summary>
    private InventoryFixture Scene(int heroes = 6, bool loaded = true)
    {
        Database(1, Helm, Ring);
        new GameObject(EquipmentManager.ObjectName).AddComponent<EquipmentManager>().invenLoaded = loaded;
        return new InventoryFixture(heroes);
    }

    /// <summary>
    /// Returns the three values as one tuple, so a single assertion covers a whole stored item.
    /// </summary>
    private static (string, int, string) Saved(string nameKey, string levelKey, string qualityKey) =>
        (SlotKeys.GetString(nameKey), SlotKeys.GetInt(levelKey), SlotKeys.GetString(qualityKey));

    private static (string, int, string) PackKeys(int k, int i) =>
        Saved(InventoryManager.BackPackNameSuffix(k, i), InventoryManager.BackPackLevelSuffix(k, i), InventoryManager.BackPackQualitySuffix(k, i));

    private static (string, int, string) CellKeys(int k, EquipCell c) =>
        Saved(InventoryManager.CellNameSuffix(k, c), InventoryManager.CellLevelSuffix(k, c), InventoryManager.CellQualitySuffix(k, c));

    /// <summary>
    /// Four heroes, yet six backpacks are written: backpacks go by their own number, while
    /// equipment keys stop at the party's last hero, number 3.
    /// </summary>
    [Fact]
    public void SavingWritesEveryBackpackCellAndThePartysEquipment()
    {
        var f = Scene(heroes: 4);
        // Backpack 0 grows to 20 cells while the others stay at 15, so the stored quantity and the
        // last written index must both come from each backpack.
        f.Inv.BackPack(0)!.maxItemCount = 20;
        f.Inv.BackPack(0)!.Replace(0, Item(Ring, Q.Epic, 12));
        f.Inv.BackPack(0)!.Replace(5, Item(Helm, Q.Worn, 3));
        f.Cell(2, EquipCell.Helmet).Replace(Item(Helm, Q.Legendary, 7));
        // Hero 4 is outside this party of four, so the value put here must survive the save.
        SlotKeys.SetString(" u4HelmetSlotBaseItemID", "kept");

        f.Inv.SaveInventoryOnExit();

        Assert.Equal("Slot 2 u3BackPackItem_Quality_11", SlotKeys.Key(InventoryManager.BackPackQualitySuffix(3, 11)));
        Assert.Equal(20, SlotKeys.GetInt(" u0BackPackItemQuantity"));
        Assert.Equal(15, SlotKeys.GetInt(" u5BackPackItemQuantity"));
        Assert.Equal(("Ring", 12, "Epic"), PackKeys(0, 0));
        Assert.Equal(("Iron Helm", 3, "Worn"), PackKeys(0, 5));
        // Empty cells are written with markers and not skipped. Index 19 is the last of 20 cells,
        // and index 14 below is the last of 15.
        Assert.Equal(("", -999, "Empty"), PackKeys(0, 19));
        Assert.Equal(("", -999, "Empty"), PackKeys(5, 14));
        // The suffixes are spelled out here, so a change to the manager's suffix methods that
        // would lose existing saves fails the test.
        Assert.Equal(("Iron Helm", 7, "Legendary"), Saved(" u2HelmetSlotBaseItemID", " u2HelmetSlotItemLevel", " u2HelmetSlotQuality"));
        Assert.Equal(("", -999, "Empty"), CellKeys(0, EquipCell.Amulet));
        Assert.Equal("kept", SlotKeys.GetString(" u4HelmetSlotBaseItemID"));
        Assert.False(Prefs.HasKey(SlotKeys.Key(" u5CloakSlotQuality")));
    }

    /// <summary>
    /// With invenLoaded false, the worn ring must not reach the slot, and the backpack quantity
    /// must not be written either.
    /// </summary>
    [Fact]
    public void AnInventoryNeverLoadedIsNeverSaved()
    {
        var f = Scene(loaded: false);
        f.Cell(0, EquipCell.Ring).Replace(Item(Ring, Q.Epic, 12));
        f.Inv.SaveInventoryOnExit();
        Assert.False(Prefs.HasKey(SlotKeys.Key(" u0BackPackItemQuantity")));
        Assert.False(Prefs.HasKey(SlotKeys.Key(" u0RingSlotBaseItemID")));
    }

    /// <summary>What a new game writes: quantities 0, names as the integer -999, qualities "Empty".</summary>
    private static void NewGameKeys()
    {
        // Covers six heroes and 20 cells each, more than the 15 a scene's backpack starts with, so
        // no index used by these tests is left without a marker.
        for (int k = 0; k < 6; k++)
        {
            SlotKeys.SetInt(InventoryManager.QuantitySuffix(k), 0);
            for (int i = 0; i < 20; i++)
            {
                SlotKeys.SetInt(InventoryManager.BackPackNameSuffix(k, i), -999);
                SlotKeys.SetInt(InventoryManager.BackPackLevelSuffix(k, i), -999);
                SlotKeys.SetString(InventoryManager.BackPackQualitySuffix(k, i), "Empty");
            }
            foreach (var c in InventoryManager.KeyOrder)
            {
                SlotKeys.SetInt(InventoryManager.CellNameSuffix(k, c), -999);
                SlotKeys.SetInt(InventoryManager.CellLevelSuffix(k, c), -999);
                SlotKeys.SetString(InventoryManager.CellQualitySuffix(k, c), "Empty");
            }
        }
    }

    /// <summary>
    /// Leaves the backpack's quantity alone. A test that wants the cell read must also set
    /// QuantitySuffix, since a load goes no further than that number allows.
    /// </summary>
    private static void Pack(int k, int i, string name, int level, string quality)
    {
        SlotKeys.SetString(InventoryManager.BackPackNameSuffix(k, i), name);
        SlotKeys.SetInt(InventoryManager.BackPackLevelSuffix(k, i), level);
        SlotKeys.SetString(InventoryManager.BackPackQualitySuffix(k, i), quality);
    }

    /// <summary>
    /// Equipment has no quantity key, so these three values are enough for a load to find the item.
    /// </summary>
    private static void Equip(int k, EquipCell c, string name, int level, string quality)
    {
        SlotKeys.SetString(InventoryManager.CellNameSuffix(k, c), name);
        SlotKeys.SetInt(InventoryManager.CellLevelSuffix(k, c), level);
        SlotKeys.SetString(InventoryManager.CellQualitySuffix(k, c), quality);
    }

    /// <summary>
    /// Markers mean "nothing to load", not "clear the cell": a ring already worn in the scene must
    /// still be the same object afterwards.
    /// </summary>
    [Fact]
    public void AFreshSlotLoadsNothingAndKeepsTheScenesItems()
    {
        NewGameKeys();
        var f = Scene();
        var own = Item(Ring, Q.Sturdy, 9);
        f.Cell(0, EquipCell.Ring).Replace(own);

        f.Inv.LoadInventoryOnEnter();

        Assert.Same(own, f.Cell(0, EquipCell.Ring).observedItem);
        Assert.All(f.Inv.backPacks, bp => Assert.All(bp!.items, Assert.Null));
        Assert.All(f.Inv.cells.Where(c => c!.cellName != "Ring"), c => Assert.Null(c!.observedItem));
    }

    [Fact]
    public void LoadingSkipsEmptiesAndUnknownNamesAndKeepsOverflowItems()
    {
        NewGameKeys();
        // A quantity of 20 exceeds the scene's 15 cells, so the item stored at index 17 is read
        // although it has no cell of its own.
        SlotKeys.SetInt(InventoryManager.QuantitySuffix(1), 20);
        Pack(1, 3, "Ring", 12, "Epic");
        Pack(1, 4, "No Such Thing", 5, "Epic");
        Pack(1, 5, "Iron Helm", 0, "legendary"); // wrong case reads Worn; a missing level becomes 1
        Pack(1, 6, "Ring", -999, "Sturdy"); // the empty marker
        Pack(1, 17, "Iron Helm", 30, "Crafted"); // beyond this scene's 15 cells
        Equip(0, EquipCell.Helmet, "Iron Helm", 30, "Crafted");
        // An empty name with level -999 loads nothing, even though the quality is a valid one.
        Equip(0, EquipCell.Ring, "", -999, "Sturdy");
        var f = Scene();

        f.Inv.LoadInventoryOnEnter();

        var bp = f.Inv.BackPack(1)!;
        Assert.Equal((Q.Epic, 12, (1 << 16) | 2), (bp.GetItem(3)!.quality, bp.GetItem(3)!.itemLevel, bp.GetItem(3)!.baseItemID));
        Assert.Null(bp.GetItem(4));
        Assert.Equal((Q.Worn, 1), (bp.GetItem(5)!.quality, bp.GetItem(5)!.itemLevel));
        Assert.Null(bp.GetItem(6));
        Assert.Equal((Q.Crafted, 30), (bp.GetItem(0)!.quality, bp.GetItem(0)!.itemLevel)); // the overflow item took the first free cell
        var helm = f.Cell(0, EquipCell.Helmet).observedItem!;
        Assert.Equal(3600, InventoryManager.ValueOf(helm));
        Assert.Same(helm, f.Cell(0, EquipCell.Helmet).gameItem); // the road reads what was loaded
        Assert.Null(f.Cell(0, EquipCell.Ring).observedItem);

        f.Inv.LoadInventoryOnEnter(); // once per scene
        // Compares references, so a second load that rebuilt an equal helm would still fail.
        Assert.Same(helm, f.Cell(0, EquipCell.Helmet).observedItem);
    }

    /// <summary>
    /// Takes one quantity far too large and one below zero. Both must end quickly and log the same
    /// warning once.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(-5)]
    public void AnAbsurdBackpackQuantityIsReadOnceBoundedByTheBackpackAndWarnedOnce(int quantity)
    {
        NewGameKeys();
        SlotKeys.SetInt(InventoryManager.QuantitySuffix(2), quantity);
        Pack(2, 1, "Ring", 12, "Epic");
        var f = Scene();

        f.Inv.LoadInventoryOnEnter(); // before: ran for ever

        // For int.MaxValue the Ring in cell 1 is read, giving 12. For -5 nothing is read, so the
        // missing item falls back to 0.
        Assert.Equal(quantity > 0 ? 12 : 0, f.Inv.BackPack(2)!.GetItem(1)?.itemLevel ?? 0);
        Assert.Single(_host.Log.Lines, l => l.Contains("more than a backpack holds"));
    }

    /// <summary>
    /// Uses the last backpack cell, 14, and the last hero, 5, so a loop ending one short on either
    /// side would lose an item.
    /// </summary>
    [Fact]
    public void SaveThenLoadIntoANewSceneGivesTheSameItems()
    {
        var f = Scene(heroes: 6);
        f.Inv.BackPack(4)!.Replace(14, Item(Ring, Q.Superior, 44));
        f.Cell(5, EquipCell.Ring).Replace(Item(Ring, Q.Cursed, 2));
        f.Cell(3, EquipCell.Helmet).Replace(Item(Helm, Q.Legendary, 50));
        f.Inv.SaveInventoryOnExit();
        // Clears the first scene's objects while the preferences stay, so whatever the second
        // scene holds must have come from the keys.
        World.Reset();

        var g = Scene(heroes: 6);
        g.Inv.LoadInventoryOnEnter();

        static string Show(InvGameItem? i) => i == null ? "-" : i.name + " " + i.itemLevel;
        Assert.Equal("Superior Ring 44", Show(g.Inv.BackPack(4)!.GetItem(14)));
        Assert.Equal("Cursed Ring 2", Show(g.Cell(5, EquipCell.Ring).observedItem));
        Assert.Equal("Legendary Iron Helm 50", Show(g.Cell(3, EquipCell.Helmet).observedItem));
        // Two worn items were saved, so a higher count would mean that a load had filled a cell
        // from an empty marker.
        Assert.Equal(2, g.Inv.cells.Count(c => c!.observedItem != null));
    }
}
