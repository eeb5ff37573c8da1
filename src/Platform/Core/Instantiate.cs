using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Hexmarch.Platform;

/// <summary>A class whose instances are shared, never deep-copied, when a template is instantiated.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, Inherited = true)]
public sealed class SharedAttribute : Attribute;

/// <summary>Base of assets (meshes, materials, clips, textures): always shared between copies.</summary>
[Shared]
public abstract class Asset
{
    public string Name { get; set; } = "";

    public override string ToString() => Name;
}

public static partial class World
{
    private static GameObject? _staging;

    public static GameObject? Instantiate(GameObject? template) =>
        Instantiate(template, template?.Transform.LocalPosition ?? Vector3.Zero,
            template?.Transform.LocalRotation ?? Quaternion.Identity, null, keepPose: true);

    public static GameObject? Instantiate(GameObject? template, Vector3 position, Quaternion rotation) =>
        Instantiate(template, position, rotation, null, keepPose: false);

    public static GameObject? Instantiate(GameObject? template, Vector3 position, Quaternion rotation, Transform? parent) =>
        Instantiate(template, position, rotation, parent, keepPose: false);

    /// <summary>Instantiates the template registered under a resource path; logs and answers null when missing.</summary>
    public static GameObject? Instantiate(string resourcePath, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var t = Resources.Load<GameObject>(resourcePath);
        if (t == null)
        {
            Log.Write("Error - cannot instantiate \"" + resourcePath + "\": no such template");
            return null;
        }
        return Instantiate(t, position, rotation, parent);
    }

    /// <summary>
    /// Copies a tree: new objects and components whose public (and [Copied]) fields take the template's
    /// values. Lists, arrays and plain data objects are copied; references into the template's own tree
    /// point into the copy; everything else (other objects, assets) is shared.
    /// </summary>
    private static GameObject? Instantiate(GameObject? template, Vector3 position, Quaternion rotation, Transform? parent, bool keepPose)
    {
        if (!template.IsAlive())
        {
            Log.Write("Error - cannot instantiate a missing template");
            return null;
        }
        _staging ??= GameObject.CreateTemplate("[staging]");
        if (_staging.IsDestroyed) _staging = GameObject.CreateTemplate("[staging]");

        BeginBatch();
        // The maps of a copy are kept for the next one (a large field copies tens of thousands of
        // templates, and their maps were a good part of its garbage); a copy made while one is under way gets its own.
        var cloner = _idleCloner ?? new Cloner();
        _idleCloner = null;
        try
        {
            var (objMap, compMap, pairs) = (cloner.Objects, cloner.Components, cloner.Pairs);
            GameObject copy = CloneNode(template!, _staging.Transform, objMap, compMap, pairs);
            copy.SetActiveRaw(template!.ActiveSelf);

            foreach (var (src, dst) in pairs) cloner.CopyFields(src, dst);
            cloner.Clear();
            _idleCloner = cloner;

            if (keepPose)
            {
                copy.Transform.LocalPosition = template.Transform.LocalPosition;
                copy.Transform.LocalRotation = template.Transform.LocalRotation;
                copy.Transform.SetParent(parent, false);
            }
            else
            {
                copy.Transform.SetParent(parent, false);
                copy.Transform.Position = position;
                copy.Transform.Rotation = rotation;
            }
            return copy;
        }
        finally
        {
            EndBatch();
        }
    }

    private static GameObject CloneNode(GameObject src, Transform parent, Dictionary<GameObject, GameObject> objMap,
        Dictionary<Component, Component> compMap, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.Name, parent) { Tag = src.Tag };
        dst.Layer = src.Layer;
        dst.SetActiveRaw(src.ActiveSelf);
        dst.Transform.CopyLocalFrom(src.Transform);
        objMap[src] = dst;
        compMap[src.Transform] = dst.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.Destroyed) continue;
            Component nc;
            try { nc = (Component)Activator.CreateInstance(c.GetType())!; }
            catch (Exception e)
            {
                Log.Write("Error - cannot copy component " + c.GetType().Name + ": " + e.Message);
                continue;
            }
            nc.SetEnabledRaw(c.Enabled);
            dst.AddComponent(nc);
            compMap[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var child in src.Transform.ChildList)
            CloneNode(child.GameObject, dst.Transform, objMap, compMap, pairs);
        return dst;
    }

    [ThreadStatic] private static Cloner? _idleCloner;

    /// <summary>Field-by-field copier with the remapping rules of Instantiate, and the maps of the copy it makes.</summary>
    private sealed class Cloner
    {
        public readonly Dictionary<GameObject, GameObject> Objects = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<Component, Component> Components = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component Src, Component Dst)> Pairs = new();
        private readonly Dictionary<object, object> _plain = new(ReferenceEqualityComparer.Instance);

        // A copy as large as this keeps its maps no longer: they would hold on to its size.
        private const int KeptEntries = 256;

        /// <summary>Lets go of the copy made (its objects stay referenced by nothing here).</summary>
        public void Clear()
        {
            if (Components.Count > KeptEntries || _plain.Count > KeptEntries)
            {
                Objects.Clear();
                Objects.TrimExcess();
                Components.Clear();
                Components.TrimExcess();
                _plain.Clear();
                _plain.TrimExcess();
                Pairs.Clear();
                Pairs.TrimExcess();
                return;
            }
            Objects.Clear();
            Components.Clear();
            Pairs.Clear();
            _plain.Clear();
        }

        public void CopyFields(Component src, Component dst)
        {
            var copy = CompiledCopy(src.GetType());
            if (copy != null)
            {
                copy(src, dst, this);
                return;
            }
            foreach (var f in CopiedFields(src.GetType()))
            {
                object? v = f.GetValue(src);
                f.SetValue(dst, Map(v));
            }
        }

        internal object? Map(object? v)
        {
            switch (v)
            {
                case null: return null;
                case string: return v;
                case GameObject g: return Objects.TryGetValue(g, out var ng) ? ng : g;
                case Component c: return Components.TryGetValue(c, out var nc) ? nc : c;
                case Delegate: return v;
                case Type: return v;
            }
            Type t = v.GetType();
            if (t.IsPrimitive || t.IsEnum) return v;
            if (t.IsValueType) return CloneStruct(v, t);
            if (IsShared(t)) return v;
            if (_plain.TryGetValue(v, out var done)) return done;

            if (v is Array arr)
            {
                var na = Array.CreateInstance(t.GetElementType()!, arr.Length);
                _plain[v] = na;
                for (int i = 0; i < arr.Length; i++) na.SetValue(Map(arr.GetValue(i)), i);
                return na;
            }
            if (v is IList list && t.IsGenericType)
            {
                var nl = (IList)Activator.CreateInstance(t)!;
                _plain[v] = nl;
                foreach (var e in list) nl.Add(Map(e));
                return nl;
            }
            if (v is IDictionary dict && t.IsGenericType)
            {
                var nd = (IDictionary)Activator.CreateInstance(t)!;
                _plain[v] = nd;
                foreach (DictionaryEntry e in dict) nd[Map(e.Key)!] = Map(e.Value);
                return nd;
            }
            if (v is IEnumerable && t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
                return v; // other framework collections are shared

            // A plain data object: copied member by member.
            object copy = RuntimeHelpers.GetUninitializedObject(t);
            _plain[v] = copy;
            foreach (var f in AllFields(t)) f.SetValue(copy, Map(f.GetValue(v)));
            return copy;
        }

        private object CloneStruct(object v, Type t)
        {
            var fields = AllFields(t);
            if (!StructNeedsMap(t)) return v;
            object boxed = RuntimeHelpers.GetUninitializedObject(t);
            foreach (var f in fields) f.SetValue(boxed, Map(f.GetValue(v)));
            return boxed;
        }
    }

    // A type copied many times (a large field's tiles) has its fields copied by generated code instead
    // of field by field through reflection: the same fields in the same order, each value that is not
    // kept as it is going through the same mapping.
    private const int CopiesBeforeCompiling = 64;
    private static readonly Dictionary<Type, int> CopyCounts = new();
    private static readonly Dictionary<Type, Action<Component, Component, Cloner>?> CompiledCopies = new();
    private static readonly MethodInfo MapMethod = typeof(Cloner).GetMethod(nameof(Cloner.Map), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;

    private static Action<Component, Component, Cloner>? CompiledCopy(Type t)
    {
        if (CompiledCopies.TryGetValue(t, out var copy)) return copy;
        CopyCounts.TryGetValue(t, out int n);
        if (++n < CopiesBeforeCompiling)
        {
            CopyCounts[t] = n;
            return null;
        }
        CopyCounts.Remove(t);
        try { copy = CompileCopy(t); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException or MemberAccessException)
        {
            copy = null; // reflection it stays
        }
        CompiledCopies[t] = copy;
        return copy;
    }

    private static Action<Component, Component, Cloner>? CompileCopy(Type t)
    {
        var fields = CopiedFields(t);
        if (fields.Any(f => f.IsInitOnly)) return null;
        var dm = new DynamicMethod("Copy " + t.Name, null, [typeof(Component), typeof(Component), typeof(Cloner)], typeof(World).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var src = il.DeclareLocal(t);
        var dst = il.DeclareLocal(t);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, dst);
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldloc, dst);
            if (KeptAsItIs(f.FieldType))
            {
                il.Emit(OpCodes.Ldloc, src);
                il.Emit(OpCodes.Ldfld, f);
            }
            else
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldloc, src);
                il.Emit(OpCodes.Ldfld, f);
                if (f.FieldType.IsValueType) il.Emit(OpCodes.Box, f.FieldType);
                il.Emit(OpCodes.Call, MapMethod);
                il.Emit(OpCodes.Unbox_Any, f.FieldType);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<Component, Component, Cloner>>();
    }

    /// <summary>A field type whose values the mapping answers unchanged: plain values, text, and structs of them.</summary>
    private static bool KeptAsItIs(Type ft) =>
        ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || (ft.IsValueType && !ft.IsGenericType && !StructNeedsMap(ft));

    /// <summary>As the struct copy decides: a field of any kind but plain values, text and numerics structs maps it field by field.</summary>
    private static bool StructNeedsMap(Type t)
    {
        foreach (var f in AllFields(t))
        {
            var ft = f.FieldType;
            if (!(ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || (ft.IsValueType && ft.Namespace == "System.Numerics"))) return true;
        }
        return false;
    }

    private static readonly Dictionary<Type, bool> SharedCache = new();

    /// <summary>Whether the type or one of its interfaces is marked shared; looked up once per type (attribute reads are slow).</summary>
    private static bool IsShared(Type t)
    {
        if (SharedCache.TryGetValue(t, out bool shared)) return shared;
        shared = t.GetCustomAttribute<SharedAttribute>(true) != null
                 || t.GetInterfaces().Any(i => i.GetCustomAttribute<SharedAttribute>() != null);
        SharedCache[t] = shared;
        return shared;
    }

    private static readonly Dictionary<Type, FieldInfo[]> CopiedFieldCache = new();
    private static readonly Dictionary<Type, FieldInfo[]> AllFieldCache = new();

    /// <summary>Public instance fields (less [NotCopied]) and [Copied] private ones, up to the component base.</summary>
    internal static FieldInfo[] CopiedFields(Type t)
    {
        if (CopiedFieldCache.TryGetValue(t, out var cached)) return cached;
        var list = new List<FieldInfo>();
        for (Type? cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool copy = f.IsPublic ? f.GetCustomAttribute<NotCopiedAttribute>() == null : f.GetCustomAttribute<CopiedAttribute>() != null;
                if (copy) list.Add(f);
            }
        }
        var arr = list.ToArray();
        CopiedFieldCache[t] = arr;
        return arr;
    }

    private static FieldInfo[] AllFields(Type t)
    {
        if (AllFieldCache.TryGetValue(t, out var cached)) return cached;
        var list = new List<FieldInfo>();
        for (Type? cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
            list.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        var arr = list.ToArray();
        AllFieldCache[t] = arr;
        return arr;
    }
}
