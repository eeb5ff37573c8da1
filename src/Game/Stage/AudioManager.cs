using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Stage;

/// <summary>One slot of the sound pool: its source, whether a sound holds it, and the slot's object.</summary>
public class AudioObject
{
    public SoundSource? source;
    public bool inUse;
    public Transform? thisT;

    /// <summary>The handle of the sound that took the slot last; -1 before the first.</summary>
    public int handle = -1;
    /// <summary>How often the slot has been taken: with the slot index it makes each sound's handle.</summary>
    public int takes;

    public AudioObject(SoundSource source, Transform thisT)
    {
        this.source = source;
        this.thisT = thisT;
    }
}

/// <summary>
/// The sound service: a pool of 20 reusable slots for effects and voices, the music playlist, the
/// effects and music volumes, and the sounds of the battle's end and of each new round. Its interface is
/// static; a scene may place one, else the first play call creates it.
/// <para>
/// A play call answers a handle: the slot is <c>handle % SlotCount</c>, and every play gives a new
/// handle, so a handle kept by a caller only ever reaches its own sound. Any handle below 0 means none.
/// </para>
/// </summary>
public partial class AudioManager : Component
{
    public const int SlotCount = 20;
    public const string ObjectName = "AudioManager";
    public const string SlotObjectPrefix = "AudioSource";
    public const float FootstepVolumeCap = 0.4f;
    /// <summary>Pool sources are heard the same everywhere: nothing is ever this far away.</summary>
    public const float PoolMinDistance = 10000f;
    private const int TakesLimit = int.MaxValue / SlotCount;

    /// <summary>The pool; rebuilt whenever a service is created.</summary>
    public static AudioObject[] audioObject = Array.Empty<AudioObject>();
    /// <summary>The main camera's transform, taken when the service is created.</summary>
    public static Transform? camT;

    private static AudioManager? _instance;
    // The service whose objects the pool's slots are.
    private static AudioManager? _poolOwner;

    static AudioManager() => World.Resetting += () =>
    {
        _instance = null;
        _poolOwner = null;
        audioObject = Array.Empty<AudioObject>();
        camT = null;
    };

    public AudioClip? gameLostSound;
    public AudioClip? gameWonSound;
    public AudioClip? newRoundSound;
    public AudioClip? actionFailedSound;

    [NotCopied] public GameObject? thisObj;
    [NotCopied] public Transform? thisT;
    [NotCopied] public AudioMixMgr? aMixMgr;

    [NotCopied] private bool _created;

    /// <summary>The live service, created on demand.</summary>
    public static AudioManager Instance
    {
        get
        {
            Init();
            return _instance!;
        }
    }

    /// <summary>Creates the service (object "AudioManager") when none is alive.</summary>
    public static void Init()
    {
        if (_instance.IsAlive()) return;
        var am = new GameObject(ObjectName).AddComponent<AudioManager>();
        am.Create(); // at once, even when the world holds back wake-ups
        _instance = am;
    }

    protected override void Awake() => Create();

    protected override void Start()
    {
        var clip = SceneServices.Optional<IBattleScreen>()?.StartTurnClip;
        if (clip != null) newRoundSound = clip;
    }

    protected override void OnEnable()
    {
        Subscribe(() => GameControlTB.onBattleEndE += OnGameOver, () => GameControlTB.onBattleEndE -= OnGameOver);
        Subscribe(() => GameControlTB.onNewRoundE += PlayNewRoundSound, () => GameControlTB.onNewRoundE -= PlayNewRoundSound);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private void Create()
    {
        if (_created) return;
        _created = true;
        thisObj = GameObject;
        thisT = Transform;
        camT = Camera.Main?.Transform;

        InstallVolumeDefaults();
        initialMusicVolume = Prefs.GetFloat(MusicValueKey);
        aMixMgr = AudioMixMgr.Find();
        if (playMusic && musicList.Count > 0) CreateMusicSource();
        BuildPool();
        SoundListener.volume = Prefs.GetFloat(SFXValueKey);

        if (!_instance.IsAlive()) _instance = this;
    }

    /// <summary>
    /// The battle plays through these calls: the static ones, so a play call creates the service when
    /// the scene placed none and a stop call never does.
    /// </summary>
    // Installed once when the game's code loads, before any scene: the battle cannot name the service.
    [System.Runtime.CompilerServices.ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "The game's code is loaded only by the game and its tests.")]
    internal static void OfferToBattle() => BattleSound.Calls = new BattleCalls();

    private sealed class BattleCalls : IBattleSound
    {
        public int PlaySound(AudioClip? clip) => AudioManager.PlaySound(clip);
        public int PlaySound(AudioClip? clip, Vector3 pos) => AudioManager.PlaySound(clip, pos);
        public int PlaySound(AudioClip? clip, Transform? at) => AudioManager.PlaySound(clip, at);
        public int PlayFootStepLoop(AudioClip? clip) => AudioManager.PlayFootStepLoop(clip);
        public void StopSound(int handle) => AudioManager.StopSound(handle);
    }

    private void BuildPool()
    {
        audioObject = new AudioObject[SlotCount];
        for (int i = 0; i < SlotCount; i++) audioObject[i] = NewSlot(i);
        _poolOwner = this;
    }

    private AudioObject NewSlot(int i)
    {
        var obj = new GameObject(SlotObjectPrefix + i, Transform);
        var src = obj.AddComponent<SoundSource>();
        src.playOnAwake = false;
        src.loop = false;
        src.minDistance = PoolMinDistance;
        src.spatialBlend = 0f;
        src.spatialize = false;
        if (Group(m => m.voiceGrp) is { } voice) src.outputAudioMixerGroup = voice;
        return new AudioObject(src, obj.Transform);
    }

    private SoundMixerGroup? Group(Func<AudioMixMgr, SoundMixerGroup?> pick) => aMixMgr.IsAlive() ? pick(aMixMgr!) : null;

    private static SoundMixerGroup? ServiceGroup(Func<AudioMixMgr, SoundMixerGroup?> pick) => _instance.IsAlive() ? _instance!.Group(pick) : null;

    // ---------------------------------------------------------------- slots

    /// <summary>The first slot not in use; slot 0 when all are (its sound is then replaced).</summary>
    public static int GetUnusedAudioObject()
    {
        for (int i = 0; i < audioObject.Length; i++)
            if (!audioObject[i].inUse) return i;
        return 0;
    }

    /// <summary>The slot a handle names, or -1 for none.</summary>
    public static int SlotOf(int handle) => handle < 0 ? -1 : handle % SlotCount;

    /// <summary>True while the handle's sound still owns its slot (no later sound took it over).</summary>
    public static bool IsCurrent(int handle)
    {
        int slot = SlotOf(handle);
        return slot >= 0 && slot < audioObject.Length && audioObject[slot].handle == handle;
    }

    /// <summary>Takes a slot for a new sound: creates the service when needed, mends a slot whose object went.</summary>
    private static AudioObject Take(out int handle)
    {
        Init();
        var owner = _instance!;
        if (!_poolOwner.IsAlive() || audioObject.Length != SlotCount) owner.BuildPool();
        int slot = GetUnusedAudioObject();
        var ao = audioObject[slot];
        if (!ao.source.IsAlive() || !ao.thisT.IsAlive())
        {
            // The slot's object went down with an object it was attached to.
            var fresh = _poolOwner!.NewSlot(slot);
            fresh.takes = ao.takes;
            audioObject[slot] = ao = fresh;
        }
        ao.inUse = true;
        ao.handle = ao.takes % TakesLimit * SlotCount + slot;
        ao.takes = ao.takes % TakesLimit + 1;
        handle = ao.handle;
        return ao;
    }

    /// <summary>Moves the slot's object back under the service (a sound not riding on anything).</summary>
    private static void ReturnToService(AudioObject ao)
    {
        if (ao.thisT.IsAlive() && _poolOwner.IsAlive() && ao.thisT!.Parent != _poolOwner!.Transform)
            ao.thisT.SetParent(_poolOwner.Transform, true);
    }

    private static void StartPlay(AudioObject ao, AudioClip clip, bool loop)
    {
        var src = ao.source!;
        src.clip = clip;
        src.loop = loop;
        src.Play();
    }

    private static void FreeAfter(int handle, float seconds)
    {
        var owner = _instance;
        if (owner.IsAlive() && owner!.IsActiveAndEnabled) owner.StartRoutine(owner.ClearAudioObject(handle, seconds));
    }

    /// <summary>
    /// Waits <paramref name="duration"/> game seconds, then frees the slot, unless a later sound has
    /// taken it over meanwhile. The source is not stopped.
    /// </summary>
    public IEnumerator ClearAudioObject(int ID, float duration)
    {
        yield return new WaitSeconds(duration);
        if (!IsCurrent(ID)) yield break;
        var ao = audioObject[SlotOf(ID)];
        ao.inUse = false;
        ReturnToService(ao);
    }

    // ---------------------------------------------------------------- play calls

    /// <summary>A one-shot effect heard the same everywhere, on the effects group. Answers its handle.</summary>
    public static int PlaySound(AudioClip? clip)
    {
        if (clip == null) return -1;
        var ao = Take(out int h);
        ReturnToService(ao);
        var src = ao.source!;
        if (ServiceGroup(m => m.sfxGrp) is { } sfx) src.outputAudioMixerGroup = sfx;
        StartPlay(ao, clip, loop: false);
        src.spatialBlend = 0f;
        if (camT.IsAlive()) ao.thisT!.Position = camT!.Position;
        FreeAfter(h, clip.length);
        return h;
    }

    /// <summary>A one-shot at a world position; its group stays whatever the slot had.</summary>
    public static int PlaySound(AudioClip? clip, Vector3 pos)
    {
        if (clip == null) return -1;
        var ao = Take(out int h);
        ReturnToService(ao);
        ao.thisT!.Position = pos;
        StartPlay(ao, clip, loop: false);
        FreeAfter(h, clip.length);
        return h;
    }

    /// <summary>A one-shot riding on <paramref name="srcT"/>, on the voice group.</summary>
    public static int PlaySound(AudioClip? clip, Transform? srcT)
    {
        if (clip == null) return -1;
        var ao = Take(out int h);
        Attach(ao, srcT);
        if (ServiceGroup(m => m.voiceGrp) is { } voice) ao.source!.outputAudioMixerGroup = voice;
        StartPlay(ao, clip, loop: false);
        FreeAfter(h, clip.length);
        return h;
    }

    /// <summary>A loop riding on <paramref name="srcT"/>, kept until <see cref="StopSound"/>.</summary>
    public static int PlaySoundLoop(AudioClip? clip, Transform? srcT)
    {
        if (clip == null) return -1;
        var ao = Take(out int h);
        Attach(ao, srcT);
        StartPlay(ao, clip, loop: true);
        return h;
    }

    /// <summary>A loop heard the same everywhere, kept until <see cref="StopSound"/>.</summary>
    public static int PlaySoundLoop(AudioClip? clip)
    {
        if (clip == null) return -1;
        var ao = Take(out int h);
        ReturnToService(ao);
        StartPlay(ao, clip, loop: true);
        ao.source!.spatialBlend = 0f;
        return h;
    }

    /// <summary>
    /// A footstep loop on the footstep group at the listener volume, at most 0.4; the slot keeps that
    /// volume for the sounds after it. Kept until <see cref="StopSound"/>.
    /// </summary>
    public static int PlayFootStepLoop(AudioClip? clip)
    {
        if (clip == null) return -1;
        var ao = Take(out int h);
        ReturnToService(ao);
        var src = ao.source!;
        if (ServiceGroup(m => m.moveGrp) is { } move) src.outputAudioMixerGroup = move;
        src.clip = clip;
        src.loop = true;
        src.volume = MathF.Min(SoundListener.volume, FootstepVolumeCap);
        src.spatialBlend = 0f;
        src.Play();
        return h;
    }

    private static void Attach(AudioObject ao, Transform? srcT)
    {
        if (!srcT.IsAlive())
        {
            ReturnToService(ao);
            return;
        }
        ao.thisT!.SetParent(srcT, false);
        ao.thisT.LocalPosition = Vector3.Zero;
    }

    /// <summary>Stops the handle's sound and frees its slot; a handle whose slot was taken over since does nothing.</summary>
    public static void StopSound(int ID)
    {
        if (!IsCurrent(ID)) return;
        var ao = audioObject[SlotOf(ID)];
        ao.inUse = false;
        if (ao.source.IsAlive())
        {
            ao.source!.Stop();
            ao.source.clip = null;
        }
        ReturnToService(ao);
    }

    // ---------------------------------------------------------------- battle sounds

    public static void PlayGameLostSound()
    {
        var am = instance;
        if (am != null && am.gameLostSound != null) PlaySound(am.gameLostSound);
    }

    /// <summary>The won branch of the battle end: the won sound, when the scene gives one.</summary>
    public static void PlayGameWonSound()
    {
        var am = instance;
        if (am != null && am.gameWonSound != null) PlaySound(am.gameWonSound);
    }

    /// <summary>New-round handler: the new-round sound, except in round 1 (the argument is not consulted).</summary>
    public static void PlayNewRoundSound(int round)
    {
        var am = instance;
        if (am != null && am.newRoundSound != null && GameControlTB.roundCounter != 1) PlaySound(am.newRoundSound);
    }

    public static void PlayActionFailedSound()
    {
        var am = instance;
        if (am != null && am.actionFailedSound != null) PlaySound(am.actionFailedSound);
    }

    /// <summary>Battle-end handler: lost when a player faction took part and did not win, else won.</summary>
    public void OnGameOver(int vicFactionID)
    {
        if (GameControlTB.playerFactionExisted && !GameControlTB.IsPlayerFaction(vicFactionID)) PlayGameLostSound();
        else PlayGameWonSound();
    }
}
