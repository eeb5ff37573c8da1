/*
 * Checks the morale test a unit takes against the units on neighbouring tiles, called directly
 * through TestForPinning or by way of OnNewRound. MoraleScene puts the unit on a centre tile, and
 * Beside adds friends or enemies on linked tiles before Start runs the first frame. Because the
 * test draws random numbers, FailureRate measures it over many seeded rounds, while the other
 * tests choose values that settle the outcome. Those then examine what a failure or a pass does to
 * the flags, action points, ring colour, abilities, texts and log.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Morale;

public sealed class MoraleTestTests
{
    /// <summary>
    /// Green and Red are the ring colours of factions 0 and 1; Yellow marks a panicked unit and
    /// Purple a berserk one.
    /// </summary>
    private static readonly Color Green = new(0f, 0.9f, 0f, 0.8f);
    private static readonly Color Red = new(0.9f, 0f, 0f, 0.8f);
    private static readonly Color Yellow = new(1f, 0.92f, 0.016f, 0.8f);
    private static readonly Color Purple = new(0.9f, 0f, 0.9f, 0.8f);

    /// <summary>Share of failed tests over many rounds with the same neighbours; the unit is reset after each.</summary>
    private static double FailureRate(float courage, float[] friends, float[] enemies, int otherFaction = 1, bool friendsPanicked = false)
    {
        using var m = new MoraleScene(fields: u => u.courage = courage);
        // These friends are fearless, yet their courage still counts for the unit beside them:
        // being fearless exempts a unit from its own test, not from supporting others.
        foreach (var c in friends) m.Beside(0, u => { u.courage = c; u.isPanicked = friendsPanicked; u.isFearless = true; });
        foreach (var i in enemies) m.Beside(otherFaction, u => u.intimidation = i);
        m.Start();
        // A fixed seed makes the measured rate repeatable. Seeding after Start keeps any draws
        // made during start-up from shifting the sequence.
        Rand.Seed(11);

        const int rounds = 600;
        int failed = 0;
        for (int n = 0; n < rounds; n++)
        {
            m.Unit.TestForPinning();
            if (m.Unit.isPanicked || m.Unit.isBerserk) failed++;
            // Flags and ability effects are cleared so that each round begins with a calm unit and
            // one failure is not counted again in the next. Action points are not restored, as the
            // rate reads the flags alone.
            m.Unit.isPanicked = m.Unit.isBerserk = false;
            m.Unit.activeUnitAbilityEffectList.Clear();
        }
        // The cast forces a fractional division; with two integers any count below 600 would give
        // 0.
        return failed / (double)rounds;
    }

    // own courage, friends' courage, enemies' intimidation -> expected failure rate
    [Theory]
    [InlineData(0f, new float[0], new float[0], 0.0)]          // nobody beside it: hostile is 0
    [InlineData(0f, new float[0], new[] { 0f }, 0.0)]          // 0 is not greater than 0
    [InlineData(1f, new float[0], new[] { 1f }, 0.0)]          // the enemy's draw never tops the unit's own nerve
    [InlineData(0.5f, new float[0], new[] { 1f, 1f }, 0.875)]  // outnumbered: fails often
    [InlineData(0.5f, new[] { 1f }, new[] { 1f, 1f }, 0.5)]    // a friend beside it steadies it
    [InlineData(0f, new float[0], new[] { 3f }, 1.0)]          // a terror against no nerve at all
    public void The_test_weighs_drawn_intimidation_against_the_unit_and_its_friends(float courage, float[] friends, float[] enemies, double expected)
    {
        // The expected rates fit uniform draws from 0 up to each neighbour's value, set against
        // the unit's own undrawn courage. Two draws up to 1 sum to more than 0.5 with chance 1 -
        // 0.5 * 0.5 / 2 = 0.875; a friend's draw up to 1 brings that to 0.5. Over 600 rounds the
        // standard deviation at 0.5 is about 0.02, so 0.06 allows roughly three of them.
        Assert.InRange(FailureRate(courage, friends, enemies), expected - 0.06, expected + 0.06);
    }

    [Fact]
    public void Any_other_faction_beside_the_unit_counts_as_hostile()
    {
        // The unit belongs to faction 0, and enemies of faction 2 must give the same 0.875 as
        // those of faction 1.
        Assert.InRange(FailureRate(0.5f, new float[0], new[] { 1f, 1f }, otherFaction: 2), 0.8, 0.95);
    }

    [Fact]
    public void A_friend_counts_with_its_raw_courage_whatever_its_own_state()
    {
        // The band is 0.5 plus or minus 0.06, the result for a calm friend. If a panicked friend
        // were left out, the rate would rise to about 0.875.
        Assert.InRange(FailureRate(0.5f, new[] { 1f }, new[] { 1f, 1f }, friendsPanicked: true), 0.44, 0.56);
    }

    // berserk chance -> berserk (else panic)
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void A_failed_test_turns_the_unit_berserk_or_panicked_by_its_berserk_chance(float berserkChance, bool berserk)
    {
        using var m = new MoraleScene(fields: u => { u.courage = 0f; u.berserkChance = berserkChance; });
        // An intimidation of 10 against a courage of 0 makes failure practically certain, so no
        // seed is needed.
        m.Beside(1, u => u.intimidation = 10f);
        var effect = GameObject.CreateTemplate(berserk ? "BerserkFx" : "PanicFx");
        Resources.Register(berserk ? UnitTB.BerserkEffectPath : UnitTB.PanicEffectPath, effect);
        m.Start();
        // Set after Start and above zero, so that the 0 asserted below must come from the failed
        // test.
        m.Unit.AP = 4;

        m.Unit.TestForPinning();

        var u = m.Unit;
        Assert.Equal(berserk, u.isBerserk);
        Assert.Equal(!berserk, u.isPanicked);
        Assert.Equal(0, u.AP);
        Assert.Equal(berserk ? Purple : Yellow, u.unitIndicator!.color);
        // The literal numbers pin the ability ids: the catalogue is built from UnitTB's constants,
        // so changing those would fail here.
        Assert.Equal(berserk ? 278 : 277, Assert.Single(u.activeUnitAbilityEffectList).ID);

        var text = Assert.Single(m.Scene.Texts);
        Assert.Equal(berserk ? "Berserk" : "Panic", text.msg);
        Assert.Equal(new Color(0.6f, 1f, 0f, 1f), text.color);
        Assert.Equal(u.Transform.Position + new Vector3(0f, 0.5f, 0f), text.pos);

        Assert.Equal(new[] { berserk ? "Hero failed a morale test and went berserk." : "Hero failed a morale test and has panicked." }, m.LogLines);

        // The spawned effect is looked up by its template's name, so instances must keep that name
        // without a suffix. It appears at the tile's position, while the text floats 0.5 above the
        // unit.
        var shown = GameObject.Find(berserk ? "BerserkFx" : "PanicFx");
        Assert.NotNull(shown);
        Assert.Equal(m.Centre.Transform.Position, shown!.Transform.Position);
        Assert.Equal(Quaternion.Identity, shown.Transform.Rotation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_unit_already_panicked_or_berserk_that_fails_again_changes_nothing(bool berserk)
    {
        using var m = new MoraleScene(fields: u => { u.courage = 0f; u.berserkChance = berserk ? 1f : 0f; });
        m.Beside(1, u => u.intimidation = 10f);
        Resources.Register(UnitTB.PanicEffectPath, GameObject.CreateTemplate("PanicFx"));
        Resources.Register(UnitTB.BerserkEffectPath, GameObject.CreateTemplate("BerserkFx"));
        m.Start();
        m.Unit.TestForPinning();
        // Texts from the first failure are dropped, so any text found later comes from the second.
        // The log is left alone, which is why one line is still expected in it.
        m.Scene.Texts.Clear();
        int effects = m.Unit.activeUnitAbilityEffectList.Count;
        var ring = m.Unit.unitIndicator!.color;
        m.Unit.AP = 3; // given back by some other means since

        m.Unit.TestForPinning();

        Assert.Equal(berserk, m.Unit.isBerserk);
        Assert.Equal(!berserk, m.Unit.isPanicked);
        Assert.Equal(3, m.Unit.AP);
        Assert.Equal(ring, m.Unit.unitIndicator.color);
        Assert.Equal(effects, m.Unit.activeUnitAbilityEffectList.Count);
        Assert.Empty(m.Scene.Texts);
        Assert.Single(m.LogLines);
        // Both names are counted together: the first failure's effect is the one match, so the
        // second spawned neither kind.
        Assert.Single(World.FindObjectsOfType<Transform>(), t => t.GameObject.Name is "PanicFx" or "BerserkFx");
    }

    // faction -> ring colour once the unit passes
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    public void A_pass_clears_panic_and_berserk_and_gives_the_ring_its_faction_colour_back(int faction, bool berserk)
    {
        using var m = new MoraleScene(faction, u => { u.courage = 0f; u.berserkChance = berserk ? 1f : 0f; });
        var enemy = m.Beside(faction == 0 ? 1 : 0, u => u.intimidation = 10f);
        m.Start();
        m.Unit.TestForPinning();
        Assert.True(m.Unit.isPanicked || m.Unit.isBerserk);

        // Hostile strength is now 0, which is not greater than the unit's courage of 0, so this
        // test is certain to pass.
        enemy.intimidation = 0f;
        m.Unit.TestForPinning();

        Assert.False(m.Unit.isPanicked);
        Assert.False(m.Unit.isBerserk);
        Assert.Equal(faction == 0 ? Green : Red, m.Unit.unitIndicator!.color);
        // The state's ability runs out on its own clock, not with the pass.
        Assert.Single(m.Unit.activeUnitAbilityEffectList);
    }

    [Fact]
    public void A_dead_unit_is_not_tested()
    {
        using var m = new MoraleScene(fields: u => u.courage = 0f);
        m.Beside(1, u => u.intimidation = 10f);
        m.Start();
        m.Unit.HP = 0;
        // The flag distinguishes a skipped test from a passed one, since a pass would have cleared
        // it. The empty log in turn rules out a failure.
        m.Unit.isPanicked = true; // and not cleared either

        m.Unit.TestForPinning();

        Assert.True(m.Unit.isPanicked);
        Assert.Empty(m.LogLines);
    }

    [Fact]
    public void Without_the_ability_or_the_effect_template_the_unit_still_panics_and_the_log_says_why()
    {
        // No catalogue is set and the effect template is removed below, so both lookups come up
        // empty. Panic itself must not depend on them: flag, action points and ring still change.
        using var m = new MoraleScene(fields: u => u.courage = 0f, catalogue: false);
        Resources.Remove(UnitTB.PanicEffectPath);
        m.Beside(1, u => u.intimidation = 10f);
        m.Start();

        m.Unit.TestForPinning();

        Assert.True(m.Unit.isPanicked);
        Assert.Equal(0, m.Unit.AP);
        Assert.Equal(Yellow, m.Unit.unitIndicator!.color);
        Assert.Empty(m.Unit.activeUnitAbilityEffectList);
        var log = m.Scene.Host.Log;
        // One log entry each is expected to mention the missing ability's id and the missing
        // effect's path.
        Assert.Equal(1, log.Count("277"));
        Assert.Equal(1, log.Count(UnitTB.PanicEffectPath));
    }

    // fearless -> tested in the round's refresh
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_round_refresh_tests_every_unit_but_the_fearless(bool fearless, bool panics)
    {
        using var m = new MoraleScene(fields: u => { u.courage = 0f; u.isFearless = fearless; });
        m.Beside(1, u => u.intimidation = 10f);
        m.Start();

        // The fearless exemption is checked through the round refresh, with odds that make a
        // tested unit practically certain to panic. A fearless unit staying calm therefore means
        // that it was not tested.
        m.Unit.OnNewRound(1);

        Assert.Equal(panics, m.Unit.isPanicked);
    }
}
