using System.Text;

namespace Hexmarch.Platform;

/// <summary>
/// Typed values by key over one text file (the battle save): ints, reals and text, read once at the
/// first use in a run and written whole, atomically, by <see cref="Flush"/> once anything was set.
/// Entries keep the order they were first set in. A store without a path lives in memory only.
/// </summary>
public sealed partial class TextKeyValueStore
{
    public const string DefaultFileName = "battlesave.txt";

    private static TextKeyValueStore? _default;

    /// <summary>The application's store, in the data folder; created at its first use.</summary>
    public static TextKeyValueStore Default => _default ??= new TextKeyValueStore(DataFolder.File(DefaultFileName));

    /// <summary>Replaces the application's store (tests, and the headless host's in-memory one).</summary>
    public static void UseDefault(TextKeyValueStore store) => _default = store ?? throw new ArgumentNullException(nameof(store));

    private readonly OrderedDictionary<string, TextValue> _entries = new(StringComparer.Ordinal);
    private bool _loaded;
    private bool _changed;
    private TextKeyValueSource _source;

    public TextKeyValueStore(string? path) => Path = path;

    /// <summary>The file, or null for a store kept in memory.</summary>
    public string? Path { get; }

    /// <summary>Raised by every set; lowered only by loading.</summary>
    public bool IsChanged { get { EnsureLoaded(); return _changed; } }

    /// <summary>Test seam: wraps the stream a flush writes through (to fail a write half way).</summary>
    internal Func<Stream, Stream>? WrapWrite { get; set; }

    public int Count { get { EnsureLoaded(); return _entries.Count; } }

    public IEnumerable<string> Keys { get { EnsureLoaded(); return _entries.Keys.ToArray(); } }

    public bool HasKey(string key) { EnsureLoaded(); return _entries.ContainsKey(key); }

    /// <summary>The type a key holds, or null when it is absent.</summary>
    public TextValueKind? KindOf(string key)
    {
        EnsureLoaded();
        return _entries.TryGetValue(key, out var v) ? v.Kind : null;
    }

    public void SetInt(string key, int value) => Put(key, TextValue.OfInt(value));
    public void SetFloat(string key, float value) => Put(key, TextValue.OfReal(value));
    public void SetString(string key, string value) => Put(key, TextValue.OfText(value ?? ""));

    /// <summary>The integer under the key; 0 when absent, and 0 with a log line when it holds another type.</summary>
    public int GetInt(string key)
    {
        EnsureLoaded();
        if (!_entries.TryGetValue(key, out var v)) return 0;
        if (v.Kind == TextValueKind.Int) return (int)v.Integer;
        WrongType(key, v.Kind, "an integer");
        return 0;
    }

    /// <summary>The real under the key; 0 when absent, and 0 with a log line when it holds another type.</summary>
    public float GetFloat(string key)
    {
        EnsureLoaded();
        if (!_entries.TryGetValue(key, out var v)) return 0f;
        if (v.Kind == TextValueKind.Real) return v.Real;
        WrongType(key, v.Kind, "a real");
        return 0f;
    }

    /// <summary>The typed value under the key.</summary>
    public bool TryGetValue(string key, out TextValue value)
    {
        EnsureLoaded();
        return _entries.TryGetValue(key, out value);
    }

    /// <summary>The text form of the value under the key; null (no text at all) when absent.</summary>
    public string? GetString(string key)
    {
        EnsureLoaded();
        return _entries.TryGetValue(key, out var v) ? v.Format() : null;
    }

    /// <summary>
    /// Sets the key as <see cref="SetInt(string, int)"/> does, first trying the place <paramref name="hint"/>
    /// names (where the key stood the last time), which spares the lookup; the hint follows the key.
    /// For writers that set the same many keys again and again.
    /// </summary>
    public void SetInt(string key, int value, ref int hint) => PutAt(key, TextValue.OfInt(value), ref hint);

    /// <summary>The same for text.</summary>
    public void SetString(string key, string value, ref int hint) => PutAt(key, TextValue.OfText(value ?? ""), ref hint);

    private void PutAt(string key, TextValue value, ref int hint)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Deferred(key, value)) return;
        EnsureLoaded();
        // Where it stood, or a few places on (keys put in front since, such as a seal moved first).
        for (int i = hint, end = hint + HintReach; i <= end; i++)
        {
            if ((uint)i >= (uint)_entries.Count) break;
            string there = _entries.GetAt(i).Key;
            if (ReferenceEquals(there, key) || (i == hint && string.Equals(there, key, StringComparison.Ordinal)))
            {
                _entries.SetAt(i, value);
                _changed = true;
                hint = i;
                return;
            }
        }
        hint = Put(key, value);
    }

    private const int HintReach = 4;

    /// <summary>
    /// Makes room for <paramref name="entries"/> more entries, and for as many deferred sets, so a first
    /// save of a large board adds its keys without growing the store or the list of its sets on its frame.
    /// </summary>
    public void Reserve(int entries)
    {
        EnsureLoaded();
        if (entries <= 0) return;
        _entries.EnsureCapacity(Math.Min(_entries.Count + entries, MaxReserved));
        if (!WritesInBackground || Path == null) return;
        _spareDeferred ??= new List<KeyValuePair<string, TextValue>>();
        _spareDeferred.EnsureCapacity(Math.Min(entries + 64, MaxReserved));
    }

    private const int MaxReserved = 1 << 20;

    /// <summary>
    /// Runs the setting of many keys over a small store kept in memory: the collections behind it are
    /// compiled for the store's own value type only when first used, and slowly at first, so a large
    /// board's first save would pay for that on its frame.
    /// </summary>
    public static void WarmUp()
    {
        var scratch = new TextKeyValueStore(null);
        var keys = new string[64];
        var hints = new int[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = "Warm " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            hints[i] = -1;
        }
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < keys.Length; i++)
            {
                scratch.SetInt(keys[i], round, ref hints[i]);
                scratch.SetString(keys[i] + "s", "", ref hints[i]);
                scratch.SetInt(keys[i] + "i", round);
                scratch.SetString(keys[i] + "t", "x");
                scratch.SetFloat(keys[i] + "f", round);
            }
            _ = scratch._entries.ToArray();
        }
    }

    /// <summary>Sets the key's value (one lookup, whether the key is new or not); answers where it stands.</summary>
    private int Put(string key, TextValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Deferred(key, value)) return -1;
        EnsureLoaded();
        return PutLoaded(key, value);
    }

    /// <summary>Notes the set when sets are deferred; false when it is to be set now.</summary>
    private bool Deferred(string key, TextValue value)
    {
        if (_deferred == null) return false;
        _deferred.Add(new KeyValuePair<string, TextValue>(key, value));
        _changed = true;
        return true;
    }

    /// <summary>The set itself, on a loaded store (on the store's thread or a flush's worker).</summary>
    private int PutLoaded(string key, TextValue value)
    {
        if (_entries.TryAdd(key, value, out int i)) _addedSinceSort?.Add(key);
        else _entries.SetAt(i, value);
        _changed = true;
        return i;
    }

    // Every key in ordinal order, for readers that walk a prefix in key order (the battle seal, at
    // every save): sorted at the first ask; later, new keys are put into place and a removal drops it.
    private List<string>? _sorted;
    private List<string>? _addedSinceSort;

    private void DropKeyOrder()
    {
        _sorted = null;
        _sortedAt = null;
        _addedSinceSort = null;
    }

    /// <summary>The entries whose key starts with <paramref name="prefix"/>, in ordinal key order. Nothing may be set while it is walked.</summary>
    public IEnumerable<KeyValuePair<string, TextValue>> EntriesStartingWithInKeyOrder(string prefix)
    {
        EnsureLoaded();
        var sorted = KeysInOrder();
        int lo = 0, hi = sorted.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (string.CompareOrdinal(sorted[mid], prefix) < 0) lo = mid + 1;
            else hi = mid;
        }
        return Walk(sorted, lo, prefix);
    }

    private IEnumerable<KeyValuePair<string, TextValue>> Walk(List<string> sorted, int from, string prefix)
    {
        // Each key's value is read at the place it stood in the store the last walk (the key order
        // keeps the store's own key strings), sparing a lookup per key.
        GrowPlaces(sorted.Count);
        for (int i = from; i < sorted.Count && sorted[i].StartsWith(prefix, StringComparison.Ordinal); i++)
            yield return new KeyValuePair<string, TextValue>(sorted[i], ValueAt(sorted[i], ref _sortedAt![i]));
    }

    private int[]? _sortedAt;

    /// <summary>Room for <paramref name="n"/> places; places not known yet are -1.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_sortedAt))]
    private void GrowPlaces(int n)
    {
        int had = _sortedAt?.Length ?? 0;
        if (_sortedAt != null && had >= n) return;
        Array.Resize(ref _sortedAt, Math.Max(n, had * 2));
        Array.Fill(_sortedAt, -1, had, _sortedAt.Length - had);
    }

    private TextValue ValueAt(string key, ref int place)
    {
        for (int i = place, end = place + HintReach; i <= end; i++)
        {
            if ((uint)i >= (uint)_entries.Count) break;
            var e = _entries.GetAt(i);
            if (ReferenceEquals(e.Key, key))
            {
                place = i;
                return e.Value;
            }
        }
        place = _entries.IndexOf(key);
        return _entries.GetAt(place).Value;
    }

    private List<string> KeysInOrder()
    {
        if (_sorted == null)
        {
            _sorted = new List<string>(_entries.Keys);
            _sorted.Sort(StringComparer.Ordinal);
            _sortedAt = null;
            _addedSinceSort = new List<string>();
        }
        else if (_addedSinceSort!.Count > 0)
        {
            _addedSinceSort.Sort(StringComparer.Ordinal);
            // One merge of the sorted new keys into the old order, in place from the back (no new
            // lists for a large board); the old keys keep their places.
            int a = _sorted.Count - 1, b = _addedSinceSort.Count - 1, n = _sorted.Count + _addedSinceSort.Count;
            GrowPlaces(n);
            for (int k = _sorted.Count; k < n; k++) _sorted.Add(null!);
            for (int k = n - 1; b >= 0; k--)
            {
                if (a >= 0 && string.CompareOrdinal(_sorted[a], _addedSinceSort[b]) > 0)
                {
                    _sorted[k] = _sorted[a];
                    _sortedAt[k] = _sortedAt[a];
                    a--;
                }
                else
                {
                    _sorted[k] = _addedSinceSort[b--];
                    _sortedAt[k] = -1;
                }
            }
            _addedSinceSort.Clear();
        }
        return _sorted;
    }

    private static void WrongType(string key, TextValueKind kind, string asked) =>
        Log.Write("Error - the battle save holds " + kind + " under \"" + key + "\", not " + asked + "; reading the default");

    /// <summary>Whether a flush wrote the file since the store was loaded.</summary>
    public bool FlushedSinceLoad { get; private set; }

    /// <summary>Where the values in memory came from when the store was loaded.</summary>
    public TextKeyValueSource LoadedFrom { get { EnsureLoaded(); return _source; } }

    /// <summary>The entries whose key starts with <paramref name="prefix"/>, in store order.</summary>
    public List<KeyValuePair<string, TextValue>> EntriesStartingWith(string prefix)
    {
        EnsureLoaded();
        var result = new List<KeyValuePair<string, TextValue>>();
        foreach (var entry in _entries)
            if (entry.Key.StartsWith(prefix, StringComparison.Ordinal)) result.Add(entry);
        return result;
    }

    /// <summary>
    /// Replaces every entry whose key starts with <paramref name="prefix"/> by <paramref name="entries"/>
    /// (a damaged save slot taken whole from the backup). Raises the changed flag.
    /// </summary>
    public void ReplaceEntriesStartingWith(string prefix, IEnumerable<KeyValuePair<string, TextValue>> entries)
    {
        EnsureLoaded();
        foreach (string key in _entries.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToArray()) _entries.Remove(key);
        foreach (var (key, value) in entries) _entries[key] = value;
        DropKeyOrder();
        _changed = true;
    }

    /// <summary>Where <paramref name="key"/> stands in the store's order; -1 when it is absent.</summary>
    public int IndexOf(string key)
    {
        EnsureLoaded();
        return _entries.IndexOf(key);
    }

    /// <summary>Puts the entry of <paramref name="key"/> first in the store's order (where a cut-short file still holds it).</summary>
    public void MoveToFront(string key)
    {
        EnsureLoaded();
        if (!_entries.Remove(key, out var value)) return;
        _entries.Insert(0, key, value);
        _changed = true;
    }

    /// <summary>
    /// The previous copy of the file (<c>.bak</c>) as a store of its own kept in memory, when it can be
    /// read whole; null otherwise, or when the values in memory already came from it.
    /// </summary>
    public TextKeyValueStore? ReadBackup()
    {
        EnsureLoaded();
        Settle();
        if (Path == null || _source == TextKeyValueSource.Backup) return null;
        var entries = ReadClean(AtomicFile.BackupPath(Path), out _);
        if (entries == null) return null;
        var backup = new TextKeyValueStore(null);
        backup._loaded = true;
        foreach (var (key, value) in entries) backup._entries[key] = value;
        return backup;
    }

    /// <summary>
    /// Moves the file to a dated name beside it (kept for whoever looks into it) so no later write
    /// rotates the intact backup away. The name it went to, or null when there was nothing to move or it failed (logged).
    /// </summary>
    public string? SetFileAside(string why)
    {
        string? aside = MoveAside(out string? error);
        if (error != null) Log.Write("Warning: the battle save " + Path + " " + why + "; could not set it aside (" + error + ")");
        else if (aside != null) Log.Write("Warning: the battle save " + Path + " " + why + "; set aside as " + aside);
        return aside;
    }

    private string? MoveAside(out string? error)
    {
        Settle();
        error = null;
        if (Path == null || (!File.Exists(Path) && !Directory.Exists(Path))) return null;
        string aside = StoreFile.SetAside(Path, out error);
        return error == null ? aside : null;
    }

    private void EnsureLoaded()
    {
        if (_landing != null || _deferred != null) TakeInDeferred();
        if (_loaded) return;
        _loaded = true;
        _changed = false;
        _source = TextKeyValueSource.Empty;
        if (Path == null) return;
        string backupPath = AtomicFile.BackupPath(Path);
        if (RegularFile.SetAsideIfSpecial(backupPath, "previous copy of the battle save") is { } cleared) Log.Write(cleared);
        if (!File.Exists(Path) && !Directory.Exists(Path))
        {
            if (!File.Exists(backupPath)) return;
            var saved = ReadClean(backupPath, out string? bakWhy);
            if (saved == null)
            {
                Log.Write("Warning: the battle save " + Path + " is missing and its backup is unreadable (" + bakWhy + "); starting empty");
                return;
            }
            Log.Write("Warning: the battle save " + Path + " is missing; using its previous copy " + backupPath);
            Fill(saved, TextKeyValueSource.Backup);
            return;
        }

        var main = ReadClean(Path, out string? why, out var partial);
        if (main != null)
        {
            Fill(main, TextKeyValueSource.File);
            return;
        }

        // Damaged whole: set aside (so later writes keep the backup), then the backup, else what could be read.
        string? aside = MoveAside(out string? asideError);
        string line = "Warning: the battle save " + Path + " is damaged (" + why + "); "
            + (aside != null ? "set aside as " + aside : "could not set it aside (" + (asideError ?? "gone") + ")") + "; ";
        var backup = ReadClean(backupPath, out string? backupWhy);
        if (backup != null)
        {
            Log.Write(line + "restored the previous copy from " + backupPath);
            Fill(backup, TextKeyValueSource.Backup);
            return;
        }
        line += "its backup cannot be used either (" + backupWhy + "); ";
        if (partial != null && partial.Count > 0)
        {
            Log.Write(line + "keeping the " + partial.Count + " entries that could be read (each saved battle is checked before it is resumed)");
            Fill(partial, TextKeyValueSource.DamagedFile);
        }
        else
        {
            Log.Write(line + "starting empty");
        }
    }

    private void Fill(List<KeyValuePair<string, TextValue>> entries, TextKeyValueSource source)
    {
        foreach (var (key, value) in entries) _entries[key] = value;
        DropKeyOrder();
        _source = source;
    }

    private static List<KeyValuePair<string, TextValue>>? ReadClean(string path, out string? why) => ReadClean(path, out why, out _);

    /// <summary>
    /// The entries of a file that reads whole: not empty, every entry readable. Otherwise null with the
    /// reason, and in <paramref name="partial"/> whatever entries could be read.
    /// </summary>
    private static List<KeyValuePair<string, TextValue>>? ReadClean(string path, out string? why, out List<KeyValuePair<string, TextValue>>? partial)
    {
        partial = null;
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            why = "missing";
            return null;
        }
        if (!StoreFile.TryReadBounded(path, StoreFile.MaxFileBytes, out byte[]? bytes, out why)) return null;
        string text = new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(bytes!);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        if (text.Trim().Length == 0)
        {
            why = "empty";
            return null;
        }
        var problems = new List<string>();
        var entries = TextKeyValueCodec.Decode(text, problems);
        if (problems.Count > 0)
        {
            why = problems.Count + " faulty entr" + (problems.Count == 1 ? "y" : "ies") + ", first: " + problems[0];
            partial = entries;
            return null;
        }
        why = null;
        return entries;
    }
}

/// <summary>Where a battle save store's values came from when it was loaded.</summary>
public enum TextKeyValueSource
{
    /// <summary>Nothing on disk (or nothing usable): the store started empty.</summary>
    Empty,
    /// <summary>The file, read whole.</summary>
    File,
    /// <summary>The file's previous copy, the file being missing or damaged.</summary>
    Backup,
    /// <summary>What could be read of a damaged file whose backup was no better.</summary>
    DamagedFile,
}
