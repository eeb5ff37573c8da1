/*
 * Drives abilities that need a target through a headless battle, from aiming to the tiles, HP, AP
 * and log lines they leave behind. A test makes an ability pending on a unit, hands over tiles,
 * then settles the host so that effects and chained abilities can run before the results are read.
 * Aim passes a finished tile list, while the single-tile call used for the computer's units widens
 * that tile by the ability's area. The ability list and the unit and overlay events are static and
 * outlive a test, so the list is reset around each one and handlers come off in finally blocks.
 */
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Abilities.AbilityScene;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.Abilities;

/// <summary>
/// Targeted use on a 5 x 3 square field (index = row * 5 + col): the player's A on 5 and B on 6, the
/// computer's C on 8 and D on 9.
/// </summary>
public sealed class TargetedUseTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts from this field. The static
    /// list is emptied because chained IDs are resolved through it: a test that needs a chain must
    /// put its abilities there itself.
    /// </summary>
    public TargetedUseTests()
    {
        AbilityManagerTB.unitAbilityList = new List<UnitAbility>();
        Load(_host, Level(5, 3,
            "{\"tile\":5,\"factionID\":0,\"unitName\":\"A\",\"fullHP\":50}," +
            "{\"tile\":6,\"factionID\":0,\"unitName\":\"B\",\"fullHP\":50}," +
            "{\"tile\":8,\"factionID\":1,\"unitName\":\"C\",\"fullHP\":50}," +
            "{\"tile\":9,\"factionID\":1,\"unitName\":\"D\",\"fullHP\":50}"));
    }

    public void Dispose()
    {
        AbilityManagerTB.unitAbilityList = new List<UnitAbility>();
        _host.Dispose();
    }

    /// <summary>
    /// The callback runs after the presets, so a test can override them as well as add cost, chain
    /// or failure settings. An aoe of 0 keeps the use to the chosen tile.
    /// </summary>
    private static UnitAbility Targeted(int id, _AbilityTargetType target, int aoe, Action<UnitAbility>? set, params EffectAttr[] attrs) =>
        Ability(id, a =>
        {
            a.requireTargetSelection = true;
            a.targetType = target;
            a.range = 5;
            a.aoeRange = aoe;
            set?.Invoke(a);
        }, attrs);

    private static UnitTB WolfTemplate()
    {
        var wolf = GameObject.CreateTemplate("Wolf").AddComponent<UnitTB>();
        wolf.unitName = "Wolf";
        return wolf;
    }

    /// <summary>Makes the ability pending on the unit and hands it the target list, as a chosen group would.</summary>
    private void Aim(UnitTB u, UnitAbility ab, params int[] tiles)
    {
        // The ability has to be pending first, because the call that takes the tiles does not name
        // an ability.
        u.SetActiveAbilityPendingTarget(ab);
        u.UnitAbilityTargetSelected(tiles.Select(T).ToList());
        Settle(_host);
    }

    /// <summary>
    /// Occupancy is kept on both sides, the unit's tile and the tile's unit, so a move from 5 to 7
    /// has to update three references as well as the position. The handler counts only A's moves,
    /// and the check allows more than one notification for a single teleport.
    /// </summary>
    [Fact]
    public void Teleport_moves_the_user_to_a_free_tile_and_takes_it_off_the_old_one()
    {
        var a = U("A");
        int moved = 0;
        UnitTB.NewPositionHandler onMoved = u => { if (u == a) moved++; };
        UnitTB.onNewPositionE += onMoved;
        try
        {
            Aim(a, Targeted(1, _AbilityTargetType.EmptyTile, 0, null, Attr(_EffectAttrType.Teleport)), 7);
        }
        finally
        {
            UnitTB.onNewPositionE -= onMoved;
        }
        Assert.Same(T(7), a.occupiedTile);
        Assert.Same(a, T(7).unit);
        Assert.Null(T(5).unit);
        Assert.Equal(T(7).Transform.Position, a.Transform.Position);
        Assert.True(moved >= 1);
    }

    /// <summary>
    /// Tile 8 is held by C. A refusal must leave both units' links to their tiles untouched, and
    /// the unchanged unit count shows that no wolf was made. The template matters only to the
    /// summon case; it is added before counting, so it cannot shift the comparison.
    /// </summary>
    [Theory]
    [InlineData(_EffectAttrType.Teleport)]
    [InlineData(_EffectAttrType.SpawnUnit)]
    public void Teleport_and_summon_onto_an_occupied_tile_are_refused(_EffectAttrType kind)
    {
        var a = U("A");
        a.summonedUnits.Add(WolfTemplate());
        int units = UnitControl.GetAllUnitCount();

        Aim(a, Targeted(1, _AbilityTargetType.EmptyTile, 0, null, Attr(kind)), 8);

        Assert.Same(U("C"), T(8).unit);
        Assert.Same(T(8), U("C").occupiedTile);
        Assert.Same(T(5), a.occupiedTile);
        Assert.Same(a, T(5).unit);
        Assert.Equal(units, UnitControl.GetAllUnitCount());
    }

    [Fact]
    public void A_computer_teleport_whose_area_starts_on_an_occupied_tile_stays_put()
    {
        // aimed at 11, the computer's list is 11's neighbours (B's 6 first), then 11 itself
        var c = U("C");
        // The area of 1 makes the list 6, 10, 12, 11. Only 6 is occupied, so C staying on 8 shows
        // that the free tiles later in the list are not taken instead.
        c.SetActiveAbilityPendingTarget(Targeted(1, _AbilityTargetType.EmptyTile, 1, null, Attr(_EffectAttrType.Teleport)));
        c.UnitAbilityTargetSelected(T(11));
        Settle(_host);

        Assert.Same(U("B"), T(6).unit);
        Assert.Same(c, T(8).unit);
        Assert.Same(T(8), c.occupiedTile);
    }

    /// <summary>
    /// Each of the four listed tiles triggers a try, but they all aim at the first one, 7. The
    /// first try fills it and the other three are refused, which gives one new unit and three log
    /// lines.
    /// </summary>
    [Fact]
    public void A_summon_over_an_area_puts_at_most_one_unit_on_the_lists_first_tile()
    {
        var c = U("C");
        c.summonedUnits.Add(WolfTemplate());
        int units = UnitControl.GetAllUnitCount();

        // The index of 3 goes with a single template added above, and the summon still yields the
        // Wolf. The duration of 2 is read back as spawnedLastDuration, and the new unit takes C's
        // faction.
        c.SetActiveAbilityPendingTarget(Targeted(1, _AbilityTargetType.EmptyTile, 1, null,
            new EffectAttr { type = _EffectAttrType.SpawnUnit, unitIndex = 3, duration = 2 }));
        c.UnitAbilityTargetSelected(T(12)); // neighbours 7, 11, 13, then 12
        Settle(_host);

        Assert.Equal(units + 1, UnitControl.GetAllUnitCount());
        var wolf = T(7).unit;
        Assert.NotNull(wolf);
        Assert.Equal("Wolf", wolf!.unitName);
        Assert.Equal(1, wolf.factionID);
        Assert.Equal(2, wolf.spawnedLastDuration);
        Assert.Null(T(12).unit);
        Assert.Equal(3, _host.Log.Count("tile is occupied")); // the three further tries on that tile
    }

    /// <summary>
    /// The blast around tile 5 reaches A on 5 and B on 6 for 3 HP each, so both drop from 50 to 47,
    /// while D on 9 is out of reach. Payment is per use and not per target: 5 AP less 2 for the
    /// blast and 1 for the chained mark leaves 2.
    /// </summary>
    [Fact]
    public void A_computer_area_ability_pays_once_and_its_targeted_chain_never_leaves_the_map_waiting()
    {
        var c = U("C");
        c.AP = 5;
        var mark = Targeted(40, _AbilityTargetType.Hostile, 0, x =>
        {
            x.cost = 1;
            x.effectType = _EffectType.Debuff;
        }, Attr(_EffectAttrType.DodgeChance, -0.2f, duration: 2));
        AbilityManagerTB.unitAbilityList = new List<UnitAbility> { mark };

        var blast = Targeted(1, _AbilityTargetType.Hostile, 1, x =>
        {
            x.cost = 2;
            x.effectType = _EffectType.DirectNegative;
            x.chainedAbilityIDList = new List<int> { 40 };
        }, Attr(_EffectAttrType.HPDamage, 3, 3));
        c.unitAbilityList.Add(blast);
        // The dodge effect shows up in the defend field. Its starting value is not set by the
        // level text, so it is recorded here and compared as a difference.
        float dodgeA = U("A").defend, dodgeB = U("B").defend;

        c.SetActiveAbilityPendingTarget(blast);
        c.UnitAbilityTargetSelected(T(5)); // A's tile: B stands next to it
        Settle(_host);
        // A second settle leaves time for the chained mark, which follows the blast.
        Settle(_host);

        Assert.Equal(1, blast.useCount);
        Assert.Equal(5 - 2 - 1, c.AP);
        Assert.Equal(47, U("A").HP);
        Assert.Equal(47, U("B").HP);
        Assert.Equal(50, U("D").HP);
        // the chained mark lands once, on the unit of the chosen tile only
        Assert.Equal(dodgeA - 0.2f, U("A").defend, 4);
        Assert.Equal(dodgeB, U("B").defend, 4);
        Assert.False(GridManager.IsInTargetTileSelectMode());
        Assert.Null(c.GetActiveAbilityPendingTarget());
    }

    /// <summary>
    /// The first ability needs no target, so it runs inside ActivateAbility and its chained mark is
    /// already pending when the call returns, with no settling in between. Selecting C's tile
    /// during target mode then counts as the pick, and ends the mode.
    /// </summary>
    [Fact]
    public void A_players_chained_targeted_ability_waits_for_the_players_pick()
    {
        var a = U("A");
        a.AP = 5;
        GridManager.Select(T(5));
        var mark = Targeted(40, _AbilityTargetType.Hostile, 0, x => x.effectType = _EffectType.Debuff,
            Attr(_EffectAttrType.Stun, duration: 1));
        AbilityManagerTB.unitAbilityList = new List<UnitAbility> { mark };
        a.unitAbilityList.Add(Ability(1, x => x.chainedAbilityIDList = new List<int> { 40 }, Attr(_EffectAttrType.Courage, 0.1f)));

        Assert.Equal(0, a.ActivateAbility(0));
        // the user's own tile was offered first and refused: the mode waits for the player
        Assert.True(GridManager.IsInTargetTileSelectMode());
        Assert.Equal(40, a.GetActiveAbilityPendingTarget()!.ID);

        GridManager.Select(T(8));
        Settle(_host);
        Assert.False(GridManager.IsInTargetTileSelectMode());
        Assert.Equal(1, U("C").stun);
    }

    /// <summary>
    /// The unit holds a clone while the list holds the first ability itself, so two objects carry
    /// ID 41. The cut must therefore go by ID: comparing references would let 41 run again and
    /// raise courage by 0.3 instead of 0.2.
    /// </summary>
    [Fact]
    public void A_chain_that_leads_back_to_an_ability_already_running_is_cut_with_one_log_line()
    {
        var a = U("A");
        var first = Ability(41, x => x.chainedAbilityIDList = new List<int> { 42 }, Attr(_EffectAttrType.Courage, 0.1f));
        var second = Ability(42, x => x.chainedAbilityIDList = new List<int> { 41 }, Attr(_EffectAttrType.Courage, 0.1f));
        AbilityManagerTB.unitAbilityList = new List<UnitAbility> { first, second };
        a.unitAbilityList.Add(first.Clone());
        float courage = a.courage;

        Assert.Equal(0, a.ActivateAbility(0));
        Assert.Equal(courage + 0.2f, a.courage, 4); // 41, then 42; 42's way back to 41 is cut
        Assert.Equal(1, _host.Log.Count("Error - chained ability 41 of Ability42 leads back into its own chain; left out"));
    }

    /// <summary>
    /// Here each link needs a target, so the chain spans several frames and the record of what has
    /// already run must last between them. 43 and 44 cost 1 AP each, taking 10 down to 8; one more
    /// round would show as 7.
    /// </summary>
    [Fact]
    public void A_targeted_chain_looping_over_later_frames_is_cut_too()
    {
        var c = U("C");
        c.AP = 10;
        var first = Targeted(43, _AbilityTargetType.Hostile, 0, x =>
        {
            x.cost = 1;
            x.chainedAbilityIDList = new List<int> { 44 };
        }, Attr(_EffectAttrType.Courage, -0.01f));
        var second = Targeted(44, _AbilityTargetType.Hostile, 0, x =>
        {
            x.cost = 1;
            x.chainedAbilityIDList = new List<int> { 43 };
        }, Attr(_EffectAttrType.Courage, -0.01f));
        AbilityManagerTB.unitAbilityList = new List<UnitAbility> { first, second };

        c.SetActiveAbilityPendingTarget(first.Clone());
        c.UnitAbilityTargetSelected(T(5));
        // Ten rounds give an uncut loop ample time to show itself in AP and log lines.
        for (int i = 0; i < 10; i++) Settle(_host);

        Assert.Equal(8, c.AP);
        Assert.Equal(1, _host.Log.Count("Error - chained ability 43 of Ability44 leads back into its own chain; left out"));
        Assert.False(GridManager.IsInTargetTileSelectMode());
    }

    /// <summary>
    /// The limit is inclusive: at 100 HP C changes to faction 0, at 101 it stays in faction 1. HP
    /// is written directly because the level gives C only 50. The overlay text and the XP log line
    /// exclude each other, so each case checks that one appears and the other does not.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(101, 1)]
    public void Mind_control_takes_hold_of_100_HP_but_not_101(int hp, int factionAfter)
    {
        var a = U("A");
        var c = U("C");
        c.HP = hp;
        var control = Targeted(1, _AbilityTargetType.Hostile, 0, x =>
        {
            x.name = "Mind Control";
            x.effectType = _EffectType.Debuff;
        }, Attr(_EffectAttrType.ChangeTargetFaction, 0f, 0f, duration: 2));
        var texts = new List<string>();
        EffectOverlayHandler record = e => texts.Add(e.msg);
        EffectOverlay.onEffectOverlayE += record;
        try
        {
            Aim(a, control, 8);
        }
        finally
        {
            EffectOverlay.onEffectOverlayE -= record;
        }

        Assert.Equal(factionAfter, c.factionID);
        Assert.Equal(1, control.useCount); // paid either way
        Assert.Equal(hp > 100, texts.Contains("Target is too Strong"));
        Assert.Equal(hp > 100 ? 0 : 1, _host.Log.Count("Mind Control XP Awarded"));
    }

    /// <summary>
    /// The name alone picks the wording: the first two names read as performed even though the use
    /// failed, and only the last reads as failed. Cost and cooldown apply all the same, so AP goes
    /// from 5 to 3 and the cooldown is 3, while courage does not move.
    /// </summary>
    [Theory]
    [InlineData("Miscast", null, "A performed Miscast.")]
    [InlineData("Demonic Revenge", "Demon Resisted", "A performed Demonic Revenge.")]
    [InlineData("Heal", "Failed", "A failed to perform Heal.")]
    public void A_failed_use_is_paid_has_no_effect_and_reads_by_the_abilitys_name(string name, string? text, string logLine)
    {
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        var a = U("A");
        a.AP = 5;
        float courage = a.courage;
        a.unitAbilityList.Add(Ability(1, x =>
        {
            x.name = name;
            x.canFail = true;
            // A chance above 1 makes the failure certain, so the test needs no random seed.
            x.failChance = 2f;
            x.cost = 2;
            x.cdDuration = 3;
        }, Attr(_EffectAttrType.Courage, 0.5f)));
        var texts = new List<string>();
        EffectOverlayHandler record = e => texts.Add(e.msg);
        EffectOverlay.onEffectOverlayE += record;
        try
        {
            Assert.Equal(0, a.ActivateAbility(0));
        }
        finally
        {
            EffectOverlay.onEffectOverlayE -= record;
        }

        Assert.Equal(courage, a.courage);
        Assert.Equal(3, a.AP);
        Assert.Equal(3, a.unitAbilityList[0].cooldown);
        Assert.Equal(logLine, ui.logLines[0]);
        // With no expected text the search falls back to "Failed", which must then be absent: this
        // use fails without that overlay.
        Assert.Equal(text != null, texts.Contains(text ?? "Failed"));
    }

    /// <summary>
    /// The newest line sits at index 0, so the expected array reads backwards: the use itself was
    /// logged first, then C, then D. Damage is taken from the HP actually lost, which ties the log
    /// to the real effect.
    /// </summary>
    [Fact]
    public void An_area_ability_logs_each_targets_damage_and_each_miss_after_its_own_line()
    {
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        var a = U("A");
        var storm = Targeted(1, _AbilityTargetType.Hostile, 1, x => x.name = "Storm", Attr(_EffectAttrType.HPDamage, 3f, 3f));
        Aim(a, storm, 8, 9);
        int lostC = 50 - U("C").HP, lostD = 50 - U("D").HP;
        Assert.True(lostC > 0 && lostD > 0);
        Assert.Equal(new[] { "Storm hit D for " + lostD + ".", "Storm hit C for " + lostC + ".", "A performed the Storm skill successfully." },
            ui.logLines.Take(3));

        // A miss chance of 2 rules out a hit. Only tile 8 is passed, and C must keep the HP it had
        // after the storm.
        var miss = Targeted(2, _AbilityTargetType.Hostile, 1, x => { x.name = "Gust"; x.canMiss = true; x.missChance = 2f; }, Attr(_EffectAttrType.HPDamage, 3f, 3f));
        Aim(a, miss, 8);
        Assert.Equal("Gust missed C.", ui.logLines[0]);
        Assert.Equal(50 - lostC, U("C").HP);
    }
}
