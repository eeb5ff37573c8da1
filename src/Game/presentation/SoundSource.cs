using Hexmarch.Platform;

namespace Hexmarch.Game;

// The game's handles on sound output: a source on an object, the listener, and the mixer groups a
// source can be routed through. They keep what is playing and at which volume; with no sound device
// (and headless) nothing is heard, but the bookkeeping is the same.

/// <summary>A mixer group that sources are routed through (music, effects, voices, footsteps).</summary>
public partial class SoundMixerGroup : Asset
{
}

/// <summary>The scene's ears; the camera object carries one.</summary>
public partial class SoundListener : Component
{
}

/// <summary>One sound source on an object: a clip, its volume, looping and a few mixing settings.</summary>
public partial class SoundSource : Component
{
    public Asset? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake = true;
    /// <summary>0 = heard the same everywhere, 1 = placed in the world.</summary>
    public float spatialBlend = 1f;
    public int priority = 128;
    public float minDistance = 1f;
    public bool ignoreListenerVolume;
    public SoundMixerGroup? outputAudioMixerGroup;

    [NotCopied] public bool isPlaying;
    /// <summary>How often Play was called: a restart shows up here.</summary>
    [NotCopied] public int playCount;
    [NotCopied] public Asset? lastOneShot;
    [NotCopied] public float lastOneShotVolume;
    [NotCopied] public int oneShotCount;

    protected override void Start()
    {
        if (playOnAwake && clip != null && !isPlaying) Play();
    }

    public void Play()
    {
        if (clip == null) return;
        isPlaying = true;
        playCount++;
    }

    public void Stop() => isPlaying = false;

    /// <summary>Plays a clip once over whatever the source is playing, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(Asset? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        lastOneShot = oneShot;
        lastOneShotVolume = volumeScale;
        oneShotCount++;
    }
}

/// <summary>The scene's mixer groups (object "AudioMixManager"); each may be empty.</summary>
public partial class AudioMixMgr : Component
{
    public const string ObjectName = "AudioMixManager";

    public SoundMixerGroup? musicGrp;
    public SoundMixerGroup? sfxGrp;
    public SoundMixerGroup? voiceGrp;
    public SoundMixerGroup? moveGrp;
}
