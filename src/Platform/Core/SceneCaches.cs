namespace Hexmarch.Platform;

/// <summary>
/// Caches that outlive their scenes (meshes made once per look and shared by every figure of that look)
/// let go of what nothing holds any more once a scene is built: what an earlier scene made, and what a
/// portrait's sitter made for a picture already painted. The host calls <see cref="Trim"/> behind the
/// loading screen, just before the build's heap is collected, so that collection takes it too. A cache
/// that drops an entry makes it again when it is next asked for: a trim can cost time, never a picture.
/// </summary>
public static class SceneCaches
{
    /// <summary>Drops the entries of one cache that no mesh of the set holds; answers how many it dropped.</summary>
    public delegate int Trimmer(IReadOnlySet<Mesh> held);

    private static readonly List<Trimmer> Trimmers = new();

    /// <summary>Adds a cache to every trim; once, however often it is registered.</summary>
    public static void Register(Trimmer trim)
    {
        lock (Trimmers)
        {
            if (!Trimmers.Contains(trim)) Trimmers.Add(trim);
        }
    }

    /// <summary>Takes a cache out of the trims.</summary>
    public static void Unregister(Trimmer trim)
    {
        lock (Trimmers) Trimmers.Remove(trim);
    }

    /// <summary>
    /// Hands every registered cache the meshes still held (by any object not destroyed, active or not,
    /// its far stand-in included, by the templates, or registered themselves); answers the entries
    /// dropped in all. A cache that fails is logged and left as it is.
    /// </summary>
    public static int Trim()
    {
        Trimmer[] trimmers;
        lock (Trimmers) trimmers = Trimmers.ToArray();
        if (trimmers.Length == 0) return 0;
        var held = Held();
        int dropped = 0;
        foreach (var trim in trimmers)
        {
            SceneManager.ReportBuild(1f);
            try { dropped += trim(held); }
            catch (Exception e)
            {
                Log.Write("Error - a cache could not let go of what nothing holds: " + e.GetType().Name + ": " + e.Message);
            }
        }
        return dropped;
    }

    private static HashSet<Mesh> Held()
    {
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        Resources.CollectHeld(meshes, new HashSet<AudioClip>(ReferenceEqualityComparer.Instance));
        var groups = new List<LodGroup>();
        World.EveryComponentOfType(groups);
        foreach (var path in Resources.Paths)
            if (Resources.Load(path) is GameObject g) groups.AddRange(g.GetComponentsInChildren<LodGroup>(true));
        foreach (var g in groups)
            if (g.far != null) meshes.Add(g.far);
        return meshes;
    }
}
