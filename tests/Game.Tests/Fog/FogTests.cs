/*
 * Checks which computer units the fog rule shows to the player, read from the layer number on each
 * unit's object. A test loads a small battle into its own headless host, may then walk, kill,
 * select or re-place a unit, and compares layers or flags. Order matters: Place moves a unit
 * without any check, so a layer keeps its old value until a later call makes the units look again.
 */
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Game.Tests.Paths;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Fog.FogScene;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp.Vendors;

namespace Hexmarch.Game.Tests.Fog;

public sealed class FogTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Joins the four units into one string, such as "P:30 Q:30 E:29 F:28", so that a failure shows
    /// all of them at once. 30 is a player's unit, 29 a computer unit that is shown, 28 one that is
    /// hidden.
    /// </summary>
    private static void Layers(string expected) =>
        Assert.Equal(expected, string.Join(" ", new[] { "P", "Q", "E", "F" }.Select(n => n + ":" + U(n).GameObject.Layer)));

    [Theory]
    [InlineData(true, "P:30 Q:30 E:29 F:28")]   // E exactly at P's sight is seen, F one step further is not
    [InlineData(false, "P:30 Q:30 E:29 F:29")]  // without the rule every computer unit is shown
    public void After_battle_start_a_computer_unit_is_shown_only_within_a_player_unit_s_sight(bool fog, string layers)
    {
        LoadRow(_host, fog);

        Layers(layers);
        Assert.True(U("E").IsVisibleToPlayer());
        // The query has to agree with the layer: F counts as visible just when the fog is off.
        Assert.Equal(!fog, U("F").IsVisibleToPlayer());
        Assert.True(U("P").IsVisibleToPlayer());
    }

    [Fact]
    public void Without_the_rule_no_check_ever_hides_a_unit()
    {
        LoadRow(_host, fog: false);
        Place(U("F"), 6);
        // Three occasions that could hide a unit under fog: a direct check, the death of the unit
        // that sees, and a frame. P can still be looked up after its death, so its layer stays in
        // the expected string.
        U("P").ZovTestForVisible();
        U("P").ApplyDamage(999);
        _host.Step();
        Layers("P:30 Q:30 E:29 F:29");
    }

    [Fact]
    public void A_player_walk_reveals_and_hides_computer_units_with_all_their_parts()
    {
        LoadRow(_host);
        var f = U("F");
        // Weapon hangs two levels below the unit, so a layer change that stopped at direct
        // children would be caught.
        var body = new GameObject("Body", f.Transform);
        var weapon = new GameObject("Weapon", body.Transform);

        Walk(_host, U("P"), 1);
        Layers("P:30 Q:30 E:29 F:29");
        Assert.Equal(VisibleAI, body.Layer);
        Assert.Equal(VisibleAI, weapon.Layer);

        Walk(_host, U("P"), 0);
        Layers("P:30 Q:30 E:29 F:28");
        Assert.Equal(Hidden, weapon.Layer);
    }

    [Fact]
    public void A_full_cover_rock_in_the_way_hides_a_unit_within_sight()
    {
        LoadRow(_host);
        // The rock stands halfway between tiles 1 and 2, across P's line to E. E keeps its shown
        // layer from the load until Select makes P look again.
        PathScene.Obstacle((T(1).pos + T(2).pos) / 2f, _CoverType.BlockFull, width: 1f, depth: 8f);
        _host.Step();

        U("P").Select();

        Assert.Equal(Hidden, U("E").GameObject.Layer);
    }

    [Fact]
    public void A_unit_seen_only_by_a_player_unit_that_dies_is_hidden_at_once()
    {
        LoadRow(_host);
        // No frame runs between the death and the comparison, so the hiding must happen inside
        // ApplyDamage.
        Assert.True(U("P").ApplyDamage(999));
        Layers("P:30 Q:30 E:28 F:28");
    }

    [Fact]
    public void A_computer_unit_out_of_sight_stays_shown_until_the_next_check()
    {
        LoadRow(_host);
        Place(U("E"), 6); // no walk, no event: nobody checks
        Assert.Equal(VisibleAI, U("E").GameObject.Layer);

        U("P").Select();

        Assert.Equal(Hidden, U("E").GameObject.Layer);
    }

    [Fact]
    public void A_computer_unit_checks_itself_on_every_tile_of_its_own_walk()
    {
        LoadRow(_host);
        var e = U("E");
        var seen = new List<int>();
        void OnNewPosition(UnitTB u) => seen.Add(u.GameObject.Layer);
        // The event is static and outlives the test, hence the removal in the finally block: a
        // handler left behind would go on receiving calls from later tests.
        UnitTB.onNewPositionE += OnNewPosition;
        try
        {
            // F goes to tile 5 so that it does not stand on tile 4, the goal of E's walk.
            Place(U("F"), 5);
            Assert.True(e.MoveAttack(T(4), false));
            // Waits for both the arrival and the end of the action, for at most 600 frames, before
            // the layer is read.
            Assert.True(_host.RunUntil(() => e.occupiedTile == T(4) && !e.InAction(), 600));
        }
        finally
        {
            UnitTB.onNewPositionE -= OnNewPosition;
        }
        Assert.Equal(Hidden, e.GameObject.Layer);
        Assert.Empty(seen); // a computer unit's walk raises nothing for the others
    }

    [Fact]
    public void A_hired_mercenary_s_arrival_has_the_party_checked_again()
    {
        LoadRow(_host);
        Place(U("P"), 1); // no event yet: F still hidden
        Assert.Equal(Hidden, U("F").GameObject.Layer);

        // UpdateVisibility is called directly, without hiring anyone. P already stands close
        // enough to see F, so this call alone turns F from hidden to shown.
        new GameObject("MercManager").AddComponent<MercManager>().UpdateVisibility(T(1));

        Assert.Equal(VisibleAI, U("F").GameObject.Layer);
    }

    [Fact]
    public void Under_the_Trigger_stance_a_unit_is_triggered_the_first_time_it_is_seen_and_stays_so()
    {
        LoadRow(_host, stance: "Trigger");
        Assert.True(U("E").triggered);
        // The start placement shows every unit a player unit has a line to, whatever the range, and so
        // triggers F too before the battle-start check hides it. Take that back to watch a first sighting.
        Assert.True(U("F").triggered);
        U("F").triggered = false;

        Walk(_host, U("P"), 1);
        Assert.True(U("F").triggered);

        // Walking back hides F again, but the trigger is not tied to present sight and must
        // survive it.
        Walk(_host, U("P"), 0);
        Assert.Equal(Hidden, U("F").GameObject.Layer);
        Assert.True(U("F").triggered);
    }

    [Fact]
    public void Being_seen_triggers_nobody_under_the_other_stances()
    {
        // E is in P's sight from the start here too, so only the stance explains the missing
        // trigger.
        LoadRow(_host, stance: "Active");
        Assert.False(U("E").triggered);
    }

    [Fact]
    public void A_second_player_faction_is_judged_by_the_first_one_s_sight_from_battle_start()
    {
        // Factions 0 and 2 both belong to players. P on tile 0 has sight 3: G on tile 2 is within
        // it, H on tile 6 is not, so H is hidden although G belongs to its own faction.
        BattleFixture.LoadBattle(_host, Level(true, "Active", "\"playerFactionID\": [0, 2], \"hotseat\": true",
            ("P", 0, 0, "\"sight\": 3"), ("G", 2, 2, ""), ("H", 2, 6, ""), ("E", 1, 7, "")), "FogBattle");

        Assert.Equal(VisibleAI, U("G").GameObject.Layer);
        Assert.Equal(Hidden, U("H").GameObject.Layer);
        Assert.True(U("G").IsVisibleToPlayer());
        Assert.False(U("H").IsVisibleToPlayer());
    }
}
