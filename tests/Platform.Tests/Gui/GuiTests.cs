/*
 * Drives the immediate-mode interface through a headless host, with no real window. A test gives a
 * callback to a TestDrawer, sets the pointer, buttons or wheel on the host's input, and steps
 * frames; each frame calls the callbacks again and leaves its draw list in Gui.LastFrame.
 * Assertions read that list or variables captured by the callback. Screen, Gui, World and
 * TextMetrics hold static state, so the order matters: input is set before the step that should
 * see it. Controls are placed with y down while input points have y up, and the helpers convert
 * between the two.
 */
using System.Numerics;

namespace Hexmarch.Platform.Tests.ImmediateGui;

/// <summary>Draws whatever the test hands it in each interface pass.</summary>
internal sealed class TestDrawer : Component, IGuiDrawer
{
    public Action? draw;
    public int calls;

    public void OnGui()
    {
        // Counted before the callback runs, so a pass whose callback throws still counts.
        calls++;
        draw?.Invoke();
    }
}

public sealed class GuiTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public GuiTests()
    {
        // A fixed height pins the y flip that the tests rely on: interface y 20 is input y 700.
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    public void Dispose()
    {
        _host.Dispose();
        // The measurer is static and one test replaces it, so it is put back here or later tests
        // would measure with the wrong widths.
        TextMetrics.Current = TextMetrics.Headless;
    }

    private static TestDrawer Drawer(Action draw)
    {
        var d = new GameObject("Drawer").AddComponent<TestDrawer>();
        // The callback can only be set once the component exists; until then OnGui finds null and
        // draws nothing.
        d.draw = draw;
        return d;
    }

    /// <summary>Puts the pointer at an interface point (y down) with the left button held or not, and runs a frame.</summary>
    private void Pointer(float x, float y, bool held)
    {
        // Input must be in place before the step, because the frame run by that step is the one
        // that reacts to it.
        _host.Input.MousePosition = Gui.ToScreenPoint(new Vector2(x, y));
        _host.Input.MouseButtons[0] = held;
        _host.Step();
    }

    /// <summary>
    /// Read anew at each use, because every step replaces the last frame's list.
    /// </summary>
    private static GuiDrawList Frame => Gui.LastFrame;

    [Theory]
    // press at, release at: only a press and a release both on the button click it
    [InlineData(150f, 120f, 150f, 120f, true)]
    [InlineData(150f, 120f, 400f, 400f, false)]
    [InlineData(400f, 400f, 150f, 120f, false)]
    public void A_button_clicks_once_on_release_over_it_after_a_press_on_it(float px, float py, float rx, float ry, bool clicked)
    {
        int clicks = 0;
        Drawer(() =>
        {
            if (Gui.Button(new GuiRect(100, 100, 100, 40), "Go")) clicks++;
        });
        _host.Step(); // the drawer starts
        Pointer(px, py, held: false);
        Pointer(px, py, held: true);
        Assert.Equal(0, clicks);
        // Only the rows that press at x = 150 are on the button, which spans 100 to 200; x = 400
        // misses it, so it must not show as pressed.
        Assert.Equal(px == 150f, Frame.FindButton("Go")!.Pressed);
        // The pointer moves while still held, so the release comes in a frame of its own at the
        // new place.
        Pointer(rx, ry, held: true);
        Pointer(rx, ry, held: false);
        // A second frame with the button up: a click reported again here would raise the count to
        // 2.
        Pointer(rx, ry, held: false);
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Theory]
    // window, scale: with the height, and never narrower than the reference width in interface units
    [InlineData(1280, 720, 1f)]
    [InlineData(1024, 576, 0.8f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1024, 768, 0.8f)]
    [InlineData(2560, 1080, 1.5f)]
    public void The_interface_scales_with_the_window_and_a_click_in_pixels_lands_on_the_control_in_interface_units(int w, int h, float scale)
    {
        Screen.Width = w;
        Screen.Height = h;
        // The rows fit the smaller of w / 1280 and h / 720. For 1024x768 the width gives 0.8 and
        // the height 1.067, so 0.8 wins; for 2560x1080 the height's 1.5 wins over 2.
        Gui.Scale = Gui.ScaleFor(w, h);
        Assert.Equal(scale, Gui.Scale, 3);
        Assert.True(Gui.Width >= Gui.ReferenceWidth && Gui.Height >= Gui.ReferenceHeight - 1, Gui.Width + "x" + Gui.Height);

        int clicks = 0;
        Drawer(() =>
        {
            if (Gui.Button(new GuiRect(Gui.Width - 120, Gui.Height - 60, 100, 40), "Corner")) clicks++;
        });
        // The button has to be drawn once before the pointer tests below have anything to find.
        _host.Step();
        // The button's middle in screen pixels (y up): (width - 70, 40) units from the bottom-right.
        var pixel = new Vector2(w - 70f * Gui.Scale, 40f * Gui.Scale);
        // At 1920x1080 and scale 1.5 the pixel is (1815, 60). It maps to (1815 / 1.5, (1080 - 60)
        // / 1.5) = (1210, 680), the middle of a button spanning 1160 to 1260 and 660 to 700.
        Assert.True(Vector2.Distance(new Vector2(Gui.Width - 70f, Gui.Height - 40f), Gui.ToGuiPoint(pixel)) < 1f, Gui.ToGuiPoint(pixel).ToString());
        Assert.True(Gui.IsPointerOnInterface(pixel));
        // 130 units from the right edge is 10 units left of the button, which begins 120 from that
        // edge.
        Assert.False(Gui.IsPointerOnInterface(new Vector2(w - 130f * Gui.Scale, 40f * Gui.Scale)));
        _host.Input.MousePosition = pixel;
        _host.Input.MouseButtons[0] = true;
        _host.Step();
        _host.Input.MouseButtons[0] = false;
        _host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_draw_list_holds_rects_y_down_and_the_interface_test_takes_input_points_y_up()
    {
        Drawer(() =>
        {
            Gui.Box(new GuiRect(10, 20, 200, 100));
            Gui.Label(new GuiRect(600, 0, 400, 300), "Hello");
            Gui.BlocksPointer = false;
            Gui.Label(new GuiRect(0, 500, 400, 100), "World label");
            Gui.DrawTexture(new GuiRect(0, 650, 50, 50), GuiTexture.White);
            Assert.False(Gui.Button(new GuiRect(1000, 600, 80, 40), "Passive?"));
        });
        // Two frames, so the second pass begins after the first has turned BlocksPointer off. The
        // box still takes the pointer below, which shows that the setting does not carry over.
        _host.Step(2);

        // Only commands with text appear, in the order drawn; the box and the texture are left
        // out.
        Assert.Equal(new[] { "Hello", "World label", "Passive?" }, Frame.Texts);
        Assert.Equal(new GuiRect(10, 20, 200, 100), Frame.Boxes.Single().Rect);
        Assert.Equal(new GuiRect(1000, 600, 80, 40), Frame.FindButton("Passive?")!.Rect);

        // Input points have y up: (50, 700) is 20 pixels below the top edge, inside the box.
        Assert.True(Gui.IsPointerOnInterface(new Vector2(50f, 700f)));
        // Flipped, this is (50, 700) in interface units, far below the box. Taken as y down it
        // would lie on the box's top edge, so a missing flip would show.
        Assert.False(Gui.IsPointerOnInterface(new Vector2(50f, 20f)));
        // A label takes the pointer where its text is, not over its whole rectangle.
        Assert.True(Gui.HitTest(new Vector2(610f, 8f)));
        // Inside the label's rectangle, which spans 600 to 1000 and 0 to 300, but far from its one
        // short word.
        Assert.False(Gui.HitTest(new Vector2(900f, 200f)));
        // Passive drawing lets the pointer through; a button never does.
        Assert.False(Gui.HitTest(new Vector2(10f, 510f)));
        Assert.False(Gui.HitTest(new Vector2(10f, 660f)));
        Assert.True(Gui.HitTest(new Vector2(1010f, 610f)));
    }

    [Fact]
    public void Colour_styles_and_tooltip_are_recorded_per_control_and_the_colour_is_white_again_for_the_next_component()
    {
        var style = new GuiStyle(Gui.Skin.Label) { FontSize = 20, Bold = true, Alignment = TextAnchor.UpperRight };
        var hover = new GuiStyle(Gui.Skin.Button) { TextColor = Color.Red, HoverTextColor = Color.Blue };
        string seenTooltip = "?";
        Drawer(() =>
        {
            // Left green at the end of the callback on purpose: the second drawer must still start
            // with white.
            Gui.Color = Color.Green;
            // Set on every pass, because the callback leaves the shared style at 12; without this
            // the second pass would record 12.
            style.FontSize = 20;
            Gui.Label(new GuiRect(0, 0, 200, 30), "Big", style);
            style.FontSize = 12; // changing the style afterwards does not change what was drawn
            Gui.Button(new GuiRect(300, 300, 60, 60), new GuiContent("", GuiTexture.White, "3"), hover);
            // Read inside the pass, straight after the button, so the tooltip must be known as
            // soon as the hovered control is drawn.
            seenTooltip = Gui.Tooltip;
        });
        var second = Drawer(() => Gui.Label(new GuiRect(0, 100, 100, 20), "Plain"));
        _host.Step();
        // The point lies on the button, which spans 300 to 360 both ways, so this frame uses the
        // hover colour and sets the tooltip.
        Pointer(320f, 320f, held: false);

        var big = Frame.FindLabel("Big")!;
        Assert.Equal((20, true, TextAnchor.UpperRight, Color.Green), (big.FontSize, big.Bold, big.Alignment, big.Color));
        // The button has an empty text and only a texture, so it is taken as the sole button and
        // not looked up by its text.
        var button = Frame.Buttons.Single();
        Assert.Equal(("White", Color.Blue, true), (button.TextureName, button.TextColor, button.Hover));
        Assert.Equal("3", seenTooltip);
        Assert.Equal("3", Frame.Tooltip);
        Assert.Equal(Color.White, Frame.FindLabel("Plain")!.Color);
        Assert.Equal(2, second.calls);

        // Off the button again: the tooltip empties and the text colour returns to the normal one.
        Pointer(700f, 700f, held: false);
        Assert.Equal("", Frame.Tooltip);
        Assert.Equal(Color.Red, Frame.Buttons.Single().TextColor);
    }

    [Fact]
    public void A_slider_follows_the_pointer_while_held_marks_the_pass_changed_and_stops_on_release()
    {
        float value = 0.5f;
        bool changed = false;
        Drawer(() =>
        {
            // Cleared just before the slider, so the value read afterwards tells whether this
            // slider changed in this pass.
            Gui.Changed = false;
            // With 6 units of thumb on either side, the thumb's middle travels from 106 to 206, so
            // x maps to (x - 106) / 100.
            value = Gui.HorizontalSlider(new GuiRect(100, 100, 112, 20), value, 0f, 1f);
            changed = Gui.Changed;
        });
        _host.Step();
        Pointer(300f, 110f, held: false);
        Assert.False(changed);

        Pointer(106f, 110f, held: true); // the thumb's half-width from the left end: 0
        Assert.Equal(0f, value, 3);
        Assert.True(changed);
        Pointer(500f, 300f, held: true); // dragged past the right end, off the slider: 1
        Assert.Equal(1f, value, 3);
        // Released at x = 156, which would give 0.5 if the slider still followed the pointer; the
        // value has to stay at 1.
        Pointer(156f, 110f, held: false);
        Pointer(156f, 110f, held: false);
        Assert.Equal(1f, value, 3);
        Assert.False(changed);
    }

    [Fact]
    public void A_scroll_view_offsets_and_clips_its_controls_scrolls_with_the_wheel_within_its_content()
    {
        var scroll = Vector2.Zero;
        int clicks = 0;
        Drawer(() =>
        {
            // The caller keeps the scroll position: it is passed in, and the returned value has to
            // be stored for the next pass or scrolling is lost.
            scroll = Gui.BeginScrollView(new GuiRect(100, 100, 200, 100), scroll, new GuiRect(0, 0, 180, 300));
            if (Gui.Button(new GuiRect(0, 150, 60, 40), "Deep")) clicks++;
            Gui.EndScrollView();
        });
        _host.Step(2);
        var deep = Frame.FindButton("Deep")!;
        // Recorded in interface units, not content units: 100 + 150 = 250 at no scroll. That is
        // below the view's bottom edge at 200, so the clip hides it all.
        Assert.Equal(new GuiRect(100, 250, 60, 40), deep.Rect);
        Assert.Equal(new GuiRect(100, 100, 200, 100), deep.Clip);

        // Clipped away: pressing where it would be does nothing.
        Pointer(120f, 260f, held: true);
        Pointer(120f, 260f, held: false);
        Assert.Equal(0, clicks);

        // Two notches down (wheel negative) bring it 80 pixels up, into view, where it clicks.
        _host.Input.MousePosition = Gui.ToScreenPoint(new Vector2(150f, 150f));
        _host.Input.Wheel = -2f;
        _host.Step();
        // The wheel value stays until changed, so leaving it at -2 would scroll again on the next
        // step.
        _host.Input.Wheel = 0f;
        Assert.Equal(new Vector2(0f, 80f), scroll);
        Pointer(120f, 180f, held: false);
        // 250 - 80 = 170, so the button spans 170 to 210 and its last 10 units are clipped. The
        // press at y = 180 falls on the visible part.
        Assert.Equal(new GuiRect(100, 170, 60, 40), Frame.FindButton("Deep")!.Rect);
        Pointer(120f, 180f, held: true);
        Pointer(120f, 180f, held: false);
        Assert.Equal(1, clicks);

        // Ten more stop at the end of the content; back up past the top stops at 0.
        _host.Input.Wheel = -10f;
        _host.Step();
        // Content of 300 in a view of 100 can move by 200 at most, so 80 + 10 * 40 = 480 is cut to
        // 200.
        Assert.Equal(new Vector2(0f, 200f), scroll);
        _host.Input.Wheel = 10f;
        _host.Step();
        Assert.Equal(Vector2.Zero, scroll);
    }

    [Fact]
    public void A_press_on_a_scroll_views_empty_part_drags_its_content_and_a_press_on_a_button_inside_does_not()
    {
        var scroll = Vector2.Zero;
        Drawer(() =>
        {
            scroll = Gui.BeginScrollView(new GuiRect(100, 100, 200, 100), scroll, new GuiRect(0, 0, 200, 400));
            Gui.Button(new GuiRect(0, 0, 60, 40), "Top");
            Gui.EndScrollView();
        });
        _host.Step();
        // Inside the view but right of the button, which ends at x = 160, so the press takes hold
        // of the content.
        Pointer(250f, 180f, held: true);
        Pointer(250f, 150f, held: true); // up by 30: the content follows
        Pointer(250f, 150f, held: false);
        Assert.Equal(new Vector2(0f, 30f), scroll);

        Pointer(120f, 90f, held: false);
        Pointer(120f, 100f, held: true); // on "Top", now 30 higher and partly hidden
        Pointer(120f, 60f, held: true);
        Pointer(120f, 60f, held: false);
        // A drag would have moved the content by another 40, to 70. The limit is 400 - 100 = 300,
        // so it cannot be what holds the position at 30.
        Assert.Equal(new Vector2(0f, 30f), scroll);
    }

    [Fact]
    public void Text_widths_come_from_the_installed_metrics_and_long_labels_wrap_between_words()
    {
        var style = new GuiStyle { FontSize = 20 };
        // The headless measurer gives half the font size per character: 9 * 10 * 0.5 = 45. For
        // several lines the widest counts, 6 * 20 * 0.5 = 60, and bold adds 1.
        Assert.Equal(45f, Gui.CalcTextWidth("Move: 6AP", new GuiStyle { FontSize = 10 }));
        Assert.Equal(60f, Gui.CalcTextWidth("ab\nabcdef", style));
        Assert.Equal(61f, Gui.CalcTextWidth("ab\nabcdef", new GuiStyle(style) { Bold = true }));

        // "one two" would need 70 of the 60 available, so each word gets its own line. Centring
        // puts "one" at (60 - 30) / 2 = 15 and "three" at (60 - 50) / 2 = 5; lines are 1.2 font
        // sizes apart, 24.
        var lines = GuiText.Layout("one two three", new GuiRect(0, 0, 60, 100), 20, false, TextAnchor.UpperCenter, true, GuiPadding.None);
        Assert.Equal(new[] { "one", "two", "three" }, lines.Select(l => l.Text));
        Assert.Equal(new[] { 15f, 15f, 5f }, lines.Select(l => l.X));
        Assert.Equal(new[] { 0f, 24f, 48f }, lines.Select(l => l.Y));

        TextMetrics.Current = new DoubleWidth();
        Assert.Equal(120f, Gui.CalcTextWidth("abcdef", style));
    }

    private sealed class DoubleWidth : ITextMeasurer
    {
        /// <summary>
        /// A full font size per character, twice the headless width, so the result shows which
        /// measurer was asked.
        /// </summary>
        public float MeasureWidth(string text, float fontSize) => text.Length * fontSize;
    }

    [Fact]
    public void Disabled_drawers_are_skipped_and_a_failing_drawer_is_logged_with_its_scroll_view_closed()
    {
        // With this off, the drawer's exception is logged and the frame goes on to the next
        // drawer, which the checks below need.
        World.RethrowExceptions = false;
        var quiet = Drawer(() => Gui.Label(new GuiRect(0, 0, 50, 20), "Hidden"));
        // Disabled before the first step, so its callback must not run even once.
        quiet.Enabled = false;
        Drawer(() =>
        {
            Gui.BeginScrollView(new GuiRect(0, 0, 50, 50), Vector2.Zero, new GuiRect(0, 0, 50, 50));
            throw new InvalidOperationException("broken panel");
        });
        Drawer(() => Gui.Label(new GuiRect(0, 100, 80, 20), "After"));
        _host.Step(2);

        Assert.False(Frame.Contains("Hidden"));
        Assert.Equal(0, quiet.calls);
        Assert.Equal(new GuiRect(0, 100, 80, 20), Frame.FindLabel("After")!.Rect); // not inside the dangling view
        // The open view sits at the origin without scroll and would not move the label, so the
        // missing clip is what shows that the view was closed.
        Assert.Null(Frame.FindLabel("After")!.Clip);
        Assert.Contains(_host.Log.Lines, l => l.Contains("broken panel"));
        Assert.Contains(_host.Log.Lines, l => l.Contains("scroll view(s) open"));
    }

    [Fact]
    public void Controls_called_outside_the_pass_draw_nothing_and_say_so_once()
    {
        // Called from the test body and not from OnGui, so the button must answer false. The two
        // misplaced calls together may log only one line.
        Assert.False(Gui.Button(new GuiRect(0, 0, 10, 10), "x"));
        Gui.Label(new GuiRect(0, 0, 10, 10), "y");
        _host.Step();
        Assert.Empty(Frame.Commands);
        Assert.Equal(1, _host.Log.Lines.Count(l => l.Contains("outside the interface pass")));
    }
}
