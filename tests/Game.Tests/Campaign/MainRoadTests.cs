using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Campaign;

/// <summary>
/// The main road with nobody at the controls but this test: a new game in a slot, six classes by their
/// buttons, the camp, the first story, the first quest's two battles fought by the computer on both
/// sides, and back at the camp with the next quest active and its story queued.
/// </summary>
public sealed class MainRoadTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public MainRoadTests()
    {
        GameStart.Run(new GameStartOptions { TrainingParty = false, BattleInterface = false }); // the computer plays both sides
    }

    public void Dispose() => _host.Dispose();

    private static string Slot(string suffix) => "Slot 2" + suffix;

    private void ArriveAt(string scene) =>
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 2000),
            "never reached " + scene + "; at " + SceneManager.ActiveSceneName + "\n" + string.Join("\n", _host.Log.Lines.TakeLast(8)));

    private static GameObject UiRoot => GameObject.Find("UI Root")!;

    private void Click(string name)
    {
        _host.Step();
        Assert.True(WidgetTree.Click(UiRoot, name), "cannot click " + name + " in " + SceneManager.ActiveSceneName);
    }

    /// <summary>Deploys the party at random as the deployment panel's start button would, then lets the computer fight.</summary>
    private void FightAndReturnToCamp(string level)
    {
        ArriveAt(level);
        Assert.True(_host.RunUntil(() => UnitControl.GetUnplacedUnit().Count > 0 || UnitControl.GetAllFaction().Count > 0, 200));
        Assert.Equal(6, UnitControl.GetUnplacedUnit().Count);
        UnitControl.AutoPlaceUnit();
        GameControlTB.UnitPlacementCompleted();
        Assert.True(_host.RunUntil(() => UnitControl.GetAllFaction().Count > 0, 200));

        int victor = -1;
        void OnEnd(int v) => victor = v;
        GameControlTB.onBattleEndE += OnEnd;
        QuestBattle.PlayToTheEnd(_host);
        GameControlTB.onBattleEndE -= OnEnd;
        Assert.Equal(0, victor);

        // The game-over panel's return to camp.
        SlotKeys.ClearBattleInProgress();
        GameControlTB.UpdateCompletionAndReturnToCamp();
        ArriveAt(CampScreen.SceneName);
    }

    [Fact]
    public void A_new_party_plays_the_first_quest_and_comes_back_to_the_camp_with_the_next_one_active()
    {
        Rand.Seed(11);
        var saves = new GameObject("SaveManager").AddComponent<SaveManager>();
        saves.levelToLoad = ClassSelectScreen.SceneName;
        saves.SaveNewSlot(2);
        ArriveAt(ClassSelectScreen.SceneName);

        foreach (var cls in new[] { "Knight", "Elven Paladin", "Archer", "Pyromancer", "Dwarf Iron Guard", "Stone Priest" })
            Click(ClassSelectScreen.ButtonPrefix + cls);
        Click(ClassSelectScreen.ForwardName);
        ArriveAt(CampScreen.SceneName);

        Assert.Equal("true", Prefs.GetString(Slot(" Occupy Status")));
        Assert.Equal("Elven Paladin", Prefs.GetString(Slot(" Unit1 Class")));
        Assert.Equal(6, GlobalStatsTB.GetPlayerUnitList().Count);
        Assert.Equal("Week 1 - A Journey Begins...", WidgetTree.Find<Label>(UiRoot, "WeekTitle")!.text);
        Assert.True(WidgetTree.Find(UiRoot, "StoryWindow")!.ActiveSelf);
        Click("CloseStory");

        Click(CampScreen.QuestButtonName);
        ArriveAt("StoryQ1");
        for (int i = 0; i < 3; i++) Click(StoryScreen.NextName);

        FightAndReturnToCamp("C1Q1R1");
        Assert.Equal("C1Q1R2", Prefs.GetString(Slot(" LevelInProgress")));
        Assert.Equal("C1Q1", Prefs.GetString(Slot(" ActiveQuestNum")));
        Assert.False(WidgetTree.Find(UiRoot, "StoryWindow")!.ActiveSelf); // closed once: it stays closed

        Click(CampScreen.QuestButtonName);
        FightAndReturnToCamp("C1Q1R2");
        Assert.Equal("C1Q2", Prefs.GetString(Slot(" ActiveQuestNum")));
        Assert.Equal("StoryQ2", Prefs.GetString(Slot(" Override nextScene")));
        Assert.Equal("Week 2 - Signs of Trouble", WidgetTree.Find<Label>(UiRoot, "WeekTitle")!.text);

        Click(CampScreen.QuestButtonName);
        ArriveAt("StoryQ2");
        Assert.Equal("StoryQ2", Prefs.GetString(Slot(" LevelInProgress")));
    }
}
