using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.Map;

/// <summary>
/// Why the selected unit cannot move to a tile or attack the unit on it: the line the player reads when
/// a tap on the map is refused. Null when nothing stands in the way (the tap then acts as usual).
/// </summary>
public static class ActionRefusal
{
    public const string InsufficientAP = "Insufficient AP";
    public const string OutOfRange = "Out Of Range";
    public const string TooClose = "Too close for a ranged attack";
    public const string NoAttacksLeft = "No attacks left this turn";
    public const string AlreadyMoved = "Already moved this turn";
    public const string NoMoveAfterAttack = "Cannot move after attacking";
    public const string Stunned = "Stunned";
    public const string CannotAttack = "Cannot attack this turn";
    public const string PanickedNoAttack = "Panicked - cannot attack this turn";
    public const string AbilitiesDisabled = "Abilities are disabled";
    public const string PanickedNoAbility = "Panicked - no abilities this turn";
    public const string BerserkNoAbility = "Berserk - no abilities this turn";
    public const string CannotMove = "Cannot move this turn";
    public const string NoLineOfSight = "No line of sight";
    public const string NoPath = "No way through to that tile";
    public const string Impassable = "Impassable";

    /// <summary>Why <paramref name="unit"/> cannot attack the unit on <paramref name="tile"/> from where it stands.</summary>
    public static string? WhyNoAttack(UnitTB unit, Tile tile)
    {
        if (!unit.IsAlive() || unit.occupiedTile == null || tile == null || !tile.unit.IsAlive()) return null;
        if (tile.unit!.factionID == unit.factionID || tile.attackableToSelected) return null;
        if (unit.GetStun() > 0) return Stunned;
        if (unit.GetAttackDisabled() > 0) return unit.isPanicked ? PanickedNoAttack : CannotAttack;
        if (unit.attacked) return NoAttacksLeft;
        if (GameControlTB.AttackAPCostRule() == _AttackAPCostRule.PerAttack && (unit.AP <= 0 || unit.AP < unit.GetAPCostAttack()))
            return InsufficientAP;

        int d = GridManager.Distance(unit.occupiedTile, tile);
        int min = unit.GetAttackRangeMin();
        int max = unit.GetAttackRangeMax();
        // The range rule: more than the minimum and at most the maximum, except that a reach of 1 is every neighbour.
        if (d >= 0 && d <= min && max != 1) return TooClose;
        if (d < 0 || d > max) return OutOfRange;
        if (GameControlTB.EnableFogOfWar()) return NoLineOfSight;
        return null;
    }

    /// <summary>Why <paramref name="unit"/> cannot walk to the empty <paramref name="tile"/> this turn.</summary>
    public static string? WhyNoMove(UnitTB unit, Tile tile)
    {
        if (!unit.IsAlive() || unit.occupiedTile == null || tile == null) return null;
        if (!tile.walkable) return tile.unit.IsAlive() ? null : Impassable;
        if (tile.unit.IsAlive() || tile.walkableToSelected || tile == unit.occupiedTile) return null;
        if (unit.GetStun() > 0) return Stunned;
        if (unit.GetMovementDisabled() > 0) return CannotMove;
        if (unit.attacked && !GameControlTB.AllowMovementAfterAttack()) return NoMoveAfterAttack;
        if (unit.moved) return AlreadyMoved;

        var path = AStar.SearchWalkableTile(unit.occupiedTile, tile);
        if (path == null || path.Count < 2 || path[^1] != tile) return NoPath;
        int steps = path.Count - 1;
        if (steps > unit.GetUnitMoveRange()) return OutOfRange;
        var rule = GameControlTB.MovementAPCostRule();
        if (rule == _MovementAPCostRule.PerMove && (unit.AP < 1 || !unit.CanPayMoveAP(1))) return InsufficientAP;
        if (rule == _MovementAPCostRule.PerTile && !unit.CanPayMoveAP(steps)) return InsufficientAP;
        return OutOfRange;
    }

    /// <summary>Why the unit's abilities are shut: its panic or its rage when that is the cause.</summary>
    public static string WhyNoAbility(UnitTB unit) =>
        unit.IsAlive() && unit.isPanicked ? PanickedNoAbility : unit.IsAlive() && unit.isBerserk ? BerserkNoAbility : AbilitiesDisabled;

    /// <summary>
    /// What a move over <paramref name="steps"/> tiles costs, as the preview shows it. Where the battle
    /// charges nothing for moving it says so in words: "0AP" read as a price the hero could not pay.
    /// </summary>
    public static string MoveCostText(UnitTB unit, int steps) =>
        GameControlTB.MovementAPCostRule() == _MovementAPCostRule.None ? FreeMoveText : "Move: " + unit.GetMoveAPCost(steps) + "AP";

    public const string FreeMoveText = "Move: no AP";

    /// <summary>
    /// What an attack costs, as the preview shows it; nothing where attacks cost no AP: a "0AP" beside the
    /// target's name read as the target's own AP.
    /// </summary>
    public static string AttackCostText(UnitTB unit) =>
        GameControlTB.AttackAPCostRule() == _AttackAPCostRule.PerAttack ? unit.APCostAttack + "AP" : "";
}
