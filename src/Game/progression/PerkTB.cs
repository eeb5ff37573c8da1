namespace Hexmarch.Game;

/// <summary>One perk: what it costs, whom it applies to and whether it is unlocked.</summary>
public partial class PerkTB
{
    public int ID;
    public string name = "";
    public string desp = "";
    public int cost = 1;
    public bool unlocked;
    public bool applyToAllUnit;
    public List<int> unitPrefabID = new();
}
