/*
 * Checks how effects act on a unit over time: what changes when they are applied, how they count
 * down on next-turn events, and what is put back when they expire. Some tests load a small battle,
 * where a step takes as many events as there are turns in a round; others use a lone unit without
 * a roster, where every event is a step. Timed builds the effects, and the tests then either play
 * the battle through SampleNextTurns or call OnNextTurn themselves. Handlers on static events are
 * removed in a finally block, since they would otherwise outlive the test.
 */
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Abilities.AbilityScene;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

using Hexmarch.Game.Tests.Helpers;

namespace Hexmarch.Game.Tests.Abilities;

public sealed class EffectTickTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().WithQuietScreens();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Plays the battle on, pressing End Turn whenever no action runs, until <paramref name="events"/>
    /// next-turn events have passed; <paramref name="sample"/> is read right after the units handled each.
    /// </summary>
    private List<string> SampleNextTurns(int events, Func<string> sample) => Helpers.TurnSampler.SampleNextTurns(_host, events, sample);

    /// <summary>Two player units and a stunned computer unit that never acts and ends its turn itself; nobody can die.</summary>
    private static string QuietLevel(_TurnMode mode) => Level(3, 1,
        "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\",\"fullHP\":1000}," +
        "{\"tile\":1,\"factionID\":0,\"unitName\":\"B\",\"fullHP\":1000}," +
        "{\"tile\":2,\"factionID\":1,\"unitName\":\"C\",\"fullHP\":1000,\"stun\":100}", mode.ToString(), aiDelay: 0.1f);

    /// <summary>
    /// Despite the name it also serves the direct types; whether an effect lasts depends on the
    /// type passed in and on the durations of its attributes.
    /// </summary>
    private static UnitAbility Timed(_EffectType type, params EffectAttr[] attrs) =>
        Ability(50, a => a.effectType = type, attrs);

    /// <summary>
    /// A round has 2 turns when whole factions take turns and 3 when the three units do. In the
    /// first case the counter goes 2, 1, then back to 2 while the duration drops from 2 to 1, and
    /// the fourth event ends the buff. The cooldown has its own timer and drops at the second and
    /// fourth event in both modes, so in the second mode it runs out before the buff.
    /// </summary>
    [Theory]
    // (countTillNextTurn, duration, cooldown) after each next-turn event; "gone" once the buff has expired
    [InlineData(_TurnMode.FactionAllUnitPerTurn, 2, new[] { "1 2 2", "2 1 1", "1 1 1", "gone 0" })]
    [InlineData(_TurnMode.SingleUnitPerTurn, 3, new[] { "2 2 2", "1 2 1", "3 1 1", "2 1 0", "1 1 0", "gone 0" })]
    public void A_timed_buff_steps_once_per_round_of_turns_and_is_reverted_when_it_runs_out(
        _TurnMode mode, int turnsPerRound, string[] expected)
    {
        BattleFixture.LoadBattle(_host, QuietLevel(mode), "TickBattle");
        var a = U("A");
        float melee = a.attMelee, range = a.attRange;

        var own = Ability(1, x => x.cdDuration = 2);
        a.unitAbilityList.Add(own);
        own.cooldown = 2;
        // Fixes the starting point of the cooldown's timer, as the expected rows depend on which
        // event it steps at.
        a.cooldownTimer = 0;

        int expired = 0;
        // Kept in a variable so that the same delegate can be removed again. It counts expiries on
        // the tested unit and ignores those of others.
        UnitTB.EffectExpiredHandler onExpired = u => { if (u == a) expired++; };
        UnitTB.onEffectExpiredE += onExpired;
        try
        {
            a.ApplyAbility(Timed(_EffectType.Buff, Attr(_EffectAttrType.HitChance, 0.2f, duration: 2)));
            // HitChance raises the melee and the ranged stat together, so both must be back at
            // their old values at the end.
            Assert.Equal(melee + 0.2f, a.attMelee, 4);
            Assert.Equal(range + 0.2f, a.attRange, 4);
            Assert.Equal(turnsPerRound, a.activeUnitAbilityEffectList[0].countTillNextTurn);
            Assert.Equal(1, a.GetActiveBuffEffectCount());

            var trace = SampleNextTurns(expected.Length, () =>
            {
                // Read anew at each event, because the entry leaves the list when the buff expires
                // and index 0 would then fail.
                var list = a.activeUnitAbilityEffectList;
                return list.Count == 0
                    ? "gone " + own.cooldown
                    : list[0].countTillNextTurn + " " + list[0].effectAttrs[0].duration + " " + own.cooldown;
            });

            Assert.Equal(expected, trace);
            Assert.Equal(1, expired);
            Assert.Equal(melee, a.attMelee, 4);
            Assert.Equal(range, a.attRange, 4);
            Assert.True(GameControlTB.roundCounter >= 2); // the effect lived across rounds
        }
        finally
        {
            UnitTB.onEffectExpiredE -= onExpired;
        }
    }

    /// <summary>
    /// The text picks the case in the switch of the test below, so the two must match letter for
    /// letter. An unknown text applies nothing and fails on the change expected at once. Damage 1.9
    /// counts as 1 because the fraction is cut off, and the direct Stun adds 1 although its value
    /// is 0.
    /// </summary>
    public static TheoryData<string, Func<UnitTB, float>, float, float> Kinds => new()
    {
        // what is applied, the stat read, its change at once and what is left after two steps
        { "direct HitChance 0.2", u => u.attMelee, 0.2f, 0.2f },
        { "direct Stun", u => u.stun, 1f, 1f },
        { "debuff Stun 1", u => u.stun, 1f, 0f },
        { "buff Damage 1.9 for 1", u => u.meleeDamageMax, 1f, 0f },
        { "debuff APDamage 1..1 for 2", u => u.APGainMin, -1f, 0f },
        { "pick-up HitChance 0.1 for 1", u => u.attRange, 0.1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Direct_effects_stay_and_timed_ones_are_reverted_exactly(string what, Func<UnitTB, float> stat, float atOnce, float left)
    {
        // no roster: every next-turn event is a step
        var u = BattleFixture.AddWithFields<UnitTB>(new GameObject("U"), x => x.AP = 3);
        float before = stat(u);
        switch (what)
        {
            case "direct HitChance 0.2":
                u.ApplyAbility(Timed(_EffectType.DirectPositive, Attr(_EffectAttrType.HitChance, 0.2f)));
                break;
            case "direct Stun":
                u.ApplyAbility(Timed(_EffectType.DirectNegative, Attr(_EffectAttrType.Stun)));
                break;
            case "debuff Stun 1":
                u.ApplyAbility(Timed(_EffectType.Debuff, Attr(_EffectAttrType.Stun, duration: 1)));
                break;
            case "buff Damage 1.9 for 1":
                u.ApplyAbility(Timed(_EffectType.Buff, Attr(_EffectAttrType.Damage, 1.9f, duration: 1)));
                break;
            case "debuff APDamage 1..1 for 2":
                u.ApplyAbility(Timed(_EffectType.Debuff, Attr(_EffectAttrType.APDamage, 1f, 1f, duration: 2)));
                // The damage takes AP at once, 3 - 1 = 2, besides lowering the AP gain for as long
                // as it lasts.
                Assert.Equal(2, u.AP);
                break;
            case "pick-up HitChance 0.1 for 1":
                // The type is a direct one, yet a pick-up with a duration is kept in the
                // collectible list and reverted later.
                u.ApplyCollectibleEffect(new Effect { effectType = _EffectType.DirectPositive, effectAttrs = { Attr(_EffectAttrType.HitChance, 0.1f, duration: 1) } });
                Assert.Single(u.activeCollectibleAbilityEffectList);
                break;
        }
        Assert.Equal(before + atOnce, stat(u), 4);
        // Direct effects leave nothing behind to expire, while the others sit in exactly one of
        // the two lists.
        Assert.True(u.activeUnitAbilityEffectList.Count + u.activeCollectibleAbilityEffectList.Count == (what.StartsWith("direct") ? 0 : 1));

        u.OnNextTurn();
        // Effects lasting one step are gone after the first call, so the second shows that nothing
        // is taken back twice. The one lasting two steps needs both.
        u.OnNextTurn();
        Assert.Equal(before + left, stat(u), 4);
        Assert.Empty(u.GetAllActiveEffect());
    }

    [Fact]
    public void Effect_damage_is_the_roll_times_the_armour_factor_truncated_and_shown_in_red()
    {
        DamageTable.dmgTypes = new List<DamageType> { new() { typeID = 0 }, new() { typeID = 1 } };
        // The factors are looked up by damage type, so type 1 against this armour gives 1.5.
        // Minimum and maximum are both 3, which fixes the roll: 3 * 1.5 = 4.5, cut to 4, and 10 HP
        // become 6.
        DamageTable.armorTypes = new List<ArmorType> { new(0, "Hide", "", new List<float> { 1f, 1.5f }) };
        var u = BattleFixture.AddWithFields<UnitTB>(new GameObject("U"), x => x.HP = 10);
        var texts = new List<EffectOverlay>();
        EffectOverlayHandler record = texts.Add;
        EffectOverlay.onEffectOverlayE += record;
        try
        {
            u.ApplyAbility(Timed(_EffectType.DirectNegative, new EffectAttr { type = _EffectAttrType.HPDamage, value = 3, valueAlt = 3, damageType = 1 }));
        }
        finally
        {
            EffectOverlay.onEffectOverlayE -= record;
        }
        Assert.Equal(6, u.HP);
        // Single also fails if the number were shown twice.
        var shown = texts.Single(t => t.msg == "4");
        Assert.Equal(new Color(1f, 0f, 0f, 1f), shown.color);
    }

    [Fact]
    public void Two_side_changes_keep_the_first_home_and_the_first_to_expire_sends_the_unit_back()
    {
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"));
        var c = U("C");
        c.ApplyAbility(Timed(_EffectType.Debuff, Attr(_EffectAttrType.ChangeTargetFaction, 0f, 0f, duration: 1)));
        Assert.Equal(0, c.factionID);
        Assert.Equal(1, c.defaultFactionID);

        c.ApplyAbility(Timed(_EffectType.Debuff, Attr(_EffectAttrType.ChangeTargetFaction, 0f, 0f, duration: 2)));
        // The unit is already on side 0. Storing the current side again would lose its real home,
        // 1.
        Assert.Equal(1, c.defaultFactionID);

        // With two factions a step takes two events, so the first call only lowers the counter.
        c.OnNextTurn();
        c.OnNextTurn(); // first step: the first change expires
        Assert.Equal(1, c.factionID);
        // -1 means no home is stored, which is what tells the second change to do nothing when it
        // ends.
        Assert.Equal(-1, c.defaultFactionID);
        Assert.Contains(c, UnitControl.GetFaction(1)!.allUnitList);

        for (int i = 0; i < 4; i++) c.OnNextTurn(); // the second runs out and changes nothing
        Assert.Equal(1, c.factionID);
        Assert.Empty(c.activeUnitAbilityEffectList);
        // An attempt to send the unit to faction -1 would show up in the log.
        Assert.Equal(0, _host.Log.Count("faction doesn't exist"));
    }

    [Fact]
    public void Effects_on_a_dead_unit_stop_so_an_expiring_side_change_never_brings_a_corpse_back()
    {
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"));
        var c = U("C");
        // A side change and a stun in one effect, so that either being reverted after death would
        // be noticed.
        c.ApplyAbility(Timed(_EffectType.Debuff, Attr(_EffectAttrType.ChangeTargetFaction, 0f, 0f, duration: 1),
            Attr(_EffectAttrType.Stun, duration: 1)));
        Assert.Equal(0, c.factionID);

        c._ApplyDamage(100);
        Assert.True(c.HP <= 0);
        var effect = c.activeUnitAbilityEffectList.Single();

        // Two events would end the effect on a living unit; four leave it untouched on a dead one.
        for (int i = 0; i < 4; i++) c.OnNextTurn();
        Assert.Same(effect, c.activeUnitAbilityEffectList.Single());
        Assert.Equal(1, c.stun);
        Assert.DoesNotContain(c, UnitControl.GetFaction(1)!.allUnitList);

        // A new effect on a dead unit is ignored: neither the stun nor the list grows.
        c.ApplyAbility(Timed(_EffectType.Buff, Attr(_EffectAttrType.Stun, duration: 1)));
        Assert.Equal(1, c.stun);
        Assert.Single(c.activeUnitAbilityEffectList);
    }
}
