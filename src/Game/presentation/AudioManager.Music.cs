using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>The music source's attachment and the stored volume keys shared with the menu players.</summary>
public partial class AudioManager
{
    public const string MusicValueKey = "MusicValue";
    public const string MusicTextKey = "MusicText";
    public const string SFXValueKey = "SFXValue";
    public const string SFXTextKey = "SFXText";
    public const float DefaultVolume = 0.5f;
    public const string DefaultVolumeText = "50%";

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
}
