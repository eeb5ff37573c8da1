/*
 * Checks what a pick-up gives, to whom, and how often. Place builds a template, lets each test set
 * its fields, and puts it on a tile through the grid, which makes a separate copy; tests then
 * trigger that copy directly or by moving a unit onto the tile. Results are read from the battle's
 * gold and point counters, the units' effect lists, the interface log and the overlay event. Gold
 * and potions are random, so those tests repeat the pick-up and check ranges.
 */
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Shots.ShotScene;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.Shots;

/// <summary>Pick-ups on the combat row (tiles 0 to 3: R on 0, P on 1, E on 2, tile 3 empty).</summary>
public sealed class PickupTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines
    private readonly UnitTB _p, _e, _r;
    private readonly UIWdg _ui;

    public PickupTests()
    {
        (_p, _e, _r) = Row(_host);
        _ui = Combat.CombatScene.Interface();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Setting value and valueAlt alike leaves no spread between them, so tests can expect exact
    /// amounts.
    /// </summary>
    private static EffectAttr Attr(_EffectAttrType type, float value, int duration = 2) =>
        new() { type = type, value = value, valueAlt = value, duration = duration };

    /// <summary>A pick-up template with its fields set, placed on the tile as the grid places one.</summary>
    private static CollectibleTB Place(int tile, Action<CollectibleTB>? set = null, string name = "Trinket")
    {
        // Fields must be set before the insert, because the unit takes the grid's copy and not
        // this template.
        var template = GameObject.CreateTemplate(name).AddComponent<CollectibleTB>();
        template.collectibleName = name;
        set?.Invoke(template);
        GridManager.InsertCollectible(template, T(tile));
        var placed = T(tile).collectible;
        Assert.NotNull(placed);
        // Tests must act on the placed copy; triggering the template would leave the tile
        // untouched.
        Assert.NotSame(template, placed);
        return placed!;
    }

    /// <summary>
    /// Read through the static instance at each use, so it is the battle that Row set up.
    /// </summary>
    private static GameControlTB Control => GameControlTB.instance!;

    [Fact]
    public void Only_the_first_unit_on_the_tile_takes_the_pick_up()
    {
        var c = Place(3, t =>
        {
            t.isMoney = true;
            t.moneyAmt = 5; // the random share alone can be 0
            t.effect.effectAttrs.Add(Attr(_EffectAttrType.PointGain, 3f));
            t.effect.effectAttrs.Add(Attr(_EffectAttrType.DodgeChance, 0.1f));
        });
        int gold = Control.goldCollectedInPlay, points = Control.pointGain;

        // P enters and takes it, then E enters the same tile and must find nothing. The direct
        // call for R checks that the taken object itself refuses, even when the tile is bypassed.
        T(3).SetUnit(_p);
        T(3).ClearUnit();
        T(3).SetUnit(_e);
        c.Trigger(_r);
        _host.Step(1);

        // The gold has a random share, so only a rise can be checked; the points are fixed and
        // show that it paid once.
        Assert.True(gold < Control.goldCollectedInPlay);
        Assert.Equal(points + 3, Control.pointGain);
        Assert.Single(_p.activeCollectibleAbilityEffectList);
        Assert.Empty(_e.activeCollectibleAbilityEffectList);
        Assert.Empty(_r.activeCollectibleAbilityEffectList);
        Assert.False(c.IsAlive());
        Assert.Null(T(3).collectible);
        Assert.Equal(1, _host.Log.Count("Item picked up and undo move called"));
    }

    [Theory]
    [InlineData("P")]
    [InlineData("E")] // a computer unit's gold counts for the battle too
    public void Gold_gives_a_random_0_to_99_plus_its_amount_times_the_level_plus_one(string who)
    {
        var taker = who == "P" ? _p : _e;
        // The level multiplies the fixed amount and not the random share: 10 times (2 + 1) is 30,
        // so a pick-up gives 30 to 129.
        taker.levelNum = 2;
        var texts = new List<EffectOverlay>();
        EffectOverlayHandler note = texts.Add;
        // The event is static and outlives this test, so the handler has to come off again even
        // when an assertion fails.
        EffectOverlay.onEffectOverlayE += note;
        int before = Control.goldCollectedInPlay, sum = 0, low = int.MaxValue, high = int.MinValue;
        try
        {
            for (int i = 0; i < 300; i++)
            {
                var c = Place(3, t => { t.isMoney = true; t.moneyAmt = 10; }, "Gold");
                int was = Control.goldCollectedInPlay;
                c.Trigger(taker);
                // Measured from the counter, so the overlay and the log are both checked against
                // what was really paid.
                int got = Control.goldCollectedInPlay - was;
                sum += got;
                low = Math.Min(low, got);
                high = Math.Max(high, got);
                Assert.Equal(got + " Gold", texts[^1].msg);
                Assert.Equal(CollectibleTB.PickupTextColor, texts[^1].color);
                // The interface puts its newest line first, while the list of overlays grows at
                // the end.
                Assert.Equal(taker.unitName + " picked up " + got + " gold coins.", _ui.logLines[0]);
            }
        }
        finally
        {
            EffectOverlay.onEffectOverlayE -= note;
        }
        // Catches gold that was added or lost between the measured triggers.
        Assert.Equal(before + sum, Control.goldCollectedInPlay);
        // Each bound allows eleven of the hundred possible rolls, so 300 pick-ups missing either
        // end is next to impossible.
        Assert.InRange(low, 30, 40);
        Assert.InRange(high, 119, 129);
    }

    [Fact]
    public void Every_point_attribute_pays_its_value_cut_to_a_whole_number()
    {
        var c = Place(3, t =>
        {
            t.effect.effectAttrs.Add(Attr(_EffectAttrType.PointGain, 5f));
            t.effect.effectAttrs.Add(Attr(_EffectAttrType.PointGain, 2.7f));
        });
        int before = Control.pointGain;

        c.Trigger(_p);

        // 5 and 2.7 pay 7; rounding would pay 8.
        Assert.Equal(before + 7, Control.pointGain);
    }

    [Theory]
    [InlineData(true, 1, "R,E")]  // the units around the pick-up, not its taker
    [InlineData(true, 0, "P")]
    [InlineData(false, 1, "P")]
    public void The_effect_goes_to_the_taker_or_to_every_unit_around_the_pick_up(bool aoe, int range, string receivers)
    {
        // Placed on P's own tile, with R and E one step away on either side. Range 1 reaches those
        // two but leaves out the centre, range 0 covers only the centre, and with the area
        // switched off the range has no effect.
        var c = Place(1, t =>
        {
            t.enableAOE = aoe;
            t.aoeRange = range;
            t.effect.effectType = _EffectType.Buff;
            t.effect.effectAttrs.Add(Attr(_EffectAttrType.DodgeChance, 0.1f, duration: 2));
        });
        var units = new[] { _r, _p, _e };
        // Taken before the trigger, so the bonus is measured against each unit's own starting
        // value.
        var defend = units.Select(u => u.defend).ToArray();

        c.Trigger(_p);

        var expected = receivers.Split(',');
        for (int i = 0; i < units.Length; i++)
        {
            bool gets = expected.Contains(units[i].unitName);
            Assert.Equal(gets ? 1 : 0, units[i].activeCollectibleAbilityEffectList.Count);
            // DodgeChance is added to defend, and units out of reach must keep theirs unchanged.
            Assert.Equal(defend[i] + (gets ? 0.1f : 0f), units[i].defend, 4);
        }
    }

    [Fact]
    public void Every_unit_an_area_pick_up_reaches_wears_down_its_own_copy()
    {
        var c = Place(1, t =>
        {
            t.enableAOE = true;
            t.aoeRange = 1;
            t.effect.effectType = _EffectType.Buff;
            t.effect.effectAttrs.Add(Attr(_EffectAttrType.DodgeChance, 0.1f, duration: 2));
        });
        float rDefend = _r.defend, eDefend = _e.defend;

        c.Trigger(_p);
        var onR = _r.activeCollectibleAbilityEffectList.Single();
        var onE = _e.activeCollectibleAbilityEffectList.Single();
        Assert.NotSame(onR, onE);
        Assert.NotSame(c.effect, onR);
        // The attributes need copying as well as the effect, because the countdown is kept in
        // them. A shared one would let R's turns use up E's time.
        Assert.NotSame(onR.effectAttrs[0], onE.effectAttrs[0]);

        // R's countdown runs its copy out; E's keeps its full duration.
        for (int i = 0; i < 2 * UnitTB.GetTurnsPerRound(); i++) _r.CalculateEffect();

        // A duration of 2 is used up by two rounds' worth of calls, and running out also takes the
        // bonus off defend again.
        Assert.Empty(_r.activeCollectibleAbilityEffectList);
        Assert.Equal(rDefend, _r.defend, 4);
        Assert.Equal(2, onE.effectAttrs.Single().duration);
        Assert.Equal(eDefend + 0.1f, _e.defend, 4);
        // The pick-up's own effect is not counted down by the units that received it.
        Assert.Equal(2, c.effect.effectAttrs[0].duration);
    }

    [Fact]
    public void A_pick_up_on_the_hidden_layer_acts_without_a_word()
    {
        var c = Place(3, t =>
        {
            t.isMoney = true;
            t.moneyAmt = 5; // the random share alone can be 0
            t.effect.effectAttrs.Add(Attr(_EffectAttrType.PointGain, 1f));
        });
        // Trigger looks at the layer of the placed object, so it has to be set before the call.
        c.GameObject.Layer = LayerManager.GetLayerUnitAIInvisible();
        int texts = 0;
        EffectOverlayHandler note = _ => texts++;
        EffectOverlay.onEffectOverlayE += note;
        int gold = Control.goldCollectedInPlay, points = Control.pointGain;
        try
        {
            c.Trigger(_p);
        }
        finally
        {
            EffectOverlay.onEffectOverlayE -= note;
        }

        // No overlay of any sort may appear, and that includes the one for the points.
        Assert.Equal(0, texts);
        Assert.DoesNotContain(_ui.logLines, l => l.Contains("picked up"));
        // Being hidden silences the messages only; gold and points are still paid.
        Assert.True(Control.goldCollectedInPlay > gold);
        Assert.Equal(points + 1, Control.pointGain);
        Assert.True(c.beenCollected);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_potion_rolls_1_to_24_and_up_to_100_once_and_shows_no_name(bool life)
    {
        var texts = new List<string>();
        EffectOverlayHandler note = e => texts.Add(e.msg);
        EffectOverlay.onEffectOverlayE += note;
        try
        {
            for (int i = 0; i < 100; i++)
            {
                var c = Place(3, t =>
                {
                    t.isLifePotion = life;
                    t.isAPPotion = !life;
                    t.effect.effectType = _EffectType.Buff;
                    // No value or valueAlt is given, so the amounts checked below have to come
                    // from the roll.
                    t.effect.effectAttrs.Add(new EffectAttr { type = life ? _EffectAttrType.HPGain : _EffectAttrType.APGain, duration = 1 });
                }, "Potion");
                if (i % 2 == 0) _host.Step(1); // half start before they are taken, half are taken first
                // Held before the trigger, so the roll can still be read once the pick-up is gone.
                var attr = c.effect.effectAttrs[0];
                c.Trigger(_p);
                // The low end is a whole number from 1 to 24, and the high end lies between it and
                // 100. A low roll of 20, for example, allows a high end of 20 to 100.
                Assert.InRange(attr.value, 1f, 24f);
                Assert.Equal(attr.value, MathF.Floor(attr.value));
                Assert.InRange(attr.valueAlt, attr.value, 100f);
                Assert.Equal("P picked up a Potion.", _ui.logLines[0]);
                // Lets a potion that was taken before its first frame start now, which is when a
                // second roll would happen.
                _host.Step(1);
                // Starting after being taken rolls nothing again.
                Assert.Equal(attr.value, _p.activeCollectibleAbilityEffectList[^1].effectAttrs[0].value);
            }
        }
        finally
        {
            EffectOverlay.onEffectOverlayE -= note;
        }
        // The name goes to the log line only.
        Assert.DoesNotContain("Potion", texts);
    }

    [Fact]
    public void A_removed_pick_up_is_gone_and_gives_nothing()
    {
        var c = Place(3, t =>
        {
            t.isMoney = true;
            t.effect.effectAttrs.Add(Attr(_EffectAttrType.PointGain, 4f));
        });
        int gold = Control.goldCollectedInPlay, points = Control.pointGain;

        // The test still holds the removed object, so this covers a late trigger from something
        // that kept a reference.
        c.RemoveCollectableAtTile();
        c.Trigger(_p);
        _host.Step(1);

        Assert.False(c.IsAlive());
        Assert.Null(T(3).collectible);
        Assert.Equal((gold, points), (Control.goldCollectedInPlay, Control.pointGain));
        Assert.Empty(_p.activeCollectibleAbilityEffectList);
    }

    [Fact]
    public void A_harmful_pick_up_hurts_its_taker_and_shows_its_effect_on_the_tile()
    {
        var puff = GameObject.CreateTemplate("Puff");
        var c = Place(3, t =>
        {
            t.isDamage = true;
            t.triggerEffect = puff;
            t.effect.effectType = _EffectType.Debuff;
            // The first 3 points are lost at the moment of pick-up, not at the next turn.
            t.effect.effectAttrs.Add(new EffectAttr { type = _EffectAttrType.HPDamage, value = 3, valueAlt = 3, duration = 2 });
        });
        int hp = _p.HP;

        c.Trigger(_p);

        Assert.Equal(hp - 3, _p.HP);
        // P stands on tile 1 while the pick-up lies on tile 3, so the position shows that the
        // effect belongs to the tile and not to the taker.
        var shown = GameObject.Find("Puff");
        Assert.NotNull(shown);
        Assert.Equal(T(3).Transform.Position, shown!.Transform.Position);
    }
}
