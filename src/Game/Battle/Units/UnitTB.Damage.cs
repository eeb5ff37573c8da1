using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Units;

// The target side of an attack: showing and applying a rolled hit, critical injuries, losing HP (and
// being declared destroyed, once), counter-attacks and the memory of who attacked.
public partial class UnitTB
{
    public const float CounterAttackDelay = 1.5f;
    /// <summary>Impact and death effects remove themselves after this long.</summary>
    public const float HitEffectLifetime = 10f;

    /// <summary>Sparks where a parried blow meets the guard; a look only, so a missing one shows nothing.</summary>
    public const string BlockEffectPath = "Effects/BlockSpark";
    /// <summary>An attacker memory entry is dropped once it has been kept longer than this many rounds.</summary>
    public const int AttackerMemoryRounds = 5;

    /// <summary>The critical injuries, by injury draw: ability ID, text, and whether the effect sits at the tile.</summary>
    private static readonly (int id, string text, bool atTile)[] CriticalInjuries =
    {
        (279, "Critical - Fracture", true),
        (280, "Critical - Blinded", false),
        (281, "Critical - Stunned", false),
        (282, "Critical - Crippled", true),
        (283, "Critical - Bleeding", false),
    };

    /// <summary>
    /// Set when the unit's HP first reached 0 (the destroyed event has been raised) or its death began
    /// another way; from then on no damage destroys it again.
    /// </summary>
    private bool deathHandled;

    // ---------------------------------------------------------------- a hit lands

    public AttackInstance ApplyHitEffect(AttackInstance attInstance)
    {
        if (attInstance == null)
        {
            Log.Write("Error - " + unitName + " was hit without an attack record");
            return new AttackInstance();
        }

        ApplyDamage(attInstance);

        bool ranged = attInstance.type == _AttackType.Range_Normal || attInstance.type == _AttackType.Range_Counter;
        bool melee = attInstance.type == _AttackType.Melee_Normal || attInstance.type == _AttackType.Melee_Counter;
        if (attInstance.missed)
        {
            // A missed blade is parried (the melee clip); anything else is dodged.
            if (!melee) GetComponent<IUnitFigure>()?.Dodge();
            if (ranged && audioTB != null) audioTB.PlayMissedRange();
            if (melee)
            {
                if (attInstance.srcUnit.IsAlive() && attInstance.srcUnit!.audioTB != null) attInstance.srcUnit.audioTB.PlayMissedMelee();
                if (animationTB != null) animationTB.PlayDefend();
                ShowBlockEffect();
            }
        }
        else ShowHit();

        var attacker = attInstance.srcUnit;
        if (attacker != null && !ContainedInAttackerList(attacker)) attackerList.Add(new Attacker(attacker));
        triggered = true;

        if (CanCounter(attInstance))
        {
            attInstance.counterAttacking = true;
            StartRoutine(CounterAttackRoutine(attacker!));
        }
        return attInstance;
    }

    private void ShowKilled()
    {
        destroyMusicPlayed = true;
        if (audioTB != null) audioTB.PlayDestroy();
        killedTime = animationTB != null ? animationTB.PlayDestroyed() : 0f;
        SettleCorpse(killedTime);
        beenKilled = true;
        if (obs != null)
        {
            Log.Debug("Character killed - obstacle removed");
            RemoveObstacle();
        }
        ShowImpactEffect();
        if (destroyedEffect != null) ShowDeathEffect();
    }

    /// <summary>Whether this unit answers the attack: a normal attack it survived, with a counter left and the attacker in reach.</summary>
    private bool CanCounter(AttackInstance attInstance)
    {
        if (attInstance.type != _AttackType.Range_Normal && attInstance.type != _AttackType.Melee_Normal) return false;
        if (!GameControlTB.IsCounterAttackEnabled() || attInstance.destroyed) return false;
        if (counterAttackRemain < 1 || stun > 0) return false;
        // Already brought down by another hit of the same moment.
        if (HP <= 0 || deathHandled) return false;

        var attacker = attInstance.srcUnit;
        if (!attacker.IsAlive() || attacker!.HP <= 0 || attacker.occupiedTile == null || occupiedTile == null) return false;

        int d = AStar.Distance(occupiedTile, attacker.occupiedTile);
        if (d < 0) return false; // no link path between the tiles
        bool rangedCounters = GameControlTB.instance != null && GameControlTB.instance.allowRangedCounterAttacks;
        return rangedCounters ? GetAttackRangeMin() <= d && d <= GetAttackRangeMax() : d <= attackRangeMelee;
    }

    // ---------------------------------------------------------------- showing and applying the damage

    public void ApplyDamage(AttackInstance attInstance)
    {
        bool hidden = GameObject.Layer == LayerManager.GetLayerUnitAIInvisible();

        if (attInstance.missed)
        {
            if (hidden) return;
            FloatingText("missed", StatusTextColor);
            if (!GameControlTB.IsPlayerTurn()) SceneServices.Optional<IBattleCamera>()?.LerpToTargetPoint(Transform);
            return;
        }

        if (hidden)
        {
            _ApplyDamage(attInstance.damageDone);
            return;
        }

        if (attInstance.critical)
        {
            var attacker = attInstance.srcUnit;
            if (UnitControl.GetAllUnitsOfFaction(factionID).Count >= 2 && attacker.IsAlive() && attacker!.audioTB != null)
                attacker.audioTB.playCriticalHit();

            if (Rand.Range(0, 3) == 0)
            {
                var injury = CriticalInjuries[Rand.Range(0, CriticalInjuries.Length)];
                var ability = AbilityManagerTB.GetUnitAbility(injury.id);
                if (ability == null)
                {
                    Log.Write("Error - critical injury " + injury.id + " is not in the ability catalogue; " + unitName + " takes the hit without it");
                    FloatingText("Critical - " + attInstance.damageDone);
                }
                else
                {
                    ApplyAbility(ability);
                    FloatingText(injury.text);
                    if (ability.effectTarget != null)
                    {
                        var at = injury.atTile && occupiedTile != null ? occupiedTile.Transform.Position : GetTargetT().Position;
                        Instantiate(ability.effectTarget, at, Quaternion.Identity);
                    }
                    else
                    {
                        Log.Write("Error - critical injury " + injury.id + " has no effect template; none is shown");
                    }
                }
                _ApplyDamage(attInstance.damageDone);
            }
            else
            {
                FloatingText("Critical - " + attInstance.damageDone);
                _ApplyDamage(attInstance.damageDone);
            }
            return;
        }

        FloatingText(attInstance.damageDone.ToString());
        _ApplyDamage(attInstance.damageDone);
    }

    /// <summary>Plain damage without an attack; true when it destroyed the unit.</summary>
    public bool ApplyDamage(int dmg) => _ApplyDamage(dmg);

    /// <summary>
    /// The one place a unit loses HP. The first damage that brings it to 0 raises the destroyed event
    /// and starts the death sequence; any damage after that (a second hit of the same frame, an
    /// explosion on a corpse) only keeps HP at 0.
    /// </summary>
    public bool _ApplyDamage(int dmg)
    {
        HP = Math.Max(0, HP - Math.Max(0, dmg));
        courage = Math.Max(0f, courage - Rand.Range(0f, 0.5f));

        SceneServices.Require<IBattleInterface>().RefreshEnemyStatButton();

        if (HP > 0 || zovBeenKilled || deathHandled) return false;
        deathHandled = true;

        RaiseUnitDestroyed(this);

        // A unit killed while walking is on no tile's link: never clear a tile another unit holds.
        if (occupiedTile != null && occupiedTile.unit == this) occupiedTile.ClearUnit();

        StartRoutine(Destroyed());

        if (occupiedTile != null) ModifyMoraleDueToDeath(this);
        return true;
    }

    // ---------------------------------------------------------------- counter-attacks

    public IEnumerator CounterAttackRoutine(UnitTB srcUnit)
    {
        counterAttackRemain -= 1;
        yield return new WaitSeconds(CounterAttackDelay);

        // Brought down, or the attacker gone, in the meantime: no answer, but the attacker's action still ends.
        bool attackerThere = srcUnit.IsAlive() && srcUnit.HP > 0 && srcUnit.occupiedTile != null;
        if (HP <= 0 || deathHandled || !attackerThere)
        {
            if (srcUnit.IsAlive() && srcUnit.IsActiveAndEnabled) srcUnit.CounterAttackComplete(new AttackInstance());
            else StartRoutine(ActionComplete(ActionCompleteDelay));
            yield break;
        }
        CounterAttack(srcUnit);
    }

    /// <summary>Answers the attacker; never refused, and takes no attack count and no AP.</summary>
    public void CounterAttack(UnitTB target)
    {
        if (!target.IsAlive() || target.occupiedTile == null)
        {
            Log.Write("Error - " + unitName + " has no one on a tile to counter-attack");
            return;
        }
        var tiles = new List<Tile> { target.occupiedTile };
        var attInstance = new AttackInstance { srcUnit = this };

        if (GameObject.Layer != LayerManager.GetLayerUnitAIInvisible()) FloatingText("Counter Attack", StatusTextColor);

        bool ranged = attackMode switch
        {
            _AttackMode.Hybrid => !InMeleeReach(target.occupiedTile),
            _AttackMode.Range => true,
            _ => false,
        };
        if (ranged)
        {
            attInstance.type = _AttackType.Range_Counter;
            StartRoutine(AttackRoutineRange(tiles, attInstance));
        }
        else
        {
            attInstance.type = _AttackType.Melee_Counter;
            StartRoutine(AttackRoutineMelee(tiles, attInstance));
        }
    }

    // ---------------------------------------------------------------- aim point and attacker memory

    /// <summary>Where effects aim at this unit.</summary>
    public Transform GetTargetT() => targetPointT.IsAlive() ? targetPointT! : Transform;

    public bool ContainedInAttackerList(UnitTB unit)
    {
        foreach (var a in attackerList)
            if (a != null && a.unit == unit) return true;
        return false;
    }

    /// <summary>Ages the attacker memory: entries kept too long, or whose unit is gone, are dropped.</summary>
    public void UpdateAttackerList()
    {
        for (int i = 0; i < attackerList.Count;)
        {
            var a = attackerList[i];
            if (a == null || a.roundSinceLastAttack > AttackerMemoryRounds || !a.unit.IsAlive())
            {
                attackerList.RemoveAt(i);
                continue;
            }
            a.roundSinceLastAttack += 1;
            i++;
        }
    }

    /// <summary>The remembered attacker nearest in a straight line; of equal distances the earlier one.</summary>
    public UnitTB? GetNearestAttacker()
    {
        attackerList.RemoveAll(a => a == null || !a.unit.IsAlive());
        UnitTB? nearest = null;
        float best = float.MaxValue;
        var here = Transform.Position;
        foreach (var a in attackerList)
        {
            float d = Vector3.Distance(here, a.unit.Transform.Position);
            if (d < best)
            {
                best = d;
                nearest = a.unit;
            }
        }
        return nearest;
    }

    // ---------------------------------------------------------------- effects and texts

    private void FloatingText(string text) => new EffectOverlay(Transform.Position + new Vector3(0f, TextHeight, 0f), text);

    private void FloatingText(string text, Color color) =>
        new EffectOverlay(Transform.Position + new Vector3(0f, TextHeight, 0f), text, color);

    /// <summary>One of the interface's impact effects at the aim point; nothing without an interface or effects.</summary>
    private void ShowImpactEffect()
    {
        var effects = SceneServices.Require<IBattleInterface>().HitImpactEffects;
        if (effects == null || effects.Count == 0) return;
        var template = effects[Rand.Looks.Range(0, effects.Count)];
        if (template == null) return;
        var aim = GetTargetT();
        Destroy(Instantiate(template, aim.Position, aim.Rotation), HitEffectLifetime);
    }

    private void ShowBlockEffect()
    {
        var template = Resources.Load<GameObject>(BlockEffectPath);
        if (template == null) return;
        var aim = GetTargetT();
        Destroy(Instantiate(template, aim.Position, aim.Rotation), HitEffectLifetime);
    }

    /// <summary>The death effect at the aim point: a blood effect for a bleeder, else the unit's own.</summary>
    private void ShowDeathEffect()
    {
        GameObject? template = destroyedEffect;
        if (isBleeder)
        {
            var blood = SceneServices.Require<IBattleInterface>().DestroyBloodEffects;
            if (blood == null || blood.Count == 0)
            {
                Log.Write("Error - no blood effect to show for " + unitName + "'s death; it dies without one");
                return;
            }
            template = blood[Rand.Looks.Range(0, blood.Count)];
        }
        if (template == null) return;
        var aim = GetTargetT();
        Destroy(Instantiate(template, aim.Position, aim.Rotation), HitEffectLifetime);
    }

    private void RemoveObstacle()
    {
        if (obs == null) return;
        obs.Enabled = false;
        Destroy(obs);
        obs = null;
    }
}
