using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

/// <summary>
/// An outlined text's picture, laid over a ground in one blend, must leave what its copies leave when a
/// renderer blends them one after another: the edge colour at each outline offset, then the fill.
/// </summary>
public sealed class OutlineBakeTests
{
    private const int AtlasW = 10, AtlasH = 9;

    // A small glyph with soft edges, blank round it (as a font atlas pads its glyphs); the quads stop inside
    // its right and bottom columns, so the outermost pixels of every copy are drawn.
    private static readonly byte[] Atlas = MakeAtlas();

    private static byte[] MakeAtlas()
    {
        var a = new byte[AtlasW * AtlasH];
        byte[,] glyph =
        {
            { 40, 255, 255, 90, 0, 0 },
            { 255, 30, 200, 255, 0, 200 },
            { 255, 0, 0, 255, 120, 255 },
            { 128, 255, 255, 255, 10, 0 },
            { 0, 0, 60, 255, 0, 0 },
        };
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 6; x++) a[(y + 2) * AtlasW + x + 2] = glyph[y, x];
        return a;
    }

    // Two glyphs of one line, the second overlapping the first's right side, at fractional pixels and
    // drawn larger than their texels (so the filtering between texels shows).
    private static readonly GlyphQuad[] Line =
    [
        new(0.3f, 0.6f, 9.1f, 8.4f, 1f, 1f, 6.6f, 6.8f),
        new(7.45f, 0.6f, 9.1f, 8.4f, 1f, 1f, 6.6f, 6.8f),
    ];

    private static readonly Vector2[] Round =
        [new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f), new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f)];

    private static readonly Vector2[] Square =
        [new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1)];

    public static TheoryData<string, float, float, Color, Color> Cases => new()
    {
        { "round, 1 px, dark edge", 1f, 0f, new Color(1f, 1f, 1f, 1f), new Color(0.02f, 0.02f, 0.03f, 0.9f) },
        { "round, 2 px, bold", 2f, 1f, new Color(1f, 0.85f, 0.2f, 1f), new Color(0.02f, 0.02f, 0.03f, 0.9f) },
        { "square, 2 px, light edge on dark text", -2f, 0f, new Color(0.1f, 0.2f, 1f, 1f), new Color(0.95f, 0.95f, 1f, 0.9f) },
        { "square, 1 px, bold, half-faded", -1f, 1f, new Color(0.8f, 0.3f, 0.3f, 0.5f), new Color(0.05f, 0.04f, 0.03f, 0.45f) },
        { "no outline", 0f, 0f, new Color(0.9f, 0.85f, 0.7f, 1f), new Color(0f, 0f, 0f, 0f) },
        { "no outline, bold, faded", 0f, 1f, new Color(1f, 0.6f, 0.1f, 0.6f), new Color(0f, 0f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_picture_over_any_ground_matches_the_copies_blended_one_by_one(string name, float width, float bold, Color fill, Color edge)
    {
        var steps = width > 0f ? Round : Square;
        float w = MathF.Abs(width);
        var edgeOffsets = new List<Vector2>();
        if (w > 0f) foreach (var d in steps) edgeOffsets.Add(d * w);
        if (w > 0f && bold > 0f) foreach (var d in steps) edgeOffsets.Add(d * w + new Vector2(bold, 0f));
        var fillOffsets = bold > 0f ? new[] { Vector2.Zero, new Vector2(bold, 0f) } : new[] { Vector2.Zero };

        var box = OutlineBake.Bounds(Line, edgeOffsets.ToArray(), fillOffsets);
        Assert.False(box.IsEmpty, name);
        var rgba = new byte[4 * box.Width * box.Height];
        OutlineBake.Bake(Line, Atlas, AtlasW, AtlasH, edgeOffsets.ToArray(), edge, fillOffsets, fill, box,
            new float[2 * box.Width * box.Height], rgba);

        // A canvas larger than the box, with the line's corner away from its edges: every pixel any copy
        // touches must be inside the picture, so nothing of the outline is cut off.
        const int size = 40, ox = 8, oy = 8;
        foreach (var ground in new[] { new Vector3(0f, 0f, 0f), new Vector3(0.45f, 0.6f, 0.3f), new Vector3(1f, 1f, 1f) })
        {
            var expected = Canvas(size, ground);
            foreach (var o in edgeOffsets) Blend(expected, size, new Vector2(ox, oy) + o, edge);
            foreach (var o in fillOffsets) Blend(expected, size, new Vector2(ox, oy) + o, fill);

            var actual = Canvas(size, ground);
            for (int y = 0; y < box.Height; y++)
                for (int x = 0; x < box.Width; x++)
                {
                    int p = 4 * (y * box.Width + x);
                    float a = rgba[p + 3] / 255f;
                    var c = new Vector3(rgba[p], rgba[p + 1], rgba[p + 2]) / 255f;
                    int i = (oy + box.Y + y) * size + ox + box.X + x;
                    actual[i] = c * a + actual[i] * (1f - a);
                }

            for (int i = 0; i < expected.Length; i++)
            {
                var d = Vector3.Abs(expected[i] - actual[i]);
                float worst = MathF.Max(d.X, MathF.Max(d.Y, d.Z));
                Assert.True(worst <= 2.5f / 255f, $"{name}: pixel {i % size},{i / size} over {ground}: {expected[i]} against {actual[i]}");
            }
        }
    }

    [Fact]
    public void A_line_with_no_glyph_to_draw_makes_an_empty_picture()
    {
        Assert.True(OutlineBake.Bounds([], Round, [Vector2.Zero]).IsEmpty);
        Assert.True(OutlineBake.Bounds([new GlyphQuad(2f, 2f, 0f, 5f, 0f, 0f, 1f, 1f)], Round, [Vector2.Zero]).IsEmpty);
    }

    private static Vector3[] Canvas(int size, Vector3 ground)
    {
        var c = new Vector3[size * size];
        Array.Fill(c, ground);
        return c;
    }

    // One copy of the line drawn as a renderer draws a textured quad: each pixel whose centre is inside
    // the quad takes the atlas bilinearly at that point, and blends the colour by its coverage.
    private static void Blend(Vector3[] canvas, int size, Vector2 at, Color colour)
    {
        var rgb = new Vector3(colour.R, colour.G, colour.B);
        foreach (var q in Line)
        {
            float x0 = at.X + q.X, y0 = at.Y + q.Y;
            for (int py = 0; py < size; py++)
                for (int px = 0; px < size; px++)
                {
                    float cx = px + 0.5f, cy = py + 0.5f;
                    if (cx < x0 || cx >= x0 + q.Width || cy < y0 || cy >= y0 + q.Height) continue;
                    float u = q.U + (cx - x0) / q.Width * q.UWidth, v = q.V + (cy - y0) / q.Height * q.VHeight;
                    float s = colour.A * Texel(u, v);
                    int i = py * size + px;
                    canvas[i] = rgb * s + canvas[i] * (1f - s);
                }
        }
    }

    private static float Texel(float u, float v)
    {
        float x = u - 0.5f, y = v - 0.5f;
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        float At(int tx, int ty) => tx < 0 || ty < 0 || tx >= AtlasW || ty >= AtlasH ? 0f : Atlas[ty * AtlasW + tx] / 255f;
        return (At(ix, iy) * (1 - fx) + At(ix + 1, iy) * fx) * (1 - fy) + (At(ix, iy + 1) * (1 - fx) + At(ix + 1, iy + 1) * fx) * fy;
    }
}
