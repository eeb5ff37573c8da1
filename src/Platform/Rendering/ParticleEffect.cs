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
/// (over and over when <see cref="looping"/>). The backend draws it from <see cref="Progress"/>.
/// </summary>
public sealed class ParticleEffect : Renderer
{
    public ParticleEffectKind kind = ParticleEffectKind.Glow;
    public Color color = Color.White;
    public float radius = 1f;
    public float duration = 1f;
    public bool looping = true;
    public bool playOnAwake = true;

    private bool _playing;
    private float _elapsed;

    public bool IsPlaying => _playing;

    /// <summary>Game seconds since the current play started (within the current cycle when looping).</summary>
    public float Elapsed => _elapsed;

    /// <summary>How far through the cycle, 0 to 1.</summary>
    public float Progress => duration > 0f ? MathX.Clamp01(_elapsed / duration) : 1f;

    /// <summary>Cycles completed since the last Play (the backend varies sparks per cycle).</summary>
    public int Cycle { get; private set; }

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Starts again from the beginning.</summary>
    public void Play()
    {
        _playing = true;
        _elapsed = 0f;
        Cycle = 0;
    }

    public void Stop()
    {
        _playing = false;
        _elapsed = 0f;
    }

    /// <summary>Advances by game time; also usable directly (tests, previews).</summary>
    public void Advance(float seconds)
    {
        if (!_playing || !(seconds > 0f)) return;
        _elapsed += seconds;
        if (_elapsed < duration) return;
        if (looping && duration > 0f)
        {
            int wraps = (int)(_elapsed / duration);
            Cycle += wraps;
            _elapsed -= wraps * duration;
        }
        else
        {
            _elapsed = MathF.Max(duration, 0f);
            _playing = false;
        }
    }

    protected override void Update() => Advance(Time.DeltaTime);
}
