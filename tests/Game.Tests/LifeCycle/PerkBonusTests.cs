/*
 * Pins how flat perk bonuses reach a unit, at scene start and when an unlock is raised later. The
 * constructor fills one shared stat table for a template's prefab ID, and Hero builds units with
 * the same ID. Tests then start the scene, change the table through Set and raise the unlock,
 * which applies the difference to the unit.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Progression;

namespace Hexmarch.Game.Tests.LifeCycle;

public sealed class PerkBonusTests : IDisposable
{
    private const int Prefab = 3;
    private readonly LifeCycleScene _scene = new(c => c.fullAPOnStart = true);
    private readonly PerkManagerTB _perks;
    private readonly UnitStatModifier _mod;
    private readonly PerkTB _perk = new() { applyToAllUnit = false, unitPrefabID = new List<int> { Prefab } };

    public PerkBonusTests()
    {
        _perks = new GameObject("Perks").AddComponent<PerkManagerTB>();
        var templateObj = new GameObject("Template");
        // Deactivated before UnitTB is attached, so the template is not an active unit beside the
        // heroes.
        templateObj.SetActive(false);
        var template = templateObj.AddComponent<UnitTB>();
        template.prefabID = Prefab;
        _mod = new UnitStatModifier(template);
        PerkManagerTB.unitStats = new List<UnitStatModifier> { _mod };
        Set(_PerkTypeTB.BonusHP, 5);
        Set(_PerkTypeTB.BonusAP, 2);
        Set(_PerkTypeTB.BonusAttack, 1);
        Set(_PerkTypeTB.BonusCounterModifier, 0.5f);
        Set(_PerkTypeTB.BonusHitRange, 0.1f);
    }

    private void Set(_PerkTypeTB t, float flat) => _mod[t].value = flat;

    public void Dispose() => _scene.Dispose();

    private UnitTB Hero(int factionID = 0) => _scene.Unit(factionID, u =>
    {
        u.prefabID = Prefab;
        u.fullHP = 10;
        u.fullAP = 4;
    });

    /// <summary>
    /// Bases of 10 and 4 give 10 + 5 = 15 HP and 4 + 2 = 6 AP; the AP starts filled because the
    /// scene sets fullAPOnStart.
    /// </summary>
    [Fact]
    public void Start_loads_the_bonus_into_the_full_values()
    {
        var u = Hero();
        _scene.Start();
        Assert.Equal(15, u.GetFullHP());
        Assert.Equal(15, u.HP);
        Assert.Equal(6, u.AP);
        Assert.Equal(2, u.attackRemain);
        Assert.Equal(1.5f, u.GetCounterDmgModifier(), 4);
        Assert.Equal(0.8f, u.GetRangeAttack(), 4);
    }

    [Fact]
    public void Unlocking_again_applies_only_what_changed()
    {
        var u = Hero();
        _scene.Start();
        // Both are below full, so a refill or a bonus added twice would show.
        u.HP = 9;
        u.AP = 3;

        PerkManagerTB.RaisePerkUnlocked(_perk);
        PerkManagerTB.RaisePerkUnlocked(_perk);
        Assert.Equal(9, u.HP);
        Assert.Equal(3, u.AP);
        Assert.Equal(2, u.attackRemain);
        Assert.Equal(0.5f, u.bonusDmgCounter, 4);

        // Just the growth is added: the HP bonus going from 5 to 8 turns 9 into 12, and AP goes
        // from 3 to 4. The counter bonus is replaced, not summed.
        Set(_PerkTypeTB.BonusHP, 8);
        Set(_PerkTypeTB.BonusAP, 3);
        Set(_PerkTypeTB.BonusCounterModifier, 0.75f);
        PerkManagerTB.RaisePerkUnlocked(_perk);
        Assert.Equal(12, u.HP);
        Assert.Equal(18, u.GetFullHP());
        Assert.Equal(4, u.AP);
        Assert.Equal(0.75f, u.bonusDmgCounter, 4);
    }

    [Fact]
    public void A_raised_bonus_never_lifts_HP_or_AP_past_full()
    {
        var u = Hero();
        _scene.Start();
        u.HP = 99; // whatever got it there, the refresh brings it back within bounds
        // One above the full 6. The bonus then grows by 2, and 7 + 2 = 9 is cut to the new full 8.
        u.AP = 7;
        Set(_PerkTypeTB.BonusAP, 4);
        PerkManagerTB.RaisePerkUnlocked(_perk);
        Assert.Equal(u.GetFullHP(), u.HP);
        Assert.Equal(8, u.AP);
        Assert.Equal(8, u.GetFullAP());
    }

    [Fact]
    public void A_bonus_unlocked_after_a_death_leaves_the_body_at_no_HP()
    {
        var u = Hero();
        _scene.Start();
        // The bonus grows by 3 below; current HP must stay 0 although full HP still becomes 18.
        u.HP = 0;
        Set(_PerkTypeTB.BonusHP, 8);
        PerkManagerTB.RaisePerkUnlocked(_perk);
        Assert.Equal(0, u.HP);
        Assert.Equal(18, u.GetFullHP());
    }

    [Theory]
    [InlineData(1, false, new int[0])]   // a computer unit
    [InlineData(0, false, new[] { 7 })]  // a perk for another template
    [InlineData(0, true, new int[0])]    // a perk for everyone does apply
    public void Unlocks_reach_only_the_player_units_they_name(int factionID, bool applies, int[] prefabs)
    {
        var u = Hero(factionID);
        _scene.Start();
        Set(_PerkTypeTB.BonusHP, 8);
        var perk = new PerkTB { applyToAllUnit = applies, unitPrefabID = new List<int>(prefabs) };
        // Read after the start, when a matching player unit already holds 5, so a wrongly applied
        // unlock would show as 8.
        float before = u.bonusHP;

        PerkManagerTB.RaisePerkUnlocked(perk);

        Assert.Equal(applies ? 8f : before, u.bonusHP);
    }

    [Fact]
    public void No_bonus_with_the_perk_menu_off_or_for_a_spawned_unit()
    {
        _scene.Control.enablePerkMenu = false;
        var u = Hero();
        _scene.Start();
        Assert.Equal(0f, u.bonusHP);

        _scene.Control.enablePerkMenu = true;
        var spawned = _scene.Unit(0, x => { x.prefabID = Prefab; x.spawnedInGame = true; });
        _scene.Start();
        Assert.Equal(0f, spawned.bonusHP);
    }
}
