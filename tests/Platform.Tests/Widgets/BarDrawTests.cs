using Hexmarch.Platform.Widgets;

namespace Hexmarch.Platform.Tests.Widgets;

/// <summary>
/// A full bar's foreground lies over the whole track: the track's fill is then hidden and only its edge
/// is drawn. Whenever any of the track's fill could show, it is drawn.
/// </summary>
public sealed class BarDrawTests : WidgetFixture
{
    public static TheoryData<string, bool> Cases => new()
    {
        { "full", true },
        { "part full", false },
        { "faded", false },
        { "translucent foreground", false },
        { "foreground hidden", false },
        { "foreground below the track", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_track_wholly_under_an_opaque_foreground_leaves_out_its_fill(string state, bool covered)
    {
        Ui.Group("Overlay", 64, 30).Out(out Widget group)
            .Bar("BarHP", 48, 6, 1f, new Color(0.25f, 0.85f, 0.3f)).Out(out ProgressBar bar)
          .End();
        var track = bar.GetComponent<Sprite>()!;
        var fg = bar.foreground!;
        switch (state)
        {
            case "part full": bar.Set(0.5f, notify: false); break;
            case "faded": group.alpha = 0.5f; break;
            case "translucent foreground": fg.color = fg.color with { A = 0.8f }; break;
            case "foreground hidden": fg.GameObject.SetActive(false); break;
            case "foreground below the track": fg.depth = track.depth - 1; break;
        }
        WidgetDrawItem? trackItem = null;
        bool fgDrawn = false;
        foreach (var item in Frame().Items)
        {
            if (ReferenceEquals(item.Source, track)) trackItem = item;
            if (ReferenceEquals(item.Source, fg)) fgDrawn = true;
        }
        Assert.True(trackItem.HasValue, state);
        Assert.Equal(covered, trackItem!.Value.Covered);
        if (covered) Assert.True(fgDrawn, state);
    }
}
