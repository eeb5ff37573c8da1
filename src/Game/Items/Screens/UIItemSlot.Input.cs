using System.Text;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Items.Screens;

/// <summary>The vendor screen's running amounts, booked by the vendor's cells.</summary>
public interface IVendorLedger
{
    /// <summary>The tag of the vendor's object, for cells built before the vendor has woken.</summary>
    public const string Tag = "ShopManager";

    /// <summary>The scene's vendor: the registered one, else the object tagged <see cref="Tag"/>.</summary>
    public static IVendorLedger? Find() =>
        SceneServices.Optional<IVendorLedger>() ?? GameObject.FindWithTag(Tag)?.GetComponent<IVendorLedger>();

    void AddSpendAmount(int amount);
    void AddSoldAmount(int amount);
    void UpdateTotalAmount();
}

public abstract partial class UIItemSlot
{
    /// <summary>Shows (text) or hides (null) the tooltip window.</summary>
    public static Action<string?> tooltipShower = _ => { };
    /// <summary>Lets the current touch report a click only when it has not moved (set while a drag lifts an item).</summary>
    public static Action suppressClickAfterDrag = () => { };

    private IVendorLedger? Ledger => sManager.IsAlive() ? sManager as IVendorLedger : null;

    private InventoryManager? Inventory => iManager.IsAlive() ? iManager : null;

    /// <summary>
    /// Items move only once the battle's hostiles are gone, on the vendor screen, or where no battle
    /// runs at all (the camp).
    /// </summary>
    public static bool InteractionOpen()
    {
        if (SceneServices.Optional<IBattleInterface>()?.IsShopScreen == true) return true;
        var gc = GameControlTB.instance;
        if (!gc.IsAlive()) return true;
        return gc!.allHostilesDestroyed;
    }

    public void OnClick()
    {
        if (!InteractionOpen()) return;
        if (mDraggedItem != null)
        {
            OnDrop(null);
            return;
        }
        if (mItem == null) return;
        var lifted = Replace(null);
        if (lifted != null)
        {
            SetCursor(lifted, this);
            Lift(lifted);
        }
        UpdateCursor();
    }

    public void OnDrag(System.Numerics.Vector2 delta)
    {
        if (!InteractionOpen()) return;
        if (mDraggedItem != null || mItem == null) return;
        suppressClickAfterDrag();
        var lifted = Replace(null);
        if (lifted == null) return;
        SetCursor(lifted, this);
        Lift(lifted);
    }

    /// <summary>A drag ended over this cell, or a click with an item on the cursor. An empty cursor drops nothing.</summary>
    public void OnDrop(GameObject? dropped)
    {
        var carried = mDraggedItem;
        if (carried == null) return;
        var r = Replace(carried);
        if (ReferenceEquals(r, carried))
        {
            PlaySound(errorSound);
            string? why = RefusalText(carried);
            if (why != null) (lastRefusal, lastRefusalAt) = (why, Time.RealSeconds);
            return;
        }
        var inv = Inventory;
        if (r != null)
        {
            PlaySound(grabSound);
            if (equipSlot && inv != null)
            {
                inv.ReplacePlayerEquipment(carried, r, owningUnitNum);
                inv.UpdateUnitStats();
            }
            if (isVendorSlot)
            {
                var ledger = Ledger;
                if (ledger != null)
                {
                    ledger.AddSpendAmount(InventoryManager.ValueOf(r));
                    ledger.AddSoldAmount(InventoryManager.ValueOf(carried));
                    ledger.UpdateTotalAmount();
                }
            }
            inv?.UpdateInfoBox(carried);
            inv?.ShowEquipableSlot(r);
        }
        else
        {
            PlaySound(placeSound);
            if (equipSlot && inv != null)
            {
                Log.Debug("Zov Test !!!!!!!!!!!!!");
                inv.EquipPlayerEquipment(carried, owningUnitNum);
                inv.UpdateUnitStats();
            }
            if (isVendorSlot)
            {
                var ledger = Ledger;
                if (ledger != null)
                {
                    ledger.AddSoldAmount(InventoryManager.ValueOf(carried));
                    ledger.UpdateTotalAmount();
                }
            }
            inv?.ClearInfoBox();
            inv?.HideSlotHighlights();
        }
        SetCursor(r, this);
    }

    private void Lift(InvGameItem item)
    {
        var inv = Inventory;
        if (equipSlot && inv != null)
        {
            inv.UnequipPlayerEquipment(item, owningUnitNum);
            inv.UpdateUnitStats();
        }
        if (isVendorSlot)
        {
            var ledger = Ledger;
            if (ledger != null)
            {
                ledger.AddSpendAmount(InventoryManager.ValueOf(item));
                ledger.UpdateTotalAmount();
            }
        }
        inv?.UpdateInfoBox(item);
        inv?.ShowEquipableSlot(item);
        PlaySound(grabSound);
    }

    public void OnTooltip(bool show)
    {
        var item = mItem;
        tooltipShower(!show ? null : item?.baseItem != null ? TooltipText(item) : item == null ? EmptyTooltip : null);
    }

    /// <summary>The cell tooltip: coloured name, level and kind, the stat lines, the description.</summary>
    public static string TooltipText(InvGameItem item)
    {
        var bi = item.baseItem;
        var sb = new StringBuilder();
        sb.Append('[').Append(InventoryManager.HexColor(item.color)).Append(']').Append(item.name ?? "").Append("[-]\n");
        sb.Append("[AFAFAF]Level ").Append(item.itemLevel).Append(' ').Append(InvBaseItem.KindName(bi?.slot ?? InvBaseItem.Slot.None));
        InventoryManager.AppendStatLines(sb, item);
        if (!string.IsNullOrEmpty(bi?.description)) sb.Append("\n[FF9900]").Append(bi!.description);
        // the price before the item is picked up, as the information box shows it after
        sb.Append("\n[00FF00]").Append(InventoryManager.ValueOf(item)).Append(" Gold[-]");
        return sb.ToString();
    }
}

public abstract partial class UIItemSlot
{
    /// <summary>
    /// Puts an item back into this cell, quietly, when the cell is empty and takes it: its hero gets
    /// the stats again, a vendor books it as returned. False when the cell cannot take it.
    /// </summary>
    public bool TakeBack(InvGameItem item)
    {
        if (observedItem != null) return false;
        var r = Replace(item);
        if (ReferenceEquals(r, item)) return false;
        var inv = Inventory;
        if (equipSlot && inv != null)
        {
            inv.EquipPlayerEquipment(item, owningUnitNum);
            inv.UpdateUnitStats();
        }
        if (isVendorSlot && Ledger is { } ledger)
        {
            ledger.AddSoldAmount(InventoryManager.ValueOf(item));
            ledger.UpdateTotalAmount();
        }
        inv?.ClearInfoBox();
        inv?.HideSlotHighlights();
        return true;
    }
}
