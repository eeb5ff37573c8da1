using System.Numerics;
using System.Text;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>Reads Raylib's input into the engine's per-frame snapshot (y measured up from the bottom).</summary>
internal sealed class RaylibInput
{
    private static readonly (Rl.KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly StringBuilder _text = new();

    private static (Rl.KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(Rl.KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) map.Add((Rl.KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++)
        {
            map.Add((Rl.KeyboardKey.Zero + i, Key.Alpha0 + i));
            map.Add((Rl.KeyboardKey.Kp0 + i, Key.Alpha0 + i));
        }
        for (int i = 0; i < 12; i++) map.Add((Rl.KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange([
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
        ]);
        return map.ToArray();
    }

    public InputFrame Read(int screenHeight)
    {
        var f = new InputFrame();
        Vector2 m = RL.GetMousePosition();
        f.MousePosition = new Vector2(m.X, screenHeight - m.Y);
        f.MouseButtons[0] = RL.IsMouseButtonDown(Rl.MouseButton.Left);
        f.MouseButtons[1] = RL.IsMouseButtonDown(Rl.MouseButton.Right);
        f.MouseButtons[2] = RL.IsMouseButtonDown(Rl.MouseButton.Middle);
        f.Wheel = RL.GetMouseWheelMove();

        foreach (var (from, to) in KeyMap)
        {
            if (RL.IsKeyDown(from)) f.HeldKeys.Add(to);
            if (RL.IsKeyPressed(from)) f.PressedKeys.Add(to);
        }

        Vector2 delta = RL.GetMouseDelta();
        f.Axes["Mouse X"] = delta.X;
        f.Axes["Mouse Y"] = -delta.Y;
        f.Axes["Mouse ScrollWheel"] = f.Wheel;
        f.Axes["Horizontal"] = Axis(f, Key.Right, Key.D) - Axis(f, Key.Left, Key.A);
        f.Axes["Vertical"] = Axis(f, Key.Up, Key.W) - Axis(f, Key.Down, Key.S);

        ReadTouches(f, screenHeight);

        _text.Clear();
        for (int c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _text.Append(char.ConvertFromUtf32(c));
        f.Text = _text.ToString();
        return f;
    }

    private static float Axis(InputFrame f, Key a, Key b) => f.HeldKeys.Contains(a) || f.HeldKeys.Contains(b) ? 1f : 0f;

    private void ReadTouches(InputFrame f, int screenHeight)
    {
        int count = RL.GetTouchPointCount();
        // On the desktop Raylib reports the held left button as one touch point: the engine already
        // turns the mouse into touch 0, so that one is not a touch.
        if (count == 1 && f.MouseButtons[0]) count = 0;
        var seen = new HashSet<int>();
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
        foreach (var id in _touches.Keys.Where(k => !seen.Contains(k)).ToArray())
        {
            f.Touches.Add(new Touch(id, TouchPhase.Ended, _touches[id], Vector2.Zero));
            _touches.Remove(id);
        }
    }
}
