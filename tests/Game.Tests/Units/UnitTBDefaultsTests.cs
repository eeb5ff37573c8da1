/*
 * Pins the state a UnitTB has right after it is added to an object, and the state a copy has right
 * after it is instantiated from a template. xUnit builds a fresh instance of the class for each
 * case, so a row of the defaults table runs with its own HeadlessHost, disposed when the case
 * ends. The table drives a reflection check of single fields; the facts cover what a table of
 * constants can't hold: lists, object references, the reset of slot data and the copy into the
 * base fields.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Progression;

namespace Hexmarch.Game.Tests.Units;

public class UnitTBDefaultsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static UnitTB NewUnit() => new GameObject("u").AddComponent<UnitTB>();

    /// <summary>
    /// Names come from nameof, so a renamed field stops the build instead of failing at run time.
    /// The literal's type matters as much as its value, because both sides are compared as boxed
    /// objects: critDef needs 0f where damageReduc needs 0.
    /// </summary>
    public static TheoryData<string, object> Defaults => new()
    {
        { nameof(UnitTB.unitName), "unit" },
        { nameof(UnitTB.desp), "Description for unit...." },
        { nameof(UnitTB.iconName), "" },
        { nameof(UnitTB.prefabID), 0 },
        { nameof(UnitTB.factionID), 0 },
        { nameof(UnitTB.defaultFactionID), -1 },
        { nameof(UnitTB.pointCost), 5 },
        { nameof(UnitTB.pointReward), 0 },
        { nameof(UnitTB.fullHP), 10 },
        { nameof(UnitTB.fullAP), 5 },
        { nameof(UnitTB.HP), 10 },
        { nameof(UnitTB.AP), 0 },
        { nameof(UnitTB.turnPriority), 5 },
        { nameof(UnitTB.movementRange), 3 },
        { nameof(UnitTB.sight), 5 },
        { nameof(UnitTB.movePerTurn), 1 },
        { nameof(UnitTB.attackPerTurn), 1 },
        { nameof(UnitTB.counterPerTurn), 1 },
        { nameof(UnitTB.attackMode), _AttackMode.Melee },
        { nameof(UnitTB.attackRangeMelee), 1 },
        { nameof(UnitTB.attackRangeMin), 0 },
        { nameof(UnitTB.attackRangeMax), 4 },
        { nameof(UnitTB.rangeDamageMin), 2 },
        { nameof(UnitTB.rangeDamageMax), 6 },
        { nameof(UnitTB.meleeDamageMin), 2 },
        { nameof(UnitTB.meleeDamageMax), 6 },
        { nameof(UnitTB.counterDmgModifier), 1f },
        { nameof(UnitTB.attRange), 0.7f },
        { nameof(UnitTB.attMelee), 0.9f },
        { nameof(UnitTB.criticalRange), 0.1f },
        { nameof(UnitTB.criticalMelee), 0.1f },
        { nameof(UnitTB.defend), 0.1f },
        { nameof(UnitTB.critDef), 0f },
        { nameof(UnitTB.damageReduc), 0 },
        { nameof(UnitTB.APCostAttack), 1 },
        { nameof(UnitTB.APCostMove), 1 },
        { nameof(UnitTB.explodeOnDeathMinDamage), 1 },
        { nameof(UnitTB.explodeOnDeathMaxDamage), 2 },
        { nameof(UnitTB.explodeRadius), 0 },
        { nameof(UnitTB.slideDownValueOnDeath), 0.35f },
        { nameof(UnitTB.destroyEffectDuration), 2f },
        { nameof(UnitTB.rotateSpeed), 20f },
        { nameof(UnitTB.moveSpeed), 14f },
        { nameof(UnitTB.shootPointDelay), 0.05f },
        { nameof(UnitTB.partyMemberIndex), 100 },
        { nameof(UnitTB.unitNum), 100 },
        { nameof(UnitTB.moveRemain), 1 },
        { nameof(UnitTB.attackRemain), 1 },
        { nameof(UnitTB.counterAttackRemain), 1 },
        { nameof(UnitTB.spawnedInGame), false },
        { nameof(UnitTB.spawnedLastDuration), -1 },
        { nameof(UnitTB.playSelectSounds), true },
        { nameof(UnitTB.abilityInitialized), false },
        { nameof(UnitTB.statsAdjustedForDifficulty), false },
        { nameof(UnitTB.stun), 0 },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void A_new_unit_has_the_documented_default(string field, object expected)
    {
        // GetField without flags finds public fields; turning one of these into a property or
        // making it private gives null here and the case fails with an exception.
        var value = typeof(UnitTB).GetField(field)!.GetValue(NewUnit());
        Assert.Equal(expected, value);
    }

    [Fact]
    public void A_new_unit_has_no_perk_bonus_no_tile_and_empty_lists()
    {
        var u = NewUnit();
        // Found by prefix, so a new bonus field is checked without an edit here. The cast unboxes,
        // so a bonus field that isn't a float throws.
        foreach (var f in typeof(UnitTB).GetFields().Where(f => f.Name.StartsWith("bonus", StringComparison.Ordinal)))
            Assert.Equal(0f, (float)f.GetValue(u)!);
        // Guards the loop above, which would pass without checking anything if the prefix matched
        // no field. Adding or removing a bonus field means changing this count.
        Assert.Equal(25, typeof(UnitTB).GetFields().Count(f => f.Name.StartsWith("bonus", StringComparison.Ordinal)));
        Assert.Null(u.occupiedTile);
        Assert.Null(u.activeAbilityPendingTarget);
        Assert.Empty(u.abilityIDList);
        Assert.Empty(u.unitAbilityList);
        Assert.Empty(u.activeUnitAbilityEffectList);
        Assert.Empty(u.activeCollectibleAbilityEffectList);
        Assert.Empty(u.attackerList);
        Assert.Empty(u.summonedUnits);
    }

    [Fact]
    public void Waking_takes_references_resets_the_slot_and_copies_the_base_values()
    {
        var template = GameObject.CreateTemplate("tpl");
        var t = template.AddComponent<UnitTB>();
        // Slot number and sound flag are set away from 100 and true on purpose: the copy must show
        // 100 and true again, which proves that waking resets them rather than keeping the
        // template's values.
        t.unitNum = 3;
        t.playSelectSounds = false;
        t.movementRange = 6;
        t.attackRangeMax = 7;
        t.courage = 0.8f;
        t.intimidation = 0.4f;
        template.AddComponent<UnitTBAnimation>();
        template.AddComponent<UnitTBAudio>();
        // Parented to the template, so instantiating clones the ring along with the unit.
        var ring = new GameObject("ring", template.Transform).AddComponent<ParticleSystem>();

        // Has to exist before Instantiate: no frame is stepped between that call and the check of
        // xpMgr.
        var xpObj = new GameObject("xp") { Tag = "XPManager" };
        var xp = xpObj.AddComponent<XPManager>();

        var u = World.Instantiate(template)!.GetComponent<UnitTB>()!;

        Assert.Same(u.GameObject, u.thisObj);
        Assert.Same(u.Transform, u.thisT);
        Assert.Equal(100, u.unitNum);
        Assert.True(u.playSelectSounds);
        // The base values equal the template's edited ones (6, not the default 3), so they are
        // taken after the template's fields have reached the copy.
        Assert.Equal(6, u.baseMovementRange);
        Assert.Equal(7, u.baseAttackRangeMax);
        Assert.Equal(0.8f, u.baseCourage);
        Assert.Equal(0.4f, u.baseIntimidation);
        Assert.Same(xp, u.xpMgr);
        Assert.Same(u.GetComponent<UnitTBAnimation>(), u.GetAnimationTB());
        Assert.Same(u.GetComponent<UnitTBAudio>(), u.audioTB);
        Assert.NotNull(u.unitIndicator);
        Assert.NotSame(ring, u.unitIndicator); // the copy's own ring, not the template's
        Assert.Same(u.Transform.GetChild(0).GameObject, u.unitIndicator!.GameObject);
    }

    [Fact]
    public void Without_an_XPManager_object_the_unit_has_none_and_two_fresh_units_stay_distinct()
    {
        new GameObject("untagged").AddComponent<XPManager>(); // found only by its tag
        var a = NewUnit();
        var b = NewUnit();

        Assert.Null(a.xpMgr);
        Assert.Null(a.unitIndicator);
        // Both hold slot 100: lists must still tell them apart.
        var list = new List<UnitTB> { a, b };
        // Equality by slot number would give index 0 here, and Remove would then take out a
        // instead of b.
        Assert.Equal(1, list.IndexOf(b));
        list.Remove(b);
        Assert.Same(a, Assert.Single(list));
    }
}
