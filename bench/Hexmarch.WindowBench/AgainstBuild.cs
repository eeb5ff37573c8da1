using System.Globalization;

namespace Hexmarch.WindowBench;

/// <summary>
/// Another build of the game (an older commit's output folder) measured in the same rounds as this one,
/// on the same scene, seed, placement and size, each with its own empty data folder: side by side, the
/// two games run at once and trade places each round; turn about, the other build runs right after the game.
/// </summary>
public static class AgainstBuild
{
    /// <summary>The other build's Hexmarch.dll in <paramref name="dir"/>, or null when it has none.</summary>
    public static string? Find(string dir)
    {
        string dll = Path.Combine(dir, "Hexmarch.dll");
        return File.Exists(dll) ? Path.GetFullPath(dll) : null;
    }

    /// <summary>One round's pair: this game's frame and the other build's, taken in the same round.</summary>
    public readonly record struct Pair(double Game, double Other);

    /// <summary>The table's extra cells: the other build's frame, this game's over it, and the median of each round's own ratio.</summary>
    public static string Cells(List<Pair> pairs)
    {
        double game = Median(pairs.Select(p => p.Game)), other = Median(pairs.Select(p => p.Other));
        double paired = Median(pairs.Select(p => p.Game / Math.Max(0.001, p.Other)));
        return string.Format(CultureInfo.InvariantCulture, " {0:F1} ms | {1:F1} ms | {2:F2}x | {3:F2}x |", game, other, game / Math.Max(0.001, other), paired);
    }

    public const string Header = " game frame paired with other build | other build frame | game / other | game / other, round by round |";

    public const string Rule = "---|---|---|---|";

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).Order().ToArray();
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }
}
