using Hexmarch.Platform;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Input;

public sealed class MovementTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InputScene _scene;

    public MovementTests() => _scene = new InputScene(_host);

    public void Dispose() => _host.Dispose();

    private const string RowUnits =
        "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"}, {\"tile\":4,\"factionID\":0,\"unitName\":\"B\"}, {\"tile\":9,\"factionID\":1,\"unitName\":\"E\"}";

    private void LoadRow(string rules = "", string unwalkable = "")
    {
        _scene.Load(InputScene.Level(5, 2, RowUnits, rules, unwalkable));
        InputScene.T(0).Select();
    }

    /// <summary>Everything a refused order must leave as it was.</summary>
    private static string State(UnitTB u) =>
        InputScene.Board() + " | AP " + u.AP + " moved " + u.tilesMovedThisTurn + " queued " + u.actionQueued
        + " left " + u.moveRemain + " origin " + GridManager.GetAllTiles().IndexOf(u.lastMoveOriginTile!)
        + " at " + u.Transform.Position + " flag " + GameControlTB.actionInProgress
        + " sel " + GridManager.GetAllTiles().IndexOf(GridManager.instance!.selectedTile!);

    [Theory]
    // rule, the unit's cost per move or tile, AP after the 2-tile move, AP after its undo (-1: the undo is refused)
    [InlineData(_MovementAPCostRule.None, 1, 6, 6)]
    [InlineData(_MovementAPCostRule.PerMove, 1, 5, 4)]
    [InlineData(_MovementAPCostRule.PerMove, 3, 3, 0)]
    [InlineData(_MovementAPCostRule.PerTile, 1, 4, 2)]
    [InlineData(_MovementAPCostRule.PerTile, 2, 2, -1)]
    public void A_move_and_its_undo_pay_by_the_cost_rule_and_never_leave_negative_points(_MovementAPCostRule rule, int cost, int apAfterMove, int apAfterUndo)
    {
        LoadRow("\"movementAPCostRule\": \"" + rule + "\"");
        var a = InputScene.U("A");
        a.AP = 6;
        a.APCostMove = cost;

        Assert.True(a.Move(InputScene.T(2), false));
        _scene.RunUntilIdle();
        Assert.Equal(apAfterMove, a.AP);
        Assert.Equal(2, a.tilesMovedThisTurn);
        Assert.Same(InputScene.T(0), a.lastMoveOriginTile);
        Assert.Equal(". . A . B . . . . E | A@2 B@4 E@9", InputScene.Board());

        bool undone = a.Move(a.lastMoveOriginTile!, true);
        Assert.Equal(apAfterUndo >= 0, undone);
        _scene.RunUntilIdle();
        if (!undone)
        {
            Assert.Equal(apAfterMove, a.AP);
            Assert.Same(InputScene.T(2), a.occupiedTile);
            return;
        }
        Assert.Equal(apAfterUndo, a.AP);
        Assert.Equal(0, a.tilesMovedThisTurn);
        Assert.Same(InputScene.T(0), a.lastMoveOriginTile);
        Assert.Equal("A . . . B . . . . E | A@0 B@4 E@9", InputScene.Board());
        Assert.True(a.AP >= 0);
    }

    [Theory]
    // rule, cost per tile, AP, movement range → the farthest walkable step
    [InlineData(_MovementAPCostRule.None, 1, 0, 3, 3)]
    [InlineData(_MovementAPCostRule.PerTile, 1, 2, 4, 2)]
    [InlineData(_MovementAPCostRule.PerTile, 2, 5, 4, 2)]
    [InlineData(_MovementAPCostRule.PerTile, 3, 2, 4, 0)]
    [InlineData(_MovementAPCostRule.PerMove, 1, 1, 3, 3)]
    [InlineData(_MovementAPCostRule.PerMove, 2, 1, 3, 0)]
    [InlineData(_MovementAPCostRule.PerMove, 1, 0, 3, 0)]
    public void The_walkable_range_is_what_the_points_pay_for(_MovementAPCostRule rule, int cost, int ap, int range, int farthest)
    {
        // A long open row: A at the left end, the enemy far away on the second row.
        _scene.Load(InputScene.Level(8, 2, "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"}, {\"tile\":15,\"factionID\":1,\"unitName\":\"E\"}",
            "\"movementAPCostRule\": \"" + rule + "\""));
        var a = InputScene.U("A");
        a.AP = ap;
        a.APCostMove = cost;
        a.movementRange = range;
        InputScene.T(0).Select();

        int max = GridManager.walkableList.Count == 0 ? 0 : GridManager.walkableList.Max(t => GridManager.Distance(InputScene.T(0), t));
        Assert.Equal(farthest, max);
        Assert.All(GridManager.walkableList, t => Assert.Equal(_TileState.Walkable, t.state));

        // Walking to the farthest tile shown never leaves the unit in debt.
        if (farthest == 0) return;
        var far = GridManager.walkableList.First(t => GridManager.Distance(InputScene.T(0), t) == farthest);
        Assert.True(a.Move(far, false));
        _scene.RunUntilIdle();
        Assert.True(a.AP >= 0, "AP " + a.AP);
    }

    [Fact]
    public void In_a_corridor_a_unit_walks_around_a_friend_and_never_onto_a_taken_tile()
    {
        // Row 0 is the corridor 0..4 with B standing on 2; row 1 is open below it.
        _scene.Load(InputScene.Level(5, 2,
            "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\",\"movementRange\":6}, {\"tile\":2,\"factionID\":0,\"unitName\":\"B\"}, {\"tile\":9,\"factionID\":1,\"unitName\":\"E\"}"));
        var a = InputScene.U("A");
        var b = InputScene.U("B");
        InputScene.T(0).Select();

        // Onto the friend's tile: refused, nothing changes.
        string before = State(a);
        Assert.False(a.Move(InputScene.T(2), false));
        _host.Step(5);
        Assert.Equal(before, State(a));

        Assert.True(a.Move(InputScene.T(3), false));
        var seen = new List<Tile>();
        while (a.actionQueued > 0 || GameControlTB.actionInProgress)
        {
            _host.Step();
            Assert.NotSame(b.occupiedTile, a.occupiedTile);
            Assert.Same(b, InputScene.T(2).unit);
            if (seen.Count == 0 || seen[^1] != a.occupiedTile) seen.Add(a.occupiedTile!);
            Assert.True(seen.Count < 10);
        }
        // Around the friend through the open row, one linked step at a time: five steps.
        Assert.Equal(6, seen.Count);
        Assert.Same(InputScene.T(0), seen[0]);
        Assert.Same(InputScene.T(3), seen[^1]);
        for (int i = 1; i < seen.Count; i++) Assert.Contains(seen[i], seen[i - 1].neighbours);
        Assert.DoesNotContain(InputScene.T(2), seen);
        Assert.Equal(5, a.tilesMovedThisTurn);
        Assert.Equal(". . B A . . . . . E | A@3 B@2 E@9", InputScene.Board());
    }

    [Fact]
    public void An_undo_onto_a_taken_or_cut_off_tile_and_a_move_with_no_path_are_refused_with_nothing_changed()
    {
        LoadRow();
        var a = InputScene.U("A");
        var b = InputScene.U("B");
        Assert.True(a.Move(InputScene.T(2), false));
        _scene.RunUntilIdle();

        // B steps onto A's old tile: the undo would share it.
        InputScene.T(4).Select();
        Assert.True(b.Move(InputScene.T(0), false));
        _scene.RunUntilIdle();
        InputScene.T(2).Select();
        string before = State(a);
        Assert.False(a.Move(a.lastMoveOriginTile!, true));
        _host.Step(5);
        Assert.Equal(before, State(a));

        // B steps aside onto 5 and tile 1 is blocked: the old tile is free but cut off.
        InputScene.T(0).Select();
        Assert.True(b.Move(InputScene.T(5), false));
        _scene.RunUntilIdle();
        InputScene.T(1).SetToUnwalkable(true);
        InputScene.T(2).Select();
        before = State(a);
        Assert.False(a.Move(a.lastMoveOriginTile!, true));
        Assert.False(a.Move(InputScene.T(0), false));
        _host.Step(5);
        Assert.Equal(before, State(a));
        Assert.Equal(". . A . . B . . . E | A@2 B@5 E@9", InputScene.Board());
    }

    [Fact]
    public void The_walk_holds_the_action_flag_until_it_has_settled_then_reselects_the_unit()
    {
        LoadRow();
        var a = InputScene.U("A");
        int completed = 0;
        UnitTB.onActionCompletedE += _ => completed++;

        Assert.True(a.Move(InputScene.T(2), false));
        // The order itself: off its tile and off the selection at once, on no tile's link while it walks.
        Assert.Null(InputScene.T(0).unit);
        Assert.Null(GridManager.instance!.selectedTile);
        Assert.Equal(1, a.actionQueued);

        _host.Step();
        Assert.True(GameControlTB.actionInProgress);

        Assert.True(_host.RunUntil(() => a.occupiedTile == InputScene.T(1), 600));
        Assert.Null(InputScene.T(0).unit);
        Assert.Null(InputScene.T(1).unit);

        // The destination takes the unit once it stands there; the flag stays held while it settles.
        Assert.True(_host.RunUntil(() => InputScene.T(2).unit == a, 600));
        Assert.Equal(InputScene.T(2).pos, a.Transform.Position);
        float arrived = Time.GameSeconds;
        Assert.True(GameControlTB.actionInProgress);
        Assert.Equal(0, completed);

        Assert.True(_host.RunUntil(() => !GameControlTB.actionInProgress, 600));
        float settled = Time.GameSeconds - arrived;
        // The 0.25 s settle, then the completion 0.1 s later.
        Assert.InRange(settled, 0.34f, 0.5f);
        Assert.Equal(1, completed);
        Assert.Equal(0, a.actionQueued);
        Assert.Same(a, InputScene.T(2).unit);
        Assert.Same(a, UnitControl.selectedUnit);
        Assert.Same(InputScene.T(2), GridManager.instance!.selectedTile);
        Assert.True(a.playSelectSounds);
        // Moved two of its three tiles: one left to walk.
        Assert.Equal(new[] { 1, 3, 7 }, GridManager.walkableList.Select(t => GridManager.GetAllTiles().IndexOf(t)).OrderBy(i => i));
    }
}

public sealed class MoveAttackTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InputScene _scene;

    public MoveAttackTests() => _scene = new InputScene(_host);

    public void Dispose() => _host.Dispose();

    // The player's A on 0, the computer's melee unit E at the far end of the row on 4.
    private UnitTB Load()
    {
        _scene.Load(InputScene.Level(5, 2,
            "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"}, {\"tile\":4,\"factionID\":1,\"unitName\":\"E\",\"movementRange\":2}"));
        GridManager.Deselect();
        return InputScene.U("E");
    }

    [Fact]
    public void The_walk_is_cut_to_the_move_range_and_ends_in_place_when_no_hostile_is_in_reach()
    {
        var e = Load();
        AIManager.instance!.unitInAction = true;

        Assert.True(e.MoveAttack(InputScene.T(0)));
        Assert.True(e.moved);
        _scene.RunUntilIdle();
        Assert.Equal("A . E . . . . . . . | A@0 E@2", InputScene.Board());
        Assert.False(AIManager.instance.unitInAction);
        Assert.Equal(1, e.attackRemain);
    }

    [Fact]
    public void A_refused_attack_after_the_walk_ends_the_order_and_frees_the_action_flag()
    {
        var e = Load();
        e.movementRange = 3;
        var a = InputScene.U("A");
        int hp = a.HP;
        // Attacks left to count, but the attack itself is refused.
        e.attacked = true;
        e.attackRemain = 1;

        Assert.True(e.MoveAttack(InputScene.T(0)));
        // Stops on the last free tile next to the target, then tries and gives up.
        _scene.RunUntilIdle();
        Assert.Equal("A E . . . . . . . . | A@0 E@1", InputScene.Board());
        Assert.False(GameControlTB.actionInProgress);
        Assert.Equal(hp, a.HP);

        // In place: nothing to walk and no flag to claim.
        Assert.True(e.MoveAttack(InputScene.T(1), true));
        Assert.False(GameControlTB.actionInProgress);
        _scene.RunUntilIdle();
        Assert.Same(InputScene.T(1), e.occupiedTile);
    }
}
