/*
 * Pins down when a routine resumes and what ends it, using a host whose frame lasts 0.25 s, a
 * fraction that floats add up exactly, so times can be compared as text. Run attaches a
 * RoutineRunner and gives it a body, but the body begins only in the first step, when the runner's
 * Start is called. The bodies leave marks on the runner, and the tests step the host and compare
 * those marks.
 */
using System.Collections;
using Hexmarch.Platform;

namespace Hexmarch.Platform.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.25f);

    public void Dispose() => _host.Dispose();

    private static RoutineRunner Run(Func<RoutineRunner, IEnumerator> body)
    {
        var r = new GameObject("runner").AddComponent<RoutineRunner>();
        r.body = body;
        return r;
    }

    /// <summary>
    /// Stamps real time, not game time, so that the effect of the time scale on a wait can be seen
    /// in the marks.
    /// </summary>
    private static IEnumerator WaitThenMark(RoutineRunner r, object wait)
    {
        r.marks.Add("start@" + Time.RealSeconds);
        yield return wait;
        r.marks.Add("resumed@" + Time.RealSeconds);
    }

    [Theory]
    [InlineData(1f, 1f, "resumed@1.25")]   // started at frame 1 (t = 0.25)
    [InlineData(0.5f, 1f, "resumed@2.25")] // half speed: 1 s of game time takes 2 s of frames
    [InlineData(2f, 1f, "resumed@0.75")]
    public void Game_time_waits_follow_the_time_scale(float scale, float seconds, string expected)
    {
        // At scale 2 a frame of 0.25 s brings 0.5 s of game time, so a wait of 1 s takes two
        // frames and ends at 0.25 + 0.5 = 0.75.
        Time.TimeScale = scale;
        var r = Run(x => WaitThenMark(x, new WaitSeconds(seconds)));
        _host.Step(20);
        Assert.Equal(new[] { "start@0.25", expected }, r.marks);
    }

    [Fact]
    public void Paused_time_never_resumes_a_game_wait_but_real_waits_go_on()
    {
        Time.TimeScale = 0f;
        var game = Run(x => WaitThenMark(x, new WaitSeconds(0.5f)));
        var real = Run(x => WaitThenMark(x, new WaitRealSeconds(0.5f)));
        // That is 25 s of real time, far past both waits, yet game time has not moved at all.
        _host.Step(100);
        Assert.Single(game.marks);
        Assert.Equal(new[] { "start@0.25", "resumed@0.75" }, real.marks);
    }

    [Fact]
    public void Null_waits_a_frame_and_conditions_are_polled()
    {
        bool flag = false;
        var r = Run(Body);
        IEnumerator Body(RoutineRunner r)
        {
            yield return null;
            r.marks.Add("frame" + Time.FrameCount);
            yield return new WaitUntil(() => flag);
            r.marks.Add("until" + Time.FrameCount);
            yield return new WaitWhile(() => flag);
            r.marks.Add("while" + Time.FrameCount);
        }
        // The body starts in frame 1, resumes from null in frame 2, and finds the flag still false
        // in frame 3. Each later flip of the flag is noticed in the very next step, hence 4 and 5.
        _host.Step(3);
        Assert.Equal(new[] { "frame2" }, r.marks);
        flag = true;
        _host.Step();
        flag = false;
        _host.Step();
        Assert.Equal(new[] { "frame2", "until4", "while5" }, r.marks);
    }

    [Fact]
    public void Nested_routines_run_inline_and_waiting_on_a_routine_resumes_when_it_ends()
    {
        var r = Run(x => Outer(x));
        IEnumerator Inner(RoutineRunner x, string tag)
        {
            x.marks.Add(tag + " in");
            yield return new WaitSeconds(0.5f);
            x.marks.Add(tag + " out");
        }
        IEnumerator Outer(RoutineRunner x)
        {
            // Yielding the enumerator runs it inside this routine, while the child below is a
            // routine of its own that is waited on. Either way the outer body goes on in the frame
            // the inner one ends: 0.25 + 0.5 = 0.75, then 0.75 + 0.5 = 1.25.
            yield return Inner(x, "nested");
            x.marks.Add("after nested@" + Time.GameSeconds);
            var child = x.StartRoutine(Inner(x, "child"));
            yield return child;
            x.marks.Add("after child@" + Time.GameSeconds);
        }
        _host.Step(10);
        Assert.Equal(new[]
        {
            "nested in", "nested out", "after nested@0.75", "child in", "child out", "after child@1.25",
        }, r.marks);
    }

    [Fact]
    public void Routines_stop_when_the_owner_is_disabled_or_destroyed()
    {
        IEnumerator Forever(RoutineRunner x)
        {
            while (true)
            {
                x.marks.Add("tick");
                yield return null;
            }
        }
        var disabled = Run(Forever);
        var destroyed = Run(Forever);
        _host.Step(2);
        // Disabling stops the routine at once, so it keeps its two ticks. Destroy takes effect at
        // the end of the next frame, which allows a third.
        disabled.Enabled = false;
        Component.Destroy(destroyed.GameObject);
        _host.Step(3);
        Assert.True(disabled.routine!.IsDone);
        Assert.True(destroyed.routine!.IsDone);
        Assert.Equal(2, disabled.marks.Count);
        Assert.Equal(3, destroyed.marks.Count); // it still ran in the frame it was destroyed
        Assert.Equal(0, World.RunningRoutineCount);
    }

    /// <summary>
    /// When nested, the stop comes from the inner body but ends the whole routine, so "after
    /// nested" must not be marked even though the inner body finished normally.
    /// </summary>
    private static IEnumerator StopSelfLast(RoutineRunner r, bool nested)
    {
        yield return null;
        if (nested)
        {
            yield return StopSelfLast(r, false);
            r.marks.Add("after nested");
            yield break;
        }
        r.marks.Add("stopping");
        r.StopAllRoutines(); // its own last step ends it (as a routine does when it disables its owner)
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_that_stops_itself_on_its_last_step_just_ends(bool nested)
    {
        var r = Run(x => StopSelfLast(x, nested));
        _host.Step(6);
        Assert.Equal(new[] { "stopping" }, r.marks);
        Assert.True(r.routine!.IsDone);
        Assert.Equal(0, World.RunningRoutineCount);
    }
}
