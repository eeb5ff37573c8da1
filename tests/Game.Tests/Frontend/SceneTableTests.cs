/*
 * Sweeps the registered scenes for dead or misplaced hand-offs, then plays some of the routes by
 * clicking widgets. In the sweeps, OpenDirectly loads a scene, SceneComponents gathers its
 * components and Targets turns each into the scene names it can reach. Faults are collected in a
 * list, so one run reports them all instead of stopping at the first. Prefs is static and outlives
 * a scene change, so each sweep clears it before every scene. The later tests write slot keys
 * themselves and check which set a company belongs to.
 */
using System.Reflection;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Frontend;

/// <summary>
/// Every registered scene builds, and every scene name its objects can hand off to (buttons' targets,
/// loaders, a battle's next scene and camp) is a registered scene; the second set's road stays in its set.
/// </summary>
public sealed class SceneTableTests : IDisposable
{
    private readonly FrontendHost _f = new();

    public SceneTableTests()
    {
        // Field initialisers run before the constructor body, so the host already exists when the
        // scenes are registered.
        WholeGame.Register();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Every component of the scene, inactive objects included.</summary>
    private static IEnumerable<Component> SceneComponents() =>
        World.FindObjectsOfType<Transform>().Where(t => t.Parent == null)
            .SelectMany(t => t.GameObject.GetComponentsInChildren<Component>(true)).Distinct();

    /// <summary>Scene names a component can lead to: its scene-name fields, and what a level button's flags choose.</summary>
    private static IEnumerable<(string Field, string Scene)> Targets(Component c)
    {
        // Only public instance fields are read. A scene name held in a property or a private field
        // is not seen by the sweeps.
        foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType != typeof(string)) continue;
            string n = f.Name.ToLowerInvariant();
            // Fields are picked by name, so nextScene, levelToLoad and levelName all match. A new
            // field for a scene name must contain one of these words, or its target goes
            // unchecked.
            if (!(n.Contains("scene") || n.Contains("level") || n.Contains("menu"))) continue;
            if (f.GetValue(c) is string s && s.Length > 0) yield return (f.Name, s);
        }
        // From here on the target is computed from flags instead of stored in a field, so these
        // branches have to be kept in step with what the level button does.
        if (c is not LoadSpecifiedLevel l) yield break;
        if (l.isLoadToCharSelect) yield return ("character select", "ChooseWarband");
        if (l.isLoadToWarbandReview)
            foreach (var s in new[] { "selectInitialPartyLowMem", "selectInitialPartyLowMem1", "selectInitialPartyLowMem2", "selectInitialPartyLowMem3", "TeamSelectorFinal" })
                yield return ("warband review", s);
        if (l.isLoadToBonus)
        {
            // The choice is random at run time, so every possible result is listed, not just one.
            for (int n = 1; n <= 51; n++) yield return ("random bonus", "Bonus" + n);
            foreach (char t in "ABCD") yield return ("training", "Bonus" + t);
        }
        if (l.isLoadToNewBonusAlt)
        {
            // Numbers from -3 to 0 select a lettered battle by bonusNum + 3: -3 gives index 0,
            // "Alt-BonusA", and 0 gives index 3, "Alt-BonusD". Other numbers are appended as they
            // are, so 7 gives "Alt-Bonus7".
            if (l.isAltQuickBattle1 && l.bonusNum is >= -3 and <= 0) yield return ("quick battle", "Alt-Bonus" + "ABCD"[l.bonusNum + 3]);
            else if (l.isAltQuickBattle1 || l.isAltQuickBattle2) yield return ("quick battle", "Alt-Bonus" + l.bonusNum);
        }
        if (l.isLoadToMainMenu) yield return ("main menu loader", l.isAlt ? "Alt-Loading Scene Start Music" : "Loading Scene Start Music");
    }

    private static void OpenDirectly(string scene)
    {
        // The preparation must come before the load, because the scene's objects read the slot's
        // state while they are built.
        FrontendScenes.PrepareDirectStart(scene);
        SceneManager.LoadSceneNow(scene);
    }

    [Fact]
    public void Every_scene_builds_and_leads_only_to_registered_scenes()
    {
        var names = SceneManager.SceneNames.OrderBy(n => n, StringComparer.Ordinal).ToList();
        // The sweep below visits only what is registered, so a scene that vanished from the table
        // with nothing pointing to it would go unnoticed. This list catches that.
        string[] named =
        [
            "Alt-Main Menu", "Alt-CampSite", "Alt-Loading Scene", "Alt-Loading Scene Start Music", "Alt-TeamReselector", "Alt-CreateNewParty",
            "Alt-ChooseWarband", "Alt-selectInitialPartyLowMem3", "Alt-TeamSelectorFinal", "Alt-ChooseSaveToLoad", "Alt-SaveMenu", "Alt-LoadMenu",
            "Alt-LearnerBattleA", "Alt-LearnerBattleE", "LearnerBattleA", "LearnerBattleE", "BonusA", "BonusD", "Alt-BonusD", "Loading Scene Bonus",
        ];
        Assert.All(named, n => Assert.Contains(n, names));

        var faults = new List<string>();
        foreach (var scene in names)
        {
            // Without this, a scene would be built with the company left over from the scene
            // before it, and the result would depend on the sort order.
            Prefs.DeleteAll();
            OpenDirectly(scene);
            // A scene that fails to build reports it in the log, so the log is searched here and
            // then cleared, which keeps an error from being charged to the next scene as well.
            foreach (var line in _f.Log.Lines.Where(l => l.Contains("Error - building scene", StringComparison.Ordinal))) faults.Add(line);
            _f.Log.Clear();
            foreach (var c in SceneComponents())
            {
                foreach (var (field, target) in Targets(c))
                {
                    if (!SceneManager.IsRegistered(target))
                        faults.Add(scene + ": " + c.GetType().Name + " on \"" + c.GameObject.Name + "\" (" + field + ") leads to unregistered \"" + target + "\"");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData("Alt-CampSite", "CampSite")]
    [InlineData("CampSite", "Alt-CampSite")]
    public void A_camp_opened_directly_after_the_other_sets_camp_shows_its_own_sets_company(string first, string then)
    {
        Prefs.DeleteAll();
        OpenDirectly(first);
        Assert.Equal(first.StartsWith("Alt-", StringComparison.Ordinal), SecondSet.ActiveCompany());
        // A used slot is the harder case: opening the other camp must still switch to that set's
        // company and not keep the saved one.
        Prefs.SetString(SlotKeys.Key(SlotKeys.OccupyStatus), "true"); // the game there was saved once
        OpenDirectly(then);
        Assert.Equal(then.StartsWith("Alt-", StringComparison.Ordinal), SecondSet.ActiveCompany());
        if (then != "CampSite") return;
        _f.Host.Step(3);
        // The first camp's board: its week and its "Next:" line name the same week.
        var ui = GameObject.Find("UI Root")!;
        string week = WidgetTree.Find<Label>(ui, "WeekTitle")!.text;
        Assert.StartsWith("Week 1", week);
        // The full stop is trimmed so that the title's week can be found inside the longer line
        // about the next battle.
        Assert.Contains(week.TrimEnd('.'), WidgetTree.Find<Label>(ui, CampScreen.NextBattleName)!.text);
    }

    /// <summary>The second set's screens never hand off into the first set's menus, party scenes or camp.</summary>
    [Fact]
    public void The_second_sets_menus_and_camp_stay_in_their_set()
    {
        string[] firstOnly = ["Main Menu", "CampSite", "ChooseWarband", "CreateNewParty", "TeamSelectorFinal", "selectInitialPartyLowMem", "selectInitialPartyLowMem1", "Loading Scene Start Music"];
        var faults = new List<string>();
        // Battles and bonus scenes are left out by name; the rule covers menus, party scenes and
        // the camp.
        foreach (var scene in SceneManager.SceneNames.Where(n => n.StartsWith("Alt-", StringComparison.Ordinal) && !n.Contains("Battle") && !n.Contains("Bonus")).ToList())
        {
            Prefs.DeleteAll();
            OpenDirectly(scene);
            foreach (var c in SceneComponents())
            foreach (var (field, target) in Targets(c))
            {
                // The "OtherSet" button of the second main menu is the one crossing let through,
                // so renaming that object makes this test fail.
                if (Array.IndexOf(firstOnly, target) >= 0 && !(scene == "Alt-Main Menu" && c.GameObject.Name == "OtherSet"))
                    faults.Add(scene + ": \"" + c.GameObject.Name + "\" (" + field + ") leads to \"" + target + "\"");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Clicks a widget that changes the scene, then steps the host until the expected scene is
    /// active and has finished loading, for a limited run. The root is looked up on every call
    /// because each scene brings its own.
    /// </summary>
    private void Click(string widget, string scene)
    {
        var root = WidgetRoot.Top;
        Assert.NotNull(root);
        Assert.True(WidgetTree.Click(root!.GameObject, widget), "no clickable \"" + widget + "\" in " + SceneManager.ActiveSceneName);
        Assert.True(_f.Host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 3000),
            "\"" + widget + "\" led to " + SceneManager.ActiveSceneName + ", not " + scene);
    }

    /// <summary>New game, the second table's classes, its camp, a quick battle won, and the camp again with the next one open.</summary>
    [Fact]
    public void The_second_road_from_a_new_game_to_its_camp_and_a_won_quick_battle()
    {
        SceneManager.LoadSceneNow("Alt-SaveMenu");
        // Picking a slot does not leave the scene, so the plain click is used; Confirm is what
        // starts the new game.
        Assert.True(WidgetTree.Click(WidgetRoot.Top!.GameObject, "Slot2"));
        Click("Confirm", "Alt-CreateNewParty");
        Assert.Equal("Alt-CampSite", SlotKeys.GetString(SlotKeys.BattleLevelInProgress));

        foreach (var cls in new[] { "Black Orc", "Corsair", "Huntress", "Werebear", "Succubus", "Stone Troll" })
            Assert.True(WidgetTree.Click(WidgetRoot.Top!.GameObject, ClassSelectScreen.ButtonPrefix + cls), cls);
        Assert.False(WidgetTree.Find(WidgetRoot.Top!.GameObject, ClassSelectScreen.ButtonPrefix + "Knight") != null, "a first-set class on the second set's screen");
        Click(ClassSelectScreen.ForwardName, "Alt-CampSite");
        // The party must come out in the order of the clicks.
        Assert.Equal(["Black Orc", "Corsair", "Huntress", "Werebear", "Succubus", "Stone Troll"], GlobalStatsTB.GetPlayerUnitList().Select(u => u.unitName));

        // One level open: the quick battle is the first of the line, the veteran's is shut.
        var camp = WidgetRoot.Top!.GameObject;
        Assert.Equal("Alt-Bonus1", WidgetTree.Find(camp, CampScreen.QuickBattle1Name)!.GetComponent<LoadSpecifiedLevel>()!.levelName);
        // One step lets per-frame code run before the second button's collider is read.
        _f.Host.Step();
        Assert.False(WidgetTree.Find(camp, CampScreen.QuickBattle2Name)!.GetComponent<WidgetCollider>()!.Enabled);
        Click(CampScreen.QuickBattle1Name, "Alt-Bonus1");

        var progress = ProgressManager.Find()!;
        Assert.True(progress.isAlt);
        Assert.Equal(1, progress.questNumAlt);
        // For a second-set company this numbered battle is part of its campaign, not a bonus. The
        // test with a Knight below shows the opposite for the same kind of scene.
        Assert.False(progress.isBonusLevel);
        // Ends the battle as won without playing it. The levels available then go from 1 to 2,
        // which moves the quick battle on to "Alt-Bonus2".
        GameControlTB.UpdateCompletionAndReturnToCamp();
        Assert.True(_f.Host.RunUntil(() => SceneManager.ActiveSceneName == "Alt-CampSite" && !SceneManager.IsLoading, 3000), SceneManager.ActiveSceneName);
        Assert.Equal(2, SlotKeys.GetInt(SlotKeys.CampaignLevelsAvailable));
        Assert.Equal("Alt-Bonus2", WidgetTree.Find(WidgetRoot.Top!.GameObject, CampScreen.QuickBattle1Name)!.GetComponent<LoadSpecifiedLevel>()!.levelName);

        // The shared vendors lead back to this set's camp; the camp's menu button to this set's menu.
        Click("Tavern", "Tavern");
        // heroes without names of their own go by their class over the exchange buttons
        Assert.Equal("Black Orc", WidgetTree.Find(WidgetRoot.Top!.GameObject, "HeroName0")!.GetComponent<Label>()!.text);
        Click("BackToCamp", "Alt-CampSite");
        Click("Back", "Alt-Main Menu");
    }

    /// <summary>A first-set company playing the second set's numbered battle from the menu keeps its quest chain.</summary>
    [Fact]
    public void A_first_set_company_in_a_second_set_battle_keeps_its_quest_keys()
    {
        // SlotKeys.SetString takes no slot number, so the active slot must be set before the
        // hero's class is written.
        Prefs.SetInt(SlotKeys.ActiveSlot, 1);
        Hexmarch.Game.Saves.NewGameKeys.Write(1, false);
        SlotKeys.SetString(SlotKeys.HeroClass(0), "Knight");
        _f.Host.LoadScene("Alt-Bonus7");
        var progress = ProgressManager.Find()!;
        Assert.True(progress.isBonusLevel);
        // The battle returns to the second set's menu, not to a camp, even though the company is
        // of the first set.
        Assert.Equal("Alt-Main Menu", GameControlTB.instance!.nextScene);
    }

    /// <summary>
    /// Shadow Ghoul is in both class tables, so it settles nothing by itself: alone it counts for
    /// the first set, beside Werebear for the second. A single Black Orc among first-set classes
    /// does not move the company over.
    /// </summary>
    [Theory]
    [InlineData("Black Orc,Corsair,None,None,None,None", true)]
    [InlineData("Knight,Archer,Black Orc,None,None,None", false)]
    [InlineData("Shadow Ghoul,None,None,None,None,None", false)]
    [InlineData("Shadow Ghoul,Werebear,None,None,None,None", true)]
    public void A_company_belongs_to_the_set_of_its_classes(string classes, bool alt)
    {
        Prefs.SetInt(SlotKeys.ActiveSlot, 3);
        var list = classes.Split(',');
        for (int k = 0; k < list.Length; k++) SlotKeys.SetString(SlotKeys.HeroClass(k), list[k]);
        Assert.Equal(alt, SecondSet.ActiveCompany());
        Assert.Equal(alt ? "Alt-CampSite" : "CampSite", SecondSet.Camp());
    }

    [Fact]
    public void A_company_without_heroes_follows_its_slots_camp()
    {
        Prefs.SetInt(SlotKeys.ActiveSlot, 4);
        // A new game leaves all heroes at "None", so classes cannot decide and the camp stored in
        // the slot does. Writing the same slot again with false swaps that camp and flips the
        // answer.
        Hexmarch.Game.Saves.NewGameKeys.Write(4, true);
        Assert.True(SecondSet.ActiveCompany());
        Hexmarch.Game.Saves.NewGameKeys.Write(4, false);
        Assert.False(SecondSet.ActiveCompany());
    }
}
