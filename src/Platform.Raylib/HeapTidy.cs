namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// A scene's build leaves tens of megabytes of garbage that a steady frame, which allocates nothing, never
/// collects. It is collected, compacted and the memory freed handed back on the scene's first frame just
/// before it is shown, while the loading screen still stands: a compacting collection in play stops the
/// frame for tens of milliseconds even on a small heap (and a background one stops it too, to begin).
/// In play, the youngest generation is collected once a few megabytes were allocated since the last
/// collection, in the wait after a frame when there is time for it: left to itself the collector lets
/// it grow to about the processor's cache size, and a battle then keeps taking fresh memory for minutes.
/// What the first frames leave goes the same way. The scene left behind is collected too, before the
/// next one is built (the loading screen stands meanwhile): otherwise both are in memory at once.
/// In play the C heap is trimmed every half minute too, so that what the driver freed does not stay
/// resident until the next scene. The one full collection in play comes once the icon atlas let go
/// of what it painted from (<see cref="LetGo"/>), in the background. Before the first frame's collection
/// the caches that outlive scenes let go of what nothing in the scene holds (<see cref="SceneCaches"/>).
/// </summary>
internal sealed class HeapTidy
{
    /// <summary>Bytes allocated since the last collection that ask for one of the youngest generation.</summary>
    public const long YoungBytes = 4L << 20;

    // Time a frame's wait must have left for the young collection to run in it.
    private const double SpareSeconds = 0.006;

    private int _seen = -1;

    /// <summary>Runs once the old scene's objects are gone and before the new scene is built; collects them when there was one.</summary>
    public void SceneBuilding(string scene)
    {
        if (SceneManager.LoadCount == 0) return;
        double before = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Log.Write(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Memory: the scene left behind was collected before \"{0}\" is built, {1:F0} MiB to {2:F0} MiB committed, in {3:F0} ms",
            scene, before, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds));
    }

    /// <summary>Runs with the frame drawn and not yet shown; on a scene's first frame, collects. True when it did.</summary>
    public bool BeforePresent(Action? between = null)
    {
        if (SceneManager.LoadCount == _seen || SceneManager.IsLoading) return false;
        _seen = SceneManager.LoadCount;
        TrimCaches();
        // Behind the loading screen, a loading frame between the trim and the collection, each a few tens of milliseconds.
        between?.Invoke();
        Collect();
        return true;
    }

    /// <summary>
    /// The caches that outlive scenes let go of what the new scene does not hold, right before the build's
    /// heap is collected (some 15 MiB of figure parts made for other scenes and for portraits).
    /// </summary>
    public static void TrimCaches()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int dropped = SceneCaches.Trim();
        if (Log.DebugLevel)
            Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Memory: the caches let go of {0} entries nothing holds, in {1:F1} ms",
                dropped, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds));
    }

    /// <summary>The loading screen collected the heap of the scene's build itself: none again on its first frame.</summary>
    public void FirstFrameCollected() => _seen = SceneManager.LoadCount;

    /// <summary>Runs as a frame begins: a frame with no time to spare after it (unpaced, or slow) pays for a young collection or a trim itself, later. True when it did either.</summary>
    public bool Tick()
    {
        if (Log.DebugLevel) DebugReport();
        if (LetGoDue(1.0))
        {
            CollectLetGo();
            return true;
        }
        if (TrimDue(2)) return true;
        if (!YoungDue(2 * YoungBytes)) return false;
        CollectYoung();
        return true;
    }

    /// <summary>Runs in the wait after a frame was shown, with the time left; collects the youngest generation when due, else now and then trims the C heap. True when it did either.</summary>
    public bool AfterPresent(double spareSeconds)
    {
        if (spareSeconds < SpareSeconds) return false;
        if (LetGoDue(0))
        {
            CollectLetGo();
            return true;
        }
        if (YoungDue(YoungBytes))
        {
            CollectYoung();
            return true;
        }
        return TrimDue(1);
    }

    // Seconds between trims of the C heap in play.
    private const double TrimSeconds = 30;
    private long _lastTrim = System.Diagnostics.Stopwatch.GetTimestamp();
    private double _longestTrimMs;

    /// <summary>
    /// The raised thresholds keep every freed page of the C heaps resident until a scene change trims them;
    /// in a long battle the driver's and the runtime's freed blocks pile up meanwhile. A trim every half
    /// minute, in a frame's spare wait, hands them back (a fraction of a millisecond); a game whose frames
    /// leave no spare time trims at the start of a frame, once a minute. <paramref name="late"/> stretches
    /// the interval for that case.
    /// </summary>
    private bool TrimDue(double late)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now - _lastTrim < (long)(late * TrimSeconds * System.Diagnostics.Stopwatch.Frequency) || SceneManager.IsLoading) return false;
        _lastTrim = now;
        NativeHeap.Trim();
        _longestTrimMs = Math.Max(_longestTrimMs, System.Diagnostics.Stopwatch.GetElapsedTime(now).TotalMilliseconds);
        return true;
    }

    // When large data was let go (0: none since the last collection of it).
    private static long _letGoAt;

    /// <summary>
    /// Large data that lived through the scene's first collection was let go (the icon atlas's pixels and
    /// its portraits' figures, some 20 MiB once the portraits are painted, a few frames in): it is
    /// collected once, in a frame's spare wait, or at the start of a frame a second later when the frames
    /// leave none. The collection runs on the collector's own thread while the frames go on: a blocking,
    /// compacting one stopped the window for 10 to 25 ms in a battle and about 100 ms on a large field,
    /// in play. The let-go data is mostly large arrays, which are freed in place without compacting.
    /// </summary>
    public static void LetGo()
    {
        if (_letGoAt == 0) _letGoAt = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>What was let go so far is collected with the scene's build heap, behind the loading screen: none in play for it.</summary>
    public static void LetGoCollected() => _letGoAt = 0;

    private static bool LetGoDue(double afterSeconds)
    {
        if (_letGoAt == 0 || SceneManager.IsLoading) return false;
        if (System.Diagnostics.Stopwatch.GetElapsedTime(_letGoAt).TotalSeconds < afterSeconds) return false;
        _letGoAt = 0;
        return true;
    }

    private static void CollectLetGo()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        NativeHeap.Trim();
        Log.Write(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Memory: what the icon atlas let go is being collected in the background ({0:F0} MiB committed), the frame held {1:F1} ms",
            GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds));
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
        // A forced one waits for a full collection running in the background: the frame would hold all of it.
        return !SceneManager.IsLoading && allocated - _allocatedAtCollection >= bytes && !FullCollections.Running();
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
            "Memory: resident {0:F1} MiB; managed heap {1:F1} MiB, {2:F1} MiB committed, gen0 {3:F1} MiB; collections {4}/{5}/{6}; allocated {7:F1} MiB in all; gens {8}; fragmented {9:F1} MiB; pinned {10}; longest young collection {11:F2} ms; longest trim {12:F2} ms",
            mem.ResidentMiB, gc.HeapSizeBytes / 1048576.0, gc.TotalCommittedBytes / 1048576.0, gc.GenerationInfo[0].SizeAfterBytes / 1048576.0,
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalAllocatedBytes() / 1048576.0,
            string.Join("/", Enumerable.Range(0, 5).Select(i => (gc.GenerationInfo[i].SizeAfterBytes / 1048576.0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture))),
            gc.FragmentedBytes / 1048576.0, gc.PinnedObjectsCount, _longestYoungMs, _longestTrimMs));
    }

    private static void Collect()
    {
        double before = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The old scene's uploads were let go by the first frame's sweep: their C heap pages go back too.
        NativeHeap.Trim();
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Log.Write(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Memory: the managed heap left by the scene's build was collected before its first frame showed, {0:F0} MiB to {1:F0} MiB committed, in {2:F0} ms",
            before, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, ms));
    }
}
