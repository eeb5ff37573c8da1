/*
 * Drives new games, loads and slot summaries through a real SaveManager and checks what they leave
 * in Prefs, the static party list and the log. Most tests fill the keys of a slot by hand, build a
 * manager with Manager, call SaveNewSlot, LoadDataFromSave or PartyFromSlot, and read the results
 * back by their literal key text. Those two menu calls may only start a scene load, so a test that
 * goes on to a second load first runs StepUntilLoaded to finish the one before. Prefs,
 * SceneManager and GlobalStatsTB are static state, which is why the host is tied to the life of
 * one test.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Frontend;

public sealed class SaveSlotTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// no two cases share this host.
    /// </summary>
    private readonly FrontendHost _f = new(SceneHandOff.LoadingScene);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The fields are set after AddComponent returns, so any code that runs inside that call sees
    /// the component's own defaults, not these values. The default for next suits a new game; tests
    /// that check a camp pass their own.
    /// </summary>
    private static SaveManager Manager(bool isAlt = false, bool load = false, string next = "CreateNewParty")
    {
        var m = new GameObject("SaveManager").AddComponent<SaveManager>();
        m.isAlt = isAlt;
        m.isLoadMenu = load;
        m.levelToLoad = next;
        return m;
    }

    [Fact]
    public void A_used_slot_tells_its_party_week_gold_and_date_and_an_old_slot_without_a_date_shows_the_rest()
    {
        // Nothing has marked slot 2 as used yet, so the summary ends after the gold with no date.
        // The new game supplies the rest: classes of "None" read as no party, quest C1Q1 gives
        // week 1, and gold is 1500.
        Manager().SaveNewSlot(2);
        Assert.Equal("No party yet\nWeek 1, 1,500 gold", SaveSlot.Details(2));

        Prefs.SetString("Slot 2 Unit0 Class", "Knight");
        Prefs.SetString("Slot 2 Unit1 Class", "Pyromancer");
        // The week follows the quest key: C1Q3 must come out as "Week 3" below.
        Prefs.SetString("Slot 2 ActiveQuestNum", "C1Q3");
        Prefs.SetInt("Slot 2 Gold Total", 2345);
        Prefs.SetString("Slot 2 Occupy Status", "true"); // the party screen marks it used
        // StampSaved takes no slot number. It works on the active slot, and only if that slot is
        // marked as used, so both keys must be in place before the call.
        Prefs.SetInt(SlotKeys.ActiveSlot, 2);
        SlotKeys.StampSaved();
        // The stamp comes from the clock, so only its shape is checked; the text read back here
        // then builds the expected summary.
        string stamp = Prefs.GetString("Slot 2 Saved At");
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d$", stamp);
        Assert.Equal("Knight, Pyromancer\nWeek 3, 2,345 gold, " + stamp, SaveSlot.Details(2));

        // an empty slot is never stamped
        Prefs.SetInt(SlotKeys.ActiveSlot, 4);
        SlotKeys.StampSaved();
        Assert.False(Prefs.HasKey("Slot 4 Saved At"));
    }

    /// <summary>
    /// The scene being left decides the outcome, not the one being entered: the four menu and
    /// loading scenes keep the old time, while a camp or a battle writes a new one.
    /// </summary>
    [Theory]
    [InlineData("Main Menu", false)]
    [InlineData("Loading Scene", false)]
    [InlineData("LoadMenu", false)]
    [InlineData("Alt-Main Menu", false)]
    [InlineData("CampSite", true)]
    [InlineData("C1Q1R1", true)]
    public void Passing_through_the_menus_leaves_the_slots_saved_at_time_as_it_was(string from, bool stamped)
    {
        foreach (var s in new[] { from, "Next" }) SceneManager.Register(s, () => { });
        Prefs.SetInt(SlotKeys.ActiveSlot, 2);
        Prefs.SetString("Slot 2 Occupy Status", "true");
        // A date long past serves as a marker. Any fresh stamp must differ from it, so the last
        // assertion needs only an inequality to tell whether the slot was stamped.
        Prefs.SetString("Slot 2 Saved At", "2020-01-01 00:00");
        // The scene to leave must be active before LoadDirect is called, or the hand-off would be
        // judged by some other scene.
        SceneManager.LoadSceneNow(from);
        Assert.True(SceneHandOff.LoadDirect("Next"));
        _f.StepUntilLoaded();
        Assert.Equal(stamped, Prefs.GetString("Slot 2 Saved At") != "2020-01-01 00:00");
    }

    [Fact]
    public void A_new_game_in_slot_3_writes_every_default_with_its_type()
    {
        Manager().SaveNewSlot(3);

        Assert.Equal(3, Prefs.GetInt(SlotKeys.ActiveSlot));
        Assert.Equal(1500, Prefs.GetInt("Slot 3 Gold Total"));
        Assert.Equal(3, Prefs.GetInt("Slot 3 Perk Point Total"));
        Assert.Equal(1, Prefs.GetInt("Slot 3 Unit 4 LevelNum"));
        // HasKey is asked as well because GetFloat answers 0 for a missing key too, and the value
        // alone would not prove that the default was written.
        Assert.True(Prefs.HasKey("Slot 3 Unit 4 Defend"));
        Assert.Equal("", Prefs.GetString("Slot 3 Unit 4 Defend")); // a real, not a text
        Assert.Equal(0f, Prefs.GetFloat("Slot 3 Unit 4 Defend"));
        // There is no space after the slot number in this key, unlike its neighbours. Prefs finds
        // keys by exact text, so tidying the spelling would lose the value.
        Assert.True(Prefs.HasKey("Slot 3Training Level B Played"));
        Assert.Equal("Empty", Prefs.GetString("Slot 3 u5CloakSlotQuality"));
        Assert.Equal(-999, Prefs.GetInt("Slot 3 u2BackPackItem_ItemLevel_19"));
        Assert.Equal("StoryQ1", Prefs.GetString("Slot 3 LevelInProgress"));
        Assert.Equal("C1Q1", Prefs.GetString("Slot 3 ActiveQuestNum"));
        Assert.Equal("CampSite", Prefs.GetString("Slot 3 Battle Level in Progress"));
        Assert.Equal("None", Prefs.GetString("Slot 3 Unit5 Class"));
        Assert.Equal("Unlocked", Prefs.GetString("Slot 3 C5 Status"));
        Assert.Equal("false", Prefs.GetString("Slot 3 C1 Story Told"));
        Assert.Equal(0, Prefs.GetInt("Slot 3 Is Battle in Progress"));
        // A new game does not mark the slot as used by itself. The backpack line below fixes the
        // upper end of the cells: index 19 is written above, index 20 is not.
        Assert.False(Prefs.HasKey("Slot 3 Occupy Status"));
        Assert.False(Prefs.HasKey("Slot 3 u0BackPackItem_Quality_20"));
        Assert.Equal("CreateNewParty", Prefs.GetString(SceneHandOff.LevelToLoadKey));
    }

    [Fact]
    public void A_new_game_writes_the_nine_integer_stat_boosts_as_integers_and_the_seven_others_as_reals()
    {
        Manager().SaveNewSlot(3);
        // Each suffix carries its own leading space, so hero 0 gives "Slot 3 Unit 0 FullHP".
        // Moving a name between the two lists changes the type the test demands of its key.
        string[] ints = [" FullHP", " FullAP", " APGainMin", " APGainMax", " AttackPerTurn", " DamageReduc", " MeleeDamageMin", " MeleeDamageMax", " MovementRange"];
        string[] reals = [" AttMelee", " AttRange", " CritDef", " CriticalMelee", " CriticalRange", " Defend", " Courage"];
        // A default of -1 is needed because the stored value is 0, which could not be told from a
        // default of 0. A key that was never written fails as well, since both reads would answer
        // -1.
        for (int k = 0; k < SlotKeys.HeroCount; k++)
        {
            // a read of the other type answers the default: -1 shows the key holds another type
            foreach (var s in ints) Assert.True(Prefs.GetInt("Slot 3 Unit " + k + s, -1) == 0 && Prefs.GetFloat("Slot 3 Unit " + k + s, -1f) == -1f, k + s);
            foreach (var s in reals) Assert.True(Prefs.GetFloat("Slot 3 Unit " + k + s, -1f) == 0f && Prefs.GetInt("Slot 3 Unit " + k + s, -1) == -1, k + s);
        }
    }

    [Fact]
    public void The_second_scene_set_differs_in_its_quest_and_camp()
    {
        Manager(isAlt: true).SaveNewSlot(1);
        Assert.Equal("C1", Prefs.GetString("Slot 1 ActiveQuestNum"));
        Assert.Equal("Alt-CampSite", Prefs.GetString("Slot 1 Battle Level in Progress"));
    }

    [Fact]
    public void A_new_game_over_a_used_slot_clears_what_the_earlier_game_would_carry_but_keeps_it_used()
    {
        Prefs.SetString("Slot 2 Occupy Status", "true");
        // This key and the ones below it, up to the gold, are not among a new game's defaults, so
        // writing the defaults would leave them standing; they have to be deleted. The backpack
        // cells 20 and 21 lie just past the last default cell, 19. Gold is the contrast: it is
        // overwritten from 99 to 1500.
        Prefs.SetString("Slot 2 Override nextScene", "StoryQ3");
        Prefs.SetInt("Slot 2 Character to Change", 4);
        Prefs.SetInt("Slot 2 Unit 1 CounterAttack", 2);
        Prefs.SetInt("Slot 2 Unit 5 RangeDamageMax", 3);
        Prefs.SetString("Slot 2 u3BackPackItem_BaseItemID_20", "Sword");
        Prefs.SetInt("Slot 2 u3BackPackItem_ItemLevel_20", 7);
        Prefs.SetString("Slot 2 u3BackPackItem_Quality_21", "Rare");
        Prefs.SetInt("Slot 2 Gold Total", 99);

        var m = Manager();
        m.SaveNewSlot(2);

        Assert.Equal("true", Prefs.GetString("Slot 2 Occupy Status"));
        Assert.Equal(1500, Prefs.GetInt("Slot 2 Gold Total"));
        foreach (var gone in new[] { "Override nextScene", "Character to Change", "Unit 1 CounterAttack", "Unit 5 RangeDamageMax",
                     "u3BackPackItem_BaseItemID_20", "u3BackPackItem_ItemLevel_20", "u3BackPackItem_Quality_21" })
            Assert.False(Prefs.HasKey("Slot 2 " + gone), gone);
        // lastCleared holds suffixes with their leading space and without the slot prefix. The log
        // gets a single summary for the whole clearing, although seven keys go.
        Assert.Contains(" Override nextScene", m.lastCleared);
        Assert.Equal(1, _f.Log.Count("New game in slot 2: cleared"));
    }

    [Fact]
    public void New_game_and_load_hand_off_at_once_without_a_fade_and_after_two_seconds_with_one()
    {
        Manager().SaveNewSlot(0);
        Assert.True(SceneManager.IsLoading);
        Assert.Equal(1, _f.Store.Saves);
        // The first load must finish here; otherwise IsLoading would still be true and the check
        // during the fade would fail for the wrong reason.
        Assert.Equal(SceneHandOff.LoadingScene, _f.StepUntilLoaded());

        var m = Manager();
        m.fadeOutScreen = new GameObject("Fade");
        m.fadeOutScreen.SetActive(false);
        m.SaveNewSlot(1);
        Assert.True(m.fadeOutScreen.ActiveSelf);
        Assert.False(SceneManager.IsLoading);
        // 1.9 seconds stays just short of the two-second fade, and the 0.2 added later brings the
        // total to 2.1, just past it.
        _f.Host.RunGameSeconds(1.9f);
        Assert.False(SceneManager.IsLoading);
        m.SaveNewSlot(4); // a second press during the fade
        _f.Host.RunGameSeconds(0.2f);
        // The counter runs on from the first half of the test: one save there and one here make 2.
        // Slot 1 staying active and slot 4 staying empty show that the second press wrote nothing.
        Assert.Equal(2, _f.Store.Saves); // the second load started, and only that one
        Assert.Equal(1, Prefs.GetInt(SlotKeys.ActiveSlot));
        Assert.False(Prefs.HasKey("Slot 4 Gold Total"));
    }

    [Fact]
    public void Loading_a_slot_rebuilds_the_party_from_its_class_keys_by_table()
    {
        var main = Manager(load: true, next: "CampSite");
        // One template is made per class name in table order, so a unit's position in this list
        // equals its class's index in ClassTables.Main.
        main.availableUnitList = ClassTables.Main.Select(n => (UnitTB?)new GameObject(n).AddComponent<UnitTB>()).ToList();
        // Of the six, "None" is an empty place and "Black Orc" is not in this table, so four
        // remain in slot order: Knight 10, Archer 3, Gnome 17, Knight 10. A class may repeat, and
        // both Knights then refer to the same template.
        string[] classes = ["Knight", "Archer", "None", "Gnome", "Knight", "Black Orc"];
        for (int k = 0; k < 6; k++) Prefs.SetString("Slot 5 Unit" + k + " Class", classes[k]);

        main.LoadDataFromSave(5);

        var party = GlobalStatsTB.playerUnitList.Select(u => main.availableUnitList.IndexOf(u)).ToArray();
        Assert.Equal(new[] { 10, 3, 17, 10 }, party);
        Assert.Equal(4, Prefs.GetInt(GlobalStatsTB.PlayerUnitCountKey));
        Assert.Equal(5, Prefs.GetInt(SlotKeys.ActiveSlot));
        Assert.Equal("CampSite", Prefs.GetString(SceneHandOff.LevelToLoadKey));
        Assert.Equal(1, _f.Log.Count("\"Black Orc\" is not a class of this menu"));
    }

    /// <summary>
    /// An index of -1 stands for an empty party. Shadow Ghoul is in both tables, at 6 and at 28, so
    /// a lookup in the wrong table would pick another unit; Knight is unknown to the second table.
    /// </summary>
    [Theory]
    [InlineData(true, "Corsair", 2)]
    [InlineData(true, "Shadow Ghoul", 6)]
    [InlineData(false, "Shadow Ghoul", 28)]
    [InlineData(true, "Knight", -1)]
    public void Each_scene_set_has_its_own_class_table(bool isAlt, string cls, int index)
    {
        var m = Manager(isAlt, load: true);
        m.availableUnitList = ClassTables.For(isAlt).Select(n => (UnitTB?)new GameObject(n).AddComponent<UnitTB>()).ToList();
        Prefs.SetString("Slot 0 Unit0 Class", cls);
        var party = m.PartyFromSlot(0);
        Assert.Equal(index, party.Count == 0 ? -1 : m.availableUnitList.IndexOf(party[0]));
    }

    [Fact]
    public void A_slot_with_a_battle_in_progress_loads_to_the_choice_and_a_missing_template_is_left_out()
    {
        // This flag outranks levelToLoad: the manager is given "CampSite", yet the hand-off goes
        // to the choice scene. The manager has no templates either, so Knight is a known class
        // that still cannot join the party.
        Prefs.SetInt("Slot 2 Is Battle in Progress", 1);
        Prefs.SetString("Slot 2 Unit0 Class", "Knight");
        var m = Manager(isAlt: false, load: true, next: "CampSite");
        m.LoadDataFromSave(2);
        Assert.Equal("ChooseSaveToLoad", Prefs.GetString(SceneHandOff.LevelToLoadKey));
        Assert.Empty(GlobalStatsTB.playerUnitList);
        Assert.Equal(1, _f.Log.Count("no template for the class \"Knight\""));

        _f.StepUntilLoaded();
        // Loaded from the other set's menu, the company still resumes in its own set's scenes.
        var alt = Manager(isAlt: true, load: true);
        alt.LoadDataFromSave(2);
        Assert.Equal("ChooseSaveToLoad", Prefs.GetString(SceneHandOff.LevelToLoadKey));
        _f.StepUntilLoaded();
        // Only the hero's class changes, from the first set to the second, and that alone turns
        // the target into the Alt- scene; the menu is the same as in the load before.
        Prefs.SetString("Slot 2 Unit0 Class", "Black Orc");
        Manager(isAlt: true, load: true).LoadDataFromSave(2);
        Assert.Equal("Alt-ChooseSaveToLoad", Prefs.GetString(SceneHandOff.LevelToLoadKey));
    }

    [Theory]
    [InlineData(false, "Black Orc", "Alt-CampSite")] // the second set's company, loaded from the main menu
    [InlineData(true, "Knight", "CampSite")]
    [InlineData(false, "Knight", "CampSite")]
    [InlineData(true, "Black Orc", "Alt-CampSite")]
    public void A_company_loaded_from_either_menu_goes_to_its_own_sets_camp(bool menuAlt, string cls, string camp)
    {
        for (int k = 0; k < 6; k++) Prefs.SetString("Slot 3 Unit" + k + " Class", cls);
        // The manager's own target always matches its menu, so the two mixed rows pass only if the
        // company's classes override levelToLoad.
        Manager(isAlt: menuAlt, load: true, next: menuAlt ? "Alt-CampSite" : "CampSite").LoadDataFromSave(3);
        Assert.Equal(camp, Prefs.GetString(SceneHandOff.LevelToLoadKey));
    }
}
