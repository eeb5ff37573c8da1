using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// What both players share: each frame, after time moves on, the pose of what plays is laid over the
/// body (its own transform when unset); switched off or destroyed, the player takes its offset back.
/// When the body carries a <see cref="FigureRig"/>, the clips also turn its parts.
/// </summary>
public abstract class PosePlayer : Component
{
    /// <summary>The transform to pose; its own when unset.</summary>
    public Transform? body;
    /// <summary>Off: clips still play and time runs, but nothing is moved.</summary>
    public bool animatePose = true;

    private readonly PoseDriver _pose = new();
    private FigureRig? _rig;
    private Transform? _rigOf;
    private bool _rigLooked;
    private JointTilts _heldJoints;

    /// <summary>Moves what plays on by <paramref name="seconds"/>.</summary>
    public abstract void Advance(float seconds);

    /// <summary>The weighted pose of what plays now, and the weight it carries in all.</summary>
    public PoseOffset CurrentPose(out float totalWeight) => CurrentPose(null, out totalWeight);

    /// <summary>The weighted pose of what plays now on <paramref name="rig"/> (none: a plain body), and the weight it carries in all.</summary>
    public abstract PoseOffset CurrentPose(FigureRig? rig, out float totalWeight);

    /// <summary>The weighted tilts of a rig's parts for what plays now, and the weight they carry in all.</summary>
    public abstract JointTilts CurrentJoints(FigureRig rig, out float totalWeight);

    /// <summary>Whether only resting motions play (the idle's breath, or none): a figure drawn far looks so.</summary>
    protected virtual bool Idling => false;

    /// <summary>
    /// Whether moving on is only time running in what plays (no clip ends, fades or starts): a player out
    /// of view may then rest and catch up in one step when seen or asked to change.
    /// </summary>
    protected virtual bool CanRest => false;

    // While it rests: the game time up to which what plays has moved on. Negative when awake.
    private double _restedTo = -1;

    /// <summary>The longest a resting figure (only the idle's breath playing) waits between two poses, in seconds.</summary>
    public const float MaxRestingGap = 1f / 40f;

    private static int _players;
    // Which frames a resting figure is posed on (every other one), and the frame time since the last pose.
    private readonly int _parity = Interlocked.Increment(ref _players) & 1;
    private float _poseOwed;
    private bool _posed;

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (_restedTo >= 0)
        {
            dt = (float)Math.Max(0, Time.GameTime - _restedTo);
            _restedTo = -1;
        }
        Advance(dt);
        // A figure out of view, or drawn as its one far mesh, keeps its parts as they are: time still runs.
        var group = GroupOf(body != null ? body : Transform);
        if (group != null) group.farAllowed = Idling;
        if (group == null || group.PoseShows)
        {
            // Only the idle's breath playing: posed on every other frame while frames are short (a
            // field of waiting figures then moves half its parts a frame), half the figures on each.
            // So slow a motion looks the same; the pose is laid on with all the time it owes.
            _poseOwed += Time.DeltaTime;
            if (_posed && Idling && _poseOwed < MaxRestingGap && ((Time.FrameCount + _parity) & 1) != 0) return;
            ApplyPose(_poseOwed);
            _posed = true;
            _poseOwed = 0f;
        }
        else
        {
            // Its parts stood still: seen again, they are posed at once, owing only that frame.
            _posed = false;
            _poseOwed = 0f;
            if (!CanRest) return;
            // Out of the frame's hooks until its parts are drawn again, or something asks it to change.
            RestUntilSeen(group, inParts: true);
            if (IsResting) _restedTo = Time.GameTime;
        }
    }

    /// <summary>
    /// Before a change to what plays (or a look at its times): a resting player first runs the time it
    /// owes, up to where this frame's LateUpdate would have left it, and goes back to the frame's hooks.
    /// </summary>
    protected void CatchUp()
    {
        if (_restedTo < 0) return;
        double to = World.LatePassReached(this) ? Time.GameTime : Time.GameTime - Time.DeltaTime;
        double owed = to - _restedTo;
        if (owed > 0)
        {
            _restedTo = -1; // Advance may come back here
            Advance((float)owed);
            _restedTo = to;
        }
        Wake();
    }

    private LodGroup? _group;
    private Transform? _groupOf;

    private LodGroup? GroupOf(Transform target)
    {
        if (!ReferenceEquals(target, _groupOf) || (_group != null && !_group.IsAlive()))
        {
            _groupOf = target;
            _group = target.IsAlive() ? target.GameObject.GetComponent<LodGroup>() : null;
        }
        return _group.IsAlive() && _group!.Enabled ? _group : null;
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    private void Release()
    {
        _posed = false;
        _poseOwed = 0f;
        _pose.Release();
        _heldJoints = default;
        if (_rig.IsAlive()) _rig!.Apply(default);
    }

    /// <summary>Poses the body from what plays now (called each frame after <see cref="Advance"/>).</summary>
    public void ApplyPose(float deltaTime)
    {
        if (!animatePose) return;
        var target = body != null ? body : Transform;
        var rig = RigOf(target);
        var weighted = CurrentPose(rig, out float w);
        if (rig != null) weighted = weighted with { Move = weighted.Move * rig.moveScale };
        _pose.Apply(target, _pose.Blend(weighted, w, deltaTime));
        if (rig == null) return;
        var joints = CurrentJoints(rig, out float jw);
        // What no clip takes eases back to rest, as the body's offset does.
        float rest = 1f - MathX.Clamp01(jw);
        float keep = MathF.Max(0f, 1f - MathF.Max(0f, deltaTime) * 6f) * rest;
        joints.Add(_heldJoints, keep);
        _heldJoints = joints.IsNearlyZero ? default : joints;
        rig.Apply(_heldJoints);
    }

    /// <summary>
    /// Told that <paramref name="target"/> was turned from <paramref name="before"/> to
    /// <paramref name="after"/> on the left of its offset (a figure stood upright on screen): the turn
    /// joins the pose under the offset, which still comes off exactly.
    /// </summary>
    internal void Turned(Transform target, Quaternion before, Quaternion after) => _pose.Turned(target, before, after);

    private FigureRig? RigOf(Transform? target)
    {
        if (target == null || !target.IsAlive()) return null;
        if (!_rigLooked || !ReferenceEquals(target, _rigOf))
        {
            _rigOf = target;
            _rigLooked = true;
            _rig = target.GameObject.GetComponent<FigureRig>();
        }
        return _rig.IsAlive() ? _rig : null;
    }

    protected string Describe() => GameObject.IsAlive() ? GameObject.Name : "?";
}
