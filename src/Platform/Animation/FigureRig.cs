using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hexmarch.Platform;

/// <summary>
/// The moving parts of a figure, by the names its child objects carry. A biped has a body (the trunk,
/// pivoting at the hips), a head at the neck, two arms at the shoulders with a forearm each at the elbow
/// and two legs at the hips; a four-legged beast has a body, a head, front and hind legs and a tail; a
/// centaur (or a rider) has a beast's body and legs and a chest with a head and arms above it.
/// </summary>
public enum RigJoint
{
    Body = 0,
    Chest = 1,
    Head = 2,
    ArmL = 3,
    ForearmL = 4,
    ArmR = 5,
    ForearmR = 6,
    LegL = 7,
    LegR = 8,
    LegFL = 9,
    LegFR = 10,
    Tail = 11,
    WingL = 12,
    WingR = 13,
    /// <summary>The grip of the left hand (what it holds turns with it).</summary>
    HandL = 14,
    HandR = 15,
    /// <summary>A long robe's upper fall, hung from the hips (not the trunk, so it stays down when the trunk bends).</summary>
    Robe = 16,
    /// <summary>The robe's lower fall, from the knees: it bends apart from the upper one.</summary>
    RobeHem = 17,
    /// <summary>A long cloak's lower fall, from the small of the back: it hangs on when the trunk bends.</summary>
    CapeHem = 18,
}

/// <summary>How a figure stands, which decides how the clips move its parts.</summary>
public enum RigKind
{
    Biped = 0,
    Quadruped = 1,
    Centaur = 2,
}

/// <summary>
/// How a figure lies once it has fallen. A figure longer than a cell, stretched out, would lie across the
/// next one: it folds up instead, or, on four legs, sinks onto them.
/// </summary>
public enum RigFall
{
    /// <summary>Onto its side, stretched out.</summary>
    Topple = 0,
    /// <summary>The knees buckle and it goes over onto its side folded at the waist, knees drawn up, head and arms in, wings folded.</summary>
    Fold = 1,
    /// <summary>The legs fold under it and it sinks onto its belly, head down; a rider slumps forward over its mount.</summary>
    Collapse = 2,
}

/// <summary>A tilt in Euler degrees per joint, added to the joint's rest tilt.</summary>
[InlineArray(FigureRig.JointCount)]
public struct JointTilts
{
    private Vector3 _first;

    public static JointTilts operator *(JointTilts a, float w)
    {
        for (int i = 0; i < FigureRig.JointCount; i++) a[i] *= w;
        return a;
    }

    public void Add(in JointTilts other, float weight)
    {
        for (int i = 0; i < FigureRig.JointCount; i++) this[i] += other[i] * weight;
    }

    public readonly bool IsNearlyZero
    {
        get
        {
            for (int i = 0; i < FigureRig.JointCount; i++)
                if (this[i].LengthSquared() > 1e-6f) return false;
            return true;
        }
    }
}

/// <summary>
/// Put on a figure's root next to its clip player: finds the parts by their joint names among its
/// descendants and, each frame, turns each to its rest tilt plus what the clips ask for. The parts are
/// ordinary child objects, so the renderer draws (and may merge) them like any other.
/// </summary>
public sealed class FigureRig : Component
{
    public const int JointCount = 19;

    public RigKind kind = RigKind.Biped;
    /// <summary>Rest tilt of each joint in Euler degrees (a hunched back, a lowered head), by <see cref="RigJoint"/>.</summary>
    public Vector3[] restTilts = new Vector3[JointCount];
    /// <summary>How far one cycle of the walk carries the figure, in world units.</summary>
    public float strideLength = 1.8f;
    /// <summary>How much wider than its own walk the figure strides just now (a fast mover strides out before its legs blur).</summary>
    public float strideScale = 1f;
    /// <summary>Hip to sole, in the figure's units: the walk lowers the body as far as the legs' spread takes the hips down.</summary>
    public float legLength = ProceduralPose.DefaultLegLength;
    /// <summary>Scales the clips' moves of the whole figure (a lunge in tile units rather than body sizes).</summary>
    public Vector3 moveScale = Vector3.One;
    /// <summary>How the figure lies once its fall is over.</summary>
    public RigFall fall = RigFall.Topple;
    /// <summary>How high the body's pivot stands over the feet, in the figure's units: a collapse brings it down to the ground.</summary>
    public float stance = 0.8f;
    /// <summary>
    /// Tilts in Euler degrees by <see cref="RigJoint"/> that the figure's own build adds to its parts as it
    /// falls (a hand turning what it holds along the body), in full once the fall is over.
    /// </summary>
    public Vector3[] fallTilts = new Vector3[JointCount];
    /// <summary>
    /// How far the whole figure slides as it falls, in full once the fall is over (in the clips' move
    /// units, before <see cref="moveScale"/>): its corpse comes to lie over its tile's middle, not off
    /// to the side of its feet.
    /// </summary>
    public Vector3 fallSlide;
    /// <summary>
    /// Tilts in Euler degrees by <see cref="RigJoint"/> that the figure's own build adds while it idles (a
    /// great blade carried on the shoulder), in the idle's own weight, so any other clip takes them away.
    /// </summary>
    public Vector3[] idleTilts = new Vector3[JointCount];
    /// <summary>
    /// Where in its idle's cycle this figure stands against the clip's own time, 0 to 1, so a row of
    /// figures does not breathe and sway in step; below 0 until first asked (then taken from where it stands).
    /// </summary>
    [NotCopied] public float idlePhase = -1f;
    /// <summary>
    /// Degrees the whole figure turns about its feet while it idles (towards the camera, say), in the
    /// idle's own weight: any other clip turns it back to its own facing.
    /// </summary>
    public float idleYaw;

    [NotCopied] private Transform?[]? _joints;

    /// <summary>The part at that joint, or none when the figure has no such part.</summary>
    public Transform? Joint(RigJoint joint)
    {
        var joints = Joints();
        return joints[(int)joint] is { } t && t.IsAlive() ? t : null;
    }

    private Transform?[] Joints()
    {
        if (_joints != null) return _joints;
        _joints = new Transform?[JointCount];
        for (int i = 0; i < JointCount; i++) _joints[i] = Transform.FindDeep(((RigJoint)i).ToString());
        return _joints;
    }

    /// <summary>Finds the parts again (after parts were added or replaced).</summary>
    public void Rebind() => _joints = null;

    /// <summary>Turns every part to its rest tilt plus <paramref name="tilts"/>.</summary>
    public void Apply(in JointTilts tilts)
    {
        var joints = Joints();
        for (int i = 0; i < JointCount; i++)
        {
            var t = joints[i];
            if (t == null || !t.IsAlive()) continue;
            var rest = restTilts != null && i < restTilts.Length ? restTilts[i] : Vector3.Zero;
            t.LocalRotation = MathX.Euler(rest + tilts[i]);
        }
    }
}
