using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Tests.Frontend;

namespace Hexmarch.Game.Tests.Inventory;

/// <summary>
/// A real battle with deployment, its party carrying saved items: the inventory opened before the
/// battle lists every hero with its items, and each item stays with its own hero into the battle,
/// counted once, whatever order the heroes were placed in.
/// </summary>
public sealed class DeploymentInventoryTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public DeploymentInventoryTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        WholeGame.Register(); // the party list is the training party: Knight first, Stone Priest last
    }

    public void Dispose() => _host.Dispose();

    private static void Company(bool isAlt)
    {
        Prefs.SetInt(SlotKeys.ActiveSlot, 2);
        NewGameKeys.Write(2, isAlt);
        for (int k = 0; k < 6; k++)
        {
            SlotKeys.SetString(SlotKeys.HeroClass(k), TrainingPartySaver.PartyFor(isAlt)[k]);
            SlotKeys.SetString(SlotKeys.HeroName(k), TrainingPartySaver.HeroNames[k]);
        }
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true");
        if (!isAlt) SlotKeys.SetString(ProgressManager.LevelInProgressSuffix, "C1Q1R2");
        PartySlotKeys.AdoptSlotParty(); // the company's own party, as a loaded slot brings it
        SaveCell(0, EquipCell.Helmet, "Leather Cap");
        SaveCell(5, EquipCell.Boot, "Traveller's Boots");
    }

    private static void SaveCell(int hero, EquipCell cell, string name)
    {
        SlotKeys.SetString(InventoryManager.CellNameSuffix(hero, cell), name);
        SlotKeys.SetInt(InventoryManager.CellLevelSuffix(hero, cell), 10);
        SlotKeys.SetString(InventoryManager.CellQualitySuffix(hero, cell), "Superior");
    }

    private void Deploying(string scene)
    {
        _host.LoadScene(scene);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 3000));
        Assert.True(_host.RunUntil(() => UnitControl.GetUnplacedUnit().Count == 6, 300));
    }

    /// <summary>Places the heroes last first, takes the first placed back and places it again, and starts.</summary>
    private void PlaceOutOfOrderAndStart()
    {
        var tiles = GridManager.GetAllPlaceableTiles();
        int t = 0;
        UnitTB? first = null;
        while (UnitControl.GetUnplacedUnit().Count > 0)
        {
            UnitControl.PrevUnitPlacementID();
            first ??= UnitControl.GetUnplacedUnit()[UnitControl.GetUnitPlacementID()];
            UnitControl.PlaceUnitAt(tiles[t++]);
        }
        UnitControl.RemoveUnit(first!);
        UnitControl.PlaceUnitAt(tiles[t]);
        GameControlTB.UnitPlacementCompleted();
        var road = SceneServices.Get<EquipmentManager>()!;
        Assert.True(_host.RunUntil(() => road.itemsEquipped, 600));
    }

    private static UnitTB Hero(int k) => UnitControl.GetAllUnitsOfFaction(0).Single(u => u.partyMemberIndex == k);

    private static string Worn(InventoryManager inv, int k) =>
        string.Join(",", InventoryManager.KeyOrder.Select(c => inv.Cell(k, c)?.observedItem?.baseItem?.name).Where(n => n != null));

    [Theory]
    [InlineData("C1Q1R2", false, "Aldric (Knight)")]
    [InlineData("Alt-Bonus1", true, "Aldric (Black Orc)")] // the second set's company in its own set's battle
    public void The_party_is_listed_during_deployment_and_each_hero_fights_with_its_own_items_counted_once(string scene, bool isAlt, string firstName)
    {
        Rand.Seed(3);
        Company(isAlt);
        var classes = TrainingPartySaver.PartyFor(isAlt);

        // The reference: the inventory never opened before the battle.
        Deploying(scene);
        PlaceOutOfOrderAndStart();
        var inv = SceneServices.Get<InventoryManager>()!;
        Assert.Equal(classes, inv.p1Units.Select(u => u.unitName));
        Assert.Equal("Leather Cap", Worn(inv, 0));
        Assert.Equal("Traveller's Boots", Worn(inv, 5));
        var reference = Enumerable.Range(0, 6).Select(k => (Hero(k).fullHP, Hero(k).HP, Hero(k).damageReduc)).ToArray();
        Assert.True(reference[0].fullHP > UnitControl.GetAllUnitsOfFaction(0).Count, "the cap's HP counts");

        // Opened during deployment: the heroes are listed, in their order, with their names and items.
        Deploying(scene);
        Assert.Equal(firstName, UIWdgUnitPlacement.PlacedName(UnitControl.GetUnplacedUnit()[0]!)); // the deployment panel names it too
        UIWdg.instance!.OnInvenMenuButton();
        _host.Step(3);
        inv = SceneServices.Get<InventoryManager>()!;
        Assert.Equal(classes, inv.p1Units.Select(u => u.unitName));
        var screen = World.FindObjectsOfType<InventoryScreen>().Single();
        Assert.Equal(TrainingPartySaver.HeroNames, screen.heroNames.Select(l => l!.text));
        Assert.Equal("Leather Cap", Worn(inv, 0));
        Assert.Equal(reference[0].fullHP, inv.p1Units[0].fullHP); // the stat panel shows what the hero fights with
        UIWdg.instance.OnInvenCloseButton();

        PlaceOutOfOrderAndStart();
        Assert.Equal(classes, inv.p1Units.Select(u => u.unitName));
        Assert.Equal("Leather Cap", Worn(inv, 0));
        Assert.Equal("Traveller's Boots", Worn(inv, 5));
        Assert.Equal(reference, Enumerable.Range(0, 6).Select(k => (Hero(k).fullHP, Hero(k).HP, Hero(k).damageReduc)).ToArray());

        // And the slot keeps each item where it was.
        inv.SaveInventoryOnExit();
        Assert.Equal("Leather Cap", SlotKeys.GetString(InventoryManager.CellNameSuffix(0, EquipCell.Helmet)));
        Assert.Equal("Traveller's Boots", SlotKeys.GetString(InventoryManager.CellNameSuffix(5, EquipCell.Boot)));
    }

    [Fact]
    public void The_deployment_panel_shows_each_waiting_hero_as_the_battle_will_dress_it()
    {
        Rand.Seed(3);
        Company(false);
        Deploying("C1Q1R2");
        var panel = UIWdg.instance!.uiUnitPlacement!;
        var icon = Hexmarch.Platform.Widgets.WidgetTree.Find<Hexmarch.Platform.Widgets.Sprite>(panel.GameObject, "UnitIcon")!;
        var shown = new Dictionary<int, string>();
        var own = new Dictionary<int, string>();
        for (int i = 0; i < 6; i++)
        {
            var waiting = UnitControl.GetUnplacedUnit()[UnitControl.GetUnitPlacementID()]!;
            shown[waiting.partyMemberIndex] = icon.spriteName;
            own[waiting.partyMemberIndex] = waiting.iconName;
            panel.OnNextUnitButton();
        }
        // The Knight has its saved cap on before the battle dresses it; the others show their class.
        Assert.StartsWith("Knight wearing ", shown[0], StringComparison.Ordinal);
        Assert.All(Enumerable.Range(1, 5), k => Assert.Equal(own[k], shown[k]));

        // The same pictures the battle shows once the party is dressed.
        PlaceOutOfOrderAndStart();
        Assert.All(Enumerable.Range(0, 6), k => Assert.Equal(HeroPortraits.IconOf(Hero(k)), shown[k]));
    }
}
