using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Items.Screens;

/// <summary>The inventory button that also starts the battle's equipment road (which runs once per battle).</summary>
public sealed class LoadInvenOnClick : Component
{
    public EquipmentManager? equipMgr;

    public void OnClick()
    {
        var road = equipMgr.IsAlive() ? equipMgr : SceneServices.Optional<EquipmentManager>();
        if (road != null) road.EquipInventoryItems();
        SceneServices.Optional<IBattleScreen>()?.OnInvenMenuButton();
    }
}

/// <summary>Opens the inventory and the vendor's windows a while after the scene starts (game time, so a pause holds it).</summary>
public sealed class ShowInventory : Component
{
    public IBattleScreen? shopGUI;
    public float delay = 2f;
    [NotCopied] public float counter;
    [NotCopied] public bool inventoryShown;
    public GameObject? vendorWindow;
    public GameObject? instructionWindow;

    protected override void Update()
    {
        if (inventoryShown) return;
        counter += Time.DeltaTime;
        if (counter < delay) return;
        inventoryShown = true;
        var gui = shopGUI is Component c && c.IsAlive() ? shopGUI : SceneServices.Optional<IBattleScreen>();
        gui?.OnInvenMenuButton();
        Utility.SetActive(vendorWindow, true);
        Utility.SetActive(instructionWindow, true);
    }
}

/// <summary>A button that puts one random item of the first item database into cell 1 of a backpack.</summary>
public sealed class EquipBackpack : Component
{
    public UIItemStorage? backPack;

    public void OnClick()
    {
        var dbs = InvDatabase.list;
        if (dbs.Length == 0 || backPack == null) return;
        var items = dbs[0].items;
        if (items.Count == 0) return;
        int index = Rand.Range(0, items.Count);
        var bi = items[index];
        if (bi == null) return;
        var item = InvGameItem.Of(bi);
        item.quality = (InvGameItem.Quality)Rand.Range(2, 12); // Damaged to Legendary
        item.itemLevel = bi.minItemLevel >= bi.maxItemLevel ? bi.minItemLevel : Rand.Range(bi.minItemLevel, bi.maxItemLevel + 1);
        backPack.Equip(1, item);
    }
}

/// <summary>A hero tab of the inventory: moves the page tween's start to the tab's place.</summary>
public sealed class InventoryUnitSelecter : Component
{
    public TweenPositionUpdater? updater;
    public float xCoord;
    public float yCoord;

    public void OnClick()
    {
        if (updater.IsAlive()) updater!.UpdateTweenStartPosition(xCoord, yCoord);
    }
}

/// <summary>Holds the inventory's scale and offsets for authored scenes; no behaviour.</summary>
public sealed class ScaleUpInventory : Component
{
    public float scaleValue;
    public float scaleValuePhone;
    public float xOffset;
    public float yOffset;
    public float zOffset;
}
