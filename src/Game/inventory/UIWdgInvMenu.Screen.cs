namespace Hexmarch.Game;

// The in-battle inventory panel is the inventory screen's panel: whoever opens or closes it (its own
// button, the interface root, Escape), the screen does its part.
public partial class UIWdgInvMenu
{
    [Hexmarch.Platform.NotCopied] public InventoryScreen? screen;

    partial void Shown();

    partial void Hiding();

    partial void Shown() => screen?.OnMenuShown();

    partial void Hiding() => screen?.OnMenuHiding();
}
