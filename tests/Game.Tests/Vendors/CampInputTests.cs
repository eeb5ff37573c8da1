/*
 * Plays the camp, shop and temple scenes through a headless host with keys, named clicks and real
 * pointer presses. The setup starts the game and writes a party into save slot 2; Arrive then
 * loads a scene and returns its UI root. The Escape tests follow the order in which story,
 * inventory, pages, trade window and pause panel give way to one another. The last test uses the
 * fixed frame length as a clock to tell a double click from two separate clicks.
 */
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Vendors;

/// <summary>
/// The camp's input: Escape closes what is on top first, the pause panel holds the pointer while it
/// shows, and a button that spends acts once for a double click.
/// </summary>
public sealed class CampInputTests : IDisposable
{
    /// <summary>
    /// The frame length is part of the double-click test: its waits are counted in steps of 1/20 s,
    /// so a change here changes what that test measures.
    /// </summary>
    private readonly HeadlessHost _host = new(1f / 20f);

    public CampInputTests()
    {
        GameStart.Run(new GameStartOptions { TrainingParty = false, BattleInterface = false });
        Prefs.SetInt(SlotKeys.ActiveSlot, 2);
        NewGameKeys.Write(2, false);
        for (int k = 0; k < 6; k++) SlotKeys.SetString(SlotKeys.HeroClass(k), QuestBattle.Party[k]);
        QuestBattle.FillParty(QuestBattle.Party);
    }

    public void Dispose() => _host.Dispose();

    private GameObject Arrive(string scene)
    {
        // LoadScene does not finish at once, hence the wait for a scene that is both active and
        // done loading. Anything that decides what shows on arrival, such as the story flag, has
        // to be written before this.
        _host.LoadScene(scene);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 2000));
        _host.Step(3);
        return GameObject.Find("UI Root")!;
    }

    private void Escape()
    {
        _host.Input.PressedKeys.Add(Key.Escape);
        // One press must close one layer even though two frames run. A press that still counted in
        // the second frame would close the inventory and open the pause panel in one go.
        _host.Step(2);
    }

    private static InventoryScreen Inventory => Component.FindObjectOfType<InventoryScreen>()!;
    private static GameObject Pause(GameObject root) => WidgetTree.Find(root, VendorScreens.PausePanelName)!;

    [Fact]
    public void At_the_camp_Escape_closes_the_inventory_before_it_opens_the_pause_panel_which_then_holds_the_pointer()
    {
        SlotKeys.SetString(ManageStoryWindow.StoryToldSuffix, "true"); // no story window to close first
        var root = Arrive(CampScreen.SceneName);
        Assert.True(WidgetTree.Click(root, "InventoryButton"));
        Assert.True(Inventory.IsOpen);
        Assert.False(WidgetTree.Click(root, VendorScreens.PauseButtonName)); // the Menu button is behind the open inventory

        Escape();
        Assert.False(Inventory.IsOpen);
        Assert.False(Pause(root).ActiveSelf);

        Escape();
        Assert.True(Pause(root).ActiveSelf);
        var backing = Pause(root).GetComponent<Sprite>()!;
        // What is seen depends on the widget's colour and the atlas tint multiplied, so both have
        // to be opaque: a tint alpha of 0.5 would give 0.5 even with the widget's own alpha at 1.
        Assert.Equal(1f, backing.color.A * SpriteAtlas.Get(backing.spriteName).Tint.A); // opaque: nothing reads through it
        Assert.False(WidgetTree.Click(root, "InventoryButton"));
        Assert.False(WidgetTree.Click(root, "Shop"));
        // The shortcut goes round the pointer, so it needs its own check that the pause panel
        // blocks it.
        _host.Input.PressedKeys.Add(Key.I);
        _host.Step(2);
        Assert.False(Inventory.IsOpen);

        Escape();
        Assert.False(Pause(root).ActiveSelf);
        Assert.True(WidgetTree.Click(root, "InventoryButton"));
        Assert.True(Inventory.IsOpen);
    }

    [Fact]
    public void At_the_camp_Escape_closes_the_story_the_controls_and_the_map_without_stacking_the_pause_panel()
    {
        SlotKeys.SetString(ManageStoryWindow.StoryToldSuffix, "false");
        var root = Arrive(CampScreen.SceneName);
        var story = WidgetTree.Find(root, "StoryWindow")!;
        Assert.True(story.ActiveSelf);
        Escape();
        Assert.False(story.ActiveSelf);
        // Closing the story with Escape is stored in the save, unlike hiding it behind the
        // inventory, which leaves the flag at "false".
        Assert.Equal("true", SlotKeys.GetString(ManageStoryWindow.StoryToldSuffix)); // read as "Onward"
        Assert.False(Pause(root).ActiveSelf);

        // The second page is opened in the same scene, so it depends on the first one having
        // closed fully and brought the quest board back.
        foreach (var (button, panel) in new[] { ("Controls", "ControlsPanel"), (CampScreen.MapButtonName, "MapPanel") })
        {
            Assert.True(WidgetTree.Click(root, button));
            _host.Step(2);
            Assert.True(WidgetTree.Find(root, panel)!.ActiveSelf);
            Assert.False(WidgetTree.Find(root, "QuestBoard")!.ActiveSelf); // the page stands alone
            Escape();
            Assert.False(WidgetTree.Find(root, panel)!.ActiveSelf);
            Assert.False(Pause(root).ActiveSelf);
            Assert.True(WidgetTree.Find(root, "QuestBoard")!.ActiveSelf);
        }
        Escape();
        Assert.True(Pause(root).ActiveSelf); // with nothing open, Escape pauses
    }

    [Fact]
    public void At_the_camp_the_story_steps_aside_for_the_inventory_and_comes_back_unread()
    {
        SlotKeys.SetString(ManageStoryWindow.StoryToldSuffix, "false");
        var root = Arrive(CampScreen.SceneName);
        var story = WidgetTree.Find(root, "StoryWindow")!;
        Assert.True(story.ActiveSelf);
        // Opened by key rather than by button, because the story window is showing at this moment.
        _host.Input.PressedKeys.Add(Key.I);
        _host.Step(2);
        Assert.True(Inventory.IsOpen);
        Assert.False(story.ActiveSelf, "the story lies over the open inventory");
        // One Escape goes to the inventory alone. The story must come back by itself and still
        // count as unread, so a player who checks the inventory first doesn't lose it.
        Escape();
        Assert.False(Inventory.IsOpen);
        Assert.True(story.ActiveSelf);
        Assert.Equal("false", SlotKeys.GetString(ManageStoryWindow.StoryToldSuffix));
    }

    [Fact]
    public void In_the_shop_Escape_closes_the_trade_window_first_and_pays_nothing()
    {
        var root = Arrive(VendorScreens.ShopScene);
        int gold = SlotKeys.GetInt(SlotKeys.GoldTotal);
        Assert.True(WidgetTree.Click(root, VendorScreens.TradeName));
        _host.Step(2);
        Assert.True(Inventory.IsOpen);

        Escape();
        Assert.False(Inventory.IsOpen);
        Assert.False(Pause(root).ActiveSelf);
        Assert.Equal(gold, SlotKeys.GetInt(SlotKeys.GoldTotal));
        Assert.Equal(VendorScreens.ShopScene, SceneManager.ActiveSceneName);

        Escape();
        Assert.True(Pause(root).ActiveSelf);
        Assert.False(WidgetTree.Click(root, VendorScreens.TradeName));
        // The whole round is checked: paused, the trade button is out of reach; after Resume it
        // works again.
        Assert.True(WidgetTree.Click(Pause(root), "Resume"));
        Assert.False(Pause(root).ActiveSelf);
        Assert.True(WidgetTree.Click(root, VendorScreens.TradeName));
    }

    /// <summary>A real press and release at the object's centre, each held for a frame (50 ms a frame here).</summary>
    private void PointerClick(GameObject obj)
    {
        // Positions are taken from the layout, so it is brought up to date before the object's
        // input point is read.
        foreach (var r in WidgetRoot.Roots) r.Layout();
        _host.Input.MousePosition = WidgetTree.InputPoint(obj);
        // Press and release fall in separate frames, so the input code sees both states. A full
        // click takes two frames, or 100 ms.
        _host.Input.MouseButtons[0] = true;
        _host.Step();
        _host.Input.MouseButtons[0] = false;
        _host.Step();
    }

    [Fact]
    public void A_double_click_on_Donate_donates_once_and_a_later_click_donates_again()
    {
        SlotKeys.SetInt(SlotKeys.GoldTotal, 5000);
        var root = Arrive(VendorScreens.TempleScene);
        var donate = WidgetTree.Find(root, VendorScreens.DonateName)!;
        // Taken after arrival as the starting point, so the test doesn't depend on how many points
        // the save begins with.
        int favour = SlotKeys.GetInt(SlotKeys.PerkPointTotal);

        PointerClick(donate);
        PointerClick(donate); // the second click of a double click, 100 ms on
        // If both clicks counted, the cost would be gone twice. Gold and favour are both checked,
        // so a second click that charged without giving, or gave without charging, fails as well.
        Assert.Equal(5000 - VendorScreens.TempleCost, SlotKeys.GetInt(SlotKeys.GoldTotal));
        Assert.Equal(favour + VendorScreens.TempleFavour, SlotKeys.GetInt(SlotKeys.PerkPointTotal));

        // Twelve steps are 600 ms. The second press began 100 ms after the first and its click
        // took another 100 ms, so this third press comes 800 ms after the first and 700 ms after
        // the second. The guard must therefore still hold at 100 ms and be over by then, even if
        // the ignored click restarted it.
        _host.Step(12); // a moment later: a new click
        PointerClick(donate);
        Assert.Equal(5000 - 2 * VendorScreens.TempleCost, SlotKeys.GetInt(SlotKeys.GoldTotal));
        Assert.Equal(favour + 2 * VendorScreens.TempleFavour, SlotKeys.GetInt(SlotKeys.PerkPointTotal));
    }
}
