using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Hexmarch.Platform.Content;

/// <summary>A bad value: the reason, and the JSON path of the value that is wrong.</summary>
internal sealed class ValueError(string reason, string valuePath) : Exception(reason)
{
    public string ValuePath { get; } = valuePath;
}

/// <summary>Where a field sits, for messages: the object holding it, "Type.field", and the field's own path.</summary>
internal readonly record struct FieldSite(string ObjectPath, string Label, string FieldPath);

/// <summary>A reference read from a file; it is looked up once every file of the load has been read.</summary>
internal sealed record PendingReference(TemplateBuild Owner, string Path, Type Target, Action<object?> Assign,
    FieldSite Site, string ValuePath);

// Reflection side of the loader: JSON values onto fields.
internal sealed partial class ContentSession
{
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> FieldCache = new();

    private static readonly Dictionary<Type, (decimal Min, decimal Max)> IntegerRanges = new()
    {
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue),
    };

    private static readonly Dictionary<Type, string> Aliases = new()
    {
        [typeof(int)] = "int", [typeof(long)] = "long", [typeof(short)] = "short", [typeof(byte)] = "byte",
        [typeof(sbyte)] = "sbyte", [typeof(ushort)] = "ushort", [typeof(uint)] = "uint", [typeof(ulong)] = "ulong",
        [typeof(float)] = "float", [typeof(double)] = "double", [typeof(decimal)] = "decimal", [typeof(bool)] = "bool",
        [typeof(string)] = "string", [typeof(object)] = "object",
    };

    /// <summary>
    /// The fields content may set on a type, by exact name: the ones Instantiate copies (public instance
    /// fields less [NotCopied], plus [Copied] private ones); a field hidden by a derived one is not listed.
    /// </summary>
    internal static Dictionary<string, FieldInfo> FieldsOf(Type t)
    {
        if (FieldCache.TryGetValue(t, out var map)) return map;
        map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in World.CopiedFields(t))
            if (!f.Name.Contains('<')) map.TryAdd(f.Name, f);
        FieldCache[t] = map;
        return map;
    }

    /// <summary>Sets the fields named by <paramref name="obj"/>'s keys on <paramref name="target"/>; each bad key is one error.</summary>
    private void ReadFields(object target, Type type, JsonElement obj, string objPath, TemplateBuild b, string? reservedKey, bool inStruct)
    {
        var fields = FieldsOf(type);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in obj.EnumerateObject())
        {
            if (prop.NameEquals(reservedKey)) continue;
            string label = type.Name + "." + prop.Name;
            if (!seen.Add(prop.Name))
            {
                Error(b, objPath, label, "duplicate key");
                continue;
            }
            if (!fields.TryGetValue(prop.Name, out var field))
            {
                Error(b, objPath, label, UnknownField(type, prop.Name, fields));
                continue;
            }
            var site = new FieldSite(objPath, label, objPath + Segment(prop.Name));
            try
            {
                object? value = Read(prop.Value, field.FieldType, site.FieldPath, site, b, v => field.SetValue(target, v), inStruct);
                field.SetValue(target, value);
            }
            catch (ValueError e)
            {
                Error(b, objPath, label, Where(e.ValuePath, site) + e.Message);
            }
            catch (Exception e) when (e is ArgumentException or TargetInvocationException or FieldAccessException or InvalidOperationException)
            {
                Error(b, objPath, label, "cannot set the field: " + e.Message);
            }
        }
    }

    private static string UnknownField(Type type, string key, Dictionary<string, FieldInfo> fields)
    {
        var hidden = type.GetField(key, BindingFlags.Instance | BindingFlags.Public);
        if (hidden != null && hidden.GetCustomAttribute<NotCopiedAttribute>() != null)
            return "run-time state ([NotCopied]); content cannot set it";
        string? near = fields.Keys.FirstOrDefault(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
        return near != null ? "unknown field (did you mean \"" + near + "\"?)" : "unknown field";
    }

    /// <summary>
    /// Converts one JSON value to <paramref name="t"/>. References answer null and are queued with
    /// <paramref name="assign"/>, which puts the resolved object where this value lands.
    /// </summary>
    private object? Read(JsonElement e, Type t, string path, FieldSite site, TemplateBuild b, Action<object?> assign, bool inStruct)
    {
        if (t == typeof(string))
        {
            return e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null => null,
                _ => throw Expected("a string or null", e, path),
            };
        }
        if (IsReference(t)) return ReadReference(e, t, path, site, b, assign, inStruct);

        if (Nullable.GetUnderlyingType(t) is { } inner)
            return e.ValueKind == JsonValueKind.Null ? null : Read(e, inner, path, site, b, assign, inStruct);

        if (t == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected("true or false", e, path),
            };
        }
        if (t.IsEnum) return ReadEnum(e, t, path);
        if (IntegerRanges.TryGetValue(t, out var range))
            return Convert.ChangeType(ReadInteger(e, range.Min, range.Max, TypeName(t), path), t, CultureInfo.InvariantCulture);
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return ReadReal(e, t, path);

        if (t == typeof(Vector2))
        {
            var v = ReadNumbers(e, 2, 2, "[x, y]", path);
            return new Vector2(v[0], v[1]);
        }
        if (t == typeof(Vector3))
        {
            var v = ReadNumbers(e, 3, 3, "[x, y, z]", path);
            return new Vector3(v[0], v[1], v[2]);
        }
        if (t == typeof(Quaternion))
        {
            var v = ReadNumbers(e, 3, 3, "Euler degrees [x, y, z]", path);
            return MathX.Euler(v[0], v[1], v[2]);
        }
        if (t == typeof(Color)) return ReadColor(e, path);

        if (t.IsArray)
        {
            var elem = t.GetElementType()!;
            if (t.GetArrayRank() != 1) throw Unsupported(t, path);
            if (e.ValueKind != JsonValueKind.Array) throw Expected("an array", e, path);
            var arr = Array.CreateInstance(elem, e.GetArrayLength());
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                int at = i++;
                arr.SetValue(Read(item, elem, path + "[" + at + "]", site, b, v => arr.SetValue(v, at), inStruct), at);
            }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = t.GetGenericArguments()[0];
            if (e.ValueKind != JsonValueKind.Array) throw Expected("an array", e, path);
            var list = (IList)Activator.CreateInstance(t)!;
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                int at = i++;
                list.Add(Read(item, elem, path + "[" + at + "]", site, b, v => list[at] = v, inStruct));
            }
            return list;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = t.GetGenericArguments();
            if (args[0] != typeof(string)) throw Unsupported(t, path);
            if (e.ValueKind != JsonValueKind.Object) throw Expected("an object", e, path);
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            foreach (var prop in e.EnumerateObject())
            {
                string key = prop.Name;
                string entryPath = path + Segment(key);
                if (dict.Contains(key)) throw new ValueError("duplicate key", entryPath);
                dict[key] = Read(prop.Value, args[1], entryPath, site, b, v => dict[key] = v, inStruct);
            }
            return dict;
        }
        if (IsRecord(t)) return ReadRecord(e, t, path, b, inStruct);
        throw Unsupported(t, path);
    }

    private static bool IsReference(Type t) =>
        t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t);

    /// <summary>A plain data class or struct of the game's own (not a framework type).</summary>
    private static bool IsRecord(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsInterface || t.IsAbstract || t.ContainsGenericParameters) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(object)) return false;
        string ns = t.Namespace ?? "";
        return !(ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft", StringComparison.Ordinal));
    }

    private object ReadRecord(JsonElement e, Type t, string path, TemplateBuild b, bool inStruct)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected("a " + TypeName(t) + " object", e, path);
        if (!t.IsValueType && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw new ValueError(TypeName(t) + " has no parameterless constructor", path);
        object record;
        try { record = Activator.CreateInstance(t, nonPublic: true)!; }
        catch (TargetInvocationException ex) { throw new ValueError("cannot create " + TypeName(t) + ": " + (ex.InnerException ?? ex).Message, path); }
        // A struct is copied into its holder before references are resolved, so it cannot hold any.
        ReadFields(record, t, e, path, b, null, inStruct || t.IsValueType);
        return record;
    }

    private object? ReadReference(JsonElement e, Type t, string path, FieldSite site, TemplateBuild b, Action<object?> assign, bool inStruct)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String) throw Expected("a resource path or null", e, path);
        string p = e.GetString()!;
        if (p.Length == 0) throw new ValueError("expected a resource path or null, got \"\"", path);
        if (inStruct) throw new ValueError("references cannot be stored inside a struct value", path);
        if (IsLocal(p) && typeof(Asset).IsAssignableFrom(t))
            throw new ValueError("\"" + p + "\" refers into the template, but " + TypeName(t) + " is an asset", path);
        _pending.Add(new PendingReference(b, p, t, assign, site, path));
        return null;
    }

    internal static bool IsLocal(string p) => p == "." || p.StartsWith("./", StringComparison.Ordinal);

    private static object ReadEnum(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            foreach (string name in Enum.GetNames(t))
                if (name == s) return Enum.Parse(t, name);
            string[] names = Enum.GetNames(t);
            string choices = names.Length <= 12 ? " (one of " + string.Join(", ", names) + ")" : "";
            throw new ValueError("unknown " + t.Name + " name \"" + s + "\"" + choices, path);
        }
        if (e.ValueKind == JsonValueKind.Number)
        {
            var under = Enum.GetUnderlyingType(t);
            var (min, max) = IntegerRanges[under];
            decimal d = ReadInteger(e, min, max, t.Name, path);
            object value = Enum.ToObject(t, Convert.ChangeType(d, under, CultureInfo.InvariantCulture));
            if (!Enum.IsDefined(t, value)) throw new ValueError(e.GetRawText() + " is not a defined " + t.Name + " value", path);
            return value;
        }
        throw Expected("a " + t.Name + " name or value", e, path);
    }

    private static decimal ReadInteger(JsonElement e, decimal min, decimal max, string typeName, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected("an integer", e, path);
        if (!e.TryGetDecimal(out decimal d)) throw OutOfRange(e, typeName, min, max, path);
        if (d != decimal.Truncate(d)) throw Expected("an integer", e, path);
        if (d < min || d > max) throw OutOfRange(e, typeName, min, max, path);
        return decimal.Truncate(d);
    }

    private static ValueError OutOfRange(JsonElement e, string typeName, decimal min, decimal max, string path) =>
        new(e.GetRawText() + " is out of range for " + typeName + " (" + min.ToString(CultureInfo.InvariantCulture) + " to "
            + max.ToString(CultureInfo.InvariantCulture) + ")", path);

    private static object ReadReal(JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected("a number", e, path);
        if (t == typeof(decimal))
        {
            if (!e.TryGetDecimal(out decimal m)) throw new ValueError(e.GetRawText() + " is out of range for decimal", path);
            return m;
        }
        if (!e.TryGetDouble(out double d) || !double.IsFinite(d)) throw new ValueError(e.GetRawText() + " is out of range for double", path);
        if (t == typeof(double)) return d;
        float f = (float)d;
        if (!float.IsFinite(f)) throw new ValueError(e.GetRawText() + " is out of range for float", path);
        return f;
    }

    private static float[] ReadNumbers(JsonElement e, int minCount, int maxCount, string shape, string path)
    {
        int n = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : -1;
        if (n < minCount || n > maxCount) throw Expected(shape, e, path);
        var result = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw Expected(shape + " numbers", e, path);
            result[i++] = (float)ReadReal(item, typeof(float), path);
        }
        return result;
    }

    private const string ColorShape = "[r, g, b], [r, g, b, a] or \"RRGGBB\" / \"RRGGBBAA\"";

    private static Color ReadColor(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            if ((s.Length == 6 || s.Length == 8) && s.All(char.IsAsciiHexDigit) && Color.TryParseHex(s, out var hex)) return hex;
            throw Expected(ColorShape, e, path);
        }
        var v = ReadNumbers(e, 3, 4, ColorShape, path);
        foreach (float c in v)
            if (c is < 0f or > 1f)
                throw new ValueError("colour components run from 0 to 1, got " + Describe(e), path);
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    private static ValueError Expected(string what, JsonElement e, string path) => new("expected " + what + ", got " + Describe(e), path);

    private static ValueError Unsupported(Type t, string path) =>
        new("fields of type " + TypeName(t) + " cannot be set from content", path);

    /// <summary>"at [2]: " when the bad value is inside the field's value, else nothing.</summary>
    private static string Where(string valuePath, FieldSite site)
    {
        if (valuePath.Length <= site.FieldPath.Length || !valuePath.StartsWith(site.FieldPath, StringComparison.Ordinal)) return "";
        string rest = valuePath.Substring(site.FieldPath.Length);
        return "at " + (rest[0] == '.' ? rest.Substring(1) : rest) + ": ";
    }

    /// <summary>The JSON text of a value, shortened for a log line.</summary>
    internal static string Describe(JsonElement e)
    {
        string raw = e.GetRawText();
        var sb = new StringBuilder(raw.Length);
        bool space = false;
        foreach (char c in raw)
        {
            if (char.IsWhiteSpace(c))
            {
                if (!space) sb.Append(' ');
                space = true;
                continue;
            }
            space = false;
            sb.Append(c);
        }
        string flat = sb.ToString();
        return flat.Length <= 60 ? flat : flat.Substring(0, 57) + "...";
    }

    /// <summary>".name", or ["name"] for keys that are not plain identifiers.</summary>
    internal static string Segment(string key)
    {
        bool plain = key.Length > 0 && (char.IsAsciiLetter(key[0]) || key[0] == '_') && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
        return plain ? "." + key : "[\"" + key.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"]";
    }

    internal static string TypeName(Type t)
    {
        if (Aliases.TryGetValue(t, out var alias)) return alias;
        if (Nullable.GetUnderlyingType(t) is { } inner) return TypeName(inner) + "?";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
        {
            string name = t.Name;
            int tick = name.IndexOf('`');
            if (tick >= 0) name = name.Substring(0, tick);
            return name + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
        }
        return t.Name;
    }
}
