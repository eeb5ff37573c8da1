using System.Text.Json.Nodes;
using Hexmarch.Game.Tests.Harness;
using Hexmarch.Platform;
using Xunit.Abstractions;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Objectives;

/// <summary>
/// The headless computer-against-computer battle on the shipped objective level: a chief to bring
/// down, a hero to keep alive and raider patrols coming through a gate. The harness's board checks
/// must hold throughout, the battle must end once, and its outcome must follow from the objectives.
/// </summary>
public sealed class ObjectiveHarnessTests(ITestOutputHelper output)
{
    private static string LevelPath => Path.Combine(ContentBootstrap.DefaultRoot, "levels", "ObjectiveBattle.json");

    public static TheoryData<int, string> Cases => new()
    {
        { 1, "" }, { 2, "" }, { 3, "" },
        { 4, "sure" }, { 5, "sure" }, { 6, "sure" },
        { 7, "allies" }, { 8, "allies" },
    };

    /// <summary>Swaps the harness level for the objective level, with the variant's patrol.</summary>
    private static Action<JsonObject> ObjectiveLevel(string variant) => l =>
    {
        var level = (JsonObject)JsonNode.Parse(File.ReadAllText(LevelPath))!;
        var patrol = (JsonObject)level["patrol"]!;
        if (variant is "sure" or "allies") patrol["chanceOfPatrol"] = 10;
        if (variant == "allies") patrol["patrolFactionID"] = 0;
        l.Clear();
        foreach (var (key, value) in level.ToList())
        {
            level.Remove(key);
            l[key] = value;
        }
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_battle_with_objectives_and_patrols_stays_consistent_and_ends_by_its_objectives(int seed, string variant)
    {
        using var battle = new HeadlessBattle(seed, ObjectiveLevel(variant));
        var patrol = GameControlTB.instance!.patrolManager!;
        battle.Run();
        output.WriteLine("seed " + seed + " " + variant + ": " + battle.Summary() + " after " + battle.EndedAt.ToString("F0") + " s, "
                         + (2 - patrol.maxPatrolsToAppear) + " patrols");

        Assert.True(battle.Violations.Count == 0, battle.Summary());
        int victor = Assert.Single(battle.BattleEnds);

        var chief = battle.Units.Single(u => u.unitName == "Raider Chief");
        var hero = battle.Units.Single(u => u.heroName == "Sir Aldric");
        var everyone = World.FindObjectsOfType<UnitTB>();
        bool sideStanding(int faction) => everyone.Any(u => u.factionID == faction && u.HP > 0 && !u.isNonEssential);
        if (victor == 0) Assert.True(chief.HP <= 0 || !sideStanding(1), "won with the chief standing: " + battle.Summary());
        else Assert.True(hero.HP <= 0 || !sideStanding(0), "lost with the hero standing: " + battle.Summary());
        Assert.True(hero.isKeyUnit);
        Assert.True(chief.isEnemyToKill);

        // The newcomers obey the board's rules too: standing ones hold their tile, fallen ones left their side.
        var arrivals = everyone.Where(u => u.GetSpawnInGameFlag()).ToList();
        if (variant != "") Assert.NotEmpty(arrivals);
        int patrolFaction = variant == "allies" ? 0 : 1;
        foreach (var u in arrivals)
        {
            Assert.Equal(patrolFaction, u.factionID);
            if (u.HP > 0) Assert.Same(u, u.occupiedTile!.unit);
            else Assert.DoesNotContain(UnitControl.GetAllFaction(), f => f.allUnitList.Contains(u));
        }
    }
}
