/*
 * Checks which screen rectangles WidgetCover.OpaqueAreas reports as surely painted over, given
 * hand-built draw items and no running engine. A table feeds single items through one theory, with
 * null meaning no mark. A separate test passes several items at once to check how overlapping
 * marks are reduced.
 */
using System.Numerics;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Platform.Tests.Widgets;

public sealed class WidgetCoverTests
{
    /// <summary>
    /// Defaults give an opaque, square-cornered sprite, so each case states only what it changes,
    /// by argument or with a with expression.
    /// </summary>
    private static WidgetDrawItem Sprite(SpriteLook look, float x, float y, float w, float h, float alpha = 1f, float corner = 0f) => new()
    {
        Kind = WidgetDrawKind.Sprite, Look = look, Origin = new Vector2(x, y), Size = new Vector2(w, h),
        Color = new Color(0.1f, 0.1f, 0.1f, alpha), Corner = corner,
    };

    // What the scene may leave unshaded: only what an opaque sprite paints over for certain.
    public static TheoryData<string, WidgetDrawItem, GuiRect?> Cases => new()
    {
        { "a solid fill, pulled in by a pixel", Sprite(SpriteLook.Solid, 100, 50, 200, 100), new GuiRect(101, 51, 198, 98) },
        { "a rounded panel leaves its corners open", Sprite(SpriteLook.Panel, 0, 0, 400, 300, corner: 10), new GuiRect(4, 4, 392, 292) },
        { "a corner wider than the panel is held to half of it", Sprite(SpriteLook.Panel, 0, 0, 100, 40, corner: 50), new GuiRect(7, 7, 86, 26) },
        { "a modal shade lets the scene through", Sprite(SpriteLook.Solid, 0, 0, 1280, 720, alpha: 0.55f), null },
        { "a panel fading in lets the scene through", Sprite(SpriteLook.Panel, 0, 0, 400, 300, alpha: 0.99f, corner: 6), null },
        { "a picture may have holes", Sprite(SpriteLook.Icon, 0, 0, 128, 128), null },
        { "a hollow panel is its edge alone", Sprite(SpriteLook.Panel, 0, 0, 400, 300, corner: 6) with { Hollow = true }, null },
        { "a turned sprite is not a screen rectangle", Sprite(SpriteLook.Solid, 0, 0, 300, 300) with { Rotation = 15f }, null },
        { "a clipped sprite covers only inside its clip", Sprite(SpriteLook.Solid, 0, 0, 400, 400) with { Clip = new GuiRect(100, 100, 50, 500) }, new GuiRect(100, 100, 50, 299) },
        { "a clip beside it leaves nothing", Sprite(SpriteLook.Solid, 0, 0, 100, 100) with { Clip = new GuiRect(500, 500, 50, 50) }, null },
        { "a small button is not worth a mark", Sprite(SpriteLook.Solid, 0, 0, 30, 30), null },
        { "text is never a cover", new WidgetDrawItem { Kind = WidgetDrawKind.Text, Text = "Quest Board", Origin = Vector2.Zero, Size = new Vector2(300, 40), Color = Color.White }, null },
        { "a broken size is ignored", Sprite(SpriteLook.Solid, float.NaN, 0, 300, 300), null },
    };

    /// <summary>
    /// A rounded corner of radius r cuts about 0.29r into each side of the inner rectangle. Radius
    /// 10 loses 2.9, and with the one-pixel margin an inset of 4 clears it. Radius 50 on a height
    /// of 40 is held to 20, loses 5.9, and needs 7. For the clipped case, the sprite's inset bottom
    /// edge is 399, so a clip starting at 100 leaves a height of 299.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_what_an_opaque_sprite_certainly_paints_over_is_marked(string what, WidgetDrawItem item, GuiRect? expected)
    {
        // The list starts with a stale entry, so a case passes only if the call clears what was
        // there.
        var into = new List<GuiRect> { new(1, 2, 3, 4) };
        WidgetCover.OpaqueAreas([item], into);
        Assert.True(expected is { } e ? into.Count == 1 && into[0] == e : into.Count == 0, what + ": " + string.Join(", ", into));
    }

    [Fact]
    public void A_mark_inside_another_is_left_out_whatever_the_order()
    {
        var board = Sprite(SpriteLook.Solid, 0, 0, 400, 400);
        var button = Sprite(SpriteLook.Solid, 100, 100, 100, 40);
        // Its mark runs from 391 to 489, past the board's edge at 399, so it must survive although
        // the two overlap.
        var beside = Sprite(SpriteLook.Solid, 390, 100, 100, 40); // half over the board's edge
        var twin = Sprite(SpriteLook.Solid, 0, 0, 400, 400);
        var into = new List<GuiRect>();
        // The button comes before the board that contains it, so a check against earlier marks
        // alone would keep it. The twin has the same mark as the board, and just one of the two
        // may stay.
        WidgetCover.OpaqueAreas([button, board, beside, twin], into);
        Assert.Equal([new GuiRect(1, 1, 398, 398), new GuiRect(391, 101, 98, 38)], into);
        WidgetCover.OpaqueAreas([board, twin, button], into);
        Assert.Equal([new GuiRect(1, 1, 398, 398)], into);
    }
}
