/*
 * Drives interactive widgets through the fixture's host and checks what they show and report:
 * scroll view, popup list, text field, typewriter, tooltip and cursor. Each test builds its
 * widgets with Ui, sets fake input or moves the pointer, and steps the host so that the widgets
 * react before the asserts. Where positions or screen rectangles matter, the root is laid out
 * first. Focus, hover, tooltip and cursor are read through static members, so they are not tied to
 * one widget instance.
 */
using System.Numerics;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Platform.Tests.Widgets;

public sealed class LaterScreenTests : WidgetFixture
{
    [Fact]
    public void A_scroll_view_clips_its_content_and_the_wheel_scrolls_within_bounds()
    {
        Ui.ScrollView("View", 200, 100).Out(out ScrollView view);
        // With a top-left pivot, row i covers 40i to 40i + 30 below the content's top, so the 100
        // high view first reaches into Row2 and no further.
        for (int i = 0; i < 10; i++) Ui.Button("Row" + i, "Row " + i, 180, 30).Pivot(Pivot.TopLeft).At(10, -i * 40);
        Ui.End();
        Root.Layout();

        Assert.Equal(390f - 100f, view.MaxScroll, 1); // the lowest edge is 9 * 40 + 30 below the top
        Assert.True(WidgetTree.Click(Root.GameObject, "Row1"));
        Assert.False(WidgetTree.Click(Root.GameObject, "Row5")); // below the view: clipped away
        Assert.Contains("Row 1", Frame().Texts());
        Assert.DoesNotContain("Row 5", Frame().Texts());

        // The wheel is tested with the pointer over the view, so it has to be placed before the
        // step.
        Host.Input.MousePosition = WidgetTree.InputPoint(view.GameObject);
        Host.Input.Wheel = -10f; // ten notches towards the player: past the end of the list
        Host.Step();
        // Zeroed before the next step, so that the wheel turns for one step only.
        Host.Input.Wheel = 0f;
        Host.Step();
        Assert.Equal(view.MaxScroll, view.scroll);
        // Scrolled by 290, Row9 lies 70 to 100 below the view's top, just inside it, and Row0 has
        // left above.
        Assert.True(WidgetTree.Click(Root.GameObject, "Row9"));
        Assert.False(WidgetTree.Click(Root.GameObject, "Row0"));
    }

    [Fact]
    public void A_popup_list_picks_a_choice_and_a_click_elsewhere_closes_it_and_reaches_what_it_landed_on()
    {
        var picked = new List<string>();
        int tabClicks = 0;
        Ui.PopupList("Difficulty", ["Easy", "Normal", "Hard"], "Normal", 160, 30, picked.Add).Out(out PopupList list)
          .Button("Tab", "Tab", 120, 40, () => tabClicks++).At(400, 200);

        Assert.True(WidgetTree.Click(list.GameObject));
        Assert.True(list.IsOpen);
        // Items are numbered from zero, so Item2 is the third choice, "Hard".
        Assert.True(WidgetTree.Click(list.ListObject!, "Item2"));
        Assert.False(list.IsOpen);
        Assert.Equal("Hard", list.value);
        Assert.Equal("Hard", WidgetTree.Find<Label>(list.GameObject, "Label")!.text);

        // Its own button closes it again; a press on empty space only closes it.
        Assert.True(WidgetTree.Click(list.GameObject));
        Assert.True(WidgetTree.Click(list.GameObject));
        Assert.False(list.IsOpen);
        Assert.True(WidgetTree.Click(list.GameObject));
        // Held in a local so that the same object can be checked after closing: it must be
        // destroyed, not just hidden.
        var choices = list.ListObject!;
        Assert.True(WidgetRoot.IsPointerOnInterface(new Vector2(50, 50))); // nothing behind hears the click
        // A click is a press followed by a release, hence two moves to the same point.
        MoveTo(new Vector2(50, 50), held: true);
        MoveTo(new Vector2(50, 50));
        Assert.False(list.IsOpen);
        Assert.False(choices.IsAlive());

        // A click on another control with the list open: the list closes and the control acts, in one click.
        Assert.True(WidgetTree.Click(list.GameObject));
        ClickAt(WidgetTree.Find(Root.GameObject, "Tab")!);
        Assert.False(list.IsOpen);
        Assert.Equal(1, tabClicks);
        // Only the actual pick was reported: neither the starting value nor closing the list
        // without a choice calls back.
        Assert.Equal(["Hard"], picked);
    }

    [Fact]
    public void A_text_field_takes_typed_characters_while_focused_and_submits_on_enter()
    {
        var submitted = new List<string>();
        Ui.TextInput("Name", 200, 30, "", submitted.Add, characterLimit: 5).Out(out TextInput field);
        // The field has no focus yet, so this text must leave it empty.
        Host.Input.Text = "ignored";
        Host.Step();
        Assert.Equal("", field.value);

        ClickAt(field.GameObject);
        Assert.True(field.IsFocused);
        Host.Input.Text = "Ab[c]d\u0007xyz";
        Host.Step();
        Assert.Equal("Ab[c]", field.value); // the limit stops it; control characters never go in
        // Cleared before the key presses, so that Backspace works on "Ab[c]" with no typed
        // characters in the same step. It takes off the "]", and Enter then submits "Ab[c" and
        // drops the focus.
        Host.Input.Text = "";
        Host.Input.PressedKeys.Add(Key.Backspace);
        Host.Step();
        Host.Input.PressedKeys.Add(Key.Enter);
        Host.Step();
        Assert.Equal(["Ab[c"], submitted);
        Assert.False(field.IsFocused);
        Assert.Null(TextInput.Focused);
    }

    [Fact]
    public void Ctrl_A_selects_the_text_and_the_next_key_replaces_it_and_a_frames_characters_all_go_in()
    {
        Ui.TextInput("Name", 200, 30, "", null, characterLimit: 20).Out(out TextInput field).Out(out GameObject obj);
        field.placeholder = "Change Hero Name";
        var label = obj.Transform.Find("Label")!.GameObject.GetComponent<Label>()!;
        // The placeholder reaches the label on a step, not on assignment.
        Host.Step();
        Assert.Equal("Change Hero Name", label.text); // shown, but not the field's text

        ClickAt(field.GameObject);
        Host.Input.Text = "Kestrel"; // a slow frame brings several characters at once
        Host.Step();
        Assert.Equal("Kestrel", field.value);

        Host.Input.Text = "";
        Host.Input.HeldKeys.Add(Key.LeftControl);
        Host.Input.PressedKeys.Add(Key.A);
        Host.Step();
        Assert.True(field.allSelected);
        Assert.Equal("Kestrel", label.text); // selected: no caret
        // Control is released before typing, so the characters arrive as plain text. They replace
        // the selection: "Wren", not "KestrelWren".
        Host.Input.HeldKeys.Remove(Key.LeftControl);
        Host.Input.Text = "Wren";
        Host.Step();
        Assert.Equal("Wren", field.value);
        Assert.False(field.allSelected);

        Host.Input.Text = "";
        // The right Control key must select as well. Backspace then empties the field, where
        // without a selection it would leave "Wre".
        Host.Input.HeldKeys.Add(Key.RightControl);
        Host.Input.PressedKeys.Add(Key.A);
        Host.Step();
        Host.Input.HeldKeys.Remove(Key.RightControl);
        Host.Input.PressedKeys.Add(Key.Backspace);
        Host.Step();
        Assert.Equal("", field.value);
    }

    [Fact]
    public void A_typewriter_types_colour_codes_whole_and_finishes_on_demand()
    {
        // A colour code costs no typing time: it appears together with the character after it. The
        // first step therefore gives "[FF0000]H", and the third gives "[-]" along with the space.
        Ui.Typewriter("Story", "[FF0000]Hi[-] there", 20, 300, charsPerSecond: 60f).Out(out Typewriter tw).Out(out Label label);
        int done = 0;
        tw.onFinished.Add(() => done++);
        Host.Step(); // one character a frame
        Assert.Equal("[FF0000]H", label.text);
        Host.Step();
        Assert.Equal("[FF0000]Hi", label.text);
        Host.Step();
        Assert.Equal("[FF0000]Hi[-] ", label.text);
        tw.Finish();
        Assert.Equal("[FF0000]Hi[-] there", label.text);
        Assert.Equal(1, done);
        // Further steps after Finish must not raise onFinished a second time.
        Host.Step(20);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_typed_text_keeps_the_whole_text_s_lines_and_size_from_its_first_character()
    {
        const string story = "The dwarfs of the valley have raised an army and they are hiring anyone who can swing a blade.";
        Ui.Typewriter("Story", story, 20, 300, charsPerSecond: 60f).Out(out Typewriter tw).Out(out Label label);
        // The yardstick: a separate label with the same text, font size, width and overflow,
        // refreshed by hand to get its lines and height.
        var whole = new Label { text = story, fontSize = 20, width = 300, overflow = label.overflow };
        whole.Refresh();
        Host.Step(3);
        Assert.Equal(3, label.text.Length); // typed so far
        Assert.Equal(whole.Lines.Select(l => l.Text), label.Lines.Select(l => l.Text)); // laid out whole
        Assert.Equal(whole.height, label.height);
        tw.Finish();
        // Once finished, the label no longer refers to a text being revealed, and its height must
        // not jump at that change.
        Assert.Null(label.revealOf);
        Assert.Equal(whole.height, label.height);
    }

    [Fact]
    public void The_tooltip_shows_after_the_pointer_rests_and_stays_on_the_screen()
    {
        // The button sits in the screen's corner and its help text is long, so a tooltip placed
        // without regard to the edges could run off the screen.
        Ui.Button("Corner", "?", 40, 40).Anchor(ScreenSide.BottomRight, -20, 20).With<TooltipText>(t => t.text = "A long help text for the corner button");
        Root.Layout();
        var p = WidgetTree.ScreenCentre(Ui.Last);
        MoveTo(p);
        Assert.False(WidgetTooltip.IsShown);
        // The first move alone shows nothing; the pointer has to stay put, and 60 steps are
        // enough.
        Host.Step(60);
        Assert.True(WidgetTooltip.IsShown);
        Assert.Equal("A long help text for the corner button", WidgetTooltip.Text);
        Root.Layout();
        var r = WidgetTooltip.Panel!.GetComponent<Widget>()!.ScreenRect;
        Assert.True(r.X >= 0 && r.XMax <= Screen.Width && r.Y >= 0 && r.YMax <= Screen.Height, r.ToString());
        // The tooltip never takes the pointer from the button under it.
        Assert.Same(Ui.Last, Root.HitTest(p));

        // Leaving the button hides the tooltip with no delay.
        MoveTo(new Vector2(100, 100));
        Assert.False(WidgetTooltip.IsShown);
    }

    [Fact]
    public void The_cursor_sprite_follows_the_pointer_and_never_takes_it()
    {
        Ui.Button("Under", "x", 100, 100);
        WidgetCursor.Set("Sword", 32);
        MoveTo(new Vector2(700, 300));
        Root.Layout();
        var s = WidgetCursor.Sprite!;
        // The sprite's local origin, not a corner of its picture, is what lies on the pointer.
        Assert.Equal(new Vector2(700, 300), s.LocalToScreen(Vector2.Zero));
        MoveTo(new Vector2(640, 360));
        // The cursor sprite is now right under the pointer, yet the button below it must be the
        // hovered widget.
        Assert.Same(Ui.Last, WidgetInput.Hovered);
        WidgetCursor.Clear();
        Assert.False(WidgetCursor.IsShown);
    }
}
