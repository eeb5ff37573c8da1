using Hexmarch.Platform;
using static Hexmarch.Game.Tests.AI.AIScene;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.AI;

/// <summary>The computer's turn played out: stances, abilities, and the faction routine's hand-over from unit to unit.</summary>
public sealed class ComputerTurnTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Ends the player's turn and lets the computer play for a while.</summary>
    private void PlayComputerTurn(float seconds = 6f)
    {
        GameControlTB.OnEndTurn();
        Assert.True(_host.RunUntil(() => GameControlTB.turnID == 1, 100));
        _host.RunGameSeconds(seconds);
    }

    private static string Stance(string stance) => "\"aIStance\":\"" + stance + "\"";

    // The hostile x is out of reach: six tiles away, move range 3.
    [Theory]
    [InlineData("Active", false, false, true)]
    [InlineData("Passive", false, false, false)] // holds its ground
    [InlineData("Passive", false, true, true)]   // unless it was attacked: it goes for its attacker
    [InlineData("Trigger", false, false, false)] // not triggered: gives up its move
    [InlineData("Trigger", true, false, true)]   // triggered: as Active
    public void The_stance_decides_whether_a_unit_heads_for_a_hostile_out_of_reach(string stance, bool triggered, bool attacked, bool moves)
    {
        var s = Load(_host, "A.....x", ai: Stance(stance));
        var a = U('A');
        a.triggered = triggered;
        if (attacked) a.attackerList.Add(new Attacker(U('x')));

        PlayComputerTurn();

        Assert.Equal(moves ? 3 : 0, s.IndexOf(a.occupiedTile));
        Assert.Same(a, a.occupiedTile!.unit);
        Assert.False(Computer.unitInAction);
    }

    [Fact]
    public void A_unit_walks_onto_the_covered_tile_it_chose_and_shoots_from_there()
    {
        var s = Load(_host, ".y.../...../...../.1..x/A....", "\"enableCover\":true", Stance("Active"),
            new() { ['A'] = "\"attackMode\":\"Range\",\"attackRangeMax\":4", ['x'] = "\"fullHP\":100,\"HP\":100", ['y'] = "\"fullHP\":100,\"HP\":100" });
        _host.Step(2); // the tiles have worked out their (empty) cover
        var one = s.At('1');
        CoverFacing(one, U('x').Transform.Position);
        CoverFacing(one, U('y').Transform.Position);

        PlayComputerTurn();

        var a = U('A');
        Assert.Same(one, a.occupiedTile);
        Assert.Same(a, one.unit);
        Assert.Null(s.At('A').unit);
        Assert.Equal(one.pos.X, a.Transform.Position.X, 3);
        Assert.Equal(one.pos.Z, a.Transform.Position.Z, 3);
        Assert.Equal(0, a.attackRemain);
    }

    [Fact]
    public void A_unit_with_a_hostile_beside_it_strikes_from_where_it_stands()
    {
        var s = Load(_host, "Ax....", ai: Stance("Passive"), fields: new() { ['x'] = "\"fullHP\":100,\"HP\":100" });
        var origin = U('A').occupiedTile;

        PlayComputerTurn();

        Assert.Same(origin, U('A').occupiedTile);
        Assert.Equal(0, U('A').attackRemain); // its one attack of the round was made
        Assert.Contains(U('x'), s.At('A').AIHostileList);
    }

    // Battle Cry (catalogue ID 2): no target selection, affects friends around the caster, costs 2 AP.
    [Theory]
    [InlineData(true, 1, "Active", true)]    // with a liking of 1 every draw passes
    [InlineData(false, 1, "Active", false)]  // without hasBuff the computer never tries
    [InlineData(true, -3, "Active", false)]  // a strong dislike: no draw passes
    [InlineData(true, 1, "Trigger", true)]   // an untriggered unit may still use it, then gives up its move
    public void The_computer_uses_an_ability_when_the_unit_may_and_the_draw_allows(bool hasBuff, int prefMod, string stance, bool used)
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        var s = Load(_host, "A......x", ai: Stance(stance),
            fields: new() { ['A'] = "\"hasBuff\":" + (hasBuff ? "true" : "false") + ",\"abilityIDList\":[2],\"abilityPrefMod\":" + prefMod });
        var a = U('A');
        Assert.Single(a.unitAbilityList);
        a.AP = 5;
        // Without fog every unit is seen from the start, which triggers it; this case is about one that is not.
        a.triggered = false;

        PlayComputerTurn(3f);

        Assert.Equal(used ? 3 : 5, a.AP);
        Assert.Equal(used, a.unitAbilityList[0].cooldown > 0);
        Assert.False(GridManager.IsInTargetTileSelectMode());
        if (stance == "Trigger") Assert.Equal(0, s.IndexOf(a.occupiedTile));
    }

    [Fact]
    public void A_targeted_ability_is_aimed_at_a_hostile_whose_area_leaves_the_caster_out()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        // Fire Storm (ID 1): range 4, area 1. y stands next to A (its area would burn A), x four tiles off.
        var s = Load(_host, "Ay..x", ai: Stance("Passive"),
            fields: new() { ['A'] = "\"hasBuff\":true,\"abilityIDList\":[1],\"abilityPrefMod\":5", ['x'] = "\"fullHP\":100,\"HP\":100", ['y'] = "\"fullHP\":100,\"HP\":100" });
        var a = U('A');
        var fire = a.unitAbilityList[0];
        for (int i = 0; i < 20; i++) Assert.Same(U('x'), Computer.ZovAIFindTarget(a, fire));

        a.AP = 5;
        PlayComputerTurn(7f);

        Assert.Equal(2, a.AP);
        Assert.True(fire.cooldown > 0);
        // A's level was never set: the storm still carries its damage (2 to 4).
        Assert.Equal(2f, fire.effectAttrs[0].value);
        Assert.Equal(4f, fire.effectAttrs[0].valueAlt);
        Assert.False(GridManager.IsInTargetTileSelectMode());
    }

    [Theory]
    [InlineData(_AbilityTargetType.AllUnits, 3)] // the caster and both units around it
    [InlineData(_AbilityTargetType.Friendly, 2)] // the caster and its friend
    [InlineData(_AbilityTargetType.Hostile, 1)]
    [InlineData(_AbilityTargetType.EmptyTile, 2)]
    [InlineData(_AbilityTargetType.AllTile, 0)]  // never used by the computer
    public void Targets_in_range_of_an_ability_without_target_selection(_AbilityTargetType type, int expected)
    {
        Load(_host, "..../.BAx/...#");
        GridManager.Deselect(); // the player's selection marks tiles it could walk to
        var ab = new UnitAbility { targetType = type, requireTargetSelection = false, aoeRange = 1 };
        Assert.Equal(expected, Computer.TargetsInRange(ab, U('A')));
    }

    [Fact]
    public void A_chained_ability_that_asks_for_a_tile_never_leaves_the_grid_waiting_for_the_computer()
    {
        // The harness's case: faction 0, a player faction, played by the computer.
        var list = GameObject.CreateTemplate("Abilities").AddComponent<UnitAbilityListPrefab>();
        list.unitAbilityList.Add(new UnitAbility { ID = 0, name = "Rally", targetType = _AbilityTargetType.Friendly, requireTargetSelection = false, cost = 1, chainedAbilityIDList = new() { 1 } });
        list.unitAbilityList.Add(new UnitAbility { ID = 1, name = "Mark", targetType = _AbilityTargetType.Hostile, effectType = _EffectType.Debuff, requireTargetSelection = true, cost = 1, range = 3 });
        Resources.Register(AbilityManagerTB.CataloguePath, list.GameObject);
        Load(_host, "a.....B", fields: new() { ['a'] = "\"hasBuff\":true,\"abilityIDList\":[0],\"abilityPrefMod\":5" });
        var a = U('a');
        a.InitAbility();
        a.AP = 5;

        Computer.unitInAction = true;
        Computer.StartRoutine(Computer._MoveUnit(a));
        _host.RunGameSeconds(2f);

        Assert.True(a.unitAbilityList[0].cooldown > 0 || a.unitAbilityList[0].useCount > 0 || a.AP < 5);
        Assert.False(GridManager.IsInTargetTileSelectMode());
    }

    // Three computer units that each give up their turn; the first to finish is killed at once.
    [Theory]
    [InlineData(_MoveOrder.Free, true)]
    [InlineData(_MoveOrder.Free, false)] // a team-mate dies instead: nobody else loses a turn either
    [InlineData(_MoveOrder.FixedStatsBased, true)]
    [InlineData(_MoveOrder.FixedRandom, true)]
    public void A_unit_killed_during_the_faction_turn_costs_no_living_unit_its_go(_MoveOrder order, bool killsItself)
    {
        Load(_host, "x......../....B.C.D", "\"moveOrder\":\"" + order + "\"", Stance("Passive") + ",\"delayBetweenUnit\":0.2");
        var acted = new List<string>();
        bool killed = false;
        UnitTB.ActionCompletedHandler onDone = u =>
        {
            if (u.factionID != 1) return;
            acted.Add(u.unitName);
            if (killed) return;
            killed = true;
            var victim = killsItself ? u : UnitControl.GetAllUnitsOfFaction(1).First(o => o != u);
            victim.HP = 0;
            UnitTB.RaiseUnitDestroyed(victim);
            if (!killsItself) acted.Add("-" + victim.unitName);
        };
        UnitTB.onActionCompletedE += onDone;
        try
        {
            PlayComputerTurn(1f);
            Assert.True(_host.RunUntil(() => GameControlTB.turnID == 0, 2000));
        }
        finally
        {
            UnitTB.onActionCompletedE -= onDone;
        }

        // Every unit had its go once, except one killed before its turn came.
        var names = acted.Where(n => !n.StartsWith('-')).ToList();
        Assert.Equal(names.Distinct().Count(), names.Count);
        Assert.Equal(killsItself ? 3 : 2, names.Count);
        Assert.Equal(2, GameControlTB.roundCounter);
    }

    [Fact]
    public void A_faction_with_nobody_on_the_board_ends_its_turn_after_the_lead_in_and_out()
    {
        Load(_host, "x....B.C");
        foreach (var u in UnitControl.GetAllUnitsOfFaction(1)) u.occupiedTile = null;

        GameControlTB.OnEndTurn();
        Assert.True(_host.RunUntil(() => GameControlTB.turnID == 1, 100));
        double handedOver = Time.GameSeconds;
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter == 2, 1000));

        // 1 s lead-in, 0.5 s lead-out, then the end of turn's frame and its 0.1 s before the save
        Assert.InRange(Time.GameSeconds - handedOver, 1.6, 1.75);
    }
}
