/*
 * Checks how WidgetCover.Shades works out the share of light left by black see-through covers of
 * the whole screen. The return value is the share for the scene behind the items, and keep
 * receives one share per item in draw order.
 */
using System.Numerics;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Platform.Tests.Widgets;

public sealed class WidgetShadeTests
{
    private static WidgetDrawItem Solid(Color c, float w = 1280, float h = 720) => new()
    {
        Kind = WidgetDrawKind.Sprite, Look = SpriteLook.Solid, Origin = Vector2.Zero, Size = new Vector2(w, h), Color = c,
    };

    /// <summary>
    /// An alpha of 0.55 leaves 0.45 of what lies beneath.
    /// </summary>
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Panel = new(0.1f, 0.1f, 0.12f, 1f);

    [Fact]
    public void What_lies_under_full_screen_shades_keeps_what_they_leave_and_what_lies_over_them_keeps_all()
    {
        // board, shade, story panel, a second shade, a pause panel
        WidgetDrawItem[] items = [Solid(Panel, 400, 300), Solid(Dim), Solid(Panel, 500, 200), Solid(new Color(0f, 0f, 0f, 0.5f)), Solid(Panel, 300, 300)];
        var keep = new List<float>();

        float scene = WidgetCover.Shades(items, 1280, 720, keep);

        Assert.Equal(0.45f * 0.5f, scene, 4);
        // A shade dims what comes before it, not itself: the board gets 0.45 * 0.5 = 0.225, the
        // first shade and story panel get 0.5, and the last two keep 1.
        Assert.Equal(new[] { 0.225f, 0.5f, 0.5f, 1f, 1f }, keep.Select(k => MathF.Round(k, 4)));
    }

    /// <summary>
    /// Each entry breaks one condition of a shade and meets the others.
    /// </summary>
    public static TheoryData<string, WidgetDrawItem> NotShades => new()
    {
        { "coloured", Solid(new Color(0.2f, 0f, 0f, 0.5f)) },
        { "opaque", Solid(new Color(0f, 0f, 0f, 1f)) },
        { "not the whole screen", Solid(Dim, 1200, 720) },
        { "clipped", Solid(Dim) with { Clip = new GuiRect(0, 0, 100, 100) } },
        { "turned", Solid(Dim) with { Rotation = 5f } },
        { "a panel look", Solid(Dim) with { Look = SpriteLook.Panel } },
    };

    [Theory]
    [MemberData(nameof(NotShades))]
    public void Only_a_plain_black_see_through_cover_of_the_whole_screen_is_a_shade(string what, WidgetDrawItem item)
    {
        var keep = new List<float>();
        // The panel at index 0 lies under the candidate, so its share would drop below 1 if the
        // item counted.
        Assert.True(WidgetCover.Shades([Solid(Panel, 100, 100), item], 1280, 720, keep) == 1f && keep[0] == 1f, what);
    }
}
