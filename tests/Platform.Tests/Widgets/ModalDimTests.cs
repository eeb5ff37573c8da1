/*
 * Checks the dark shade that an open modal lays over what is behind it. The tests mark panels with
 * WidgetModal.Mark, draw a frame and look through the draw list for the shade, or compare a
 * widget's colour with and without the modal. Position in the list stands for drawing order: a
 * higher index is drawn later and so lies on top. Visibility is changed between frames, and each
 * check needs a new Frame() to see it.
 */
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Platform.Tests.Widgets;

public sealed class ModalDimTests : WidgetFixture
{
    /// <summary>
    /// Gives the index of the first match in drawing order, or -1 when nothing matches, which the
    /// tests use to assert that no shade was drawn.
    /// </summary>
    private static int IndexOf(WidgetDrawList list, Func<WidgetDrawItem, bool> match)
    {
        var items = list.Items;
        for (int i = 0; i < items.Length; i++) if (match(items[i])) return i;
        return -1;
    }

    /// <summary>
    /// Recognises the shade by look alone: a solid sprite in exactly the ModalDim colour. A
    /// backdrop in another colour is not taken for it.
    /// </summary>
    private static bool IsShade(WidgetDrawItem item) =>
        item.Kind == WidgetDrawKind.Sprite && item.Look == SpriteLook.Solid && item.Color == Skin.ModalDim;

    [Fact]
    public void An_open_modal_shades_the_screen_between_what_is_behind_and_itself()
    {
        Ui.Button("Behind", "Behind", 200, 40).Out(out Button behind)
          .Panel("Story", 400, 300).Depth(50).Out(out GameObject story)
            .Label("Title", "Chapter 1", 24).At(0, 120)
          .End();
        WidgetModal.Mark(story);

        var list = Frame();
        int shade = IndexOf(list, IsShade);
        // The shade is ruled out explicitly, so that an item drawn on the panel's behalf cannot
        // pass for the panel's own face.
        int panel = IndexOf(list, i => ReferenceEquals(i.Source.GameObject, story) && !IsShade(i));
        int back = IndexOf(list, i => ReferenceEquals(i.Source.GameObject, behind.GameObject));
        Assert.True(back < shade && shade < panel, $"behind {back}, shade {shade}, panel {panel}");
        Assert.Equal((float)Screen.Width, list.Items[shade].Size.X);

        story.SetActive(false);
        Assert.Equal(-1, IndexOf(Frame(), IsShade));
    }

    [Fact]
    public void A_modal_with_its_own_backdrop_or_that_asks_for_none_is_not_shaded_twice()
    {
        Ui.Panel("Pause", 380, 470).Depth(40).Out(out GameObject pause)
            .Sprite("Backdrop", SpriteAtlas.White, 4000, 3000).Color(new Color(0f, 0f, 0f, 0.4f))
          .End()
          .Panel("Quiet", 200, 100).Depth(60).Out(out GameObject quiet).End();
        WidgetModal.Mark(pause);
        WidgetModal.Mark(quiet).dimBehind = false;
        Frame();
        Assert.Equal(-1, IndexOf(Frame(), IsShade));

        // Quiet, the higher of the two, asked for no shade. Hiding it leaves Pause as the open
        // modal, which brings its own backdrop, so the second check covers the other case.
        quiet.SetActive(false);
        Assert.Equal(-1, IndexOf(Frame(), IsShade));
    }

    [Fact]
    public void What_is_drawn_above_the_shading_modal_but_outside_it_is_darkened_but_overlays_are_not()
    {
        Ui.Panel("Victory", 400, 300).Depth(50).Out(out GameObject victory).End()
          .Button("Camera", "Camera", 120, 36).Depth(80).Out(out Button camera); // same root, set above the panel
        WidgetModal.Mark(victory);
        var upper = WidgetRoot.Create(); // e.g. the inventory screen's own root with its HUD button
        new WidgetBuilder(upper)
          .Button("Inventory", "Inventory", 120, 36).Out(out Button inventory)
          .Label("Floating", "Tip", 16).Out(out GameObject tip);
        tip.AddComponent<WidgetOverlay>();

        // Draws a new frame and returns the colour of the object's first item of that kind. It
        // throws if the object drew none, so the object must be visible when this is called.
        Color Drawn(GameObject o, WidgetDrawKind kind)
        {
            var list = Frame();
            return list.Items.ToArray().First(i => i.Kind == kind && ReferenceEquals(i.Source.GameObject, o)).Color;
        }
        // A button's text is drawn by its child named Label; the button itself is used when there
        // is no such child.
        GameObject Caption(Button b) => WidgetTree.Find(b.GameObject, "Label") ?? b.GameObject;
        var bright = Drawn(tip, WidgetDrawKind.Text);
        var lit = Drawn(Caption(inventory), WidgetDrawKind.Text);
        var litCamera = Drawn(Caption(camera), WidgetDrawKind.Text);
        // The shaded colours must be read before this line and the plain ones after it, since
        // every reading draws the tree as it is at that moment.
        victory.SetActive(false);
        var open = Drawn(Caption(inventory), WidgetDrawKind.Text);

        // Darkening scales the colour and leaves its alpha alone: a shade of alpha 0.6, say, would
        // leave 0.4 of the red.
        float keep = 1f - Skin.ModalDim.A;
        Assert.Equal(open.R * keep, lit.R, 4);
        Assert.Equal(open.A, lit.A);
        Assert.Equal(Drawn(Caption(camera), WidgetDrawKind.Text).R * keep, litCamera.R, 4);
        Assert.Equal(Drawn(tip, WidgetDrawKind.Text), bright); // an overlay stays as bright as without the panel
    }
}
