using System.Numerics;

namespace Hexmarch.Platform;

// The motion of a figure's parts behind each clip kind. Angles are Euler degrees in each part's own
// frame: a negative x swings an arm or a leg forward (and, far enough, up), a positive z swings a
// hanging limb out to the figure's right. The blow, the shot and the fall land where the unit
// templates' delays expect them: a swing strikes at 0.44 of its clip, a shot leaves at 0.43, a spell
// at 0.5, and a fall is down by 0.8 and stays down.
public static partial class ProceduralPose
{
    /// <summary>Adds the parts' tilts of <paramref name="clip"/> at <paramref name="time"/>, times <paramref name="weight"/>.</summary>
    public static void AddJoints(ref JointTilts into, AnimationClip clip, float time, WrapMode mode, FigureRig rig, float weight)
    {
        if (!(weight > 0f)) return;
        float length = clip.SafeLength;
        if (clip.motion == ClipMotion.Idle) time += IdlePhase(rig) * length;
        float p = length > 0f ? WrapTime(time, length, mode) / length : 1f;
        float amp = float.IsFinite(clip.amplitude) ? Math.Clamp(clip.amplitude, 0f, 2f) : 1f;
        if (clip.motion == ClipMotion.Walk) amp *= StrideOut(rig);
        var t = Joints(clip.motion, p, amp, rig.kind, rig.fall);
        if (clip.motion == ClipMotion.Fall && rig.fallTilts != null)
        {
            float f = FallDone(p, rig.fall) * amp;
            for (int i = 0; i < Math.Min(rig.fallTilts.Length, FigureRig.JointCount); i++)
                if (rig.fallTilts[i] is { } extra && float.IsFinite(extra.X + extra.Y + extra.Z)) t[i] += extra * f;
        }
        if (clip.motion == ClipMotion.Idle && rig.idleTilts != null)
        {
            for (int i = 0; i < Math.Min(rig.idleTilts.Length, FigureRig.JointCount); i++)
                if (rig.idleTilts[i] is { } extra && float.IsFinite(extra.X + extra.Y + extra.Z)) t[i] += extra;
        }
        into.Add(t, weight);
    }

    /// <summary>How far through its going over a fall is at phase p: 0 standing, 1 down.</summary>
    public static float FallDone(float p, RigFall fall) => fall == RigFall.Topple ? Smooth(MathX.Clamp01(p / 0.8f)) : Ramp(p, 0.1f, 0.8f);

    /// <summary>The parts' tilts of a motion at phase p (0 to 1 through the clip), for a figure that topples when it falls.</summary>
    public static JointTilts Joints(ClipMotion motion, float p, float amplitude, RigKind kind) => Joints(motion, p, amplitude, kind, RigFall.Topple);

    /// <summary>The parts' tilts of a motion at phase p (0 to 1 through the clip), for a figure that falls as <paramref name="fall"/> says.</summary>
    public static JointTilts Joints(ClipMotion motion, float p, float amplitude, RigKind kind, RigFall fall)
    {
        var j = new JointTilts();
        if (kind == RigKind.Biped)
        {
            Biped(ref j, motion, p, amplitude, RigJoint.Body, fall);
            Robe(ref j, motion, p, fall);
            Cloak(ref j, motion, p, RigJoint.Body);
            return j;
        }
        // A rider shooting or casting keeps its horse standing: only the upper half draws or raises its hands.
        bool riderOnly = kind == RigKind.Centaur && motion is ClipMotion.Cast or ClipMotion.Shoot;
        Beast(ref j, riderOnly ? ClipMotion.Idle : motion, p, amplitude, fall);
        if (kind == RigKind.Centaur)
        {
            // The rider's upper half moves like a biped's from the chest up.
            var upper = new JointTilts();
            Biped(ref upper, motion, p, amplitude, RigJoint.Chest, fall);
            j[(int)RigJoint.Head] = upper[(int)RigJoint.Head];
            for (var i = RigJoint.Chest; i <= RigJoint.ForearmR; i++)
                if (i != RigJoint.Head) j[(int)i] = upper[(int)i];
            j[(int)RigJoint.HandL] = upper[(int)RigJoint.HandL];
            j[(int)RigJoint.HandR] = upper[(int)RigJoint.HandR];
            Cloak(ref j, motion, p, RigJoint.Chest);
        }
        return j;
    }

    /// <summary>
    /// A robe moves with the legs under it: its upper fall swings with the legs' mean, the lower one
    /// kicks out with the stride; falling, the two bend apart so the body lies curved, not as a stick.
    /// </summary>
    private static void Robe(ref JointTilts j, ClipMotion motion, float p, RigFall fall)
    {
        var l = j[(int)RigJoint.LegL];
        var r = j[(int)RigJoint.LegR];
        var mean = 0.5f * (l + r);
        float stride = 0.5f * MathF.Abs(l.X - r.X);
        j[(int)RigJoint.Robe] = 0.6f * mean;
        j[(int)RigJoint.RobeHem] = new Vector3(0.3f * mean.X - 0.25f * stride, 0f, 0.4f * mean.Z);
        // The hem swings a beat behind the weight going over.
        if (motion == ClipMotion.Idle) j[(int)RigJoint.RobeHem] += new Vector3(1.5f * MathF.Sin(MathF.Tau * p + 0.9f), 0f, 2.5f * MathF.Sin(MathF.Tau * p - 1.2f));
        if (motion == ClipMotion.Fall && fall == RigFall.Fold)
        {
            // Drawn up with the knees, the robe goes with them.
            j[(int)RigJoint.Robe] = 0.95f * mean;
            j[(int)RigJoint.RobeHem] = new Vector3(-24f * FallDone(p, fall), 0f, 0f);
        }
        else if (motion == ClipMotion.Fall)
        {
            float f = Smooth(MathX.Clamp01(p / 0.8f));
            j[(int)RigJoint.Robe] += new Vector3(-10f * f, 0f, 0f);
            j[(int)RigJoint.RobeHem] += new Vector3(-16f * f, 0f, 0f);
        }
    }

    /// <summary>
    /// A long cloak's lower fall keeps hanging as the trunk bends (it takes back most of the trunk's
    /// lean) and swings out with the stride; falling, it folds away from the back.
    /// </summary>
    private static void Cloak(ref JointTilts j, ClipMotion motion, float p, RigJoint trunk)
    {
        var lean = j[(int)trunk];
        float stride = 0.5f * MathF.Abs(j[(int)RigJoint.LegL].X - j[(int)RigJoint.LegR].X);
        j[(int)RigJoint.CapeHem] = new Vector3(-0.7f * lean.X + 0.3f * stride, 0f, -0.6f * lean.Z);
        // At rest the cloth stirs, a beat behind the body.
        if (motion == ClipMotion.Idle) j[(int)RigJoint.CapeHem] += new Vector3(3f * MathF.Sin(MathF.Tau * p + 0.7f), 0f, 2f * MathF.Sin(MathF.Tau * p - 1.1f));
        if (motion == ClipMotion.Fall) j[(int)RigJoint.CapeHem] += new Vector3(18f * Smooth(MathX.Clamp01(p / 0.8f)), 0f, 0f);
    }

    /// <summary>How far a leg swings fore and aft of upright at the walk's widest stride, in degrees: on two legs and on four.</summary>
    public const float BipedStride = 30f, BeastStride = 28f;

    /// <summary>The widest a walk's legs swing each way, striding out, in degrees.</summary>
    public const float WidestStride = 45f;

    /// <summary>The rig's stride-out as a safe factor on the walk's swing.</summary>
    internal static float StrideOut(FigureRig rig) => float.IsFinite(rig.strideScale) ? Math.Clamp(rig.strideScale, 0.5f, WidestStride / BipedStride) : 1f;

    /// <summary>
    /// The factor on a walk's swing of a figure of <paramref name="kind"/> that lengthens its stride
    /// <paramref name="longer"/> times (the reach grows as the sine of the swing), up to the widest swing;
    /// answers it with the stride's factor it reaches.
    /// </summary>
    public static (float Swing, float Stride) StrideOutFor(RigKind kind, float longer)
    {
        float baseSwing = (kind == RigKind.Biped ? BipedStride : BeastStride) * MathF.PI / 180f;
        if (!(longer > 1f)) return (1f, 1f);
        float widest = WidestStride * MathF.PI / 180f;
        float swing = MathF.Asin(MathF.Min(MathF.Sin(baseSwing) * longer, MathF.Sin(widest)));
        return (swing / baseSwing, MathF.Sin(swing) / MathF.Sin(baseSwing));
    }

    /// <summary>How far the hips roll (and the body leans) as an idle figure shifts its weight, in degrees.</summary>
    public const float IdleShift = 2.4f;

    /// <summary>How far an idle figure's head looks either way, in degrees.</summary>
    public const float IdleLook = 7f;

    /// <summary>How far what an idle figure holds sways in its hand, in degrees.</summary>
    public const float IdleSway = 6f;

    /// <summary>
    /// Where a walking leg's foot is, fore (+1) to aft (-1) of the hip as a part of its reach, at phase p
    /// of the two-step cycle: while it bears the weight it goes back at an even pace, as the body goes
    /// forward over it, so it stays put on the ground; then it swings forward on an eased arc, setting down
    /// gently at the front. It is furthest forward at p = 0.25, as a sine's swing would be.
    /// </summary>
    public static float FootReach(float p)
    {
        float u = p - 0.25f;
        u -= MathF.Floor(u);
        if (u < 0.5f) return 1f - 4f * u;
        float s = 2f * (u - 0.5f);
        return -1f + 2f * (s - MathF.Sin(MathF.Tau * s) / MathF.Tau);
    }

    /// <summary>The leg's tilt (negative forward) that puts its foot at <see cref="FootReach"/> of a stride swinging <paramref name="degrees"/> each way.</summary>
    public static float LegSwing(float p, float degrees)
    {
        float reach = MathF.Sin(degrees * MathF.PI / 180f) * FootReach(p);
        return -MathF.Asin(Math.Clamp(reach, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>
    /// How far the hips sink under their standing height at phase p of a walk, for legs of
    /// <paramref name="legLength"/>: the body rides on the lower foot, so it is highest as the legs pass
    /// and lowest as the front foot comes down, and neither foot floats or sinks.
    /// </summary>
    public static float WalkSink(float p, float degrees, float legLength)
    {
        float l = MathF.Abs(LegSwing(p, degrees)), r = MathF.Abs(LegSwing(p + 0.5f, degrees));
        return legLength * (1f - MathF.Cos(MathF.Min(l, r) * MathF.PI / 180f));
    }

    /// <summary>A smooth ramp from 0 before <paramref name="a"/> to 1 after <paramref name="b"/>.</summary>
    private static float Ramp(float p, float a, float b) => b <= a ? (p >= b ? 1f : 0f) : Smooth(MathX.Clamp01((p - a) / (b - a)));

    /// <summary>How far a folding figure draws its legs up towards its chest.</summary>
    private const float FoldLegs = 140f;

    private static void Set(ref JointTilts j, RigJoint joint, float x, float y = 0f, float z = 0f) => j[(int)joint] += new Vector3(x, y, z);

    private static void Biped(ref JointTilts j, ClipMotion motion, float p, float amp, RigJoint trunk, RigFall fall)
    {
        float wave = MathF.Sin(MathF.Tau * p);
        switch (motion)
        {
            case ClipMotion.Fall when fall == RigFall.Fold:
            {
                // The knees give first; going over, it folds at the waist, knees drawn up to the chest, head
                // bowed, arms in along the body, the tail and the wings down along the back: curled up within
                // its own cell. The fold stays along the body's length: across it, a broad figure is broader.
                float buckle = Ramp(p, 0f, 0.3f);
                float f = FallDone(p, fall);
                Set(ref j, RigJoint.LegL, -30f * buckle - FoldLegs * f);
                Set(ref j, RigJoint.LegR, -24f * buckle - (FoldLegs - 6f) * f, 0f, -4f * f);
                Set(ref j, trunk, 14f * buckle - 4f * f);
                Set(ref j, RigJoint.Head, 14f * f);
                Set(ref j, RigJoint.ArmL, -20f * buckle + 5f * f, 0f, 10f * f);
                Set(ref j, RigJoint.ArmR, -20f * buckle + 8f * f, 0f, -10f * f);
                Set(ref j, RigJoint.ForearmL, -30f * f);
                Set(ref j, RigJoint.ForearmR, -30f * f);
                Set(ref j, RigJoint.Tail, -70f * f);
                Set(ref j, RigJoint.WingL, 0f, 90f * f, 75f * f);
                Set(ref j, RigJoint.WingR, 0f, -90f * f, -75f * f);
                break;
            }
            case ClipMotion.Fall when fall == RigFall.Collapse:
            {
                // A rider whose mount goes down slumps forward over it, head hanging, arms limp.
                float f = Ramp(p, 0.15f, 0.85f);
                Set(ref j, trunk, 55f * f);
                Set(ref j, RigJoint.Head, 35f * f);
                Set(ref j, RigJoint.ArmL, -15f * f, 0f, 10f * f);
                Set(ref j, RigJoint.ArmR, -15f * f, 0f, -10f * f);
                Set(ref j, RigJoint.ForearmL, -25f * f);
                Set(ref j, RigJoint.ForearmR, -25f * f);
                Set(ref j, RigJoint.WingL, 0f, 0f, 100f * f);
                Set(ref j, RigJoint.WingR, 0f, 0f, -100f * f);
                break;
            }
            case ClipMotion.Idle:
            {
                // Two breaths a cycle (the chest lifts and the arms come off the sides with each), and once
                // a cycle the weight goes over onto one leg and back: the hips sway, the legs stay upright
                // under them, the shoulders turn against the hips, the head looks a little about, and what
                // the hands hold sways. Each at its own point of the cycle, so they do not move as one.
                float breath = MathF.Sin(2f * MathF.Tau * p);
                float look = MathF.Sin(MathF.Tau * p + 2.1f), swing = MathF.Sin(MathF.Tau * p + 1.2f);
                Set(ref j, trunk, -1.2f * breath, 3f * swing, 0f);
                Set(ref j, RigJoint.Head, -2.5f * breath, IdleLook * look, -IdleShift * 0.6f * wave);
                Set(ref j, RigJoint.ArmL, -3f * swing, 0f, -4f - 3f * breath);
                Set(ref j, RigJoint.ArmR, 3f * swing, 0f, 4f + 3f * breath);
                Set(ref j, RigJoint.ForearmL, -12f - 4f * MathF.Max(0f, swing));
                Set(ref j, RigJoint.ForearmR, -12f - 4f * MathF.Max(0f, -swing));
                Set(ref j, RigJoint.HandL, IdleSway * MathF.Sin(MathF.Tau * p + 0.4f), 0f, 0f);
                Set(ref j, RigJoint.HandR, IdleSway * MathF.Sin(MathF.Tau * p + 2.6f), 0f, 0.5f * IdleSway * breath);
                Set(ref j, RigJoint.LegL, 0f, 0f, -IdleShift * wave);
                Set(ref j, RigJoint.LegR, 0f, 0f, -IdleShift * wave);
                Set(ref j, RigJoint.Tail, 0f, 10f * look, 0f);
                break;
            }
            case ClipMotion.Walk:
            {
                // One cycle is two steps: each arm swings with the opposite leg.
                float a = BipedStride * amp;
                Set(ref j, RigJoint.LegL, LegSwing(p, a));
                Set(ref j, RigJoint.LegR, LegSwing(p + 0.5f, a));
                Set(ref j, RigJoint.ArmL, 0.75f * a * wave, 0f, -4f);
                Set(ref j, RigJoint.ArmR, -0.75f * a * wave, 0f, 4f);
                Set(ref j, RigJoint.ForearmL, -18f - 12f * MathF.Max(0f, -wave));
                Set(ref j, RigJoint.ForearmR, -18f - 12f * MathF.Max(0f, wave));
                // Leaning a little into the walk, the shoulders turning against the hips and rolling over
                // the foot that bears them; the head stays level.
                Set(ref j, trunk, 5f * amp, 5f * wave, 3f * wave);
                Set(ref j, RigJoint.Head, -4f * amp, -4f * wave, -2f * wave);
                break;
            }
            case ClipMotion.Lunge:
            {
                // Overhead and back, then down onto the target; the blade carries on through and down past
                // it, the shoulders turning after it, before the figure comes back to guard.
                float up = Ramp(p, 0f, 0.28f) * (1f - Ramp(p, 0.28f, 0.44f));
                float strike = Ramp(p, 0.28f, 0.44f) * (1f - Ramp(p, 0.56f, 1f));
                float through = Ramp(p, 0.44f, 0.58f) * (1f - Ramp(p, 0.62f, 1f));
                Set(ref j, RigJoint.ArmR, -190f * up - 80f * strike + 30f * through, 0f, 6f * up);
                Set(ref j, RigJoint.ForearmR, -45f * up - 5f * strike);
                Set(ref j, RigJoint.HandR, -25f * up + 15f * strike + 12f * through);
                Set(ref j, RigJoint.ArmL, -45f * strike - 10f * up, 0f, -12f * up);
                Set(ref j, RigJoint.ForearmL, -30f * strike);
                Set(ref j, trunk, -6f * up + 8f * strike + 4f * through, 18f * up - 14f * strike - 10f * through);
                Set(ref j, RigJoint.Head, 8f * strike);
                Set(ref j, RigJoint.LegL, -24f * strike);
                Set(ref j, RigJoint.LegR, 16f * strike);
                break;
            }
            case ClipMotion.Sweep:
            {
                // Wound round to the right, then across the body at waist height.
                float wind = Ramp(p, 0f, 0.3f) * (1f - Ramp(p, 0.3f, 0.44f));
                float strike = Ramp(p, 0.3f, 0.44f) * (1f - Ramp(p, 0.58f, 1f));
                float arm = Ramp(p, 0f, 0.25f) * (1f - Ramp(p, 0.58f, 1f));
                Set(ref j, RigJoint.ArmR, -88f * arm, 0f, 30f * wind);
                Set(ref j, RigJoint.ForearmR, -25f * wind, 0f, -20f * strike);
                Set(ref j, RigJoint.ArmL, -30f * arm, 0f, -20f * strike);
                Set(ref j, trunk, 12f * strike, 50f * wind - 38f * strike);
                Set(ref j, RigJoint.Head, 6f * strike, -20f * wind + 18f * strike);
                Set(ref j, RigJoint.LegL, -26f * strike);
                Set(ref j, RigJoint.LegR, 18f * strike);
                break;
            }
            case ClipMotion.Shoot:
            {
                // The bow arm comes up level, the string hand draws to the chin, lets go, and both come down.
                float aim = Ramp(p, 0f, 0.22f) * (1f - Ramp(p, 0.62f, 1f));
                float draw = Ramp(p, 0.08f, 0.38f) * (1f - 0.35f * Ramp(p, 0.43f, 0.48f)) * (1f - Ramp(p, 0.62f, 1f));
                Set(ref j, RigJoint.ArmL, -86f * aim);
                Set(ref j, RigJoint.HandL, 74f * aim);
                Set(ref j, RigJoint.ArmR, -86f * aim, 0f, -10f * draw);
                Set(ref j, RigJoint.ForearmR, 0f, 0f, -140f * draw);
                Set(ref j, trunk, -3f * aim, 14f * aim);
                Set(ref j, RigJoint.Head, 4f * aim, -12f * aim);
                break;
            }
            case ClipMotion.Cast:
            {
                // Both hands raised high and apart, the head lifted, brought down after the spell goes.
                float r = Ramp(p, 0f, 0.4f) * (1f - Ramp(p, 0.64f, 1f));
                Set(ref j, RigJoint.ArmL, -160f * r, 0f, -26f * r);
                Set(ref j, RigJoint.ArmR, -160f * r, 0f, 26f * r);
                Set(ref j, RigJoint.ForearmL, -18f * r);
                Set(ref j, RigJoint.ForearmR, -18f * r);
                // The wrist turns what the hand holds upright again (a staff's stone on top).
                Set(ref j, RigJoint.HandR, 165f * r);
                Set(ref j, RigJoint.Head, -12f * r);
                Set(ref j, trunk, -4f * r);
                break;
            }
            case ClipMotion.Dodge:
            {
                // Leaning away from the blow with the legs apart, the arms thrown up on the near side.
                float b = Bell(p, 0.25f);
                Set(ref j, trunk, -4f * b, 0f, -16f * b);
                Set(ref j, RigJoint.Head, 0f, 0f, 8f * b);
                Set(ref j, RigJoint.ArmL, -30f * b, 0f, -30f * b);
                Set(ref j, RigJoint.ArmR, -20f * b, 0f, 12f * b);
                Set(ref j, RigJoint.LegL, 0f, 0f, -10f * b);
                Set(ref j, RigJoint.LegR, 0f, 0f, 14f * b);
                break;
            }
            case ClipMotion.Recoil:
            {
                // The blow lands on the chest: the trunk gives at once, the head snaps back after it.
                float b = Bell(p, 0.16f);
                Set(ref j, trunk, -14f * b);
                Set(ref j, RigJoint.Head, -16f * b);
                Set(ref j, RigJoint.ArmL, -38f * b, 0f, -22f * b);
                Set(ref j, RigJoint.ArmR, -38f * b, 0f, 22f * b);
                Set(ref j, RigJoint.LegL, -8f * b);
                Set(ref j, RigJoint.LegR, 16f * b);
                break;
            }
            case ClipMotion.Defend:
            {
                // Shield (or off arm) across the chest, the weapon raised to parry, braced.
                float b = Ramp(p, 0f, 0.25f) * (1f - Ramp(p, 0.6f, 1f));
                Set(ref j, RigJoint.ArmL, -78f * b);
                Set(ref j, RigJoint.ForearmL, 0f, 0f, 70f * b);
                Set(ref j, RigJoint.ArmR, -112f * b);
                Set(ref j, RigJoint.ForearmR, -42f * b);
                Set(ref j, trunk, 10f * b);
                Set(ref j, RigJoint.Head, 8f * b);
                Set(ref j, RigJoint.LegL, -18f * b);
                Set(ref j, RigJoint.LegR, 20f * b);
                break;
            }
            case ClipMotion.Fall:
            {
                // Arms thrown out as it goes over, head back, legs apart; down on its side, the arms drop back
                // limp along the flanks, the upper one lying on the body instead of standing up at the sky.
                float f = Smooth(MathX.Clamp01(p / 0.8f));
                float flail = Bell(MathX.Clamp01(p / 0.8f), 0.4f);
                Set(ref j, RigJoint.ArmL, -40f * flail - 25f * f, 0f, -55f * flail - 4f * f);
                Set(ref j, RigJoint.ArmR, -40f * flail - 25f * f, 0f, 55f * flail + 4f * f);
                Set(ref j, RigJoint.ForearmL, -20f * f);
                Set(ref j, RigJoint.ForearmR, -20f * f);
                Set(ref j, RigJoint.Head, -22f * f);
                Set(ref j, trunk, -10f * f);
                Set(ref j, RigJoint.LegL, -22f * f);
                Set(ref j, RigJoint.LegR, 12f * f);
                break;
            }
        }
        // Wings beat slowly at rest and spread for the effort.
        float beat = motion == ClipMotion.Walk ? MathF.Sin(MathF.Tau * p) * 14f : MathF.Sin(MathF.Tau * p) * 8f;
        Set(ref j, RigJoint.WingL, 0f, 0f, -beat);
        Set(ref j, RigJoint.WingR, 0f, 0f, beat);
    }

    private static void Beast(ref JointTilts j, ClipMotion motion, float p, float amp, RigFall fall)
    {
        float wave = MathF.Sin(MathF.Tau * p);
        switch (motion)
        {
            case ClipMotion.Fall when fall == RigFall.Collapse:
            {
                // The legs fold under the belly as it sinks, the head sags to the ground and turns aside, the
                // tail curls round along its flank and the wings fold down along its sides.
                float f = Ramp(p, 0f, 0.7f);
                float late = Ramp(p, 0.2f, 0.8f);
                Set(ref j, RigJoint.LegFL, 85f * f, 0f, -8f * f);
                Set(ref j, RigJoint.LegFR, 85f * f, 0f, 8f * f);
                Set(ref j, RigJoint.LegL, -85f * f, 0f, -8f * f);
                Set(ref j, RigJoint.LegR, -85f * f, 0f, 8f * f);
                Set(ref j, RigJoint.Head, 30f * late, 55f * late);
                Set(ref j, RigJoint.Tail, 25f * late, 120f * late);
                Set(ref j, RigJoint.WingL, 0f, 0f, 95f * late);
                Set(ref j, RigJoint.WingR, 0f, 0f, -95f * late);
                break;
            }
            case ClipMotion.Idle:
            {
                // Breathing, the head nodding and looking about, the tail swishing a beat behind.
                float breath = MathF.Sin(2f * MathF.Tau * p);
                Set(ref j, RigJoint.Body, -1.2f * breath);
                Set(ref j, RigJoint.Head, -4f * wave, 1.2f * IdleLook * MathF.Sin(MathF.Tau * p + 2.1f));
                Set(ref j, RigJoint.Tail, 0f, 16f * MathF.Sin(MathF.Tau * p - 0.8f));
                break;
            }
            case ClipMotion.Walk:
            {
                // Diagonal pairs: the left foreleg with the right hind leg.
                float a = BeastStride * amp;
                Set(ref j, RigJoint.LegFL, LegSwing(p, a));
                Set(ref j, RigJoint.LegR, LegSwing(p, a));
                Set(ref j, RigJoint.LegFR, LegSwing(p + 0.5f, a));
                Set(ref j, RigJoint.LegL, LegSwing(p + 0.5f, a));
                Set(ref j, RigJoint.Head, 4f * MathF.Abs(wave));
                Set(ref j, RigJoint.Tail, 0f, 18f * wave);
                break;
            }
            case ClipMotion.Lunge:
            case ClipMotion.Sweep:
            {
                // Up on the hind legs, then down on the foe with claws and teeth.
                float up = Ramp(p, 0f, 0.28f) * (1f - Ramp(p, 0.28f, 0.44f));
                float strike = Ramp(p, 0.28f, 0.44f) * (1f - Ramp(p, 0.56f, 1f));
                Set(ref j, RigJoint.Body, -16f * up + 8f * strike);
                Set(ref j, RigJoint.LegFL, -55f * up - 35f * strike);
                Set(ref j, RigJoint.LegFR, -45f * up - 45f * strike);
                Set(ref j, RigJoint.LegL, 12f * up - 12f * strike);
                Set(ref j, RigJoint.LegR, 12f * up - 12f * strike);
                Set(ref j, RigJoint.Head, -20f * up + 26f * strike);
                Set(ref j, RigJoint.Tail, 20f * up);
                break;
            }
            case ClipMotion.Shoot:
            case ClipMotion.Cast:
            {
                float r = Ramp(p, 0f, 0.4f) * (1f - Ramp(p, 0.64f, 1f));
                Set(ref j, RigJoint.Body, -24f * r);
                Set(ref j, RigJoint.LegFL, -45f * r);
                Set(ref j, RigJoint.LegFR, -45f * r);
                Set(ref j, RigJoint.LegL, 16f * r);
                Set(ref j, RigJoint.LegR, 16f * r);
                Set(ref j, RigJoint.Head, -24f * r);
                Set(ref j, RigJoint.Tail, 22f * r);
                Set(ref j, RigJoint.WingL, 0f, 0f, -40f * r);
                Set(ref j, RigJoint.WingR, 0f, 0f, 40f * r);
                break;
            }
            case ClipMotion.Dodge:
            {
                float b = Bell(p, 0.25f);
                Set(ref j, RigJoint.Body, 0f, 0f, -10f * b);
                Set(ref j, RigJoint.Head, 0f, -14f * b);
                Set(ref j, RigJoint.LegFL, 0f, 0f, -14f * b);
                Set(ref j, RigJoint.LegFR, 0f, 0f, 14f * b);
                break;
            }
            case ClipMotion.Recoil:
            {
                float b = Bell(p, 0.22f);
                Set(ref j, RigJoint.Body, -8f * b);
                Set(ref j, RigJoint.Head, -26f * b);
                Set(ref j, RigJoint.Tail, -20f * b);
                Set(ref j, RigJoint.LegFL, 14f * b);
                Set(ref j, RigJoint.LegFR, 14f * b);
                break;
            }
            case ClipMotion.Defend:
            {
                float b = Ramp(p, 0f, 0.25f) * (1f - Ramp(p, 0.6f, 1f));
                Set(ref j, RigJoint.Body, 6f * b);
                Set(ref j, RigJoint.Head, 16f * b);
                Set(ref j, RigJoint.LegFL, -18f * b);
                Set(ref j, RigJoint.LegFR, -18f * b);
                Set(ref j, RigJoint.LegL, 10f * b);
                Set(ref j, RigJoint.LegR, 10f * b);
                break;
            }
            case ClipMotion.Fall:
            {
                float f = Smooth(MathX.Clamp01(p / 0.8f));
                Set(ref j, RigJoint.LegFL, -28f * f);
                Set(ref j, RigJoint.LegFR, -14f * f);
                Set(ref j, RigJoint.LegL, 24f * f);
                Set(ref j, RigJoint.LegR, 10f * f);
                Set(ref j, RigJoint.Head, 22f * f);
                Set(ref j, RigJoint.Tail, 0f, 30f * f);
                break;
            }
        }
        float beat = MathF.Sin(MathF.Tau * p) * (motion == ClipMotion.Walk ? 18f : 8f);
        Set(ref j, RigJoint.WingL, 0f, 0f, -beat);
        Set(ref j, RigJoint.WingR, 0f, 0f, beat);
    }
}
