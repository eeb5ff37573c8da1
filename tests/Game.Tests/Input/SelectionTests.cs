using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.Tests.Input;

public sealed class SelectionTests : IDisposable
{
    private static readonly Vector3 MarkerPark = new(0f, 9999f, 0f);
    private static readonly Vector3 SelectPark = new(0f, 99999f, 0f);
    private static readonly Vector3 ShieldPark = new(50000f, 50000f, 50000f);

    private readonly HeadlessHost _host = new();
    private readonly InputScene _scene;

    public SelectionTests() => _scene = new InputScene(_host);

    public void Dispose() => _host.Dispose();

    // 5 × 2 grid. A shoots (reach 4) from tile 0; enemy E1 on 3 is in reach, E2 on 9 is not (5 steps).
    private void Load(string rules = "")
    {
        _scene.Load(InputScene.Level(5, 2,
            "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\",\"attackMode\":\"Range\"}, {\"tile\":4,\"factionID\":0,\"unitName\":\"B\"},"
            + " {\"tile\":3,\"factionID\":1,\"unitName\":\"E1\"}, {\"tile\":9,\"factionID\":1,\"unitName\":\"E2\"}", rules));
        InputScene.T(0).Select();
        Assert.Same(InputScene.U("A"), UnitControl.selectedUnit);
    }

    private static int[] Indices(IEnumerable<Tile> tiles) => tiles.Select(t => GridManager.GetAllTiles().IndexOf(t)).OrderBy(i => i).ToArray();

    [Fact]
    public void Selection_marks_walkable_and_hostile_tiles_with_markers_and_deselection_parks_everything()
    {
        Load();
        var gm = GridManager.instance!;
        Assert.Equal(_TileState.Selected, InputScene.T(0).state);
        Assert.Equal(InputScene.T(0).Transform.Position, gm.indicatorSelect!.Position);
        // Three steps through free tiles; the enemy on 3 blocks the row.
        Assert.Equal(new[] { 1, 2, 5, 6, 7 }, Indices(GridManager.walkableList.Where(t => t.walkableToSelected)));
        Assert.All(GridManager.walkableList, t => Assert.Equal(_TileState.Walkable, t.state));
        Assert.Equal(new[] { 3 }, Indices(GridManager.hostileList));
        Assert.True(InputScene.T(3).attackableToSelected);
        Assert.Equal(_TileState.Hostile, InputScene.T(3).state);

        var pool = gm.indicatorH!;
        Assert.True(pool.Length > 1);
        Assert.Equal(InputScene.T(3).Transform.Position, pool[0].Position);
        Assert.All(pool.Skip(1), m => Assert.Equal(MarkerPark, m.Position));

        // An enemy's tile, and the player's unit of another faction, select nothing.
        GridManager.Select(InputScene.T(3));
        Assert.Same(InputScene.T(0), gm.selectedTile);

        // The next turn forgets the selection.
        gm.OnNextTurn();
        Assert.Null(gm.selectedTile);
        Assert.Null(UnitControl.selectedUnit);
        Assert.Equal(SelectPark, gm.indicatorSelect.Position);
        Assert.All(pool, m => Assert.Equal(MarkerPark, m.Position));
        Assert.Empty(GridManager.walkableList);
        Assert.Empty(GridManager.hostileList);
        Assert.All(GridManager.GetAllTiles(), t =>
        {
            Assert.False(t.walkableToSelected || t.attackableToSelected);
            Assert.Equal(_TileState.Default, t.state);
        });
    }

    [Theory]
    // what is changed on A before it is selected → walkable count, hostile tiles
    [InlineData("stunned", 0, new int[0])]
    [InlineData("moved", 0, new[] { 3 })]
    [InlineData("attacked", 0, new int[0])]
    [InlineData("no AP under PerAttack", 5, new int[0])]
    public void What_a_selected_unit_still_shows(string change, int walkable, int[] hostile)
    {
        Load(change == "no AP under PerAttack" ? "\"attackAPCostRule\": \"PerAttack\"" : "");
        var a = InputScene.U("A");
        GridManager.Deselect();
        switch (change)
        {
            case "stunned": a.stun = 1; break;
            case "moved": a.moved = true; break;
            case "attacked": a.attacked = true; break;
            default: a.AP = 0; break;
        }

        InputScene.T(0).Select();
        Assert.Same(a, UnitControl.selectedUnit);
        Assert.Equal(walkable, GridManager.walkableList.Count);
        Assert.Equal(hostile, Indices(GridManager.hostileList));
    }

    [Fact]
    public void Hovering_a_walkable_tile_previews_new_targets_until_the_pointer_leaves_and_keeps_the_real_ones()
    {
        Load();
        int exits = 0;
        GridManager.onHoverTileExitE += () => exits++;

        // From tile 6 the enemy on 9 comes within reach; the one on 3 was already attackable.
        _scene.Tap(InputScene.T(6));
        Assert.Equal(_TileState.Hostile, InputScene.T(9).state);
        Assert.False(InputScene.T(9).attackableToSelected);
        Assert.Equal(new[] { 9 }, Indices(GridManager.tempHostileTileList));

        // Hovering the hostile: the enemy stat button follows it.
        _scene.Tap(InputScene.T(3));
        Assert.Equal(1, exits);
        Assert.Equal(_TileState.Default, InputScene.T(9).state);
        Assert.Equal(_TileState.Hostile, InputScene.T(3).state);
        Assert.True(InputScene.T(3).attackableToSelected);
        Assert.Empty(GridManager.tempHostileTileList);
        Assert.Same(InputScene.U("E1"), GridManager.instance!.selectedEnemyUnit);
        Assert.Same(InputScene.T(3), GridManager.instance.highlightedTile);

        // An empty tile clears the enemy and becomes the highlighted tile.
        _scene.Tap(InputScene.T(7));
        Assert.Null(GridManager.instance.selectedEnemyUnit);
        Assert.Same(InputScene.T(7), GridManager.instance.highlightedTile);
        _scene.TapAt(new Vector2(2f, 2f));
        Assert.Equal(3, exits);
    }

    [Fact]
    public void Hover_shows_a_shield_on_each_covered_side_and_leaving_parks_them()
    {
        Load("\"enableCover\": true");
        var gm = GridManager.instance!;
        Assert.Equal(4, gm.coverOverlayFull.Count);
        var t6 = InputScene.T(6);
        t6.cover = new List<_CoverType> { _CoverType.BlockFull, _CoverType.None, _CoverType.BlockHalf, _CoverType.None };
        t6.overlayPos = new List<Vector3> { new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0) };

        _scene.Tap(t6);
        Assert.Equal(new Vector3(1, 0, 0), gm.coverOverlayFull[0].Position);
        Assert.Equal(new Vector3(3, 0, 0), gm.coverOverlayHalf[2].Position);
        Assert.Equal(ShieldPark, gm.coverOverlayHalf[0].Position);
        Assert.Equal(ShieldPark, gm.coverOverlayFull[2].Position);
        Assert.Equal(ShieldPark, gm.coverOverlayFull[1].Position);

        _scene.TapAt(new Vector2(2f, 2f));
        Assert.All(gm.coverOverlayFull.Concat(gm.coverOverlayHalf), s => Assert.Equal(ShieldPark, s.Position));
    }

    [Fact]
    public void Shields_shown_when_the_turn_passes_do_not_stay_on_the_field()
    {
        Load("\"enableCover\": true");
        var gm = GridManager.instance!;
        var t6 = InputScene.T(6);
        t6.cover = new List<_CoverType> { _CoverType.BlockHalf, _CoverType.None, _CoverType.None, _CoverType.None };
        t6.overlayPos = new List<Vector3> { new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0) };

        // Previewed, then the turn ends from a button: the pointer never leaves the tile.
        _scene.Tap(t6);
        Assert.Equal(new Vector3(1, 0, 0), gm.coverOverlayHalf[0].Position);
        gm.OnNextTurn();
        Assert.All(gm.coverOverlayFull.Concat(gm.coverOverlayHalf), s => Assert.Equal(ShieldPark, s.Position));
    }
}
