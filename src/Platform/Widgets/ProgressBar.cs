using System.Numerics;

namespace Hexmarch.Platform.Widgets;

/// <summary>
/// A value from 0 to 1 shown by a foreground sprite: a filled sprite shows it as its fill amount, any
/// other sprite as its width (a sliced bar grows from the left). With steps the value snaps to
/// 0, 1/(steps-1), ... 1. Setting <see cref="value"/> fires <see cref="onChange"/> when it changes;
/// <see cref="Set"/> can skip the callback (screens filling in a panel).
/// </summary>
public class ProgressBar : Component
{
    public Sprite? foreground;
    /// <summary>An optional handle placed at the value's point along the bar.</summary>
    public Transform? thumb;
    /// <summary>0 or 1 for a continuous value; 2 or more for that many stops.</summary>
    public int numberOfSteps;
    /// <summary>The foreground's width at value 1 (taken from it when first needed).</summary>
    public float fullWidth;

    [NotCopied] public readonly WidgetEvent<float> onChange = new();

    [Copied] private float _value = 1f;

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value (snapped and clamped); calls the change listeners only when asked and it changed.</summary>
    public void Set(float v, bool notify)
    {
        v = Snap(float.IsFinite(v) ? v : 0f);
        bool changed = v != _value;
        _value = v;
        Apply();
        if (changed && notify) onChange.Invoke(v);
    }

    public float Snap(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        return v;
    }

    protected override void Awake() => Apply();

    /// <summary>Shows the value on the foreground and the thumb.</summary>
    public void Apply()
    {
        if (foreground != null)
        {
            if (foreground.type == SpriteType.Filled) foreground.fillAmount = _value;
            else
            {
                if (fullWidth <= 0f) fullWidth = foreground.width;
                foreground.pivot = Pivot.Left;
                foreground.width = fullWidth * _value;
            }
        }
        if (thumb != null && foreground != null)
        {
            float full = foreground.type == SpriteType.Filled ? foreground.width : fullWidth;
            var left = foreground.type == SpriteType.Filled ? foreground.LocalRect.X : 0f;
            var p = thumb.LocalPosition;
            var fp = foreground.Transform.LocalPosition;
            thumb.LocalPosition = new Vector3(fp.X + left + full * _value, p.Y, p.Z);
        }
    }
}

/// <summary>A progress bar the player drags (or clicks) to set; steps snap as it moves.</summary>
public class Slider : ProgressBar, IPointerHandler
{
    private void SetFromPointer()
    {
        var bar = (Widget?)foreground ?? GetComponent<Widget>();
        if (bar == null || !bar.IsLaidOut) return;
        if (!System.Numerics.Matrix3x2.Invert(bar.WorldToScreen, out var inv)) return;
        var local = Vector2.Transform(WidgetInput.Pointer, inv);
        float x0, w;
        if (bar == foreground && foreground.type != SpriteType.Filled)
        {
            x0 = 0f;
            w = fullWidth;
        }
        else
        {
            var r = bar.LocalRect;
            x0 = r.X;
            w = r.W;
        }
        if (w > 0f) value = (local.X - x0) / w;
    }

    void IPointerHandler.OnPress(bool down)
    {
        if (down) SetFromPointer();
    }

    void IPointerHandler.OnDrag(Vector2 delta) => SetFromPointer();
}
