using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.AI;

// One computer unit's turn: an ability perhaps, then the move the analysis picks.
public partial class AIManager
{
    /// <summary>How long the computer waits after an ability it aimed at a target, or after one in animator mode.</summary>
    public const float AbilityWait = 2f;

    public IEnumerator _MoveUnit(UnitTB unit)
    {
        while (GameControlTB.IsActionInProgress()) yield return null;

        if (!unit.IsAlive() || unit.HP <= 0 || unit.occupiedTile == null)
        {
            unitInAction = false;
            yield break;
        }

        if (unit.IsStunned())
        {
            NoActionForUnit(unit);
            yield break;
        }

        if (unit.hasBuff && unit.abilityIDList.Count > 0 && unit.unitAbilityList.Count > 0)
        {
            var attempt = TryAbility(unit);
            while (attempt.MoveNext()) yield return attempt.Current;
            if (!unit.IsAlive() || unit.HP <= 0 || unit.occupiedTile == null)
            {
                unitInAction = false;
                yield break;
            }
        }

        if (unit.IsVisibleToPlayer()) SceneServices.Optional<IBattleCamera>()?.LerpToUnit(unit);
        Tile? destination = null;
        if (!(aIStance == _AIStance.Trigger && !unit.triggered))
        {
            var analysis = AnalyseOverFrames(unit);
            while (analysis.MoveNext()) yield return analysis.Current;
            destination = analysed;
            // A large field's analysis took frames: the unit may have fallen meanwhile.
            if (!unit.IsAlive() || unit.HP <= 0 || unit.occupiedTile == null)
            {
                unitInAction = false;
                yield break;
            }
        }
        if (unit.IsVisibleToPlayer()) SceneServices.Optional<IBattleCamera>()?.LerpToUnit(unit);

        var here = unit.occupiedTile;
        if (destination == here)
        {
            if (here.AIHostileList.Count > 0)
            {
                if (!unit.MoveAttack(here, true)) NoActionForUnit(unit);
            }
            else
            {
                unitInAction = false;
            }
            yield break;
        }

        if (destination == null)
        {
            NoActionForUnit(unit);
            yield break;
        }

        if (!GameControlTB.EnableFogOfWar() || CheckEncounterOnPath(here, destination) || destination.AIHostileList.Count > 0)
        {
            SceneServices.Optional<IBattleCamera>()?.LerpToUnit(unit);
            if (!unit.MoveAttack(destination)) NoActionForUnit(unit);
            yield break;
        }

        // Nobody would see the walk and nothing waits at its end: the unit is simply there.
        if (unit.IsVisibleToPlayer()) SceneServices.Optional<IBattleCamera>()?.LerpToUnit(unit);
        MoveUnitToTileInstant(unit, destination);
        unit.CompleteAllAction(0f);
    }

    /// <summary>The unit gives up the rest of its turn.</summary>
    public void NoActionForUnit(UnitTB unit)
    {
        UnitControl.MoveUnit(unit);
        unit.CompleteAllAction(0f);
        unitInAction = false;
    }

    // ---- abilities ----

    /// <summary>One ability drawn at random; used when the dice, the unit's state and the ability allow.</summary>
    private IEnumerator TryAbility(UnitTB unit)
    {
        int index = Rand.Range(0, unit.unitAbilityList.Count);
        var ab = unit.unitAbilityList[index];
        if (ab == null) yield break;

        int targets = 0;
        UnitTB? targetUnit = null;
        Tile? targetTile = null;
        if (!ab.requireTargetSelection)
        {
            targets = TargetsInRange(ab, unit);
        }
        else
        {
            switch (ab.targetType)
            {
                case _AbilityTargetType.AllUnits:
                case _AbilityTargetType.Friendly:
                case _AbilityTargetType.Hostile:
                    targetUnit = ZovAIFindTarget(unit, ab);
                    targets = targetUnit != null ? 1 : 0;
                    break;
                default:
                    targetTile = ZovAIFindTargetTile(unit, ab);
                    targets = targetTile != null ? 1 : 0;
                    break;
            }
        }

        int r = Rand.Range(0, 3);
        int castFrequency = GameControlTB.instance != null ? GameControlTB.instance.AICastFrequency : 1;
        // Beside the computer's own tests, the ability must be available by the rules the ability bar
        // follows (a targeted use does not check them itself).
        bool use = r - unit.abilityPrefMod <= castFrequency
                   && unit.IsAbilityAvailable(index) == UnitTB.AbilityAvailable
                   && unit.abilityDisabled <= 0
                   && targets >= 1
                   && unit.AP >= ab.cost
                   && (ab.useLimit < 1 || ab.useCount < ab.useLimit)
                   && ab.cooldown <= 0;
        if (!use) yield break;

        if (ab.requireTargetSelection)
        {
            var tile = targetUnit != null ? targetUnit.occupiedTile : targetTile;
            if (tile == null) yield break;
            unit.SetActiveAbilityPendingTarget(ab);
            unit.UnitAbilityTargetSelected(tile);
            LeaveTargetTileMode();
            unit.ShowUnitStatusMessage(ab.name);
            yield return new WaitSeconds(AbilityWait);
        }
        else
        {
            unit.ActivateAbility(index);
            LeaveTargetTileMode();
            float wait = AbilityAnimationWait(unit);
            if (wait > 0f) yield return new WaitSeconds(wait);
        }
        // A chained ability may open the target-tile mode later in the use; nobody picks for the computer.
        LeaveTargetTileMode();
    }

    /// <summary>
    /// The computer never picks a tile on the grid: a target-tile mode that its ability (or a chained
    /// one) opened would otherwise hold the grid, and the player's taps, for the rest of the battle.
    /// </summary>
    private static void LeaveTargetTileMode()
    {
        if (GridManager.targetTileSelectMode) GridManager.ExitTargetTileSelectMode();
    }

    /// <summary>
    /// Seconds to wait for an ability used without a target: a fixed pause in animator mode. The
    /// engine's units carry no legacy clips named after abilities, so there is no clip to wait for.
    /// </summary>
    private static float AbilityAnimationWait(UnitTB unit)
    {
        var anim = unit.animationTB;
        return anim != null && anim.isMechanim ? AbilityWait : 0f;
    }

    /// <summary>A living unit standing on a tile (corpses keep their tile link but are out of play).</summary>
    private static bool InPlay(UnitTB? u) => u.IsAlive() && u!.HP > 0;

    /// <summary>A unit for a targeted unit ability, drawn at random among the candidates; null when there is none.</summary>
    public UnitTB? ZovAIFindTarget(UnitTB unit, UnitAbility abil)
    {
        var candidates = new List<UnitTB>();
        var tiles = GridManager.GetTilesWithinRange(unit.occupiedTile, abil.range);
        bool harmful = abil.effectType == _EffectType.DirectNegative || abil.effectType == _EffectType.Debuff;
        foreach (var t in tiles)
        {
            var u = t.unit;
            if (!InPlay(u)) continue;
            if (harmful)
            {
                if (u!.factionID == unit.factionID) continue;
                if (abil.aoeRange > 0 && GridManager.GetTilesWithinRange(t, abil.aoeRange).Contains(unit.occupiedTile!)) continue;
                candidates.Add(u);
            }
            else if (u!.factionID == unit.factionID)
            {
                candidates.Add(u);
            }
        }
        return candidates.Count > 0 ? candidates[Rand.Range(0, candidates.Count)] : null;
    }

    /// <summary>A tile for a targeted tile ability, drawn at random among the candidates; null when there is none.</summary>
    public Tile? ZovAIFindTargetTile(UnitTB unit, UnitAbility abil)
    {
        var candidates = new List<Tile>();
        bool harmful = abil.effectType == _EffectType.DirectNegative || abil.effectType == _EffectType.Debuff;
        var tiles = harmful
            ? GridManager.GetTilesWithinRange(unit.occupiedTile, abil.range)
            : GridManager.GetWalkableTilesWithinRange(unit.occupiedTile, abil.range);
        foreach (var t in tiles)
        {
            if (abil.targetType == _AbilityTargetType.AllTile)
            {
                if (!InPlay(t.unit)) continue;
                bool own = t.unit!.factionID == unit.factionID;
                if (own != harmful) candidates.Add(t);
            }
            else if (IsOpenTile(t))
            {
                candidates.Add(t);
            }
        }
        return candidates.Count > 0 ? candidates[Rand.Range(0, candidates.Count)] : null;
    }

    /// <summary>An empty tile in its default state without an obstacle.</summary>
    private static bool IsOpenTile(Tile t) => !t.unit.IsAlive() && t.state == _TileState.Default && !t.obstacle.IsAlive();

    /// <summary>How many targets an ability without target selection would reach around its caster.</summary>
    public int TargetsInRange(UnitAbility ability, UnitTB castingUnit)
    {
        var tiles = GridManager.GetTilesWithinRange(castingUnit.occupiedTile, ability.aoeRange);
        int n = 0;
        switch (ability.targetType)
        {
            case _AbilityTargetType.AllUnits:
                n = 1;
                foreach (var t in tiles) if (InPlay(t.unit)) n++;
                break;
            case _AbilityTargetType.Friendly:
                n = 1;
                foreach (var t in tiles) if (InPlay(t.unit) && t.unit!.factionID == castingUnit.factionID) n++;
                break;
            case _AbilityTargetType.Hostile:
                foreach (var t in tiles) if (InPlay(t.unit) && t.unit!.factionID != castingUnit.factionID) n++;
                break;
            case _AbilityTargetType.EmptyTile:
                foreach (var t in tiles) if (IsOpenTile(t)) n++;
                break;
            case _AbilityTargetType.AllTile:
                n = 0; // never used by the computer
                break;
        }
        return n;
    }
}
