/*
 * Checks where shots start and end on a unit that wears a figure. The aim point must lie inside
 * the figure above its waist, a beam must run from the shooter's aim height to the target's, and
 * points a unit already has must survive dressing. Each test builds the row on its own headless
 * host, gives units a figure, and steps the host once before it reads an aim point.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Combat;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Shots.ShotScene;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Shots;

/// <summary>A dressed unit is shot from and at its chest, not its feet.</summary>
public sealed class AimPointTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Measured from the unit's own origin, so the height of the tile it stands on drops out.
    /// </summary>
    private static float Rise(UnitTB u) => u.GetTargetT().Position.Y - u.Transform.Position.Y;

    [Theory]
    [InlineData(_FigureFrame.Upright)]
    [InlineData(_FigureFrame.Hunched)]
    [InlineData(_FigureFrame.Beast)]
    [InlineData(_FigureFrame.Centaur)]
    public void A_dressed_unit_is_aimed_at_within_its_figure_above_the_waist(_FigureFrame frame)
    {
        var (_, e, _) = Row(_host);
        var look = e.AddComponent<UnitFigure>();
        look.frame = frame;
        _host.Step(1);

        var pick = e.GetComponentInChildren<BoxCollider>()!;
        // Goes through the collider's transform, so the scale and offset of the object that holds
        // the box count. A top at 1.8 allows aim heights from 0.63 to 1.44.
        float top = pick.Transform.TransformPoint(pick.center + new Vector3(0f, pick.size.Y / 2f, 0f)).Y - e.Transform.Position.Y;
        Assert.InRange(Rise(e), top * 0.35f, top * 0.8f);
    }

    [Fact]
    public void A_shot_leaves_the_shooters_chest_and_lands_on_the_targets()
    {
        var (_, e, r) = Row(_host);
        UnitFigures.Dress(r);
        UnitFigures.Dress(e);
        r.shootObject = Template(EffectTemplates.BeamPath);
        _host.Step(1);
        // Without this, the height checks below would also pass for shots from foot to foot.
        Assert.True(Rise(r) > 0.5f && Rise(e) > 0.5f, "rises " + Rise(r) + ", " + Rise(e));

        Assert.True(r.Attack(e));
        LineRenderer? line = null;
        // The beam appears some frames after Attack returns, and both of its ends are read below,
        // so wait for a line with two points.
        for (int i = 0; i < 400 && line == null; i++)
        {
            _host.Step(1);
            line = World.FindObjectsOfType<ShootObjectTB>().Select(s => s.lineRenderer).FirstOrDefault(l => l != null && l.positionCount >= 2);
        }
        Assert.NotNull(line);
        Assert.Equal(r.GetTargetT().Position.Y, line!.GetPosition(0).Y, 2);
        // Within the aim scatter, which never lands below the aim point.
        Assert.InRange(line.GetPosition(1).Y, e.GetTargetT().Position.Y - 0.01f, e.GetTargetT().Position.Y + 0.5f);
        CombatScene.SettleActions(_host);
    }

    [Fact]
    public void A_unit_given_its_own_aim_and_shoot_points_keeps_them()
    {
        var (_, e, _) = Row(_host);
        var own = new GameObject("Own", e.Transform).Transform;
        own.LocalPosition = new Vector3(0f, 3f, 0f);
        var muzzle = new GameObject("Muzzle", e.Transform).Transform;
        // Both points are set before dressing, because Dress must find them in place to leave them
        // alone.
        e.targetPointT = own;
        e.shootPoints = new List<Transform> { muzzle };
        UnitFigures.Dress(e);
        _host.Step(1);

        Assert.Same(own, e.GetTargetT());
        Assert.Same(muzzle, Assert.Single(e.shootPoints));
    }
}
