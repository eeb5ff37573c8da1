/*
 * Checks the player that mixes clips by layer, weight and queue and poses a figure from the
 * result. Figure builds a unit root with a posed child. Tests of timing and weights call Advance
 * with exact seconds, while tests of the resulting pose run whole frames through the host, since
 * the figure is moved there. The last test runs two equal players side by side, one of them
 * resting while it is not drawn, and expects the same answers from both.
 */
using System.Numerics;

namespace Hexmarch.Platform.Tests.Animation;

public sealed class ClipAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.05f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Shared by the tests, which change layers and times on the player's own states and not on
    /// these clips. The wrap mode decides the ending: Loop goes round, Once stops, ClampForever
    /// holds the last pose.
    /// </summary>
    private static readonly AnimationClip Idle = new("Idle", 1f, ClipMotion.Idle, WrapMode.Loop);
    private static readonly AnimationClip Lunge = new("Lunge", 0.8f, ClipMotion.Lunge, WrapMode.Once);
    private static readonly AnimationClip Hit = new("Hit", 0.5f, ClipMotion.Recoil, WrapMode.Once);
    private static readonly AnimationClip Fall = new("Fall", 1f, ClipMotion.Fall, WrapMode.ClampForever);

    /// <summary>A player on a child "Figure" of a unit root, posing the figure; clips already registered.</summary>
    private static (GameObject Root, ClipAnimation Player) Figure(params AnimationClip[] clips)
    {
        var root = new GameObject("Unit");
        var fig = new GameObject("Figure", root.Transform);
        // The rest position is not zero, so a pose written over it instead of added to it would
        // show.
        fig.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        var player = fig.AddComponent<ClipAnimation>();
        foreach (var c in clips) player.AddClip(c, c.Name);
        return (root, player);
    }

    [Fact]
    public void Once_clips_end_by_themselves_while_loops_wrap_and_clamped_clips_hold()
    {
        var (_, p) = Figure(Idle, Lunge, Fall);
        // On a layer of its own, so that playing the lunge on layer 0 stops the idle but not the
        // fall.
        p["Fall"]!.layer = 1;
        p.Play("Idle");
        p.Play("Fall");
        p.Advance(0.5f);
        p.Play("Lunge"); // same layer as idle: idle stops

        Assert.False(p.IsPlaying("Idle"));
        // The lunge lasts 0.8 seconds: at 0.79 it still plays, and 0.02 later it has ended.
        p.Advance(0.79f);
        Assert.True(p.IsPlaying("Lunge"));
        p.Advance(0.02f);
        Assert.False(p.IsPlaying("Lunge"));
        // A clip that ended by itself is wound back to its start.
        Assert.Equal(0f, p["Lunge"]!.time);

        p.Play("Idle");
        p.Advance(2.5f);
        Assert.True(p.IsPlaying("Idle"));
        // A loop is never finished, here after two and a half rounds, which is why nothing queued
        // behind it gets its turn.
        Assert.False(p["Idle"]!.Finished);

        Assert.True(p.IsPlaying("Fall")); // clamped: still on, and finished as far as a queue is concerned
        Assert.True(p["Fall"]!.Finished);
    }

    [Fact]
    public void A_cross_fade_hands_the_weight_over_within_the_layer_and_stops_the_old_clip()
    {
        var walk = new AnimationClip("Walk", 0.8f, ClipMotion.Walk, WrapMode.Loop);
        var (_, p) = Figure(Idle, walk);
        p.Play("Idle");
        p.CrossFade("Walk", 0.4f);
        p.Advance(0.2f);

        // Half of the 0.4 second fade has passed, so each clip holds half the weight and both
        // still play.
        Assert.Equal(0.5f, p["Walk"]!.weight, 3);
        Assert.Equal(0.5f, p["Idle"]!.weight, 3);
        Assert.True(p.IsPlaying("Idle"));

        // Brings the fade to 0.45 seconds, past its end; the old clip is then stopped, not merely
        // left at weight 0.
        p.Advance(0.25f);
        Assert.Equal(1f, p["Walk"]!.weight);
        Assert.False(p.IsPlaying("Idle"));

        // A fade to an unknown name returns false and leaves the playing clip alone.
        Assert.False(p.CrossFade("Nope", 0.2f));
        Assert.True(p.IsPlaying("Walk"));
    }

    [Fact]
    public void A_higher_layer_takes_the_weight_first_and_the_idle_under_it_carries_on()
    {
        var (_, p) = Figure(Idle, Lunge);
        p["Lunge"]!.layer = 1;
        p.Play("Idle");
        p.Play("Lunge");
        p.Advance(0.36f);

        var pose = p.CurrentPose(out float w);
        Assert.Equal(1f, w);
        // The lunge on layer 1 takes the whole weight, so the pose is the lunge's alone with
        // nothing of the idle mixed in.
        Assert.Equal(ProceduralPose.Sample(Lunge, 0.36f, WrapMode.Once), pose);
        Assert.True(p.IsPlaying("Idle"));

        p.Advance(0.5f);
        Assert.False(p.IsPlaying("Lunge"));
        // The idle kept its own time while covered: 0.36 + 0.5 = 0.86 seconds, where it would be
        // without the lunge.
        Assert.Equal(ProceduralPose.Sample(Idle, 0.86f, WrapMode.Loop), p.CurrentPose(out _));
    }

    [Fact]
    public void Queued_clips_wait_for_the_others_without_piling_up()
    {
        var select = new AnimationClip("Select", 0.6f, ClipMotion.Cast, WrapMode.Once);
        var (_, p) = Figure(Idle, select);

        p.PlayQueued("Idle"); // nothing plays: starts at once
        Assert.True(p.IsPlaying("Idle"));
        p.PlayQueued("Idle"); // the loop already plays: nothing to add
        Assert.Empty(p.Queued);

        // PlayNow does not wait: it stops the idle and starts at once.
        p.PlayQueued("Select", QueueMode.PlayNow);
        Assert.True(p.IsPlaying("Select"));
        Assert.False(p.IsPlaying("Idle"));
        for (int i = 0; i < 5; i++) p.PlayQueued("Idle"); // asked every frame
        // Five requests leave one entry; otherwise a caller asking in every frame would make the
        // queue grow without end.
        Assert.Equal(["Idle"], p.Queued);

        // Select lasts 0.6 seconds, so the idle still waits at 0.5 and has started at 0.7.
        p.Advance(0.5f);
        Assert.False(p.IsPlaying("Idle"));
        p.Advance(0.2f);
        Assert.True(p.IsPlaying("Idle"));
        Assert.Empty(p.Queued);

        // Behind a loop a queued clip never starts.
        p.PlayQueued("Select");
        p.Advance(5f);
        Assert.False(p.IsPlaying("Select"));
    }

    [Fact]
    public void Stop_ends_everything_and_the_queue_while_stopping_a_name_ends_only_that_clip()
    {
        var (_, p) = Figure(Idle, Lunge, Hit);
        // Without its own layer the hit would stop the idle on starting, and the check on stopping
        // by name would fail.
        p["Hit"]!.layer = 1;
        p.Play("Idle");
        p.Play("Hit");
        p.Stop("Hit");
        Assert.True(p.IsPlaying("Idle"));
        Assert.False(p.IsPlaying("Hit"));

        p.Play("Lunge");
        p.PlayQueued("Idle");
        p.Stop();
        Assert.False(p.IsPlaying());
        Assert.Empty(p.Queued);
        // Time passing after a full stop must not bring back the clip that was queued.
        p.Advance(1f);
        Assert.False(p.IsPlaying());
    }

    [Fact]
    public void The_clip_list_adds_replaces_removes_and_reports_unknown_names_once()
    {
        var (_, p) = Figure(Idle, Lunge);
        var other = new AnimationClip("Other", 0.4f, ClipMotion.Shoot);
        p.AddClip(other, "Lunge"); // same name: replaced
        // The same clip may be listed under two names, each with its own state.
        p.AddClip(Idle, "Idle copy");
        Assert.Equal(3, p.GetClipCount());
        Assert.Same(other, p.GetClip("Lunge"));
        Assert.Equal(["Idle", "Lunge", "Idle copy"], p.States.Select(s => s.Name));

        // A clip taken away while it plays, or replaced, plays no more; a state held from before moves nothing.
        p.Play("Idle copy");
        var held = p.GetState("Idle copy")!;
        p.RemoveClip(Idle); // every name it is under
        Assert.Equal(["Lunge"], p.States.Select(s => s.Name));
        Assert.False(p.IsPlaying());
        p.Play("Lunge");
        // Adding under a name in use makes a new state even for the same clip, so the playing one
        // stops.
        p.AddClip(other, "Lunge");
        Assert.False(p.IsPlaying());
        // The state was fetched before its clip was removed. It can still be written to, but the
        // player no longer advances it, so the time stays at 0.1.
        held.time = 0.1f;
        p.Advance(0.5f);
        Assert.Equal(0.1f, held.time);
        p.RemoveClip("Lunge");
        Assert.Equal(0, p.GetClipCount());

        // A null clip is refused with a null result and adds no state.
        Assert.Null(p.AddClip(null, "x"));
        Assert.False(p.Play("Ghost"));
        Assert.False(p.CrossFade("Ghost", 0.2f));
        Assert.Null(p.PlayQueued("Ghost"));
        // Play, CrossFade and PlayQueued share one report per name, so three failed calls log one
        // line.
        Assert.Equal(1, _host.Log.Count("no clip named \"Ghost\""));
    }

    [Fact]
    public void The_pose_moves_the_figure_forward_in_a_lunge_and_brings_it_back_to_rest()
    {
        var (root, p) = Figure(Lunge);
        var fig = p.Transform;
        var rest = fig.LocalPosition;
        p.Play("Lunge");

        // A little before the middle of the 0.8 second lunge, where the figure is far forward.
        _host.RunGameSeconds(0.36f);
        Assert.True(fig.LocalPosition.Z > rest.Z + 0.3f, "forward at the blow: " + fig.LocalPosition);
        Assert.True(fig.Up.Z > 0.2f, "leans into it");

        // The unit walks off meanwhile: the figure stays where its parent puts it.
        root.Transform.Position = new Vector3(5f, 0f, 0f);
        _host.RunGameSeconds(1.5f);
        Assert.False(p.IsPlaying());
        Assert.True(Vector3.Distance(rest, fig.LocalPosition) < 1e-3f, "back at rest: " + fig.LocalPosition);
        Assert.True(MathX.Angle(Quaternion.Identity, fig.LocalRotation) < 0.1f);
        // The root's 5 on X plus the figure's own 0.1 on Y.
        Assert.True(Vector3.Distance(new Vector3(5f, 0.1f, 0f), fig.Position) < 1e-3f);
    }

    [Fact]
    public void A_fall_held_at_its_end_keeps_the_figure_lying_until_stopped()
    {
        var (_, p) = Figure(Fall);
        var fig = p.Transform;
        p.CrossFade("Fall", 0.25f);
        // Three times the length of the clip, so what is seen is the held end and not the fall
        // itself.
        _host.RunGameSeconds(3f);
        Assert.True(MathF.Abs(fig.Up.Y) < 0.15f, "lying: up is " + fig.Up);
        // On its side, across the way it faced: seen from behind its foe it still reads as lying.
        Assert.True(MathF.Abs(fig.Up.X) > 0.9f, "on its side: up is " + fig.Up);
        // A positive product means both have the same sign, so the shift goes toward the head
        // whichever side the figure falls on.
        Assert.True(fig.Position.X * fig.Up.X > 0f, "shifted toward its head: " + fig.Position);

        p.Stop();
        // Stopping does not snap the figure upright; it needs some frames to ease back.
        _host.RunGameSeconds(1.5f);
        Assert.True(fig.Up.Y > 0.999f, "eased back up once stopped");
    }

    [Fact]
    public void Another_script_moving_the_figure_sets_the_new_rest_pose()
    {
        var (_, p) = Figure(Idle);
        var fig = p.Transform;
        p.Play("Idle");
        _host.RunGameSeconds(0.3f);
        // Written from outside while the idle poses the figure. The player has to tell this from
        // its own last pose and take it as the new rest.
        fig.LocalPosition = new Vector3(0f, 2f, 0f);
        _host.Step();
        p.Stop();
        _host.RunGameSeconds(2f);
        // Back at height 2, where the other script put it, not at the 0.1 it started from.
        Assert.True(Vector3.Distance(new Vector3(0f, 2f, 0f), fig.LocalPosition) < 1e-3f, fig.LocalPosition.ToString());
    }

    [Fact]
    public void Clips_set_on_the_component_register_on_waking_and_the_default_plays_on_start()
    {
        var go = new GameObject("Body");
        // The batch holds back the component's waking until its fields are set; otherwise it would
        // wake with no clips to register.
        World.BeginBatch();
        var p = go.AddComponent<ClipAnimation>();
        p.clips = [Lunge, null];
        p.clip = Idle;
        World.EndBatch();
        // The null entry is skipped, and the default clip is registered after the list although it
        // is not part of it.
        Assert.Equal(["Lunge", "Idle"], p.States.Select(s => s.Name));
        _host.Step();
        Assert.True(p.IsPlaying("Idle"));
    }

    /// <summary>Runs what it is handed once: in its Update, in a routine the frame after, or in a LateUpdate after the players'.</summary>
    private sealed class Caller : Component
    {
        public Action? inUpdate;

        protected override void Update()
        {
            var act = inUpdate;
            // Cleared before the call, so the action runs once even if it throws or hands in
            // another.
            inUpdate = null;
            act?.Invoke();
        }

        public void InRoutine(Action act) => StartRoutine(Later(act));

        private static System.Collections.IEnumerator Later(Action act)
        {
            // Gives up one frame, so the action runs in the routine stage and not inside the call
            // that started it.
            yield return null;
            act();
        }
    }

    /// <summary>
    /// The higher order puts this LateUpdate after the players', so a request made here comes when
    /// they are done with the frame.
    /// </summary>
    [ExecutionOrder(10)]
    private sealed class LateCaller : Component
    {
        public Action? act;

        protected override void LateUpdate()
        {
            var a = act;
            act = null;
            a?.Invoke();
        }
    }

    /// <summary>
    /// The rows are the moments at which a request can reach a player. A resting player has to
    /// catch up first, and what it still owes depends on whether its turn in the frame has passed.
    /// </summary>
    [Theory]
    [InlineData("between frames")]
    [InlineData("in an Update")]
    [InlineData("in a routine")]
    [InlineData("in a later LateUpdate")]
    public void A_player_resting_out_of_view_plays_what_it_is_asked_on_time_as_one_that_never_rests(string when)
    {
        // Twins: one under a group that nothing draws (it rests), one without a group (it never does).
        var (_, resting) = Figure(Idle, Lunge, Hit);
        var group = resting.GameObject.AddComponent<LodGroup>();
        var (_, running) = Figure(Idle, Lunge, Hit);
        var twins = new[] { resting, running };
        foreach (var p in twins)
        {
            // Lunge and hit share layer 1, so one cuts the other short, while the idle on layer 0
            // runs on.
            p["Lunge"]!.layer = 1;
            p["Hit"]!.layer = 1;
            p.Play("Idle");
        }
        var caller = new GameObject("caller").AddComponent<Caller>();
        var late = new GameObject("late").AddComponent<LateCaller>();
        _host.Step();
        // Static, and so shared with other tests; the finally block turns it off even when a check
        // fails.
        LodGroup.Drawing = true;
        try
        {
            void Ask(Action<ClipAnimation> change)
            {
                // Both twins get the request in the same call, so any difference comes from the
                // resting and not from the moment of asking.
                void Both() { foreach (var p in twins) change(p); }
                switch (when)
                {
                    case "between frames": Both(); break;
                    case "in an Update": caller.inUpdate = Both; break;
                    case "in a routine": caller.InRoutine(Both); break;
                    default: late.act = Both; break;
                }
            }
            // Compares after every single frame, so a clip that ends one frame late in the resting
            // twin is caught.
            void SameFrames(int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    _host.Step();
                    foreach (var name in new[] { "Idle", "Lunge", "Hit" })
                        Assert.True(resting.IsPlaying(name) == running.IsPlaying(name), name + " at frame " + Time.FrameCount);
                }
            }
            // Reading a time makes the resting player catch up, so this is called at chosen points
            // and not in every frame, where it would hide a late catch-up.
            void SameTimes()
            {
                foreach (var name in new[] { "Idle", "Lunge", "Hit" })
                {
                    Assert.Equal(running[name]!.time, resting[name]!.time, 4);
                    Assert.Equal(running[name]!.weight, resting[name]!.weight, 4);
                }
            }

            _host.Step(7);
            // Checked before the comparison, to be sure that the twin really rests and the test is
            // not comparing two running players.
            Assert.True(resting.Resting);
            SameTimes(); // a look at its times catches it up

            _host.Step(3);
            Ask(p => p.CrossFade("Lunge", 0.1f));
            // Five frames are 0.25 seconds: the 0.1 second fade is over and the 0.8 second lunge
            // still has a good part to run.
            SameFrames(5);
            SameTimes();
            Ask(p => p.Play("Hit")); // cuts the lunge short
            // Twenty frames are 1 second, twice the length of the hit, so its end falls inside the
            // compared frames.
            SameFrames(20); // the hit ends in the same frame in both
            Assert.True(resting.Resting); // only the idle is left
            SameTimes();

            // Seen again, it is back in the frame's hooks and as far on as its twin.
            _host.Step(4);
            // Marks the group as shown, which has to wake the player by the next frame.
            group.SetShown(1, LodShown.Parts);
            _host.Step();
            Assert.False(resting.Resting);
            SameTimes();
        }
        finally
        {
            LodGroup.Drawing = false;
        }
    }
}
