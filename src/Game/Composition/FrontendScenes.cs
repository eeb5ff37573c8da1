using Hexmarch.Platform;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Content;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Composition;

/// <summary>
/// Every scene name of the game outside the battle levels, each with its builder: the front end, its
/// second scene set ("Alt-" names: the same screens over the second class table and bands, staying in
/// their set), the camp's scenes and the stories. The camp's vendors are shared by both sets and lead
/// back to the camp of the company's set. Scenes whose own screens come
/// later stand as plain screens; another screen takes one over by replacing its line here.
/// The bonus, training and quick battles come from <see cref="BattleScenes"/>; the quest levels are the
/// level files' own scenes.
/// </summary>
public static class FrontendScenes
{
    public const string Splash = "Splash";

    /// <summary>The first scene set's front end; each also has its "Alt-" twin.</summary>
    public static IEnumerable<(string Name, Action<bool> Build)> Paired()
    {
        yield return ("Main Menu", MenuScreens.MainMenu);
        yield return ("Loading Scene", _ => MenuScreens.Loading(false, false));
        yield return ("Loading Scene Start Music", _ => MenuScreens.Loading(false, true));
        yield return ("Credits", MenuScreens.Credits);
        yield return ("Options", OptionsScreen.Build);
        yield return ("SaveMenu", alt => SaveScreens.SlotMenu(false, alt));
        yield return ("LoadMenu", alt => SaveScreens.SlotMenu(true, alt));
        yield return ("ChooseSaveToLoad", SaveScreens.ChooseSave);
        yield return ("ChooseWarband", WarbandScreen.Build);
        yield return ("CreateNewParty", ClassSelectScreen.Build);
        yield return ("selectInitialPartyLowMem", alt => PartySetupScreen.BuildWarband(0, alt));
        yield return ("selectInitialPartyLowMem1", alt => PartySetupScreen.BuildWarband(1, alt));
        yield return ("selectInitialPartyLowMem2", alt => PartySetupScreen.BuildWarband(2, alt));
        yield return ("selectInitialPartyLowMem3", alt => PartySetupScreen.BuildWarband(3, alt));
        yield return ("TeamSelectorFinal", PartySetupScreen.BuildCustom);
        yield return ("TeamReselector", PartySetupScreen.BuildReselect);
        yield return ("CampSite", CampScreen.Build);
    }

    /// <summary>Scenes of one set only.</summary>
    public static IEnumerable<(string Name, Action Build)> Single()
    {
        yield return (Splash, MenuScreens.Splash);
        yield return ("Loading Scene Bonus", () => MenuScreens.Loading(true, false));
        yield return ("loadingToCampSite", LoadingToCampScreen.Build);
        yield return ("Tavern", VendorScreens.BuildTavern);
        yield return ("MercSelector", VendorScreens.BuildMercSelector);
        for (int i = 1; i <= 6; i++)
        {
            string story = "StoryQ" + i;
            yield return (story, () => StoryScreen.Build(story));
        }
        yield return ("TempEnding", StoryScreen.BuildEnding);
        yield return ("Shop", VendorScreens.BuildShop);
        yield return ("Temple", VendorScreens.BuildTemple);
    }

    /// <summary>
    /// Registers every scene of the table and the battle table, and gives every battle scene built from
    /// now on its scenery and its resume switch; unknown names then fall back to the main menu.
    /// </summary>
    public static void RegisterAll(string? contentRoot = null)
    {
        foreach (var (name, build) in Paired())
        {
            SceneManager.Register(name, () => build(false));
            SceneManager.Register(SceneHandOff.AltPrefix + name, () => build(true));
        }
        foreach (var (name, build) in Single()) SceneManager.Register(name, build);
        // The menu music is made while the loading scene's bar runs, not in the menu's first frame.
        foreach (var menu in new[] { "Main Menu", "Loading Scene Start Music" })
        {
            SceneManager.RegisterPreparation(menu, PrepareMusic);
            SceneManager.RegisterPreparation(SceneHandOff.AltPrefix + menu, PrepareMusic);
        }
        string levels = ContentBootstrap.LevelsFolder(contentRoot ?? ContentBootstrap.DefaultRoot);
        BattleScenes.RegisterAll(levels);
        BattleScenes.PrepareLevelScenes(levels);
        SceneManager.FallbackScene = SceneHandOff.MainMenu;
        PracticeSlot.Install();
        BattleSceneBuilder.Install(BattleSceneSteps.Scenery | BattleSceneSteps.ResumeSwitch);
    }

    private static IEnumerable<float> PrepareMusic()
    {
        _ = MenuMusic.Clip;
        yield return 1f;
    }

    /// <summary>Scenes that need a party and a slot when the program opens them directly.</summary>
    public static bool NeedsParty(string scene) =>
        !(scene == Splash || scene.Contains("Menu", StringComparison.Ordinal) || scene.Contains("Loading", StringComparison.Ordinal)
          || scene.EndsWith("Credits", StringComparison.Ordinal) || scene.EndsWith("Options", StringComparison.Ordinal)
          || scene.EndsWith("ChooseWarband", StringComparison.Ordinal));

    private static bool IsCamp(string scene) => scene == SecondSet.CampScene || scene == SecondSet.AltCampScene;

    /// <summary>The slot a scene opened directly plays in when no slot holds a game yet.</summary>
    public const int ScratchSlot = 9;

    /// <summary>
    /// Opening a scene directly (the program's --scene): a scene that needs a party gets one, in the
    /// active slot when that holds a game, else in a scratch slot with a new game's keys and the
    /// training party.
    /// </summary>
    public static void PrepareDirectStart(string scene)
    {
        // The party list starts as the training party; a company in the active slot brings its own.
        PartySlotKeys.AdoptSlotParty();
        if (!SceneManager.IsRegistered(scene) || !NeedsParty(scene)) return;
        bool isAlt = scene.StartsWith(SceneHandOff.AltPrefix, StringComparison.Ordinal);
        if (Prefs.GetString(SlotKeys.Key(SlotKeys.OccupyStatus)) == "true")
        {
            // A camp shows its own set's company: the other set's game in the slot would put its week on
            // this camp's board beside this set's next battle. That slot is left as it is.
            if (!IsCamp(scene) || SecondSet.ActiveCompany() == isAlt) return;
            Log.Write("The active slot holds the other scene set's company; \"" + SceneManager.Shorten(scene) + "\" opens on a new game in the scratch slot " + ScratchSlot + " instead");
        }
        Prefs.SetInt(SlotKeys.ActiveSlot, ScratchSlot);
        NewGameKeys.Write(ScratchSlot, isAlt);
        var classes = TrainingPartySaver.PartyFor(isAlt);
        for (int k = 0; k < SlotKeys.HeroCount && k < classes.Count; k++)
        {
            SlotKeys.SetString(SlotKeys.HeroClass(k), classes[k]);
            SlotKeys.SetString(SlotKeys.HeroName(k), TrainingPartySaver.HeroNames[k]);
        }
        Log.Write("Opening \"" + SceneManager.Shorten(scene) + "\" directly: a new game in the scratch slot " + ScratchSlot);
    }

    /// <summary>
    /// Once the window is open, before the first scene: a start in any scene but the splash (which
    /// applies them itself) takes the stored resolution, full screen and quality as a normal start does.
    /// A window size asked for on the command line wins over the stored one.
    /// </summary>
    public static void BeforeFirstScene(string scene, Resolution? asked = null)
    {
        if (scene == Splash) return;
        QualityManager.ApplyWithoutSplash();
        if (asked is { } size) Display.SetResolution(size.Width, size.Height, false);
    }
}
