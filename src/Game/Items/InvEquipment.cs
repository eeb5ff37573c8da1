using Hexmarch.Platform;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Items;

/// <summary>An item holder's equipment: one item per kind, shown at the holder's attachment points.</summary>
public sealed class InvEquipment : Component
{
    private const int KindCount = 27;

    [NotCopied] public InvGameItem?[]? mItems;
    [NotCopied] public InvAttachmentPoint[]? mAttachments;

    public InvGameItem?[]? equippedItems => mItems;

    /// <summary>Puts the item (or nothing) into a kind and answers what was there; a refusal answers the item itself.</summary>
    public InvGameItem? Replace(InvBaseItem.Slot slot, InvGameItem? item)
    {
        var bi = item?.baseItem;
        if (slot == InvBaseItem.Slot.None)
        {
            if (item == null) return null;
            Log.Write("Can't equip \"" + (item.name ?? "") + "\" because it doesn't specify an item slot");
            return item;
        }
        int index = (int)slot - 1;
        if (index < 0 || index >= KindCount) return item;
        if (bi != null && bi.slot != slot) return item;

        mItems ??= new InvGameItem?[KindCount];
        var previous = mItems[index];
        mItems[index] = item;

        mAttachments ??= GetComponentsInChildren<InvAttachmentPoint>();
        foreach (var point in mAttachments)
        {
            if (!point.IsAlive() || point.slot != slot) continue;
            if (bi == null)
            {
                point.Attach(null);
                continue;
            }
            var shown = point.Attach(ItemModels.ModelOf(bi));
            var renderer = shown.IsAlive() ? shown!.GetComponentInChildren<Renderer>() : null;
            if (renderer != null) renderer.material.color = bi.color;
        }
        // A helmet goes on in place of the figure's own hat, hood or helm, which comes back when it is taken off.
        if (slot == InvBaseItem.Slot.Helmet) UnitFigures.WearOwnHeadgear(GetComponent<UnitFigure>(), bi == null);
        return previous;
    }

    /// <summary>Equips an item into its own template's kind; answers the previous item of that kind.</summary>
    public InvGameItem? Equip(InvGameItem? item)
    {
        if (item == null)
        {
            Log.Debug("Item was Null - DEBUGGING CODE XXXXXXXXXXXXX");
            return null;
        }
        var bi = item.baseItem;
        if (bi != null) return Replace(bi.slot, item);
        Log.Write("Can't resolve the item ID of " + item.baseItemID);
        return item;
    }

    /// <summary>Clears the kind of the item's template; answers whatever was there.</summary>
    public InvGameItem? Unequip(InvGameItem? item)
    {
        if (item == null) return null;
        var bi = item.baseItem;
        return bi != null ? Replace(bi.slot, null) : item;
    }

    public InvGameItem? Unequip(InvBaseItem.Slot slot) => Replace(slot, null);

    public bool HasEquipped(InvGameItem? item)
    {
        if (mItems == null || item == null) return false;
        foreach (var i in mItems)
            if (ReferenceEquals(i, item)) return true;
        return false;
    }

    public bool HasEquipped(InvBaseItem.Slot slot)
    {
        if (mItems == null) return false;
        foreach (var i in mItems)
        {
            var bi = i?.baseItem;
            if (bi != null && bi.slot == slot) return true;
        }
        return false;
    }

    public InvGameItem? GetItem(InvBaseItem.Slot slot)
    {
        if (slot == InvBaseItem.Slot.None || mItems == null) return null;
        int index = (int)slot - 1;
        return index >= 0 && index < mItems.Length ? mItems[index] : null;
    }
}
