/*
 * Turns content files into GameObject templates and publishes the good ones in Resources. The
 * caller passes each file's text to ReadFile and then calls Finish once. Reading builds the object
 * trees at once, but a reference to a resource is only queued in _pending, since its target may
 * come later or from another file. Finish registers the templates without errors, looks up the
 * queued references, spreads failures along them, destroys what failed and assigns the rest.
 * Errors are collected rather than thrown to the caller, and Error marks the template that Discard
 * later removes.
 */
using System.Text.Json;

namespace Hexmarch.Platform.Content;

/// <summary>One template of a load: where it was read, what it built, and whether anything was wrong.</summary>
internal sealed class TemplateBuild(string file, string jsonPath)
{
    public string File { get; } = file;
    public string JsonPath { get; } = jsonPath;
    /// <summary>
    /// Stays null until ReadPath accepts the path, and a build without a path is not registered.
    /// </summary>
    public string? Path;
    /// <summary>
    /// Null when the entry was not an object or reading stopped before the object was created.
    /// </summary>
    public GameObject? Root;
    /// <summary>
    /// Once set it is not cleared, so a failed template cannot come back during the load.
    /// </summary>
    public bool Failed;
    /// <summary>
    /// True only between registration and Discard. It decides whether the template's references are
    /// looked up and whether its path must be taken out of Resources.
    /// </summary>
    public bool Registered;
}

/// <summary>
/// One call of the loader: reads files into templates, then registers the good ones and resolves
/// references. Every problem is one log line and fails only the template it is in.
/// </summary>
internal sealed partial class ContentSession
{
    /// <summary>
    /// Deeper nesting makes Parse throw, so it is reported as invalid JSON. This also bounds the
    /// recursion of ReadNode: a template object sits at depth 3 and each child level adds 2, so 30
    /// levels of children fit (3 + 60 = 63).
    /// </summary>
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 64 };

    private readonly ContentReport _report = new();
    private readonly List<TemplateBuild> _builds = new();
    /// <summary>
    /// Accepted paths of all files read so far, matched by exact case. An entry stays when its
    /// template fails, which lets Lookup tell a failed template from a path nobody declared.
    /// </summary>
    private readonly Dictionary<string, TemplateBuild> _claimed = new(StringComparer.Ordinal);
    private readonly List<PendingReference> _pending = new();
    /// <summary>
    /// The file being read. It names the file in errors that belong to no template and is copied
    /// into each new TemplateBuild.
    /// </summary>
    private string _file = "";

    // ---------------------------------------------------------------- errors

    private void Error(TemplateBuild? b, string path, string? label, string reason)
    {
        // The template's own file comes first because Finish reports errors after reading has
        // ended, when _file holds just the last file. A line looks like "Error - content a.json:
        // templates[0].children[1] (GameObject.tag): reason".
        string line = "Error - content " + (b?.File ?? _file) + ": " + path + (label != null ? " (" + label + ")" : "") + ": " + reason;
        if (b != null) b.Failed = true;
        Emit(line);
    }

    /// <summary>A problem with a whole file (unreadable, not JSON): no JSON path.</summary>
    public void FileError(string file, string reason) => Emit("Error - content " + file + ": " + reason);

    private void Emit(string line)
    {
        _report.AddError(line);
        Log.Write(line);
    }

    // ---------------------------------------------------------------- files

    public void CountFile() => _report.FilesRead++;

    public void ReadFile(string file, string text)
    {
        _file = file;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, ParseOptions); }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from zero, hence the + 1. Its message repeats
            // the zero-based position, so that part is cut off.
            FileError(file, "invalid JSON (line " + ((e.LineNumber ?? 0) + 1) + ", byte " + ((e.BytePositionInLine ?? 0) + 1) + "): " + TrimPosition(e.Message));
            return;
        }
        // Elements cannot be read after the document is disposed, so all values must be converted
        // inside this block. Queued references keep the path as a string, not as an element.
        using (doc)
        {
            try { ReadDocument(doc.RootElement); }
            catch (Exception e)
            {
                // Faults inside one template are caught in ReadTemplate. One that arrives here
                // ends the reading of this file, but templates already read from it stay in the
                // load.
                FileError(file, "loader fault: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    private static string TrimPosition(string message) => FieldReader.TrimPosition(message);

    private void ReadDocument(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error(null, "$", null, "expected an object with \"templates\", got " + Describe(root));
            return;
        }
        JsonElement? templates = null;
        foreach (var prop in root.EnumerateObject())
        {
            // Errors at this level have no template to fail: they make the report not Ok, yet the
            // templates are still read. Segment gives ".extra" for a plain key, and the dot is
            // trimmed as nothing precedes it.
            if (!prop.NameEquals("templates"))
                Error(null, Segment(prop.Name).TrimStart('.'), null, "unknown key (a content file holds \"templates\" only)");
            else if (templates != null)
                Error(null, "templates", null, "duplicate key");
            else
                templates = prop.Value;
        }
        if (templates == null)
        {
            Error(null, "$", null, "missing \"templates\"");
            return;
        }
        if (templates.Value.ValueKind != JsonValueKind.Array)
        {
            Error(null, "templates", null, "expected an array, got " + Describe(templates.Value));
            return;
        }
        int i = 0;
        // The index also counts entries that turn out bad, so it matches the position in the file.
        foreach (var t in templates.Value.EnumerateArray()) ReadTemplate(t, "templates[" + i++ + "]");
    }

    // ---------------------------------------------------------------- templates

    private void ReadTemplate(JsonElement e, string jp)
    {
        var b = new TemplateBuild(_file, jp);
        // Added before any check, so that Discard also finds a template that fails halfway.
        _builds.Add(b);
        try
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Error(b, jp, null, "expected a template object, got " + Describe(e));
                return;
            }
            var props = Properties(e, jp, b);
            // A missing or refused path does not stop the reading, so one load reports the
            // template's other errors too.
            if (Find(props, "path") is { } pe) ReadPath(b, pe, jp);
            else Error(b, jp, "GameObject.path", "missing (the resource path the template is registered under)");
            if (Find(props, "components") == null) Error(b, jp, "GameObject.components", "missing");

            // The default name is the last part of the path: "units/orc" gives "orc". Without a
            // slash LastIndexOf gives -1, so the substring starts at 0 and is the whole path.
            string fallback = b.Path != null ? b.Path.Substring(b.Path.LastIndexOf('/') + 1) : "GameObject";
            // Root is stored before ReadNode runs, so a fault in there still leaves the object
            // where Discard can destroy it.
            b.Root = GameObject.CreateTemplate(ReadName(b, props, jp, fallback));
            ReadNode(b, b.Root, props, jp, isRoot: true);
        }
        catch (Exception ex)
        {
            Error(b, jp, null, "loader fault: " + ex.GetType().Name + ": " + ex.Message);
        }
    }

    private void ReadPath(TemplateBuild b, JsonElement pe, string jp)
    {
        const string label = "GameObject.path";
        if (pe.ValueKind != JsonValueKind.String)
        {
            Error(b, jp, label, "expected a resource path string, got " + Describe(pe));
            return;
        }
        string p = pe.GetString()!;
        if (p.Length == 0 || p.Trim() != p)
            Error(b, jp, label, "expected a resource path without surrounding spaces, got " + Describe(pe));
        else if (IsLocal(p))
            Error(b, jp, label, "\"" + p + "\" starts like a reference into a template; pick another path");
        else if (_claimed.TryGetValue(p, out var first))
            Error(b, jp, label, "duplicate path \"" + p + "\" (first in " + first.File + " " + first.JsonPath + ")");
        else if (Resources.Contains(p))
            Error(b, jp, label, "path \"" + p + "\" is already registered");
        else
        {
            // The claim is made before the rest of the template is read and holds even if that
            // fails. A later template with the same path is then a duplicate.
            _claimed[p] = b;
            b.Path = p;
        }
    }

    private string ReadName(TemplateBuild b, List<JsonProperty> props, string jp, string fallback)
    {
        // Read ahead of the other keys because the object is created with its name. An empty
        // string is accepted as it stands.
        if (Find(props, "name") is not { } ne) return fallback;
        if (ne.ValueKind == JsonValueKind.String) return ne.GetString()!;
        Error(b, jp, "GameObject.name", "expected a string, got " + Describe(ne));
        return fallback;
    }

    /// <summary>The object's keys in order; a repeated key is an error and only its first value counts.</summary>
    private List<JsonProperty> Properties(JsonElement obj, string jp, TemplateBuild b)
    {
        var list = new List<JsonProperty>();
        foreach (var p in obj.EnumerateObject())
        {
            if (Find(list, p.Name) != null) Error(b, jp, "GameObject." + p.Name, "duplicate key");
            else list.Add(p);
        }
        return list;
    }

    /// <summary>
    /// Null means the key is absent. A key with a JSON null is found, so "components": null is not
    /// "missing" but is refused later as not an array.
    /// </summary>
    private static JsonElement? Find(List<JsonProperty> props, string name)
    {
        foreach (var p in props)
            if (p.NameEquals(name)) return p.Value;
        return null;
    }

    /// <summary>Applies one object's keys (the name is already set) and builds its components and children.</summary>
    private void ReadNode(TemplateBuild b, GameObject go, List<JsonProperty> props, string jp, bool isRoot)
    {
        foreach (var prop in props)
        {
            string key = prop.Name;
            string label = "GameObject." + key;
            var v = prop.Value;
            // Each key has its own try, so a bad value costs one error and the remaining keys are
            // still applied.
            try
            {
                switch (key)
                {
                    case "name":
                        break;
                    case "path":
                        // For the root, ReadTemplate has already handled the path.
                        if (!isRoot) Error(b, jp, label, "only a template root has a path");
                        break;
                    case "tag":
                        if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
                            throw new FieldValueException("expected a non-empty string, got " + Describe(v), jp);
                        go.Tag = v.GetString()!;
                        break;
                    case "layer":
                        // 32 is refused with "32 is out of range for a layer (0 to 31)", while 3.0
                        // passes as 3.
                        go.Layer = (int)FieldReader.ReadInteger(v, 0, 31, "a layer", jp);
                        break;
                    case "active":
                        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                            throw new FieldValueException("expected true or false, got " + Describe(v), jp);
                        go.SetActive(v.GetBoolean());
                        break;
                    case "position":
                        go.Transform.LocalPosition = ToVector(FieldReader.ReadNumbers(v, 3, 3, "[x, y, z]", jp));
                        break;
                    case "rotation":
                        go.Transform.LocalRotation = MathX.Euler(ToVector(FieldReader.ReadNumbers(v, 3, 3, "Euler degrees [x, y, z]", jp)));
                        break;
                    case "scale":
                        go.Transform.LocalScale = ToVector(FieldReader.ReadNumbers(v, 3, 3, "[x, y, z]", jp));
                        break;
                    case "components":
                        ReadComponents(b, go, v, jp);
                        break;
                    case "children":
                        ReadChildren(b, go, v, jp);
                        break;
                    default:
                        Error(b, jp, label, "unknown key");
                        break;
                }
            }
            catch (FieldValueException e)
            {
                Error(b, jp, label, e.Message);
            }
        }
    }

    private static System.Numerics.Vector3 ToVector(float[] v) => new(v[0], v[1], v[2]);

    private void ReadChildren(TemplateBuild b, GameObject parent, JsonElement arr, string jp)
    {
        // Thrown rather than logged, so that ReadNode reports it under the label
        // GameObject.children.
        if (arr.ValueKind != JsonValueKind.Array) throw new FieldValueException("expected an array, got " + Describe(arr), jp);
        int i = 0;
        foreach (var c in arr.EnumerateArray())
        {
            string cp = jp + ".children[" + i++ + "]";
            if (c.ValueKind != JsonValueKind.Object)
            {
                Error(b, cp, null, "expected an object, got " + Describe(c));
                continue;
            }
            var props = Properties(c, cp, b);
            // The child gets its parent on creation, which lets Lookup find it from the root and
            // get back from it to the template.
            var child = new GameObject(ReadName(b, props, cp, "GameObject"), parent.Transform);
            ReadNode(b, child, props, cp, isRoot: false);
        }
    }

    private void ReadComponents(TemplateBuild b, GameObject go, JsonElement arr, string jp)
    {
        if (arr.ValueKind != JsonValueKind.Array) throw new FieldValueException("expected an array, got " + Describe(arr), jp);
        int i = 0;
        foreach (var c in arr.EnumerateArray())
        {
            string cp = jp + ".components[" + i++ + "]";
            if (c.ValueKind != JsonValueKind.Object)
            {
                Error(b, cp, null, "expected a component object, got " + Describe(c));
                continue;
            }
            JsonElement? typeValue = null;
            bool twice = false;
            // The class name may stand anywhere among the keys, so all of them are scanned. The
            // first value counts, and repeats give one error however many there are.
            foreach (var p in c.EnumerateObject())
            {
                if (!p.NameEquals("component")) continue;
                twice = typeValue != null;
                typeValue ??= p.Value;
            }
            if (typeValue == null)
            {
                Error(b, cp, "component", "missing (each component names its class)");
                continue;
            }
            if (twice) Error(b, cp, "component", "duplicate key");
            if (typeValue.Value.ValueKind != JsonValueKind.String)
            {
                Error(b, cp, "component", "expected a component class name, got " + Describe(typeValue.Value));
                continue;
            }
            string name = typeValue.Value.GetString()!;
            Type? type = ContentTypes.Find(name);
            if (type == null)
            {
                // Find answers null for unknown and for ambiguous names alike, so the two are told
                // apart here.
                Error(b, cp, "component", ContentTypes.IsAmbiguous(name)
                    ? "component type \"" + name + "\" is ambiguous (" + string.Join(", ", ContentTypes.Candidates(name)) + ")"
                    : "unknown component type \"" + name + "\"");
                continue;
            }
            Component comp;
            try { comp = (Component)Activator.CreateInstance(type)!; }
            catch (Exception ex)
            {
                // An exception from the constructor arrives wrapped by reflection, and the inner
                // one has the useful message.
                Error(b, cp, type.Name, "cannot create the component: " + (ex.InnerException ?? ex).Message);
                continue;
            }
            // The "component" key is reserved so that it is not reported as an unknown field.
            // Fields are filled before the component is attached.
            ReadFields(comp, c, cp, b, "component");
            if (comp is IContentChecked checkedComp)
                foreach (var (field, reason) in checkedComp.ContentFaults()) Error(b, cp, type.Name + "." + field, reason);
            go.AddComponent(comp);
        }
    }

    // ---------------------------------------------------------------- finish

    /// <summary>Registers the good templates, resolves references, drops every template with an error.</summary>
    public ContentReport Finish()
    {
        try { Resolve(); }
        catch (Exception e)
        {
            // No single template can be blamed, so all of them are failed and discarded, and none
            // is reported as registered.
            Emit("Error - content: loader fault while resolving references: " + e.GetType().Name + ": " + e.Message);
            foreach (var b in _builds) b.Failed = true;
            Discard();
        }
        return _report;
    }

    private void Resolve()
    {
        // A fixed list, because Failed can still change below and the same templates are gone
        // through again at the end.
        var candidates = _builds.Where(b => !b.Failed && b.Root != null && b.Path != null).ToList();
        foreach (var b in candidates)
        {
            // All candidates are registered before the first lookup, so templates can refer to
            // each other in any order, across files and in circles.
            Resources.Register(b.Path!, b.Root!);
            b.Registered = true;
        }
        // Maps a root object, compared by identity, back to its template, so that Lookup can tell
        // which template a found object belongs to.
        var byRoot = new Dictionary<GameObject, TemplateBuild>(ReferenceEqualityComparer.Instance);
        foreach (var b in _builds)
            if (b.Root != null) byRoot[b.Root] = b;

        var resolved = new List<(PendingReference Ref, object? Value, TemplateBuild? Target)>();
        foreach (var r in _pending)
        {
            // Templates that failed while being read already have their error lines, so their
            // references are not looked up.
            if (!r.Owner.Registered) continue;
            object? value = Lookup(r, byRoot, out var target, out string? error);
            // Good values are only held here. Assigning waits until it is known which templates
            // survive.
            if (error != null) Error(r.Owner, r.Site.ObjectPath, r.Site.Label, Where(r.ValuePath, r.Site) + error);
            else resolved.Add((r, value, target));
        }

        // A template that points at one which failed is not usable either.
        for (bool changed = true; changed;)
        {
            // Repeats until a pass fails nothing new. Say A refers to B, B to C, and C has failed:
            // if A's reference comes first, pass one fails only B, pass two fails A and pass three
            // ends the loop. Each repeat needs a newly failed template, so circles end too.
            changed = false;
            foreach (var (r, _, target) in resolved)
            {
                // A null target is a resource from outside this load. Skipping owners that have
                // failed keeps this to one line per template.
                if (r.Owner.Failed || target == null || target == r.Owner || !target.Failed) continue;
                Error(r.Owner, r.Site.ObjectPath, r.Site.Label, Where(r.ValuePath, r.Site) + "template \"" + target.Path + "\" failed to load");
                changed = true;
            }
        }

        // Runs before the assignments, so only surviving templates receive values.
        Discard();
        foreach (var (r, value, _) in resolved)
            if (!r.Owner.Failed) r.Assign(value);
        foreach (var b in candidates)
            if (!b.Failed) _report.AddRegistered(b.Path!);
    }

    private void Discard()
    {
        foreach (var b in _builds)
        {
            if (!b.Failed) continue;
            // The path is removed only while it still leads to this template's own object, so
            // another resource registered there is left alone.
            if (b.Registered && b.Path != null && ReferenceEquals(Resources.Load(b.Path), b.Root)) Resources.Remove(b.Path);
            // Finish may call Discard a second time after a fault. Clearing the flag keeps the
            // path from being removed again.
            b.Registered = false;
            if (b.Root.IsAlive()) World.DestroyImmediate(b.Root);
        }
    }

    private object? Lookup(PendingReference r, Dictionary<GameObject, TemplateBuild> byRoot, out TemplateBuild? target, out string? error)
    {
        target = null;
        error = null;
        GameObject go;
        string path = r.Path;
        if (IsLocal(path))
        {
            // "." is the root itself and "./Turret/Barrel" searches for "Turret/Barrel" below it.
            // A bare "./" names nothing and ends in the error.
            Transform? node = path == "." ? r.Owner.Root!.Transform
                : path.Length > 2 ? r.Owner.Root!.Transform.Find(path.Substring(2)) : null;
            if (node == null)
            {
                // The Min keeps Substring in range for the one-character path ".".
                error = "no object \"" + path.Substring(Math.Min(2, path.Length)) + "\" in this template";
                return null;
            }
            go = node.GameObject;
            target = r.Owner;
        }
        else
        {
            object? found = Resources.Load(path);
            if (found == null)
            {
                // A template that failed during reading was not registered, so its path is missing
                // from Resources but still present in _claimed.
                error = _claimed.TryGetValue(path, out var failed) && failed.Failed
                    ? "template \"" + path + "\" failed to load"
                    : "no resource \"" + path + "\"";
                return null;
            }
            if (found is not GameObject g)
            {
                if (r.Target.IsInstanceOfType(found))
                {
                    // A component can belong to a template of this load, and recording which one
                    // lets a failure spread to the referrer. For other resources target stays
                    // null.
                    if (found is Component fc && fc.IsAlive()) byRoot.TryGetValue(fc.Transform.Root.GameObject, out target);
                    return found;
                }
                error = "resource \"" + path + "\" is a " + TypeName(found.GetType()) + ", not a " + TypeName(r.Target);
                return null;
            }
            go = g;
            // Gives null when the object is not part of a template of this load.
            byRoot.TryGetValue(g.Transform.Root.GameObject, out target);
        }

        if (r.Target == typeof(GameObject)) return go;
        if (typeof(Component).IsAssignableFrom(r.Target))
        {
            // A field typed as a component may name a GameObject: it receives that object's
            // component, and it is an error if there is none.
            var c = go.GetComponent(r.Target);
            if (c == null) error = "\"" + path + "\" has no " + TypeName(r.Target);
            return c;
        }
        error = "resource \"" + path + "\" is a GameObject, not a " + TypeName(r.Target);
        return null;
    }
}
