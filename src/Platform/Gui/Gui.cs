using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// A component that draws immediate-mode interface. Once per frame, after every LateUpdate, the engine
/// calls <see cref="OnGui"/> on each started, enabled component implementing it (in creation order,
/// later ones on top); the method calls the controls of <see cref="Gui"/> afresh each time.
/// </summary>
public interface IGuiDrawer
{
    void OnGui();
}

/// <summary>
/// The immediate-mode interface: boxes, labels, buttons, textures, sliders and scroll views drawn anew
/// in each frame's pass. Positions are screen pixels with y DOWN from the top-left corner; the engine's
/// input positions have y up and are turned over here. The pointer is touch 0, else the mouse with its
/// left button. A button answers true on the frame the pointer is released over it after having been
/// pressed on it. Every control drawn in a pass counts as "the interface" for
/// <see cref="IsPointerOnInterface(Vector2)"/> until the next pass, so a tap on a button is not also a tap
/// on the map behind it (passive drawing such as world labels can opt out with <see cref="BlocksPointer"/>).
/// Headless the pass runs the same and leaves its draw list in <see cref="LastFrame"/>.
/// </summary>
public static class Gui
{
    public const int DefaultFontSize = 14;
    public const float SliderThumbWidth = 12f;
    /// <summary>Pixels a scroll view moves per wheel notch.</summary>
    public const float WheelStep = 40f;

    private readonly struct ScrollFrame(GuiRect clip, Vector2 offset, int key, Vector2 maxScroll)
    {
        public readonly GuiRect Clip = clip;
        public readonly Vector2 Offset = offset;
        public readonly int Key = key;
        public readonly Vector2 MaxScroll = maxScroll;
    }

    private static GuiDrawList _building = new();
    private static GuiDrawList _last = new();
    private static readonly Stack<ScrollFrame> Scrolls = new();
    private static GuiSkin _skin = new();
    private static string _source = "";
    private static bool _inPass;
    private static bool _warnedOutside;

    // The pointer this pass, and the control that took the current press (0 for none).
    private static Vector2 _pointer;
    private static Vector2 _lastPointer;
    private static bool _down, _up, _held;
    private static float _wheel;
    private static int _active;
    private static bool _activeIsDrag;
    private static bool _pressTaken;
    private static bool _clickTaken;

    static Gui() => World.Resetting += Reset;

    /// <summary>The default styles used when a control is given none.</summary>
    public static GuiSkin Skin
    {
        get => _skin;
        set => _skin = value ?? new GuiSkin();
    }

    /// <summary>Tints everything drawn after it is set; white again at the start of each component's pass.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Set when a slider's value changed; callers clear it before the controls they watch.</summary>
    public static bool Changed { get; set; }

    /// <summary>
    /// Whether boxes, labels and textures drawn from now on take the pointer (buttons, sliders and scroll
    /// views always do). True again at the start of each component's pass.
    /// </summary>
    public static bool BlocksPointer { get; set; } = true;

    /// <summary>The tooltip of the last control drawn so far in this pass that lies under the pointer.</summary>
    public static string Tooltip { get; private set; } = "";

    /// <summary>The last completed pass.</summary>
    public static GuiDrawList LastFrame => _last;

    public static bool InPass => _inPass;

    /// <summary>The pointer of this pass in interface coordinates (y down).</summary>
    public static Vector2 PointerPosition => _pointer;

    /// <summary>The size the interface is laid out for: its controls keep their places relative to each other above it.</summary>
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    /// <summary>
    /// Screen pixels per interface unit (1 headless). The window sets it from its size with
    /// <see cref="ScaleFor"/>, so the interface grows and shrinks with the window as one picture.
    /// </summary>
    public static float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    private static float _scale = 1f;

    /// <summary>
    /// The scale for a window: with the height, but never so large that the interface is narrower than
    /// <see cref="ReferenceWidth"/> units (a narrow window shrinks it further), so that panels laid out
    /// for the reference size never meet.
    /// </summary>
    public static float ScaleFor(int width, int height) =>
        width <= 0 || height <= 0 ? 1f : MathF.Min(height / ReferenceHeight, width / ReferenceWidth);

    /// <summary>The screen's width in interface units: what drawers lay out against.</summary>
    public static int Width => (int)MathF.Round(Screen.Width / _scale);

    /// <summary>The screen's height in interface units.</summary>
    public static int Height => (int)MathF.Round(Screen.Height / _scale);

    /// <summary>An input or camera screen point (y up from the bottom, pixels) in interface coordinates (y down).</summary>
    public static Vector2 ToGuiPoint(Vector2 screenPoint) => new(screenPoint.X / _scale, (Screen.Height - screenPoint.Y) / _scale);

    /// <summary>An interface point (y down) as an input or camera screen point (y up, pixels).</summary>
    public static Vector2 ToScreenPoint(Vector2 guiPoint) => new(guiPoint.X * _scale, Screen.Height - guiPoint.Y * _scale);

    /// <summary>
    /// Whether a screen point in the engine's input convention (y up, as <see cref="Input.MousePosition"/>
    /// and touch positions) lies on a control of the last pass.
    /// </summary>
    public static bool IsPointerOnInterface(Vector2 screenPoint) => _last.HitTest(ToGuiPoint(screenPoint));

    /// <summary>Whether the current pointer lies on a control of the last pass.</summary>
    public static bool IsPointerOnInterface() => _last.HitTest(ReadPointerPosition());

    /// <summary>Whether an interface point (y down) lies on a control of the last pass.</summary>
    public static bool HitTest(Vector2 guiPoint) => _last.HitTest(guiPoint);

    /// <summary>Width of the text's widest line in the style (default label style when none), margins left out.</summary>
    public static float CalcTextWidth(string text, GuiStyle? style = null)
    {
        var s = style ?? _skin.Label;
        return GuiText.WidestLine(text ?? "", s.EffectiveFontSize, s.Bold);
    }

    // ------------------------------------------------------------------ the pass

    private static readonly List<IGuiDrawer> Drawers = new();

    /// <summary>Runs every drawer once; the engine calls it after LateUpdate.</summary>
    internal static void RunPass()
    {
        ReadPointer();
        _building.Clear();
        _building.Frame = Time.FrameCount;
        _building.Pointer = _pointer;
        Tooltip = "";
        _pressTaken = false;
        _clickTaken = false;
        _inPass = true;
        try
        {
            // A copy: drawers may add or remove interface components while they draw.
            World.FindObjectsOfType(Drawers);
            foreach (var drawer in Drawers)
            {
                if (drawer is Component c && (!c.Started || !c.IsActiveAndEnabled)) continue;
                BeginDrawer(drawer);
                try
                {
                    drawer.OnGui();
                }
                catch (Exception e) when (!World.RethrowExceptions)
                {
                    World.ReportException(e, drawer as Component, "OnGui");
                }
                finally
                {
                    EndDrawer();
                }
            }
        }
        finally
        {
            _inPass = false;
        }
        // A press ends with its release; a press nobody took belongs to the map.
        if (!_held)
        {
            _active = 0;
            _activeIsDrag = false;
        }
        _building.Tooltip = Tooltip;
        (_last, _building) = (_building, _last);
        _lastPointer = _pointer;
    }

    private static void BeginDrawer(IGuiDrawer drawer)
    {
        _source = drawer.GetType().Name;
        Color = Color.White;
        BlocksPointer = true;
        Changed = false;
    }

    private static void EndDrawer()
    {
        if (Scrolls.Count > 0)
        {
            Log.Write("Error - " + _source + " left " + Scrolls.Count + " scroll view(s) open; closed at the end of its pass");
            while (Scrolls.Count > 0) EndScrollView();
        }
        Color = Color.White;
        BlocksPointer = true;
    }

    private static Vector2 ReadPointerPosition()
    {
        if (Input.TouchCount > 0) return ToGuiPoint(PointerTouch().Position);
        return ToGuiPoint(Input.MousePosition);
    }

    private static Touch PointerTouch()
    {
        foreach (var t in Input.Touches)
            if (t.FingerId == 0) return t;
        return Input.GetTouch(0);
    }

    private static void ReadPointer()
    {
        if (Input.TouchCount > 0)
        {
            var t = PointerTouch();
            _pointer = ToGuiPoint(t.Position);
            _down = t.Phase == TouchPhase.Began;
            _up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            _held = !_up;
        }
        else
        {
            _pointer = ToGuiPoint(Input.MousePosition);
            _down = Input.GetMouseButtonDown(0);
            _up = Input.GetMouseButtonUp(0);
            _held = Input.GetMouseButton(0);
        }
        _wheel = Input.MouseWheel;
    }

    private static void Reset()
    {
        _scale = 1f;
        _building = new GuiDrawList();
        _last = new GuiDrawList();
        Scrolls.Clear();
        _skin = new GuiSkin();
        _source = "";
        _inPass = false;
        _warnedOutside = false;
        _pointer = _lastPointer = Vector2.Zero;
        _down = _up = _held = false;
        _wheel = 0f;
        _active = 0;
        _activeIsDrag = false;
        _pressTaken = _clickTaken = false;
        Color = Color.White;
        Changed = false;
        BlocksPointer = true;
        Tooltip = "";
    }

    private static bool CheckPass()
    {
        if (_inPass) return true;
        if (!_warnedOutside)
        {
            _warnedOutside = true;
            Log.Write("Warning: an interface control was drawn outside the interface pass; controls draw only from OnGui");
        }
        return false;
    }

    // ------------------------------------------------------------------ helpers

    private static Vector2 Offset => Scrolls.Count > 0 ? Scrolls.Peek().Offset : Vector2.Zero;

    private static GuiRect? Clip => Scrolls.Count > 0 ? Scrolls.Peek().Clip : null;

    private static GuiRect Visible(GuiRect screen) => Clip is GuiRect c ? screen.Intersect(c) : screen;

    private static int KeyOf(GuiCommandKind kind, GuiRect local, string text, string tooltip)
    {
        int scope = Scrolls.Count > 0 ? Scrolls.Peek().Key : 0;
        int key = HashCode.Combine(kind, local, text, tooltip, scope, _source);
        return key == 0 ? 1 : key;
    }

    /// <summary>Hands the press to the control under the pointer and reports hover, hold and click.</summary>
    private static (bool Hover, bool Pressed, bool Clicked) Interact(int key, GuiRect visible)
    {
        bool inside = !visible.IsEmpty && visible.Contains(_pointer);
        if (_down && inside && !_pressTaken && _active == 0)
        {
            _active = key;
            _activeIsDrag = false;
            _pressTaken = true;
        }
        bool mine = _active == key;
        bool hover = inside && (_active == 0 || mine);
        bool pressed = mine && _held && inside;
        bool clicked = mine && _up && inside && !_clickTaken && !_activeIsDrag;
        if (clicked) _clickTaken = true;
        return (hover, pressed, clicked);
    }

    private static GuiCommand Record(GuiCommandKind kind, GuiRect screen, string? text, Asset? texture, string? tooltip, GuiStyle style, bool hover,
        bool pressed = false, float value = 0f, float min = 0f, float max = 0f)
    {
        var textColor = hover && style.HoverTextColor is Color h ? h : style.TextColor;
        var cmd = _building.Rent();
        cmd.Kind = kind;
        cmd.Rect = screen;
        cmd.Clip = Clip;
        cmd.Text = text ?? "";
        cmd.Texture = texture;
        cmd.Tooltip = tooltip ?? "";
        cmd.FontSize = style.EffectiveFontSize;
        cmd.Bold = style.Bold;
        cmd.Alignment = style.Alignment;
        cmd.WordWrap = style.WordWrap;
        cmd.Padding = style.Padding;
        cmd.TextColor = textColor;
        cmd.Outline = style.Outline;
        cmd.Color = Color;
        cmd.Hover = hover;
        cmd.Pressed = pressed;
        cmd.Value = value;
        cmd.Min = min;
        cmd.Max = max;
        cmd.Source = _source;
        _building.Add(cmd);
        if (cmd.Tooltip.Length > 0 && Visible(screen).Contains(_pointer)) Tooltip = cmd.Tooltip;
        return cmd;
    }

    // ------------------------------------------------------------------ controls

    // The text overloads go straight to the control, without a content record per call.
    public static void Box(GuiRect rect, string text = "", GuiStyle? style = null) => Box(rect, text, null, "", style);

    /// <summary>A panel; its text sits at the top centre by default.</summary>
    public static void Box(GuiRect rect, GuiContent content, GuiStyle? style = null) => Box(rect, content.Text, content.Texture, content.Tooltip, style);

    private static void Box(GuiRect rect, string? text, Asset? texture, string? tooltip, GuiStyle? style)
    {
        if (!CheckPass()) return;
        var screen = rect.Offset(Offset);
        Record(GuiCommandKind.Box, screen, text, texture, tooltip, style ?? _skin.Box, hover: Visible(screen).Contains(_pointer));
        if (BlocksPointer) _building.AddHit(Visible(screen));
    }

    public static void Label(GuiRect rect, string text, GuiStyle? style = null) => Label(rect, text, null, "", style);

    /// <summary>Text (or an image) with no background. It takes the pointer only where its text is.</summary>
    public static void Label(GuiRect rect, GuiContent content, GuiStyle? style = null) => Label(rect, content.Text, content.Texture, content.Tooltip, style);

    private static void Label(GuiRect rect, string? text, Asset? texture, string? tooltip, GuiStyle? style)
    {
        if (!CheckPass()) return;
        var s = style ?? _skin.Label;
        var screen = rect.Offset(Offset);
        var cmd = Record(GuiCommandKind.Label, screen, text, texture, tooltip, s, hover: Visible(screen).Contains(_pointer));
        if (!BlocksPointer) return;
        if (texture != null) _building.AddHit(Visible(screen));
        else
        {
            var bounds = GuiText.Bounds(cmd.LayoutText(), cmd.FontSize);
            if (!bounds.IsEmpty) _building.AddHit(Visible(bounds));
        }
    }

    public static bool Button(GuiRect rect, string text, GuiStyle? style = null) => Button(rect, text, null, "", style);

    public static bool Button(GuiRect rect, Asset? texture, GuiStyle? style = null) => Button(rect, "", texture, "", style);

    /// <summary>A push button: true on the frame the pointer, pressed on it, is released over it.</summary>
    public static bool Button(GuiRect rect, GuiContent content, GuiStyle? style = null) => Button(rect, content.Text, content.Texture, content.Tooltip, style);

    private static bool Button(GuiRect rect, string? text, Asset? texture, string? tooltip, GuiStyle? style)
    {
        if (!CheckPass()) return false;
        var screen = rect.Offset(Offset);
        var visible = Visible(screen);
        var (hover, pressed, clicked) = Interact(KeyOf(GuiCommandKind.Button, rect, text ?? "", tooltip ?? ""), visible);
        Record(GuiCommandKind.Button, screen, text, texture, tooltip, style ?? _skin.Button, hover, pressed);
        _building.AddHit(visible);
        return clicked;
    }

    /// <summary>An image stretched over the rectangle, tinted by <see cref="Color"/>; nothing for no image.</summary>
    public static void DrawTexture(GuiRect rect, Asset? texture)
    {
        if (!CheckPass() || texture == null) return;
        var screen = rect.Offset(Offset);
        Record(GuiCommandKind.Texture, screen, "", texture, "", _skin.Label, hover: Visible(screen).Contains(_pointer));
        if (BlocksPointer) _building.AddHit(Visible(screen));
    }

    /// <summary>A horizontal slider from <paramref name="min"/> to <paramref name="max"/>; dragging sets <see cref="Changed"/>.</summary>
    public static float HorizontalSlider(GuiRect rect, float value, float min, float max, GuiStyle? style = null)
    {
        if (!CheckPass()) return value;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        if (!float.IsFinite(value)) value = lo;
        value = Math.Clamp(value, lo, hi);
        var screen = rect.Offset(Offset);
        var visible = Visible(screen);
        int key = KeyOf(GuiCommandKind.Slider, rect, "", "");
        var (hover, _, _) = Interact(key, visible);
        // Once taken, the slider follows the pointer until release, also outside its rectangle.
        bool dragging = _active == key && _held;
        if (dragging && hi > lo)
        {
            float track = MathF.Max(1f, screen.Width - SliderThumbWidth);
            float t = Math.Clamp((_pointer.X - screen.X - SliderThumbWidth * 0.5f) / track, 0f, 1f);
            float next = lo + t * (hi - lo);
            if (next != value)
            {
                value = next;
                Changed = true;
            }
        }
        Record(GuiCommandKind.Slider, screen, "", null, "", style ?? _skin.HorizontalSlider, hover, dragging, value, lo, hi);
        _building.AddHit(visible);
        return value;
    }

    /// <summary>
    /// Starts a scrolling view: the controls up to <see cref="EndScrollView"/> are placed in the
    /// coordinates of <paramref name="viewRect"/> (its top-left shows at the view's top-left when not
    /// scrolled) and clipped to <paramref name="position"/>. The wheel, or a drag begun on the view
    /// outside its controls, scrolls it. Answers the new scroll offset.
    /// </summary>
    public static Vector2 BeginScrollView(GuiRect position, Vector2 scrollPosition, GuiRect viewRect)
    {
        if (!CheckPass()) return scrollPosition;
        var screen = position.Offset(Offset);
        var visible = Visible(screen);
        var max = new Vector2(MathF.Max(0f, viewRect.Width - position.Width), MathF.Max(0f, viewRect.Height - position.Height));
        int key = KeyOf(GuiCommandKind.BeginScrollView, position, "", "");
        bool inside = !visible.IsEmpty && visible.Contains(_pointer);

        var scroll = scrollPosition;
        if (!float.IsFinite(scroll.X)) scroll.X = 0f;
        if (!float.IsFinite(scroll.Y)) scroll.Y = 0f;
        if (inside && _wheel != 0f)
        {
            // Wheel up (positive) goes back towards the top; sideways only when there is no height to scroll.
            if (max.Y > 0f) scroll.Y -= _wheel * WheelStep;
            else scroll.X -= _wheel * WheelStep;
        }
        if (_active == key && _activeIsDrag && _held) scroll -= _pointer - _lastPointer;
        scroll = Vector2.Clamp(scroll, Vector2.Zero, max);

        Record(GuiCommandKind.BeginScrollView, screen, "", null, "", _skin.ScrollView, inside, false, scroll.Y, 0f, max.Y);
        _building.AddHit(visible);
        Scrolls.Push(new ScrollFrame(visible, screen.Position - viewRect.Position - scroll, key, max));
        return scroll;
    }

    public static void EndScrollView()
    {
        if (!CheckPass()) return;
        if (Scrolls.Count == 0)
        {
            Log.Write("Error - " + _source + " closed a scroll view it had not begun");
            return;
        }
        var frame = Scrolls.Pop();
        // A press on the view that no control inside took drags the content.
        if (_down && !_pressTaken && _active == 0 && frame.Clip.Contains(_pointer) && (frame.MaxScroll.X > 0f || frame.MaxScroll.Y > 0f))
        {
            _active = frame.Key;
            _activeIsDrag = true;
            _pressTaken = true;
        }
        var end = _building.Rent();
        end.Kind = GuiCommandKind.EndScrollView;
        end.Rect = frame.Clip;
        end.Clip = Clip;
        end.Source = _source;
        end.Color = Color;
        _building.Add(end);
    }
}
