namespace Hexmarch.Platform;

/// <summary>
/// The resource registry: templates, catalogues and assets under exact path keys. Paths are looked up,
/// never joined into file paths.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, object> Entries = new(StringComparer.Ordinal);

    public static void Register(string path, object resource) => Entries[path] = resource;

    public static bool Contains(string path) => Entries.ContainsKey(path);

    public static object? Load(string path) =>
        path != null && Entries.TryGetValue(path, out var r) && (r is not GameObject g || g.IsAlive()) ? r : null;

    public static T? Load<T>(string path) where T : class => Load(path) as T;

    public static IEnumerable<string> Paths => Entries.Keys;

    public static void Remove(string path) => Entries.Remove(path);

    public static void Clear() => Entries.Clear();
}
