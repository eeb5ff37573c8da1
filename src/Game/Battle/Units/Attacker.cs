namespace Hexmarch.Game.Battle.Units;

/// <summary>A unit's memory of one unit that attacked it.</summary>
public class Attacker
{
    public UnitTB unit;
    /// <summary>Rounds this entry has been kept; 0 when made.</summary>
    public int roundSinceLastAttack;

    public Attacker(UnitTB attacker)
    {
        unit = attacker;
        roundSinceLastAttack = 0;
    }
}
