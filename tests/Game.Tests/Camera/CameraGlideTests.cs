/*
 * Checks when the camera rig starts a glide, what ends it and what it shuts out while it runs. The
 * first class works on a bare rig: a test sets whose turn it is, makes a target, asks for a glide
 * through CameraControl's static calls and steps the host until isLerping falls. The second makes
 * the same calls inside a loaded battle, where the turn order, the follow lock and the battle's
 * end come into play. The player's turn must be set or reached before a request that is meant to
 * succeed, because glides are refused outside it.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.CameraRig.RigFixture;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.CameraRig;

public sealed class CameraGlideTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so every data row gets its own host, and
    /// Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public enum Request { Unit, UnitAlways, Point }

    /// <summary>
    /// A hidden unit differs in two ways at once: it belongs to faction 1 and lies on the layer for
    /// computer units the player can't see.
    /// </summary>
    private static UnitTB Unit(Vector3 at, bool container = false, bool visible = true)
    {
        var unit = new GameObject("U").AddComponent<UnitTB>();
        unit.isContainer = container;
        unit.factionID = visible ? 0 : 1;
        unit.GameObject.Layer = visible ? LayerManager.GetLayerUnit() : LayerManager.GetLayerUnitAIInvisible();
        unit.Transform.Position = at;
        return unit;
    }

    /// <summary>
    /// The point request passes on only the transform, so the camera can't tell from its argument
    /// whether it was given a container or a hidden unit. A null unit becomes a null transform; a
    /// destroyed one is still a non-null reference here, so its Transform is read and handed over.
    /// </summary>
    private static void Ask(Request kind, UnitTB? unit)
    {
        switch (kind)
        {
            case Request.Unit: CameraControl.LerpToUnit(unit); break;
            case Request.UnitAlways: CameraControl.LerpToUnitAlways(unit); break;
            default: CameraControl.LerpToTargetPoint(unit?.Transform); break;
        }
    }

    /// <summary>
    /// The flags are the player's turn, the vendor screen, container, visible and the expected
    /// glide. All three requests are refused in the computer's turn and on the vendor screen. Only
    /// the plain unit request also turns down containers and hidden units: with true, false, true,
    /// false, the other two still glide.
    /// </summary>
    [Theory]
    [InlineData(Request.Unit, true, false, false, true, true)]
    [InlineData(Request.Unit, false, false, false, true, false)]
    [InlineData(Request.Unit, true, true, false, true, false)]
    [InlineData(Request.Unit, true, false, true, true, false)]
    [InlineData(Request.Unit, true, false, false, false, false)]
    [InlineData(Request.UnitAlways, true, false, true, false, true)]
    [InlineData(Request.UnitAlways, false, false, false, true, false)]
    [InlineData(Request.UnitAlways, true, true, false, true, false)]
    [InlineData(Request.Point, true, false, true, false, true)]
    [InlineData(Request.Point, false, false, false, true, false)]
    [InlineData(Request.Point, true, true, false, true, false)]
    public void Glides_start_only_in_the_players_turn_off_the_vendor_screen_and_to_units_the_player_may_see(
        Request kind, bool playersTurn, bool shop, bool container, bool visible, bool glides)
    {
        Interface(shop);
        var cc = StartedRig(_host);
        Turn(playersTurn);
        var unit = Unit(new Vector3(4f, 0f, 5f), container, visible);

        Ask(kind, unit);

        Assert.Equal(glides, cc.isLerping);
        // A refused request must leave no target behind either, not merely a lowered flag.
        Assert.Same(glides ? unit.Transform : null, cc.lerpTarget);
    }

    [Theory]
    [InlineData(Request.Unit)]
    [InlineData(Request.UnitAlways)]
    [InlineData(Request.Point)]
    public void A_missing_or_destroyed_target_starts_no_glide(Request kind)
    {
        var cc = StartedRig(_host);
        // With the turn set to the player's, a refusal can only come from the target itself.
        Turn(players: true);
        Ask(kind, null);
        var gone = Unit(Vector3.One);
        World.DestroyImmediate(gone.GameObject);
        Ask(kind, gone);
        Assert.False(cc.isLerping);
    }

    [Fact]
    public void A_glide_reaches_its_target_ends_and_holds_off_input_while_it_runs()
    {
        var cc = StartedRig(_host);
        Turn(players: true);
        var target = new GameObject("Target").Transform;
        // The target is placed 7 up while the pivot stays at 0, which shows that a glide follows x
        // and z alone.
        target.Position = new Vector3(4f, 7f, 5f);
        float depth = Depth(cc);

        CameraControl.LerpToTargetPoint(target);
        _host.Input.Axes["Mouse ScrollWheel"] = 4f;
        _host.Step();
        Assert.True(cc.isLerping);
        Assert.Equal(depth, Depth(cc));
        Assert.Equal(0f, Pivot(cc).Y); // the pivot keeps its height

        Assert.True(_host.RunUntil(() => !cc.isLerping, 300));
        Assert.InRange(MathF.Abs(Pivot(cc).X - 4f), 0f, 0.01f);
        Assert.InRange(MathF.Abs(Pivot(cc).Z - 5f), 0f, 1f);

        // The same wheel value that left the depth untouched during the glide now moves it by 4,
        // so input is held off only while the glide runs.
        _host.Input.Axes["Mouse ScrollWheel"] = 4f;
        _host.Step();
        Assert.Equal(depth + 4f, Depth(cc), 3);
    }

    [Fact]
    public void A_glide_ends_the_frame_after_its_target_is_destroyed()
    {
        var cc = StartedRig(_host);
        Turn(players: true);
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(8f, 0f, 8f);
        CameraControl.LerpToTargetPoint(target);
        // Two frames put the glide under way, so the destruction interrupts a moving pivot.
        _host.Step(2);

        World.Destroy(target.GameObject);
        _host.Step(2);

        Assert.False(cc.isLerping);
        Assert.Null(cc.lerpTarget);
        // The cleared flag alone would not prove a standstill, so the pivot is compared again ten
        // frames later.
        var stopped = Pivot(cc);
        _host.Step(10);
        Assert.Equal(stopped, Pivot(cc));
    }

    /// <summary>
    /// Each axis is limited on its own. In the first row both are beyond the box and end at (9,
    /// -10); in the second only x is cut, from -30 to -9, while z keeps its 4.
    /// </summary>
    [Theory]
    [InlineData(100f, -100f, 9f, -10f)]
    [InlineData(-30f, 4f, -9f, 4f)]
    public void A_glide_beyond_the_position_box_ends_at_the_boxs_edge(float x, float z, float edgeX, float edgeZ)
    {
        var cc = StartedRig(_host);
        Turn(players: true);
        var target = new GameObject("Far").Transform;
        target.Position = new Vector3(x, 0f, z);

        CameraControl.LerpToTargetPoint(target);

        // The pivot can't get to the target itself, so the glide has to end at the limited point.
        // One that waited for arrival at the target would use up the 600 allowed here.
        Assert.True(_host.RunUntil(() => !cc.isLerping, 600));
        Assert.Equal(edgeX, Pivot(cc).X, 1);
        Assert.InRange(MathF.Abs(Pivot(cc).Z - edgeZ), 0f, 1f);
    }

    [Fact]
    public void StopLerping_and_disableLerpLock_end_a_glide_and_answer_without_a_rig()
    {
        // No rig has been started yet, so these five calls pass simply by not throwing.
        CameraControl.StopLerping();
        CameraControl.disableLerpLock();
        CameraControl.EnableLerpLock();
        CameraControl.Enable();
        CameraControl.Disable();

        var cc = StartedRig(_host);
        Turn(players: true);
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(8f, 0f, 8f);
        CameraControl.LerpToTargetPoint(target);
        CameraControl.StopLerping();
        Assert.False(cc.isLerping);
        Assert.Null(cc.lerpTarget);
    }
}

/// <summary>The rig inside a battle scene built from a level.</summary>
public sealed class CameraBattleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// First throws when no unit bears the name, so a wrong name fails the test at once.
    /// </summary>
    private static UnitTB U(string name) => UnitControl.GetAllUnit().First(u => u.unitName == name);

    private CameraControl Load()
    {
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"), "CameraBattle");
        Assert.True(GameControlTB.IsPlayerTurn());
        return CameraControl.instance!;
    }

    [Fact]
    public void The_battle_rig_fits_its_box_to_the_map_and_glides_only_in_the_players_turn()
    {
        var cc = Load();
        // Three tiles 2 apart along x: the box is the board's extent, so the view cannot leave it.
        Assert.Equal((0f, 4f, 0f, 0f), (cc.minPosX, cc.maxPosX, cc.minPosZ, cc.maxPosZ));
        Assert.Same(cc.mainCam, Camera.Main);
        Assert.False(cc.actionCam!.Enabled);
        // Three units a tile apart are framed at the nearest radius.
        Assert.Equal(-cc.minRadius, cc.mainCam!.Transform.LocalPosition.Z, 3);

        // A unit already in the free part of the view is glided to where the view stands.
        var framed = cc.Transform.Position;
        CameraControl.LerpToUnit(U("C"));
        Assert.True(cc.isLerping);
        Assert.True(_host.RunUntil(() => !cc.isLerping, 300));
        Assert.Equal(framed.X, cc.Transform.Position.X, 1);

        GameControlTB.OnEndTurn();
        // The computer must still be playing after these three seconds. The assertion below makes
        // sure of it, since in the player's turn the two requests would be allowed.
        _host.RunGameSeconds(3f);
        Assert.False(GameControlTB.IsPlayerTurn());
        CameraControl.LerpToUnit(U("A"));
        CameraControl.LerpToUnitAlways(U("A"));
        Assert.False(cc.isLerping);
    }

    [Fact]
    public void At_the_battles_end_the_view_eases_to_the_whole_board_and_then_holds_still()
    {
        var cc = Load();
        // Left zoomed in on the far end, with a glide under way, as the last computer turn may leave it.
        cc.Transform.Position = new Vector3(4f, cc.Transform.Position.Y, 0f);
        // The slider value is the radius as a share of maxRadius, so this quotient stands for the
        // nearest zoom.
        cc.touchZoomSliderVal = cc.minRadius / cc.maxRadius;
        CameraControl.LerpToUnit(U("C"));
        GameControlTB.BattleEnded(1);
        // The extra 0.1 s lets the ease run out before the view is measured.
        _host.RunGameSeconds(CameraControl.FrameEaseSeconds + 0.1f);
        var cam = cc.mainCam!;
        void BoardInView()
        {
            foreach (var p in CameraControl.BoardPoints())
            {
                var s = cam.WorldToScreenPoint(p);
                Assert.True(s.Z > 0f && s.X >= 0f && s.X <= cam.PixelWidth && s.Y >= 0f && s.Y <= cam.PixelHeight, $"the board at {s} is off the screen");
            }
        }
        BoardInView();
        // The pivot's position and the camera's local position together hold both pan and zoom.
        // They are later compared exactly, so even a slight drift fails.
        var held = (cc.Transform.Position, cam.Transform.LocalPosition);
        // Neither a glide, nor the keys, nor the wheel move it on.
        CameraControl.LerpToActingUnit(U("C"));
        CameraControl.LerpToTargetPoint(U("A").Transform);
        _host.Input.Axes[CameraControl.HorizontalAxis] = 1f;
        _host.Input.Axes[CameraControl.WheelAxis] = 1f;
        _host.Input.HeldKeys.Add(Key.Q);
        _host.Step(60);
        _host.Input.Axes.Clear();
        _host.Input.HeldKeys.Clear();
        Assert.Equal(held, (cc.Transform.Position, cam.Transform.LocalPosition));
        BoardInView();
    }

    /// <summary>
    /// Of the three settings tried, only "false" keeps the lock from engaging.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void The_follow_lock_follows_a_moving_target_until_released_when_the_dynamic_camera_is_on(string option, bool locks)
    {
        Prefs.SetString("DynamicCam", option);
        var cc = Load();
        var a = U("A");
        CameraControl.LerpToUnitAlways(a);
        CameraControl.EnableLerpLock();
        Assert.Equal(locks, cc.lerpLockEnabled);
        // The rest concerns a lock that is engaged, so the row with the option off ends here.
        if (!locks) return;

        _host.Step(120);
        Assert.True(cc.lerpLockEnabled); // reached, still following
        // The map's box is x 0 to 4 and z 0 to 0, so a target at (4, 0, 3) can draw the pivot only
        // to (4, 0).
        a.Transform.Position = new Vector3(4f, 0f, 3f);
        _host.Step(120);
        Assert.Equal(4f, cc.Transform.Position.X, 1);
        Assert.Equal(0f, cc.Transform.Position.Z, 1); // followed to the board's edge

        CameraControl.disableLerpLock();
        Assert.False(cc.isLerping || cc.lerpLockEnabled);
        // The unit goes back to x 0 after the release; a pivot still following would leave x 4
        // within these frames.
        a.Transform.Position = Vector3.Zero;
        _host.Step(30);
        Assert.Equal(4f, cc.Transform.Position.X, 1);
    }

    [Fact]
    public void The_follow_lock_ends_when_its_target_is_gone()
    {
        var cc = Load();
        // The mark is a bare object and not a unit, so destroying it leaves the battle's own units
        // as they were.
        var target = new GameObject("Mark").Transform;
        CameraControl.LerpToTargetPoint(target);
        CameraControl.EnableLerpLock();
        _host.Step(10);
        World.Destroy(target.GameObject);
        _host.Step(2);
        Assert.False(cc.isLerping || cc.lerpLockEnabled);
    }
}
