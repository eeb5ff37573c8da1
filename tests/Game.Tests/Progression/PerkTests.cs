/*
 * Covers the perk registry from the authored list to the bonus a unit reads. Registry stores a
 * list and a point total for slot 2, then creates the PerkManagerTB that copies the list into its
 * live one. Unlocking there pays points, raises an event and adds the perk's effects to a shared
 * vector or to one template's vector, and the bonus queries combine the two. The registry and its
 * counts are static, so the tests reach them through the class. GlobalStatsTB.playerUnitList must
 * be filled before Registry runs where template vectors matter.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Progression;

using Hexmarch.Game.Tests.Helpers;

namespace Hexmarch.Game.Tests.Progression;

/// <summary>Perk records, the registry's live list, unlocking and paying, favour from kills, and the stat bonuses.</summary>
public sealed class PerkTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost() { Log = { IncludesDebug = true } }.WithQuietScreens(); // reads development lines
    private readonly List<PerkTB> _raised = new();

    public PerkTests()
    {
        Prefs.SetInt("ActiveSlot", 2);
        // Records the event's perks, so a test can count how often it was raised.
        PerkManagerTB.onPerkUnlockE += _raised.Add;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The prefabID is the number the bonus queries take, and it need not match the template's
    /// place in the party list.
    /// </summary>
    private static UnitTB Template(string name, int prefabID, Action<UnitTB>? set = null)
    {
        var u = GameObject.CreateTemplate(name).AddComponent<UnitTB>();
        u.unitName = name;
        u.prefabID = prefabID;
        set?.Invoke(u);
        return u;
    }

    /// <summary>
    /// Carries one effect, +2 life, so an unlock leaves a known mark on the vectors.
    /// </summary>
    private static PerkTB Perk(int id, int cost = 1, params int[] prereq) => new()
    {
        ID = id,
        name = "Perk " + id,
        cost = cost,
        prereq = prereq.ToList(),
        effects = { new PerkEffectTB { type = _PerkTypeTB.BonusHP, value = 2 } },
    };

    /// <summary>Registers the authored list, then creates the scene's registry with its overrides.</summary>
    private static PerkManagerTB Registry(IEnumerable<PerkTB> authored, int points = 3, params PerkTB[] overrides)
    {
        var holder = GameObject.CreateTemplate("PerkList").AddComponent<PerkTBListPrefab>();
        holder.perkTBList = authored.ToList();
        Resources.Register(PerkManagerTB.PerkListPath, holder.GameObject);
        Prefs.SetInt("Slot 2 Perk Point Total", points);
        var go = new GameObject("Perks");
        // The overrides are assigned inside the batch, so they are in place when it closes and the
        // live list is ready on return.
        World.BeginBatch();
        try
        {
            var pm = go.AddComponent<PerkManagerTB>();
            pm.localPerkList = overrides.ToList();
            return pm;
        }
        finally
        {
            // Closed in a finally, so a failed setup can't leave the batch open for later tests.
            World.EndBatch();
        }
    }

    // ------------------------------------------------------------------ records

    [Fact]
    public void A_copy_owns_its_effects_and_lists_and_a_new_vector_is_28_zero_entries()
    {
        var p = Perk(0, 1, 4, 5);
        p.unitPrefabID.Add(9);
        var c = p.Clone();
        // Changes the copy's effect and list; the original must still show 2 and { 4, 5 }, which a
        // shallow copy would not.
        c.effects[0].value = 99;
        c.prereq.Add(7);

        Assert.Equal(2f, p.effects[0].value);
        Assert.Equal(new[] { 4, 5 }, p.prereq);
        // The copy starts without the original's target IDs; they are filled in when a perk is
        // unlocked.
        Assert.Empty(c.unitPrefabID);

        var v = new UnitStatModifier();
        Assert.Equal(28, v.stats.Count);
        Assert.All(v.stats, e => Assert.Equal((0f, 0f), (e.value, e.mod)));
    }

    [Fact]
    public void Availability_tests_points_then_unlocked_count_then_prerequisites_by_ID()
    {
        var a = Perk(0);
        var b = Perk(1);
        // Perk 2 needs perks 0 and 1 and costs all 3 points. Perk 3 needs ID 9, which no perk has.
        Registry(new[] { a, b, Perk(2, 3, 0, 1), Perk(3, 1, 9) }, points: 3);
        var live = PerkManagerTB.GetAllPerks();

        Assert.Equal(PerkTB.PrerequisiteLocked, live[2].IsAvailable()); // both locked
        // The flag is set directly so that nothing is paid and the points stay at 3.
        PerkManagerTB.FindPerk(0)!.unlocked = true;
        Assert.Equal(PerkTB.PrerequisiteLocked, live[2].IsAvailable()); // the second still locked
        PerkManagerTB.FindPerk(1)!.unlocked = true;
        Assert.Equal(PerkTB.Available, live[2].IsAvailable());          // cost 3 with 3 points
        Assert.Equal(PerkTB.PrerequisiteLocked, live[3].IsAvailable()); // an ID missing from the list counts as locked

        // Both prerequisites are met by now, so only the price of 3 against 2 points can refuse
        // it.
        PerkManagerTB.instance!.point = 2;
        Assert.Equal(PerkTB.TooFewPoints, live[2].IsAvailable());       // points first, whatever else
        // Costs nothing and has no prerequisites, so only the count decides: it wants 2 unlocked
        // perks and perkPoint says 1.
        var req = Perk(5, 0);
        req.pointReq = 2;
        PerkManagerTB.perkPoint = 1;
        Assert.Equal(PerkTB.TooFewUnlocked, req.IsAvailable());
    }

    // ------------------------------------------------------------------ the live list

    [Fact]
    public void The_live_list_copies_the_authored_perks_and_applies_the_scene_overrides()
    {
        var authored = Enumerable.Range(0, 6).Select(i => Perk(i)).ToList();
        authored[5].unlocked = true;
        // The first override takes perk 4 out of the scene. The second asks for perk 5 to start
        // unlocked, which is not granted.
        Registry(authored, 3,
            new PerkTB { ID = 4, availableInScene = false },
            new PerkTB { ID = 5, startingState = _StartingState.Unlocked });

        var live = PerkManagerTB.GetAllPerks();
        Assert.Equal(new[] { 0, 1, 2, 3, 5 }, live.Select(p => p.ID));
        // With perk 4 gone, perk 5 sits at position 4, so place and ID differ from here on.
        Assert.False(live[4].unlocked);          // an override leaves its perk locked, whatever it asks
        Assert.NotSame(authored[0], live[0]);
        Assert.True(authored[5].unlocked);       // the authored list is never touched

        Assert.True(PerkManagerTB.UnlockPerk(5)); // found by its ID, not by its place
        Assert.True(live[4].unlocked);
    }

    [Fact]
    public void A_misnumbered_or_missing_list_is_refused_with_one_line()
    {
        // Perk 2 stands at position 1. The whole list is refused, including the valid perk 0.
        Registry(new[] { Perk(0), Perk(2) });
        Assert.Empty(PerkManagerTB.GetAllPerks());
        Assert.Equal(1, _host.Log.Count("IDs must equal their positions"));

        // The resource is removed and the surviving registry loads again, which reaches the
        // missing-file message.
        Resources.Remove(PerkManagerTB.PerkListPath);
        new GameObject("Other").AddComponent<PerkManagerTB>(); // a second registry removes itself
        PerkManagerTB.instance!.LoadPerk();
        Assert.Equal(1, _host.Log.Count("load perk fail, make sure the resource file exists"));
    }

    // ------------------------------------------------------------------ unlocking

    [Fact]
    public void Unlocking_pays_counts_and_raises_the_event_once()
    {
        Registry(new[] { Perk(0, 2) }, points: 3);

        Assert.True(PerkManagerTB.UnlockPerk(0));
        // The second unlock returns false and changes nothing: the points stay at 3 - 2 = 1, the
        // count at 1 and the event at one raise.
        Assert.False(PerkManagerTB.UnlockPerk(0));

        Assert.Equal(1, PerkManagerTB.GetPoint());
        Assert.Equal(1, Prefs.GetInt("Slot 2 Perk Point Total"));
        Assert.Equal(1, PerkManagerTB.GetPerkPoint());
        Assert.Single(_raised);
        Assert.Equal(1, _host.Log.Count("attempt to unlock unlocked perk"));
        // An ID that isn't in the list returns false as well.
        Assert.False(PerkManagerTB.UnlockPerk(42));
    }

    [Fact]
    public void A_payment_below_zero_stores_zero_and_another_slot_counts_its_own_unlocks()
    {
        Registry(new[] { Perk(0, 5), Perk(1, 1) }, points: 1);
        // UnlockPerk does not check the price itself. Paying 5 from 1 leaves -4 in memory, while
        // the stored total stops at 0.
        PerkManagerTB.UnlockPerk(0);
        Assert.Equal(-4, PerkManagerTB.GetPoint());
        Assert.Equal(0, Prefs.GetInt("Slot 2 Perk Point Total"));
        Assert.Equal(1, PerkManagerTB.GetPerkPoint());

        // The count belongs to the active slot, so slot 4 starts at 0 although slot 2 has one
        // unlock.
        Prefs.SetInt("ActiveSlot", 4);
        Assert.Equal(0, PerkManagerTB.GetPerkPoint());
    }

    [Fact]
    public void A_restore_unlocks_without_count_or_payment_but_raises_the_event()
    {
        var gc = new GameObject("GameControl").AddComponent<GameControlTB>();
        // With this flag an unlock counts as replaying a saved one: points stay at 1 and the count
        // at 0, but listeners still hear of it and can apply the perk.
        gc.battleLoadedFromSave = true;
        Registry(new[] { Perk(0, 3) }, points: 1);

        Assert.True(PerkManagerTB.UnlockPerk(0));

        Assert.Equal(1, PerkManagerTB.GetPoint());
        Assert.Equal(0, PerkManagerTB.GetPerkPoint());
        Assert.Single(_raised);
    }

    [Fact]
    public void A_class_perk_goes_to_the_first_matching_template_and_both_members_of_it_read_that_vector()
    {
        var knight = Template("Knight", 0);
        var archer = Template("Archer", 1);
        // The knight stands in the party twice, giving three vectors for two templates.
        GlobalStatsTB.playerUnitList = new List<UnitTB> { knight, archer, knight };
        var p = Perk(0);
        p.applyToAllUnit = false;
        // The perk names the archer first, yet the knight gets it because the knight comes first
        // in the party.
        p.unitPrefab = new List<UnitTB> { archer, knight };
        Registry(new[] { p });

        PerkManagerTB.UnlockPerk(0);

        Assert.Equal(new[] { 0 }, PerkManagerTB.FindPerk(0)!.unitPrefabID);
        Assert.Equal(3, PerkManagerTB.unitStats.Count);
        // Only the first knight's vector is raised; the third entry, the same template, stays at
        // 0.
        Assert.Equal(2f, PerkManagerTB.unitStats[0][_PerkTypeTB.BonusHP].value);
        Assert.Equal(0f, PerkManagerTB.unitStats[2][_PerkTypeTB.BonusHP].value);
        // The query finds the first entry with prefabID 0, so both knights read the 2 and the
        // archer reads nothing.
        Assert.Equal(2, PerkManagerTB.GetPerkHPBonus(0));
        Assert.Equal(0, PerkManagerTB.GetPerkHPBonus(1));
    }

    // ------------------------------------------------------------------ favour

    [Fact]
    public void Favour_from_kills_comes_at_most_once_a_round_and_is_always_stored()
    {
        var gc = new GameObject("GameControl").AddComponent<GameControlTB>();
        Registry(new[] { Perk(0) }, points: 3);

        gc.unitsKilledInTurn = 5; // below every threshold
        // Repeated so that a rare random grant would be caught as well.
        for (int i = 0; i < 100; i++) PerkManagerTB.CheckForFavour();
        Assert.Equal(3, PerkManagerTB.GetPoint());

        gc.unitsKilledInTurn = 17; // meets every threshold
        // Five calls in the same round add one point only, from 3 to 4.
        for (int i = 0; i < 5; i++) PerkManagerTB.CheckForFavour();
        Assert.Equal(4, PerkManagerTB.GetPoint());
        Assert.Equal(3, Prefs.GetInt("Slot 2 Perk Point Total")); // held until the battle is kept
        BattleKeep.ToSlot();
        Assert.Equal(4, Prefs.GetInt("Slot 2 Perk Point Total")); // no battle interface, still stored

        // next round: the heads-up display's favour label follows, the perk menu closed or not
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        ui.perkPointNum = new GameObject("Favour").AddComponent<Hexmarch.Platform.Widgets.Label>();
        // Clears the once-a-round mark by hand, as a new round would; the next grant takes 4 to 5.
        gc.favourGrantedThisTurn = false;
        PerkManagerTB.CheckForFavour();
        Assert.Equal("5", ui.perkPointNum.text);
    }

    // ------------------------------------------------------------------ bonuses

    [Fact]
    public void Bonuses_add_the_template_and_the_shared_vector_on_the_templates_base()
    {
        var t = Template("T", 7, u =>
        {
            u.fullHP = 10;
            u.HPGainMin = 1;
            u.HPGainMax = 2;
        });
        // The party list is set before the registry is made, so unitStats has a vector for this
        // template at index 0 although its prefabID is 7.
        GlobalStatsTB.playerUnitList = new List<UnitTB> { t };
        Registry(Array.Empty<PerkTB>());
        var u = PerkManagerTB.unitStats[0];
        var g = PerkManagerTB.globalUnitStats;

        // value is a flat amount and mod a share of the template's base. The int result drops the
        // fraction, so 7.5 gives 7.
        g[_PerkTypeTB.BonusHP].value = 5;
        u[_PerkTypeTB.BonusHP].mod = 0.25f;
        Assert.Equal(7, PerkManagerTB.GetPerkHPBonus(7));                   // 10 × 0.25 + 5 = 7.5

        g[_PerkTypeTB.BonusHPRegen].mod = 1;
        // The base is the middle of the gain range, (1 + 2) / 2 = 1.5, and a mod of 1 adds 1.5,
        // cut to 1.
        Assert.Equal(1, PerkManagerTB.GetPerkHPRegenBonus(7));              // base 1.5

        g[_PerkTypeTB.APMoveReduc].value = 1;
        // A reduction comes back negative, ready to be added to a cost; half a point is cut to 0.
        Assert.Equal(-1, PerkManagerTB.GetPerkMoveAPReductionBonus(7));
        g[_PerkTypeTB.APMoveReduc].value = 0.5f;
        Assert.Equal(0, PerkManagerTB.GetPerkMoveAPReductionBonus(7));

        g[_PerkTypeTB.BonusDamage].mod = 0.5f;
        u[_PerkTypeTB.BonusRangeDamage].value = 1;
        // The damage passed in is the base: 4 × 0.5 = 2 from the shared bonus, plus 1 that applies
        // to ranged attacks only.
        Assert.Equal(3, PerkManagerTB.GetPerkRangeDamageBonus(7, 4));       // 2 + 1
        Assert.Equal(2, PerkManagerTB.GetPerkMeleeDamageBonus(7, 4));       // no melee part

        u[_PerkTypeTB.BonusDamageReduc].value = 1.5f;
        Assert.Equal(1.5f, PerkManagerTB.GetPerkDamageReductionBonus(7));   // a real, not cut

        Assert.Equal(0, PerkManagerTB.GetPerkHPBonus(99));                  // an unknown template...
        Assert.Equal(0f, PerkManagerTB.GetPerkDefendBonus(99));
        Assert.Equal(1, _host.Log.Count("error, no unit prefab found"));    // ...logged once
    }

    [Fact]
    public void A_unit_takes_an_unlocked_perk_through_the_event()
    {
        var gc = new GameObject("GameControl").AddComponent<GameControlTB>();
        var t = Template("Knight", 0, u => u.fullHP = 20);
        GlobalStatsTB.playerUnitList = new List<UnitTB> { t };
        var p = Perk(0);
        // As a modifier the 0.5 is a share of full life, not half a point.
        p.effects[0] = new PerkEffectTB { type = _PerkTypeTB.BonusHP, value = 0.5f, isModifier = true };
        Registry(new[] { p });
        var hero = World.Instantiate(t.GameObject)!.GetComponent<UnitTB>()!;
        hero.GameObject.SetActive(true);
        // Lets the hero start up before the unlock, so that it is there to hear the event.
        _host.Step(2);
        Assert.Equal(20, hero.GetFullHP());

        PerkManagerTB.UnlockPerk(0);

        // 20 + 20 × 0.5 = 30, with no further step needed after the unlock.
        Assert.Equal(30, hero.GetFullHP());
    }
}
