using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Stage;

/// <summary>The rig's per-frame step: input, animated zooms, the glide and the position box.</summary>
public partial class CameraControl
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";
    public const string WheelAxis = "Mouse ScrollWheel";

    public const float AnimatedZoomTarget = 0.75f;
    public const float InitialZoomOutRate = 0.35f;
    public const float ZoomOutRate = 0.5f;
    public const float ZoomBackRate = 0.5f;
    /// <summary>Fraction per real second per unit of zoom speed while a zoom button is held.</summary>
    public const float ZoomButtonRate = 0.5f;
    public const float GlideRate = 15f;
    public const float GlideStopX = 0.01f;
    public const float GlideStopZ = 1f;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.C)) StopActionCam();

        // Real-time step; at slow motion a fixed small step.
        deltaT = Time.TimeScale >= 1f ? Time.UnscaledDeltaTime : 0.015f;

        if (BattleEndStep()) return;
        FrameTurnStarts();
        ZoomEaseStep();

        if (isLerping || lerpLockEnabled)
        {
            if (GlideStep()) return;
        }
        else
        {
            InputSteps();
        }

        ClampToBox();
    }

    /// <summary>Frame time divided by the time scale, i.e. real time; nothing while the game is paused.</summary>
    private static float RealTurnStep() => Time.TimeScale > 0f ? Time.UnscaledDeltaTime : 0f;

    private Quaternion YawRotation() => MathX.Euler(0f, Transform.EulerAngles.Y, 0f);

    private void InputSteps()
    {
        bool shop = IsShopScreen();
        // A window over the field (stat window, favours, pause) holds the view still: its keys and wheel are its own.
        bool held = shop || WidgetModal.AnyOpen;
        float dt = Time.DeltaTime;

        if (enableTouchPan && !held) TouchPan();
        if (enableTouchZoom && !held && Input.TouchCount == 2) PinchZoom(dt);
        if (enableTouchRotate && !held && Input.TouchCount == 2) TwoFingerRotate();

        if (enableKeyPanning && !held)
        {
            float h = Input.GetAxis(HorizontalAxis);
            if (h != 0f) Transform.Translate(Vector3.Transform(MathX.Right, YawRotation()) * (panSpeed * deltaT * h), Space.World);
            float v = Input.GetAxis(VerticalAxis);
            if (v != 0f) Transform.Translate(Vector3.Transform(MathX.Forward, YawRotation()) * (panSpeed * deltaT * v), Space.World);
        }

        AnimatedZooms(dt);

        float turn = RealTurnStep();
        if (enableKeyRotate && !held && turn > 0f)
        {
            float a = turn * 10f * rotateSpeed;
            if (Input.GetKey(Key.Q)) Transform.Rotate(new Vector3(0f, a, 0f), Space.World);
            if (Input.GetKey(Key.E)) Transform.Rotate(new Vector3(0f, -a, 0f), Space.World);
        }

        if (!shop && turn > 0f)
        {
            float a = turn * 25f * rotateSpeed;
            if (rotateButtonLeftPressed) Transform.Rotate(new Vector3(0f, a, 0f), Space.World);
            if (rotateButtonRightPressed) Transform.Rotate(new Vector3(0f, -a, 0f), Space.World);
            float tilt = SignedAngle(Transform.EulerAngles.X);
            if (rotateButtonUpPressed && tilt < maxRotateAngle) Transform.Rotate(new Vector3(a, 0f, 0f), Space.Self);
            if (rotateButtonDownPressed && tilt > minRotateAngle) Transform.Rotate(new Vector3(-a, 0f, 0f), Space.Self);
        }

        if (!shop) SetDepth(-touchZoomSliderVal * maxRadius);

        if (enableMouseWheelZoom && !shop)
        {
            float w = held ? 0f : Input.GetAxis(WheelAxis);
            if (w != 0f) MoveAlongView(zoomSpeed * w);
            ClampDepthAndWriteFraction();
        }

        if (!shop && (zoomInButtonPressed || zoomOutButtonPressed))
        {
            float step = ZoomButtonRate * zoomSpeed * Time.UnscaledDeltaTime;
            if (zoomInButtonPressed) step = -step;
            SetFraction(Clamp(touchZoomSliderVal + step, MinFraction(), 1f));
            SetDepth(-touchZoomSliderVal * maxRadius);
        }
    }

    // ---------------------------------------------------------------- touch

    private void TouchPan()
    {
        if (Input.TouchCount == 1)
        {
            var t = Input.GetTouch(0);
            if (t.Phase == TouchPhase.Moved)
            {
                var p = new Vector3(t.Position.X, t.Position.Y, 0f);
                if (lastTouchPos != NoTouch)
                {
                    var d = p - lastTouchPos;
                    var flat = new Vector3(d.X, 0f, d.Y);
                    float len = flat.Length();
                    if (len > 0f)
                    {
                        moveMagnitude = 0.1f * len;
                        moveDir = -flat / len;
                    }
                }
                lastTouchPos = p;
            }
        }
        else
        {
            lastTouchPos = NoTouch;
        }

        if (moveMagnitude > 0f)
        {
            var step = Vector3.Transform(moveDir, YawRotation()) * (moveMagnitude * panSpeed * deltaT * MathF.Max(touchZoomSliderVal + 0.1f, 1f));
            Transform.Translate(step, Space.World);
        }
        // The coast decays; a long frame stops it rather than flipping its direction.
        moveMagnitude *= MathF.Max(0f, 1f - 10f * deltaT);
    }

    private void PinchZoom(float dt)
    {
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        if (t0.Phase == TouchPhase.Moved && t1.Phase == TouchPhase.Moved)
        {
            var prev = (t0.Position - t0.DeltaPosition) - (t1.Position - t1.DeltaPosition);
            var cur = t0.Position - t1.Position;
            if (prev.LengthSquared() > 0f && cur.LengthSquared() > 0f
                && MathF.Abs(Vector2.Dot(Vector2.Normalize(prev), Vector2.Normalize(cur))) > 0.85f)
                touchZoomSpeed = cur.Length() - prev.Length();
        }
        MoveAlongView(dt * zoomSpeed * touchZoomSpeed);
        ClampDepthAndWriteFraction();
        touchZoomSpeed *= MathF.Max(0f, 1f - 5f * dt);
    }

    private void TwoFingerRotate()
    {
        if (Time.TimeScale <= 0f) return;
        var a = (SafeNormalize(Input.GetTouch(0).DeltaPosition) + SafeNormalize(Input.GetTouch(1).DeltaPosition)) / 2f;
        a = new Vector2(Shrink(a.X), Shrink(a.Y));
        if (a == Vector2.Zero) return;
        var e = Transform.EulerAngles;
        float rate = rotateSpeed * 0.5f / Time.TimeScale;
        float tilt = Clamp(SignedAngle(e.X) - a.Y * rate, minRotateAngle, maxRotateAngle);
        float yaw = e.Y + a.X * rate;
        Transform.Rotation = MathX.Euler(tilt, yaw, 0f);
    }

    private static Vector2 SafeNormalize(Vector2 v) => v.LengthSquared() > 0f ? Vector2.Normalize(v) : Vector2.Zero;

    private static float Shrink(float c) => c > 0f ? MathF.Max(c - 0.25f, 0f) : MathF.Min(c + 0.25f, 0f);

    // ---------------------------------------------------------------- zoom

    private void AnimatedZooms(float dt)
    {
        var slider = ZoomSlider();
        if (performInitialZoomOut)
        {
            if (touchZoomSliderVal < AnimatedZoomTarget)
            {
                touchZoomSliderVal += InitialZoomOutRate * dt;
                if (slider != null) slider.value += InitialZoomOutRate * dt;
                // The opening view's units stay centred in the free area while it zooms out, instead
                // of sliding towards the top left where the tilted lens leaves them.
                if (dt > 0f) KeepOpeningCentred();
            }
            else performInitialZoomOut = false;
        }
        if (performZoomOut)
        {
            if (touchZoomSliderVal < AnimatedZoomTarget)
            {
                touchZoomSliderVal += ZoomOutRate * dt;
                if (slider != null) slider.value += ZoomOutRate * dt;
            }
            else performZoomOut = false;
        }
        if (performZoomBack)
        {
            float current = slider != null ? slider.value : touchZoomSliderVal;
            // A remembered zoom nearer than the nearest radius is reached at that radius: the depth
            // clamp writes the fraction back every frame, so the zoom back would never end and
            // would pull the wheel's zoom back in for the rest of the battle.
            float goal = MathF.Max(lastZoomPosition, MinFraction() + 1e-4f);
            if (current > goal)
            {
                touchZoomSliderVal -= ZoomBackRate * dt;
                if (slider != null) slider.value -= ZoomBackRate * dt;
            }
            else
            {
                performZoomBack = false;
                lastZoomPosition = 0f; // reached: the next round keeps whatever zoom the player picks
            }
        }
    }

    private static WdgBar? ZoomSlider()
    {
        var slider = SceneServices.Optional<IBattleScreen>()?.TouchZoomSlider;
        return slider.IsAlive() ? slider : null;
    }

    /// <summary>The fraction of the nearest allowed radius.</summary>
    private float MinFraction() => maxRadius > 0f ? minRadius / maxRadius : 0f;

    private void SetFraction(float f)
    {
        touchZoomSliderVal = f;
        var slider = ZoomSlider();
        if (slider != null) slider.value = f;
    }

    private void MoveAlongView(float distance)
    {
        if (camT == null || distance == 0f || !float.IsFinite(distance)) return;
        camT.LocalPosition += Vector3.Transform(MathX.Forward, camT.LocalRotation) * distance;
    }

    /// <summary>The camera's local depth, kept between the radius limits.</summary>
    private void SetDepth(float z)
    {
        if (camT == null) return;
        var p = camT.LocalPosition;
        camT.LocalPosition = new Vector3(p.X, p.Y, Clamp(z, -maxRadius, -minRadius));
    }

    private void ClampDepthAndWriteFraction()
    {
        if (camT == null) return;
        SetDepth(camT.LocalPosition.Z);
        SetFraction(maxRadius > 0f ? camT.LocalPosition.Z / -maxRadius : 0f);
    }

    // ---------------------------------------------------------------- glide and box

    /// <summary>One frame of the glide; true when it placed the pivot and the frame is done.</summary>
    private bool GlideStep()
    {
        if (!lerpTarget.IsAlive())
        {
            lerpTarget = null;
            isLerping = false;
            lerpLockEnabled = false;
            return false;
        }
        var pos = Transform.Position;
        var target = _heldGoal ?? lerpTarget!.Position + glideOffset;
        if (_easeSeconds > 0f) return EasedGlideStep(target);
        // A target beyond the box is reached at the box's edge nearest to it.
        float goalX = Clamp(target.X, minPosX, maxPosX);
        float goalZ = Clamp(target.Z, minPosZ, maxPosZ);
        float t = Time.DeltaTime * GlideRate;
        lerpX = SmoothStep(pos.X, goalX, t);
        lerpZ = SmoothStep(pos.Z, goalZ, t);
        if (MathF.Abs(pos.X - goalX) < GlideStopX && MathF.Abs(pos.Z - goalZ) < GlideStopZ) isLerping = false;
        if (!isLerping && !lerpLockEnabled) return false;
        lerpX = Clamp(lerpX, minPosX, maxPosX);
        lerpZ = Clamp(lerpZ, minPosZ, maxPosZ);
        Transform.Position = new Vector3(lerpX, pos.Y, lerpZ);
        return true;
    }

    public static float SmoothStep(float a, float b, float t)
    {
        t = Clamp(t, 0f, 1f);
        float s = t * t * (3f - 2f * t);
        return a + (b - a) * s;
    }

    /// <summary>
    /// The part of the screen deployment leaves free, as <see cref="ClearView"/> gives it for the battle:
    /// the top buttons are hidden then, and the deployment panel stands higher than the hero panel.
    /// <see cref="DeploymentFreeView"/> keeps it below the top widgets and right of the open help box.
    /// </summary>
    public static readonly (float Left, float Top, float Right, float Bottom) DeploymentView = (0.04f, 0.06f, 0.86f, 0.68f);

    /// <summary>
    /// Frames the whole board with its units, so both sides of the field and every tile show above the
    /// deployment panel; where that does not fit at the farthest zoom, the tiles open for deployment with
    /// the enemies the player can see; failing that, those tiles alone.
    /// </summary>
    public static void FrameDeployment()
    {
        var cc = instance;
        if (!cc.IsAlive()) return;
        var tiles = DeploymentPoints();
        if (tiles.Count == 0) return;
        var withFoes = VisibleUnitPoints(playerSide: false, new List<Vector3>(tiles));
        var board = BoardOutline(new List<Vector3>(withFoes));
        bool held = cc!.openingFrameHeld;
        // Beside the help box the whole board, else the deployment with the enemies (far tiles may leave
        // the view); only then the whole width, the box finding a spot of its own; last the tiles alone.
        List<Vector3>? framed = null;
        foreach (bool waived in new[] { false, true })
        {
            cc.helpColumnWaived = waived;
            var view = cc.DeploymentFreeView();
            if (cc.FitsAtFarthest(board, view)) framed = board;
            else if (cc.FitsAtFarthest(withFoes, view)) framed = withFoes;
            if (framed != null) break;
        }
        if (framed == null)
        {
            cc.helpColumnWaived = false;
            framed = tiles;
        }
        cc.deploymentShowsBoard = framed == board;
        cc.FramePoints(framed, cc.DeploymentFreeView());
        // The opening view is the battle start's, made once the party stands.
        cc.openingFrameHeld = held;
    }

    /// <summary>Whether the deployment view shows the whole board (else the deployment tiles and the enemies, or the tiles alone).</summary>
    [NotCopied] public bool deploymentShowsBoard;

    /// <summary>Every tile of the board by its four sides on the ground, added to <paramref name="points"/>.</summary>
    public static List<Vector3> BoardPoints(List<Vector3>? points = null)
    {
        points ??= new List<Vector3>();
        float half = GridManager.GetTileSize() * 0.5f;
        foreach (var t in GridManager.GetAllTiles())
        {
            if (!t.IsAlive()) continue;
            var p = t.Transform.Position;
            points.Add(p + new Vector3(half, 0f, 0f));
            points.Add(p + new Vector3(-half, 0f, 0f));
            points.Add(p + new Vector3(0f, 0f, half));
            points.Add(p + new Vector3(0f, 0f, -half));
        }
        return points;
    }

    /// <summary>
    /// The tiles open for deployment, each by its four sides on the ground and the head of a hero placed
    /// on it: what the deployment view and the panels over it keep in sight.
    /// </summary>
    public static List<Vector3> DeploymentPoints()
    {
        var points = new List<Vector3>();
        float half = GridManager.GetTileSize() * 0.5f;
        foreach (var t in GridManager.GetAllTiles())
        {
            if (!t.IsAlive() || !t.openForPlacement) continue;
            var p = t.Transform.Position;
            points.Add(p + new Vector3(half, 0f, 0f));
            points.Add(p + new Vector3(-half, 0f, 0f));
            points.Add(p + new Vector3(0f, 0f, half));
            points.Add(p + new Vector3(0f, 0f, -half));
            points.Add(p + new Vector3(0f, FigureTop, 0f));
        }
        return points;
    }

    private void ClampToBox()
    {
        var p = Transform.Position;
        var c = new Vector3(Clamp(p.X, minPosX, maxPosX), p.Y, Clamp(p.Z, minPosZ, maxPosZ));
        if (c != p) Transform.Position = c;
    }

    /// <summary>A clamp that never throws: with the limits the wrong way round the upper one wins.</summary>
    private static float Clamp(float v, float lo, float hi) => v > hi ? hi : v < lo ? lo : v;

    /// <summary>An Euler angle (0..360) as -180..180.</summary>
    private static float SignedAngle(float deg) => deg > 180f ? deg - 360f : deg;
}
