/*
 * Checks how a unit's animation component behaves when an Animator plays its clips. The rig
 * assigns the animator but leaves the mode flag off, so waking the component has to choose the
 * mode and place the clips in named slots. Play calls then set triggers or move flags and return a
 * delay in seconds, while the slot being played changes only as the host steps frames. The tests
 * cover full data first, then missing units, delays, clips and animators.
 */
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Anim;

public sealed class AnimatorModeTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.05f) { Log = { IncludesDebug = true } }; // reads development lines

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The callback runs last and can replace any array set here. There are two ability delays for
    /// one ability clip, which lets a test read the delay of a second ability.
    /// </summary>
    private static UnitTBAnimation Full(Action<UnitTBAnimation>? more = null, Action<UnitTB>? setUnit = null) =>
        AnimRig.Mech(a =>
        {
            a.clipIdle = [AnimRig.Clip("Idle", 1.5f, ClipMotion.Idle)];
            a.clipMove = [AnimRig.Clip("Run", 0.5f, ClipMotion.Walk), AnimRig.Clip("Walk", 0.8f, ClipMotion.Walk)];
            a.clipAttackMelee = [AnimRig.Clip("Slash", 0.8f)];
            a.meleeAttackAniDelay = [0.4f];
            a.clipAttackRange = [AnimRig.Clip("Shoot", 0.7f, ClipMotion.Shoot)];
            a.rangeAttackAniDelay = [0.25f];
            a.clipHit = [AnimRig.Clip("Hit", 0.6f, ClipMotion.Recoil)];
            a.clipDestroy = [AnimRig.Clip("Death", 1.3f, ClipMotion.Fall)];
            a.clipAbility = [AnimRig.Clip("Cast", 1f, ClipMotion.Cast)];
            a.abilityAniDelay = [0.2f, 0.9f];
            more?.Invoke(a);
        }, setUnit);

    /// <summary>
    /// Slots are named by kind and index, apart from the plain "Idle". The delays returned are the
    /// configured ones, such as 0.4 for a slash lasting 0.8.
    /// </summary>
    [Fact]
    public void An_assigned_animator_chooses_animator_mode_and_gets_the_clips_in_its_slots()
    {
        var a = Full();
        var anim = a.anim!;
        Assert.True(a.isMechanim);
        Assert.Same(a, a.GetComponent<UnitTB>()!.animationTB);
        Assert.Equal(["Idle", "Move0", "Move1", "AttackRange0", "AttackMelee0", "Hit0", "Destroy0", "Ability0"],
            anim.overrides!.Clips.Keys);
        Assert.Same(a.clipMove[1], anim.GetSlotClip("Move1"));

        _host.Step();
        Assert.InRange(anim.GetFloat("Blend"), 0f, 1f);
        Assert.Equal("Idle", anim.CurrentSlot);

        Assert.Equal(0.4f, a.PlayMeleeAttack());
        Assert.Equal(0.25f, a.PlayRangeAttack());
        Assert.True(a.PlayHit());
        Assert.True(_host.Log.Contains("hit"));
        a.PlayDefend();
        a.PlayMechAbility(2);
        // The fourth entry comes from PlayDefend, which reuses the melee trigger. Ability2 is
        // triggered by number although only slot Ability0 has a clip.
        Assert.Equal(["AttackMelee0", "AttackRange0", "Hit0", "AttackMelee0", "Ability2"], anim.LastTriggers);

        Assert.Equal(1.3f, a.PlayDestroyed());
        // Two seconds outlast the 1.3 second death clip, so this shows that the unit does not
        // return to idle.
        _host.RunGameSeconds(2f);
        Assert.Equal("Destroy0", anim.CurrentSlot);
    }

    /// <summary>
    /// The name's position in the unit's ability list gives both trigger and delay: "Fire Storm" is
    /// at 1, so Ability1 and 0.9. An unknown name takes the list's length, 2, where no delay exists
    /// and 0.5 is used. Without a unit there is no list to search, so nothing is triggered and the
    /// answer is 0.
    /// </summary>
    [Fact]
    public void Ability_shots_trigger_the_slot_of_the_ability_and_wait_its_delay_or_half_a_second()
    {
        var a = Full(setUnit: u => u.unitAbilityList = [new UnitAbility { name = "Heal" }, new UnitAbility { name = "Fire Storm" }]);
        Assert.Equal(0.9f, a.PlayRangeAttack("Fire Storm"));
        Assert.Equal(0.5f, a.PlayRangeAttack("Unheard Of")); // one past the list, no delay for it
        Assert.Equal(["Ability1", "Ability2"], a.anim!.LastTriggers);

        var model = new GameObject("Loose model").AddComponent<Animator>();
        var noUnit = BattleFixture.AddWithFields<UnitTBAnimation>(model.GameObject, x =>
        {
            x.anim = model;
            x.aniRootObj = model.GameObject;
        });
        Assert.Equal(0f, noUnit.PlayRangeAttack("Heal"));
        Assert.Empty(model.LastTriggers);
    }

    /// <summary>
    /// Four tiles count as long, three as short. A short move takes the last clip at 0.65 of the
    /// speed, so 10 becomes 6.5, but with a single clip it keeps full speed. The first and last
    /// rows play the same clip with different step rates, so the footsteps follow the distance and
    /// not the clip.
    /// </summary>
    [Theory]
    [InlineData(4, 2, "Move0", 1f, 2.5f, 4.5f)]
    [InlineData(3, 2, "Move1", 0.65f, 1.5f, 2.5f)]
    [InlineData(1, 2, "Move1", 0.65f, 1.5f, 2.5f)]
    [InlineData(3, 1, "Move0", 1f, 1.5f, 2.5f)]
    public void Long_moves_use_the_first_move_clip_at_full_speed_and_short_ones_the_last(int tiles, int clips, string slot, float speedFactor,
        float minStepRate, float maxStepRate)
    {
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        ui.footStepMgr = new GameObject("Footsteps").AddComponent<FootstepPlayer>();
        // Zero lies outside every expected range, so the check passes only if PlayMove sets the
        // rate.
        ui.footStepMgr.stepRate = 0f;
        var a = Full(x => x.clipMove = x.clipMove.Take(clips).ToArray(), u => u.moveSpeed = 10f);
        var unit = a.GetComponent<UnitTB>()!;
        _host.Step();

        Assert.True(a.PlayMove(tiles));
        Assert.Equal(10f * speedFactor, unit.moveSpeed, 4);
        Assert.InRange(ui.footStepMgr.stepRate, minStepRate, maxStepRate);
        Assert.True(a.anim!.GetBool(slot));
        _host.RunGameSeconds(0.5f);
        Assert.Equal(slot, a.anim.CurrentSlot);

        a.StopMove();
        Assert.False(a.anim.GetBool("Move0") || a.anim.GetBool("Move1"));
        _host.RunGameSeconds(0.5f);
        Assert.Equal("Idle", a.anim.CurrentSlot);
    }

    /// <summary>
    /// With no delays given, the clip's own length is the answer, so melee attacks return 0.8 or
    /// 0.7 depending on the clip drawn. Forty seeded draws are enough to see both.
    /// </summary>
    [Fact]
    public void Short_delay_arrays_and_empty_clip_arrays_never_index_out_of_range()
    {
        var shortDelays = Full(x =>
        {
            x.clipAttackMelee = [AnimRig.Clip("A", 0.8f), AnimRig.Clip("B", 0.7f)];
            x.meleeAttackAniDelay = [];
            x.clipAttackRange = [AnimRig.Clip("S", 0.6f)];
            x.rangeAttackAniDelay = [];
            x.clipDestroy = [null];
        });
        Rand.Seed(3);
        var seen = new HashSet<float>();
        for (int i = 0; i < 40; i++) seen.Add(shortDelays.PlayMeleeAttack());
        Assert.Equal([0.7f, 0.8f], seen.Order());
        Assert.Equal(0.6f, shortDelays.PlayRangeAttack());
        Assert.Equal(1f, shortDelays.PlayDestroyed()); // an empty death entry lasts a second

        var bare = AnimRig.Mech(_ => { });
        var noAnimator = AnimRig.Mech(x => x.anim = null);
        // The flag is set by hand, since no animator is there to switch it on; this reaches
        // animator mode with nothing to drive.
        noAnimator.isMechanim = true;
        foreach (var a in new[] { bare, noAnimator })
        {
            Assert.Equal(0f, a.PlayMeleeAttack());
            Assert.Equal(0f, a.PlayRangeAttack());
            Assert.False(a.PlayHit());
            Assert.False(a.PlayMove(5));
            // Distances 5 and 2 cover both the long and the short choice of clip.
            Assert.False(a.PlayMove(2));
            a.StopMove();
            a.PlayDefend();
            a.PlayIdle();
            Assert.Equal(0f, a.PlayDestroyed());
        }
        _host.Step(5);
    }
}
