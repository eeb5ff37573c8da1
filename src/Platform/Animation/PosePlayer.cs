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
    public abstract PoseOffset CurrentPose(out float totalWeight);

    /// <summary>The weighted tilts of a rig's parts for what plays now, and the weight they carry in all.</summary>
    public abstract JointTilts CurrentJoints(RigKind kind, out float totalWeight);

    /// <summary>Whether only resting motions play (the idle's breath, or none): a figure drawn far looks so.</summary>
    protected virtual bool Idling => false;

    protected override void LateUpdate()
    {
        Advance(Time.DeltaTime);
        // A figure out of view, or drawn as its one far mesh, keeps its parts as they are: time still runs.
        var group = GroupOf(body != null ? body : Transform);
        if (group != null) group.farAllowed = Idling;
        if (group == null || group.PoseShows) ApplyPose(Time.DeltaTime);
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
        var weighted = CurrentPose(out float w);
        if (rig != null) weighted = weighted with { Move = weighted.Move * rig.moveScale };
        _pose.Apply(target, _pose.Blend(weighted, w, deltaTime));
        if (rig == null) return;
        var joints = CurrentJoints(rig.kind, out float jw);
        // What no clip takes eases back to rest, as the body's offset does.
        float rest = 1f - MathX.Clamp01(jw);
        float keep = MathF.Max(0f, 1f - MathF.Max(0f, deltaTime) * 6f) * rest;
        joints.Add(_heldJoints, keep);
        _heldJoints = joints.IsNearlyZero ? default : joints;
        rig.Apply(_heldJoints);
    }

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
