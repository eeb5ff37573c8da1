using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Units;

// Movement: the player's move order with its undo, the computer's move-then-attack order, the walk
// tile by tile along the path, turning to face a unit or bringing the turret back, and the simulated
// tap that re-selects the unit after an action.
public partial class UnitTB
{
    /// <summary>Closer than this to a tile's centre counts as standing on it.</summary>
    public const float ArrivalDistance = 0.1f;
    /// <summary>A turn ends once the heading is within this many degrees.</summary>
    public const float TurnDoneDegrees = 1f;
    /// <summary>The longest a turn on the spot takes (game seconds): then the unit faces its target at once, as the melee turn does.</summary>
    public const float TurnLimit = 2f;

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
    /// <summary>Pause after a walk before the action is reported complete.</summary>
    public const float MoveSettleDelay = 0.25f;
    /// <summary>Pause between the attacks of a move-then-attack, and before each weapon trail shows again.</summary>
    public const float MoveAttackGap = 0.25f;
    /// <summary>Wind-up before each attack when the unit animates through a state machine.</summary>
    public const float MechanimAttackWindUp = 0.85f;
    public const float TurretTurnRate = 5f;

    // ---------------------------------------------------------------- action points

    /// <summary>What a move over this many tiles costs under the battle's movement rule (the unit's own cost, no modifiers).</summary>
    public int GetMoveAPCost(int tiles) => GameControlTB.MovementAPCostRule() switch
    {
        _MovementAPCostRule.PerTile => Math.Max(0, tiles) * GetUnitAPCostMove(),
        _MovementAPCostRule.PerMove => GetUnitAPCostMove(),
        _ => 0,
    };

    /// <summary>True when the unit's points pay for a move over this many tiles.</summary>
    public bool CanPayMoveAP(int tiles) => AP >= GetMoveAPCost(tiles);

    /// <summary>How many tiles the unit's points pay for under the per-tile rule.</summary>
    public int MovableTilesForAP()
    {
        int cost = GetUnitAPCostMove();
        return cost <= 0 ? int.MaxValue : Math.Max(0, AP) / cost;
    }

    // ---------------------------------------------------------------- orders

    /// <summary>
    /// The player's move (or its undo) to a tile. Refused (false, nothing changed) when the unit may not
    /// move, the tile is taken or cannot be reached, or the unit's points do not pay for the walk.
    /// </summary>
    public bool Move(Tile newTile, bool isUndoMove)
    {
        if ((moved && stun > 0) || movementDisabled > 0) return false;
        if (newTile == null || !newTile.IsAlive()) return false;
        var origin = occupiedTile;
        if (!origin.IsAlive())
        {
            Log.Write("Error - " + unitName + " stands on no tile and cannot move");
            return false;
        }

        // Two units never share a tile: the destination must be free and reachable.
        List<Tile> path;
        if (newTile == origin)
        {
            path = new List<Tile> { origin! };
        }
        else
        {
            if (!newTile.walkable || (newTile.unit.IsAlive() && newTile.unit != this)) return false;
            path = AStar.SearchWalkableTile(origin!, newTile);
            if (path == null || path.Count < 2 || path[^1] != newTile) return false;
        }

        int steps = newTile == origin ? 0 : AStar.Distance(origin!, newTile);
        if (!CanPayMoveAP(steps)) return false;

        actionQueued += 1;
        UnitControl.MoveUnit(this);
        AP -= GetMoveAPCost(steps);

        origin!.ClearUnit();
        GridManager.Deselect();

        StartRoutine(MoveRoutine(origin, newTile, isUndoMove, path));
        return true;
    }

    public bool MoveAttack(Tile destinationTile) => MoveAttack(destinationTile, false);

    /// <summary>The computer's order: walk towards the destination, then attack hostiles in range of the tile reached.</summary>
    public bool MoveAttack(Tile destinationTile, bool attackOnly)
    {
        if (destinationTile == null || !destinationTile.IsAlive()) return false;
        if (!occupiedTile.IsAlive())
        {
            Log.Write("Error - " + unitName + " stands on no tile and cannot move");
            return false;
        }
        if (stun > 0) return false;
        bool stays = destinationTile == occupiedTile;
        if (!attackOnly && !stays && movementDisabled > 0) return false;
        if (stays && attackDisabled > 0) return false;

        moveRemain -= 1;
        if (moveRemain <= 0) moved = true;
        UnitControl.MoveUnit(this);

        StartRoutine(MoveAttackRoutine(occupiedTile!, destinationTile, movementRange));
        return true;
    }

    // ---------------------------------------------------------------- routines

    public IEnumerator MoveRoutine(Tile origin, Tile target, bool isUndoMove) =>
        MoveRoutine(origin, target, isUndoMove, origin == target ? new List<Tile> { origin } : AStar.SearchWalkableTile(origin, target));

    private IEnumerator MoveRoutine(Tile origin, Tile target, bool isUndoMove, List<Tile>? path)
    {
        playSelectSounds = false;
        StopWeaponTrails();
        StartRoutine(RotateTurretToOrigin());

        path = path != null ? new List<Tile>(path) : new List<Tile>();
        if (path.Count == 0) path.Add(origin);
        int walked = path.Count - 1;
        tilesMovedThisTurn += isUndoMove ? -walked : walked;

        while (GameControlTB.ActionCommenced()) yield return null;

        StartMoveEffects(target);
        SetUpNavigation(path);

        if (!isUndoMove) lastMoveOriginTile = origin;

        yield return WalkPath(path);

        if (HP > 0) StopMoveEffects();
        occupiedTile = target;
        if (HP > 0) target.SetUnit(this);
        if (factionID == GameControlTB.GetPlayerFactionID() && !isUndoMove) SceneServices.Require<IBattleInterface>().ShowUndoMoveButton();
        yield return new WaitSeconds(MoveSettleDelay);

        actionQueued -= 1;
        if (actionQueued == 0) StartRoutine(ActionComplete(0.1f));
        if (HP > 0)
        {
            playSelectSounds = false;
            SimulateClickOnCharacter();
            playSelectSounds = true;
        }

        yield return ShowWeaponTrails();
    }

    public IEnumerator MoveAttackRoutine(Tile origin, Tile target, int range)
    {
        if (origin != target)
        {
            origin.ClearUnit();
            if (!IsVisibleToPlayer()) GameControlTB.DisplayMessage("Hidden Movement");
            StartRoutine(RotateTurretToOrigin());

            var path = AStar.SearchToOccupiedTile(origin, target) ?? new List<Tile>();
            path = new List<Tile>(path);
            if (path.Count == 0 || path[0] != origin) path.Insert(0, origin);
            if (path.Count > 1 && path[^1].unit.IsAlive()) path.RemoveAt(path.Count - 1);
            int keep = Math.Max(1, range + 1);
            while (path.Count > keep) path.RemoveAt(path.Count - 1);
            // The walk ends on a free tile, whatever the search let through.
            while (path.Count > 1 && path[^1].unit.IsAlive() && path[^1].unit != this) path.RemoveAt(path.Count - 1);

            while (GameControlTB.ActionCommenced()) yield return null;

            bool walks = path.Count > 1;
            if (walks)
            {
                StartMoveEffects(target);
                SetUpNavigation(path);
            }
            actionQueued += 1;
            yield return WalkPath(path);

            occupiedTile!.SetUnit(this);
            StopMoveEffects();
            SceneServices.Optional<IBattleCamera>()?.StopLerping();
            SceneServices.Optional<IBattleCamera>()?.DisableLerpLock();
            actionQueued -= 1;
        }

        // Attack phase: the hostiles found from this tile by the analysis, or those in range now.
        var tile = occupiedTile!;
        if (tile.AIHostileList.Count == 0) tile.SetAIHostileList(UnitControl.GetHostileInRangeFromTile(tile, this));
        var hostiles = tile.AIHostileList;
        bool attackMade = false;

        UnitTB? current = null;
        while (hostiles.Count > 0 && attackRemain > 0)
        {
            if (!current.IsAlive() || current!.HP <= 0) current = DrawLivingTarget(hostiles);
            if (current == null) break;

            if (animationTB != null && animationTB.isMechanim) yield return new WaitSeconds(MechanimAttackWindUp);

            // A refused attack spends nothing; trying again would never end the computer's turn.
            if (!Attack(current)) break;
            attackMade = true;

            while (GameControlTB.IsActionInProgress()) yield return null;
            if (HP < 1) break;
            if (attackRemain > 0) yield return new WaitSeconds(MoveAttackGap);
        }

        if (!attackMade && actionQueued == 0) StartRoutine(ActionComplete(0.1f));
        AIManager.ClearUnitInActionFlag();
    }

    /// <summary>Draws hostiles at random, dropping missing and dead ones, until a living one is found.</summary>
    private static UnitTB? DrawLivingTarget(List<UnitTB> hostiles)
    {
        while (hostiles.Count > 0)
        {
            int i = Rand.Range(0, hostiles.Count);
            var u = hostiles[i];
            if (u.IsAlive() && u.HP >= 1) return u;
            hostiles.RemoveAt(i);
        }
        return null;
    }

    /// <summary>Walks the path tile by tile: turn towards the next tile, then step onto it.</summary>
    private IEnumerator WalkPath(List<Tile> path)
    {
        var t = Transform;
        while (path.Count > 1)
        {
            var dir = path[1].pos - path[0].pos;
            if (dir.LengthSquared() > 1e-12f)
            {
                var wanted = MathX.LookRotation(dir);
                float turned = 0f;
                while (true)
                {
                    t.Rotation = Quaternion.Slerp(t.Rotation, wanted, MathX.Clamp01(Time.DeltaTime * rotateSpeed));
                    turned += Time.DeltaTime;
                    if (MathX.Angle(t.Rotation, wanted) < TurnDoneDegrees || turned >= TurnLimit || !IsFinite(t.Rotation))
                    {
                        t.Rotation = wanted;
                        break;
                    }
                    yield return null;
                }
            }
            path.RemoveAt(0);

            var next = path[0];
            // A step takes its length at the walking speed; past twice that (and a second) it ends on the tile.
            float stepLimit = 1f + 2f * Vector3.Distance(t.Position, next.pos) / MathF.Max(moveSpeed, 0.01f);
            float walked = 0f;
            while (true)
            {
                float d = Vector3.Distance(t.Position, next.pos);
                walked += Time.DeltaTime;
                if (d < ArrivalDistance || walked >= stepLimit || !float.IsFinite(d))
                {
                    ArriveAt(next);
                    break;
                }
                // Straight at the tile: the same as the forward axis once turned, and never off the line.
                t.Position = MathX.MoveTowards(t.Position, next.pos, moveSpeed * Time.DeltaTime);
                yield return null;
            }
        }
    }

    private void ArriveAt(Tile tile)
    {
        Transform.Position = tile.pos;
        occupiedTile = tile;
        if (!GameControlTB.EnableFogOfWar()) return;
        if (factionID == GameControlTB.GetPlayerFactionID()) RaiseNewPosition(this);
        else AIUnitCheckFogOfWar();
    }

    private void StartMoveEffects(Tile target)
    {
        audioTB?.PlayMove();
        animationTB?.PlayMove(occupiedTile != null ? GridManager.Distance(occupiedTile, target) : 0);
    }

    private void StopMoveEffects()
    {
        audioTB?.StopMove();
        animationTB?.StopMove();
    }

    /// <summary>
    /// Hands the walk to a navigation agent when the unit has one. The battle map has no navigation mesh,
    /// so there is never an agent: the unit walks the path itself.
    /// </summary>
    private void SetUpNavigation(List<Tile> path) => agent = null;

    private void StopWeaponTrails()
    {
        if (weaponTrail1 != null) weaponTrail1.Enabled = false;
        if (weaponTrail2 != null) weaponTrail2.Enabled = false;
    }

    private IEnumerator ShowWeaponTrails()
    {
        if (weaponTrail1 != null)
        {
            yield return new WaitSeconds(MoveAttackGap);
            if (weaponTrail1.IsAlive()) weaponTrail1.Enabled = true;
        }
        if (weaponTrail2 != null)
        {
            yield return new WaitSeconds(MoveAttackGap);
            if (weaponTrail2.IsAlive()) weaponTrail2.Enabled = true;
        }
    }

    // ---------------------------------------------------------------- turning

    public void RotateToUnit(UnitTB unit)
    {
        if (dontRotate || unit == null) return;
        StartRoutine(_RotateToUnit(unit));
    }

    /// <summary>Turns towards <paramref name="unit"/> as the battle opens: the facing it ends in is where it was set down.</summary>
    public void FaceAtOpening(UnitTB unit)
    {
        if (dontRotate || unit == null) return;
        StartRoutine(_FaceAtOpening(unit));
    }

    private IEnumerator _FaceAtOpening(UnitTB unit)
    {
        var turn = _RotateToUnit(unit);
        while (turn.MoveNext()) yield return turn.Current;
        GetComponent<IUnitFigure>()?.SetDown();
    }

    public IEnumerator _RotateToUnit(UnitTB unit)
    {
        if (!unit.IsAlive() || unit.occupiedTile == null || occupiedTile == null) yield break;
        var dir = unit.occupiedTile.pos - occupiedTile.pos;
        if (dir.LengthSquared() < 1e-12f) yield break;
        var wanted = MathX.LookRotation(dir);
        var t = Transform;
        float turned = 0f;
        while (true)
        {
            t.Rotation = Quaternion.Slerp(t.Rotation, wanted, MathX.Clamp01(Time.DeltaTime * rotateSpeed));
            turned += Time.DeltaTime;
            if (MathX.Angle(t.Rotation, wanted) < TurnDoneDegrees || turned >= TurnLimit || !IsFinite(t.Rotation))
            {
                t.Rotation = wanted;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Brings the turret back to the body's heading; stops as soon as the unit has a queued action.</summary>
    public IEnumerator RotateTurretToOrigin()
    {
        var turret = turretObject;
        if (turret == null || turret == Transform) yield break;
        var wanted = Transform.Rotation;
        float turned = 0f;
        while (turret.IsAlive())
        {
            turret.Rotation = Quaternion.Slerp(turret.Rotation, wanted, MathX.Clamp01(Time.DeltaTime * TurretTurnRate));
            turned += Time.DeltaTime;
            if (MathX.Angle(turret.Rotation, wanted) < TurnDoneDegrees || actionQueued > 0 || turned >= TurnLimit || !IsFinite(turret.Rotation))
            {
                turret.Rotation = wanted;
                yield break;
            }
            yield return null;
        }
    }

    // ---------------------------------------------------------------- simulated tap

    /// <summary>Re-selects the unit as a tap on its tile would; a computer unit also fills the enemy stat button.</summary>
    public void SimulateClickOnCharacter()
    {
        var gc = GameControlTB.instance;
        if (gc != null)
        {
            if (!gc.hasPlayedIntroVoiceClip)
            {
                gc.hasPlayedIntroVoiceClip = true;
                var party = UnitControl.GetAllUnitsOfFaction(0);
                if (party.Count > 0) party[Rand.Looks.Range(0, party.Count)].audioTB?.playEnteringDungeon();
            }
        }
        else
        {
            Log.Write("Error - GameControlTB is Null???");
        }

        if (occupiedTile != null) occupiedTile.OnTouchMouseDown();
        else Log.Write("Error - occupied tile is null");

        if (factionID == GameControlTB.GetPlayerFactionID()) return;
        var ui = SceneServices.Require<IBattleInterface>();
        ui.ShowEnemyStatButton();
        if (GridManager.instance != null)
        {
            GridManager.instance.selectedEnemyUnit = this;
            GridManager.instance.highlightedTile = occupiedTile;
        }
        ui.ShowEnemyStats(iconName, HP, (int)(fullHP + bonusHP));
    }
}
