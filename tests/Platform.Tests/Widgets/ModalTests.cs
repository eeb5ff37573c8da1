/*
 * Exercises the rule through named clicks, real pointer input and the queries AnyOpen, Blocks and
 * Top. Screenful builds two buttons and a marked panel, and the buttons count their clicks in
 * _behind and _inside. Each test then closes, fades or covers the panel and checks which clicks
 * get through, both by the returned bool and by the counters.
 */
using System.Numerics;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Platform.Tests.Widgets;

/// <summary>A modal panel holds the pointer: nothing outside it takes a hit while it shows.</summary>
public sealed class ModalTests : WidgetFixture
{
    /// <summary>
    /// Clicks that reached the buttons outside the panel and those inside it. The test framework
    /// creates a new instance for each test, so both start at zero.
    /// </summary>
    private int _behind, _inside;

    /// <summary>
    /// Marks the panel as modal and hands it back both ways. When isOpen is given, the modal also
    /// counts as closed while it returns false, even if the panel still shows.
    /// </summary>
    private GameObject Screenful(out GameObject panel, int panelDepth = 200, Func<bool>? isOpen = null)
    {
        // A button beside the panel (not covered by it) and one under it, as a battle's deployment panel was.
        Ui.Button("Beside", "Beside", 160, 40, () => _behind++).Anchor(ScreenSide.Bottom, 0, 40)
          .Button("Under", "Under", 160, 40, () => _behind++).At(0, 0)
          .Panel("Pause", 300, 200).Depth(panelDepth).Out(out panel)
            .Button("Resume", "Resume", 160, 40, () => _inside++).At(0, -50)
          .End();
        WidgetModal.Mark(panel, isOpen);
        return panel;
    }

    [Fact]
    public void While_a_modal_shows_only_its_own_widgets_take_the_pointer_and_the_scene_behind_takes_none()
    {
        Screenful(out var panel);
        var beside = WidgetTree.Find(Root.GameObject, "Beside")!;
        Root.Layout();
        // Taken after the layout, which places the button, and kept for the end of the test, where
        // the same point must count as interface because of the button alone.
        var besidePoint = WidgetTree.InputPoint(beside);

        Assert.True(WidgetModal.AnyOpen);
        Assert.False(WidgetTree.Click(Root.GameObject, "Beside"));
        Assert.False(WidgetTree.Click(Root.GameObject, "Under"));
        ClickAt(beside); // real pointer input too
        Assert.Equal(0, _behind);
        Assert.True(WidgetRoot.IsPointerOnInterface(new Vector2(5, 5))); // a tap on the empty corner is no map tap
        Assert.True(WidgetModal.Blocks(beside));
        Assert.False(WidgetModal.Blocks(WidgetTree.Find(panel, "Resume")));

        Assert.True(WidgetTree.Click(panel, "Resume"));
        Assert.Equal(1, _inside);

        panel.SetActive(false);
        Assert.False(WidgetModal.AnyOpen);
        Assert.True(WidgetTree.Click(Root.GameObject, "Beside"));
        Assert.False(WidgetRoot.IsPointerOnInterface(new Vector2(5, 5)));
        Assert.False(WidgetModal.Blocks(beside));
        Assert.True(WidgetRoot.IsPointerOnInterface(besidePoint));
    }

    [Fact]
    public void A_modal_drawn_low_still_holds_the_pointer_and_a_faded_or_closed_one_frees_it()
    {
        bool open = true;
        // The lambda reads the local variable, so flipping open takes effect at the next click
        // without marking the panel again.
        Screenful(out var panel, panelDepth: -5, isOpen: () => open);
        Assert.False(WidgetTree.Click(Root.GameObject, "Beside"));

        open = false; // closing while its fade-out still shows it
        Assert.True(WidgetTree.Click(Root.GameObject, "Beside"));
        // Opened again so that only the zero alpha can be what frees the pointer in the next
        // click. The two clicks let through make _behind 2.
        open = true;
        panel.GetComponent<Widget>()!.alpha = 0f;
        Assert.True(WidgetTree.Click(Root.GameObject, "Beside"));
        Assert.Equal(2, _behind);
    }

    [Fact]
    public void The_topmost_of_two_modals_holds_the_pointer_and_a_drop_down_opened_in_it_still_works()
    {
        Screenful(out var pause);
        var picked = new List<string>();
        new WidgetBuilder(pause).PopupList("Quality", ["Low", "High"], "Low", 140, 30, picked.Add).At(0, 40).Out(out PopupList quality);
        Assert.True(WidgetTree.Click(quality.GameObject));
        // The list exists only once the first click has opened it. Items count from zero, so Item1
        // is High.
        Assert.True(WidgetTree.Click(quality.ListObject!, "Item1"));
        Assert.Equal(["High"], picked);

        // Depth 300 puts Confirm above Pause at 200. Stay adds 10 where Resume adds 1, so a total
        // of 10 proves one click on Stay and none on Resume.
        new WidgetBuilder(Root).Panel("Confirm", 260, 120).Depth(300).Out(out GameObject confirm)
            .Button("Stay", "Stay", 100, 36, () => _inside += 10).At(0, -30)
          .End();
        WidgetModal.Mark(confirm);
        Assert.False(WidgetTree.Click(pause, "Resume"));
        Assert.True(WidgetTree.Click(confirm, "Stay"));
        Assert.Equal(10, _inside);
        Assert.Same(confirm, WidgetModal.Top!.GameObject);
    }
}
