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

    /// <summary>Draws the text with its top left corner at <paramref name="position"/>.</summary>
    public void Draw(string text, Vector2 position, float fontSize, float spacing, Rl.Color tint)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (text.Contains('\n') || _font.GlyphCount == 0 || _font.Texture.Id == 0)
        {
            Gfx.DrawTextEx(_font, text, position, fontSize, spacing, tint);
            OverlayTriangles.Add(2L * text.Length);
            return;
        }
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
                var dst = new Rl.Rectangle(position.X + x + g.OffsetX * scale - pad * scale, position.Y + g.OffsetY * scale - pad * scale,
                    (rec.Width + 2f * pad) * scale, (rec.Height + 2f * pad) * scale);
                var src = new Rl.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
                Gfx.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0f, tint);
                OverlayTriangles.Add(2);
            }
            x += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) * scale + spacing;
        }
    }
}
