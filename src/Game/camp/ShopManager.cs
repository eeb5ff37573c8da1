using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>The vendor screen's shop, on the object tagged "ShopManager".</summary>
public partial class ShopManager : Component
{
    public const string TagName = "ShopManager";
    public const string ReturnItemMessage = "Return Selected Item to Vendor or Your Backpack";

    /// <summary>True while an item is being dragged.</summary>
    [NotCopied] public bool itemDragged;

    /// <summary>Tells the player where a dragged item can go.</summary>
    public void FinalizeTransaction()
    {
        if (!itemDragged) return;
        if (GameControlTB.instance != null) GameControlTB.instance.ShowGlobalMessage(ReturnItemMessage);
        else GameControlTB.DisplayMessage(ReturnItemMessage);
    }
}
