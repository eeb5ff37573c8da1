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

    private static void Halve(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        {
            int y0 = 2 * y, y1 = Math.Min(2 * y + 1, h - 1);
            for (int x = 0; x < nw; x++)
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
