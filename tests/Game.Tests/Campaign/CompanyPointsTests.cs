using Hexmarch.Game.Tests.Frontend;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Campaign;

/// <summary>
/// The company points are the slot's: a second company never sees the first one's, in the tavern's
/// exchange or after a win, and the points an older file kept for every slot go to the company that
/// earned them.
/// </summary>
public sealed class CompanyPointsTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public CompanyPointsTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        WholeGame.Register();
    }

    public void Dispose() => _host.Dispose();

    private static readonly string[] FirstBand = ["Samurai", "Elven Paladin", "Archer", "Pyromancer", "Knight", "Stone Priest"];

    /// <summary>A new game in the slot, as the new-game menu writes it, with a band of those classes.</summary>
    private static void NewCompany(int slot, bool isAlt, IReadOnlyList<string> classes)
    {
        Prefs.SetInt(SlotKeys.ActiveSlot, slot);
        NewGameKeys.Write(slot, isAlt);
        for (int k = 0; k < SlotKeys.HeroCount; k++) SlotKeys.SetString(SlotKeys.HeroClass(k), classes[k]);
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true");
    }

    private static int StoredPoints(int slot) => Prefs.GetInt(SlotKeys.Key(slot, SlotKeys.PlayerPoint));

    private string ExchangePointLabel()
    {
        SlotKeys.SetInt(SlotKeys.CharacterToChange, 0);
        _host.LoadScene(PartySetupScreen.ReselectScene);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == PartySetupScreen.ReselectScene && !SceneManager.IsLoading, 600));
        _host.Step(3);
        return WidgetTree.Find<Label>(GameObject.Find("UI Root")!, "Points")!.text;
    }

    [Fact]
    public void A_new_company_in_another_slot_starts_with_its_own_points_and_neither_slot_leaks_into_the_other()
    {
        NewCompany(1, false, FirstBand);
        GlobalStatsTB.Init();
        GlobalStatsTB.GainPlayerPoint(4143); // a long road: 35 + 4143
        Assert.Equal("Point: 4178", ExchangePointLabel());

        // slot 2: a premade band of the second set, while the first company's points are held
        NewCompany(2, true, TrainingPartySaver.AltPartyClasses);
        Assert.Equal("Point: 35", ExchangePointLabel());
        GlobalStatsTB.GainPlayerPoint(20); // its first win
        Assert.Equal((55, 4178), (StoredPoints(2), StoredPoints(1)));

        Prefs.SetInt(SlotKeys.ActiveSlot, 1); // loaded again
        Assert.Equal(4178, GlobalStatsTB.GetPlayerPoint());
        Assert.Equal("Point: 4178", ExchangePointLabel());

        // a new game over slot 1 starts afresh, the other company keeps its points
        NewCompany(1, false, FirstBand);
        Assert.Equal(35, GlobalStatsTB.GetPlayerPoint());
        Prefs.SetInt(SlotKeys.ActiveSlot, 2);
        Assert.Equal(55, GlobalStatsTB.GetPlayerPoint());
    }

    [Theory]
    // the playing slot takes the shared points; another used slot starts fresh
    [InlineData(1, -1, 0, 1, 4178)]
    // mid-practice: the company the practice goes back to, with the points it put aside
    [InlineData(PracticeSlot.Slot, 2, 900, 2, 900)]
    // an unused active slot: the first used save slot
    [InlineData(4, -1, 0, 1, 4178)]
    public void Points_an_older_file_kept_for_every_slot_go_to_the_company_that_was_playing(int active, int practiceReturn, int putAside, int owner, int expected)
    {
        NewCompany(1, false, FirstBand);
        NewCompany(2, true, TrainingPartySaver.AltPartyClasses);
        Prefs.DeleteKey(SlotKeys.Key(1, SlotKeys.PlayerPoint));
        Prefs.DeleteKey(SlotKeys.Key(2, SlotKeys.PlayerPoint));
        Prefs.SetInt(GlobalStatsTB.PlayerPointKey, 4178);
        Prefs.SetInt(SlotKeys.ActiveSlot, active);
        if (practiceReturn > 0)
        {
            Prefs.SetInt(SlotKeys.PracticeReturnSlot, practiceReturn);
            Prefs.SetInt(SlotKeys.PracticeReturnPoint, putAside);
        }

        GlobalStatsTB.AdoptSharedPoints();
        GlobalStatsTB.AdoptSharedPoints(); // once only

        Assert.False(Prefs.HasKey(GlobalStatsTB.PlayerPointKey));
        Assert.Equal(expected, StoredPoints(owner));
        int other = owner == 1 ? 2 : 1;
        Assert.False(Prefs.HasKey(SlotKeys.Key(other, SlotKeys.PlayerPoint)));
        Prefs.SetInt(SlotKeys.ActiveSlot, other);
        Assert.Equal(35, GlobalStatsTB.CurrentPlayerPoint());
    }

    [Fact]
    public void A_new_game_in_another_slot_right_after_the_start_leaves_the_shared_points_to_the_slot_that_was_playing()
    {
        NewCompany(1, false, FirstBand);
        Prefs.DeleteKey(SlotKeys.Key(1, SlotKeys.PlayerPoint));
        Prefs.SetInt(GlobalStatsTB.PlayerPointKey, 4178);
        GameStart.UseMachine(new GameStartOptions()); // the start, on this store

        NewCompany(2, true, TrainingPartySaver.AltPartyClasses);
        Assert.Equal(35, GlobalStatsTB.CurrentPlayerPoint());
        Assert.Equal(4178, StoredPoints(1));
    }

    [Fact]
    public void A_slot_with_points_of_its_own_keeps_them_over_the_shared_key()
    {
        NewCompany(1, false, FirstBand);
        Prefs.SetInt(SlotKeys.Key(1, SlotKeys.PlayerPoint), 70);
        Prefs.SetInt(GlobalStatsTB.PlayerPointKey, 4178);
        Assert.Equal(70, GlobalStatsTB.CurrentPlayerPoint());
        Assert.False(Prefs.HasKey(GlobalStatsTB.PlayerPointKey));
    }
}
