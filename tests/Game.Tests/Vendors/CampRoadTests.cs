using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Vendors;

/// <summary>
/// The camp road: a won quest battle and its search, a found item kept, the shop bought from and sold
/// to, the temple, a mercenary hired who then fights in the next battle, and all of it still in the slot
/// after the store is written and read back.
/// </summary>
public sealed class CampRoadTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexmarch-camproad-" + Guid.NewGuid().ToString("N"));

    public CampRoadTests()
    {
        Directory.CreateDirectory(_dir);
        GameStart.Run(new GameStartOptions { DataFolder = _dir, TrainingParty = false }); // battles dressed as the window has them
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void ArriveAt(string scene) =>
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 2000),
            "never reached " + scene + "; at " + SceneManager.ActiveSceneName + "\n" + string.Join("\n", _host.Log.Lines.TakeLast(8)));

    private void Click(string name)
    {
        _host.Step();
        Assert.True(WidgetTree.Click(GameObject.Find("UI Root")!, name), "cannot click " + name + " in " + SceneManager.ActiveSceneName);
        _host.Step();
    }

    private static int Gold => SlotKeys.GetInt(SlotKeys.GoldTotal);

    private void Battle(string level)
    {
        QuestBattle.Register(level);
        _host.LoadScene(level);
        ArriveAt(level);
        Assert.True(_host.RunUntil(() => UnitControl.GetUnplacedUnit().Count > 0, 200));
        UnitControl.AutoPlaceUnit();
        GameControlTB.UnitPlacementCompleted();
        SceneServices.Get<EquipmentManager>()!.EquipInventoryItems();
        Assert.True(_host.RunUntil(() => UnitControl.GetAllFaction().Count > 0, 200));
        _host.Step(2);
    }

    private static UIStorageSlot Cell(UIItemStorage s, int i) => s.cells[i];

    [Fact]
    public void GoldLootTradesFavourAndAMercenaryTravelTheCampRoadAndSurviveASaveAndLoad()
    {
        Rand.Seed(5);
        Prefs.SetInt(SlotKeys.ActiveSlot, 2);
        NewGameKeys.Write(2, false);
        for (int k = 0; k < 6; k++) SlotKeys.SetString(SlotKeys.HeroClass(k), QuestBattle.Party[k]);
        QuestBattle.FillParty(QuestBattle.Party);
        int gold0 = Gold;

        // A won quest battle, its area searched, one found item kept.
        Battle("C1Q1R1");
        QuestBattle.PlayToTheEnd(_host);
        Assert.True(GameControlTB.instance!.allHostilesDestroyed);
        Assert.True(_host.RunUntil(() => UIWdg.instance!.uiGameOverMenu!.vicFactionID >= 0, 400)); // the game-over panel is up
        // Beside the modal panel the battle's own buttons would take no click: none is left on screen.
        string[] Shown()
        {
            var ui = UIWdg.instance!;
            (string, GameObject?)[] buttons =
            [
                ("Pause", WidgetTree.Find(ui.GameObject, "Pause")), ("Speed", ui.speedMgr?.GameObject),
                ("Inventory", ui.invenButtonObj), ("Favours", ui.perkHUD), ("Tile Info", ui.tileInfoButton),
            ];
            return buttons.Where(b => b.Item2 is { ActiveInHierarchy: true }).Select(b => b.Item1).ToArray();
        }
        Assert.Empty(Shown());
        var rewards = SceneServices.Get<RewardManager>()!;
        UIWdg.instance!.OnSearchArea();
        _host.Step();
        Assert.Contains("Inventory", Shown()); // the search's inventory brings it back, not the battle's controls
        Assert.DoesNotContain("Pause", Shown());
        int found = Gold - gold0;
        Assert.InRange(found, 700, 4500);
        var loot = rewards.backpack!.items.Where(i => i != null).ToList();
        Assert.InRange(loot.Count, 2, 4);
        Assert.True(rewards.lootScreen!.isOn);
        var inv = InventoryManager.Find()!;
        // The search says what it found, and every hero page shows the purse with it.
        var screen = SceneServices.Get<UIWdgInvMenu>()!.screen!;
        Assert.Equal(UIWdg.SearchTextPrefix + found + UIWdg.SearchTextSuffix, WidgetTree.Find<WdgLabel>(screen.panel!, "SearchResult")!.text);
        Assert.All(inv.playerGold, l => Assert.Equal(Gold.ToString(), l!.text));
        // The loot window lies clear of the panel's Close button, and of the stats above it with room between.
        var frame = new WidgetDrawList();
        WidgetRoot.BuildFrame(frame);
        GuiRect Drawn(string name) => frame.Items.ToArray().First(i => i.Kind == WidgetDrawKind.Sprite && i.Source.GameObject.Name == name).Bounds;
        var window = Drawn(VendorBattleServices.LootWindowName);
        Assert.True(window.Intersect(Drawn("InventoryClose")).IsEmpty, "the loot window runs under Close: " + window);
        var lastStat = frame.Items.ToArray().Last(i => i.Kind == WidgetDrawKind.Text && i.Source.GameObject.Name == "StatValue10" && i.Source.GameObject.ActiveInHierarchy).Bounds;
        Assert.True(window.Y >= lastStat.YMax + 8f, "the loot window touches the stats: " + window + " / " + lastStat);
        UIWdg.instance.ReturnToGameOverAfterSearch();
        Assert.Empty(Shown());
        Assert.EndsWith("Added to your purse: " + found + " (purse " + Gold + ")", WidgetTree.Find<WdgLabel>(UIWdg.instance.uiGameOverMenu!.GameObject, "Gold")!.text);
        int firstLoot = rewards.backpack.items.FindIndex(i => i != null);
        var kept = rewards.backpack.items[firstLoot]!;
        _host.Step(2);
        Cell(rewards.backpack, firstLoot).OnClick();
        Cell(inv.BackPack(0)!, 0).OnClick();
        Assert.Same(kept, inv.BackPack(0)!.items[0]);
        InventoryManager.SaveThroughTaggedManager();
        SlotKeys.ClearBattleInProgress();
        GameControlTB.UpdateCompletionAndReturnToCamp();
        ArriveAt(CampScreen.SceneName);

        // The shop: the kept item is in the packs; one cheap item bought, the kept one sold.
        _host.LoadScene(VendorScreens.ShopScene);
        ArriveAt(VendorScreens.ShopScene);
        _host.Step(2);
        inv = InventoryManager.Find()!;
        var shop = SceneServices.Get<ShopManager>()!;
        Assert.Equal(kept.baseItem!.name, inv.BackPack(0)!.items[0]?.baseItem?.name);
        Click(VendorScreens.TradeName);
        _host.Step(2); // the vendor's cells are built when its window first shows
        var stock = shop.vendorBackPack!;
        int cheap = Enumerable.Range(0, stock.maxItemCount).Where(i => stock.items[i] != null).MinBy(i => InventoryManager.ValueOf(stock.items[i]));
        var bought = stock.items[cheap]!;
        int price = InventoryManager.ValueOf(bought), worth = InventoryManager.ValueOf(inv.BackPack(0)!.items[0]);
        Cell(stock, cheap).OnClick();
        Cell(inv.BackPack(0)!, 1).OnClick();
        Cell(inv.BackPack(0)!, 0).OnClick();
        Cell(stock, cheap).OnClick();
        Assert.Equal(price - worth, shop.totalAmt);
        int goldBeforeShop = Gold;
        Click(VendorScreens.CheckoutName);
        Assert.Equal(VendorScreens.ShopScene, SceneManager.ActiveSceneName);
        Assert.True(goldBeforeShop - price + worth == Gold, shop.message!.text + " / " + shop.floatingLbl!.text + "\n" + string.Join("\n", _host.Log.Lines.TakeLast(6)));
        Assert.Equal(bought.baseItem!.name, SlotKeys.GetString(" u0BackPackItem_BaseItemID_1"));
        Assert.Equal("Empty", SlotKeys.GetString(" u0BackPackItem_Quality_0"));
        Assert.Equal("Gold: " + Gold, WidgetTree.Find<Label>(GameObject.Find("UI Root")!, VendorScreens.PurseName)!.text); // the trade window has closed
        Click(VendorScreens.BackName);
        ArriveAt(CampScreen.SceneName);

        // The temple and the tavern.
        _host.LoadScene(VendorScreens.TempleScene);
        ArriveAt(VendorScreens.TempleScene);
        int favour = SlotKeys.GetInt(SlotKeys.PerkPointTotal), goldAtTemple = Gold;
        Click(VendorScreens.DonateName);
        Assert.Equal((goldAtTemple - VendorScreens.TempleCost, favour + VendorScreens.TempleFavour), (Gold, SlotKeys.GetInt(SlotKeys.PerkPointTotal)));

        _host.LoadScene(VendorScreens.TavernScene);
        ArriveAt(VendorScreens.TavernScene);
        int goldAtTavern = Gold;
        Click("Hire1");
        ArriveAt(VendorScreens.MercSelectorScene);
        Click("Choose1");
        ArriveAt(VendorScreens.TavernScene);
        Assert.Equal((goldAtTavern - VendorScreens.MercRate, 1, "true", 1), (Gold, SlotKeys.GetInt(SlotKeys.MercContractDuration),
            SlotKeys.GetString(SlotKeys.HasMercInEmploy), SlotKeys.GetInt(SlotKeys.MercIdInEmploy)));

        // The store written and read back: the next battle has the bought item and the mercenary.
        Assert.True(Prefs.Save());
        int goldSaved = Gold;
        Prefs.Use(new FilePreferenceStore(Path.Combine(_dir, "preferences.txt")));
        Assert.Equal(2, Prefs.GetInt(SlotKeys.ActiveSlot));
        Assert.Equal(goldSaved, Gold);
        var saves = new GameObject("SaveManager").AddComponent<SaveManager>();
        saves.FillAvailableUnits();
        GlobalStatsTB.SetPlayerUnitList(saves.PartyFromSlot(2));

        Battle("C1Q1R2");
        var mercs = UnitControl.GetAllUnitsOfFaction(0).Where(u => u.unitName == "Freeblade").ToList();
        Assert.Single(mercs);
        Assert.Equal((mercs[0].fullHP, mercs[0].fullAP), (mercs[0].HP, mercs[0].AP));
        Assert.Equal("true", SlotKeys.GetString(SlotKeys.HasMercInEmploy)); // counted once the battle is saved or over
        GameControlTB.BattleEnded(0);
        Assert.Equal("false", SlotKeys.GetString(SlotKeys.HasMercInEmploy));
        Assert.Equal(0, SlotKeys.GetInt(SlotKeys.MercContractDuration));
        Assert.Equal(bought.baseItem.name, InventoryManager.Find()!.BackPack(0)!.items[1]?.baseItem?.name);
    }
}
