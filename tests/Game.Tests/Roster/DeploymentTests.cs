/*
 * Follows a party from its creation to the first round, with and without deployment. Each test
 * sets the global party first and then calls Load, whose single step creates the units and parks
 * those that wait. Units are then placed through UnitControl, the F key or the automatic
 * placement, while GridManager keeps the list of free tiles. The start button moves on to the next
 * group or begins the battle, which takes effect a step later. The events collected in _events
 * show the order of all this.
 */
using System.Drawing;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.Roster;

/// <summary>The party's arrival and deployment: parked copies, placement by hand and at random, hot seat, the battle start.</summary>
public sealed class DeploymentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Holds the events in the order they were raised, so tests can check the sequence as well as
    /// the count.
    /// </summary>
    private readonly List<string> _events = new();

    public DeploymentTests()
    {
        // The handlers are added before any test calls Load, so events raised while the scene
        // starts are caught too. The host exists by then, because field initialisers run before
        // the constructor body.
        GameControlTB.onBattleStartE += () => _events.Add("start");
        UnitControl.onNewPlacementE += g => _events.Add("group " + g.factionID);
        UnitControl.onPlacementUpdateE += () => _events.Add("update");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// An empty name gives a null entry instead of a shorter list, so later members keep their
    /// index: in "Knight", "Archer", "", "Rogue" the Rogue stays at 3.
    /// </summary>
    private static List<UnitTB> Party(params string[] names) =>
        names.Select((n, i) => n.Length == 0 ? null! : RosterScene.Template(n, 20 + i)).ToList();

    // Two rows of six tiles; the computer's unit stands on the far end of row 1 (tile 11).
    // Row 0, columns 0 to 3, is the party's area (tiles 0 to 3).
    private void Load(bool deploy, RectangleF? area = null, Action<SceneParts>? more = null)
    {
        // The party list must be set before this call, because the step at the end creates the
        // units from it.
        RosterScene.Load(_host, RosterScene.Level(6, 2, $"\"enableUnitPlacement\": {(deploy ? "true" : "false")}", new UnitAt(11, 1, "Raider")), s =>
        {
            // The party's area goes in first and more runs after it, so areas added there come
            // second and belong to the second player faction.
            s.Grid.playerPlacementAreas.Add(area ?? RosterScene.Area(0, 3));
            more?.Invoke(s);
        });
        _host.Step(1); // start: the party is created
    }

    private static Tile T(int i) => GridManager.GetAllTiles()[i];

    [Fact]
    public void A_party_with_an_empty_position_gives_parked_units_that_keep_their_party_index()
    {
        GlobalStatsTB.SetPlayerUnitList(Party("Knight", "Archer", "", "Rogue", "Cleric", "Dwarf"));
        Load(deploy: true);

        var waiting = UnitControl.GetUnplacedUnit();
        // Six positions with one empty give five units. Index 2 is skipped below, not closed up.
        Assert.Equal(new[] { "Knight", "Archer", "Rogue", "Cleric", "Dwarf" }, waiting.Select(u => u!.unitName));
        Assert.All(waiting, u => Assert.Equal(UnitControl.ParkingPosition, u!.Transform.Position));
        Assert.Equal(new[] { 0, 1, 3, 4, 5 }, waiting.Select(u => u!.partyMemberIndex));
        Assert.All(waiting, u => Assert.True(u!.isPartyMember && !u.GetSpawnInGameFlag()));
        // Parked units are not yet part of the battle, so only the computer's unit is listed.
        Assert.Equal(new[] { "Raider" }, UnitControl.GetAllUnit().Select(u => u.unitName));
        Assert.Equal(new[] { "group 0", "update" }, _events);

        // only the area's tiles are open to the party, and listed in the grid's order
        Assert.Equal(new[] { T(0), T(1), T(2), T(3) }, GridManager.GetAllPlaceableTiles());
        Assert.All(GridManager.GetAllPlaceableTiles(), t => Assert.Equal(_TileState.Walkable, t.state));
        Assert.False(T(4).openForPlacement);
    }

    [Fact]
    public void Placing_by_hand_moves_the_cursor_and_taking_back_puts_unit_first_and_tile_last()
    {
        GlobalStatsTB.SetPlayerUnitList(Party("Knight", "Archer", "Rogue"));
        Load(deploy: true);
        // Drops the events from loading, so the count further down covers only placing and taking
        // back.
        _events.Clear();

        UnitControl.PrevUnitPlacementID(); // from the first unit it wraps to the last
        Assert.Equal(2, UnitControl.GetUnitPlacementID());
        // Places the unit under the cursor, here the Rogue at index 2. Two units remain, so the
        // cursor drops to 1.
        UnitControl.PlaceUnitAt(T(1));
        Assert.Equal("Rogue", T(1).unit!.unitName);
        Assert.Same(T(1), T(1).unit!.occupiedTile);
        Assert.Equal(T(1).Transform.Position, T(1).unit!.Transform.Position);
        Assert.Equal(1, UnitControl.GetUnitPlacementID()); // stays on the new last unit
        Assert.Equal(new[] { T(0), T(2), T(3) }, GridManager.GetAllPlaceableTiles());
        Assert.False(GridManager.AllPlaceableTileOccupied());

        UnitControl.NextUnitPlacementID(); // past the last it wraps to the first
        Assert.Equal(0, UnitControl.GetUnitPlacementID());
        // The cursor is at 0, so the Knight goes first. The Archer then moves up to index 0 and is
        // placed by the next call, and with nobody waiting the cursor becomes -1.
        UnitControl.PlaceUnitAt(T(0));
        UnitControl.PlaceUnitAt(T(2));
        Assert.Equal(-1, UnitControl.GetUnitPlacementID());
        Assert.True(UnitControl.IsFactionAllUnitPlaced());
        Assert.Equal(new[] { "Raider", "Rogue", "Knight", "Archer" }, UnitControl.GetAllUnit().Select(u => u.unitName));

        var knight = T(0).unit!;
        UnitControl.RemoveUnit(knight);
        Assert.Null(T(0).unit);
        Assert.Null(knight.occupiedTile);
        Assert.Equal(UnitControl.ParkingPosition, knight.Transform.Position);
        Assert.Equal(new[] { knight }, UnitControl.GetUnplacedUnit());
        Assert.Equal(0, UnitControl.GetUnitPlacementID()); // back from -1
        // Only tile 3 was still free, and the tile given back is added at the end instead of at
        // its place in the grid's order.
        Assert.Equal(new[] { T(3), T(0) }, GridManager.GetAllPlaceableTiles());
        Assert.DoesNotContain(knight, UnitControl.GetAllUnit());

        UnitControl.PlaceUnitAt(T(3));
        Assert.Equal(new[] { T(0) }, GridManager.GetAllPlaceableTiles());
        // Four placements and one removal make five updates; moving the cursor raises none.
        Assert.Equal(new[] { "update", "update", "update", "update", "update" }, _events);
        Assert.Equal(0, GameControlTB.roundCounter); // nothing starts until the start button

        var panel = new GameObject("Deploy").AddComponent<UIWdgUnitPlacement>();
        panel.OnStartButton();
        _host.Step(1);
        Assert.Equal("start", _events[^1]);
        Assert.Equal(1, GameControlTB.roundCounter);
        Assert.Equal(new[] { 1, 0 }, UnitControl.GetAllFaction().Select(f => f.factionID));
        // The order is that of placement, not of the party. The Knight was taken back and placed
        // again, so it comes last.
        Assert.Equal(new[] { "Rogue", "Archer", "Knight" }, UnitControl.GetFaction(0)!.allUnitList.Select(u => u.unitName));

        // the battle start ends deployment for good
        Assert.Empty(GridManager.GetAllPlaceableTiles());
        Assert.All(GridManager.GetAllTiles(), t => Assert.False(t.openForPlacement));
        Assert.Equal(_TileState.Default, T(0).state);
    }

    [Fact]
    public void The_F_key_places_the_group_at_random_on_free_area_tiles_and_then_places_nothing()
    {
        GlobalStatsTB.SetPlayerUnitList(Party("Knight", "Archer", "Rogue"));
        Load(deploy: true);

        _host.Input.PressedKeys.Add(Key.F);
        _host.Step(1);

        var placed = UnitControl.GetAllUnitsOfFaction(0);
        Assert.Equal(new[] { "Knight", "Archer", "Rogue" }, placed.Select(u => u.unitName));
        // The tiles are random, so the test checks only that each lies in the area and that no two
        // units share one. The units themselves keep the party's order.
        Assert.All(placed, u => Assert.Contains(u.occupiedTile, new[] { T(0), T(1), T(2), T(3) }));
        Assert.Equal(3, placed.Select(u => u.occupiedTile).Distinct().Count());
        Assert.Single(GridManager.GetAllPlaceableTiles());
        Assert.Equal(0, GameControlTB.roundCounter);

        new GameObject("Deploy").AddComponent<UIWdgUnitPlacement>().OnStartButton();
        _host.Step(1);
        Assert.Equal(1, GameControlTB.roundCounter);

        _host.Input.PressedKeys.Add(Key.F); // stays live, with nothing left to place
        _host.Step(1);
        // Three party members and the Raider: the second key press has added nobody.
        Assert.Equal(4, UnitControl.GetAllUnitCount());
    }

    [Fact]
    public void The_start_button_refuses_while_units_wait()
    {
        GlobalStatsTB.SetPlayerUnitList(Party("Knight", "Archer"));
        Load(deploy: true);
        var messages = new List<string>();
        GameControlTB.onGameMessageE += messages.Add;

        UnitControl.PlaceUnitAt(T(0));
        new GameObject("Deploy").AddComponent<UIWdgUnitPlacement>().OnStartButton();
        // Two steps leave time for a start to happen, so its absence from the events means
        // something.
        _host.Step(2);

        Assert.Equal(new[] { "You must place all your unit first!" }, messages);
        Assert.DoesNotContain("start", _events);
    }

    /// <summary>
    /// The number placed is the smaller of the area's tiles and the three units; the rest stay
    /// parked.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 0)] // enough tiles: everyone placed
    [InlineData(2, 2, 1)] // two tiles for three: one stays parked
    [InlineData(0, 0, 3)] // no area at all: nothing placed, the battle starts all the same
    public void Without_deployment_the_group_is_placed_at_random_and_the_battle_starts_a_frame_later(int areaTiles, int placed, int parked)
    {
        GlobalStatsTB.SetPlayerUnitList(Party("Knight", "Archer", "Rogue"));
        // A null area would fall back to tiles 0 to 3, so the case without tiles needs a real
        // rectangle that lies away from the grid.
        var area = areaTiles == 0 ? new RectangleF(100f, 100f, 1f, 1f) : RosterScene.Area(0, areaTiles - 1);
        Load(deploy: false, area);

        Assert.Equal(placed, UnitControl.GetAllUnitsOfFaction(0).Count);
        Assert.Equal(parked, UnitControl.GetUnplacedUnit().Count);
        Assert.All(UnitControl.GetUnplacedUnit(), u => Assert.Equal(UnitControl.ParkingPosition, u!.Transform.Position));
        Assert.DoesNotContain("group 0", _events);
        // The step inside Load has already placed the units, but the start is raised only in the
        // next one.
        Assert.DoesNotContain("start", _events);

        _host.Step(1);
        Assert.Equal("start", _events.Last());
        Assert.Equal(1, GameControlTB.roundCounter);
    }

    [Fact]
    public void Hot_seat_groups_deploy_one_after_another_on_their_own_areas()
    {
        GlobalStatsTB.SetPlayerUnitList(Party("Knight"));
        var second = RosterScene.Template("Warlock", 40);
        Load(deploy: true, RosterScene.Area(0, 2), s =>
        {
            // Areas are matched to this list by position: the first area goes to faction 0 and the
            // second to faction 2.
            s.Control.playerFactionID = new List<int> { 0, 2 };
            s.Grid.playerPlacementAreas.Add(RosterScene.Area(2, 3)); // overlaps tile 2: the later area wins
            s.Roster.playerUnits = new List<PlayerUnits> { new(0), new(2) { starting = new List<UnitTB?> { second } } };
        });

        Assert.Equal(2, T(2).placementID); // in both areas: the later one's faction
        Assert.Equal(new[] { T(0), T(1) }, GridManager.GetAllPlaceableTiles());
        Assert.Equal(_TileState.Default, T(3).state);
        // The tile is already open for faction 2 but is not painted or listed until that group's
        // turn.
        Assert.True(T(3).openForPlacement);

        var panel = new GameObject("Deploy").AddComponent<UIWdgUnitPlacement>();
        UnitControl.PlaceUnitAt(T(1));
        // One tile is still free. The button asks whether all units are placed, not whether the
        // area is full.
        Assert.True(GridManager.GetAllPlaceableTiles().Count == 1 && !GridManager.AllPlaceableTileOccupied());
        panel.OnStartButton(); // group 0 done, group 2 follows
        Assert.Equal(1, UnitControl.GetPlayerUnitsRemainng());
        Assert.Equal(2, UnitControl.GetPlayerUnitsBeingPlaced()!.factionID);
        Assert.Equal(new[] { T(2), T(3) }, GridManager.GetAllPlaceableTiles());
        Assert.Equal(_TileState.Default, T(0).state);
        Assert.Equal("Warlock", UnitControl.GetUnplacedUnit().Single()!.unitName);
        Assert.Equal(2, UnitControl.GetUnplacedUnit().Single()!.factionID);

        UnitControl.PlaceUnitAt(T(3));
        panel.OnStartButton(); // the last group done: the battle starts
        _host.Step(1);
        // Loading gives the first two entries and the Knight the third. The change of group
        // announces itself with its own update, the Warlock adds the last one, and the start
        // follows.
        Assert.Equal(new[] { "group 0", "update", "update", "group 2", "update", "update", "start" }, _events);
        Assert.Equal(new[] { 1, 0, 2 }, UnitControl.GetAllFaction().Select(f => f.factionID));
        // These are positions in the faction list 1, 0, 2 and not faction IDs: faction 0 stands at
        // 1 and faction 2 at 2.
        Assert.Equal(new[] { 1, 2 }, GameControlTB.playerFactionTurnID);
    }
}
