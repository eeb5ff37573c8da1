/*
 * Loads showcase battles through the real level registration and scene loading, then checks which
 * interface they get and how it behaves. Load does the shared preparation and leaves the scene two
 * steps old; tests that need a running battle go on until the round counter or battleStarted says
 * so. Clicks go through WidgetTree by widget name, and the outcome is read from UIWdg,
 * SceneServices and Time. The last test stays at the parser and loads no scene.
 */
using System.Text.Json.Nodes;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.BattleUi;

/// <summary>The window's battles wear the widget interface; a level may ask for the older one.</summary>
public sealed class WindowInterfaceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Content and party come first, then the level is edited as JSON, registered under the scene
    /// name, and only then loaded. Leaving ui null keeps the interface setting that LevelJson
    /// supplies.
    /// </summary>
    private void Load(string sceneName, bool deployByHand, string? ui = null)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        ShowcaseScene.LoadContent();
        ShowcaseScene.FillParty();
        var level = ShowcaseScene.LevelJson();
        ((JsonObject)level["rules"]!)["enableUnitPlacement"] = deployByHand;
        if (ui != null) level["interface"] = ui;
        // Passes the host's log as the failure message, so a refused level shows its reason in the
        // test output.
        Assert.True(BattleSceneBuilder.Register(sceneName, level.ToJsonString()), string.Join("\n", _host.Log.Lines));
        GameStart.Battles(new GameStartOptions());
        Assert.True(_host.LoadScene(sceneName).IsDone);
        _host.Step(2);
    }

    /// <summary>
    /// Looks at the whole parent chain, so a widget inside a hidden panel counts as not shown. If
    /// the name is not found, the null dereference throws, so asserting false still requires the
    /// widget to exist.
    /// </summary>
    private static bool Shown(string name) => WidgetTree.Find(UIWdg.instance!.GameObject, name)!.ActiveInHierarchy;

    [Fact]
    public void A_battle_gets_the_widget_interface_with_its_speed_button_and_the_hud_after_deployment()
    {
        Load("QuestLike", deployByHand: true);
        var ui = UIWdg.instance!;
        Assert.Null(SceneServices.Get<UI>());
        Assert.Single(Component.FindObjectsOfType<UIWdg>());
        Assert.NotNull(ui.objectMgr);
        Assert.True(ui.uiUnitPlacement!.GameObject.ActiveSelf);

        Assert.True(WidgetTree.Click(ui.uiUnitPlacement.GameObject, "AutoPlace"));
        Assert.True(WidgetTree.Click(ui.uiUnitPlacement.GameObject, "StartBattle"));
        // The round counter alone is not enough: the end-turn button must also be visible, which
        // shows that the HUD has replaced the deployment panel.
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter >= 1 && Shown("EndTurn"), 600));
        Assert.False(ui.uiUnitPlacement.GameObject.ActiveSelf);
        Assert.Same(ui.speedMgr, SceneServices.Get<SpeedUpTimeFrame>());

        Assert.True(WidgetTree.Click(ui.GameObject, StartBattle.SpeedButtonName));
        Assert.Equal(StartBattle.SpeedMultiplier, Time.TimeScale);
        Assert.True(WidgetTree.Click(ui.GameObject, "Pause"));
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(WidgetTree.Click(ui.uiPauseMenu!.GameObject, "Resume"));
        // Resume has to bring back the scale from before the pause. Returning to a plain 1 would
        // lose the speed the player had switched on.
        Assert.Equal(StartBattle.SpeedMultiplier, Time.TimeScale);
    }

    [Fact]
    public void The_fade_before_a_scene_change_darkens_over_its_wait_rather_than_going_black_at_once()
    {
        Load("QuestLike", deployByHand: false);
        var fade = UIWdg.instance!.fadeOutScreen!;
        fade.SetActive(true);
        _host.Step(1);
        var sprite = fade.GetComponent<Widget>()!;
        // After a single step the alpha must still be under 0.1; once FadeWait and a margin of 0.1
        // seconds have passed it must be 1 to three decimals.
        Assert.True(sprite.alpha < 0.1f, "black at once: " + sprite.alpha);
        _host.RunGameSeconds(Hexmarch.Game.Shared.SceneHandOff.FadeWait + 0.1f);
        Assert.Equal(1f, sprite.alpha, 3);
    }

    [Fact]
    public void Escape_closes_the_objectives_before_it_pauses()
    {
        Load("QuestLike", deployByHand: false);
        var ui = UIWdg.instance!;
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter >= 1, 600));
        ui.objectiveScreen!.SetActive(true);
        _host.Input.PressedKeys.Add(Key.Escape);
        _host.Step(1);
        Assert.False(ui.objectiveScreen.ActiveSelf);
        Assert.False(ui.IsPauseMenuOn);
        // Needs a second press in a later step, because the first one was used up by the
        // objectives screen.
        _host.Input.PressedKeys.Add(Key.Escape);
        _host.Step(1);
        Assert.True(ui.IsPauseMenuOn);
    }

    [Fact]
    public void A_level_that_asks_for_the_older_interface_gets_it()
    {
        Load("OldStyle", deployByHand: false, ui: "immediate");
        var old = SceneServices.Get<UI>()!;
        Assert.NotNull(old);
        // A widget root may still exist beside the older interface, but only one restricted to
        // objectives.
        Assert.True(UIWdg.instance == null || UIWdg.instance.objectivesOnly);

        // Escape pauses and resumes through the older interface alone: never frozen with nothing shown.
        _host.RunUntil(() => old.battleStarted, 600);
        _host.Input.PressedKeys.Add(Key.Escape);
        _host.Step(1);
        Assert.True(old.pause && Time.TimeScale == 0f);
        _host.Input.PressedKeys.Add(Key.Escape);
        _host.Step(1);
        Assert.False(old.pause);
        Assert.NotEqual(0f, Time.TimeScale);
    }

    [Fact]
    public void The_training_scene_shows_the_five_lesson_buttons_and_no_way_on_to_a_next_level()
    {
        Load("LearnerBattleA", deployByHand: false);
        var ui = UIWdg.instance!;
        Assert.All(BattlePanels.Lessons, l => Assert.True(Shown(l.Name)));

        Assert.True(WidgetTree.Click(ui.GameObject, "learnerBattleAButtonB"));
        Assert.True(ui.hudToolTipWindow!.ActiveInHierarchy);
        Assert.Equal("Cover", ui.hudToolTipTitleLbl!.text);
        Assert.Equal(TutorialManager.Hints[2], ui.hudToolTipTextLbl!.text);
        // A second click on the same button plays the tooltip's fade backwards. The direction is
        // checked and not the window's active state, as the fade takes time.
        Assert.True(WidgetTree.Click(ui.GameObject, "learnerBattleAButtonB"));
        Assert.False(ui.HUDToolTipAlpha!.IsForward);

        ui.uiGameOverMenu!.Show(0);
        Assert.False(Shown("Next"));
        Assert.True(Shown("MainMenu"));
    }

    [Fact]
    public void Another_battle_shows_no_lesson_buttons()
    {
        Load("QuestLike", deployByHand: false);
        // Shown looks each button up before testing it, so the lesson buttons are present here but
        // inactive.
        Assert.All(BattlePanels.Lessons, l => Assert.False(Shown(l.Name)));
    }

    [Fact]
    public void A_level_naming_an_unknown_interface_is_refused_with_its_reason()
    {
        var level = ShowcaseScene.LevelJson();
        level["interface"] = "web";
        // Parse reports a bad level by returning null and logging. The check below wants the field
        // name and the reason in the same log line.
        Assert.Null(LevelLoader.Parse(level.ToJsonString(), "Bad"));
        Assert.True(_host.Log.Lines.Any(l => l.Contains("interface") && l.Contains("\"web\" is not an interface")), string.Join("\n", _host.Log.Lines));
    }
}
