using Hexmarch.Platform;

namespace Hexmarch.Game.Items;

// A battle opened without a pre-battle screen (the window starts straight in a battle) still needs the
// equipment road: until it starts, tiles show no hover previews and answer no information requests.
public partial class EquipmentManager
{
    /// <summary>Starts the road of the scene's equipment manager; false when the scene has none.</summary>
    public static bool StartRoadInScene()
    {
        var mgr = Find();
        if (!mgr.IsAlive()) return false;
        mgr!.StartEquipmentRoad();
        return true;
    }
}
