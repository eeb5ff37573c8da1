/*
 * Plays widget tweens on a headless engine and checks the values they write to transforms and
 * widgets. xUnit builds a new instance for each test, so the fixture gives each one a fresh host
 * and widget root. A test attaches tweens through the builder, starts them, then advances time by
 * hand with Host.Step, where 60 steps make one second.
 */
using System.Numerics;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Platform.Tests.Widgets;

public sealed class TweenTests : WidgetFixture
{
    /// <summary>
    /// The tween comes back typed, so a test can drive it directly and reach the sprite's widget
    /// through GetComponent.
    /// </summary>
    private T Make<T>(Action<T> setup) where T : Tween, new()
    {
        Ui.Sprite("S", SpriteAtlas.White, 10, 10).Tween(setup).Out(out T t);
        return t;
    }

    [Fact]
    public void Forward_reaches_the_end_once_reverse_comes_back_and_reset_shows_the_start()
    {
        int finished = 0;
        var t = Make<TweenPosition>(x =>
        {
            x.from = Vector3.Zero;
            x.to = new Vector3(100, 0, 0);
            x.duration = 0.5f;
        });
        t.onFinished.Add(() => finished++);

        t.PlayForward();
        Host.Step(15); // a quarter second
        // Halfway through 0.5 s is 50; the margin of 5 allows for a frame more or less, which
        // moves it about 3.3.
        Assert.InRange(t.Transform.LocalPosition.X, 45f, 55f);
        Host.Step(30);
        Assert.Equal(100f, t.Transform.LocalPosition.X);
        // 45 frames are 0.75 s, well past the end, so this also shows that the callback does not
        // repeat.
        Assert.Equal(1, finished);
        Assert.False(t.IsPlaying);

        t.PlayReverse();
        Host.Step(40);
        Assert.Equal(0f, t.Transform.LocalPosition.X);
        Assert.Equal(2, finished);

        t.SetFactor(1f);
        t.PlayForward(); // at its end already
        Host.Step();
        t.ResetToBeginning();
        // No step runs after the reset, so it must write the start value itself.
        Assert.Equal(0f, t.Transform.LocalPosition.X);
    }

    [Fact]
    public void Real_time_tweens_run_while_the_game_is_paused_and_game_time_ones_wait()
    {
        var real = Make<TweenAlpha>(x => { x.from = 0f; x.to = 1f; x.duration = 0.2f; });
        var game = Make<TweenScale>(x => { x.from = Vector3.One; x.to = new Vector3(2, 2, 2); x.duration = 0.2f; x.ignoreTimeScale = false; });
        Time.TimeScale = 0f;
        try
        {
            real.PlayForward();
            game.PlayForward();
            Host.Step(20);
            Assert.Equal(1f, real.GetComponent<Widget>()!.alpha);
            Assert.Equal(Vector3.One, game.Transform.LocalScale);
        }
        finally { Time.TimeScale = 1f; }
        Host.Step(20);
        Assert.Equal(new Vector3(2, 2, 2), game.Transform.LocalScale);
    }

    [Fact]
    public void Loop_and_ping_pong_keep_going_and_curves_shape_the_way()
    {
        var loop = Make<TweenRotation>(x => { x.from = 0f; x.to = 90f; x.duration = 1f; x.style = TweenStyle.Loop; });
        var ping = Make<TweenColor>(x => { x.from = Color.Black; x.to = Color.White; x.duration = 1f; x.style = TweenStyle.PingPong; });
        var eased = Make<TweenAlpha>(x => { x.from = 0f; x.to = 1f; x.duration = 1f; x.curve = TweenCurve.EaseIn; });
        loop.PlayForward();
        ping.PlayForward();
        eased.PlayForward();

        Host.Step(30); // half a second
        Assert.InRange(eased.GetComponent<Widget>()!.alpha, 0.2f, 0.3f);
        Host.Step(60); // 1.5 s
        Assert.True(loop.IsPlaying);
        // After 1.5 s the loop is halfway through its second pass, while the ping-pong is halfway
        // back from white.
        Assert.InRange(loop.Factor, 0.45f, 0.55f);
        Assert.True(ping.IsPlaying);
        Assert.False(ping.IsForward);
        Assert.InRange(ping.GetComponent<Widget>()!.color.R, 0.45f, 0.55f);
        Assert.Equal(1f, eased.GetComponent<Widget>()!.alpha);
    }

    [Fact]
    public void A_group_plays_together_and_a_reverse_fade_leaves_nothing_to_click()
    {
        Ui.Button("Panel", "Close", 100, 40).Out(out GameObject panel)
          .Tween<TweenAlpha>(x => { x.from = 0f; x.to = 1f; x.duration = 0.1f; x.group = 2; })
          .Tween<TweenScale>(x => { x.from = new Vector3(0.5f, 0.5f, 1f); x.to = Vector3.One; x.duration = 0.1f; x.group = 2; })
          .Tween<TweenPosition>(x => { x.to = new Vector3(500, 0, 0); x.group = 3; });

        // Neither tween has played forward, yet reverse must still end on the from values; 10
        // frames outlast the 0.1 s duration.
        Tween.PlayGroup(panel, 2, forward: false);
        Host.Step(10);
        Assert.Equal(0f, panel.GetComponent<Widget>()!.alpha);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), panel.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.False(WidgetTree.Click(panel));
    }
}
