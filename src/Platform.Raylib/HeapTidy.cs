namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// A scene's build and its first frames (merging what stands still, painting portraits, uploading, the
/// battle's start) leave tens of megabytes of garbage that a steady frame, which allocates nothing, never
/// collects. The heap is collected, compacted and the memory freed handed back <see cref="FramesAfterLoad"/>
/// frames after a scene loads: a pause of a few milliseconds while the heap is small. A large heap (a large
/// field) would pause for a tenth of a second or more, so there the compacting collection runs on the
/// scene's first frame just before it is shown, while the loading screen still stands, and what the first
/// frames leave is swept in the background, which stops no frame but hands back less.
/// </summary>
internal sealed class HeapTidy
{
    public const int FramesAfterLoad = 120;

    /// <summary>Above this much heap a compacting collection in play would be a visible pause.</summary>
    public const long MostCompactedInPlay = 80L << 20;

    private int _seen = -1;
    private int _frames;
    private bool _large;

    /// <summary>Runs with the frame drawn and not yet shown; on a large scene's first frame, collects. True when it did.</summary>
    public bool BeforePresent()
    {
        if (SceneManager.LoadCount == _seen || SceneManager.IsLoading) return false;
        _seen = SceneManager.LoadCount;
        _frames = 0;
        _large = GC.GetGCMemoryInfo().HeapSizeBytes > MostCompactedInPlay;
        if (!_large) return false;
        Collect("before its first frame showed", blocking: true);
        return true;
    }

    /// <summary>Counts a frame of the latest scene; collects once it has run long enough. True when it did.</summary>
    public bool Tick()
    {
        if (SceneManager.IsLoading || SceneManager.LoadCount != _seen || ++_frames != FramesAfterLoad) return false;
        Collect(_large ? "after its first frames" : "", blocking: !_large);
        return true;
    }

    private static void Collect(string when, bool blocking)
    {
        double before = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (blocking) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        else GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Log.Write(blocking
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Memory: the managed heap left by the scene's build was collected{0}, {1:F0} MiB to {2:F0} MiB committed, in {3:F0} ms",
                when.Length > 0 ? " " + when : "", before, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, ms)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Memory: the managed heap left by the scene's first frames is swept in the background ({0:F0} MiB committed; begun in {1:F1} ms)",
                before, ms));
    }
}
