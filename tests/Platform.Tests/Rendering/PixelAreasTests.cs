/*
 * Checks that PixelAreas.Disjoint turns areas that may overlap into whole-pixel pieces covering
 * their union once within a W x H screen. Coverage counts the pieces over each pixel, and the
 * theory holds that count against a rule worked straight from the areas. The other tests take
 * input that must yield nothing, and repeated calls that reuse the same lists.
 */
namespace Hexmarch.Platform.Tests.Rendering;

public sealed class PixelAreasTests
{
    private const int W = 64, H = 48;

    // How many pieces cover each pixel (by its centre).
    private static int[,] Coverage(List<GuiRect> pieces)
    {
        var n = new int[W, H];
        foreach (var p in pieces)
            for (int x = 0; x < W; x++)
                for (int y = 0; y < H; y++)
                    if (p.Contains(new System.Numerics.Vector2(x + 0.5f, y + 0.5f))) n[x, y]++;
        return n;
    }

    public static TheoryData<GuiRect[]> Cases => new()
    {
        new[] { new GuiRect(2, 2, 10, 10), new GuiRect(30, 20, 5, 5) },              // apart
        new[] { new GuiRect(2, 2, 20, 20), new GuiRect(12, 12, 20, 20) },             // corners overlap
        new[] { new GuiRect(2, 2, 40, 30), new GuiRect(10, 10, 5, 5) },               // one inside the other
        new[] { new GuiRect(10, 10, 5, 5), new GuiRect(2, 2, 40, 30) },               // the other way round
        new[] { new GuiRect(20, 0, 8, 48), new GuiRect(0, 20, 64, 8) },               // a cross
        new[] { new GuiRect(5, 5, 10, 10), new GuiRect(5, 5, 10, 10) },               // the same twice
        new[] { new GuiRect(0, 0, 20, 20), new GuiRect(10, 5, 20, 20), new GuiRect(20, 10, 20, 20), new GuiRect(15, 0, 3, 40) },
        new[] { new GuiRect(3.4f, 2.6f, 9.2f, 7.1f), new GuiRect(11.5f, 8.2f, 6.3f, 4.4f) }, // fractions snap outwards
        new[] { new GuiRect(-10, -10, 30, 30), new GuiRect(50, 40, 40, 40) },         // clipped to the screen
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pieces_cover_the_union_of_the_areas_once_in_whole_pixels(GuiRect[] areas)
    {
        var pieces = new List<GuiRect>();
        PixelAreas.Disjoint(areas, W, H, pieces, new List<GuiRect>());

        var n = Coverage(pieces);
        // The strict comparisons leave out a pixel that only shares an edge with an area. From 3.4
        // to 12.6 across, pixels 3 to 12 are wanted.
        for (int x = 0; x < W; x++)
            for (int y = 0; y < H; y++)
            {
                // A pixel any area touches (snapped outwards to whole pixels) is covered once; others never.
                bool wanted = areas.Any(a => x + 1 > a.X && x < a.XMax && y + 1 > a.Y && y < a.YMax);
                // A count of 0 where 1 is wanted is a gap; 2 means that pieces overlap.
                Assert.True(n[x, y] == (wanted ? 1 : 0), $"pixel {x},{y} covered {n[x, y]} times");
            }
        // Counting by centres cannot see a fractional edge: a piece from 3.4 covers the same
        // centres as one from 3. So the edges are checked here.
        Assert.All(pieces, p => Assert.True(p.Width > 0 && p.Height > 0 && p.X == MathF.Floor(p.X) && p.Y == MathF.Floor(p.Y)
                                            && p.Width == MathF.Floor(p.Width) && p.Height == MathF.Floor(p.Height)));
    }

    [Fact]
    public void Empty_and_unreadable_areas_give_no_pieces()
    {
        // Starts with an entry in it, so the test also shows that Disjoint drops what the list
        // held before.
        var pieces = new List<GuiRect> { new(1, 1, 1, 1) };
        // In turn: no width, a NaN edge, an endless width, and an area wholly beyond the 64 x 48
        // screen.
        PixelAreas.Disjoint([new GuiRect(5, 5, 0, 4), new GuiRect(float.NaN, 0, 4, 4), new GuiRect(0, 0, float.PositiveInfinity, 4), new GuiRect(70, 60, 5, 5)],
            W, H, pieces, new List<GuiRect>());
        Assert.Empty(pieces);
    }

    [Fact]
    public void Cutting_a_frame_s_areas_allocates_nothing_once_the_lists_have_grown()
    {
        // The glow cuts its areas every frame: the walk must not box the list's enumerator.
        IReadOnlyList<GuiRect> areas = new List<GuiRect> { new(2, 2, 10, 10), new(6, 6, 10, 10), new(30, 5, 4, 4) };
        var pieces = new List<GuiRect>();
        var scratch = new List<GuiRect>();
        // This first call grows both lists, so that the measured calls can reuse their room.
        PixelAreas.Disjoint(areas, W, H, pieces, scratch);
        // Counted for this thread alone, so work on other threads does not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 10; k++) PixelAreas.Disjoint(areas, W, H, pieces, scratch);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this, a Disjoint that did nothing would pass.
        Assert.NotEmpty(pieces);
    }
}
