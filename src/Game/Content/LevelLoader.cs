using System.Reflection;
using System.Text.Json;
using Hexmarch.Platform;
using Hexmarch.Platform.Content;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp;

namespace Hexmarch.Game.Content;

/// <summary>
/// A battle level read from JSON.
/// <code>
/// {
///   "grid": {
///     "type": "Hex",                  // "Hex" or "Square" (any case); default Hex
///     "width": 6, "length": 6,        // generated grid size in tiles (ignored with "tiles")
///     "gridSize": 2.5,                // tile spacing; default 2.5
///     "gridToTileSizeRatio": 1,       // optional, default 1
///     "tiles": [ { "col": 0, "row": 0 }, ... ],   // optional: explicit tiles instead of a generated grid
///     "unwalkable": [ 4, 9 ],         // optional: tile indices that cannot be entered
///     "placementAreas": [ { "x": -5, "z": -6, "width": 4, "height": 12 } ]  // optional deployment areas
///   },
///   "rules": { "turnMode": "FactionAllUnitPerTurn", "enableCover": true, "playerFactionID": [0] },
///   "ai": { "delayBetweenUnit": 1, "aIStance": "Active" },
///   "units": [ { "tile": 0, "factionID": 0, "unitName": "Knight", "fullHP": 12 } ],
///   "objectives": { "winObj": "survival", "roundsToSurvive": 5 },   // optional, see LevelObjectives.cs
///   "patrol": { "entryTiles": [ 30 ], "chanceOfPatrol": 5, ... },     // optional, see LevelObjectives.cs
///   "interface": "immediate"        // optional: the older immediate-mode interface; default "widget"
/// }
/// </code>
/// A tile index counts the grid's tiles in order: for "tiles" the list's order; for a generated grid
/// the generator's order (column by column, each column from row 0 up). "rules" keys are the battle
/// controller's field names, "ai" keys the computer player's, and every unit key except "tile" is a
/// field name of the unit. Their values are read by the content's <see cref="FieldReader"/> (numbers,
/// true/false, strings, enums, colours, lists and records; no references). Any error makes the whole
/// level invalid: one log line
/// "Error - level &lt;label&gt;: &lt;json path&gt;: &lt;reason&gt;" and no level.
/// </summary>
public sealed partial class LevelData
{
    public string label = "";
    public _TileType gridType = _TileType.Hex;
    public int width = 6;
    public int length = 6;
    public float gridSize = 2.5f;
    public float gridToTileSizeRatio = 1f;
    /// <summary>Explicit tiles (column, row); null for a generated grid.</summary>
    public List<(int col, int row)>? tiles;
    public List<int> unwalkable = new();
    /// <summary>Deployment areas (x, z, width, height) in world units, for the first player faction onward.</summary>
    public List<System.Drawing.RectangleF> placementAreas = new();
    public List<FieldSetting> rules = new();
    public List<FieldSetting> ai = new();
    public List<FieldSetting> roster = new();
    public List<LevelUnit> units = new();
    /// <summary>Fields of the level's quest progress record (a "ProgressManager" object); null when the level has none.</summary>
    public List<FieldSetting>? progress;
    /// <summary>The battle asks for the older immediate-mode interface instead of the widget one ("interface": "immediate").</summary>
    public bool immediateInterface;

    public bool IsGenerated => tiles == null;

    /// <summary>Number of tiles the level will have (generated grids count the generator's layout).</summary>
    public int TileCount => tiles?.Count ?? LevelLoader.GeneratedTileCount(gridType, width, length);
}

/// <summary>One unit of a level: the tile it stands on and the unit fields it sets.</summary>
public sealed class LevelUnit
{
    public int tile;
    /// <summary>Resource path of a unit template the unit is made from ("" for a bare unit); its fields then override the template's.</summary>
    public string template = "";
    public List<FieldSetting> fields = new();
}

/// <summary>A field of a component and the value a level gives it (with the value's JSON text).</summary>
public sealed record FieldSetting(FieldInfo Field, object? Value, string Json = "")
{
    /// <summary>Sets the field; lists, arrays and records are read afresh so that scenes built from one level never share them.</summary>
    public void ApplyTo(object target)
    {
        object? v = Value;
        if (v != null && v is not string && !v.GetType().IsValueType && Json.Length > 0) v = LevelLoader.ReadAgain(Json, Field.FieldType) ?? v;
        Field.SetValue(target, v);
    }
}

public static partial class LevelLoader
{
    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private sealed class LevelError(string path, string reason) : Exception(reason)
    {
        public string JsonPath { get; } = path;
    }

    /// <summary>Reads a level file; null (and one log line) when it is missing or invalid.</summary>
    public static LevelData? LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Write("Error - level " + path + ": cannot read the file: " + e.Message);
            return null;
        }
        return Parse(text, Path.GetFileName(path));
    }

    /// <summary>Parses level JSON; null (and one log line) when it is invalid.</summary>
    public static LevelData? Parse(string json, string label)
    {
        try
        {
            using var doc = JsonDocument.Parse(json ?? "", ParseOptions);
            return ReadLevel(doc.RootElement, label);
        }
        catch (JsonException e)
        {
            Log.Write("Error - level " + label + ": invalid JSON (line " + ((e.LineNumber ?? 0) + 1) + "): " + FirstSentence(e.Message));
        }
        catch (LevelError e)
        {
            Log.Write("Error - level " + label + ": " + e.JsonPath + ": " + e.Message);
        }
        return null;
    }

    private static string FirstSentence(string msg)
    {
        int at = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return at >= 0 ? msg[..at] : msg;
    }

    /// <summary>Tiles of a generated grid: square width × length; hex columns alternate ceil/floor of half the length.</summary>
    public static int GeneratedTileCount(_TileType type, int width, int length)
    {
        if (type == _TileType.Square) return Math.Max(0, width) * Math.Max(0, length);
        int n = 0;
        for (int c = 0; c < width; c++) n += c % 2 == 0 ? (length + 1) / 2 : length / 2;
        return n;
    }

    private static LevelData ReadLevel(JsonElement root, string label)
    {
        Expect(root, JsonValueKind.Object, "$");
        var level = new LevelData { label = label };
        bool sawGrid = false;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "grid": ReadGrid(p.Value, level); sawGrid = true; break;
                case "rules": level.rules = ReadFields(p.Value, typeof(GameControlTB), "rules", null); break;
                case "ai": level.ai = ReadFields(p.Value, typeof(AIManager), "ai", null); break;
                case "roster": level.roster = ReadFields(p.Value, typeof(UnitControl), "roster", null); break;
                case "units": ReadUnits(p.Value, level); break;
                case "objectives": level.objectives = ReadObjectives(p.Value); break;
                case "patrol": level.patrol = ReadPatrol(p.Value); break;
                case "obstacles": level.obstacles = ReadObstacles(p.Value); break;
                case "progress": level.progress = ReadFields(p.Value, typeof(ProgressManager), "progress", null); break;
                case "name": case "description": Expect(p.Value, JsonValueKind.String, p.Name); break;
                case "interface": level.immediateInterface = ReadInterface(p.Value); break;
                default: throw new LevelError(p.Name, "unknown key (a level holds grid, rules, ai, roster, units, objectives, patrol, obstacles, progress, interface, name, description)");
            }
        }
        if (!sawGrid) throw new LevelError("$", "missing \"grid\"");

        int count = level.TileCount;
        for (int i = 0; i < level.unwalkable.Count; i++)
        {
            if (level.unwalkable[i] < 0 || level.unwalkable[i] >= count)
                throw new LevelError("grid.unwalkable[" + i + "]", "tile " + level.unwalkable[i] + " is outside the grid's " + count + " tiles");
        }
        var used = new HashSet<int>();
        for (int i = 0; i < level.units.Count; i++)
        {
            int t = level.units[i].tile;
            if (t < 0 || t >= count) throw new LevelError("units[" + i + "].tile", "tile " + t + " is outside the grid's " + count + " tiles");
            if (!used.Add(t)) throw new LevelError("units[" + i + "].tile", "tile " + t + " already holds a unit");
            if (level.unwalkable.Contains(t)) throw new LevelError("units[" + i + "].tile", "tile " + t + " is unwalkable");
        }
        CheckObjectivesAndPatrol(level);
        CheckObstacles(level);
        return level;
    }

    /// <summary>"widget" (the default) or "immediate".</summary>
    private static bool ReadInterface(JsonElement v)
    {
        Expect(v, JsonValueKind.String, "interface");
        return v.GetString() switch
        {
            "widget" => false,
            "immediate" => true,
            var other => throw new LevelError("interface", "\"" + other + "\" is not an interface (\"widget\" or \"immediate\")"),
        };
    }

    private static void ReadGrid(JsonElement g, LevelData level)
    {
        Expect(g, JsonValueKind.Object, "grid");
        foreach (var p in g.EnumerateObject())
        {
            string path = "grid." + p.Name;
            switch (p.Name)
            {
                case "type":
                    Expect(p.Value, JsonValueKind.String, path);
                    string t = p.Value.GetString()!;
                    if (t.Equals("hex", StringComparison.OrdinalIgnoreCase)) level.gridType = _TileType.Hex;
                    else if (t.Equals("square", StringComparison.OrdinalIgnoreCase)) level.gridType = _TileType.Square;
                    else throw new LevelError(path, "expected \"Hex\" or \"Square\", got \"" + t + "\"");
                    break;
                case "width": level.width = ReadInt(p.Value, path, 1, 200); break;
                case "length": level.length = ReadInt(p.Value, path, 1, 200); break;
                case "gridSize": level.gridSize = ReadFloat(p.Value, path, 0.01f, 1000f); break;
                case "gridToTileSizeRatio": level.gridToTileSizeRatio = ReadFloat(p.Value, path, 0.01f, 100f); break;
                case "unwalkable":
                    Expect(p.Value, JsonValueKind.Array, path);
                    int i = 0;
                    foreach (var e in p.Value.EnumerateArray()) level.unwalkable.Add(ReadInt(e, path + "[" + i++ + "]", 0, int.MaxValue));
                    break;
                case "tiles":
                    Expect(p.Value, JsonValueKind.Array, path);
                    level.tiles = new List<(int, int)>();
                    var seen = new HashSet<(int, int)>();
                    int k = 0;
                    foreach (var e in p.Value.EnumerateArray())
                    {
                        string tp = path + "[" + k++ + "]";
                        Expect(e, JsonValueKind.Object, tp);
                        int? col = null, row = null;
                        foreach (var q in e.EnumerateObject())
                        {
                            if (q.Name == "col") col = ReadInt(q.Value, tp + ".col", -1000, 1000);
                            else if (q.Name == "row") row = ReadInt(q.Value, tp + ".row", -1000, 1000);
                            else throw new LevelError(tp + "." + q.Name, "unknown key (a tile holds col and row)");
                        }
                        if (col == null || row == null) throw new LevelError(tp, "a tile needs both \"col\" and \"row\"");
                        if (!seen.Add((col.Value, row.Value))) throw new LevelError(tp, "repeats the tile at col " + col + ", row " + row);
                        level.tiles.Add((col.Value, row.Value));
                    }
                    break;
                case "placementAreas":
                    Expect(p.Value, JsonValueKind.Array, path);
                    int a = 0;
                    foreach (var e in p.Value.EnumerateArray()) level.placementAreas.Add(ReadRect(e, path + "[" + a++ + "]"));
                    break;
                default: throw new LevelError(path, "unknown key");
            }
        }
    }

    /// <summary>A deployment rectangle in the x-z plane: {"x", "z", "width", "height"} in world units.</summary>
    private static System.Drawing.RectangleF ReadRect(JsonElement e, string path)
    {
        Expect(e, JsonValueKind.Object, path);
        float? x = null, z = null, w = null, h = null;
        foreach (var q in e.EnumerateObject())
        {
            string qp = path + "." + q.Name;
            switch (q.Name)
            {
                case "x": x = ReadFloat(q.Value, qp, -10000f, 10000f); break;
                case "z": z = ReadFloat(q.Value, qp, -10000f, 10000f); break;
                case "width": w = ReadFloat(q.Value, qp, 0f, 10000f); break;
                case "height": h = ReadFloat(q.Value, qp, 0f, 10000f); break;
                default: throw new LevelError(qp, "unknown key (an area holds x, z, width and height)");
            }
        }
        if (x == null || z == null || w == null || h == null)
            throw new LevelError(path, "an area needs \"x\", \"z\", \"width\" and \"height\"");
        return new System.Drawing.RectangleF(x.Value, z.Value, w.Value, h.Value);
    }

    private static void ReadUnits(JsonElement arr, LevelData level)
    {
        Expect(arr, JsonValueKind.Array, "units");
        int i = 0;
        foreach (var u in arr.EnumerateArray())
        {
            string path = "units[" + i++ + "]";
            Expect(u, JsonValueKind.Object, path);
            var unit = new LevelUnit();
            bool hasTile = false;
            unit.fields = ReadFields(u, typeof(UnitTB), path, p =>
            {
                if (p.Name == "template")
                {
                    Expect(p.Value, JsonValueKind.String, path + ".template");
                    unit.template = p.Value.GetString()!;
                    return true;
                }
                if (p.Name != "tile") return false;
                unit.tile = ReadInt(p.Value, path + ".tile", 0, int.MaxValue);
                hasTile = true;
                return true;
            });
            if (!hasTile) throw new LevelError(path, "missing \"tile\"");
            level.units.Add(unit);
        }
    }

    /// <summary>Reads the values of component fields; a level holds no references, so reference fields are refused.</summary>
    private static readonly FieldReader Fields = new((_, _) => { }, references: null, source: "by a level");

    /// <summary>A fresh copy of a value already read once from <paramref name="json"/>.</summary>
    internal static object? ReadAgain(string json, Type type)
    {
        using var doc = JsonDocument.Parse(json);
        return Fields.ReadValue(doc.RootElement, type, "$");
    }

    /// <summary>Field settings for a component type; <paramref name="extra"/> takes keys that are not fields.</summary>
    private static List<FieldSetting> ReadFields(JsonElement obj, Type type, string path, Func<JsonProperty, bool>? extra)
    {
        Expect(obj, JsonValueKind.Object, path);
        var list = new List<FieldSetting>();
        var seen = new HashSet<string>();
        var fields = FieldReader.FieldsOf(type);
        foreach (var p in obj.EnumerateObject())
        {
            string fp = path + "." + p.Name;
            if (!seen.Add(p.Name)) throw new LevelError(fp, "duplicate key");
            if (extra != null && extra(p)) continue;
            if (!fields.TryGetValue(p.Name, out var field) || field.IsInitOnly)
                throw new LevelError(fp, "unknown field of " + type.Name);
            string at = fp + " (" + type.Name + "." + field.Name + ")";
            object? value;
            try
            {
                value = Fields.ReadValue(p.Value, field.FieldType, at);
            }
            catch (FieldValueException e)
            {
                throw new LevelError(e.ValuePath, e.Message);
            }
            // Names and texts of a level are never missing.
            if (value == null && field.FieldType == typeof(string)) throw new LevelError(at, "expected a string, got null");
            list.Add(new FieldSetting(field, value, p.Value.GetRawText()));
        }
        return list;
    }

    private static int ReadInt(JsonElement v, string path, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n))
            throw new LevelError(path, "expected an integer, got " + Describe(v));
        if (n < min || n > max) throw new LevelError(path, "value " + n + " is out of range " + min + " to " + max);
        return (int)n;
    }

    private static float ReadFloat(JsonElement v, string path, float min, float max)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new LevelError(path, "expected a number, got " + Describe(v));
        double d = v.GetDouble();
        if (double.IsNaN(d) || d < min || d > max) throw new LevelError(path, "value " + v.GetRawText() + " is out of range");
        return (float)d;
    }

    private static void Expect(JsonElement v, JsonValueKind kind, string path)
    {
        if (v.ValueKind != kind) throw new LevelError(path, "expected " + KindName(kind) + ", got " + Describe(v));
    }

    private static string KindName(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        _ => k.ToString().ToLowerInvariant(),
    };

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "\"" + v.GetString() + "\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => v.GetRawText(),
    };
}
