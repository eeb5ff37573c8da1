using System.Globalization;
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
/// the generator's order (column by column, each column from row 0 up). "grid" keys are the field
/// names of <see cref="LevelGrid"/>, "rules" keys the battle controller's, "ai" keys the computer
/// player's; a unit's "tile" and "template" are <see cref="LevelUnit"/>'s and every other unit key is a
/// field name of the unit. All values are read by the content's <see cref="FieldReader"/> (numbers,
/// true/false, strings, enums, colours, lists and records; no references), the grid's ranges and
/// shapes are checked after. Any error, also one inside a list or record, makes the whole level
/// invalid: one log line
/// "Error - level &lt;label&gt;: &lt;json path&gt;: &lt;reason&gt;" and no level.
/// </summary>
public sealed partial class LevelData
{
    public string label = "";
    /// <summary>The level's own name and the words that tell its place (the field's look is taken from them).</summary>
    public string name = "", description = "";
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
    /// <summary>The unit's own field settings (every key but the two above); not a key of its own.</summary>
    [NotCopied] public List<FieldSetting> fields = new();
}

/// <summary>The "grid" block as a level writes it; the loader checks it onto <see cref="LevelData"/>.</summary>
public sealed class LevelGrid
{
    public string type = "Hex";
    public int width = 6;
    public int length = 6;
    public float gridSize = 2.5f;
    public float gridToTileSizeRatio = 1f;
    public List<LevelTile>? tiles;
    public List<int> unwalkable = new();
    public List<LevelArea> placementAreas = new();
}

/// <summary>An explicit tile of the grid.</summary>
public sealed class LevelTile
{
    public int? col;
    public int? row;
}

/// <summary>A deployment rectangle in the x-z plane, in world units.</summary>
public sealed class LevelArea
{
    public float? x;
    public float? z;
    public float? width;
    public float? height;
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
        // Only a file, and a bounded one: a FIFO would block the start, a device would never end.
        if (!RegularFile.TryReadText(path, RegularFile.MaxContentBytes, out string text, out string? reason))
        {
            Log.Write("Error - level " + path + ": cannot read the file: " + reason);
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
                case "name": Expect(p.Value, JsonValueKind.String, p.Name); level.name = p.Value.GetString() ?? ""; break;
                case "description": Expect(p.Value, JsonValueKind.String, p.Name); level.description = p.Value.GetString() ?? ""; break;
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
        var grid = new LevelGrid();
        ReadBlock(g, null, "grid", grid);

        string t = grid.type;
        if (t.Equals("hex", StringComparison.OrdinalIgnoreCase)) level.gridType = _TileType.Hex;
        else if (t.Equals("square", StringComparison.OrdinalIgnoreCase)) level.gridType = _TileType.Square;
        else throw new LevelError("grid.type", "expected \"Hex\" or \"Square\", got \"" + t + "\"");
        level.width = InRange(grid.width, "grid.width", 1, 200);
        level.length = InRange(grid.length, "grid.length", 1, 200);
        level.gridSize = InRange(grid.gridSize, "grid.gridSize", 0.01f, 1000f);
        level.gridToTileSizeRatio = InRange(grid.gridToTileSizeRatio, "grid.gridToTileSizeRatio", 0.01f, 100f);

        for (int i = 0; i < grid.unwalkable.Count; i++) InRange(grid.unwalkable[i], "grid.unwalkable[" + i + "]", 0, int.MaxValue);
        level.unwalkable = grid.unwalkable;

        if (grid.tiles != null)
        {
            level.tiles = new List<(int, int)>();
            var seen = new HashSet<(int, int)>();
            for (int k = 0; k < grid.tiles.Count; k++)
            {
                string tp = "grid.tiles[" + k + "]";
                var tile = grid.tiles[k];
                if (tile.col == null || tile.row == null) throw new LevelError(tp, "a tile needs both \"col\" and \"row\"");
                int col = InRange(tile.col.Value, tp + ".col", -1000, 1000);
                int row = InRange(tile.row.Value, tp + ".row", -1000, 1000);
                if (!seen.Add((col, row))) throw new LevelError(tp, "repeats the tile at col " + col + ", row " + row);
                level.tiles.Add((col, row));
            }
        }

        for (int a = 0; a < grid.placementAreas.Count; a++)
        {
            string ap = "grid.placementAreas[" + a + "]";
            var area = grid.placementAreas[a];
            if (area.x == null || area.z == null || area.width == null || area.height == null)
                throw new LevelError(ap, "an area needs \"x\", \"z\", \"width\" and \"height\"");
            level.placementAreas.Add(new System.Drawing.RectangleF(
                InRange(area.x.Value, ap + ".x", -10000f, 10000f), InRange(area.z.Value, ap + ".z", -10000f, 10000f),
                InRange(area.width.Value, ap + ".width", 0f, 10000f), InRange(area.height.Value, ap + ".height", 0f, 10000f)));
        }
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
            unit.fields = ReadBlock(u, typeof(UnitTB), path, unit);
            if (!u.TryGetProperty("tile", out _)) throw new LevelError(path, "missing \"tile\"");
            InRange(unit.tile, path + ".tile", 0, int.MaxValue);
            level.units.Add(unit);
        }
    }

    /// <summary>
    /// Reads every value of a level through the content's one reader; a level holds no references, so
    /// reference fields are refused. Any bad value, also one deep inside a list or record, stops the level.
    /// </summary>
    private static readonly FieldReader Fields = new((site, reason) => throw new LevelError(site.FieldPath, reason), references: null, source: "by a level");

    /// <summary>A fresh copy of a value already read once from <paramref name="json"/>.</summary>
    internal static object? ReadAgain(string json, Type type)
    {
        using var doc = JsonDocument.Parse(json);
        return Fields.ReadValue(doc.RootElement, type, "$");
    }

    /// <summary>Field settings for a component type; <paramref name="extra"/> takes keys that are not fields.</summary>
    private static List<FieldSetting> ReadFields(JsonElement obj, Type type, string path, Func<JsonProperty, bool>? extra) =>
        ReadBlock(obj, type, path, null, extra);

    /// <summary>
    /// Reads a block's keys by field name: a key naming a field of <paramref name="own"/> (the level's own
    /// record for the block) is set on it; any other must name a field of <paramref name="component"/> and
    /// becomes a setting for the scene's component. <paramref name="extra"/> takes keys that are neither.
    /// </summary>
    private static List<FieldSetting> ReadBlock(JsonElement obj, Type? component, string path, object? own, Func<JsonProperty, bool>? extra = null)
    {
        Expect(obj, JsonValueKind.Object, path);
        var list = new List<FieldSetting>();
        var seen = new HashSet<string>();
        var fields = component != null ? FieldReader.FieldsOf(component) : null;
        var ownFields = own != null ? FieldReader.FieldsOf(own.GetType()) : null;
        foreach (var p in obj.EnumerateObject())
        {
            string fp = path + "." + p.Name;
            if (!seen.Add(p.Name)) throw new LevelError(fp, "duplicate key");
            if (extra != null && extra(p)) continue;
            if (ownFields != null && ownFields.TryGetValue(p.Name, out var ownField))
            {
                ownField.SetValue(own, ReadValue(p.Value, ownField.FieldType, fp));
                continue;
            }
            if (fields == null) throw new LevelError(fp, "unknown key");
            if (!fields.TryGetValue(p.Name, out var field) || field.IsInitOnly)
                throw new LevelError(fp, "unknown field of " + component!.Name);
            object? value = ReadValue(p.Value, field.FieldType, fp + " (" + component!.Name + "." + field.Name + ")");
            list.Add(new FieldSetting(field, value, p.Value.GetRawText()));
        }
        return list;
    }

    /// <summary>One value through the content's reader; names and texts of a level are never missing.</summary>
    private static object? ReadValue(JsonElement v, Type type, string path)
    {
        object? value;
        try
        {
            value = Fields.ReadValue(v, type, path);
        }
        catch (FieldValueException e)
        {
            throw new LevelError(e.ValuePath, e.Message);
        }
        if (value == null && type == typeof(string)) throw new LevelError(path, "expected a string, got null");
        return value;
    }

    private static int ReadInt(JsonElement v, string path, int min, int max) => InRange((int)ReadValue(v, typeof(int), path)!, path, min, max);

    private static float ReadFloat(JsonElement v, string path, float min, float max) => InRange((float)ReadValue(v, typeof(float), path)!, path, min, max);

    private static int InRange(int n, string path, int min, int max)
    {
        if (n < min || n > max) throw new LevelError(path, "value " + n + " is out of range " + min + " to " + max);
        return n;
    }

    private static float InRange(float f, string path, float min, float max)
    {
        if (f < min || f > max) throw new LevelError(path, "value " + f.ToString(CultureInfo.InvariantCulture) + " is out of range");
        return f;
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
