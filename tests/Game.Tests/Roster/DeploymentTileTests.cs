using System.Drawing;
using System.Numerics;
using Hexmarch.Game.Tests.Map;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Roster;

/// <summary>The grid's side of deployment: the rectangle test, the marked tiles, the free list per group.</summary>
public sealed class DeploymentTileTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // A generated 3 × 3 square grid of size 5 around the origin: tile c × 3 + r at x = 5c − 5, z = 5r − 5.
    [Theory]
    [InlineData(-5f, -5f, 10f, 10f, new[] { 0, 1, 3, 4 })] // lower edges inside, x = 5 and z = 5 outside
    [InlineData(-5f, -5f, 0f, 10f, new int[0])]            // no width: nothing
    [InlineData(6f, -5f, -6f, 15f, new[] { 3, 4, 5, 6, 7, 8 })] // a negative width runs down from x: x 0 to 6
    [InlineData(-5f, 5f, 15f, -10f, new[] { 0, 1, 3, 4, 6, 7 })] // a negative height the same along z
    public void The_rectangle_holds_the_tiles_from_its_lower_edges_up_to_but_not_on_its_upper_ones(float x, float y, float w, float h, int[] expected)
    {
        var grid = MapScene.Grid(g =>
        {
            g.type = _TileType.Square;
            g.width = 3;
            g.length = 3;
            g.gridSize = 5f;
        });
        var tiles = GridManager.GetAllTiles();
        Assert.Equal(new Vector3(-5f, 0f, -5f), tiles[0].Transform.Position);

        var found = grid.GetTileWithinRect(new RectangleF(x, y, w, h));
        Assert.Equal(expected, found.Select(t => tiles.IndexOf(t)));
    }

    [Fact]
    public void A_generated_grid_paints_its_area_tiles_for_faction_0()
    {
        MapScene.Grid(g =>
        {
            g.type = _TileType.Square;
            g.width = 3;
            g.length = 3;
            g.gridSize = 5f;
            g.playerPlacementAreas.Add(new RectangleF(-6f, -6f, 2f, 20f)); // column 0
        });
        var tiles = GridManager.GetAllTiles();
        Assert.Equal(new[] { true, true, true, false }, tiles.Take(4).Select(t => t.openForPlacement));
        Assert.All(tiles.Take(3), t => Assert.Equal(0, t.placementID));
        Assert.Equal(_TileState.Walkable, tiles[0].state);
        Assert.Equal(_TileState.Default, tiles[3].state);
    }

    [Fact]
    public void Areas_mark_free_walkable_tiles_for_their_faction_and_each_group_sees_only_its_own()
    {
        // a hand-made row at x 0, 2, 4, 6: the tile at 4 holds a unit, the one at 6 a rock
        World.BeginBatch();
        var control = new GameObject("GameControl").AddComponent<GameControlTB>();
        control.playerFactionID = new List<int> { 0, 1 };
        var row = new List<Tile>();
        for (int i = 0; i < 4; i++)
        {
            var t = MapScene.Tile();
            t.Transform.Position = new Vector3(2f * i, 0f, 0f);
            row.Add(t);
        }
        row[2].unit = new GameObject("Unit").AddComponent<UnitTB>();
        row[3].walkable = false;
        row[3].obstacle = new GameObject("Rock").AddComponent<Obstacle>();
        var grid = new GameObject("GridManager").AddComponent<GridManager>();
        grid.playerPlacementAreas.Add(new RectangleF(-1f, -1f, 4f, 2f)); // x 0 and 2: faction 0
        grid.playerPlacementAreas.Add(new RectangleF(1f, -1f, 6f, 2f));  // x 2, 4 and 6: faction 1
        World.EndBatch();

        Assert.Equal(new[] { true, true, false, false }, row.Select(t => t.openForPlacement));
        Assert.Equal(new[] { 0, 1 }, row.Take(2).Select(t => t.placementID)); // in both areas: the later one's faction
        Assert.All(row, t => Assert.Equal(_TileState.Default, t.state));  // a hand-made map is not painted

        _host.Step(1); // the grid's start lists every free open tile, whatever its faction
        Assert.Equal(new[] { row[0], row[1] }, GridManager.GetAllPlaceableTiles());

        grid.OnNewPlacement(new PlayerUnits(1));
        Assert.Equal(new[] { row[1] }, GridManager.GetAllPlaceableTiles());
        Assert.Equal(_TileState.Walkable, row[1].state);
        Assert.Equal(_TileState.Default, row[0].state);
        Assert.True(row[0].openForPlacement);

        // the last listed tile taken: all occupied, though faction 0's tile is still free
        GridManager.PlaceUnitAt(row[1]);
        Assert.True(GridManager.AllPlaceableTileOccupied());
        GridManager.RemoveUnitAt(row[1]);
        GridManager.RemoveUnitAt(row[1]);
        Assert.Equal(new[] { row[1], row[1] }, GridManager.GetAllPlaceableTiles()); // taking back does not check
        GridManager.PlaceUnitAt(row[1]);
        Assert.Equal(new[] { row[1] }, GridManager.GetAllPlaceableTiles()); // placing removes one

        grid.OnNewPlacement(new PlayerUnits(0));
        Assert.Equal(new[] { row[0] }, GridManager.GetAllPlaceableTiles());

        grid.OnBattleStart();
        Assert.All(row, t => Assert.False(t.openForPlacement));
        Assert.Equal(_TileState.Default, row[0].state);
        Assert.Empty(GridManager.GetAllPlaceableTiles());
    }

    [Fact]
    public void An_area_without_a_player_faction_is_logged_and_ignored()
    {
        MapScene.Grid(g =>
        {
            g.type = _TileType.Square;
            g.width = 3;
            g.length = 3;
            g.gridSize = 5f;
            g.playerPlacementAreas.Add(new RectangleF(-6f, -6f, 2f, 20f));
            g.playerPlacementAreas.Add(new RectangleF(4f, -6f, 2f, 20f));
        });
        var tiles = GridManager.GetAllTiles();
        Assert.True(tiles[0].openForPlacement);
        Assert.False(tiles[8].openForPlacement);
        Assert.Equal(1, _host.Log.Count("Error - placement area 1 has no player faction; the area is ignored"));
    }
}
