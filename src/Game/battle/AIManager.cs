using System.Collections;
using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>How eagerly computer units head for hostiles.</summary>
public enum _AIStance
{
    Passive = 0,
    Trigger = 1,
    Active = 2,
}

/// <summary>
/// The computer player. For now its turn is a pause: after <see cref="delayBetweenUnit"/> it ends
/// the turn it was given; the units' own decisions come later under the same entry points.
/// </summary>
public partial class AIManager : Component
{
    public static AIManager? instance;

    static AIManager() => World.Resetting += () => instance = null;

    public float delayBetweenUnit = 1f;
    public _AIStance aIStance = _AIStance.Active;
    [NotCopied] public bool unitInAction;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Plays the whole faction at this turn position (its index in the faction list).</summary>
    public static void AIRoutine(int factionTurnID)
    {
        if (!instance.IsAlive())
        {
            Log.Write("Error - no AIManager in the scene; the computer turn is ended");
            GameControlTB.OnEndTurn();
            return;
        }
        instance!.StartRoutine(instance.FactionRoutine(factionTurnID));
    }

    /// <summary>Plays one computer unit's turn (single-unit turn modes).</summary>
    public static void MoveUnit(UnitTB? unit)
    {
        if (!instance.IsAlive())
        {
            Log.Write("Error - no AIManager in the scene; the computer turn is ended");
            GameControlTB.OnEndTurn();
            return;
        }
        instance!.StartRoutine(instance.UnitRoutine(unit));
    }

    private IEnumerator FactionRoutine(int factionTurnID)
    {
        yield return new WaitSeconds(delayBetweenUnit);
        yield return EndComputerTurn();
    }

    private IEnumerator UnitRoutine(UnitTB? unit)
    {
        yield return new WaitSeconds(delayBetweenUnit);
        yield return EndComputerTurn();
    }

    private IEnumerator EndComputerTurn()
    {
        while (GameControlTB.IsActionInProgress() && !GameControlTB.battleEnded) yield return null;
        if (GameControlTB.battleEnded) yield break;
        GameControlTB.OnEndTurn();
    }
}
