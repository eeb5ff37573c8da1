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

    /// <summary>How many times a scene change asked for assets nothing holds to be freed (the backend frees them once the new scene is in).</summary>
    public static int UnloadRequests { get; private set; }

    /// <summary>Asks the backend to free the meshes and sounds that no scene object and no template holds.</summary>
    public static void UnloadUnusedAssets() => UnloadRequests++;

    /// <summary>
    /// The meshes and sound clips still held: by any object not destroyed (active or not), by the
    /// registered templates, or registered themselves.
    /// </summary>
    public static void CollectHeld(HashSet<Mesh> meshes, HashSet<AudioClip> clips)
    {
        var renderers = new List<MeshRenderer>();
        var sources = new List<SoundSource>();
        World.EveryComponentOfType(renderers);
        World.EveryComponentOfType(sources);
        foreach (var r in Entries.Values)
        {
            switch (r)
            {
                case Mesh m: meshes.Add(m); break;
                case AudioClip c: clips.Add(c); break;
                case GameObject g when g.IsAlive():
                    renderers.AddRange(g.GetComponentsInChildren<MeshRenderer>(true));
                    sources.AddRange(g.GetComponentsInChildren<SoundSource>(true));
                    break;
            }
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            if ((i & 4095) == 4095) SceneManager.ReportBuild(1f);
            if (renderers[i].mesh is { } mesh) meshes.Add(mesh);
        }
        foreach (var s in sources)
        {
            if (s.clip != null) clips.Add(s.clip);
            if (s.lastOneShot != null) clips.Add(s.lastOneShot);
        }
    }
}
