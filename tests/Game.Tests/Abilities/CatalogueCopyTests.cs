/*
 * Checks how units get abilities from the shared catalogue: InitAbility looks up the unit's IDs,
 * copies the entries and scales the copies to the unit's level and faction. Small hand-made
 * catalogues show what is copied, skipped or left alone, and one test loads the shipped content
 * and checks the rules that InitAbility and the reserved effects depend on. The catalogue is a
 * static list, so it is emptied before and after each test to keep entries from leaking into other
 * tests. One further test covers the fallback for missing muzzle points.
 */
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Abilities.AbilityScene;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Content;

using Hexmarch.Game.Tests.Helpers;

namespace Hexmarch.Game.Tests.Abilities;

public sealed class CatalogueCopyTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().WithQuietScreens();

    public CatalogueCopyTests() => AbilityManagerTB.unitAbilityList = new List<UnitAbility>();

    public void Dispose()
    {
        AbilityManagerTB.unitAbilityList = new List<UnitAbility>();
        _host.Dispose();
    }

    /// <summary>
    /// A catalogue entry with two effects whose values InitAbility changes in different ways: the
    /// damage of 2 to 4 is multiplied by the level, and the faction 7 is a marker that must be
    /// replaced by the user's own.
    /// </summary>
    private static UnitAbility Bolt() => Ability(1, a =>
    {
        a.effectType = _EffectType.Debuff;
        a.cdDuration = 3;
        a.enableMovementAfter = false;
        a.aoeRange = 1;
        a.targetType = _AbilityTargetType.Hostile;
    }, new EffectAttr { type = _EffectAttrType.HPDamage, value = 2, valueAlt = 4, duration = 3 },
        new EffectAttr { type = _EffectAttrType.ChangeTargetFaction, valueAlt = 7, duration = 2 });

    private static UnitTB Unit(int level, int faction, params int[] ids) =>
        BattleFixture.AddWithFields<UnitTB>(new GameObject("U"), u =>
        {
            u.levelNum = level;
            u.factionID = faction;
            u.abilityIDList.AddRange(ids);
        });

    [Fact]
    public void Units_get_their_own_copies_scaled_to_their_level_and_the_catalogue_never_changes()
    {
        var entry = Bolt();
        // With useDefaultDamageValue off the level is ignored, so 2 and 4 must reach a level 3
        // unit unchanged.
        var unscaled = Ability(0, null, new EffectAttr { type = _EffectAttrType.HPGain, value = 2, valueAlt = 4, useDefaultDamageValue = false });
        AbilityManagerTB.unitAbilityList = new List<UnitAbility> { unscaled, entry };

        // Level 3, faction 2, IDs 1 then 0. The unit's list follows its own ID order and not the
        // catalogue's, so Bolt is at index 0 and the unscaled gain at index 1.
        var veteran = Unit(3, 2, 1, 0);
        var recruit = Unit(1, 0, 1);
        veteran.InitAbility();
        veteran.InitAbility(); // a second call changes nothing
        recruit.InitAbility();

        Assert.Equal(2, veteran.unitAbilityList.Count);
        var mine = veteran.unitAbilityList[0];
        Assert.NotSame(entry, mine);
        Assert.NotSame(recruit.unitAbilityList[0], mine);
        // 2 and 4 times level 3. Had the second InitAbility call scaled again, this would be 18
        // and 36.
        Assert.Equal((6f, 12f), (mine.effectAttrs[0].value, mine.effectAttrs[0].valueAlt));
        Assert.Equal((2f, 4f), (recruit.unitAbilityList[0].effectAttrs[0].value, recruit.unitAbilityList[0].effectAttrs[0].valueAlt));
        Assert.Equal((2f, 4f), (veteran.unitAbilityList[1].effectAttrs[0].value, veteran.unitAbilityList[1].effectAttrs[0].valueAlt));
        Assert.Equal(2f, mine.effectAttrs[1].valueAlt); // a side change sends its target to the user's faction
        Assert.Equal(2, mine.factionID);
        // The list of chained IDs is shared between the copy and the entry, so changing it in
        // place through a unit's ability would change the catalogue too.
        Assert.Same(entry.chainedAbilityIDList, mine.chainedAbilityIDList);

        // Using the veteran's copy must leave cooldown and useCount untouched on the recruit's
        // copy and on the entry.
        Assert.Equal(0, veteran.ActivateAbility(0));
        Assert.Equal(3, mine.cooldown);
        Assert.Equal(1, mine.useCount);
        Assert.Equal(0, recruit.unitAbilityList[0].cooldown);
        Assert.Equal((0, 0), (entry.cooldown, entry.useCount));
        Assert.Equal((2f, 4f, 3), (entry.effectAttrs[0].value, entry.effectAttrs[0].valueAlt, entry.effectAttrs[0].duration));
        Assert.Equal(7f, entry.effectAttrs[1].valueAlt);
    }

    [Fact]
    public void Every_target_of_one_use_carries_its_own_copy_of_the_effect()
    {
        var a = Unit(1, 0);
        var b = Unit(1, 0);
        var buff = Ability(5, x => x.effectType = _EffectType.Buff, Attr(_EffectAttrType.DodgeChance, 0.1f, duration: 3));
        // Clone has to copy the effect attributes as well. If they were shared, the step taken by
        // the first unit would also lower the duration on the second unit and on the record.
        a.ApplyAbility(buff.Clone());
        b.ApplyAbility(buff.Clone());

        a.OnNextTurn();
        Assert.NotSame(a.activeUnitAbilityEffectList[0], b.activeUnitAbilityEffectList[0]);
        Assert.Equal(2, a.activeUnitAbilityEffectList[0].effectAttrs[0].duration);
        Assert.Equal(3, b.activeUnitAbilityEffectList[0].effectAttrs[0].duration);
        Assert.Equal(3, buff.effectAttrs[0].duration);
    }

    [Fact]
    public void Only_IDs_below_the_catalogues_size_are_given_and_a_unit_made_in_battle_uses_level_one()
    {
        // Three entries, so InitAbility accepts IDs 0 to 2. Index 1 holds the entry with ID 500,
        // which shows that an ID is matched against the entries' ID and isn't used as an index.
        AbilityManagerTB.unitAbilityList = new List<UnitAbility> { Bolt(), Ability(500), Ability(1, a => a.name = "Later twin") };
        var u = BattleFixture.AddWithFields<UnitTB>(new GameObject("U"), x =>
        {
            x.levelNum = 4;
            x.spawnedInGame = true;
            x.abilityIDList.AddRange(new[] { -1, 500, 1, 2 });
        });
        u.InitAbility();

        // The plain lookup does find 500; it is InitAbility that leaves it out.
        Assert.NotNull(AbilityManagerTB.GetUnitAbility(500));
        var only = Assert.Single(u.unitAbilityList); // 500 is past the size; 2 names no entry
        Assert.Equal("Ability1", only.name); // of two entries with one ID the first counts
        // spawnedInGame resets the level from 4 to 1, so the damage stays 2 instead of becoming 8.
        Assert.Equal(1, u.levelNum);
        Assert.Equal(2f, only.effectAttrs[0].value);
    }

    [Fact]
    public void A_unit_whose_muzzle_points_are_all_missing_shoots_from_itself()
    {
        var u = BattleFixture.AddWithFields<UnitTB>(new GameObject("U"));
        var gone = new GameObject("Muzzle");
        u.shootPoints = new List<Transform> { gone.Transform };
        // Destroyed at once, so the list still holds an entry but its transform is gone when
        // InitShootPoint looks at it.
        Component.DestroyImmediate(gone);
        u.InitShootPoint();
        Assert.Equal(new[] { u.Transform }, u.shootPoints);
    }

    [Fact]
    public void The_shipped_catalogue_defines_the_reserved_effects_and_gives_every_class_ability()
    {
        // The content has to be loaded before LoadUnitAbility builds the catalogue from it.
        var report = ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        Assert.True(report.Errors.Count == 0, string.Join(Environment.NewLine, report.Errors));
        AbilityManagerTB.LoadUnitAbility();

        var list = AbilityManagerTB.unitAbilityList;
        foreach (int id in new[] { 277, 278, 279, 280, 281, 282, 283 })
        {
            var e = AbilityManagerTB.GetUnitAbility(id);
            Assert.NotNull(e);
            // A reserved effect must be able to run out, so it needs a timed type and at least one
            // round on every attribute.
            Assert.True(e!.effectType is _EffectType.Buff or _EffectType.Debuff, id + " must be a timed effect");
            Assert.All(e.effectAttrs, attr => Assert.True(attr.duration >= 1));
        }
        Assert.Equal(new[] { "Fracture", "Blinded", "Stunned", "Crippled", "Bleeding" },
            new[] { 279, 280, 281, 282, 283 }.Select(id => AbilityManagerTB.GetUnitAbility(id)!.name));

        // class abilities are handed out by InitAbility only below the catalogue's size
        var classAbilities = list.Where(a => a.ID < 277).ToList();
        Assert.True(classAbilities.Count >= 7);
        Assert.All(classAbilities, a => Assert.InRange(a.ID, 0, list.Count - 1));
        // The first of two entries with the same ID hides the second, so IDs must be unique.
        Assert.Equal(list.Count, list.Select(a => a.ID).Distinct().Count());
        // The check reads totalCost but the use spends cost. With a smaller totalCost a unit could
        // start an ability it can't pay for.
        Assert.All(list, a => Assert.True(a.totalCost >= a.cost, a.name + ": the AP test must cover the cost"));
    }
}
