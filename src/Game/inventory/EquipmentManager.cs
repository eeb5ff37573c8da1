using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>
/// The battle's equipment manager, on the scene object named "EquipmentManager". The pre-battle
/// equipment road runs once per battle; tile hover and tile info wait for it (invenLoaded).
/// </summary>
public partial class EquipmentManager : Component
{
    public const string ObjectName = "EquipmentManager";

    [NotCopied] public bool invenLoaded;

    /// <summary>Starts the pre-battle equipment road; only the first call of a battle does anything.</summary>
    public void StartEquipmentRoad()
    {
        if (invenLoaded) return;
        invenLoaded = true;
        StartRoutine(EquipmentRoad());
    }

    private System.Collections.IEnumerator EquipmentRoad()
    {
        if (SceneServices.TryGet<FactionSwitcher>(out var switcher)) switcher.SwitchFactionToUnit(0);
        else Log.Write("No Faction Switcher Present");

        var objectives = SceneServices.Get<ObjectiveManager>();
        if (objectives.IsAlive() && objectives!.hasSpecialObjective)
        {
            yield return new WaitSeconds(0.5f);
            if (objectives.IsAlive()) objectives.DisplayWinLossObjectives();
        }
    }
}
