/*
 * Checks which areas GuiCover.OpaqueAreas reports as hidden behind stacked boxes. Commands are
 * built by hand, with no host or interface pass, and handed over with a scale, a box opacity of
 * 0.94 and a corner value of 6. Results are appended to the caller's list, so the tests look at
 * what was added after the entries already there. The table varies one condition at a time around
 * the basic case of three equal boxes, and the last test covers several stacks in one command
 * list.
 */
namespace Hexmarch.Platform.Tests.ImmediateGui;

public sealed class GuiCoverTests
{
    private static GuiCommand Box(float x, float y, float w, float h, float alpha = 1f, string text = "", GuiRect? clip = null) => new()
    {
        Kind = GuiCommandKind.Box, Rect = new GuiRect(x, y, w, h), Color = Color.White with { A = alpha }, Text = text, Clip = clip,
    };

    /// <summary>
    /// Calls the factory once per element, so a stack holds separate commands that merely share the
    /// same values.
    /// </summary>
    private static GuiCommand[] Times(int n, Func<GuiCommand> box) => Enumerable.Range(0, n).Select(_ => box()).ToArray();

    // A box's fill lets 6% of the scene through: one or two over each other still show it, three do not.
    public static TheoryData<string, GuiCommand[], float, GuiRect?> Cases => new()
    {
        { "three boxes on one rectangle, corners and a pixel left out", Times(3, () => Box(10, 20, 300, 200)), 1f, new GuiRect(12.8f, 22.8f, 294.4f, 194.4f) },
        { "laid out in units of the scale", Times(3, () => Box(10, 20, 300, 200)), 2f, new GuiRect(24.6f, 44.6f, 590.8f, 390.8f) },
        { "two boxes are still see-through", Times(2, () => Box(10, 20, 300, 200)), 1f, null },
        { "a lone box is see-through", [Box(10, 20, 300, 200)], 1f, null },
        { "stacked boxes fading in", Times(3, () => Box(10, 20, 300, 200, alpha: 0.5f)), 1f, null },
        { "boxes a hair apart are not one stack", [Box(10, 20, 300, 200), Box(10, 20, 300, 200), Box(10, 21, 300, 200)], 1f, null },
        { "a titled box is not a stack", Times(3, () => Box(10, 20, 300, 200, text: "Title")), 1f, null },
        { "inside a scroll view only within its clip", Times(3, () => Box(10, 20, 300, 200, clip: new GuiRect(0, 100, 400, 50))), 1f, new GuiRect(12.8f, 100, 294.4f, 50) },
        { "too small to be worth a mark", Times(3, () => Box(10, 20, 30, 30)), 1f, null },
        { "a broken size is ignored", Times(3, () => Box(float.NaN, 20, 300, 200)), 1f, null },
        { "a broken scale marks nothing", Times(3, () => Box(10, 20, 300, 200)), float.NaN, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_boxes_stacked_past_seeing_through_are_marked(string what, GuiCommand[] commands, float scale, GuiRect? expected)
    {
        var before = new GuiRect(1, 2, 3, 4);
        var into = new List<GuiRect> { before };
        // The expected insets fit 0.3 * 6 * scale + 1: 2.8 at scale 1 and 4.6 at scale 2, where x
        // = 10 becomes 20 + 4.6 = 24.6.
        GuiCover.OpaqueAreas(commands, scale, 0.94f, 6f, into);
        Assert.Equal(before, into[0]); // the widgets' marks stay
        var added = into.Skip(1).ToList();
        // A null expectation means nothing may be added. Otherwise exactly one area must match
        // within a thousandth, since the insets are not exact in floating point.
        bool ok = expected is { } e
            ? added.Count == 1 && MathF.Abs(added[0].X - e.X) < 1e-3f && MathF.Abs(added[0].Y - e.Y) < 1e-3f
              && MathF.Abs(added[0].Width - e.Width) < 1e-3f && MathF.Abs(added[0].Height - e.Height) < 1e-3f
            : added.Count == 0;
        Assert.True(ok, what + ": " + string.Join(", ", added));
    }

    [Fact]
    public void Each_stack_of_a_pass_is_marked_once_between_other_controls()
    {
        var label = new GuiCommand { Kind = GuiCommandKind.Label, Rect = new GuiRect(0, 0, 500, 500), Text = "Round 1" };
        var commands = Times(3, () => Box(0, 0, 200, 100)).Append(label).Concat(Times(4, () => Box(300, 0, 200, 100))).ToArray();
        var into = new List<GuiRect>();
        GuiCover.OpaqueAreas(commands, 1f, 0.94f, 6f, into);
        Assert.Equal(2, into.Count);
        // The second stack starts at 300, plus the 2.8 inset. Its fourth box adds no further mark.
        Assert.Equal(302.8f, into[1].X, 3);
    }
}
