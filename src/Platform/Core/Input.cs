using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>Keys the game reads. The backend maps its own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PageUp, PageDown, Home, End, Plus, Minus,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

public enum InputEventKind : byte { KeyDown, KeyUp, ButtonDown, ButtonUp, Wheel }

/// <summary>One press, release or wheel movement, as the backend saw it between two frames.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key = Key.None, int Button = 0, float Wheel = 0f)
{
    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, key);
    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyUp, key);
    public static InputEvent ButtonDown(int button) => new(InputEventKind.ButtonDown, Button: button);
    public static InputEvent ButtonUp(int button) => new(InputEventKind.ButtonUp, Button: button);
    public static InputEvent WheelMove(float amount) => new(InputEventKind.Wheel, Wheel: amount);
}

/// <summary>One frame's raw input as the backend (or a test) saw it. Screen positions have y up from the bottom.</summary>
public sealed class InputFrame
{
    public Vector2 MousePosition;
    /// <summary>Held state of mouse buttons 0 (left), 1 (right), 2 (middle).</summary>
    public bool[] MouseButtons = new bool[3];
    public float Wheel;
    public HashSet<Key> HeldKeys = new();
    /// <summary>Keys pressed and released again within the frame still count as pressed.</summary>
    public HashSet<Key> PressedKeys = new();
    public List<Touch> Touches = new();
    /// <summary>Named axes (e.g. "Horizontal", "Mouse ScrollWheel") set directly by the backend.</summary>
    public Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    /// <summary>Typed characters this frame, for text input.</summary>
    public string Text = "";
    /// <summary>
    /// Every press, release and wheel movement since the last frame, in order. Where present they decide
    /// the keys and buttons they name (a tap within one frame is a press this frame and a release the
    /// next); keys and buttons no event names follow the held state above.
    /// </summary>
    public List<InputEvent> Events = new();
}

/// <summary>The per-frame input snapshot. Feed a frame with <see cref="Feed"/> before stepping the world.</summary>
public static class Input
{
    private static InputFrame _next = new();
    private static InputFrame _current = new();
    private static readonly HashSet<Key> PrevHeld = new();
    private static readonly HashSet<Key> Down = new();
    private static readonly HashSet<Key> Up = new();
    private static readonly bool[] ButtonDown = new bool[3];
    private static readonly bool[] ButtonUp = new bool[3];
    private static readonly List<Touch> TouchList = new();
    // Events not yet delivered: a key or button gets at most one edge per frame, the rest wait in order.
    private static readonly List<InputEvent> Queued = new();
    private static readonly HashSet<Key> Held = new();
    private static readonly bool[] Buttons = new bool[3];
    private static readonly HashSet<Key> NamedKeys = new();
    private static readonly bool[] NamedButtons = new bool[3];
    private static float _wheel;
    private static Vector2 _lastMouse;
    private static bool _hadMouseTouch;

    /// <summary>On desktop the left mouse button also reports as touch 0.</summary>
    public static bool MouseAsTouch { get; set; } = true;

    /// <summary>The snapshot for the next frame; replaced wholesale by the backend each frame.</summary>
    public static void Feed(InputFrame frame) => _next = frame;

    /// <summary>The snapshot the next frame will use (tests edit it in place).</summary>
    public static InputFrame Next => _next;

    internal static void AdvanceFrame()
    {
        PrevHeld.Clear();
        foreach (var k in _current.HeldKeys) PrevHeld.Add(k);
        _lastMouse = _current.MousePosition;

        _current = _next;
        _next = Recycled(_current);

        Down.Clear();
        Up.Clear();
        Array.Clear(ButtonDown);
        Array.Clear(ButtonUp);
        DeliverEvents();
        foreach (var k in _current.HeldKeys)
            if (!NamedKeys.Contains(k) && Held.Add(k)) Down.Add(k);
        foreach (var k in PrevHeld)
            if (!NamedKeys.Contains(k) && !_current.HeldKeys.Contains(k) && Held.Remove(k)) Up.Add(k);
        foreach (var k in _current.PressedKeys) Down.Add(k);
        for (int i = 0; i < 3; i++)
        {
            if (NamedButtons[i]) continue;
            bool held = _current.MouseButtons.Length > i && _current.MouseButtons[i];
            ButtonDown[i] = held && !Buttons[i];
            ButtonUp[i] = !held && Buttons[i];
            Buttons[i] = held;
        }
        // The effective state is what the game reads, and what the next frame starts from.
        CopyHeld(_current);
        CopyHeld(_next);
        if (_current.MouseButtons.Length < 3) Array.Resize(ref _current.MouseButtons, 3);
        Array.Copy(Buttons, _current.MouseButtons, 3);
        Array.Copy(Buttons, _next.MouseButtons, 3);

        TouchList.Clear();
        TouchList.AddRange(_current.Touches);
        if (MouseAsTouch && !HasTouch(0))
        {
            Vector2 delta = _current.MousePosition - _lastMouse;
            if (ButtonDown[0]) TouchList.Insert(0, new Touch(0, TouchPhase.Began, _current.MousePosition, Vector2.Zero));
            else if (GetMouseButton(0))
                TouchList.Insert(0, new Touch(0, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, _current.MousePosition, delta));
            else if (ButtonUp[0] || _hadMouseTouch)
                TouchList.Insert(0, new Touch(0, TouchPhase.Ended, _current.MousePosition, delta));
            _hadMouseTouch = GetMouseButton(0) && !ButtonUp[0];
        }
    }

    // The engine's own two frames take turns as the next frame, so a frame allocates none; a frame fed
    // by the backend is never reused (the backend may still hold it).
    private static readonly InputFrame[] OwnFrames = { new(), new() };

    /// <summary>An empty next frame that starts where <paramref name="current"/> leaves the pointer.</summary>
    private static InputFrame Recycled(InputFrame current)
    {
        var f = ReferenceEquals(current, OwnFrames[0]) ? OwnFrames[1] : OwnFrames[0];
        f.MousePosition = current.MousePosition;
        if (f.MouseButtons.Length < 3) f.MouseButtons = new bool[3];
        Array.Clear(f.MouseButtons);
        f.Wheel = 0f;
        f.HeldKeys.Clear();
        f.PressedKeys.Clear();
        f.Touches.Clear();
        f.Axes.Clear();
        f.Text = "";
        f.Events.Clear();
        return f;
    }

    private static void CopyHeld(InputFrame f)
    {
        if (SameKeys(f.HeldKeys, Held)) return;
        // A fresh set for a frame made elsewhere (a test may share one set between frames).
        if (!ReferenceEquals(f, OwnFrames[0]) && !ReferenceEquals(f, OwnFrames[1])) f.HeldKeys = new HashSet<Key>(Held);
        else
        {
            f.HeldKeys.Clear();
            foreach (var k in Held) f.HeldKeys.Add(k);
        }
    }

    // By hand: the set operations taking any sequence box the other set's enumerator.
    private static bool SameKeys(HashSet<Key> a, HashSet<Key> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var k in b)
            if (!a.Contains(k)) return false;
        return true;
    }

    private static bool HasTouch(int fingerId)
    {
        foreach (var t in TouchList)
            if (t.FingerId == fingerId) return true;
        return false;
    }

    /// <summary>
    /// Applies queued events in order until one names a key or button that already changed this frame;
    /// that one and those after it wait for the next frame.
    /// </summary>
    private static void DeliverEvents()
    {
        Queued.AddRange(_current.Events);
        NamedKeys.Clear();
        Array.Clear(NamedButtons);
        // Whatever the events name (delivered now or waiting) is theirs to decide, not the held state's.
        foreach (var e in Queued) Name(e);
        bool wheelEvents = false;
        _wheel = 0f;
        int used = 0;
        for (; used < Queued.Count; used++)
        {
            var e = Queued[used];
            switch (e.Kind)
            {
                case InputEventKind.KeyDown or InputEventKind.KeyUp:
                    if (Down.Contains(e.Key) || Up.Contains(e.Key)) goto done;
                    if (e.Kind == InputEventKind.KeyDown) { if (Held.Add(e.Key)) Down.Add(e.Key); }
                    else if (Held.Remove(e.Key)) Up.Add(e.Key);
                    break;
                case InputEventKind.ButtonDown or InputEventKind.ButtonUp:
                    if (e.Button is < 0 or >= 3) break;
                    if (ButtonDown[e.Button] || ButtonUp[e.Button]) goto done;
                    bool down = e.Kind == InputEventKind.ButtonDown;
                    if (Buttons[e.Button] != down)
                    {
                        Buttons[e.Button] = down;
                        if (down) ButtonDown[e.Button] = true;
                        else ButtonUp[e.Button] = true;
                    }
                    break;
                case InputEventKind.Wheel:
                    wheelEvents = true;
                    _wheel += e.Wheel;
                    break;
            }
        }
        done:
        Queued.RemoveRange(0, used);
        if (!wheelEvents) _wheel = _current.Wheel;
    }

    private static void Name(InputEvent e)
    {
        if (e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp) NamedKeys.Add(e.Key);
        else if (e.Kind is InputEventKind.ButtonDown or InputEventKind.ButtonUp && e.Button is >= 0 and < 3) NamedButtons[e.Button] = true;
    }

    /// <summary>Events still waiting for a later frame.</summary>
    public static int QueuedEvents => Queued.Count;

    public static Vector2 MousePosition => _current.MousePosition;

    public static Vector2 MouseDelta => _current.MousePosition - _lastMouse;

    public static float MouseWheel => _wheel;

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && _current.MouseButtons.Length > button && _current.MouseButtons[button];

    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && ButtonDown[button];

    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && ButtonUp[button];

    public static bool GetKey(Key key) => _current.HeldKeys.Contains(key);

    public static bool GetKeyDown(Key key) => Down.Contains(key);

    public static bool GetKeyUp(Key key) => Up.Contains(key);

    public static bool AnyKeyDown => Down.Count > 0 || ButtonDown[0] || ButtonDown[1] || ButtonDown[2];

    public static float GetAxis(string name) => _current.Axes.TryGetValue(name, out float v) ? v : 0f;

    public static int TouchCount => TouchList.Count;

    public static Touch GetTouch(int index) => TouchList[index];

    public static IReadOnlyList<Touch> Touches => TouchList;

    public static string InputText => _current.Text;

    internal static void Reset()
    {
        _current = new InputFrame();
        _next = Recycled(_current);
        PrevHeld.Clear();
        Down.Clear();
        Up.Clear();
        Array.Clear(ButtonDown);
        Array.Clear(ButtonUp);
        TouchList.Clear();
        Queued.Clear();
        Held.Clear();
        Array.Clear(Buttons);
        NamedKeys.Clear();
        Array.Clear(NamedButtons);
        _wheel = 0f;
        _hadMouseTouch = false;
        _lastMouse = Vector2.Zero;
        MouseAsTouch = true;
    }
}

/// <summary>The window's size in pixels (headless: 1280 x 720).</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    public static float Dpi { get; set; } = 96f;

    // A test host's reset starts from the headless size, whatever an earlier run set.
    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        Dpi = 96f;
    }
}
