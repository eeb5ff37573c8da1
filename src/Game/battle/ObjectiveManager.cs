using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>The level's special objectives: win and loss conditions checked at each end of turn.</summary>
public partial class ObjectiveManager : Component
{
    public bool hasSpecialObjective;

    /// <summary>Set by the level's conditions; the checks below report them.</summary>
    public bool winConditionMet;
    public bool lossConditionMet;

    [NotCopied] public int displayCount;

    public bool CheckIfWinConditionMet() => winConditionMet;

    public bool CheckIfLossConditionMet() => lossConditionMet;

    /// <summary>Shows the level's win and loss lines on the objective panel.</summary>
    public void DisplayWinLossObjectives() => displayCount++;
}
