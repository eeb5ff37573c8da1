/*
 * Paints the menu's foot strip and panorama band onto canvases and checks their pixels, then loads
 * the real menu scenes and checks where the two pictures land in the widget draw list. The pixel
 * tests need no scene: they ask MenuBackdrop for a picture, paint it over a chosen area and read
 * the canvas back. The scene test starts the game, steps the headless host until the scene is up
 * and builds one frame. Screen size is global state, so Dispose puts back the size found at
 * construction.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Frontend;

namespace Hexmarch.Game.Tests.Frontend;

public sealed class MenuBackdropTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 30f);
    private readonly (int, int) _screen = (Screen.Width, Screen.Height);

    public void Dispose()
    {
        (Screen.Width, Screen.Height) = _screen;
        _host.Dispose();
    }

    [Theory]
    [InlineData(false, 1280, 1f)]
    [InlineData(true, 1280, 1f)]
    [InlineData(false, 1920, 2f / 3f)]
    public void The_foot_strip_is_opaque_meets_the_screen_backdrop_without_a_seam_and_shows_its_lights(bool isAlt, int width, float units)
    {
        // The pixel count follows the scale while the covered area stays the same: 1920 columns at
        // 2/3 unit each span 1280 units, just as 1280 columns at 1 do, so the left edge is -640 in
        // both cases.
        int height = (int)(MenuBackdrop.FootHeight / units);
        var canvas = MenuBackdrop.FootFor(isAlt).Paint(width, height, new PaintArea(-640f, MenuBackdrop.FootHeight / 2f, units));
        Assert.DoesNotContain(_host.Log.Lines, l => l.Contains("could not be painted", StringComparison.Ordinal));
        // A pixel takes four bytes with alpha last, so starting at 3 and stepping by 4 reads the
        // alpha bytes alone.
        for (int i = 3; i < canvas.Pixels.Length; i += 4) Assert.Equal(255, canvas.Pixels[i]);
        // The top row is the colour the rest of the screen is cleared to.
        var ground = MenuKit.Backdrop;
        for (int x = 0; x < width; x++)
        {
            var c = canvas.Get(x, 0);
            // A tolerance of 1.5/255 lets a channel be off by one 8-bit step from rounding, but
            // not by two.
            Assert.True(MathF.Abs(c.R - ground.R) <= 1.5f / 255f && MathF.Abs(c.G - ground.G) <= 1.5f / 255f && MathF.Abs(c.B - ground.B) <= 1.5f / 255f,
                "seam at column " + x + ": " + c);
        }
        // Lamps or fires burn somewhere in it, and the foot of the screen is dark rock.
        int warm = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = canvas.Get(x, y);
                // Demanding more than twice the blue keeps pale pixels out: (0.9, 0.6, 0.3) counts
                // as warm, while plain white does not.
                if (c.R > 0.8f && c.R > 2f * c.B) warm++;
            }
        Assert.True(warm > 20, "no lights: " + warm + " warm pixels");
        var foot = canvas.Get(width / 2, height - 1);
        Assert.True(foot.R + foot.G + foot.B < 0.4f, "the foot is " + foot);
    }

    [Fact]
    public void The_panoramas_are_opaque_show_a_moon_and_differ_between_the_sets()
    {
        // What a 16:9 screen shows of the band: its lowest 120 interface pixels.
        float shown = MenuBackdrop.ScreenTop - MenuBackdrop.BandFoot;
        // The band is centred on zero, so its lower edge lies at -BandHeight / 2 and adding the
        // shown height gives the top of the visible slice.
        var area = new PaintArea(-640f, shown - MenuBackdrop.BandHeight / 2f, 1f);
        var first = MenuBackdrop.BandFor(false).Paint(1280, (int)shown, area);
        var second = MenuBackdrop.BandFor(true).Paint(1280, (int)shown, area);
        foreach (var canvas in new[] { first, second })
        {
            for (int i = 3; i < canvas.Pixels.Length; i += 4) Assert.Equal(255, canvas.Pixels[i]);
            int moon = 0;
            for (int y = 0; y < canvas.Height; y++)
                for (int x = 0; x < canvas.Width; x++)
                    if (canvas.Get(x, y).R > 0.75f) moon++;
            Assert.True(moon > 300, moon + " moonlit pixels");
        }
        int differ = 0, pixels = first.Pixels.Length / 4;
        // The three colour differences are summed, 765 at most, so a pixel must change by more
        // than 30 in total before it counts as different.
        for (int i = 0; i < first.Pixels.Length; i += 4)
            if (Math.Abs(first.Pixels[i] - second.Pixels[i]) + Math.Abs(first.Pixels[i + 1] - second.Pixels[i + 1]) + Math.Abs(first.Pixels[i + 2] - second.Pixels[i + 2]) > 30) differ++;
        Assert.True(differ > pixels / 2, differ + " of " + pixels + " pixels differ");
    }

    [Theory]
    [InlineData("Main Menu")]
    [InlineData("Alt-Main Menu")]
    public void The_menu_draws_its_panorama_and_foot_as_two_pictures_under_every_button(string scene)
    {
        GameStart.Run(new GameStartOptions { MemoryMegabytes = 8000 });
        SceneManager.LoadScene(scene);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 2000), scene + " did not load");
        _host.Step(3);
        var list = new WidgetDrawList();
        WidgetRoot.BuildFrame(list);
        var items = list.Items.ToArray();
        bool alt = scene.StartsWith("Alt-", StringComparison.Ordinal);
        // The index is kept because the list is in draw order: a later item covers an earlier one.
        var art = items.Select((item, at) => (item, at)).Where(p => p.item.Look == SpriteLook.Painted).ToList();
        Assert.Equal([MenuBackdrop.FootFor(alt), MenuBackdrop.BandFor(alt)], art.Select(p => p.item.Image));
        // With no button in the frame FindIndex gives -1, which also fails the comparison below,
        // so an empty menu cannot pass.
        int firstButton = Array.FindIndex(items, i => i.Source?.GameObject.GetComponent<Button>() != null);
        Assert.True(firstButton > art[^1].at, "a button is drawn under the art");
        // The side panels stand on the plain backdrop and leave their insides unfilled: what pays for the art.
        var sides = items.Where(i => i.Source?.GameObject.Name is "AvatarPanel" or "Battles" && i.Look == SpriteLook.Panel && i.Size.Y > 300f).ToList();
        Assert.Equal(2, sides.Count);
        Assert.All(sides, i => Assert.True(i.Hollow));
    }
}
