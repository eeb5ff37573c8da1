namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// A scene's build leaves tens of megabytes of garbage that a steady frame, which allocates nothing, never
/// collects. It is collected, compacted and the memory freed handed back on the scene's first frame just
/// before it is shown, while the loading screen still stands: a compacting collection in play stops the
/// frame for tens of milliseconds even on a small heap. What the first frames still leave is swept in the
/// background <see cref="FramesAfterLoad"/> frames later, which stops no frame.
/// </summary>
internal sealed class HeapTidy
{
    public const int FramesAfterLoad = 120;

    private int _seen = -1;
    private int _frames;

    /// <summary>Runs with the frame drawn and not yet shown; on a scene's first frame, collects. True when it did.</summary>
    public bool BeforePresent()
    {
        if (SceneManager.LoadCount == _seen || SceneManager.IsLoading) return false;
        _seen = SceneManager.LoadCount;
        _frames = 0;
        Collect(blocking: true);
        return true;
    }

    /// <summary>Counts a frame of the latest scene; sweeps once it has run long enough. True when it did.</summary>
    public bool Tick()
    {
        if (SceneManager.IsLoading || SceneManager.LoadCount != _seen || ++_frames != FramesAfterLoad) return false;
        Collect(blocking: false);
        return true;
    }

    private static void Collect(bool blocking)
    {
        double before = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (blocking) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        else GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Log.Write(blocking
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Memory: the managed heap left by the scene's build was collected before its first frame showed, {0:F0} MiB to {1:F0} MiB committed, in {2:F0} ms",
                before, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, ms)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Memory: the managed heap left by the scene's first frames is swept in the background ({0:F0} MiB committed; begun in {1:F1} ms)",
                before, ms));
    }
}
