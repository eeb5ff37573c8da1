namespace Hexmarch.Platform;

/// <summary>
/// Whether a full collection has begun and not yet ended: one on the collector's background thread. A
/// blocking young collection asked for meanwhile waits for the whole of it; during a large field's build
/// that stood the window still for 130 to 580 ms with the main thread idle. Ask before forcing one.
/// </summary>
public static class FullCollections
{
    private static readonly FullCollectionTracker Tracker = new();
    private static readonly Func<long> LastEnded = () =>
        Math.Max(GC.GetGCMemoryInfo(GCKind.Background).Index, GC.GetGCMemoryInfo(GCKind.FullBlocking).Index);

    /// <summary>True while a full collection counted as begun has not been seen to end. Cheap while none has begun since the last look.</summary>
    public static bool Running() => Tracker.Running(GC.CollectionCount(2), LastEnded);
}

/// <summary>
/// The bookkeeping behind <see cref="FullCollections"/>: the runtime counts a full collection when it
/// begins and records it (by its collection index) when it ends. At most one runs at a time, so one
/// that began since the count last settled is running until the record of the last one ended changes.
/// </summary>
internal sealed class FullCollectionTracker
{
    // Full collections begun, as counted when the last one was seen to end; -1 before the first look.
    private int _settled = -1;
    private long _lastEnded = -1;

    /// <param name="begun">Full collections begun so far.</param>
    /// <param name="lastEnded">The index of the last full collection that ended; asked only when <paramref name="begun"/> moved.</param>
    public bool Running(int begun, Func<long> lastEnded)
    {
        if (begun == _settled) return false;
        long ended = lastEnded();
        // The first look cannot tell a running one from one that ended: it is taken as ended.
        if (_settled < 0 || ended != _lastEnded)
        {
            _settled = begun;
            _lastEnded = ended;
            return false;
        }
        return true;
    }
}
