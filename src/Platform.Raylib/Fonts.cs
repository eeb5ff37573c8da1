using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// The bundled body font (or Raylib's built-in one when the file is missing) and text measuring with it,
/// with the display face for titles and banners beside it (the body face stands in when that is missing).
/// </summary>
internal sealed class FontSet : ITextMeasurer, IDisposable
{
    public const string RelativePath = "content/fonts/DejaVuSans.ttf";
    public const string DisplayRelativePath = "content/fonts/LinLibertine_RB.otf";
    private const int BaseSize = 48;
    private readonly bool _owned;

    public FontSet(string path, string? displayPath = null) : this(path, primary: true)
    {
        if (displayPath == null) return;
        var display = new FontSet(displayPath, primary: false);
        if (display._owned) _display = display;
    }

    private FontSet(string path, bool primary)
    {
        Font = RL.GetFontDefault();
        _glyphs = new GlyphTable(Font);
        if (RegularFile.KindOf(path) != FileKind.Regular)
        {
            Log.Write("Warning: font " + path + " is missing or not a file; using Raylib's built-in font");
            return;
        }
        // The count goes with the array: a count of 0 makes Raylib load its 95 ASCII glyphs only.
        int[] codepoints = FontGlyphs.Codepoints();
        var font = RL.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (!RL.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Log.Write("Warning: font " + path + " could not be loaded; using Raylib's built-in font");
            return;
        }
        if (font.GlyphCount < codepoints.Length)
            Log.Write("Warning: font " + path + " has " + font.GlyphCount + " of the " + codepoints.Length + " glyphs asked for");
        Gfx.SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
        Font = font;
        _glyphs = new GlyphTable(font);
        _owned = true;
        // The draw stream records the body font; the display face reaches it as pictures of its texts.
        if (primary) Gfx.UseFont(font, Path.GetFullPath(path), BaseSize, codepoints);
    }

    private readonly FontSet? _display;

    /// <summary>The set a face is drawn with.</summary>
    public FontSet Face(TypeFace face) => face == TypeFace.Display && _display != null ? _display : this;

    public float MeasureWidth(string text, float fontSize, TypeFace face) => Face(face).MeasureWidth(text, fontSize);

    public Rl.Font Font { get; }

    private readonly GlyphTable _glyphs;

    /// <summary>Gap between glyphs in pixels, proportional to the size.</summary>
    public static float Spacing(float fontSize) => fontSize / 40f;

    public float MeasureWidth(string text, float fontSize) =>
        _glyphs.MeasureWidth(text, fontSize, Spacing(fontSize));

    public void Draw(string text, Vector2 topLeft, float fontSize, Color color) =>
        _glyphs.Draw(text, topLeft, fontSize, Spacing(fontSize), GlSpace.ToRl(color));

    /// <summary>The quads a one-line text is drawn with, from its top left corner (false: it cannot be laid out so).</summary>
    public bool LineQuads(string text, float fontSize, List<GlyphQuad> into) => _glyphs.Quads(text, fontSize, Spacing(fontSize), into);

    /// <summary>The font picture's coverage per texel, put together once; null when it cannot be.</summary>
    public byte[]? AtlasAlpha(out int width, out int height) => _glyphs.AtlasAlpha(out width, out height);

    /// <summary>Outlined text drawn from pictures made once (see <see cref="OutlinedText"/>).</summary>
    public OutlinedText Outlined => _outlined ??= new OutlinedText(this);

    private OutlinedText? _outlined;

    /// <summary>The outlined texts' textures, of both faces, made ahead: making one stops its frame for several milliseconds.</summary>
    public void MakeOutlinedTextures()
    {
        Outlined.MakeTexture();
        _display?.Outlined.MakeTexture();
    }

    public void Dispose()
    {
        _display?.Dispose();
        _outlined?.Dispose();
        if (_owned) RL.UnloadFont(Font);
    }
}

/// <summary>Draws <see cref="TextOverlay"/> components in their screen corners, stacking those that share one.</summary>
internal sealed class OverlayRenderer(FontSet fonts)
{
    private readonly List<TextOverlay> _overlays = new();
    private readonly List<OverlayPlacement> _placed = new();
    // Made once: a method group handed over per frame would be a new delegate each time.
    private readonly Func<string, float, float> _measure = TextMetrics.MeasureWidth;

    /// <summary>Draws the overlays, their colours darkened to <paramref name="shade"/> (an interface shade above them).</summary>
    public void Render(int width, int height, float shade = 1f)
    {
        World.FindObjectsOfType(_overlays);
        var dark = new Color(shade, shade, shade, 1f);
        // Laid out in interface units, so the overlays grow and shrink with the interface.
        float k = Gui.Scale;
        TextOverlayLayout.Place(_overlays, width / k, height / k, _measure, _placed);
        foreach (var p in _placed)
        {
            var o = p.Overlay;
            float size = MathF.Max(1f, o.fontSize) * k;
            if (o.background.A > 0f)
            {
                var r = p.Panel;
                Gfx.DrawRectangle((int)(r.X * k), (int)(r.Y * k), (int)(r.Width * k), (int)(r.Height * k), GlSpace.ToRl(o.background * dark));
            }
            bool right = o.corner is ScreenCorner.TopRight or ScreenCorner.BottomRight;
            for (int i = 0; i < o.lines.Count; i++)
            {
                var line = o.lines[i];
                if (string.IsNullOrEmpty(line.text)) continue;
                float x = right ? p.Block.XMax * k - fonts.MeasureWidth(line.text, size) : p.Block.X * k;
                fonts.Draw(line.text, new Vector2(MathF.Round(x), MathF.Round((p.Block.Y + i * o.LineHeight) * k)), size, line.color * dark);
            }
        }
    }
}
