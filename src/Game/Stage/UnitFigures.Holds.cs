using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

// How a figure at rest holds what is in its hands: a long blade hanging from a lowered hand would reach
// into the ground, a staff held close would run through the face or the chest. The idle lifts the forearm
// and moves the arm out from the side, each as little as clears it, over the whole idle cycle.
public static partial class UnitFigures
{
    /// <summary>The raise of the forearm (degrees, forward) and the move of the arm out from the side tried, least first.</summary>
    private static readonly (float Raise, float Out)[] HoldTurns = BuildHoldTurns();

    private static (float, float)[] BuildHoldTurns()
    {
        var turns = new List<(float Raise, float Out)>();
        for (float raise = 0f; raise <= 60f; raise += 5f)
            for (float out_ = 0f; out_ <= 18f; out_ += 3f)
                turns.Add((raise, out_));
        return [.. turns.OrderBy(t => t.Raise + 1.5f * t.Out)];
    }

    /// <summary>Points of the idle cycle the hold is tried at.</summary>
    private static readonly float[] HoldPhases = [0f, 0.125f, 0.25f, 0.375f, 0.5f, 0.625f, 0.75f, 0.875f];

    // What each kind of figure's hold adds to its idle, found once (figures of a kind are built alike).
    private static readonly Dictionary<string, (Vector3 ForearmL, Vector3 ArmL, Vector3 ForearmR, Vector3 ArmR)> HoldCache = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds to the figure's idle what keeps each hand's load clear of the ground and of the head and trunk.
    /// <paramref name="key"/> names the figure's build (see <see cref="FallKey"/>); the idle's own tilts are
    /// those its build gave it.
    /// </summary>
    private static void ClearHolds(Transform fig, FigureRig rig, string key)
    {
        if (rig.kind == RigKind.Quadruped || rig.idleTilts == null || rig.idleTilts.Length < FigureRig.JointCount) return;
        (Vector3 ForearmL, Vector3 ArmL, Vector3 ForearmR, Vector3 ArmR) found;
        bool known;
        lock (HoldCache) known = HoldCache.TryGetValue(key, out found);
        if (!known)
        {
            var (fl, al) = ClearHold(fig, rig, RigJoint.HandL, RigJoint.ForearmL, RigJoint.ArmL, -1f);
            var (fr, ar) = ClearHold(fig, rig, RigJoint.HandR, RigJoint.ForearmR, RigJoint.ArmR, 1f);
            found = (fl, al, fr, ar);
            lock (HoldCache) HoldCache[key] = found;
        }
        rig.idleTilts[(int)RigJoint.ForearmL] += found.ForearmL;
        rig.idleTilts[(int)RigJoint.ArmL] += found.ArmL;
        rig.idleTilts[(int)RigJoint.ForearmR] += found.ForearmR;
        rig.idleTilts[(int)RigJoint.ArmR] += found.ArmR;
    }

    /// <summary>The least turn of the forearm and the arm (on the figure's <paramref name="side"/>: +1 right) that clears the hand's load; none when nothing clears it, or it is clear.</summary>
    private static (Vector3 Forearm, Vector3 Arm) ClearHold(Transform fig, FigureRig rig, RigJoint hand, RigJoint forearm, RigJoint arm, float side)
    {
        if (rig.Joint(hand) is not { } h || h.Children.Count == 0 || rig.Joint(forearm) == null || rig.Joint(arm) == null) return default;
        var load = new List<MeshRenderer>();
        foreach (var r in h.GameObject.GetComponentsInChildren<MeshRenderer>())
            if (r.mesh != null && r.GameObject.ActiveSelf) load.Add(r);
        if (load.Count == 0) return default;
        var body = new List<MeshRenderer>();
        foreach (var name in (ReadOnlySpan<string>)[HeadName, BodyName, nameof(RigJoint.Chest)])
            if (fig.FindDeep(name)?.GetComponent<MeshRenderer>() is { mesh: not null } r) body.Add(r);
        var wasF = rig.idleTilts[(int)forearm];
        var wasA = rig.idleTilts[(int)arm];
        try
        {
            foreach (var (raise, out_) in HoldTurns)
            {
                var f = new Vector3(-raise, 0f, 0f);
                var a = new Vector3(0f, 0f, side * out_);
                rig.idleTilts[(int)forearm] = wasF + f;
                rig.idleTilts[(int)arm] = wasA + a;
                if (HoldClear(fig, rig, load, body)) return (f, a);
            }
            return default;
        }
        finally
        {
            rig.idleTilts[(int)forearm] = wasF;
            rig.idleTilts[(int)arm] = wasA;
            rig.Apply(default);
        }
    }

    private static readonly AnimationClip HoldIdle = new("Idle", 3f, ClipMotion.Idle, WrapMode.Loop);

    /// <summary>Whether, all through the idle, the load stays over the ground and out of the head and the trunk.</summary>
    private static bool HoldClear(Transform fig, FigureRig rig, List<MeshRenderer> load, List<MeshRenderer> body)
    {
        // A blade's point a little over the ground: seen from above and in front, one that only just
        // clears it still looks to stand in it past the feet.
        float ground = fig.Position.Y + HoldOverGround * MathF.Abs(fig.LossyScale.Y);
        foreach (float p in HoldPhases)
        {
            var joints = new JointTilts();
            // At the phase itself: the figure's own idle phase is left out.
            float was = rig.idlePhase;
            rig.idlePhase = 0f;
            ProceduralPose.AddJoints(ref joints, HoldIdle, p * HoldIdle.length, WrapMode.Loop, rig, 1f);
            rig.idlePhase = was;
            rig.Apply(joints);
            foreach (var r in load)
            {
                var m = r.Transform.LocalToWorldMatrix;
                var b = r.mesh!.bounds;
                for (int i = 0; i < 8; i++)
                    if (Vector3.Transform(Corner(b, i), m).Y < ground) return false;
                // Along the load's length, each point outside the head's and the trunk's boxes.
                var (a0, a1) = LongAxis(b);
                for (int s = 0; s <= 8; s++)
                {
                    var w = Vector3.Transform(Vector3.Lerp(a0, a1, s / 8f), m);
                    foreach (var part in body)
                        if (Inside(part, w)) return false;
                }
            }
        }
        return true;
    }

    private static Vector3 Corner(Aabb b, int i) =>
        b.Center + new Vector3((i & 1) == 0 ? -b.Extents.X : b.Extents.X, (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z);

    /// <summary>The middle line of a box along its longest side, end to end.</summary>
    private static (Vector3, Vector3) LongAxis(Aabb b)
    {
        var e = b.Extents;
        var along = e.X >= e.Y && e.X >= e.Z ? new Vector3(e.X, 0f, 0f) : e.Y >= e.Z ? new Vector3(0f, e.Y, 0f) : new Vector3(0f, 0f, e.Z);
        return (b.Center - along, b.Center + along);
    }

    /// <summary>How high over the ground the lowest point of a load at rest stays, as a share of the figure's height.</summary>
    internal const float HoldOverGround = 0.05f;

    /// <summary>How much larger than the head's box the room a load keeps out of is: a staff just by the face still crosses it on screen.</summary>
    internal const float HoldOffHead = 1.15f;

    /// <summary>Whether a world point lies within a part's box (the trunk's shrunk a little: a touch at the surface is no clash; the head's grown).</summary>
    private static bool Inside(MeshRenderer part, Vector3 world)
    {
        if (!Matrix4x4.Invert(part.Transform.LocalToWorldMatrix, out var inv)) return false;
        var l = Vector3.Transform(world, inv);
        var b = part.mesh!.bounds;
        var d = Vector3.Abs(l - b.Center);
        float k = part.GameObject.Name == HeadName ? HoldOffHead : 0.85f;
        return d.X < k * b.Extents.X && d.Y < k * b.Extents.Y && d.Z < k * b.Extents.Z;
    }
}
