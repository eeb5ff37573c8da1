using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// One glyph of a line of text as it is drawn: the screen rectangle it covers (pixels, from the line's
/// top left corner) and the rectangle of the font atlas it reads (texels).
/// </summary>
public readonly record struct GlyphQuad(float X, float Y, float Width, float Height, float U, float V, float UWidth, float VHeight);

/// <summary>A box of whole pixels.</summary>
public readonly record struct PixelBox(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>
/// Outlined text worked out once into a picture: the line drawn in the edge colour at every offset of
/// the outline, then in its own colour on top, exactly as a renderer blending those copies one after
/// another onto the screen would leave it (the font atlas sampled bilinearly at each pixel's centre).
/// Laid over any ground with ordinary alpha blending, the picture gives the copies' result in one quad.
/// </summary>
public static class OutlineBake
{
    /// <summary>The pixels the copies at these offsets touch, from the line's top left corner.</summary>
    public static PixelBox Bounds(ReadOnlySpan<GlyphQuad> quads, ReadOnlySpan<Vector2> edgeOffsets, ReadOnlySpan<Vector2> fillOffsets)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Extend(quads, edgeOffsets, ref x0, ref y0, ref x1, ref y1);
        Extend(quads, fillOffsets, ref x0, ref y0, ref x1, ref y1);
        if (x0 > x1 || !float.IsFinite(x0) || !float.IsFinite(x1) || !float.IsFinite(y0) || !float.IsFinite(y1)) return default;
        // A pixel is drawn when its centre lies in the quad: from the first centre at or past the left
        // side to the last one before the right side.
        int left = FirstCentre(x0), top = FirstCentre(y0);
        int right = FirstCentre(x1), bottom = FirstCentre(y1);
        return new PixelBox(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    private static void Extend(ReadOnlySpan<GlyphQuad> quads, ReadOnlySpan<Vector2> offsets, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        foreach (var o in offsets)
            foreach (var q in quads)
            {
                if (q.Width <= 0f || q.Height <= 0f) continue;
                x0 = MathF.Min(x0, q.X + o.X);
                y0 = MathF.Min(y0, q.Y + o.Y);
                x1 = MathF.Max(x1, q.X + o.X + q.Width);
                y1 = MathF.Max(y1, q.Y + o.Y + q.Height);
            }
    }

    // The first whole pixel whose centre is at or past this coordinate.
    private static int FirstCentre(float x) => (int)MathF.Ceiling(x - 0.5f);

    /// <summary>
    /// Writes the picture of <paramref name="box"/> as straight (not premultiplied) RGBA bytes, row by
    /// row from the top. <paramref name="alpha"/> is the font atlas's coverage per texel; the colours are
    /// 0..1 with their opacity. <paramref name="scratch"/> holds at least two floats per pixel of the box.
    /// </summary>
    public static void Bake(ReadOnlySpan<GlyphQuad> quads, ReadOnlySpan<byte> alpha, int atlasWidth, int atlasHeight,
        ReadOnlySpan<Vector2> edgeOffsets, Color edge, ReadOnlySpan<Vector2> fillOffsets, Color fill,
        PixelBox box, Span<float> scratch, Span<byte> rgba)
    {
        int n = box.Width * box.Height;
        if (n <= 0) return;
        if (scratch.Length < 2 * n) throw new ArgumentException("scratch too small", nameof(scratch));
        if (rgba.Length < 4 * n) throw new ArgumentException("picture too small", nameof(rgba));
        if (alpha.Length < atlasWidth * atlasHeight) throw new ArgumentException("atlas too small", nameof(alpha));
        // What each layer lets through of what is under it: blending copies of one colour one after
        // another leaves that colour at one minus the product of what each lets through.
        var edgeKeep = scratch[..n];
        var fillKeep = scratch.Slice(n, n);
        edgeKeep.Fill(1f);
        fillKeep.Fill(1f);
        float ea = Math.Clamp(edge.A, 0f, 1f), fa = Math.Clamp(fill.A, 0f, 1f);
        if (ea > 0f)
            foreach (var o in edgeOffsets) Layer(quads, o, ea, alpha, atlasWidth, atlasHeight, box, edgeKeep);
        if (fa > 0f)
            foreach (var o in fillOffsets) Layer(quads, o, fa, alpha, atlasWidth, atlasHeight, box, fillKeep);
        for (int i = 0; i < n; i++)
        {
            float e = 1f - edgeKeep[i], f = 1f - fillKeep[i];
            // The fill over the edge: its share, and what is left of the edge under it.
            float a = f + e * (1f - f);
            int p = 4 * i;
            if (a <= 0f)
            {
                // Blank, but with the edge's colour so that nothing lighter bleeds in at the border.
                rgba[p] = ToByte(edge.R);
                rgba[p + 1] = ToByte(edge.G);
                rgba[p + 2] = ToByte(edge.B);
                rgba[p + 3] = 0;
                continue;
            }
            float we = e * (1f - f) / a, wf = f / a;
            rgba[p] = ToByte(edge.R * we + fill.R * wf);
            rgba[p + 1] = ToByte(edge.G * we + fill.G * wf);
            rgba[p + 2] = ToByte(edge.B * we + fill.B * wf);
            rgba[p + 3] = ToByte(a);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Layer(ReadOnlySpan<GlyphQuad> quads, Vector2 offset, float opacity, ReadOnlySpan<byte> alpha, int aw, int ah,
        PixelBox box, Span<float> keep)
    {
        foreach (var q in quads)
        {
            if (q.Width <= 0f || q.Height <= 0f) continue;
            float qx = q.X + offset.X, qy = q.Y + offset.Y;
            int c0 = Math.Max(FirstCentre(qx), box.X), c1 = Math.Min(FirstCentre(qx + q.Width), box.X + box.Width);
            int r0 = Math.Max(FirstCentre(qy), box.Y), r1 = Math.Min(FirstCentre(qy + q.Height), box.Y + box.Height);
            float du = q.UWidth / q.Width, dv = q.VHeight / q.Height;
            for (int y = r0; y < r1; y++)
            {
                // The texel coordinate at the pixel's centre, measured from the first texel's centre.
                float v = q.V + (y + 0.5f - qy) * dv - 0.5f;
                int row = (y - box.Y) * box.Width - box.X;
                for (int x = c0; x < c1; x++)
                {
                    float u = q.U + (x + 0.5f - qx) * du - 0.5f;
                    float cover = Sample(alpha, aw, ah, u, v);
                    if (cover > 0f) keep[row + x] *= 1f - opacity * cover;
                }
            }
        }
    }

    // Bilinear between the four texels round (u, v), the texture repeating as the GPU's does.
    private static float Sample(ReadOnlySpan<byte> alpha, int w, int h, float u, float v)
    {
        float fu = MathF.Floor(u), fv = MathF.Floor(v);
        float tx = u - fu, ty = v - fv;
        int x0 = Wrap((int)fu, w), y0 = Wrap((int)fv, h);
        int x1 = x0 + 1 == w ? 0 : x0 + 1, y1 = y0 + 1 == h ? 0 : y0 + 1;
        float a00 = alpha[y0 * w + x0], a10 = alpha[y0 * w + x1], a01 = alpha[y1 * w + x0], a11 = alpha[y1 * w + x1];
        float top = a00 + (a10 - a00) * tx, bottom = a01 + (a11 - a01) * tx;
        return (top + (bottom - top) * ty) * (1f / 255f);
    }

    private static int Wrap(int i, int n)
    {
        i %= n;
        return i < 0 ? i + n : i;
    }
}
