using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>Patrols arriving as reinforcements, on the object named "PatrolManager".</summary>
public partial class PatrolManager : Component
{
    public const string ObjectName = "PatrolManager";

    public int maxPatrolsToAppear;
    public int arrivalTurn;
    [NotCopied] public List<UnitTB> unitsArrivedThisTurn = new();
    [NotCopied] public int checkCount;

    /// <summary>Looks whether a patrol arrives this round; called by each new round.</summary>
    public void CheckPatrol() => checkCount++;
}
