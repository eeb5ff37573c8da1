/*
 * Checks that the first update passes of a newly loaded scene pause between slices to call the
 * host's build pump, and that slicing changes neither which hooks run nor their order. The Napper
 * components and the pump write to one static journal, so its sequence shows where a loading frame
 * fell. With a pump set before the load the scene awaits its first frame, and FirstFrameShown ends
 * that state and the slicing with it.
 */
using System.Diagnostics;
using Hexmarch.Platform;

namespace Hexmarch.Platform.Tests.Core;

/// <summary>A new scene's first passes over a crowd, behind a host's loading screen.</summary>
public sealed class LoadingPassesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LoadingPassesTests() => Napper.Journal.Clear();

    public void Dispose()
    {
        // The pump is static and would otherwise still be set for the next test that loads a
        // scene.
        SceneManager.BuildPump = null;
        _host.Dispose();
    }

    /// <summary>
    /// Spins instead of sleeping, since a sleep can overrun half a millisecond by far. With 256
    /// components at 0.5 ms each, one update pass lasts at least 128 ms, long enough to be sliced.
    /// </summary>
    private static void Spin(double ms)
    {
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < ms) { }
    }

    // Whether a loading frame came while an update pass was under way (between two of its updates).
    private static bool PumpedInsideUpdates(List<string> frame)
    {
        // A pump before the first update or after the last one does not count. With no update at
        // all the index is -1 and the answer is false.
        int first = frame.FindIndex(e => e.EndsWith(":U", StringComparison.Ordinal));
        int last = frame.FindLastIndex(e => e.EndsWith(":U", StringComparison.Ordinal));
        return first >= 0 && frame.Skip(first).Take(last - first).Contains("pump");
    }

    [Fact]
    public void The_first_passes_let_loading_frames_come_between_slices_and_run_as_a_whole_pass_would_while_a_steady_frame_gets_none()
    {
        const int count = 256;
        SceneManager.BuildPump = _ => Napper.Journal.Add("pump");
        SceneManager.Register("Crowd", () =>
        {
            for (int i = 0; i < count; i++)
                new GameObject("n" + i).AddComponent<Napper>().onUpdate = () => Spin(0.5);
        });
        SceneManager.LoadSceneNow("Crowd");
        Assert.True(SceneManager.AwaitingFirstFrame);

        Napper.Journal.Clear();
        _host.Step();
        var first = Napper.Journal.ToList();
        Assert.True(PumpedInsideUpdates(first), string.Join(" ", first));
        // Sliced, each pass still runs every component once, in order.
        var whole = Enumerable.Range(0, count).Select(i => "n" + i + ":U")
            .Concat(Enumerable.Range(0, count).Select(i => "n" + i + ":L")).ToList();
        Assert.Equal(whole, first.Where(e => e != "pump").ToList());

        SceneManager.FirstFrameShown();
        Assert.False(SceneManager.AwaitingFirstFrame);
        Napper.Journal.Clear();
        _host.Step();
        var steady = Napper.Journal.ToList();
        Assert.False(PumpedInsideUpdates(steady), string.Join(" ", steady));
        Assert.Equal(whole, steady.Where(e => e != "pump").ToList());
    }

    [Fact]
    public void Without_a_loading_screen_the_first_passes_are_never_sliced()
    {
        SceneManager.Register("Crowd", () => new GameObject("n").AddComponent<Napper>());
        SceneManager.LoadSceneNow("Crowd");
        Assert.False(SceneManager.AwaitingFirstFrame);
    }
}
