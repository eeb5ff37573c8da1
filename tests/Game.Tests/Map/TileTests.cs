/*
 * Checks a single map tile: how it wakes and starts, how its state drives the renderer, how it
 * links to neighbours and how units enter and leave it. MapScene.Tile returns a tile that has
 * woken but not started, so tests of start-up step the host while most others act on the woken
 * tile directly. A tile's look is the pair of shared material and renderer visibility, and the
 * tests read both next to the state, because some calls change one without the other. The host's
 * log includes debug lines, which lets tests assert on messages and on silence.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

using Hexmarch.Game.Tests.Helpers;

namespace Hexmarch.Game.Tests.Map;

public class TileTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost() { Log = { IncludesDebug = true } }.WithQuietScreens(); // reads development lines

    public void Dispose() => _host.Dispose();

    // ------------------------------------------------------------------ creation and start

    [Fact]
    public void Start_puts_the_tile_on_the_tile_layer_caches_its_centre_and_hides_a_default_cell()
    {
        var t = MapScene.Tile();
        // The tile is moved after it woke and before it starts, so finding this position in pos
        // proves that the centre is cached at start.
        t.Transform.Position = new Vector3(3, 0, 4);
        var unit = MapScene.Inert<UnitTB>();
        // Just the tile's side of the link is set here; start is expected to fill in the unit's
        // occupiedTile to match.
        t.unit = unit;
        _host.Step();

        Assert.Equal(LayerManager.GetLayerTile(), t.GameObject.Layer);
        Assert.Equal(new Vector3(3, 0, 4), t.pos);
        Assert.False(t.rend!.Enabled);
        Assert.Same(t, unit.occupiedTile);
        Assert.Same(t.Transform, t.thisT);
    }

    [Fact]
    public void An_unwalkable_tile_with_an_obstacle_starts_hidden_with_the_unwalkable_material()
    {
        // The obstacle is what keeps this unwalkable tile active. Without one the same tile counts
        // as a hole and is switched off at creation.
        var rock = new GameObject("rock").AddComponent<Obstacle>();
        var t = MapScene.Tile(walkable: false, obstacle: rock);
        _host.Step();
        Assert.True(t.GameObject.ActiveSelf);
        Assert.Same(t.matUnwalkable, t.rend!.sharedMaterial);
        Assert.False(t.rend.Enabled);
    }

    [Fact]
    public void A_hole_is_switched_off_at_creation_and_never_starts()
    {
        var t = MapScene.Tile(walkable: false);
        t.Transform.Position = new Vector3(1, 0, 1);
        // Two frames give start every chance to run. The layer still at 0 and pos still at zero,
        // despite the move to (1, 0, 1), show that it did not.
        _host.Step(2);
        Assert.False(t.GameObject.ActiveSelf);
        Assert.Equal(0, t.GameObject.Layer);
        Assert.Equal(Vector3.Zero, t.pos);
        Assert.Empty(World.FindObjectsOfType<Tile>());
    }

    [Fact]
    public void Obstacle_gives_half_cover_by_default() =>
        Assert.Equal(_CoverType.BlockHalf, new GameObject("rock").AddComponent<Obstacle>().coverType);

    // ------------------------------------------------------------------ states

    [Theory]
    [InlineData(_TileState.Default, "normal", false)]
    [InlineData(_TileState.Selected, "normal", true)]
    [InlineData(_TileState.Walkable, "walkable", true)]
    [InlineData(_TileState.Hostile, "hostile", true)]
    [InlineData(_TileState.AbilityRange, "ability", true)]
    public void SetState_shows_each_state_with_its_material(_TileState state, string material, bool shown)
    {
        var t = MapScene.Tile();
        // The renderer begins in the opposite visibility, so the last assertion can't pass merely
        // because SetState left it alone. That matters for Default and Selected, which share the
        // normal material and differ just in being hidden or shown.
        t.rend!.Enabled = !shown;
        t.SetState(state);
        Assert.Equal(state, t.state);
        Assert.Equal(material, t.rend.sharedMaterial!.Name);
        Assert.Equal(shown, t.rend.Enabled);
    }

    [Fact]
    public void An_unwalkable_tile_never_changes_state_so_ClearUnit_leaves_it_alone()
    {
        var rock = new GameObject("rock").AddComponent<Obstacle>();
        var t = MapScene.Tile(walkable: false, obstacle: rock);
        // State and look are written directly, because SetState refuses to act on an unwalkable
        // tile and could not prepare this situation.
        t.state = _TileState.Hostile;
        t.rend!.Enabled = true;
        t.rend.sharedMaterial = t.matHostile;

        t.SetState(_TileState.Walkable);
        t.ClearUnit();

        Assert.Equal(_TileState.Hostile, t.state);
        Assert.Same(t.matHostile, t.rend.sharedMaterial);
        Assert.True(t.rend.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_material_changes_the_state_but_not_the_look(bool shownBefore)
    {
        var t = MapScene.Tile(withMaterials: false);
        var before = new Material { Name = "before" };
        t.rend!.sharedMaterial = before;
        t.rend.Enabled = shownBefore;

        t.SetState(_TileState.Selected);

        Assert.Equal(_TileState.Selected, t.state);
        Assert.Equal(shownBefore, t.rend.Enabled);
        Assert.Same(before, t.rend.sharedMaterial);
        // A missing material is passed over in silence, whereas a missing renderer is logged.
        Assert.Empty(_host.Log.Lines);
    }

    [Theory]
    [InlineData(_TileState.Default, 1)]
    [InlineData(_TileState.Selected, 2)]
    [InlineData(_TileState.Walkable, 3)]
    [InlineData(_TileState.Hostile, 4)]
    [InlineData(_TileState.AbilityRange, 5)]
    public void A_missing_renderer_logs_the_state_s_line(_TileState state, int number)
    {
        var t = MapScene.Tile(withRenderer: false);
        t.SetState(state);
        // The number in the message identifies the state that was requested, from 1 for Default to
        // 5 for AbilityRange. The state itself is still updated even though nothing can be drawn.
        Assert.Equal(new[] { "Null Reference " + number + " caught on Tile.SetState()" }, _host.Log.Lines);
        Assert.Equal(state, t.state);
    }

    [Fact]
    public void A_destroyed_renderer_ends_the_change_silently()
    {
        var t = MapScene.Tile();
        var r = t.rend!;
        Component.Destroy(r);
        // The step lets the requested destruction take effect. The tile had a renderer and lost
        // it, a case that stays quiet, unlike a tile built without one.
        _host.Step();
        t.SetState(_TileState.Walkable);
        Assert.Empty(_host.Log.Lines);
    }

    [Fact]
    public void SetToDefault_leaves_the_opened_cell_visible_with_the_normal_material()
    {
        var t = MapScene.Tile();
        t.SetToUnwalkable(true);
        // Set after SetToUnwalkable, which clears this flag itself; in the other order the final
        // assertion would prove nothing about SetToDefault.
        t.openForPlacement = true;

        t.SetToDefault();

        Assert.True(t.walkable);
        Assert.Equal(_TileState.Default, t.state);
        // Here the cell stays visible in the Default state, while SetState(Default) hides it. The
        // two calls are therefore not interchangeable.
        Assert.True(t.rend!.Enabled);
        Assert.Same(t.matNormal, t.rend.sharedMaterial);
        Assert.False(t.openForPlacement);
    }

    [Fact]
    public void SetToWalkable_shows_the_walkable_look_and_opens_the_cell_for_placement()
    {
        // The rock keeps the unwalkable cell active, so that there is a live tile to open.
        var t = MapScene.Tile(walkable: false, obstacle: new GameObject("rock").AddComponent<Obstacle>());
        t.SetToWalkable();
        Assert.True(t.walkable);
        Assert.Equal(_TileState.Walkable, t.state);
        Assert.True(t.rend!.Enabled);
        Assert.Same(t.matWalkable, t.rend.sharedMaterial);
        Assert.True(t.openForPlacement);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SetToUnwalkable_shows_the_cell_exactly_when_asked_and_keeps_the_state(bool flag)
    {
        var t = MapScene.Tile();
        t.SetState(_TileState.Walkable);
        t.openForPlacement = true;

        t.SetToUnwalkable(flag);

        Assert.False(t.walkable);
        // The state still reads Walkable although the cell can no longer be walked on, so code
        // that needs to know must check the walkable flag and not the state.
        Assert.Equal(_TileState.Walkable, t.state);
        Assert.Equal(flag, t.rend!.Enabled);
        Assert.Same(t.matUnwalkable, t.rend.sharedMaterial);
        Assert.False(t.openForPlacement);
    }

    // ------------------------------------------------------------------ neighbours

    [Fact]
    public void Links_are_made_and_cut_on_both_tiles_together()
    {
        var a = MapScene.Tile();
        var b = MapScene.Tile();

        a.AddNeighbour(b);
        a.AddNeighbour(b); // already linked: nothing changes
        b.AddNeighbour(a);
        Assert.Equal(new[] { b }, a.neighbours);
        Assert.Equal(new[] { a }, b.neighbours);

        // Cutting from b's side updates both tiles: each moves the other from neighbours to
        // disconnectedNeighbour, which remembers links that were once there.
        b.RemoveNeighbour(a);
        Assert.Empty(a.neighbours);
        Assert.Empty(b.neighbours);
        Assert.Equal(new[] { b }, a.disconnectedNeighbour);
        Assert.Equal(new[] { a }, b.disconnectedNeighbour);

        a.RemoveNeighbour(b); // not linked any more: the cut list does not grow
        Assert.Single(a.disconnectedNeighbour);

        a.AddNeighbour(b); // relinking takes them off the cut lists
        Assert.Empty(a.disconnectedNeighbour);
        Assert.Empty(b.disconnectedNeighbour);
        // GetNeighbours hands out the tile's own list and not a copy, so a caller that edits the
        // result edits the links, and on one side alone.
        Assert.Same(a.neighbours, a.GetNeighbours());

        // Null is ignored by both calls, and the link to b survives.
        a.AddNeighbour(null);
        a.RemoveNeighbour(null);
        Assert.Single(a.neighbours);
    }

    // ------------------------------------------------------------------ occupancy

    [Fact]
    public void SetUnit_triggers_the_pick_up_for_the_arriving_unit()
    {
        var t = MapScene.Tile();
        // The collectible is inert and never wakes, so beenCollected can turn true here just
        // through the call to SetUnit.
        var gold = MapScene.Inert<CollectibleTB>("gold");
        t.collectible = gold;
        var unit = MapScene.Inert<UnitTB>();

        t.SetUnit(unit);

        Assert.Same(unit, t.unit);
        Assert.True(gold.beenCollected);
    }

    [Fact]
    public void ClearUnit_empties_the_cell_and_drops_its_attackable_mark()
    {
        var t = MapScene.Tile();
        t.SetUnit(MapScene.Inert<UnitTB>());
        // Marking the cell hostile makes it visible, which gives ClearUnit something to undo: it
        // must return the state to Default and hide the cell again.
        t.SetState(_TileState.Hostile);
        t.attackableToSelected = true;

        t.ClearUnit();

        Assert.Null(t.unit);
        Assert.Equal(_TileState.Default, t.state);
        Assert.False(t.rend!.Enabled);
        Assert.False(t.attackableToSelected);
    }

    [Fact]
    public void ActivateExit_logs_only_on_an_exit_cell()
    {
        var t = MapScene.Tile();
        t.ActivateExit();
        Assert.Empty(_host.Log.Lines);
        // The same tile is used before and after the flag is set, so the flag alone accounts for
        // the log line.
        t.isExitTile = true;
        t.ActivateExit();
        Assert.Equal(new[] { "Tile Exit Activated! - Should highlight the cell as being active" }, _host.Log.Lines);
    }
}
