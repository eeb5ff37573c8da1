/*
 * Checks how panels, titles and buttons are coloured when drawn. Each test builds a widget, draws
 * a frame and picks the widget's items out of the draw list with FirstOf, by source and kind.
 * State changes such as hover or disabling show only in the next Frame().
 */
using System.Numerics;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Platform.Tests.Widgets;

public sealed class SkinTests : WidgetFixture
{
    /// <summary>
    /// Returns the first item the widget drew of that kind. It throws with the widget's name when
    /// there is none, so a missing item is not mistaken for a wrong colour.
    /// </summary>
    private static WidgetDrawItem FirstOf(WidgetDrawList list, Widget source, WidgetDrawKind kind)
    {
        foreach (var item in list.Items)
            if (ReferenceEquals(item.Source, source) && item.Kind == kind) return item;
        throw new InvalidOperationException("nothing drawn by " + source.GameObject.Name);
    }

    [Theory]
    [InlineData(SpriteAtlas.Panel)]
    [InlineData(SpriteAtlas.Dark)]
    [InlineData(SpriteAtlas.Button)]
    public void Panels_and_buttons_are_opaque_with_an_edge(string look)
    {
        Ui.Sprite("Face", look, 200, 100, SpriteType.Sliced).Out(out Sprite face);
        var drawn = FirstOf(Frame(), face, WidgetDrawKind.Sprite);
        Assert.Equal(1f, drawn.Color.A);
        Assert.True(drawn.Edge.A > 0.5f);
    }

    [Fact]
    public void A_title_at_the_top_of_a_panel_gets_a_title_bar_and_a_lower_label_does_not()
    {
        // Pause's top edge is at 470 / 2 = 235, so its title at 205 lies 30 below it and earns a
        // bar. Info's top is at 150, and its label at 40 lies 110 below, too far down.
        Ui.Panel("Pause", 380, 470).Out(out Sprite pause)
            .Label("Title", "Paused", 28).At(0, 205)
            .Sprite("Backdrop", SpriteAtlas.White, 4000, 3000) // a dimmer hung under it does not count
          .End()
          .Panel("Info", 380, 300).Out(out Sprite info)
            .Label("GoldTitle", "Gold", 16).At(0, 40)
          .End();
        Assert.Equal(51f, pause.titleBar);
        Assert.Equal(0f, info.titleBar);
        var list = Frame();
        // Counts only what the panel itself draws: its face and the title bar. The title text and
        // the backdrop have sources of their own.
        int pauseItems = 0;
        foreach (var item in list.Items) if (ReferenceEquals(item.Source, pause)) pauseItems++;
        Assert.Equal(2, pauseItems);
    }

    [Fact]
    public void A_disabled_button_greys_its_face_and_text_and_hover_lights_the_edge()
    {
        Ui.Button("Buy", "Buy", 160, 40).Out(out Button b);
        var label = WidgetTree.Find<Label>(b.GameObject, "Label")!;
        // A colour with unequal channels, so that equal ones later can only come from greying.
        label.color = new Color(1f, 0.8f, 0.2f);
        var face = b.GetComponent<Sprite>()!;

        var normal = Frame();
        // The colours are taken out before the next Frame(), because the draw list reuses its
        // places.
        var normalText = FirstOf(normal, label, WidgetDrawKind.Text).Color;
        var normalEdge = FirstOf(normal, face, WidgetDrawKind.Sprite).Edge;

        Root.Layout();
        MoveTo(WidgetTree.ScreenCentre(b.GameObject));
        Assert.Equal(WidgetState.Hover, face.state);
        Assert.NotEqual(normalEdge, FirstOf(Frame(), face, WidgetDrawKind.Sprite).Edge);

        // The pointer leaves first, so that the disabled look is not mixed with the hover look.
        MoveTo(new Vector2(5, 5));
        b.isEnabled = false;
        var off = Frame();
        var greyText = FirstOf(off, label, WidgetDrawKind.Text).Color;
        Assert.Equal(greyText.R, greyText.G);
        Assert.Equal(greyText.G, greyText.B);
        Assert.True(greyText.R < normalText.R);
        var greyFace = FirstOf(off, face, WidgetDrawKind.Sprite).Color;
        Assert.Equal(greyFace.R, greyFace.B);
    }
}
