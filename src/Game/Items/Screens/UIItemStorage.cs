using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.Items.Screens;

/// <summary>A grid of item cells with the list of items behind it: a backpack, a vendor stock, the rewards.</summary>
public sealed class UIItemStorage : Component
{
    public int maxItemCount = 8;
    public int maxRows = 4;
    public int maxColumns = 4;
    /// <summary>The cell template (carries a <see cref="UIStorageSlot"/>).</summary>
    public GameObject? template;
    /// <summary>Scaled to cover the built cells.</summary>
    public GameObject? background;
    public int spacingX = 128;
    public int spacingY = 128;
    public int padding = 10;
    [NotCopied] public List<InvGameItem?> mItems = new();
    /// <summary>Called for each built cell (the screen gives it a view).</summary>
    [NotCopied] public Action<UIStorageSlot>? cellBuilt;
    [NotCopied] public List<UIStorageSlot> cells = new();

    /// <summary>One entry per cell (filled up with empty entries to <see cref="maxItemCount"/>).</summary>
    public List<InvGameItem?> items
    {
        get
        {
            while (mItems.Count < maxItemCount) mItems.Add(null);
            return mItems;
        }
    }

    public InvGameItem? GetItem(int slot)
    {
        var list = items;
        return slot >= 0 && slot < list.Count ? list[slot] : null;
    }

    /// <summary>Stores the item at the index and answers the previous entry; an index outside the grid answers the item (a refusal).</summary>
    public InvGameItem? Replace(int slot, InvGameItem? item)
    {
        if (slot < 0 || slot >= maxItemCount) return item;
        var list = items;
        var previous = list[slot];
        list[slot] = item;
        return previous;
    }

    public InvGameItem? Equip(int slot, InvGameItem? item)
    {
        if (item == null) return null;
        if (item.baseItem != null) return Replace(slot, item);
        Log.Write("Can't resolve the item ID of " + item.baseItemID);
        return item;
    }

    /// <summary>The first empty entry, or -1 when every cell holds an item.</summary>
    public int FirstFreeCell()
    {
        var list = items;
        for (int i = 0; i < maxItemCount && i < list.Count; i++)
            if (list[i] == null) return i;
        return -1;
    }

    protected override void Start() => BuildCells();

    /// <summary>Builds the cells again from the current template (a screen dressing a grid that already started).</summary>
    public void RebuildCells()
    {
        foreach (var c in cells)
            if (c.IsAlive()) DestroyImmediate(c.GameObject);
        cells.Clear();
        BuildCells();
    }

    /// <summary>Builds the cells from the template, row by row, and sizes the background to them.</summary>
    public void BuildCells()
    {
        if (template == null || cells.Count > 0) return;
        int n = 0;
        var box = Vector2.Zero;
        for (int y = 0; y < maxRows && n < maxItemCount; y++)
        {
            for (int x = 0; x < maxColumns && n < maxItemCount; x++)
            {
                var cellObj = Instantiate(template, Transform.Position, Transform.Rotation, Transform);
                if (cellObj == null) return;
                cellObj.Transform.LocalPosition = new Vector3(padding + (x + 0.5f) * spacingX, -(padding + (y + 0.5f) * spacingY), 0f);
                var cell = cellObj.GetComponent<UIStorageSlot>();
                if (cell != null)
                {
                    cell.storage = this;
                    cell.slot = n;
                    cells.Add(cell);
                    cellBuilt?.Invoke(cell);
                }
                box = new Vector2(Math.Max(box.X, 2 * padding + (x + 1) * spacingX), Math.Max(box.Y, 2 * padding + (y + 1) * spacingY));
                n++;
            }
        }
        if (background != null) background.Transform.LocalScale = new Vector3(box.X, box.Y, 0f);
    }
}
