using System.Numerics;

namespace Hexmarch.Platform.Tests.Animation;

/// <summary>A figure seen by a camera looking down on it stands straight up the screen wherever it is.</summary>
public sealed class ScreenUprightTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.05f);

    public void Dispose()
    {
        LodGroup.Drawing = false;
        _host.Dispose();
    }

    private static readonly AnimationClip Hit = new("Hit", 0.5f, ClipMotion.Recoil, WrapMode.Once);

    /// <summary>A camera 50 degrees down over the origin, as the battle's, seeing about 30 units across at the ground.</summary>
    private static Camera LookingDown()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Rotation = MathX.Euler(50f, 0f, 0f);
        go.Transform.Position = -go.Transform.Forward * 35f;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 32f;
        return cam;
    }

    private static (GameObject Root, GameObject Fig) Figure(Vector3 at, float yaw, bool upright)
    {
        var root = new GameObject("Unit");
        root.Transform.Position = at;
        root.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        var fig = new GameObject("Figure", root.Transform);
        fig.Transform.LocalScale = new Vector3(1.2f, 1f, 1.2f);
        fig.AddComponent<ClipAnimation>().AddClip(Hit, Hit.Name);
        if (upright) fig.AddComponent<ScreenUpright>();
        return (root, fig);
    }

    /// <summary>How far off straight up the screen the figure's feet-to-head line runs, in degrees.</summary>
    private static float Lean(Camera cam, GameObject fig)
    {
        var feet = cam.WorldToScreenPoint(fig.Transform.Position);
        var head = cam.WorldToScreenPoint(fig.Transform.TransformPoint(new Vector3(0f, 1.8f, 0f)));
        return MathF.Atan2(head.X - feet.X, MathF.Abs(head.Y - feet.Y)) * MathX.Rad2Deg;
    }

    [Theory]
    [InlineData(-12f, 0f, 0f)]
    [InlineData(12f, -4f, 90f)]
    [InlineData(-10f, 6f, -135f)]
    [InlineData(0f, 0f, 30f)]
    public void A_figure_anywhere_on_screen_stands_upright_and_keeps_its_feet(float x, float z, float yaw)
    {
        var cam = LookingDown();
        var (_, bare) = Figure(new Vector3(x, 0f, z), yaw, upright: false);
        var (_, fig) = Figure(new Vector3(x, 0f, z), yaw, upright: true);
        _host.Step(2);

        if (x != 0f) Assert.True(MathF.Abs(Lean(cam, bare)) > 8f, "the set-up should lean without the turn: " + Lean(cam, bare));
        Assert.True(MathF.Abs(Lean(cam, fig)) < 0.5f, "leans " + Lean(cam, fig) + " degrees");
        Assert.True(Vector3.Distance(bare.Transform.Position, fig.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_clip_played_on_a_turned_figure_leaves_nothing_behind_while_the_view_moves()
    {
        var cam = LookingDown();
        var (_, fig) = Figure(new Vector3(-12f, 0f, 0f), 20f, upright: true);
        _host.Step(2);
        var player = fig.GetComponent<ClipAnimation>()!;
        player.Play("Hit");
        for (int i = 0; i < 30; i++)
        {
            // The view pans across while the figure flinches.
            cam.Transform.Position += new Vector3(0.6f, 0f, 0f);
            _host.Step();
        }
        _host.Step(20);
        Assert.False(player.IsPlaying("Hit"));
        Assert.True(MathF.Abs(Lean(cam, fig)) < 0.5f, "leans " + Lean(cam, fig) + " degrees");

        // Back where the turn began, and switched off: the figure stands as its own rotation says.
        cam.Transform.Position -= new Vector3(18f, 0f, 0f);
        _host.Step(2);
        fig.GetComponent<ScreenUpright>()!.Enabled = false;
        _host.Step();
        Assert.True(Quaternion.Dot(fig.Transform.LocalRotation, Quaternion.Identity) > 0.99999f, "left a turn of " + fig.Transform.LocalRotation);
    }

    [Fact]
    public void A_figure_that_falls_while_the_view_moves_lies_as_its_fall_lays_it()
    {
        // Each turn of the view is taken off exactly, so no tilt of the fall is left in the figure's own
        // rotation and the next laid on top: a crowd of figures falls, so some turn lands on a rotation
        // whose last bits the transform moves.
        var fall = new AnimationClip("Death", 1.2f, ClipMotion.Fall, WrapMode.ClampForever);
        var cam = LookingDown();
        var figs = new List<GameObject>();
        for (int i = 0; i < 24; i++)
        {
            var (_, fig) = Figure(new Vector3(-14f + 1.3f * i, 0f, (i % 5) - 2f), i * 37f, upright: true);
            fig.GetComponent<ClipAnimation>()!.AddClip(fall, fall.Name);
            figs.Add(fig);
        }
        _host.Step(2);
        foreach (var fig in figs) fig.GetComponent<ClipAnimation>()!.Play(fall.Name);
        for (int i = 0; i < 40; i++)
        {
            cam.Transform.Position += new Vector3(0.35f, 0f, 0.1f);
            _host.Step();
        }
        var lying = ProceduralPose.Sample(fall, fall.SafeLength, WrapMode.ClampForever).Tilt;
        var want = MathX.Euler(lying.X, lying.Y, lying.Z);
        foreach (var fig in figs) fig.GetComponent<ScreenUpright>()!.Enabled = false;
        _host.Step();
        foreach (var fig in figs)
        {
            float off = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(fig.Transform.LocalRotation, want)), 0f, 1f)) * MathX.Rad2Deg;
            Assert.True(off < 0.5f, fig.Transform.Parent!.Position + ": lies " + off + " degrees off its fall");
        }
    }

    [Fact]
    public void A_figure_no_camera_drew_rests_and_stands_upright_once_drawn_again()
    {
        var cam = LookingDown();
        var (_, fig) = Figure(new Vector3(-12f, 0f, 0f), 20f, upright: true);
        var group = fig.AddComponent<LodGroup>();
        LodGroup.Drawing = true;
        group.SetShown(1, LodShown.Parts);
        _host.Step();
        group.SetShown(2, LodShown.Parts);
        _host.Step();
        Assert.True(MathF.Abs(Lean(cam, fig)) < 0.5f, "leans " + Lean(cam, fig) + " degrees");

        // Undrawn while the view pans: it rests, and the turn it had stays as it was.
        var upright = fig.GetComponent<ScreenUpright>()!;
        var turn = fig.Transform.LocalRotation;
        cam.Transform.Position += new Vector3(8f, 0f, 0f);
        _host.Step(3);
        Assert.True(upright.Resting);
        Assert.Equal(turn, fig.Transform.LocalRotation);

        // Drawn again: back in the hooks, upright for the view as it is now from the next frame.
        group.SetShown(3, LodShown.Far);
        _host.Step();
        Assert.False(upright.Resting);
        Assert.True(MathF.Abs(Lean(cam, fig)) < 0.5f, "leans " + Lean(cam, fig) + " degrees");

        // A switched-off group is never sorted, so never seen: the figure is kept upright all the same.
        group.Enabled = false;
        cam.Transform.Position -= new Vector3(16f, 0f, 0f);
        _host.Step(3);
        Assert.True(MathF.Abs(Lean(cam, fig)) < 0.5f, "leans " + Lean(cam, fig) + " degrees");
    }

    [Fact]
    public void A_still_view_keeps_each_figure_upright_through_whatever_else_moves()
    {
        var cam = LookingDown();
        var (unit, fig) = Figure(new Vector3(-12f, 0f, 0f), 20f, upright: true);
        _host.Step(3);
        // One change at a time, the rest held still: each must be met as it comes.
        var changes = new (string What, Action Do)[]
        {
            ("the unit walks across the screen", () => unit.Transform.Position = new Vector3(11f, 0f, 3f)),
            ("the unit turns", () => unit.Transform.Rotation = MathX.Euler(0f, -140f, 0f)),
            ("the camera turns where it stands", () => cam.Transform.Rotation = MathX.Euler(50f, 12f, 0f)),
            ("the camera moves", () => cam.Transform.Position += new Vector3(-9f, 2f, 1f)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            _host.Step(3);
            Assert.True(MathF.Abs(Lean(cam, fig)) < 0.5f, what + ": leans " + Lean(cam, fig) + " degrees");
        }
    }
}
