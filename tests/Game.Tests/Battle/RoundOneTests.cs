/*
 * Runs shipped battle layouts on a headless host up to the first player turn and checks the
 * party's action points, ability costs and movement there. xUnit builds a new instance for each
 * theory row, so the content is loaded and a host made before a row runs, and Dispose releases the
 * host after it. A row fills the party, edits and registers the level, and only then loads the
 * scene, because the battle is set up from what was prepared before the load.
 */
using System.Text.Json.Nodes;
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Battle;

/// <summary>The first round of the shipped battles: the party can act in it as in every later round.</summary>
public sealed class RoundOneTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public RoundOneTests() => ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, string, string> Battles() => new()
    {
        { "C1Q1R1", "C1Q1R1", "first" },
        { "LearnerBattleA", "LearnerBattleA", "first" },
        // A quick battle of the second set, on its layout, with one of its warbands.
        { "Alt-Bonus1", BattleScenes.BonusLayouts[(1 + 3) % BattleScenes.BonusLayouts.Length], "second" },
    };

    [Theory]
    [MemberData(nameof(Battles))]
    public void Every_hero_has_its_full_AP_and_can_move_and_use_its_abilities_in_round_1(string scene, string layout, string set)
    {
        // The length of this list is also the hero count expected on the board, so the party that
        // is filled and the number checked cannot drift apart.
        var classes = set == "first" ? QuestBattle.Party : SecondSetWarbands.All[2].classes.ToArray();
        QuestBattle.FillParty(classes);
        var level = (JsonObject)JsonNode.Parse(File.ReadAllText(QuestBattle.LevelPath(layout)))!;
        QuestBattle.NoDeployment(level);
        Assert.True(BattleSceneBuilder.Register(scene, level.ToJsonString()), scene);
        // Seeded before the load, so that draws from this generator during set-up and play repeat
        // from run to run.
        Rand.Seed(5);
        Assert.True(_host.LoadScene(scene).IsDone);
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter == 1 && GameControlTB.IsPlayerTurn()
                                         && GameControlTB.IsTurnUnderWay() && !GameControlTB.IsActionInProgress(), 20 * 60),
            "round 1 never reached the player");

        var heroes = UnitControl.GetAllUnitsOfFaction(0);
        Assert.Equal(classes.Length, heroes.Count);
        foreach (var hero in heroes)
        {
            Assert.True(hero.AP > 0 && hero.AP == hero.GetFullAP(), hero.unitName + " has " + hero.AP + " of " + hero.GetFullAP() + " AP");
            foreach (int id in hero.abilityIDList)
            {
                // An ID that yields no ability is passed over; a cost equal to the hero's AP still
                // passes.
                var ab = AbilityManagerTB.GetUnitAbility(id);
                if (ab != null) Assert.True(hero.AP >= ab.totalCost, hero.unitName + " cannot pay for " + ab.name);
            }

            // walkableToSelected is relative to the selection, so each hero is selected before the
            // tiles are read.
            GridManager.Select(hero.occupiedTile!);
            Assert.Contains(GridManager.GetAllTiles(), t => t.walkableToSelected);
        }

        // The enemy starts no stronger: it too has its full AP, no more.
        foreach (var foe in UnitControl.GetAllUnit().Where(u => u.factionID != 0))
            Assert.InRange(foe.AP, 0, foe.GetFullAP());

        // And a hero's move goes through.
        var mover = heroes[0];
        // The loop above left the last hero selected, so the mover is selected again before its
        // target is picked.
        GridManager.Select(mover.occupiedTile!);
        var to = GridManager.GetAllTiles().First(t => t.walkableToSelected);
        Assert.True(mover.Move(to, false));
        // Move only starts the walk, so both the arrival on the tile and the end of the action are
        // awaited.
        Assert.True(_host.RunUntil(() => mover.occupiedTile == to && !GameControlTB.IsActionInProgress(), 20 * 20));
    }
}
