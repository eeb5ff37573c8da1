using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Stage;

/// <summary>The music playlist and its source, and the stored volume keys shared with the menu players.</summary>
public partial class AudioManager
{
    public const string MusicValueKey = "MusicValue";
    public const string MusicTextKey = "MusicText";
    public const string SFXValueKey = "SFXValue";
    public const string SFXTextKey = "SFXText";
    public const float DefaultVolume = 0.5f;
    public const string DefaultVolumeText = "50%";
    public const string MusicSourceName = "MusicSource";

    public List<AudioClip?> musicList = new();
    public bool playMusic = true;
    public bool shuffle;
    /// <summary>The next track in list order.</summary>
    public int currentTrackID;
    /// <summary>The stored music volume when the service was created.</summary>
    public float initialMusicVolume = DefaultVolume;

    /// <summary>The looping music source, when the scene's service plays music.</summary>
    [NotCopied] public SoundSource? musicSource;
    /// <summary>The object the music source rides on.</summary>
    [NotCopied] public Transform? listenerT;

    /// <summary>The scene's live service, or none (unlike <see cref="Instance"/>, never creates one).</summary>
    public static AudioManager? instance => _instance.IsAlive() ? _instance : null;

    /// <summary>Installs 0.5 / "50%" for the music and effects volumes when their labels were never stored.</summary>
    public static void InstallVolumeDefaults()
    {
        if (Prefs.GetString(MusicTextKey) == "")
        {
            Prefs.SetFloat(MusicValueKey, DefaultVolume);
            Prefs.SetString(MusicTextKey, DefaultVolumeText);
        }
        if (Prefs.GetString(SFXTextKey) == "")
        {
            Prefs.SetFloat(SFXValueKey, DefaultVolume);
            Prefs.SetString(SFXTextKey, DefaultVolumeText);
        }
    }

    /// <summary>A stored volume; 0.5 when its label key was never written (a missing real reads 0, which would mute).</summary>
    public static float StoredVolume(string valueKey, string textKey) =>
        Prefs.GetString(textKey) == "" ? DefaultVolume : Prefs.GetFloat(valueKey);

    /// <summary>Hangs the music source under <paramref name="lisT"/> at its origin. Needs a live service.</summary>
    public static void SetMusicSourceToListener(Transform? lisT)
    {
        var am = instance;
        if (am == null) return;
        am.listenerT = lisT;
        if (!am.musicSource.IsAlive() || !lisT.IsAlive()) return;
        am.musicSource!.Transform.SetParent(lisT, false);
        am.musicSource.Transform.LocalPosition = Vector3.Zero;
    }

    // ---------------------------------------------------------------- volumes

    /// <summary>The effects volume is the listener volume; stored with its label ("75%"). Works without a service.</summary>
    public static void SetSFXVolume(float val)
    {
        SoundListener.volume = val;
        Prefs.SetFloat(SFXValueKey, val);
        Prefs.SetString(SFXTextKey, OptionKeys.Percent(val));
    }

    public static float GetSFXVolume() => SoundListener.volume;

    /// <summary>
    /// Stores the music volume (kept across restarts even in a scene without music) and applies it to
    /// the music source when the scene plays music.
    /// </summary>
    public static void SetMusicVolume(float val)
    {
        Prefs.SetFloat(MusicValueKey, val);
        Prefs.SetString(MusicTextKey, OptionKeys.Percent(val));
        var am = instance;
        if (am == null) return;
        am.initialMusicVolume = val;
        if (am.musicSource.IsAlive()) am.musicSource!.volume = val;
    }

    /// <summary>The music source's volume; without one the stored volume.</summary>
    public static float GetMusicVolume()
    {
        var am = instance;
        if (am == null || !am.musicSource.IsAlive()) return StoredVolume(MusicValueKey, MusicTextKey);
        return am.musicSource!.volume;
    }

    // ---------------------------------------------------------------- playlist

    private void CreateMusicSource()
    {
        var cam = camT.IsAlive() ? camT : null;
        var obj = new GameObject(MusicSourceName, cam);
        obj.Transform.LocalPosition = Vector3.Zero;
        var src = obj.AddComponent<SoundSource>();
        src.loop = true;
        src.playOnAwake = false;
        src.volume = initialMusicVolume;
        src.spatialBlend = 0f;
        src.ignoreListenerVolume = true;
        if (Group(m => m.musicGrp) is { } music) src.outputAudioMixerGroup = music;
        musicSource = src;
        if (listenerT.IsAlive())
        {
            obj.Transform.SetParent(listenerT, false);
            obj.Transform.LocalPosition = Vector3.Zero;
        }
        StartRoutine(MusicSequence());
    }

    /// <summary>Plays the playlist track after track (or at random), each for its length in game seconds.</summary>
    private IEnumerator MusicSequence()
    {
        while (musicSource.IsAlive() && musicList.Count > 0)
        {
            AudioClip? track;
            if (shuffle)
            {
                track = musicList[Rand.Looks.Range(0, musicList.Count)];
            }
            else
            {
                if (currentTrackID < 0 || currentTrackID >= musicList.Count) currentTrackID = 0;
                track = musicList[currentTrackID];
                currentTrackID = (currentTrackID + 1) % musicList.Count;
            }
            if (track == null)
            {
                yield return null; // an empty entry is skipped, a frame later
                continue;
            }
            musicSource!.clip = track;
            musicSource.Play();
            yield return new WaitSeconds(track.length);
        }
    }
}
