using Hexmarch.Platform.Widgets;

namespace Hexmarch.Platform.Tests.Widgets;

public sealed class LabelAndSpriteTests : WidgetFixture
{
    // Headless metrics: every character is half the font size wide.

    [Fact]
    public void Colour_codes_colour_runs_and_are_not_measured()
    {
        Ui.Label("L", "Hit [FF0000]12[-] dmg [00ff00]ok", 20).Out(out Label l);
        var line = Assert.Single(l.Lines);
        Assert.Equal("Hit 12 dmg ok", line.Text);
        Assert.Equal(13 * 10f, l.PrintedWidth);
        Assert.Equal(13 * 10f, l.width); // a free label takes its text's width
        var runs = line.Runs;
        Assert.Equal(["Hit ", "12", " dmg ", "ok"], runs.Select(r => r.Text));
        Assert.Null(runs[0].Color);
        Assert.Equal(new Color(1, 0, 0), runs[1].Color);
        Assert.Equal(40f, runs[1].X);
        Assert.Null(runs[2].Color);
        Assert.Equal(new Color(0, 1, 0), runs[3].Color);
    }

    [Theory]
    [InlineData("[12345]x", "[12345]x")] // not a code: shown as typed
    [InlineData("a[-]b", "ab")]
    [InlineData("[ZZZZZZ]x", "[ZZZZZZ]x")]
    public void Only_well_formed_codes_are_read(string text, string shown)
    {
        Ui.Label("L", text, 10).Out(out Label l);
        Assert.Equal(shown, l.ProcessedText);
    }

    [Fact]
    public void Wrapping_breaks_between_words_and_at_line_breaks_and_clamps_to_the_height()
    {
        Ui.Label("L", "one two three\nfour", 20, width: 100).Out(out Label l);
        // 100 px holds ten characters at size 20.
        Assert.Equal(["one two", "three", "four"], l.Lines.Select(x => x.Text));
        Assert.Equal(3 * 24f, l.height, 2);

        l.overflow = LabelOverflow.ClampContent;
        l.height = 50f;
        Assert.Equal(["one two", "three"], l.Lines.Select(x => x.Text));

        l.text = "abcdefghijklmnop"; // one word longer than the width is cut by characters
        l.height = 100f;
        Assert.Equal(["abcdefghij", "klmnop"], l.Lines.Select(x => x.Text));
    }

    [Theory]
    // 200 px holds twenty characters at size 20: plain wrapping leaves "last" alone on the second line.
    [InlineData("aaa bbb ccc ddd eee last", new[] { "aaa bbb ccc", "ddd eee last" })]
    [InlineData("short one", new[] { "short one" })] // one line stays as it is
    [InlineData("aaaaaaaaaaaaaaaaaaa b\ncc", new[] { "aaaaaaaaaaaaaaaaaaa", "b", "cc" })] // no narrower width keeps three lines
    public void Balanced_lines_share_the_words_without_taking_more_lines(string text, string[] lines)
    {
        Ui.Label("L", text, 20, width: 200).Out(out Label l);
        l.balanceLines = true;
        Assert.Equal(lines, l.Lines.Select(x => x.Text));
        Assert.Equal(200f, l.width); // the label keeps its width; only the breaks move
    }

    [Fact]
    public void A_filled_sprite_shows_its_fraction_and_a_sliced_bar_its_width()
    {
        Icons.Define("Heart", new IconPicture().Circle(0.5f, 0.5f, 0.4f, Color.Red));
        Ui.Sprite("Fill", "Heart", 100, 40, SpriteType.Filled).Out(out Sprite fill)
          .Bar("Bar", 200, 10, 0.25f, Color.Green).Out(out ProgressBar bar);
        fill.fillAmount = 0.3f;
        var list = Frame();

        var item = Enumerable.Range(0, list.Count).Select(i => list[i]).Single(i => i.Source == fill);
        Assert.Equal(30f, item.Size.X, 3);
        Assert.Equal(0.3f, item.Uv.Width, 3);
        Assert.Equal(SpriteLook.Icon, item.Look);
        Assert.Equal("Heart", item.Icon!.Name);
        Assert.Equal(50f, bar.foreground!.width, 3);
        bar.value = 2f;
        Assert.Equal(1f, bar.value);
        Assert.Equal(200f, bar.foreground.width, 3);
    }
}
