namespace Hexmarch.Platform;

/// <summary>One clip registered on a <see cref="ClipAnimation"/> under a name, with its playback settings.</summary>
public sealed class ClipState
{
    internal ClipState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    public float speed = 1f;
    /// <summary>Higher layers take their weight first; lower layers get what is left.</summary>
    public int layer;
    /// <summary>Default takes the clip's own mode.</summary>
    public WrapMode wrapMode = WrapMode.Default;
    /// <summary>Seconds into the clip (may pass the length for looping clips).</summary>
    public float time;
    /// <summary>Blend weight, 0 to 1; moves towards the fade target while fading.</summary>
    public float weight;

    public bool Playing
    {
        get => _playing;
        internal set
        {
            if (_playing == value) return;
            _playing = value;
            Owner?.PlayingChanged(this, value);
        }
    }

    private bool _playing;
    // The player it is registered on: it keeps the states that play apart, so a frame walks only them.
    internal ClipAnimation? Owner;

    public float Length => Clip.SafeLength;

    /// <summary>The wrap mode in force: the state's, else the clip's, else once.</summary>
    public WrapMode EffectiveWrap =>
        wrapMode != WrapMode.Default ? wrapMode : Clip.wrapMode != WrapMode.Default ? Clip.wrapMode : WrapMode.Once;

    public float NormalizedTime
    {
        get => Length > 0f ? time / Length : 1f;
        set => time = value * Length;
    }

    /// <summary>Looping states never finish; the others once their time reaches the end.</summary>
    public bool Finished => EffectiveWrap is not (WrapMode.Loop or WrapMode.PingPong) && time >= Length;

    internal float FadeTarget;
    internal float FadeRate; // weight per second; 0 = no fade

    internal void Halt()
    {
        Playing = false;
        weight = 0f;
        time = 0f;
        FadeRate = 0f;
    }
}

/// <summary>
/// A clip player: clips by name, each with a speed, layer and wrap mode; play, cross-fade, queue and
/// stop them. Every frame it advances what plays and poses <see cref="body"/> (or its own object)
/// with the clips' procedural motion, relative to the pose the object had.
/// </summary>
public sealed class ClipAnimation : PosePlayer
{
    /// <summary>The clip <see cref="Play()"/> plays, and the one started on start-up when <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip;
    /// <summary>Clips registered under their own names on waking.</summary>
    public AnimationClip?[] clips = [];
    public bool playAutomatically = true;

    private readonly List<ClipState> _states = new();
    // The registered states that play, in the order they started.
    private readonly List<ClipState> _playing = new();

    internal void PlayingChanged(ClipState state, bool playing)
    {
        if (playing) _playing.Add(state);
        else _playing.Remove(state);
    }
    private readonly List<string> _queue = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private bool _clipsRegistered;

    protected override void Awake() => RegisterOwnClips();

    protected override void Start()
    {
        if (playAutomatically && clip != null && !IsPlaying()) Play(clip.Name);
    }


    private void RegisterOwnClips()
    {
        if (_clipsRegistered) return;
        _clipsRegistered = true;
        if (clips != null)
        {
            foreach (var c in clips)
                if (c != null && GetState(c.Name) == null) AddClip(c, c.Name);
        }
        if (clip != null && GetState(clip.Name) == null) AddClip(clip, clip.Name);
    }

    // ---------------------------------------------------------------- the list of clips

    /// <summary>Registers <paramref name="animationClip"/> under <paramref name="name"/>, replacing a clip of that name.</summary>
    public ClipState? AddClip(AnimationClip? animationClip, string? name)
    {
        if (animationClip == null || string.IsNullOrEmpty(name))
        {
            Log.Write("Animation on " + Describe() + ": cannot add " + (animationClip == null ? "a missing clip" : "a clip without a name"));
            return null;
        }
        CatchUp();
        RemoveClip(name);
        var state = new ClipState(name, animationClip) { Owner = this };
        _states.Add(state);
        return state;
    }

    public ClipState? AddClip(AnimationClip? animationClip) => AddClip(animationClip, animationClip?.Name);

    public void RemoveClip(string? name)
    {
        int i = IndexOf(name);
        if (i < 0) return;
        CatchUp();
        var gone = _states[i];
        _states.RemoveAt(i);
        _playing.Remove(gone);
        gone.Owner = null;
        _queue.RemoveAll(q => q == name);
    }

    /// <summary>Removes every name the clip is registered under.</summary>
    public void RemoveClip(AnimationClip? animationClip)
    {
        if (animationClip == null) return;
        foreach (var s in _states.ToArray())
            if (ReferenceEquals(s.Clip, animationClip)) RemoveClip(s.Name);
    }

    public int GetClipCount() => _states.Count;

    /// <summary>The registered states, in the order they were added (their times as of now).</summary>
    public IReadOnlyList<ClipState> States
    {
        get
        {
            CatchUp();
            return _states;
        }
    }

    /// <summary>The state registered under the name (its time as of now), or none.</summary>
    public ClipState? GetState(string? name)
    {
        int i = IndexOf(name);
        if (i < 0) return null;
        CatchUp(); // the caller may read or set its time, speed or wrap
        return _states[i];
    }

    public ClipState? this[string name] => GetState(name);

    public AnimationClip? GetClip(string? name)
    {
        int i = IndexOf(name);
        return i < 0 ? null : _states[i].Clip;
    }

    /// <summary>Whether some name holds exactly this clip.</summary>
    public bool Holds(AnimationClip? animationClip)
    {
        if (animationClip == null) return false;
        foreach (var s in _states)
            if (ReferenceEquals(s.Clip, animationClip)) return true;
        return false;
    }

    private int IndexOf(string? name)
    {
        if (name == null) return -1;
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Name == name) return i;
        return -1;
    }

    // ---------------------------------------------------------------- playing

    /// <summary>Whether any clip plays.</summary>
    public bool IsPlaying() => _playing.Count > 0;

    public bool IsPlaying(string name)
    {
        int i = IndexOf(name);
        return i >= 0 && _states[i].Playing;
    }

    /// <summary>Names waiting in the queue, first to start first.</summary>
    public IReadOnlyList<string> Queued => _queue;

    /// <summary>Plays the default clip.</summary>
    public bool Play() => clip != null ? Play(clip.Name) : Missing("(no default clip)");

    /// <summary>
    /// Plays the named clip at full weight and stops the others of its layer. A clip already playing
    /// carries on from where it is.
    /// </summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state == null) return Missing(name);
        foreach (var s in _states)
            if (s != state && s.layer == state.layer && s.Playing) s.Halt();
        Begin(state);
        state.weight = 1f;
        state.FadeRate = 0f;
        return true;
    }

    /// <summary>
    /// Fades the named clip in over <paramref name="fadeLength"/> seconds and the others of its layer
    /// out. A clip already playing carries on from where it is.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!(fadeLength > 0f) || !float.IsFinite(fadeLength)) return Play(name);
        var state = GetState(name);
        if (state == null) return Missing(name);
        float rate = 1f / fadeLength;
        foreach (var s in _states)
        {
            if (s == state || s.layer != state.layer || !s.Playing) continue;
            s.FadeTarget = 0f;
            s.FadeRate = rate;
        }
        Begin(state);
        state.FadeTarget = 1f;
        state.FadeRate = rate;
        return true;
    }

    /// <summary>
    /// Plays the named clip once the others are done (looping clips never are), or at once. Asking again
    /// for the clip already last in the queue, or for a looping clip that plays with nothing queued, adds nothing.
    /// </summary>
    public ClipState? PlayQueued(string name, QueueMode mode = QueueMode.CompleteOthers)
    {
        var state = GetState(name);
        if (state == null)
        {
            Missing(name);
            return null;
        }
        if (mode == QueueMode.PlayNow)
        {
            Play(name);
            return state;
        }
        if (_queue.Count == 0 && !IsPlaying())
        {
            Play(name);
            return state;
        }
        if (_queue.Count > 0 && _queue[^1] == name) return state;
        if (_queue.Count == 0 && state.Playing && !state.Finished && state.EffectiveWrap is WrapMode.Loop or WrapMode.PingPong) return state;
        _queue.Add(name);
        return state;
    }

    /// <summary>Stops everything and forgets the queue; the body eases back to rest.</summary>
    public void Stop()
    {
        CatchUp();
        foreach (var s in _states) s.Halt();
        _queue.Clear();
    }

    public void Stop(string name) => GetState(name)?.Halt();

    /// <summary>
    /// Told when a clip starts to play (not when one already playing carries on), before its weight is
    /// set: what waits for one kind of clip can rest out of the frame's hooks until then.
    /// </summary>
    public event Action<ClipState>? ClipBegun;

    private void Begin(ClipState state)
    {
        if (state.Playing) return;
        state.Playing = true;
        state.time = 0f;
        state.weight = 0f;
        ClipBegun?.Invoke(state);
    }

    private bool Missing(string name)
    {
        if (_reported.Add(name)) Log.Write("Animation on " + Describe() + ": no clip named \"" + name + "\"");
        return false;
    }


    // ---------------------------------------------------------------- time and pose

    /// <summary>Moves what plays on by <paramref name="seconds"/>: time, fades, clips ending, the queue.</summary>
    public override void Advance(float seconds)
    {
        CatchUp();
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        // Backwards: a state that halts leaves the list behind the walk.
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            float sp = float.IsFinite(s.speed) ? s.speed : 1f;
            s.time += seconds * sp;
            if (s.time < 0f) s.time = 0f;
            if (s.FadeRate > 0f)
            {
                s.weight = s.weight < s.FadeTarget
                    ? MathF.Min(s.FadeTarget, s.weight + s.FadeRate * seconds)
                    : MathF.Max(s.FadeTarget, s.weight - s.FadeRate * seconds);
                if (s.weight == s.FadeTarget) s.FadeRate = 0f;
                if (s.weight <= 0f && s.FadeTarget <= 0f)
                {
                    s.Halt();
                    continue;
                }
            }
            if (s.EffectiveWrap == WrapMode.Once && s.time >= s.Length) s.Halt();
        }
        StartQueued();
    }

    private void StartQueued()
    {
        while (_queue.Count > 0)
        {
            foreach (var s in _playing)
                if (!s.Finished) return;
            string next = _queue[0];
            _queue.RemoveAt(0);
            if (Play(next)) return;
        }
    }

    /// <summary>
    /// The weighted pose of what plays: layers from the highest down each take up to what weight is
    /// left; within a layer weights above 1 in total are scaled down.
    /// </summary>
    public override PoseOffset CurrentPose(FigureRig? rig, out float totalWeight)
    {
        var sum = PoseOffset.Zero;
        totalWeight = Weigh();
        foreach (var (s, w) in _weighed) sum += ProceduralPose.Sample(s.Clip, s.time, s.EffectiveWrap, rig) * w;
        return sum;
    }

    /// <summary>The parts' tilts of what plays, weighted as <see cref="CurrentPose"/> weighs the body's offset.</summary>
    public override JointTilts CurrentJoints(FigureRig rig, out float totalWeight)
    {
        var sum = new JointTilts();
        totalWeight = Weigh();
        foreach (var (s, w) in _weighed) ProceduralPose.AddJoints(ref sum, s.Clip, s.time, s.EffectiveWrap, rig, w);
        return sum;
    }

    /// <summary>Nothing queued, fading or playing once: moving on only runs the clips' time.</summary>
    protected override bool CanRest
    {
        get
        {
            if (_queue.Count > 0) return false;
            foreach (var s in _playing)
                if (s.FadeRate > 0f || s.EffectiveWrap == WrapMode.Once) return false;
            return true;
        }
    }

    protected override bool Idling
    {
        get
        {
            foreach (var s in _playing)
                if (s.weight > 0f && s.Clip.motion is not (ClipMotion.Idle or ClipMotion.None)) return false;
            return true;
        }
    }

    private readonly List<(ClipState State, float Weight)> _weighed = new();

    /// <summary>Fills the list of playing states with the weight each carries; answers the total.</summary>
    private float Weigh()
    {
        _weighed.Clear();
        float left = 1f;
        int? layer = TopLayerBelow(int.MaxValue, inclusive: true);
        while (layer is int l && left > 0f)
        {
            float layerSum = 0f;
            foreach (var s in _states)
                if (s.Playing && s.layer == l && s.weight > 0f) layerSum += s.weight;
            float take = MathF.Min(MathF.Min(layerSum, 1f), left);
            foreach (var s in _states)
            {
                if (!s.Playing || s.layer != l || s.weight <= 0f) continue;
                _weighed.Add((s, s.weight / layerSum * take));
            }
            left -= take;
            layer = l == int.MinValue ? null : TopLayerBelow(l, inclusive: false);
        }
        return 1f - left;
    }

    /// <summary>The highest layer with a weighted playing clip at or below (or strictly below) <paramref name="limit"/>.</summary>
    private int? TopLayerBelow(int limit, bool inclusive)
    {
        int? best = null;
        foreach (var s in _states)
        {
            if (!s.Playing || s.weight <= 0f) continue;
            if (s.layer > limit || (!inclusive && s.layer == limit)) continue;
            if (best == null || s.layer > best) best = s.layer;
        }
        return best;
    }

}
