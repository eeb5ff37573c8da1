namespace Hexmarch.Game.Battle.Turns;

/// <summary>How turns are handed out: by faction (0 to 2) or by single unit (3 to 5).</summary>
public enum _TurnMode
{
    FactionAllUnitPerTurn = 0,
    FactionSingleUnitPerTurnSingle = 1,
    FactionSingleUnitPerTurnAll = 2,
    SingleUnitPerTurn = 3,
    SingleUnitRealTime = 4,
    SingleUnitRealTimeNoRound = 5,
}

/// <summary>Order in which a faction's units move.</summary>
public enum _MoveOrder
{
    Free = 0,
    FixedRandom = 1,
    FixedStatsBased = 2,
}

/// <summary>Where the player's units come from.</summary>
public enum _LoadMode
{
    UsePersistantData = 0,
    UseTemporaryData = 1,
    UseCurrentData = 2,
}

public enum _MovementAPCostRule
{
    None = 0,
    PerMove = 1,
    PerTile = 2,
}

public enum _AttackAPCostRule
{
    None = 0,
    PerAttack = 1,
}
