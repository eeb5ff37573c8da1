namespace Hexmarch.Game.Battle.Objectives;

// The objective texts as the objective panel words them, for an interface that shows them itself.
public partial class ObjectiveManager
{
    /// <summary>The win objective's line; "" when the objective lacks what it names.</summary>
    public string WinObjectiveText() => winObj switch
    {
        _winObjective.killSpecificEnemy => enemyToKill != null ? DisplayName(enemyToKill) + " must be destroyed." : "",
        _winObjective.escortToTile => escort != null && exitTile != null ? DisplayName(escort) + " must reach exit." : "",
        _winObjective.getToTile => exitTile != null ? "Reach the exit safely." : "",
        _winObjective.survival => "Survive for " + roundsToSurvive + " turns.",
        _winObjective.pickUpItem => itemToPickup != null ? itemToPickup.GameObject.Name + " must be collected." : "",
        _ => "Kill all enemies.",
    };

    /// <summary>The loss condition's line; "" for none (and for an escort, whose text is the scene's own).</summary>
    public string LossConditionText() => lossObj switch
    {
        _lossCondition.keyUnitKilled => keyUnit != null ? DisplayName(keyUnit) + " must survive." : "",
        _lossCondition.winWithinTimeLimit => "Finish within " + timeLimit + " turns.",
        _ => "",
    };
}
