/*
 * Runs visual helpers on a HeadlessHost, without a window: debug lines, render settings, particle
 * effects, text metrics and the line renderer. The host's frame is 0.1 s long, so a test sets the
 * clock by the number of frames it steps, and the expected times follow from that. Debug lines,
 * render settings and the time scale are static, so each test ends with the host disposed and the
 * world reset.
 */
using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

public sealed class EffectsTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);

    public void Dispose()
    {
        _host.Dispose();
        World.Reset();
    }

    [Fact]
    public void Debug_lines_stay_for_their_real_time_duration()
    {
        DebugLines.Draw(Vector3.Zero, MathX.Up, Color.Red, 1f);
        DebugLines.Draw(Vector3.Zero, MathX.Right, Color.Green); // this frame only
        Assert.Equal(2, DebugLines.Current.Count);

        // With game time stopped, five frames still pass 0.5 s of real time: the line of 1 s stays
        // and the one without a duration goes. Six more make 1.1 s, past the end of the first.
        Time.TimeScale = 0f; // real time, not game time
        _host.Step(5);
        Assert.Single(DebugLines.Current);
        Assert.Equal(Color.Red, DebugLines.Current[0].Color);

        _host.Step(6);
        Assert.Empty(DebugLines.Current);
    }

    [Fact]
    public void World_reset_clears_debug_lines_and_render_settings()
    {
        // A duration of 100 s cannot run out here, so only the reset can have removed the line.
        DebugLines.Draw(Vector3.Zero, MathX.Up, Color.Red, 100f);
        RenderSettings.fog = true;
        RenderSettings.ambientLight = Color.Red;

        World.Reset();

        Assert.Empty(DebugLines.Current);
        Assert.False(RenderSettings.fog);
        Assert.Equal(RenderSettings.DefaultAmbient, RenderSettings.ambientLight);
    }

    /// <summary>
    /// After 1.2 s of a 1 s effect, one that does not loop has stopped with its progress held at 1,
    /// while a looping one is 0.2 into its second round.
    /// </summary>
    [Theory]
    [InlineData(false, 12, false, 1f)]
    [InlineData(true, 12, true, 0.2f)]
    public void Particle_effects_play_with_game_time_and_stop_unless_looping(bool looping, int frames, bool playing, float progress)
    {
        var fx = new GameObject("fx").AddComponent<ParticleEffect>();
        fx.duration = 1f;
        fx.looping = looping;
        Assert.True(fx.IsPlaying);

        _host.Step(frames); // 1.2 s of game time

        Assert.Equal(playing, fx.IsPlaying);
        Assert.Equal(progress, fx.Progress, 2);
        fx.Stop();
        Assert.False(fx.IsPlaying);
        // Play starts again from 0 and does not go on from where Stop left the effect.
        fx.Play();
        Assert.True(fx.IsPlaying);
        Assert.Equal(0f, fx.Progress);
    }

    [Fact]
    public void A_particle_effect_runs_on_the_game_clock_only_while_switched_on_and_asks_no_frame_hook()
    {
        int hooks = World.HooksListed;
        var fx = new GameObject("fx").AddComponent<ParticleEffect>();
        fx.duration = 1f;
        Assert.Equal(hooks, World.HooksListed); // a field of parked markers costs the frame nothing

        _host.Step(3);
        fx.Enabled = false;
        _host.Step(4);
        fx.Enabled = true;
        _host.Step(2);
        // Three frames before and two after count, 0.5 s in all; the four frames while disabled do
        // not.
        Assert.Equal(0.5f, fx.Elapsed, 3);
        fx.GameObject.SetActive(false);
        _host.Step(5);
        fx.GameObject.SetActive(true);
        _host.Step(8);
        // The five inactive frames are left out as well: 0.5 + 0.8 = 1.3 s, which is one full
        // cycle and 0.3 s.
        Assert.Equal((1, 0.3f), (fx.Cycle, MathF.Round(fx.Elapsed, 3)));
        fx.Advance(0.2f); // on top of the clock
        Assert.Equal(0.5f, fx.Progress, 3);
    }

    [Fact]
    public void Headless_text_metrics_are_half_the_font_size_per_character()
    {
        Assert.Same(TextMetrics.Headless, TextMetrics.Current);
        Assert.Equal(30f, TextMetrics.MeasureWidth("abc", 20f));
        Assert.Equal(20f, TextMetrics.MeasureWidth("ab\nabcd", 10f)); // widest line
        Assert.Equal(10f, TextMetrics.MeasureWidth("\U0001F600", 20f)); // one character, two UTF-16 units

        var overlay = new GameObject("o").AddComponent<TextOverlay>();
        overlay.fontSize = 10f;
        overlay.SetText("Hexmarch\nEsc quits");
        Assert.Equal(2, overlay.lines.Count);
        // The wider line counts: "Esc quits" has 9 characters, 9 x 10 x 0.5 = 45, against 40 for
        // "Hexmarch".
        Assert.Equal(45f, overlay.MeasureWidth());
    }

    [Fact]
    public void Line_renderer_points_follow_the_object_when_not_in_world_space()
    {
        var go = new GameObject("line");
        go.Transform.Position = new Vector3(5, 0, 0);
        var line = go.AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetPosition(1, new Vector3(0, 1, 0));

        Assert.Equal(new Vector3(0, 1, 0), line.WorldPoint(1));
        line.useWorldSpace = false;
        Assert.Equal(new Vector3(5, 1, 0), line.WorldPoint(1));

        using var log = Log.Capture();
        // With two points the last index is 1. Setting point 2 is logged and ignored; it neither
        // throws nor makes the line longer.
        line.SetPosition(2, Vector3.One);
        Assert.Equal(2, line.positionCount);
        Assert.True(log.Contains("line point 2"));
    }
}
