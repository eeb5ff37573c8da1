/*
 * Checks what a GameControlTB sets as it wakes, what its Start finds and reads, and what its
 * static queries answer. Controller() adds the component through BattleFixture.AddWithFields, so a
 * test's field values are in place before waking; preferences have to be set before that call too.
 * Wake results are asserted at once, while Start results need a _host.Step() first. Turn state
 * lives in statics that a waking controller resets, so tests set those after Controller(), except
 * where the reset itself is being tested.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Items;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Battle;

public sealed class ControllerStartupTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines

    public void Dispose() => _host.Dispose();

    private static GameControlTB Controller(Action<GameControlTB>? scene = null) =>
        BattleFixture.AddWithFields(new GameObject("GameControl"), scene);

    /// <summary>
    /// The limit includes 0.75 itself: 0.75 and 1 double the base values 20 and 1 to 40 and 2,
    /// while 0.74 keeps them. The null row leaves the preference unset, which also keeps the base
    /// values.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 40, 2)]
    [InlineData(0.74f, 20, 1)]
    [InlineData(1f, 40, 2)]
    [InlineData(null, 20, 1)]
    public void Difficulty_from_075_doubles_the_victory_reward_and_the_cast_frequency(float? difficulty, int reward, int cast)
    {
        if (difficulty is float d) Prefs.SetFloat("DifficultyValue", d);

        var gc = Controller();

        Assert.Equal(reward, gc.winPointReward);
        Assert.Equal(cast, gc.AICastFrequency);
    }

    [Fact]
    public void Creation_forces_the_rule_switches_whatever_the_scene_set()
    {
        var gc = Controller(c =>
        {
            // Each value differs from the one the controller must end up with, so a switch it
            // failed to overwrite would show. The exception is fullAPOnStart, which has to come
            // through as the scene set it.
            c.exposedCritBonus = 0.9f;
            c.fullAPOnStart = true;
            c.enableCounterAttack = false;
            c.enablePerkMenu = false;
            c.loadMode = _LoadMode.UseCurrentData;
            c.allHostilesDestroyed = true;
        });

        Assert.Equal(0f, GameControlTB.GetExposedCritBonus());
        Assert.True(GameControlTB.FullAPOnStart()); // the level's switch holds: round 1 starts with full AP
        Assert.True(GameControlTB.IsCounterAttackEnabled());
        Assert.True(GameControlTB.EnablePerkMenu());
        Assert.Equal(_LoadMode.UsePersistantData, GameControlTB.LoadMode());
        Assert.False(gc.allHostilesDestroyed);
        // A turnID of -1 means that no faction has a turn yet, which goes with the placement state
        // checked next.
        Assert.Equal(-1, GameControlTB.turnID);
        Assert.True(GameControlTB.IsUnitPlacementState());
    }

    [Fact]
    public void An_empty_player_faction_list_plays_with_faction_0_and_a_set_one_is_kept()
    {
        Controller();
        Assert.Equal(new[] { 0 }, GameControlTB.GetPlayerFactionIDS());
        Assert.Equal(0, GameControlTB.GetPlayerFactionID());

        // Clears the first controller away, so the second wakes without it and without its faction
        // list.
        World.Reset();
        Controller(c => c.playerFactionID = new List<int> { 2, 3 });
        // The default fills only an empty list; faction 0 is not added to one that the scene has
        // set.
        Assert.Equal(new[] { 2, 3 }, GameControlTB.GetPlayerFactionIDS());
        Assert.True(GameControlTB.IsPlayerFaction(3));
        Assert.False(GameControlTB.IsPlayerFaction(0));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void DynamicCam_is_on_unless_the_option_says_false(string? option, bool expected)
    {
        if (option != null) Prefs.SetString("DynamicCam", option);
        var gc = Controller();
        // Start reads the option during this frame, so the field can be checked only after the
        // step.
        _host.Step();
        Assert.Equal(expected, gc.dynamicCamEnabled);
    }

    [Fact]
    public void Start_finds_the_named_managers_and_reads_the_options()
    {
        Prefs.SetFloat("Player Speak Frequency", 0.4f);
        // The managers are looked up by the names of their GameObjects, so these names must match
        // exactly and the objects must exist before the step that runs Start.
        var patrol = new GameObject("PatrolManager").AddComponent<PatrolManager>();
        var lever = new GameObject("LeverManager").AddComponent<LeverManager>();
        var equip = new GameObject("EquipmentManager").AddComponent<EquipmentManager>();
        var env = new GameObject("Environment");
        var gc = Controller();

        _host.Step();

        Assert.Same(patrol, gc.patrolManager);
        Assert.Same(lever, gc.leverManager);
        Assert.Same(equip, gc.equipMgr);
        Assert.True(gc.enablePatrols);
        Assert.Equal(0.4f, gc.playerSpeakFrequency);
        // The test never sets a layer, so the 2 comes from Start finding the object called
        // Environment.
        Assert.Equal(2, env.Layer);
        Assert.False(_host.Log.Contains("Equipment Manger is Null"));
    }

    /// <summary>
    /// The three managers and the lights are optional: Start logs what it misses, leaves the
    /// references null and carries on without throwing.
    /// </summary>
    [Fact]
    public void Start_without_managers_or_lights_logs_and_leaves_the_references_empty()
    {
        var gc = Controller();
        _host.Step();

        Assert.Null(gc.patrolManager);
        Assert.Null(gc.leverManager);
        Assert.Null(gc.equipMgr);
        Assert.Equal(0f, gc.playerSpeakFrequency); // a missing option reads 0
        // Log lines are compared as literal text, so a change to this message has to be made in
        // both tests that look for it.
        Assert.True(_host.Log.Contains("Equipment Manger is Null"));
        Assert.True(_host.Log.Contains("Baked Lighting Object Not Found - Is Null"));
    }

    [Theory]
    [InlineData("true", LightShadows.Soft)]
    [InlineData("", LightShadows.None)]
    public void Lights_directional_brighten_with_shadows_by_option_and_others_switch_off(string highPoly, LightShadows shadows)
    {
        Prefs.SetString("EnableHighPoly", highPoly);
        RenderSettings.fog = true;
        // No type is set here, so the sun relies on a new Light being directional; the lamp is
        // switched to Point to take the other path.
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.shadowStrength = 0.3f;
        var lamp = new GameObject("Lamp").AddComponent<Light>();
        lamp.type = LightType.Point;
        Controller();
        // Fog goes off as the controller wakes, before any frame has run, whereas the lights are
        // checked only after the step.
        Assert.False(RenderSettings.fog);

        _host.Step();

        Assert.Equal(1.5f, sun.intensity);
        Assert.Equal(shadows, sun.shadows);
        // The strength started at 0.3, so 1 proves that Start raised it. It is checked only in the
        // row that turns shadows on.
        if (shadows == LightShadows.Soft) Assert.Equal(1f, sun.shadowStrength);
        Assert.False(lamp.GameObject.ActiveSelf);
    }

    [Fact]
    public void Queries_current_player_faction_and_action_camera()
    {
        Controller(c => c.playerFactionID = new List<int> { 0, 4 });
        // The two lists run in parallel: faction 0 plays at turn position 1 and faction 4 at
        // position 3. With turnID 3 the match is at index 1, which gives faction 4; turnID 2 is in
        // neither place and gives -1.
        GameControlTB.playerFactionTurnID = new List<int> { 1, 3 };

        GameControlTB.turnID = 3;
        Assert.Equal(4, GameControlTB.GetCurrentPlayerFactionID());
        GameControlTB.turnID = 2;
        Assert.Equal(-1, GameControlTB.GetCurrentPlayerFactionID());

        var cam = new GameObject("Rig").AddComponent<CameraControl>();
        Assert.False(GameControlTB.IsActionInProgress());
        // No action has been started here, so an active action camera is enough on its own to make
        // the query true.
        cam.actionCamActive = true;
        Assert.True(GameControlTB.IsActionInProgress());
    }

    [Fact]
    public void IsPlayerTurn_without_a_player_faction_logs_and_answers_false()
    {
        Controller();
        GameControlTB.turnID = 0;
        // Turn 0 is in the list, so the position alone would make this a player turn. No units
        // exist, hence no player faction, and that has to overrule the match.
        GameControlTB.playerFactionTurnID = new List<int> { 0 };

        Assert.False(GameControlTB.IsPlayerTurn());
        Assert.True(_host.Log.Contains("ZOV ERROR - Player Faction Does not Exist!"));
    }

    [Fact]
    public void A_new_battle_drops_what_the_previous_battle_left_in_the_statics()
    {
        SceneManager.Register("First", () =>
        {
            // Statics outlive a scene change, so without a reset the selection would go on
            // pointing at a unit of the scene that was left.
            var unit = new GameObject("Old").AddComponent<UnitTB>();
            UnitControl.selectedUnit = unit;
            UnitControl.hoveredUnit = unit;
        });
        SceneManager.Register("Second", () => new GameObject("GameControl").AddComponent<GameControlTB>());
        _host.LoadScene("First");
        // The first battle ends in the middle of an action, in a later round.
        GameControlTB.actionInProgress = true;
        // The values set here differ from the fresh ones asserted after the second load, so a
        // static that was not reset would fail its own check.
        GameControlTB.unitSwitchingLocked = true;
        GameControlTB.battleEnded = true;
        GameControlTB.roundCounter = 7;
        GameControlTB.turnID = 1;
        GameControlTB.playerFactionExisted = true;
        GameControlTB.playerFactionTurnID = new List<int> { -1 };

        _host.LoadScene("Second");

        Assert.Null(UnitControl.selectedUnit);
        Assert.Null(UnitControl.hoveredUnit);
        Assert.False(GameControlTB.actionInProgress);
        Assert.False(GameControlTB.unitSwitchingLocked);
        Assert.False(GameControlTB.battleEnded);
        Assert.Equal(0, GameControlTB.roundCounter);
        Assert.Equal(-1, GameControlTB.turnID);
        Assert.Equal(1, GameControlTB.turnIDLoop);
        Assert.Empty(GameControlTB.playerFactionTurnID);
        // the placement state is nobody's turn, not a stale player turn (-1 was in the old list)
        Assert.False(GameControlTB.IsPlayerTurn());
    }
}
