/*
 * Drives the battle interface's commands and checks their effect on gold, saved slot values,
 * panels and battle ends. Battle() loads a two-faction level, adds the interface and steps once;
 * the tests then call the UIWdg methods directly or click widgets by name. Each battle end is
 * collected in _ends, which shows whether a command ended the battle once, twice or not at all.
 * Gold passes through two places, goldCollectedInPlay for this battle and the slot's total in
 * SlotKeys, and the search tests compare both. The overlay, screen position and pre-battle tests
 * build the few objects they need by hand.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Items;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.BattleUi;

/// <summary>Leaving and searching the level, the tile window, the overlay switches and the screen position helper.</summary>
public sealed class BattleCommandsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<int> _ends = new();

    /// <summary>
    /// Subscribed before a battle is loaded, so no end can be missed; the list holds the value
    /// passed with each end.
    /// </summary>
    public BattleCommandsTests() => GameControlTB.onBattleEndE += _ends.Add;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The interface is added after the battle has loaded, and one step runs before a test uses it.
    /// The scene name matters to tests where the interface acts by it.
    /// </summary>
    private UIWdg Battle(string scene = "Battle")
    {
        UIWdg ui = null!;
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"), scene);
        ui = BattleUiScene.AddInterface();
        _host.Step(1);
        return ui;
    }

    /// <summary>
    /// The rows give half the reward at difficulty 0 and 0.25, all of it at 0.5 and 0.75, and two
    /// and a half times as much at 1. Fractions are dropped: 3 at 0.25 is 1.5 and adds 1.
    /// </summary>
    [Theory]
    [InlineData(100, 0.25f, 50)]
    [InlineData(100, 0.5f, 100)]
    [InlineData(100, 0.75f, 100)]
    [InlineData(100, 1f, 250)]
    [InlineData(3, 0.25f, 1)]
    [InlineData(100, 0f, 50)]
    public void Searching_adds_the_win_reward_scaled_by_difficulty_and_books_the_gold(int reward, float difficulty, int added)
    {
        var ui = Battle();
        Prefs.SetFloat(OptionKeys.DifficultyValue, difficulty);
        var gc = GameControlTB.instance!;
        gc.winPointReward = reward;
        // The gold already found is booked together with the reward: in the first row 7 + 50 goes
        // on top of 1000 and makes 1057.
        gc.goldCollectedInPlay = 7;
        SlotKeys.SetInt(UIWdg.GoldTotalSuffix, 1000);
        ui.goldU3 = new GameObject("Gold3").AddComponent<WdgLabel>();
        ui.goldCollectedLbl = new GameObject("Found").AddComponent<WdgLabel>();

        ui.OnSearchArea();

        Assert.Equal(7 + added, gc.goldCollectedInPlay);
        Assert.Equal(1007 + added, SlotKeys.GetInt(UIWdg.GoldTotalSuffix));
        Assert.Equal((1007 + added).ToString(), ui.goldU3.text);
        Assert.Equal("Your search of the room reveals " + (7 + added) + " gold and a handful of items you could either use or sell. Move any you wish to keep in your inventory.", ui.goldCollectedLbl.text);
        Assert.True(ui.isInvenOn);
        Assert.False(ui.uiGameOverMenu!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_training_battle_search_explains_the_screen_and_still_books_the_gold()
    {
        // The scene name is what makes this a training battle; the level itself is the same as in
        // the other tests.
        var ui = Battle("Alt-LearnerBattleC");
        GameControlTB.instance!.winPointReward = 10;
        Prefs.SetFloat(OptionKeys.DifficultyValue, 0f);
        ui.goldCollectedLbl = new GameObject("Found").AddComponent<WdgLabel>();

        ui.OnSearchArea();

        Assert.Equal("In real battles you will use this screen to sort your inventory and equip found items.", ui.goldCollectedLbl.text);
        // A reward of 10 at difficulty 0 is halved to 5, so only the text differs from a real
        // battle.
        Assert.Equal(5, SlotKeys.GetInt(UIWdg.GoldTotalSuffix));
    }

    [Fact]
    public void Leaving_collects_every_gold_pile_and_ends_the_battle_once()
    {
        var ui = Battle();
        var tiles = GridManager.GetAllTiles();
        var piles = new[] { 0, 2 }.Select(i =>
        {
            var c = new GameObject("Gold" + i).AddComponent<CollectibleTB>();
            c.isMoney = true;
            c.moneyAmt = 10;
            tiles[i].collectible = c;
            return c;
        }).ToArray();
        var taker = UnitControl.GetAllUnitsOfFaction(0)[0];
        // Selecting the tile also selects the unit on it, and that unit is the one whose level
        // counts for the piles.
        GridManager.Select(taker.occupiedTile!);
        Assert.Same(taker, UnitControl.selectedUnit);
        GameControlTB.instance!.goldCollectedInPlay = 0;
        // Marks the battle as running, so the 0 and the camp level checked below must come from
        // leaving.
        SlotKeys.MarkBattleInProgress("Battle");
        ui.leaveButton!.SetActive(true);

        Assert.True(WidgetTree.Click(ui.GameObject, BattlePanels.LeaveButtonName));
        // The click has already left the area; this second call must only log the warning and add
        // no second end.
        ui.LeaveArea();

        Assert.All(piles, p => Assert.True(p.beenCollected));
        // A lower bound: each pile of 10 is worth at least 10 times the taker's level plus one, so
        // at level 1 the two piles bring 40 or more.
        Assert.True(GameControlTB.instance.goldCollectedInPlay >= 2 * 10 * (taker.levelNum + 1));
        Assert.Equal(new[] { 0 }, _ends);
        Assert.Equal(0, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));
        Assert.Equal("CampSite", SlotKeys.GetString(SlotKeys.BattleLevelInProgress));
        Assert.False(ui.leaveButton.ActiveSelf);
        Assert.True(_host.Log.Contains("Warning: the level has already been left; leave ignored"));

        // The panel comes up after a delay, so the clock is run just past it.
        _host.RunGameSeconds(UIWdg.GameOverDelay + 0.1f);
        Assert.True(ui.uiGameOverMenu!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Leaving_a_battle_already_ended_changes_nothing()
    {
        var ui = Battle();
        GameControlTB.BattleEnded(1);
        // Read after the end, because ending the battle may itself change the points; only a
        // change made by LeaveArea would show.
        int points = GameControlTB.instance!.pointGain;

        ui.LeaveArea();

        Assert.Equal(new[] { 1 }, _ends);
        Assert.Equal(points, GameControlTB.instance.pointGain);
    }

    [Fact]
    public void The_tile_window_shows_each_modifier_coloured_by_its_sign()
    {
        var ui = Battle();
        // The modifiers for critical defence and AP gain are left alone, to cover the neutral
        // colour. Fractions appear as percentages, 0.125 as 12.5%, while sight and HP gain appear
        // as plain numbers.
        var tile = GridManager.GetAllTiles()[1];
        tile.attackModifier = 0.15f;
        tile.criticalModifier = 0.125f;
        tile.defendModifier = -0.3f;
        tile.sightModifier = -1;
        tile.HPGainModifier = 2;
        // The window describes the highlighted tile, so the tile is set before the button is
        // clicked.
        GridManager.instance!.highlightedTile = tile;
        ui.tileInfoButton!.SetActive(true);

        Assert.True(WidgetTree.Click(ui.GameObject, BattlePanels.TileInfoButtonName));

        Assert.True(ui.tileInfoWindow!.ActiveSelf);
        (WdgLabel? Label, string Text, Color Colour)[] expected =
        [
            (ui.attackModifierLbl, "15%", UIWdg.PositiveColor),
            (ui.criticalModifierLbl, "12.5%", UIWdg.PositiveColor),
            (ui.defendModifierLbl, "-30%", UIWdg.NegativeColor),
            (ui.critDefModifierLbl, "0%", UIWdg.NeutralColor),
            (ui.sightModifierLbl, "-1", UIWdg.NegativeColor),
            (ui.HPGainModifierLbl, "2", UIWdg.PositiveColor),
            (ui.APGainModifierLbl, "0", UIWdg.NeutralColor),
        ];
        foreach (var (label, text, colour) in expected)
        {
            Assert.Equal(text, label!.text);
            Assert.Equal(colour, label.color);
        }

        Assert.True(WidgetTree.Click(ui.tileInfoWindow, "Close"));
        Assert.False(ui.tileInfoWindow.ActiveSelf);
    }

    [Fact]
    public void Overlay_switches_flip_and_restore_what_was_shown()
    {
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        ui.overlay = new GameObject("Overlay").AddComponent<UIWdgOverlay>();
        var o = new UnitOverlay { rootObj = new GameObject("O1") };
        ui.overlay.unitOverlays.Add(o);

        ui.ToggleUnitOverlay();
        Assert.False(o.rootObj.ActiveSelf);
        ui.ToggleUnitOverlay();
        Assert.True(o.rootObj.ActiveSelf && ui.overlay.showUnitOverlay);

        // Runs from both starting states: a temporary hiding must give back the earlier state and
        // not simply switch the overlays on.
        foreach (bool before in new[] { true, false })
        {
            // Flips only when needed, to bring the switch into the state that this pass starts
            // from.
            if (ui.overlay.showUnitOverlay != before) ui.ToggleUnitOverlay();
            ui.TempDisableUnitOverlay();
            Assert.False(o.rootObj.ActiveSelf);
            ui.TempReEnableUnitOverlay();
            Assert.Equal(before, ui.overlay.showUnitOverlay);
            Assert.Equal(before, o.rootObj.ActiveSelf);
        }
    }

    [Fact]
    public void The_screen_centre_maps_to_the_fixed_offset_of_the_interface()
    {
        Screen.Width = 1920;
        Screen.Height = 1080;
        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // The camera stands 10 units back on the Z axis, so the world's origin falls on the centre
        // of the screen and in front of the camera, which gives the positive Z.
        camObj.Transform.Position = new Vector3(0f, 0f, -10f);
        camObj.AddComponent<Camera>();

        var p = UIWdg.GetScreenPosition(Vector3.Zero);

        Assert.Equal(15f, p.X, 3);
        Assert.Equal(-15f, p.Y, 3);
        Assert.True(p.Z > 0f);
    }

    [Fact]
    public void The_pre_battle_screen_closes_and_starts_the_equipment_road_once()
    {
        Battle();
        var equip = GameObject.Find(EquipmentManager.ObjectName)!.GetComponent<EquipmentManager>()!;
        var screen = new GameObject("PreBattle");
        var close = new GameObject("Close").AddComponent<CloseScreenOnClick>();
        close.objectToClose = screen;
        // With this flag the click does more than hide the screen: it also loads the inventory and
        // asks for the opening zoom.
        close.battleStart = true;
        close.equipMgr = equip;

        close.OnClick();

        Assert.False(screen.ActiveSelf);
        Assert.True(equip.invenLoaded);
        Assert.True(CameraControl.instance!.performInitialZoomOut);
    }

    [Fact]
    public void The_area_is_searched_once_and_closing_its_inventory_brings_the_game_over_panel_back()
    {
        var ui = Battle();
        // At 0.5 the reward is paid unscaled, so one search books exactly 100 and a second reward
        // would show as 200.
        Prefs.SetFloat(OptionKeys.DifficultyValue, 0.5f);
        var gc = GameControlTB.instance!;
        gc.winPointReward = 100;
        gc.goldCollectedInPlay = 0;
        GameControlTB.BattleEnded(0);
        // The game over panel must be up before the search, since the test follows it being hidden
        // and brought back.
        _host.RunGameSeconds(UIWdg.GameOverDelay + 0.1f);
        var panel = ui.uiGameOverMenu!.GameObject;
        Assert.True(panel.ActiveSelf);

        ui.OnSearchArea();
        Assert.False(panel.ActiveSelf);
        ui.OnInvenCloseButton();
        Assert.True(panel.ActiveSelf);
        // The panel returns without its search button, while the method can still be called
        // directly, as the next step does.
        Assert.False(ui.uiGameOverMenu.searchButtonObj!.ActiveSelf);

        ui.OnSearchArea(); // a second search opens the inventory without a second reward
        Assert.Equal(100, gc.goldCollectedInPlay);
        Assert.Equal(100, SlotKeys.GetInt(UIWdg.GoldTotalSuffix));
        Assert.True(ui.isInvenOn);
    }
}
