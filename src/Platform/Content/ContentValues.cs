using System.Text.Json;

namespace Hexmarch.Platform.Content;

/// <summary>A reference read from a file; it is looked up once every file of the load has been read.</summary>
internal sealed record PendingReference(TemplateBuild Owner, string Path, Type Target, Action<object?> Assign,
    FieldSite Site, string ValuePath);

// Template side of the field reader: component fields, and references queued until every file is read.
internal sealed partial class ContentSession
{
    /// <summary>Sets the component fields named by <paramref name="obj"/>'s keys; each bad key is one error of the template.</summary>
    private void ReadFields(object target, JsonElement obj, string objPath, TemplateBuild b, string? reservedKey)
    {
        var reader = new FieldReader((site, reason) => Error(b, site.ObjectPath, site.Label, reason),
            (e, t, path, site, assign, inStruct) => ReadReference(e, t, path, site, b, assign, inStruct));
        reader.ReadFields(target, obj, objPath, reservedKey);
    }

    private object? ReadReference(JsonElement e, Type t, string path, FieldSite site, TemplateBuild b, Action<object?> assign, bool inStruct)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String) throw new FieldValueException("expected a resource path or null, got " + Describe(e), path);
        string p = e.GetString()!;
        if (p.Length == 0) throw new FieldValueException("expected a resource path or null, got \"\"", path);
        if (inStruct) throw new FieldValueException("references cannot be stored inside a struct value", path);
        if (IsLocal(p) && typeof(Asset).IsAssignableFrom(t))
            throw new FieldValueException("\"" + p + "\" refers into the template, but " + TypeName(t) + " is an asset", path);
        _pending.Add(new PendingReference(b, p, t, assign, site, path));
        return null;
    }

    internal static bool IsLocal(string p) => p == "." || p.StartsWith("./", StringComparison.Ordinal);

    private static string Describe(JsonElement e) => FieldReader.Describe(e);

    private static string Segment(string key) => FieldReader.Segment(key);

    private static string TypeName(Type t) => FieldReader.TypeName(t);

    private static string Where(string valuePath, FieldSite site) => FieldReader.Where(valuePath, site);
}
