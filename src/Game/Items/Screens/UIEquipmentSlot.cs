using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Items.Screens;

/// <summary>One of a hero's equipment cells: shows and stores the holder's item of the cell's kind.</summary>
public sealed class UIEquipmentSlot : UIItemSlot
{
    public InvEquipment? equipment;
    public InvBaseItem.Slot slot;
    public int playerNum;
    /// <summary>The cell's name in the inventory keys ("Amulet", "Trinkit", ...).</summary>
    public string cellName = "";

    private bool _handKindAssigned;
    // Which hand the cell was authored as (1 main, 2 off), whatever kind its hero's class gives it.
    private int _hand;
    private bool _sharedHands;

    public UIEquipmentSlot() => equipSlot = true;

    /// <summary>
    /// The empty off-hand cell of a class whose one item fills both hands names what takes it, short
    /// enough for two lines of the cell ("Taken by weapon"); its tooltip says it whole.
    /// </summary>
    public static string TakenCaption(string kind)
    {
        string word = kind.Trim();
        int space = word.LastIndexOf(' ');
        if (space >= 0) word = word[(space + 1)..];
        return "Taken by " + word.ToLowerInvariant();
    }

    /// <summary>Which hand the cell is: 1 the main, 2 the off hand, 0 no hand cell.</summary>
    private int Hand => _hand != 0 ? _hand : slot == InvBaseItem.Slot.Weapon ? 1 : slot == InvBaseItem.Slot.Shield ? 2 : 0;

    /// <summary>An empty hand cell's tooltip: which hand, and what it takes or what takes it.</summary>
    protected override string? EmptyTooltip
    {
        get
        {
            int hand = Hand;
            if (hand == 0 || mText.Length == 0) return null;
            string kind = mText.ToLowerInvariant();
            if (hand == 1) return "Main hand: " + kind;
            return _sharedHands ? "Off hand: taken by the " + kind : "Off hand: " + kind;
        }
    }

    /// <summary>
    /// An empty hand cell says what it takes, one phrase a cell: "Great weapon" in the main hand, and in
    /// the off hand of a class whose one item fills both, "Taken by weapon" rather than the same
    /// kind twice. A hand cell of no class's kind names its hand.
    /// </summary>
    protected override string EmptyCaption
    {
        get
        {
            int hand = Hand;
            if (hand == 0) return mText;
            string side = hand == 1 ? "Main hand" : "Off hand";
            if (hand == 2 && _sharedHands) return TakenCaption(mText);
            bool generic = mText.Length == 0 || mText == "Weapon" || mText.Equals(side, StringComparison.OrdinalIgnoreCase);
            return generic ? side : mText;
        }
    }

    public override InvGameItem? observedItem => equipment.IsAlive() ? equipment!.GetItem(slot) : null;

    public override InvGameItem? Replace(InvGameItem? item) => equipment.IsAlive() ? equipment!.Replace(slot, item) : item;

    protected override string? RefusalText(InvGameItem item)
    {
        var kind = item.baseItem?.slot;
        if (kind == null || kind.Value == slot) return null;
        return "This cell takes " + KindWords(slot) + ", not " + KindWords(kind.Value) + ".";
    }

    /// <summary>A hand cell takes the kind and label its hero's class uses; other cells keep theirs.</summary>
    public void AssignHandKind(UnitTB? hero = null)
    {
        if (_handKindAssigned) return;
        if (slot != InvBaseItem.Slot.Weapon && slot != InvBaseItem.Slot.Shield) return;
        _hand = slot == InvBaseItem.Slot.Weapon ? 1 : 2;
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
        _sharedHands = kinds.Value.Weapon.Kind == kinds.Value.OffHand.Kind;
        slot = kind;
        mText = label;
        Redisplay();
    }
}
