/*
 * Checks the look of drawn text: outline, typeface, weight and smallest size. Labels are built
 * through Ui, a frame is drawn, and TextOf picks out a label's text item for its edge, face, font
 * size and boldness. One test swaps the shared TextMetrics.Current for its own measurer and must
 * put it back.
 */
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Platform.Tests.Widgets;

public sealed class TextLookTests : WidgetFixture
{
    /// <summary>
    /// Finds the text item a label drew and throws with the label's name if it drew none, as an
    /// empty or hidden label might.
    /// </summary>
    private static WidgetDrawItem TextOf(WidgetDrawList list, Label source)
    {
        foreach (var item in list.Items)
            if (ReferenceEquals(item.Source, source) && item.Kind == WidgetDrawKind.Text) return item;
        throw new InvalidOperationException("nothing drawn by " + source.GameObject.Name);
    }

    [Fact]
    public void An_outlined_label_draws_its_edge_grown_with_the_window_and_faded_with_the_text()
    {
        Ui.Label("Word", "missed", 22).Outline(2f).Out(out Label word)
          .Label("Plain", "plain", 22).Out(out Label plain);

        var drawn = TextOf(Frame(), word);
        Assert.Equal(Skin.TextOutline.R, drawn.Edge.R);
        Assert.Equal(2f, drawn.EdgeWidth, 3);
        Assert.Equal(0f, TextOf(Frame(), plain).Edge.A);

        Screen.Width = 1920;
        Screen.Height = 1080;
        // The outline is given in interface units: 2 * 1080 / 720 = 3 pixels.
        Assert.Equal(3f, TextOf(Frame(), word).EdgeWidth, 3);

        word.alpha = 0.5f;
        // The outline's own alpha is multiplied by the label's, so text and edge fade together.
        Assert.Equal(Skin.TextOutline.A * 0.5f, TextOf(Frame(), word).Edge.A, 3);
    }

    [Fact]
    public void Titles_are_set_and_measured_in_the_display_face_and_body_text_is_not()
    {
        // The measurer is static and outlives the test, so it is kept here and restored in the
        // finally block even when an assertion fails. The replacement goes in before the labels
        // are built, so that they are measured with it.
        var before = TextMetrics.Current;
        TextMetrics.Current = new WideDisplay();
        try
        {
            // PanelTitle and Line share text and size and differ only in name, which is enough to
            // give the first the display face. Banner gets it through Title() instead, and keeps
            // it when its text is set later.
            Ui.Label("PanelTitle", "Camp", 24).Out(out Label title)
              .Label("Banner", "", 40).Title().Out(out Label banner)
              .Label("Line", "Camp", 24).Out(out Label line);
            banner.text = "Victory!";

            Assert.Equal(TypeFace.Display, TextOf(Frame(), title).Face);
            Assert.Equal(TypeFace.Display, TextOf(Frame(), banner).Face);
            Assert.Equal(TypeFace.Body, TextOf(Frame(), line).Face);
            // The layout measured each with its own face, so the panels size to what is drawn.
            Assert.Equal(2f * line.PrintedWidth, title.PrintedWidth, 3);
        }
        finally
        {
            TextMetrics.Current = before;
        }
    }

    private sealed class WideDisplay : ITextMeasurer
    {
        public float MeasureWidth(string text, float fontSize) => text.Length * fontSize * 0.5f;
        /// <summary>
        /// Makes the display face exactly twice as wide, so the face used for measuring shows in
        /// the result: Camp at 24 is 4 * 24 * 0.5 = 48 wide in the body face and 96 in the display
        /// face.
        /// </summary>
        public float MeasureWidth(string text, float fontSize, TypeFace face) => MeasureWidth(text, fontSize) * (face == TypeFace.Display ? 2f : 1f);
    }

    [Fact]
    public void A_text_drawn_where_a_panel_was_drawn_last_frame_takes_none_of_its_edge()
    {
        // The draw list reuses its places from frame to frame.
        Ui.Panel("Box", 200, 100).Out(out GameObject box).End()
          .Label("Line", "text", 18).Out(out Label line);
        // This frame fills the list with the panel's edged items. With the box hidden, the next
        // frame puts the text into places they held, so any field not written anew would show up
        // as an edge or bold text.
        Frame();
        box.SetActive(false);
        var drawn = TextOf(Frame(), line);
        Assert.Equal(0f, drawn.Edge.A);
        Assert.False(drawn.Bold);
    }

    [Fact]
    public void The_title_look_is_bold_gold_and_outlined()
    {
        Ui.Label("Head", "Victory!", 40).Title().Out(out Label head);
        var drawn = TextOf(Frame(), head);
        Assert.True(drawn.Bold);
        Assert.Equal(Skin.TitleGold.G, drawn.Color.G, 3);
        Assert.True(drawn.Edge.A > 0f);
    }

    [Fact]
    public void No_label_is_set_smaller_than_the_smallest_readable_size_and_section_titles_get_the_title_look()
    {
        // 11 is below the minimum, so the text is drawn at MinimumFontSize and the label's height
        // must have room for it. PointsTitle and Caption share size 22, so it is the name and not
        // the size that brings the title look.
        Ui.Label("Badge", "locked", 11).Out(out Label small)
          .Label("PointsTitle", "Company points", 22).Out(out Label head)
          .Label("Caption", "Gold", 22).Out(out Label caption);
        var list = Frame();
        Assert.Equal(Label.MinimumFontSize, TextOf(list, small).FontSize);
        Assert.True(small.height >= Label.MinimumFontSize);
        Assert.True(TextOf(list, head).Bold);
        Assert.Equal(Skin.TitleGold, head.color);
        Assert.False(TextOf(list, caption).Bold);
    }
}
