using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>The bundled font (or Raylib's built-in one when the file is missing) and text measuring with it.</summary>
internal sealed class FontSet : ITextMeasurer, IDisposable
{
    public const string RelativePath = "content/fonts/DejaVuSans.ttf";
    private const int BaseSize = 48;
    private readonly bool _owned;

    public FontSet(string path)
    {
        Font = RL.GetFontDefault();
        _glyphs = new GlyphTable(Font);
        if (!File.Exists(path))
        {
            Log.Write("Warning: font " + path + " is missing; using Raylib's built-in font");
            return;
        }
        var font = RL.LoadFontEx(path, BaseSize, Codepoints(), 0);
        if (!RL.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Log.Write("Warning: font " + path + " could not be loaded; using Raylib's built-in font");
            return;
        }
        var tex = font.Texture;
        RL.GenTextureMipmaps(ref tex);
        font.Texture = tex;
        RL.SetTextureFilter(font.Texture, Rl.TextureFilter.Trilinear);
        Font = font;
        _glyphs = new GlyphTable(font);
        _owned = true;
    }

    public Rl.Font Font { get; }

    private readonly GlyphTable _glyphs;

    /// <summary>Gap between glyphs in pixels, proportional to the size.</summary>
    public static float Spacing(float fontSize) => fontSize / 40f;

    public float MeasureWidth(string text, float fontSize) =>
        _glyphs.MeasureWidth(text, fontSize, Spacing(fontSize));

    public void Draw(string text, Vector2 topLeft, float fontSize, Color color) =>
        _glyphs.Draw(text, topLeft, fontSize, Spacing(fontSize), GlSpace.ToRl(color));

    /// <summary>Printable Latin-1 plus the typographic marks the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange("–—‘’“”•…€×÷←↑→↓★☆♥".Select(ch => (int)ch));
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_owned) RL.UnloadFont(Font);
    }
}

/// <summary>Draws <see cref="TextOverlay"/> components in their screen corners, stacking those that share one.</summary>
internal sealed class OverlayRenderer(FontSet fonts)
{
    private readonly float[] _used = new float[4];
    private readonly List<TextOverlay> _overlays = new();

    public void Render(int width, int height)
    {
        Array.Clear(_used);
        World.FindObjectsOfType(_overlays);
        foreach (var o in _overlays)
        {
            if (!o.Enabled || o.lines.Count == 0) continue;
            float size = MathF.Max(1f, o.fontSize);
            float lineH = o.LineHeight;
            float blockH = o.lines.Count * lineH;
            float blockW = 0f;
            foreach (var l in o.lines) blockW = MathF.Max(blockW, fonts.MeasureWidth(l.text, size));

            int corner = (int)o.corner;
            bool right = o.corner is ScreenCorner.TopRight or ScreenCorner.BottomRight;
            bool bottom = o.corner is ScreenCorner.BottomLeft or ScreenCorner.BottomRight;
            float top = bottom ? height - o.margin - _used[corner] - blockH : o.margin + _used[corner];
            _used[corner] += blockH + size * 0.5f;

            if (o.background.A > 0f)
            {
                float pad = size * 0.35f;
                float left = right ? width - o.margin - blockW : o.margin;
                RL.DrawRectangle((int)(left - pad), (int)(top - pad), (int)(blockW + pad * 2), (int)(blockH + pad * 2), GlSpace.ToRl(o.background));
            }
            for (int i = 0; i < o.lines.Count; i++)
            {
                var line = o.lines[i];
                if (string.IsNullOrEmpty(line.text)) continue;
                float x = right ? width - o.margin - fonts.MeasureWidth(line.text, size) : o.margin;
                fonts.Draw(line.text, new Vector2(MathF.Round(x), MathF.Round(top + i * lineH)), size, line.color);
            }
        }
    }
}
