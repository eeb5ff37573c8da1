using System.Numerics;
using Hexmarch.Platform.Widgets;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Draws the last immediate-mode interface pass over the frame: boxes as rounded translucent panels,
/// buttons with hover and pressed looks, sliders, textures (a plain fill for solid ones, icons from the
/// icon atlas, a coloured placeholder with the name for the rest) and text with the bundled font,
/// clipped inside scroll views.
/// </summary>
internal sealed class GuiRenderer(FontSet fonts)
{
    // The widget toolkit's skin, so both interfaces wear one look.
    private static readonly Color PanelFill = Skin.PanelFill with { A = 0.94f };
    private static readonly Color PanelEdge = Skin.PanelEdge;
    private static readonly Color ButtonFill = Skin.ButtonFill;
    private static readonly Color ButtonHover = Skin.Lighten(Skin.ButtonFill, 0.1f);
    private static readonly Color ButtonPressed = Skin.Lighten(Skin.ButtonFill, -0.3f);
    private static readonly Color ButtonEdge = Skin.ButtonEdge;
    private static readonly Color ButtonEdgeHover = Skin.Accent;
    private static readonly Color Track = new(0.05f, 0.05f, 0.07f, 0.8f);
    private static readonly Color Thumb = new(0.75f, 0.78f, 0.85f, 1f);
    private static readonly Color ThumbHover = new(1f, 1f, 1f, 1f);

    private GuiRect? _scissor;

    /// <summary>The painted icons; without it icons show as placeholders.</summary>
    public IconAtlas? Icons { get; set; }

    public void Render(int width, int height)
    {
        Icons?.Refresh();
        var frame = Gui.LastFrame;
        if (frame.Commands.Count == 0) return;
        _scissor = null;
        _k = Gui.Scale > 0f ? Gui.Scale : 1f;
        try
        {
            var commands = frame.Commands;
            for (int i = 0; i < commands.Count; i++)
            {
                var c = commands[i];
                if (c.Kind == GuiCommandKind.EndScrollView) continue;
                SetClip(c.Clip, width, height);
                switch (c.Kind)
                {
                    case GuiCommandKind.Box:
                        // Boxes stacked to deepen the shade are one panel of the summed shade: the same
                        // picture, with one pass of blended pixels instead of several.
                        int n = 1;
                        while (i + n < commands.Count && SameEmptyBox(c, commands[i + n])) n++;
                        DrawBox(c, n);
                        i += n - 1;
                        break;
                    case GuiCommandKind.Label: DrawLabel(c); break;
                    case GuiCommandKind.Button: DrawButton(c); break;
                    case GuiCommandKind.Texture: DrawTexture(c.Rect, c.Texture, c.Color); break;
                    case GuiCommandKind.Slider: DrawSlider(c); break;
                    case GuiCommandKind.BeginScrollView: DrawScrollBar(c); break;
                }
            }
        }
        finally
        {
            if (_scissor != null) Gfx.EndScissorMode();
            _scissor = null;
        }
    }

    private void SetClip(GuiRect? clip, int width, int height)
    {
        if (clip == _scissor) return;
        if (_scissor != null) Gfx.EndScissorMode();
        _scissor = clip;
        if (clip is not GuiRect r) return;
        var c = Px(r).Intersect(new GuiRect(0, 0, width, height));
        Gfx.BeginScissorMode((int)c.X, (int)c.Y, Math.Max(0, (int)MathF.Ceiling(c.Width)), Math.Max(0, (int)MathF.Ceiling(c.Height)));
    }

    // The interface is laid out in its own units (Gui.Scale pixels each); drawing turns them into pixels here.
    private static float _k = 1f;

    private static GuiRect Px(GuiRect r) => new(r.X * _k, r.Y * _k, r.Width * _k, r.Height * _k);

    private static Rl.Rectangle ToRl(GuiRect r) => new(r.X * _k, r.Y * _k, r.Width * _k, r.Height * _k);

    /// <summary>Text at a point in interface units, drawn at the scaled size so that it stays sharp.</summary>
    private void Text(string text, Vector2 at, float size, Color colour, Vector2 pixelOffset = default) =>
        fonts.Draw(text, new Vector2(MathF.Round(at.X * _k), MathF.Round(at.Y * _k)) + pixelOffset, size * _k, colour);

    private static void Panel(GuiRect r, Color fill, Color edge, float radius)
    {
        if (r.IsEmpty) return;
        PanelShape.Draw(ToRl(r), radius * _k, GlSpace.ToRl(fill), GlSpace.ToRl(edge), 1f);
    }

    private static bool SameEmptyBox(GuiCommand a, GuiCommand b) => GuiCover.SameEmptyBox(a, b);

    // A box's corner radius, in interface units.
    private const float BoxCorner = 6f;

    /// <summary>Adds where the last pass's stacked boxes will paint over the scene opaquely (see <see cref="GuiCover"/>).</summary>
    public static void OpaqueAreas(List<GuiRect> into) =>
        GuiCover.OpaqueAreas(Gui.LastFrame.Commands, Gui.Scale > 0f ? Gui.Scale : 1f, PanelFill.A, BoxCorner, into);

    /// <summary>A colour laid over itself <paramref name="times"/> times: the same colour at the summed opacity.</summary>
    private static Color Stacked(Color c, int times) => times <= 1 ? c : c with { A = 1f - MathF.Pow(1f - Math.Clamp(c.A, 0f, 1f), times) };

    private void DrawBox(GuiCommand c, int times = 1)
    {
        // Boxes drawn over each other deepen the shade, as panels are meant to.
        Panel(c.Rect, Stacked(PanelFill * c.Color, times), PanelEdge * c.Color, BoxCorner);
        if (c.Text.Length > 0 && c.Rect.Height > 40f)
        {
            // A box's text is its title: the skin's title bar behind the first line.
            float band = GuiText.LineHeight(c.FontSize) + c.Padding.Top * 2f;
            Panel(new GuiRect(c.Rect.X + 2f, c.Rect.Y + 2f, c.Rect.Width - 4f, MathF.Min(band, c.Rect.Height * 0.5f)), Skin.TitleBar * c.Color, Skin.TitleEdge * c.Color, 4f);
        }
        DrawContent(c);
    }

    private void DrawLabel(GuiCommand c)
    {
        if (c.Texture != null) DrawTexture(c.Rect, c.Texture, c.Color);
        DrawText(c);
    }

    private void DrawButton(GuiCommand c)
    {
        var fill = c.Pressed ? ButtonPressed : c.Hover ? ButtonHover : ButtonFill;
        var edge = c.Hover ? ButtonEdgeHover : ButtonEdge;
        var r = c.Pressed ? c.Rect.Offset(0f, 1f) : c.Rect;
        Panel(r, fill * c.Color, edge * c.Color, 5f);
        if (c.Texture != null) DrawTexture(r.Inset(new GuiPadding(3f)), c.Texture, c.Color);
        if (c.Text.Length > 0)
        {
            // One scratch command for the text of every button, so drawing one makes nothing new.
            var moved = _moved;
            moved.Kind = c.Kind;
            moved.Rect = r;
            moved.Text = c.Text;
            moved.FontSize = c.FontSize;
            moved.Bold = c.Bold;
            moved.Alignment = c.Alignment;
            moved.WordWrap = c.WordWrap;
            moved.Padding = c.Padding;
            moved.TextColor = c.TextColor;
            moved.Color = c.Color;
            DrawText(moved);
        }
    }

    private readonly GuiCommand _moved = new();

    private void DrawContent(GuiCommand c)
    {
        if (c.Texture != null) DrawTexture(c.Rect.Inset(c.Padding), c.Texture, c.Color);
        DrawText(c);
    }

    private void DrawText(GuiCommand c)
    {
        if (c.Text.Length == 0) return;
        var colour = c.TextColor * c.Color;
        if (colour.A <= 0f) return;
        var lines = c.LayoutText();
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            if (line.Text.Length == 0) continue;
            var at = new Vector2(MathF.Round(line.X), MathF.Round(line.Y));
            if (c.Outline is Color ring && (ring * c.Color).A > 0f)
            {
                // Eight copies around the text: a dark edge that reads on light and dark ground alike,
                // drawn from its picture in one quad when it can be.
                float w = c.FontSize >= 20 ? 2f : 1f;
                var edge = ring * c.Color;
                var px = new Vector2(MathF.Round(at.X * _k), MathF.Round(at.Y * _k));
                if (fonts.Outlined.Draw(line.Text, px, c.FontSize * _k, colour, edge, OutlineShape.Square, (int)w, c.Bold ? 1 : 0)) continue;
                foreach (var d in OutlinedText.Steps(OutlineShape.Square)) Text(line.Text, at, c.FontSize, edge, d * w);
                if (c.Bold) foreach (var d in OutlinedText.Steps(OutlineShape.Square)) Text(line.Text, at, c.FontSize, edge, new Vector2(1f, 0f) + d * w);
            }
            // Plain text from its picture too: one quad a line instead of one a glyph.
            var topLeft = new Vector2(MathF.Round(at.X * _k), MathF.Round(at.Y * _k));
            if (fonts.Outlined.Draw(line.Text, topLeft, c.FontSize * _k, colour, Color.Clear, OutlineShape.Square, 0, c.Bold ? 1 : 0)) continue;
            Text(line.Text, at, c.FontSize, colour);
            if (c.Bold) Text(line.Text, at, c.FontSize, colour, new Vector2(1f, 0f));
        }
    }

    /// <summary>
    /// Makes the pictures of the texts the last pass will draw, as <see cref="DrawText"/> asks for them,
    /// while the renderer still works on the frame before: the frame's draw then finds them made.
    /// </summary>
    public void PrepareTextsAhead()
    {
        var commands = Gui.LastFrame.Commands;
        float k = Gui.Scale > 0f ? Gui.Scale : 1f;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Text.Length == 0 || c.Kind is not (GuiCommandKind.Box or GuiCommandKind.Label or GuiCommandKind.Button)) continue;
            var colour = c.TextColor * c.Color;
            if (colour.A <= 0f) continue;
            // The lines only: a pressed button's text moves down a pixel, the same pictures.
            var lines = c.LayoutText();
            // A button's text is drawn from a scratch command that carries no outline.
            bool outlined = c.Kind != GuiCommandKind.Button && c.Outline is Color ring && (ring * c.Color).A > 0f;
            var edge = outlined ? c.Outline!.Value * c.Color : Color.Clear;
            int width = outlined ? (c.FontSize >= 20 ? 2 : 1) : 0;
            for (int li = 0; li < lines.Count; li++)
            {
                if (lines[li].Text.Length == 0) continue;
                fonts.Outlined.Prepare(lines[li].Text, c.FontSize * k, colour, edge, OutlineShape.Square, width, c.Bold ? 1 : 0);
            }
        }
    }

    private void DrawTexture(GuiRect r, Asset? texture, Color tint)
    {
        if (texture == null || r.IsEmpty) return;
        if (texture is GuiTexture { Solid: true } solid)
        {
            Gfx.DrawRectangleRec(ToRl(r), GlSpace.ToRl(solid.Tint * tint));
            OverlayTriangles.Add(2);
            return;
        }
        if (texture is IconTexture icon && Icons != null)
        {
            if (Icons.Draw(icon, Px(r), tint)) return;
            if (Icons.IsPending(icon))
            {
                // Still being painted (a portrait, for a few frames): its backdrop, not the placeholder.
                var ground = icon.Picture.Background * tint;
                if (ground.A > 0f)
                {
                    Gfx.DrawRectangleRec(ToRl(r), GlSpace.ToRl(ground));
                    OverlayTriangles.Add(2);
                }
                return;
            }
        }
        // No picture for it: a colour of its own from its name, a frame, and the name if it fits.
        var fill = PlaceholderColour(texture.Name) * ((texture as GuiTexture)?.Tint ?? Color.White) * tint;
        Gfx.DrawRectangleRec(ToRl(r), GlSpace.ToRl(fill));
        Gfx.DrawRectangleLinesEx(ToRl(r), 1f, GlSpace.ToRl(new Color(1f, 1f, 1f, 0.35f * tint.A)));
        OverlayTriangles.Add(10);
        string name = texture.Name;
        if (name.Length == 0 || r.Height < 10f || r.Width < 12f) return;
        // Small enough that the longest word fits across.
        var inner = r.Inset(new GuiPadding(2f));
        float size = MathF.Min(12f, r.Height * 0.4f);
        float widest = 0f;
        foreach (var word in name.Replace('_', ' ').Split(' ')) widest = MathF.Max(widest, TextMetrics.MeasureWidth(word, size));
        if (widest > inner.Width) size *= inner.Width / widest;
        if (size < 6f) return;
        var lines = GuiText.Layout(name.Replace('_', ' '), inner, (int)size, false, TextAnchor.MiddleCenter, true, GuiPadding.None);
        foreach (var l in lines)
        {
            if (l.Width > r.Width || l.Y < r.Y || l.Y + size > r.YMax) continue;
            Text(l.Text, new Vector2(l.X, l.Y), size, new Color(1f, 1f, 1f, 0.9f * tint.A));
        }
    }

    private static Color PlaceholderColour(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name ?? "") h = (h ^ ch) * 16777619;
        float hue = h % 360 / 360f;
        return FromHsv(hue, 0.45f, 0.55f);
    }

    private static Color FromHsv(float h, float s, float v)
    {
        float i = MathF.Floor(h * 6f), f = h * 6f - i;
        float p = v * (1f - s), q = v * (1f - f * s), t = v * (1f - (1f - f) * s);
        return ((int)i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    private static void DrawSlider(GuiCommand c)
    {
        var r = c.Rect;
        float trackH = MathF.Min(6f, r.Height);
        var track = new GuiRect(r.X, r.Y + (r.Height - trackH) * 0.5f, r.Width, trackH);
        Panel(track, Track * c.Color, PanelEdge * c.Color, trackH * 0.5f);
        float t = c.Max > c.Min ? (c.Value - c.Min) / (c.Max - c.Min) : 0f;
        float x = r.X + t * MathF.Max(0f, r.Width - Gui.SliderThumbWidth);
        var filled = track with { Width = x - r.X + Gui.SliderThumbWidth * 0.5f };
        Panel(filled, new Color(1f, 0.6f, 0f, 0.8f) * c.Color, Color.Clear, trackH * 0.5f);
        var thumb = new GuiRect(x, r.Y + 2f, Gui.SliderThumbWidth, MathF.Max(4f, r.Height - 4f));
        Panel(thumb, (c.Hover || c.Pressed ? ThumbHover : Thumb) * c.Color, new Color(0f, 0f, 0f, 0.4f) * c.Color, 3f);
    }

    private static void DrawScrollBar(GuiCommand c)
    {
        // Value is the vertical offset, Max the largest one: a thin bar shows where the view is.
        if (c.Max <= 0f || c.Rect.Height <= 0f) return;
        var r = c.Rect;
        float content = r.Height + c.Max;
        float barH = MathF.Max(12f, r.Height * r.Height / content);
        float y = r.Y + (r.Height - barH) * (c.Value / c.Max);
        Panel(new GuiRect(r.XMax - 5f, y, 4f, barH), new Color(1f, 1f, 1f, 0.35f) * c.Color, Color.Clear, 2f);
    }
}
