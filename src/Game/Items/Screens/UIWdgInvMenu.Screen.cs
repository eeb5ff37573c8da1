using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Items.Screens;

// The in-battle inventory panel is the inventory screen's panel: whoever opens or closes it (its own
// button, the interface root, Escape), the screen does its part. On the vendor screen the panel also
// shows the vendor's part and puts the battle's controls away.
public partial class UIWdgInvMenu
{
    [NotCopied] public InventoryScreen? screen;
    /// <summary>Optional position tween (played by <see cref="ToggleInvMenu"/>).</summary>
    public Tween? posTween;
    public Button?[] closeButtons = new Button?[InventoryManager.HeroCount];
    public Sprite?[] closeButtonSprites = new Sprite?[InventoryManager.HeroCount];
    public GameObject? hPAPDisplay;
    public Sprite? endTurnButton;
    public Label? endTurnLabel;
    public Sprite? inventoryButton;
    public Sprite? perkButton;
    public GameObject? gameOverLoot;
    public GameObject? abilityButtons;
    public bool isShopScreen;
    public GameObject? vendorScreen;

    partial void Shown();

    partial void Hiding();

    partial void Shown()
    {
        if (isShopScreen)
        {
            Utility.SetActive(vendorScreen, true);
            HideCloseButton();
        }
        CameraControl.Disable(); // the battle behind takes no input while the panel is open
        screen?.OnMenuShown();
    }

    partial void Hiding()
    {
        if (!isOn) return; // a panel closed that was not open has nothing to put back
        screen?.OnMenuHiding();
        CameraControl.Enable();
        if (isShopScreen) Utility.SetActive(vendorScreen, false);
    }

    /// <summary>The vendor screen's layout: no close buttons, no battle controls, the loot area shown.</summary>
    public void HideCloseButton()
    {
        for (int k = 0; k < InventoryManager.HeroCount; k++)
        {
            var b = closeButtons[k];
            if (b.IsAlive())
            {
                b!.isEnabled = false;
                Utility.SetActive(b.GameObject, false);
            }
            if (closeButtonSprites[k].IsAlive()) closeButtonSprites[k]!.Enabled = false;
        }
        Utility.SetActive(hPAPDisplay, false);
        if (endTurnButton.IsAlive()) endTurnButton!.Enabled = false;
        if (endTurnLabel.IsAlive()) endTurnLabel!.Enabled = false;
        if (inventoryButton.IsAlive()) inventoryButton!.Enabled = false;
        if (perkButton.IsAlive()) perkButton!.Enabled = false;
        Utility.SetActive(gameOverLoot, true);
        Utility.SetActive(abilityButtons, false);
    }

    /// <summary>Plays the position tween forward while the panel is fully faded out.</summary>
    public void ToggleInvMenu()
    {
        if (showTween == null || showTween.Factor != 0f || posTween == null) return;
        posTween.Enabled = true;
        posTween.PlayForward();
    }

    public void JustEnable() => Utility.SetActive(GameObject, true);

    public void JustDisable() => Utility.SetActive(GameObject, false);
}
