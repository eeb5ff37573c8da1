using System.Text;

namespace Hexmarch.Platform;

/// <summary>
/// Typed values by key over one text file (the battle save): ints, reals and text, read once at the
/// first use in a run and written whole, atomically, by <see cref="Flush"/> once anything was set.
/// Entries keep the order they were first set in. A store without a path lives in memory only.
/// </summary>
public sealed class TextKeyValueStore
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

    /// <summary>The text form of the value under the key; null (no text at all) when absent.</summary>
    public string? GetString(string key)
    {
        EnsureLoaded();
        return _entries.TryGetValue(key, out var v) ? v.Format() : null;
    }

    /// <summary>
    /// Writes the whole store when anything was set since it was loaded. True when the file holds the
    /// store afterwards (written, or nothing to write); false, with one log line, when the write failed:
    /// the old file stays whole and the next flush tries again.
    /// </summary>
    public bool Flush()
    {
        EnsureLoaded();
        if (!_changed || Path == null) return true;
        try
        {
            byte[] bytes = new UTF8Encoding(false).GetBytes(TextKeyValueCodec.Encode(_entries));
            AtomicFile.WriteAllBytes(Path, bytes, WrapWrite);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Write("Warning: could not write the battle save " + Path + " (" + e.Message + "); the previous file is kept");
            return false;
        }
    }

    private void Put(string key, TextValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        _entries[key] = value;
        _changed = true;
    }

    private static void WrongType(string key, TextValueKind kind, string asked) =>
        Log.Write("Error - the battle save holds " + kind + " under \"" + key + "\", not " + asked + "; reading the default");

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _changed = false;
        if (Path == null || !File.Exists(Path)) return;

        string text;
        try
        {
            text = File.ReadAllText(Path, new UTF8Encoding(false, throwOnInvalidBytes: false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Warning: could not read the battle save " + Path + " (" + e.Message + "); starting empty");
            return;
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];

        var problems = new List<string>();
        foreach (var (key, value) in TextKeyValueCodec.Decode(text, problems)) _entries[key] = value;
        if (problems.Count > 0)
            Log.Write("Warning: the battle save " + Path + " has " + problems.Count + " faulty entr"
                + (problems.Count == 1 ? "y" : "ies") + "; those that cannot be read are skipped (first: " + problems[0] + ")");
    }
}
