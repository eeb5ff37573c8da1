using System.Numerics;
using System.Text;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Measures and draws single-line text glyph by glyph with the same arithmetic as Raylib's
/// MeasureTextEx and DrawTextEx, but finds each glyph in a table instead of searching the font's
/// whole glyph list for every character (the interface measures the same texts many times a frame).
/// </summary>
internal sealed unsafe class GlyphTable
{
    private readonly Rl.Font _font;
    private readonly int[] _latin = new int[256];
    private readonly Dictionary<int, int> _other = new();

    public GlyphTable(Rl.Font font)
    {
        _font = font;
        // Raylib's own lookup decides each answer (its fallback to '?' included); asked once per character.
        for (int c = 0; c < _latin.Length; c++) _latin[c] = RL.GetGlyphIndex(font, c);
    }

    private int Index(int codepoint)
    {
        if ((uint)codepoint < (uint)_latin.Length) return _latin[codepoint];
        if (!_other.TryGetValue(codepoint, out int i)) _other[codepoint] = i = RL.GetGlyphIndex(_font, codepoint);
        return i;
    }

    /// <summary>Width of the widest line, as MeasureTextEx gives it.</summary>
    public float MeasureWidth(string text, float fontSize, float spacing)
    {
        if (string.IsNullOrEmpty(text) || _font.GlyphCount == 0 || _font.Texture.Id == 0) return 0f;
        float width = 0f, widest = 0f;
        int count = 0, most = 0;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value == 0) break; // the native side stops at a nul
            count++;
            if (r.Value == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0f;
                count = 0;
            }
            else
            {
                int i = Index(r.Value);
                var g = _font.Glyphs[i];
                width += g.AdvanceX > 0 ? g.AdvanceX : _font.Recs[i].Width + g.OffsetX;
            }
            most = Math.Max(most, count);
        }
        widest = MathF.Max(widest, width);
        if (most == 0) return 0f;
        return widest * (fontSize / _font.BaseSize) + (most - 1) * spacing;
    }

    /// <summary>Whether a line can be laid out glyph by glyph (one line, and a font with a picture).</summary>
    public bool CanLayOut(string text) => !string.IsNullOrEmpty(text) && !text.Contains('\n') && _font.GlyphCount > 0 && _font.Texture.Id != 0;

    /// <summary>
    /// The quads a one-line text is drawn with, from its top left corner: what <see cref="Draw"/> draws
    /// and an outline picture is made from. Answers false when the text cannot be laid out that way.
    /// </summary>
    public bool Quads(string text, float fontSize, float spacing, List<GlyphQuad> into)
    {
        into.Clear();
        if (!CanLayOut(text)) return false;
        float scale = fontSize / _font.BaseSize;
        // Each glyph's quad reaches one texel into the atlas's blank padding round it: a filtered sample
        // further out reads only blank texels, so the rest of the padding would be blended for nothing.
        float pad = MathF.Min(_font.GlyphPadding, 1f);
        float x = 0f;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value == 0) break;
            int i = Index(r.Value);
            var g = _font.Glyphs[i];
            var rec = _font.Recs[i];
            if (r.Value != ' ' && r.Value != '\t')
            {
                into.Add(new GlyphQuad(x + g.OffsetX * scale - pad * scale, g.OffsetY * scale - pad * scale,
                    (rec.Width + 2f * pad) * scale, (rec.Height + 2f * pad) * scale,
                    rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad));
            }
            x += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) * scale + spacing;
        }
        return true;
    }

    private readonly List<GlyphQuad> _quads = new();

    /// <summary>Draws the text with its top left corner at <paramref name="position"/>.</summary>
    public void Draw(string text, Vector2 position, float fontSize, float spacing, Rl.Color tint)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (!Quads(text, fontSize, spacing, _quads))
        {
            Gfx.DrawTextEx(_font, text, position, fontSize, spacing, tint);
            OverlayTriangles.Add(2L * text.Length);
            return;
        }
        foreach (var q in _quads)
        {
            var dst = new Rl.Rectangle(position.X + q.X, position.Y + q.Y, q.Width, q.Height);
            var src = new Rl.Rectangle(q.U, q.V, q.UWidth, q.VHeight);
            Gfx.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0f, tint);
        }
        OverlayTriangles.Add(2L * _quads.Count);
    }

    /// <summary>
    /// The font picture's coverage per texel, put together once from the glyphs' own images (each a copy
    /// of its part of the picture; the rest of the picture is blank padding). Null when a glyph's image
    /// is missing or of another format.
    /// </summary>
    public byte[]? AtlasAlpha(out int width, out int height)
    {
        width = _font.Texture.Width;
        height = _font.Texture.Height;
        if (_alphaRead) return _alpha;
        _alphaRead = true;
        if (_font.Texture.Id == 0 || width <= 0 || height <= 0 || _font.GlyphCount <= 0) return null;
        var alpha = new byte[width * height];
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            var image = _font.Glyphs[i].Image;
            var rec = _font.Recs[i];
            int x0 = (int)rec.X, y0 = (int)rec.Y, w = image.Width, h = image.Height;
            if (w == 0 || h == 0) continue;
            bool fits = image.Data != null && image.Format == Rl.PixelFormat.UncompressedGrayAlpha && x0 >= 0 && y0 >= 0
                && x0 + w <= width && y0 + h <= height && w == (int)rec.Width && h == (int)rec.Height;
            if (!fits)
            {
                Log.Write("Warning: the font's glyph images do not match its picture; outlined text is drawn copy by copy");
                return null;
            }
            var px = new ReadOnlySpan<byte>(image.Data, w * h * 2);
            for (int y = 0; y < h; y++)
            {
                var row = alpha.AsSpan((y0 + y) * width + x0, w);
                for (int x = 0; x < w; x++) row[x] = px[2 * (y * w + x) + 1];
            }
        }
        _alpha = alpha;
        return _alpha;
    }

    private byte[]? _alpha;
    private bool _alphaRead;
}
