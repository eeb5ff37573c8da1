/*
 * Checks that the quest levels link up in their files and that their battles can be fought to the
 * expected outcome. Fight sets up the party, level and random seed through QuestBattle, loads the
 * scene, lets the computer play both sides and returns the victor. The victor arrives through the
 * battle-end event, which fills _ends; 0 is the party's side and 1 the enemy's. That event is
 * static, so the constructor subscribes and Dispose must unsubscribe.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Campaign;

public sealed class QuestLevelTests : IDisposable
{
    private readonly Xunit.Abstractions.ITestOutputHelper _output;
    private readonly HeadlessHost _host = new(1f / 20f);
    /// <summary>
    /// Victors reported since the last Fight began, one entry for each battle end.
    /// </summary>
    private readonly List<int> _ends = new();

    public QuestLevelTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        GameControlTB.onBattleEndE += _ends.Add;
    }

    public void Dispose()
    {
        // Naming the method again makes a new delegate, but delegates with the same target and
        // method are equal, so this removes the one added above. Left in place, the static event
        // would keep calling this instance's list in later tests.
        GameControlTB.onBattleEndE -= _ends.Add;
        _host.Dispose();
    }

    /// <summary>
    /// Order matters: within a quest the levels stand in playing order, and the last of each group
    /// is taken as its final level.
    /// </summary>
    public static readonly string[] Levels =
    [
        "C1Q1R1", "C1Q1R2", "C1Q2R1", "C1Q2R2", "C1Q2R3", "C1Q3R1", "C1Q3R2", "C1Q4R1", "C1Q4R2", "C1Q4R3", "C1Q5R1", "C1Q5R2",
    ];

    [Fact]
    public void Each_quests_levels_lead_on_to_its_final_level_which_returns_to_the_camp()
    {
        // The first four characters name the quest, so C1Q2R3 belongs to C1Q2. GroupBy keeps the
        // source order inside each group.
        var byQuest = Levels.Select(n => (Name: n, Level: LevelLoader.LoadFile(QuestBattle.LevelPath(n))!)).GroupBy(l => l.Name[..4]);
        foreach (var quest in byQuest)
        {
            var list = quest.ToList();
            Assert.InRange(list.Count, 2, 3);
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i].Level.progress!;
                bool final = i == list.Count - 1;
                Assert.Contains(p, f => f.Field.Name == "questID" && (string)f.Value! == quest.Key);
                // The field has to be present in every level, with an explicit false on those that
                // are not final.
                Assert.Contains(p, f => f.Field.Name == "isFinalQuestLevel" && (bool)f.Value! == final);
                string next = (string)list[i].Level.rules.First(f => f.Field.Name == "nextScene").Value!;
                // For C1Q2 the chain reads R1 to R2, R2 to R3, and R3 to CampSite.
                Assert.Equal(final ? "CampSite" : list[i + 1].Name, next);
                Assert.Equal("CampSite", (string)list[i].Level.rules.First(f => f.Field.Name == "mainMenu").Value!);
            }
        }
    }

    /// <summary>A seasoned party of the heaviest classes, standing in for heroes with a few levels and some gear.</summary>
    public static readonly string[] Veterans = ["Elven Paladin", "Tree Giant", "High Wizard", "Dragon Hunter", "Walking Cannon", "Stone Priest"];

    /// <summary>The first quest's battles fall to a new party; every battle falls to a seasoned one.</summary>
    public static TheoryData<string, bool> Battles()
    {
        // The two C1Q1 levels appear twice, once for each party, which gives 12 + 2 = 14 cases.
        var data = new TheoryData<string, bool>();
        foreach (var l in Levels)
        {
            if (l.StartsWith("C1Q1", StringComparison.Ordinal)) data.Add(l, false);
            data.Add(l, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Battles))]
    public void A_quest_battle_builds_with_the_party_and_is_won(string name, bool veterans)
    {
        // The computer plays the party too, and not always well: one of three fights must be a win.
        var results = new List<string>();
        // Fixed seeds make a result repeatable. A win returns at once, so the later seeds are
        // tried only after a loss.
        foreach (int seed in new[] { 7, 8, 9 })
        {
            int victor = Fight(name, veterans ? Veterans : QuestBattle.Party, seed);
            results.Add("seed " + seed + ": victor " + victor + " in round " + GameControlTB.roundCounter);
            _output.WriteLine(name + " " + results[^1]);
            if (victor == 0) return;
        }
        Assert.Fail(name + " was never won: " + string.Join("; ", results));
    }

    /// <summary>
    /// Unlike the test above, all three seeds must give the same result: the enemy, side 1, wins
    /// each time.
    /// </summary>
    [Fact]
    public void The_chapters_last_battle_is_too_much_for_a_new_party()
    {
        // Rising difficulty: heroes fresh from party creation do not take the general's war room.
        foreach (int seed in new[] { 7, 8, 9 })
            Assert.Equal(1, Fight("C1Q5R2", QuestBattle.Party, seed));
    }

    [Fact]
    public void Felling_the_warboss_in_the_players_turn_wins_the_pass_at_once()
    {
        QuestBattle.FillParty(QuestBattle.Party);
        QuestBattle.Register("C1Q1R2", QuestBattle.NoDeployment);
        Rand.Seed(7);
        Assert.True(_host.LoadScene("C1Q1R2").IsDone);
        Assert.True(_host.RunUntil(() => GameControlTB.IsTurnUnderWay() && GameControlTB.IsPlayerTurn(), 2000));
        var goblins = UnitControl.GetAllUnitsOfFaction(1);
        var warboss = goblins.Single(u => u.unitName.Contains("Warboss"));
        // Remembers each other goblin's tile before the blow, to show later that none of them took
        // a turn.
        var stands = goblins.Where(u => u != warboss).ToDictionary(u => u, u => u.occupiedTile);

        warboss.ApplyDamage(9999);
        _host.RunGameSeconds(0.5f);
        Assert.True(GameControlTB.instance!.allHostilesDestroyed, "the objective was met but the battle goes on");

        // With the objective met, ending the turn must not hand play to the goblins: ten seconds
        // later it is still the player's turn and the tiles are unchanged.
        GameControlTB.OnEndTurn();
        _host.RunGameSeconds(10f);
        Assert.True(GameControlTB.IsPlayerTurn());
        Assert.All(stands, s => Assert.Same(s.Value, s.Key.occupiedTile));
        Assert.Empty(_ends); // the player leaves with the button
    }

    /// <summary>
    /// The party, the level and the seed are set before the load, so that building the battle
    /// already uses them. The party must be made of known class names.
    /// </summary>
    private int Fight(string name, string[] party, int seed)
    {
        // One test may fight several times, and the Assert.Single at the end accepts only one
        // battle end.
        _ends.Clear();
        QuestBattle.FillParty(party);
        QuestBattle.Register(name, QuestBattle.NoDeployment);
        Rand.Seed(seed);
        Assert.True(_host.LoadScene(name).IsDone);
        Assert.True(_host.RunUntil(() => UnitControl.GetAllFaction().Count > 0, 200));
        Assert.Equal(party.Length, UnitControl.GetAllUnitsOfFaction(0).Count);
        Assert.NotNull(ProgressManager.Find());

        QuestBattle.PlayToTheEnd(_host);

        // PlayToTheEnd also returns when the round limit is passed, so a stalemate has to be told
        // apart from a finished battle here.
        Assert.True(GameControlTB.battleEnded, name + " did not end by round 40");
        return Assert.Single(_ends);
    }
}
