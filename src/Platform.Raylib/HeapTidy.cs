namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// A scene's build leaves tens of megabytes of garbage that a steady frame, which allocates nothing, never
/// collects. It is collected, compacted and the memory freed handed back on the scene's first frame just
/// before it is shown, while the loading screen still stands: a compacting collection in play stops the
/// frame for tens of milliseconds even on a small heap. What the first frames still leave is swept in the
/// background <see cref="FramesAfterLoad"/> frames later, which stops no frame.
/// In play, the youngest generation is collected once a few megabytes were allocated since the last
/// collection, in the wait after a frame when there is time for it: left to itself the collector lets
/// it grow to about the processor's cache size, and a battle then keeps taking fresh memory for minutes.
/// </summary>
internal sealed class HeapTidy
{
    public const int FramesAfterLoad = 120;

    /// <summary>Bytes allocated since the last collection that ask for one of the youngest generation.</summary>
    public const long YoungBytes = 4L << 20;

    // Time a frame's wait must have left for the young collection to run in it.
    private const double SpareSeconds = 0.004;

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
        if (Log.DebugLevel) DebugReport();
        // A frame with no time to spare (unpaced, or slow) pays for it itself, later.
        if (YoungDue(2 * YoungBytes)) CollectYoung();
        if (SceneManager.IsLoading || SceneManager.LoadCount != _seen || ++_frames != FramesAfterLoad) return false;
        Collect(blocking: false);
        return true;
    }

    /// <summary>Runs in the wait after a frame was shown, with the time left; collects the youngest generation when due. True when it did.</summary>
    public bool AfterPresent(double spareSeconds)
    {
        if (spareSeconds < SpareSeconds || !YoungDue(YoungBytes)) return false;
        CollectYoung();
        return true;
    }

    private int _collections = -1;
    private long _allocatedAtCollection;
    private double _longestYoungMs;

    private bool YoungDue(long bytes)
    {
        long allocated = GC.GetTotalAllocatedBytes(false);
        int collections = GC.CollectionCount(0);
        if (collections != _collections)
        {
            _collections = collections;
            _allocatedAtCollection = allocated;
            return false;
        }
        return !SceneManager.IsLoading && allocated - _allocatedAtCollection >= bytes;
    }

    private void CollectYoung()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        _longestYoungMs = Math.Max(_longestYoungMs, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    private long _nextReport;

    /// <summary>Every ten seconds at the debug level: where the process's memory stands.</summary>
    private void DebugReport()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now < _nextReport) return;
        _nextReport = now + 10 * System.Diagnostics.Stopwatch.Frequency;
        var gc = GC.GetGCMemoryInfo();
        var mem = ProcessMemory.Now();
        Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Memory: resident {0:F1} MiB; managed heap {1:F1} MiB, {2:F1} MiB committed, gen0 {3:F1} MiB; collections {4}/{5}/{6}; allocated {7:F1} MiB in all; gens {8}; fragmented {9:F1} MiB; pinned {10}; longest young collection {11:F2} ms",
            mem.ResidentMiB, gc.HeapSizeBytes / 1048576.0, gc.TotalCommittedBytes / 1048576.0, gc.GenerationInfo[0].SizeAfterBytes / 1048576.0,
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalAllocatedBytes() / 1048576.0,
            string.Join("/", Enumerable.Range(0, 5).Select(i => (gc.GenerationInfo[i].SizeAfterBytes / 1048576.0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture))),
            gc.FragmentedBytes / 1048576.0, gc.PinnedObjectsCount, _longestYoungMs));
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
