/*
 * Covers the action camera's cut-in: how it eases from the main view to a close one, what it hides
 * meanwhile, and the ways it ends. Load builds a battle and a minimal interface by hand, and
 * AssertShowing checks the cameras, HUD, overlays and touch panning as one state. A cut-in starts
 * with CameraControl.ActionCam and ends after a completed action, on key C, through StopActionCam
 * or when the rig is disabled. Timings run on game seconds, so the order of steps and waits
 * matters.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.CameraRig;

public sealed class ActionCamTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private UIWdg _ui = null!;
    private UnitOverlay _overlay = null!;

    public void Dispose() => _host.Dispose();

    private static Tile T(int i) => GridManager.GetAllTiles()[i];

    /// <summary>
    /// Finds a unit by its level name; First throws if no unit bears it.
    /// </summary>
    private static UnitTB U(string name) => UnitControl.GetAllUnit().First(u => u.unitName == name);

    /// <summary>A battle in the player's turn with an interface root that has a HUD, an ability bar and one unit overlay.</summary>
    private CameraControl Load()
    {
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"), "ActionCamBattle");
        _ui = new GameObject("UIWdg").AddComponent<UIWdg>();
        _ui.HUDObj = new GameObject("HUD");
        _ui.AbilityObj = new GameObject("Abilities");
        _ui.overlay = new GameObject("Overlay").AddComponent<UIWdgOverlay>();
        _overlay = new UnitOverlay { rootObj = new GameObject("UnitOverlay") };
        _ui.overlay.unitOverlays.Add(_overlay);
        return CameraControl.instance!;
    }

    /// <summary>
    /// Either the cut-in is on and everything else is off, or the reverse. A mixed state, such as
    /// both cameras enabled or a HUD left hidden, fails one of these lines.
    /// </summary>
    private void AssertShowing(CameraControl cc, bool showing)
    {
        Assert.Equal(showing, CameraControl.ActionCamInAction());
        Assert.Equal(showing, cc.actionCam!.Enabled);
        Assert.Equal(!showing, cc.mainCam!.Enabled);
        Assert.Same(showing ? cc.actionCam : cc.mainCam, CameraControl.GetActiveCamera());
        Assert.Equal(!showing, _ui.HUDObj!.ActiveSelf);
        Assert.Equal(!showing, _ui.AbilityObj!.ActiveSelf);
        Assert.Equal(!showing, _overlay.rootObj!.ActiveSelf);
        Assert.Equal(!showing, _ui.overlay!.showUnitOverlay);
        Assert.Equal(!showing, cc.enableTouchPan);
    }

    [Fact]
    public void The_cut_in_aims_past_the_attacker_and_returns_a_second_after_any_action_completes()
    {
        var cc = Load();
        CameraControl.ActionCam(T(0), T(2));

        AssertShowing(cc, true);
        Assert.True(GameControlTB.IsActionInProgress());
        var dummy = cc.actionCamDummyT!;
        var cam = cc.actionCam!.Transform;
        // It opens on the main view and eases to the close one.
        Assert.InRange(Vector3.Distance(cam.Position, cc.mainCam!.Transform.Position), 0f, 1e-3f);
        _host.RunGameSeconds(CameraControl.FrameEaseSeconds * 0.5f);
        float halfway = Vector3.Distance(cam.Position, cc.mainCam!.Transform.Position);
        // Halfway through the ease the camera must be at least half a unit from its start and half
        // a unit short of the full distance, which rules out both a jump and a standstill.
        Assert.InRange(halfway, 0.5f, Vector3.Distance(dummy.TransformPoint(new Vector3(0.94f, 1.25f, -3.13f)), cc.mainCam.Transform.Position) - 0.5f);
        _host.RunGameSeconds(CameraControl.FrameEaseSeconds * 0.5f + 0.05f);
        // The dummy stands at the attacker's target point, so the camera offsets below are
        // measured in the attacker's frame.
        Assert.InRange(Vector3.Distance(U("A").GetTargetT().Position, dummy.Position), 0f, 1e-4f);
        var local = dummy.InverseTransformPoint(cam.Position);
        // Only the size of the sideways offset is fixed; its sign depends on the side chosen for
        // this cut-in.
        Assert.Equal(0.94f, MathF.Abs(local.X), 2);
        Assert.Equal(1.25f, local.Y, 2);
        Assert.Equal(-3.13f, local.Z, 2);
        // Two unit vectors have a dot product of 1 only when they point the same way, so the
        // camera looks straight at the target tile.
        var toTarget = Vector3.Normalize(T(2).Transform.Position - cam.Position);
        Assert.Equal(1f, Vector3.Dot(toTarget, cam.Forward), 3);

        _host.RunGameSeconds(3f); // waits for the action however long it takes
        AssertShowing(cc, true);

        UnitTB.RaiseActionCompleted(U("C")); // not the attacker: any unit's action ends the wait
        _host.RunGameSeconds(0.6f);
        AssertShowing(cc, true);
        _host.Input.PressedKeys.Add(Key.C); // during the closing delay C changes nothing
        _host.Step();
        _host.RunGameSeconds(0.3f);
        AssertShowing(cc, true);
        // The waits after the completed action add up to 0.6 + 0.3 + 0.15 = 1.05 seconds plus one
        // step. The cut-in still shows at about 0.9 and is gone just past one second.
        _host.RunGameSeconds(0.15f);
        AssertShowing(cc, false);
        Assert.False(GameControlTB.IsActionInProgress());
        Assert.False(_host.Log.Contains(CameraControl.NoSelectionAfterActionCam));
    }

    [Fact]
    public void Key_C_ends_the_wait_at_once_and_the_gestures_come_back_only_as_the_rig_allows()
    {
        // Stored before the battle loads. Afterwards panning returns, as AssertShowing checks,
        // while zoom and rotation stay off.
        Prefs.SetString("DisableTouchZoomRotate", "true");
        var cc = Load();
        // With no unit selected, ending the cut-in must log NoSelectionAfterActionCam; the first
        // test checks that this message is otherwise absent.
        UnitControl.selectedUnit = null;

        CameraControl.ActionCam(T(0), T(2));
        _host.Step(5);
        _host.Input.PressedKeys.Add(Key.C);
        _host.Step();

        AssertShowing(cc, false);
        Assert.False(cc.enableTouchZoom);
        Assert.False(cc.enableTouchRotate);
        Assert.True(_host.Log.Contains(CameraControl.NoSelectionAfterActionCam));
    }

    [Fact]
    public void Switching_the_rig_off_mid_cut_in_ends_it_and_leaves_the_battle_free()
    {
        var cc = Load();
        CameraControl.ActionCam(T(0), T(2));
        _host.Step(3);

        CameraControl.Disable();

        AssertShowing(cc, false);
        Assert.False(cc.actionInProgress);
        Assert.False(GameControlTB.IsActionInProgress());
        CameraControl.Enable();
        // Runs on after the rig is enabled again, to show that the interrupted cut-in does not
        // resume.
        _host.Step(60);
        Assert.False(CameraControl.ActionCamInAction());
    }

    [Fact]
    public void A_second_cut_in_during_the_first_keeps_what_the_first_remembered()
    {
        var cc = Load();
        CameraControl.ActionCam(T(0), T(2));
        _host.Step(3);
        // The HUD and overlays are already hidden here. If this call recorded them afresh, it
        // would remember them as hidden, and they would stay off once the cut-in ended.
        CameraControl.ActionCam(T(1), T(2));
        AssertShowing(cc, true);

        UnitTB.RaiseActionCompleted(U("A"));
        _host.RunGameSeconds(1.2f);

        AssertShowing(cc, false); // overlays and HUD back as they were before the first
        Assert.False(GameControlTB.IsActionInProgress());
    }

    [Fact]
    public void Each_cut_in_picks_its_side_afresh()
    {
        var cc = Load();
        var sides = new HashSet<int>();
        // If both sides are equally likely, 24 tries all land on one side about once in eight
        // million runs, so a failure points to the choice and not to luck.
        for (int i = 0; i < 24; i++)
        {
            CameraControl.ActionCam(T(1), T(2));
            // The camera opens on the main view, so its side can be read only once the ease has
            // finished.
            _host.RunGameSeconds(CameraControl.FrameEaseSeconds + 0.05f);
            sides.Add(MathF.Sign(cc.actionCamDummyT!.InverseTransformPoint(cc.actionCam!.Transform.Position).X));
            CameraControl.StopActionCam();
            _host.Step();
            Assert.False(CameraControl.ActionCamInAction());
        }
        Assert.Equal(new HashSet<int> { -1, 1 }, sides);
    }

    [Fact]
    public void Without_a_rig_there_is_no_cut_in_and_the_active_camera_is_the_scenes_main_one()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // With no rig in the scene these calls must do nothing, even when given null tiles.
        CameraControl.ActionCam(null, null);
        CameraControl.StopActionCam();
        Assert.False(CameraControl.ActionCamInAction());
        Assert.Same(cam, CameraControl.GetActiveCamera());
    }
}
