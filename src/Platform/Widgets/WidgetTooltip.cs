using System.Numerics;

namespace Hexmarch.Platform.Widgets;

/// <summary>
/// The tooltip window: a small panel with a text, shown near the pointer and kept on the screen, above
/// everything but the cursor. Show it yourself (<see cref="Show"/>, <see cref="Hide"/>) or put a
/// <see cref="TooltipText"/> on an object to show its text when the pointer rests there.
/// </summary>
public static class WidgetTooltip
{
    public const int TooltipDepth = 90000;
    public const float Padding = 8f;
    public const float MaxWidth = 320f;

    private static GameObject? _panel;
    private static Label? _label;

    static WidgetTooltip() => World.Resetting += () =>
    {
        _panel = null;
        _label = null;
    };

    public static bool IsShown => _panel.IsAlive() && _panel!.ActiveSelf;

    /// <summary>The text shown (colour codes allowed), or "" when hidden.</summary>
    public static string Text => IsShown && _label != null ? _label.text : "";

    /// <summary>The window's panel object, once made.</summary>
    public static GameObject? Panel => _panel.IsAlive() ? _panel : null;

    /// <summary>Shows <paramref name="text"/> by the pointer; an empty text hides the window.</summary>
    public static void Show(string text, int fontSize = 16)
    {
        if (string.IsNullOrEmpty(text))
        {
            Hide();
            return;
        }
        if (!Make()) return;
        _label!.fontSize = fontSize;
        _label.overflow = LabelOverflow.ResizeFreely;
        _label.text = text;
        _label.Refresh();
        if (_label.width > MaxWidth)
        {
            _label.overflow = LabelOverflow.ResizeHeight;
            _label.width = MaxWidth;
            _label.Refresh();
        }
        var bg = _panel!.GetComponent<Sprite>()!;
        bg.width = _label.width + 2f * Padding;
        bg.height = _label.height + 2f * Padding;
        Place();
        _panel.SetActive(true);
    }

    public static void Hide()
    {
        if (_panel.IsAlive()) _panel!.SetActive(false);
    }

    private static bool Make()
    {
        if (_panel.IsAlive() && _label.IsAlive()) return true;
        var root = WidgetRoot.Top;
        if (root == null) return false;
        var ui = new WidgetBuilder(root);
        ui.Panel("Tooltip", 10, 10, SpriteAtlas.Dark).Pivot(Pivot.TopLeft).Depth(TooltipDepth).Out(out GameObject panel)
            .Label("Text", "", 16, 0f, TextAlign.Left).Pivot(Pivot.TopLeft).At(Padding, -Padding).Out(out Label label)
          .End();
        panel.AddComponent<WidgetOverlay>(); // above everything, a modal's shade included
        _panel = panel;
        _label = label;
        return true;
    }

    /// <summary>Below and right of the pointer, flipped to stay inside the screen.</summary>
    private static void Place()
    {
        var root = _panel!.GetComponentInParent<WidgetRoot>();
        if (root == null) return;
        var bg = _panel.GetComponent<Sprite>()!;
        var half = root.VirtualSize * 0.5f;
        var p = root.ScreenToLocal(WidgetInput.Pointer) + new Vector2(16f, -20f);
        if (p.X + bg.width > half.X) p.X = MathF.Max(-half.X, p.X - bg.width - 24f);
        if (p.Y - bg.height < -half.Y) p.Y = MathF.Min(half.Y, p.Y + bg.height + 28f);
        _panel.Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
    }
}

/// <summary>Shows its text in the tooltip window while the pointer rests on its object.</summary>
public sealed class TooltipText : Component, IPointerHandler
{
    public string text = "";

    void IPointerHandler.OnTooltip(bool show)
    {
        if (show) WidgetTooltip.Show(text);
        else WidgetTooltip.Hide();
    }

    protected override void OnDisable()
    {
        if (WidgetInput.Hovered == GameObject) WidgetTooltip.Hide();
    }
}
