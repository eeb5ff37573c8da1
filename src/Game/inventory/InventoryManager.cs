using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>The party's equipment and backpack store, on the object tagged "InventoryManager".</summary>
public partial class InventoryManager : Component
{
    public const string TagName = "InventoryManager";

    [NotCopied] public int saveCount;

    public static InventoryManager? Find() => GameObject.FindWithTag(TagName)?.GetComponent<InventoryManager>();

    /// <summary>Stores the party's equipment and backpacks under the slot keys.</summary>
    public void SaveInventoryOnExit()
    {
        saveCount++;
        Prefs.Save();
    }

    /// <summary>Stores the inventory through the tagged manager, or logs its absence.</summary>
    public static void SaveThroughTaggedManager()
    {
        var inv = Find();
        if (inv == null)
        {
            Log.Write("Error - Iventory Manager is null!");
            return;
        }
        inv.SaveInventoryOnExit();
    }
}
