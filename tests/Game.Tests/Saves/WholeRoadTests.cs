using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Items;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Saves;

/// <summary>
/// The whole game with nobody at the controls but this test, over real files in a data folder: the
/// main menu, a new game, the party, the camp and the first story; the first quest battle left after
/// a computer turn and the game closed; the slot loaded again, the battle resumed as it stood and
/// fought to the end; the experience screen, the camp, a purchase at the shop, and the game closed and
/// the slot loaded once more.
/// </summary>
public sealed class WholeRoadTests : IDisposable
{
    private const string Battle = "C1Q1R1";
    private readonly string _data = Path.Combine(Path.GetTempPath(), "hexmarch-road-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;

    public WholeRoadTests()
    {
        Directory.CreateDirectory(_data);
        Open();
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    /// <summary>Starts the game as the program does: its stores on the data folder's files, every scene registered.</summary>
    private void Open()
    {
        _host = new HeadlessHost(1f / 20f) { Log = { IncludesDebug = true } }; // reads development lines
        // Every battle dressed as in the window: its interface, and the road at its start.
        GameStart.Run(new GameStartOptions { DataFolder = _data, MemoryMegabytes = 8000, TrainingParty = false });
        SceneManager.LoadSceneNow("Main Menu");
        Arrive("Main Menu");
    }

    /// <summary>Closes the game as its window does: the preferences are written, everything in memory goes.</summary>
    private void CloseAndOpen()
    {
        Assert.True(Prefs.Save());
        _host.Dispose();
        Open();
    }

    private static string Slot(string suffix) => "Slot 2" + suffix;

    private void Arrive(string scene) =>
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 3000),
            "never reached " + scene + "; at " + SceneManager.ActiveSceneName + "\n" + string.Join("\n", _host.Log.Lines.TakeLast(6)));

    private void Click(string name)
    {
        _host.Step();
        var root = WidgetRoot.Top;
        Assert.True(root != null && WidgetTree.Click(root.GameObject, name), "cannot click " + name + " in " + SceneManager.ActiveSceneName);
    }

    /// <summary>Per tile: the unit standing there, its side, HP and AP; and the pick-up.</summary>
    private static List<string> Board() => GridManager.GetAllTiles().Select((t, i) =>
        i + " " + (t.unit.IsAlive() ? t.unit!.unitName + " f" + t.unit.factionID + " hp" + t.unit.HP : "-")
        + (t.collectible.IsAlive() ? " +" + t.collectible!.collectibleName : "")).ToList();

    [Fact]
    public void A_quest_battle_left_after_a_computer_turn_resumes_as_it_stood_and_the_game_goes_on()
    {
        Rand.Seed(5);
        Click("NewGame");
        Arrive("SaveMenu");
        Click("Slot2");
        Arrive(ClassSelectScreen.SceneName);
        foreach (var cls in new[] { "Knight", "Elven Paladin", "Archer", "Pyromancer", "Dwarf Iron Guard", "Stone Priest" })
            Click(ClassSelectScreen.ButtonPrefix + cls);
        Click(ClassSelectScreen.ForwardName);
        Arrive(CampScreen.SceneName);
        Click("CloseStory");
        Click(CampScreen.QuestButtonName);
        Arrive("StoryQ1");
        for (int i = 0; i < 3; i++) Click(StoryScreen.NextName);
        Arrive(Battle);

        // deploy, then hand the party's turn over; stop once a computer turn has ended and been saved
        Assert.True(_host.RunUntil(() => UnitControl.GetUnplacedUnit().Count > 0, 400));
        UnitControl.AutoPlaceUnit();
        GameControlTB.UnitPlacementCompleted();
        Assert.True(_host.RunUntil(() => GameControlTB.IsPlayerTurn() && !GameControlTB.IsActionInProgress(), 2000));
        UIWdgHUD.EndTurn();
        Assert.True(_host.RunUntil(() => Prefs.GetInt(Slot(" Is Battle in Progress")) == 1, 20000), "no computer turn was saved");
        Assert.Equal(Battle, Prefs.GetString(Slot(" Battle Level in Progress")));
        var left = Board();
        int round = TextKeyValueStore.Default.GetInt(Slot(" Round Counter")); // the round after the saved one
        Assert.Contains(left, l => l.Contains(" f0 "));
        Assert.Contains(left, l => l.Contains(" f1 "));

        CloseAndOpen();

        Click("LoadGame");
        Arrive("LoadMenu");
        Click("Slot2");
        Click("Confirm");
        Arrive("ChooseSaveToLoad");
        Click("Resume");
        Arrive(Battle);
        Assert.True(_host.RunUntil(() => GameObject.Find(EquipmentManager.ObjectName)!.GetComponent<EquipmentManager>()!.itemsEquipped, 400),
            "the equipment road never ran");
        _host.Step(2);
        Assert.Equal(left, Board());
        Assert.Equal(round, GameControlTB.roundCounter);
        Assert.True(round >= 2);
        Assert.Contains("Load Battle In Progress Entered", _host.Log.Lines);

        // the computer plays the party's turns too, until every hostile is down; then the leave button
        void OnNextTurn()
        {
            if (!GameControlTB.battleEnded && GameControlTB.IsPlayerTurn()) AIManager.AIRoutine(GameControlTB.turnID);
        }
        GameControlTB.onNextTurnE += OnNextTurn;
        if (GameControlTB.IsPlayerTurn() && !GameControlTB.IsActionInProgress()) UIWdgHUD.EndTurn();
        bool won = _host.RunUntil(() => GameControlTB.battleEnded
            || (GameControlTB.instance!.allHostilesDestroyed && !GameControlTB.IsActionInProgress()), 2_000_000);
        GameControlTB.onNextTurnE -= OnNextTurn;
        Assert.True(won && !GameControlTB.battleEnded, "the resumed battle was not won");
        UIWdg.instance!.LeaveArea();
        Assert.True(_host.RunUntil(() => UIWdgXPScreen.IsShowing, 400), "no experience screen");

        var gameOver = UIWdg.instance!.uiGameOverMenu!;
        gameOver.OnLevelCompleteReturnToCamp();
        Arrive(CampScreen.SceneName);
        Assert.Equal(0, Prefs.GetInt(Slot(" Is Battle in Progress")));
        Assert.Equal("C1Q1R2", Prefs.GetString(Slot(" LevelInProgress")));

        // the shop: the cheapest item of the stock bought into the first hero's pack
        Click("Shop");
        Arrive(VendorScreens.ShopScene);
        _host.Step(2);
        Click(VendorScreens.TradeName);
        _host.Step(2);
        var shop = SceneServices.Get<ShopManager>()!;
        var stock = shop.vendorBackPack!;
        var pack = InventoryManager.Find()!.BackPack(0)!;
        int cheap = Enumerable.Range(0, stock.maxItemCount).Where(i => stock.items[i] != null).MinBy(i => InventoryManager.ValueOf(stock.items[i]));
        var bought = stock.items[cheap]!;
        int price = InventoryManager.ValueOf(bought), goldBefore = Prefs.GetInt(Slot(" Gold Total"));
        stock.cells[cheap].OnClick();
        pack.cells[0].OnClick();
        Click(VendorScreens.CheckoutName);
        Assert.Equal(goldBefore - price, Prefs.GetInt(Slot(" Gold Total")));
        Click(VendorScreens.BackName);
        Arrive(CampScreen.SceneName);
        int gold = Prefs.GetInt(Slot(" Gold Total"));

        CloseAndOpen();
        Click("LoadGame");
        Arrive("LoadMenu");
        Click("Slot2");
        Click("Confirm");
        Arrive(CampScreen.SceneName);
        Assert.Equal(gold, Prefs.GetInt(Slot(" Gold Total")));
        Assert.Equal(bought.baseItem!.name, Prefs.GetString(Slot(" u0BackPackItem_BaseItemID_0")));
        Assert.Equal("C1Q1R2", Prefs.GetString(Slot(" LevelInProgress")));
        Assert.Equal(6, GlobalStatsTB.GetPlayerUnitList().Count);
    }
}
