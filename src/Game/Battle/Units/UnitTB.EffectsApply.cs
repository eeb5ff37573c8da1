using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Units;

// Effects on a unit: applying an ability's or a pick-up's attributes, keeping the timed ones running on
// the battle's next-turn events, reverting each attribute when its duration is spent, and running the
// ability cooldowns down. A dead unit's effects stop: nothing is applied to it, nothing ticks on it.
public partial class UnitTB
{
    /// <summary>Colour of the damage number an effect deals.</summary>
    public static readonly Color EffectDamageTextColor = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// Next-turn events in one round: one per faction still fighting when whole factions take turns,
    /// otherwise one per unit in the roster. Counters of timed effects restart from this number.
    /// </summary>
    public static int GetTurnsPerRound() =>
        GameControlTB.GetTurnMode() == _TurnMode.FactionAllUnitPerTurn
            ? UnitControl.activeFactionCount
            : UnitControl.GetAllUnitCount();

    /// <summary>Dead (or dying): effects neither land on the unit nor tick on it.</summary>
    private bool EffectsStopped() => HP <= 0 || beenKilled;

    // ---------------------------------------------------------------- applying

    /// <summary>
    /// Applies the ability (the caller's own copy): a direct effect acts once and leaves no record; a buff
    /// or debuff acts now, is kept in activeUnitAbilityEffectList and is reverted when it runs out.
    /// </summary>
    public void ApplyAbility(UnitAbility ability)
    {
        if (ability == null || EffectsStopped()) return;

        bool timed = ability.effectType == _EffectType.Buff || ability.effectType == _EffectType.Debuff;
        foreach (var attr in ability.effectAttrs)
        {
            if (attr == null) continue;
            if (timed) ApplyAbilityEffectBuff(attr);
            else ApplyAbilityEffectDirect(attr);
            // Killed by this attribute: the rest (a side change, say) must not reach a corpse.
            if (EffectsStopped()) break;
        }

        if (timed && !EffectsStopped())
        {
            ability.countTillNextTurn = GetTurnsPerRound();
            activeUnitAbilityEffectList.Add(ability);
        }
        RaiseEffectApplied(this);
    }

    /// <summary>A pick-up's effect: every attribute as a timed one, whatever its effect type, kept in its own list.</summary>
    public void ApplyCollectibleEffect(Effect effect)
    {
        if (effect == null || EffectsStopped()) return;

        foreach (var attr in effect.effectAttrs)
        {
            if (attr == null) continue;
            ApplyAbilityEffectBuff(attr);
            if (EffectsStopped()) break;
        }

        if (!EffectsStopped())
        {
            effect.countTillNextTurn = GetTurnsPerRound();
            activeCollectibleAbilityEffectList.Add(effect);
        }
        RaiseEffectApplied(this);
    }

    /// <summary>One attribute of a direct effect.</summary>
    public void ApplyAbilityEffectDirect(EffectAttr effect)
    {
        if (effect == null) return;
        switch (effect.type)
        {
            case _EffectAttrType.HPDamage:
                ApplyEffectDamage(effect);
                break;
            case _EffectAttrType.HPGain:
                ApplyHeal(RollInt(effect));
                break;
            case _EffectAttrType.APDamage:
                GainAP(-RollInt(effect));
                ShowHit();
                break;
            case _EffectAttrType.APGain:
                GainAP(RollInt(effect));
                break;
            default:
                ApplyAbilityEffectStat(effect);
                break;
        }
    }

    /// <summary>One attribute of a timed effect: the HP and AP kinds also move the per-round gains.</summary>
    public void ApplyAbilityEffectBuff(EffectAttr effect)
    {
        if (effect == null) return;
        switch (effect.type)
        {
            case _EffectAttrType.HPDamage:
                // Dealt again at each new round while its duration lasts (the round refresh does that).
                ApplyEffectDamage(effect);
                break;
            case _EffectAttrType.HPGain:
                HPGainMin += (int)effect.value;
                HPGainMax += (int)effect.valueAlt;
                ApplyHeal(RollInt(effect));
                break;
            case _EffectAttrType.APDamage:
                APGainMin -= (int)effect.value;
                APGainMax -= (int)effect.valueAlt;
                GainAP(-RollInt(effect));
                break;
            case _EffectAttrType.APGain:
                APGainMin += (int)effect.value;
                APGainMax += (int)effect.valueAlt;
                GainAP(RollInt(effect));
                break;
            default:
                ApplyAbilityEffectStat(effect);
                break;
        }
    }

    /// <summary>The stat change of one attribute (the kinds from Damage on); the same for direct and timed effects.</summary>
    public void ApplyAbilityEffectStat(EffectAttr effect)
    {
        if (effect == null) return;
        if (effect.type == _EffectAttrType.ChangeTargetFaction)
        {
            // A unit already turned keeps its first home faction.
            if (defaultFactionID >= 0) return;
            defaultFactionID = factionID;
            UnitControl.ChangeUnitFaction(this, (int)effect.valueAlt);
            return;
        }
        ChangeStat(effect, 1);
    }

    /// <summary>Adds (sign 1) or removes (sign -1) an attribute's stat change. Integer stats take the value truncated.</summary>
    private void ChangeStat(EffectAttr effect, int sign)
    {
        int iv = sign * (int)effect.value;
        float fv = sign * effect.value;
        switch (effect.type)
        {
            case _EffectAttrType.Damage:
                meleeDamageMin += iv;
                meleeDamageMax += iv;
                break;
            case _EffectAttrType.MovementRange:
                movementRange += iv;
                if (UnitControl.selectedUnit == this && occupiedTile != null)
                {
                    GridManager.ClearWalkableList();
                    GridManager.ResetWalkableList(occupiedTile);
                }
                break;
            case _EffectAttrType.AttackRange:
                attackRangeMax += iv;
                if (UnitControl.selectedUnit == this && occupiedTile != null)
                {
                    GridManager.ClearHostileList();
                    GridManager.ResetHostileList(occupiedTile);
                }
                break;
            case _EffectAttrType.TurnPriority:
                turnPriority += iv;
                break;
            case _EffectAttrType.HitChance:
                attRange += fv;
                attMelee += fv;
                break;
            case _EffectAttrType.DodgeChance:
                defend += fv;
                break;
            case _EffectAttrType.CriticalChance:
                criticalMelee += fv;
                break;
            case _EffectAttrType.CriticalImmunity:
                critDef += fv;
                break;
            case _EffectAttrType.ExtraAttack:
                attackPerTurn += iv;
                attackRemain += iv;
                attacked = false;
                break;
            case _EffectAttrType.ExtraCounterAttack:
                counterPerTurn += iv;
                counterAttackRemain += iv;
                break;
            case _EffectAttrType.Stun:
                stun += sign;
                break;
            case _EffectAttrType.DisableAttack:
                attackDisabled += sign;
                break;
            case _EffectAttrType.DisableMovement:
                movementDisabled += sign;
                break;
            case _EffectAttrType.DisableAbility:
                abilityDisabled += sign;
                break;
            case _EffectAttrType.DamageReduction:
                damageReduc += iv;
                break;
            case _EffectAttrType.DamageMissile:
                rangeDamageMin += iv;
                rangeDamageMax += iv;
                break;
            case _EffectAttrType.CritChanceMissile:
                criticalRange += fv;
                break;
            case _EffectAttrType.Courage:
                courage += fv;
                break;
            // PointGain (pick-ups only), Teleport, SpawnUnit, SpawnCollectible and FailureRate change no stat.
        }
    }

    /// <summary>Takes an expired timed attribute's change back out.</summary>
    private void RevertAbilityEffect(EffectAttr effect)
    {
        switch (effect.type)
        {
            case _EffectAttrType.HPDamage:
                break;
            case _EffectAttrType.HPGain:
                HPGainMin -= (int)effect.value;
                HPGainMax -= (int)effect.valueAlt;
                break;
            case _EffectAttrType.APDamage:
                APGainMin += (int)effect.value;
                APGainMax += (int)effect.valueAlt;
                break;
            case _EffectAttrType.APGain:
                APGainMin -= (int)effect.value;
                APGainMax -= (int)effect.valueAlt;
                break;
            case _EffectAttrType.ChangeTargetFaction:
                // Only a side change that took place sends the unit home; a second one had changed nothing.
                if (defaultFactionID < 0) break;
                UnitControl.ChangeUnitFaction(this, defaultFactionID);
                defaultFactionID = -1;
                break;
            default:
                ChangeStat(effect, -1);
                break;
        }
    }

    /// <summary>A draw between value and valueAlt, both included.</summary>
    private static float Roll(EffectAttr effect) => Rand.Range(effect.value, effect.valueAlt);

    private static int RollInt(EffectAttr effect) => (int)Roll(effect);

    /// <summary>Effect damage: the roll times the damage table's factor against the unit's armour, truncated.</summary>
    private void ApplyEffectDamage(EffectAttr effect)
    {
        float d = Roll(effect) * DamageTable.GetModifier(armorType, effect.damageType);
        int dmg = (int)d;
        _ApplyDamage(dmg);
        ShowFloatingText(dmg.ToString(), EffectDamageTextColor);
        ShowHit();
    }

    /// <summary>What the player sees of a hit, an attack's or an effect's: camera, death or hit reaction, impact, target box.</summary>
    private void ShowHit()
    {
        if (!GameControlTB.IsPlayerTurn()) SceneServices.Optional<IBattleCamera>()?.LerpToUnit(this);
        GetComponent<IUnitFigure>()?.Flinch();
        if (HP <= 0)
        {
            // The killing hit plays the death once; a later hit in the same moment shows nothing more.
            if (!beenKilled) ShowKilled();
        }
        else
        {
            if (audioTB != null) audioTB.PlayHit();
            if (animationTB != null) animationTB.PlayHit();
            ShowImpactEffect();
        }
        SceneServices.Require<IBattleInterface>().RefreshTargetBox(this);
    }

    // ---------------------------------------------------------------- ticking

    /// <summary>
    /// Next-turn event: the timed effects count down, and once per full round of factions still fighting
    /// every ability cooldown falls by one.
    /// </summary>
    public void OnNextTurn()
    {
        if (EffectsStopped()) return;

        CalculateEffect();

        cooldownTimer += 1;
        if (cooldownTimer < UnitControl.GetFactionsWithUnitRemain().Count) return;
        cooldownTimer = 0;
        foreach (var ab in unitAbilityList)
            if (ab != null && ab.cooldown > 0) ab.cooldown -= 1;
    }

    private Func<EffectAttr, bool>? _stepEffect;
    private Action? _effectRanOut;

    /// <summary>One countdown pass: ability effects first, then pick-up effects, each in the order applied.</summary>
    public void CalculateEffect()
    {
        _stepEffect ??= CalculateAbilityEffect;
        _effectRanOut ??= () => RaiseEffectExpired(this);
        Effect.CountDown(activeUnitAbilityEffectList, _stepEffect, _effectRanOut);
        Effect.CountDown(activeCollectibleAbilityEffectList, _stepEffect, _effectRanOut);
    }

    /// <summary>One step of a timed attribute: true once its duration is spent and its change reverted.</summary>
    public bool CalculateAbilityEffect(EffectAttr effect)
    {
        if (effect == null) return true;
        effect.duration -= 1;
        if (effect.duration > 0) return false;
        RevertAbilityEffect(effect);
        return true;
    }

    /// <summary>
    /// One unit fewer takes part in the turn cycle: every timed effect on this unit comes one next-turn
    /// event closer to its step (the step itself waits for the next turn).
    /// </summary>
    public void ReduceUnitAbilityCountTillNextDown()
    {
        foreach (var e in activeUnitAbilityEffectList)
            if (e != null) e.countTillNextTurn -= 1;
        foreach (var e in activeCollectibleAbilityEffectList)
            if (e != null) e.countTillNextTurn -= 1;
    }

    // ---------------------------------------------------------------- queries

    public int GetActiveBuffEffectCount() => CountOfType(_EffectType.Buff);

    public int GetActiveDebuffEffectCount() => CountOfType(_EffectType.Debuff);

    private int CountOfType(_EffectType type)
    {
        int n = 0;
        foreach (var e in activeUnitAbilityEffectList)
            if (e != null && e.effectType == type) n++;
        foreach (var e in activeCollectibleAbilityEffectList)
            if (e != null && e.effectType == type) n++;
        return n;
    }

    /// <summary>A new list: the ability effects, then the pick-up effects.</summary>
    public List<Effect> GetAllActiveEffect()
    {
        var all = new List<Effect>(activeUnitAbilityEffectList.Count + activeCollectibleAbilityEffectList.Count);
        foreach (var e in activeUnitAbilityEffectList)
            if (e != null) all.Add(e);
        foreach (var e in activeCollectibleAbilityEffectList)
            if (e != null) all.Add(e);
        return all;
    }
}
