namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// A scene's build and its first frames (merging what stands still, painting portraits, uploading) leave
/// tens of megabytes of garbage that a steady frame, which allocates nothing, never collects. Once a new
/// scene has run <see cref="FramesAfterLoad"/> frames, that heap is collected once, compacted, and the
/// memory freed is handed back: one pause of a few milliseconds in place of the memory held for good.
/// </summary>
internal sealed class HeapTidy
{
    public const int FramesAfterLoad = 120;

    private int _loads = -1;
    private int _frames;

    /// <summary>Counts a frame; collects when the latest scene has been in for long enough. True when it did.</summary>
    public bool Tick()
    {
        if (SceneManager.LoadCount != _loads)
        {
            _loads = SceneManager.LoadCount;
            _frames = 0;
        }
        if (SceneManager.IsLoading || ++_frames != FramesAfterLoad) return false;
        double before = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        double after = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
        Log.Write(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Memory: the managed heap left by the scene's build was collected, {0:F0} MiB to {1:F0} MiB committed, in {2:F0} ms",
            before, after, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds));
        return true;
    }
}
