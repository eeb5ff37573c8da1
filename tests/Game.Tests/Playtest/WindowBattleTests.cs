using System.Numerics;
using Hexmarch.Game.Tests.Helpers;
using Hexmarch.Game.Tests.Hud;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Playtest;

/// <summary>The training battle as the window plays it: previews on the first tap and the view between rounds.</summary>
public sealed class WindowBattleTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 30f);
    private readonly TrainingBattle _battle;

    public WindowBattleTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        _battle = new TrainingBattle(_host);
    }

    public void Dispose()
    {
        _host.Dispose();
        Time.TimeScale = 1f;
    }

    private void Tap(Tile tile)
    {
        var p = CameraControl.GetActiveCamera()!.WorldToScreenPoint(tile.pos);
        GuiClicks.Click(_host, Gui.ToGuiPoint(new Vector2(p.X, p.Y)));
    }

    [Fact]
    public void A_first_tap_on_a_raider_in_reach_previews_the_attack_once_the_battle_has_started_its_equipment_road()
    {
        Rand.Seed(11);
        _battle.Load(TutorialManager.TutorialScene, deployByHand: false);
        _battle.RunToPlayerTurn();

        // A hero with a raider in reach, seen from above so no figure or panel stands in the way.
        Tile? target = null;
        foreach (var hero in UnitControl.GetAllUnitsOfFaction(0))
        {
            GridManager.Select(hero.occupiedTile!);
            _host.Step();
            target = GridManager.GetAllTiles().FirstOrDefault(t => t.attackableToSelected && t.unit.IsAlive());
            if (target != null) break;
        }
        Assert.True(target != null, "no hero has a raider in reach");
        var away = GridManager.GetAllTiles().First(t => t.walkable && !t.unit.IsAlive() && !t.attackableToSelected && t != target);
        int raiderHP = target!.unit!.HP;

        // The battle's start stands in for the pre-battle screen's close: the road is under way.
        Assert.True(Tile.InventoryLoaded());
        Tap(away);
        Tap(target);
        Assert.NotNull(TrainingBattle.Frame.FindLabel("Attack"));
        // The counter line sits below the last line of the odds, not on it.
        var info = TrainingBattle.Frame.Labels.Single(l => l.Text.Contains("chance to hit", StringComparison.Ordinal));
        var counter = TrainingBattle.Frame.Labels.Single(l => l.Text is UIOverlay.CounterText or UIOverlay.NoCounterText);
        var lines = GuiText.Layout(info.Text, info.Rect, info.FontSize, info.Bold, info.Alignment, info.WordWrap, info.Padding);
        Assert.True(lines.Count >= 4, info.Text); // the critical chance is shown
        Assert.True(GuiText.Bounds(lines, info.FontSize).YMax <= counter.Rect.Y, "the counter line overlaps the odds");
        Assert.Equal(raiderHP, target.unit!.HP); // a preview, not the attack
    }

    [Fact]
    public void A_tap_on_a_figure_picks_its_unit_not_the_tile_behind_it()
    {
        Rand.Seed(11);
        _battle.Load(TutorialManager.TutorialScene, deployByHand: false);
        _battle.RunToPlayerTurn();
        var cam = CameraControl.GetActiveCamera()!;

        // A raider's head: the ray through it meets the ground on another tile.
        var raider = UnitControl.GetAllUnit().First(u => u.factionID != 0 && u.occupiedTile != null);
        var head = raider.Transform.Position + new Vector3(0f, 1.6f * GridManager.GetTileSize() / 2.5f, 0f);
        var p = cam.WorldToScreenPoint(head);
        var ray = cam.ScreenPointToRay(new Vector2(p.X, p.Y));
        Assert.True(Physics.Raycast(ray, out var ground, float.PositiveInfinity, 1 << LayerManager.GetLayerTile()));
        Assert.NotSame(raider.occupiedTile, ground.GameObject.GetComponent<Tile>());

        GuiClicks.Click(_host, Gui.ToGuiPoint(new Vector2(p.X, p.Y)));
        Assert.Same(raider.occupiedTile, GameControlTB.instance!.lastTileTouched);
    }

    [Fact]
    public void The_raiders_shooters_fire_projectiles_like_the_heroes()
    {
        Rand.Seed(11);
        _battle.Load(TutorialManager.TutorialScene, deployByHand: false);
        var shooters = UnitControl.GetAllUnit().Where(u => u.attackMode != _AttackMode.Melee).ToList();
        Assert.Contains(shooters, u => u.factionID != 0);
        Assert.All(shooters, u => Assert.True(u.shootObject != null, u.unitName + " has no projectile"));

        // A whole round of the raiders' shots goes by without a shot landing unseen.
        _battle.RunToPlayerTurn();
        _battle.ClickButton("Next\nTurn");
        _battle.RunToPlayerTurn();
        Assert.DoesNotContain(_host.Log.Lines, l => l.Contains("has no projectile", StringComparison.Ordinal));
    }

    [Fact]
    public void The_new_round_frames_the_board_as_the_first_turn_does_and_the_wheel_zooms_on_from_there()
    {
        Rand.Seed(11);
        _battle.Load(TutorialManager.TutorialScene, deployByHand: false);
        _battle.RunToPlayerTurn();
        var cc = CameraControl.instance!;
        Assert.Equal(0f, cc.lastZoomPosition); // no zoom-out was ever asked for
        _host.Input.Axes["Mouse ScrollWheel"] = 6f; // the player zooms in on a corner
        _host.Step();
        _host.Input.Axes["Mouse ScrollWheel"] = 0f;
        _host.Step(10);
        float chosen = cc.mainCam!.Transform.LocalPosition.Z;

        _battle.ClickButton("Next\nTurn");
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter >= 2, 30 * 120), "round 2 never came");
        _battle.RunToPlayerTurn();
        Assert.True(_host.RunUntil(() => !cc.performZoomBack && !cc.FramingTurn && !cc.isLerping, 30 * 10), "the framing never ended");
        float framed = cc.mainCam.Transform.LocalPosition.Z;
        // Framed again, farther out than the close view the player left, not dived into a hero's face.
        Assert.True(framed < chosen - 1f, $"the round opened at depth {framed}, the player's close view was {chosen}");
        foreach (var u in UnitControl.GetAllUnit().Where(u => u.IsAlive() && u.HP > 0 && u.IsVisibleToPlayer()))
            Assert.True(cc.InClearView(u.Transform.Position), u.unitName + " is not in view at the round's start");

        _host.Input.Axes["Mouse ScrollWheel"] = -6f;
        _host.Step();
        _host.Input.Axes["Mouse ScrollWheel"] = 0f;
        _host.Step(60);
        Assert.Equal(Math.Max(-cc.maxRadius, framed - 6f * cc.zoomSpeed), cc.mainCam.Transform.LocalPosition.Z, 3);
    }

    [Theory]
    [InlineData(false, 0f)] // nothing remembered: the zoom stays where it is
    [InlineData(true, 0f)]
    [InlineData(false, 0.1f)] // remembered nearer than the nearest radius
    [InlineData(true, 0.1f)]
    public void A_zoom_back_goes_only_to_a_remembered_zoom_and_stops_at_the_nearest_radius(bool slider, float remembered)
    {
        var ui = slider ? CameraRig.RigFixture.Interface(slider: 0.6f) : null;
        var cc = CameraRig.RigFixture.StartedRig(_host, c => c.touchZoomSliderVal = 0.6f);
        _host.Step();
        float before = CameraRig.RigFixture.Depth(cc);
        cc.lastZoomPosition = remembered;
        cc.ZoomBack();
        Assert.True(_host.RunUntil(() => !cc.performZoomBack, 30 * 5), "the zoom back never ended");
        Assert.Equal(remembered > 0f ? -cc.minRadius : before, CameraRig.RigFixture.Depth(cc), 3);
        Assert.Equal(0f, cc.lastZoomPosition); // used once
        if (ui != null) Assert.Equal(cc.touchZoomSliderVal, ui.touchZoomSlider!.value, 4);
    }
}
