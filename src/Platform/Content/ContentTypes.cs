using System.Reflection;

namespace Hexmarch.Platform.Content;

/// <summary>
/// The component types content files may name, by simple class name. Filled from whole assemblies;
/// text from a file is only ever looked up here, never handed to the runtime's type loader.
/// A simple name declared by two different types is ambiguous and cannot be used.
/// </summary>
public static class ContentTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> Ambiguous = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();

    /// <summary>
    /// Adds every non-abstract component class of the assembly that has a public parameterless
    /// constructor. Scanning an assembly twice changes nothing.
    /// </summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        if (assembly == null || !Scanned.Add(assembly)) return;
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
            if (t != null && IsLoadable(t)) Register(t);
    }

    /// <summary>Adds one component type; a clash of simple names is logged and makes the name unusable.</summary>
    public static void Register(Type type)
    {
        if (!IsLoadable(type))
        {
            Log.Write("Error - content types: " + type.FullName + " is not a component with a public parameterless constructor");
            return;
        }
        string name = type.Name;
        if (Ambiguous.TryGetValue(name, out var clash))
        {
            if (!clash.Contains(type))
            {
                clash.Add(type);
                LogClash(name, clash);
            }
            return;
        }
        if (ByName.TryGetValue(name, out var known))
        {
            if (known == type) return;
            ByName.Remove(name);
            var list = new List<Type> { known, type };
            Ambiguous[name] = list;
            LogClash(name, list);
            return;
        }
        ByName[name] = type;
    }

    /// <summary>The component type registered under a simple name, or null (unknown or ambiguous).</summary>
    public static Type? Find(string name) => name != null && ByName.TryGetValue(name, out var t) ? t : null;

    public static bool IsAmbiguous(string name) => name != null && Ambiguous.ContainsKey(name);

    /// <summary>Full names of the types sharing an ambiguous simple name (empty otherwise).</summary>
    public static IReadOnlyList<string> Candidates(string name) =>
        name != null && Ambiguous.TryGetValue(name, out var list) ? list.Select(t => t.FullName ?? t.Name).ToArray() : [];

    public static IEnumerable<string> Names => ByName.Keys;

    /// <summary>Forgets every registration (tests, tools).</summary>
    public static void Clear()
    {
        ByName.Clear();
        Ambiguous.Clear();
        Scanned.Clear();
    }

    private static bool IsLoadable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && t != typeof(Transform) && !t.IsAbstract && !t.ContainsGenericParameters
        && !t.Name.Contains('<') && t.GetConstructor(Type.EmptyTypes) != null;

    private static void LogClash(string name, List<Type> types) =>
        Log.Write("Error - content types: component name \"" + name + "\" is ambiguous (" +
                  string.Join(", ", types.Select(t => t.FullName ?? t.Name)) + "); content cannot use it");
}
