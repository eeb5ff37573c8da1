using Hexmarch.Platform;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Items;

// The inventory in the active slot's keys: per hero a backpack of numbered cells and thirteen
// equipment cells, each cell three keys (base item name, level, quality name).
public partial class InventoryManager
{
    public const int EmptyLevel = -999;
    public const string EmptyQuality = "Empty";

    public static string HeroPrefix(int k) => SlotKeys.HeroItem(k, "");

    public static string QuantitySuffix(int k) => HeroPrefix(k) + "BackPackItemQuantity";

    public static string BackPackNameSuffix(int k, int i) => HeroPrefix(k) + "BackPackItem_BaseItemID_" + i;

    public static string BackPackLevelSuffix(int k, int i) => HeroPrefix(k) + "BackPackItem_ItemLevel_" + i;

    public static string BackPackQualitySuffix(int k, int i) => HeroPrefix(k) + "BackPackItem_Quality_" + i;

    public static string CellNameSuffix(int k, EquipCell c) => HeroPrefix(k) + c + "SlotBaseItemID";

    public static string CellLevelSuffix(int k, EquipCell c) => HeroPrefix(k) + c + "SlotItemLevel";

    public static string CellQualitySuffix(int k, EquipCell c) => HeroPrefix(k) + c + "SlotQuality";

    private static void WriteItem(string nameSuffix, string levelSuffix, string qualitySuffix, InvGameItem? item)
    {
        var bi = item?.baseItem;
        if (item == null || bi == null)
        {
            SlotKeys.SetString(nameSuffix, "");
            SlotKeys.SetInt(levelSuffix, EmptyLevel);
            SlotKeys.SetString(qualitySuffix, EmptyQuality);
            return;
        }
        SlotKeys.SetString(nameSuffix, bi.name ?? "");
        SlotKeys.SetInt(levelSuffix, item.itemLevel);
        SlotKeys.SetString(qualitySuffix, InvGameItem.QualityName(item.quality));
    }

    /// <summary>True once this scene's inventory came from the slot (by the equipment road, or dressing the party during deployment).</summary>
    public static bool SceneInventoryLoaded()
    {
        var mgr = EquipmentManager.Find();
        return mgr.IsAlive() && (mgr!.invenLoaded || mgr.partyDressed);
    }

    /// <summary>
    /// Writes the six backpacks and the party's equipment cells into the active slot; nothing at all
    /// when the scene's inventory was never loaded. The cursor item goes back to a cell first.
    /// </summary>
    public void SaveInventoryOnExit()
    {
        if (!SceneInventoryLoaded()) return;
        if (UIItemSlot.mDraggedItem != null) ReturnCursorItem();

        for (int k = 0; k < HeroCount; k++)
        {
            var bp = BackPack(k);
            if (bp != null) SlotKeys.SetInt(QuantitySuffix(k), bp.items.Count);
        }
        for (int k = 0; k < HeroCount; k++)
        {
            var bp = BackPack(k);
            if (bp == null) continue;
            var list = bp.items;
            for (int i = 0; i < list.Count; i++)
                WriteItem(BackPackNameSuffix(k, i), BackPackLevelSuffix(k, i), BackPackQualitySuffix(k, i), list[i]);
        }
        for (int k = 0; k < HeroCount; k++)
        {
            if (k > 0 && p1Units.Count <= k) continue;
            foreach (var c in KeyOrder)
            {
                var cell = Cell(k, c);
                // A cell with no hero's holder (a hero that fell before the battle was resumed is not on
                // its board) could not have changed: the slot keeps what the hero wears.
                if (cell == null || !cell.equipment.IsAlive()) continue;
                WriteItem(CellNameSuffix(k, c), CellLevelSuffix(k, c), CellQualitySuffix(k, c), cell.observedItem);
            }
        }
        SlotKeys.StampSaved();
        Prefs.Save();
    }

    /// <summary>
    /// Fills the backpacks and equipment cells from the active slot, once per scene. Empty cells and
    /// names no database holds are skipped; saved items beyond a smaller backpack go to its free cells.
    /// </summary>
    public void LoadInventoryOnEnter()
    {
        if (inventoryLoadedThisScene) return;
        inventoryLoadedThisScene = true;

        for (int k = 0; k < HeroCount; k++)
        {
            var bp = BackPack(k);
            var overflow = new List<InvGameItem>();
            int quantity = SavedPackQuantity(SlotKeys.Key(QuantitySuffix(k)), bp?.maxItemCount ?? 0);
            for (int i = 0; i < quantity; i++)
            {
                if (SlotKeys.GetString(BackPackQualitySuffix(k, i)) == EmptyQuality) continue;
                if (SlotKeys.GetInt(BackPackLevelSuffix(k, i)) == EmptyLevel) continue;
                var bi = InvDatabase.FindByName(SlotKeys.GetString(BackPackNameSuffix(k, i)));
                if (bi == null || bp == null) continue;
                var item = RecreateItemFromBackPack(bi, SlotKeys.Key(BackPackNameSuffix(k, i)), SlotKeys.Key(BackPackQualitySuffix(k, i)),
                    SlotKeys.Key(BackPackLevelSuffix(k, i)));
                if (item == null) continue;
                if (i >= bp.maxItemCount) overflow.Add(item);
                else bp.Equip(i, item);
            }
            if (bp != null) PlaceOverflow(bp, overflow, k);
        }

        for (int k = 0; k < HeroCount; k++)
        {
            foreach (var c in KeyOrder)
            {
                var cell = Cell(k, c);
                var bi = InvDatabase.FindByName(SlotKeys.GetString(CellNameSuffix(k, c)));
                if (bi == null || cell == null) continue;
                if (SlotKeys.GetInt(CellLevelSuffix(k, c)) == EmptyLevel) continue;
                RecreateItem(bi, SlotKeys.Key(CellNameSuffix(k, c)), SlotKeys.Key(CellQualitySuffix(k, c)), SlotKeys.Key(CellLevelSuffix(k, c)), cell);
                cell.gameItem = cell.observedItem;
                cell.hasItem = true;
            }
        }
    }

    /// <summary>
    /// A backpack's saved item count, read once: within 0 and what a backpack can hold (its own cells,
    /// and never fewer than a new game's); beyond, one warning and the bound.
    /// </summary>
    public static int SavedPackQuantity(string key, int packCells)
    {
        int saved = Prefs.GetInt(key);
        int bound = Math.Max(packCells, SlotKeys.NewGameBackpackCells);
        if (saved >= 0 && saved <= bound) return saved;
        int used = Math.Clamp(saved, 0, bound);
        Log.Write("Warning: the save holds " + saved + " under \"" + key + "\", more than a backpack holds; reading " + used + " cells");
        return used;
    }

    private static void PlaceOverflow(UIItemStorage bp, List<InvGameItem> overflow, int hero)
    {
        foreach (var item in overflow)
        {
            int free = bp.FirstFreeCell();
            if (free < 0)
            {
                Log.Write("Warning - hero " + hero + "'s backpack is full; \"" + (item.name ?? "") + "\" could not be placed");
                continue;
            }
            bp.Equip(free, item);
        }
    }

    /// <summary>
    /// Puts the cursor item back: into the cell it came from when that is still empty, else into the
    /// first free backpack cell (its hero's first). False when there was no room; it stays on the cursor.
    /// </summary>
    public bool ReturnCursorItem()
    {
        var item = UIItemSlot.mDraggedItem;
        if (item == null) return true;
        var origin = UIItemSlot.mDragOrigin;
        if (origin.IsAlive() && origin!.TakeBack(item))
        {
            UIItemSlot.SetCursor(null, null);
            return true;
        }
        int first = origin.IsAlive() ? HeroOfCell(origin!) : 0;
        for (int n = 0; n < HeroCount; n++)
        {
            var bp = BackPack((first + n) % HeroCount);
            if (bp == null) continue;
            int free = bp.FirstFreeCell();
            if (free < 0) continue;
            bp.Replace(free, item);
            UIItemSlot.SetCursor(null, null);
            return true;
        }
        Log.Write("Warning - every backpack is full; \"" + (item.name ?? "") + "\" stays on the cursor");
        return false;
    }

    private int HeroOfCell(UIItemSlot cell)
    {
        if (cell is UIStorageSlot s)
            for (int k = 0; k < HeroCount; k++)
                if (ReferenceEquals(backPacks[k], s.storage)) return k;
        return Math.Clamp(cell.owningUnitNum, 0, HeroCount - 1);
    }

    protected override void Update()
    {
        // A scene change is on its way: the cursor item must not leave with the scene.
        if (UIItemSlot.mDraggedItem != null && SceneManager.IsLoading) ReturnCursorItem();
    }
}
