using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.Objectives;

// The pick-up objective: taking the level's item sets the battle controller's objectiveItemPickedUp,
// which the win test reads.
public partial class ObjectiveManager
{
    /// <summary>The level's objective manager, or none.</summary>
    public static ObjectiveManager? GetActive() => SceneServices.Optional<ObjectiveManager>();

    /// <summary>
    /// To be called by a pick-up when a unit takes it. When the level's objective is to collect this
    /// item, marks it collected for the win test and answers true; any other pick-up answers false.
    /// </summary>
    public static bool OnObjectiveItemPickedUp(CollectibleTB? item)
    {
        if (item == null) return false;
        var om = GetActive();
        if (om == null || !om.hasSpecialObjective || om.winObj != _winObjective.pickUpItem || !om.IsObjectiveItem(item)) return false;
        var gc = GameControlTB.instance;
        if (gc == null)
        {
            Log.Write("Error - no battle controller to note the objective item " + item.collectibleName);
            return false;
        }
        gc.objectiveItemPickedUp = true;
        return true;
    }

    /// <summary>
    /// The level's item is the one placed on the scene or a copy of the same pick-up (the grid places
    /// copies of templates), told by its pick-up name.
    /// </summary>
    public bool IsObjectiveItem(CollectibleTB item)
    {
        if (itemToPickup == null || item == null) return false;
        return item == itemToPickup || item.collectibleName == itemToPickup.collectibleName;
    }

    /// <summary>The item placed on the scene counts as taken once it has been collected, whoever reported it.</summary>
    private void NoteItemTakenOnTile()
    {
        if (itemToPickup == null || !itemToPickup.beenCollected) return;
        var gc = GameControlTB.instance;
        if (gc != null) gc.objectiveItemPickedUp = true;
    }
}
