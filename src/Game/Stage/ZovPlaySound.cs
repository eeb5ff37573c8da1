using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

/// <summary>
/// A one-source sound player: plays a clip (or a random one of a list) when its object starts, and
/// any clip a screen hands it, at the stored effects volume.
/// </summary>
public class ZovPlaySound : Component
{
    public SoundSource? aSource;
    public AudioClip? aClip;
    public bool playOnStart;
    public bool randomizeClips;
    public List<AudioClip?> aClips = new();

    public const int SourcePriority = 128;

    protected override void Start()
    {
        if (randomizeClips && aClips.Count > 0) aClip = aClips[Rand.Looks.Range(0, aClips.Count)];
        if (!playOnStart) return;
        if (aSource == null)
        {
            Log.Write("Error - aSource is null");
            return;
        }
        aSource.spatialBlend = 0f;
        aSource.priority = SourcePriority;
        aSource.PlayOneShot(aClip, AudioManager.StoredVolume(AudioManager.SFXValueKey, AudioManager.SFXTextKey));
        var mix = SceneServices.Optional<AudioMixMgr>();
        if (mix != null && mix.sfxGrp != null) aSource.outputAudioMixerGroup = mix.sfxGrp;
    }

    public void PlaySound(AudioClip? clip)
    {
        if (aSource == null || clip == null)
        {
            Log.Write("Error - aSource or aClip is Null");
            return;
        }
        aSource.clip = clip;
        aSource.PlayOneShot(clip, AudioManager.StoredVolume(AudioManager.SFXValueKey, AudioManager.SFXTextKey));
    }
}
