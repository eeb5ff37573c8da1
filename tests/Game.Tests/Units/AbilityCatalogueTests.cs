/*
 * Tests the ability catalogue, a static list on AbilityManagerTB that LoadUnitAbility fills from a
 * registered resource template and GetUnitAbility reads by ID. Lookups hand out copies, so the
 * tests compare a copy with its catalogue entry field by field to show what is carried over, reset
 * or shared.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Units;

public class AbilityCatalogueTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The list is static and shared between tests, so it is emptied before and after each one.
    /// </summary>
    public AbilityCatalogueTests() => AbilityManagerTB.unitAbilityList = new List<UnitAbility>();

    public void Dispose()
    {
        AbilityManagerTB.unitAbilityList = new List<UnitAbility>();
        _host.Dispose();
    }

    /// <summary>
    /// The counter of 4 and the cd of 5 differ from what a copy starts with, so a lookup that
    /// merely carried them over would be noticed.
    /// </summary>
    private static UnitAbility Ability(int id, string name) => new()
    {
        ID = id,
        name = name,
        countTillNextTurn = 4,
        cooldown = 2,
        useCount = 1,
        chainedAbilityIDList = new List<int> { 7 },
        effectAttrs =
        {
            new EffectAttr { type = _EffectAttrType.HPDamage, value = 2, valueAlt = 4, duration = 3, cd = 5, damageType = 1 },
            new EffectAttr { type = _EffectAttrType.Stun, duration = 1 },
        },
    };

    private static void RegisterCatalogue(List<UnitAbility> list)
    {
        var tpl = GameObject.CreateTemplate("UnitAbilityListPrefab");
        tpl.AddComponent<UnitAbilityListPrefab>().unitAbilityList = list;
        Resources.Register("PrefabList/UnitAbilityListPrefab", tpl);
    }

    [Fact]
    public void Loading_takes_the_templates_list_and_a_missing_template_logs_and_keeps_the_old_one()
    {
        var list = new List<UnitAbility> { Ability(0, "Heal") };
        RegisterCatalogue(list);
        AbilityManagerTB.LoadUnitAbility();
        Assert.Same(list, AbilityManagerTB.unitAbilityList);

        // With the registrations gone the second load finds no template. It must log once and
        // leave the list from the first load in place.
        Resources.Clear();
        AbilityManagerTB.LoadUnitAbility();
        Assert.Equal(1, _host.Log.Count("load unit ability fail, make sure the resource file exists"));
        Assert.Same(list, AbilityManagerTB.unitAbilityList);
    }

    [Fact]
    public void GetUnitAbility_returns_a_fresh_copy_of_the_first_entry_with_the_ID()
    {
        var first = Ability(500, "First");
        AbilityManagerTB.unitAbilityList = new List<UnitAbility> { Ability(1, "Other"), first, Ability(500, "Second") };

        var copy = AbilityManagerTB.GetUnitAbility(500)!;

        Assert.NotSame(first, copy);
        Assert.Equal("First", copy.name);
        // The copy starts its counter at 1 instead of the entry's 4, while cooldown and useCount
        // keep their values.
        Assert.Equal(1, copy.countTillNextTurn);
        Assert.Equal(2, copy.cooldown);
        Assert.Equal(1, copy.useCount);
        // The chained IDs are shared, not copied: a change made through the copy would also change
        // the catalogue entry.
        Assert.Same(first.chainedAbilityIDList, copy.chainedAbilityIDList);
        Assert.Equal(2, copy.effectAttrs.Count);
        Assert.NotSame(first.effectAttrs[0], copy.effectAttrs[0]);
        Assert.Equal(_EffectAttrType.HPDamage, copy.effectAttrs[0].type);
        Assert.Equal(4f, copy.effectAttrs[0].valueAlt);
        Assert.Equal(1, copy.effectAttrs[0].damageType);
        Assert.Equal(0, copy.effectAttrs[0].cd);
        Assert.Equal(_EffectAttrType.Stun, copy.effectAttrs[1].type);

        // Attributes are separate objects, so an effect that runs down in battle does not wear out
        // the catalogue.
        copy.effectAttrs[0].duration = 99;
        Assert.Equal(3, first.effectAttrs[0].duration);
        Assert.Null(AbilityManagerTB.GetUnitAbility(2));
    }
}
