/*
 * Tests the root component of the older interface: when the pause menu opens, how it keeps in step
 * with the time scale, and what leaving the battle does. Tests load a two-unit battle, press keys
 * or buttons through GuiBattle, then compare the root's fields, Time.TimeScale and the drawn
 * frame. Pausing can come from the root or from GameControlTB, and both work on the static time
 * scale, so the root has to notice changes it did not make. Volumes, the battle-in-progress mark
 * and the next level's name are checked where they are stored.
 */
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.ImmediateGui.GuiBattle;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.ImmediateGui;

/// <summary>The root of the older interface: pause menu, Escape and the pause button, volumes, the way out.</summary>
public sealed class PauseMenuTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GuiBattle _battle;

    public PauseMenuTests() => _battle = new GuiBattle(_host);

    /// <summary>
    /// Screen's size is static and would carry over into the next test, so it is reset here.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    /// <summary>
    /// One unit a side, two tiles apart, which keeps the battle going while the menu is tested.
    /// </summary>
    private static string TwoUnits(string rules = "") =>
        Level(3, 1, "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"}, {\"tile\":2,\"factionID\":1,\"unitName\":\"E\"}", rules);

    /// <summary>
    /// Holds four signs of a pause to one value, so a menu without stopped time, or the reverse,
    /// fails. It reads the last drawn frame, so a pause made outside the interface needs a step
    /// first, and it fits only the player's turn, when the Next Turn button would otherwise show.
    /// </summary>
    private void AssertPaused(bool paused)
    {
        Assert.Equal(paused, _battle.Root.pause);
        Assert.Equal(paused, Time.TimeScale == 0f);
        Assert.Equal(paused, Frame.FindLabel("Paused") != null);
        Assert.Equal(!paused, Frame.FindButton("Next\nTurn") != null); // the HUD hides behind the menu
    }

    [Fact]
    public void Escape_and_the_pause_button_open_and_close_the_same_menu_and_time_stops_exactly_while_it_shows()
    {
        _battle.Load(TwoUnits());
        AssertPaused(false);
        Assert.NotNull(Frame.FindButton("Pause\nMenu"));

        _battle.PressKey(Key.Escape);
        AssertPaused(true);
        Assert.False(_battle.Root.uiHUD!.Enabled);
        Assert.False(_battle.Root.uiAbility!.Enabled);
        // The pause button stays drawn and clickable while the menu is open, so the same control
        // closes it.
        _battle.ClickButton("Pause\nMenu");
        AssertPaused(false);

        _battle.ClickButton("Pause\nMenu");
        AssertPaused(true);
        _battle.PressKey(Key.Escape);
        AssertPaused(false);

        _battle.PressKey(Key.Escape);
        _battle.ClickButton("Resume");
        AssertPaused(false);
        Assert.True(_battle.Root.uiHUD!.Enabled);
    }

    [Fact]
    public void A_root_without_its_panels_still_runs_the_pause_menu_and_lives_through_the_battle_end()
    {
        _battle.Load(TwoUnits());
        // The same battle with a bare root: no HUD, row, overlay, perk menu, deployment or game-over panel.
        Component.Destroy(_battle.Root.GameObject);
        // Adds only the root component, so its references to the panels stay empty and each use of
        // them has to cope with that.
        var bare = new GameObject("Bare UI").AddComponent<UI>();
        _host.Step();
        // Set by hand because Escape does not pause while this is false.
        bare.battleStarted = true;

        _battle.PressKey(Key.Escape);
        Assert.True(bare.pause);
        Assert.Equal(0f, Time.TimeScale);
        Assert.NotNull(Frame.FindLabel("Paused"));
        _battle.PressKey(Key.Escape);
        Assert.Equal(1f, Time.TimeScale);

        // The end of the battle also reaches for panels that do not exist here. After it the root
        // must have left the battle state and draw no button, not even the pause button.
        GameControlTB.BattleEnded(0);
        _host.RunGameSeconds(2.5f);
        Assert.False(bare.battleStarted);
        Assert.Empty(Frame.Buttons);
    }

    [Fact]
    public void The_menu_box_is_400_high_until_first_drawn_then_260_with_its_labels_and_buttons_in_place()
    {
        _battle.Load(TwoUnits());
        Assert.Equal(400, _battle.Root.boxHeight);
        _battle.PressKey(Key.Escape);
        // The first drawing works out the real height, and one more frame shows the box drawn with
        // it.
        _host.Step();

        int w2 = W / 2, h2 = H / 2;
        Assert.Equal(260, _battle.Root.boxHeight);
        // The box is painted three times in the same place. It runs from 200 above the middle to
        // 60 below, which takes in the last button starting at 25 below.
        Assert.Equal(3, Frame.Boxes.Count(b => b.Rect == new GuiRect(w2 - 70, h2 - 200, 140, 260)));
        var title = Frame.FindLabel("Paused")!;
        Assert.Equal((new GuiRect(w2 - 65, h2 - 195, 120, 25), 20, UI.colorH), (title.Rect, title.FontSize, title.TextColor));
        Assert.Equal(new GuiRect(w2 - 60, h2 - 140, 120, 30), Frame.FindLabel("Music Volume: 50%")!.Rect);
        Assert.Equal(new GuiRect(w2 - 60, h2 - 85, 120, 30), Frame.FindLabel("SFX Volume: 50%")!.Rect);
        Assert.Equal(new[] { h2 - 35f, h2 - 5f, h2 + 25f },
            new[] { "Resume", "Restart", "MainMenu" }.Select(t => Frame.FindButton(t)!.Rect.Y));
    }

    [Fact]
    public void Escape_first_leaves_a_target_selection_and_closes_the_perk_menu_and_pauses_only_in_battle()
    {
        // Without settling, the test begins before the battle has started, the one stretch in
        // which Escape has to be ignored.
        _battle.Load(TwoUnits(), settle: false);
        Assert.False(_battle.Root.battleStarted);
        // Deployment and the start of the scene: nothing of the menu is drawn, so Escape does not pause.
        _battle.PressKey(Key.Escape);
        Assert.False(_battle.Root.pause);
        Assert.Equal(1f, Time.TimeScale);
        _host.RunGameSeconds(3f);
        Assert.True(_battle.Root.battleStarted);

        var a = U("A");
        var row = _battle.Root.uiAbility!;
        a.unitAbilityList.Add(new UnitAbility { ID = 0, name = "Aimed", requireTargetSelection = true });
        T(0).Select();
        // The row takes a moment to pick up the selected unit, and OnAbilityButton works on the
        // unit the row holds.
        _host.Step(2);
        Assert.Same(a, row.selectedUnit);
        row.OnAbilityButton(0);
        Assert.True(GridManager.IsInTargetTileSelectMode());
        // Opened while a target is still awaited, so that one press of Escape has to end both
        // without pausing as well.
        _battle.Root.uiPerkMenu!.isOn = true;

        _battle.PressKey(Key.Escape);
        Assert.False(GridManager.IsInTargetTileSelectMode());
        Assert.Null(a.GetActiveAbilityPendingTarget());
        Assert.Equal(-1, row.selectedID);
        Assert.False(_battle.Root.uiPerkMenu.isOn);
        Assert.False(_battle.Root.pause);

        // The same again with the perk menu closed: leaving the selection alone also uses up the
        // key press.
        row.OnAbilityButton(0);
        _battle.PressKey(Key.Escape);
        Assert.False(GridManager.IsInTargetTileSelectMode());
        Assert.False(_battle.Root.pause);

        // Once the selection is over Escape pauses again; pausing closes an open perk menu for good.
        _battle.Root.uiPerkMenu.isOn = true;
        _battle.Root.TogglePause();
        Assert.False(_battle.Root.uiPerkMenu.isOn);
        // Resuming must not bring the perk menu back, since it was closed and not merely hidden.
        _battle.Root.TogglePause();
        _host.Step();
        Assert.False(_battle.Root.uiPerkMenu.isOn);
        Assert.NotNull(Frame.FindButton("Next\nTurn"));
    }

    [Fact]
    public void Resuming_returns_to_the_chosen_speed_and_time_changed_elsewhere_brings_the_menu_in_step()
    {
        SpeedUpTimeFrame speed = null!;
        // The speed component is added in the setup callback, and the variable keeps it so the
        // test can choose a speed afterwards.
        _battle.Load(TwoUnits(), s => speed = s.Control.GameObject.AddComponent<SpeedUpTimeFrame>());
        // Sets both the remembered speed and the running one, as if the player had chosen 4.
        // Resuming must go back to 4 and not to 1.
        speed.currentSpeed = 4f;
        Time.TimeScale = 4f;

        _battle.PressKey(Key.Escape);
        AssertPaused(true);
        _battle.PressKey(Key.Escape);
        Assert.Equal(4f, Time.TimeScale);

        // The battle controller's own toggle (another pause button) pauses: the menu shows the way out.
        GameControlTB.TogglePause();
        // The controller changes only the time scale, and the root opens its menu when it notices
        // this in its next frame.
        _host.Step();
        AssertPaused(true);
        // The same toggle resuming closes the menu.
        GameControlTB.TogglePause();
        _host.Step();
        Assert.False(_battle.Root.pause);
        Assert.Equal(4f, Time.TimeScale);
        Assert.NotNull(Frame.FindButton("Next\nTurn"));

        // A slow speed below 1 is not paused by the controller's toggle, but the menu still stops time.
        Time.TimeScale = 0.5f;
        // At 0.5 the controller's toggle would only set a speed again, so the root has to stop
        // time itself.
        _battle.ClickButton("Pause\nMenu");
        AssertPaused(true);
    }

    [Fact]
    public void Moving_a_volume_slider_stores_the_new_volume_in_the_same_frame_and_opening_the_menu_changes_nothing()
    {
        _battle.Load(TwoUnits());
        string stored = Prefs.GetString(AudioManager.SFXTextKey); // the battle's sound service installs the defaults
        _battle.PressKey(Key.Escape);
        _host.Step();
        // Drawing a slider returns a value even when nobody moves it, so this guards against the
        // menu storing a volume merely by being shown.
        Assert.Equal(stored, Prefs.GetString(AudioManager.SFXTextKey));
        Assert.Equal(AudioManager.DefaultVolume, Prefs.GetFloat(AudioManager.SFXValueKey));

        // The second slider drawn; ElementAt throws if the menu draws fewer than two.
        var slider = Frame.OfKind(GuiCommandKind.Slider).ElementAt(1); // effects
        // Six pixels inside the right end is near enough to the edge to give the full volume. The
        // point is converted because the mouse position is in screen coordinates, not those of the
        // interface.
        _host.Input.MousePosition = Gui.ToScreenPoint(new System.Numerics.Vector2(slider.Rect.XMax - 6f, slider.Rect.Y + 10f));
        _host.Input.MouseButtons[0] = true;
        // One frame with the button held must change the field and store both the number and its
        // text, without waiting for the release.
        _host.Step();
        Assert.Equal(1f, _battle.Root.sfxVol, 3);
        Assert.Equal(1f, Prefs.GetFloat(AudioManager.SFXValueKey), 3);
        Assert.Equal("100%", Prefs.GetString(AudioManager.SFXTextKey));
        _host.Input.MouseButtons[0] = false;
        _host.Step();
        Assert.NotNull(Frame.FindLabel("SFX Volume: 100%"));
        Assert.True(_battle.Root.pause);
    }

    [Theory]
    // speed button's chosen speed (0 for none), time scale before, after one toggle, after a second
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(4f, 4f, 0f, 4f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)] // below 1 the toggle sets the chosen speed again instead of pausing
    [InlineData(2f, 0.25f, 2f, 0f)]
    public void The_controllers_toggle_stops_time_and_resumes_at_the_speed_buttons_speed(float chosen, float before, float once, float twice)
    {
        // No component is created for 0, which covers resuming at normal speed when there is no
        // speed button.
        if (chosen > 0f) new GameObject("Speed").AddComponent<SpeedUpTimeFrame>().currentSpeed = chosen;
        Time.TimeScale = before;
        // The result tells whether time is now stopped. From a scale of 1 or more the toggle stops
        // time; from below 1 it sets the chosen speed. With 2 chosen, 0.25 therefore goes to 2
        // first and to 0 on the second call.
        Assert.Equal(once == 0f, GameControlTB.TogglePause());
        Assert.Equal(once, Time.TimeScale);
        Assert.Equal(twice == 0f, GameControlTB.TogglePause());
        Assert.Equal(twice, Time.TimeScale);
        Assert.Equal(twice == 0f, GameControlTB.IsPaused());
    }

    [Theory]
    [InlineData("Restart")]
    [InlineData("MainMenu")]
    public void Leaving_from_the_menu_runs_time_again_and_loads_the_next_scene(string button)
    {
        _battle.Load(TwoUnits(), s => s.Control.mainMenu = "CampSite");
        // Marked by hand so that the restart has something to clear.
        SlotKeys.MarkBattleInProgress(SceneName);
        // Kept for comparison, because a restart has to produce a different root.
        var before = _battle.Root;
        _battle.PressKey(Key.Escape);
        _battle.ClickButton(button);
        // Both give the battle up: "Stay" keeps it, the answer that goes on leaves.
        Assert.Equal(0f, Time.TimeScale);
        _battle.ClickButton(UIWdgPauseMenu.StayText);
        Assert.True(_battle.Root.pause && _battle.Root.pendingExit == null);
        _battle.ClickButton(button);
        // The answer that goes on is again labelled "Restart" for a restart, but "Leave" for the
        // main menu.
        _battle.ClickButton(button == "Restart" ? "Restart" : "Leave");

        Assert.Equal(1f, Time.TimeScale);
        Assert.False(_battle.Root.pause);
        if (button == "Restart")
        {
            // A restart starts the battle afresh rather than resuming the saved one.
            Assert.False(SlotKeys.IsBattleMarkedInProgress());
            // The scene is loaded over some frames, so this waits for a live root other than the
            // old one; checking the scene name alone could not tell the new battle from the old.
            Assert.True(_host.RunUntil(() => UI.instance.IsAlive() && UI.instance != before, 20));
            Assert.Equal(SceneName, SceneManager.ActiveSceneName);
        }
        else
        {
            // For the main menu the check ends at the hand-off, where the chosen scene's name is
            // stored for loading.
            Assert.Equal("CampSite", Prefs.GetString(SceneHandOff.LevelToLoadKey));
        }
    }
}
