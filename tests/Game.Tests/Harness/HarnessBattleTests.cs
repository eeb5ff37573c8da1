using System.Text.Json.Nodes;
using Hexmarch.Platform;
using Xunit.Abstractions;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Stage;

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

    // Props that draw at random every frame, or now and then, only change what is seen: the blows,
    // the moves and the rules' next draw stay those of the battle without them.
    [Fact]
    public void What_the_presentation_draws_at_random_never_changes_the_battle()
    {
        string Play(bool props)
        {
            using var battle = new HeadlessBattle(42, afterBuild: props ? AddProps : () => { });
            battle.Run(roundCap: 6);
            // Not the frame count: a clip drawn from the presentation may take a few frames more or less.
            return battle.Summary() + " @" + GameControlTB.turnID
                   + " " + string.Join(",", battle.Units.Select(u => u.HP + "@" + (u.occupiedTile != null ? GridManager.GetAllTiles().IndexOf(u.occupiedTile) : -1)))
                   + " next random " + Rand.Range(0, int.MaxValue);
        }
        static void AddProps()
        {
            for (int i = 0; i < 3; i++) new GameObject("Spinner" + i).AddComponent<Rotate>();
            new GameObject("Turner").AddComponent<RandomRotate>();
        }
        Assert.Equal(Play(props: false), Play(props: true));
    }

    [Fact]
    public void A_step_in_no_time_after_the_first_frame_plays_the_same_battle()
    {
        // The window steps a scene once more in no time behind its loading screen, before its first frame
        // is drawn: the blows, moves and draws stay the battle's; what waits a frame may come a frame sooner.
        const float frame = 1f / 20f;
        (string Played, double EndedAt) Play(bool stillStep)
        {
            using var battle = new HeadlessBattle(42, _ => BattleSceneBuilder.Install(BattleSceneSteps.Dressing), frame, stillStep: stillStep);
            battle.Run(roundCap: 6);
            return (battle.Summary() + " @" + GameControlTB.turnID
                    + " " + string.Join(",", battle.Units.Select(u => u.HP + "/" + u.AP + "@" + (u.occupiedTile != null ? GridManager.GetAllTiles().IndexOf(u.occupiedTile) : -1)))
                    + " next random " + Rand.Range(0, int.MaxValue), battle.EndedAt);
        }
        var plain = Play(stillStep: false);
        var still = Play(stillStep: true);
        Assert.Equal(plain.Played, still.Played);
        Assert.True(plain.EndedAt > 0 && Math.Abs(plain.EndedAt - still.EndedAt) <= frame + 1e-4, plain.EndedAt + " s against " + still.EndedAt + " s");
    }

    [Fact]
    public void A_battle_fought_out_of_every_view_plays_as_the_same_battle_in_view()
    {
        // With a renderer that never draws them, every figure's clips, coat check and ring rest out of
        // the frame's hooks: the blows, moves and turns must come at the same frames all the same.
        (string Played, int Hooked) Play(bool unseen)
        {
            // Dressed: figures, rings and the battle interface, as in the window.
            using var battle = new HeadlessBattle(42, _ => BattleSceneBuilder.Install(BattleSceneSteps.Dressing));
            LodGroup.Drawing = unseen;
            try
            {
                battle.Run(roundCap: 6);
                return (battle.Summary() + " @" + GameControlTB.turnID + "/" + Time.FrameCount + " ended " + battle.EndedAt
                        + " " + string.Join(",", battle.Units.Select(u => u.HP + "/" + u.AP + "@" + (u.occupiedTile != null ? GridManager.GetAllTiles().IndexOf(u.occupiedTile) : -1)))
                        + " next random " + Rand.Range(0, int.MaxValue),
                        World.HooksListed);
            }
            finally
            {
                LodGroup.Drawing = false;
            }
        }
        var inView = Play(unseen: false);
        var outOfView = Play(unseen: true);
        Assert.Equal(inView.Played, outOfView.Played);
        Assert.True(outOfView.Hooked < inView.Hooked, outOfView.Hooked + " hooks walked out of view, " + inView.Hooked + " in view");
    }
}
