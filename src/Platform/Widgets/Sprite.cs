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
        ref var item = ref list.Add();
        item.Kind = WidgetDrawKind.Sprite;
        item.Origin = Vector2.Transform(new Vector2(x, y + h), m);
        float sx = new Vector2(m.M11, m.M12).Length();
        float sy = new Vector2(m.M21, m.M22).Length();
        item.Size = new Vector2(w * sx, h * sy);
        item.Rotation = Label.RotationDegrees(m);
        var tint = color * entry.Tint;
        item.Color = new Color(tint.R, tint.G, tint.B, entry.Tint.A * a);
        item.Look = entry.Look;
        item.Icon = entry.Icon;
        item.Uv = uv;
        item.Corner = entry.Look == SpriteLook.Panel ? (type == SpriteType.Sliced ? border : entry.Corner) * sx : 0f;
        item.Source = this;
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
    public readonly record struct Entry(SpriteLook Look, Color Tint, float Corner, IconTexture? Icon);

    private static readonly Dictionary<string, Entry> Looks = new(StringComparer.Ordinal)
    {
        [White] = new(SpriteLook.Solid, Color.White, 0f, null),
        [Panel] = new(SpriteLook.Panel, new Color(0.06f, 0.07f, 0.09f, 0.8f), 6f, null),
        [Dark] = new(SpriteLook.Panel, new Color(0.02f, 0.02f, 0.03f, 0.92f), 4f, null),
        [Button] = new(SpriteLook.Panel, new Color(0.2f, 0.22f, 0.29f, 0.95f), 5f, null),
        [Frame] = new(SpriteLook.Panel, new Color(1f, 1f, 1f, 0.18f), 4f, null),
        [Bar] = new(SpriteLook.Panel, Color.White, 3f, null),
    };

    /// <summary>Adds (or replaces) a built-in look under a name.</summary>
    public static void DefineLook(string name, SpriteLook look, Color tint, float corner = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Looks[name] = new Entry(look, tint, corner, null);
    }

    public static bool Contains(string name) => name != null && (Looks.ContainsKey(name) || Icons.Contains(name));

    /// <summary>The look of a name; an icon name draws its icon; an unknown name logs once and shows the placeholder.</summary>
    public static Entry Get(string name)
    {
        if (!string.IsNullOrEmpty(name) && Looks.TryGetValue(name, out var e)) return e;
        return new Entry(SpriteLook.Icon, Color.White, 0f, Icons.Get(name ?? ""));
    }
}
