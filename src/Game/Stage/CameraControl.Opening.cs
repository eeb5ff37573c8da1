using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The battle's opening view, which puts every unit the player can see between the top buttons and the
/// bottom panels, and the computer turn's eased glide from one acting unit to the next.
/// </summary>
public partial class CameraControl
{
    /// <summary>
    /// The part of the screen the interface leaves free, as fractions of its width and height from the
    /// top left: below the top buttons, above the hero panel, left of the right-hand buttons.
    /// </summary>
    /// <remarks>
    /// Its foot stands a unit's bar and number above the hero panel and the ability bar (from about 80 %
    /// of the height): the number hangs below the unit's feet.
    /// </remarks>
    public static readonly (float Left, float Top, float Right, float Bottom) ClearView = (0.04f, 0.12f, 0.86f, 0.72f);

    /// <summary>How far above a unit's feet its head and bars reach.</summary>
    public const float FigureTop = 2.4f;

    /// <summary>Seconds of game time the computer turn's glide takes from one unit to the next.</summary>
    public const float ActingGlideSeconds = 0.4f;

    /// <summary>Set when the opening view is made; the first turn's glide to the first hero then keeps it.</summary>
    [NotCopied] public bool openingFrameHeld;

    /// <summary>Set when the view framed the whole board with its units (it fitted beside the help box).</summary>
    [NotCopied] public bool openingBoard;

    /// <summary>Set when the opening view framed only the party (the whole field did not fit).</summary>
    [NotCopied] public bool openingPartyOnly;

    // The eased glide: where it started, how far along it is; 0 seconds is the ordinary glide.
    [NotCopied] private Vector3 _easeFrom;
    [NotCopied] private float _easeSeconds, _easeElapsed;

    /// <summary>
    /// Where the glide's pivot stands from its target (on the ground): the glide goes to the nearest view
    /// that shows the target in the free area, not necessarily centred on it. Zero for a point's glide.
    /// </summary>
    [NotCopied] public Vector3 glideOffset;

    /// <summary>Share of the free area kept as a margin round a unit that a glide brings into it.</summary>
    public const float GlideMargin = 0.12f;

    private void FrameAtBattleStart()
    {
        FrameBattle();
        _battleBegun = true;
        _seenRound = GameControlTB.roundCounter;
        _seenSerial = GameControlTB.turnSerial;
        _seenPlayers = true;
    }

    /// <summary>The middle of <see cref="ClearView"/>, as a fraction of the screen.</summary>
    private static Vector2 Centre((float Left, float Top, float Right, float Bottom) view) => new((view.Left + view.Right) * 0.5f, (view.Top + view.Bottom) * 0.5f);

    /// <summary>The points' mean height: the ground plane the framing works on.</summary>
    private static float MeanHeight(IReadOnlyList<Vector3> points)
    {
        if (points is PointsOnGround given) return given.GroundY;
        float y = 0f;
        for (int i = 0; i < points.Count; i++) y += points[i].Y;
        return y / points.Count;
    }

    /// <summary>The feet and heads of every living unit the player can see.</summary>
    public static List<Vector3> VisibleUnitPoints() => VisibleUnitPoints(partyOnly: false);

    /// <summary>The feet and heads of the visible units; with <paramref name="partyOnly"/> only the player's side.</summary>
    public static List<Vector3> VisibleUnitPoints(bool partyOnly) => VisibleUnitPoints(partyOnly ? true : null);

    /// <summary>The feet and heads of the visible units of the player's side (true), the others' (false) or all (null), added to <paramref name="points"/>.</summary>
    private static List<Vector3> VisibleUnitPoints(bool? playerSide, List<Vector3>? points = null)
    {
        points ??= new List<Vector3>();
        foreach (var u in UnitControl.GetAllUnit())
        {
            if (!u.IsAlive() || u.HP <= 0 || !u.IsVisibleToPlayer()) continue;
            if (playerSide is bool side && GameControlTB.IsPlayerFaction(u.factionID) != side) continue;
            var p = u.Transform.Position;
            points.Add(p);
            points.Add(p + new Vector3(0f, FigureTop, 0f));
        }
        return points;
    }

    /// <summary>
    /// Moves the pivot and sets the zoom so that every visible unit of both sides stands in
    /// <see cref="ClearView"/> with a margin round them, within the radius limits and the position box;
    /// tilt and turn stay. False when there is nothing to frame.
    /// </summary>
    /// <remarks>
    /// The units, not the board: a whole board framed stood farther out than the units need, and the
    /// figures read small. On a field too large to show every unit at the farthest zoom the view frames
    /// the party instead, not the empty middle between the two sides.
    /// </remarks>
    public bool FrameBattle()
    {
        var all = VisibleUnitPoints();
        openingBoard = false;
        // Beside the help box if they fit there, with the margin where they fit so, else right to the
        // free area's edges; only then over the help box's column.
        foreach (bool waived in WaivedOrNot)
            foreach (bool toEdges in WaivedOrNot)
            {
                helpColumnWaived = waived;
                var view = toEdges ? FreeView() : MarginedView();
                if (!FitsAtFarthest(all, view)) continue;
                openingPartyOnly = false;
                if (!FramePoints(all, view)) return false;
                WidenToBoard(all, view);
                return true;
            }
        helpColumnWaived = false;
        openingPartyOnly = true;
        var party = VisibleUnitPoints(partyOnly: true);
        return FramePoints(party.Count > 0 ? party : all);
    }

    private static readonly bool[] WaivedOrNot = { false, true };

    /// <summary>Share of the free area's width kept as a margin left and right of the units a turn frames.</summary>
    public const float FrameMargin = 0.04f;

    /// <summary>The free area with <see cref="FrameMargin"/> taken off its left and right.</summary>
    private (float Left, float Top, float Right, float Bottom) MarginedView()
    {
        var v = FreeView();
        // Across only: the free area's top and foot already keep the heads and bars off the top widgets
        // and the bottom panels, and the height is what most turns' framing is short of.
        float mx = (v.Right - v.Left) * FrameMargin;
        return (v.Left + mx, v.Top, v.Right - mx, v.Bottom);
    }

    /// <summary>Whether the points fit in <see cref="ClearView"/> at the farthest zoom when centred in it.</summary>
    private bool FitsAtFarthest(IReadOnlyList<Vector3> points) => FitsAtFarthest(points, FreeView());

    /// <summary>Whether the points fit in <paramref name="view"/> at the farthest zoom when centred in it.</summary>
    private bool FitsAtFarthest(IReadOnlyList<Vector3> points, (float Left, float Top, float Right, float Bottom) view)
    {
        if (points.Count == 0 || !TryLens(out float aspect, out float tan, out var rot, out var camRot, out _)) return true;
        var saved = (Transform.Position, touchZoomSliderVal, camT!.LocalPosition, openingFrameHeld);
        bool fits;
        // Frame at the farthest zoom, then look at the box it leaves.
        FramePoints(points, view);
        var eye = Transform.Position + Vector3.Transform(camT.LocalPosition, rot);
        fits = Bounds(points, eye, camRot, tan, aspect, out var lo, out var hi)
            && hi.X - lo.X <= (view.Right - view.Left) * 1.02f && hi.Y - lo.Y <= (view.Bottom - view.Top) * 1.02f;
        Transform.Position = saved.Position;
        SetFraction(saved.touchZoomSliderVal);
        camT.LocalPosition = saved.LocalPosition;
        openingFrameHeld = saved.openingFrameHeld;
        return fits;
    }

    /// <summary>
    /// Moves the pivot, at the present zoom, tilt and turn, so that the box of the points is centred in
    /// <see cref="ClearView"/>, inside the position box. False when there is nothing to centre.
    /// </summary>
    public bool CentrePoints(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0 || !TryLens(out float aspect, out float tan, out var rot, out var camRot, out var local)) return false;
        var pivot = Transform.Position;
        float groundY = MeanHeight(points);
        var safeCentre = Centre(FreeView());
        for (int pass = 0; pass < 6; pass++)
        {
            var eye = pivot + Vector3.Transform(local, rot);
            if (!Bounds(points, eye, camRot, tan, aspect, out var lo, out var hi)) break;
            if (GroundPoint(eye, camRot, tan, aspect, (lo + hi) * 0.5f, groundY) is not Vector3 a
                || GroundPoint(eye, camRot, tan, aspect, safeCentre, groundY) is not Vector3 b) break;
            pivot += new Vector3(a.X - b.X, 0f, a.Z - b.Z);
        }
        Transform.Position = new Vector3(Clamp(pivot.X, minPosX, maxPosX), Transform.Position.Y, Clamp(pivot.Z, minPosZ, maxPosZ));
        return true;
    }

    private void KeepOpeningCentred()
    {
        // The depth follows the fraction only later in the frame; apply it first so the centring sees it.
        SetDepth(-touchZoomSliderVal * maxRadius);
        var points = openingBoard ? BoardOutline(VisibleUnitPoints()) : VisibleUnitPoints(openingPartyOnly);
        if (points.Count > 0) CentrePoints(points);
    }

    public bool FramePoints(IReadOnlyList<Vector3> points) => FramePoints(points, FreeView());

    /// <summary><see cref="FramePoints(IReadOnlyList{Vector3})"/> into another free part of the screen.</summary>
    public bool FramePoints(IReadOnlyList<Vector3> points, (float Left, float Top, float Right, float Bottom) view)
    {
        if (points.Count == 0 || !TryLens(out float aspect, out float tan, out var rot, out var camRot, out var local)) return false;
        var pivot = Transform.Position;
        float groundY = MeanHeight(points);
        float radius = Clamp(-local.Z, minRadius, maxRadius);
        var safeCentre = Centre(view);
        float safeW = view.Right - view.Left, safeH = view.Bottom - view.Top;

        bool overPoints = false, atEdge = false;
        for (int pass = 0; pass < 24; pass++)
        {
            var eye = pivot + Vector3.Transform(new Vector3(local.X, local.Y, -radius), rot);
            if (!Bounds(points, eye, camRot, tan, aspect, out var lo, out var hi))
            {
                // Points behind the camera (a large field, the party far from the middle): no zoom brings
                // them in, so the pivot goes over them first.
                if (!overPoints)
                {
                    overPoints = true;
                    pivot = GroundCentre(points, Transform.Position.Y);
                    continue;
                }
                if (radius >= maxRadius) break;
                radius = MathF.Min(maxRadius, radius * 1.25f);
                continue;
            }
            var boxCentre = (lo + hi) * 0.5f;
            // Held off centre by the position box (units at the board's edge): the zoom must take in the
            // box's far side from the free area's centre, not only its width.
            float need = atEdge
                ? 2f * MathF.Max(MathF.Max(hi.X - safeCentre.X, safeCentre.X - lo.X) / safeW, MathF.Max(hi.Y - safeCentre.Y, safeCentre.Y - lo.Y) / safeH)
                : MathF.Max((hi.X - lo.X) / safeW, (hi.Y - lo.Y) / safeH);
            if (GroundPoint(eye, camRot, tan, aspect, boxCentre, groundY) is Vector3 a
                && GroundPoint(eye, camRot, tan, aspect, safeCentre, groundY) is Vector3 b)
                pivot += new Vector3(a.X - b.X, 0f, a.Z - b.Z);
            var held = new Vector3(Clamp(pivot.X, minPosX, maxPosX), pivot.Y, Clamp(pivot.Z, minPosZ, maxPosZ));
            atEdge = held != pivot;
            pivot = held;
            radius = Clamp(radius * MathF.Max(need, 0.05f), minRadius, maxRadius);
        }

        pivot = new Vector3(Clamp(pivot.X, minPosX, maxPosX), Transform.Position.Y, Clamp(pivot.Z, minPosZ, maxPosZ));
        Transform.Position = pivot;
        if (maxRadius > 0f) SetFraction(radius / maxRadius);
        SetDepth(-radius);
        lerpTarget = null;
        isLerping = false;
        openingFrameHeld = true;
        return true;
    }

    /// <summary>The middle of the points' extent on the ground, at height <paramref name="y"/>.</summary>
    private static Vector3 GroundCentre(IReadOnlyList<Vector3> points, float y)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        return new Vector3((minX + maxX) * 0.5f, y, (minZ + maxZ) * 0.5f);
    }

    /// <summary>
    /// The main camera's aspect and half-height slope, the rig's turn, the camera's turn in the world and
    /// its place on the rig; false without a living main camera.
    /// </summary>
    private bool TryLens(out float aspect, out float tan, out Quaternion rot, out Quaternion camRot, out Vector3 local)
    {
        aspect = tan = 0f;
        rot = camRot = Quaternion.Identity;
        local = Vector3.Zero;
        if (!mainCam.IsAlive()) return false;
        var cam = mainCam!;
        camT ??= cam.Transform;
        aspect = cam.Aspect;
        tan = MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 170f) * 0.5f * MathX.Deg2Rad);
        rot = Transform.Rotation;
        camRot = rot * camT.LocalRotation;
        local = camT.LocalPosition;
        return true;
    }

    /// <summary>The screen box (fractions from the top left) of the points seen from a camera; false when one is behind it.</summary>
    private static bool Bounds(IReadOnlyList<Vector3> points, Vector3 eye, Quaternion camRot, float tan, float aspect, out Vector2 lo, out Vector2 hi)
    {
        lo = new Vector2(float.MaxValue);
        hi = new Vector2(float.MinValue);
        var inv = Quaternion.Inverse(camRot);
        // By index: a foreach over the list as IReadOnlyList boxes its enumerator, and a turn's framing
        // asks for hundreds of boxes.
        for (int i = 0; i < points.Count; i++)
        {
            var v = Vector3.Transform(points[i] - eye, inv);
            if (v.Z < 0.5f) return false;
            var s = new Vector2(0.5f + 0.5f * v.X / (v.Z * tan * aspect), 0.5f - 0.5f * v.Y / (v.Z * tan));
            lo = Vector2.Min(lo, s);
            hi = Vector2.Max(hi, s);
        }
        return true;
    }

    /// <summary>Where the ray through a screen point (fractions from the top left) meets the plane y = <paramref name="y"/>.</summary>
    private static Vector3? GroundPoint(Vector3 eye, Quaternion camRot, float tan, float aspect, Vector2 screen, float y)
    {
        var dir = Vector3.Transform(new Vector3((screen.X * 2f - 1f) * tan * aspect, (1f - screen.Y * 2f) * tan, 1f), camRot);
        if (MathF.Abs(dir.Y) < 1e-5f) return null;
        float t = (y - eye.Y) / dir.Y;
        return t > 0f ? eye + dir * t : null;
    }

    /// <summary>Whether a world point stands inside the free area (<see cref="FreeView"/>) on the main camera.</summary>
    public bool InClearView(Vector3 world)
    {
        if (!mainCam.IsAlive()) return false;
        var s = mainCam!.WorldToScreenPoint(world);
        if (s.Z <= 0f) return false;
        float x = s.X / mainCam.PixelWidth, y = 1f - s.Y / mainCam.PixelHeight;
        var v = FreeView();
        return x >= v.Left - EdgeSlack && x <= v.Right + EdgeSlack && y >= v.Top - EdgeSlack && y <= v.Bottom + EdgeSlack;
    }

    /// <summary>
    /// How far outside the free area a point may stand and still count as in it: a frame is fitted right
    /// onto the area's edge, and rounding there must not send the turn's first glide off to bring a unit
    /// "into" a view that already shows it, pushing the others out.
    /// </summary>
    private const float EdgeSlack = 0.002f;

    /// <summary>The feet and head of a unit.</summary>
    public static void AddFigurePoints(List<Vector3> points, UnitTB unit)
    {
        var p = unit.Transform.Position;
        points.Add(p);
        points.Add(p + new Vector3(0f, FigureTop, 0f));
    }

    /// <summary>
    /// The pivot nearest to the present one from which every point stands in <see cref="ClearView"/>,
    /// at the present zoom, tilt and turn and inside the position box. Points already in the free area
    /// keep the view where it is; points outside are brought in past a margin; points wider than the
    /// free area are centred in it.
    /// </summary>
    public Vector3 NearestFramingPivot(IReadOnlyList<Vector3> points)
    {
        var pivot = Transform.Position;
        if (points.Count == 0 || !TryLens(out float aspect, out float tan, out var rot, out var camRot, out var local)) return pivot;
        float groundY = MeanHeight(points);
        var view = FreeView();
        float mx = (view.Right - view.Left) * GlideMargin, my = (view.Bottom - view.Top) * GlideMargin;
        var inner = (Left: view.Left + mx, Top: view.Top + my, Right: view.Right - mx, Bottom: view.Bottom - my);

        for (int pass = 0; pass < 8; pass++)
        {
            var eye = pivot + Vector3.Transform(local, rot);
            if (!Bounds(points, eye, camRot, tan, aspect, out var lo, out var hi)) break;
            if (pass == 0 && lo.X >= view.Left && hi.X <= view.Right && lo.Y >= view.Top && hi.Y <= view.Bottom) break;
            var shift = new Vector2(Shift(lo.X, hi.X, inner.Left, inner.Right), Shift(lo.Y, hi.Y, inner.Top, inner.Bottom));
            if (shift.LengthSquared() < 1e-8f) break;
            var centre = (lo + hi) * 0.5f;
            if (GroundPoint(eye, camRot, tan, aspect, centre, groundY) is not Vector3 a
                || GroundPoint(eye, camRot, tan, aspect, centre + shift, groundY) is not Vector3 b) break;
            pivot += new Vector3(a.X - b.X, 0f, a.Z - b.Z);
        }
        pivot = new Vector3(Clamp(pivot.X, minPosX, maxPosX), Transform.Position.Y, Clamp(pivot.Z, minPosZ, maxPosZ));
        // The computer's glides keep the board on the screen where it fits at this zoom.
        float radius = -local.Z;
        if (ComputersTurn())
        {
            // Else with the points let under the side columns, then anywhere on the screen.
            var board = BoardOutline();
            var area = BoardArea();
            _ = KeepBoard(board, points, view, area, ref pivot, ref radius, radius)
                || KeepBoard(board, points, (0f, view.Top, 1f, view.Bottom), area, ref pivot, ref radius, radius)
                || KeepBoard(board, points, (0f, 0f, 1f, 1f), area, ref pivot, ref radius, radius);
        }
        return pivot;
    }

    /// <summary>How far a span must move to lie inside [lo, hi]; a span wider than that is centred.</summary>
    private static float Shift(float from, float to, float lo, float hi)
    {
        if (to - from > hi - lo) return (lo + hi) * 0.5f - (from + to) * 0.5f;
        if (from < lo) return lo - from;
        if (to > hi) return hi - to;
        return 0f;
    }

    /// <summary>The glide's offset from <paramref name="target"/> to the nearest view framing the points.</summary>
    private Vector3 FramingOffset(Transform target, IReadOnlyList<Vector3> points)
    {
        var goal = NearestFramingPivot(points);
        var t = target.Position;
        return new Vector3(goal.X - t.X, 0f, goal.Z - t.Z);
    }

    /// <summary>A unit's glide goes to the nearest view that shows it in the free area.</summary>
    private Vector3 UnitOffset(UnitTB unit)
    {
        var points = new List<Vector3>(2);
        AddFigurePoints(points, unit);
        return AtFramedView(() => FramingOffset(unit.Transform, points));
    }

    /// <summary>
    /// An attack about to be made: eases the view, as little as it can, to show the attacker and its
    /// target in the free area. Nothing moves when both already stand there; in the computer's turn the
    /// dynamic camera option decides, as it does for the acting unit's glide.
    /// </summary>
    public static void FrameAction(UnitTB? actor, UnitTB? target)
    {
        if (!instance.IsAlive() || IsShopScreen() || !actor.IsAlive() || !target.IsAlive()) return;
        if (actor!.isContainer || !actor.IsVisibleToPlayer() || !target!.IsVisibleToPlayer()) return;
        var gc = GameControlTB.instance;
        if (!GameControlTB.IsPlayerTurn() && gc != null && !gc.dynamicCamEnabled) return;
        var rig = instance!;
        if (rig.lerpLockEnabled) return;
        var points = new List<Vector3>(4);
        AddFigurePoints(points, actor);
        AddFigurePoints(points, target);
        var offset = rig.FramingOffset(actor.Transform, rig.WithEveryoneWhereTheyFit(points));
        var goal = actor.Transform.Position + offset;
        var at = rig.Transform.Position;
        if (MathF.Abs(goal.X - at.X) < GlideStopX && MathF.Abs(goal.Z - at.Z) < GlideStopX) return;
        rig.StartHeldGlide(actor.Transform, offset);
    }

    /// <summary>The opening view is kept when the first hero it would glide to already stands in it.</summary>
    private bool KeepsOpeningFrame(UnitTB unit)
    {
        if (!openingFrameHeld) return false;
        openingFrameHeld = false;
        if (FramingTurn) return InFramedView(unit);
        return InClearView(unit.Transform.Position) && InClearView(unit.Transform.Position + new Vector3(0f, FigureTop, 0f));
    }

    private void StartEasedGlide(Transform target, Vector3 offset)
    {
        _heldGoal = null;
        glideOffset = offset;
        lerpTarget = target;
        isLerping = true;
        _easeFrom = Transform.Position;
        _easeSeconds = ActingGlideSeconds;
        _easeElapsed = 0f;
    }

    /// <summary>One frame of the eased glide: the pivot eases from where it stood to the target over a fixed time.</summary>
    private bool EasedGlideStep(Vector3 target)
    {
        _easeElapsed += Time.DeltaTime;
        float k = SmoothStep(0f, 1f, _easeSeconds > 0f ? _easeElapsed / _easeSeconds : 1f);
        float goalX = Clamp(target.X, minPosX, maxPosX);
        float goalZ = Clamp(target.Z, minPosZ, maxPosZ);
        lerpX = _easeFrom.X + (goalX - _easeFrom.X) * k;
        lerpZ = _easeFrom.Z + (goalZ - _easeFrom.Z) * k;
        if (k >= 1f)
        {
            _easeSeconds = 0f;
            isLerping = false;
        }
        Transform.Position = new Vector3(lerpX, Transform.Position.Y, lerpZ);
        return isLerping || lerpLockEnabled;
    }
}
