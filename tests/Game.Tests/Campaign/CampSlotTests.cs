using Hexmarch.Game.Tests.Frontend;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Items;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Campaign;

/// <summary>
/// The camp belongs to the company in the active slot: a training battle played in between leaves
/// its heroes, inventory, gold, experience and next battle as they were, and the camp names that
/// next battle and leads to it from both of its buttons.
/// </summary>
public sealed class CampSlotTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    private static readonly string[] Company = ["Samurai", "Elven Paladin", "Archer", "Pyromancer", "Knight", "Stone Priest"];

    public CampSlotTests()
    {
        Screen.Width = 1280; // the menus laid out as in the window, whatever size an earlier test left
        Screen.Height = 720;
        WholeGame.Register(); // the party list starts as the training party, as in the window
    }

    public void Dispose() => _host.Dispose();

    private void ArriveAt(string scene) =>
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 3000),
            "never reached " + scene + "; at " + SceneManager.ActiveSceneName + "\n" + string.Join("\n", _host.Log.Lines.TakeLast(8)));

    private static GameObject UiRoot => GameObject.Find("UI Root")!;

    private void Click(string name)
    {
        _host.Step();
        Assert.True(WidgetTree.Click(UiRoot, name), "cannot click " + name + " in " + SceneManager.ActiveSceneName);
    }

    /// <summary>Slot 2 holds a company that has won the first quest's first battle.</summary>
    private static void CompanyAfterFirstWin()
    {
        Prefs.SetInt(SlotKeys.ActiveSlot, 2);
        NewGameKeys.Write(2, false);
        for (int k = 0; k < 6; k++)
        {
            SlotKeys.SetString(SlotKeys.HeroClass(k), Company[k]);
            SlotKeys.SetString(SlotKeys.HeroName(k), "Hero" + k);
        }
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true");
        SlotKeys.SetString(ProgressManager.LevelInProgressSuffix, "C1Q1R2");
        SlotKeys.SetInt(SlotKeys.GoldTotal, 2345);
        HeroKeys.SetInt(0, HeroKeys.CurrentXP, 77);
        // the company points its win stored, not yet read by this run (as just after start)
        SlotKeys.SetInt(SlotKeys.PlayerPoint, 1535);
        GlobalStatsTB.loaded = false;
        GlobalStatsTB.playerPoint = 20;
    }

    private static string[] CampHeroes() =>
        SceneServices.Get<InventoryManager>()!.p1Units.Select(u => u.unitName).ToArray();

    private void StartTraining()
    {
        _host.LoadScene(SceneHandOff.MainMenu);
        ArriveAt(SceneHandOff.MainMenu);
        _host.Step(10);
        Click("Training");
        ArriveAt(TutorialManager.TutorialScene);
        Assert.True(_host.RunUntil(() => UnitControl.GetUnplacedUnit().Count > 0, 300));
        Assert.Contains(UnitControl.GetUnplacedUnit(), u => u?.unitName == "Dwarf Iron Guard"); // the training party
        UnitControl.AutoPlaceUnit();
        GameControlTB.UnitPlacementCompleted();
        Assert.True(_host.RunUntil(() => UnitControl.GetAllFaction().Count > 0, 300));
    }

    [Fact]
    public void A_training_battle_won_or_left_for_the_camp_leaves_the_company_as_it_was()
    {
        Rand.Seed(3);
        CompanyAfterFirstWin();
        string classKeys() => string.Join(",", Enumerable.Range(0, 6).Select(k => SlotKeys.GetString(SlotKeys.HeroClass(k))));
        string before = classKeys();

        // Won, searched and its experience given: all of it lands in the practice slot.
        StartTraining();
        QuestBattle.PlayToTheEnd(_host);
        Assert.True(GameControlTB.battleEnded);
        UIWdg.instance!.OnSearchArea();
        SceneServices.Get<XPManager>()?.RewardXP();
        UIWdg.instance!.uiGameOverMenu!.OnLevelCompleteReturnToCamp();
        Assert.True(_host.RunUntil(() => !SceneManager.IsLoading && !TutorialManager.TutorialScene.Equals(SceneManager.ActiveSceneName), 3000));
        _host.Step(5);
        Assert.Equal(2, SlotKeys.ActiveSlotNumber);
        Assert.Equal(before, classKeys());
        Assert.Equal(2345, SlotKeys.GetInt(SlotKeys.GoldTotal));
        Assert.Equal(77, HeroKeys.GetInt(0, HeroKeys.CurrentXP));
        Assert.Equal((1535, 1535), (GlobalStatsTB.GetPlayerPoint(), SlotKeys.GetInt(SlotKeys.PlayerPoint)));

        // Left mid-battle through the pause panel's Camp: the camp shows the company.
        StartTraining();
        Assert.Equal(PracticeSlot.Slot, SlotKeys.ActiveSlotNumber);
        UIWdg.instance!.uiPauseMenu!.OnMenuButton();
        UIWdg.instance.uiPauseMenu.confirm!.OnYes(); // "Leave the battle?": Leave
        ArriveAt(CampScreen.SceneName);
        Assert.Equal(2, SlotKeys.ActiveSlotNumber);
        Assert.Equal(Company, GlobalStatsTB.GetPlayerUnitList().Select(u => u.unitName));
        Assert.Equal(Company, CampHeroes());
        Assert.NotNull(GameObject.Find("Samurai"));
        Assert.Null(GameObject.Find("Dwarf Iron Guard"));
        Assert.Equal("C1Q1R2", SlotKeys.GetString(ProgressManager.LevelInProgressSuffix));

        // And the quest button leads the company, not the training party, into its next battle.
        Click(CampScreen.QuestButtonName);
        ArriveAt("C1Q1R2");
        Assert.True(_host.RunUntil(() => UnitControl.GetUnplacedUnit().Count > 0, 300));
        Assert.Equal(Company.OrderBy(c => c), UnitControl.GetUnplacedUnit().Select(u => u!.unitName).OrderBy(c => c));
    }

    [Fact]
    public void Opening_the_inventory_during_deployment_leaves_the_party_its_items_for_the_battle()
    {
        Rand.Seed(3);
        CompanyAfterFirstWin();
        _host.LoadScene("C1Q1R2");
        ArriveAt("C1Q1R2");
        Assert.True(_host.RunUntil(() => UnitControl.GetUnplacedUnit().Count > 0, 300));
        var road = SceneServices.Get<EquipmentManager>()!;

        UIWdg.instance!.OnInvenMenuButton();
        _host.Step(5);
        Assert.False(road.invenLoaded); // not spent on a party that is not on the field yet

        UnitControl.AutoPlaceUnit();
        GameControlTB.UnitPlacementCompleted();
        Assert.True(_host.RunUntil(() => road.itemsEquipped, 600));
        Assert.Equal(6, SceneServices.Get<InventoryManager>()!.p1Units.Count); // the road dressed the party on the field
    }

    private static readonly string[] AltCompany = ["Werebear", "Succubus", "Vampire Knight", "Cataphract", "Void Walker", "Death Knight"];

    /// <summary>Slot 2 holds a company of the second set (its gold and points set apart from a new game's).</summary>
    private static void AltCompanyInSlot2()
    {
        Prefs.SetInt(SlotKeys.ActiveSlot, 2);
        NewGameKeys.Write(2, true);
        for (int k = 0; k < 6; k++)
        {
            SlotKeys.SetString(SlotKeys.HeroClass(k), AltCompany[k]);
            SlotKeys.SetString(SlotKeys.HeroName(k), "Alt" + k);
        }
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true");
        SlotKeys.SetInt(SlotKeys.GoldTotal, 2345);
    }

    [Fact]
    public void The_main_menu_under_a_second_set_company_numbers_every_open_bonus_button_and_each_opens_its_number()
    {
        AltCompanyInSlot2();
        _host.LoadScene(SceneHandOff.MainMenu);
        ArriveAt(SceneHandOff.MainMenu);
        _host.Step(3);
        var open = new List<string>();
        for (int i = 1; i <= 12; i++)
        {
            var b = GameObject.Find("Bonus" + i)!.GetComponent<LoadSpecifiedLevel>()!;
            string label = b.bonusLbl!.text;
            if (b.locked)
            {
                Assert.Equal("", label);
                Assert.True(b.bonusLockSprite!.ActiveSelf);
                continue;
            }
            Assert.Equal("Bonus" + label, b.levelName);
            open.Add(label);
        }
        // the company has come no way in this set: its first week's battles
        Assert.Equal(new[] { "5", "6", "7" }, open);
    }

    [Theory]
    // a battle of the company's own set: back to its camp
    [InlineData(false, false, "Bonus1", "Bonus5", false, CampScreen.SceneName)]
    [InlineData(true, true, "Quick5", "Alt-Bonus1", false, "Alt-CampSite")]
    // the other set's battle plays with that set's training party and leads back to that set's menu
    [InlineData(false, true, "Quick5", "Alt-Bonus1", true, "Alt-Main Menu")]
    [InlineData(true, false, "Bonus1", "Bonus5", true, SceneHandOff.MainMenu)]
    public void A_bonus_battle_left_through_the_pause_panel_leads_to_its_own_sets_camp_or_menu(
        bool altCompany, bool altMenu, string button, string battle, bool practice, string wayBack)
    {
        Rand.Seed(3);
        if (altCompany) AltCompanyInSlot2();
        else CompanyAfterFirstWin();
        PartySlotKeys.AdoptSlotParty(); // as loading the slot does
        string menu = SceneHandOff.Alt(altMenu, SceneHandOff.MainMenu);
        _host.LoadScene(menu);
        ArriveAt(menu);
        _host.Step(10);
        Click(button);
        ArriveAt(battle);

        Assert.Equal(practice ? PracticeSlot.Slot : 2, SlotKeys.ActiveSlotNumber);
        var company = altCompany ? AltCompany : Company;
        var party = GlobalStatsTB.GetPlayerUnitList().Select(u => u.unitName).ToList();
        if (practice) Assert.Equal(TrainingPartySaver.PartyFor(altMenu), party);
        else Assert.Equal(company.OrderBy(c => c), party.OrderBy(c => c));

        Assert.True(_host.RunUntil(() => UIWdg.instance != null && UIWdg.instance.uiPauseMenu != null, 300));
        var pause = UIWdg.instance!.uiPauseMenu!;
        pause.Show();
        Assert.Equal(SecondSet.IsCamp(wayBack) ? "Camp" : "Main Menu", pause.campLbl!.text); // the button names where it leads
        pause.OnMenuButton();
        pause.confirm!.OnYes();
        ArriveAt(wayBack);
        Assert.Equal(2, SlotKeys.ActiveSlotNumber);
        Assert.Equal(2345, SlotKeys.GetInt(SlotKeys.GoldTotal));
        if (SecondSet.IsCamp(wayBack)) Assert.Equal(company, CampHeroes());
    }

    [Fact]
    public void A_weeks_story_read_to_its_end_is_not_told_again_after_a_retreat_from_its_first_battle()
    {
        Rand.Seed(3);
        CompanyAfterFirstWin();
        // the first week won: its story queued, the next week active
        SlotKeys.SetString(ProgressManager.OverrideNextSceneSuffix, "StoryQ2");
        SlotKeys.SetString(ProgressManager.LevelInProgressSuffix, "C1Q1R3");
        _host.LoadScene(CampScreen.SceneName);
        ArriveAt(CampScreen.SceneName);
        Click(CampScreen.QuestButtonName);
        ArriveAt("StoryQ2");
        for (int page = 0; page < 20 && SceneManager.ActiveSceneName == "StoryQ2" && !SceneManager.IsLoading; page++) Click(StoryScreen.NextName);
        ArriveAt("C1Q2R1");

        Assert.True(_host.RunUntil(() => UIWdg.instance != null && UIWdg.instance.uiPauseMenu != null, 300));
        UIWdg.instance!.uiPauseMenu!.OnMenuButton();
        UIWdg.instance.uiPauseMenu.confirm!.OnYes();
        ArriveAt(CampScreen.SceneName);
        Assert.Equal("Next: Week 2 - Signs of Trouble\nbattle 1 of 3", WidgetTree.Find<Label>(UiRoot, CampScreen.NextBattleName)!.text);
        Click(CampScreen.QuestButtonName);
        ArriveAt("C1Q2R1"); // straight to the battle, no story again
    }

    [Theory]
    [InlineData("StoryQ1", "", "Next: Week 1 - A Journey Begins\nits story, then battle 1 of 2", false)]
    [InlineData("C1Q1R2", "", "Next: Week 1 - A Journey Begins\nbattle 2 of 2", true)]
    [InlineData("C1Q2R3", "", "Next: Week 2 - Signs of Trouble\nbattle 3 of 3", true)]
    [InlineData("C1Q2R1", "StoryQ2", "Next: Week 2 - Signs of Trouble\nits story, then battle 1 of 3", false)]
    [InlineData("C1Q5R2", "StoryQ6", "Next: the end of chapter one", false)]
    // the week's story read, none of its battles played: Begin Quest starts it, there is nothing to resume
    [InlineData("C1Q1R1", "", "Next: Week 1 - A Journey Begins\nbattle 1 of 2", false)]
    [InlineData("C1Q2R1", "", "Next: Week 2 - Signs of Trouble\nbattle 1 of 3", false)]
    // ... unless that battle was saved mid-way
    [InlineData("C1Q2R1", "", "Next: Week 2 - Signs of Trouble\nbattle 1 of 3", true, true)]
    public void The_board_names_the_next_battle_and_resume_opens_it_once_a_quest_is_under_way(string level, string queued, string text, bool resumes,
        bool savedMidBattle = false)
    {
        CompanyAfterFirstWin();
        SlotKeys.SetString(ProgressManager.LevelInProgressSuffix, level);
        SlotKeys.SetString(ProgressManager.OverrideNextSceneSuffix, queued);
        if (savedMidBattle) SlotKeys.MarkBattleInProgress(level);
        _host.LoadScene(CampScreen.SceneName);
        ArriveAt(CampScreen.SceneName);
        Assert.Equal(text, WidgetTree.Find<Label>(UiRoot, CampScreen.NextBattleName)!.text);

        Click(CampScreen.ResumeButtonName);
        var instructions = WidgetTree.Find<Label>(UiRoot, "Instructions")!;
        var caption = WidgetTree.Find(UiRoot, CampScreen.ResumeButtonName)!.GetComponentInChildren<Label>()!;
        if (!resumes)
        {
            Assert.Equal(ResumeLastLevel.NothingToResume, instructions.text);
            Assert.Equal(ResumeLastLevel.IdleCaption, caption.color); // muted: nothing behind it
            return;
        }
        Assert.NotEqual(ResumeLastLevel.IdleCaption, caption.color);
        ArriveAt(level); // the battle the board names
        _host.LoadScene(CampScreen.SceneName);
        ArriveAt(CampScreen.SceneName);
        Click(CampScreen.QuestButtonName); // and Begin Quest leads to the same one
        ArriveAt(level);
    }
}
