using System.Text;

namespace Hexmarch.Platform;

// The store's writes: a flush on the frame or on a worker, its completion, and taking a write back.
public sealed partial class TextKeyValueStore
{
    /// <summary>
    /// Writes the whole store when anything was set since it was loaded. True when the file holds the
    /// store afterwards (written, or nothing to write); false, with one log line, when the write failed:
    /// the old file stays whole and the next flush tries again.
    /// </summary>
    public bool Flush()
    {
        EnsureLoaded();
        Settle();
        if (!_changed || Path == null) return true;
        _hadFileBeforeFlush = File.Exists(Path);
        var copy = TakeCopy(0);
        try { return Applied(Write(Path, copy, _entries.Count, WrapWrite)); }
        finally { _copy = copy; }
    }

    // The copy of the entries a flush writes, kept from one flush to the next (a large board's is
    // megabytes: a new one per save would be garbage for a full collection). A flush's worker owns it
    // until the flush completes.
    private KeyValuePair<string, TextValue>[]? _copy;

    /// <summary>The entries copied into the kept array (made larger when needed), with room for <paramref name="extra"/> more.</summary>
    private KeyValuePair<string, TextValue>[] TakeCopy(int extra)
    {
        var copy = _copy;
        _copy = null;
        int n = _entries.Count;
        if (copy == null || copy.Length < n + extra) copy = new KeyValuePair<string, TextValue>[Math.Max(n + extra, (copy?.Length ?? 0) * 5 / 4)];
        for (int i = 0; i < n; i++) copy[i] = _entries.GetAt(i);
        return copy;
    }

    /// <summary>
    /// Lets <see cref="BeginFlush"/> hand the formatting and the file write to a worker thread (the
    /// window, so a large board costs its frame nothing); otherwise it writes at once.
    /// </summary>
    public bool WritesInBackground { get; set; }

    /// <summary>
    /// A last step over the copy of the entries that a flush writes, run just before it is written (on
    /// the worker when the write is there): answers entries whose values it sets. They are set in the
    /// copy written and, when the flush completes, in the store.
    /// </summary>
    public delegate IReadOnlyList<KeyValuePair<string, TextValue>> FlushFinisher(ReadOnlySpan<KeyValuePair<string, TextValue>> entries);

    /// <summary>A flush begun by <see cref="BeginFlush"/>; <see cref="Complete"/> tells how it went.</summary>
    public sealed class FlushTicket
    {
        internal Task<Exception?>? Work;
        internal bool Done, Ok;
        /// <summary>What the finisher set, to be taken into the store on completion.</summary>
        internal IReadOnlyList<KeyValuePair<string, TextValue>>? Finished;
        /// <summary>The list of deferred sets the worker took in (emptied), for the store's next ones.</summary>
        internal List<KeyValuePair<string, TextValue>>? Spare;
        /// <summary>The copy the worker wrote, for the store's next flush.</summary>
        internal KeyValuePair<string, TextValue>[]? Copy;

        /// <summary>The write has ended (its outcome is ready without waiting).</summary>
        public bool IsDone => Done || Work == null || Work.IsCompleted;

        /// <summary>Waits at most <paramref name="limit"/> for the write to end; true when it has.</summary>
        public bool Wait(TimeSpan limit) => IsDone || ((IAsyncResult)Work!).AsyncWaitHandle.WaitOne(limit);
    }

    /// <summary>
    /// A flush of what the store holds now: with <see cref="WritesInBackground"/>, a copy of the entries
    /// is taken here and formatted and written on a worker, atomically as ever; otherwise at once.
    /// Flushes never overtake each other: a new one, and every other use of the file, waits for the
    /// one before.
    /// </summary>
    public FlushTicket BeginFlush() => BeginFlush(null);

    /// <summary>
    /// As <see cref="BeginFlush()"/>, with <paramref name="finish"/> run over the copy just before it is
    /// written; without a background write it runs here and its entries are set before the flush.
    /// </summary>
    public FlushTicket BeginFlush(FlushFinisher? finish)
    {
        var deferred = _deferred;
        _deferred = null;
        EnsureLoaded();
        Settle();
        if (!WritesInBackground || !_changed || Path == null)
        {
            if (deferred != null)
            {
                Land(deferred);
                _spareDeferred = deferred;
            }
            if (finish != null)
            {
                var copy = TakeCopy(0);
                try { PutAll(finish(copy.AsSpan(0, _entries.Count))); }
                finally { _copy = copy; }
            }
            return new FlushTicket { Done = true, Ok = Flush() };
        }
        _hadFileBeforeFlush = File.Exists(Path);
        string path = Path;
        var wrap = WrapWrite;
        var ticket = new FlushTicket { Spare = deferred };
        // The entries are the worker's until it has taken in the deferred sets and made its copy; every
        // use of the store waits for that (not for the write).
        var landed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ticket.Work = Task.Run(() =>
        {
            KeyValuePair<string, TextValue>[] entries;
            int count;
            try
            {
                if (deferred != null) Land(deferred);
                entries = TakeCopy(FinisherRoom);
                count = _entries.Count;
            }
            finally
            {
                landed.SetResult();
            }
            ticket.Copy = entries;
            if (finish != null)
            {
                var sets = finish(entries.AsSpan(0, count));
                ticket.Finished = sets;
                count = WithSets(ref entries, count, sets);
                ticket.Copy = entries;
            }
            return Write(path, entries, count, wrap);
        });
        _landing = landed.Task;
        _pending = ticket;
        return ticket;
    }

    /// <summary>
    /// From now until the next <see cref="BeginFlush()"/>, sets are only noted, in order, and taken into
    /// the store by the flush's worker before it copies the entries: a first save of a large board adds
    /// its tens of thousands of keys off the frame. Any other use of the store meanwhile takes them in
    /// first, on its own thread, so every read sees them. Only where the store writes in the background.
    /// </summary>
    public void DeferSets()
    {
        if (!WritesInBackground || Path == null || _deferred != null) return;
        EnsureLoaded();
        Settle();
        _deferred = _spareDeferred ?? new List<KeyValuePair<string, TextValue>>();
        _spareDeferred = null;
    }

    // Sets noted by DeferSets, not yet in the entries; a list a worker has emptied, for the next ones;
    // and the worker's taking-in of deferred sets, while it runs.
    private List<KeyValuePair<string, TextValue>>? _deferred, _spareDeferred;
    private Task? _landing;

    /// <summary>Sets deferred sets in the entries, in the order they were made (on a flush's worker, or the caller's thread).</summary>
    private void Land(List<KeyValuePair<string, TextValue>> sets)
    {
        foreach (var (key, value) in sets) PutLoaded(key, value);
        sets.Clear();
    }

    /// <summary>The entries, whole and this thread's: a worker's taking-in ended, deferred sets set.</summary>
    private void TakeInDeferred()
    {
        if (_landing != null)
        {
            var landing = _landing;
            _landing = null;
            landing.GetAwaiter().GetResult();
        }
        if (_deferred != null)
        {
            var sets = _deferred;
            _deferred = null;
            Land(sets);
            _spareDeferred = sets;
        }
    }

    // Room left in a flush's copy for the keys a finisher adds (the battle seal adds two at most).
    private const int FinisherRoom = 8;

    /// <summary>The first <paramref name="count"/> entries with the given values set: in place for a key they hold, added at the end otherwise (as the store adds). Answers the new count.</summary>
    private static int WithSets(ref KeyValuePair<string, TextValue>[] entries, int count, IReadOnlyList<KeyValuePair<string, TextValue>> sets)
    {
        foreach (var set in sets)
        {
            int i = Array.FindIndex(entries, 0, count, e => string.Equals(e.Key, set.Key, StringComparison.Ordinal));
            if (i >= 0)
            {
                entries[i] = set;
                continue;
            }
            if (count == entries.Length) Array.Resize(ref entries, count + FinisherRoom);
            entries[count++] = set;
        }
        return count;
    }

    private void PutAll(IReadOnlyList<KeyValuePair<string, TextValue>> sets)
    {
        foreach (var (key, value) in sets) Put(key, value);
    }

    /// <summary>Waits for the flush when it still runs; true when the file holds what the store held at its start.</summary>
    public bool Complete(FlushTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        if (ticket.Done) return ticket.Ok;
        if (_pending == ticket) _pending = null;
        ticket.Done = true;
        Exception? failure;
        try { failure = ticket.Work!.GetAwaiter().GetResult(); }
        catch (Exception e) { failure = e; }
        if (ticket.Spare != null) _spareDeferred ??= ticket.Spare;
        if (ticket.Copy != null) _copy ??= ticket.Copy;
        // The finisher's values belong in the store whether or not the file took them.
        if (ticket.Finished != null) PutAll(ticket.Finished);
        return ticket.Ok = Applied(failure);
    }

    private FlushTicket? _pending;

    /// <summary>Ends the flush still running, before anything else touches the file.</summary>
    private void Settle()
    {
        if (_pending != null) Complete(_pending);
    }

    /// <summary>Waits for a flush still running, so the values its finisher sets are in the store.</summary>
    public void WaitForFlush() => Settle();

    /// <summary>Formats and writes the first <paramref name="count"/> entries; the failure, or null. Runs on the caller's thread or a worker's.</summary>
    private static Exception? Write(string path, KeyValuePair<string, TextValue>[] entries, int count, Func<Stream, Stream>? wrap)
    {
        try
        {
            // Formatted straight into the file through a small buffer: no text of the whole board in memory.
            AtomicFile.Write(path, target =>
            {
                using var text = new StreamWriter(target, Utf8NoBom, WriteBuffer, leaveOpen: true);
                TextKeyValueCodec.Encode(text, entries.AsSpan(0, count));
            }, wrap);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e;
        }
    }

    /// <summary>Takes a write's outcome into the store (on the store's own thread): reports a failure, rethrows what is no file fault.</summary>
    private bool Applied(Exception? failure)
    {
        if (failure == null)
        {
            FlushedSinceLoad = true;
            LastFlushFoundDiskFull = false;
            return true;
        }
        if (failure is not (IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException))
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        LastFlushFoundDiskFull = StorageFaults.IsDiskFull(failure);
        Log.Write("Warning: could not write the battle save " + Path + " (" + failure.Message + "); the previous file is kept");
        StorageNotices.Report(Path + " (write)", "The battle save " + Path + " cannot be written (" + failure.Message + "): a battle left now cannot be resumed.");
        return false;
    }

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // Characters formatted before they are written: small enough to stay off the large object heap.
    private const int WriteBuffer = 8192;

    /// <summary>The last flush failed because the disk is full.</summary>
    public bool LastFlushFoundDiskFull { get; private set; }

    private bool _hadFileBeforeFlush;

    /// <summary>
    /// Takes the last flush back: the previous copy becomes the file again and stays the backup as well
    /// (a second name of it, no space needed), or the file goes when the flush made it, and the store
    /// reads the file afresh at its next use. For a flush whose companion write failed, so the two files
    /// keep agreeing.
    /// </summary>
    public void TakeBackLastFlush()
    {
        Settle();
        if (Path == null || !FlushedSinceLoad) return;
        try
        {
            string backup = AtomicFile.BackupPath(Path);
            bool backupKept = true;
            if (_hadFileBeforeFlush && File.Exists(backup)) backupKept = AtomicFile.RestoreBackup(Path);
            else if (!_hadFileBeforeFlush) File.Delete(Path);
            Log.Write("Warning: the battle save " + Path + " was taken back to its previous copy"
                + (backupKept ? "" : " (no room to keep a backup of it until the next save)"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Warning: the battle save " + Path + " could not be taken back (" + e.Message + ")");
        }
        _entries.Clear();
        DropKeyOrder();
        _loaded = false;
        FlushedSinceLoad = false;
    }
}
