/*
 * Checks experience from the blow that earns it to the stored level. XPManager keeps arrays
 * indexed by hero slot; the tests fill them through Keeper, Hero and Screen, which stand in for a
 * battle already fought, and RunScreen takes the screen to its decision. RewardXP writes the full
 * award to the slot's keys first, the bars then count up, the decision caps and levels the arrays,
 * and LevelUp stores that result. The last test takes the whole road from a loaded battle.
 */
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Progression;

/// <summary>Thresholds, the awards of a battle and the experience screen after it.</summary>
public sealed class ExperienceTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A threshold is a total, not the gap between two levels: a hero who reaches 7000 at level 2
    /// keeps the 7000 and then needs 23000.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1, 2000)]
    [InlineData(2, 7000)]
    [InlineData(3, 23000)]
    [InlineData(4, 52000)]
    [InlineData(5, 101000)]
    [InlineData(6, 174000)]
    [InlineData(7, 275000)]
    [InlineData(8, 411000)]
    [InlineData(9, 584000)]
    [InlineData(10, 801000)]
    [InlineData(-3, 1000)]               // below 0 counts as 0
    [InlineData(5000, int.MaxValue)]     // never wraps around
    [InlineData(int.MaxValue, int.MaxValue)]
    public void Thresholds(int level, int xp) => Assert.Equal(xp, XPManager.XpForNextLevel(level));

    /// <summary>A hero of slot k, already numbered as the battle's start numbers the party.</summary>
    private static UnitTB Hero(int slot, int factionID = 0)
    {
        // A negative slot makes a unit outside the party, numbered NoSlot. HP is above zero
        // because a fallen hero earns nothing.
        var u = new GameObject("Hero" + slot).AddComponent<UnitTB>();
        u.factionID = factionID;
        u.isPartyMember = slot >= 0;
        u.unitNum = slot >= 0 ? slot : XPManager.NoSlot;
        u.HP = 10;
        return u;
    }

    private static XPManager Keeper()
    {
        var xp = new GameObject("XP") { Tag = XPManager.TagName }.AddComponent<XPManager>();
        // Tells the manager that the party has its numbers, since Hero has already given them.
        xp.partyNumbered = true;
        return xp;
    }

    [Fact]
    public void Awards_follow_the_worked_cases_by_the_heroes_own_slot()
    {
        var xp = Keeper();
        var h2 = Hero(2);
        var h4 = Hero(4);
        var sixth = Hero(6);              // a seventh party member: no slot
        var summoned = Hero(-1);          // created during the battle: no slot
        summoned.spawnedInGame = true;
        var enemy45 = new GameObject("E45").AddComponent<UnitTB>();
        enemy45.pointReward = 45;
        var enemy100 = new GameObject("E100").AddComponent<UnitTB>();
        enemy100.pointReward = 100;
        var negative = new GameObject("Neg").AddComponent<UnitTB>();
        negative.pointReward = -7;
        var ability = new UnitAbility { cost = 5 };

        // A miss pays 25, a hit a tenth of the target's reward and a kill half of it, fractions
        // dropped: 45 gives 4 for a hit. An ability of cost 5 pays 2 when it fails and 5 when it
        // succeeds.
        xp.AwardXPForMiss(h2);
        xp.AwardXPForMiss(h2);
        xp.AwardXPForHit(h2, enemy45);                 // 25 + 25 + 4 = 54
        xp.AwardXPForHit(h4, enemy100);
        xp.XPGainForKill(h4, enemy100);                // 10 + 50 = 60
        xp.AwardXPForAbilityFail(h4, ability);         // + 2
        xp.AwardXPForAbilitySuccess(h4, ability);      // + 5
        xp.XPGainForKill(h4, negative);                // - 3, halved toward zero
        // Neither number fits one of the six places, so these awards must vanish without an error
        // and without landing on another hero.
        foreach (var stranger in new[] { sixth, summoned })
        {
            xp.AwardXPForHit(stranger, enemy100);
            xp.XPGainForKill(stranger, enemy100);
        }

        // Slot 4 adds up to 10 + 50 + 2 + 5 - 3 = 64. These are raw points; the hero's level comes
        // in only on the screen.
        Assert.Equal(new[] { 0, 0, 54, 0, 64, 0 }, xp.actionXP);
    }

    /// <summary>The screen over one hero in slot 0 after a battle won with <paramref name="win"/> points.</summary>
    private (XPManager xp, UnitTB hero) Screen(int level, int xpNow, int action, int win)
    {
        var gc = new GameObject("GameControl").AddComponent<GameControlTB>();
        gc.winPointReward = win;
        var xp = Keeper();
        var hero = Hero(0);
        xp.playerUnits[0] = hero;
        // Marks the arrays as filled, as the values are set by hand here and not read from the
        // keys.
        xp.slotsLoaded = true;
        xp.currentLvl[0] = level;
        xp.currentXP[0] = xpNow;
        xp.actionXP[0] = action;
        // The threshold goes through EffectiveLevel, so a hero stored at level 0 is measured
        // against 2000, the threshold of level 1.
        xp.xpNeededForNextLvl[0] = XPManager.XpForNextLevel(XPManager.EffectiveLevel(level));
        _host.Step(); // everything has started
        return (xp, hero);
    }

    private void RunScreen(XPManager xp)
    {
        // Returns at the decision, before LevelUp is called, so callers see the arrays changed but
        // not yet the keys.
        xp.RewardXP();
        Assert.True(_host.RunUntil(() => xp.screenState == _XPScreenState.Decided, 5000));
    }

    [Fact]
    public void The_award_is_in_the_slot_as_the_screen_opens_while_the_bars_still_show_what_was()
    {
        Prefs.SetInt("ActiveSlot", 1);
        var (xp, _) = Screen(1, 1500, 100, 300);
        xp.RewardXP();
        _host.Step(); // a game closed now, while the party counts its deeds, keeps them
        Assert.Equal(_XPScreenState.Awarding, xp.screenState);
        // 1500 + 100 + half of 300 = 1750, already stored although the bars have only begun to
        // move.
        Assert.Equal((1750, 1), (HeroKeys.GetInt(0, HeroKeys.CurrentXP), HeroKeys.GetInt(0, HeroKeys.LevelNum)));
        // The old 1500 of 2000; with the award in, the bar would stand at 0.875.
        Assert.Equal(0.75f, xp.barValue[0], 3);
        Assert.True(_host.RunUntil(() => xp.screenState == _XPScreenState.Decided, 5000));
        Assert.Equal(1750, HeroKeys.GetInt(0, HeroKeys.CurrentXP));
    }

    /// <summary>
    /// The award is the action points times the level plus half the victory points times the level.
    /// At level 2, 300 and 500 give 600 + 500, so 6000 becomes 7100. A total at or above the
    /// threshold raises the level by one and is cut back to the threshold.
    /// </summary>
    [Theory]
    [InlineData(1, 1500, 100, 300, 1750, 1, false)]   // 1500 + 100 + 150 of 2000
    [InlineData(2, 6000, 300, 500, 7000, 3, true)]    // 7100 reaches 7000: level 3, 100 lost
    [InlineData(1, 0, 30000, 0, 2000, 2, true)]       // two thresholds past: still one level
    [InlineData(1, 0, 0, 3, 1, 1, false)]             // the victory share of 3 at level 1 is 1
    [InlineData(1, 1990, 0, 0, 1990, 1, false)]       // 99.5 % is not a level
    [InlineData(0, 1999, 1, 0, 2000, 2, true)]        // level 0 counts as 1: threshold 2000, award ×1
    public void The_screen_awards_stores_and_decides_from_the_numbers(int level, int xpNow, int action, int win, int xpAfter, int levelAfter, bool levelled)
    {
        Prefs.SetInt("ActiveSlot", 1);
        var (xp, _) = Screen(level, xpNow, action, win);

        RunScreen(xp);

        // These are the manager's arrays, capped and levelled by the decision itself.
        Assert.Equal(xpAfter, xp.currentXP[0]);
        Assert.Equal(levelAfter, xp.currentLvl[0]);
        Assert.Equal(levelled, xp.levelled[0]);
        Assert.Equal(levelled, xp.levelUpButtonShown);
        Assert.Equal(!levelled, xp.nextButtonShown);
        // Exactly one line, so the decision is taken once and not again on later steps.
        Assert.Equal(1, _host.Log.Count(levelled ? "Level up condition met" : "Level up condition not met"));
        Assert.All(xp.barValue, v => Assert.InRange(v, 0f, 1f));
    }

    [Fact]
    public void Keys_hold_the_uncapped_experience_before_the_level_up_and_the_new_level_after()
    {
        Prefs.SetInt("ActiveSlot", 2);
        // Level 3 multiplies both parts: 200 × 3 = 600 and half of 600 × 3 = 900.
        var (xp, hero) = Screen(3, 22000, 200, 600);    // 22000 + 600 + 900 = 23500 ≥ 23000
        hero.isFighter = true;
        Prefs.SetInt("Slot 2 Unit 4 CurrentXP", 77);    // an empty slot keeps what it loaded...
        xp.currentXP[4] = 77;

        xp.RewardXP();
        // Stops just after the wait, to read the keys while the decision is still to come.
        _host.RunGameSeconds(XPManager.AwardWait + 0.1f);
        Assert.Equal(23500, Prefs.GetInt("Slot 2 Unit 0 CurrentXP"));
        Assert.Equal(3, Prefs.GetInt("Slot 2 Unit 0 LevelNum"));
        Assert.Equal(77, Prefs.GetInt("Slot 2 Unit 4 CurrentXP"));
        Assert.Equal(1, Prefs.GetInt("Slot 2 Unit 4 LevelNum")); // ...and a level of at least 1

        Assert.True(_host.RunUntil(() => xp.screenState == _XPScreenState.Decided, 5000));
        Assert.Equal(23500, Prefs.GetInt("Slot 2 Unit 0 CurrentXP")); // the decision stores nothing
        xp.LevelUp();

        // Only LevelUp brings the keys in line with the arrays: the 500 above the threshold is
        // lost, and the level goes from 3 to 4.
        Assert.Equal(23000, Prefs.GetInt("Slot 2 Unit 0 CurrentXP"));
        Assert.Equal(4, Prefs.GetInt("Slot 2 Unit 0 LevelNum"));
        Assert.Equal("4", xp.levelNumText[0]);
        Assert.True(xp.nextButtonShown);
        Assert.False(xp.levelUpButtonShown);
        Assert.Equal(_XPScreenState.Boosts, xp.screenState);
    }

    [Fact]
    public void A_fallen_hero_earns_nothing_and_a_vendor_scene_runs_no_screen()
    {
        var (xp, hero) = Screen(1, 100, 500, 400);
        // Alive, the hero would get 500 + 200 and stand at 800; with no HP he stays at 100.
        hero.HP = 0;
        RunScreen(xp);
        Assert.Equal(100, xp.currentXP[0]);

        // Another slot, so a key found there could only have come from the vendor's manager.
        Prefs.SetInt("ActiveSlot", 5);
        var vendor = Keeper();
        vendor.isVendorScene = true;
        vendor.RewardXP();
        _host.RunGameSeconds(10f);
        Assert.Equal(_XPScreenState.Hidden, vendor.screenState);
        Assert.False(Prefs.HasKey("Slot 5 Unit 0 CurrentXP"));
    }

    [Fact]
    public void Leaving_a_won_battle_numbers_the_heroes_and_their_experience_goes_to_their_slots()
    {
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"));
        var xp = XPManager.Find()!;
        var party = UnitControl.GetAllUnitsOfFaction(0);
        // The battle's start gives these numbers, and they decide which slot each award goes to.
        Assert.Equal(new[] { 0, 1 }, party.Select(u => u.unitNum));
        xp.AwardXPForMiss(party[1]);
        GameControlTB.instance!.winPointReward = 100;
        // The enemies are felled by hand, so no kills or hits add to the figures below.
        foreach (var e in UnitControl.GetAllUnitsOfFaction(1)) e.HP = 0;

        var ui = new GameObject("UI").AddComponent<UIWdg>(); // without a link the keeper is found by its tag
        ui.LeaveArea();
        Assert.True(_host.RunUntil(() => xp.screenState == _XPScreenState.Decided, 5000));

        // Each hero gets half of the 100 victory points, and the second adds 25 for the miss. The
        // four slots without a hero stay at 0.
        Assert.Equal(new[] { 50, 75, 0, 0, 0, 0 }, xp.currentXP);
        Assert.Equal(75, Prefs.GetInt("Slot 0 Unit 1 CurrentXP"));
    }
}
