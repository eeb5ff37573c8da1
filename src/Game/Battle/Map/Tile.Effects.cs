using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.Map;

// Tile effects put down by abilities aimed at tiles: the tile keeps its own copy of the ability, adds
// the attributes to its modifiers (which the unit standing here reads through its stat getters) and
// acts at once on that unit. Then it counts turns: about once a round each ability ages by one step
// (an attribute that runs out takes its share back out of the modifiers), and the tile itself heals or
// hurts whoever stands on it and gives or takes action points. A tile listens to the battle's events
// only while it has effects.
public partial class Tile
{
    /// <summary>The tile's hold on the turn and unit-destroyed events while its effects tick (kept when the tile is switched off).</summary>
    private readonly Subscriptions _effectEvents = new();
    private Subscription _effectTicking;

    /// <summary>
    /// Applies a tile effect (the caller's own copy of the ability). Rolled HP and AP amounts replace the
    /// copy's value, so that the expiry takes back exactly what was added.
    /// </summary>
    public void ApplyAbility(UnitAbility ability)
    {
        if (ability == null) return;

        if (ability.effectTarget != null) StartRoutine(SpawnAbilityEffect(ability.effectTarget, ability.effectTargetDelay, pos));

        foreach (var attr in ability.effectAttrs)
        {
            if (attr == null) continue;
            // A corpse takes nothing; the tile still keeps the effect for whoever comes next.
            var u = unit.IsAlive() && unit!.HP > 0 ? unit : null;
            switch (attr.type)
            {
                case _EffectAttrType.HPDamage:
                {
                    int amount = RollInto(attr);
                    HPGainModifier -= amount;
                    if (u != null)
                    {
                        if (u.animationTB != null) u.animationTB.PlayHit();
                        u.ApplyDamage(amount);
                    }
                    break;
                }
                case _EffectAttrType.HPGain:
                {
                    int amount = RollInto(attr);
                    HPGainModifier += amount;
                    u?.ApplyHeal(amount);
                    break;
                }
                case _EffectAttrType.APDamage:
                {
                    int amount = RollInto(attr);
                    APGainModifier -= amount;
                    if (u != null)
                    {
                        if (u.animationTB != null) u.animationTB.PlayHit();
                        u.GainAP(-amount);
                    }
                    break;
                }
                case _EffectAttrType.APGain:
                {
                    int amount = RollInto(attr);
                    APGainModifier += amount;
                    u?.GainAP(amount);
                    break;
                }
                case _EffectAttrType.Damage:
                    damageModifier += (int)attr.value;
                    break;
                case _EffectAttrType.AttackRange:
                    attRangeModifier += (int)attr.value;
                    break;
                case _EffectAttrType.HitChance:
                    attackModifier += attr.value;
                    break;
                case _EffectAttrType.DodgeChance:
                    defendModifier += attr.value;
                    break;
                case _EffectAttrType.CriticalChance:
                    criticalModifier += attr.value;
                    break;
                case _EffectAttrType.CriticalImmunity:
                    critDefModifier += attr.value;
                    break;
            }
        }

        // The tile's own round counter starts with its first effect and then runs on.
        if (activeUnitAbilityEffectList.Count == 0)
        {
            SubscribeEvent();
            countTillNextTurn = UnitTB.GetTurnsPerRound();
        }
        ability.countTillNextTurn = UnitTB.GetTurnsPerRound();
        activeUnitAbilityEffectList.Add(ability);
        holdings?.Mark(this);
    }

    /// <summary>Draws the amount between value and valueAlt, keeps it in the tile's copy, answers it truncated.</summary>
    private static int RollInto(EffectAttr attr)
    {
        float roll = Rand.Range(attr.value, attr.valueAlt);
        attr.value = roll;
        return (int)roll;
    }

    /// <summary>A copy of the visual effect at the position after the delay; the tile never removes it.</summary>
    public IEnumerator SpawnAbilityEffect(GameObject? effect, float delay, Vector3 pos)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        if (effect != null) Instantiate(effect, pos, effect.Transform.Rotation);
    }

    // ---------------------------------------------------------------- ticking

    public void SubscribeEvent()
    {
        if (_effectTicking.IsHeld) return;
        _effectTicking = _effectEvents.Add(() =>
        {
            GameControlTB.onNextTurnE += OnNextTurn;
            UnitTB.onUnitDestroyedE += OnUnitDestroyed;
        }, () =>
        {
            GameControlTB.onNextTurnE -= OnNextTurn;
            UnitTB.onUnitDestroyedE -= OnUnitDestroyed;
        });
    }

    public void UnsubscribeEvent()
    {
        _effectTicking.Release();
    }

    protected override void OnDestroy() => UnsubscribeEvent();

    /// <summary>
    /// Next-turn event: each ability whose counter runs out takes one step (and leaves once its last
    /// attribute has expired), then the tile's own counter; when that runs out the unit standing here is
    /// healed or hurt by the HP modifier and gains or loses the AP modifier.
    /// </summary>
    /// <remarks>
    /// Deaths lower the ability counters between events, which can take a counter to 0 or below before
    /// the event that would have ended it; a counter at 0 or below therefore runs out like one reaching 0,
    /// so such an effect still ticks and expires.
    /// </remarks>
    public void OnNextTurn()
    {
        _stepAttr ??= StepAttr;
        Effect.CountDown(activeUnitAbilityEffectList, _stepAttr);
        if (activeUnitAbilityEffectList.Count == 0) UnsubscribeEvent();

        countTillNextTurn -= 1;
        if (countTillNextTurn > 0) return;

        var u = unit.IsAlive() && unit!.HP > 0 ? unit : null;
        if (u != null)
        {
            if (HPGainModifier > 0)
            {
                u.ApplyHeal(HPGainModifier);
            }
            else if (HPGainModifier < 0)
            {
                if (u.animationTB != null) u.animationTB.PlayHit();
                new EffectOverlay(u.Transform.Position + new Vector3(0f, 0.5f, 0f), HPGainModifier.ToString());
                u.ApplyDamage(-HPGainModifier);
            }
            // Killed by the damage: a corpse takes no action points.
            if (APGainModifier != 0 && u.HP > 0) u.GainAP(APGainModifier);
        }

        countTillNextTurn = UnitTB.GetTurnsPerRound();
    }

    /// <summary>
    /// One step of the ability's attributes: each duration falls by one, and an attribute whose duration
    /// thereby reaches 0 takes its share back out of the modifiers and leaves. An attribute put down with a
    /// duration of 0 or less never reaches 0 and stays for the battle. True while attributes remain.
    /// </summary>
    public bool CalulateEffect(UnitAbility ability)
    {
        if (ability == null) return false;
        _stepAttr ??= StepAttr;
        return ability.StepAttributes(_stepAttr);
    }

    private Func<EffectAttr, bool>? _stepAttr;

    private bool StepAttr(EffectAttr attr)
    {
        attr.duration -= 1;
        if (attr.duration != 0) return false;
        RevertTileEffect(attr);
        return true;
    }

    /// <summary>Takes an expired attribute's share back out of the tile's modifiers (<paramref name="sign"/> -1 puts it back in).</summary>
    private void RevertTileEffect(EffectAttr attr, int sign = 1)
    {
        switch (attr.type)
        {
            case _EffectAttrType.HPDamage:
                HPGainModifier += sign * (int)attr.value;
                break;
            case _EffectAttrType.HPGain:
                HPGainModifier -= sign * (int)attr.value;
                break;
            case _EffectAttrType.APDamage:
                APGainModifier += sign * (int)attr.value;
                break;
            case _EffectAttrType.APGain:
                APGainModifier -= sign * (int)attr.value;
                break;
            case _EffectAttrType.Damage:
                damageModifier -= sign * (int)attr.value;
                break;
            case _EffectAttrType.AttackRange:
                attRangeModifier -= sign * (int)attr.value;
                break;
            case _EffectAttrType.HitChance:
                attackModifier -= sign * attr.value;
                break;
            case _EffectAttrType.DodgeChance:
                defendModifier -= sign * attr.value;
                break;
            case _EffectAttrType.CriticalChance:
                criticalModifier -= sign * attr.value;
                break;
            case _EffectAttrType.CriticalImmunity:
                critDefModifier -= sign * attr.value;
                break;
        }
    }

    /// <summary>A unit died: one turn fewer in the round, so every ability here steps one turn sooner (the tile's own counter runs on).</summary>
    public void OnUnitDestroyed(UnitTB destroyed)
    {
        foreach (var ab in activeUnitAbilityEffectList)
            if (ab != null) ab.countTillNextTurn -= 1;
    }
}
