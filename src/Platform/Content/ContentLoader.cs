namespace Hexmarch.Platform.Content;

/// <summary>
/// Loads templates from JSON content files into <see cref="Resources"/>.
/// <code>
/// { "templates": [
///   { "path": "Units/Knight", "name": "Knight", "tag": "Untagged", "layer": 30, "active": true,
///     "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1],
///     "components": [ { "component": "UnitTB", "unitName": "Knight", "fullHP": 20 }, { "component": "SphereCollider", "radius": 0.5 } ],
///     "children": [ { "name": "Head", "position": [0,1.6,0], "components": [] } ] } ] }
/// </code>
/// A template root needs "path" (its resource key) and "components"; everything else is optional
/// (the name defaults to the last segment of the path). Children take the same keys except "path".
/// "rotation" is Euler degrees. A component names its class in "component" (a simple name from
/// <see cref="ContentTypes"/>); its other keys are the class's own field names: public instance
/// fields, and private ones marked [Copied] ([NotCopied] fields are run-time state and refused).
///
/// Values: integers (range-checked), reals, true/false, strings or null, enums by exact name or by a
/// defined integer, Vector2 [x,y], Vector3 [x,y,z], Quaternion as Euler degrees [x,y,z], Color
/// [r,g,b], [r,g,b,a] (0 to 1) or "RRGGBB" / "RRGGBBAA", arrays and List&lt;T&gt; as JSON arrays,
/// Dictionary&lt;string,T&gt; as JSON objects, nullable values, and plain data classes as objects of
/// their fields. Fields typed GameObject, a component or an Asset take a resource path (or null): a
/// GameObject field gets the template root, a component field that component of the root. A path
/// starting "./" (or "." alone) names an object of the same template by child path, so copies made by
/// Instantiate point at their own child. References are looked up after every file of the load has
/// been read, so files may refer to each other in any order.
///
/// Any unknown key, wrong kind of value, out-of-range number, unknown enum name, missing reference,
/// unknown component type or repeated path is one log line,
/// "Error - content &lt;file&gt;: &lt;json path&gt; (&lt;Type&gt;.&lt;field&gt;): &lt;reason&gt;", and keeps that template
/// out of the registry; the rest of the file still loads. Templates are inert: no hook of their
/// components ever runs. The loader never throws.
/// </summary>
public static class ContentLoader
{
    /// <summary>Loads every *.json file under <paramref name="root"/> (recursively, in ordinal order of the relative path).</summary>
    public static ContentReport LoadDirectory(string root)
    {
        var session = new ContentSession();
        List<(string Full, string Label)> files;
        try
        {
            if (!Directory.Exists(root))
            {
                session.FileError(root, "content folder not found");
                return session.Finish();
            }
            files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Where(f => string.Equals(Path.GetExtension(f), ".json", StringComparison.Ordinal))
                .Select(f => (f, Path.GetRelativePath(root, f).Replace('\\', '/')))
                .OrderBy(f => f.Item2, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            session.FileError(root, "cannot list the content folder: " + e.Message);
            return session.Finish();
        }

        foreach (var (full, label) in files)
        {
            // Only a file, and a bounded one: a FIFO would block the start, a device would never end.
            if (!RegularFile.TryReadText(full, RegularFile.MaxContentBytes, out string text, out string? reason))
            {
                session.FileError(label, "cannot read: " + reason);
                continue;
            }
            session.CountFile();
            session.ReadFile(label, text);
        }
        return session.Finish();
    }

    /// <summary>Loads one file's text; <paramref name="fileLabel"/> names it in error lines.</summary>
    public static ContentReport LoadText(string json, string fileLabel)
    {
        var session = new ContentSession();
        session.CountFile();
        session.ReadFile(fileLabel, json ?? "");
        return session.Finish();
    }
}
