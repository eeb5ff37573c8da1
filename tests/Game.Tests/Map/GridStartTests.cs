/*
 * Checks what a grid manager has set up once its first frame has run: indicator markers, cover
 * shields, the list of free deployment tiles, its static references and its event subscription.
 * MapScene.Grid adds the manager inside a batch, so the fields set in the callback are in place
 * before it wakes, and _host.Step() then runs the start-up work. The cover rule is supplied
 * through the static GameControlTB.instance, which the constructor and Dispose clear around each
 * test. GridManager's lists are static too, so one test fills them in one scene and inspects them
 * from the next.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Map;

public class GridStartTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public GridStartTests() => GameControlTB.instance = null;

    public void Dispose()
    {
        GameControlTB.instance = null;
        _host.Dispose();
    }

    private static void CoverRule(bool on)
    {
        // The component sits on an inert template and never wakes, so the static instance is
        // assigned by hand here instead of relying on its start-up.
        var gc = MapScene.Inert<GameControlTB>("GameControl");
        gc.enableCover = on;
        GameControlTB.instance = gc;
    }

    [Theory]
    [InlineData(_TileType.Hex, 1f, 0.45f)]
    [InlineData(_TileType.Square, 0.85f, 0.55f)]
    public void Markers_are_made_parked_and_scaled_once(_TileType type, float k, float baseRadius)
    {
        var gm = MapScene.Grid(g =>
        {
            g.type = type;
            g.width = 2;
            g.length = 2;
        });
        _host.Step();

        // Hex gives 0.45 * 1 * 2.5 = 1.125 and Square 0.55 * 0.85 * 2.5 = 1.16875. Scaling a hex
        // marker twice would give 2.8125, so the comparison also catches a repeated pass.
        float expected = baseRadius * k * 2.5f;
        foreach (var marker in new[] { gm.indicatorSelect, gm.indicatorCursor })
        {
            Assert.NotNull(marker);
            Assert.Equal(new Vector3(0, 9999, 0), marker!.Position);
            Assert.Equal(expected, marker.GetComponent<ParticleEffect>()!.radius, 4);
        }
        Assert.NotNull(gm.indicatorH);
        Assert.Equal(18, gm.indicatorH!.Length); // no roster: no units
        // The hostile marker doubles as the first array entry and can be reached by two routes;
        // the radius check below shows that it was still scaled a single time.
        Assert.Same(gm.indicatorHostile, gm.indicatorH[0]);
        Assert.Equal(gm.indicatorH.Length, gm.indicatorH.Distinct().Count());
        Assert.All(gm.indicatorH, h =>
        {
            Assert.Equal(new Vector3(0, 9999, 0), h.Position);
            Assert.Equal(expected, h.GetComponent<ParticleEffect>()!.radius, 4);
        });
    }

    [Fact]
    public void A_marker_set_in_the_scene_is_used_unchanged()
    {
        var own = new GameObject("my select");
        var fx = own.AddComponent<ParticleEffect>();
        fx.radius = 0.7f;
        own.Transform.Position = new Vector3(1, 2, 3);
        var gm = MapScene.Grid(g => g.indicatorSelect = own.Transform);
        _host.Step();

        Assert.Same(own.Transform, gm.indicatorSelect);
        Assert.Equal(new Vector3(1, 2, 3), own.Transform.Position);
        Assert.Equal(0.7f, fx.radius);
        // Searching the whole world finds one effect of radius 0.7, so the scene's marker was not
        // cloned as well.
        Assert.Single(World.FindObjectsOfType<ParticleEffect>(), p => p.radius == 0.7f);
    }

    [Theory]
    [InlineData(_TileType.Hex, new[] { 60f, 0f, -60f, -120f, -180f, -240f })]
    [InlineData(_TileType.Square, new[] { 90f, 0f, -90f, -180f })]
    public void With_cover_on_one_full_and_one_half_shield_wait_per_tile_side(_TileType type, float[] yaws)
    {
        CoverRule(true);
        var gm = MapScene.Grid(g =>
        {
            g.type = type;
            g.width = 2;
            g.length = 2;
        });
        _host.Step();

        Assert.Equal(yaws.Length, gm.coverOverlayFull.Count);
        Assert.Equal(yaws.Length, gm.coverOverlayHalf.Count);
        // Yaw falls by one side's angle per index: 60 - 60 * i for Hex, ending at -240 for i = 5,
        // and 90 - 90 * i for Square, ending at -180 for i = 3.
        for (int i = 0; i < yaws.Length; i++)
        {
            foreach (var s in new[] { gm.coverOverlayFull[i], gm.coverOverlayHalf[i] })
            {
                Assert.Equal(new Vector3(0, 50000, 0), s.Position);
                // Rotations are compared by angle because a quaternion and its negation stand for
                // the same rotation yet differ in every non-zero component.
                Assert.True(MathX.Angle(MathX.Euler(90, yaws[i], 0), s.Rotation) < 0.01f);
                Assert.True(Vector3.Distance(new Vector3(0.15f, 1f, 0.15f), s.LocalScale) < 1e-5f);
            }
        }
        Assert.NotSame(gm.coverOverlayFull[0].GameObject, gm.coverOverlayHalf[0].GameObject);
    }

    [Fact]
    public void With_cover_off_no_shields_are_made()
    {
        // A control object with the rule off is put in place, which is a different case from
        // having no instance at all.
        CoverRule(false);
        var gm = MapScene.Hex(width: 2, length: 2);
        _host.Step();
        Assert.Empty(gm.coverOverlayFull);
        Assert.Empty(gm.coverOverlayHalf);
    }

    [Fact]
    public void Free_deployment_tiles_are_the_open_empty_ones_in_registry_order()
    {
        var a = MapScene.Tile();
        var b = MapScene.Tile();
        var c = MapScene.Tile();
        var d = MapScene.Tile();
        a.openForPlacement = true;
        b.openForPlacement = true;
        b.unit = MapScene.Inert<UnitTB>();
        d.openForPlacement = true;
        // MapScene.Grid turns generation on before it runs this callback; turning it off again
        // leaves the four hand-made tiles as the grid. Of these b is occupied and c was never
        // opened, so a and d remain, in creation order.
        var gm = MapScene.Grid(g => g.randomizeGridUponStart = false);
        _host.Step();
        Assert.Equal(new[] { a, d }, gm.allPlaceableTiles);
        Assert.NotNull(c);
    }

    [Fact]
    public void A_new_battle_drops_references_into_the_old_scene_but_keeps_plain_values()
    {
        var old = MapScene.Square(2, 1);
        var oldTile = GridManager.GetAllTiles()[0];
        GridManager.walkableList.Add(oldTile);
        GridManager.currentAOETileGroup.Add(oldTile);
        GridManager.tempHostileTileList.Add(oldTile);
        GridManager.tilesInAbilityRange.Add(oldTile);
        GridManager.uABScrTile = oldTile;
        GridManager.currentUAB = new UnitAbility();
        GridManager.targetTileSelectMode = true;

        // Immediate destruction clears the static instance before the next line, without a frame
        // being stepped.
        Component.DestroyImmediate(old.GameObject);
        Assert.Null(GridManager.instance);

        var gm = MapScene.Square(1, 1);
        Assert.Same(gm, GridManager.instance);
        Assert.Empty(GridManager.walkableList);
        Assert.Empty(GridManager.currentAOETileGroup);
        Assert.Empty(GridManager.tempHostileTileList);
        Assert.Empty(GridManager.tilesInAbilityRange);
        Assert.Null(GridManager.uABScrTile);
        Assert.Null(GridManager.currentUAB);
        // A bool holds no reference into the destroyed scene, so the value set above carries over
        // into the new battle.
        Assert.True(GridManager.targetTileSelectMode);
    }

    [Fact]
    public void The_grid_listens_to_the_battle_events_only_while_enabled()
    {
        var gm = MapScene.Hex(width: 1, length: 1);
        // Reads the event's private backing field by reflection and counts the handlers whose
        // target is this grid. A null delegate counts as 0; a renamed field would also give 0,
        // which the first assertion of 1 turns into a failure.
        int Listeners() =>
            (typeof(GameControlTB).GetField("onBattleStartE", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)
                ?.GetValue(null) as Delegate)?.GetInvocationList().Count(d => d.Target == gm) ?? 0;
        Assert.Equal(1, Listeners());
        gm.Enabled = false;
        Assert.Equal(0, Listeners());
    }
}
