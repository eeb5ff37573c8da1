/*
 * Drives the camp and shop scenes through a headless host and checks which layer one press of
 * Escape closes. Setup loads the content, registers the scenes and writes a party into save slot
 * 2; a test then arrives in a scene, clicks widgets by name and presses keys. WidgetTree.Click
 * reports whether the click got through, so a false result is how the tests see that something
 * covers a button.
 */
using Hexmarch.Game.Camp;
using Hexmarch.Game.Content;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Game.Tests.Vendors;

/// <summary>Escape at the camp closes what is on top first; the pause panel holds the pointer while it shows.</summary>
public sealed class CampEscapeTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public CampEscapeTests()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        GameIcons.DefineAll();
        BattleSceneBuilder.RegisterFolder(ContentBootstrap.LevelsFolder(ContentBootstrap.DefaultRoot));
        FrontendScenes.RegisterAll();
        // Set ahead of the party data, since the SlotKeys calls below name no slot themselves.
        Prefs.SetInt(SlotKeys.ActiveSlot, 2);
        NewGameKeys.Write(2, false);
        for (int k = 0; k < 6; k++) SlotKeys.SetString(SlotKeys.HeroClass(k), QuestBattle.Party[k]);
        QuestBattle.FillParty(QuestBattle.Party);
    }

    public void Dispose() => _host.Dispose();

    private GameObject Arrive(string scene)
    {
        _host.LoadScene(scene);
        // Loading takes frames, so the host runs until the scene is both active and finished
        // loading; the steps after it let the new scene run before a test looks at it.
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 2000));
        _host.Step(3);
        return GameObject.Find("UI Root")!;
    }

    private void Escape()
    {
        _host.Input.PressedKeys.Add(Key.Escape);
        // A press must act once although two frames run: if it also counted in the second frame,
        // closing the inventory would open the pause panel at once and the checks would fail.
        _host.Step(2);
    }

    private static InventoryScreen Inventory => Component.FindObjectOfType<InventoryScreen>()!;
    /// <summary>
    /// Also used while the panel is hidden, so the search has to reach inactive objects.
    /// </summary>
    private static GameObject Pause(GameObject root) => WidgetTree.Find(root, VendorScreens.PausePanelName)!;

    [Fact]
    public void At_the_camp_Escape_closes_the_inventory_before_it_opens_the_pause_panel_which_then_holds_the_pointer()
    {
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
        Assert.Equal(1f, backing.color.A); // opaque: nothing reads through it
        Assert.False(WidgetTree.Click(root, "InventoryButton"));
        Assert.False(WidgetTree.Click(root, "Shop"));
        // Blocking the pointer is not enough; the inventory's shortcut key must be dead too while
        // paused.
        _host.Input.PressedKeys.Add(Key.I);
        _host.Step(2);
        Assert.False(Inventory.IsOpen);

        Escape();
        Assert.False(Pause(root).ActiveSelf);
        Assert.True(WidgetTree.Click(root, "InventoryButton"));
        Assert.True(Inventory.IsOpen);
    }

    [Fact]
    public void In_the_shop_Escape_closes_the_trade_window_first_and_pays_nothing()
    {
        var root = Arrive(VendorScreens.ShopScene);
        // Read before trading, so the check after closing compares with the real balance rather
        // than an assumed one.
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
        // Searched inside the pause panel, not from the root. The trade click afterwards proves
        // that the panel gave the pointer back.
        Assert.True(WidgetTree.Click(Pause(root), "Resume"));
        Assert.False(Pause(root).ActiveSelf);
        Assert.True(WidgetTree.Click(root, VendorScreens.TradeName));
    }
}
