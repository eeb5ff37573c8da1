using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.Turns;

/// <summary>Moves units to another side during the battle.</summary>
public class FactionSwitcher : Component
{
    /// <summary>Units that join the given faction when the battle starts.</summary>
    public List<UnitTB> sideSwitchers = new();

    protected override void Awake() => SceneServices.Register(this);

    /// <summary>Hands the units waiting for a side change to the faction with this ID.</summary>
    public void SwitchFactionToUnit(int factionID)
    {
        foreach (var unit in sideSwitchers)
        {
            if (!unit.IsAlive()) continue;
            UnitControl.ChangeUnitFaction(unit, factionID);
            unit.factionSwitched = true;
        }
    }
}
