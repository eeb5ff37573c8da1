namespace Hexmarch.Game;

public partial class UnitTB
{
    /// <summary>
    /// One unit fewer takes part in the turn cycle: every timed effect on this unit comes one next-turn
    /// event closer to its step (the step itself waits for the next turn).
    /// </summary>
    public void ReduceUnitAbilityCountTillNextDown()
    {
        foreach (var e in activeUnitAbilityEffectList)
            if (e != null) e.countTillNextTurn -= 1;
        foreach (var e in activeCollectibleAbilityEffectList)
            if (e != null) e.countTillNextTurn -= 1;
    }
}
