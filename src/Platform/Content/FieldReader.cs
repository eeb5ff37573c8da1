using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Hexmarch.Platform.Content;

/// <summary>A bad value: the reason, and the JSON path of the value that is wrong.</summary>
public sealed class FieldValueException(string reason, string valuePath) : Exception(reason)
{
    public string ValuePath { get; } = valuePath;
}

/// <summary>Where a field sits, for messages: the object holding it, "Type.field", and the field's own path.</summary>
public readonly record struct FieldSite(string ObjectPath, string Label, string FieldPath);

/// <summary>
/// Maps JSON objects onto the public fields of a class or struct by their exact names; every catalogue,
/// level and template is read through it.
/// <para>Settable fields: public instance fields less [NotCopied] ones, plus private ones marked [Copied].
/// Values: integers (range-checked), reals, true/false, strings or null, enums by exact name or by a
/// defined integer, Vector2 [x, y], Vector3 [x, y, z], Quaternion as Euler degrees [x, y, z], Color
/// [r, g, b], [r, g, b, a] (0 to 1) or "RRGGBB" / "RRGGBBAA", arrays and List&lt;T&gt; as JSON arrays,
/// Dictionary&lt;string, T&gt; as JSON objects, nullable values, and plain data classes or structs as
/// objects of their own fields. Fields typed GameObject, a component or an asset need a reference
/// handler (the template loader has one); without it they cannot be set.</para>
/// <para>Errors: each unknown key, repeated key or bad value is one call of the error callback with the
/// field's <see cref="FieldSite"/> and a reason ("at [2]: " first when the bad value sits inside the
/// field's value); the other keys still load. <see cref="ReadValue"/> throws
/// <see cref="FieldValueException"/> instead, for readers that stop at the first error.</para>
/// <para>A catalogue file is one call: <c>var items = FieldReader.ReadFile&lt;ItemCatalogue&gt;(path)</c>
/// answers the filled object, or null after one log line per error,
/// "Error - content &lt;file&gt;: &lt;json path&gt; (&lt;Type&gt;.&lt;field&gt;): &lt;reason&gt;".</para>
/// </summary>
public sealed class FieldReader
{
    /// <summary>
    /// Reads a value for a field typed GameObject, component or asset. It may answer null and set the
    /// value later through <c>assign</c>; <c>inStruct</c> tells that the value lands inside a struct.
    /// </summary>
    public delegate object? ReferenceHandler(JsonElement value, Type type, string valuePath, FieldSite site, Action<object?> assign, bool inStruct);

    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 64 };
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

    private readonly Action<FieldSite, string> _onError;
    private readonly ReferenceHandler? _references;
    private readonly string _source;

    /// <param name="onError">Called once per bad key with its site and the reason.</param>
    /// <param name="references">Reads reference-typed fields; none refuses them.</param>
    /// <param name="source">Ends the refusal of a type it cannot read: "fields of type X cannot be set " + source.</param>
    public FieldReader(Action<FieldSite, string> onError, ReferenceHandler? references = null, string source = "from content")
    {
        _onError = onError;
        _references = references;
        _source = source;
    }

    // ---------------------------------------------------------------- catalogues

    /// <summary>Reads a file onto a new <typeparamref name="T"/>; null, with one log line per error, when it is unreadable or anything in it is wrong.</summary>
    public static T? ReadFile<T>(string path) where T : class, new()
    {
        if (!RegularFile.TryReadText(path, RegularFile.MaxContentBytes, out string text, out string? reason))
        {
            Log.Write("Error - content " + path + ": cannot read: " + reason);
            return null;
        }
        return Read<T>(text, Path.GetFileName(path));
    }

    /// <summary>Reads JSON text onto a new <typeparamref name="T"/>; <paramref name="file"/> names it in the error lines.</summary>
    public static T? Read<T>(string json, string file) where T : class, new()
    {
        try
        {
            using var doc = JsonDocument.Parse(json ?? "", ParseOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Write("Error - content " + file + ": $: expected a " + TypeName(typeof(T)) + " object, got " + Describe(root));
                return null;
            }
            var target = new T();
            bool ok = true;
            var reader = new FieldReader((site, reason) =>
            {
                ok = false;
                string at = site.ObjectPath.StartsWith('.') ? site.ObjectPath.Substring(1) : site.ObjectPath;
                Log.Write("Error - content " + file + ": " + (at.Length > 0 ? at : "$") + " (" + site.Label + "): " + reason);
            });
            reader.ReadFields(target, root, "");
            return ok ? target : null;
        }
        catch (JsonException e)
        {
            Log.Write("Error - content " + file + ": invalid JSON (line " + ((e.LineNumber ?? 0) + 1) + ", byte " + ((e.BytePositionInLine ?? 0) + 1) + "): " + TrimPosition(e.Message));
            return null;
        }
    }

    /// <summary>A JSON exception's message without the position it already states.</summary>
    public static string TrimPosition(string message)
    {
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return at >= 0 ? message.Substring(0, at) : message;
    }

    // ---------------------------------------------------------------- fields

    /// <summary>
    /// The fields content may set on a type, by exact name: the ones Instantiate copies (public instance
    /// fields less [NotCopied], plus [Copied] private ones); a field hidden by a derived one is not listed.
    /// </summary>
    public static IReadOnlyDictionary<string, FieldInfo> FieldsOf(Type t) => FieldMap(t);

    private static Dictionary<string, FieldInfo> FieldMap(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var map)) return map;
            map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in World.CopiedFields(t))
                if (!f.Name.Contains('<')) map.TryAdd(f.Name, f);
            FieldCache[t] = map;
            return map;
        }
    }

    /// <summary>Sets the fields named by <paramref name="obj"/>'s keys on <paramref name="target"/>; <paramref name="reservedKey"/> is skipped.</summary>
    public void ReadFields(object target, JsonElement obj, string objPath, string? reservedKey = null) =>
        ReadFields(target, target.GetType(), obj, objPath, reservedKey, inStruct: false);

    private void ReadFields(object target, Type type, JsonElement obj, string objPath, string? reservedKey, bool inStruct)
    {
        var fields = FieldMap(type);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in obj.EnumerateObject())
        {
            if (reservedKey != null && prop.NameEquals(reservedKey)) continue;
            string label = type.Name + "." + prop.Name;
            var site = new FieldSite(objPath, label, objPath + Segment(prop.Name));
            if (!seen.Add(prop.Name))
            {
                _onError(site, "duplicate key");
                continue;
            }
            if (!fields.TryGetValue(prop.Name, out var field))
            {
                _onError(site, UnknownField(type, prop.Name, fields));
                continue;
            }
            try
            {
                object? value = Read(prop.Value, field.FieldType, site.FieldPath, site, v => field.SetValue(target, v), inStruct);
                field.SetValue(target, value);
            }
            catch (FieldValueException e)
            {
                _onError(site, Where(e.ValuePath, site) + e.Message);
            }
            catch (Exception e) when (e is ArgumentException or TargetInvocationException or FieldAccessException or InvalidOperationException)
            {
                _onError(site, "cannot set the field: " + e.Message);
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

    // ---------------------------------------------------------------- values

    /// <summary>Converts one JSON value to <paramref name="t"/>; a bad value throws <see cref="FieldValueException"/> with its path.</summary>
    public object? ReadValue(JsonElement value, Type t, string path)
    {
        var site = new FieldSite(path, TypeName(t), path);
        return Read(value, t, path, site, _ => { }, inStruct: false);
    }

    private object? Read(JsonElement e, Type t, string path, FieldSite site, Action<object?> assign, bool inStruct)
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
        if (IsReference(t))
        {
            if (_references == null) throw Unsupported(t, path);
            return _references(e, t, path, site, assign, inStruct);
        }

        if (Nullable.GetUnderlyingType(t) is { } inner)
            return e.ValueKind == JsonValueKind.Null ? null : Read(e, inner, path, site, assign, inStruct);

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
                arr.SetValue(Read(item, elem, path + "[" + at + "]", site, v => arr.SetValue(v, at), inStruct), at);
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
                list.Add(Read(item, elem, path + "[" + at + "]", site, v => list[at] = v, inStruct));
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
                if (dict.Contains(key)) throw new FieldValueException("duplicate key", entryPath);
                dict[key] = Read(prop.Value, args[1], entryPath, site, v => dict[key] = v, inStruct);
            }
            return dict;
        }
        if (IsRecord(t)) return ReadRecord(e, t, path, inStruct);
        throw Unsupported(t, path);
    }

    /// <summary>Fields typed GameObject, a component or an asset: they name a resource.</summary>
    public static bool IsReference(Type t) =>
        t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t);

    /// <summary>A plain data class or struct of the game's own (not a framework type).</summary>
    private static bool IsRecord(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsInterface || t.IsAbstract || t.ContainsGenericParameters) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(object)) return false;
        string ns = t.Namespace ?? "";
        return !(ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft", StringComparison.Ordinal));
    }

    private object ReadRecord(JsonElement e, Type t, string path, bool inStruct)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected("a " + TypeName(t) + " object", e, path);
        if (!t.IsValueType && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw new FieldValueException(TypeName(t) + " has no parameterless constructor", path);
        object record;
        try { record = Activator.CreateInstance(t, nonPublic: true)!; }
        catch (TargetInvocationException ex) { throw new FieldValueException("cannot create " + TypeName(t) + ": " + (ex.InnerException ?? ex).Message, path); }
        // A struct is copied into its holder before references are resolved, so it cannot hold any.
        ReadFields(record, t, e, path, null, inStruct || t.IsValueType);
        return record;
    }

    private static object ReadEnum(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            foreach (string name in Enum.GetNames(t))
                if (name == s) return Enum.Parse(t, name);
            string[] names = Enum.GetNames(t);
            string choices = names.Length <= 12 ? " (one of " + string.Join(", ", names) + ")" : "";
            throw new FieldValueException("unknown " + t.Name + " \"" + s + "\"" + choices, path);
        }
        if (e.ValueKind == JsonValueKind.Number)
        {
            var under = Enum.GetUnderlyingType(t);
            var (min, max) = IntegerRanges[under];
            decimal d = ReadInteger(e, min, max, t.Name, path);
            object value = Enum.ToObject(t, Convert.ChangeType(d, under, CultureInfo.InvariantCulture));
            if (!Enum.IsDefined(t, value)) throw new FieldValueException(e.GetRawText() + " is not a defined " + t.Name + " value", path);
            return value;
        }
        throw Expected("a " + t.Name + " name or value", e, path);
    }

    /// <summary>An integer in [min, max]; <paramref name="typeName"/> names the range in the message.</summary>
    public static decimal ReadInteger(JsonElement e, decimal min, decimal max, string typeName, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected("an integer", e, path);
        if (!e.TryGetDecimal(out decimal d)) throw OutOfRange(e, typeName, min, max, path);
        if (d != decimal.Truncate(d)) throw Expected("an integer", e, path);
        if (d < min || d > max) throw OutOfRange(e, typeName, min, max, path);
        return decimal.Truncate(d);
    }

    private static FieldValueException OutOfRange(JsonElement e, string typeName, decimal min, decimal max, string path) =>
        new(e.GetRawText() + " is out of range for " + typeName + " (" + min.ToString(CultureInfo.InvariantCulture) + " to "
            + max.ToString(CultureInfo.InvariantCulture) + ")", path);

    private static object ReadReal(JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected("a number", e, path);
        if (t == typeof(decimal))
        {
            if (!e.TryGetDecimal(out decimal m)) throw new FieldValueException(e.GetRawText() + " is out of range for decimal", path);
            return m;
        }
        if (!e.TryGetDouble(out double d) || !double.IsFinite(d)) throw new FieldValueException(e.GetRawText() + " is out of range for double", path);
        if (t == typeof(double)) return d;
        float f = (float)d;
        if (!float.IsFinite(f)) throw new FieldValueException(e.GetRawText() + " is out of range for float", path);
        return f;
    }

    /// <summary>A JSON array of <paramref name="minCount"/> to <paramref name="maxCount"/> numbers; <paramref name="shape"/> describes it in messages.</summary>
    public static float[] ReadNumbers(JsonElement e, int minCount, int maxCount, string shape, string path)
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

    private const string ColorShape = "a colour as \"RRGGBB\" or \"RRGGBBAA\", [r, g, b] or [r, g, b, a]";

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
                throw new FieldValueException("colour components run from 0 to 1, got " + Describe(e), path);
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    private static FieldValueException Expected(string what, JsonElement e, string path) => new("expected " + what + ", got " + Describe(e), path);

    private FieldValueException Unsupported(Type t, string path) =>
        new("fields of type " + TypeName(t) + " cannot be set " + _source, path);

    /// <summary>"at [2]: " when the bad value is inside the field's value, else nothing.</summary>
    public static string Where(string valuePath, FieldSite site)
    {
        if (valuePath.Length <= site.FieldPath.Length || !valuePath.StartsWith(site.FieldPath, StringComparison.Ordinal)) return "";
        string rest = valuePath.Substring(site.FieldPath.Length);
        return "at " + (rest[0] == '.' ? rest.Substring(1) : rest) + ": ";
    }

    /// <summary>The JSON text of a value, shortened for a log line.</summary>
    public static string Describe(JsonElement e)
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
    public static string Segment(string key)
    {
        bool plain = key.Length > 0 && (char.IsAsciiLetter(key[0]) || key[0] == '_') && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
        return plain ? "." + key : "[\"" + key.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"]";
    }

    /// <summary>A type's name as a reader of the file knows it: int, float[], List&lt;string&gt;.</summary>
    public static string TypeName(Type t)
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
