/*
 * Writes a complete saved slot by hand, loads it through the inventory manager and checks that
 * each item returns with its name, level and quality. The constructor selects slot 2 first, since
 * the slot keys are written for the active slot. The test then loads the real content, fills the
 * backpack and worn-cell keys, and only after that builds the fixture that reads them. The name
 * list pins the content: renaming or removing one of these base items makes the test fail.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Content;
using Hexmarch.Game.Items;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Inventory;

/// <summary>
/// A slot names its items by base item, quality and level; the content's database must keep every
/// name a slot written by an earlier build stores, so its items come back as they were saved.
/// </summary>
public sealed class OldSlotItemsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public OldSlotItemsTests() => Prefs.SetInt(SlotKeys.ActiveSlot, 2);

    public void Dispose() => _host.Dispose();

    // Every base item an earlier build's database held, by the name its slots store.
    private static readonly string[] EarlierNames =
    [
        "Militia Shortsword", "Ironwood Mace", "Templar Longsword", "Oak Buckler", "Tower Shield", "Warden's Aegis",
        "Woodsman's Greataxe", "Zweihander", "Giantslayer Maul", "Apprentice Staff", "Emberwood Staff", "Staff of the Tempest",
        "Hunting Bow", "Composite Longbow", "Elvenstring Bow", "Quiver of Broadheads", "Bodkin Arrows", "Paired Daggers",
        "Twin Sabres", "Nightfang Blades", "Flintlock Pistol", "Gnomish Repeater", "Coarse Black Powder", "Dwarven Blasting Powder",
        "Iron Barrel", "Rifled Bronze Barrel", "Balanced Knives", "Viper Darts", "Leather Cap", "Iron Helm",
        "Crown of the Watch", "Padded Jerkin", "Chainmail Hauberk", "Mystic Robes", "Dragonscale Cuirass", "Leather Pauldrons",
        "Spiked Spaulders", "Archer's Bracers", "Steel Vambraces", "Traveller's Boots", "Boots of Striding", "Wool Breeches",
        "Plated Greaves", "Copper Ring", "Ring of Vigour", "Signet of Fury", "Bone Talisman", "Amulet of the Deep",
        "Lucky Coin", "Hourglass of Haste", "Leather Belt", "Girdle of Giants", "Woollen Cloak", "Shadowweave Cloak",
    ];

    /// <summary>
    /// Ten qualities against nine items a hero shift the pairing along: the first item of hero 0 is
    /// Damaged, that of hero 1 Legendary.
    /// </summary>
    private static readonly string[] Qualities = ["Damaged", "Worn", "Sturdy", "Polished", "Improved", "Crafted", "Superior", "Enchanted", "Epic", "Legendary"];

    [Fact]
    public void An_earlier_slot_s_backpacks_and_cap_load_as_the_same_items()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        // the slot as an earlier build wrote it: nine items a hero, then the shop's level-8 cap worn
        var saved = new List<(int Hero, int Cell, string Name, int Level, string Quality)>();
        // The 54 names fill six heroes with nine items each, and levels run from 5 to 44. For
        // example, n = 29, "Iron Helm", goes to hero 3, cell 2, at level 5 + 29 = 34, with quality
        // 29 % 10 = 9, Legendary. A 55th name would need a seventh hero.
        for (int n = 0; n < EarlierNames.Length; n++)
            saved.Add((n / 9, n % 9, EarlierNames[n], 5 + n % 40, Qualities[n % Qualities.Length]));
        for (int k = 0; k < InventoryManager.HeroCount; k++)
        {
            // The count has to match the nine entries written for each hero below.
            SlotKeys.SetInt(InventoryManager.QuantitySuffix(k), 9);
            foreach (var c in InventoryManager.KeyOrder)
            {
                // A worn cell with nothing in it still has all three keys, with the empty markers
                // for level and quality. Each cell is cleared here first, so that the cap written
                // later is the only worn item.
                SlotKeys.SetString(InventoryManager.CellNameSuffix(k, c), "");
                SlotKeys.SetInt(InventoryManager.CellLevelSuffix(k, c), InventoryManager.EmptyLevel);
                SlotKeys.SetString(InventoryManager.CellQualitySuffix(k, c), InventoryManager.EmptyQuality);
            }
        }
        foreach (var (k, i, name, level, quality) in saved)
        {
            SlotKeys.SetString(InventoryManager.BackPackNameSuffix(k, i), name);
            SlotKeys.SetInt(InventoryManager.BackPackLevelSuffix(k, i), level);
            SlotKeys.SetString(InventoryManager.BackPackQualitySuffix(k, i), quality);
        }
        // This must come after the clearing loop, which would otherwise wipe the cap again.
        SlotKeys.SetString(InventoryManager.CellNameSuffix(0, EquipCell.Helmet), "Leather Cap");
        SlotKeys.SetInt(InventoryManager.CellLevelSuffix(0, EquipCell.Helmet), 8);
        SlotKeys.SetString(InventoryManager.CellQualitySuffix(0, EquipCell.Helmet), "Polished");
        var f = new InventoryFixture(6);

        f.Inv.LoadInventoryOnEnter();

        foreach (var (k, i, name, level, quality) in saved)
        {
            var item = f.Inv.BackPack(k)!.GetItem(i);
            // Checked on its own, so that a name missing from the content is reported by name and
            // hero.
            Assert.True(item != null, name + " of hero " + k + " did not load");
            // The base item's name is compared, because item.name has the quality in front of it,
            // as the cap's does below.
            Assert.Equal((name, level, quality), (item!.baseItem!.name, item.itemLevel, item.quality.ToString()));
        }
        var cap = f.Cell(0, EquipCell.Helmet).observedItem!;
        Assert.Equal(("Polished Leather Cap", 8), (cap.name, cap.itemLevel));
        // With Polished at a base price of 60, level 8 gives 480, and the cap's lines bring a
        // factor of 3.
        Assert.Equal(1440, InventoryManager.ValueOf(cap)); // the value rule is unchanged
    }
}
