using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>Save slots: loading a slot builds the party from its six class keys.</summary>
public partial class SaveManager : Component
{
    public const int PartySize = 6;
    /// <summary>Slot key of a party member's class: " Unit" + index + " Class".</summary>
    public static string ClassSuffix(int i) => " Unit" + i + " Class";

    /// <summary>Unit templates by class name (the catalogue of classes the party can hold).</summary>
    public List<UnitTB> classTemplates = new();

    public static string SlotKey(int slotNum, string suffix) => "Slot " + slotNum + suffix;

    /// <summary>Builds the party from the slot's six class keys and hands it to the cross-scene stats.</summary>
    public void LoadDataFromSave(int slotNum)
    {
        var party = new List<UnitTB>();
        for (int i = 0; i < PartySize; i++)
        {
            string cls = Prefs.GetString(SlotKey(slotNum, ClassSuffix(i)));
            if (cls.Length == 0) continue;
            var template = classTemplates.Find(t => t != null && t.unitName == cls);
            if (template == null)
            {
                Log.Write("Error - no unit template for class \"" + cls + "\" in slot " + slotNum);
                continue;
            }
            party.Add(template);
        }
        GlobalStatsTB.unitPrefabList = party;
        GlobalStatsTB.SetPlayerUnitList(party);
    }
}
