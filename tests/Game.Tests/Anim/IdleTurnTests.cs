using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;
using Hexmarch.Game.Tests.Showcase;

namespace Hexmarch.Game.Tests.Anim;

/// <summary>An idle figure turns a little towards the camera; any other clip turns it back to its facing.</summary>
public sealed class IdleTurnTests
{
    [Theory]
    // Facing away, the camera behind and to the right: the figure turns right, by the most it may.
    [InlineData(0f, 1f, 1f, -1f, 0f, UnitFigure.IdleTurn)]
    [InlineData(0f, 1f, -1f, -1f, 0f, -UnitFigure.IdleTurn)]
    // The camera nearly straight behind: it keeps the side it turned to, so it does not swing to and fro.
    [InlineData(0f, 1f, 0.05f, -1f, -UnitFigure.IdleTurn, -UnitFigure.IdleTurn)]
    [InlineData(0f, 1f, -0.05f, -1f, UnitFigure.IdleTurn, UnitFigure.IdleTurn)]
    // Facing the camera already, it turns only as far as the camera is off its facing.
    [InlineData(0f, -1f, 0f, -1f, 0f, 0f)]
    // The camera right overhead: no side to turn to, it stays as it was.
    [InlineData(0f, 1f, 0f, 0f, 12f, 12f)]
    public void TurnsTowardsTheCameraAndNoFurther(float fx, float fz, float cx, float cz, float before, float expected)
    {
        float got = UnitFigure.IdleTurnTowards(new Vector3(fx, 0f, fz), new Vector3(cx, 5f, cz), before);
        Assert.Equal(expected, got, 2);
    }

    [Theory]
    // Facing away, the camera behind and to the right (135 degrees off): it turns to stand three-quarters to it.
    [InlineData(0f, 1f, 1f, -1f, 0f, 135f - UnitFigure.ThreeQuarter)]
    // Side-on to the camera: the usual turn already leaves it no more than three-quarters off.
    [InlineData(1f, 0f, 0f, -1f, 0f, UnitFigure.IdleTurn)]
    // The camera nearly straight behind: round the side it turned to, not back through its facing.
    [InlineData(0f, 1f, 0.05f, -1f, -100f, -(180f + 2.86f) + UnitFigure.ThreeQuarter)]
    [InlineData(0f, 1f, 0.05f, -1f, 0f, 180f - 2.86f - UnitFigure.ThreeQuarter)]
    public void InItsFirstFacingTurnsUntilThreeQuartersToTheCamera(float fx, float fz, float cx, float cz, float before, float expected)
    {
        float got = UnitFigure.IdleTurnTowards(new Vector3(fx, 0f, fz), new Vector3(cx, 5f, cz), before, firstFacing: true);
        Assert.Equal(expected, got, 1);
    }

    // A battle sets its units down facing away from the camera: each stands three-quarters to it from
    // the first frame it is seen, and once the unit turns (to step or strike) the usual turn holds.
    [Fact]
    public void AFigureSetDownFacingAwayShowsThreeQuartersUntilItsUnitTurns()
    {
        using var host = new HeadlessHost(0.02f);
        ShowcaseScene.LoadContent();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(3f, 14f, -12f);
        var unit = World.Instantiate(ShowcaseScene.Template("Goblin").GameObject, Vector3.Zero, Quaternion.Identity)!;
        var rig = unit.Transform.Find(UnitFigures.FigureName)!.GetComponent<FigureRig>()!;
        host.Step(1);
        float toCamera = MathF.Atan2(3f, -12f) * MathX.Rad2Deg;
        Assert.Equal(toCamera - UnitFigure.ThreeQuarter, rig.idleYaw, 1);
        host.Step(20);
        Assert.Equal(toCamera - UnitFigure.ThreeQuarter, rig.idleYaw, 1);

        unit.Transform.Rotation = MathX.Euler(0f, 20f, 0f);
        host.Step(60);
        Assert.Equal(UnitFigure.IdleTurn, rig.idleYaw, 1);
    }

    [Fact]
    public void OnlyTheIdleTurnsTheFigure()
    {
        using var host = new HeadlessHost();
        var rig = new GameObject("Figure").AddComponent<FigureRig>();
        rig.idleYaw = 30f;
        var idle = new AnimationClip("Idle", 3f, ClipMotion.Idle, WrapMode.Loop);
        var lunge = new AnimationClip("MeleeAttack", 0.8f, ClipMotion.Lunge, WrapMode.Once);
        Assert.Equal(30f, ProceduralPose.Sample(idle, 0.4f, WrapMode.Loop, rig).Tilt.Y, 3);
        // A blow faces the foe: the lunge's own turn is the whole of it.
        Assert.Equal(ProceduralPose.Sample(lunge, 0.3f, WrapMode.Once).Tilt.Y, ProceduralPose.Sample(lunge, 0.3f, WrapMode.Once, rig).Tilt.Y, 3);
        rig.idleYaw = float.NaN;
        Assert.True(float.IsFinite(ProceduralPose.Sample(idle, 0.4f, WrapMode.Loop, rig).Tilt.Y));
    }

    [Fact]
    public void Drawn_far_a_figure_leaves_its_turn_and_stands_turned_at_once_when_drawn_in_parts()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        ShowcaseScene.LoadContent();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(20f, 10f, -20f);
        var unit = World.Instantiate(ShowcaseScene.Template("Knight").GameObject, Vector3.Zero, Quaternion.Identity)!.GetComponent<UnitTB>()!;
        var look = unit.GetComponent<UnitFigure>()!;
        var fig = unit.Transform.Find(UnitFigures.FigureName)!;
        var rig = fig.GetComponent<FigureRig>()!;
        var group = fig.GetComponent<LodGroup>()!;
        LodGroup.Drawing = true;
        try
        {
            int stamp = 1;
            for (int i = 0; i < 30; i++)
            {
                group.SetShown(stamp++, LodShown.Far);
                host.Step();
            }
            Assert.True(look.Resting, "a figure drawn as its far mesh still turns its unseen parts every frame");

            // The view goes round to the other side while the figure is drawn far, then comes near.
            cam.Transform.Position = new Vector3(-20f, 10f, -20f);
            group.SetShown(stamp, LodShown.Parts);
            host.Step();
            Assert.False(look.Resting);
            // Still in the facing it was set down in, so it turns as far as three-quarters to the camera.
            float wanted = UnitFigure.IdleTurnTowards(unit.Transform.Forward, cam.Transform.Position - unit.Transform.Position, 0f, firstFacing: true);
            Assert.True(wanted < -UnitFigure.IdleTurn + 1f);
            Assert.Equal(wanted, rig.idleYaw, 1);
        }
        finally
        {
            LodGroup.Drawing = false;
        }
    }
}
