namespace Hexmarch.Platform;

/// <summary>
/// Typed values by key. Each key keeps the type it was last set with and reads of another type answer
/// the default (a text read of an int key answers "", never "5"). Keys compare ordinally.
/// </summary>
public abstract class TypedValueStore
{
    private Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(CheckKey(key), out var v) && v.Kind == ValueKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(CheckKey(key), out var v) && v.Kind == ValueKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(CheckKey(key), out var v) && v.Kind == ValueKind.String ? v.Text : defaultValue;

    public void SetInt(string key, int value) => Put(key, StoredValue.OfInt(value));

    public void SetFloat(string key, float value) => Put(key, StoredValue.OfFloat(value));

    public void SetString(string key, string value) => Put(key, StoredValue.OfString(value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(CheckKey(key));

    public void DeleteKey(string key)
    {
        if (_values.Remove(CheckKey(key))) Revision++;
    }

    public void DeleteAll()
    {
        if (_values.Count > 0) Revision++;
        _values.Clear();
    }

    /// <summary>Goes up with every change of a value, so a writer can tell whether there is anything new to write.</summary>
    public long Revision { get; private set; }

    private void Put(string key, StoredValue value)
    {
        if (_values.TryGetValue(CheckKey(key), out var old) && old.Kind == value.Kind && old.Int == value.Int && old.Float.Equals(value.Float) && old.Text == value.Text) return;
        _values[key] = value;
        Revision++;
    }

    /// <summary>All keys, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            var keys = _values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            return keys;
        }
    }

    public int Count => _values.Count;

    internal IReadOnlyDictionary<string, StoredValue> Values => _values;

    internal void ReplaceAll(Dictionary<string, StoredValue>? values) =>
        _values = values ?? new Dictionary<string, StoredValue>(StringComparer.Ordinal);

    private static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}
