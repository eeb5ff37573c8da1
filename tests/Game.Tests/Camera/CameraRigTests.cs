/*
 * Runs a camera rig, built by RigFixture, in a headless host and checks where its pivot, tilt,
 * zoom and listeners end up. A test usually stores settings and builds any interface first, then
 * makes the rig, because start-up happens in the rig's first frame; StartedRig runs that frame,
 * while Rig stops just after waking. Input, buttons or fields are then set, the host is stepped a
 * counted number of frames, and the result is read through Pivot (the rig's position) and Depth
 * (the main camera's local Z). Settings, time scale, turn state and the current rig are reached
 * through static members, so the order of these steps matters.
 */
using System.Numerics;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.CameraRig.RigFixture;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.CameraRig;

public sealed class CameraRigTests : IDisposable
{
    /// <summary>
    /// Frame length behind the expected distances, angles and overshoots below. A test that changes
    /// the host's frame time sets it back to this value.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines

    public void Dispose()
    {
        // The time scale is static and some tests set it to 0 or 2, so it is put back before the
        // host goes; otherwise a later test could begin paused or sped up.
        Time.TimeScale = 1f;
        _host.Dispose();
    }

    [Fact]
    public void Start_up_sets_the_limits_the_cameras_the_listeners_and_the_never_set_options()
    {
        // Made before the rig so that it is already there when the rig's start-up frame runs; its
        // action camera frequency is read back below.
        var gc = new GameObject("GameControl").AddComponent<GameControlTB>();
        var cc = StartedRig(_host);

        Assert.Equal((-9f, 9f, -10f, 10f), (cc.minPosX, cc.maxPosX, cc.minPosZ, cc.maxPosZ));
        Assert.Equal((10f, 80f), (cc.minRotateAngle, cc.maxRotateAngle));
        Assert.Equal((8f, 30f), (cc.minRadius, cc.maxRadius));
        Assert.False(cc.actionCam!.Enabled);
        Assert.True(cc.mainCam!.Enabled);
        Assert.Equal(1f, cc.actionCam.depth);
        Assert.Equal(3.5f, cc.actionCamDistance);
        Assert.Equal(CameraControl.ActionCamDummyName, cc.actionCamDummyT!.GameObject.Name);
        Assert.Same(cc.Transform, cc.actionCamDummyT.Parent);

        Assert.True(cc.mainCam.GameObject.GetComponent<SoundListener>()!.Enabled);
        Assert.False(cc.actionCam.GameObject.GetComponent<SoundListener>()!.Enabled);
        Assert.Null(cc.mainCam.GameObject.GetComponent<BloomEffect>());

        // Options never stored are written back by start-up as the text "false", and the two
        // speeds as 0.5 with the label "Normal".
        Assert.Equal("false", Prefs.GetString("EnablePostEffects"));
        Assert.Equal("false", Prefs.GetString("EnableActionCam"));
        Assert.Equal(0f, gc.actionCamFrequency);
        Assert.Equal((0.5f, "Normal"), (Prefs.GetFloat("ZoomSpeedMod"), Prefs.GetString("ZoomSpeedModText")));
        Assert.Equal((0.5f, "Normal"), (Prefs.GetFloat("PanSpeedMod"), Prefs.GetString("PanSpeedModText")));
        // The four speeds log as 1 because the default setting 0.5 gives 0.75 + 0.5 * 0.5 = 1.
        foreach (var line in new[] { "Zoom Speed: 1", "Touch Zoom Speed: 1", "Rotate Speed: 1", "Rotation Speed: 1" })
            Assert.True(_host.Log.Contains(line), line);

        Assert.True(cc.enableTouchPan && cc.enableTouchZoom && cc.enableTouchRotate);
        Assert.True(cc.enableKeyPanning && cc.enableKeyRotate && cc.enableMouseWheelZoom);
    }

    /// <summary>
    /// The culling mask holds one bit per layer, so ANDing it with 1 &lt;&lt; layer gives zero
    /// exactly when the camera leaves that layer out. No frame is stepped, which means the masks
    /// must already be right on waking and cannot wait for start-up.
    /// </summary>
    [Fact]
    public void Both_cameras_leave_out_hidden_computer_units_and_the_interface_from_wake_on()
    {
        var cc = Rig(); // woken, not started
        foreach (var cam in new[] { cc.mainCam!, cc.actionCam! })
        {
            Assert.Equal(0, cam.cullingMask & (1 << LayerManager.GetLayerUnitAIInvisible()));
            Assert.Equal(0, cam.cullingMask & (1 << LayerManager.GetLayerUI()));
            foreach (int shown in new[] { 0, LayerManager.GetLayerTile(), LayerManager.GetLayerUnit(), LayerManager.GetLayerUnitAI() })
                Assert.NotEqual(0, cam.cullingMask & (1 << shown));
        }
    }

    /// <summary>
    /// Zoom and rotation speeds run from 0.75 to 1.25 (0.75 + 0.5 * setting) and the pan speed from
    /// 1 to 6 (1 + 5 * setting). A setting of 0.5 therefore gives 1 and 3.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.75f, 0.75f, 1f)]
    [InlineData(0.5f, 1f, 1f, 3.5f)]
    [InlineData(1f, 1.25f, 1.25f, 6f)]
    public void Speeds_follow_the_zoom_and_pan_settings(float setting, float zoom, float rotate, float pan)
    {
        Prefs.SetFloat("ZoomSpeedMod", setting);
        Prefs.SetString("ZoomSpeedModText", "Set");
        Prefs.SetFloat("PanSpeedMod", setting);
        Prefs.SetString("PanSpeedModText", "Set");

        var cc = StartedRig(_host);

        Assert.Equal(zoom, cc.zoomSpeed, 5);
        Assert.Equal(zoom, cc.touchZoomSpeed, 5);
        Assert.Equal(rotate, cc.rotateSpeed, 5);
        Assert.Equal(rotate, cc.rotationSpeed, 5);
        Assert.Equal(pan, cc.panSpeed, 5);
        // A label that was already stored survives start-up; "Normal" is not written over it.
        Assert.Equal("Set", Prefs.GetString("ZoomSpeedModText"));
    }

    [Fact]
    public void Post_effects_switched_on_give_the_main_camera_an_enabled_bloom()
    {
        Prefs.SetString("EnablePostEffects", "true");
        // Rig is used instead of StartedRig so that the switched-off bloom can be added before
        // start-up runs. Start-up must then find that component and enable it.
        var cc = Rig();
        var bloom = cc.mainCam!.GameObject.AddComponent<BloomEffect>();
        bloom.Enabled = false;
        _host.Step();

        Assert.Same(bloom, cc.mainCam.GameObject.GetComponent<BloomEffect>());
        Assert.True(bloom.Enabled);
        Assert.Equal("true", Prefs.GetString("EnablePostEffects"));
    }

    /// <summary>
    /// The radius is the fraction times 30, held between 8 and 30, and the camera sits that far
    /// back on its local Z, hence the minus sign. 0.5 gives -15, 0 would give 0 but stops at -8,
    /// and 2 would give -60 but stops at -30.
    /// </summary>
    [Theory]
    [InlineData(0f, -8f)]
    [InlineData(1f, -30f)]
    [InlineData(0.5f, -15f)]
    [InlineData(2f, -30f)]
    [InlineData(-1f, -8f)]
    public void The_radius_follows_the_zoom_fraction_within_its_limits(float fraction, float depth)
    {
        var cc = StartedRig(_host);
        cc.touchZoomSliderVal = fraction;
        _host.Step();
        Assert.Equal(depth, Depth(cc), 4);
    }

    /// <summary>
    /// At the default speed a wheel value is taken off the radius one for one, and the clamped
    /// radius is turned back into a fraction. From 0.5 the radius is 15; a wheel of -3 makes it 18,
    /// and 18 / 30 = 0.6. From 1 a wheel of -4 asks for 34, stays at 30, and the fraction stays at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -3f, -18f, 0.6f)]
    [InlineData(0f, 5f, -8f, 8f / 30f)]
    [InlineData(1f, -4f, -30f, 1f)]
    public void Wheel_zoom_writes_the_clamped_fraction_to_the_rig_and_the_slider(float fraction, float wheel, float depth, float after)
    {
        // The slider and the rig begin with the same fraction, so any change in either one comes
        // from the wheel.
        var ui = Interface(slider: fraction);
        var cc = StartedRig(_host, c => c.touchZoomSliderVal = fraction);
        _host.Input.Axes["Mouse ScrollWheel"] = wheel;
        _host.Step();

        Assert.Equal(depth, Depth(cc), 4);
        Assert.Equal(after, cc.touchZoomSliderVal, 4);
        Assert.Equal(after, ui.touchZoomSlider!.value, 4);
    }

    /// <summary>
    /// The finger moves right by 10 pixels a frame. At yaw 0 the pivot goes towards -X; at yaw 180
    /// the view's right is world -X, so the same drag moves it towards +X. The 50 degree pitch must
    /// not leak into the movement, which is why Z has to stay at zero.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(180f, 1f)]
    public void A_drag_pans_against_the_finger_in_the_view_frame_and_coasts_to_a_stop(float yaw, float sign)
    {
        var cc = StartedRig(_host);
        cc.Transform.Rotation = MathX.Euler(50f, yaw, 0f);
        for (int i = 0; i <= 4; i++) StepTouches(_host, Moved(0, 100 + 10 * i, 100, 10, 0));
        float dragged = Pivot(cc).X;
        Assert.Equal(sign, MathF.Sign(dragged));
        Assert.Equal(0f, Pivot(cc).Z, 3);

        _host.Step(5); // released: it keeps coasting the same way
        Assert.True(sign * (Pivot(cc).X - dragged) > 0f);
        // 200 frames are enough for the coast to die out; the 10 frames after them must then leave
        // the pivot where it is.
        _host.Step(200);
        float rest = Pivot(cc).X;
        _host.Step(10);
        Assert.Equal(rest, Pivot(cc).X, 5);
        Assert.Equal(CameraControl.NoTouch, cc.lastTouchPos);
    }

    /// <summary>
    /// The extra speed begins above 0.9, not at it. With the default pan speed of 3.5, one frame
    /// moves the pivot 3.5 / 60 = 0.0583 normally and 0.0642 when fully zoomed out.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1.1f)]
    public void Panning_speeds_up_only_when_zoomed_out_past_nine_tenths(float fraction, float factor)
    {
        var cc = StartedRig(_host, c => c.touchZoomSliderVal = fraction);
        // Direction and magnitude are set directly, so the distance depends on the pan step alone
        // and not on how a touch is turned into movement.
        cc.moveDir = MathX.Right;
        cc.moveMagnitude = 1f;
        _host.Step();
        Assert.Equal(cc.panSpeed * Frame * factor, Pivot(cc).X, 5);
    }

    [Fact]
    public void A_long_frame_ends_the_coast_instead_of_turning_it_back()
    {
        var cc = StartedRig(_host);
        for (int i = 0; i <= 3; i++) StepTouches(_host, Moved(0, 100 + 20 * i, 100, 20, 0));
        float before = Pivot(cc).X;
        Assert.True(cc.moveMagnitude > 0f);

        // Half a second is 30 normal frames in one. Slowing down over that long could carry the
        // magnitude below zero and send the rig backwards, so it has to end at exactly 0. The drag
        // goes right and the pivot left, so "onwards" means a smaller X.
        _host.FrameTime = 0.5f;
        _host.Step();
        _host.FrameTime = Frame;

        Assert.Equal(0f, cc.moveMagnitude);
        float after = Pivot(cc).X;
        Assert.True(after <= before, "the long frame moves on in the drag's direction, never back");
        _host.Step(10);
        Assert.Equal(after, Pivot(cc).X, 5);
    }

    /// <summary>
    /// 60 frames are one real second, and Q turns the rig 10 degrees in it at any running time
    /// scale tested. The rig's deltaT is a separate value: 0.015 at scales 0 and 0.5, the real
    /// frame length at 1 and 2. Sixty steps of 0.015 make only 0.9 seconds, which would give 9
    /// degrees, so the half-speed row also shows that the turn is not timed by deltaT.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.015f)]
    [InlineData(0.5f, 10f, 0.015f)]
    [InlineData(1f, 10f, Frame)]
    [InlineData(2f, 10f, Frame)]
    public void Key_rotation_runs_in_real_time_and_stops_while_paused(float timeScale, float degrees, float deltaT)
    {
        var cc = StartedRig(_host);
        Time.TimeScale = timeScale;
        _host.Input.HeldKeys.Add(Key.Q);
        _host.Step(60);

        Assert.Equal(degrees, cc.Transform.EulerAngles.Y, 2);
        Assert.Equal(deltaT, cc.deltaT, 5);
    }

    [Fact]
    public void An_open_window_over_the_field_holds_the_view_against_keys_and_wheel()
    {
        var cc = StartedRig(_host);
        var window = new GameObject("StatWindow");
        Hexmarch.Platform.Widgets.WidgetModal.Mark(window);
        // Both values are compared exactly, without a tolerance: under the window not even a small
        // drift is allowed.
        var (position, rotation) = (cc.Transform.Position, cc.Transform.Rotation);
        _host.Input.HeldKeys.Add(Key.Q);
        _host.Input.HeldKeys.Add(Key.D);
        for (int i = 0; i < 30; i++)
        {
            _host.Input.Wheel = 1f;
            _host.Step();
        }
        Assert.Equal((position, rotation), (cc.Transform.Position, cc.Transform.Rotation));

        // Proves that the window was what held the view, since the keys are still down.
        // Deactivating the window is enough to release it; its mark need not be taken off.
        window.SetActive(false); // closed: the same keys move the view again
        _host.Step(30);
        Assert.NotEqual(rotation, cc.Transform.Rotation);
    }

    /// <summary>
    /// Buttons, a coast, a key and a two-finger drag all act at once while time stands still. The
    /// rotation may not change at all. The position and zoom only have to stay finite, because
    /// dividing by a frame time of zero would leave NaN or infinity in them.
    /// </summary>
    [Fact]
    public void A_paused_game_turns_nothing_and_the_rig_stays_finite()
    {
        var cc = StartedRig(_host);
        var rotation = cc.Transform.Rotation;
        Time.TimeScale = 0f;
        cc.rotateButtonLeftPressed = true;
        cc.rotateButtonUpPressed = true;
        cc.moveDir = MathX.Right;
        cc.moveMagnitude = 5f;
        _host.Input.HeldKeys.Add(Key.E);
        for (int i = 0; i < 30; i++)
            StepTouches(_host, Moved(0, 100, 100 + i, 0, 8), Moved(1, 300, 100 + i, 0, 8));

        Assert.Equal(rotation, cc.Transform.Rotation);
        var p = cc.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        Assert.True(float.IsFinite(Depth(cc)) && float.IsFinite(cc.touchZoomSliderVal));
    }

    /// <summary>
    /// Buttons and fingers keep the limits differently. A held button may pass 10 or 80 degrees by
    /// up to one frame's turn, while a two-finger drag stops on the limit itself.
    /// </summary>
    [Fact]
    public void Tilt_stays_within_its_limits()
    {
        var cc = StartedRig(_host);
        // One frame's turn by button: 25 / 60, about 0.42 degrees at rotate speed 1. The 600
        // frames below could turn 250 degrees, far more than the 70 between the limits.
        float step = 25f * cc.rotateSpeed * Frame;

        cc.rotateButtonUpPressed = true;
        _host.Step(600);
        float tilt = cc.Transform.EulerAngles.X;
        Assert.InRange(tilt, 80f - 0.01f, 80f + step + 0.01f);
        cc.rotateButtonUpPressed = false;

        cc.rotateButtonDownPressed = true;
        _host.Step(600);
        Assert.InRange(cc.Transform.EulerAngles.X, 10f - step - 0.01f, 10f + 0.01f);
        cc.rotateButtonDownPressed = false;

        // Two fingers dragged down tilt towards the top view, up towards the horizon; both clamp exactly.
        for (int i = 0; i < 300; i++) StepTouches(_host, Moved(0, 100, 400 - i, 0, -10), Moved(1, 300, 400 - i, 0, -10));
        Assert.Equal(80f, cc.Transform.EulerAngles.X, 2);
        for (int i = 0; i < 300; i++) StepTouches(_host, Moved(0, 100, 100 + i, 0, 10), Moved(1, 300, 100 + i, 0, 10));
        Assert.Equal(10f, cc.Transform.EulerAngles.X, 2);
    }

    /// <summary>
    /// X is held within -9 to 9 and Z within -10 to 10, each by itself, while Y is left as it was
    /// set. (50, 1, -50) becomes (9, 1, -10), and a point inside the box is not moved.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f, -50f, 9f, -10f)]
    [InlineData(-20f, 3f, 5f, -9f, 5f)]
    [InlineData(2f, 0f, 2f, 2f, 2f)]
    public void The_pivot_stays_in_its_position_box(float x, float y, float z, float boxX, float boxZ)
    {
        var cc = StartedRig(_host);
        cc.Transform.Position = new Vector3(x, y, z);
        _host.Step();
        Assert.Equal(new Vector3(boxX, y, boxZ), Pivot(cc));
    }

    /// <summary>
    /// Each animation clears its own flag when it reaches or passes its target, so the fraction may
    /// end up to one frame's step beyond it. The ranges allow for that: 0.35 a second for the
    /// initial zoom-out, 0.5 a second for the other two.
    /// </summary>
    [Fact]
    public void Animated_zooms_reach_their_targets_and_end()
    {
        var ui = Interface(slider: 0.2f);
        var cc = StartedRig(_host, c => c.touchZoomSliderVal = 0.2f);

        cc.performInitialZoomOut = true;
        Assert.True(_host.RunUntil(() => !cc.performInitialZoomOut, 600));
        Assert.InRange(cc.touchZoomSliderVal, 0.75f, 0.75f + 0.35f * Frame + 1e-4f);
        Assert.Equal(cc.touchZoomSliderVal, ui.touchZoomSlider!.value, 4);
        // One more frame lets the camera's depth catch up with the final fraction before the two
        // are compared.
        _host.Step();
        Assert.Equal(-cc.touchZoomSliderVal * 30f, Depth(cc), 3);

        // The zoom-out remembers the slider; the new round's zoom back returns to it.
        cc.lastZoomPosition = 0.3f;
        cc.ZoomBack();
        Assert.True(_host.RunUntil(() => !cc.performZoomBack, 600));
        Assert.InRange(ui.touchZoomSlider.value, 0.3f - 0.5f * Frame - 1e-4f, 0.3f);
        Assert.Equal(1, cc.zoomBackCount);

        cc.performZoomOut = true;
        // Counts how often the condition is checked. The way from 0.3 to 0.75 takes 0.9 seconds,
        // or 54 frames, and the range leaves room for a few extra checks.
        int frames = 0;
        Assert.True(_host.RunUntil(() => { frames++; return !cc.performZoomOut; }, 600));
        Assert.InRange(cc.touchZoomSliderVal, 0.75f, 0.75f + 0.5f * Frame + 1e-4f);
        Assert.InRange(frames, 55, 60); // 0.45 at 0.5 per second
    }

    /// <summary>
    /// While the vendor screen is open, a glide, the wheel and a drag must leave pivot and depth
    /// untouched. The zoom-out still raises the fraction, by about 0.04 in these five frames, but
    /// the camera does not follow it.
    /// </summary>
    [Fact]
    public void The_vendor_screen_keeps_the_view_but_still_runs_the_animated_zoom()
    {
        Turn(players: true);
        Interface(shop: true, slider: 0.5f);
        var cc = StartedRig(_host, c => c.touchZoomSliderVal = 0.5f);
        float depth = Depth(cc);
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(3f, 0f, 3f);

        CameraControl.LerpToTargetPoint(target);
        cc.performZoomOut = true;
        _host.Input.Axes["Mouse ScrollWheel"] = 3f;
        for (int i = 0; i <= 4; i++) StepTouches(_host, Moved(0, 100 + 10 * i, 100, 10, 0));

        Assert.False(cc.isLerping);
        Assert.Equal(Vector3.Zero, Pivot(cc));
        Assert.Equal(depth, Depth(cc));
        Assert.True(cc.touchZoomSliderVal > 0.5f);
    }

    /// <summary>
    /// While off, the rig neither pulls the pivot back into its box nor applies the new fraction.
    /// Both values are kept, and the first frame after switching on uses them: 40 becomes 9 and the
    /// depth goes to -30.
    /// </summary>
    [Fact]
    public void A_switched_off_rig_does_nothing_until_switched_on()
    {
        var cc = StartedRig(_host);
        CameraControl.Disable();
        cc.Transform.Position = new Vector3(40f, 0f, 0f);
        cc.touchZoomSliderVal = 1f;
        _host.Step(3);
        Assert.Equal(40f, Pivot(cc).X);
        Assert.NotEqual(-30f, Depth(cc));

        CameraControl.Enable();
        _host.Step();
        Assert.Equal(9f, Pivot(cc).X);
        Assert.Equal(-30f, Depth(cc), 4);
    }

    /// <summary>
    /// With "true" stored, zoom and rotation read false even after true is assigned, while panning
    /// still comes back. Code that switches gestures off and on again therefore cannot override the
    /// player's option.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("false", true)]
    [InlineData("true", false)]
    public void Touch_zoom_comes_back_after_a_tooltip_only_when_the_rig_allows_it(string option, bool zooms)
    {
        Prefs.SetString("DisableTouchZoomRotate", option);
        var cc = StartedRig(_host);
        // A tooltip switches the gestures off while shown and on when hidden.
        cc.enableTouchZoom = cc.enableTouchRotate = cc.enableTouchPan = false;
        cc.enableTouchZoom = cc.enableTouchRotate = cc.enableTouchPan = true;
        Assert.Equal(zooms, cc.enableTouchZoom);
        Assert.Equal(zooms, cc.enableTouchRotate);
        Assert.True(cc.enableTouchPan);

        float depth = Depth(cc);
        for (int i = 0; i < 10; i++) StepTouches(_host, Moved(0, 100 - 10 * i, 100, -10, 0), Moved(1, 300 + 10 * i, 100, 10, 0));
        // The fingers start 200 pixels apart and part by 20 more each frame. Closer means a less
        // negative depth, so a working pinch makes the value rise.
        Assert.Equal(zooms, Depth(cc) > depth + 0.5f); // fingers apart: closer
        if (!zooms) Assert.Equal(depth, Depth(cc));
    }

    /// <summary>
    /// A held button moves the fraction by 0.5 a second: 60 frames take 0.9 to 0.4. Another 120
    /// would pass zero, but the smallest radius stops it at 8 / 30, about 0.267. The way back up to
    /// 1 needs about 88 frames, well within the 200 given.
    /// </summary>
    [Fact]
    public void Held_zoom_buttons_change_the_zoom_within_the_radius_limits()
    {
        var ui = Interface(slider: 0.9f);
        var cc = StartedRig(_host, c => c.touchZoomSliderVal = 0.9f);

        cc.zoomInButtonPressed = true;
        _host.Step(60);
        Assert.Equal(0.4f, cc.touchZoomSliderVal, 2);
        Assert.Equal(cc.touchZoomSliderVal, ui.touchZoomSlider!.value, 4);
        _host.Step(120);
        Assert.Equal(8f / 30f, cc.touchZoomSliderVal, 4);
        Assert.Equal(-8f, Depth(cc), 4);
        cc.zoomInButtonPressed = false;

        cc.zoomOutButtonPressed = true;
        _host.Step(200);
        Assert.Equal(1f, cc.touchZoomSliderVal, 4);
        Assert.Equal(-30f, Depth(cc), 4);
    }

    [Fact]
    public void The_music_source_rides_on_the_action_camera()
    {
        var am = new GameObject("AudioManager").AddComponent<AudioManager>();
        am.musicSource = new GameObject("MusicSource").AddComponent<SoundSource>();
        // Placed away from the origin so that a local position of zero can only mean the source
        // was moved onto the action camera, not just given a new parent.
        am.musicSource.Transform.Position = new Vector3(5f, 5f, 5f);

        var cc = StartedRig(_host);

        Assert.Same(cc.actionCam!.Transform, am.musicSource.Transform.Parent);
        Assert.Same(cc.actionCam.Transform, am.listenerT);
        Assert.Equal(Vector3.Zero, am.musicSource.Transform.LocalPosition);
    }
}
