using System.Collections;
using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game;

// Tile effects put down by abilities aimed at tiles: the tile keeps its own copy of the ability, adds
// the attributes to its modifiers (which the unit standing here reads through its stat getters) and
// acts at once on that unit.
public partial class Tile
{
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
        if (activeUnitAbilityEffectList.Count == 0) countTillNextTurn = UnitTB.GetTurnsPerRound();
        ability.countTillNextTurn = UnitTB.GetTurnsPerRound();
        activeUnitAbilityEffectList.Add(ability);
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
}
