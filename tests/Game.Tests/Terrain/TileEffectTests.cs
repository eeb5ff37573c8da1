/*
 * Pins how effects on a tile strike, count down, stack and expire. Tests put abilities on a tile
 * with ApplyAbility, then move time either by playing real turns through SampleNextTurns or by
 * calling OnNextTurn on the tile directly. Two counters matter: one on the tile and one on each
 * ability in activeUnitAbilityEffectList, and deaths shorten only the second. Results are read
 * from the tile's modifiers, the unit's points and the overlay texts gathered in _texts.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Abilities.AbilityScene;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Terrain;

public sealed class TileEffectTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Filled by the overlay event from the constructor on. The test runner makes a new instance
    /// for each case, so a case starts with an empty list.
    /// </summary>
    private readonly List<EffectOverlay> _texts = new();

    public TileEffectTests() => EffectOverlay.onEffectOverlayE += _texts.Add;

    /// <summary>
    /// The event is static and outlives this instance. Without the removal, overlays from later
    /// tests would still be added to this list and keep the instance alive.
    /// </summary>
    public void Dispose()
    {
        EffectOverlay.onEffectOverlayE -= _texts.Add;
        _host.Dispose();
    }

    /// <summary>Two player units and a stunned computer unit that ends its turns itself; nobody is hurt but by the tile.</summary>
    private static string QuietLevel(_TurnMode mode) => Level(3, 1,
        "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\",\"fullHP\":1000,\"fullAP\":10}," +
        "{\"tile\":1,\"factionID\":0,\"unitName\":\"B\",\"fullHP\":1000}," +
        "{\"tile\":2,\"factionID\":1,\"unitName\":\"C\",\"fullHP\":1000,\"stun\":100}", mode.ToString(), aiDelay: 0.1f);

    /// <summary>Plays on with End Turn until <paramref name="events"/> next-turn events have passed, sampling right after each.</summary>
    private List<string> SampleNextTurns(int events, Func<string> sample) => Helpers.TurnSampler.SampleNextTurns(_host, events, sample);

    private static UnitAbility TileAbility(params EffectAttr[] attrs) => Ability(60, null, attrs);

    /// <summary>
    /// With duration 3 the hits fall at once and on the first two ticks, and the third tick only
    /// expires the effect. Two factions make a tick of two events, so hits come at events 2 and 4
    /// and the end at event 6. Three single units make it three events: hits at 3 and 6, the end at
    /// 9.
    /// </summary>
    [Theory]
    // per next-turn event: ability counter, tile counter, duration left, hits taken (the one at once included)
    [InlineData(_TurnMode.FactionAllUnitPerTurn, new[] { "1 1 3 1", "2 2 2 2", "1 1 2 2", "2 2 1 3", "1 1 1 3", "gone 2 3", "gone 2 3" })]
    [InlineData(_TurnMode.SingleUnitPerTurn, new[] { "2 2 3 1", "1 1 3 1", "3 3 2 2", "2 2 2 2", "1 1 2 2", "3 3 1 3", "2 2 1 3", "1 1 1 3", "gone 3 3", "gone 3 3" })]
    public void A_damaging_tile_hurts_at_once_then_once_a_round_and_its_expiry_gives_the_modifier_back(_TurnMode mode, string[] expected)
    {
        BattleFixture.LoadBattle(_host, QuietLevel(mode), "TileTickBattle");
        var a = U("A");
        var tile = a.occupiedTile!;
        int hp0 = a.HP;

        tile.ApplyAbility(TileAbility(Attr(_EffectAttrType.HPDamage, 2f, 4f, duration: 3)));

        // The damage is rolled between 2 and 4, so the test reads the roll back from the tile and
        // measures everything else against it. The modifier is negative for damage, hence the
        // minus.
        int hit = -tile.HPGainModifier;
        Assert.InRange(hit, 2, 4);
        Assert.Equal(hp0 - hit, a.HP);

        var trace = SampleNextTurns(expected.Length, () =>
        {
            // The roll is made once and reused by each tick, so the lost points are a whole
            // multiple of it and the division counts hits exactly. With a roll of 3 and 6 points
            // lost, that is 2 hits.
            int hits = (hp0 - a.HP) / hit;
            var list = tile.activeUnitAbilityEffectList;
            return list.Count == 0
                ? "gone " + tile.countTillNextTurn + " " + hits
                : list[0].countTillNextTurn + " " + tile.countTillNextTurn + " " + list[0].effectAttrs[0].duration + " " + hits;
        });

        Assert.Equal(expected, trace);
        Assert.Equal(0, tile.HPGainModifier);
        Assert.Equal(hp0 - 3 * hit, a.HP);
        // Each later tick shows the modifier, minus sign and all, half a unit above the unit.
        var shown = _texts.Where(t => t.msg == (-hit).ToString()).ToList();
        // Three hits but two texts, because the hit at the moment of casting does not put this
        // message on the overlay.
        Assert.Equal(2, shown.Count);
        Assert.All(shown, t => Assert.Equal(a.Transform.Position + new Vector3(0, 0.5f, 0), t.pos));
    }

    /// <summary>
    /// Amounts lose their fraction: damage of 1.5 takes 1, so 500 goes to 499 and then 498. The
    /// last two values of a row are equal because the expiry clears the tile's modifier without
    /// touching the unit again. Action points start from 3, so a gain of 2 reads 5, 7, 7.
    /// </summary>
    public static TheoryData<_EffectAttrType, float, Func<UnitTB, int>, int[]> UnitKinds => new()
    {
        // kind, rolled amount, what is read, values: at once / after the first tile tick / after the expiry
        { _EffectAttrType.APDamage, 1f, u => u.AP, new[] { 2, 1, 1 } },
        { _EffectAttrType.APGain, 2f, u => u.AP, new[] { 5, 7, 7 } },
        { _EffectAttrType.HPGain, 3f, u => u.HP, new[] { 503, 506, 506 } },
        { _EffectAttrType.HPDamage, 1.5f, u => u.HP, new[] { 499, 498, 498 } },
    };

    [Theory]
    [MemberData(nameof(UnitKinds))]
    public void The_tile_tick_gives_or_takes_hit_and_action_points_and_the_expiry_undoes_the_modifier_exactly(
        _EffectAttrType kind, float amount, Func<UnitTB, int> read, int[] expected)
    {
        BattleFixture.LoadBattle(_host, QuietLevel(_TurnMode.FactionAllUnitPerTurn), "TileUnitBattle");
        var a = U("A");
        var tile = a.occupiedTile!;
        // Both values lie well below the level's full 10 and 1000, and above zero, so neither
        // gains nor losses run into a limit.
        a.AP = 3;
        a.HP = 500;

        // The ticks below are called on the tile itself, so the battle's own turns do not pass in
        // between and the tile alone moves the points.
        tile.ApplyAbility(TileAbility(Attr(kind, amount, amount, duration: 2)));
        bool ap = kind is _EffectAttrType.APDamage or _EffectAttrType.APGain;
        int sign = kind is _EffectAttrType.APDamage or _EffectAttrType.HPDamage ? -1 : 1;
        Assert.Equal(sign * (int)amount, ap ? tile.APGainModifier : tile.HPGainModifier);
        Assert.Equal(expected[0], read(a));

        // Two factions: two next-turn events to a tick.
        tile.OnNextTurn();
        tile.OnNextTurn();
        Assert.Equal(expected[1], read(a));

        tile.OnNextTurn();
        tile.OnNextTurn();
        Assert.Equal(expected[2], read(a));
        Assert.Equal(0, tile.APGainModifier);
        Assert.Equal(0, tile.HPGainModifier);
        Assert.Empty(tile.activeUnitAbilityEffectList);
    }

    [Fact]
    public void Two_abilities_add_up_on_an_empty_tile_and_each_attribute_expires_on_its_own()
    {
        BattleFixture.LoadBattle(_host, Level(4, 1,
            "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"},{\"tile\":1,\"factionID\":1,\"unitName\":\"C\"}"), "TileStackBattle");
        var tile = T(3);
        int hp = U("A").HP + U("C").HP;

        // Durations fall once per tick, that is every second event. Damage starts at 2 + 3 = 5,
        // drops to 3 when the first attribute runs out at event 2, and to 0 at event 4. An ability
        // stays listed until its last attribute has gone.
        tile.ApplyAbility(TileAbility(
            Attr(_EffectAttrType.Damage, 2f, duration: 1),
            Attr(_EffectAttrType.HitChance, 0.1f, duration: 2),
            Attr(_EffectAttrType.HPDamage, 2f, 2f, duration: 2)));
        tile.ApplyAbility(TileAbility(
            Attr(_EffectAttrType.Damage, 3f, duration: 2),
            Attr(_EffectAttrType.CriticalImmunity, 0.2f, duration: 0))); // never runs out
        Assert.Equal(5, tile.damageModifier);
        Assert.Equal(0.1f, tile.attackModifier, 5);
        Assert.Equal(0.2f, tile.critDefModifier, 5);
        Assert.Equal(-2, tile.HPGainModifier);

        tile.OnNextTurn();
        tile.OnNextTurn();
        Assert.Equal(3, tile.damageModifier);
        Assert.Equal(0.1f, tile.attackModifier, 5);

        tile.OnNextTurn();
        tile.OnNextTurn();
        Assert.Equal(0, tile.damageModifier);
        Assert.Equal(0f, tile.attackModifier, 5);
        Assert.Equal(0, tile.HPGainModifier);
        Assert.Equal(0.2f, tile.critDefModifier, 5);
        // The first ability has left the list with its last attribute. The second stays for its
        // one attribute of duration 0, although its damage attribute has expired.
        var left = Assert.Single(tile.activeUnitAbilityEffectList);
        Assert.Equal(_EffectAttrType.CriticalImmunity, Assert.Single(left.effectAttrs).type);

        // Nobody stood there: the ticks hurt nobody and showed nothing.
        Assert.Equal(hp, U("A").HP + U("C").HP);
        Assert.DoesNotContain(_texts, t => t.msg == "-2");
    }

    /// <summary>
    /// The ability counter starts at 2 and the first event makes it 1. Deaths then take one each,
    /// giving 1, 0, -1 or -2, and the next event must tick in all four cases.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)] // the counter is brought to 0 between events
    [InlineData(2)] // and below 0
    [InlineData(3)]
    public void Deaths_bring_the_next_tick_closer_and_a_counter_pushed_to_0_or_below_still_ticks_and_expires(int deaths)
    {
        BattleFixture.LoadBattle(_host, Level(7, 1,
            "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"},{\"tile\":1,\"factionID\":0,\"unitName\":\"B\"}," +
            "{\"tile\":2,\"factionID\":1,\"unitName\":\"C\",\"stun\":100}," +
            "{\"tile\":3,\"factionID\":1,\"unitName\":\"D\",\"fullHP\":1,\"stun\":100}," +
            "{\"tile\":4,\"factionID\":1,\"unitName\":\"E\",\"fullHP\":1,\"stun\":100}," +
            "{\"tile\":5,\"factionID\":1,\"unitName\":\"F\",\"fullHP\":1,\"stun\":100}"), "TileDeathBattle");
        var tile = T(6);
        var other = T(1);
        tile.ApplyAbility(TileAbility(Attr(_EffectAttrType.HitChance, 0.25f, duration: 1)));
        other.ApplyAbility(TileAbility(Attr(_EffectAttrType.DodgeChance, 0.25f, duration: 1)));
        tile.OnNextTurn();
        other.OnNextTurn();
        Assert.Equal(1, tile.activeUnitAbilityEffectList[0].countTillNextTurn);

        // A blow of 5 kills a unit with 1 hit point. C is not on the list, so its faction still
        // has a unit after three deaths.
        foreach (var name in new[] { "D", "E", "F" }.Take(deaths)) Assert.True(U(name).ApplyDamage(5));

        // Every tile with effects hears every death; the tiles' own counters run on.
        Assert.Equal(1 - deaths, tile.activeUnitAbilityEffectList[0].countTillNextTurn);
        Assert.Equal(1 - deaths, other.activeUnitAbilityEffectList[0].countTillNextTurn);
        Assert.Equal(1, tile.countTillNextTurn);

        tile.OnNextTurn();
        Assert.Empty(tile.activeUnitAbilityEffectList);
        Assert.Equal(0f, tile.attackModifier, 5);
    }

    [Fact]
    public void A_tile_listens_only_while_it_has_effects()
    {
        BattleFixture.LoadBattle(_host, QuietLevel(_TurnMode.FactionAllUnitPerTurn), "TileListenBattle");
        var tile = T(2);
        // A marker that a listening tile would count down. It must survive one real event
        // untouched.
        tile.countTillNextTurn = 7;

        SampleNextTurns(1, () => "");
        Assert.Equal(7, tile.countTillNextTurn); // no effects: not listening

        tile.ApplyAbility(TileAbility(Attr(_EffectAttrType.Damage, 1f, duration: 1)));
        tile.ApplyAbility(TileAbility(Attr(_EffectAttrType.Damage, 1f, duration: 1)));
        // Applying an effect replaces the 7 with 2, so the first event leaves 1. The second
        // expires both effects and sets the counter back to 2, where it rests because the tile no
        // longer listens. Had the tile joined twice, the first event alone would have counted two
        // steps and expired them.
        var trace = SampleNextTurns(3, () => tile.activeUnitAbilityEffectList.Count + " " + tile.countTillNextTurn);

        // Joined once for both effects; gone quiet when the last one expired.
        Assert.Equal(new[] { "2 1", "0 2", "0 2" }, trace);
        Assert.Equal(0, tile.damageModifier);
    }
}
