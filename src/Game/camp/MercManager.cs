using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>Deploys the slot's hired mercenary next to the party when the battle starts.</summary>
public partial class MercManager : Component
{
    /// <summary>Slot key: 1 while a mercenary is under contract.</summary>
    public const string MercHiredSuffix = " Merc Hired";
    public const int DeployRange = 4;

    public UnitTB? mercenaryTemplate;
    [NotCopied] public UnitTB? deployedMerc;

    public static bool IsMercHired() => SlotKeys.GetInt(MercHiredSuffix) == 1;

    /// <summary>Puts the hired mercenary on a free tile within reach of a party member.</summary>
    public void DeployMerc()
    {
        if (!IsMercHired() || mercenaryTemplate == null) return;
        foreach (var member in UnitControl.GetAllUnitsOfFaction(0))
        {
            var tile = FreeTileAround(member.occupiedTile, DeployRange);
            if (tile == null) continue;
            deployedMerc = UnitControl.InsertUnit(mercenaryTemplate, tile, 0, 0);
            if (deployedMerc != null) UpdateVisibility(tile);
            return;
        }
        Log.Write("Error - no free tile for the mercenary");
    }

    /// <summary>The first free walkable tile within the range, nearest rings first.</summary>
    private static Tile? FreeTileAround(Tile? origin, int range)
    {
        if (origin == null) return null;
        var seen = new HashSet<Tile> { origin };
        var ring = new List<Tile> { origin };
        for (int step = 0; step < range; step++)
        {
            var next = new List<Tile>();
            foreach (var t in ring)
            {
                foreach (var n in t.GetNeighbours())
                {
                    if (n == null || !seen.Add(n)) continue;
                    if (n.walkable && !n.unit.IsAlive()) return n;
                    next.Add(n);
                }
            }
            ring = next;
        }
        return null;
    }

    /// <summary>The party's sight is checked again once the mercenary arrives.</summary>
    public void UpdateVisibility(Tile entryTile)
    {
        foreach (var u in UnitControl.GetAllUnitsOfFaction(0)) RefreshVisibility(u);
    }

    partial void RefreshVisibility(UnitTB unit);
}
