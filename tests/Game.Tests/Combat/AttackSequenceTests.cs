/*
 * Plays whole attacks on a running battle: the blow, the counter-attack, the death of a unit and
 * the end of the action. The tests call Attack on a unit, let the host's clock run until the
 * action has settled, then check HP, AP, the board and the events raised. Completed actions are
 * collected in _completed with the game time, through a static event that the constructor
 * subscribes to and Dispose leaves. Hits stay random, so the tests either repeat the attack until
 * a unit dies or accept both a hit and a miss.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Combat;

public sealed class AttackSequenceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(string unit, double time)> _completed = new();

    public AttackSequenceTests() => UnitTB.onActionCompletedE += OnCompleted;

    public void Dispose()
    {
        // The event is static and would keep this instance alive and still collecting during later
        // tests if the handler stayed on.
        UnitTB.onActionCompletedE -= OnCompleted;
        _host.Dispose();
    }

    private void OnCompleted(UnitTB u) => _completed.Add((u.unitName, Time.GameSeconds));

    /// <summary>
    /// Stands in for a new turn between blows. Without it the attacker's next Attack would be
    /// refused as already made, and a defender that had answered once would have no counter left.
    /// </summary>
    private static void Rearm(UnitTB attacker, UnitTB defender)
    {
        attacker.attackRemain = 1;
        attacker.attacked = false;
        defender.counterAttackRemain = 1;
    }

    [Fact]
    public void A_melee_fight_runs_to_the_death_with_a_counter_after_every_blow_the_target_survives()
    {
        var (p, e, _) = CombatScene.Battle(_host, CombatScene.Level(
            p: "\"fullHP\": 30, \"attMelee\": 2, \"meleeDamageMin\": 3, \"meleeDamageMax\": 3, \"criticalMelee\": 0, \"defend\": 0",
            e: "\"fullHP\": 9, \"attMelee\": 2, \"meleeDamageMin\": 2, \"meleeDamageMax\": 2, \"criticalMelee\": 0, \"defend\": 0"));
        var ui = CombatScene.Interface();
        using var destroyed = new CombatScene.DestroyedCounter();
        // Kept now because the unit's own reference to its tile is cleared by the end of its
        // death, while the tile still has to be checked.
        var eTile = e.occupiedTile!;
        Rand.Seed(1);

        int cycles = 0;
        // Three hits of 3 bring 9 HP to 0, but some blows miss. The limit of 20 cycles keeps a
        // fight that never ends from hanging the test.
        while (e.HP > 0 && cycles++ < 20)
        {
            Rearm(p, e);
            int eBefore = e.HP, pBefore = p.HP;
            int done = _completed.Count;
            double start = Time.GameSeconds;

            Assert.True(p.Attack(e));
            // The action must be seen running before it is settled; otherwise an attack that
            // returned true but started nothing could go unnoticed here.
            Assert.True(_host.RunUntil(() => GameControlTB.actionInProgress, 5));
            CombatScene.SettleActions(_host);

            // one action, ended once, on the attacker
            Assert.Single(_completed.Skip(done));
            Assert.Equal("P", _completed[^1].unit);
            double took = _completed[^1].time - start;
            // A blow that missed also leaves E alive and is expected to be answered, so this
            // branch covers misses as well as hits that were survived.
            if (e.HP > 0)
            {
                // the survivor answers 1.5 s later, and its answer ends P's action
                Assert.Equal(0, e.counterAttackRemain);
                Assert.Contains(e.attackerList, a => a.unit == p);
                // The lower bound adds up to 2.25 s, so an action that ended before the answer had
                // played out would fail.
                Assert.InRange(took, 1.5 + 0.5 + 0.25, 3.5);
                // The answer can miss too, so P loses either nothing or up to 2.
                Assert.InRange(pBefore - p.HP, 0, 2);
            }
            else
            {
                // the killing blow is not answered; the action waits out the target's destroy effect
                Assert.Equal(1, e.counterAttackRemain);
                Assert.InRange(took, 0.5 + e.destroyEffectDuration, 0.5 + e.destroyEffectDuration + 0.3);
            }
            // E's HP goes 9, 6, 3, 0, standing still on a miss; it stops at zero even if a blow is
            // larger than what is left.
            Assert.True(e.HP == eBefore || e.HP == Math.Max(0, eBefore - 3));
        }

        Assert.Equal(0, e.HP);
        // P's 30 HP outlast fourteen answers of 2, far more than the three hits needed to kill E
        // should draw.
        Assert.True(p.HP > 0);
        Assert.Equal(1, destroyed.Count("E"));
        Assert.Equal(0, destroyed.Count("P"));
        Assert.Null(eTile.unit);                       // off the board at once
        Assert.DoesNotContain(e, UnitControl.GetAllUnit());

        _host.RunGameSeconds(2f);                      // the death sequence runs out
        Assert.True(e.zovBeenKilled);
        Assert.Null(e.occupiedTile);
        Assert.True(e.GameObject.IsAlive());           // a corpse stays
        Assert.Equal(1, ui.logLines.Count(l => l == "E was destroyed."));
        Assert.Equal(1, GameControlTB.instance!.unitsKilledInTurn);
        Assert.True(GameControlTB.instance.allHostilesDestroyed);
        Assert.False(GameControlTB.actionInProgress);
    }

    /// <summary>
    /// P's damage band is zero and E has 50 HP, so E lives to answer. One answer of 4 that lands
    /// takes P's 4 HP, and the attacker dies in the middle of its own action.
    /// </summary>
    [Fact]
    public void A_counter_attack_that_kills_ends_the_first_attackers_action_once()
    {
        var (p, e, _) = CombatScene.Battle(_host, CombatScene.Level(
            p: "\"fullHP\": 4, \"attMelee\": 2, \"meleeDamageMin\": 0, \"meleeDamageMax\": 0, \"criticalMelee\": 0, \"defend\": 0",
            e: "\"fullHP\": 50, \"attMelee\": 2, \"meleeDamageMin\": 4, \"meleeDamageMax\": 4, \"criticalMelee\": 0, \"defend\": 0"));
        using var destroyed = new CombatScene.DestroyedCounter();
        var pTile = p.occupiedTile!;
        Rand.Seed(4);

        int cycles = 0;
        while (p.HP > 0 && cycles++ < 20)
        {
            Rearm(p, e);
            int done = _completed.Count;
            Assert.True(p.Attack(e));
            Assert.True(_host.RunUntil(() => GameControlTB.actionInProgress, 5));
            CombatScene.SettleActions(_host);
            // This also holds for the cycle in which P dies: its action must still end, and end
            // once, or the battle would stay locked in an action.
            Assert.Single(_completed.Skip(done));
        }

        Assert.Equal(0, p.HP);
        Assert.Equal(1, destroyed.Count("P"));
        Assert.Equal(0, destroyed.Count("E"));
        Assert.Null(pTile.unit);
        _host.RunGameSeconds(4f);
        Assert.True(p.zovBeenKilled);
        Assert.Null(p.occupiedTile);
        Assert.Equal(0, GameControlTB.instance!.unitsKilledInTurn); // a player unit's death is no kill
        Assert.False(GameControlTB.actionInProgress);
        // Counted again after the death sequence has run, to show that its end does not raise the
        // event a second time.
        Assert.Equal(1, destroyed.Count("P"));
    }

    public static TheoryData<string> RefusalCases => new() { "attacked", "stunned", "attack disabled", "insufficient AP", "empty tile", "dead" };

    [Theory]
    [MemberData(nameof(RefusalCases))]
    public void A_refused_attack_changes_nothing(string why)
    {
        var (p, e, _) = CombatScene.Battle(_host, CombatScene.Level(rules: "\"attackAPCostRule\": \"PerAttack\""));
        var messages = new List<string>();
        GameControlTB.onGameMessageE += messages.Add;
        // With 5 AP against a cost of 3 and two attacks left, P could attack. Each case then
        // changes one thing, so that alone explains the refusal.
        p.AP = 5;
        p.APCostAttack = 3;
        p.attackRemain = 2;
        switch (why)
        {
            case "attacked": p.attacked = true; break;
            case "stunned": p.stun = 1; break;
            case "attack disabled": p.attackDisabled = 1; break;
            case "insufficient AP": p.AP = 2; break;
            case "dead": p.HP = 0; break;
        }
        var faction = UnitControl.GetFaction(0)!;
        // Copied into a new list; comparing the faction's own list with itself later would pass
        // whatever had changed.
        var yetToMove = faction.unitYetToMove.ToList();
        // Taken after the case has been set up, so its own change, such as AP 2, counts as the
        // starting state.
        var state = (p.AP, p.attackRemain, p.attacked, e.HP);

        bool started = why == "empty tile"
            ? p.Attack(GridManager.GetAllTiles()[3])
            : p.Attack(e);
        // Gives anything started by mistake a second to show itself before the state is compared.
        _host.RunGameSeconds(1f);

        Assert.False(started);
        Assert.Equal(state, (p.AP, p.attackRemain, p.attacked, e.HP));
        Assert.Equal(yetToMove, faction.unitYetToMove);
        Assert.False(GameControlTB.actionInProgress);
        Assert.Equal(0, p.actionQueued);
        // Lack of AP is the one refusal here that tells the player why; the others are silent.
        Assert.Equal(why == "insufficient AP" ? new[] { "Insufficient AP" } : Array.Empty<string>(), messages);
        // Each use of messages.Add makes a new delegate, but delegates with the same target and
        // method compare equal, so this removes the one added above.
        GameControlTB.onGameMessageE -= messages.Add;
    }

    [Theory]
    [InlineData(3, 3, 0f, true, 0)]
    [InlineData(2, 3, 0f, false, 2)]
    [InlineData(3, 3, -1f, true, 1)]    // a perk's cost reduction applies
    [InlineData(1, 3, -10f, true, 1)]   // a reduction past the cost makes it free, never a gain
    [InlineData(0, 0, 0f, true, 0)]
    public void An_attack_pays_its_AP_cost_with_its_bonus_and_AP_never_goes_below_zero(int ap, int cost, float bonus, bool allowed, int apAfter)
    {
        var (p, e, _) = CombatScene.Battle(_host, CombatScene.Level(
            e: "\"fullHP\": 100", rules: "\"attackAPCostRule\": \"PerAttack\""));
        p.AP = ap;
        p.APCostAttack = cost;
        p.bonusAPCostAttack = bonus;

        Assert.Equal(allowed, p.Attack(e));
        Assert.Equal(apAfter, p.AP);
        CombatScene.SettleActions(_host);
        // Checked a second time after the action, because the cost is paid when the attack starts
        // and must not be charged again or given back as it ends.
        Assert.Equal(apAfter, p.AP);
        Assert.True(World.FindObjectsOfType<UnitTB>().All(u => u.AP >= 0));
    }

    public static TheoryData<string, _AttackMode, bool> ShotCases => new()
    {
        // attacker, weapon, whether it shoots (R stands two steps from E, P one)
        { "R", _AttackMode.Range, true },
        { "R", _AttackMode.Hybrid, true },
        { "P", _AttackMode.Hybrid, false },   // within melee reach: strikes in melee
    };

    [Theory]
    [MemberData(nameof(ShotCases))]
    public void A_ranged_attack_without_a_projectile_lands_after_its_wait_and_ends_the_action(string who, _AttackMode mode, bool shoots)
    {
        // The damage tells the weapons apart: 4 for a shot, 1 for a melee blow. E has no counter,
        // so no answer can add a second message or change the outcome.
        CombatScene.Battle(_host, CombatScene.Level(
            e: "\"fullHP\": 100, \"defend\": 0, \"counterPerTurn\": 0",
            p: "\"attMelee\": 2, \"meleeDamageMin\": 1, \"meleeDamageMax\": 1, \"criticalMelee\": 0",
            r: "\"attRange\": 2, \"rangeDamageMin\": 4, \"rangeDamageMax\": 4, \"criticalRange\": 0, \"attackRangeMax\": 4"));
        var attacker = CombatScene.Find(who);
        var e = CombatScene.Find("E");
        attacker.attackMode = mode;
        var seen = new List<string>();
        // Held in a variable so that the same delegate can be removed later; a second lambda with
        // the same body would not match it.
        EffectOverlayHandler note = eff => seen.Add(eff.msg);
        EffectOverlay.onEffectOverlayE += note;

        Assert.True(attacker.Attack(e));
        CombatScene.SettleActions(_host);
        EffectOverlay.onEffectOverlayE -= note;

        Assert.Equal(shoots ? 1 : 0, _host.Log.Count("has no projectile to fire"));
        int dealt = 100 - e.HP;
        // The roll is not seeded, so a miss is accepted, but then no damage may have been done. A
        // shot that hits must still deal its 4 without a projectile.
        Assert.True(seen.Contains("missed") ? dealt == 0 : dealt == (shoots ? 4 : 1), "dealt " + dealt);
        Assert.False(GameControlTB.actionInProgress);
        Assert.Equal("" + who, _completed.Single().unit);
    }

    [Fact]
    public void A_projectile_template_without_a_projectile_component_is_dropped_and_the_shot_still_lands()
    {
        var (_, e, r) = CombatScene.Battle(_host, CombatScene.Level(
            e: "\"fullHP\": 100, \"defend\": 0, \"counterPerTurn\": 0",
            r: "\"attackMode\": \"Range\", \"attRange\": 2, \"rangeDamageMin\": 4, \"rangeDamageMax\": 4, \"criticalRange\": 0"));
        r.shootObject = GameObject.CreateTemplate("Bolt");
        // Three shoot points must not turn into three hits: E is expected at 96, not 88, and the
        // missing projectile is logged once.
        r.shootPoints = new List<Transform> { r.Transform, r.Transform, r.Transform };

        Assert.True(r.Attack(e));
        CombatScene.SettleActions(_host);

        Assert.Equal(1, _host.Log.Count("has no projectile to fire"));
        Assert.True(e.HP == 96 || e.HP == 100);
        // The copy made for the shot must not be left behind in the scene.
        Assert.Null(GameObject.Find("Bolt"));
        Assert.Single(_completed);
    }
}
