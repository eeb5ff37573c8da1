using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Units;

/// <summary>
/// A unit's sounds: selection, walking, attacks, hits, misses, critical hits, death, pick-ups and a few
/// spoken lines of the party, all through the sound service. Spoken lines pass a speak roll against the
/// battle's speak frequency. Missing clips and empty lists stay silent.
/// </summary>
public class UnitTBAudio : Component
{
    /// <summary>Speak rolls draw from [SpeakRollMin, 1].</summary>
    public const float SpeakRollMin = 0.1f;
    public const float FootstepLayer1Min = 0.35f, FootstepLayer1Max = 0.65f;
    public const float FootstepLayer5Min = 0.1f, FootstepLayer5Max = 0.35f;

    /// <summary>Walking sound; without one the battle interface's footstep player walks for the unit.</summary>
    public AudioClip? moveSound;
    /// <summary>The move clip loops until the walk ends.</summary>
    public bool loopMoveSound;
    /// <summary>Handle of the move sound now playing; -1 when none.</summary>
    [NotCopied] public int moveAudioID = -1;

    /// <summary>Entry 0: the plain selection sound; the others: talk lines.</summary>
    public AudioClip?[] selectSounds = Array.Empty<AudioClip?>();
    /// <summary>A talk line has been considered this round; each new round clears it for the party.</summary>
    public bool hasTalkSelect;

    public AudioClip?[] meleeAttackSounds = Array.Empty<AudioClip?>();
    public AudioClip?[] rangeAttackSounds = Array.Empty<AudioClip?>();
    public AudioClip?[] hitSounds = Array.Empty<AudioClip?>();
    public AudioClip?[] destroySounds = Array.Empty<AudioClip?>();
    public AudioClip?[] criticalHitSounds = Array.Empty<AudioClip?>();
    public AudioClip?[] pickupSounds = Array.Empty<AudioClip?>();
    /// <summary>The ranged sound when <see cref="rangeAttackSounds"/> is empty.</summary>
    public AudioClip? rangeAttackSound;
    public AudioClip? missedSoundRange;
    public AudioClip? missedSoundMelee;
    public AudioClip? enteredDungeonSound;
    public AudioClip? enemyEnteredSound;
    public AudioClip? dungeonClearedSound;
    /// <summary>Played by a failed ability use, not by the sound component itself.</summary>
    public AudioClip? failedSound;

    [NotCopied] public Transform? thisT;
    // This unit started the interface's footstep player and has not stopped it yet.
    [NotCopied] private bool _footstepsStarted;

    protected override void Awake() => thisT = Transform;

    // A unit that goes mid-walk must not leave its loop playing on the service.
    protected override void OnDisable() => StopOwnMove();

    protected override void OnDestroy() => StopOwnMove();

    // ---------------------------------------------------------------- rolls

    private static float SpeakFrequency => GameControlTB.instance != null ? GameControlTB.instance.playerSpeakFrequency : 0f;

    /// <summary>A spoken sound plays when the speak frequency beats a draw from [0.1, 1].</summary>
    public static bool SpeakRoll() => SpeakFrequency > Rand.Looks.Range(SpeakRollMin, 1f);

    /// <summary>A uniformly chosen entry (a single entry needs no draw); none for an empty list.</summary>
    private static AudioClip? Pick(AudioClip?[]? clips)
    {
        if (clips == null || clips.Length == 0) return null;
        return clips.Length == 1 ? clips[0] : clips[Rand.Looks.Range(0, clips.Length)];
    }

    private static bool IsEmpty(AudioClip?[]? clips) => clips == null || clips.Length == 0;

    private static void Play(AudioClip? clip)
    {
        if (clip != null) BattleSound.Service?.PlaySound(clip);
    }

    // ---------------------------------------------------------------- selection

    /// <summary>
    /// The selection sound, or once per round from round 2 on a talk line (one time in three, when the
    /// draw picks one), after a speak roll. The first two arguments are not used.
    /// </summary>
    public void PlaySelect(bool isBerserk, bool isPanicked, bool shouldPlay)
    {
        if (!shouldPlay || IsEmpty(selectSounds)) return;
        int a = Rand.Looks.Range(0, selectSounds.Length);
        int b = Rand.Looks.Range(0, 3);
        AudioClip? clip;
        if (hasTalkSelect || GameControlTB.roundCounter < 2 || ReinforcementsArrivedThisRound())
        {
            clip = selectSounds[0];
        }
        else
        {
            hasTalkSelect = true;
            clip = b < 2 ? selectSounds[0] : selectSounds[a];
        }
        if (SpeakRoll()) Play(clip);
    }

    private static bool ReinforcementsArrivedThisRound()
    {
        var patrol = GameControlTB.instance?.patrolManager;
        return patrol.IsAlive() && patrol!.unitsArrivedThisTurn;
    }

    // ---------------------------------------------------------------- walking

    /// <summary>Starts the walking sound: the move clip, else the interface's footstep player. Nothing while one plays.</summary>
    public void PlayMove()
    {
        if (moveAudioID >= 0) return;
        if (moveSound != null)
        {
            var sound = BattleSound.Service;
            if (sound != null) moveAudioID = loopMoveSound ? sound.PlayFootStepLoop(moveSound) : sound.PlaySound(moveSound);
            return;
        }
        var steps = FootstepPlayerOfInterface();
        if (steps == null) return;
        steps.UseEffectsVolume();
        steps.SetLayerVolume(0, Rand.Looks.Range(FootstepLayer1Min, FootstepLayer1Max));
        steps.SetLayerVolume(4, Rand.Looks.Range(FootstepLayer5Min, FootstepLayer5Max));
        steps.Play();
        _footstepsStarted = true;
    }

    /// <summary>Stops the footstep player and the move sound.</summary>
    public void StopMove()
    {
        FootstepPlayerOfInterface()?.Stop();
        _footstepsStarted = false;
        StopMoveSound();
    }

    private void StopOwnMove()
    {
        if (_footstepsStarted) FootstepPlayerOfInterface()?.Stop();
        _footstepsStarted = false;
        StopMoveSound();
    }

    private void StopMoveSound()
    {
        if (moveAudioID < 0) return;
        BattleSound.Service?.StopSound(moveAudioID);
        moveAudioID = -1;
    }

    private static IFootsteps? FootstepPlayerOfInterface() => SceneServices.Optional<IFootsteps>();

    // ---------------------------------------------------------------- combat

    public void PlayMeleeAttack() => Play(Pick(meleeAttackSounds));

    public void PlayRangeAttack() => Play(IsEmpty(rangeAttackSounds) ? rangeAttackSound : Pick(rangeAttackSounds));

    public void PlayHit() => Play(Pick(hitSounds));

    /// <summary>On the target of a ranged attack that missed it.</summary>
    public void PlayMissedRange() => Play(missedSoundRange);

    /// <summary>On the attacker whose melee attack missed.</summary>
    public void PlayMissedMelee() => Play(missedSoundMelee);

    public void PlayDestroy() => Play(Pick(destroySounds));

    /// <summary>The attacker's voice on a critical hit, after a speak roll.</summary>
    public void playCriticalHit()
    {
        if (IsEmpty(criticalHitSounds) || !SpeakRoll()) return;
        Play(Pick(criticalHitSounds));
    }

    // ---------------------------------------------------------------- spoken lines

    /// <summary>A line on taking a pick-up: plays when the speak frequency is at least a draw from [0.1, 1].</summary>
    public void PlayPickupSound()
    {
        if (IsEmpty(pickupSounds) || !(SpeakFrequency >= Rand.Looks.Range(SpeakRollMin, 1f))) return;
        Play(Pick(pickupSounds));
    }

    /// <summary>The party's first line of the battle; never on the vendor screen.</summary>
    public void playEnteringDungeon()
    {
        if (enteredDungeonSound == null) return;
        var ui = SceneServices.Optional<IBattleInterface>();
        if (ui != null && ui.IsShopScreen) return;
        if (SpeakRoll()) Play(enteredDungeonSound);
    }

    /// <summary>The line a party member says when an enemy patrol appears.</summary>
    public void playEnemiesArrived()
    {
        if (enemyEnteredSound != null && SpeakRoll()) Play(enemyEnteredSound);
    }

    /// <summary>The line when the battle is cleared and its gold collected.</summary>
    public void playDungeonCleared()
    {
        if (dungeonClearedSound != null && SpeakRoll()) Play(dungeonClearedSound);
    }
}
