using System.Numerics;

namespace Hexmarch.Platform;

public enum ParticleEffectKind
{
    /// <summary>A ring on the object's x-z plane that widens to <see cref="ParticleEffect.radius"/> and fades.</summary>
    Ring,
    /// <summary>Sparks flying out to <see cref="ParticleEffect.radius"/>.</summary>
    Burst,
    /// <summary>A soft pulsing light of <see cref="ParticleEffect.radius"/>.</summary>
    Glow,
}

/// <summary>
/// A stand-in for a particle system: one coloured effect that plays for <see cref="duration"/> game seconds
/// (over and over when <see cref="looping"/>). The backend draws it from <see cref="Progress"/>. Its time
/// is read off the game clock while it is switched on, so a field of parked markers costs no frame work.
/// </summary>
public sealed class ParticleEffect : Renderer, ISighted
{
    public ParticleEffectKind kind = ParticleEffectKind.Glow;
    public Color color = Color.White;
    // Kept behind a setter so the view's cells hear of a new size as they hear of a move.
    [Copied] private float _radius = 1f;

    /// <summary>How far the effect reaches from its object, in the object's own units (its largest scale applies).</summary>
    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Touch();
        }
    }
    public float duration = 1f;
    public bool looping = true;
    public bool playOnAwake = true;

    private bool _playing;
    private float _elapsed;
    private int _cycle;
    // The game time the fields above were brought to, and whether the clock runs for it (switched on, on an active object).
    private double _at;
    private bool _clockRuns;

    public bool IsPlaying
    {
        get
        {
            Settle();
            return _playing;
        }
    }

    /// <summary>Game seconds since the current play started (within the current cycle when looping).</summary>
    public float Elapsed
    {
        get
        {
            Settle();
            return _elapsed;
        }
    }

    /// <summary>How far through the cycle, 0 to 1.</summary>
    public float Progress => duration > 0f ? MathX.Clamp01(Elapsed / duration) : 1f;

    /// <summary>Cycles completed since the last Play (the backend varies sparks per cycle).</summary>
    public int Cycle
    {
        get
        {
            Settle();
            return _cycle;
        }
    }

    protected override void Awake()
    {
        // From now on the transform tells of its moves.
        Transform.GroupsHere++;
        _wired = true;
        if (playOnAwake) Play();
    }

    protected override void OnDestroy()
    {
        if (_wired) Transform.GroupsHere = Math.Max(0, Transform.GroupsHere - 1);
        _wired = false;
        Touch();
    }

    // ------------------------------------------------------------------ what the view's cells are told

    /// <summary>Loose effects that moved, grew, or came or went since the cells last looked (each once).</summary>
    internal static readonly List<ParticleEffect> Changed = new();

    private bool _wired, _changeQueued;
    private int _sightCell = -1, _sightSlot;

    internal void Touch()
    {
        if (_changeQueued || !LodGroup.Drawing) return;
        _changeQueued = true;
        Changed.Add(this);
    }

    internal static void ForgetChanges()
    {
        foreach (var fx in Changed) fx._changeQueued = false;
        Changed.Clear();
    }

    /// <summary>How far the effect reaches in the world: its radius at its largest scale.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    long ISighted.SightOrder => CreationId;
    bool ISighted.SightLive => !Destroyed && TrackedAt >= 0 && TrackedIn == null;
    bool ISighted.SightByPlace => _wired;

    (Vector3 Centre, float Radius) ISighted.SightSphere()
    {
        var at = Transform.Position;
        float reach = WorldRadius * 1.1f;
        Transform.MarkWorldKnown();
        return (at, reach);
    }

    int ISighted.SightLayers => 1 << GameObject.Layer;
    int ISighted.SightCell { get => _sightCell; set => _sightCell = value; }
    int ISighted.SightSlot { get => _sightSlot; set => _sightSlot = value; }
    void ISighted.SightTaken() => _changeQueued = false;

    protected override void OnEnable()
    {
        _at = Time.GameTime;
        _clockRuns = true;
    }

    protected override void OnDisable()
    {
        Settle();
        _clockRuns = false;
    }

    /// <summary>Starts again from the beginning.</summary>
    public void Play()
    {
        Settle();
        _playing = true;
        _elapsed = 0f;
        _cycle = 0;
    }

    public void Stop()
    {
        Settle();
        _playing = false;
        _elapsed = 0f;
    }

    /// <summary>Advances by game time on top of the clock (tests, previews).</summary>
    public void Advance(float seconds)
    {
        Settle();
        Run(seconds);
    }

    /// <summary>Runs the game time since it was last brought up to date.</summary>
    private void Settle()
    {
        if (!_clockRuns) return;
        double now = Time.GameTime;
        if (now == _at) return;
        float seconds = (float)(now - _at);
        _at = now;
        Run(seconds);
    }

    private void Run(float seconds)
    {
        if (!_playing || !(seconds > 0f)) return;
        _elapsed += seconds;
        if (_elapsed < duration) return;
        if (looping && duration > 0f)
        {
            int wraps = (int)(_elapsed / duration);
            _cycle += wraps;
            _elapsed -= wraps * duration;
        }
        else
        {
            _elapsed = MathF.Max(duration, 0f);
            _playing = false;
        }
    }
}
