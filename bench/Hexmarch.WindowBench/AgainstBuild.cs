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

    /// <summary>
    /// One round's pair: this game's frame and the other build's, taken in the same round, with each one's
    /// 99th percentile and its frames over 33 ms from the first (and the longest of them).
    /// </summary>
    public readonly record struct Pair(double Game, double Other, double GameP99, double OtherP99, double GameSlow, double OtherSlow, double GameLongest, double OtherLongest)
    {
        internal static Pair Of(ReplayTable.Sample game, ReplayTable.Sample other) =>
            new(game.Median, other.Median, game.P99, other.P99, game.Slow, other.Slow, game.Longest, other.Longest);
    }

    /// <summary>The table's extra cells: the other build's frame, this game's over it, and the median of each round's own ratio.</summary>
    public static string Cells(List<Pair> pairs)
    {
        double game = Median(pairs.Select(p => p.Game)), other = Median(pairs.Select(p => p.Other));
        double paired = Median(pairs.Select(p => p.Game / Math.Max(0.001, p.Other)));
        // The slow frames of each side: its most in a round, with the longest, and its total over the rounds.
        string Slow(Func<Pair, double> count, Func<Pair, double> longest) => string.Format(CultureInfo.InvariantCulture, "{0:F0} ({1:F1} ms), {2:F0} in all",
            pairs.Select(count).DefaultIfEmpty(double.NaN).Max(), pairs.Select(longest).DefaultIfEmpty(double.NaN).Max(), pairs.Select(count).Where(x => !double.IsNaN(x)).Sum());
        return string.Format(CultureInfo.InvariantCulture, " {0:F1} ms | {1:F1} ms | {2:F2}x | {3:F2}x | {4:F1} / {5:F1} ms | {6} | {7} |", game, other, game / Math.Max(0.001, other), paired,
            Median(pairs.Select(p => p.GameP99)), Median(pairs.Select(p => p.OtherP99)), Slow(p => p.GameSlow, p => p.GameLongest), Slow(p => p.OtherSlow, p => p.OtherLongest));
    }

    public const string Header = " game frame paired with other build | other build frame | game / other | game / other, round by round | p99 game / other (paired runs) | game frames over 33 ms beside the other, most in a run (longest), in all | other build's frames over 33 ms |";

    public const string Rule = "---|---|---|---|---|---|---|";

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).Order().ToArray();
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }
}
