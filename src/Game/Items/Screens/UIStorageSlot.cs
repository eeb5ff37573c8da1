namespace Hexmarch.Game.Items.Screens;

/// <summary>A cell of a grid (backpack, vendor stock, rewards): entry <see cref="slot"/> of its storage.</summary>
public sealed class UIStorageSlot : UIItemSlot
{
    public UIItemStorage? storage;
    public int slot;

    public override InvGameItem? observedItem => storage != null ? storage.GetItem(slot) : null;

    public override InvGameItem? Replace(InvGameItem? item) => storage != null ? storage.Replace(slot, item) : item;
}
