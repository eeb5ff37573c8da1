using Hexmarch.Platform;
using Hexmarch.Game.Items.Screens;

namespace Hexmarch.Game.Items;

/// <summary>
/// Puts the party inventory into a scene: the item databases, the tagged inventory manager, the six
/// backpacks and the 78 equipment cells. The inventory screen gives them widgets; headless they work alone.
/// </summary>
public static class InventoryScene
{
    /// <summary>Resource prefix of the item database templates.</summary>
    public const string DatabasePrefix = "Items/";
    /// <summary>Every hero's backpack: 15 cells in 3 rows of 5.</summary>
    public const int BackPackRows = 3;
    public const int BackPackColumns = 5;
    public const int BackPackSize = BackPackRows * BackPackColumns;

    private static GameObject? _cellTemplate;

    /// <summary>The backpack cell template (a storage cell), made once.</summary>
    public static GameObject CellTemplate()
    {
        if (_cellTemplate.IsAlive()) return _cellTemplate!;
        _cellTemplate = GameObject.CreateTemplate("BackPackCell");
        _cellTemplate.AddComponent<UIStorageSlot>();
        return _cellTemplate;
    }

    /// <summary>An instance of each registered item database template, in path order.</summary>
    public static int AddDatabases()
    {
        int n = 0;
        foreach (var path in Resources.Paths.Where(p => p.StartsWith(DatabasePrefix, StringComparison.Ordinal)).OrderBy(p => p, StringComparer.Ordinal).ToList())
        {
            var template = Resources.Load<GameObject>(path);
            if (template?.GetComponent<InvDatabase>() == null) continue;
            if (Component.Instantiate(template) != null) n++;
        }
        if (n == 0) Log.Write("Warning - no item database in content; items cannot be found by name");
        return n;
    }

    /// <summary>The databases and the inventory manager with its backpacks and cells; answers the manager.</summary>
    public static InventoryManager AddToScene()
    {
        AddDatabases();
        var obj = new GameObject("InventoryManager") { Tag = InventoryManager.TagName };
        var inv = obj.AddComponent<InventoryManager>();
        for (int k = 0; k < InventoryManager.HeroCount; k++)
        {
            var bpObj = new GameObject("BackPackU" + k, obj.Transform);
            var bp = bpObj.AddComponent<UIItemStorage>();
            bp.maxItemCount = BackPackSize;
            bp.maxRows = BackPackRows;
            bp.maxColumns = BackPackColumns;
            bp.template = CellTemplate();
            bp.spacingX = 64;
            bp.spacingY = 64;
            bp.padding = 4;
            inv.backPacks[k] = bp;
            foreach (EquipCell c in Enum.GetValues<EquipCell>())
            {
                var cellObj = new GameObject("u" + k + c + "Slot", obj.Transform);
                var cell = cellObj.AddComponent<UIEquipmentSlot>();
                cell.slot = InventoryManager.AuthoredKind(c);
                cell.cellName = c.ToString();
                cell.owningUnitNum = k;
                cell.playerNum = k;
                cell.slotname = c.ToString();
                cell.iManager = inv;
                cell.mText = c.ToString();
                inv.cells[k * InventoryManager.CellsPerHero + (int)c] = cell;
            }
        }
        var eq = EquipmentManager.Find();
        if (eq != null) eq.iManager = inv;
        return inv;
    }
}
