using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Units;

// Carrying out an attack: the entry points, the melee and ranged sequences, a projectile's arrival
// and the end of every unit action. An action holds the battle's action flag from its routine's
// start until the action-completed event; actionQueued counts the hits still to land.
public partial class UnitTB
{
    /// <summary>Wait before an ordinary action ends.</summary>
    public const float ActionCompleteDelay = 0.25f;
    /// <summary>Pause after a melee strike, while the attacker steps back.</summary>
    public const float MeleeRecoverDelay = 0.5f;
    /// <summary>Pause between a projectile's arrival and the end of the action.</summary>
    public const float HitTargetDelay = 0.1f;
    /// <summary>Pause after each shoot point of an ability shot, and after each tile.</summary>
    public const float ShotGap = 0.05f;
    /// <summary>Last pause of the ranged sequence before the projectiles take over.</summary>
    public const float RangeEndDelay = 0.15f;
    /// <summary>A turret snaps to its aim after this long.</summary>
    public const float TurretTurnLimit = 2f;
    public const float TurretTurnSpeed = 5f;
    /// <summary>A melee turn also snaps after this long (a unit with no turning speed would never finish).</summary>
    public const float MeleeTurnLimit = 2f;
    public const float FacingDoneDegrees = 1f;

    // ---------------------------------------------------------------- entry points

    public bool Attack(UnitTB target)
    {
        if (target == null || target.occupiedTile == null)
        {
            Log.Write("Error - " + unitName + " was told to attack a unit that is on no tile");
            return false;
        }
        return Attack(target.occupiedTile);
    }

    public bool Attack(Tile targetTile) => Attack(new List<Tile> { targetTile }, null);

    public bool Attack(List<Tile> targetTileList) => Attack(targetTileList, null);

    /// <summary>
    /// Starts an attack on the tiles (one tile for a weapon attack, several for an ability shot).
    /// False when refused; a refusal changes nothing: no attack count, no AP, no selection.
    /// </summary>
    public bool Attack(List<Tile> targetTileList, UnitAbility? ability)
    {
        if (targetTileList == null || targetTileList.Count == 0 || targetTileList.Exists(t => t == null))
        {
            Log.Write("Error - " + unitName + " was told to attack without a target tile");
            return false;
        }
        if (attacked && ability == null) return false;
        if (stun > 0 || attackDisabled > 0) return false;
        if (HP <= 0 || deathHandled) return false;
        if (ability == null && !targetTileList[0].unit.IsAlive())
        {
            Log.Write("Error - " + unitName + " has no unit to attack on the target tile");
            return false;
        }

        // The AP test comes first so that a refused attack keeps its attack count.
        bool payAP = GameControlTB.AttackAPCostRule() == _AttackAPCostRule.PerAttack;
        int cost = Math.Max(0, GetAPCostAttack());
        if (payAP && AP < cost)
        {
            Log.Debug("Insufficient AP");
            GameControlTB.DisplayMessage("Insufficient AP");
            return false;
        }

        var ui = SceneServices.Require<IBattleInterface>();
        if (ability == null)
        {
            attackRemain -= 1;
            if (attackRemain <= 0) attacked = true;
            if (ui != null)
            {
                ui.RefreshPlayerUnitHUDSummary(this);
                ui.LeaveHoveredTile();
            }
        }

        UnitControl.MoveUnit(this);

        if (payAP) AP = Math.Max(0, AP - cost);

        if (ui != null) ui.HideUndoMoveButton();
        if (occupiedTile != null) GridManager.Select(occupiedTile);

        var attInstance = new AttackInstance { unitAbility = ability, srcUnit = this };
        // The player sees who strikes whom: the view eases, as little as it must, to show both.
        var struck = targetTileList[0].unit;
        if (struck.IsAlive() && struck != this) SceneServices.Optional<IBattleCamera>()?.FrameAction(this, struck);

        bool ranged;
        if (ability != null) ranged = ability.shootMode != _AbilityShootMode.None;
        else if (attackMode == _AttackMode.Hybrid) ranged = !InMeleeReach(targetTileList[0]);
        else ranged = attackMode == _AttackMode.Range;

        if (ranged)
        {
            attInstance.type = _AttackType.Range_Normal;
            StartRoutine(AttackRoutineRange(targetTileList, attInstance));
        }
        else
        {
            attInstance.type = _AttackType.Melee_Normal;
            StartRoutine(AttackRoutineMelee(targetTileList, attInstance));
        }

        if (attacked) GridManager.ClearHostileList();
        return true;
    }

    /// <summary>Whether the tile is within melee reach by step distance; a tile no link path reaches is not.</summary>
    private bool InMeleeReach(Tile tile)
    {
        int d = AStar.Distance(occupiedTile, tile);
        return d >= 0 && d <= attackRangeMelee;
    }

    // ---------------------------------------------------------------- melee

    public IEnumerator AttackRoutineMelee(List<Tile> targetTileList, AttackInstance attInstance)
    {
        while (GameControlTB.ActionCommenced()) yield return null;

        foreach (var tile in targetTileList)
        {
            if (tile != null && tile.unit.IsAlive() && tile.unit != this) tile.unit!.RotateToUnit(this);
        }

        // Looks toward the midpoint between itself and the target, height included.
        var t = Transform;
        var targetPoint = AverageTilePosition(targetTileList);
        var dir = (t.Position + targetPoint) * 0.5f - t.Position;
        var wanted = dir.LengthSquared() > 1e-12f ? MathX.LookRotation(dir) : t.Rotation;
        float turned = 0f;
        while (true)
        {
            t.Rotation = Quaternion.Slerp(t.Rotation, wanted, MathX.Clamp01(Time.DeltaTime * rotateSpeed));
            turned += Time.DeltaTime;
            if (MathX.Angle(t.Rotation, wanted) < FacingDoneDegrees || turned >= MeleeTurnLimit)
            {
                t.Rotation = wanted;
                break;
            }
            yield return null;
        }

        actionQueued += 1;
        if (audioTB != null) audioTB.PlayMeleeAttack();
        float hitDelay = animationTB != null ? animationTB.PlayMeleeAttack() : 0f;
        if (hitDelay > 0f) yield return new WaitSeconds(hitDelay);

        // Only the first tile's unit is struck.
        UnitTB? struck = targetTileList[0] != null && targetTileList[0].unit.IsAlive() ? targetTileList[0].unit : null;
        if (struck != null)
        {
            if (!attInstance.IsRolled()) attInstance.Process(struck);
            attInstance = struck.ApplyHitEffect(attInstance);
        }
        if (occupiedTile != null) t.Position = occupiedTile.Transform.Position;
        yield return new WaitSeconds(MeleeRecoverDelay);

        actionQueued -= 1;
        if (actionQueued < 1)
        {
            actionQueued = 0;
            EndAttackAction(attInstance, struck);
        }
    }

    /// <summary>
    /// Ends the action once its last hit has landed. A counter-attack ends the action of the unit it
    /// answered; an answered attack leaves the end to the counter-attack.
    /// </summary>
    private void EndAttackAction(AttackInstance? attInstance, UnitTB? struck)
    {
        if (attInstance == null)
        {
            StartRoutine(ActionComplete(ActionCompleteDelay));
            return;
        }
        if (attInstance.type == _AttackType.Range_Counter || attInstance.type == _AttackType.Melee_Counter)
        {
            var first = struck ?? attInstance.targetUnit;
            if (first.IsAlive() && first!.IsActiveAndEnabled) first.CounterAttackComplete(attInstance);
            else StartRoutine(ActionComplete(ActionCompleteDelay)); // nobody left to hand the end to
            return;
        }
        if (attInstance.destroyed)
        {
            StartRoutine(ActionComplete(attInstance.destroyEffectDuration));
            return;
        }
        if (!attInstance.counterAttacking) StartRoutine(ActionComplete(ActionCompleteDelay));
    }

    private static Vector3 AverageTilePosition(List<Tile> tiles)
    {
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var tile in tiles)
        {
            if (tile == null) continue;
            sum += tile.Transform.Position;
            n++;
        }
        return n > 0 ? sum / n : Vector3.Zero;
    }

    // ---------------------------------------------------------------- ranged

    public IEnumerator AttackRoutineRange(List<Tile> targetTileList, AttackInstance attInstance)
    {
        while (GameControlTB.ActionCommenced()) yield return null;

        foreach (var tile in targetTileList)
        {
            if (tile != null && tile.unit.IsAlive() && tile.unit != this) tile.unit!.RotateToUnit(this);
        }

        var targetPoint = AverageTilePosition(targetTileList);
        var turret = turretObject.IsAlive() ? turretObject! : Transform;
        var origin = new Vector3(turret.Position.X, targetPoint.Y, turret.Position.Z);
        var aim = targetPoint - origin;
        var wanted = aim.LengthSquared() > 1e-12f ? MathX.LookRotation(aim) : turret.Rotation;
        actionQueued += 1;
        float timer = 0f;
        while (true)
        {
            turret.Rotation = Quaternion.Slerp(turret.Rotation, wanted, MathX.Clamp01(Time.DeltaTime * TurretTurnSpeed));
            timer += Time.DeltaTime;
            if (MathX.Angle(turret.Rotation, wanted) < FacingDoneDegrees || timer >= TurretTurnLimit)
            {
                turret.Rotation = wanted;
                break;
            }
            yield return null;
        }

        var ability = attInstance.unitAbility;
        float aniDelay = 0f;
        if (animationTB != null) aniDelay = ability != null ? animationTB.PlayRangeAttack(ability.name) : animationTB.PlayRangeAttack();
        if (aniDelay > 0f) yield return new WaitSeconds(aniDelay);

        var points = ShootPointsOrSelf();
        if (ability != null)
        {
            var template = ability.shootObject != null ? ability.shootObject : shootObject;
            var shots = ability.shootMode == _AbilityShootMode.ShootToAll
                ? ShootAbilityToAll(template, points, targetTileList, attInstance)
                : ShootAbilityToCenter(template, points, targetPoint, targetTileList, attInstance);
            while (shots.MoveNext()) yield return shots.Current;
        }
        else
        {
            actionQueued += Math.Max(0, targetTileList.Count - 1);
            var target = targetTileList[0].unit.IsAlive() ? targetTileList[0].unit : null;
            if (target == null)
            {
                // The target went in the meantime: nothing to roll, but the action still ends.
                Log.Write("Error - " + unitName + "'s target left its tile before the shot");
                HitTarget(null, attInstance);
            }
            else
            {
                if (!attInstance.IsRolled()) attInstance.Process(target);
                bool carried = false;
                for (int i = 0; i < points.Count; i++)
                {
                    bool last = i == points.Count - 1;
                    if (audioTB != null) audioTB.PlayRangeAttack();
                    var so = MakeShootObject(shootObject, points[i]);
                    if (so != null)
                    {
                        so.Shoot(target, last ? attInstance.Clone() : null, attInstance.missed);
                        if (last) carried = true;
                    }
                    yield return new WaitSeconds(shootPointDelay);
                }
                yield return new WaitSeconds(ShotGap);
                yield return new WaitSeconds(RangeEndDelay);
                if (!carried)
                {
                    // Nothing flies: the attack lands now, on its copy, as a projectile would bring it.
                    Log.Write("Error - " + unitName + " has no projectile to fire; the attack lands without one");
                    HitTarget(target, attInstance.Clone());
                }
                yield break;
            }
        }
        yield return new WaitSeconds(RangeEndDelay);
    }

    private IEnumerator ShootAbilityToCenter(GameObject? template, List<Transform> points, Vector3 targetPoint,
        List<Tile> tiles, AttackInstance attInstance)
    {
        bool carried = false;
        for (int i = 0; i < points.Count; i++)
        {
            bool last = i == points.Count - 1;
            var so = MakeShootObject(template, points[i]);
            if (so != null)
            {
                so.Shoot(targetPoint, tiles, last ? attInstance : null);
                if (last)
                {
                    so.SetAbilityTargetTile(abilityTargetTile);
                    carried = true;
                }
            }
            yield return new WaitSeconds(ShotGap);
        }
        if (!carried) LandAbilityShotWithoutProjectile(attInstance);
    }

    private IEnumerator ShootAbilityToAll(GameObject? template, List<Transform> points, List<Tile> tiles, AttackInstance attInstance)
    {
        actionQueued += Math.Max(0, tiles.Count - 1);
        foreach (var tile in tiles)
        {
            bool carried = false;
            for (int i = 0; i < points.Count; i++)
            {
                bool last = i == points.Count - 1;
                var so = MakeShootObject(template, points[i]);
                if (so != null)
                {
                    var rec = last ? attInstance : null;
                    if (tile.unit.IsAlive()) so.Shoot(tile.unit!, rec);
                    else so.Shoot(tile, rec);
                    if (last)
                    {
                        so.SetAbilityTargetTile(abilityTargetTile);
                        carried = true;
                    }
                }
                yield return new WaitSeconds(ShotGap);
            }
            if (!carried) LandAbilityShotWithoutProjectile(attInstance);
            yield return new WaitSeconds(ShotGap);
        }
    }

    /// <summary>An ability shot with no projectile to carry it: its effect is lost, but its part of the action ends.</summary>
    private void LandAbilityShotWithoutProjectile(AttackInstance attInstance)
    {
        string ability = attInstance.unitAbility != null ? attInstance.unitAbility.name : "ability";
        Log.Write("Error - " + unitName + " has no projectile for " + ability + "; the shot lands without its effect");
        HitTarget(null, null);
    }

    /// <summary>The unit's shoot points, or its own transform when none is usable.</summary>
    private List<Transform> ShootPointsOrSelf()
    {
        var list = new List<Transform>();
        if (shootPoints != null)
        {
            foreach (var p in shootPoints)
                if (p.IsAlive()) list.Add(p);
        }
        if (list.Count == 0) list.Add(Transform);
        return list;
    }

    /// <summary>A projectile made from the template at the shoot point; null (and nothing left behind) without one.</summary>
    private static ShootObjectTB? MakeShootObject(GameObject? template, Transform point)
    {
        if (template == null) return null;
        var obj = Instantiate(template, point.Position, point.Rotation);
        if (obj == null) return null;
        var so = obj.GetComponent<ShootObjectTB>();
        if (so == null) Destroy(obj);
        return so;
    }

    // ---------------------------------------------------------------- arrival and the end of an action

    /// <summary>A projectile has arrived: the target takes the record, then the action may end.</summary>
    public void HitTarget(UnitTB? target, AttackInstance? attInstance) => StartRoutine(_HitTarget(target, attInstance));

    private IEnumerator _HitTarget(UnitTB? target, AttackInstance? attInstance)
    {
        if (target.IsAlive() && attInstance != null) attInstance = target!.ApplyHitEffect(attInstance);
        yield return new WaitSeconds(HitTargetDelay);

        actionQueued -= 1;
        if (actionQueued > 0) yield break;
        actionQueued = 0;
        EndAttackAction(attInstance, target);
    }

    public IEnumerator ActionComplete(float delay)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        RaiseActionCompleted(this);

        // A player's unit is shown again, silently; a dead one is not.
        if (GameControlTB.IsPlayerFaction(factionID) && HP > 0 && !deathHandled && occupiedTile != null)
        {
            playSelectSounds = false;
            GridManager.Select(occupiedTile);
            SimulateClickOnCharacter();
            playSelectSounds = true;
        }
    }

    public void CompleteAllAction(float delay) => StartRoutine(ActionComplete(delay));

    /// <summary>Ends this unit's action, answered by a counter-attack: the wait is longer when the answer killed it.</summary>
    public void CounterAttackComplete(AttackInstance attInstance)
    {
        float delay = attInstance != null && attInstance.destroyed ? attInstance.destroyEffectDuration : ActionCompleteDelay;
        StartRoutine(ActionComplete(delay));
    }

    // ---------------------------------------------------------------- end of the unit's turn

    /// <summary>Whether the unit has nothing left to do this turn; may set moved and attacked on the way.</summary>
    public bool IsAllActionCompleted()
    {
        bool moveRule = GameControlTB.MovementAPCostRule() != _MovementAPCostRule.None;
        bool attackRule = GameControlTB.AttackAPCostRule() == _AttackAPCostRule.PerAttack;

        if (moveRule && attackRule && AP <= 0) return true;
        if (moveRule && AP <= 0) moved = true;
        if (AP <= 0)
        {
            if (attackRule) attacked = true;
            if (moved && attacked) return true;
        }

        bool noAbilityLeft = !GameControlTB.IsPlayerFaction(factionID) || IsAllAbilityDisabled();
        bool abilityAfter = GameControlTB.AllowAbilityAfterAttack();
        bool moveAfter = GameControlTB.AllowMovementAfterAttack();
        if (abilityAfter && moveAfter) return noAbilityLeft && attacked && moved;
        if (moveAfter) return attacked && moved;
        if (abilityAfter) return noAbilityLeft && attacked;
        return attacked;
    }

    public void EndUnitTurn()
    {
        GridManager.Deselect();
        RaiseTurnDepleted();
    }

    /// <summary>Announces this unit's position so every unit re-checks what the player sees.</summary>
    public void Check() => RaiseNewPosition(this);
}
