using System.Numerics;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Platform.Tests.Widgets;

public sealed class PictureTests : WidgetFixture
{
    private static readonly PaintedImage Plain = new("Plain", c =>
    {
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++) c.Set(x, y, new Color(0.5f, 0.25f, 1f));
    });

    [Theory]
    // A band wider than any window is cut to the screen: only the pixels that show are painted.
    [InlineData(1280, 720, 4000f, 200f, 0f, -260f, 0f, 520f, 1280f, 200f, -640f, 100f, 1f)]
    // At 1920 x 1080 the interface is drawn 1.5 times larger: the same band, one and a half times the pixels.
    [InlineData(1920, 1080, 4000f, 200f, 0f, -260f, 0f, 780f, 1920f, 300f, -640f, 100f, 2f / 3f)]
    // Fully inside the screen: its own rectangle, from its own corner.
    [InlineData(1280, 720, 100f, 50f, -100f, 100f, 490f, 235f, 100f, 50f, -50f, 25f, 1f)]
    public void A_picture_shows_as_one_item_cut_to_the_screen_in_whole_pixels_with_the_area_it_covers(
        int sw, int sh, float w, float h, float at, float atY, float ox, float oy, float pw, float ph, float left, float top, float units)
    {
        Screen.Width = sw;
        Screen.Height = sh;
        Ui.Picture("Band", Plain, w, h).At(at, atY);
        var item = Assert.Single(Frame().Items.ToArray(), i => i.Look == SpriteLook.Painted);
        Assert.Same(Plain, item.Image);
        Assert.Equal(new Vector2(ox, oy), item.Origin);
        Assert.Equal(new Vector2(pw, ph), item.Size);
        Assert.Equal(left, item.Area.Left, 3);
        Assert.Equal(top, item.Area.Top, 3);
        Assert.Equal(units, item.Area.UnitsPerPixel, 4);
        // The first pixel's middle and the last one's, in the widget's own space.
        Assert.Equal(new Vector2(left + units / 2f, top - units / 2f), item.Area.At(0, 0));
        var last = item.Area.At(pw - 1, ph - 1);
        Assert.Equal(left + pw * units - units / 2f, last.X, 3);
        Assert.Equal(top - ph * units + units / 2f, last.Y, 3);
    }

    [Fact]
    public void A_picture_off_the_screen_turned_or_faded_out_adds_nothing_to_draw()
    {
        Ui.Picture("Off", Plain, 100f, 100f).At(2000f, 0f);
        Ui.Picture("Turned", Plain, 100f, 100f).Out(out GameObject turned);
        turned.Transform.LocalRotation = MathX.Euler(0f, 0f, 30f);
        Ui.Picture("Faded", Plain, 100f, 100f).Alpha(0f);
        Assert.DoesNotContain(Frame().Items.ToArray(), i => i.Look == SpriteLook.Painted);
    }

    [Fact]
    public void A_painter_that_fails_leaves_a_clear_canvas_and_says_so_once()
    {
        var broken = new PaintedImage("Broken", c =>
        {
            c.Set(0, 0, Color.White);
            c.Set(c.Width, c.Height, Color.White); // past the last pixel
        });
        var canvas = broken.Paint(4, 3, new PaintArea(0f, 0f, 1f));
        Assert.All(canvas.Pixels, b => Assert.Equal(0, b));
        Assert.Single(Host.Log.Lines, l => l.Contains("\"Broken\" could not be painted", StringComparison.Ordinal));

        var fine = Plain.Paint(2, 2, new PaintArea(0f, 0f, 1f));
        Assert.Equal(new Color(128 / 255f, 64 / 255f, 1f), fine.Get(1, 1));
    }
}
