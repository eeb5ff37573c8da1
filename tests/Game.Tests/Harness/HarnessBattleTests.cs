using System.Text.Json.Nodes;
using Hexmarch.Platform;
using Xunit.Abstractions;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.Tests.Harness;

public sealed class HarnessBattleTests(ITestOutputHelper output)
{
    private static void Rules(JsonObject level, string key, JsonNode value) => ((JsonObject)level["rules"]!)[key] = value;

    /// <summary>Level variants: the file as it is, with fog of war, without cover, in a single-unit turn mode.</summary>
    public static TheoryData<int, string> Cases => new()
    {
        { 1, "" }, { 2, "" }, { 3, "" }, { 4, "" }, { 5, "" },
        { 6, "fog" }, { 7, "fog" },
        { 8, "nocover" },
        { 9, "single" },
        { 10, "fixed" },
        { 11, "60fps" },
    };

    private static Action<JsonObject>? Variant(string variant) => variant switch
    {
        // Short sight: the sides start out of each other's view and the computer moves unseen at first.
        "fog" => l =>
        {
            Rules(l, "enableFogOfWar", true);
            foreach (var u in (JsonArray)l["units"]!) ((JsonObject)u!)["sight"] = 3;
        },
        "nocover" => l => Rules(l, "enableCover", false),
        "single" => l => Rules(l, "turnMode", "FactionSingleUnitPerTurnSingle"),
        "fixed" => l => Rules(l, "moveOrder", "FixedStatsBased"),
        _ => null,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Computer_against_computer_keeps_the_board_consistent_from_start_to_end(int seed, string variant)
    {
        using var battle = new HeadlessBattle(seed, Variant(variant), variant == "60fps" ? 1f / 60f : 1f / 20f);
        battle.Run();
        output.WriteLine("seed " + seed + " " + variant + ": " + battle.Summary() + " after " + battle.EndedAt.ToString("F0") + " s");

        Assert.True(battle.Violations.Count == 0, battle.Summary());
        // The battle is fought to a finish, one side left standing, and ends exactly once.
        Assert.Single(battle.BattleEnds);
        Assert.True(GameControlTB.battleEnded);
        var standing = battle.Units.Where(u => u.HP > 0).Select(u => u.factionID).Distinct().ToList();
        Assert.Equal(new[] { battle.BattleEnds[0] }, standing);
    }

    [Fact]
    public void The_same_seed_plays_the_same_battle()
    {
        string Play()
        {
            using var battle = new HeadlessBattle(42);
            battle.Run(roundCap: 6);
            return battle.Summary() + " @" + GameControlTB.turnID + "/" + Time.FrameCount
                   + " " + string.Join(",", battle.Units.Select(u => u.occupiedTile != null ? GridManager.GetAllTiles().IndexOf(u.occupiedTile) : -1));
        }
        Assert.Equal(Play(), Play());
    }
}
