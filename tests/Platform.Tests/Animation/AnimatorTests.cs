/*
 * Drives the Animator with triggers, booleans and floats, and checks which slot plays, for how
 * long, and how the model is posed. Make gives each test a model with four filled slots; the host
 * then steps frames of 0.05 seconds, in which the animator takes up what was set. Clip lengths
 * decide the waits, so a changed length in Make can break the timings below.
 */
using System.Numerics;

namespace Hexmarch.Platform.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.05f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Slots and clips have separate names: "Move0" holds the clip "Run", and CurrentSlot reports
    /// the slot. "Ability3" is left unfilled, which the test of empty slots relies on.
    /// </summary>
    private static Animator Make()
    {
        var a = new GameObject("Model").AddComponent<Animator>();
        var o = new AnimatorOverride();
        o["Idle"] = new AnimationClip("Idle", 1f, ClipMotion.Idle);
        o["Move0"] = new AnimationClip("Run", 0.5f, ClipMotion.Walk);
        o["AttackMelee0"] = new AnimationClip("Slash", 0.6f, ClipMotion.Lunge);
        o["Destroy0"] = new AnimationClip("Death", 0.8f, ClipMotion.Fall);
        a.SetOverrides(o);
        return a;
    }

    /// <summary>
    /// Keeps enter and exit calls in one list, so their order is checked along with their number.
    /// </summary>
    private sealed class Recorder : AnimatorStateBehaviour
    {
        public readonly List<string> Calls = new();
        public override void OnStateEnter(Animator animator, string slot) => Calls.Add("enter " + slot);
        public override void OnStateExit(Animator animator, string slot) => Calls.Add("exit " + slot);
    }

    [Fact]
    public void Idle_loops_a_trigger_plays_its_slot_once_and_a_move_boolean_loops_its_slot()
    {
        var a = Make();
        _host.Step();
        Assert.Equal("Idle", a.CurrentSlot);

        a.SetTrigger("AttackMelee0");
        Assert.True(a.IsTriggerSet("AttackMelee0"));
        _host.Step();
        // A trigger is used up by the frame that starts its slot; left set, it would start the
        // slot again.
        Assert.False(a.IsTriggerSet("AttackMelee0"));
        Assert.Equal("AttackMelee0", a.CurrentSlot);
        // Longer than the 0.6 second slash, so the animator has gone back to idle by itself.
        _host.RunGameSeconds(0.7f);
        Assert.Equal("Idle", a.CurrentSlot);

        a.SetBool("Move0", true);
        // Four times the 0.5 second clip: the slot plays on for as long as the boolean is set.
        _host.RunGameSeconds(2f);
        Assert.Equal("Move0", a.CurrentSlot);
        a.SetTrigger("AttackMelee0"); // an action while moving goes back to the move
        _host.RunGameSeconds(1f);
        Assert.Equal("Move0", a.CurrentSlot);
        a.SetBool("Move0", false);
        _host.Step();
        Assert.Equal("Idle", a.CurrentSlot);
        Assert.False(a.GetBool("Move0"));
        // The log keeps both uses of the same trigger, including the one made while moving.
        Assert.Equal(["AttackMelee0", "AttackMelee0"], a.LastTriggers);
    }

    [Fact]
    public void A_death_stays_at_its_end_and_later_triggers_change_nothing()
    {
        var a = Make();
        _host.Step();
        a.SetTrigger("Destroy0");
        // The fall lasts 0.8 seconds, so it is well past its end before the new requests arrive.
        _host.RunGameSeconds(2f);
        a.SetTrigger("AttackMelee0");
        a.SetBool("Move0", true);
        _host.RunGameSeconds(1f);
        Assert.Equal("Destroy0", a.CurrentSlot);
        Assert.True(a.IsFinal);
        // Up has almost no vertical part left: below 0.15 means tipped by more than 81 degrees.
        Assert.True(MathF.Abs(a.Transform.Up.Y) < 0.15f, "lying: " + a.Transform.Up);
    }

    [Fact]
    public void Unknown_or_reset_triggers_play_nothing_and_an_empty_slot_logs_once()
    {
        var a = Make();
        _host.Step();
        a.SetTrigger("Ability3");
        a.SetTrigger("Ability3");
        _host.Step();
        a.SetTrigger("Ability3");
        _host.Step();
        Assert.Equal("Idle", a.CurrentSlot);
        // Three requests over two frames leave a single line in the log.
        Assert.Equal(1, _host.Log.Count("no clip in slot \"Ability3\""));

        a.SetTrigger("AttackMelee0");
        // Taken back before any frame ran, so the slot never starts.
        a.ResetTrigger("AttackMelee0");
        _host.Step();
        Assert.Equal("Idle", a.CurrentSlot);

        a.SetFloat("Blend", float.NaN);
        // NaN is stored as 0, so it cannot spread into the times worked out from the blend.
        Assert.Equal(0f, a.GetFloat("Blend"));
        Assert.Equal(0f, a.GetFloat("Missing"));
    }

    [Fact]
    public void State_behaviours_hear_their_slot_entered_and_left()
    {
        var a = Make();
        var rec = new Recorder();
        a.AddBehaviour("AttackMelee0", rec);
        _host.Step();
        a.SetTrigger("AttackMelee0");
        _host.RunGameSeconds(1f);
        Assert.Equal(["enter AttackMelee0", "exit AttackMelee0"], rec.Calls);
    }

    [Fact]
    public void The_pose_follows_the_state_and_settles_back_to_rest_without_clips()
    {
        var a = Make();
        var t = a.Transform;
        _host.Step();
        a.SetTrigger("AttackMelee0");
        // Halfway through the 0.6 second slash, when the model should be well forward.
        _host.RunGameSeconds(0.3f);
        Assert.True(t.LocalPosition.Z > 0.3f, "lunging: " + t.LocalPosition);

        a.SetOverrides(null); // nothing left to play
        _host.RunGameSeconds(2f);
        // With no overrides the slot is an empty string, not null, and the model has to ease back
        // to rest.
        Assert.Equal("", a.CurrentSlot);
        Assert.True(t.LocalPosition.Length() < 1e-3f && t.Up.Y > 0.9999f, t.LocalPosition + " " + t.Up);
    }

    [Fact]
    public void Blend_picks_where_the_idle_loop_starts()
    {
        var a = Make();
        a.SetFloat("Blend", 0.5f);
        // Advancing by zero starts the idle without moving it on, so the time read next is the
        // starting point alone: blend 0.5 of a 1 second clip is 0.5 seconds.
        a.Advance(0f);
        Assert.Equal(0.5f, a.CurrentTime, 4);
        Assert.Equal(ProceduralPose.Sample(ClipMotion.Idle, 0.5f, 1f, WrapMode.Loop), a.CurrentPose(out _));
        // Shows that the idle motion does move the model, so the comparison above is not between
        // clips that do nothing.
        Assert.NotEqual(Vector3.Zero, ProceduralPose.Sample(ClipMotion.Idle, 0.25f, 1f, WrapMode.Loop).Move);
    }
}
