using System.Numerics;
using System.Text;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>Reads Raylib's input into the engine's per-frame snapshot (y measured up from the bottom).</summary>
internal sealed class RaylibInput : IDisposable
{
    private static readonly (Rl.KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly StringBuilder _text = new();

    // Plain loops and arrays: these are built on the way to the first frame, where LINQ or lists over
    // these tuples would first have to be compiled for them.
    private static (Rl.KeyboardKey, Key)[] BuildKeyMap()
    {
        (Rl.KeyboardKey, Key)[] named = [
            (Rl.KeyboardKey.Space, Key.Space), (Rl.KeyboardKey.Enter, Key.Enter), (Rl.KeyboardKey.KpEnter, Key.Enter),
            (Rl.KeyboardKey.Escape, Key.Escape), (Rl.KeyboardKey.Tab, Key.Tab), (Rl.KeyboardKey.Backspace, Key.Backspace),
            (Rl.KeyboardKey.Delete, Key.Delete), (Rl.KeyboardKey.Up, Key.Up), (Rl.KeyboardKey.Down, Key.Down),
            (Rl.KeyboardKey.Left, Key.Left), (Rl.KeyboardKey.Right, Key.Right),
            (Rl.KeyboardKey.LeftShift, Key.LeftShift), (Rl.KeyboardKey.RightShift, Key.RightShift),
            (Rl.KeyboardKey.LeftControl, Key.LeftControl), (Rl.KeyboardKey.RightControl, Key.RightControl),
            (Rl.KeyboardKey.LeftAlt, Key.LeftAlt), (Rl.KeyboardKey.RightAlt, Key.RightAlt),
            (Rl.KeyboardKey.PageUp, Key.PageUp), (Rl.KeyboardKey.PageDown, Key.PageDown),
            (Rl.KeyboardKey.Home, Key.Home), (Rl.KeyboardKey.End, Key.End),
            (Rl.KeyboardKey.Equal, Key.Plus), (Rl.KeyboardKey.KpAdd, Key.Plus),
            (Rl.KeyboardKey.Minus, Key.Minus), (Rl.KeyboardKey.KpSubtract, Key.Minus),
        ];
        var map = new (Rl.KeyboardKey, Key)[26 + 20 + 12 + named.Length];
        int n = 0;
        for (int i = 0; i < 26; i++) map[n++] = (Rl.KeyboardKey.A + i, Key.A + i);
        for (int i = 0; i < 10; i++)
        {
            map[n++] = (Rl.KeyboardKey.Zero + i, Key.Alpha0 + i);
            map[n++] = (Rl.KeyboardKey.Kp0 + i, Key.Alpha0 + i);
        }
        for (int i = 0; i < 12; i++) map[n++] = (Rl.KeyboardKey.F1 + i, Key.F1 + i);
        foreach (var m in named) map[n++] = m;
        return map;
    }

    /// <summary>Raylib's key code to the engine's key: the first mapping of a code wins.</summary>
    private static Dictionary<int, Key> CodesToKeys((Rl.KeyboardKey From, Key To)[] map)
    {
        var byCode = new Dictionary<int, Key>(map.Length);
        foreach (var (from, to) in map) byCode.TryAdd((int)from, to);
        return byCode;
    }

    /// <summary>Each engine key once, in the order of its first mapping, with every Raylib key that means it, in map order.</summary>
    private static (Key Key, Rl.KeyboardKey[] Codes)[] KeysToCodes((Rl.KeyboardKey From, Key To)[] map)
    {
        var keys = new Key[map.Length];
        int count = 0;
        foreach (var (_, to) in map)
        {
            bool seen = false;
            for (int k = 0; k < count && !seen; k++) seen = keys[k] == to;
            if (!seen) keys[count++] = to;
        }
        var result = new (Key, Rl.KeyboardKey[])[count];
        for (int k = 0; k < count; k++)
        {
            int codes = 0;
            foreach (var (_, to) in map) if (to == keys[k]) codes++;
            var list = new Rl.KeyboardKey[codes];
            codes = 0;
            foreach (var (from, to) in map) if (to == keys[k]) list[codes++] = from;
            result[k] = (keys[k], list);
        }
        return result;
    }

    // Raylib keeps only the state at each poll, so presses and releases are collected here as events,
    // at every poll of the frame (see Poll), and handed over in order by Read.
    private static readonly Dictionary<int, Key> ByCode = CodesToKeys(KeyMap);
    private static readonly (Key Key, Rl.KeyboardKey[] Codes)[] EngineKeys = KeysToCodes(KeyMap);
    private readonly HashSet<Key> _held = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly List<InputEvent> _events = new();
    private float _wheel;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    private static readonly Rl.MouseButton[] ButtonMap = [Rl.MouseButton.Left, Rl.MouseButton.Right, Rl.MouseButton.Middle];

    /// <summary>
    /// Reads what Raylib gathered at its last poll into events. Must run before every poll, since a poll
    /// clears Raylib's queue of pressed keys and its wheel.
    /// </summary>
    public void Sample()
    {
        // Presses in the order they came; one pressed and let go again before this poll is in the queue
        // but no longer down.
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            if (!ByCode.TryGetValue(code, out Key key)) continue;
            if (_held.Contains(key)) _events.Add(InputEvent.KeyUp(key)); // let go and pressed again
            _events.Add(InputEvent.KeyDown(key));
            _held.Add(key);
        }
        foreach (var (key, codes) in EngineKeys)
        {
            bool down = false;
            foreach (var code in codes) down |= RL.IsKeyDown(code);
            if (down == _held.Contains(key)) continue;
            if (down) _held.Add(key);
            else _held.Remove(key);
            _events.Add(down ? InputEvent.KeyDown(key) : InputEvent.KeyUp(key));
        }
        DrainRawButtons();
        for (int b = 0; b < 3; b++)
        {
            _missed.Poll(b, RL.IsMouseButtonDown(ButtonMap[b]), _events);
            _buttons[b] = _missed.IsDown(b);
        }
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f)
        {
            _wheel += wheel;
            _events.Add(InputEvent.WheelMove(wheel));
        }
        for (int c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _text.Append(char.ConvertFromUtf32(c));
    }

    // The server's own record of the mouse buttons (X11 only): taps Raylib cannot see in its state.
    private readonly X11RawButtons? _raw = OpenRawButtons();
    private readonly MissedTaps _missed = new();
    private static readonly int[] FromXButton = [-1, 0, 2, 1]; // X: 1 left, 2 middle, 3 right

    private static X11RawButtons? OpenRawButtons()
    {
        var raw = X11RawButtons.TryOpen();
        // Said once, so a report of lost quick clicks can be read against it.
        if (raw == null && OperatingSystem.IsLinux())
            Log.Write("Warning - the X server's raw button events are not available (no X11 display or no libXi); a click pressed and let go within one slow frame may be missed");
        return raw;
    }

    private Action<int, bool>? _onRawButton;

    private void DrainRawButtons()
    {
        if (_raw == null) return;
        // Made once: a lambda here would be a new closure at every poll.
        _raw.Drain(_onRawButton ??= OnRawButton);
    }

    private void OnRawButton(int xButton, bool down)
    {
        int b = FromXButton[xButton];
        if (!down)
        {
            _missed.RawRelease(b);
            return;
        }
        // Only presses on this window count: the events are the whole display's.
        var m = RL.GetMousePosition();
        bool inside = m.X >= 0 && m.Y >= 0 && m.X < WindowHost.FrameWidth() && m.Y < WindowHost.FrameHeight();
        _missed.RawPress(b, inside && RL.IsWindowFocused());
    }

    public void Dispose() => _raw?.Dispose();

    /// <summary>Collects what came in so far and asks the window system for more, so short taps are not merged away.</summary>
    public void Poll()
    {
        Sample();
        RL.PollInputEvents();
        // The window's close request stands for one poll only: kept here, so the next poll of the frame
        // does not lose it.
        if (RL.WindowShouldClose()) CloseAsked = true;
    }

    /// <summary>The window was asked to close (its close button, the window manager) at some poll so far.</summary>
    public bool CloseAsked { get; private set; }

    // Two snapshots taken in turn: the engine lets go of a frame once the next one is fed, so the one
    // refilled here is never the one it still reads.
    private readonly InputFrame[] _frames = [new(), new()];
    private int _nextFrame;

    /// <summary>The frame's snapshot: every event since the last one, and the state they leave.</summary>
    public InputFrame Read(int screenHeight)
    {
        Sample();
        var f = _frames[_nextFrame];
        _nextFrame ^= 1;
        Vector2 m = RL.GetMousePosition();
        f.MousePosition = new Vector2(m.X, screenHeight - m.Y);
        if (f.MouseButtons.Length != 3) f.MouseButtons = new bool[3];
        Array.Copy(_buttons, f.MouseButtons, 3);
        f.Wheel = _wheel;
        f.HeldKeys.Clear();
        foreach (var k in _held) f.HeldKeys.Add(k);
        f.PressedKeys.Clear();
        f.Events.Clear();
        f.Events.AddRange(_events);
        f.Touches.Clear();
        _events.Clear();
        _wheel = 0f;

        Vector2 delta = float.IsNaN(_lastMouse.X) ? Vector2.Zero : m - _lastMouse;
        _lastMouse = m;
        f.Axes["Mouse X"] = delta.X;
        f.Axes["Mouse Y"] = -delta.Y;
        f.Axes["Mouse ScrollWheel"] = f.Wheel;
        f.Axes["Horizontal"] = Axis(f, Key.Right, Key.D) - Axis(f, Key.Left, Key.A);
        f.Axes["Vertical"] = Axis(f, Key.Up, Key.W) - Axis(f, Key.Down, Key.S);

        ReadTouches(f, screenHeight);

        f.Text = _text.Length == 0 ? "" : _text.ToString();
        _text.Clear();
        return f;
    }

    private static float Axis(InputFrame f, Key a, Key b) => f.HeldKeys.Contains(a) || f.HeldKeys.Contains(b) ? 1f : 0f;

    private void ReadTouches(InputFrame f, int screenHeight)
    {
        int count = RL.GetTouchPointCount();
        // On the desktop Raylib reports the held left button as one touch point: the engine already
        // turns the mouse into touch 0, so that one is not a touch.
        if (count == 1 && f.MouseButtons[0]) count = 0;
        var seen = _seenTouches;
        seen.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = RL.GetTouchPointId(i) + 1; // finger 0 is the mouse
            Vector2 p = RL.GetTouchPosition(i);
            p = new Vector2(p.X, screenHeight - p.Y);
            seen.Add(id);
            if (_touches.TryGetValue(id, out var last))
                f.Touches.Add(new Touch(id, p == last ? TouchPhase.Stationary : TouchPhase.Moved, p, p - last));
            else f.Touches.Add(new Touch(id, TouchPhase.Began, p, Vector2.Zero));
            _touches[id] = p;
        }
        if (_touches.Count == seen.Count) return;
        _gone.Clear();
        foreach (var id in _touches.Keys)
            if (!seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            f.Touches.Add(new Touch(id, TouchPhase.Ended, _touches[id], Vector2.Zero));
            _touches.Remove(id);
        }
    }

    private readonly HashSet<int> _seenTouches = new();
    private readonly List<int> _gone = new();
}
