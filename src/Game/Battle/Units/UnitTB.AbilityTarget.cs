using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.Battle.Units;

// Targeted ability use: once the waiting ability's target tile is chosen (by the player on the map or
// by the computer player) the unit pays, runs the targeted sequence and acts on the chosen tiles:
// units, tile effects, or an empty tile to teleport to, summon onto or put a pick-up on.
public partial class UnitTB
{
    // ---------------------------------------------------------------- targeted use

    public void SetAbilityTargetTile(Tile? tile) => abilityTargetTile = tile;

    /// <summary>
    /// The waiting ability's target tile was chosen. A unit of any faction but 0 (the computer's) takes the
    /// area around the tile, the tile itself last; faction 0 takes the tile alone, since its areas come
    /// from the map's preview.
    /// </summary>
    public void UnitAbilityTargetSelected(Tile? tile)
    {
        if (tile == null)
        {
            Log.Write("Error - " + unitName + " was given no target tile");
            return;
        }
        abilityTargetTile = tile;
        var pending = activeAbilityPendingTarget;
        if (pending == null)
        {
            Log.Write("Error - " + unitName + " has no ability waiting for a target");
            return;
        }

        List<Tile> list;
        if (factionID != 0)
        {
            list = GridManager.GetAOETile(tile, pending.aoeRange);
            list.Add(tile);
        }
        else
        {
            list = new List<Tile> { tile };
        }
        UnitAbilityTargetSelected(list);
    }

    /// <summary>The target group is known: pays once for the waiting ability and starts the targeted sequence.</summary>
    public void UnitAbilityTargetSelected(List<Tile>? list)
    {
        var pending = activeAbilityPendingTarget;
        if (pending == null)
        {
            Log.Write("Error - " + unitName + " has no ability waiting for a target");
            return;
        }
        if (list == null || list.Count == 0)
        {
            Log.Write("Error - " + unitName + " was given no target tiles for " + pending.name);
            activeAbilityPendingTarget = null;
            return;
        }

        AbilityActivated(pending, false);
        // The sequence's first step runs now and takes the pending ability.
        StartRoutine(UnitAbilityTargetSelectedRoutine(new List<Tile>(list)));
        activeAbilityPendingTarget = null;
    }

    /// <summary>
    /// The targeted sequence: fail roll, the mind-control test, effects and sounds, the application to
    /// the units, tiles or empty tile of the list, then the chained abilities.
    /// </summary>
    public IEnumerator UnitAbilityTargetSelectedRoutine(List<Tile> tileList)
    {
        var uAB = activeAbilityPendingTarget;
        activeAbilityPendingTarget = null;
        if (uAB == null || tileList == null || tileList.Count == 0) yield break;

        List<int>? ancestry = null;
        if (_chainedPending == uAB)
        {
            ancestry = _chainedPendingAncestry;
            _chainedPending = null;
            _chainedPendingAncestry = new List<int>();
        }

        yield return null;

        if (RollAbilityFail(uAB))
        {
            if (Array.IndexOf(SilentFailAbilities, uAB.name) >= 0)
            {
                if (Array.IndexOf(DemonicAbilities, uAB.name) >= 0) AbilityText("Demon Resisted");
                AddActivityLog(unitName + " performed the " + uAB.name + " skill.");
            }
            else
            {
                AbilityText("Failed");
                PlayFailedSound();
                AddActivityLog(unitName + " failed to perform the " + uAB.name + " skill.");
            }
            ReselectOwnTile();
            yield break;
        }

        var first = tileList[0];
        var firstUnit = first.IsAlive() && first.unit.IsAlive() ? first.unit : null;
        bool mindControl = Array.IndexOf(MindControlAbilities, uAB.name) >= 0;
        if (mindControl && firstUnit != null && firstUnit.HP > MindControlHPLimit)
        {
            AbilityText("Target is too Strong");
            AddActivityLog(unitName + " tried to mind control an enemy with more than 100 hit points and failed.");
            PlayFailedSound();
            ReselectOwnTile();
            yield break;
        }

        AddActivityLog(unitName + " performed the " + uAB.name + " skill successfully.");

        if (mindControl && firstUnit != null)
        {
            if (Ports.Alive(xpMgr)) xpMgr!.XPGainForKill(this, firstUnit);
            Log.Debug("Mind Control XP Awarded");
        }

        if (uAB.soundUse != null && PassesSpeakTest()) BattleSound.Service?.PlaySound(uAB.soundUse, thisT);
        if (uAB.effectUse != null && IsVisibleToPlayer() && occupiedTile != null)
            StartRoutine(SpawnAbilityEffect(uAB.effectUse, uAB.effectUseDelay, occupiedTile.pos));

        foreach (var tile in tileList)
        {
            if (!tile.IsAlive()) continue;
            if (uAB.effectTarget != null) StartRoutine(SpawnAbilityEffect(uAB.effectTarget, uAB.effectTargetDelay, tile.pos));
            if (uAB.soundHit != null) BattleSound.Service?.PlaySound(uAB.soundHit, tile.pos);
        }

        if (uAB.delay > 0f) yield return new WaitSeconds(uAB.delay);

        if (uAB.shootMode != _AbilityShootMode.None)
        {
            // The projectiles carry the ability to the tiles; the shot has no chained abilities here.
            Attack(tileList, uAB);
            yield return null;
            yield break;
        }

        foreach (var tile in tileList)
        {
            if (!tile.IsAlive()) continue;
            switch (uAB.targetType)
            {
                case _AbilityTargetType.AllTile:
                    tile.ApplyAbility(uAB.Clone());
                    break;
                case _AbilityTargetType.EmptyTile:
                    foreach (var attr in uAB.effectAttrs)
                        if (attr != null) ApplyEmptyTileAction(attr, first);
                    break;
                default:
                    var target = UnitAffectedOn(tile, uAB.targetType);
                    if (target != null) StartRoutine(target.ApplyAbilityDelay(uAB.Clone()));
                    break;
            }
        }

        RunChainedAbilities(uAB, abilityTargetTile, true, ancestry);

        ReselectOwnTile();
        yield return null;
    }

    /// <summary>
    /// Selects the unit's tile again, unless a chained ability has just opened the target-tile mode: a
    /// selection then would be taken as that ability's target.
    /// </summary>
    private void ReselectOwnTile()
    {
        if (occupiedTile != null && !GridManager.IsInTargetTileSelectMode()) GridManager.Select(occupiedTile);
    }

    // ---------------------------------------------------------------- actions on an empty tile

    /// <summary>Teleport, summon or pick-up placement on the tile; other kinds do nothing here.</summary>
    private void ApplyEmptyTileAction(EffectAttr attr, Tile tile)
    {
        if (!tile.IsAlive()) return;
        switch (attr.type)
        {
            case _EffectAttrType.Teleport:
                TeleportTo(tile);
                break;
            case _EffectAttrType.SpawnUnit:
                if (summonedUnits == null || summonedUnits.Count == 0)
                {
                    Log.Write("Error - No Unit to Summon");
                    return;
                }
                int index = attr.unitIndex >= 0 && attr.unitIndex < summonedUnits.Count ? attr.unitIndex : 0;
                // The roster refuses an occupied tile.
                UnitControl.InsertUnit(summonedUnits[index], tile, factionID, attr.duration);
                break;
            case _EffectAttrType.SpawnCollectible:
                if (attr.collectible == null)
                {
                    Log.Write("Error - " + unitName + "'s pick-up ability names no pick-up");
                    return;
                }
                GridManager.InsertCollectible(attr.collectible, tile);
                break;
        }
    }

    /// <summary>
    /// Moves the unit onto the tile. A tile another unit stands on, or one nobody can stand on, is refused:
    /// two units never share a tile.
    /// </summary>
    private void TeleportTo(Tile tile)
    {
        if (tile.unit == this) return;
        if (tile.unit.IsAlive())
        {
            Log.Debug(unitName + " cannot teleport onto a tile another unit stands on");
            return;
        }
        if (!tile.walkable)
        {
            Log.Debug(unitName + " cannot teleport onto an unwalkable tile");
            return;
        }

        Transform.Position = tile.Transform.Position;
        var old = occupiedTile;
        if (old != null && old.unit == this) old.ClearUnit();
        occupiedTile = tile;
        // Takes the pick-up lying there, if any.
        tile.SetUnit(this);
        RaiseNewPosition(this);
    }
}
