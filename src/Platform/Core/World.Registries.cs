namespace Hexmarch.Platform;

// Finding components of a type without walking the scene: a registry per type asked for, kept up to date
// as components are created, their objects switched on and off, and destroyed. A registry holds the
// components on active objects, enabled or not, in creation order (saves rely on that order).
public static partial class World
{
    private abstract class Registry
    {
        public abstract bool Accepts(Type componentType);
        public abstract void Add(Component c);
        public abstract void Remove(Component c);
        public abstract void Clear();
    }

    private sealed class Registry<T> : Registry where T : class
    {
        public static Registry<T>? Instance;

        public readonly List<T> Items = new();

        public override bool Accepts(Type componentType) => typeof(T).IsAssignableFrom(componentType);

        // Ids only grow, so a new component goes last; one switched on again goes back to its place.
        public override void Add(Component c)
        {
            int at = Items.Count;
            if (at > 0 && Id(Items[at - 1]) > c.CreationId) at = Find(c.CreationId);
            if (at < Items.Count && ReferenceEquals(Items[at], c)) return;
            Items.Insert(at, (T)(object)c);
        }

        public override void Remove(Component c)
        {
            int at = Find(c.CreationId);
            if (at < Items.Count && ReferenceEquals(Items[at], c)) Items.RemoveAt(at);
        }

        public override void Clear() => Items.Clear();

        private static long Id(T item) => ((Component)(object)item).CreationId;

        /// <summary>The first index whose id is not below <paramref name="id"/>.</summary>
        private int Find(long id)
        {
            int lo = 0, hi = Items.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (Id(Items[mid]) < id) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }
    }

    private static readonly List<Registry> Registries = new();
    private static readonly Dictionary<Type, Registry[]> RegistriesByType = new();

    private static Registry<T> RegistryOf<T>() where T : class
    {
        var r = Registry<T>.Instance;
        if (r != null) return r;
        r = new Registry<T>();
        foreach (var c in AllComponents)
            if (!c.Destroyed && c is T && c.GameObject.ActiveCached) r.Items.Add((T)(object)c);
        Registry<T>.Instance = r;
        Registries.Add(r);
        RegistriesByType.Clear();
        return r;
    }

    private static Registry[] RegistriesFor(Type t)
    {
        if (RegistriesByType.TryGetValue(t, out var list)) return list;
        list = Registries.Where(r => r.Accepts(t)).ToArray();
        RegistriesByType[t] = list;
        return list;
    }

    /// <summary>The component now counts as found: it is on an active object and not destroyed.</summary>
    private static void Found(Component c)
    {
        if (c is Renderer drawn) LodGroup.Track(drawn);
        else if (c is LodGroup group) group.Touch();
        if (Registries.Count == 0) return;
        foreach (var r in RegistriesFor(c.GetType())) r.Add(c);
    }

    private static void Lost(Component c)
    {
        if (c is Renderer drawn) LodGroup.Untrack(drawn);
        else if (c is LodGroup group) group.Touch();
        if (Registries.Count == 0) return;
        foreach (var r in RegistriesFor(c.GetType())) r.Remove(c);
    }

    private static void ClearRegistries()
    {
        LodGroup.ClearTracking();
        foreach (var r in Registries) r.Clear();
    }

    /// <summary>The registry's own list, for engine loops that read it without changing the scene.</summary>
    internal static List<T> LiveObjectsOfType<T>() where T : class => RegistryOf<T>().Items;

    /// <summary>
    /// Replaces <paramref name="into"/>'s contents with the components of type T on active objects, in
    /// creation order: <see cref="FindObjectsOfType{T}"/> without a new array, for every-frame callers.
    /// </summary>
    public static void FindObjectsOfType<T>(List<T> into) where T : class
    {
        into.Clear();
        if (typeof(T) == typeof(Transform))
        {
            foreach (var o in Objects)
                if (o.ActiveCached && o.Transform is T t) into.Add(t);
            return;
        }
        into.AddRange(RegistryOf<T>().Items);
    }
}
