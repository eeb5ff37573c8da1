namespace Hexmarch.Platform.Tests.Rendering;

public sealed class MipChainTests
{
    // Level sizes as a driver lays them out: halved and rounded down, never under one pixel.
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(2, 2, 2, 16 + 4)]
    [InlineData(4, 1, 3, 16 + 8 + 4)]
    [InlineData(5, 3, 3, 60 + 8 + 4)]
    [InlineData(1496, 952, 11, -1)]
    [InlineData(0, 4, 0, 0)]
    public void Levels_and_bytes_follow_the_halving(int w, int h, int levels, long bytes)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        if (bytes >= 0) Assert.Equal(bytes, MipChain.Bytes(w, h));
        long sum = 0;
        for (int i = 0, lw = w, lh = h; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) sum += lw * lh * 4L;
        Assert.Equal(sum, MipChain.Bytes(w, h));
    }

    private static byte[] Picture(int w, int h, Func<int, int, int, byte> value)
    {
        var p = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int k = 0; k < 4; k++) p[(y * w + x) * 4 + k] = value(x, y, k);
        return p;
    }

    [Fact]
    public void Each_level_is_the_mean_of_the_two_by_two_below_it()
    {
        // 4 x 2: two 2 x 2 blocks, each channel its own values, then one pixel of all eight.
        var picture = Picture(4, 2, (x, y, k) => (byte)(10 * (x + 4 * y) + k));
        var chain = new byte[MipChain.Bytes(4, 2)];
        Assert.Equal(3, MipChain.Fill(picture, 4, 2, chain));
        Assert.Equal(picture, chain[..32]);
        // Left block: pixels 0, 1, 4, 5 -> (0 + 10 + 40 + 50) / 4 = 25; right: (20 + 30 + 60 + 70) / 4 = 45.
        Assert.Equal(new byte[] { 25, 26, 27, 28, 45, 46, 47, 48 }, chain[32..40]);
        Assert.Equal(new byte[] { 35, 36, 37, 38 }, chain[40..44]);
    }

    [Fact]
    public void An_odd_edge_is_left_out_and_a_flat_picture_stays_flat()
    {
        // 3 x 3 with a bright last row and column: the one pixel of level 1 is the top-left 2 x 2 only.
        var picture = Picture(3, 3, (x, y, k) => (byte)(x == 2 || y == 2 ? 255 : 8));
        var chain = new byte[MipChain.Bytes(3, 3)];
        Assert.Equal(2, MipChain.Fill(picture, 3, 3, chain));
        Assert.Equal(new byte[] { 8, 8, 8, 8 }, chain[36..40]);

        // A single column halves down its length alone; rounding is to the nearest.
        var column = Picture(1, 4, (x, y, k) => (byte)(y == 0 ? 1 : 2));
        var c = new byte[MipChain.Bytes(1, 4)];
        Assert.Equal(3, MipChain.Fill(column, 1, 4, c));
        Assert.Equal(2, c[16]); // (1 + 2) / 2 = 1.5 rounds up
        Assert.Equal(2, c[20]);
        Assert.Equal(2, c[24]);
    }

    [Fact]
    public void Sizes_that_do_not_fit_fill_nothing()
    {
        var picture = new byte[16];
        Assert.Equal(0, MipChain.Fill(picture, 2, 2, new byte[16])); // no room for the levels
        Assert.Equal(0, MipChain.Fill(picture, 4, 4, new byte[MipChain.Bytes(4, 4)])); // picture too short
        Assert.Equal(0, MipChain.Fill(picture, 0, 2, new byte[16]));
    }

    // Redoing the levels over a changed area must give what filling the whole chain again gives, and
    // every pixel that changed at a level must lie in the area it names for that level.
    [Theory]
    [InlineData(40, 24, 4, 8, 16, 16)] // a cell off the level's even grid
    [InlineData(37, 21, 3, 5, 9, 7)] // odd sizes, odd corner
    [InlineData(5, 3, 4, 0, 1, 3)] // only the odd edge: no smaller level sees it
    [InlineData(16, 16, -4, 10, 12, 20)] // partly outside the picture
    [InlineData(16, 8, 15, 7, 1, 1)] // the last pixel alone
    [InlineData(1, 9, 0, 2, 1, 3)] // a single column
    [InlineData(8, 8, 2, 2, 0, 4)] // nothing changed
    public void Redoing_a_changed_area_matches_a_whole_fill(int w, int h, int x, int y, int aw, int ah)
    {
        var random = new Random(w * 31 + h);
        var before = Picture(w, h, (_, _, _) => (byte)random.Next(256));
        var chain = new byte[MipChain.Bytes(w, h)];
        MipChain.Fill(before, w, h, chain);
        var old = (byte[])chain.Clone();

        var after = (byte[])before.Clone();
        for (int py = Math.Max(0, y); py < Math.Min(h, y + ah); py++)
            for (int px = Math.Max(0, x); px < Math.Min(w, x + aw); px++)
                for (int k = 0; k < 4; k++) after[(py * w + px) * 4 + k] = (byte)random.Next(256);
        after.CopyTo(chain, 0);
        var touched = new MipChain.Area[MipChain.Levels(w, h)];
        Assert.Equal(touched.Length, MipChain.Redo(chain, w, h, new MipChain.Area(x, y, aw, ah), touched));

        var whole = new byte[chain.Length];
        MipChain.Fill(after, w, h, whole);
        Assert.Equal(whole, chain);
        for (int level = 0, lw = w, lh = h; level < touched.Length; level++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            long at = MipChain.Offset(w, h, level);
            var a = touched[level];
            Assert.True(a.IsEmpty || (a.X >= 0 && a.Y >= 0 && a.X + a.Width <= lw && a.Y + a.Height <= lh), "level " + level + " area " + a);
            for (int py = 0; py < lh; py++)
                for (int px = 0; px < lw; px++)
                {
                    long o = at + (py * lw + px) * 4L;
                    bool inside = !a.IsEmpty && px >= a.X && px < a.X + a.Width && py >= a.Y && py < a.Y + a.Height;
                    if (!inside) Assert.True(old.AsSpan((int)o, 4).SequenceEqual(chain.AsSpan((int)o, 4)), "level " + level + " pixel " + px + "," + py);
                }
        }
    }

    [Fact]
    public void Redo_refuses_sizes_that_do_not_fit()
    {
        var touched = new MipChain.Area[3];
        Assert.Equal(0, MipChain.Redo(new byte[16], 4, 4, new MipChain.Area(0, 0, 1, 1), touched)); // chain too short
        Assert.Equal(0, MipChain.Redo(new byte[MipChain.Bytes(4, 4)], 4, 4, new MipChain.Area(0, 0, 1, 1), new MipChain.Area[2])); // too few areas
    }
}
