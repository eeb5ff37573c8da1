namespace Hexmarch.Platform.Tests.Core;

public class MissedTapsTests
{
    // A script of what reaches the keeper: p a press the window system saw on the window, o one outside
    // it, r a release, and the backend's polled state at a poll: D down, U up. The answer lists the
    // events handed over: v a press, ^ a release.
    [Theory]
    [InlineData("tap merged into one poll lands a poll later", "p r U U", "v^")]
    [InlineData("tap the state saw counts once", "p D r U U", "v^")]
    [InlineData("press outside the window is not ours", "o r U U U", "")]
    [InlineData("double click inside one slow frame keeps both", "p r p U D r U U", "v^v^")]
    [InlineData("release heard before the state shows the press", "p U r D U U", "v^")]
    [InlineData("two taps merged between two polls", "p r p r U U", "v^v^")]
    [InlineData("held across polls", "p D D D r U", "v^")]
    public void Every_click_reaches_the_game_once(string what, string script, string expected)
    {
        var keeper = new MissedTaps();
        var events = new List<InputEvent>();
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "p": keeper.RawPress(0, true); break;
                case "o": keeper.RawPress(0, false); break;
                case "r": keeper.RawRelease(0); break;
                case "D": keeper.Poll(0, true, events); break;
                case "U": keeper.Poll(0, false, events); break;
            }
        }
        string got = string.Concat(events.Select(e => e.Kind == InputEventKind.ButtonDown ? "v" : "^"));
        Assert.True(expected == got, what + ": " + got);
        Assert.All(events, e => Assert.Equal(0, e.Button));
    }
}
