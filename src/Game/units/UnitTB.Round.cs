namespace Hexmarch.Game;

public partial class UnitTB
{
    /// <summary>
    /// The unit's per-round refresh (round 0: a real-time turn starting). For now only the flags and the
    /// per-round counts; morale, regeneration and AP gain are not wired in yet.
    /// </summary>
    public void OnNewRound(int roundCounter)
    {
        ClearAllFlag();
    }

    /// <summary>Refills the per-round counts from their totals and clears the action flags; triggered stays.</summary>
    public void ClearAllFlag()
    {
        moveRemain = GetMovePerTurn();
        attackRemain = GetAttackPerTurn();
        counterAttackRemain = GetCounterPerTurn();
        moved = false;
        attacked = false;
        abilityTriggered = false;
        actionQueued = 0;
    }

    /// <summary>
    /// True when the unit has no move and no attack left this round. Interim rule for the roster's
    /// hand-over until the AP cost rules and abilities take part.
    /// </summary>
    public bool IsAllActionCompleted() => (moved || moveRemain <= 0) && (attacked || attackRemain <= 0);
}
