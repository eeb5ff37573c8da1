/*
 * Drives the pointer over buttons, sliders, toggles and drop targets and checks which callbacks
 * run and in what order. MoveTo gives one step of pointer input at a screen position with the
 * button held or not, ClickAt performs a whole press and release, and WidgetTree.Click clicks an
 * object by name and reports whether it could. Callbacks write to _heard or a local list, which
 * the tests compare or clear between phases. Positions come from ScreenCentre, so a layout has to
 * run before it is read.
 */
using System.Numerics;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Platform.Tests.Widgets;

public sealed class PointerTests : WidgetFixture
{
    /// <summary>
    /// Events of all buttons made by MakeButton, in the order they arrived, each prefixed with the
    /// button's name.
    /// </summary>
    private readonly List<string> _heard = new();

    /// <summary>
    /// Creates a button that logs its click, press and hover changes, so that one list shows the
    /// order across callbacks and buttons.
    /// </summary>
    private Button MakeButton(string name, float x = 0f)
    {
        Ui.Button(name, name, 120, 40, () => _heard.Add(name + " click")).At(x, 0).Out(out Button b);
        b.onPress.Add(down => _heard.Add(name + (down ? " down" : " up")));
        b.onHover.Add(over => _heard.Add(name + (over ? " over" : " out")));
        return b;
    }

    [Fact]
    public void A_press_and_release_on_a_button_hovers_presses_and_clicks_once()
    {
        var b = MakeButton("Go");
        ClickAt(b.GameObject);
        // The release is reported before the click, and the hover before the press.
        Assert.Equal(["Go over", "Go down", "Go up", "Go click"], _heard);
        MoveTo(new Vector2(10, 10));
        Assert.Equal("Go out", _heard[^1]);
    }

    // The window draws, then the next step takes the pointer: it lands on what was drawn. A tree not
    // drawn in the last frame, or a screen that changed size, is laid out again first.
    [Fact]
    public void After_a_shown_frame_the_pointer_goes_by_what_was_drawn_until_the_screen_changes()
    {
        var b = MakeButton("Go");
        Root.Layout();
        var shown = WidgetTree.ScreenCentre(b.GameObject);
        Frame();
        WidgetRoot.MarkShown();
        b.Transform.LocalPosition += new Vector3(400, 0, 0); // after the draw, before the step
        // The button now spans x 980 to 1100, yet the pointer at 640 still finds it, because the
        // marked frame showed it there.
        MoveTo(shown);
        Assert.Equal(["Go over"], _heard);

        // Not shown this time: the step lays the tree out and the button is no longer there.
        MoveTo(shown);
        Assert.Equal("Go out", _heard[^1]);

        b.Transform.LocalPosition -= new Vector3(400, 0, 0);
        Frame(); // drawn 1280 wide: the button's middle at x 640
        WidgetRoot.MarkShown();
        Screen.Width = 1000; // resized before the step: its middle is at x 500 now
        // In the drawn frame the button spanned x 580 to 700, which leaves out 500. Being over it
        // here proves that the tree was laid out again for the new width.
        MoveTo(new Vector2(500, shown.Y));
        Assert.Equal("Go over", _heard[^1]);
    }

    [Fact]
    public void Releasing_elsewhere_or_on_a_disabled_button_does_not_click()
    {
        var b = MakeButton("Go");
        Root.Layout();
        var centre = WidgetTree.ScreenCentre(b.GameObject);
        MoveTo(centre, held: true);
        // The press began on the button, but the release happens in the corner, so no click
        // follows.
        MoveTo(new Vector2(10, 10), held: true);
        MoveTo(new Vector2(10, 10), held: false);
        Assert.DoesNotContain("Go click", _heard);

        _heard.Clear();
        b.isEnabled = false;
        ClickAt(b.GameObject);
        Assert.Empty(_heard);
        // The button's own widget takes the disabled tint, while no hover, press or click is
        // reported.
        Assert.Equal(b.disabledColor.R, b.GetComponent<Widget>()!.color.R);
        // Disabled, it still covers what is behind it.
        Assert.True(WidgetRoot.IsPointerOnInterface(WidgetTree.InputPoint(b.GameObject)));
    }

    [Fact]
    public void Clicking_by_name_needs_the_object_on_top_and_seen()
    {
        MakeButton("Go");
        Ui.Sprite("Cover", SpriteAtlas.White, 300, 300).Collider().Depth(50).Active(false);
        // Last is the widget the builder created most recently, here the cover. It is 300 square
        // and centred, so once active it hides the whole 120 x 40 button.
        var cover = Ui.Last;

        Assert.True(WidgetTree.Click(Root.GameObject, "Go"));
        Assert.Contains("Go click", _heard);

        _heard.Clear();
        cover.SetActive(true);
        Assert.False(WidgetTree.Click(Root.GameObject, "Go"));
        // The cover is removed first, so that only the button's zero alpha can be the reason for
        // the next refusal.
        cover.SetActive(false);
        WidgetTree.Find<Widget>(Root.GameObject, "Go")!.alpha = 0f;
        Assert.False(WidgetTree.Click(Root.GameObject, "Go"));
        Assert.False(WidgetTree.Click(Root.GameObject, "Nothing"));
        Assert.Empty(_heard);
    }

    [Fact]
    public void A_drag_notifies_the_pressed_object_drops_on_the_target_and_suppresses_the_click()
    {
        var from = MakeButton("From", -200);
        var to = MakeButton("To", 200);
        var drags = new List<string>();
        var fromL = WidgetListener.Get(from.GameObject);
        fromL.onDragStart.Add(() => drags.Add("start"));
        fromL.onDragEnd.Add(() => drags.Add("end"));
        WidgetListener.Get(to.GameObject).onDrop.Add(g => drags.Add("drop " + g.Name));
        Root.Layout();

        var a = WidgetTree.ScreenCentre(from.GameObject);
        var b = WidgetTree.ScreenCentre(to.GameObject);
        MoveTo(a, held: true);
        // The press at From's middle must be followed by a held move before it counts as a drag.
        // From here the pointer goes on to To, still held, and is let go there.
        MoveTo(a + new Vector2(20, 0), held: true);
        MoveTo(b, held: true);
        MoveTo(b, held: false);

        // The source hears the end of the drag before the target hears the drop, and the drop
        // carries the dragged object, not the target.
        Assert.Equal(["start", "end", "drop From"], drags);
        Assert.DoesNotContain("From click", _heard);
        Assert.DoesNotContain("To click", _heard);
    }

    [Fact]
    public void A_slider_follows_the_pointer_in_steps_and_a_programmatic_set_can_stay_quiet()
    {
        // Five steps over 0 to 1 lie 0.25 apart. The slider is 200 wide, so 60 right of the middle
        // is (100 + 60) / 200 = 0.8, and 100 right is the end, 1. The release at the same place
        // changes nothing and adds no call.
        Ui.Slider("Volume", 200, 20, 0.5f, steps: 5).Out(out Slider s);
        var heard = new List<float>();
        s.onChange.Add(heard.Add);
        Root.Layout();
        var centre = WidgetTree.ScreenCentre(s.GameObject);

        MoveTo(centre + new Vector2(60, 0), held: true); // 0.8 of the way: snaps to 0.75
        MoveTo(centre + new Vector2(100, 0), held: true);
        MoveTo(centre + new Vector2(100, 0), held: false);
        Assert.Equal([0.75f, 1f], heard);

        // A quiet set still updates the value and the fill, 0.25 * 200 = 50, and only leaves out
        // the listeners.
        s.Set(0.25f, notify: false);
        Assert.Equal(0.25f, s.value);
        Assert.Equal(2, heard.Count);
        Assert.Equal(50f, s.foreground!.width, 3); // the fill's width follows the value
        s.value = 0.25f; // no change, no call
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void Check_boxes_turn_over_and_tabs_of_a_group_switch_their_pages()
    {
        var changes = new List<string>();
        Ui.CheckBox("Sound", "Sound", false, v => changes.Add("sound " + v)).At(-300, 200);
        Ui.Group("PageA").End().Group("PageB").End();
        var pageA = WidgetTree.Find(Root.GameObject, "PageA")!;
        var pageB = WidgetTree.Find(Root.GameObject, "PageB")!;
        // Both tabs are in group 1, where one tab is on at a time. Turning B on first turns A off,
        // so A's callback comes before B's.
        Ui.Tab("TabA", "A", 1, pageA, 100, 30, on: true, v => changes.Add("A " + v)).At(-60, -200)
          .Tab("TabB", "B", 1, pageB, 100, 30, on: false, v => changes.Add("B " + v)).At(60, -200);

        Assert.True(WidgetTree.Click(Root.GameObject, "Sound"));
        Assert.True(WidgetTree.Find<Toggle>(Root.GameObject, "Sound")!.value);
        Assert.Equal(1f, WidgetTree.Find<Widget>(Root.GameObject, "Checkmark")!.alpha);

        Assert.True(WidgetTree.Click(Root.GameObject, "TabB"));
        Assert.True(WidgetTree.Click(Root.GameObject, "TabB")); // already on: stays on
        Assert.Equal(["sound True", "A False", "B True"], changes);
        Assert.False(pageA.ActiveSelf);
        Assert.True(pageB.ActiveSelf);
        Assert.Same(WidgetTree.Find<Toggle>(Root.GameObject, "TabB"), Toggle.GetActiveToggle(1));

        // Without notifying, the callbacks stay at three calls, but the page still switches:
        // showing it belongs to the toggle's state, not to its listeners.
        WidgetTree.Find<Toggle>(Root.GameObject, "TabA")!.Set(true, notify: false);
        Assert.Equal(3, changes.Count);
        Assert.True(pageA.ActiveSelf);
    }

    [Fact]
    public void Listeners_added_twice_are_called_once()
    {
        int calls = 0;
        void Handler() => calls++;
        Ui.Button("Go", "Go", 100, 40).Out(out Button b);
        // Both conversions of Handler give delegates that compare equal, having the same target
        // and method, so the second Add is recognised as a repeat.
        b.onClick.Add(Handler);
        b.onClick.Add(Handler);
        WidgetTree.Click(b.GameObject);
        Assert.Equal(1, calls);
    }
}
