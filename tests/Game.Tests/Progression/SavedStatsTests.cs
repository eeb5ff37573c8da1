/*
 * Checks how stored hero data reaches units, by three routes: ApplySavedHero on one unit,
 * LoadStatBoosts for the party at battle start, and LoadSavedStatsOnUnit for a restored hero.
 * Tests write keys for slot 1 with Key and KeyF, run a route, then compare the unit with its
 * values from before. Stored values are additions to the unit's own stats, so those values must be
 * read before the route runs. The last test goes through the game's real start and a training
 * battle.
 */
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Progression;

namespace Hexmarch.Game.Tests.Progression;

/// <summary>The heroes' saved levels and boosts put onto their units at the start of a battle.</summary>
public sealed class SavedStatsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SavedStatsTests() => Prefs.SetInt("ActiveSlot", 1);

    public void Dispose() => _host.Dispose();

    private static void Key(int h, string stat, int v) => Prefs.SetInt("Slot 1 Unit " + h + " " + stat, v);

    private static void KeyF(int h, string stat, float v) => Prefs.SetFloat("Slot 1 Unit " + h + " " + stat, v);

    /// <summary>
    /// A melee unit with small, known stats; its zero ranged damage makes it count as not ranged.
    /// </summary>
    private static UnitTB Template()
    {
        var u = GameObject.CreateTemplate("T").AddComponent<UnitTB>();
        u.meleeDamageMin = 2;
        u.meleeDamageMax = 6;
        u.rangeDamageMin = 0;
        u.rangeDamageMax = 0;
        u.fullAP = 5;
        u.APGainMin = 1;
        u.APGainMax = 2;
        return u;
    }

    [Fact]
    public void A_saved_hero_adds_its_boosts_and_its_level_to_a_fresh_unit()
    {
        var u = Template();
        Key(2, "LevelNum", 4);
        Key(2, "MeleeDamageMin", 1);
        Key(2, "RangeDamageMin", 5);  // not a ranged unit: ignored
        Key(2, "FullAP", 6);
        Key(2, "APGainMin", 3);
        Key(2, "CounterAttack", 1);
        KeyF(2, "Courage", 0.2f);
        // The name's key has no space between "Unit" and the number, unlike the stat keys.
        Prefs.SetString("Slot 1 Unit2 Hero Name", "Edda");

        XPManager.ApplySavedHero(u, 2);

        // Minimum 2 + 1 + 4 = 7, maximum 6 + 4 = 10.
        Assert.Equal((7, 10), (u.meleeDamageMin, u.meleeDamageMax)); // boost 1 and level 4 on the minimum, level 4 on the maximum
        Assert.Equal((4, 4), (u.rangeDamageMin, u.rangeDamageMax));  // the level bonus only
        // Full action is 5 + 6 = 11. The most regained per turn ends at the same figure, though no
        // key was stored for it.
        Assert.Equal((11, 11), (u.fullAP, u.APGainMax));
        Assert.Equal(4, u.APGainMin);                                // the "+3 AP Per Turn" boosts last
        Assert.Equal(2, u.counterPerTurn);
        Assert.Equal(0.2f, u.courage, 4);
        // The base value moves with the current one, so both must show the boost.
        Assert.Equal(0.2f, u.baseCourage, 4);
        Assert.Equal("Edda", u.heroName);
        Assert.Equal(4, u.levelNum);
    }

    [Fact]
    public void The_least_AP_regained_never_passes_the_most()
    {
        var u = Template();
        // 1 + 30 would be far above the most regained, so the minimum is held down to that
        // maximum.
        Key(0, "APGainMin", 30);
        XPManager.ApplySavedHero(u, 0);
        Assert.Equal(u.APGainMax, u.APGainMin);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_battle_start_loads_every_hero_by_its_slot_number_unless_a_saved_battle_resumes(bool inProgress)
    {
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"));
        var xp = XPManager.Find()!;
        var party = UnitControl.GetAllUnitsOfFaction(0);
        // Read after the battle has loaded and before the keys are written, so the differences
        // below come from the boosts alone.
        int hp0 = party[0].fullHP, hp1 = party[1].fullHP, counters = party[1].counterPerTurn;
        Key(1, "FullHP", 4);
        Key(1, "CounterAttack", 1);
        Key(1, "LevelNum", 3);
        Key(1, "CurrentXP", 23456);
        Prefs.SetString("Slot 1 Unit1 Class", "Archer");
        if (inProgress) Prefs.SetInt("Slot 1 Is Battle in Progress", 1);

        xp.LoadStatBoosts();
        // Without the once-only rule the second call would add 4 life again, giving 8.
        xp.LoadStatBoosts(); // once per battle

        Assert.Same(party[1], xp.playerUnits[1]);
        Assert.Equal(new[] { party[0], party[1] }, xp.p1Units);
        Assert.Equal("Archer", xp.portraitName[1]);
        // Level, XP and class are read in both cases; only the stat boosts depend on whether a
        // battle resumes.
        Assert.Equal((3, 23456, 23000), (xp.currentLvl[1], xp.currentXP[1], xp.xpNeededForNextLvl[1]));
        Assert.Equal((1, 2000), (xp.currentLvl[0], xp.xpNeededForNextLvl[0])); // no saved data: level 1
        Assert.Equal(hp0, party[0].fullHP);
        // A resumed battle leaves the stats alone, so the boosts aren't added a second time.
        Assert.Equal(inProgress ? hp1 : hp1 + 4, party[1].fullHP);
        Assert.Equal(inProgress ? counters : counters + 1, party[1].counterAttackRemain);
        if (!inProgress) Assert.Equal(party[1].fullHP, party[1].HP);
    }

    [Fact]
    public void A_restored_hero_reads_the_keys_of_its_own_number_and_keeps_its_HP()
    {
        var u = new GameObject("Restored").AddComponent<UnitTB>();
        // The unit starts up before its HP is set, so start-up can't overwrite the 4.
        _host.Step();
        u.unitNum = 3;
        u.HP = 4;
        int fullHP = u.fullHP;
        Key(3, "FullHP", 5);
        // A decoy: reading hero 0's keys would add 50 in place of 5.
        Key(0, "FullHP", 50);
        Key(3, "AttackPerTurn", 1);

        new GameObject("XP").AddComponent<XPManager>().LoadSavedStatsOnUnit(u);

        Assert.Equal(fullHP + 5, u.fullHP);
        // Full life rises by 5 but current HP stays at 4, so restoring doesn't heal. The attacks
        // left do follow the boost, 1 + 1 = 2.
        Assert.Equal(4, u.HP);
        Assert.Equal(2, u.attackRemain);

        // A unit whose number was never set belongs to no hero, so no keys are read for it.
        var stray = new GameObject("Stray").AddComponent<UnitTB>();
        new GameObject("XP2").AddComponent<XPManager>().LoadSavedStatsOnUnit(stray); // number 100: refused, logged
        Assert.Equal(1, _host.Log.Count("has no slot number"));
    }

    [Fact]
    public void The_training_battles_equipment_road_puts_the_saved_boosts_on_the_heroes()
    {
        // The start's own steps, without the front end.
        Assert.Empty(GameStart.LoadContent(Content.ContentBootstrap.DefaultRoot));
        StartBattle.FillParty();
        GameStart.Battles(new GameStartOptions { RandomDeployment = true });
        // The template's own life is the base, so the test still holds when the knight's stats are
        // rebalanced.
        int knightHP = Resources.Load<GameObject>("Units/Knight")!.GetComponent<UnitTB>()!.fullHP;
        Key(0, "FullHP", 5);
        Key(0, "LevelNum", 2);
        Prefs.SetString("Slot 1 Unit0 Hero Name", "Aldric");
        try
        {
            Assert.True(_host.LoadScene("LearnerBattleA").IsDone);
            var xp = XPManager.Find()!;
            // The boosts arrive some frames after the scene has loaded, so the host runs until the
            // flag is set, for 1800 steps at most.
            Assert.True(_host.RunUntil(() => xp.statBoostsLoaded, 60 * 30));
            _host.Step(2);
            var knight = xp.playerUnits[0]!;
            Assert.Equal("Knight", knight.unitName);
            Assert.Equal(("Aldric", 2, knightHP + 5), (knight.heroName, knight.levelNum, knight.fullHP));
            // A fresh hero starts the battle at full life, with the saved 5 included.
            Assert.Equal(knight.GetFullHP(), knight.HP);
        }
        finally
        {
            // The setting is static, so it is cleared even when an assertion fails, or later tests
            // would deploy at random.
            StartBattle.RandomDeployment = false;
        }
    }
}
