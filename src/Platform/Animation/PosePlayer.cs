namespace Hexmarch.Platform;

/// <summary>
/// What both players share: each frame, after time moves on, the pose of what plays is laid over the
/// body (its own transform when unset); switched off or destroyed, the player takes its offset back.
/// </summary>
public abstract class PosePlayer : Component
{
    /// <summary>The transform to pose; its own when unset.</summary>
    public Transform? body;
    /// <summary>Off: clips still play and time runs, but nothing is moved.</summary>
    public bool animatePose = true;

    private readonly PoseDriver _pose = new();

    /// <summary>Moves what plays on by <paramref name="seconds"/>.</summary>
    public abstract void Advance(float seconds);

    /// <summary>The weighted pose of what plays now, and the weight it carries in all.</summary>
    public abstract PoseOffset CurrentPose(out float totalWeight);

    protected override void LateUpdate()
    {
        Advance(Time.DeltaTime);
        ApplyPose(Time.DeltaTime);
    }

    protected override void OnDisable() => _pose.Release();

    protected override void OnDestroy() => _pose.Release();

    /// <summary>Poses the body from what plays now (called each frame after <see cref="Advance"/>).</summary>
    public void ApplyPose(float deltaTime)
    {
        if (!animatePose) return;
        var weighted = CurrentPose(out float w);
        _pose.Apply(body != null ? body : Transform, _pose.Blend(weighted, w, deltaTime));
    }

    protected string Describe() => GameObject.IsAlive() ? GameObject.Name : "?";
}
