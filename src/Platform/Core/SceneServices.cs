using System.Diagnostics.CodeAnalysis;

namespace Hexmarch.Platform;

/// <summary>
/// The scene's managers by type: one entry per type, for code that needs "the scene's X".
/// <list type="bullet">
/// <item><see cref="Register{T}"/> puts a manager under <typeparamref name="T"/> (usually from its own
/// Awake: <c>SceneServices.Register(this)</c>); a later registration of the same type replaces it.</item>
/// <item><see cref="Get{T}"/> answers the manager, or null when none is registered or the registered
/// component has been destroyed; <see cref="TryGet{T}"/> is the same as a test.</item>
/// <item>Every scene load (before the new scene is built) and <see cref="World.Reset"/> empty it, so a
/// manager kept across loads registers again when the new scene needs it.</item>
/// </list>
/// The key is the type asked for, not the manager's own type: register under the type callers ask for.
/// </summary>
public static class SceneServices
{
    private static readonly Dictionary<Type, object> Entries = new();

    /// <summary>Makes <paramref name="service"/> the scene's <typeparamref name="T"/>; null removes the entry.</summary>
    public static void Register<T>(T? service) where T : class
    {
        if (service == null) Entries.Remove(typeof(T));
        else Entries[typeof(T)] = service;
    }

    /// <summary>Removes the entry only while it is still <paramref name="service"/>.</summary>
    public static void Unregister<T>(T service) where T : class
    {
        if (Entries.TryGetValue(typeof(T), out var o) && ReferenceEquals(o, service)) Entries.Remove(typeof(T));
    }

    /// <summary>The scene's <typeparamref name="T"/>, or null (none registered, or a destroyed component).</summary>
    public static T? Get<T>() where T : class
    {
        if (!Entries.TryGetValue(typeof(T), out var o) || o is MissingMark) return null;
        if (o is Component c && !c.IsAlive()) return null;
        return (T)o;
    }

    /// <summary>The scene's <typeparamref name="T"/> where the caller does without one: says so at the call.</summary>
    public static T? Optional<T>() where T : class => Get<T>();

    /// <summary>
    /// The scene's <typeparamref name="T"/>, which the caller cannot work without: never null. The
    /// scene's builder checks its required services where it builds the scene, so a built scene has
    /// them; when one is missing all the same, one error line names it (once a scene) and
    /// <see cref="MissingServiceException"/> stops the caller (the engine logs the hook it stopped).
    /// </summary>
    public static T Require<T>() where T : class
    {
        var service = Get<T>();
        if (service != null) return service;
        if (!(Entries.TryGetValue(typeof(T), out var o) && o is MissingMark))
        {
            Log.Write("Error - the scene has no " + typeof(T).Name + ", which it cannot work without");
            Entries[typeof(T)] = MissingMark.Instance;
        }
        throw new MissingServiceException(typeof(T));
    }

    /// <summary>The types of <paramref name="required"/> the scene has no live entry for, in order.</summary>
    public static List<Type> MissingOf(IEnumerable<Type> required) =>
        required.Where(t => !Entries.TryGetValue(t, out var o) || o is MissingMark || o is Component c && !c.IsAlive()).ToList();

    /// <summary>Stands under a required type that was asked for and missing, so it is named once.</summary>
    private sealed class MissingMark
    {
        public static readonly MissingMark Instance = new();
    }

    public static bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class
    {
        service = Get<T>();
        return service != null;
    }

    internal static void Clear() => Entries.Clear();
}

/// <summary>A required service the scene does not have (<see cref="SceneServices.Require{T}"/>).</summary>
public sealed class MissingServiceException(Type service) : InvalidOperationException("the scene has no " + service.Name)
{
    public Type Service { get; } = service;
}
