/*
 * Checks what follows when a unit loses its last hit points or its time runs out: the destroyed
 * event, the kill count, the freed tile, blasts, loot and critical injuries. Each test loads the
 * small battle of CombatScene on a headless host, deals damage directly or through Attack, and
 * then runs game seconds so that the started routines can play out. Overlay texts reach _texts
 * through a static event, hooked in the constructor and unhooked in Dispose. xUnit builds a new
 * instance for each case, so host and texts start empty.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Camp.Vendors;

namespace Hexmarch.Game.Tests.Combat;

public sealed class DamageAndDeathTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _texts = new();
    private readonly EffectOverlayHandler _note;

    public DamageAndDeathTests()
    {
        // Kept in a field because Dispose has to remove this same delegate; a second lambda with
        // the same body would not match, and the static event would go on holding this instance
        // after the test.
        _note = eff => _texts.Add(eff.msg);
        EffectOverlay.onEffectOverlayE += _note;
    }

    public void Dispose()
    {
        EffectOverlay.onEffectOverlayE -= _note;
        _host.Dispose();
    }

    /// <summary>
    /// The caller states the outcome instead of rolling it, so damage and destroyed have to agree
    /// with the target's hit points, for example 5 and true against a fullHP of 5.
    /// </summary>
    private static AttackInstance Hit(UnitTB src, int damage, bool destroyed) =>
        new() { srcUnit = src, type = _AttackType.Melee_Normal, damageDone = damage, destroyed = destroyed };

    [Fact]
    public void Several_blows_in_one_frame_destroy_a_unit_once_and_run_one_death()
    {
        // With fullHP 5 the first blow of 5 is already lethal, so each later one meets a unit at
        // 0.
        var (p, e, r) = CombatScene.Battle(_host, CombatScene.Level(e: "\"fullHP\": 5, \"isLeader\": false"));
        var ui = CombatScene.Interface();
        using var destroyed = new CombatScene.DestroyedCounter();

        // two strikes and two plain damages, all before the next frame
        e.ApplyHitEffect(Hit(p, 5, true));
        // Comes from another attacker, which is why attackerList holds two entries below although
        // only the first blow killed.
        e.ApplyHitEffect(Hit(r, 5, true));
        // The answer tells whether this damage destroyed the unit. It is false here because E is
        // already dead, while the blast test gets true for the damage that takes the last point.
        Assert.False(e._ApplyDamage(3));
        Assert.False(e.ApplyDamage(1));
        // A death routine started by hand on top of the one from the first blow must not raise the
        // event again.
        e.StartRoutine(e.Destroyed());

        // 5 + 5 + 3 + 1 points were dealt to 5, and the value rests at 0 instead of going
        // negative. No frame has run yet, so the event and beenKilled come with the blow itself;
        // zovBeenKilled and the empty tile are looked at only after the sequence.
        Assert.Equal(0, e.HP);
        Assert.Equal(1, destroyed.Count("E"));
        Assert.True(e.beenKilled);
        Assert.Equal(2, e.attackerList.Count);
        Assert.Equal(1, e.counterAttackRemain); // a destroyed target never answers

        _host.RunGameSeconds(4f);
        Assert.Equal(1, destroyed.Count("E"));
        Assert.Equal(1, ui.logLines.Count(l => l == "E was destroyed."));
        Assert.Equal(1, GameControlTB.instance!.unitsKilledInTurn);
        Assert.True(e.zovBeenKilled);
        Assert.Null(e.occupiedTile);

        // a corpse takes no further death
        Assert.False(e._ApplyDamage(10));
        // Leaves time for a second death sequence to show itself, had the last damage started one.
        _host.RunGameSeconds(4f);
        Assert.Equal(1, destroyed.Count("E"));
        Assert.Equal(1, GameControlTB.instance.unitsKilledInTurn);
    }

    [Fact]
    public void An_exploding_unit_hurts_every_neighbour_and_a_blast_kill_runs_its_own_death()
    {
        // Equal minimum and maximum make the blast exactly 2, just enough for P's 2 hit points.
        // Radius 1 reaches P on tile 1 but not R on tile 0.
        var (p, e, r) = CombatScene.Battle(_host, CombatScene.Level(
            e: "\"fullHP\": 1, \"explodeOnDeath\": true, \"explodeRadius\": 1, \"explodeOnDeathMinDamage\": 2, \"explodeOnDeathMaxDamage\": 2",
            p: "\"fullHP\": 2"));
        using var destroyed = new CombatScene.DestroyedCounter();
        int rBefore = r.HP;

        Assert.True(e._ApplyDamage(1));
        _host.RunGameSeconds(1.2f);                  // the blast comes 1 s into the sequence
        Assert.Equal(0, p.HP);                       // one step away, same side as the attacker or not
        Assert.Equal(rBefore, r.HP);                 // two steps away: untouched
        Assert.Equal(1, destroyed.Count("P"));
        // P's death starts about a second after E's, so it needs this further time to finish.
        _host.RunGameSeconds(5f);
        Assert.True(p.zovBeenKilled);
        Assert.Equal(1, destroyed.Count("E"));
    }

    [Fact]
    public void An_expired_summon_leaves_the_roster_like_a_death_without_the_destroyed_event()
    {
        var (_, e, _) = CombatScene.Battle(_host, CombatScene.Level());
        using var destroyed = new CombatScene.DestroyedCounter();
        // Taken now because the unit's own link to it is null once the sequence ends.
        var tile = e.occupiedTile!;
        // E still has its hit points when the routine starts, so what follows is not the result of
        // damage.
        e.SetSpawnInGameFlag(true);

        e.StartRoutine(e.Destroyed());              // what the round refresh does when its time runs out

        // Checked before any frame runs: the routine must do this much in its first step. E is the
        // only unit of faction 1, so its leaving also settles allHostilesDestroyed.
        Assert.DoesNotContain(e, UnitControl.GetAllUnit());
        Assert.DoesNotContain(e, UnitControl.GetFaction(1)!.allUnitList);
        Assert.Equal(0, e.HP);                       // no unit is left looking alive
        Assert.True(GameControlTB.instance!.allHostilesDestroyed);
        Assert.Same(e, tile.unit);                   // it stands there until the sequence ends

        Assert.False(e._ApplyDamage(4));             // hit while fading: not destroyed on top
        e.StartRoutine(e.Destroyed());              // nor started twice
        _host.RunGameSeconds(4f);

        Assert.Equal(0, destroyed.Count("E"));
        Assert.Null(tile.unit);
        Assert.Null(e.occupiedTile);
        Assert.True(e.zovBeenKilled);
        Assert.Null(tile.collectible);
    }

    [Fact]
    public void Without_an_interface_a_kill_plays_out_and_the_action_ends()
    {
        // Any landed blow does 9 to a unit with 1 hit point, so the first hit kills.
        var (p, e, _) = CombatScene.Battle(_host, CombatScene.Level(
            p: "\"attMelee\": 2, \"meleeDamageMin\": 9, \"meleeDamageMax\": 9, \"criticalMelee\": 0",
            e: "\"fullHP\": 1, \"defend\": 0, \"isBleeder\": true, \"spawnCollectibleUponDestroyed\": true, \"isContainer\": true"));
        Assert.Null(UIWdg.instance);
        Resources.Remove(UnitTB.BloodObjPath); // the battle registers one; this case is about its absence
        e.destroyedEffect = GameObject.CreateTemplate("Gore");
        Rand.Seed(8);

        // A blow can miss, so P swings until one lands. Both fields are reset because a spent
        // attack would make Attack refuse the next swing, and each action has to settle before
        // another begins.
        while (e.HP > 0)
        {
            p.attackRemain = 1;
            p.attacked = false;
            Assert.True(p.Attack(e));
            CombatScene.SettleActions(_host);
        }
        _host.RunGameSeconds(4f);

        Assert.True(e.zovBeenKilled);
        Assert.False(GameControlTB.actionInProgress);
        Assert.Equal(1, _host.Log.Count("no blood effect to show for E"));
        Assert.Equal(1, _host.Log.Count("leaves no blood"));
    }

    [Fact]
    public void Empty_effect_lists_and_a_bleeder_without_blood_still_die_and_drop_loot()
    {
        var (p, e, _) = CombatScene.Battle(_host, CombatScene.Level(
            e: "\"fullHP\": 1, \"isBleeder\": true, \"spawnCollectibleUponDestroyed\": true, \"isContainer\": true"));
        var lootTemplate = GameObject.CreateTemplate("Chest").AddComponent<CollectibleTB>();
        var loot = new GameObject("Loot").AddComponent<DropLootManager>();
        // With a single entry in the list, the choice of loot cannot vary.
        loot.lootList = new[] { lootTemplate };
        CombatScene.Interface(ui => ui.lootMgr = loot);
        e.destroyedEffect = GameObject.CreateTemplate("Gore");
        var tile = e.occupiedTile!;

        e.ApplyHitEffect(Hit(p, 1, true));
        _host.RunGameSeconds(4f);

        Assert.True(e.zovBeenKilled);
        Assert.Equal(1, _host.Log.Count("no blood effect to show for E"));
        Assert.NotNull(tile.collectible);            // a container always drops on its freed tile
        Assert.Same(tile, tile.collectible!.occupiedTile);
    }

    /// <summary>
    /// At one injury in three, 150 hits give about 50, and the checks below accept 35 to 65.
    /// </summary>
    private const int Hits = 150;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_critical_injury_is_applied_when_the_catalogue_has_it_and_the_damage_lands_either_way(bool catalogue)
    {
        // 150 hits of 7 take 1050 points, so the unit survives them all with 3950 left.
        var (p, e, _) = CombatScene.Battle(_host, CombatScene.Level(e: "\"fullHP\": 5000"));
        if (catalogue)
        {
            var holder = GameObject.CreateTemplate("Abilities").AddComponent<UnitAbilityListPrefab>();
            // Five entries, 279 to 283, match the five distinct injury texts expected at the end.
            for (int id = 279; id <= 283; id++) holder.unitAbilityList.Add(new UnitAbility { ID = id, name = "Injury" + id });
            Resources.Register(AbilityManagerTB.CataloguePath, holder.GameObject);
            AbilityManagerTB.LoadUnitAbility();
        }
        else
        {
            AbilityManagerTB.unitAbilityList = new List<UnitAbility>(); // the catalogue outlives the engine reset
        }
        Rand.Seed(6);
        int total = 0;
        for (int i = 0; i < Hits; i++)
        {
            var hit = new AttackInstance { srcUnit = p, type = _AttackType.Melee_Normal, critical = true, damageDone = 7 };
            e.ApplyDamage(hit);
            total += 7;
        }

        Assert.Equal(5000 - total, e.HP);
        // Both kinds of text open alike, but the plain one ends in the damage figure, so a digit
        // in last place sorts it out.
        int injuries = _texts.Count(t => t.StartsWith("Critical - ", StringComparison.Ordinal) && !char.IsDigit(t[^1]));
        int plain = _texts.Count(t => t == "Critical - 7");
        // Each hit shows exactly one of the two texts.
        Assert.Equal(Hits, injuries + plain);
        if (catalogue)
        {
            Assert.InRange(injuries, Hits / 3 - 15, Hits / 3 + 15); // about one in three
            Assert.Equal(injuries, _host.Log.Count("has no effect template"));
            Assert.Equal(5, _texts.Where(t => t.StartsWith("Critical - ", StringComparison.Ordinal) && !char.IsDigit(t[^1])).Distinct().Count());
        }
        else
        {
            // The injury is still rolled without a catalogue: the log lines fall in the same band,
            // while each hit shows the plain text.
            Assert.Equal(0, injuries);
            Assert.InRange(_host.Log.Count("is not in the ability catalogue"), Hits / 3 - 15, Hits / 3 + 15);
        }
    }
}
