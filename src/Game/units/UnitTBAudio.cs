using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>The unit's sound hooks; the clips and their rules come with unit sounds.</summary>
public partial class UnitTBAudio : Component
{
    /// <summary>Played by a failed ability use, not by the sound component itself.</summary>
    public Asset? failedSound;

    /// <summary>Not wired up yet.</summary>
    public void PlayMeleeAttack() { }

    /// <summary>Not wired up yet.</summary>
    public void PlayRangeAttack() { }

    /// <summary>Not wired up yet.</summary>
    public void PlayHit() { }

    /// <summary>On the target of a ranged attack that missed it. Not wired up yet.</summary>
    public void PlayMissedRange() { }

    /// <summary>On the attacker whose melee attack missed. Not wired up yet.</summary>
    public void PlayMissedMelee() { }

    /// <summary>Not wired up yet.</summary>
    public void PlayDestroy() { }

    /// <summary>The attacker's voice on a critical hit. Not wired up yet.</summary>
    public void playCriticalHit() { }

    /// <summary>A talk line has been considered this round; each new round clears it for the party.</summary>
    public bool hasTalkSelect;

    /// <summary>Selection sound or talk line. Not wired up yet.</summary>
    public void PlaySelect(bool isBerserk, bool isPanicked, bool shouldPlay) { }

    /// <summary>Starts the footsteps. Not wired up yet.</summary>
    public void PlayMove() { }

    /// <summary>Not wired up yet.</summary>
    public void StopMove() { }

    /// <summary>The party's first line of the battle. Not wired up yet.</summary>
    public void playEnteringDungeon() { }

    /// <summary>The line a party member says when an enemy patrol appears. Not wired up yet.</summary>
    public void playEnemiesArrived() { }
}
