using Hexmarch.Platform;
using static Hexmarch.Game.Tests.AI.AIScene;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.AI;

/// <summary>Where the computer sends a unit: the choices of the move analysis on small boards.</summary>
public sealed class MoveAnalysisTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static string Rules(bool fog = false, bool cover = false) =>
        "\"enableFogOfWar\":" + (fog ? "true" : "false") + ",\"enableCover\":" + (cover ? "true" : "false");

    private static string Stance(string stance) => "\"aIStance\":\"" + stance + "\"";

    private static readonly Dictionary<char, string> Ranged = new() { ['A'] = "\"attackMode\":\"Range\",\"attackRangeMax\":4" };

    // A is the computer's melee unit (move range 3), lower case the player's. The expected mark: the
    // tile of that character ('*': any tile so marked), '-' for no destination.
    [Theory]
    [InlineData("Ax....", "Active", false, 'A')]                     // a hostile in reach, no cover rules: stay and strike
    [InlineData("A.....x", "Active", false, 'x')]                    // out of reach: head for it
    [InlineData("A.....x", "Trigger", false, 'x')]                   // the analysis treats Trigger like Active
    [InlineData("A.....x", "Passive", false, '-')]                   // Passive holds its ground
    [InlineData("A....x....y", "Active", false, 'x')]                // the nearest of two
    [InlineData("#x#...../###...../A......y", "Active", false, 'y')] // the nearest is walled in: the next one
    [InlineData("#x#../###../A*...", "Active", false, '*')]          // nobody can be reached: close in as far as the ground allows
    [InlineData("#x#../###../.A...", "Active", false, '-')]          // already as close as it gets: no move
    [InlineData("A***.......x", "Active", true, '*')]                // fog: a hostile beyond the faction's sight is not known
    [InlineData("A***.......x", "Passive", true, 'A')]               // fog, Passive, nothing in sight: stay
    public void The_analysis_picks_the_destination(string map, string stance, bool fog, char expect)
    {
        var s = Load(_host, map, Rules(fog), Stance(stance));

        var got = Computer.Analyse(U('A'));

        if (expect == '-') Assert.Null(got);
        else Assert.Equal(expect, s.MarkOf(got));
    }

    // The ranged unit A (range over 2 steps up to 4, move range 1) stands next to x, walled in: too near
    // to shoot, and no walk reaches x. It backs off towards the nearest tile x is in range from.
    [Fact]
    public void A_ranged_unit_too_near_an_unreachable_hostile_backs_off_to_range()
    {
        var fields = new Dictionary<char, string> { ['A'] = "\"attackMode\":\"Range\",\"attackRangeMin\":2,\"attackRangeMax\":4,\"movementRange\":1" };
        var s = Load(_host, "#x#/#A#/#.#/#1#/#..", Rules(), Stance("Active"), fields);

        Assert.Equal('1', s.MarkOf(Computer.Analyse(U('A'))));
    }

    [Fact]
    public void A_passive_unit_heads_for_its_attacker_but_not_for_a_fallen_one()
    {
        var s = Load(_host, "A.....x", Rules(), Stance("Passive"));
        var a = U('A');
        a.attackerList.Add(new Attacker(U('x')));
        Assert.Equal('x', s.MarkOf(Computer.Analyse(a)));

        U('x').HP = 0; // a corpse is nobody to chase: with no hostile left, a Passive unit stays
        Assert.Equal('A', s.MarkOf(Computer.Analyse(a)));
    }

    // The computer's ranged unit A reaches tiles 1, 2 and 3, each with a hostile in range. Tile 1 can be
    // covered against both x and y, tile 2 against x only, tile 3 on a side facing neither.
    [Theory]
    [InlineData("123", '1')] // covered against all its hostiles beats covered against some
    [InlineData("23", '2')]  // some beats cover facing nobody
    [InlineData("3", '3')]   // cover facing nobody beats no cover
    [InlineData("", '.')]    // no cover anywhere: any tile it can attack from
    public void With_cover_rules_the_better_covered_attack_tile_wins(string covered, char expect)
    {
        var s = Load(_host, ".y.../...../...../21..x/A.3..", Rules(cover: true), Stance("Active"), Ranged);
        Tile one = s.At('1'), two = s.At('2'), three = s.At('3');
        if (covered.Contains('1'))
        {
            CoverFacing(one, U('x').Transform.Position);
            CoverFacing(one, U('y').Transform.Position);
        }
        if (covered.Contains('2')) CoverFacing(two, U('x').Transform.Position);
        if (covered.Contains('3')) CoverFacing(three, three.pos + new System.Numerics.Vector3(-10f, 0f, 0f));

        var got = Computer.Analyse(U('A'));

        Assert.NotNull(got);
        Assert.NotEmpty(got!.AIHostileList);
        if (expect != '.') Assert.Equal(expect, s.MarkOf(got));
    }

    [Theory]
    [InlineData(true, true)]   // covered against both hostiles in reach: stays
    [InlineData(false, false)] // covered against one only: looks for a better tile, though it could strike from here
    public void With_cover_rules_a_unit_stays_only_when_covered_against_every_hostile_in_reach(bool coverBoth, bool stays)
    {
        var s = Load(_host, "y.../..../A..x", Rules(cover: true), Stance("Active"), Ranged);
        var a = U('A');
        CoverFacing(a.occupiedTile!, U('x').Transform.Position);
        if (coverBoth) CoverFacing(a.occupiedTile!, U('y').Transform.Position);

        var got = Computer.Analyse(a);

        Assert.Equal(stays, got == a.occupiedTile);
        Assert.Equal(2, a.occupiedTile!.AIHostileList.Count);
    }

    [Fact]
    public void Hostile_lists_left_by_an_earlier_analysis_are_not_kept()
    {
        var s = Load(_host, "Ax.../...../....B", Rules(), Stance("Active"));
        Computer.Analyse(U('A'));
        Assert.Contains(U('x'), s.At('A').AIHostileList);

        Computer.Analyse(U('B')); // another unit's analysis elsewhere on the board
        Assert.Empty(s.At('A').AIHostileList);
    }

    // The watcher x (faction 0) stands 4 tiles from the nearest tile of the walk A → *.
    [Theory]
    [InlineData(4, true)]
    [InlineData(3, false)]
    public void A_walk_is_seen_when_a_player_unit_has_a_tile_of_it_within_sight(int sight, bool seen)
    {
        var s = Load(_host, "A..*...x", Rules(), fields: new() { ['x'] = "\"sight\":" + sight });
        Assert.Equal(seen, Computer.CheckEncounterOnPath(s.At('A'), s.At('*')));
    }

    // A has move range 3. 1: two tiles away and free; 2: five away; b: an occupied tile six away.
    [Theory]
    [InlineData('1', 0, 2)] // the chosen tile itself
    [InlineData('2', 0, 3)] // cut to the move range
    [InlineData('b', 0, 3)] // never onto an occupied tile
    [InlineData('1', 2, 1)] // what is left of the move range this round
    public void An_unseen_move_puts_the_unit_on_the_chosen_tile_or_as_far_as_it_may_go(char target, int movedBefore, int expectSteps)
    {
        var s = Load(_host, "A.1..2b");
        var a = U('A');
        var origin = a.occupiedTile!;
        a.tilesMovedThisTurn = movedBefore;
        a.AP = 4;
        Computer.unitInAction = true;

        Computer.MoveUnitToTileInstant(a, s.At(target));

        var tiles = GridManager.GetAllTiles();
        var expected = tiles[s.IndexOf(origin) + expectSteps];
        Assert.Same(expected, a.occupiedTile);
        Assert.Same(a, expected.unit);
        Assert.Null(origin.unit);
        Assert.Equal(expected.pos, a.Transform.Position);
        Assert.Equal(4, a.AP);
        Assert.Equal(movedBefore, a.tilesMovedThisTurn);
        Assert.False(Computer.unitInAction);
        Assert.Single(tiles, t => t.unit == a);
    }

    // The same boards grown past the size from which the analysis takes frames (rows of open ground
    // below them): it spreads its field-wide sweeps over several frames and still picks what it picks
    // in one, with the same draws.
    [Theory]
    [InlineData("A....x....y", 'x')]                // the nearest reachable hostile
    [InlineData("#x#../###../A*...", '*')]          // nobody can be reached: close in
    [InlineData("#x#...../###...../A......y", 'y')] // the nearest is walled in: the next one
    public void On_a_large_field_the_analysis_takes_several_frames_and_picks_what_it_picks_at_once(string map, char expect)
    {
        const int width = 70;
        var rows = map.Split('/').Select(r => r.PadRight(width, '.')).ToList();
        while (rows.Count * width < AIManager.SpreadFromTiles) rows.Add(new string('.', width));
        var s = Load(_host, string.Join('/', rows), Rules(), Stance("Active"));
        var a = U('A');

        Rand.Seed(5);
        var atOnce = Computer.Analyse(a);
        uint drawAtOnce = Rand.NextUInt();

        Rand.Seed(5);
        int frames = 0;
        var spread = Computer.AnalyseOverFrames(a);
        while (spread.MoveNext()) frames++;

        Assert.True(frames >= 2, frames + " frames");
        Assert.Same(atOnce, Computer.analysed);
        Assert.Equal(expect, s.MarkOf(atOnce));
        Assert.Equal(drawAtOnce, Rand.NextUInt());
    }
    // Every tile the ranged unit A could walk to gets the hostiles in range from it, in the order the
    // range walk meets them, however far they stand: some within reach, some only as the crow flies
    // (past the holes), some beyond it.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void Each_walkable_tile_gets_the_hostiles_in_range_from_it(bool fog, int rangeMin)
    {
        var fields = new Dictionary<char, string> { ['A'] = "\"attackMode\":\"Range\",\"attackRangeMin\":" + rangeMin + ",\"attackRangeMax\":4" };
        Load(_host, "....x..  ../...#...  ../A......  w./.#.#......./..........z/..y........", Rules(fog), Stance("Active"), fields);
        var a = U('A');

        Computer.Analyse(a);

        var walkable = GridManager.GetWalkableTilesWithinRange(a.occupiedTile, a.GetMoveRange());
        int withHostiles = 0;
        foreach (var t in walkable)
        {
            var expected = Hexmarch.Game.Battle.Turns.UnitControl.GetHostileInRangeFromTile(t, a, fog);
            Assert.Equal(expected.Select(u => u.unitName), t.AIHostileList.Select(u => u.unitName));
            if (expected.Count > 0) withHostiles++;
        }
        Assert.InRange(withHostiles, 1, walkable.Count - 1);
    }
}
