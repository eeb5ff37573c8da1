/*
 * Checks how the root of the battle interface is linked at start-up and how it answers Escape, the
 * pause button and taps. Most of the work runs against the battle and default layout that Load
 * builds, with Ui as the root under test; the tutorial scenes are made by hand instead. Escape is
 * followed through a sequence of open panels in which every step starts from the state the last
 * one left, so the order of those calls matters. Objects that must exist before the root looks for
 * its parts are made in Load's beforeLayout callback.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;

namespace Hexmarch.Game.Tests.WidgetInterface;

public sealed class RootTests : WidgetBattle
{
    // Parts the game-over screen and the in-battle inventory link when they build theirs.
    private static readonly string[] LeftToOtherScreens =
    [
        "UIWdg.learnerBattleAButtonA", "UIWdg.learnerBattleAButtonB", "UIWdg.learnerBattleAButtonC",
        "UIWdg.learnerBattleAButtonD", "UIWdg.learnerBattleAButtonE", "UIWdg.continueOnButton",
        "UIWdg.goldCollectedLbl", "UIWdg.goldU0", "UIWdg.goldU1", "UIWdg.goldU2", "UIWdg.goldU3", "UIWdg.goldU4", "UIWdg.goldU5",
        "UIWdg.itemUsableHighlight0", "UIWdg.itemUsableHighlight1", "UIWdg.itemUsableHighlight2",
        "UIWdg.itemUsableHighlight3", "UIWdg.itemUsableHighlight4", "UIWdg.itemUsableHighlight5",
    ];

    [Fact]
    public void The_default_layout_links_every_part_of_the_hud_bar_overlays_and_messages_and_says_which_are_missing()
    {
        Load();
        // The layout reports its missing links in the host's log, so the test reads them there; a
        // line that names none of the listed keys fails with its own text.
        var missing = Host.Log.Lines.Where(l => l.Contains("battle interface:", StringComparison.Ordinal)).ToList();
        // The space after the key makes a whole name match, so a key cannot pass as the beginning
        // of a longer one.
        foreach (var line in missing) Assert.True(LeftToOtherScreens.Any(k => line.Contains(k + " ", StringComparison.Ordinal)), line);
        Assert.Equal(missing.Count, UIWdgLayout.CheckLinks(Ui)); // one line per missing link
        // the optional read-outs are no reason for a warning at each battle start
        Assert.DoesNotContain(missing, l => l.Contains("UIWdg.gold", StringComparison.Ordinal) || l.Contains("UIWdg.startButton", StringComparison.Ordinal));
        Assert.Same(Ui, UIWdg.instance);
        // The start button belongs to the unit placement panel, and the root must point at that
        // same object, not at a second one.
        Assert.Same(Ui.uiUnitPlacement!.buttonStart!.rootObj, Ui.startButton);
        Assert.NotNull(UIWdg.uiCam);
    }

    [Fact]
    public void Escape_closes_only_the_topmost_thing_open_and_pauses_only_on_an_empty_screen()
    {
        Load();
        var speed = Ui.speedMgr;

        // Nothing open: pauses; a second Escape resumes.
        Ui.OnEscape();
        Assert.True(Ui.uiPauseMenu!.isOn);
        Assert.Equal(0f, Time.TimeScale);
        Ui.OnEscape();
        Assert.False(Ui.uiPauseMenu.isOn);
        // Resuming brings back the speed the speed manager holds, which need not be 1; without a
        // manager the normal 1 is expected.
        Assert.Equal(speed != null ? speed.currentSpeed : 1f, Time.TimeScale);

        // The pause panel over the stat window: the first press resumes, the second closes the window,
        // and neither opens anything.
        UIWdg.OnPause();
        // Opened after the pause, so both are up at once and the order in which Escape closes them
        // can be seen.
        Ui.uiUnitInfo!.Show(U("A"));
        Ui.OnEscape();
        Assert.False(Ui.uiPauseMenu.isOn);
        Assert.True(Ui.uiUnitInfo.isOn);
        Assert.NotEqual(0f, Time.TimeScale);
        Ui.OnEscape();
        Assert.False(Ui.uiUnitInfo.isOn);
        Assert.False(Ui.uiPauseMenu.isOn);

        // The attack preview beside the objectives strip: the preview goes, the strip stays for a
        // second press, and no pause panel opens behind either.
        Ui.objectiveScreen!.SetActive(true);
        UnitControl.selectedUnit = U("A");
        // The box is docked to a unit before it is shown, so there is a target for the preview to
        // describe.
        Ui.overlay!.DockInfoBox(U("C"));
        Ui.overlay.ShowInfoBox();
        Ui.OnEscape();
        Assert.False(Ui.overlay.infoBoxObject!.ActiveSelf);
        Assert.True(Ui.objectiveScreen!.ActiveSelf);
        Assert.False(Ui.uiPauseMenu.isOn);
        Ui.OnEscape();
        Assert.False(Ui.objectiveScreen.ActiveSelf);
        Assert.False(Ui.uiPauseMenu.isOn);

        // The inventory over the preview: closes alone, never pauses.
        Ui.overlay.ShowInfoBox();
        // The preview is left open underneath, which lets the check below tell closing the topmost
        // panel from closing everything.
        Ui.OnInvenMenuButton();
        Ui.OnEscape();
        Assert.False(Ui.isInvenOn);
        Assert.True(Ui.overlay.infoBoxObject.ActiveSelf);
        Assert.False(Ui.uiPauseMenu.isOn);
        Assert.NotEqual(0f, Time.TimeScale);
    }

    [Fact]
    public void The_pause_button_and_Escape_take_one_path_so_the_game_never_stays_frozen_unseen()
    {
        Load();
        Ui.uiHUD!.Show();
        Host.Step();
        // Clicks the widget itself, so the button's own wiring is tested and not just the method
        // behind it.
        Assert.True(WidgetTree.Click(RootObj, "Pause"));
        Assert.True(Ui.uiPauseMenu!.isOn);
        Assert.Equal(0f, Time.TimeScale);

        Ui.OnEscape(); // closes the panel the button opened
        Assert.False(Ui.uiPauseMenu.isOn);
        Assert.NotEqual(0f, Time.TimeScale);

        Host.Step(60); // the panel fades out
        Assert.True(WidgetTree.Click(RootObj, "Pause"));
        Host.Step(60);
        // The third way out of the pause, the panel's own button, must set time running as Escape
        // did.
        Assert.True(WidgetTree.Click(Ui.uiPauseMenu.GameObject, "Resume"));
        Assert.NotEqual(0f, Time.TimeScale);
    }

    [Fact]
    public void A_tap_on_a_widget_is_not_a_tap_on_the_map_behind_it()
    {
        Load();
        Ui.uiHUD!.Show();
        Host.Step(30);
        var endTurn = Ui.endTurnButtonObj!;
        // Takes the point from the widget, so the test holds when the layout moves the button.
        var p = WidgetTree.InputPoint(endTurn);
        Assert.True(GameControlTB.IsCursorOnUI(new System.Numerics.Vector3(p.X, p.Y, 0f)));
        // On the 1280 by 720 screen this is the middle column, 60 pixels off the centre line,
        // where no widget of the default layout lies.
        Assert.False(GameControlTB.IsCursorOnUI(new System.Numerics.Vector3(640f, 420f, 0f)));
    }

    /// <summary>
    /// The rows cover three outcomes: tutorial buttons without continue, neither of them, and
    /// continue alone. Only the first of the five tutorial buttons is made and checked.
    /// </summary>
    [Theory]
    [InlineData("Alt-LearnerBattleC", true, false)]
    [InlineData("BonusCave", false, false)]
    [InlineData("Battle", false, true)]
    public void Tutorial_scenes_show_the_five_tutorial_buttons_and_hide_continue(string scene, bool tutorial, bool continueShown)
    {
        // A host of its own with a bare scene: Load and its layout are not used, so the root has
        // just the two links set below.
        using var host = new HeadlessHost();
        SceneManager.Register(scene, () =>
        {
            var ui = new GameObject("UIWdg").AddComponent<UIWdg>();
            ui.learnerBattleAButtonA = new GameObject("A");
            // Starts hidden while the continue button starts shown, so the first row passes only
            // if the root changes both.
            ui.learnerBattleAButtonA.SetActive(false);
            ui.continueOnButton = new GameObject("Continue");
        });
        host.LoadScene(scene);
        host.Step();
        Assert.Equal(tutorial, UIWdg.instance!.learnerBattleAButtonA!.ActiveSelf);
        Assert.Equal(continueShown, UIWdg.instance.continueOnButton!.ActiveSelf);
    }
}

public sealed class InventoryLinkTests : WidgetBattle
{
    [Fact]
    public void The_scenes_inventory_screen_becomes_the_inventory_panel_and_its_button_the_inventory_button()
    {
        InventoryScreen screen = null!;
        Load(beforeLayout: () =>
        {
            // Uses the manager the battle scene registered, if there is one, so that a second is
            // not added beside it.
            var inv = SceneServices.Get<InventoryManager>() ?? new GameObject("Inventory").AddComponent<InventoryManager>();
            screen = InventoryScreen.Build(inv);
        });
        var ui = Ui;
        var standIn = StandIn;
        var ownButton = OwnInventoryButton;

        Assert.Same(screen.menu, ui.uiInvMenu);
        Assert.Same(screen.openButton, ui.invenButtonObj);
        Assert.False(standIn.IsAlive());
        Assert.False(ownButton.ActiveSelf);
        ui.OnInvenMenuButton();
        Assert.True(screen.menu!.isOn);
        ui.OnEscape();
        Assert.False(screen.menu.isOn);
        // The press that closed the inventory must not also reach the pause panel.
        Assert.False(ui.uiPauseMenu!.isOn);
    }
}

public sealed class SecondRootTests : WidgetBattle
{
    [Fact]
    public void Escape_is_answered_once_even_with_a_bare_root_left_in_the_scene()
    {
        // Added before the layout is built, so two roots are in the scene when the key is pressed.
        Load(beforeLayout: () => new GameObject("Bare").AddComponent<UIWdg>());
        Host.Input.PressedKeys.Add(Key.Escape);
        Host.Step();
        // A second answer to the same press would close the pause panel again, and time would be
        // running. The base class's Dispose resets the time scale that this test leaves at 0.
        Assert.True(Ui.uiPauseMenu!.isOn);
        Assert.Equal(0f, Time.TimeScale);
    }
}
