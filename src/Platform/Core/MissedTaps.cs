namespace Hexmarch.Platform;

/// <summary>
/// Keeps the clicks a backend that polls button state would merge away. It hears the window system's own
/// record of presses and releases (on a connection of its own) beside the backend's polled state, and
/// hands over as a press and a release each tap the state never showed: pressed and let go between two
/// polls, inside one slow frame. A tap counts once it has stood a poll (the two connections need not
/// agree on the poll an event falls in), so a press the state shows is never counted twice.
/// </summary>
public sealed class MissedTaps
{
    private readonly bool[] _state;
    private readonly int[] _pressed, _taps, _aged;

    public MissedTaps(int buttons = 3)
    {
        _state = new bool[buttons];
        _pressed = new int[buttons];
        _taps = new int[buttons];
        _aged = new int[buttons];
    }

    /// <summary>A press the window system saw; <paramref name="counts"/> false for one outside the window or without its focus.</summary>
    public void RawPress(int button, bool counts)
    {
        if (Valid(button) && counts) _pressed[button]++;
    }

    /// <summary>A release the window system saw: a tap when its press counted and the polled state never went down.</summary>
    public void RawRelease(int button)
    {
        if (!Valid(button) || _pressed[button] <= 0) return;
        _pressed[button]--;
        if (!_state[button]) _taps[button]++;
    }

    /// <summary>
    /// The backend's state of the button at this poll: adds to <paramref name="events"/> the change it
    /// shows, after any tap that went missing before it (the first of a quick double click).
    /// </summary>
    public void Poll(int button, bool down, List<InputEvent> events)
    {
        if (!Valid(button)) return;
        if (down != _state[button])
        {
            _state[button] = down;
            if (down) AddTaps(button, _aged[button], events);
            events.Add(down ? InputEvent.ButtonDown(button) : InputEvent.ButtonUp(button));
            // The state saw this press: the window system's copy of it is no tap that went missing.
            _taps[button] = _aged[button] = _pressed[button] = 0;
            return;
        }
        if (!down) AddTaps(button, _aged[button], events);
        _aged[button] = _taps[button];
        _taps[button] = 0;
    }

    /// <summary>Whether the button is down as the polled state last showed it.</summary>
    public bool IsDown(int button) => Valid(button) && _state[button];

    private static void AddTaps(int button, int n, List<InputEvent> events)
    {
        for (int k = 0; k < n; k++)
        {
            events.Add(InputEvent.ButtonDown(button));
            events.Add(InputEvent.ButtonUp(button));
        }
    }

    private bool Valid(int button) => button >= 0 && button < _state.Length;
}
