namespace Hexmarch.Platform;

/// <summary>
/// Whether a full collection has begun and not yet ended: one on the collector's background thread. A
/// blocking young collection asked for meanwhile waits for the whole of it; during a large field's build
/// that stood the window still for 130 to 580 ms with the main thread idle. Ask before forcing one, and
/// look often (a look costs nothing while no full collection began since the last): a look between every
/// end and the next start is what tells them apart.
/// </summary>
public static class FullCollections
{
    private static readonly FullCollectionTracker Tracker = new();
    private static readonly Func<long> LastEnded = () =>
        Math.Max(GC.GetGCMemoryInfo(GCKind.Background).Index, GC.GetGCMemoryInfo(GCKind.FullBlocking).Index);

    /// <summary>True while a full collection counted as begun has not been seen to end.</summary>
    public static bool Running() => Tracker.Running(GC.CollectionCount(2), LastEnded, System.Diagnostics.Stopwatch.GetTimestamp());
}

/// <summary>
/// The bookkeeping behind <see cref="FullCollections"/>: the runtime counts a full collection when it
/// begins and records it (by its collection index) when it ends. A blocking one has always ended by the
/// time this thread can look, and only one runs in the background at a time, so one that began since the
/// count last settled is running until the record of the last one ended changes. Where it cannot tell
/// (the first look, with full collections already begun) it answers running until an end is recorded or
/// a few seconds went by: forcing nothing for a while costs little, waiting out a collection a lot.
/// </summary>
internal sealed class FullCollectionTracker
{
    // Longer than any background collection here takes; a doubt older than this is let go.
    public static readonly long Patience = 5 * System.Diagnostics.Stopwatch.Frequency;

    // Full collections begun, as counted when the last one was seen to end; -1 before the first look.
    private int _settled = -1;
    private bool _looked;
    private long _lastEnded = -1;
    private long _runningSince = -1;

    /// <param name="begun">Full collections begun so far.</param>
    /// <param name="lastEnded">The index of the last full collection that ended; asked only when <paramref name="begun"/> moved.</param>
    /// <param name="now">The time in stopwatch ticks.</param>
    public bool Running(int begun, Func<long> lastEnded, long now)
    {
        if (begun == _settled) return false;
        long ended = lastEnded();
        bool first = !_looked;
        _looked = true;
        if (first ? begun == 0 : ended != _lastEnded)
        {
            Settle(begun, ended);
            return false;
        }
        _lastEnded = ended;
        if (_runningSince < 0) _runningSince = now;
        if (now - _runningSince < Patience) return true;
        Settle(begun, ended);
        return false;
    }

    private void Settle(int begun, long ended)
    {
        _settled = begun;
        _lastEnded = ended;
        _runningSince = -1;
    }
}
