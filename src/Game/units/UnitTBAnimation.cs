using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>The unit's animation hooks; the clips and the state-machine mode come with unit animation.</summary>
public partial class UnitTBAnimation : Component
{
    /// <summary>Triggers the animator's ability slot. Not wired up yet.</summary>
    public void PlayMechAbility(int abilIndex) { }

    /// <summary>Plays a melee attack; the seconds until the blow lands. Not wired up yet.</summary>
    public float PlayMeleeAttack() => 0f;

    /// <summary>Plays a ranged attack; the seconds until the shot leaves. Not wired up yet.</summary>
    public float PlayRangeAttack() => 0f;

    /// <summary>Plays the animation named after the ability; the seconds until the shot leaves. Not wired up yet.</summary>
    public float PlayRangeAttack(string abilityName) => 0f;

    /// <summary>Plays a hit reaction; false when the unit has none. Not wired up yet.</summary>
    public bool PlayHit() => false;

    /// <summary>Plays a parry against a missed melee attack. Not wired up yet.</summary>
    public void PlayDefend() { }

    /// <summary>Plays the death; its length in seconds. Not wired up yet.</summary>
    public float PlayDestroyed() => 0f;

    /// <summary>The unit animates through a state machine rather than a clip player.</summary>
    public bool isMechanim;

    /// <summary>Starts the walk for a move of this many tiles. Not wired up yet.</summary>
    public void PlayMove(int distance) { }

    /// <summary>Not wired up yet.</summary>
    public void StopMove() { }
}
