namespace Hexmarch.Platform;

/// <summary>The clips an <see cref="Animator"/> plays, by slot name ("Idle", "Move0", "AttackMelee1", ...).</summary>
public sealed class AnimatorOverride : Asset
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);

    /// <summary>The slot's clip; setting none empties the slot.</summary>
    public AnimationClip? this[string slot]
    {
        get => slot != null && _clips.TryGetValue(slot, out var c) ? c : null;
        set
        {
            if (slot == null) return;
            if (value == null) _clips.Remove(slot);
            else _clips[slot] = value;
        }
    }

    public IReadOnlyDictionary<string, AnimationClip> Clips => _clips;

    public int Count => _clips.Count;
}

/// <summary>Code run when an <see cref="Animator"/> enters or leaves the state of a slot it is attached to.</summary>
public abstract class AnimatorStateBehaviour
{
    public virtual void OnStateEnter(Animator animator, string slot) { }

    public virtual void OnStateExit(Animator animator, string slot) { }
}

/// <summary>
/// A small state machine driven by named parameters. Its clips come from <see cref="overrides"/> by slot
/// name. It loops slot "Idle"; a true boolean whose name is a slot with a clip (e.g. "Move0") loops that
/// slot instead; a trigger whose name is such a slot plays it once and goes back (a "Destroy" slot stays
/// at its end for good). The float "Blend" picks where the idle loop starts. States cross-fade over
/// <see cref="transitionLength"/>, and the pose of <see cref="body"/> (or its own object) follows the
/// clips' procedural motion. There is no root motion to apply; <see cref="applyRootMotion"/> is kept
/// for the state behaviours that switch it.
/// </summary>
public sealed class Animator : PosePlayer
{
    public const string IdleSlot = "Idle";
    public const string BlendParameter = "Blend";
    /// <summary>Slots named so are final: the animator stays at their end.</summary>
    public const string FinalSlotPrefix = "Destroy";
    /// <summary>How many of the latest triggers <see cref="LastTriggers"/> keeps.</summary>
    public const int TriggerLogLength = 32;

    public bool applyRootMotion = true;
    public float speed = 1f;
    public float transitionLength = 0.15f;
    public AnimatorOverride? overrides;

    private sealed class StateRun(string slot, AnimationClip clip, bool oneShot, float time)
    {
        public readonly string Slot = slot;
        public readonly AnimationClip Clip = clip;
        public readonly bool OneShot = oneShot;
        public float Time = time;
    }

    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly List<string> _pending = new();
    private readonly List<string> _triggerLog = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<AnimatorStateBehaviour>> _behaviours = new(StringComparer.Ordinal);
    private StateRun? _current;
    private StateRun? _previous;
    private float _fade = 1f;


    // ---------------------------------------------------------------- parameters

    /// <summary>Sets a trigger; it is taken up on the animator's next step.</summary>
    public void SetTrigger(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (!_pending.Contains(name)) _pending.Add(name);
        _triggerLog.Add(name);
        if (_triggerLog.Count > TriggerLogLength) _triggerLog.RemoveAt(0);
    }

    public void ResetTrigger(string name) => _pending.Remove(name);

    public bool IsTriggerSet(string name) => _pending.Contains(name);

    /// <summary>The latest triggers set, oldest first.</summary>
    public IReadOnlyList<string> LastTriggers => _triggerLog;

    public void SetBool(string name, bool value)
    {
        if (!string.IsNullOrEmpty(name)) _bools[name] = value;
    }

    public bool GetBool(string name) => name != null && _bools.TryGetValue(name, out bool v) && v;

    public void SetFloat(string name, float value)
    {
        if (!string.IsNullOrEmpty(name)) _floats[name] = float.IsFinite(value) ? value : 0f;
    }

    public float GetFloat(string name) => name != null && _floats.TryGetValue(name, out float v) ? v : 0f;

    // ---------------------------------------------------------------- clips and states

    /// <summary>Gives the animator its slot clips; what plays starts over from the new clips.</summary>
    public void SetOverrides(AnimatorOverride? clips)
    {
        overrides = clips;
        _current = null;
        _previous = null;
        _fade = 1f;
    }

    public AnimationClip? GetSlotClip(string slot) => overrides?[slot];

    public void AddBehaviour(string slot, AnimatorStateBehaviour behaviour)
    {
        if (string.IsNullOrEmpty(slot) || behaviour == null) return;
        if (!_behaviours.TryGetValue(slot, out var list)) _behaviours[slot] = list = new List<AnimatorStateBehaviour>();
        list.Add(behaviour);
    }

    /// <summary>The slot playing now; "" when none (no idle clip).</summary>
    public string CurrentSlot => _current?.Slot ?? "";

    public AnimationClip? CurrentClip => _current?.Clip;

    /// <summary>Seconds into the current slot's clip.</summary>
    public float CurrentTime => _current?.Time ?? 0f;

    public bool IsInTransition => _previous != null;

    /// <summary>In a final slot: nothing changes any more until <see cref="Rebind"/>.</summary>
    public bool IsFinal => _current != null && _current.Slot.StartsWith(FinalSlotPrefix, StringComparison.Ordinal);

    /// <summary>Back to the start: no state, no triggers; idle again on the next step.</summary>
    public void Rebind()
    {
        _pending.Clear();
        _current = null;
        _previous = null;
        _fade = 1f;
    }

    /// <summary>One step of the state machine and of the clips' time.</summary>
    public override void Advance(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        float dt = seconds * (float.IsFinite(speed) ? MathF.Max(0f, speed) : 1f);

        if (IsFinal) _pending.Clear();
        else TakeTriggers();

        if (!IsFinal)
        {
            if (_current != null && _current.OneShot && _current.Time >= _current.Clip.SafeLength) Enter(LoopSlot(), false);
            else if (_current == null || !_current.OneShot)
            {
                string? wanted = LoopSlot();
                if (wanted != _current?.Slot) Enter(wanted, false);
            }
        }

        if (_current != null) _current.Time += dt;
        if (_previous != null)
        {
            _previous.Time += dt;
            _fade = transitionLength > 0f ? MathX.Clamp01(_fade + seconds / transitionLength) : 1f;
            if (_fade >= 1f) _previous = null;
        }
    }

    private void TakeTriggers()
    {
        string? chosen = null;
        foreach (var name in _pending)
        {
            if (GetSlotClip(name) != null) chosen = name;
            else if (_reported.Add(name)) Log.Write("Animator on " + Describe() + ": no clip in slot \"" + name + "\"");
        }
        _pending.Clear();
        if (chosen != null) Enter(chosen, true);
    }

    /// <summary>The first true boolean naming a slot with a clip, else "Idle" when it has one.</summary>
    private string? LoopSlot()
    {
        foreach (var (name, on) in _bools)
            if (on && GetSlotClip(name) != null) return name;
        return GetSlotClip(IdleSlot) != null ? IdleSlot : null;
    }

    private void Enter(string? slot, bool oneShot)
    {
        var clip = slot != null ? GetSlotClip(slot) : null;
        var old = _current;
        if (old != null) Notify(old.Slot, entering: false);
        _previous = old;
        _fade = old != null && transitionLength > 0f ? 0f : 1f;
        if (_fade >= 1f) _previous = null;
        if (slot == null || clip == null)
        {
            _current = null;
            return;
        }
        float start = slot == IdleSlot ? MathX.Clamp01(GetFloat(BlendParameter)) * clip.SafeLength : 0f;
        _current = new StateRun(slot, clip, oneShot, start);
        Notify(slot, entering: true);
    }

    private void Notify(string slot, bool entering)
    {
        if (!_behaviours.TryGetValue(slot, out var list)) return;
        foreach (var b in list.ToArray())
        {
            if (entering) b.OnStateEnter(this, slot);
            else b.OnStateExit(this, slot);
        }
    }


    // ---------------------------------------------------------------- pose

    protected override bool Idling =>
        (_current == null || _current.Clip.motion is ClipMotion.Idle or ClipMotion.None)
        && (_previous == null || _previous.Clip.motion is ClipMotion.Idle or ClipMotion.None);

    private static PoseOffset Sample(StateRun run, FigureRig? rig) =>
        ProceduralPose.Sample(run.Clip, run.Time, run.OneShot ? WrapMode.ClampForever : WrapMode.Loop, rig);

    /// <summary>The parts' tilts of the current state, cross-faded from the previous one.</summary>
    public override JointTilts CurrentJoints(FigureRig rig, out float totalWeight)
    {
        var sum = new JointTilts();
        totalWeight = 0f;
        float w = _previous != null ? _fade : 1f;
        if (_current != null)
        {
            ProceduralPose.AddJoints(ref sum, _current.Clip, _current.Time, _current.OneShot ? WrapMode.ClampForever : WrapMode.Loop, rig, w);
            totalWeight += w;
        }
        if (_previous != null)
        {
            ProceduralPose.AddJoints(ref sum, _previous.Clip, _previous.Time, _previous.OneShot ? WrapMode.ClampForever : WrapMode.Loop, rig, 1f - w);
            totalWeight += 1f - w;
        }
        return sum;
    }

    /// <summary>The pose of the current state, cross-faded from the previous one.</summary>
    public override PoseOffset CurrentPose(FigureRig? rig, out float totalWeight)
    {
        var pose = PoseOffset.Zero;
        totalWeight = 0f;
        float w = _previous != null ? _fade : 1f;
        if (_current != null)
        {
            pose += Sample(_current, rig) * w;
            totalWeight += w;
        }
        if (_previous != null)
        {
            pose += Sample(_previous, rig) * (1f - w);
            totalWeight += 1f - w;
        }
        return pose;
    }

}
