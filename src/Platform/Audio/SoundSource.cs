namespace Hexmarch.Platform;

/// <summary>A mixer group that sources are routed through; its volume and mute apply to all of them.</summary>
public sealed class SoundMixerGroup : Asset
{
    public float volume = 1f;
    public bool mute;

    /// <summary>What the group passes on: 0 when muted, else its volume within 0..1.</summary>
    public float EffectiveVolume => mute ? 0f : Clamp01(volume);

    internal static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}

/// <summary>
/// The scene's ears; the camera object carries one. The listener volume is global and scales every
/// source except those that ignore it.
/// </summary>
public sealed class SoundListener : Component
{
    private static float _volume = 1f;

    static SoundListener() => World.Resetting += () => _volume = 1f;

    /// <summary>Global listener volume, 0..1 (out-of-range values are clamped, a non-number reads as 0).</summary>
    public static float volume
    {
        get => _volume;
        set => _volume = SoundMixerGroup.Clamp01(value);
    }
}

/// <summary>
/// One sound source on an object: a clip, its volume, looping and a few mixing settings. Playing hands
/// a voice to <see cref="AudioOut"/>; without a sound device nothing is heard but the bookkeeping is the
/// same. Playback runs on real seconds (a paused game does not pause a sound already playing).
/// </summary>
public class SoundSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake = true;
    /// <summary>0 = heard the same everywhere, 1 = placed in the world.</summary>
    public float spatialBlend = 1f;
    public bool spatialize;
    public int priority = 128;
    public float minDistance = 1f;
    public bool ignoreListenerVolume;
    public SoundMixerGroup? outputAudioMixerGroup;

    /// <summary>How often Play was called: a restart shows up here.</summary>
    [NotCopied] public int playCount;
    [NotCopied] public AudioClip? lastOneShot;
    [NotCopied] public float lastOneShotVolume;
    [NotCopied] public int oneShotCount;

    private AudioVoice? _voice;

    /// <summary>The clip started by <see cref="Play"/> is still sounding: always for a loop, else until it has run its length.</summary>
    public bool isPlaying => _voice != null && !_voice.Finished;

    /// <summary>Seconds into the playing clip (within the current pass of a loop); 0 when not playing.</summary>
    public float time => isPlaying ? _voice!.Position : 0f;

    /// <summary>The voice started by <see cref="Play"/>, while it sounds.</summary>
    public AudioVoice? Voice => isPlaying ? _voice : null;

    protected override void Start()
    {
        if (playOnAwake && clip != null && !isPlaying) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    /// <summary>Starts the clip from its beginning (a playing clip restarts); nothing without a clip or while switched off.</summary>
    public void Play()
    {
        if (clip == null || !IsActiveAndEnabled) return;
        if (_voice != null) AudioOut.StopVoice(_voice);
        _voice = AudioOut.StartVoice(this, clip, loop, oneShot: false, 1f);
        playCount++;
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        _voice = null;
        AudioOut.StopSource(this);
    }

    /// <summary>Plays a clip once over whatever the source is playing, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !IsActiveAndEnabled) return;
        lastOneShot = oneShot;
        lastOneShotVolume = volumeScale;
        oneShotCount++;
        AudioOut.StartVoice(this, oneShot, loop: false, oneShot: true, volumeScale);
    }

    /// <summary>Source volume x group volume x listener volume (unless ignored), 0..1.</summary>
    public float OutputVolume
    {
        get
        {
            float v = SoundMixerGroup.Clamp01(volume);
            if (outputAudioMixerGroup != null) v *= outputAudioMixerGroup.EffectiveVolume;
            if (!ignoreListenerVolume) v *= SoundListener.volume;
            return v;
        }
    }
}
