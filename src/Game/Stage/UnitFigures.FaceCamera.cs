using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

/// <summary>
/// A figure standing idle on the field turns a little towards the camera, so its face shows rather than
/// its back. Only the drawn figure turns, through its idle pose: the unit keeps its facing, and any
/// other clip (a step, a blow, a spell, a flinch) turns the figure back to it.
/// </summary>
public partial class UnitFigure
{
    /// <summary>How far an idle figure turns off its facing towards the camera, in degrees.</summary>
    public const float IdleTurn = 60f;

    /// <summary>About how long the turn takes to settle, in seconds.</summary>
    public const float IdleTurnTime = 0.3f;

    // Past this (degrees) the camera is nearly behind the figure: it keeps the side it turned to.
    private const float BehindAngle = 150f;

    [NotCopied] private FigureRig? _rig;
    [NotCopied] private ClipAnimation? _clips;
    // Rested while its parts were not drawn: the turn the view asks for is taken at once when they are.
    [NotCopied] private bool _turnUnseen;

    /// <summary>The turn, in degrees, that brings a figure facing <paramref name="forward"/> towards <paramref name="toCamera"/>.</summary>
    public static float IdleTurnTowards(Vector3 forward, Vector3 toCamera, float before)
    {
        float f = MathF.Atan2(forward.X, forward.Z), c = MathF.Atan2(toCamera.X, toCamera.Z);
        if (!float.IsFinite(f) || !float.IsFinite(c) || new Vector2(toCamera.X, toCamera.Z).LengthSquared() < 1e-6f) return before;
        float off = ((c - f) * MathX.Rad2Deg % 360f + 540f) % 360f - 180f;
        if (MathF.Abs(off) > BehindAngle && before != 0f) return MathF.CopySign(IdleTurn, before);
        return Math.Clamp(off, -IdleTurn, IdleTurn);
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
        // While it acts the turn is let go, so when the idle takes over again the figure eases round
        // rather than snapping.
        float want = Acting(_clips) ? 0f : IdleTurnTowards(t.Forward, cam.Transform.Position - t.Position, _rig.idleYaw);
        // Back in parts after its turn went unseen: it stands turned already, as it would have while drawn.
        float k = _turnUnseen ? 1f : 1f - MathF.Exp(-MathF.Max(0f, Time.DeltaTime) * 3f / IdleTurnTime);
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
