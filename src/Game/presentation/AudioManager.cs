using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>
/// The sound service: a pool of 20 slots over the music, effects, voice and movement groups.
/// It creates its own object on first use; with no sound device everything is silent.
/// </summary>
public partial class AudioManager : Component
{
    public const int SlotCount = 20;

    private static AudioManager? _instance;

    static AudioManager() => World.Resetting += () => _instance = null;

    /// <summary>The clip each slot is playing, null when free.</summary>
    [NotCopied] public Asset?[] slotClip = new Asset?[SlotCount];
    [NotCopied] public bool[] slotLoop = new bool[SlotCount];
    [NotCopied] public float[] slotFreeAt = new float[SlotCount];

    public Asset? newRoundSound;
    public Asset? defeatSound;

    public static AudioManager Instance
    {
        get
        {
            if (!_instance.IsAlive())
            {
                var go = new GameObject("AudioManager");
                _instance = go.AddComponent<AudioManager>();
            }
            return _instance!;
        }
    }

    protected override void Awake() => _instance ??= this;

    protected override void OnEnable()
    {
        GameControlTB.onBattleEndE += OnBattleEnd;
        GameControlTB.onNewRoundE += OnNewRound;
    }

    protected override void OnDisable()
    {
        GameControlTB.onBattleEndE -= OnBattleEnd;
        GameControlTB.onNewRoundE -= OnNewRound;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private void OnBattleEnd(int vicFactionID)
    {
        if (GameControlTB.playerFactionExisted && !GameControlTB.IsPlayerFaction(vicFactionID) && defeatSound != null)
            PlaySound(defeatSound);
    }

    private void OnNewRound(int round)
    {
        if (round > 1 && newRoundSound != null) PlaySound(newRoundSound);
    }

    private int TakeSlot(Asset clip, bool loop)
    {
        int slot = 0;
        for (int i = 0; i < SlotCount; i++)
        {
            if (slotClip[i] == null || (!slotLoop[i] && Time.GameSeconds >= slotFreeAt[i])) { slot = i; break; }
        }
        slotClip[slot] = clip;
        slotLoop[slot] = loop;
        slotFreeAt[slot] = Time.GameSeconds + ((clip as AudioClipRef)?.length ?? 0f);
        return slot;
    }

    /// <summary>Plays the clip once without position; returns its slot.</summary>
    public static int PlaySound(Asset? clip) => clip == null ? 0 : Instance.TakeSlot(clip, false);

    /// <summary>Plays the clip once attached to a transform; returns its slot.</summary>
    public static int PlaySound(Asset? clip, Transform? srcT) => PlaySound(clip);

    /// <summary>Plays the clip once at a world position; returns its slot.</summary>
    public static int PlaySound(Asset? clip, Vector3 pos) => PlaySound(clip);

    /// <summary>Plays the clip looping on the movement group until StopSound; returns its slot.</summary>
    public static int PlayFootStepLoop(Asset? clip) => clip == null ? 0 : Instance.TakeSlot(clip, true);

    public static void StopSound(int slot)
    {
        if (slot < 0 || slot >= SlotCount || !_instance.IsAlive()) return;
        _instance!.slotClip[slot] = null;
        _instance.slotLoop[slot] = false;
    }
}

/// <summary>A sound clip asset with its length in seconds (clips of other kinds count as length 0).</summary>
public partial class AudioClipRef : Asset
{
    public float length;
}
