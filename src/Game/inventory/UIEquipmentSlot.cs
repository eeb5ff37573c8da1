using Hexmarch.Platform;

namespace Hexmarch.Game.Inventory;

/// <summary>One of a hero's equipment cells: shows and stores the holder's item of the cell's kind.</summary>
public sealed class UIEquipmentSlot : UIItemSlot
{
    public InvEquipment? equipment;
    public InvBaseItem.Slot slot;
    public int playerNum;
    /// <summary>The cell's name in the inventory keys ("Amulet", "Trinkit", ...).</summary>
    public string cellName = "";

    private bool _handKindAssigned;

    public UIEquipmentSlot() => equipSlot = true;

    public override InvGameItem? observedItem => equipment.IsAlive() ? equipment!.GetItem(slot) : null;

    public override InvGameItem? Replace(InvGameItem? item) => equipment.IsAlive() ? equipment!.Replace(slot, item) : item;

    /// <summary>A hand cell takes the kind and label its hero's class uses; other cells keep theirs.</summary>
    public void AssignHandKind(UnitTB? hero = null)
    {
        if (_handKindAssigned) return;
        if (slot != InvBaseItem.Slot.Weapon && slot != InvBaseItem.Slot.Shield) return;
        if (hero == null)
        {
            var party = UnitControl.GetAllUnitsOfFaction(0);
            if (playerNum >= 0 && playerNum < party.Count) hero = party[playerNum];
        }
        if (!hero.IsAlive())
        {
            Log.Write("Warning - no hero " + playerNum + " for the " + (cellName.Length > 0 ? cellName : slot.ToString()) + " cell; it keeps its kind");
            return;
        }
        _handKindAssigned = true;
        var kinds = HandCellKinds.For(hero!.unitName);
        if (kinds == null) return;
        var (kind, label) = slot == InvBaseItem.Slot.Weapon ? kinds.Value.Weapon : kinds.Value.OffHand;
        slot = kind;
        mText = label;
        Redisplay();
    }
}
