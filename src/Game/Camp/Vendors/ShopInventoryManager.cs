/*
 * Saves the backpacks and equipment cells of six heroes to Prefs and rebuilds them from there. An
 * item is stored as three values (base item ID, level and quality name) under keys built from the
 * hero number and the backpack index or cell name. SaveInventoryOnExit sends filled and empty
 * places alike through Write, which marks the empty ones, and LoadInventoryOnEnter asks Stored
 * about those marks before it recreates anything. Both directions share the key builders, so
 * changing one also changes what an existing save can give back.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;

namespace Hexmarch.Game.Camp.Vendors;

/// <summary>The ten equipment cells of the older shop-side inventory, by the names its keys use.</summary>
public enum OldShopCell { Ring, Amulet, Shield, Shoulder, Bracer, Weapon, Helmet, Torso, Boot, Leg }

/// <summary>
/// An older copy of the party's inventory, kept under global keys "u0" to "u5" (no slot prefix, so every
/// slot shares it) with items by their numeric base item ID. Only scene wiring calls it.
/// </summary>
public class ShopInventoryManager : Component
{
    public const int HeroCount = 6;
    /// <summary>
    /// Stands for "no item" in the ID and level keys; Stored compares only the ID with it.
    /// </summary>
    public const int Empty = -999;
    public const string EmptyQuality = "Empty";

    /// <summary>The order in which the cells are listed when the component starts.</summary>
    public static readonly OldShopCell[] ListOrder =
    {
        OldShopCell.Amulet, OldShopCell.Boot, OldShopCell.Bracer, OldShopCell.Helmet, OldShopCell.Ring, OldShopCell.Shield,
        OldShopCell.Shoulder, OldShopCell.Torso, OldShopCell.Weapon, OldShopCell.Leg,
    };

    /// <summary>The order of the keys (saving and loading).</summary>
    public static readonly OldShopCell[] KeyOrder =
    {
        OldShopCell.Amulet, OldShopCell.Boot, OldShopCell.Bracer, OldShopCell.Helmet, OldShopCell.Leg, OldShopCell.Ring,
        OldShopCell.Shield, OldShopCell.Shoulder, OldShopCell.Torso, OldShopCell.Weapon,
    };

    [NotCopied] public List<UnitTB> p1Units = new();
    public WdgLabel? lbUnitType, lbUnitDescription;
    public int unitNumToDisplay;
    [NotCopied] public List<InvStat> itemStats = new();
    [NotCopied] public bool inventoryInitialized;
    public WdgLabel?[] lbUnitTypes = new WdgLabel?[HeroCount];
    public WdgSprite?[] portraits = new WdgSprite?[HeroCount];
    /// <summary>Hero k's backpack (backPackU0 to backPackU5).</summary>
    public UIItemStorage?[] backPacks = new UIItemStorage?[HeroCount];
    /// <summary>Hero k's cells at k × 10 + the cell (u0RingSlot to u5LegSlot).</summary>
    public UIEquipmentSlot?[] cells = new UIEquipmentSlot?[HeroCount * 10];
    /// <summary>
    /// Filled by Start with the assigned cells only, hero by hero in ListOrder, so its indexes
    /// differ from those of the cells array: with all assigned, index 0 here is hero 0's Amulet,
    /// while cells[0] is the Ring.
    /// </summary>
    [NotCopied] public List<UIEquipmentSlot> equipSlots = new();

    /// <summary>
    /// The enum's numeric order is the array layout: Cell(2, Weapon) reads index 2 × 10 + 5 = 25. A
    /// hero outside 0 to 5 gives null, as does an unassigned cell, so callers check the result.
    /// </summary>
    public UIEquipmentSlot? Cell(int hero, OldShopCell c) => hero >= 0 && hero < HeroCount ? cells[hero * 10 + (int)c] : null;

    public static string Quantity(int k) => "u" + k + "BackPackItemQuantity";
    public static string PackID(int k, int i) => "u" + k + "BackPackItem_BaseItemID_" + i;
    public static string PackLevel(int k, int i) => "u" + k + "BackPackItem_ItemLevel_" + i;
    public static string PackQuality(int k, int i) => "u" + k + "BackPackItem_Quality_" + i;
    /// <summary>
    /// The enum member's name becomes part of the key, as in "u0RingSlotBaseItemID", so renaming a
    /// member would leave its saved values unread.
    /// </summary>
    public static string CellID(int k, OldShopCell c) => "u" + k + c + "SlotBaseItemID";
    public static string CellLevel(int k, OldShopCell c) => "u" + k + c + "SlotItemLevel";
    public static string CellQuality(int k, OldShopCell c) => "u" + k + c + "SlotQuality";

    protected override void Start()
    {
        for (int k = 0; k < HeroCount; k++)
            foreach (var c in ListOrder)
            {
                var cell = Cell(k, c);
                if (cell != null) equipSlots.Add(cell);
            }
    }

    public void ShowNextUnit() { }

    public void ShowPrevUnit() { }

    public void DisplayItemStats() { }

    public void UpdateItemSlotEffect(InvBaseItem.Slot slot, InvGameItem? item)
    {
        itemStats = item?.CalculateStats() ?? new List<InvStat>();
        Log.Debug("Item Stats:" + (itemStats.Count > 0 ? nameof(InvStat) : "none"));
    }

    public void ReplacePlayerEquipment(InvGameItem? newItem, InvGameItem? oldItem, int unitNum)
    {
        Log.Debug("Update Equipment Called");
        if (unitNum >= 6) Log.Write("ERROR - Unit Num got too big");
    }

    public void EquipInitialInventory()
    {
        Log.Debug("Initial Equipment Called");
        if (inventoryInitialized) return;
        if (Cell(0, OldShopCell.Amulet)?.gameItem != null) Log.Debug("Amulet Slot being initialized");
        inventoryInitialized = true;
    }

    /// <summary>
    /// Writes all three keys even for a null item, so that a place emptied since the last save does
    /// not bring its old item back.
    /// </summary>
    private static void Write(string idKey, string levelKey, string qualityKey, InvGameItem? item)
    {
        Prefs.SetInt(idKey, item != null ? item.baseItemID : Empty);
        Prefs.SetInt(levelKey, item != null ? item.itemLevel : Empty);
        Prefs.SetString(qualityKey, item != null ? InvGameItem.QualityName(item.quality) : EmptyQuality);
    }

    public void SaveInventoryOnExit()
    {
        for (int k = 0; k < HeroCount; k++)
            if (backPacks[k] != null) Prefs.SetInt(Quantity(k), backPacks[k]!.items.Count);
        for (int k = 0; k < HeroCount; k++)
        {
            var bp = backPacks[k];
            if (bp == null) continue;
            var list = bp.items;
            // Keys past the current count are not cleared: with 3 entries after an earlier 5,
            // indexes 3 and 4 keep their old values, and loading depends on the saved count to
            // leave them out.
            for (int i = 0; i < list.Count; i++) Write(PackID(k, i), PackLevel(k, i), PackQuality(k, i), list[i]);
        }
        for (int k = 0; k < HeroCount; k++)
            foreach (var c in KeyOrder)
            {
                var cell = Cell(k, c);
                if (cell != null) Write(CellID(k, c), CellLevel(k, c), CellQuality(k, c), cell.gameItem);
            }
    }

    /// <summary>An entry holds an item only when its keys were written with one (a never-written entry is empty).</summary>
    private static bool Stored(string idKey, string qualityKey)
    {
        if (!Prefs.HasKey(idKey) || !Prefs.HasKey(qualityKey)) return false;
        string q = Prefs.GetString(qualityKey);
        return q != EmptyQuality && q != "" && Prefs.GetInt(idKey) != Empty;
    }

    public void LoadInventoryOnEnter()
    {
        for (int k = 0; k < HeroCount; k++)
        {
            var bp = backPacks[k];
            int quantity = InventoryManager.SavedPackQuantity(Quantity(k), bp?.maxItemCount ?? 0);
            for (int i = 0; i < quantity; i++)
            {
                // A skipped entry still uses up its index, so an item saved at index 4 returns to
                // index 4 even when index 2 was empty.
                if (!Stored(PackID(k, i), PackQuality(k, i))) continue;
                var bi = InvDatabase.FindByID(Prefs.GetInt(PackID(k, i)));
                var item = RecreateItemFromBackPack(bi, PackID(k, i), PackQuality(k, i), PackLevel(k, i));
                if (item == null || item.baseItemID <= 0 || bp == null) continue;
                bp.Equip(i, item);
            }
        }
        for (int k = 0; k < HeroCount; k++)
            foreach (var c in KeyOrder)
            {
                var cell = Cell(k, c);
                if (cell == null || !Stored(CellID(k, c), CellQuality(k, c))) continue;
                var bi = InvDatabase.FindByID(Prefs.GetInt(CellID(k, c)));
                // When the database gives no base item, the cell is left as it is; the backpack
                // loop above has no such test.
                if (bi == null) continue;
                RecreateItem(bi, CellID(k, c), CellQuality(k, c), CellLevel(k, c), cell);
                // RecreateItem's result is dropped and gameItem is taken from what the cell
                // observes, so this has to follow the equipping.
                cell.gameItem = cell.observedItem;
            }
    }

    /// <summary>
    /// Worn is absent because it is the fallback. Each name must match a member of
    /// InvGameItem.Quality, or Enum.Parse throws.
    /// </summary>
    private static readonly string[] Qualities =
        { "Broken", "Cursed", "Damaged", "Sturdy", "Polished", "Improved", "Crafted", "Superior", "Enchanted", "Epic", "Legendary" };

    /// <summary>A new item from the three keys: its ID, an exact quality name (any other text is Worn) and its level.</summary>
    public InvGameItem? RecreateItemFromBackPack(InvBaseItem? invItem, string ppKeyBaseID, string ppKeyQuality, string ppKeyLevel)
    {
        var item = new InvGameItem(Prefs.GetInt(ppKeyBaseID), invItem);
        string q = Prefs.GetString(ppKeyQuality);
        // The list is checked before parsing because Enum.Parse throws on unknown text and accepts
        // digits: "Epic" gives Epic, while "epic" or "3" gives Worn.
        item.quality = Array.IndexOf(Qualities, q) >= 0 ? Enum.Parse<InvGameItem.Quality>(q) : InvGameItem.Quality.Worn;
        item.itemLevel = Prefs.GetInt(ppKeyLevel);
        return item;
    }

    /// <summary>
    /// Builds the item as for a backpack, then equips it if the slot has live equipment. The result
    /// is then whatever Equip returns; otherwise it is the new item, equipped nowhere.
    /// </summary>
    public InvGameItem? RecreateItem(InvBaseItem? invItem, string ppKeyBaseID, string ppKeyQuality, string ppKeyLevel, UIEquipmentSlot? equipSlot)
    {
        var item = RecreateItemFromBackPack(invItem, ppKeyBaseID, ppKeyQuality, ppKeyLevel);
        if (equipSlot == null || !equipSlot.equipment.IsAlive()) return item;
        return equipSlot.equipment!.Equip(item);
    }
}
