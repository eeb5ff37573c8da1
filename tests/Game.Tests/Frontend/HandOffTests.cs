/*
 * Follows the way from one scene to the next: a target is stored under a preference key, a loading
 * scene reads the key, and the target opens. Empty scenes stand at the ends, so only the hand-over
 * itself is at work. Tests step game time to just before and just after a delay to pin its length,
 * and count saves and log lines to show that a thing happened once.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Frontend;

/// <summary>The loading scenes, the resume-or-camp choice, the splash skipper and the quit button.</summary>
public sealed class HandOffTests : IDisposable
{
    /// <summary>
    /// Only these names, and the two loading scenes added below, are registered; any other stored
    /// name has to be refused or replaced.
    /// </summary>
    private readonly FrontendHost _f = new("Main Menu", "CampSite", "C1Q2R1", "Bonus9");

    public HandOffTests()
    {
        BattleSceneNames.Add("C1Q2R1"); // a battle, as the level builder registers it
        SceneManager.Register(SceneHandOff.LoadingScene, () => new GameObject("Loader").AddComponent<LevelLoaderAsynch>().progressBar =
            new GameObject("Bar").AddComponent<WdgBar>());
        // This loader differs by its flag, which makes it read the bonus key, and it has no bar.
        SceneManager.Register(SceneHandOff.LoadingSceneBonus, () => new GameObject("Loader").AddComponent<LevelLoaderAsynch>().isBonusLoader = true);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Waits first for the loading scene itself, so that the second wait covers the load which the
    /// loader starts, and returns the name of the scene it ends in.
    /// </summary>
    private string Through(string loadingScene)
    {
        SceneManager.LoadSceneAsync(loadingScene);
        _f.Host.RunUntil(() => SceneManager.ActiveSceneName == loadingScene, 100);
        return _f.StepUntilLoaded();
    }

    /// <summary>
    /// The number is how often the fallback may be logged: once for a name that is not registered,
    /// never for one that is.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("NoSuchScene", 1)]
    [InlineData("CampSite", 0)]
    public void The_loader_opens_the_stored_scene_or_the_main_menu_with_one_line(string stored, int lines)
    {
        Prefs.SetString(SceneHandOff.LevelToLoadKey, stored);
        Assert.Equal(stored == "CampSite" ? "CampSite" : "Main Menu", Through(SceneHandOff.LoadingScene));
        Assert.Equal(lines, _f.Log.Count("going to \"Main Menu\""));
    }

    [Fact]
    public void The_bar_moves_while_the_next_scene_loads_and_the_bonus_loader_reads_its_own_key()
    {
        Prefs.SetString(SceneHandOff.LevelToLoadKey, "CampSite");
        SceneManager.LoadSceneAsync(SceneHandOff.LoadingScene);
        _f.Host.RunUntil(() => SceneManager.ActiveSceneName == SceneHandOff.LoadingScene, 100);
        var bar = GameObject.Find("Bar")!.GetComponent<WdgBar>()!;
        var seen = new List<float>();
        while (SceneManager.ActiveSceneName == SceneHandOff.LoadingScene && seen.Count < 50)
        {
            _f.Host.Step();
            // The bar goes away with its scene, so it is read only while it lives.
            if (bar.IsAlive()) seen.Add(bar.value);
        }
        // Two different values show that the bar moves, and equality with the sorted list shows
        // that it never runs backwards.
        Assert.True(seen.Distinct().Count() >= 2, string.Join(",", seen));
        Assert.Equal(seen.OrderBy(v => v), seen);

        Prefs.SetString(SceneHandOff.BonusLevelToLoadKey, "Bonus9");
        Prefs.SetString(SceneHandOff.LevelToLoadKey, "CampSite"); // written later, not read by the bonus loader
        Assert.Equal("Bonus9", Through(SceneHandOff.LoadingSceneBonus));
    }

    /// <summary>
    /// Slot 2 is active and marked as being in the middle of a battle, the state in which a player
    /// gets to choose.
    /// </summary>
    private ChooseSaveToLoad Choice()
    {
        Prefs.SetInt(SlotKeys.ActiveSlot, 2);
        Prefs.SetInt("Slot 2 Is Battle in Progress", 1);
        Prefs.SetString("Slot 2 Battle Level in Progress", "C1Q2R1");
        return new GameObject("Choice").AddComponent<ChooseSaveToLoad>();
    }

    [Fact]
    public void Resume_waits_two_seconds_without_a_fade_saves_then_opens_the_battle_once()
    {
        var c = Choice();
        c.LoadAutoSave();
        // Must be ignored: on its own, LoadToCamp would clear the battle mark, which is still 1 at
        // the end.
        c.LoadToCamp(); // a second press during the wait
        // 1.95 seconds is just short of the wait and the next 0.1 just past it, so both the save
        // and the load are pinned to two seconds.
        _f.Host.RunGameSeconds(1.95f);
        Assert.False(SceneManager.IsLoading);
        Assert.Equal(0, _f.Store.Saves);
        _f.Host.RunGameSeconds(0.1f);
        Assert.Equal(1, _f.Store.Saves);
        Assert.Equal("C1Q2R1", Prefs.GetString(SceneHandOff.LevelToLoadKey));
        Assert.Equal(1, Prefs.GetInt("Slot 2 Is Battle in Progress"));
        _f.Host.RunUntil(() => SceneManager.ActiveSceneName == "C1Q2R1", 200);
        Assert.Equal("C1Q2R1", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Does nothing itself; Leave needs a component as its owner.
    /// </summary>
    private sealed class Owner : Component { }

    [Fact]
    public void A_press_dims_the_screen_from_its_first_frames_and_it_is_dark_when_the_load_begins()
    {
        // The menu's fade screen is slower and eased, for the answers that stay readable under it.
        var screen = new GameObject("FadeOut");
        screen.AddComponent<Widget>();
        // Gives the screen a pace of its own, which Leave has to override for the alphas below to
        // come out.
        screen.AddComponent<FadeIn>().seconds = LoadSpecifiedLevel.AvatarWait;
        screen.SetActive(false);
        var owner = new GameObject("Button").AddComponent<Owner>();

        Assert.True(SceneHandOff.Leave(owner, "CampSite", SceneHandOff.LoadingScene, screen));
        var fade = screen.GetComponent<Widget>()!;
        _f.Host.RunGameSeconds(0.25f);
        // An even fade over two seconds stands at 0.25 / 2 = 0.125 here, and at 1.95 / 2 = 0.975
        // for the check before the load begins.
        Assert.InRange(fade.alpha, 0.1f, 0.2f);
        _f.Host.RunGameSeconds(1.7f);
        Assert.False(SceneManager.IsLoading);
        Assert.True(fade.alpha > 0.95f, fade.alpha.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _f.Host.RunGameSeconds(0.1f);
        Assert.True(SceneManager.IsLoading || SceneManager.ActiveSceneName != "Main Menu");
    }

    [Fact]
    public void Going_to_camp_clears_the_battle_mark_and_a_later_load_skips_the_choice()
    {
        var c = Choice();
        c.LoadToCamp();
        // The mark is cleared at the press, before any frame runs, while the level's name stays
        // stored.
        Assert.Equal(0, Prefs.GetInt("Slot 2 Is Battle in Progress"));
        Assert.Equal("C1Q2R1", Prefs.GetString("Slot 2 Battle Level in Progress"));
        _f.Host.RunUntil(() => SceneManager.ActiveSceneName == "CampSite", 400);

        var m = new GameObject("SaveManager").AddComponent<SaveManager>();
        m.levelToLoad = "CampSite";
        // With the mark gone, the manager stores its own levelToLoad instead of sending the player
        // to the choice.
        m.LoadDataFromSave(2);
        Assert.Equal("CampSite", Prefs.GetString(SceneHandOff.LevelToLoadKey));
    }

    /// <summary>
    /// Being registered is not enough, as "Main Menu" shows, and neither is coming close to a real
    /// name, as "Bonus9x" does: the name must be known as a battle.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ChooseSaveToLoad")]
    [InlineData("Main Menu")]
    [InlineData("../..")]
    [InlineData("Bonus9x")]
    public void A_stored_level_in_progress_that_is_no_battle_clears_the_mark_and_opens_the_camp(string stored)
    {
        var c = Choice();
        // Replaces the valid battle name that Choice stored.
        Prefs.SetString("Slot 2 Battle Level in Progress", stored);
        c.LoadAutoSave();
        _f.Host.RunUntil(() => SceneManager.ActiveSceneName == "CampSite", 400);
        Assert.Equal("CampSite", SceneManager.ActiveSceneName);
        Assert.Equal(0, Prefs.GetInt("Slot 2 Is Battle in Progress"));
        Assert.Equal(1, _f.Log.Count("which is no battle"));
    }

    [Fact]
    public void The_splash_skipper_leaves_on_input_or_only_after_its_time_and_only_once()
    {
        var skip = new GameObject("Splash").AddComponent<LevelSkipper>();
        // The two names play different parts: levelToLoad is the scene to open, and
        // levelDestination is what gets stored for a loading scene to read.
        skip.levelToLoad = "CampSite";
        skip.levelDestination = "Main Menu";
        skip.autoLoadTime = 0.5f;
        // Quarters add up exactly in floating point, so two frames make 0.5 to the last bit. The
        // third brings 0.75, the first value above the limit.
        _f.Host.FrameTime = 0.25f;
        _f.Host.Step(2);
        Assert.Equal(0.5f, skip.counter);
        Assert.False(skip.levelSkipStarted); // exactly the time is not enough
        _f.Host.Step();
        Assert.True(skip.levelSkipStarted);
        Assert.Equal("Main Menu", Prefs.GetString(SceneHandOff.LevelToLoadKey));

        // Finishes the first load so that the second skipper starts with none pending.
        _f.StepUntilLoaded();
        var early = new GameObject("Splash2").AddComponent<LevelSkipper>();
        early.levelToLoad = "Main Menu";
        // Far beyond the frames run here, so only the key can start this one.
        early.autoLoadTime = 10f;
        _f.Host.Step();
        Assert.False(early.levelSkipStarted);
        _f.Host.Input.HeldKeys.Add(Key.Space);
        _f.Host.Step();
        Assert.True(early.levelSkipStarted);
        Assert.Equal("Main Menu", _f.StepUntilLoaded());
    }

    [Fact]
    public void The_quit_button_saves_and_quits_at_once_or_four_and_a_half_seconds_after_its_fade()
    {
        var quit = new GameObject("Quit").AddComponent<CloseApplicationOnClick>();
        quit.fadeOutScreen = new GameObject("Fade");
        quit.OnClick();
        // 4.4 seconds is too early and 4.6 late enough, which puts the quit at about 4.5 when a
        // fade screen is set.
        _f.Host.RunGameSeconds(4.4f);
        Assert.False(Application.QuitRequested);
        _f.Host.RunGameSeconds(0.2f);
        Assert.True(Application.QuitRequested);
        Assert.Equal(1, _f.Store.Saves);
    }
}
