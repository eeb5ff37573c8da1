using Hexmarch.Game.Tests.Frontend;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Game.Tests.Frames;

/// <summary>
/// A steady frame of every scene a player lingers in (the engine's step with its immediate-mode pass,
/// and the widget tree's layout and draw list) allocates nothing, so a long session never pauses to
/// collect garbage.
/// </summary>
public sealed class SteadyFrameAllocationTests : IDisposable
{
    private readonly FrontendHost _f = new();

    public SteadyFrameAllocationTests() => WholeGame.Register();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("LearnerBattle")]
    [InlineData("C1Q1R1")]
    [InlineData("CampSite")]
    [InlineData("Main Menu")]
    [InlineData("Shop")]
    public void A_steady_frame_allocates_nothing(string scene)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        Assert.True(_f.Host.LoadScene(scene).IsDone);
        _f.StepUntilLoaded();
        var list = new WidgetDrawList();
        void Frame()
        {
            World.Step(1f / 60f);
            WidgetRoot.BuildFrame(list);
        }
        // Settle: first layouts, routines that start once, text measured the first time.
        for (int i = 0; i < 180; i++) Frame();
        // A one-off event (a routine that starts once late, a cache filled the first time) may still
        // land in a window on a slow machine; an allocation every frame lands in all three.
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) Frame();
            windows[w] = (GC.GetAllocatedBytesForCurrentThread() - before) / 60;
        }
        Assert.Equal(scene, SceneManager.ActiveSceneName);
        Assert.True(windows.Min() == 0, "bytes per frame in three windows of 60 frames: " + string.Join(", ", windows));
    }
}
