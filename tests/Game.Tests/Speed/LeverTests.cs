/*
 * Plays a tiny corridor battle on the headless host to check when a lever opens a gate and what
 * opening or closing does to the gate's tile. Each test loads the battle first, then calls
 * Lever(), which wires the manager found through the game's static instance. It then either moves
 * a unit and ends turns, or calls the manager's check, open or close directly. The gate changes
 * only after a delay, so game time has to run before the tile, cover, paths and clips are
 * examined.
 */
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Speed;

/// <summary>The lever that opens a gate at the start of a round, and the gate closing again.</summary>
public sealed class LeverTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // A corridor 0-1-2-3-4 with the gate on tile 2 and a half-cover obstacle (tile 5) beside the gate.
    // Player A stands on 0, the computer's C on 4; the lever is pulled from tile 1.
    private static string Corridor(string rules = "") => $$"""
        {
          "grid": { "type": "Square", "gridSize": 2,
                    "tiles": [ {"col":0,"row":0}, {"col":1,"row":0}, {"col":2,"row":0}, {"col":3,"row":0}, {"col":4,"row":0}, {"col":2,"row":1} ],
                    "unwalkable": [ 2 ] },
          "rules": { "turnMode": "FactionAllUnitPerTurn", "newRoundCD": 1, "enableCover": true {{rules}} },
          "ai": { "delayBetweenUnit": 1000 },
          "obstacles": [ { "tile": 5, "cover": "Half" } ],
          "units": [
            { "tile": 0, "factionID": 0, "unitName": "A" },
            { "tile": 4, "factionID": 1, "unitName": "C" }
          ]
        }
        """;

    /// <summary>
    /// The index is a position in the live registry and matches the tile numbers in Corridor only
    /// while no tile has been removed.
    /// </summary>
    private static Tile T(int i) => GridManager.GetAllTiles()[i];
    private static UnitTB Unit(string name) => UnitControl.GetAllUnit().First(u => u.unitName == name);

    /// <summary>
    /// Each call builds a separate object whose clips have just a name and a length of one second,
    /// enough to ask which one is playing.
    /// </summary>
    private static DoorAnimation Clips(string name, params string[] clips)
    {
        var a = new GameObject(name).AddComponent<DoorAnimation>();
        foreach (var c in clips) a.clips.Add(new DoorClip { name = c, length = 1f });
        return a;
    }

    /// <summary>The scene's lever manager, wired to the corridor: lever tiles 3 (empty), 4 and 1 in that order.</summary>
    private static LeverManager Lever()
    {
        var lever = GameControlTB.instance!.leverManager!;
        // The tile the tests pull from comes last, so a check that gave up at the empty tile 3 or
        // at C's tile 4 would never reach it.
        lever.openTiles = new List<Tile> { T(3), T(4), T(1) };
        lever.doorTile = T(2);
        lever.doorAnimation = Clips("Gate", "open", "close", "idle");
        lever.leverAnimation = Clips("Lever", "leverPull");
        return lever;
    }

    /// <summary>
    /// Puts the unit down without a move order. Unit and tile point at each other, so the old tile
    /// is cleared first, or it would still hold the unit. The unit must already stand on a tile,
    /// and the target should be empty because its occupant is simply overwritten.
    /// </summary>
    private static void MoveTo(UnitTB unit, Tile tile)
    {
        unit.occupiedTile!.unit = null;
        unit.occupiedTile = tile;
        tile.unit = unit;
        unit.Transform.Position = tile.Transform.Position;
    }

    private void EndTurn()
    {
        GameControlTB.OnEndTurn();
        BattleFixture.Settle(_host);
    }

    /// <summary>
    /// The cast holds while doorAnimation is what Lever() set; the last test swaps in another
    /// component and asks its clip player directly.
    /// </summary>
    private static DoorAnimation Gate(LeverManager lever) => (DoorAnimation)lever.doorAnimation!;

    [Theory]
    [InlineData("A", "", true)]
    [InlineData("C", "", false)]                               // the computer's unit
    [InlineData("C", ", \"playerFactionID\": [0, 1]", false)] // a second human side in a hot-seat battle
    public void Only_a_faction_0_unit_on_a_lever_tile_opens_the_gate_at_the_next_round(string mover, string rules, bool opens)
    {
        BattleFixture.LoadBattle(_host, Corridor(rules));
        var lever = Lever();
        var door = T(2);
        Assert.Empty(door.cover); // unwalkable at start: never computed
        // The gate is the only link: tile 5 touches tile 2 alone, so there is no way round and the
        // path comes back empty.
        Assert.Empty(AStar.SearchWalkableTile(T(1), T(3)));

        MoveTo(Unit(mover), T(1));
        EndTurn(); // the player's turn ends on the lever: nothing yet
        Assert.False(door.walkable);
        Assert.Equal(0, lever.checkCount);

        // Called without the settling in EndTurn, so that the run stops as soon as the check is
        // counted and the gate's delay can be timed from there.
        GameControlTB.OnEndTurn();
        Assert.True(_host.RunUntil(() => lever.checkCount == 1, 600));
        Assert.Equal(2, GameControlTB.roundCounter);
        Assert.Equal(opens, lever.leverAnimation!.IsPlaying("leverPull"));
        _host.RunGameSeconds(0.45f);
        Assert.False(door.walkable); // the gate waits a frame and half a second
        Assert.False(lever.doorOpened);
        // 0.45 s and 0.1 s make 0.55 s, so the two looks fall on either side of the half-second
        // wait.
        _host.RunGameSeconds(0.1f);

        Assert.Equal(opens, lever.doorOpened);
        Assert.Equal(opens, door.walkable);
        Assert.Equal(opens, Gate(lever).IsPlaying("open"));
        if (!opens)
        {
            // Cover is worked out on opening, so a gate that stayed shut still has none.
            Assert.Empty(door.cover);
            return;
        }
        // Being walkable is not enough: the tile must also have left its unwalkable look, with the
        // normal state, a visible renderer and the normal material.
        Assert.Equal(_TileState.Default, door.state);
        Assert.True(door.rend!.Enabled);
        Assert.Same(door.matNormal, door.rend.sharedMaterial);
        // cover worked out for the opened tile: the obstacle beside it (side 90°) gives half cover
        Assert.Equal(new[] { _CoverType.None, _CoverType.BlockHalf, _CoverType.None, _CoverType.None }, door.cover);
        Assert.Equal(new[] { T(1), door, T(3) }, AStar.SearchWalkableTile(T(1), T(3)));

        // With two sides, two turn ends make a round, so this reaches round 3, where a further
        // check would raise the count to 2.
        EndTurn();
        EndTurn();
        Assert.Equal(3, GameControlTB.roundCounter);
        Assert.Equal(1, lever.checkCount); // an open gate is not checked again
    }

    [Fact]
    public void Two_pulled_lever_tiles_both_open_the_gate()
    {
        BattleFixture.LoadBattle(_host, Corridor());
        var lever = Lever();
        MoveTo(Unit("A"), T(1));
        // C already stands on tile 4, so changing its faction gives two valid pullers, A on tile 1
        // being the other.
        Unit("C").factionID = 0; // a second faction-0 unit, on lever tile 4

        lever.CheckLeverStatus();
        _host.RunGameSeconds(0.6f);
        Assert.True(lever.doorOpened);
        Assert.True(T(2).walkable);
        Assert.True(Gate(lever).IsPlaying("open"));
        // Two pullers may ask for the opening twice, which must leave no error in the log.
        Assert.False(_host.Log.Contains("Error"));
    }

    [Fact]
    public void A_gate_that_was_a_hole_of_the_grid_joins_the_registry_and_its_neighbours_when_it_opens()
    {
        BattleFixture.LoadBattle(_host, Corridor());
        var lever = Lever();
        // Keep the tile before it leaves the registry; afterwards T(2) would return the old tile
        // 3.
        var door = T(2);
        // as a generated grid leaves a hole: off, unlinked, unregistered
        foreach (var t in door.neighbours.ToList()) t.neighbours.Remove(door);
        door.neighbours.Clear();
        GridManager.GetAllTiles().Remove(door);
        door.GameObject.SetActive(false);
        // Removing index 2 moves the later tiles down by one: old tile 3 is now at 2 and the
        // obstacle's old tile 5 at 4.
        var t1 = GridManager.GetAllTiles()[1];
        var t3 = GridManager.GetAllTiles()[2];
        var obstacleTile = GridManager.GetAllTiles()[4];

        lever.OpenDoor();
        _host.RunGameSeconds(0.6f);

        Assert.True(door.GameObject.ActiveSelf);
        Assert.True(door.walkable);
        Assert.Contains(door, GridManager.GetAllTiles());
        Assert.Equal(new[] { t1, t3, obstacleTile }.OrderBy(t => t.pos.X + t.pos.Z), door.neighbours.OrderBy(t => t.pos.X + t.pos.Z));
        Assert.Contains(door, t1.neighbours);
        Assert.Contains(door, t3.neighbours);
        // Index 1 is the 90° side, where the obstacle stands, so cover was computed after the
        // neighbours were linked again.
        Assert.Equal(_CoverType.BlockHalf, door.cover[1]);
        Assert.Equal(new[] { t1, door, t3 }, AStar.SearchWalkableTile(t1, t3));
    }

    [Fact]
    public void Closing_makes_the_gate_unwalkable_and_shown_again_and_queues_the_idle_clip()
    {
        BattleFixture.LoadBattle(_host, Corridor());
        var lever = Lever();
        var door = T(2);
        // Opened through the manager first, so that closing starts from a really open gate and not
        // from the corridor's initial state.
        lever.OpenDoor();
        _host.RunGameSeconds(0.6f);
        Assert.True(door.walkable);

        lever.CloseDoor();
        _host.RunGameSeconds(0.45f);
        // Closing waits as opening does: still walkable at 0.45 s, shut by 0.55 s.
        Assert.True(door.walkable);
        _host.RunGameSeconds(0.1f);

        Assert.False(door.walkable);
        Assert.False(lever.doorOpened);
        Assert.True(door.rend!.Enabled);
        Assert.Same(door.matUnwalkable, door.rend.sharedMaterial);
        Assert.True(Gate(lever).IsPlaying("close"));
        // The idle clip waits in the queue while "close" plays; starting it at once would cut the
        // closing short.
        Assert.Equal(new[] { "idle" }, Gate(lever).queued);
        Assert.Empty(AStar.SearchWalkableTile(T(1), T(3)));
    }

    [Fact]
    public void Without_a_door_animation_the_round_never_checks_the_lever_and_a_gate_player_on_the_object_is_found()
    {
        BattleFixture.LoadBattle(_host, Corridor());
        var lever = Lever();
        lever.doorAnimation = null;
        MoveTo(Unit("A"), T(1));
        EndTurn();
        EndTurn();
        // Two turn ends have brought a new round with A on the lever, yet a missing door animation
        // keeps the check from being counted.
        Assert.Equal(0, lever.checkCount);
        Assert.False(T(2).walkable);

        // any component on the gate's object will do: its clip player plays the gate
        var gate = Clips("Gate2", "open");
        // The label cannot play clips itself, so the manager has to find the DoorAnimation on the
        // same object.
        lever.doorAnimation = gate.GameObject.AddComponent<WdgLabel>();
        EndTurn();
        EndTurn();
        _host.RunGameSeconds(0.6f);
        // Only this round counts; the one without an animation added nothing.
        Assert.Equal(1, lever.checkCount);
        Assert.True(lever.doorOpened);
        Assert.True(gate.IsPlaying("open"));
    }
}
