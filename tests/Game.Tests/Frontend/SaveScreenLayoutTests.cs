/*
 * Loads the slot menus as the game builds them, at several window sizes, and compares the
 * rectangles of slots, hint, summary and texts. Each test sets the screen size before loading,
 * because the layout depends on it, and restores it in a finally block. SlotRects lays out the
 * roots again before reading the slots, while Overlap decides whether two rectangles collide.
 * Check holds the body of the summary test, kept apart from the handling of the screen size.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Frontend;

/// <summary>The slot menu: its slots standing still when one is picked, and its question with a full party shown beside them, its texts apart and inside their panel.</summary>
public sealed class SaveScreenLayoutTests : IDisposable
{
    private readonly FrontendHost _f = new();

    /// <summary>
    /// Runs after the host field is built and before a test loads its scene.
    /// </summary>
    public SaveScreenLayoutTests() => WholeGame.Register();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Half a pixel of overlap is forgiven on each axis, so shared or rounded edges do not count.
    /// If one rectangle ends at 100, another starting at 99.6 is clear of it, and one starting at
    /// 99 overlaps when they also meet on the other axis.
    /// </summary>
    private static bool Overlap(GuiRect a, GuiRect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    [Theory]
    [InlineData(1280, 720, 13f)]
    [InlineData(1024, 576, 11f)] // the smallest window: no type under 11 px
    [InlineData(1920, 1080, 13f)]
    public void The_overwrite_warning_and_every_heros_lines_stand_clear_of_each_other_inside_the_summary(int w, int h, float floor)
    {
        var was = (Screen.Width, Screen.Height);
        (Screen.Width, Screen.Height) = (w, h);
        // A failed assertion throws, so only the finally block keeps this window size from
        // reaching later tests.
        try { Check(floor); }
        finally { (Screen.Width, Screen.Height) = was; }
    }

    /// <summary>
    /// Returns the slots in the order the search finds them. The before and after lists are
    /// compared item by item, so they rely on that order staying the same.
    /// </summary>
    private static List<GuiRect> SlotRects()
    {
        foreach (var r in WidgetRoot.Roots) r.Layout();
        return Component.FindObjectsOfType<SaveSlot>().Select(o => o.GetComponent<Widget>()!.ScreenRect).ToList();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 576)]
    public void Picking_a_saved_game_leaves_the_slot_list_where_it_stood(int w, int h)
    {
        var was = (Screen.Width, Screen.Height);
        (Screen.Width, Screen.Height) = (w, h);
        try
        {
            Prefs.SetString("Slot 2 Occupy Status", "true");
            SceneManager.LoadSceneNow("LoadMenu");
            _f.Host.Step(3);
            var before = SlotRects();
            // Guards the comparisons below: two empty lists would be equal and prove nothing.
            Assert.Equal(SaveScreens.Slots.Length, before.Count);
            Assert.True(WidgetTree.Click(WidgetRoot.Top!.GameObject, "Slot2"));
            var dialog = Component.FindObjectOfType<SaveDialog>()!;
            // Without an open question nothing could have pushed the slots aside, and their
            // standing still would mean nothing.
            Assert.True(dialog.saveInfoBox!.ActiveSelf, "the pick opened no question");
            // Right after the pick, and once everything has settled: a second click lands on the same slot.
            foreach (int frames in new[] { 1, 30 })
            {
                // The steps add up, so the second look comes 31 steps after the pick. Both looks
                // demand equality with no tolerance.
                _f.Host.Step(frames);
                Assert.Equal(before, SlotRects());
            }
            Assert.True(WidgetTree.Click(WidgetRoot.Top!.GameObject, "Cancel"));
            _f.Host.Step(30);
            Assert.Equal(before, SlotRects());
        }
        finally { (Screen.Width, Screen.Height) = was; }
    }

    [Theory]
    [InlineData("SaveMenu", 1280, 720, false)]
    [InlineData("LoadMenu", 1920, 1080, true)]
    [InlineData("LoadMenu", 1024, 576, false)]
    [InlineData("SaveMenu", 1024, 576, true)]
    public void Until_a_pick_a_hint_fills_the_summarys_place_beside_the_slots_and_gives_way_to_the_question(string menu, int w, int h, bool used)
    {
        var was = (Screen.Width, Screen.Height);
        (Screen.Width, Screen.Height) = (w, h);
        try
        {
            // The unused cases write nothing, which makes the hint's count 0 in them and 1 in the
            // others.
            if (used) Prefs.SetString("Slot 2 Occupy Status", "true");
            SceneManager.LoadSceneNow(menu);
            _f.Host.Step(3);
            var dialog = Component.FindObjectOfType<SaveDialog>()!;
            var hint = dialog.idlePanel!;
            Assert.True(hint.ActiveInHierarchy, "nothing stands beside the slots before a pick");
            foreach (var r in WidgetRoot.Roots) r.Layout();
            var box = hint.GetComponent<Widget>()!.ScreenRect;
            foreach (var r in SlotRects())
                Assert.False(Overlap(r, box), "a slot lies under the hint: " + r + " and " + box);
            Assert.Contains(hint.GetComponentsInChildren<Label>(), l => l.text == (used ? "1" : "0") + " of 5 slots hold a game");
            // every line inside the panel with a margin, none on another
            var lines = hint.GetComponentsInChildren<Label>().Select(l => (l.GameObject.Name, R: l.ScreenRect)).ToList();
            // The margin grows with the window's height: 8 pixels at 720, 6.4 at 576 and 12 at
            // 1080.
            float margin = 8f * h / 720f;
            foreach (var (name, r) in lines)
                Assert.True(r.X >= box.X + margin && r.XMax <= box.XMax - margin && r.Y >= box.Y + margin && r.YMax <= box.YMax - margin, name + " touches the hint's edge: " + r + " in " + box);
            // Only neighbours in the list are compared, so the labels must be children in the same
            // order as they stand from top to bottom.
            for (int i = 1; i < lines.Count; i++)
                Assert.True(lines[i].R.Y >= lines[i - 1].R.YMax, lines[i].Name + " runs into " + lines[i - 1].Name);
            // The rest needs a slot that holds a game, since only such a pick opens the question
            // that replaces the hint.
            if (!used) return;
            Assert.True(WidgetTree.Click(WidgetRoot.Top!.GameObject, "Slot2"));
            // Read with no step after the click, so the hint must give way within the click itself
            // and not a frame later.
            Assert.False(hint.ActiveSelf, "the hint stays under the question's summary");
            Assert.True(WidgetTree.Click(WidgetRoot.Top!.GameObject, "Cancel"));
            Assert.True(hint.ActiveSelf, "the hint is not back after the question");
        }
        finally { (Screen.Width, Screen.Height) = was; }
    }

    private void Check(float floor)
    {
        SceneManager.LoadSceneNow("SaveMenu");
        _f.Host.Step(3);
        var dialog = Component.FindObjectOfType<SaveDialog>()!;
        // The summary and warning are switched on directly, so the layout can be checked with no
        // saved game and no pick.
        dialog.saveInfoBox!.SetActive(true);
        dialog.warningLabel!.SetActive(true);
        for (int k = 0; k < dialog.heroNames.Length; k++)
        {
            // the longest texts a party shows: a named hero of a two-word class
            dialog.levelTexts[k]!.text = "Level 12";
            dialog.heroNames[k]!.text = "Bartholomew";
            dialog.classTexts[k]!.text = "Dwarf Iron Guard";
        }
        // The longer texts are stepped and laid out before a rectangle is read; otherwise the old
        // texts would be measured.
        _f.Host.Step(3);
        foreach (var r in WidgetRoot.Roots) r.Layout();

        var panel = dialog.saveInfoBox.GetComponent<Widget>()!.ScreenRect;
        foreach (var r in SlotRects())
            Assert.False(Overlap(r, panel), "a slot lies under the summary: " + r + " and " + panel);
        // Each hero's portrait and lines stand apart, the level a few pixels below its portrait.
        for (int k = 0; k < dialog.heroNames.Length; k++)
        {
            var picture = dialog.portraits[k]!.ScreenRect;
            // Listed from top to bottom, as the loop below needs each line to start no higher than
            // the end of the one before.
            var lines = new[] { dialog.levelTexts[k]!, dialog.heroNames[k]!, dialog.classTexts[k]! }.Select(l => l.ScreenRect).ToList();
            Assert.True(lines[0].Y - picture.YMax >= 4f, "hero " + k + "'s level touches its portrait: " + lines[0] + " under " + picture);
            for (int i = 1; i < lines.Count; i++)
                Assert.True(lines[i].Y >= lines[i - 1].YMax, "hero " + k + "'s lines run into each other: " + lines[i - 1] + ", " + lines[i]);
            // The heroes stand three to a row, so hero 4 is checked against the class line of hero
            // 1 directly above it.
            if (k >= 3)
                Assert.True(picture.Y >= dialog.classTexts[k - 3]!.ScreenRect.YMax, "hero " + k + "'s portrait runs into the line above");
        }
        var heroLines = dialog.levelTexts.Concat(dialog.heroNames).Concat(dialog.classTexts).Select(l => l!).ToList();
        foreach (var l in heroLines)
        {
            var r = l.ScreenRect;
            Assert.True(r.Y >= panel.Y && r.YMax <= panel.YMax, l.GameObject.Name + " leaves the summary: " + r + " in " + panel);
        }
        var root = WidgetRoot.Top!;
        // Judges the size as drawn, not as set. At a scale of 0.8, type set at 14 is drawn at 11.2
        // and passes a floor of 11, while 13 is drawn at 10.4 and fails. The 0.01 absorbs
        // rounding.
        foreach (var l in root.GameObject.GetComponentsInChildren<Label>())
            Assert.True(l.TypeSize * root.Scale >= floor - 0.01f, l.GameObject.Name + " is set at " + l.TypeSize * root.Scale + " px");
        var warning = dialog.warningLabel.GetComponent<Label>()!.ScreenRect;
        // The warning itself is left out, as it would overlap its own rectangle. The confirm
        // button is appended because the filter lets only labels with text through.
        var others = WidgetRoot.Top!.GameObject.GetComponentsInChildren<Widget>()
            .Where(o => o.GameObject.ActiveInHierarchy && o.GameObject != dialog.warningLabel && o is Label { text.Length: > 0 })
            .Append(dialog.confirmButton!.GetComponent<Widget>()!)
            .ToList();
        var hit = others.FirstOrDefault(o => Overlap(warning, o.ScreenRect));
        // The message is built even when the test passes, so the name is read through a null
        // check.
        Assert.True(hit == null, "the warning lies on " + hit?.GameObject.Name);
    }
}
