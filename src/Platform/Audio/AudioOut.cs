namespace Hexmarch.Platform;

/// <summary>
/// Where the live voices are heard. The backend is told when a voice starts and stops and when its
/// volume changes; it keeps loops going itself. Every call comes from the main thread.
/// </summary>
public interface IAudioOutput
{
    void PlayVoice(int voice, AudioClip clip, float volume, bool loop);
    void StopVoice(int voice);
    void SetVoiceVolume(int voice, float volume);
    /// <summary>Once per frame, after the volumes are up to date.</summary>
    void Sync();
}

/// <summary>One clip sounding on a source: the source's main clip or one of its one-shots.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(int id, SoundSource source, AudioClip clip, bool loop, bool oneShot, float volumeScale)
    {
        Id = id;
        Source = source;
        Clip = clip;
        Loop = loop;
        OneShot = oneShot;
        VolumeScale = volumeScale;
        StartedAt = Time.RealTime;
    }

    public int Id { get; }
    public SoundSource Source { get; }
    public AudioClip Clip { get; }
    public bool Loop { get; }
    public bool OneShot { get; }
    public float VolumeScale { get; }
    /// <summary>Real seconds when the voice started.</summary>
    public double StartedAt { get; }
    internal bool Stopped;
    internal float SentVolume;

    public double Elapsed => Time.RealTime - StartedAt;

    /// <summary>Stopped, its source gone, or (not looping) past the clip's length.</summary>
    public bool Finished => Stopped || !Source.IsAlive() || (!Loop && Elapsed >= Clip.length);

    /// <summary>Seconds into the clip (within the current pass of a loop).</summary>
    public float Position
    {
        get
        {
            double e = Elapsed;
            if (Loop && Clip.length > 0f) e %= Clip.length;
            return (float)Math.Min(e, Clip.length);
        }
    }

    /// <summary>What is heard: the source's output volume times the one-shot's scale.</summary>
    public float Volume => Source.OutputVolume * SoundMixerGroup.Clamp01(VolumeScale);
}

/// <summary>
/// The mixer: it knows the live voices and hands them to the backend. Without a backend (no sound
/// device, or headless) everything works the same and nothing is heard. The window host calls
/// <see cref="Update"/> once a frame; an engine reset clears every voice.
/// </summary>
public static class AudioOut
{
    private static readonly List<AudioVoice> Live = new();
    private static IAudioOutput? _output;
    private static int _nextId;

    static AudioOut() => World.Resetting += Clear;

    /// <summary>The backend, or none (silent). Voices already live are not handed to a new backend.</summary>
    public static IAudioOutput? Output
    {
        get => _output;
        set => _output = value;
    }

    /// <summary>The voices still sounding, oldest first.</summary>
    public static IReadOnlyList<AudioVoice> Voices
    {
        get
        {
            Prune();
            return Live;
        }
    }

    internal static AudioVoice StartVoice(SoundSource source, AudioClip clip, bool loop, bool oneShot, float volumeScale)
    {
        Prune();
        if (++_nextId <= 0) _nextId = 1;
        var v = new AudioVoice(_nextId, source, clip, loop, oneShot, volumeScale);
        Live.Add(v);
        v.SentVolume = v.Volume;
        Send(o => o.PlayVoice(v.Id, clip, v.SentVolume, loop));
        return v;
    }

    internal static void StopVoice(AudioVoice v)
    {
        v.Stopped = true;
        if (Live.Remove(v)) Send(static (o, id) => o.StopVoice(id), v.Id);
    }

    internal static void StopSource(SoundSource source)
    {
        for (int i = Live.Count - 1; i >= 0; i--)
        {
            var v = Live[i];
            if (v.Source != source) continue;
            v.Stopped = true;
            Live.RemoveAt(i);
            Send(static (o, id) => o.StopVoice(id), v.Id);
        }
    }

    /// <summary>Once a frame: drops finished voices, passes on volume changes, lets the backend keep up.</summary>
    public static void Update()
    {
        Prune();
        foreach (var v in Live)
        {
            float vol = v.Volume;
            if (vol == v.SentVolume) continue;
            v.SentVolume = vol;
            Send(static (o, a) => o.SetVoiceVolume(a.Id, a.Volume), (v.Id, Volume: vol));
        }
        Send(o => o.Sync());
    }

    /// <summary>Stops every voice.</summary>
    public static void Clear()
    {
        foreach (var v in Live)
        {
            v.Stopped = true;
            Send(static (o, id) => o.StopVoice(id), v.Id);
        }
        Live.Clear();
    }

    private static void Prune()
    {
        for (int i = Live.Count - 1; i >= 0; i--)
        {
            var v = Live[i];
            if (!v.Finished) continue;
            Live.RemoveAt(i);
            Send(static (o, id) => o.StopVoice(id), v.Id);
        }
    }

    private static void Send(Action<IAudioOutput> call) => Send(static (o, c) => c(o), call);

    // A failing backend goes silent with one log line rather than taking the game down. The argument
    // rides along so the per-frame calls need no closure.
    private static void Send<T>(Action<IAudioOutput, T> call, T arg)
    {
        var o = _output;
        if (o == null) return;
        try
        {
            call(o, arg);
        }
        catch (Exception e)
        {
            _output = null;
            Log.Write("Error - sound output failed (" + e.GetType().Name + ": " + e.Message + "); running silently");
        }
    }
}
