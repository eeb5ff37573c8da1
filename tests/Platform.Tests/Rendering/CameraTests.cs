/*
 * Pins down the camera's projection conventions, its screen rays, the choice of the main camera,
 * and the listing and layer filtering of cameras. Most expected pixels assume a 1280 by 720
 * screen. World and Screen are static, so the constructor resets the world and sets that size
 * before each test, and Dispose does the same afterwards. WorldToScreenPoint gives pixels in X and
 * Y and the depth in front of the camera in Z, which ScreenToWorldPoint needs to find the way
 * back.
 */
using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    public CameraTests()
    {
        World.Reset();
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    public void Dispose()
    {
        World.Reset();
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool ortho = false, string tag = "Untagged")
    {
        var go = new GameObject("Camera") { Tag = tag };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var c = go.AddComponent<Camera>();
        c.orthographic = ortho;
        return c;
    }

    [Fact]
    public void An_unrotated_camera_looks_along_plus_z_with_plus_x_right_and_plus_y_up()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);

        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Vector3 right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        Vector3 up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));

        // Half of 1280 by 720 is (640, 360). Z is depth along the view, so a point 10 ahead gives
        // 10 and the point behind the camera, tested below, gives a negative value.
        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(360f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(right.X > 640f && MathF.Abs(right.Y - 360f) < 1e-3f);
        Assert.True(up.Y > 360f && MathF.Abs(up.X - 640f) < 1e-3f); // y counts up from the bottom
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);

        // Rays start on the near clip plane, not at the camera's position; with the camera at the
        // origin, the ray's starting Z equals the near distance.
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(MathX.Forward, ray.Direction) < 1e-5f);
        Assert.Equal(cam.nearClipPlane, ray.Origin.Z, 4);
    }

    [Fact]
    public void The_vertical_field_of_view_reaches_the_top_edge_and_the_aspect_the_side_edge()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // 30 degrees is half the default vertical field of view. At depth 10 the top edge is
        // tan(30°) × 10, about 5.77, above the centre, and the side edge is 1280 / 720 times that,
        // about 10.26, from it.
        float t = MathF.Tan(30f * MathX.Deg2Rad) * 10f;

        Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(0, t, 10)).Y, 2);
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(-t * 1280f / 720f, 0, 10)).X, 2);
    }

    [Fact]
    public void A_camera_turned_right_sees_plus_x_ahead()
    {
        // A yaw of 90 degrees turns forward from +z to +x, and right from +x to -z.
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));

        Vector3 p = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        Vector3 leftOfView = cam.WorldToScreenPoint(new Vector3(10, 0, 3)); // +z is now on the left

        Assert.Equal(640f, p.X, 2);
        Assert.Equal(10f, p.Z, 3);
        Assert.True(leftOfView.X < 640f);
    }

    /// <summary>
    /// The columns are orthographic or not, pitch, yaw and roll in degrees, and the distance along
    /// the ray. Both projections are covered, including a pitch of 90 where the view is vertical.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Poses() => new()
    {
        { false, 0f, 0f, 0f, 5f },
        { false, 35f, -120f, 0f, 12f },
        { false, 60f, 45f, 10f, 3f },
        { true, 90f, 0f, 0f, 7f },
        { true, 30f, 200f, 0f, 20f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_rays_and_world_to_screen_points_round_trip(bool ortho, float pitch, float yaw, float roll, float distance)
    {
        var cam = MakeCamera(new Vector3(3, 8, -6), new Vector3(pitch, yaw, roll), ortho);
        Vector2[] pixels = [new(0, 0), new(640, 360), new(1279, 719), new(100, 650), new(1200, 30)];

        // Goes from pixel to ray to world point and back to the pixel, which must agree to one
        // decimal. The returned Z then lets ScreenToWorldPoint recover the same world point.
        foreach (var px in pixels)
        {
            Ray ray = cam.ScreenPointToRay(px);
            Vector3 world = ray.GetPoint(distance);
            Vector3 back = cam.WorldToScreenPoint(world);

            Assert.Equal(px.X, back.X, 1);
            Assert.Equal(px.Y, back.Y, 1);
            Assert.True(back.Z > 0);
            Vector3 again = cam.ScreenToWorldPoint(back);
            Assert.True(Vector3.Distance(world, again) < 1e-3f, "ScreenToWorldPoint " + again + " vs " + world);
        }
    }

    [Fact]
    public void Main_prefers_the_enabled_camera_tagged_MainCamera_on_an_active_object()
    {
        Assert.Null(Camera.Main);

        // plain lacks the tag and serves only as a fallback. hidden has the tag but sits on an
        // inactive object, so the younger tagged camera is chosen.
        var plain = MakeCamera(Vector3.Zero, Vector3.Zero);
        var hidden = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "MainCamera");
        hidden.GameObject.SetActive(false);
        var tagged = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "MainCamera");
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);

        // With tagged and plain disabled and hidden inactive, no camera qualifies, so Main is null
        // rather than a disabled camera.
        plain.Enabled = false;
        Assert.Null(Camera.Main);

        hidden.GameObject.SetActive(true);
        Assert.Same(hidden, Camera.Main);
    }

    [Fact]
    public void AllCameras_lists_enabled_cameras_by_depth_then_creation()
    {
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        a.depth = 5;
        var b = MakeCamera(Vector3.Zero, Vector3.Zero);
        b.depth = -1;
        var c = MakeCamera(Vector3.Zero, Vector3.Zero);
        c.depth = 5;
        var off = MakeCamera(Vector3.Zero, Vector3.Zero);
        off.Enabled = false;

        // Depth -1 comes first; a and c share depth 5, so the older a precedes c, and the disabled
        // camera is left out.
        Assert.Equal([b, a, c], Camera.AllCameras);
    }

    [Fact]
    public void Aspect_follows_the_screen_and_the_culling_mask_picks_layers()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Screen.Width = 800;
        Screen.Height = 800;
        Assert.Equal(1f, cam.Aspect);
        cam.Aspect = 16f / 9f; // a set aspect holds whatever the screen
        Screen.Width = 800;
        Screen.Height = 500;
        Assert.Equal(16f / 9f, cam.Aspect);
        // These pixels are the middles of the right and top edges, so the ratio of the two slopes
        // is the aspect the projection really uses: 16 / 9, not the screen's 800 / 500.
        Vector3 right = cam.ScreenPointToRay(new Vector2(800f, 250f)).Direction, top = cam.ScreenPointToRay(new Vector2(400f, 500f)).Direction;
        Assert.Equal(16f / 9f, (right.X / right.Z) / (top.Y / top.Z), 3);
        // Setting NaN drops the fixed aspect, and the screen's 800 / 500 = 1.6 applies again.
        cam.Aspect = float.NaN;
        Assert.Equal(1.6f, cam.Aspect);

        var go = new GameObject("thing") { Layer = 8 };
        var r = go.AddComponent<MeshRenderer>();
        Assert.True(r.IsVisibleTo(cam));
        // Clears bit 8 alone, the layer of the thing, so the mask is the only cause of the change
        // in visibility.
        cam.cullingMask = ~(1 << 8);
        Assert.False(r.IsVisibleTo(cam));
    }
}
