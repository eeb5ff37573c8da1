namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// A scene's build and its first frames (merging what stands still, painting portraits, uploading, the
/// battle's start) leave tens of megabytes of garbage that a steady frame, which allocates nothing, never
/// collects. The heap is collected and compacted, and the memory freed handed back, twice:
/// <list type="bullet">
/// <item>on the scene's first frame just before it is shown, while the loading screen (or the last picture
/// before it) still stands, so that pause, which grows with the scene, shows as a little more loading;</item>
/// <item><see cref="FramesAfterLoad"/> frames later, for what the first frames left: compacted when what
/// lives is small enough to be moved in a few milliseconds, otherwise swept in the background, which stops
/// no frame but hands back less.</item>
/// </list>
/// </summary>
internal sealed class HeapTidy
{
    public const int FramesAfterLoad = 120;

    /// <summary>A scene whose build and first frame allocated less than this leaves nothing worth a pause.</summary>
    public const long WorthCollecting = 8L << 20;

    /// <summary>Above this much live heap a compacting collection in play would be a visible pause.</summary>
    public const long MostCompactedInPlay = 64L << 20;

    private int _tidiedFor = -1;
    private int _frames;
    private long _allocatedAtLastTidy, _liveAfterFirst;

    /// <summary>Runs with the frame drawn and not yet shown; collects on a new scene's first frame. True when it did.</summary>
    public bool BeforePresent()
    {
        if (SceneManager.LoadCount == _tidiedFor || SceneManager.IsLoading) return false;
        _tidiedFor = SceneManager.LoadCount;
        _frames = 0;
        if (GC.GetTotalAllocatedBytes() - _allocatedAtLastTidy < WorthCollecting) return false;
        Collect("before its first frame showed", blocking: true);
        _liveAfterFirst = GC.GetGCMemoryInfo().HeapSizeBytes;
        return true;
    }

    /// <summary>Counts a frame of the latest scene; collects once it has run long enough. True when it did.</summary>
    public bool Tick()
    {
        if (SceneManager.IsLoading || SceneManager.LoadCount != _tidiedFor || ++_frames != FramesAfterLoad) return false;
        if (GC.GetTotalAllocatedBytes() - _allocatedAtLastTidy < WorthCollecting) return false;
        Collect("after its first frames", blocking: _liveAfterFirst <= MostCompactedInPlay);
        return true;
    }

    private void Collect(string when, bool blocking)
    {
        double before = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (blocking) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        else GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        _allocatedAtLastTidy = GC.GetTotalAllocatedBytes();
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Log.Write(blocking
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Memory: the managed heap left by the scene's build was collected {0}, {1:F0} MiB to {2:F0} MiB committed, in {3:F0} ms",
                when, before, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, ms)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Memory: the managed heap left by the scene's first frames is swept in the background ({0:F0} MiB committed; begun in {1:F1} ms)",
                before, ms));
    }
}
