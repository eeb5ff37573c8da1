using System.Numerics;

namespace Hexmarch.Platform.Widgets;

public enum SpriteType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple,
    /// <summary>Corners kept at the border's size while the rectangle stretches (panels, bars).</summary>
    Sliced,
    /// <summary>Only <see cref="Sprite.fillAmount"/> of the picture is shown, along the fill direction.</summary>
    Filled,
}

public enum FillDirection { Horizontal, Vertical }

/// <summary>
/// A picture by name: one of the built-in looks of <see cref="SpriteAtlas"/> ("White", "Panel",
/// "Button", ...) or an icon of the game's generated icon atlas, tinted by the colour.
/// </summary>
public class Sprite : Widget
{
    public string spriteName = SpriteAtlas.White;
    public SpriteType type = SpriteType.Simple;
    public float fillAmount = 1f;
    public FillDirection fillDirection = FillDirection.Horizontal;
    /// <summary>Fills from the right (or the top) instead.</summary>
    public bool invert;
    /// <summary>Corner size of a sliced panel look, interface pixels.</summary>
    public float border = 6f;
    /// <summary>Height of the title bar a panel look draws along its top (0: none), interface pixels.</summary>
    public float titleBar;
    [NotCopied] internal bool AutoTitleBar;
    /// <summary>
    /// A sprite that may lie over this one's whole fill (a bar's foreground): while it does, opaque and
    /// drawn after this one, only this one's edge is drawn.
    /// </summary>
    public Sprite? fillCover;
    /// <summary>
    /// A panel look drawn as its edge (and title bar) alone, for a panel standing on a ground of its own
    /// fill's colour: the same picture without filling its inside, which a software renderer pays for.
    /// </summary>
    public bool hollow;

    private string? _resolvedName;
    private SpriteAtlas.Entry _entry;

    /// <summary>What the name resolves to; names nobody defined show the placeholder (and log once).</summary>
    public SpriteAtlas.Entry Resolved
    {
        get
        {
            if (!ReferenceEquals(_resolvedName, spriteName))
            {
                _entry = SpriteAtlas.Get(spriteName);
                _resolvedName = spriteName;
            }
            return _entry;
        }
    }

    internal override void Draw(WidgetDrawList list)
    {
        float a = DrawnAlpha;
        if (a <= 0f) return;
        if (string.IsNullOrEmpty(spriteName)) return;
        var entry = Resolved;
        var (x, y, w, h) = LocalRect;
        var uv = new GuiRect(0f, 0f, 1f, 1f);
        if (type == SpriteType.Filled)
        {
            float f = Math.Clamp(fillAmount, 0f, 1f);
            if (f <= 0f) return;
            if (fillDirection == FillDirection.Horizontal)
            {
                if (invert)
                {
                    x += w * (1f - f);
                    uv = new GuiRect(1f - f, 0f, f, 1f);
                }
                else uv = new GuiRect(0f, 0f, f, 1f);
                w *= f;
            }
            else
            {
                // Local y is up, the picture's v is down.
                if (invert)
                {
                    y += h * (1f - f);
                    uv = new GuiRect(0f, 0f, 1f, f);
                }
                else uv = new GuiRect(0f, 1f - f, 1f, f);
                h *= f;
            }
        }
        var m = WorldToScreen;
        float sx = new Vector2(m.M11, m.M12).Length();
        float sy = new Vector2(m.M21, m.M22).Length();
        var tint = color * entry.Tint;
        var fill = new Color(tint.R, tint.G, tint.B, entry.Tint.A * a);
        var edge = entry.Edge;
        if (entry.Look == SpriteLook.Panel)
        {
            // The skin: a button's face lights on hover, sinks when pressed, greys when disabled.
            var st = Greyed && state == WidgetState.Normal ? WidgetState.Disabled : state;
            switch (st)
            {
                case WidgetState.Hover:
                    fill = Skin.Lighten(fill, 0.1f);
                    edge = Skin.Accent;
                    break;
                case WidgetState.Pressed:
                    fill = Skin.Lighten(fill, -0.3f);
                    edge = Skin.Accent;
                    break;
                case WidgetState.Disabled:
                    fill = Skin.Grey(fill, 0.8f);
                    edge = Skin.Grey(edge, 0.6f);
                    break;
            }
        }
        else if (Greyed) fill = Skin.Grey(fill, 0.7f);
        ref var item = ref list.Add();
        item.Kind = WidgetDrawKind.Sprite;
        item.Origin = Vector2.Transform(new Vector2(x, y + h), m);
        item.Size = new Vector2(w * sx, h * sy);
        item.Rotation = Label.RotationDegrees(m);
        item.Color = fill;
        item.Edge = new Color(edge.R, edge.G, edge.B, edge.A * a);
        item.Look = entry.Look;
        item.Icon = entry.Icon;
        item.Uv = uv;
        item.Corner = entry.Look == SpriteLook.Panel ? (type == SpriteType.Sliced ? border : entry.Corner) * sx : 0f;
        item.Source = this;
        item.Hollow = hollow && entry.Look == SpriteLook.Panel;
        item.Covered = fillCover != null && entry.Look == SpriteLook.Panel && item.Rotation == 0f && titleBar <= 0f && HidesFill(fillCover);
        if (titleBar > 0f && entry.Look == SpriteLook.Panel && type != SpriteType.Filled && item.Rotation == 0f)
        {
            // The title bar: a band along the top, inside the border.
            float inset = 2f;
            float band = MathF.Min(titleBar, h - 2f * inset);
            ref var bar = ref list.Add();
            bar.Kind = WidgetDrawKind.Sprite;
            bar.Origin = Vector2.Transform(new Vector2(x + inset, y + h - inset), m);
            bar.Size = new Vector2((w - 2f * inset) * sx, band * sy);
            bar.Color = new Color(Skin.TitleBar.R, Skin.TitleBar.G, Skin.TitleBar.B, Skin.TitleBar.A * a);
            bar.Edge = new Color(Skin.TitleEdge.R, Skin.TitleEdge.G, Skin.TitleEdge.B, Skin.TitleEdge.A * a);
            bar.Look = SpriteLook.Panel;
            bar.Uv = uv;
            bar.Corner = MathF.Max(0f, item.Corner - inset * sx);
            bar.Source = this;
        }
    }

    /// <summary>Whether the cover was laid out this frame over exactly this sprite's rectangle and shape, opaque, drawn after it.</summary>
    private bool HidesFill(Sprite c)
    {
        if (type == SpriteType.Filled || c.LayoutFrame != LayoutFrame || !c.IsActiveAndEnabled || c.depth <= depth || c.Greyed != Greyed) return false;
        if (c.type == SpriteType.Filled || c.titleBar > 0f || c.border != border || c.Transform.LocalScale != Vector3.One) return false;
        var e = c.Resolved;
        if (e.Look != SpriteLook.Panel || !(e.Tint.A * c.DrawnAlpha >= 1f)) return false;
        if (c.Transform.LocalRotation != Quaternion.Identity || Transform.LocalRotation != Quaternion.Identity) return false;
        var a = ScreenBounds;
        var b = c.ScreenBounds;
        const float near = 0.01f;
        return MathF.Abs(a.X - b.X) < near && MathF.Abs(a.Y - b.Y) < near && MathF.Abs(a.Width - b.Width) < near && MathF.Abs(a.Height - b.Height) < near;
    }
}

/// <summary>
/// The game's one panel look: opaque fills with an edge, a title bar, a lit edge on hover, a sunk
/// face when pressed, and greyed faces, texts and icons under a disabled button.
/// </summary>
public static class Skin
{
    public static readonly Color PanelFill = new(0.085f, 0.095f, 0.125f, 1f);
    public static readonly Color PanelEdge = new(0.52f, 0.43f, 0.27f, 0.9f);
    public static readonly Color DarkFill = new(0.035f, 0.04f, 0.05f, 1f);
    public static readonly Color DarkEdge = new(0.3f, 0.31f, 0.36f, 0.8f);
    public static readonly Color ButtonFill = new(0.2f, 0.22f, 0.29f, 1f);
    public static readonly Color ButtonEdge = new(0.4f, 0.43f, 0.54f, 1f);
    public static readonly Color Accent = new(1f, 0.78f, 0.4f, 1f);
    public static readonly Color TitleBar = new(0.16f, 0.14f, 0.12f, 1f);
    public static readonly Color TitleEdge = new(0.52f, 0.43f, 0.27f, 0.6f);
    /// <summary>The dark edge round texts drawn over the battlefield.</summary>
    public static readonly Color TextOutline = new(0.02f, 0.02f, 0.03f, 0.9f);
    /// <summary>Titles, banners and section heads.</summary>
    public static readonly Color TitleGold = new(1f, 0.8f, 0.38f, 1f);
    /// <summary>The shade laid over what is behind a modal window.</summary>
    public static readonly Color ModalDim = new(0f, 0f, 0f, 0.55f);

    /// <summary>Towards white (amount > 0) or black (amount < 0), keeping the alpha.</summary>
    public static Color Lighten(Color c, float amount) => amount >= 0f
        ? new Color(c.R + (1f - c.R) * amount, c.G + (1f - c.G) * amount, c.B + (1f - c.B) * amount, c.A)
        : new Color(c.R * (1f + amount), c.G * (1f + amount), c.B * (1f + amount), c.A);

    /// <summary>The colour without its hue, dimmed: how disabled things look.</summary>
    public static Color Grey(Color c, float dim)
    {
        float l = (0.3f * c.R + 0.59f * c.G + 0.11f * c.B) * dim;
        return new Color(l, l, l, c.A);
    }

    /// <summary>How a disabled button's text shows: a mid grey whatever its colour.</summary>
    public static Color GreyText(Color c)
    {
        float l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        float g = 0.38f + 0.22f * l;
        return new Color(g, g, g, c.A);
    }
}

/// <summary>
/// The sprite names widgets draw: a few built-in looks drawn by the backend without a texture, and
/// every icon of the game's <see cref="Icons"/> registry (painted into the generated icon atlas).
/// </summary>
public static class SpriteAtlas
{
    public const string White = "White";
    public const string Panel = "Panel";
    public const string Button = "Button";
    public const string Frame = "Frame";
    public const string Dark = "Dark";
    public const string Bar = "Bar";

    /// <summary>How a sprite name is drawn.</summary>
    public readonly record struct Entry(SpriteLook Look, Color Tint, float Corner, IconTexture? Icon, Color Edge = default);

    private static readonly Dictionary<string, Entry> Looks = new(StringComparer.Ordinal)
    {
        [White] = new(SpriteLook.Solid, Color.White, 0f, null),
        [Panel] = new(SpriteLook.Panel, Skin.PanelFill, 6f, null, Skin.PanelEdge),
        [Dark] = new(SpriteLook.Panel, Skin.DarkFill, 4f, null, Skin.DarkEdge),
        [Button] = new(SpriteLook.Panel, Skin.ButtonFill, 5f, null, Skin.ButtonEdge),
        [Frame] = new(SpriteLook.Panel, new Color(1f, 1f, 1f, 0.18f), 4f, null),
        [Bar] = new(SpriteLook.Panel, Color.White, 3f, null),
    };

    /// <summary>Adds (or replaces) a built-in look under a name.</summary>
    public static void DefineLook(string name, SpriteLook look, Color tint, float corner = 0f, Color edge = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Looks[name] = new Entry(look, tint, corner, null, edge);
    }

    public static bool Contains(string name) => name != null && (Looks.ContainsKey(name) || Icons.Contains(name));

    /// <summary>The look of a name; an icon name draws its icon; an unknown name logs once and shows the placeholder.</summary>
    public static Entry Get(string name)
    {
        if (!string.IsNullOrEmpty(name) && Looks.TryGetValue(name, out var e)) return e;
        return new Entry(SpriteLook.Icon, Color.White, 0f, Icons.Get(name ?? ""));
    }
}
