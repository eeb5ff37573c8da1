/*
 * Pins what a unit sets up when it starts and what it does on a new round: filling HP and AP,
 * repairing missing references, colouring its ring and counting down a limited stay. Tests add
 * units through Template, call Start on the scene and then read the unit or raise a round. Those
 * needing other rules call Rules first, since it replaces the whole scene.
 */
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.LifeCycle;

public sealed class UnitStartTests : IDisposable
{
    private LifeCycleScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Must run before a unit is created, because units made earlier belong to the scene disposed
    /// here.
    /// </summary>
    private void Rules(Action<GameControlTB> rules, params int[] playerFactions)
    {
        _scene.Dispose();
        _scene = new LifeCycleScene(rules, playerFactions);
    }

    /// <summary>
    /// Current HP and AP lie below full, so a fill by the start is visible: 3 and 0 mean untouched,
    /// 12 and 5 mean filled. The callback runs last and can override these.
    /// </summary>
    private UnitTB Template(int factionID = 0, Action<UnitTB>? more = null) => _scene.Unit(factionID, u =>
    {
        u.fullHP = 12;
        u.HP = 3;
        u.fullAP = 5;
        u.AP = 0;
        more?.Invoke(u);
    });

    /// <summary>
    /// Either rule alone fills AP, a spawned unit gets none even with both, and HP is filled in
    /// each row.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0)]
    [InlineData(true, false, false, 5)]
    [InlineData(false, true, false, 5)]
    [InlineData(true, true, true, 0)] // a unit arriving mid-battle waits for its first round
    public void Starts_with_full_HP_and_AP_per_the_rules(bool fullOnStart, bool fullOnNewRound, bool spawned, int ap)
    {
        Rules(c => { c.fullAPOnStart = fullOnStart; c.fullAPOnNewRound = fullOnNewRound; });
        var u = Template(more: x => x.spawnedInGame = spawned);
        _scene.Start();
        Assert.Equal(12, u.HP);
        Assert.Equal(ap, u.AP);
    }

    // A live battle marks the slot after every computer turn; only a restore leaves HP and AP alone.
    [Theory]
    [InlineData(false, false, 12, 5)]
    [InlineData(false, true, 12, 5)]
    [InlineData(true, false, 3, 0)]
    [InlineData(true, true, 3, 0)]
    public void Only_a_restore_leaves_HP_and_AP_to_the_save(bool loadedFromSave, bool slotMarked, int hp, int ap)
    {
        Rules(c => c.fullAPOnStart = true);
        // Started while still without units, so that the one added later meets a running battle.
        _scene.Start();
        if (slotMarked) SlotKeys.MarkBattleInProgress("Battle");
        _scene.Control.battleLoadedFromSave = loadedFromSave;

        var late = Template(); // created after the battle has been running
        _scene.Start();

        Assert.Equal(hp, late.HP);
        Assert.Equal(ap, late.AP);
    }

    [Fact]
    public void Start_tidies_priority_aim_points_and_pending_targets()
    {
        var u = Template(more: x =>
        {
            x.turnPriority = 0;
            // A list holding just a null entry must end up with the unit's own transform, as a
            // missing turret does.
            x.shootPoints = new List<Transform> { null! };
            x.turretObject = null;
            x.abilityTargetTile = _scene.Tile();
        });
        _scene.Start();
        Assert.Equal(1, u.turnPriority);
        Assert.Equal(new[] { u.Transform }, u.shootPoints);
        Assert.Same(u.Transform, u.turretObject);
        Assert.Null(u.abilityTargetTile);
    }

    [Fact]
    public void A_unit_without_a_ring_logs_it_once_and_colours_nothing()
    {
        // Built without the scene's Unit helper so that it has no ring. The start and the new
        // round both run, yet the message may appear once in total.
        var go = new GameObject("Bare");
        var u = BattleFixture.AddWithFields<UnitTB>(go, x => x.factionID = 1);
        _scene.Start();
        u.OnNewRound(1);
        Assert.Equal(1, _scene.Host.Log.Count("unitIndicator is null"));
    }

    // The start colour follows the player factions; the round colour only faction 0.
    [Theory]
    [InlineData(0, new[] { 0 }, true, true)]
    [InlineData(1, new[] { 0 }, false, false)]
    [InlineData(2, new[] { 0, 2 }, true, false)]
    public void The_ring_takes_the_side_colour(int factionID, int[] players, bool friendlyAtStart, bool friendlyAfterRound)
    {
        Rules(_ => { }, players);
        var u = Template(factionID);
        _scene.Start();
        Assert.Equal(friendlyAtStart ? UnitTB.FriendlyRingColor : UnitTB.HostileRingColor, u.unitIndicator!.color);
        // A faction 2 unit that is also a player side turns from friendly to hostile here.
        u.OnNewRound(1);
        Assert.Equal(friendlyAfterRound ? UnitTB.FriendlyRingColor : UnitTB.HostileRingColor, u.unitIndicator!.color);
    }

    [Fact]
    public void Enabled_units_follow_the_round_events_and_disabled_ones_do_not()
    {
        var on = Template();
        var off = Template();
        _scene.Start();
        on.moveRemain = 0;
        off.moveRemain = 0;
        // Disabled after the start, so both units began alike and differ just in hearing the round
        // event.
        off.Enabled = false;

        GameControlTB.OnNewRound();
        // The round is given three game seconds to take effect before the counters are read.
        _scene.Host.RunGameSeconds(3f);

        Assert.Equal(1, GameControlTB.roundCounter);
        Assert.Equal(1, on.moveRemain);
        Assert.Equal(0, off.moveRemain);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(-1, -1)] // lasts for ever
    public void A_spawned_unit_counts_its_rounds_down(int duration, int after)
    {
        var u = Template(more: x => x.spawnedInGame = true);
        u.SetSpawnDuration(duration);
        _scene.Start();
        u.OnNewRound(2);
        Assert.Equal(after, u.spawnedLastDuration);
    }
}
