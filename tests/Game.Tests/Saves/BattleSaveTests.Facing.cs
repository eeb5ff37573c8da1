using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Saves;

public sealed partial class BattleSaveTests
{
    private static float DrawnTurn(UnitTB unit) => unit.Transform.Find(UnitFigures.FigureName)!.GetComponent<FigureRig>()!.idleYaw;

    // A figure stands three-quarters to the camera until its unit first turns. A resumed unit that had
    // turned is drawn as it was before the save, not as one just set down; one that never turned keeps
    // the three-quarter look.
    [Fact]
    public void A_resumed_unit_is_drawn_turned_as_before_the_save_whether_it_had_turned_or_not()
    {
        FreshBattle();
        // The goblins stand as the battle set them down (the heroes turn to face them as it opens).
        var (turned, still) = (Tiles[8].unit!, Tiles[9].unit!);
        Assert.False(still.GetComponent<IUnitFigure>()!.Turned);
        Assert.False(turned.GetComponent<IUnitFigure>()!.Turned);
        turned.Transform.Rotation = MathX.Euler(0f, turned.Transform.EulerAngles.Y + 70f, 0f);
        _host.Step(90);
        Assert.True(turned.GetComponent<IUnitFigure>()!.Turned);
        Assert.False(still.GetComponent<IUnitFigure>()!.Turned);
        var before = new[] { DrawnTurn(turned), DrawnTurn(still) };
        Assert.True(Saves.SaveBattleInProgress());
        Assert.Equal("false", Store.GetString(K(" Tile 9 Unit Facing Turned")));
        Assert.Equal("true", Store.GetString(K(" Tile 8 Unit Facing Turned")));

        Resume();
        _host.Step(90);
        var (again, stillAgain) = (Tiles[8].unit!, Tiles[9].unit!);
        Assert.NotSame(turned, again);
        Assert.True(again.GetComponent<IUnitFigure>()!.Turned);
        Assert.False(stillAgain.GetComponent<IUnitFigure>()!.Turned);
        Assert.Equal(before[0], DrawnTurn(again), 1);
        Assert.Equal(before[1], DrawnTurn(stillAgain), 1);
    }

    // The heroes' turn towards the foe as the battle opens is where the battle sets them down: saved,
    // they come back three-quarters to the camera as they stood, not with their backs to it.
    [Fact]
    public void The_heroes_turn_to_the_foe_at_the_opening_is_not_saved_as_a_turn()
    {
        FreshBattle();
        _host.Step(90);
        var heroes = Tiles.Take(6).Select(t => t.unit!).ToList();
        Assert.All(heroes, h => Assert.False(h.GetComponent<IUnitFigure>()!.Turned, h.unitName + " counts as turned"));
        Assert.True(Saves.SaveBattleInProgress());
        for (int t = 0; t < 6; t++) Assert.Equal("false", Store.GetString(K(" Tile " + t + " Unit Facing Turned")));
        heroes[0].Transform.Rotation = MathX.Euler(0f, heroes[0].Transform.EulerAngles.Y + 70f, 0f);
        _host.Step(5);
        Assert.True(heroes[0].GetComponent<IUnitFigure>()!.Turned);
    }

    // With the camera behind it, a figure turns its face round the side it already turned to; which side
    // that is lives in its history, so a resumed one that chose afresh showed the other side.
    [Fact]
    public void A_resumed_figure_with_the_camera_behind_it_turns_round_the_same_side_as_before_the_save()
    {
        FreshBattle();
        var unit = Tiles[8].unit!;
        var cam = Camera.Main!.Transform.Position;
        var away = unit.Transform.Position - cam;
        float yaw = MathF.Atan2(away.X, away.Z) * MathX.Rad2Deg;
        // Just off straight away from the camera: a figure choosing afresh turns round the left, by its sign.
        unit.Transform.Rotation = MathX.Euler(0f, yaw + 2f, 0f);
        _host.Step(5);
        var rig = unit.Transform.Find(UnitFigures.FigureName)!.GetComponent<FigureRig>()!;
        float fresh = UnitFigure.IdleTurnTowards(unit.Transform.Forward, cam - unit.Transform.Position, 0f);
        rig.idleYaw = -fresh; // it had come round the other side
        _host.Step(30);
        float before = DrawnTurn(unit);
        Assert.True(MathF.Sign(before) == -MathF.Sign(fresh) && MathF.Abs(before) > 30f, "drawn turn " + before + " against a fresh " + fresh);
        Assert.True(Saves.SaveBattleInProgress());

        Resume();
        _host.Step(30);
        Assert.Equal(before, DrawnTurn(Tiles[8].unit!), 1);
    }
}
