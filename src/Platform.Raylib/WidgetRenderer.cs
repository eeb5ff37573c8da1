using System.Numerics;
using Hexmarch.Platform.Widgets;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Draws the widget trees' frame: solid and panel looks as (rounded) rectangles, icons from the icon
/// atlas (filled sprites show their part of the picture), text runs with the bundled font, each inside
/// its clip.
/// </summary>
internal sealed class WidgetRenderer(FontSet fonts) : IWidgetRenderer
{
    private readonly WidgetDrawList _list = new();
    private GuiRect _scissor;
    private bool _scissorOn;

    public IconAtlas? Icons { get; set; }

    // The pictures painted in code (menu backdrops), a texture each.
    private readonly PaintedTextures _painted = new();

    private bool _built;

    // The face whose text texture small panels read this frame: the last text's (the first text's before it).
    private FontSet? _ink;

    /// <summary>
    /// Panels up to this many pixels read a white texel of the texts' texture rather than switch to the
    /// flat shader and back: a unit's plate or a bar costs a texture read on a few hundred pixels instead
    /// of two more draws. Larger panels keep the flat shader, where the reads would cost more.
    /// </summary>
    internal const float InkedPanelArea = 3000f;

    /// <summary>Lays out every root for this frame (before the scene is drawn, so that it can be skipped when the interface hides it).</summary>
    public void BuildFrame()
    {
        _built = WidgetRoot.Roots.Count > 0;
        if (_built) WidgetRoot.BuildFrame(_list);
        WidgetRoot.MarkShown();
    }

    /// <summary>
    /// Whether this frame's interface hides the whole screen under an opaque backdrop: then nothing
    /// drawn before it shows, and the scene need not be drawn.
    /// </summary>
    public bool CoversScreen(int width, int height) => _built && LastBackdrop(_list.Items, width, height) >= 0;

    // What the shades of this frame leave of each item's colour (see WidgetCover.Shades).
    private readonly List<float> _keep = new();

    /// <summary>
    /// What this frame's full-screen shades leave of the scene's colours (1 with none): the scene is
    /// drawn that much darker and the shades themselves are not drawn, so a modal's dim costs no
    /// screenful of blended pixels.
    /// </summary>
    public float SceneShade(int width, int height) => _built ? WidgetCover.Shades(_list.Items, width, height, _keep) : 1f;

    /// <summary>Where this frame's interface paints over the scene opaquely (see <see cref="WidgetCover"/>).</summary>
    public void OpaqueAreas(List<GuiRect> into)
    {
        if (_built) WidgetCover.OpaqueAreas(_list.Items, into);
        else into.Clear();
    }

    /// <summary>
    /// Makes the pictures of the texts of the frame laid out by <see cref="BuildFrame"/> (as its draw
    /// would, unshaded), with <paramref name="pump"/> asked between them: a large scene's first interface,
    /// drawn ahead behind the loading screen, made them all in one still spell of the window.
    /// </summary>
    public void PrepareTexts(Func<bool> pump)
    {
        if (!_built) return;
        var items = _list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Kind != WidgetDrawKind.Text) continue;
            var face = fonts.Face(item.Face);
            if (Outline(item, out int width, out int bold))
                face.Outlined.Prepare(item.Text!, item.FontSize, item.Color, item.Edge, OutlineShape.Round, width, bold);
            else if (Plain(item, out bold))
                face.Outlined.Prepare(item.Text!, item.FontSize, item.Color, Color.Clear, OutlineShape.Round, 0, bold);
            pump();
        }
    }

    /// <summary>Draws the frame laid out by <see cref="BuildFrame"/>.</summary>
    public void RenderFrame()
    {
        if (!_built) return;
        Render(_list);
    }

    /// <summary>
    /// The last plain opaque sprite that covers the whole screen unrotated and unclipped (a screen's
    /// backdrop); -1 when there is none. Everything under it is hidden.
    /// </summary>
    private static int LastBackdrop(ReadOnlySpan<WidgetDrawItem> items, int width, int height)
    {
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var it = ref items[i];
            if (it.Kind == WidgetDrawKind.Text || it.Look != SpriteLook.Solid || it.Rotation != 0f || it.Color.A < 1f || !it.Clip.IsEmpty) continue;
            if (it.Origin.X <= 0f && it.Origin.Y <= 0f && it.Origin.X + it.Size.X >= width && it.Origin.Y + it.Size.Y >= height) return i;
        }
        return -1;
    }

    public void Render(WidgetDrawList list)
    {
        Icons?.Refresh();
        _painted.Sweep();
        try
        {
            var items = list.Items;
            int first = 0;
            int backdrop = LastBackdrop(items, WindowHost.FrameWidth(), WindowHost.FrameHeight());
            if (backdrop >= 0)
            {
                // An opaque backdrop over the whole screen is a clear of its colour: the same picture
                // without a full screen of blended pixels (what is queued under it goes first).
                Gfx.DrawRenderBatchActive();
                Gfx.ClearBackground(GlSpace.ToRl(items[backdrop].Color));
                first = backdrop + 1;
            }
            bool shaded = _keep.Count == items.Length;
            float w = WindowHost.FrameWidth(), h = WindowHost.FrameHeight();
            _ink = null;
            // The texts' pictures first, so that those new this frame go up in one upload.
            for (int pass = 0; pass < 2; pass++)
                for (int i = first; i < items.Length; i++)
                {
                    ref readonly var item = ref items[i];
                    if (pass == 0 && item.Kind != WidgetDrawKind.Text) continue;
                    float keep = shaded ? _keep[i] : 1f;
                    if (shaded && WidgetCover.IsShade(item, w, h)) continue;
                    var drawn = item;
                    if (keep < 1f)
                    {
                        drawn.Color = Darker(item.Color, keep);
                        drawn.Edge = Darker(item.Edge, keep);
                    }
                    if (pass == 0)
                    {
                        var face = PrepareText(drawn);
                        _ink ??= face;
                        continue;
                    }
                    SetClip(drawn.Clip);
                    if (drawn.Kind == WidgetDrawKind.Text) DrawText(drawn);
                    else DrawSprite(drawn);
                }
            _keep.Clear();
        }
        finally
        {
            if (_scissorOn) Gfx.EndScissorMode();
            _scissorOn = false;
        }
    }

    private static Color Darker(Color c, float keep) => new(c.R * keep, c.G * keep, c.B * keep, c.A);

    /// <summary>Makes the picture a text item is drawn from, in the colours it is drawn in; answers its face.</summary>
    private FontSet PrepareText(in WidgetDrawItem item)
    {
        var face = fonts.Face(item.Face);
        if (Outline(item, out int width, out int bold))
            face.Outlined.Prepare(item.Text!, item.FontSize, item.Color, item.Edge, OutlineShape.Round, width, bold);
        else if (Plain(item, out bold))
            face.Outlined.Prepare(item.Text!, item.FontSize, item.Color, Color.Clear, OutlineShape.Round, 0, bold);
        return face;
    }

    // What the shades leave of each item's colour, worked out ahead of the frame (see PrepareTextsAhead).
    private readonly List<float> _aheadKeep = new();

    /// <summary>
    /// Makes the pictures of the texts new in the frame laid out by <see cref="BuildFrame"/>, in the
    /// colours its draw will give them (under a screen's backdrop, or darkened by the shades over them),
    /// while the renderer still works on the frame before: its draw then finds them made and only sends
    /// them up. A window resized in between leaves the draw to make what differs.
    /// </summary>
    public void PrepareTextsAhead(int width, int height)
    {
        if (!_built) return;
        var items = _list.Items;
        int first = LastBackdrop(items, width, height) + 1;
        // As the frame goes: a screen's backdrop hides the scene and leaves the texts unshaded.
        bool shaded = first == 0;
        if (shaded) WidgetCover.Shades(items, width, height, _aheadKeep);
        for (int i = first; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Kind != WidgetDrawKind.Text) continue;
            float keep = shaded ? _aheadKeep[i] : 1f;
            if (keep >= 1f)
            {
                PrepareText(item);
                continue;
            }
            var drawn = item;
            drawn.Color = Darker(item.Color, keep);
            drawn.Edge = Darker(item.Edge, keep);
            PrepareText(drawn);
        }
        _aheadKeep.Clear();
    }

    private void SetClip(GuiRect clip)
    {
        bool on = !clip.IsEmpty;
        if (on == _scissorOn && (!on || clip == _scissor)) return;
        if (_scissorOn) Gfx.EndScissorMode();
        _scissorOn = on;
        _scissor = clip;
        if (on) Gfx.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
    }

    // Heavier strokes: a second copy this many pixels to the right.
    private static float BoldOffset(in WidgetDrawItem item) => item.Bold ? MathF.Max(1f, MathF.Round(item.FontSize / 22f)) : 0f;

    /// <summary>Whether the item is an outlined text drawn upright, with its outline's width and bold offset in whole pixels.</summary>
    private static bool Outline(in WidgetDrawItem item, out int width, out int bold)
    {
        width = bold = 0;
        if (item.Kind != WidgetDrawKind.Text || string.IsNullOrEmpty(item.Text) || item.Color.A <= 0f || item.Rotation != 0f) return false;
        if (item.Edge.A <= 0f || item.EdgeWidth <= 0f) return false;
        width = (int)MathF.Min(64f, MathF.Max(1f, MathF.Round(item.EdgeWidth)));
        bold = (int)BoldOffset(item);
        return true;
    }

    /// <summary>Whether the item is a text without an outline drawn upright, with its bold offset in whole pixels.</summary>
    private static bool Plain(in WidgetDrawItem item, out int bold)
    {
        bold = 0;
        if (item.Kind != WidgetDrawKind.Text || string.IsNullOrEmpty(item.Text) || item.Color.A <= 0f || item.Rotation != 0f) return false;
        if (item.Edge.A > 0f && item.EdgeWidth > 0f) return false;
        bold = (int)BoldOffset(item);
        return true;
    }

    private void DrawText(in WidgetDrawItem item)
    {
        if (string.IsNullOrEmpty(item.Text) || item.Color.A <= 0f) return;
        var set = fonts.Face(item.Face);
        _ink = set;
        if (item.Rotation == 0f)
        {
            var at = new Vector2(MathF.Round(item.Origin.X), MathF.Round(item.Origin.Y));
            float bold = BoldOffset(item);
            if (item.Edge.A > 0f && item.EdgeWidth > 0f)
            {
                // Eight copies round the text, then the text: an outline at any ground colour, drawn from
                // its picture in one quad when it can be.
                float w = MathF.Max(1f, MathF.Round(item.EdgeWidth));
                if (Outline(item, out int width, out int b) && set.Outlined.Draw(item.Text, at, item.FontSize, item.Color, item.Edge, OutlineShape.Round, width, b)) return;
                foreach (var d in OutlinedText.Steps(OutlineShape.Round))
                {
                    var o = at + d * w;
                    set.Draw(item.Text, o, item.FontSize, item.Edge);
                    if (bold > 0f) set.Draw(item.Text, o + new Vector2(bold, 0f), item.FontSize, item.Edge);
                }
            }
            // Plain text from its picture too: one quad a line instead of one a glyph.
            else if (Plain(item, out int b) && set.Outlined.Draw(item.Text, at, item.FontSize, item.Color, Color.Clear, OutlineShape.Round, 0, b)) return;
            set.Draw(item.Text, at, item.FontSize, item.Color);
            if (bold > 0f) set.Draw(item.Text, at + new Vector2(bold, 0f), item.FontSize, item.Color);
            return;
        }
        Gfx.DrawTextPro(set.Font, item.Text, item.Origin, Vector2.Zero, item.Rotation, item.FontSize, FontSet.Spacing(item.FontSize), GlSpace.ToRl(item.Color));
        OverlayTriangles.Add(2L * item.Text.Length);
    }

    // One pixel at small sizes, two on large panels so the edge reads at any window size.
    private static float EdgeWidth(in WidgetDrawItem item) => MathF.Min(item.Size.X, item.Size.Y) >= 160f ? 2f : 1f;

    private void DrawSprite(in WidgetDrawItem item)
    {
        if (item.Size.X <= 0f || item.Size.Y <= 0f || item.Color.A <= 0f) return;
        var colour = GlSpace.ToRl(item.Color);
        var dest = new Rl.Rectangle(item.Origin.X, item.Origin.Y, item.Size.X, item.Size.Y);
        switch (item.Look)
        {
            case SpriteLook.Icon when item.Icon != null && Icons != null && Icons.TryGetCell(item.Icon, MathF.Max(item.Size.X, item.Size.Y), out var tex, out var cell):
                var src = new Rl.Rectangle(cell.X + item.Uv.X * cell.Width, cell.Y + item.Uv.Y * cell.Height, item.Uv.Width * cell.Width, item.Uv.Height * cell.Height);
                Gfx.DrawTexturePro(tex, src, dest, Vector2.Zero, item.Rotation, colour);
                OverlayTriangles.Add(2);
                break;
            case SpriteLook.Icon when item.Icon != null && Icons != null && Icons.IsPending(item.Icon):
                // Still being painted (a portrait, for a few frames): its backdrop, not a blank square.
                var ground = item.Icon.Picture.Background * item.Color;
                if (ground.A > 0f)
                {
                    Gfx.DrawRectanglePro(dest, Vector2.Zero, item.Rotation, GlSpace.ToRl(ground));
                    OverlayTriangles.Add(2);
                }
                break;
            case SpriteLook.Painted when item.Image != null:
                if (!_painted.TryGet(item.Image, (int)item.Size.X, (int)item.Size.Y, item.Area, out var painted)) break;
                // Opaque pixels need no blending: the fill then reads nothing back from the screen.
                bool solid = item.Image.Opaque && item.Color.A >= 1f;
                if (solid)
                {
                    Gfx.DrawRenderBatchActive();
                    Gfx.ColorBlend(false);
                }
                Gfx.DrawTexturePro(painted, new Rl.Rectangle(0f, 0f, painted.Width, painted.Height), dest, Vector2.Zero, 0f, colour);
                if (solid)
                {
                    Gfx.DrawRenderBatchActive();
                    Gfx.ColorBlend(true);
                }
                OverlayTriangles.Add(2);
                break;
            case SpriteLook.Panel when item.Rotation == 0f && item.Corner > 0f:
                bool edged = item.Edge.A > 0f && MathF.Min(item.Size.X, item.Size.Y) >= 6f;
                // A small panel among texts reads the texts' texture: no change of shader before and after it.
                Rl.Texture2D? white = null;
                Vector2 uv = default;
                if (item.Size.X * item.Size.Y <= InkedPanelArea && _ink != null && _ink.Outlined.WhiteTexel(out var inkTexture, out uv)) white = inkTexture;
                PanelShape.Draw(dest, item.Corner, item.Hollow ? default : colour, edged ? GlSpace.ToRl(item.Edge) : default, EdgeWidth(item), item.Covered, white, uv);
                break;
            case SpriteLook.Panel when item.Covered:
                // Its fill and the edge lines inside it lie under the sprite drawn over it.
                break;
            case SpriteLook.Panel when item.Rotation == 0f:
                if (!item.Hollow)
                {
                    Gfx.DrawRectangleRec(dest, colour);
                    OverlayTriangles.Add(2);
                }
                if (item.Edge.A > 0f && MathF.Min(item.Size.X, item.Size.Y) >= 6f)
                {
                    Gfx.DrawRectangleLinesEx(dest, EdgeWidth(item), GlSpace.ToRl(item.Edge));
                    OverlayTriangles.Add(8);
                }
                break;
            default:
                Gfx.DrawRectanglePro(dest, Vector2.Zero, item.Rotation, colour);
                OverlayTriangles.Add(2);
                break;
        }
    }
}
