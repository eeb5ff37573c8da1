using System.Globalization;
using System.Text.Json.Nodes;

namespace Hexmarch.Bench;

/// <summary>
/// Generated battle levels for measuring the window on large fields and crowds: the harness battle's
/// rules and unit kinds on an open hex field. They are written into a build's content/levels folder
/// (each file there opens as the scene of its name), never into the shipped campaign.
/// <code>dotnet run -c Release --project bench/Hexmarch.Bench -- --write-levels src/Desktop/bin/Release/net10.0/content/levels</code>
/// writes Field50, Field100, Field141 and Field200 (six a side on N x N), Crowd200 (5,000 a side on
/// 200 columns of 100 tiles: 10,000 units on 20,000 tiles), and Units24 and Units48 (12 and 24 a side
/// on a 12 x 16 field the view takes in whole).
/// </summary>
public static class BenchLevels
{
    /// <summary>Name, grid width and length, units per side.</summary>
    public static readonly (string Name, int Width, int Length, int PerSide)[] All =
    [
        ("Field50", 50, 50, 6), ("Field100", 100, 100, 6), ("Field141", 141, 141, 6), ("Field200", 200, 200, 6),
        ("Crowd200", 200, 200, 5000),
        // All on screen at the fitted view: the per-unit cost of a frame, at 24 and at 48 units.
        ("Units24", 12, 16, 12), ("Units48", 12, 16, 24),
    ];

    public static int Write(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("--write-levels needs the levels folder of a build");
            return 2;
        }
        string folder = args[0];
        Directory.CreateDirectory(folder);
        string content = BattleBench.FindContentRoot();
        foreach (var (name, width, length, perSide) in All)
        {
            string path = Path.Combine(folder, name + ".json");
            File.WriteAllText(path, Level(content, width, length, perSide, name));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} x {2}, {3} a side", path, width, length, perSide));
        }
        return 0;
    }

    /// <summary>
    /// The harness battle's level on a <paramref name="width"/> x <paramref name="length"/> hex field, its
    /// holes left out, with <paramref name="perSide"/> units a side: its own six kinds repeated, faction 0
    /// down every other column from the first, faction 1 from the last.
    /// </summary>
    public static string Level(string contentRoot, int width, int length, int perSide, string? name = null)
    {
        var level = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(contentRoot, "levels", BattleBench.LevelName + ".json")))!;
        if (name != null)
        {
            level["name"] = name;
            level["description"] = "bench field";
        }
        level["grid"] = new JsonObject { ["type"] = "Hex", ["width"] = width, ["length"] = length, ["gridSize"] = 2.5 };
        var kinds = ((JsonArray)level["units"]!).Select(u => u!.AsObject()).ToList();
        var ours = kinds.Where(u => (int)u["factionID"]! == 0).ToList();
        var theirs = kinds.Where(u => (int)u["factionID"]! == 1).ToList();

        // Column c holds ceil(length / 2) tiles when even, floor when odd; tiles count column by column.
        var start = new int[width + 1];
        for (int c = 0; c < width; c++) start[c + 1] = start[c] + (c % 2 == 0 ? (length + 1) / 2 : length / 2);
        int rows = Math.Max(1, length / 2); // every column has at least this many
        if (perSide > rows * ((width + 3) / 4))
            throw new ArgumentException(perSide + " a side do not fit on " + width + " x " + length);
        var units = new JsonArray();
        for (int k = 0; k < perSide; k++)
        {
            int col = k / rows * 2, row = k % rows;
            var a = (JsonObject)ours[k % ours.Count].DeepClone();
            a["tile"] = start[col] + row;
            units.Add(a);
            var b = (JsonObject)theirs[k % theirs.Count].DeepClone();
            b["tile"] = start[width - 1 - col] + row;
            units.Add(b);
        }
        level["units"] = units;
        return level.ToJsonString();
    }
}
