/*
 * Checks the code a unit gives when asked whether one of its abilities can be used, and that
 * trying to use it returns the same code. UnitWith turns a set of State flags into a unit with
 * matching fields, and Cases pairs such sets with the expected code. The remaining tests build a
 * bare unit and look at use limits, the two costs, the whole-list check and a bad index. xUnit
 * makes a new instance per test, so the headless host is created fresh with it and ended by
 * Dispose.
 */
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Abilities.AbilityScene;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

using Hexmarch.Game.Tests.Helpers;

namespace Hexmarch.Game.Tests.Abilities;

public sealed class AvailabilityTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().WithQuietScreens();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Bit flags, so one case can hold several conditions at once. The numbers are not the codes
    /// the unit returns.
    /// </summary>
    [Flags]
    public enum State
    {
        None = 0,
        Pending = 1,
        Attacked = 2,
        Stunned = 4,
        Disabled = 8,
        UsedUp = 16,
        LowAP = 32,
        Cooldown = 64,
        RuleAllowsAfterAttack = 128,
    }

    /// <summary>
    /// Builds a unit with the tested ability at index 1. Without flags it sits just inside the
    /// limits: 3 AP against a totalCost of 3, and 1 use out of 2. A flag pushes a value over its
    /// edge, for example LowAP gives 2 AP. The caller gets the same object the unit holds, so
    /// useCount can be read after a try.
    /// </summary>
    private static UnitTB UnitWith(State s, out UnitAbility ab)
    {
        BattleFixture.AddWithFields<GameControlTB>(new GameObject("GameControl"),
            gc => gc.allowAbilityAfterAttack = s.HasFlag(State.RuleAllowsAfterAttack));
        var ability = Ability(4, a =>
        {
            a.totalCost = 3;
            a.useLimit = 2;
            a.useCount = s.HasFlag(State.UsedUp) ? 2 : 1;
            a.cooldown = s.HasFlag(State.Cooldown) ? 1 : 0;
        });
        // A lambda can't capture an out parameter, so the setup below uses the local.
        ab = ability;
        return BattleFixture.AddWithFields<UnitTB>(new GameObject("U"), u =>
        {
            u.unitAbilityList.Add(new UnitAbility { ID = 9 }); // another ability before it: codes go by index
            u.unitAbilityList.Add(ability);
            u.AP = s.HasFlag(State.LowAP) ? 2 : 3;
            u.attacked = s.HasFlag(State.Attacked);
            u.stun = s.HasFlag(State.Stunned) ? 1 : 0;
            u.abilityDisabled = s.HasFlag(State.Disabled) ? 1 : 0;
            if (s.HasFlag(State.Pending)) u.activeAbilityPendingTarget = ability.Clone();
        });
    }

    /// <summary>
    /// Leaves out RuleAllowsAfterAttack, which would lift the refusal that Attacked is meant to
    /// cause.
    /// </summary>
    private const State All = State.Attacked | State.Stunned | State.Disabled | State.UsedUp | State.LowAP | State.Cooldown;

    /// <summary>
    /// Going down the first rows, the winning condition is dropped and the next one shows: pending
    /// 7, attacked 6, stunned 4, disabled 5, used up 1, too little AP 2, cooldown 3. The codes
    /// don't rise with the order of the checks, so swapping two checks gives a wrong code here.
    /// </summary>
    public static TheoryData<State, int> Cases => new()
    {
        // every condition from the first on holds; the first in the order wins
        { State.Pending | All, 7 },
        { All, 6 },
        { All & ~State.Attacked, 4 },
        { State.Disabled | State.UsedUp | State.LowAP | State.Cooldown, 5 },
        { State.UsedUp | State.LowAP | State.Cooldown, 1 },
        { State.LowAP | State.Cooldown, 2 },
        { State.Cooldown, 3 },
        { State.None, 0 },
        // a unit that attacked is refused only while the rule forbids abilities after an attack
        { State.Attacked | State.RuleAllowsAfterAttack | State.Stunned, 4 },
        { State.Attacked | State.RuleAllowsAfterAttack, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_condition_in_the_fixed_order_gives_the_code(State state, int code)
    {
        var unit = UnitWith(state, out var ab);
        Assert.Equal(code, unit.IsAbilityAvailable(1));

        // a refused use changes nothing
        int ap = unit.AP;
        Assert.Equal(code, unit.ActivateAbility(1));
        // With code 0 the use goes through and may change the unit, so unchanged values are
        // checked for refusals alone.
        if (code != 0)
        {
            Assert.Equal(ap, unit.AP);
            Assert.Equal(state.HasFlag(State.UsedUp) ? 2 : 1, ab.useCount);
        }
    }

    /// <summary>
    /// One use is already counted. With a limit of 2 the first try brings the count to 2 and the
    /// other three are refused with code 1; with 0 or -1 all four tries pass.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, 0)]
    [InlineData(0, 4, 0)]
    [InlineData(2, 1, 1)]
    public void A_use_limit_of_zero_or_less_is_unlimited(int useLimit, int usesGranted, int codeAfter)
    {
        var unit = BattleFixture.AddWithFields<UnitTB>(new GameObject("U"), u =>
            u.unitAbilityList.Add(Ability(0, a =>
            {
                a.useLimit = useLimit;
                a.useCount = 1;
            })));
        int granted = 0;
        for (int i = 0; i < 4; i++)
            if (unit.ActivateAbility(0) == 0) granted++;
        Assert.Equal(usesGranted, granted);
        Assert.Equal(codeAfter, unit.IsAbilityAvailable(0));
    }

    [Fact]
    public void The_test_needs_totalCost_while_the_use_spends_cost()
    {
        var unit = BattleFixture.AddWithFields<UnitTB>(new GameObject("U"), u =>
        {
            u.unitAbilityList.Add(Ability(0, a =>
            {
                a.cost = 1;
                a.totalCost = 3;
                a.cdDuration = 2;
            }));
            u.AP = 2;
        });
        // 2 AP would pay the cost of 1 but is below the totalCost of 3, hence code 2.
        Assert.Equal(2, unit.ActivateAbility(0));

        unit.AP = 3;
        Assert.Equal(0, unit.ActivateAbility(0));
        Assert.Equal(2, unit.AP);
        Assert.Equal(2, unit.unitAbilityList[0].cooldown);
        Assert.Equal(1, unit.unitAbilityList[0].useCount);
        Assert.True(unit.abilityTriggered);
        // More AP than totalCost, so the code below can only come from the cooldown.
        unit.AP = 5;
        Assert.Equal(3, unit.IsAbilityAvailable(0));
    }

    [Fact]
    public void One_unusable_ability_makes_IsAllAbilityDisabled_true_and_an_empty_list_false()
    {
        var unit = BattleFixture.AddWithFields<UnitTB>(new GameObject("U"));
        Assert.False(unit.IsAllAbilityDisabled());

        unit.unitAbilityList.Add(Ability(0));
        Assert.False(unit.IsAllAbilityDisabled());
        // The first ability is still usable; one on cooldown is enough to turn the answer to true.
        unit.unitAbilityList.Add(Ability(1, a => a.cooldown = 2));
        Assert.True(unit.IsAllAbilityDisabled());
    }

    [Fact]
    public void An_index_outside_the_list_is_refused_with_one_log_line()
    {
        var unit = BattleFixture.AddWithFields<UnitTB>(new GameObject("U"), u => u.unitName = "Solo");
        Assert.Equal(-1, unit.ActivateAbility(0));
        Assert.Equal(1, _host.Log.Count("Error - Solo has no ability at index 0"));
    }
}
