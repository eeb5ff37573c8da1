/*
 * Checks how the stored difficulty changes a unit's stats when a battle begins. The scene's
 * constructor stores Normal, so each test writes its own setting after that, builds a unit and
 * then either calls AdjustStatsForDifficulty directly or lets the unit's start do it. Settings
 * live in Prefs, and the flag for a restored battle lives on the controller. A flag on the unit
 * keeps the adjustment from being applied twice.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.LifeCycle;

public sealed class DifficultyAdjustmentTests : IDisposable
{
    private readonly LifeCycleScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>A computer unit with HP below full, so the HP reset shows.</summary>
    private UnitTB Enemy(int factionID = 1) => _scene.Unit(factionID, u =>
    {
        u.fullHP = 15;
        u.HP = 3;
        u.attMelee = 0.9f;
        u.attRange = 0.7f;
        u.criticalMelee = 0.1f;
        u.criticalRange = 0.1f;
        u.critDef = 0f;
        u.defend = 0.1f;
        u.meleeDamageMax = 6;
        u.rangeDamageMax = 6;
    });

    private static void SetDifficulty(float value)
    {
        // Both keys are needed: with an empty text the difficulty counts as unset, and the value
        // is replaced by 0.5.
        Prefs.SetFloat(OptionKeys.DifficultyValue, value);
        Prefs.SetString(OptionKeys.DifficultyText, "Set");
    }

    // difficulty, restoring | fullHP, HP | attMelee, attRange | critMelee = critRange, critDef, defend | damage max
    [Theory]
    [InlineData(0f, false, 7, 7, 0.55f, 0.35f, 0f, 0f, 0f, 6)]
    [InlineData(0f, true, 7, 7, 0.55f, 0.35f, 0f, 0f, 0f, 6)] // the easy stops reset HP even in a restore
    [InlineData(0.25f, false, 10, 10, 0.75f, 0.55f, 0f, 0f, 0f, 6)]
    [InlineData(0.25f, true, 10, 10, 0.75f, 0.55f, 0f, 0f, 0f, 6)]
    [InlineData(0.5f, false, 15, 15, 0.9f, 0.7f, 0.1f, 0f, 0.1f, 6)]
    [InlineData(0.5f, true, 15, 3, 0.9f, 0.7f, 0.1f, 0f, 0.1f, 6)]
    [InlineData(0.4f, false, 15, 15, 0.9f, 0.7f, 0.1f, 0f, 0.1f, 6)] // between the stops: Normal
    [InlineData(0.75f, false, 30, 30, 1.15f, 0.95f, 0.25f, 0.15f, 0.25f, 11)]
    [InlineData(0.75f, true, 30, 3, 1.15f, 0.95f, 0.25f, 0.15f, 0.25f, 11)]
    [InlineData(1f, false, 52, 52, 1.3f, 1.1f, 0.35f, 0.25f, 0.35f, 16)] // 15 x 3.5 = 52.5, truncated
    [InlineData(1f, true, 52, 3, 1.3f, 1.1f, 0.35f, 0.25f, 0.35f, 16)]
    public void Adjusts_a_computer_unit_per_the_table(float difficulty, bool restoring, int fullHP, int hp,
        float attMelee, float attRange, float crit, float critDef, float defend, int dmgMax)
    {
        SetDifficulty(difficulty);
        // In a restored battle the saved HP of 3 is kept from Normal upwards, while full HP is
        // still scaled.
        _scene.Control.battleLoadedFromSave = restoring;
        var u = Enemy();

        u.AdjustStatsForDifficulty();

        Assert.Equal(fullHP, u.fullHP);
        Assert.Equal(hp, u.HP);
        Assert.Equal(attMelee, u.attMelee, 4);
        Assert.Equal(attRange, u.attRange, 4);
        Assert.Equal(crit, u.criticalMelee, 4);
        Assert.Equal(crit, u.criticalRange, 4);
        Assert.Equal(critDef, u.critDef, 4);
        Assert.Equal(defend, u.defend, 4);
        Assert.Equal(dmgMax, u.meleeDamageMax);
        Assert.Equal(dmgMax, u.rangeDamageMax);
        Assert.True(u.statsAdjustedForDifficulty);
    }

    /// <summary>
    /// The raw results would be -0.15, 0.05, 2.15 and 2.2. The floor depends on the stop, 0.05 at
    /// the easiest and 0.1 at the next, while the cap is 2 at both hard stops.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f, 0.05f)]
    [InlineData(0.25f, 0.2f, 0.1f)]
    [InlineData(0.75f, 1.9f, 2f)]
    [InlineData(1f, 1.8f, 2f)]
    public void Hit_chances_keep_their_floor_and_cap(float difficulty, float before, float after)
    {
        SetDifficulty(difficulty);
        var u = _scene.Unit(1, x => x.attMelee = before);
        u.AdjustStatsForDifficulty();
        Assert.Equal(after, u.attMelee, 4);
    }

    [Fact]
    public void A_unit_is_adjusted_once_only()
    {
        SetDifficulty(1f);
        var u = _scene.Unit(1, x => x.fullHP = 10);
        u.AdjustStatsForDifficulty();
        u.AdjustStatsForDifficulty(); // as a patrol spawn after the unit's own start would
        // 10 x 3.5 = 35. A second pass would give 122 HP and raise the aim to 1.7.
        Assert.Equal(35, u.fullHP);
        Assert.Equal(1.3f, u.attMelee, 4);
    }

    [Fact]
    public void Start_adjusts_computer_units_only()
    {
        SetDifficulty(1f);
        var enemy = _scene.Unit(1, x => x.fullHP = 10);
        // Faction 0 is the scene's player faction, so start leaves this unit alone. The method
        // itself does not refuse such a unit, as the next test shows.
        var friend = _scene.Unit(0, x => x.fullHP = 10);
        _scene.Start();
        Assert.Equal(35, enemy.fullHP);
        Assert.Equal(35, enemy.HP);
        Assert.Equal(10, friend.fullHP);
        Assert.False(friend.statsAdjustedForDifficulty);
    }

    [Fact]
    public void At_the_easiest_stop_the_first_player_faction_keeps_some_aim()
    {
        SetDifficulty(0f);
        var u = _scene.Unit(0, x => { x.attMelee = 0.9f; x.attRange = 0.7f; });
        u.AdjustStatsForDifficulty();
        // The player's unit loses only 0.1 here, where a computer unit loses 0.35.
        Assert.Equal(0.8f, u.attMelee, 4);
        Assert.Equal(0.6f, u.attRange, 4);
    }

    [Fact]
    public void An_unset_difficulty_is_stored_as_normal_and_changes_nothing()
    {
        // The empty text outweighs the stored value of 1, which would otherwise have given 52 HP.
        Prefs.SetString(OptionKeys.DifficultyText, "");
        Prefs.SetFloat(OptionKeys.DifficultyValue, 1f);
        var u = Enemy();
        u.AdjustStatsForDifficulty();
        Assert.Equal("Normal", Prefs.GetString(OptionKeys.DifficultyText));
        Assert.Equal(0.5f, Prefs.GetFloat(OptionKeys.DifficultyValue));
        Assert.Equal(15, u.fullHP);
        // The stats stay as they were, but HP still rises from 3 to full, as in any battle that is
        // not restored.
        Assert.Equal(15, u.HP);
    }
}
