namespace Hexmarch.Platform.Tests.Rendering;

public sealed class CrowdSplitTests
{
    private static string Lighter(float[] pixels, int over, int keep, float under = 100f)
    {
        var lighter = new bool[pixels.Length];
        int marked = new CrowdSplit().Mark(pixels, lighter, over, keep, under);
        Assert.Equal(lighter.Count(x => x), marked);
        return string.Concat(lighter.Select(x => x ? 'L' : '.'));
    }

    [Theory]
    // Not crowded: at or under the line, every figure is drawn in full.
    [InlineData(new[] { 5f, 9f, 1f }, 3, 1, "...")]
    [InlineData(new[] { 5f, 9f, 1f }, 2, 3, "...")]
    // Crowded: all but the largest on screen, wherever they stand in the list.
    [InlineData(new[] { 5f, 9f, 1f, 7f }, 3, 2, "L.L.")]
    [InlineData(new[] { 1f, 2f, 3f, 4f, 5f }, 2, 1, "LLLL.")]
    [InlineData(new[] { 4f, 3f, 2f }, 1, 0, "LLL")]
    // Of the same size, the earlier ones stay full.
    [InlineData(new[] { 3f, 3f, 3f, 3f }, 2, 2, "..LL")]
    [InlineData(new[] { 3f, 8f, 3f, 1f, 3f }, 3, 3, "...LL")]
    // A radius that is not a number counts as the smallest.
    [InlineData(new[] { float.NaN, 2f, 1f }, 2, 2, "L..")]
    public void A_crowded_view_keeps_only_its_largest_figures_in_full(float[] pixels, int over, int keep, string expected) =>
        Assert.Equal(expected, Lighter(pixels, over, keep));

    [Fact]
    public void A_figure_large_on_screen_stays_full_however_crowded_the_view() =>
        Assert.Equal("L.LL.", Lighter([5f, 60f, 9f, 1f, 50f], over: 2, keep: 1, under: 20f));

    [Fact]
    public void One_split_marks_views_of_any_size_and_clears_what_it_marked_before()
    {
        var split = new CrowdSplit();
        var big = Enumerable.Range(0, 300).Select(i => (float)(i % 50)).ToArray();
        var lighter = new bool[300];
        Assert.Equal(300 - CrowdSplit.Keep, split.Mark(big, lighter));
        // The kept ones are the largest: no lighter figure is larger than a kept one.
        float smallestKept = big.Where((p, i) => !lighter[i]).Min();
        Assert.All(big.Where((p, i) => lighter[i]), p => Assert.True(p <= smallestKept));

        var few = new float[] { 1f, 2f };
        Assert.Equal(0, split.Mark(few, lighter));
        Assert.DoesNotContain(true, lighter.Take(2));
    }
}
