using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

/// <summary>
/// A figure standing idle on the field turns a little towards the camera, so its face shows rather than
/// its back. Only the drawn figure turns, through its idle pose: the unit keeps its facing, and any
/// other clip (a step, a blow, a spell, a flinch) turns the figure back to it. Until the unit first turns
/// (to step or to strike) its facing is only where the battle set it down, often straight away from the
/// camera: it then turns as far as it takes to stand three-quarters to the camera, already turned when
/// first seen.
/// </summary>
public partial class UnitFigure
{
    /// <summary>How far an idle figure turns off its facing towards the camera, in degrees.</summary>
    public const float IdleTurn = 60f;

    /// <summary>About how long the turn takes to settle, in seconds.</summary>
    public const float IdleTurnTime = 0.3f;

    /// <summary>
    /// How far off the camera, in degrees, a figure still in the facing the battle gave it stands at
    /// most once turned: three-quarters to the camera.
    /// </summary>
    public const float ThreeQuarter = 45f;

    // Past this (degrees) the camera is nearly behind the figure: it keeps the side it turned to.
    private const float BehindAngle = 150f;

    // The unit has turned off its first facing once its forward leaves it by more than about a degree.
    private const float TurnedDot = 0.9998f;

    [NotCopied] private FigureRig? _rig;
    [NotCopied] private ClipAnimation? _clips;
    [NotCopied] private Vector3 _firstFacing;
    [NotCopied] private bool _faced, _turnedSince;
    // Rested while its parts were not drawn: the turn the view asks for is taken at once when they are.
    [NotCopied] private bool _turnUnseen;

    /// <summary>
    /// The turn, in degrees, that brings a figure facing <paramref name="forward"/> towards
    /// <paramref name="toCamera"/>: at most <see cref="IdleTurn"/>, or, for a figure still in its
    /// <paramref name="firstFacing"/>, as far as leaves it <see cref="ThreeQuarter"/> off the camera.
    /// </summary>
    public static float IdleTurnTowards(Vector3 forward, Vector3 toCamera, float before, bool firstFacing = false)
    {
        float f = MathF.Atan2(forward.X, forward.Z), c = MathF.Atan2(toCamera.X, toCamera.Z);
        if (!float.IsFinite(f) || !float.IsFinite(c) || new Vector2(toCamera.X, toCamera.Z).LengthSquared() < 1e-6f) return before;
        float off = ((c - f) * MathX.Rad2Deg % 360f + 540f) % 360f - 180f;
        // With the camera nearly behind, round the way it already turned, so it does not swing to and fro.
        if (MathF.Abs(off) > BehindAngle && before != 0f && MathF.Sign(before) != MathF.Sign(off)) off -= MathF.CopySign(360f, off);
        float most = firstFacing ? MathF.Max(IdleTurn, MathF.Abs(off) - ThreeQuarter) : IdleTurn;
        return Math.Clamp(off, -most, most);
    }

    private void TurnToCamera()
    {
        if (_unit == null || withoutMarker) return;
        if (_rig == null || !_rig.IsAlive())
        {
            _rig = Transform.Find(UnitFigures.FigureName)?.GetComponent<FigureRig>();
            if (_rig == null) return;
            _clips = null;
        }
        if (_clips == null || !_clips.IsAlive()) _clips = _rig.GetComponent<ClipAnimation>();
        var cam = Camera.Main;
        if (cam == null) return;
        var t = Transform;
        var forward = t.Forward;
        bool first = !_faced;
        if (first)
        {
            _faced = true;
            _firstFacing = forward;
        }
        else if (!_turnedSince && Vector3.Dot(forward, _firstFacing) < TurnedDot) _turnedSince = true;
        // While it acts the turn is let go, so when the idle takes over again the figure eases round
        // rather than snapping.
        float want = Acting(_clips) ? 0f : IdleTurnTowards(forward, cam.Transform.Position - t.Position, _rig.idleYaw, !_turnedSince);
        // Seen for the first time, or back in parts after its turn went unseen, it stands turned already:
        // a field of figures spinning round as the battle opens reads as a fault.
        float k = first || _turnUnseen ? 1f : 1f - MathF.Exp(-MathF.Max(0f, Time.DeltaTime) * 3f / IdleTurnTime);
        _turnUnseen = false;
        _rig.idleYaw += (want - _rig.idleYaw) * k;
    }

    /// <summary>Whether a clip other than the idle's plays with any weight.</summary>
    private static bool Acting(ClipAnimation? clips)
    {
        if (clips == null) return false;
        // Indexed: a frame of waiting figures allocates nothing.
        var states = clips.States;
        for (int i = 0; i < states.Count; i++)
            if (states[i] is var s && s.Playing && s.weight > 0f && s.Clip.motion is not (ClipMotion.Idle or ClipMotion.None)) return true;
        return false;
    }
}
