namespace Hexmarch.Platform;

/// <summary>
/// Typed values by key over one text file, in the preference store's own format. Nothing is read until
/// <see cref="Load"/>; <see cref="Save"/> writes atomically and keeps the previous copy. A damaged file
/// is set aside with one log line and the store comes back from the previous copy or empty.
/// </summary>
public sealed class KeyValueFile : TypedValueStore
{
    private readonly string _label;

    /// <param name="label">What the file is, for log lines ("battle save", ...).</param>
    public KeyValueFile(string path, string label = "key/value file")
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        _label = label;
    }

    public string Path { get; }

    /// <summary>Whether there is a file to load.</summary>
    public bool Exists => File.Exists(Path);

    /// <summary>Test seam: wraps the stream the next saves write through (to inject a failing write).</summary>
    internal Func<Stream, Stream>? WrapWrite { get; set; }

    /// <summary>
    /// Replaces the values in memory with the file's. True when values came from disk (the file or,
    /// when it was damaged, its previous copy); false when the store is now empty.
    /// </summary>
    public bool Load()
    {
        var values = StoreFile.Load(Path, _label);
        ReplaceAll(values);
        return values != null;
    }

    /// <summary>Writes the values atomically; false (with one log line) when that failed.</summary>
    public bool Save() => StoreFile.Save(Path, _label, Values, WrapWrite);

    /// <summary>Removes the file, its previous copy and any leftover temporary file; the values in memory stay.</summary>
    public void DeleteFile() => AtomicFile.Delete(Path);
}
