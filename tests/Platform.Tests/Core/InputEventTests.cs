/*
 * Checks how raw input events that arrive together are spread over frames, so that a press and its
 * release in one batch still reach the game as two edges in two frames. A test fills the headless
 * host's event list, steps the host, and then reads the static Input state which that step
 * produced. Ev turns the short codes of a test row into events, and Frame turns the state after a
 * step back into text, so a row compares a script with a transcript.
 */
namespace Hexmarch.Platform.Tests.Core;

public sealed class InputEventTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// This order is the order of printing, not of arrival: A pressed before H in one frame still
    /// reads "+H +A [H,A]".
    /// </summary>
    private static readonly Key[] Watched = [Key.H, Key.Enter, Key.A];

    /// <summary>What the game saw in one frame: key and button edges, the held keys, the wheel.</summary>
    private static string Frame()
    {
        var parts = new List<string>();
        foreach (var k in Watched)
        {
            if (Input.GetKeyDown(k)) parts.Add("+" + k);
            if (Input.GetKeyUp(k)) parts.Add("-" + k);
        }
        for (int b = 0; b < 3; b++)
        {
            if (Input.GetMouseButtonDown(b)) parts.Add("+M" + b);
            if (Input.GetMouseButtonUp(b)) parts.Add("-M" + b);
        }
        var held = Watched.Where(Input.GetKey).Select(k => k.ToString())
            .Concat(Enumerable.Range(0, 3).Where(Input.GetMouseButton).Select(b => "M" + b));
        parts.Add("[" + string.Join(",", held) + "]");
        if (Input.MouseWheel != 0f) parts.Add("w" + Input.MouseWheel);
        return string.Join(" ", parts);
    }

    /// <summary>
    /// The guarded arms must stay first, or "+M1" would be parsed as a key called M1. For the same
    /// reason a key whose name starts with M cannot be written in these scripts.
    /// </summary>
    private static InputEvent Ev(string code) => code[0] switch
    {
        '+' when code[1] == 'M' => InputEvent.ButtonDown(code[2] - '0'),
        '-' when code[1] == 'M' => InputEvent.ButtonUp(code[2] - '0'),
        '+' => InputEvent.KeyDown(Enum.Parse<Key>(code[1..])),
        '-' => InputEvent.KeyUp(Enum.Parse<Key>(code[1..])),
        _ => InputEvent.WheelMove(float.Parse(code[1..], System.Globalization.CultureInfo.InvariantCulture)),
    };

    // Events arrive all in the first frame; each later frame brings none. One line per frame the game sees.
    [Theory]
    [InlineData("+H -H", "+H [H] | -H [] | []")]
    [InlineData("+H -H +H -H", "+H [H] | -H [] | +H [H] | -H [] | []")]
    [InlineData("+A +H -A -H +A", "+H +A [H,A] | -H -A [] | +A [A] | [A]")]
    [InlineData("+M0 -M0", "+M0 [M0] | -M0 [] | []")]
    [InlineData("+M1 +Enter -M1 -Enter", "+Enter +M1 [Enter,M1] | -Enter -M1 [] | []")]
    [InlineData("w1 w2 +H -H w-1", "+H [H] w3 | -H [] w-1 | []")]
    public void Every_press_release_and_wheel_movement_of_one_frame_reaches_the_game_in_order_one_edge_per_frame(string events, string seen)
    {
        foreach (var code in events.Split(' ')) _host.Input.Events.Add(Ev(code));
        var frames = new List<string>();
        // The expected text sets the number of steps, one per part between bars. In the last row
        // w1 and w2 add up to w3 beside the press, while w-1, queued behind the release, shows
        // only in the frame of that release.
        for (int i = 0; i < seen.Split('|').Length; i++)
        {
            _host.Step();
            frames.Add(Frame());
        }

        Assert.Equal(seen, string.Join(" | ", frames));
        Assert.Equal(0, Input.QueuedEvents);
    }

    [Fact]
    public void A_click_within_one_frame_is_a_touch_that_begins_then_ends_and_held_state_frames_still_work_beside_events()
    {
        _host.Input.Events.Add(InputEvent.ButtonDown(0));
        _host.Input.Events.Add(InputEvent.ButtonUp(0));
        _host.Input.HeldKeys.Add(Key.A); // a backend or test that only reports held state
        _host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.True(Input.GetKeyDown(Key.A));

        // Held state has no release event, so the key's absence at the next step is what makes the
        // up edge.
        _host.Input.HeldKeys.Remove(Key.A);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.True(Input.GetKeyUp(Key.A));
        Assert.False(Input.GetMouseButton(0));

        _host.Step();
        Assert.Equal(0, Input.TouchCount);
    }
}
