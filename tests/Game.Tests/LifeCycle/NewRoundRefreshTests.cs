

/*
 * Checks what OnNewRound does to a unit: regeneration, damage over time, AP gain or refill, and
 * the reset of its counts and flags. OnHealingTile builds a started unit with 10 of 20 HP and no
 * AP, and each test changes what it needs before it calls the refresh. Tests of the full-AP rules
 * call Rules first, since that replaces the whole scene. The round number passed in decides
 * between the early rounds, which do not regenerate, and the later ones.
 */
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.LifeCycle;

public sealed class NewRoundRefreshTests : IDisposable
{
    private LifeCycleScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private void Rules(Action<GameControlTB> rules)
    {
        // The old scene goes first, so that its host and its text listener are gone before the new
        // one starts. Units built before this call belong to the old scene, so call it before
        // OnHealingTile.
        _scene.Dispose();
        _scene = new LifeCycleScene(rules);
    }

    /// <summary>A hurt unit on a tile whose own tick would heal 3 HP and give 2 AP.</summary>
    private UnitTB OnHealingTile(Action<UnitTB>? more = null)
    {
        var tile = _scene.Tile();
        tile.HPGainModifier = 3;
        tile.APGainModifier = 2;
        var u = _scene.Unit(0, x =>
        {
            x.fullHP = 20;
            x.fullAP = 5;
            // Equal bounds leave the draw no room: the unit gains exactly 2 HP, and 1 AP below.
            x.HPGainMin = 2;
            x.HPGainMax = 2;
            x.APGainMin = 1;
            x.APGainMax = 1;
            more?.Invoke(x);
        }, tile);
        _scene.Start();
        // Set after the start frame, so that nothing the unit does on starting can overwrite these
        // values.
        u.HP = 10;
        u.AP = 0;
        return u;
    }

    [Fact]
    public void Regenerates_from_round_2_on_without_the_tiles_share()
    {
        var u = OnHealingTile();

        u.OnNewRound(1);
        Assert.Equal(10, u.HP);
        Assert.Equal(0, u.AP);

        GameControlTB.roundCounter = 2;
        u.OnNewRound(2);
        Assert.Equal(12, u.HP); // 2 of its own; the tile's 3 come with the tile's tick
        Assert.Equal(1, u.AP);  // likewise 1, not 3
    }

    [Fact]
    public void Damage_over_time_is_scaled_by_armour_and_offsets_the_regeneration()
    {
        // The tables are static. Armour type 1 takes damage type 1 at a factor of 2, which doubles
        // the poison.
        DamageTable.dmgTypes = new List<DamageType> { new(), new() };
        DamageTable.armorTypes = new List<ArmorType> { new(), new(1, "Plate", "", new List<float> { 1f, 2f }) };
        var u = OnHealingTile(x => x.armorType = 1);
        var poison = new UnitAbility { effectAttrs = new List<EffectAttr>
        {
            new() { type = _EffectAttrType.HPDamage, value = 2.5f, valueAlt = 2.5f, duration = 2, damageType = 1 },
            new() { type = _EffectAttrType.HPDamage, value = 9f, valueAlt = 9f, duration = 0, damageType = 1 }, // spent
        } };
        u.activeUnitAbilityEffectList.Add(poison);

        // The second effect has no duration left and adds nothing; counted in, it would bring
        // another 18 damage.
        Assert.Equal(-5, u.CalculateHPDamagePerTurn()); // 2.5 x 2, truncated per attribute

        u.OnNewRound(1);
        Assert.Equal(10, u.HP);
        u.OnNewRound(2);
        // Both parts act in the same refresh: 10 + 2 - 5 = 7. Round 1 above applied neither.
        Assert.Equal(7, u.HP); // +2 regenerated, -5 poison
    }

    [Fact]
    public void A_negative_AP_draw_drains()
    {
        // The bounds are one apart, and the test counts on -3 being drawn: 4 - 3 leaves 1, and the
        // text shows the signed amount.
        var u = OnHealingTile(x => { x.APGainMin = -3; x.APGainMax = -2; });
        u.AP = 4;
        GameControlTB.roundCounter = 2;

        u.OnNewRound(2);

        Assert.Equal(1, u.AP);
        var text = Assert.Single(_scene.Texts, t => t.color == UnitTB.APGainTextColor);
        Assert.Equal("-3", text.msg);
    }

    [Fact]
    public void A_drain_stops_at_0()
    {
        var u = OnHealingTile(x => { x.APGainMin = -9; x.APGainMax = -8; });
        u.AP = 2;
        u.OnNewRound(3);
        // Either draw, -9 or -8, would take the unit below 0.
        Assert.Equal(0, u.AP);
    }

    // panicked, full AP every round -> AP after the round-2 refresh (the soak's seeds 617 and 800 play
    // the field where nobody is free of panic, and the gain comes as usual)
    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 5)]
    public void A_panicked_unit_gains_nothing_unless_AP_is_refilled(bool panicked, bool fullEveryRound, int ap)
    {
        Rules(c => c.fullAPOnNewRound = fullEveryRound);
        var u = OnHealingTile();
        u.AP = 0;
        u.isPanicked = panicked;
        // Kept out of the morale test, which a unit with nobody beside it passes (clearing the flag).
        u.isFearless = true;
        u.OnNewRound(2);
        Assert.Equal(ap, u.AP);
    }

    [Fact]
    public void A_dead_unit_neither_regenerates_nor_gains_AP()
    {
        var u = OnHealingTile();
        // Without the check for death, round 2 would bring the unit back with 2 HP and give it 1
        // AP.
        u.HP = 0;
        u.OnNewRound(2);
        Assert.Equal(0, u.HP);
        Assert.Equal(0, u.AP);
    }

    // Round 0 is a real-time turn starting; rounds 0 and 1 refill with either full-AP rule.
    [Theory]
    [InlineData(0, true, false, 5)]
    [InlineData(1, false, true, 5)]
    [InlineData(1, false, false, 0)]
    public void Early_rounds_refill_AP_under_either_rule(int round, bool onStart, bool onNewRound, int ap)
    {
        Rules(c => { c.fullAPOnStart = onStart; c.fullAPOnNewRound = onNewRound; });
        var u = OnHealingTile();
        u.AP = 0;
        u.OnNewRound(round);
        Assert.Equal(ap, u.AP);
        // HP stays at 10 in each row, so a refill in an early round does not bring regeneration
        // with it.
        Assert.Equal(10, u.HP);
    }

    [Fact]
    public void The_refresh_refills_the_counts_and_clears_the_round_flags()
    {
        var u = OnHealingTile(x => x.movePerTurn = 2);
        u.moveRemain = 0;
        u.attackRemain = 0;
        u.moved = u.attacked = u.abilityTriggered = u.triggered = true;
        u.actionQueued = 2;

        u.OnNewRound(2);

        Assert.Equal(2, u.moveRemain);
        Assert.Equal(1, u.attackRemain);
        // These flags belong to one round and are cleared. The triggered flag, checked below,
        // outlives the refresh.
        Assert.False(u.moved || u.attacked || u.abilityTriggered);
        Assert.Equal(0, u.actionQueued);
        Assert.True(u.triggered);
    }

    [Fact]
    public void A_heal_is_capped_at_full_HP_and_steadies_the_nerve()
    {
        var u = OnHealingTile(x => x.courage = 1f);
        // Lowered after the start, so that the heal has courage to restore.
        u.courage = 0.2f;
        u.HP = 18;
        u.ApplyHeal(5);
        Assert.Equal(20, u.HP);
        // The text shows what was really healed, 20 - 18 = 2, not the 5 asked for.
        Assert.Equal("2", Assert.Single(_scene.Texts).msg);
        // One heal may add at most 0.5 courage, and baseCourage is the ceiling however many
        // follow.
        Assert.InRange(u.courage, 0.2f, 0.7f);
        u.ApplyHeal(5);
        Assert.Single(_scene.Texts); // nothing healed, nothing shown
        Assert.True(u.courage <= u.baseCourage);
    }
}
