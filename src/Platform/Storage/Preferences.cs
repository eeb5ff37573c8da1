namespace Hexmarch.Platform;

/// <summary>The player's settings: typed values by key, the type kept per key.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Makes the values durable; false (with one log line) when that failed.</summary>
    bool Save();
}

/// <summary>Preferences held in memory only; <see cref="Save"/> has nothing to do. What tests use.</summary>
public class Preferences : TypedValueStore, IPreferenceStore
{
    public virtual bool Save() => true;
}

/// <summary>
/// Preferences kept in one file: loaded when constructed, written atomically by <see cref="Save"/>.
/// A damaged file is set aside with one log line and the store starts from the previous copy or empty.
/// </summary>
public sealed class FilePreferenceStore : Preferences
{
    public const string DefaultFileName = "preferences.txt";
    private const string Label = "preferences file";

    public FilePreferenceStore(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        ReplaceAll(StoreFile.Load(path, Label));
    }

    public string Path { get; }

    /// <summary>Test seam: wraps the stream the next saves write through (to inject a failing write).</summary>
    internal Func<Stream, Stream>? WrapWrite { get; set; }

    public override bool Save()
    {
        lock (_gate)
        {
            // A write still running goes first, so the file ends with the newer values.
            Settle();
            bool saved = StoreFile.Save(Path, Label, Values, WrapWrite, out bool full);
            LastSaveFoundDiskFull = !saved && full;
            return saved;
        }
    }

    private readonly object _gate = new();
    private SaveTicket? _pending;

    /// <summary>A save begun by <see cref="BeginSave"/>; <see cref="Complete"/> tells how it went.</summary>
    public sealed class SaveTicket
    {
        internal Task<Exception?>? Work;
        internal bool Done, Ok;

        /// <summary>The save failed because the disk is full (known once it is complete).</summary>
        public bool DiskFull { get; internal set; }

        /// <summary>The write has ended (its outcome is ready without waiting).</summary>
        public bool IsDone => Done || Work == null || Work.IsCompleted;

        /// <summary>Waits at most <paramref name="limit"/> for the write to end; true when it has.</summary>
        public bool Wait(TimeSpan limit) => IsDone || ((IAsyncResult)Work!).AsyncWaitHandle.WaitOne(limit);
    }

    /// <summary>
    /// A save of the values held now, written atomically on a worker thread (a write costs its frame
    /// nothing). Saves never overtake each other: a later save, begun or not, waits for this one first.
    /// </summary>
    public SaveTicket BeginSave()
    {
        lock (_gate)
        {
            Settle();
            byte[] bytes = StoreCodec.Encode(Values);
            string path = Path;
            var wrap = WrapWrite;
            var ticket = new SaveTicket { Work = Task.Run(() => StoreFile.Write(path, bytes, wrap)) };
            _pending = ticket;
            return ticket;
        }
    }

    /// <summary>Waits for the save when it still runs; true when the file holds the values it began with. A failure is reported once, here.</summary>
    public bool Complete(SaveTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        lock (_gate)
        {
            if (ticket.Done) return ticket.Ok;
            if (_pending == ticket) _pending = null;
            ticket.Done = true;
            // What is no file fault (a bug) comes out here, as it would from a write on this thread.
            var failure = ticket.Work!.GetAwaiter().GetResult();
            ticket.Ok = StoreFile.Reported(Path, Label, failure, out bool full);
            ticket.DiskFull = !ticket.Ok && full;
            LastSaveFoundDiskFull = ticket.DiskFull;
            return ticket.Ok;
        }
    }

    private void Settle()
    {
        if (_pending != null) Complete(_pending);
    }

    /// <summary>The last save failed because the disk is full.</summary>
    public bool LastSaveFoundDiskFull { get; private set; }
}

/// <summary>The game's preferences, over a swappable store (in memory until the program picks a file).</summary>
public static class Prefs
{
    private static IPreferenceStore _store = new Preferences();

    public static IPreferenceStore Store => _store;

    public static void Use(IPreferenceStore store) => _store = store ?? throw new ArgumentNullException(nameof(store));

    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => _store.SetString(key, value);
    public static bool HasKey(string key) => _store.HasKey(key);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();
    public static bool Save() => _store.Save();
}
