using System.Globalization;
using Hexmarch.Game.Tests.Frontend;
using Hexmarch.Game.Tests.Saves;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Game.Tests.Frames;

/// <summary>
/// The window lays the interface out again and again behind a scene's loading screen (so that the
/// runtime recompiles that code before the player sees a frame). Those passes must leave the game as it
/// was: the same battle, the same random draws, the same picture, as if they had never run.
/// </summary>
public sealed class UnseenLayoutTests : IDisposable
{
    private readonly FrontendHost _f = new();

    public UnseenLayoutTests() => WholeGame.Register();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("LearnerBattle")]
    [InlineData("C1Q1R1")]
    public void Layouts_behind_the_loading_screen_change_nothing_that_follows(string scene)
    {
        var plain = Play(scene, unseenLayouts: 0);
        var rehearsed = Play(scene, unseenLayouts: 12);
        Assert.Equal(plain.Before, rehearsed.Before);
        Assert.Equal(plain.After, rehearsed.After);
    }

    private (List<string> Before, List<string> After) Play(string scene, int unseenLayouts)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        Rand.Seed(11);
        Assert.True(_f.Host.LoadScene(scene).IsDone);
        Assert.Equal(scene, _f.StepUntilLoaded());
        // As the window does once a scene has had its first step: its next few steps in no time, then the layouts.
        for (int i = 0; i < 3; i++) World.Step(0f);
        var list = new WidgetDrawList();
        int frame = Time.FrameCount;
        float seconds = Time.GameSeconds;
        for (int i = 0; i < unseenLayouts; i++) WidgetRoot.BuildFrame(list);
        var before = State(list, frame, seconds);
        for (int i = 0; i < 240; i++)
        {
            World.Step(1f / 60f);
            WidgetRoot.BuildFrame(list);
        }
        return (before, State(list, frame, seconds));
    }

    /// <summary>The battle, the clocks, both random streams and what the interface would draw.</summary>
    private static List<string> State(WidgetDrawList list, int frame, float seconds)
    {
        var lines = BattleDigest.Take();
        lines.Add(string.Format(CultureInfo.InvariantCulture, "frames {0} seconds {1:R} rules {2} looks {3}",
            Time.FrameCount - frame, Time.GameSeconds - seconds, Rand.State, Rand.Looks.State));
        WidgetRoot.BuildFrame(list);
        foreach (ref readonly var item in list.Items)
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3} {4}", item.Kind, item.Origin, item.Size, item.Color, item.Text));
        return lines;
    }
}
