/*
 * Checks what a level-up gives a hero: random life and action gains within class limits, boosts
 * with their texts, and the stored keys that carry them to later battles. Unit builds a hero from
 * class letters and Keeper makes an XPManager. The tests seed Rand so that a draw can be repeated.
 * SetKey and GetKey write and read the stored totals under slot 3, which must be the active slot
 * for the code under test to use the same keys.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Progression;

namespace Hexmarch.Game.Tests.Progression;

/// <summary>The level-up's class gains, its boost table and the keys it adds to.</summary>
public sealed class LevelUpTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LevelUpTests() => Prefs.SetInt("ActiveSlot", 3);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The letters F, W and S set the class flags, so "FS" is both fighter and shooter and an empty
    /// string has no class.
    /// </summary>
    private static UnitTB Unit(string cls)
    {
        var u = new GameObject(cls).AddComponent<UnitTB>();
        u.isFighter = cls.Contains('F');
        u.isWizard = cls.Contains('W');
        u.isShooter = cls.Contains('S');
        return u;
    }

    private static XPManager Keeper() => new GameObject("XP").AddComponent<XPManager>();

    [Theory]
    [InlineData("F", 3, 8, 3, 4)]
    [InlineData("W", 3, 4, 3, 8)]
    [InlineData("S", 3, 6, 3, 6)]
    [InlineData("FS", 3, 6, 3, 6)] // shooter's caps win
    [InlineData("", 0, 0, 0, 0)]   // no class: nothing, never a reversed draw
    public void Life_and_action_gains_stay_within_the_class_ranges_over_many_seeds(string cls, int lifeMin, int lifeMax, int apMin, int apMax)
    {
        var seenLife = new HashSet<int>();
        var seenAP = new HashSet<int>();
        // A fresh unit and keeper for each seed keep gains from piling up, so the difference from
        // hp and ap is one level-up's gain.
        for (int seed = 0; seed < 300; seed++)
        {
            Rand.Seed(seed);
            var u = Unit(cls);
            int hp = u.fullHP, ap = u.fullAP;
            Keeper().LevelUpUnit(2000, 1, u, true, 2);
            seenLife.Add(u.fullHP - hp);
            seenAP.Add(u.fullAP - ap);
        }
        // The sets must equal the whole range, not just lie inside it. For "F" the life gains over
        // 300 seeds have to be exactly 3, 4, 5, 6, 7 and 8, so a draw that misses either end fails
        // too. With no class the range is the single value 0.
        Assert.Equal(Enumerable.Range(lifeMin, lifeMax - lifeMin + 1), seenLife.Order());
        Assert.Equal(Enumerable.Range(apMin, apMax - apMin + 1), seenAP.Order());
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(6, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void An_extra_attack_comes_first_at_levels_3_6_and_9(int level, bool attack)
    {
        for (int seed = 0; seed < 40; seed++)
        {
            Rand.Seed(seed);
            // Stored boosts add up, so the previous seed's AttackPerTurn has to go or the count
            // below would pass 1. The wipe also removes the active slot, which is set again.
            Prefs.DeleteAll();
            Prefs.SetInt("ActiveSlot", 3);
            var xp = Keeper();
            var u = Unit("F");
            xp.LevelUpUnit(5000, 2, u, true, level);
            // The texts are kept by hero index, here 2, the same number that names the hero's
            // keys.
            var texts = xp.statBoostText[2];
            Assert.Equal(attack, texts[0] == "+1 Attack");
            // The extra attack may appear in first place only, so a random boost can't grant a
            // second one.
            Assert.DoesNotContain("+1 Attack", texts.Skip(1));
            // A unit starts with 1 attack per turn, and the key holds only what was added to it.
            Assert.Equal(attack ? 2 : 1, u.attackPerTurn);
            Assert.Equal(attack ? 1 : 0, Prefs.GetInt("Slot 3 Unit 2 AttackPerTurn"));
            Assert.Equal("+1 Damage", xp.apGainPerTurnText[2]);
            Assert.StartsWith("+", xp.hpGainText[2]);
            Assert.EndsWith(" Life", xp.hpGainText[2]);
            Assert.EndsWith(" Action", xp.apGainText[2]);
        }
    }

    /// <summary>One boost kind on a unit of a class: its text, the unit's change and the keys' change.</summary>
    public sealed record Boost(string Label, string Cls, int Kind, string Text, Func<UnitTB, float> Stat, float Change, string[] Keys, float KeyChange)
    {
        /// <summary>
        /// The label names the case in the test runner's output in place of the record's full
        /// contents.
        /// </summary>
        public override string ToString() => Label;
    }

    /// <summary>
    /// Kind 0 is the one that depends on class, so it has a row for each. The fighter-shooter row
    /// shows that the fighter's counter attack wins there, while the shooter's limits win for life
    /// and action.
    /// </summary>
    public static TheoryData<Boost> Boosts => new()
    {
        new("0 fighter", "F", 0, "+1 Counter Attack", u => u.counterAttackRemain, 1, new[] { "CounterAttack" }, 1),
        new("0 fighter-shooter", "FS", 0, "+1 Counter Attack", u => u.counterPerTurn, 1, new[] { "CounterAttack" }, 1),
        new("0 wizard", "W", 0, "+3 AP Per Turn", u => u.APGainMin, 3, new[] { "APGainMin", "APGainMax" }, 3),
        new("0 shooter", "S", 0, "+10% Range Hit", u => u.attRange, 0.1f, new[] { "AttRange" }, 0.1f),
        new("0 no class", "", 0, "", u => u.attRange, 0, new[] { "AttRange", "CounterAttack" }, 0),
        new("1", "F", 1, "+10% Crit Resist", u => u.critDef, 0.1f, new[] { "CritDef" }, 0.1f),
        new("2", "W", 2, "+10% Crit Odds", u => u.criticalRange, 0.1f, new[] { "CriticalMelee", "CriticalRange" }, 0.1f),
        new("3", "S", 3, "+1 Armour", u => u.damageReduc, 1, new[] { "DamageReduc" }, 1),
        new("4", "F", 4, "+3 AP Per Turn", u => u.APGainMax, 3, new[] { "APGainMin", "APGainMax" }, 3),
        new("5", "W", 5, "+10% Dodge", u => u.defend, 0.1f, new[] { "Defend" }, 0.1f),
        new("6 melee with a reach", "F", 6, "+1 Damage", u => u.meleeDamageMin, 1, new[] { "MeleeDamageMax", "MeleeDamageMin", "RangeDamageMax", "RangeDamageMin" }, 1),
        new("7", "S", 7, "+10% Courage", u => u.courage, 0.1f, new[] { "Courage" }, 0.1f),
        new("8", "F", 8, "+10% Hit Odds", u => u.attMelee, 0.1f, new[] { "AttMelee", "AttRange" }, 0.1f),
        new("9", "W", 9, "+1 Move", u => u.movementRange, 1, new[] { "MovementRange" }, 1),
    };

    [Theory]
    [MemberData(nameof(Boosts))]
    public void Each_boost_raises_the_unit_and_adds_to_its_stored_keys(Boost b)
    {
        var u = Unit(b.Cls);
        u.rangeDamageMin = 0;   // a melee hero: the raise makes it 1, its reach of 1 counts
        u.attackRangeMax = 1;
        foreach (var k in b.Keys) SetKey(k, 2); // a stored total (even one written by hand) stays in
        // Read after the range fields are set, so only the boost can account for the difference.
        float before = b.Stat(u);

        string text = XPManager.ApplyBoost(4, u, b.Kind);

        Assert.Equal(b.Text, text);
        Assert.Equal(before + b.Change, b.Stat(u), 4);
        // Boosts add to the stored total: from 2, "+1 Armour" leaves 3 and "+10% Dodge" leaves
        // 2.1.
        foreach (var k in b.Keys) Assert.Equal(2 + b.KeyChange, GetKey(k), 4);
    }

    /// <summary>
    /// Names the stats stored as floats; the others are ints. A new fractional stat must be added
    /// here, or SetKey and GetKey would use the wrong type for it.
    /// </summary>
    private static bool IsReal(string k) => k is "AttMelee" or "AttRange" or "CritDef" or "CriticalMelee" or "CriticalRange" or "Defend" or "Courage";

    private static void SetKey(string k, int v)
    {
        if (IsReal(k)) Prefs.SetFloat("Slot 3 Unit 4 " + k, v);
        else Prefs.SetInt("Slot 3 Unit 4 " + k, v);
    }

    private static float GetKey(string k) => IsReal(k) ? Prefs.GetFloat("Slot 3 Unit 4 " + k) : Prefs.GetInt("Slot 3 Unit 4 " + k);

    [Fact]
    public void The_level_up_button_stores_every_hero_and_rolls_only_those_that_levelled()
    {
        var xp = Keeper();
        var a = Unit("F");
        var b = Unit("W");
        a.isPartyMember = b.isPartyMember = true;
        xp.playerUnits[0] = a;
        xp.playerUnits[1] = b;
        // Hero 0 is marked as levelled and hero 1 is not, so one press shows both outcomes.
        xp.currentXP[0] = 7000;
        xp.currentLvl[0] = 3;
        xp.levelled[0] = true;
        xp.currentXP[1] = 1234;
        xp.currentLvl[1] = 1;
        // LevelUp is called as the screen's button would call it, with the outcome decided and the
        // button showing.
        xp.screenState = _XPScreenState.Decided;
        xp.levelUpButtonShown = true;
        int bHP = b.fullHP;

        xp.LevelUp();
        xp.LevelUp(); // runs once per screen

        // Level and XP are stored for both heroes, whether or not they levelled.
        Assert.Equal(3, Prefs.GetInt("Slot 3 Unit 0 LevelNum"));
        Assert.Equal(1234, Prefs.GetInt("Slot 3 Unit 1 CurrentXP"));
        // Hero 1 did not level: life is unchanged and the three boost texts stay empty.
        Assert.Equal(bHP, b.fullHP);
        Assert.Equal(new[] { "", "", "" }, xp.statBoostText[1]);
        // Level 3 is one of the extra attack levels, so this text doesn't depend on the draw.
        Assert.Equal("+1 Attack", xp.statBoostText[0][0]);
        // The second press changes nothing and leaves only this warning.
        Assert.Equal(1, _host.Log.Count("Warning: no level-up is waiting"));
    }
}
