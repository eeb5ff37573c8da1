/*
 * Builds a LoadSpecifiedLevel on a bare object, sets the flags under test and checks what a click,
 * or activation alone, writes to Prefs and which scene starts loading. FrontendHost supplies the
 * three loader scenes, the stepping and a store that counts its saves. A hand-off stores its
 * target under a SceneHandOff key and then starts a loader scene, so the tests read the key to
 * learn the destination and step the host to learn which loader was used.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Frontend;

/// <summary>The menus' scene button: warbands, bonus locks and draws, training battles, quick battles, the avatar.</summary>
public sealed class MenuButtonTests : IDisposable
{
    private readonly FrontendHost _f = new(SceneHandOff.LoadingScene, SceneHandOff.LoadingSceneBonus, SceneHandOff.LoadingSceneStartMusic);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds the button while its object is inactive, so that the caller's settings are in place
    /// before activation runs the component's start-up work. Locks, labels and automatic loads are
    /// decided at that moment, which is why tests can assert them without a step. Setting a flag on
    /// the returned button would come too late for those.
    /// </summary>
    private static LoadSpecifiedLevel Button(Action<LoadSpecifiedLevel> set)
    {
        var obj = new GameObject("Button");
        obj.SetActive(false);
        var b = obj.AddComponent<LoadSpecifiedLevel>();
        b.bonusLbl = new GameObject("Lbl").AddComponent<WdgLabel>();
        b.bonusLockSprite = new GameObject("Lock");
        set(b);
        obj.SetActive(true);
        return b;
    }

    [Theory]
    [InlineData("Talaren's Swords", "selectInitialPartyLowMem")]
    [InlineData("The Shadow Walkers", "selectInitialPartyLowMem1")]
    [InlineData("The Black Watch", "selectInitialPartyLowMem2")]
    [InlineData("Ashara's Chosen", "selectInitialPartyLowMem3")]
    [InlineData("the black watch", "TeamSelectorFinal")]
    [InlineData("Iron Band", "TeamSelectorFinal")]
    public void A_warband_label_picks_its_party_scene_and_wins_over_the_warband_choice(string label, string scene)
    {
        // Both choice flags are on, so the label has to beat the warband review route. Matching is
        // case-sensitive: "The Black Watch" finds its own scene, while "the black watch" falls
        // through to the team selector, as an unknown name does.
        var b = Button(x =>
        {
            x.isLoadToCharSelect = true;
            x.isLoadToWarbandReview = true;
            x.warbandName = new GameObject("Name").AddComponent<WdgLabel>();
            x.warbandName.text = label;
        });
        b.OnClick();
        Assert.Equal(scene, Prefs.GetString(SceneHandOff.LevelToLoadKey));
        Assert.True(SceneManager.IsLoading);
    }

    [Theory]
    [InlineData("C1Q1", 3, false, "7")]
    [InlineData("C1Q1", 4, true, "")]
    [InlineData("", 1, false, "5")]
    [InlineData("C1Q2", 18, false, "22")]
    [InlineData("C1", 40, false, "44")] // a quest past the table opens every button, each still numbered
    [InlineData("C2Q1", 52, true, "")]
    public void Numbered_bonus_buttons_show_their_battle_and_lock_past_the_quest_limit(string quest, int num, bool locked, string label)
    {
        // The quest must be stored before the button is built, because the lock is worked out on
        // activation. In C1Q1 number 3 is still open and shows 3 + 4 = 7, while number 4 is locked
        // and shows nothing.
        Prefs.SetString("Slot 0 ActiveQuestNum", quest);
        var b = Button(x =>
        {
            x.isLoadToNewBonus = true;
            x.bonusNum = num;
        });
        Assert.Equal(locked, b.locked);
        Assert.Equal(locked, b.bonusLockSprite!.ActiveSelf);
        Assert.Equal(label, b.bonusLbl!.text);
        // The scene name is filled in for a locked button too; only the click is refused.
        Assert.Equal("Bonus" + (num + 4), b.levelName);

        b.OnClick();
        if (locked) Assert.False(SceneManager.IsLoading);
        else Assert.Equal("Bonus" + (num + 4), Prefs.GetString(SceneHandOff.LevelToLoadKey)); // the plain load, through "Loading Scene"
    }

    [Fact]
    public void The_random_bonus_battle_gives_the_training_battles_first_during_the_first_quest()
    {
        var seen = new List<string>();
        // Each pick marks its training battle as played in Prefs, and that is what moves the next
        // pick on to the following letter.
        for (int i = 0; i < 4; i++) seen.Add(LoadSpecifiedLevel.PickRandomBonus());
        Assert.Equal(new[] { "BonusA", "BonusB", "BonusC", "BonusD" }, seen);
        Assert.Equal("true", Prefs.GetString("Slot 0Training Level D Played"));

        // Cutting off the five letters of "Bonus" leaves the number. A training battle such as
        // "BonusA" would make the parse throw, so this also proves that the four are not handed
        // out again.
        var draws = Enumerable.Range(0, 400).Select(_ => int.Parse(LoadSpecifiedLevel.PickRandomBonus()[5..])).ToList();
        Assert.Equal(1, draws.Min());
        Assert.Equal(7, draws.Max());

        Prefs.SetString("Slot 0 ActiveQuestNum", "C1");
        // The range from 20 to 51 holds 32 battles. If the draw is even, 400 tries miss a given
        // end about three times in a million.
        draws = Enumerable.Range(0, 400).Select(_ => int.Parse(LoadSpecifiedLevel.PickRandomBonus()[5..])).ToList();
        Assert.Equal(20, draws.Min());
        Assert.Equal(51, draws.Max());
    }

    [Theory]
    [InlineData(16, 15, true, "")]
    [InlineData(16, 16, false, "16")]
    [InlineData(15, 0, false, "15")]
    [InlineData(1, 0, false, "1")]  // "Alt-Bonus1", the camp's "Quick Battle 1"
    [InlineData(-3, 0, false, "A")] // "Alt-BonusA", a training field
    [InlineData(0, 0, false, "D")]
    public void Second_set_bonus_buttons_lock_from_sixteen_until_the_campaign_opens_them(int num, int available, bool locked, string label)
    {
        // The count only matters from number 16 up: 16 needs at least 16 levels available, while
        // 15 is open with none. Numbers from -3 to 0 stand for the training letters A to D.
        Prefs.SetInt("Slot 0 CampaignLevelsAvailable", available);
        var b = Button(x =>
        {
            x.isLoadToNewBonusAlt = true;
            x.bonusNum = num;
        });
        Assert.Equal(locked, b.locked);
        Assert.Equal(label, b.bonusLbl!.text);
    }

    [Fact]
    public void Quick_battles_store_their_battle_for_the_bonus_loader_and_mark_the_training_battle()
    {
        var b = Button(x =>
        {
            x.isLoadToNewBonusAlt = true;
            x.isAltQuickBattle1 = true;
            // -2 is the second training letter, so the stored scene is "Alt-BonusB" and level B is
            // the one marked as played.
            x.bonusNum = -2;
            x.ignoreRemainingInputs = true;
        });
        b.OnClick();
        Assert.Equal("Alt-BonusB", Prefs.GetString(SceneHandOff.BonusLevelToLoadKey));
        Assert.Equal("true", Prefs.GetString("Slot 0Training Level B Played"));
        Assert.Equal(SceneHandOff.LoadingSceneBonus, _f.StepUntilLoaded());

        // A marker value shows that a button without the quick battle flag still starts a load but
        // leaves the bonus loader's key untouched.
        Prefs.SetString(SceneHandOff.BonusLevelToLoadKey, "Kept");
        var plain = Button(x =>
        {
            x.isLoadToNewBonusAlt = true;
            x.bonusNum = 3;
        });
        plain.OnClick();
        Assert.Equal("Kept", Prefs.GetString(SceneHandOff.BonusLevelToLoadKey));
        Assert.True(SceneManager.IsLoading);
    }

    [Fact]
    public void The_avatar_plays_its_reaction_and_hands_off_three_seconds_later_and_the_campaign_stores_difficulty()
    {
        var b = Button(x =>
        {
            x.levelName = "LoadMenu";
            x.anim = new GameObject("Avatar").AddComponent<Animator>();
            x.isLoadGameLoad = true;
            x.avatarAudioSrc = new GameObject("Voice").AddComponent<SoundSource>();
            // The clip lasts one second, so the three-second wait checked below cannot come from
            // the clip's length.
            x.loadGameAClip = new AudioClip { Name = "line", length = 1f };
            x.isLoadFromCampaign = true;
            x.diffSlider = new GameObject("Diff").AddComponent<WdgBar>();
            x.diffSlider.value = 0.75f;
            x.diffSliderLabel = new GameObject("DiffLbl").AddComponent<WdgLabel>();
            x.diffSliderLabel.text = "Hard";
        });
        // The volume is stored after the button was activated, so the assertion below holds only
        // if the click reads it afresh.
        Prefs.SetFloat(OptionKeys.SFXValue, 0.25f);
        b.OnClick();
        Assert.Contains("Load Game", b.anim!.LastTriggers);
        Assert.Equal(0.25f, b.avatarAudioSrc!.volume);
        Assert.Equal(1, b.avatarAudioSrc.playCount);
        Assert.Equal(0.75f, Prefs.GetFloat(OptionKeys.DifficultyValue));
        Assert.Equal("Hard", Prefs.GetString(OptionKeys.DifficultyText));
        // Difficulty is written at the click, but the target scene is held back until the wait
        // ends: nothing is loading after 2.9 seconds, and the hand-off is done by 3.1.
        Assert.Equal("", Prefs.GetString(SceneHandOff.LevelToLoadKey));
        _f.Host.RunGameSeconds(2.9f);
        Assert.False(SceneManager.IsLoading);
        _f.Host.RunGameSeconds(0.2f);
        Assert.Equal("LoadMenu", Prefs.GetString(SceneHandOff.LevelToLoadKey));
        Assert.Equal(1, _f.Store.Saves);
    }

    [Fact]
    public void The_main_menu_button_goes_through_the_music_loader()
    {
        var b = Button(x =>
        {
            x.levelName = "Main Menu";
            x.isLoadToMainMenu = true;
        });
        b.OnClick();
        // The second click falls while the first hand-off is under way and must not add another
        // save.
        b.OnClick();
        Assert.Equal("Main Menu", Prefs.GetString(SceneHandOff.LevelToLoadKey));
        Assert.Equal(SceneHandOff.LoadingSceneStartMusic, _f.StepUntilLoaded());
        Assert.Equal(1, _f.Store.Saves);
    }

    [Fact]
    public void A_logo_screen_leaves_by_itself_at_once_or_after_its_wait()
    {
        // The host was given only the loader scenes, so the target of this direct load needs an
        // entry of its own, with an empty builder.
        SceneManager.Register("Logo", () => { });
        Button(x =>
        {
            x.autoLoad = true;
            x.levelName = "Logo";
        });
        Assert.True(SceneManager.IsLoading);
        Assert.Equal("Logo", _f.StepUntilLoaded());
        Assert.Equal("", Prefs.GetString(SceneHandOff.LevelToLoadKey)); // a direct load stores nothing

        Button(x =>
        {
            x.autoLoad = true;
            x.levelName = SceneHandOff.LoadingScene;
            x.timeToWait = 1.5f;
        });
        _f.Host.RunGameSeconds(1.4f);
        Assert.False(SceneManager.IsLoading);
        _f.Host.RunGameSeconds(0.2f);
        Assert.Equal(SceneHandOff.LoadingScene, _f.StepUntilLoaded());
    }
}
