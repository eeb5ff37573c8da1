using System.Globalization;

namespace Hexmarch.WindowBench;

/// <summary>
/// A steady window frame of the game allocates nothing, so a long session never stops to collect:
/// after its table the bench names every scene whose median frame allocated, and fails.
/// </summary>
public static class AllocationCheck
{
    /// <summary>The exit code for scenes whose median frame allocated: 0 when none did, 1 otherwise.</summary>
    public static int Report(IEnumerable<(string Scene, double BytesPerFrame)> medians)
    {
        int failed = 0;
        foreach (var (scene, bytes) in medians)
        {
            if (double.IsNaN(bytes) || bytes <= 0) continue;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "Allocation check failed: a steady frame of the {0} allocates {1:F0} B (median), not 0", scene, bytes));
            failed++;
        }
        if (failed == 0) Console.WriteLine("Allocation check: no steady frame allocates");
        return failed == 0 ? 0 : 1;
    }
}
