using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// A displacement from the rest pose: a move in the body's own axes (in units of the body's height
/// scale) and a tilt in Euler degrees (x leans forward, z rolls).
/// </summary>
public readonly record struct PoseOffset(Vector3 Move, Vector3 Tilt)
{
    public static readonly PoseOffset Zero = new(Vector3.Zero, Vector3.Zero);

    public static PoseOffset operator *(PoseOffset a, float w) => new(a.Move * w, a.Tilt * w);

    public static PoseOffset operator +(PoseOffset a, PoseOffset b) => new(a.Move + b.Move, a.Tilt + b.Tilt);

    public bool IsNearlyZero => Move.LengthSquared() < 1e-10f && Tilt.LengthSquared() < 1e-6f;
}

/// <summary>The procedural motion behind each clip kind, sampled at a time in the clip.</summary>
public static partial class ProceduralPose
{
    /// <summary>The clip's time folded into [0, length] by its wrap mode.</summary>
    public static float WrapTime(float time, float length, WrapMode mode)
    {
        if (!(length > 0f)) return 0f;
        if (!float.IsFinite(time) || time < 0f) time = 0f;
        switch (mode)
        {
            case WrapMode.Loop:
                return time % length;
            case WrapMode.PingPong:
                float t = time % (2f * length);
                return t <= length ? t : 2f * length - t;
            default:
                return MathF.Min(time, length);
        }
    }

    /// <summary>The offset of <paramref name="motion"/> at <paramref name="time"/> seconds into a clip of <paramref name="length"/>.</summary>
    public static PoseOffset Sample(ClipMotion motion, float time, float length, WrapMode mode, float amplitude = 1f) =>
        Sample(motion, time, length, mode, amplitude, RigFall.Topple, 0f);

    /// <summary>As above, for a figure that falls as <paramref name="fall"/> says, its body's pivot <paramref name="stance"/> over its feet.</summary>
    public static PoseOffset Sample(ClipMotion motion, float time, float length, WrapMode mode, float amplitude, RigFall fall, float stance) =>
        Sample(motion, time, length, mode, amplitude, fall, stance, DefaultLegLength);

    /// <summary>As above, for a figure whose legs are <paramref name="legLength"/> long (in its units), hip to sole.</summary>
    public static PoseOffset Sample(ClipMotion motion, float time, float length, WrapMode mode, float amplitude, RigFall fall, float stance, float legLength)
    {
        float p = length > 0f ? WrapTime(time, length, mode) / length : 1f;
        if (motion == ClipMotion.Walk)
        {
            // The sink follows the legs' swing, which grows with the stride but not in proportion.
            float amp = float.IsFinite(amplitude) ? Math.Clamp(amplitude, 0f, 2f) : 1f;
            float leg = float.IsFinite(legLength) ? Math.Clamp(legLength, 0f, 2f) : DefaultLegLength;
            return Walk(p, amp, leg);
        }
        var o = Shape(motion, p, fall, float.IsFinite(stance) ? Math.Clamp(stance, 0f, 2f) : 0f);
        return float.IsFinite(amplitude) ? o * amplitude : o;
    }

    /// <summary>Hip to sole of a figure that does not say (a person's, in its own height units).</summary>
    public const float DefaultLegLength = 0.8f;

    /// <summary>
    /// Two steps per cycle: the body rides on the foot that bears it, sinking as the front foot comes down
    /// and rising as the legs pass.
    /// </summary>
    private static PoseOffset Walk(float p, float amp, float legLength)
    {
        float sink = WalkSink(p, BipedStride * amp, legLength);
        // The lean and the roll are the trunk's: a whole figure tipped would sink one foot and lift the other.
        return new(new Vector3(0f, -sink, 0f), Vector3.Zero);
    }

    public static PoseOffset Sample(AnimationClip clip, float time, WrapMode mode) =>
        Sample(clip.motion, time, clip.SafeLength, mode, clip.amplitude);

    /// <summary>The pose of <paramref name="clip"/> laid over a figure with <paramref name="rig"/> (none: a plain body).</summary>
    public static PoseOffset Sample(AnimationClip clip, float time, WrapMode mode, FigureRig? rig)
    {
        if (rig == null) return Sample(clip, time, mode);
        if (clip.motion == ClipMotion.Idle) time += IdlePhase(rig) * clip.SafeLength;
        var o = Sample(clip.motion, time, clip.SafeLength, mode, clip.motion == ClipMotion.Walk ? clip.amplitude * StrideOut(rig) : clip.amplitude, rig.fall, rig.stance, rig.legLength);
        if (clip.motion == ClipMotion.Idle && rig.idleYaw != 0f && float.IsFinite(rig.idleYaw))
            o = o with { Tilt = o.Tilt + new Vector3(0f, Math.Clamp(rig.idleYaw, -MaxIdleYaw, MaxIdleYaw), 0f) };
        if (clip.motion != ClipMotion.Fall || rig.fallSlide == Vector3.Zero || !float.IsFinite(rig.fallSlide.X + rig.fallSlide.Y + rig.fallSlide.Z)) return o;
        float length = clip.SafeLength, p = length > 0f ? WrapTime(time, length, mode) / length : 1f;
        return o with { Move = o.Move + rig.fallSlide * FallProgress(p, rig.fall) };
    }

    /// <summary>The figure's own point in its idle's cycle (see <see cref="FigureRig.idlePhase"/>): taken once from where it stands.</summary>
    public static float IdlePhase(FigureRig rig)
    {
        if (rig.idlePhase >= 0f && rig.idlePhase <= 1f) return rig.idlePhase;
        var at = rig.Transform.Position;
        float k = MathF.Abs(at.X * 0.37f + at.Z * 0.61f);
        rig.idlePhase = float.IsFinite(k) ? k - MathF.Floor(k) : 0f;
        return rig.idlePhase;
    }

    /// <summary>The most an idle figure turns off its facing, either way.</summary>
    public const float MaxIdleYaw = 180f;

    /// <summary>How far over a fall is at phase p, 0 to 1, as its tilt goes.</summary>
    private static float FallProgress(float p, RigFall fall) => fall switch
    {
        RigFall.Fold => Smooth(MathX.Clamp01((p - 0.1f) / 0.7f)),
        RigFall.Collapse => Smooth(MathX.Clamp01(p / 0.8f)),
        _ => Smooth(MathX.Clamp01(p / 0.8f)),
    };

    /// <summary>The motion at phase p (0 to 1 through the clip).</summary>
    private static PoseOffset Shape(ClipMotion motion, float p, RigFall fall, float stance)
    {
        float wave = MathF.Sin(MathF.Tau * p);
        switch (motion)
        {
            case ClipMotion.Idle:
            {
                // Rises and settles with each of two breaths, never below the rest height (the feet stay
                // on the ground), and leans over onto one leg and back once (the legs take the lean back).
                float breath = 2f * MathF.Tau * p;
                return new(new Vector3(0f, 0.015f * (1f - MathF.Cos(breath)), 0f), new Vector3(1.6f * MathF.Sin(breath), 0f, IdleShift * wave));
            }
            case ClipMotion.Walk:
                return Walk(p, 1f, DefaultLegLength);
            case ClipMotion.Lunge:
            {
                // Drawn back and down a little as the blade goes up, then a step in, so the blade reaches
                // the foe on the next tile.
                float gather = Ramp(p, 0f, 0.22f) * (1f - Ramp(p, 0.22f, 0.4f));
                float b = Bell(p, 0.45f) * Ramp(p, 0.12f, 0.3f);
                return new(new Vector3(0f, -0.03f * gather, 0.6f * b - 0.06f * gather), new Vector3(14f * b - 4f * gather, 0f, 0f));
            }
            case ClipMotion.Sweep:
            {
                float b = Bell(p, 0.45f);
                return new(new Vector3(0f, -0.03f * b, 0.5f * b), new Vector3(6f * b, 0f, 0f));
            }
            case ClipMotion.Shoot:
            {
                float b = Bell(p, 0.4f);
                return new(new Vector3(0f, 0f, -0.08f * b), new Vector3(-8f * b, 0f, 0f));
            }
            case ClipMotion.Recoil:
            {
                // Knocked back a step at once; the bend is the trunk's and the head's, the figure as a whole barely tips.
                float b = Bell(p, 0.16f);
                return new(new Vector3(0f, -0.02f * b, -0.22f * b), new Vector3(-6f * b, 0f, 0f));
            }
            case ClipMotion.Defend:
            {
                float b = Bell(p, 0.3f);
                return new(new Vector3(0f, -0.08f * b, -0.1f * b), new Vector3(10f * b, 0f, 0f));
            }
            case ClipMotion.Dodge:
            {
                // Out of the way early, then back to the tile's middle.
                float b = Bell(p, 0.25f);
                return new(new Vector3(0.32f * b, -0.05f * b, -0.08f * b), new Vector3(0f, 0f, -9f * b));
            }
            case ClipMotion.Cast:
            {
                // Rises a little onto the toes, standing straight: the arms and the head do the casting.
                float b = Bell(p, 0.5f);
                return new(new Vector3(0f, 0.06f * b, 0f), Vector3.Zero);
            }
            case ClipMotion.Fall when fall == RigFall.Collapse:
            {
                // The legs give and the body sinks onto them; it settles leaning a little to one side, nose down.
                float sink = Smooth(MathX.Clamp01(p / 0.7f));
                float f = Smooth(MathX.Clamp01(p / 0.8f));
                return new(new Vector3(0f, -CollapseSink * stance * sink, 0f), new Vector3(4f * f, 0f, 9f * f));
            }
            case ClipMotion.Fall:
            {
                // Over in the first four fifths, then lying still; lifted a little so it lies on the ground, not in it.
                // Onto its side: a unit falling backwards away from a camera behind its foe looks as if it still stood.
                // One that folds goes over a little later, its knees giving first, and right onto its side:
                // folded, it is as broad as it is long, and its head end would stand up off the ground.
                if (fall == RigFall.Fold)
                {
                    float k = Smooth(MathX.Clamp01((p - 0.1f) / 0.7f));
                    return new(new Vector3(-0.1f * k, 0.1f * k, 0f), new Vector3(0f, 0f, 90f * k));
                }
                float f = Smooth(MathX.Clamp01(p / 0.8f));
                return new(new Vector3(-0.1f * f, 0.12f * f, 0f), new Vector3(0f, 0f, 85f * f));
            }
            default:
                return PoseOffset.Zero;
        }
    }

    /// <summary>How much of its stance a collapsing figure sinks: its folded legs keep its belly just off the ground.</summary>
    public const float CollapseSink = 0.8f;

    private static float Smooth(float x) => x * x * (3f - 2f * x);

    /// <summary>0 at both ends, 1 at <paramref name="peak"/>, eased on both sides.</summary>
    private static float Bell(float p, float peak)
    {
        p = MathX.Clamp01(p);
        return p <= peak ? Smooth(p / peak) : 1f - Smooth((p - peak) / (1f - peak));
    }
}

/// <summary>
/// Lays a pose offset over a transform without owning it: what others set between frames (a unit
/// walking, turning to face a target) becomes the new base, and the previous offset is taken off
/// only while the transform still holds exactly what was written.
/// </summary>
internal sealed class PoseDriver
{
    private Transform? _target;
    private bool _applied;
    private Vector3 _move;
    private Quaternion _tilt = Quaternion.Identity;
    private Vector3 _writtenPosition;
    private Quaternion _writtenRotation;

    /// <summary>The pose blended from the players, eased out when nothing plays.</summary>
    public PoseOffset Held = PoseOffset.Zero;

    public void Apply(Transform? target, PoseOffset offset)
    {
        if (!ReferenceEquals(target, _target))
        {
            Release();
            _target = target;
        }
        if (target == null || !target.IsAlive()) return;

        Vector3 basePos = target.LocalPosition;
        Quaternion baseRot = target.LocalRotation;
        if (_applied)
        {
            if (basePos == _writtenPosition) basePos -= _move;
            if (baseRot == _writtenRotation) baseRot = Quaternion.Normalize(baseRot * Quaternion.Inverse(_tilt));
        }

        float scale = MathF.Abs(target.LocalScale.Y);
        scale = float.IsFinite(scale) ? Math.Clamp(scale, 0.05f, 10f) : 1f;
        _move = Vector3.Transform(offset.Move * scale, baseRot);
        _tilt = MathX.Euler(offset.Tilt.X, offset.Tilt.Y, offset.Tilt.Z);
        target.LocalPosition = basePos + _move;
        target.LocalRotation = baseRot * _tilt;
        _writtenPosition = target.LocalPosition;
        _writtenRotation = target.LocalRotation;
        _applied = true;
    }

    /// <summary>
    /// The target was turned on the left of what was written: what is written now is the turned rotation,
    /// as the transform holds it. Its setter normalises once more, which may move the last bits, and a
    /// rotation that no longer matches exactly would keep the old tilt in the base and lay the next on top.
    /// </summary>
    public void Turned(Transform target, Quaternion before, Quaternion after)
    {
        if (!_applied || !ReferenceEquals(target, _target) || before != _writtenRotation) return;
        _writtenRotation = target.IsAlive() ? target.LocalRotation : after;
    }

    /// <summary>Takes the offset off again (the player is switched off or removed).</summary>
    public void Release()
    {
        var t = _target;
        if (_applied && t != null && t.IsAlive())
        {
            if (t.LocalPosition == _writtenPosition) t.LocalPosition -= _move;
            if (t.LocalRotation == _writtenRotation) t.LocalRotation = t.LocalRotation * Quaternion.Inverse(_tilt);
        }
        _applied = false;
        _move = Vector3.Zero;
        _tilt = Quaternion.Identity;
        Held = PoseOffset.Zero;
    }

    /// <summary>
    /// Blends the weighted offsets of what plays over the held pose: the part of the weight no clip
    /// takes goes to the last pose, which eases back to rest within a few tenths of a second.
    /// </summary>
    public PoseOffset Blend(PoseOffset weighted, float totalWeight, float deltaTime)
    {
        float rest = 1f - MathX.Clamp01(totalWeight);
        var held = Held * MathF.Max(0f, 1f - MathF.Max(0f, deltaTime) * 6f);
        var pose = weighted + held * rest;
        Held = pose.IsNearlyZero ? PoseOffset.Zero : pose;
        return Held;
    }
}
