namespace Hexmarch.Platform;

/// <summary>
/// A picture's smaller levels, worked out on the processor: each level half the last (rounded down, at
/// least one pixel), each pixel the mean of the two by two it covers (those past an odd edge left out),
/// down to one pixel. A software driver makes them by compiling a shader the first time, which stood the
/// window still for over 100 ms; these are sent up with the picture instead. RGBA bytes, straight alpha,
/// level after level in one buffer.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a picture of this size has, itself included (0 for an empty one).</summary>
    public static int Levels(int width, int height)
    {
        if (width <= 0 || height <= 0) return 0;
        int levels = 1;
        for (int side = Math.Max(width, height); side > 1; side >>= 1) levels++;
        return levels;
    }

    /// <summary>The bytes of every level, the picture's own included.</summary>
    public static long Bytes(int width, int height)
    {
        long bytes = 0;
        for (int i = 0, w = width, h = height; i < Levels(width, height); i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            bytes += (long)w * h * 4;
        return bytes;
    }

    /// <summary>
    /// Fills <paramref name="chain"/> (at least <see cref="Bytes"/> long) with the picture's pixels and then
    /// its smaller levels; answers the number of levels, or 0 when the sizes do not fit.
    /// </summary>
    public static int Fill(ReadOnlySpan<byte> picture, int width, int height, Span<byte> chain)
    {
        int levels = Levels(width, height);
        long size = (long)width * height * 4;
        if (levels == 0 || picture.Length < size || chain.Length < Bytes(width, height)) return 0;
        picture[..(int)size].CopyTo(chain);
        int from = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int to = from + w * h * 4;
            Halve(chain.Slice(from, w * h * 4), w, h, chain.Slice(to, nw * nh * 4), nw, nh);
            from = to;
            w = nw;
            h = nh;
        }
        return levels;
    }

    /// <summary>A rectangle of one level's pixels.</summary>
    public readonly record struct Area(int X, int Y, int Width, int Height)
    {
        public bool IsEmpty => Width <= 0 || Height <= 0;
    }

    /// <summary>Where a level starts in the chain, in bytes.</summary>
    public static long Offset(int width, int height, int level)
    {
        long at = 0;
        for (int i = 0, w = width, h = height; i < level; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            at += (long)w * h * 4;
        return at;
    }

    /// <summary>
    /// After the pixels of <paramref name="changed"/> in the picture (the chain's first level) were
    /// replaced: works out again only what they reach in each smaller level, the same as a whole
    /// <see cref="Fill"/> would. <paramref name="touched"/> (at least <see cref="Levels"/> long) gets the
    /// area each level changed in, empty once the change no longer reaches one. Answers the number of
    /// levels, or 0 when the sizes do not fit.
    /// </summary>
    public static int Redo(Span<byte> chain, int width, int height, Area changed, Span<Area> touched)
    {
        int levels = Levels(width, height);
        if (levels == 0 || chain.Length < Bytes(width, height) || touched.Length < levels) return 0;
        int x0 = Math.Max(0, changed.X), y0 = Math.Max(0, changed.Y);
        int x1 = Math.Min(width, changed.X + Math.Max(0, changed.Width)), y1 = Math.Min(height, changed.Y + Math.Max(0, changed.Height));
        var area = x1 > x0 && y1 > y0 ? new Area(x0, y0, x1 - x0, y1 - y0) : default;
        touched[0] = area;
        int from = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int to = from + w * h * 4;
            if (!area.IsEmpty)
            {
                // A pixel reaches the one below its two by two; one past an odd edge reaches none.
                int ax = area.X / 2, ay = area.Y / 2;
                int bx = Math.Min(nw, (area.X + area.Width - 1) / 2 + 1), by = Math.Min(nh, (area.Y + area.Height - 1) / 2 + 1);
                area = bx > ax && by > ay ? new Area(ax, ay, bx - ax, by - ay) : default;
                if (!area.IsEmpty) Halve(chain.Slice(from, w * h * 4), w, h, chain.Slice(to, nw * nh * 4), nw, area);
            }
            touched[level] = area;
            from = to;
            w = nw;
            h = nh;
        }
        return levels;
    }

    private static void Halve(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int nw, int nh) =>
        Halve(src, w, h, dst, nw, new Area(0, 0, nw, nh));

    // The smaller level's pixels in the area, from the level above.
    private static void Halve(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int nw, Area area)
    {
        for (int y = area.Y; y < area.Y + area.Height; y++)
        {
            int y0 = 2 * y, y1 = Math.Min(2 * y + 1, h - 1);
            for (int x = area.X; x < area.X + area.Width; x++)
            {
                int x0 = 2 * x, x1 = Math.Min(2 * x + 1, w - 1);
                int a = (y0 * w + x0) * 4, b = (y0 * w + x1) * 4, c = (y1 * w + x0) * 4, d = (y1 * w + x1) * 4;
                // A pixel on an odd edge is counted once, not twice.
                int n = (x1 != x0 ? 2 : 1) * (y1 != y0 ? 2 : 1);
                int o = (y * nw + x) * 4;
                for (int k = 0; k < 4; k++)
                {
                    int sum = src[a + k];
                    if (x1 != x0) sum += src[b + k];
                    if (y1 != y0) sum += src[c + k];
                    if (x1 != x0 && y1 != y0) sum += src[d + k];
                    dst[o + k] = (byte)((sum + n / 2) / n);
                }
            }
        }
    }
}
