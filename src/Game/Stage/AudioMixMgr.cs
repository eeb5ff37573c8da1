using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

/// <summary>The scene's mixer groups (object "AudioMixManager"); each may be empty.</summary>
public class AudioMixMgr : Component
{
    public const string ObjectName = "AudioMixManager";

    public SoundMixerGroup? musicGrp;
    public SoundMixerGroup? sfxGrp;
    public SoundMixerGroup? voiceGrp;
    public SoundMixerGroup? moveGrp;

    protected override void Awake() => SceneServices.Register(this);

    /// <summary>The scene's mixer groups: the registered ones, else the object named "AudioMixManager"; or none.</summary>
    public static AudioMixMgr? Find() => SceneServices.Optional<AudioMixMgr>() ?? GameObject.Find(ObjectName)?.GetComponent<AudioMixMgr>();
}
