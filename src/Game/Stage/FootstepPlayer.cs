using Hexmarch.Platform;
using Hexmarch.Game.Battle;

namespace Hexmarch.Game.Stage;

/// <summary>One layer of a footstep: its clip and how loud it is against the others.</summary>
public class FootstepLayer
{
    public AudioClip? clip;
    public float volume = 1f;
}

/// <summary>
/// Footsteps while a unit walks: every 1 / <see cref="stepRate"/> game seconds each layer with a clip
/// plays once at master volume x layer volume. The master volume already is the effects volume, so the
/// steps ignore the listener volume. Steps go through the footstep group when the scene has one.
/// </summary>
public class FootstepPlayer : Component, IFootsteps
{
    public const float MinStepRate = 0.1f;

    public List<FootstepLayer> layers = new();
    public float masterVolume = 1f;
    /// <summary>Steps per game second (the walk's animation may change it).</summary>
    public float stepRate = 2f;
    /// <summary>The source the steps sound on; one is added to this object on wake when unset.</summary>
    public SoundSource? source;

    [NotCopied] public bool isPlaying;
    [NotCopied] public int stepCount;
    [NotCopied] private float _untilNext;

    protected override void Awake()
    {
        SceneServices.Register(this);
        SceneServices.Register<IFootsteps>(this);
        if (source != null) return;
        source = AddComponent<SoundSource>();
        source.playOnAwake = false;
        source.spatialBlend = 0f;
        source.ignoreListenerVolume = true;
        var mix = AudioMixMgr.Find();
        if (mix != null && mix.moveGrp != null) source.outputAudioMixerGroup = mix.moveGrp;
    }

    /// <summary>Starts stepping: the first step at once. Nothing new while already stepping.</summary>
    public void Play()
    {
        if (isPlaying) return;
        isPlaying = true;
        Step();
        _untilNext = Interval;
    }

    public void Stop() => isPlaying = false;

    float IFootsteps.StepRate { set => stepRate = value; }

    void IFootsteps.UseEffectsVolume() => masterVolume = AudioManager.StoredVolume(AudioManager.SFXValueKey, AudioManager.SFXTextKey);

    /// <summary>Sets a layer's volume; a layer the player does not have is left alone.</summary>
    public void SetLayerVolume(int layer, float volume)
    {
        if (layer >= 0 && layer < layers.Count && layers[layer] != null) layers[layer].volume = volume;
    }

    private float Interval => 1f / MathF.Max(MinStepRate, float.IsFinite(stepRate) ? stepRate : MinStepRate);

    protected override void Update()
    {
        if (!isPlaying) return;
        _untilNext -= Time.DeltaTime;
        if (_untilNext > 0f) return;
        Step();
        _untilNext = MathF.Max(_untilNext + Interval, 0f);
    }

    /// <summary>One step: every layer with a clip, once.</summary>
    public void Step()
    {
        stepCount++;
        if (!source.IsAlive()) return;
        foreach (var layer in layers)
        {
            if (layer?.clip == null || layer.volume <= 0f) continue;
            source!.PlayOneShot(layer.clip, masterVolume * layer.volume);
        }
    }
}
