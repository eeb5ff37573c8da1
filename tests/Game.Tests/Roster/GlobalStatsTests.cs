/*
 * Checks GlobalStatsTB at its two levels: statics that live for one run, and preference keys that
 * outlast it. Creating the component, by Init or by a scene, fills the statics from the keys or
 * with the starting values, depending on its mode. The setters write both levels, whereas
 * World.Reset and ResetAll clear only the statics. The tests therefore compare the getters with
 * the raw keys to tell which level a value came from.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Roster;

/// <summary>The cross-scene store: player points and the party list, and their preference keys.</summary>
public sealed class GlobalStatsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The number serves as prefab ID and name suffix, so Party(2, 3) gives Hero2 and Hero3. Only
    /// the IDs reach the keys.
    /// </summary>
    private static List<UnitTB> Party(params int[] ids) => ids.Select(i => RosterScene.Template("Hero" + i, i)).ToList();

    /// <summary>A new run of the program on the same store: the statics start afresh, the keys stay.</summary>
    private static void NewRun() => World.Reset();

    [Fact]
    public void An_empty_store_starts_at_35_points_and_no_party_after_20_before_the_first_creation()
    {
        Assert.Equal(20, GlobalStatsTB.GetPlayerPoint());
        Assert.False(GlobalStatsTB.loaded);

        GlobalStatsTB.Init();
        Assert.True(GlobalStatsTB.loaded);
        Assert.Equal(35, GlobalStatsTB.GetPlayerPoint());
        Assert.Empty(GlobalStatsTB.GetPlayerUnitList());
        Assert.Empty(GlobalStatsTB.playerUnitIDList);
        Assert.NotNull(GameObject.Find("GlobalStats"));

        GlobalStatsTB.Init(); // once per run
        Assert.Single(World.FindObjectsOfType<GlobalStatsTB>());
    }

    [Fact]
    public void Gaining_points_stores_the_total_marks_the_data_and_reports_the_change()
    {
        GlobalStatsTB.Init();
        var changes = new List<int>();
        GlobalStatsTB.onPlayerPointChangedE += changes.Add;

        GlobalStatsTB.GainPlayerPoint(30);

        // The 35 points of a fresh store plus 30.
        Assert.Equal(65, SlotKeys.GetInt(SlotKeys.PlayerPoint));
        Assert.Equal(1, Prefs.GetInt("DataExisted"));
        Assert.Equal(new[] { 30 }, changes);

        // Setting the total writes the key but raises no event, so the recorded changes still hold
        // just the 30.
        GlobalStatsTB.SetPlayerPoint(12);
        Assert.Equal(12, SlotKeys.GetInt(SlotKeys.PlayerPoint));
        Assert.Equal(new[] { 30 }, changes);
    }

    [Fact]
    public void The_party_list_round_trips_through_the_keys_and_a_shorter_list_leaves_the_old_keys()
    {
        var six = Party(4, 8, 15, 16, 23, 42);
        GlobalStatsTB.SetPlayerUnitList(six);
        Assert.Same(six, GlobalStatsTB.playerUnitList);  // the caller's list itself
        Assert.NotSame(six, GlobalStatsTB.GetPlayerUnitList()); // handed out as copies
        // The copy is of the list only; its entries are the same templates.
        Assert.Equal(six, GlobalStatsTB.GetPlayerUnitList());
        Assert.Equal(6, Prefs.GetInt("PlayerUnitCount"));
        Assert.Equal(42, Prefs.GetInt("PlayerUnit5"));
        Assert.Equal(1, Prefs.GetInt("DataExisted"));

        GlobalStatsTB.SetPlayerUnitList(Party(7, 9, 11, 13));
        Assert.Equal(4, Prefs.GetInt("PlayerUnitCount"));
        // Four entries overwrite keys 0 to 3, and keys 4 and 5 keep 23 and 42. Only
        // PlayerUnitCount tells a reader where the valid entries end.
        Assert.True(Prefs.HasKey("PlayerUnit4") && Prefs.HasKey("PlayerUnit5"));

        // Drops the statics, so whatever is read next can only come from the keys.
        NewRun();
        GlobalStatsTB.Init();
        Assert.Equal(new[] { 7, 9, 11, 13 }, GlobalStatsTB.playerUnitIDList);
        Assert.Empty(GlobalStatsTB.playerUnitList); // the IDs are not turned back into templates

        // a second component in a later scene reads the IDs again, onto the same list
        new GameObject("GlobalStats").AddComponent<GlobalStatsTB>();
        // Loading appends without clearing: the four IDs of the first component and the same four
        // again make eight.
        Assert.Equal(new[] { 7, 9, 11, 13, 7, 9, 11, 13 }, GlobalStatsTB.playerUnitIDList);
    }

    [Fact]
    public void ResetAll_starts_the_statics_afresh_and_leaves_the_store_alone()
    {
        GlobalStatsTB.Init();
        GlobalStatsTB.SetPlayerPoint(80);
        GlobalStatsTB.SetPlayerUnitList(Party(1, 2));

        GlobalStatsTB.ResetAll();

        // The starting value again, not the stored 80: ResetAll does not reload.
        Assert.Equal(35, GlobalStatsTB.GetPlayerPoint());
        Assert.Empty(GlobalStatsTB.GetPlayerUnitList());
        Assert.Equal(80, SlotKeys.GetInt(SlotKeys.PlayerPoint));
        Assert.Equal(2, Prefs.GetInt("PlayerUnitCount"));
    }

    [Theory]
    [InlineData(GlobalStatsTB._Mode.New, true, 35, 0)]
    [InlineData(GlobalStatsTB._Mode.Load, false, 50, 2)]      // load reads the keys, marked or not
    [InlineData(GlobalStatsTB._Mode.LoadXNew, false, 35, 0)]  // no data mark: a fresh start
    [InlineData(GlobalStatsTB._Mode.LoadXNew, true, 50, 2)]
    public void Creation_loads_or_starts_fresh_by_its_mode(GlobalStatsTB._Mode mode, bool marked, int points, int ids)
    {
        Prefs.SetInt("PlayerPoint", 50);
        Prefs.SetInt("PlayerUnitCount", 2);
        // PlayerUnit1 is left out on purpose. The loader goes by the count, so the missing key
        // still yields an entry and the list has two.
        Prefs.SetInt("PlayerUnit0", 3);
        if (marked) Prefs.SetInt("DataExisted", 1);

        var go = new GameObject("GlobalStats");
        // Adding a component outside a batch wakes it at once, and waking is when the mode is
        // read. The batch holds the wake back until EndBatch, after the mode is set.
        World.BeginBatch();
        go.AddComponent<GlobalStatsTB>().mode = mode;
        World.EndBatch();

        Assert.True(GlobalStatsTB.loaded);
        Assert.Equal(points, GlobalStatsTB.GetPlayerPoint());
        Assert.Equal(ids, GlobalStatsTB.playerUnitIDList.Count);
    }

    [Fact]
    public void The_temporary_lists_follow_the_deployment_groups()
    {
        var a = Party(1);
        var b = Party(2, 3);
        // The second group has an empty slot between its units; it is dropped, so the list for ID
        // 1 holds two units rather than three.
        GlobalStatsTB.SetTempPlayerUnitList(new List<PlayerUnits>
        {
            new(0) { starting = new List<UnitTB?>(a) }, new(1) { starting = new List<UnitTB?> { b[0], null, b[1] } },
        });

        Assert.Equal(a, GlobalStatsTB.GetTempPlayerUnitList());
        Assert.Equal(b, GlobalStatsTB.GetTempPlayerUnitList(1));
        Assert.Equal(a, GlobalStatsTB.GetTempPlayerUnitList(9)); // any other ID gives the first
        Assert.NotSame(GlobalStatsTB.tempPlayerUnitList, GlobalStatsTB.GetTempPlayerUnitList());
    }

    [Fact]
    public void A_battle_takes_the_party_from_the_list_as_it_stands_when_the_scene_starts()
    {
        GlobalStatsTB.SetPlayerUnitList(Party(5, 6));
        // Columns 0 to 2 give three tiles for two heroes, with Raider outside on tile 5.
        RosterScene.Load(_host, RosterScene.Level(6, 1, "", new UnitAt(5, 1, "Raider")), s => s.Grid.playerPlacementAreas.Add(RosterScene.Area(0, 2)));
        _host.Step(3);

        Assert.Equal(new[] { 5, 6 }, UnitControl.GetAllUnitsOfFaction(0).Select(u => u.prefabID));
        // Init is not called here, and without a component the points would read 20.
        Assert.Equal(35, GlobalStatsTB.GetPlayerPoint()); // the roster's start created the store's component
        Assert.Equal(2, GlobalStatsTB.GetPlayerUnitList().Count); // the templates stay in the list
    }
}
