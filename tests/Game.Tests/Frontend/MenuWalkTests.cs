/*
 * Walks the game's registered scenes by clicking widgets by name, as a player would, and checks
 * that each click ends in the expected scene. The constructor registers the whole game and records
 * the name of each loaded scene, so tests can also see the loaders passed on the way. StartAtMenu
 * brings a test from the splash to the main menu, and Click does each later move and waits for it
 * to finish. Tests are long chains: a step relies on the scene and the Prefs left by the one
 * before it.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Frontend;

/// <summary>Every hand-off of the menus, clicked through the real screens from the splash on.</summary>
public sealed class MenuWalkTests : IDisposable
{
    private readonly FrontendHost _f = new();
    /// <summary>
    /// Filled by the SceneLoaded event in load order, which makes loader scenes visible although
    /// they are no longer active when Click returns.
    /// </summary>
    private readonly List<string> _visited = new();

    public MenuWalkTests()
    {
        WholeGame.Register();
        SceneManager.SceneLoaded += _visited.Add;
    }

    public void Dispose() => _f.Dispose();

    private string Active => SceneManager.ActiveSceneName;

    /// <summary>Clicks a widget of the screen by name and steps until <paramref name="scene"/> is the active scene.</summary>
    private void Click(string widget, string scene)
    {
        var root = WidgetRoot.Top;
        Assert.NotNull(root);
        Assert.True(WidgetTree.Click(root!.GameObject, widget), "no clickable \"" + widget + "\" in " + Active);
        // Waiting for loading to end as well as for the name keeps the next click from hitting a
        // screen that is about to go. When the expected scene is the one already active, the wait
        // proves no move; it then only shows that the widget could be clicked and the scene
        // stayed.
        Assert.True(_f.Host.RunUntil(() => Active == scene && !SceneManager.IsLoading, 2000), "\"" + widget + "\" led to " + Active + ", not " + scene);
    }

    private void StartAtMenu()
    {
        SceneManager.LoadSceneNow(FrontendScenes.Splash);
        Assert.True(_f.Host.RunUntil(() => Active == "Main Menu", 600));
        // The list is compared whole, so this must run before any other scene has been loaded in
        // the test.
        Assert.Equal(["Splash", "Loading Scene", "Main Menu"], _visited);
        Assert.NotNull(GameObject.Find(MenuMusic.ObjectName));
    }

    [Fact]
    public void Each_menu_button_leads_to_its_screen_and_back()
    {
        StartAtMenu();
        (string Button, string Scene, string Back)[] edges =
        [
            ("Options", "Options", "Back"), ("Credits", "Credits", "Back"), ("LoadGame", "LoadMenu", "Back"),
            ("NewGame", "SaveMenu", "Back"), ("Warband", "ChooseWarband", "Back"), ("OtherSet", "Alt-Main Menu", "OtherSet"),
        ];
        // Each round has to end in the main menu, because the next button is looked up there. The
        // last pair uses the same name twice: each set's menu has its own "OtherSet" button
        // leading to the other.
        foreach (var (button, scene, back) in edges)
        {
            Click(button, scene);
            Click(back, "Main Menu");
        }
        // Escape leaves the credits as their button does.
        Click("Credits", "Credits");
        _f.Host.Input.PressedKeys.Add(Key.Escape);
        Assert.True(_f.Host.RunUntil(() => Active == "Main Menu" && !SceneManager.IsLoading, 2000), "Escape left the credits for " + Active);

        // Options and the credits end the menu music; the way back starts it again, once.
        Assert.Single(World.FindObjectsOfType<MusicPlayer>());
        Assert.Contains("Loading Scene Start Music", _visited);

        Click("Warband", "ChooseWarband");
        // The chosen band decides where Review leads: band 2 opens the party scene whose name ends
        // in 2.
        Assert.True(WidgetTree.Click(WidgetRoot.Top!.GameObject, "Warband 2")); // shows the band
        Click("Review", "selectInitialPartyLowMem2");
        Click("Back", "ChooseWarband");
        Click("Back", "Main Menu");
        Click("Training", "LearnerBattle");
    }

    [Fact]
    public void The_battle_buttons_reach_their_battles_through_their_loaders()
    {
        StartAtMenu();
        // With fresh Prefs no training battle has been played, so the random draw is certain to
        // give the first one.
        Click("RandomBonus", "BonusA");
        Assert.Contains("Loading Scene Bonus", _visited);
        // Jumps straight back to the menu, since leaving a battle is not what is tested here.
        SceneManager.LoadSceneNow("Main Menu");
        // Button numbers run four behind the battles: Bonus1 loads "Bonus5". Bonus4 would be
        // "Bonus8", past the first quest's limit of three buttons.
        Click("Bonus1", "Bonus5");
        SceneManager.LoadSceneNow("Main Menu");
        Assert.False(WidgetTree.Click(WidgetRoot.Top!.GameObject, "Bonus4")); // locked in the first quest
        // Quitting only raises a request in the headless host, so the menu stays active and the
        // flag can be read.
        Click("Quit", "Main Menu");
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void A_new_game_reaches_the_party_scene_the_camp_and_a_load_the_camp_or_the_resume_choice()
    {
        StartAtMenu();
        Click("NewGame", "SaveMenu");
        Click("Slot1", "CreateNewParty");
        Assert.Equal(1, Prefs.GetInt(SlotKeys.ActiveSlot));
        Assert.Equal(1500, Prefs.GetInt("Slot 1 Gold Total"));
        foreach (var cls in StartBattle.PartyClasses)
            Assert.True(WidgetTree.Click(WidgetRoot.Top!.GameObject, "Class " + cls), cls);
        Click("Forward", "CampSite");
        Assert.Equal("true", Prefs.GetString("Slot 1 Occupy Status"));
        Assert.Equal(6, GlobalStatsTB.playerUnitList.Count);

        Click("Back", "Main Menu");
        Click("LoadGame", "LoadMenu");
        Assert.Equal("Game Saved", WidgetTree.Find<Label>(WidgetRoot.Top!.GameObject, "Slot1/Label")!.text);
        Click("Slot1", "LoadMenu"); // asks first
        Click("Confirm", "CampSite");
        Assert.Equal(["Knight", "Archer", "Pyromancer", "Dwarf Iron Guard", "Ranger", "Stone Priest"], GlobalStatsTB.playerUnitList.Select(u => u.unitName));

        // Writes the two keys by hand to imitate a battle left half-way, without playing one.
        // Confirm then has to offer the choice instead of going to the camp.
        Prefs.SetInt("Slot 1 Is Battle in Progress", 1);
        Prefs.SetString("Slot 1 Battle Level in Progress", "C1Q1R1");
        Click("Back", "Main Menu");
        Click("LoadGame", "LoadMenu");
        Click("Slot1", "LoadMenu");
        Click("Confirm", "ChooseSaveToLoad");
        Click("Camp", "CampSite");
        // Choosing the camp gives up the battle, so its flag must be cleared or the next load
        // would ask again.
        Assert.Equal(0, Prefs.GetInt("Slot 1 Is Battle in Progress"));

        Click("BeginQuest", "StoryQ1");
        // The first two clicks only turn pages, so they are not waited for; the third one starts
        // the battle and goes through Click.
        for (int page = 0; page < 2; page++) Assert.True(WidgetTree.Click(WidgetRoot.Top!.GameObject, "NextPage"));
        Click("NextPage", "C1Q1R1");
    }

    [Fact]
    public void The_second_scene_set_keeps_its_own_scenes_and_classes_from_new_game_to_load()
    {
        StartAtMenu();
        Click("OtherSet", "Alt-Main Menu");
        Click("NewGame", "Alt-SaveMenu");
        Click("Slot2", "Alt-CreateNewParty");
        Assert.Equal("C1", Prefs.GetString("Slot 2 ActiveQuestNum"));
        // Six classes have to be picked before moving on, and the first picked leads the party:
        // "Black Orc" is checked at index 0 after the load.
        foreach (var cls in new[] { "Black Orc", "Corsair", "Huntress", "Demon Knight", "Blood Shaman", "Stone Troll" })
            Assert.True(WidgetTree.Click(WidgetRoot.Top!.GameObject, Hexmarch.Game.Camp.Screens.ClassSelectScreen.ButtonPrefix + cls), cls);
        Click(Hexmarch.Game.Camp.Screens.ClassSelectScreen.ForwardName, "Alt-CampSite");
        Click("Back", "Alt-Main Menu");
        Click("LoadGame", "Alt-LoadMenu");
        Click("Slot2", "Alt-LoadMenu");
        Click("Confirm", "Alt-CampSite");
        Assert.Equal(6, GlobalStatsTB.playerUnitList.Count);
        Assert.Equal("Black Orc", GlobalStatsTB.playerUnitList[0].unitName);
    }
}
