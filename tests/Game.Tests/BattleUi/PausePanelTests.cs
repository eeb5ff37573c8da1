/*
 * Checks the pause panel: pausing and resuming, the sound and camera sliders, and the ways out to
 * the auto save, a restart or the camp. Battle loads a two-faction level under a given scene name
 * and puts the interface on it; most tests then pause through UIWdg.OnPause and click the panel's
 * buttons. A way out is judged by what it leaves behind: the scene name under the hand-off key,
 * the battle mark in the save slot and the time scale. The later tests follow the mercenary
 * contract and the perk points, which a restart gives back and leaving for the camp spends.
 */
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Content;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.BattleUi;

/// <summary>The pause panel: one pause path with the root, its sliders and its ways out.</summary>
public sealed class PausePanelTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines
    private readonly List<string> _messages = new();

    public PausePanelTests() => GameControlTB.onGameMessageE += _messages.Add;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The scene name matters to the ways out: a restart names it again, and its prefix decides
    /// which camp is meant.
    /// </summary>
    private UIWdg Battle(string scene = "Battle")
    {
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"), scene);
        var ui = BattleUiScene.AddInterface();
        _host.Step(1);
        return ui;
    }

    private static GameObject Panel(UIWdg ui) => ui.uiPauseMenu!.GameObject;

    [Fact]
    public void Escape_and_the_resume_button_pause_exactly_while_the_panel_shows_and_resume_at_the_chosen_speed()
    {
        var ui = Battle();
        var speed = new GameObject("Speed").AddComponent<SpeedUpTimeFrame>();
        speed.speedMutiplier = 2f;
        ui.speedMgr = speed;
        // One press takes the speed to the multiplier, 2. A resume that simply set the normal
        // speed would give 1 and fail below.
        speed.OnButtonPress(); // fast: 2

        _host.Input.PressedKeys.Add(Key.Escape);
        _host.Step(1);
        Assert.True(ui.uiPauseMenu!.isOn && Panel(ui).ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(CameraControl.instance!.Enabled);

        Assert.True(WidgetTree.Click(Panel(ui), "Resume"));
        Assert.False(ui.uiPauseMenu.isOn || Panel(ui).ActiveSelf);
        Assert.Equal(2f, Time.TimeScale);
        Assert.True(CameraControl.instance.Enabled);

        UIWdg.OnPause(); // the pause button; Escape then closes and resumes
        _host.Input.PressedKeys.Add(Key.Escape);
        _host.Step(1);
        Assert.False(Panel(ui).ActiveSelf);
        Assert.Equal(2f, Time.TimeScale);
    }

    [Fact]
    public void A_missing_volume_reads_half_and_opening_the_panel_changes_no_setting()
    {
        var ui = Battle();
        // The keys are removed after the battle's interface is built, and a second panel is then
        // built on a holder of its own, so it meets the missing setting.
        Prefs.DeleteKey(AudioManager.MusicValueKey);
        Prefs.DeleteKey(AudioManager.MusicTextKey);
        var panel = UIWdgPauseMenu.Build(new GameObject("Holder"));

        Assert.Equal(0.5f, panel.sliderVolumeMusic!.value);
        Assert.False(Prefs.HasKey(AudioManager.MusicValueKey));

        // The two sliders have different sources: effects follow the listener's present volume,
        // while music follows its stored setting and falls back to 0.5. Filling them in on opening
        // must not count as a change by the player, or the fallback would be saved.
        SoundListener.volume = 0.25f;
        panel.Show();
        Assert.Equal(0.25f, panel.sliderVolumeSFX!.value);
        Assert.Equal(0.5f, panel.sliderVolumeMusic.value);
        Assert.False(Prefs.HasKey(AudioManager.MusicValueKey));

        panel.sliderVolumeMusic.value = 0.75f; // the player moves it
        Assert.Equal(0.75f, Prefs.GetFloat(AudioManager.MusicValueKey));
        Assert.Equal("75%", Prefs.GetString(AudioManager.MusicTextKey));
    }

    /// <summary>
    /// The slider's 0 to 1 becomes a speed of 0.75 + value / 2, so the middle gives the normal
    /// speed: 0.5 makes 1, and the ends make 0.75 and 1.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.75f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1.25f)]
    public void Camera_speed_sliders_set_the_rigs_zoom_and_rotate_speeds(float value, float speed)
    {
        var ui = Battle();
        ui.uiPauseMenu!.sliderZoom!.value = value;
        ui.uiPauseMenu.sliderRotate!.value = value;
        var rig = CameraControl.instance!;

        // One slider drives two fields of the rig, zoom together with touch zoom, and the other
        // drives both rotation fields.
        Assert.Equal(speed, rig.zoomSpeed, 4);
        Assert.Equal(speed, rig.touchZoomSpeed, 4);
        Assert.Equal(speed, rig.rotateSpeed, 4);
        Assert.Equal(speed, rig.rotationSpeed, 4);
        // The setting keeps the slider's position and not the speed worked out from it.
        Assert.Equal(value, Prefs.GetFloat(CameraControl.ZoomSpeedModKey));
        Assert.True(_host.Log.Contains("Zoom Speed: " + rig.zoomSpeed));
    }

    [Fact]
    public void Load_auto_save_without_a_battle_in_progress_is_refused_and_with_one_reloads_this_battle()
    {
        var ui = Battle();
        UIWdg.OnPause();
        // Cleared by hand so that there is nothing to load. The refusal must leave the game paused
        // and the panel usable.
        SlotKeys.SetInt(SlotKeys.IsBattleInProgress, 0);

        Assert.True(WidgetTree.Click(Panel(ui), "LoadAutoSave"));
        Assert.Equal(new[] { "No Auto Save to Load" }, _messages);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(ui.uiPauseMenu!.leaving);
        // the message line lies under the panel's shade: the panel says it too, until it opens again
        var note = ui.uiPauseMenu.noteLbl!;
        Assert.Equal(("No Auto Save to Load", true), (note.text, note.GameObject.ActiveInHierarchy));
        UIWdg.OnResume();
        UIWdg.OnPause();
        Assert.Equal("", note.text);

        // With the mark set, the same button goes through. Unlike a restart or the camp, it keeps
        // the mark at 1, because the battle goes on from its save.
        SlotKeys.MarkBattleInProgress("Battle");
        Assert.True(WidgetTree.Click(Panel(ui), "LoadAutoSave"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("Battle", Prefs.GetString(SceneHandOff.LevelToLoadKey));
        Assert.Equal(1, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));
    }

    [Theory]
    [InlineData("Battle", "CampSite")]
    [InlineData("Alt-Battle", "Alt-CampSite")]
    public void Camp_and_restart_clear_the_battle_mark_and_name_their_scene(string scene, string camp)
    {
        var ui = Battle(scene);
        SlotKeys.MarkBattleInProgress(scene);
        UIWdg.OnPause();
        // Called directly, which passes over the question the button asks first; the test after
        // this one covers the question.
        ui.uiPauseMenu!.RestartBattle();
        Assert.Equal(scene, Prefs.GetString(SceneHandOff.LevelToLoadKey));
        Assert.Equal(0, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));
        Assert.Equal(camp, SlotKeys.GetString(SlotKeys.BattleLevelInProgress));
        Assert.Equal(1f, Time.TimeScale);

        // The first way out sets this flag, and a second one does nothing while it is set. It is
        // cleared by hand so that both can be checked in one battle.
        ui.uiPauseMenu.leaving = false;
        ui.uiPauseMenu.LeaveForCamp();
        Assert.Equal(camp, Prefs.GetString(SceneHandOff.LevelToLoadKey));
        Assert.Equal(camp, SlotKeys.GetString(SlotKeys.BattleLevelInProgress));
        Assert.True(_host.Log.Contains("Got to load level bit without crash"));
    }

    [Fact]
    public void Camp_and_restart_ask_first_and_Stay_or_Escape_keeps_the_battle_and_the_panel()
    {
        var ui = Battle();
        SlotKeys.MarkBattleInProgress("Battle");
        var merc = new GameObject("MercManager").AddComponent<MercManager>();
        // A deployed mercenary adds the second line to the question, so the text can be checked
        // with the note in it.
        merc.deployedMerc = UnitControl.GetAllUnitsOfFaction(0)[0];
        UIWdg.OnPause();
        var pause = ui.uiPauseMenu!;

        Assert.True(WidgetTree.Click(Panel(ui), "Camp"));
        Assert.True(pause.IsConfirmOn);
        Assert.Equal(UIWdgPauseMenu.LeaveQuestion + "\n" + UIWdgPauseMenu.MercSpentNote, pause.confirm!.questionLbl!.text);
        // Resume lies under the question, and the click must be refused, or the battle would run
        // on with the question still open.
        Assert.False(WidgetTree.Click(Panel(ui), "Resume")); // only the question answers now
        Assert.True(WidgetTree.Click(Panel(ui), UIWdgConfirm.NoName));
        Assert.False(pause.IsConfirmOn || pause.leaving);
        Assert.True(pause.isOn);
        Assert.Equal(1, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));

        Assert.True(WidgetTree.Click(Panel(ui), "Restart"));
        Assert.Equal(UIWdgPauseMenu.RestartQuestion, pause.confirm.questionLbl.text);
        // Escape goes to the topmost panel: it answers the question, and the same press must not
        // close the pause as well, so time stays at 0.
        _host.Input.PressedKeys.Add(Key.Escape); // answers "stay" and leaves the pause panel up
        _host.Step(1);
        Assert.False(pause.IsConfirmOn || pause.leaving);
        Assert.True(pause.isOn);
        Assert.Equal(0f, Time.TimeScale);

        Assert.True(WidgetTree.Click(Panel(ui), "Camp"));
        Assert.True(WidgetTree.Click(Panel(ui), UIWdgConfirm.YesName));
        Assert.True(pause.leaving);
        Assert.Equal(UIWdgPauseMenu.CampScene, Prefs.GetString(SceneHandOff.LevelToLoadKey));
        Assert.Equal(0, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));
    }

    [Theory]
    [InlineData("fallen")]
    [InlineData("resumed")]
    [InlineData("none")]
    public void The_leave_question_says_the_paid_battle_is_spent_whenever_a_mercenary_fought(string how)
    {
        // Three states of the mercenary are tried: deployed and then killed, standing on the board
        // without having been deployed, and absent. The note belongs to the first two.
        var ui = Battle();
        var merc = new GameObject("MercManager").AddComponent<MercManager>();
        var unit = UnitControl.GetAllUnitsOfFaction(0)[0];
        if (how == "fallen")
        {
            merc.battleCounted = true;
            merc.deployedMerc = unit;
            unit.ApplyDamage(9999);
            // The time has to run before the pause, because game time stands still after it and
            // the death would not play out.
            _host.RunGameSeconds(3f);
        }
        else if (how == "resumed")
        {
            // a resumed battle deploys nobody: the mercenary stands on the board from the save
            unit.isPartyMember = false;
            // The deployed mercenary stays unset in this case, so the note has to come from this
            // list.
            merc.mercsList = [unit];
        }
        UIWdg.OnPause();
        Assert.True(WidgetTree.Click(Panel(ui), "Camp"));
        string expected = how == "none" ? UIWdgPauseMenu.LeaveQuestion : UIWdgPauseMenu.LeaveQuestion + "\n" + UIWdgPauseMenu.MercSpentNote;
        Assert.Equal(expected, ui.uiPauseMenu!.confirm!.questionLbl!.text);
    }

    [Fact]
    public void A_restart_gives_the_mercenary_back_the_battle_this_one_counted()
    {
        var ui = Battle();
        // A contract used up by this very battle is the hardest case: the restart must raise the
        // duration from 0 to 1 and also put the employment back to true.
        SlotKeys.SetString(SlotKeys.HasMercInEmploy, "false"); // the contract's last battle was counted at the start
        SlotKeys.SetInt(SlotKeys.MercContractDuration, 0);
        // The flag says that this battle has already been taken off the contract, which is what
        // gives the restart something to return.
        new GameObject("MercManager").AddComponent<MercManager>().battleCounted = true;
        UIWdg.OnPause();

        Assert.True(WidgetTree.Click(Panel(ui), "Restart"));
        Assert.True(WidgetTree.Click(Panel(ui), UIWdgConfirm.YesName));
        Assert.Equal("Battle", Prefs.GetString(SceneHandOff.LevelToLoadKey));
        Assert.Equal((1, "true"), (SlotKeys.GetInt(SlotKeys.MercContractDuration), SlotKeys.GetString(SlotKeys.HasMercInEmploy)));
    }

    [Fact]
    public void A_restart_gives_back_the_favours_paid_in_the_battle_and_leaving_for_camp_does_not()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot); // the authored perks
        // Set before the battle loads, because the perk manager takes its points from the slot at
        // that time, as the 6 read below confirms.
        SlotKeys.SetInt(SlotKeys.PerkPointTotal, 6);
        var ui = Battle();
        Assert.True(PerkManagerTB.instance.IsAlive());
        int before = SlotKeys.GetInt(SlotKeys.PerkPointTotal);
        Assert.Equal(6, PerkManagerTB.GetPoint());
        // Takes the first locked perk that costs something and can be paid with 6 points, so the
        // test does not depend on a particular perk. A free one would prove nothing.
        var perk = PerkManagerTB.GetAllPerks().First(p => p.cost > 0 && p.cost <= 6 && !p.unlocked);
        Assert.True(PerkManagerTB.UnlockPerk(perk));
        // Only the manager's count goes down for now. With a cost of 2 it holds 4 while the slot
        // still holds 6.
        Assert.Equal(before - perk.cost, PerkManagerTB.GetPoint());
        Assert.Equal(before, SlotKeys.GetInt(SlotKeys.PerkPointTotal)); // the slot pays once the battle is kept

        UIWdg.OnPause();
        Assert.True(WidgetTree.Click(Panel(ui), "Camp"));
        Assert.True(WidgetTree.Click(Panel(ui), UIWdgConfirm.NoName));
        Assert.Equal(before - perk.cost, PerkManagerTB.GetPoint()); // asked, not left

        Assert.True(WidgetTree.Click(Panel(ui), "Restart"));
        Assert.True(WidgetTree.Click(Panel(ui), UIWdgConfirm.YesName));
        // Both counts are compared, because the manager had already paid while the slot had not.
        Assert.Equal((before, before), (SlotKeys.GetInt(SlotKeys.PerkPointTotal), PerkManagerTB.GetPoint()));
    }

    [Fact]
    public void Leaving_for_the_camp_before_any_save_spends_the_favour_paid_and_the_mercenarys_battle()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot); // the authored perks
        SlotKeys.SetInt(SlotKeys.PerkPointTotal, 6);
        SlotKeys.SetString(SlotKeys.HasMercInEmploy, "true");
        SlotKeys.SetInt(SlotKeys.MercContractDuration, 2);
        var ui = Battle();
        // Marks the battle as owed but not yet taken off the contract, so the duration stays at 2
        // until the player leaves.
        new GameObject("MercManager").AddComponent<MercManager>().countDue = true; // deployed at the start
        var perk = PerkManagerTB.GetAllPerks().First(p => p.cost > 0 && p.cost <= 6 && !p.unlocked);
        Assert.True(PerkManagerTB.UnlockPerk(perk));
        // Neither the perk nor the battle has been charged to the slot yet, so the change below
        // must come from leaving.
        Assert.Equal((6, 2), (SlotKeys.GetInt(SlotKeys.PerkPointTotal), SlotKeys.GetInt(SlotKeys.MercContractDuration)));

        UIWdg.OnPause();
        Assert.True(WidgetTree.Click(Panel(ui), "Camp"));
        Assert.True(WidgetTree.Click(Panel(ui), UIWdgConfirm.YesName));
        // Leaving settles both at once: a perk costing 2 leaves 4 points, and the contract goes
        // from 2 battles to 1.
        Assert.Equal((6 - perk.cost, 1), (SlotKeys.GetInt(SlotKeys.PerkPointTotal), SlotKeys.GetInt(SlotKeys.MercContractDuration)));
    }

    [Fact]
    public void A_panel_without_camera_sliders_opens_and_its_volumes_work()
    {
        var holder = new GameObject("Holder");
        var sfxObj = new GameObject("SFX", holder.Transform);
        var sfx = sfxObj.AddComponent<Slider>();
        // The panel is put together by hand, without UIWdgPauseMenu.Build, and the effects slider
        // is assigned in the same batch that adds it. The other sliders stay null.
        World.BeginBatch();
        var panel = holder.AddComponent<UIWdgPauseMenu>();
        panel.sliderVolumeSFX = sfx;
        World.EndBatch();

        panel.Show();
        sfx.value = 0.3f;
        // The handlers are called directly here. The first must store 0.3 as "30%", and the second
        // must return quietly although there is no zoom slider to read.
        panel.OnSFXVolume();
        panel.OnZoomChange();

        Assert.True(panel.isOn);
        Assert.Equal(0.3f, SoundListener.volume);
        Assert.Equal("30%", Prefs.GetString(AudioManager.SFXTextKey));
    }
}
