/*
 * Drives a headless battle whose level text carries a patrol block, then checks when the newcomers
 * come, where they stand, which side they join and how their arrival changes courage. Each test
 * starts with LoadPatrol, because Patrol and Arrivals look up the scene it builds. Time then moves
 * through RunToRound or EndTurn, or the test calls the patrol's own die and check where finer
 * control is needed. Units, tiles and the round count are reached through static members, so a
 * test's steps all act on the one battle running in its host.
 */
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Objectives.ObjectiveScene;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.Objectives;

/// <summary>Patrols read from a level and arriving through the round cycle.</summary>
public sealed class PatrolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case gets its own host and its own log
    /// to search.
    /// </summary>
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines

    public void Dispose() => _host.Dispose();

    // Members that stand where they arrive: the board stays as the tests arrange it.
    private const string Scout = "{ \"unitName\": \"Scout\", \"fullHP\": 7, \"HP\": 3, \"heroName\": \"Named\", \"movementRange\": 0, \"attackRangeMelee\": 0 }";
    private const string Rider = "{ \"unitName\": \"Rider\", \"movementRange\": 0, \"attackRangeMelee\": 0 }";
    /// <summary>
    /// Stands last in the member lists that use it, the place the draw is expected to pass over, so
    /// a Brute on the field would betray a changed draw.
    /// </summary>
    private const string Brute = "{ \"unitName\": \"Brute\", \"fullHP\": 20, \"movementRange\": 0, \"attackRangeMelee\": 0 }";

    /// <summary>Entry tiles 2 to 5 unless the patrol block names its own.</summary>
    private UIWdg LoadPatrol(string patrol, string members = Scout, string extraUnits = "")
    {
        // The default is joined on with a leading comma, so the patrol text must hold at least one
        // entry and must not end in a comma.
        if (!patrol.Contains("entryTiles")) patrol += ", \"entryTiles\": [2, 3, 4, 5]";
        // Members go in without their brackets, while extra units must bring their own leading
        // comma because they continue a list the level already has.
        return Load(_host, Level("\"patrol\": { \"patrolMembers\": [" + members + "], " + patrol + " }", extraUnits));
    }

    /// <summary>
    /// Looked up afresh on each call; without a loaded patrol the lookup gives null and the test
    /// stops with a null reference.
    /// </summary>
    private static PatrolManager Patrol() => GameObject.Find("PatrolManager")!.GetComponent<PatrolManager>()!;

    /// <summary>
    /// Counts newcomers of all rounds so far, those taken off their tiles included, since the
    /// filter asks only for the spawn flag. Units placed by the level, such as Guard, are left out.
    /// </summary>
    private static List<UnitTB> Arrivals() => UnitControl.GetAllUnit().Where(u => u.GetSpawnInGameFlag()).ToList();

    /// <summary>Takes the newcomers off the field so the entry tiles are free for the next patrol.</summary>
    private static void ClearEntryTiles()
    {
        foreach (var u in Arrivals())
        {
            // The tile is emptied through the unit's own reference, so this must come before that
            // reference is dropped. Newcomers cleared in an earlier round have no tile any more,
            // hence the null check.
            u.occupiedTile?.ClearUnit();
            u.occupiedTile = null;
        }
    }

    /// <summary>Round by round from round 2: did a patrol arrive at its start?</summary>
    private List<bool> ArrivalsPerRound(int lastRound)
    {
        // Entry 0 stands for round 2, so a last round of 5 gives four entries and one below 2
        // gives none.
        var arrived = new List<bool>();
        for (int round = 2; round <= lastRound; round++)
        {
            // Newcomers do not move, so without this the previous patrol would still hold the
            // entry tiles and the next would find them occupied.
            ClearEntryTiles();
            RunToRound(_host, round);
            arrived.Add(Patrol().unitsArrivedThisTurn);
        }
        return arrived;
    }

    [Fact]
    public void A_sure_patrol_arrives_every_round_from_round_2_until_none_are_left()
    {
        // The die runs from 1 to 10 and a patrol comes when it is at or below the chance, so 10
        // makes each roll succeed and only the count of 2 ends the arrivals.
        LoadPatrol("\"chanceOfPatrol\": 10, \"maxPatrolsToAppear\": 2, \"patrolFactionID\": 1");
        Assert.Empty(Arrivals()); // round 1 never brings one
        Assert.Equal(new[] { true, true, false, false }, ArrivalsPerRound(5));
        Assert.Equal(0, Patrol().maxPatrolsToAppear);
        // One member brings one unit per patrol, and clearing the tiles did not remove the first
        // from the unit list: 1 + 1 = 2.
        Assert.Equal(2, Arrivals().Count);
    }

    [Fact]
    public void A_patrol_with_no_chance_never_arrives()
    {
        // The lowest die is 1, above a chance of 0. The count must stay at 3, because a failed
        // roll uses up no patrol.
        LoadPatrol("\"chanceOfPatrol\": 0, \"maxPatrolsToAppear\": 3, \"patrolFactionID\": 1");
        Assert.Equal(new[] { false, false, false }, ArrivalsPerRound(4));
        Assert.Equal(3, Patrol().maxPatrolsToAppear);
        Assert.Empty(Arrivals());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void The_round_s_die_is_cast_at_its_opening_so_draws_before_the_check_do_not_change_the_arrival(int seed)
    {
        LoadPatrol("\"chanceOfPatrol\": 5, \"maxPatrolsToAppear\": 1, \"patrolFactionID\": 1");
        var patrol = Patrol();
        // The die and the check are called by hand while the battle is still in round 1, so the
        // first-round mark has to be lowered first.
        patrol.roundOne = false;
        Rand.Seed(seed);
        patrol.CastRoundDie();
        int die = patrol.castDie;
        Assert.InRange(die, 1, 10);
        // the banner's frames: figures and sounds draw from the same stream meanwhile
        for (int i = 0; i < 25; i++) Rand.Range(0, 100);
        patrol.CheckPatrol();
        _host.Step(40);
        // The die noted before the 25 extra draws decides the outcome: a 5 brings the patrol, a 6
        // does not.
        Assert.Equal(die <= 5, Arrivals().Count > 0);

        // a round whose check does not roll casts no die (a seeded battle draws no more than before)
        patrol.delayArrival = true;
        patrol.arrivalTurn = 3;
        patrol.CastRoundDie();
        // Zero lies outside the die's range of 1 to 10, so it marks a round without a cast and
        // shows that the earlier value was not kept.
        Assert.Equal(0, patrol.castDie);
    }

    [Fact]
    public void A_delay_of_three_rounds_brings_the_first_roll_in_round_4()
    {
        LoadPatrol("\"chanceOfPatrol\": 10, \"maxPatrolsToAppear\": 1, \"patrolFactionID\": 1, \"delayArrival\": true, \"arrivalTurn\": 3");
        // The list begins at round 2, so its third entry is round 4. Chance 10 rules out a failed
        // roll as the reason for the two empty rounds.
        Assert.Equal(new[] { false, false, true }, ArrivalsPerRound(4));
        Assert.False(Patrol().delayArrival);
        Assert.Equal(0, Patrol().arrivalTurn);
    }

    [Fact]
    public void The_arrivals_fill_their_tiles_as_copies_of_the_templates_with_full_health_and_no_hero_name()
    {
        LoadPatrol("\"chanceOfPatrol\": 10, \"maxPatrolsToAppear\": 1, \"patrolFactionID\": 1", Scout + ", " + Brute);
        RunToRound(_host, 2);

        // Two members: only entry tiles 1 and 2 take a unit, and the last member is never drawn.
        var arrivals = Arrivals();
        Assert.Equal(new[] { "Scout", "Scout" }, arrivals.Select(u => u.unitName));
        Assert.Equal(new[] { TileAt(2), TileAt(3) }, arrivals.Select(u => u.occupiedTile!));
        Assert.Null(TileAt(4).unit);
        foreach (var u in arrivals)
        {
            Assert.Same(u, u.occupiedTile!.unit);
            Assert.Equal(1, u.factionID);
            Assert.Contains(u, UnitControl.GetFaction(1)!.allUnitList);
            Assert.Equal("", u.heroName);
            // The template has 3 of 7 health, so 7 can only come from refilling the copy.
            Assert.Equal(7, u.HP);
            Assert.Equal(u.fullHP, u.HP);
            Assert.Contains(u.occupiedTile, GridManager.hostileList);
        }
    }

    [Fact]
    public void An_occupied_entry_tile_is_skipped_and_the_others_are_filled()
    {
        var four = string.Join(", ", Enumerable.Repeat(Scout, 4));
        // Four members let all four entry tiles take part; with fewer, the later tiles would stay
        // empty for a reason unrelated to Guard.
        LoadPatrol("\"chanceOfPatrol\": 10, \"maxPatrolsToAppear\": 1, \"patrolFactionID\": 1", four,
            extraUnits: ", { \"tile\": 2, \"factionID\": 0, \"unitName\": \"Guard\" }");
        RunToRound(_host, 2);

        Assert.Equal("Guard", TileAt(2).unit!.unitName);
        // Three arrive, not four: the unit meant for the held tile is dropped and not moved
        // elsewhere.
        Assert.Equal(new[] { TileAt(3), TileAt(4), TileAt(5) }, Arrivals().Select(u => u.occupiedTile!));
    }

    /// <summary>Each unit's courage as the round-2 event leaves it, just before the patrol check.</summary>
    private static Dictionary<UnitTB, float> CourageBeforeRound2Patrol(Action? atEvent = null)
    {
        // Handed back empty and filled only when round 2 opens, so call this before running the
        // rounds and read it afterwards.
        var before = new Dictionary<UnitTB, float>();
        GameControlTB.onNewRoundE += round =>
        {
            if (round != 2) return;
            // Runs ahead of the snapshot, so courage set by the caller becomes the baseline that
            // the patrol's effect is measured from.
            atEvent?.Invoke();
            foreach (var u in UnitControl.GetAllUnit()) before[u] = u.courage;
        };
        return before;
    }

    [Fact]
    public void An_allied_patrol_is_announced_as_allies_and_lifts_the_player_side()
    {
        var ui = LoadPatrol("\"chanceOfPatrol\": 10, \"maxPatrolsToAppear\": 1, \"patrolFactionID\": 0");
        var before = CourageBeforeRound2Patrol(() =>
        {
            // Room for the player's side to rise below its base courage (the base is its starting value).
            foreach (var u in UnitControl.GetAllUnitsOfFaction(0)) u.courage = u.baseCourage - 0.35f;
        });
        // Courage was lowered by 0.35 at the event, more than the largest expected rise of 0.3, so
        // the cap at base courage cannot cut the measured change short.
        RunToRound(_host, 2);

        Assert.Equal("Allies Have Arrived!", ui.unitArrivalLabel!.text);
        Assert.True(ui.unitArrivalLabel.GameObject.ActiveSelf);
        Assert.True(_host.Log.Contains("Message Arrived for ALLIES"));
        Assert.All(Arrivals(), u => Assert.Equal(0, u.factionID));
        Assert.Single(Arrivals());
        foreach (var name in new[] { "Knight", "Bram" })
            Assert.InRange(Unit(name).courage - before[Unit(name)], 0.1f - 1e-4f, 0.3f + 1e-4f);
        // The subtraction is turned round here because the other side loses courage; the small
        // margin allows for float rounding.
        foreach (var name in new[] { "Grak", "Skulk" })
            Assert.InRange(before[Unit(name)] - Unit(name).courage, 0.1f - 1e-4f, 0.3f + 1e-4f);
    }

    [Fact]
    public void An_enemy_patrol_is_announced_as_enemies_and_courage_stays_within_its_bounds()
    {
        var ui = LoadPatrol("\"chanceOfPatrol\": 10, \"maxPatrolsToAppear\": 1, \"patrolFactionID\": 1");
        // Only the hook is wanted, so the snapshot is ignored. Both values sit 0.05 from their
        // bound, and even a step of 0.1, the smallest the allied case accepts, would pass it.
        CourageBeforeRound2Patrol(() =>
        {
            Unit("Knight").courage = 0.05f; // cannot fall below 0
            Unit("Grak").courage = Unit("Grak").baseCourage - 0.05f; // cannot rise above its base
        });
        RunToRound(_host, 2);

        Assert.Equal("Enemies Have Appeared!", ui.unitArrivalLabel!.text);
        Assert.False(_host.Log.Contains("Message Arrived for ALLIES"));
        Assert.Equal(0f, Unit("Knight").courage);
        Assert.Equal(Unit("Grak").baseCourage, Unit("Grak").courage);
    }

    [Fact]
    public void No_patrol_comes_once_its_faction_has_no_unit_left()
    {
        // Faction 2 is the patrol's; its only unit falls while faction 1 fights on.
        LoadPatrol("\"chanceOfPatrol\": 10, \"maxPatrolsToAppear\": 3, \"patrolFactionID\": 2, \"entryTiles\": [2, 3]", Scout,
            extraUnits: ", { \"tile\": 5, \"factionID\": 2, \"unitName\": \"Lookout\", \"movementRange\": 0, \"attackRangeMelee\": 0 }");
        var lookout = Unit("Lookout");
        lookout.HP = 0;
        UnitControl.RemoveExpiredUnit(lookout);

        RunToRound(_host, 3);

        // Nobody came, yet the count falls from 3 to 0: the patrol gives up its remaining visits
        // once its faction is gone.
        Assert.Equal(0, Patrol().maxPatrolsToAppear);
        Assert.Empty(Arrivals());
        // The battle must still be running, or the missing patrol could be explained by its end.
        Assert.False(GameControlTB.battleEnded);
    }

    [Fact]
    public void No_patrol_comes_once_the_way_out_has_been_offered()
    {
        LoadPatrol("\"chanceOfPatrol\": 10, \"maxPatrolsToAppear\": 3, \"patrolFactionID\": 1");
        GameControlTB.instance!.allHostilesDestroyed = true;
        for (int i = 0; i < 3; i++)
        {
            // Called directly because no new round opens to call it; with chance 10, only the won
            // battle can hold the patrol back.
            Patrol().CheckPatrol();
            EndTurn(_host);
        }
        Assert.Empty(Arrivals());
        Assert.Equal(1, GameControlTB.roundCounter); // a won battle opens no further round either
        // Unlike the case of a faction without units, the count is left untouched here.
        Assert.Equal(3, Patrol().maxPatrolsToAppear);
    }

    [Fact]
    public void Through_a_door_the_patrol_waits_for_it_to_open_then_closes_it_behind_them()
    {
        LoadPatrol("\"chanceOfPatrol\": 10, \"maxPatrolsToAppear\": 1, \"patrolFactionID\": 1, "
                   + "\"door\": { \"tile\": 2, \"in-open-slowly\": 1.5, \"in-close\": 0.5, \"idle\": 2 }");
        var door = Patrol().doorAnimation!;
        Assert.Equal(TileAt(2).Transform.Position, door.Transform.Position);

        EndTurn(_host);
        GameControlTB.OnEndTurn(); // the new round's check comes 0.25 + 1.85 s after this
        // Stops as soon as the opening clip starts, so the waits below are measured from that
        // moment; 400 only limits the wait.
        _host.RunUntil(() => door.IsPlaying("in-open-slowly"), 400);
        Assert.Empty(Arrivals());
        _host.RunGameSeconds(1.5f);
        Assert.Empty(Arrivals()); // open clip 1.5 s + 0.2 s
        // 1.5 + 0.3 = 1.8 s, just past the 1.7 s at which the patrol may enter.
        _host.RunGameSeconds(0.3f);

        Assert.Single(Arrivals());
        Assert.True(door.IsPlaying("in-close"));
        Assert.Equal(new[] { "idle" }, door.queued);
        // Slightly longer than the closing clip of 0.5 s, so the queued idle clip has taken over.
        _host.RunGameSeconds(0.6f);
        Assert.True(door.IsPlaying("idle"));
        _host.RunGameSeconds(5f);
        Assert.True(door.IsPlaying("idle")); // idle repeats
    }

    [Fact]
    public void The_arrival_effect_appears_on_each_filled_tile_and_its_absence_is_one_line_per_patrol()
    {
        // The second Scout is there to make two tiles fill, since the number of members limits the
        // tiles used.
        LoadPatrol("\"chanceOfPatrol\": 10, \"maxPatrolsToAppear\": 2, \"patrolFactionID\": 1", Scout + ", " + Scout);
        Resources.Remove(PatrolManager.ArrivalEffectPath); // whatever the content supplies
        RunToRound(_host, 2);
        Assert.Equal(2, Arrivals().Count);
        // Two units arrived without an effect, but the missing resource is reported once for the
        // patrol.
        Assert.Equal(1, _host.Log.Lines.Count(l => l.Contains("InstantiatedEffects/sacredGround")));

        var effect = GameObject.CreateTemplate("sacredGround");
        effect.AddComponent<ParticleEffect>();
        Resources.Register(PatrolManager.ArrivalEffectPath, effect);
        ClearEntryTiles();
        RunToRound(_host, 3);

        // Exactly two positions are expected, so the search must yield the placed copies and not
        // the registered template.
        var copies = World.FindObjectsOfType<ParticleEffect>().Where(p => p.GameObject.Name == "sacredGround").ToList();
        Assert.Equal(new[] { TileAt(2).Transform.Position, TileAt(3).Transform.Position }, copies.Select(c => c.Transform.Position));
        Assert.Equal(4, Arrivals().Count);
    }

    [Fact]
    public void With_overlays_switched_off_every_overlay_stays_hidden_after_the_check()
    {
        // A count of 0 keeps units from arriving, so the check's effect on the overlays is seen by
        // itself.
        var ui = LoadPatrol("\"chanceOfPatrol\": 10, \"maxPatrolsToAppear\": 0, \"patrolFactionID\": 1");
        ui.overlay = new GameObject("Overlay").AddComponent<UIWdgOverlay>();
        ui.overlay.showUnitOverlay = false;
        var root = new GameObject("OverlayRoot");
        ui.overlay.unitOverlays.Add(new UnitOverlay { unit = Unit("Knight"), rootObj = root });

        RunToRound(_host, 2);

        Assert.False(root.ActiveSelf);
        Assert.Empty(Arrivals());
    }

    [Fact]
    public void The_draw_never_picks_the_last_member()
    {
        // Three members over many rounds: "Brute" (last) never comes.
        var three = Scout + ", " + Rider + ", " + Brute;
        // Twenty patrols outlast the eight rounds played, so the supply does not run out before
        // the draw has been tried often enough.
        LoadPatrol("\"chanceOfPatrol\": 10, \"maxPatrolsToAppear\": 20, \"patrolFactionID\": 1", three);
        for (int round = 2; round <= 9; round++)
        {
            ClearEntryTiles();
            RunToRound(_host, round);
        }
        // Names are reduced to distinct ones and sorted, so the test depends on who was drawn and
        // not on the order.
        var names = Arrivals().Select(u => u.unitName).Distinct().OrderBy(n => n).ToList();
        Assert.Equal(new[] { "Rider", "Scout" }, names);
    }

    [Fact]
    public void A_patrol_read_back_from_a_battle_save_rolls_at_the_first_round_after_the_resume()
    {
        LoadPatrol("\"chanceOfPatrol\": 10, \"maxPatrolsToAppear\": 2, \"patrolFactionID\": 1");
        var store = new TextKeyValueStore(null);
        Patrol().Write(new BattleStateWriter(store, 1));
        Patrol().roundOne = true; // as the scene a resume builds has it
        // Reads with the same number the state was written under, after the mark was raised, so
        // what was saved has to override the rebuilt scene.
        Patrol().Read(new BattleStateReader(store, 1));
        Assert.Equal(new[] { true }, ArrivalsPerRound(2));
        // The saved count of 2 came through and one arrival used one of them.
        Assert.Equal(1, Patrol().maxPatrolsToAppear);
    }
}
