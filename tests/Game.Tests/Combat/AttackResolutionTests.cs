/*
 * Checks how one attack is rolled: whether it misses, whether it is critical, how much damage it
 * does, and what it writes to the combat log and pays in XP. The tests build units with
 * CombatScene and pass them to Roll, which makes a new AttackInstance and calls Process on the
 * target; RollMany repeats this to get samples for rates and bounds. Results are read from the
 * records, since a roll leaves the target's HP alone. Tests that measure rates or ranges seed Rand
 * first, so their samples repeat from run to run.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Progression;

using Hexmarch.Game.Tests.Helpers;

namespace Hexmarch.Game.Tests.Combat;

public sealed class AttackResolutionTests : IDisposable
{
    /// <summary>
    /// At 4000 rolls the standard error of a rate is at most about 0.008, so the tolerance of 0.03
    /// used below is over three times as wide. Fewer rolls would need a wider tolerance.
    /// </summary>
    private const int Rolls = 4000;
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so a host is not
    /// shared between them.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().WithQuietScreens();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a new record for each attack because a record accepts only one roll; a second Process
    /// on the same one is turned down and leaves the old result.
    /// </summary>
    private static AttackInstance Roll(UnitTB src, UnitTB target, _AttackType type = _AttackType.Melee_Normal)
    {
        var a = new AttackInstance { srcUnit = src, type = type };
        a.Process(target);
        return a;
    }

    private static List<AttackInstance> RollMany(UnitTB src, UnitTB target, _AttackType type = _AttackType.Melee_Normal, int n = Rolls)
    {
        var list = new List<AttackInstance>();
        for (int i = 0; i < n; i++) list.Add(Roll(src, target, type));
        return list;
    }

    [Theory]
    [InlineData(2f, 0f, 0.15f)]  // the floor
    [InlineData(0f, 1f, 0.85f)]  // the ceiling
    [InlineData(0.9f, 0.1f, 0.2f)]
    [InlineData(0.5f, 0.3f, 0.8f)]
    public void The_miss_chance_is_one_minus_hit_plus_dodge_clamped(float hit, float dodge, float expected)
    {
        var src = CombatScene.Unit("S", 1, u => u.attMelee = hit);
        var tgt = CombatScene.Unit("T", 0, u => { u.defend = dodge; u.HP = 1000; });
        Rand.Seed(7);
        float missRate = RollMany(src, tgt).Count(a => a.missed) / (float)Rolls;
        Assert.InRange(missRate, expected - 0.03f, expected + 0.03f);
    }

    [Fact]
    public void Every_outcome_keeps_to_its_damage_bounds_and_a_seed_replays_the_same_fight()
    {
        var src = CombatScene.Unit("S", 1, u => { u.meleeDamageMin = 2; u.meleeDamageMax = 6; u.criticalMelee = 0.3f; });
        var tgt = CombatScene.Unit("T", 0, u => { u.defend = 0.1f; u.HP = 1000; });

        Rand.Seed(11);
        var first = RollMany(src, tgt);
        foreach (var a in first)
        {
            Assert.Same(tgt, a.targetUnit);
            if (a.missed)
            {
                Assert.Equal(0, a.damageDone);
                Assert.False(a.critical);
                Assert.False(a.destroyed);
                // A miss keeps this fixed duration; only a kill takes over the target's own value,
                // as the kill test below shows.
                Assert.Equal(2f, a.destroyEffectDuration);
            }
            else if (a.critical) Assert.InRange(a.damageDone, 6, 9);        // trunc(6 x 1.15 .. 6 x 1.5)
            else Assert.InRange(a.damageDone, 2, 7);                        // 7 only for a draw of exactly max + 1
        }
        // The whole band from 2 to 6 has to turn up. A 7 is allowed here but not demanded, since
        // it needs a draw at the very end of the range.
        var normal = first.Where(a => !a.missed && !a.critical).Select(a => a.damageDone).ToHashSet();
        Assert.Superset(new HashSet<int> { 2, 3, 4, 5, 6 }, normal);
        Assert.Contains(first, a => a.critical);
        // The critical chance applies to attacks that hit, so the misses are left out of the
        // divisor. Dividing by the full 4000 would give a share below 0.3.
        Assert.InRange(first.Count(a => a.critical) / (float)first.Count(a => !a.missed), 0.26f, 0.34f);

        // The same seed and an unchanged target must give the same sequence. This holds only while
        // Process draws its random numbers in a fixed order and number.
        Rand.Seed(11);
        var again = RollMany(src, tgt);
        Assert.Equal(first.Select(a => (a.missed, a.critical, a.damageDone)), again.Select(a => (a.missed, a.critical, a.damageDone)));
    }

    /// <summary>
    /// The lowest value must actually be rolled, while the highest is only a bound. Row one: 4..6 x
    /// 0.5 stays under 4, so 4 wins. Row four: the maximum 6 x 0.5 is 3, and 3 x 1.15 .. 3 x 1.5 is
    /// 3.45 .. 4.5, cut to 3 or 4. Row five: 3 x 0.5 and 5 x 0.5 are cut to 1 and 2, and a draw at
    /// the very end gives 3.
    /// </summary>
    public static TheoryData<string, int, int, float, int, float, _AttackType, float, int, int> DamageCases => new()
    {
        // case, min, max, armour factor, reduction, counter modifier, type, critical chance, lowest, highest
        { "factor pushes t below the minimum: the minimum wins", 4, 6, 0.5f, 0, 1f, _AttackType.Melee_Normal, 0f, 4, 4 },
        { "reduction never takes it below the minimum", 2, 6, 1f, 10, 1f, _AttackType.Melee_Normal, 0f, 2, 2 },
        { "a critical ignores reduction and the minimum", 2, 6, 1f, 10, 1f, _AttackType.Melee_Normal, 1f, 6, 9 },
        { "a critical is scaled by the armour factor", 2, 6, 0.5f, 0, 1f, _AttackType.Melee_Normal, 1f, 3, 4 },
        { "a counter scales the band: 3..5 x 0.5 rolls 1..2", 3, 5, 1f, 0, 0.5f, _AttackType.Melee_Counter, 0f, 1, 3 },
        { "the ranged band is used for ranged attacks", 5, 5, 1f, 0, 1f, _AttackType.Range_Normal, 0f, 5, 6 },
    };

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void Damage_follows_the_roll_rules(string why, int min, int max, float factor, int reduction, float counterMod,
        _AttackType type, float crit, int lowest, int highest)
    {
        // Both entries hold the same factor, so the case does not depend on which of the two is
        // picked.
        CombatScene.Table(new[] { factor, factor });
        bool ranged = type == _AttackType.Range_Normal || type == _AttackType.Range_Counter;
        var src = CombatScene.Unit("S", 1, u =>
        {
            u.attMelee = 2f;
            u.attRange = 2f;
            // The band that the attack type should not use is set to zero, so reading the wrong
            // one would give damage below the expected lowest value.
            u.meleeDamageMin = ranged ? 0 : min;
            u.meleeDamageMax = ranged ? 0 : max;
            u.rangeDamageMin = ranged ? min : 0;
            u.rangeDamageMax = ranged ? max : 0;
            u.criticalMelee = crit;
            u.criticalRange = crit;
            u.counterDmgModifier = counterMod;
            u.damageTypeMelee = 1;
            u.damageTypeRange = 1;
        });
        var tgt = CombatScene.Unit("T", 0, u => { u.defend = 0f; u.damageReduc = reduction; u.HP = 1000; });
        Rand.Seed(3);
        // Even a hit chance of 2 leaves the 0.15 miss floor, so about 90 of the 600 rolls miss and
        // have to be dropped before the bounds are checked.
        var hits = RollMany(src, tgt, type, 600).Where(a => !a.missed).ToList();
        Assert.NotEmpty(hits);
        Assert.All(hits, a => Assert.InRange(a.damageDone, lowest, highest));
        Assert.Equal(type == _AttackType.Melee_Counter || type == _AttackType.Range_Counter, hits[0].isCounterAttack);
        // Reaching the lowest value shows that the bound is tight; the range check alone would
        // also pass if the damage were always higher.
        Assert.True(hits.Min(a => a.damageDone) == lowest, why);
    }

    [Fact]
    public void Damage_equal_to_the_HP_destroys_and_the_kill_is_paid_to_the_attackers_party_slot()
    {
        var xp = new GameObject("XP") { Tag = XPManager.TagName }.AddComponent<XPManager>();
        var ui = CombatScene.Interface();
        var src = CombatScene.Unit("Hero", 0, u =>
        {
            u.attMelee = 2f; u.criticalMelee = 0f; u.meleeDamageMin = 5; u.meleeDamageMax = 5; u.isPartyMember = true; u.partyMemberIndex = 3;
        });
        src.unitNum = 3; // the hero's slot, numbered when the battle starts
        var tgt = CombatScene.Unit("Orc", 1, u => { u.defend = 0f; u.pointReward = 100; });
        var enemy = CombatScene.Unit("Shaman", 1, u => { u.attMelee = 2f; u.criticalMelee = 0f; u.meleeDamageMin = 5; u.meleeDamageMax = 5; });

        Rand.Seed(5);
        var rolls = new List<AttackInstance>();
        AttackInstance a;
        do
        {
            // HP equals the fixed damage of 5, so the first hit must kill. The loop is needed
            // because about 15 in 100 attacks miss whatever the hit chance.
            tgt.HP = 5;
            rolls.Add(a = Roll(src, tgt));
        } while (a.missed);

        Assert.True(a.destroyed);
        Assert.Equal(tgt.destroyEffectDuration, a.destroyEffectDuration);
        Assert.Equal(5, tgt.HP); // the roll never touches HP
        // The newest line is at index 0, so the kill was logged after the attack that caused it.
        Assert.Equal("Hero killed Orc.", ui.logLines[0]);
        Assert.Equal("Hero attacked Orc for 5.", ui.logLines[1]);
        // earlier misses paid 25 each; the kill paid 100 / 10 for the hit and 100 / 2 for the kill
        int misses = rolls.Count(r => r.missed);
        // With two misses before the kill, for example, the slot holds 2 x 25 + 10 + 50 = 110.
        Assert.Equal(misses * 25 + 10 + 50, xp.actionXP[3]);
        Assert.Equal(0, xp.actionXP.Where((_, i) => i != 3).Sum());

        // a unit outside the first player faction earns nothing, kill or not
        tgt.HP = 5;
        while (Roll(enemy, tgt).missed) tgt.HP = 5;
        // The shaman has now landed a killing hit too, and the total over the slots is still only
        // what the hero earned.
        Assert.Equal(misses * 25 + 60, xp.actionXP.Sum());
    }

    [Fact]
    public void A_record_is_rolled_once_and_its_copy_never_again()
    {
        var ui = CombatScene.Interface();
        var src = CombatScene.Unit("S", 1, u => u.attMelee = 2f);
        var tgt = CombatScene.Unit("T", 0, u => u.HP = 100);
        var a = Roll(src, tgt);
        var before = (a.missed, a.critical, a.damageDone);
        var copy = a.Clone();

        a.Process(tgt);
        copy.Process(tgt);

        // Equal values could also come from a lucky second roll, so the two log entries checked at
        // the end are what show that both calls were refused. The copy is refused because Clone
        // carries over the rolled state.
        Assert.Equal(before, (a.missed, a.critical, a.damageDone));
        Assert.Equal(before, (copy.missed, copy.critical, copy.damageDone));
        Assert.False(copy.isCounterAttack);
        // Blank entries are skipped, so only written messages count: one for the first roll and
        // none for the refused ones.
        Assert.Equal(1, ui.logLines.Count(l => l.Length > 0));
        Assert.Equal(2, _host.Log.Count("was already rolled"));
    }

    [Fact]
    public void A_missed_counter_attack_logs_without_a_full_stop()
    {
        var ui = CombatScene.Interface();
        var src = CombatScene.Unit("Guard", 1, u => u.attMelee = 0f);
        var tgt = CombatScene.Unit("Thief", 0, u => { u.defend = 1f; u.HP = 100; });
        Rand.Seed(2);
        AttackInstance a;
        // Hit 0 against dodge 1 is capped at a miss chance of 0.85, so a hit is still possible and
        // the roll is repeated until one misses.
        do a = Roll(src, tgt, _AttackType.Melee_Counter); while (!a.missed);
        Assert.Equal("Guard counter-attack Thief and missed", ui.logLines[0]);
        do a = Roll(src, tgt); while (!a.missed);
        Assert.Equal("Guard attacked Thief and missed.", ui.logLines[0]);
    }

    /// <summary>
    /// The base miss chance is 1 - 0.9 + 0.1 = 0.2. Half cover adds 0.25 and full cover 0.5, giving
    /// 0.45 and 0.7.
    /// </summary>
    public static TheoryData<_CoverType, bool, float, bool> CoverCases => new()
    {
        // cover on every side of the target's tile, cover rule on, expected miss chance, every hit critical
        { _CoverType.None, true, 0.2f, true },        // in the open: exposed to the bonus
        { _CoverType.BlockHalf, true, 0.45f, false },
        { _CoverType.BlockFull, true, 0.7f, false },
        { _CoverType.BlockFull, false, 0.2f, false }, // rule off: neither cover nor exposure
    };

    [Theory]
    [MemberData(nameof(CoverCases))]
    public void Cover_raises_the_miss_chance_and_only_a_target_in_the_open_is_exposed(_CoverType cover, bool rule, float miss, bool allCritical)
    {
        var (p, e, _) = CombatScene.Battle(_host, CombatScene.Level(
            p: "\"attMelee\": 0.9, \"criticalMelee\": 0",
            e: "\"defend\": 0.1, \"fullHP\": 1000"));
        var gc = GameControlTB.instance!;
        gc.enableCover = rule;
        // The attacker's own critical chance is 0, so a critical can come only from this bonus,
        // and at 1 it makes each hit on an exposed target critical.
        gc.exposedCritBonus = 1f;
        // The same cover goes on the four sides, so the result does not depend on the direction of
        // the attack.
        e.occupiedTile!.cover = Enumerable.Repeat(cover, 4).ToList();

        Rand.Seed(9);
        var rolls = RollMany(p, e);
        float missRate = rolls.Count(a => a.missed) / (float)Rolls;
        Assert.InRange(missRate, miss - 0.03f, miss + 0.03f);
        var hits = rolls.Where(a => !a.missed).ToList();
        if (allCritical) Assert.All(hits, a => Assert.True(a.critical));
        else Assert.DoesNotContain(hits, a => a.critical);
    }
}
