using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Sound through Raylib: each clip's samples are uploaded once, and every voice plays on an alias of
/// its clip's sound, so one clip can sound several times at once. Loops are restarted when they run
/// out. Without a device <see cref="Open"/> says so in one line and answers none (silent).
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private sealed class Voice
    {
        public Rl.Sound Alias;
        public AudioClip Clip = null!;
        public bool Loop;
    }

    private readonly Dictionary<AudioClip, Rl.Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    // Aliases not in use, per clip, for the next voice of that clip.
    private readonly Dictionary<AudioClip, Stack<Rl.Sound>> _spare = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private bool _disposed;

    private RaylibAudio() { }

    /// <summary>Opens the sound device; none (with one log line) when there is no device or it fails.</summary>
    public static RaylibAudio? Open(bool deviceLikely)
    {
        if (deviceLikely)
        {
            try
            {
                RL.InitAudioDevice();
                if (RL.IsAudioDeviceReady()) return new RaylibAudio();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Write("Audio: " + e.Message);
            }
        }
        Log.Write("Audio: no sound device; running silently");
        return null;
    }

    public void PlayVoice(int voice, AudioClip clip, float volume, bool loop)
    {
        if (_disposed) return;
        StopVoice(voice);
        if (!TryAlias(clip, out var alias)) return;
        RL.SetSoundVolume(alias, volume);
        RL.PlaySound(alias);
        _voices[voice] = new Voice { Alias = alias, Clip = clip, Loop = loop };
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        RL.StopSound(v.Alias);
        Release(v);
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) RL.SetSoundVolume(v.Alias, volume);
    }

    public void Sync()
    {
        if (_disposed) return;
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (RL.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) RL.PlaySound(v.Alias);
            else _ended.Add(id);
        }
        foreach (int id in _ended)
        {
            if (_voices.Remove(id, out var v)) Release(v);
        }
    }

    private void Release(Voice v)
    {
        if (!_spare.TryGetValue(v.Clip, out var stack)) _spare[v.Clip] = stack = new Stack<Rl.Sound>();
        stack.Push(v.Alias);
    }

    /// <summary>A free alias of the clip's sound, uploading the clip the first time; false for a clip with no samples.</summary>
    private bool TryAlias(AudioClip clip, out Rl.Sound alias)
    {
        alias = default;
        if (_spare.TryGetValue(clip, out var stack) && stack.Count > 0)
        {
            alias = stack.Pop();
            return true;
        }
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            if (!clip.HasSamples) return false;
            sound = Upload(clip);
            _sounds[clip] = sound; // a failed upload is remembered too, so it is tried once
        }
        if (!RL.IsSoundValid(sound)) return false;
        alias = RL.LoadSoundAlias(sound);
        return true;
    }

    /// <summary>Frees the loaded sounds of clips not in <paramref name="held"/> and not playing; answers how many.</summary>
    public int FreeUnheld(HashSet<AudioClip> held)
    {
        List<AudioClip>? gone = null;
        foreach (var clip in _sounds.Keys)
        {
            if (held.Contains(clip)) continue;
            bool playing = false;
            foreach (var v in _voices.Values)
                if (ReferenceEquals(v.Clip, clip)) { playing = true; break; }
            if (!playing) (gone ??= new()).Add(clip);
        }
        if (gone == null) return 0;
        foreach (var clip in gone)
        {
            if (_spare.Remove(clip, out var stack))
                foreach (var alias in stack) RL.UnloadSoundAlias(alias);
            if (_sounds.Remove(clip, out var sound) && RL.IsSoundValid(sound)) RL.UnloadSound(sound);
        }
        return gone.Count;
    }

    private static unsafe Rl.Sound Upload(AudioClip clip)
    {
        var src = clip.samples!;
        var pcm = new short[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            float s = float.IsFinite(src[i]) ? Math.Clamp(src[i], -1f, 1f) : 0f;
            pcm[i] = (short)(s * short.MaxValue);
        }
        fixed (short* data = pcm)
        {
            var wave = new Rl.Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound gets its own copy of the samples.
            var sound = RL.LoadSoundFromWave(wave);
            if (!RL.IsSoundValid(sound)) Log.Write("Error - sound \"" + clip.Name + "\" could not be loaded; it stays silent");
            return sound;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values)
        {
            RL.StopSound(v.Alias);
            RL.UnloadSoundAlias(v.Alias);
        }
        _voices.Clear();
        foreach (var stack in _spare.Values)
            foreach (var alias in stack) RL.UnloadSoundAlias(alias);
        _spare.Clear();
        foreach (var sound in _sounds.Values)
            if (RL.IsSoundValid(sound)) RL.UnloadSound(sound);
        _sounds.Clear();
        RL.CloseAudioDevice();
    }
}
