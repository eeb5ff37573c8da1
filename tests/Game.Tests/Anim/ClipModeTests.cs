/*
 * Checks the animation component when it plays clips directly on body objects, without an
 * Animator. The rig puts every kind on one body, so all kinds share one player and are told apart
 * by clip name and layer. A rig is awake but not started, so tests step the host before they play
 * anything. Each attack or death call answers a delay from the array that runs parallel to the
 * clips, and the later tests show how short, overlong, empty or null arrays are handled.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Anim;

public sealed class ClipModeTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.05f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Idle loops on layer 0 while the slash plays once on layer 1 above it. That is why idle is
    /// still playing when StopMove ends the walk, and why PlayDestroyed has to stop it explicitly.
    /// </summary>
    [Fact]
    public void Each_action_plays_its_clip_on_the_body_and_answers_its_delay()
    {
        var a = AnimRig.Legacy(x =>
        {
            x.idleAniClip = [AnimRig.Clip("Idle", 1.5f, ClipMotion.Idle)];
            x.moveAniClip = [AnimRig.Clip("Walk", 0.8f, ClipMotion.Walk)];
            x.meleeAttackAniClip = [AnimRig.Clip("Slash")];
            x.meleeAttackAniDelay = [0.35f];
            x.rangeAttackAniClip = [AnimRig.Clip("Shoot", 0.7f, ClipMotion.Shoot)];
            x.rangeAttackAniDelay = [0.3f];
            x.hitAniClip = [AnimRig.Clip("Hit", 0.6f, ClipMotion.Recoil)];
            x.destroyAniClip = [AnimRig.Clip("Death", 1.2f, ClipMotion.Fall)];
            x.destroyAniDelay = [1f];
        });
        Assert.Same(a, a.GetComponent<UnitTB>()!.animationTB);
        _host.Step();

        var player = a.meleeAttackAnimation!;
        Assert.Same(player, a.idleAnimation); // one body, one player for every kind
        Assert.Equal(6, player.GetClipCount());
        Assert.Equal((0, WrapMode.Loop), (player["Idle"]!.layer, player["Idle"]!.wrapMode));
        Assert.Equal((1, WrapMode.Once), (player["Slash"]!.layer, player["Slash"]!.wrapMode));

        // Idle starts after a random pause of at most the spread; the extra 0.1 adds two frames of
        // 0.05.
        _host.RunGameSeconds(UnitTBAnimation.IdleStartSpread + 0.1f);
        Assert.True(player.IsPlaying("Idle"), "idles after a random pause");

        Assert.Equal(0.35f, a.PlayMeleeAttack());
        Assert.Equal("Slash", AnimRig.Leading(player));
        Assert.Equal(0.3f, a.PlayRangeAttack());
        Assert.True(a.PlayHit());
        Assert.True(a.PlayMove(2));
        Assert.True(player.IsPlaying("Walk"));
        a.StopMove();
        Assert.False(player.IsPlaying("Walk"));
        Assert.True(player.IsPlaying("Idle"));

        Assert.Equal(1f, a.PlayDestroyed());
        Assert.False(player.IsPlaying("Idle"));
        // The death clip lasts 1.2 seconds, so after 3 it must be holding its last pose. An up
        // vector with a Y below 0.15 means the body has tipped over by more than about 81 degrees.
        _host.RunGameSeconds(3f);
        Assert.True(player.IsPlaying("Death") && MathF.Abs(player.Transform.Up.Y) < 0.15f, "the dead stay down");
    }

    /// <summary>
    /// Delays end up with one entry per clip. For melee, 0.2 is kept, 0.9 comes from the second
    /// clip's length and the null clip gives 0. For range, the surplus 0.5 is dropped because there
    /// is only one clip.
    /// </summary>
    [Fact]
    public void A_short_delay_array_is_filled_from_the_clip_lengths_and_keeps_its_entries()
    {
        var a = AnimRig.Legacy(x =>
        {
            x.meleeAttackAniClip = [AnimRig.Clip("A", 0.8f), AnimRig.Clip("B", 0.9f), null];
            x.meleeAttackAniDelay = [0.2f];
            x.rangeAttackAniClip = [AnimRig.Clip("S", 0.7f)];
            x.rangeAttackAniDelay = [0.1f, 0.5f];
            x.destroyAniClip = [AnimRig.Clip("D", 1.2f, ClipMotion.Fall)];
            x.destroyAniDelay = [];
        });
        _host.Step();
        Assert.Equal([0.2f, 0.9f, 0f], a.meleeAttackAniDelay);
        Assert.Equal([0.1f], a.rangeAttackAniDelay);
        Assert.Equal([1.2f], a.destroyAniDelay);
        Assert.Equal(1.2f, a.PlayDestroyed());
    }

    /// <summary>
    /// Each delay is different, so the number returned tells which clip was chosen. Sixty seeded
    /// draws must show the first three and nothing else. An ability shot looks for a clip with the
    /// ability's name, here the fifth, and answers 0 if there is none, where animator mode would
    /// answer 0.5.
    /// </summary>
    [Fact]
    public void Ordinary_shots_use_only_the_first_three_range_clips_and_ability_shots_pick_theirs_by_name()
    {
        var a = AnimRig.Legacy(x =>
        {
            x.rangeAttackAniClip = [AnimRig.Clip("S0"), AnimRig.Clip("S1"), AnimRig.Clip("S2"), AnimRig.Clip("S3"), AnimRig.Clip("Fire Storm")];
            x.rangeAttackAniDelay = [0.1f, 0.2f, 0.3f, 0.4f, 0.5f];
        });
        _host.Step();
        Rand.Seed(7);
        var seen = new HashSet<float>();
        for (int i = 0; i < 60; i++) seen.Add(a.PlayRangeAttack());
        Assert.Equal([0.1f, 0.2f, 0.3f], seen.Order());

        Assert.Equal(0.5f, a.PlayRangeAttack("Fire Storm"));
        Assert.True(a.rangeAttackAnimation!.IsPlaying("Fire Storm"));
        Assert.Equal(0f, a.PlayRangeAttack("Unheard Of"));
    }

    /// <summary>
    /// The last melee clip is the defence, so thirty attacks in a row must answer 0.35 and not once
    /// the guard's 0.3. With a single clip, leaving it out would leave nothing to play, so it
    /// serves as the attack too.
    /// </summary>
    [Fact]
    public void With_a_defence_clip_attacks_leave_out_the_last_clip_unless_it_is_the_only_one()
    {
        var a = AnimRig.Legacy(x =>
        {
            x.meleeAttackAniClip = [AnimRig.Clip("Cut"), AnimRig.Clip("Guard", 0.6f, ClipMotion.Defend)];
            x.meleeAttackAniDelay = [0.35f, 0.3f];
            x.hasDefendAnimation = true;
        });
        var single = AnimRig.Legacy(x =>
        {
            x.meleeAttackAniClip = [AnimRig.Clip("Guard", 0.6f, ClipMotion.Defend)];
            x.meleeAttackAniDelay = [0.3f];
            x.hasDefendAnimation = true;
        });
        _host.Step();
        for (int i = 0; i < 30; i++) Assert.Equal(0.35f, a.PlayMeleeAttack());
        Assert.Equal(0.3f, single.PlayMeleeAttack());
    }

    [Fact]
    public void Missing_clips_bodies_and_empty_arrays_answer_nothing_without_failing()
    {
        var empty = AnimRig.Legacy(_ => { });
        var holes = AnimRig.Legacy(x =>
        {
            x.meleeAttackAniClip = [null];
            x.rangeAttackAniClip = [null, null];
            x.idleAniClip = [null];
            x.moveAniClip = [null];
            x.hitAniClip = [null];
            x.destroyAniClip = [null];
        });
        // The clips exist here but their bodies do not, so there is no player to run them on and
        // the answers must still be 0.
        var bodiless = AnimRig.Legacy(x =>
        {
            x.meleeAttackAniBody = x.destroyAniBody = x.idleAniBody = null;
            x.meleeAttackAniClip = [AnimRig.Clip("Cut")];
            x.destroyAniClip = [AnimRig.Clip("D")];
            x.idleAniClip = [AnimRig.Clip("Idle", 1f, ClipMotion.Idle)];
        });
        // Null arrays, as opposed to empty ones, must survive both the start-up that matches
        // delays to clips and the later calls.
        var nulls = AnimRig.Legacy(x =>
        {
            x.meleeAttackAniClip = null!;
            x.destroyAniDelay = null!;
        });
        // Two seconds let the start-up and the delayed idle run on all four rigs before they are
        // called.
        _host.RunGameSeconds(2f);

        foreach (var a in new[] { empty, holes, bodiless, nulls })
        {
            Assert.Equal(0f, a.PlayMeleeAttack());
            Assert.Equal(0f, a.PlayRangeAttack());
            Assert.Equal(0f, a.PlayRangeAttack("Heal"));
            Assert.False(a.PlayHit());
            Assert.False(a.PlayMove(5));
            a.PlayDefend();
            a.PlayIdle();
            a.StopMove();
            a.PlayMechAbility(1);
            Assert.Equal(0f, a.PlayDestroyed());
        }
        // A few more frames run after the calls, so that anything they left to later updates is
        // exercised as well.
        _host.Step(5);
    }
}
