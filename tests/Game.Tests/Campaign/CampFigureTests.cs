/*
 * Builds the camp and temple scenes through the game's own start and checks what stands in them.
 * Each test runs GameStart, loads a scene by name and steps the host 30 times before looking for
 * objects, since the checks need a scene that has settled. The first class measures positions, in
 * the world and on the screen, and the second changes a hero's cells and watches the figure
 * follow. Screen size is static state shared between tests, so those that change it put it back in
 * a finally block.
 */
using Hexmarch.Game.Stage;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Composition;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Game.Tests.Campaign;

public sealed class CampFigureTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_party_round_the_camp_fire_stands_without_the_battle_s_markers()
    {
        GameStart.Run(new GameStartOptions());
        SceneManager.LoadScene("CampSite");
        _host.Step(30);
        var party = World.FindObjectsOfType<UnitTB>();
        // Assert.All passes on an empty list, so the party must be shown to exist first.
        Assert.NotEmpty(party);
        // The figure is looked for as well as the missing ring, so a unit with no children at all
        // cannot pass.
        Assert.All(party, u =>
        {
            Assert.NotNull(u.Transform.Find(UnitFigures.FigureName));
            Assert.Null(u.Transform.Find(UnitFigures.RingName));
        });
    }

    // Each company's camp has its own layout, and the lived-in foreground stays low, off the fire and
    // clear of the heroes standing behind it.
    [Theory]
    [InlineData("CampSite", false)]
    [InlineData("Alt-CampSite", true)]
    public void Each_camp_has_its_own_layout_and_its_foreground_keeps_clear_of_the_fire_and_the_party(string scene, bool second)
    {
        GameStart.Run(new GameStartOptions());
        SceneManager.LoadScene(scene);
        _host.Step(30);
        // The stockade tells the two layouts apart: it must be found in the second camp and be
        // missing from the first.
        Assert.Equal(second, GameObject.Find("Stockade") != null);
        var front = GameObject.Find("CampForeground")!.GetComponent<MeshRenderer>()!;
        var fire = GameObject.Find("Campfire")!.Transform.Position;
        var feet = World.FindObjectsOfType<UnitTB>().Select(u => u.Transform.Position).ToList();
        Assert.NotEmpty(feet);
        // Mesh vertices are local, so each is taken to world space before it is compared with the
        // fire and the heroes. A vertex within 0.7 sideways of a hero must lie more than 0.4
        // nearer the front: for a hero at X 1, Z 2, a vertex at X 1.5 needs a Z below 1.6.
        foreach (var v in front.mesh!.vertices.Select(p => front.Transform.TransformPoint(p)))
        {
            Assert.True(v.Y < 0.85f, "a foreground piece stands " + v.Y + " high");
            // Measured over the ground only, so a piece hanging above the fire fails like one
            // lying in it.
            Assert.True(Flat(v, fire) > 0.7f, "a foreground piece lies in the fire at " + v);
            // In front of a hero, never under or behind one.
            Assert.All(feet, f => Assert.True(MathF.Abs(v.X - f.X) > 0.7f || v.Z < f.Z - 0.4f, "a foreground piece reaches the hero at " + f + " at " + v));
        }
    }

    // On every window shape the party stands in the free middle of the camp: no hero under the board on
    // the left or the buttons on the right (the interface shrinks with the width below 16:9, and so
    // must what the camera shows).
    [Theory]
    [InlineData("CampSite", 1280, 720)]
    [InlineData("Alt-CampSite", 1280, 720)]
    [InlineData("Alt-CampSite", 1024, 768)]
    [InlineData("CampSite", 1024, 768)]
    [InlineData("Alt-CampSite", 1280, 1024)]
    [InlineData("Alt-CampSite", 1920, 1080)]
    [InlineData("Alt-CampSite", 2560, 1080)]
    public void The_party_stands_between_the_board_and_the_camp_s_buttons(string scene, int w, int h)
    {
        // Kept before the change so that the finally block can restore it even when an assertion
        // throws.
        var was = (Screen.Width, Screen.Height);
        (Screen.Width, Screen.Height) = (w, h);
        try
        {
            GameStart.Run(new GameStartOptions());
            SceneManager.LoadScene(scene);
            _host.Step(30);
            var root = GameObject.Find("UI Root")!;
            // The layout is run before any ScreenRect is read, so the rectangles belong to the
            // window size set above.
            foreach (var r in WidgetRoot.Roots) r.Layout();
            var panels = new List<(string, GuiRect)> { ("the board", WidgetTree.Find<Widget>(root, "QuestBoard")!.ScreenRect) };
            panels.AddRange(WidgetTree.Find(root, "Ways")!.GetComponentsInChildren<Button>().Select(b => (b.GameObject.Name, b.GetComponent<Widget>()!.ScreenRect)));
            var cam = Camera.Main!;
            var party = World.FindObjectsOfType<UnitTB>();
            // The exact count keeps the loop below from passing with a hero missing.
            Assert.Equal(6, party.Count());
            foreach (var u in party)
            {
                // The sample offsets are in the figure's own units, so they grow with its scale:
                // at 1.2 the top sample, 1.7, lies 2.04 above the feet.
                float k = u.Transform.LocalScale.X;
                // Six points stand for each hero: left and right of the middle at three heights.
                foreach (var y in new[] { 0.2f, 1f, 1.7f })
                    foreach (var x in new[] { -0.3f, 0.3f })
                    {
                        var p = cam.WorldToScreenPoint(u.Transform.Position + new System.Numerics.Vector3(x * k, y * k, 0f));
                        // Screen points count up from the bottom while widget rectangles count
                        // down from the top, so Y is turned over: in a 720 high window a point at
                        // 100 becomes 620.
                        float sy = Screen.Height - p.Y;
                        // With no panel over the point this gives a default tuple whose name is
                        // null, which is what the assertion checks. The comparisons are strict, so
                        // a point exactly on an edge counts as free.
                        var under = panels.FirstOrDefault(q => p.X > q.Item2.X && p.X < q.Item2.XMax && sy > q.Item2.Y && sy < q.Item2.YMax);
                        Assert.True(under.Item1 == null, u.unitName + " stands under " + under.Item1 + " at " + p);
                    }
            }
        }
        finally { (Screen.Width, Screen.Height) = was; }
    }

    // The chapter's story, shown on a first visit, is read over the camp: it must leave the heroes
    // (head to feet) and their fire in view, and stay clear of the board and the camp's buttons.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_chapter_s_story_leaves_the_party_and_its_fire_in_view(int w, int h)
    {
        var was = (Screen.Width, Screen.Height);
        (Screen.Width, Screen.Height) = (w, h);
        try
        {
            GameStart.Run(new GameStartOptions());
            // Set after the game has started and before the camp loads, so the camp opens as on a
            // first visit.
            Hexmarch.Game.Shared.SlotKeys.SetString(Hexmarch.Game.Camp.ManageStoryWindow.StoryToldSuffix, "false");
            SceneManager.LoadScene("CampSite");
            _host.Step(30);
            var root = GameObject.Find("UI Root")!;
            foreach (var r in WidgetRoot.Roots) r.Layout();
            var storyObj = WidgetTree.Find(root, "StoryWindow")!;
            // A hidden window would make the checks below meaningless, so it must be open before
            // its rectangle is used.
            Assert.True(storyObj.ActiveSelf);
            var story = storyObj.GetComponent<Widget>()!.ScreenRect;
            var cam = Camera.Main!;
            // Applies the same turned Y and strict edges as the party test, against the story's
            // rectangle alone.
            bool Covers(System.Numerics.Vector3 world)
            {
                var p = cam.WorldToScreenPoint(world);
                float sy = Screen.Height - p.Y;
                return p.X > story.X && p.X < story.XMax && sy > story.Y && sy < story.YMax;
            }
            foreach (var u in World.FindObjectsOfType<UnitTB>())
            {
                float k = u.Transform.LocalScale.X;
                foreach (var y in new[] { 0f, 0.2f, 1f, 1.7f })
                    foreach (var x in new[] { -0.3f, 0.3f })
                        Assert.False(Covers(u.Transform.Position + new System.Numerics.Vector3(x * k, y * k, 0f)), "the story covers " + u.unitName);
            }
            // The fire is sampled at its foot and 0.6 above it, unscaled, unlike the heroes.
            var fire = GameObject.Find("Campfire")!.Transform.Position;
            foreach (var y in new[] { 0f, 0.6f })
                Assert.False(Covers(fire + new System.Numerics.Vector3(0f, y, 0f)), "the story covers the fire");
            var others = new List<(string, GuiRect)> { ("the board", WidgetTree.Find<Widget>(root, "QuestBoard")!.ScreenRect) };
            others.AddRange(WidgetTree.Find(root, "Ways")!.GetComponentsInChildren<Button>().Select(b => (b.GameObject.Name, b.GetComponent<Widget>()!.ScreenRect)));
            // The tighter of the two window ratios sets the margin: 1024 by 768 gives min(0.8,
            // 1.07), so 19.2 pixels, and 1920 by 1080 gives 36.
            float air = 24f * Math.Min(w / 1280f, h / 720f); // a clear margin, not just no overlap
            // Grows the story by the margin on all four sides and fails only if both axes overlap.
            // With a margin of 24 and a story ending at X 600, a button in the same rows fails at
            // X 620 and passes at 624.
            foreach (var (name, r) in others)
                Assert.False(r.X < story.XMax + air && story.X - air < r.XMax && r.Y < story.YMax + air && story.Y - air < r.YMax, "the story lies over or against " + name);
        }
        finally { (Screen.Width, Screen.Height) = was; }
    }

    [Fact]
    public void The_temple_s_priest_is_hooded_in_the_white_of_his_robe_and_only_his_stole_is_gold()
    {
        GameStart.Run(new GameStartOptions());
        SceneManager.LoadScene("Temple");
        _host.Step(30);
        // Single fails the test if the temple holds no sideless figure or more than one.
        var priest = World.FindObjectsOfType<UnitFigure>().Single(f => f.sideless);
        var rig = priest.GetComponentInChildren<FigureRig>()!;
        // Gold is strong red with weak blue, so white, with its high blue, does not count: (0.9,
        // 0.7, 0.3) is gold and (0.9, 0.9, 0.9) is not.
        static bool Gold(Color c) => c.R > 0.7f && c.B < 0.4f;
        var head = rig.Joint(RigJoint.Head)!.GameObject.GetComponent<MeshRenderer>()!.mesh!.colors!;
        Assert.DoesNotContain(head, Gold);
        // Takes the colours of all renderers under the rig, not the chest alone. The head has just
        // been shown to hold no gold, so a match comes from another piece.
        var chest = rig.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.mesh?.colors ?? []);
        Assert.Contains(chest, Gold);
    }

    /// <summary>
    /// Distance over the ground, ignoring height: (3, 5, 4) is 5 from the origin.
    /// </summary>
    private static float Flat(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        System.Numerics.Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
}

/// <summary>The heroes by the camp fire wear the helmet, shield and cloak their cells hold.</summary>
public sealed class CampGearTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Inactive children are searched too, and Single demands exactly one attachment point for the
    /// slot.
    /// </summary>
    private static Hexmarch.Game.Items.InvAttachmentPoint Point(UnitTB figure, Hexmarch.Game.Items.InvBaseItem.Slot slot) =>
        figure.GetComponentsInChildren<Hexmarch.Game.Items.InvAttachmentPoint>(true).Single(p => p.slot == slot);

    [Theory]
    [InlineData("CampSite", "Oak Buckler")]
    [InlineData("Alt-CampSite", "Oak Buckler")]
    public void A_shield_put_in_a_heros_cell_shows_on_the_figure_by_the_fire_and_leaves_with_it(string scene, string itemName)
    {
        GameStart.Run(new GameStartOptions());
        SceneManager.LoadScene(scene);
        _host.Step(30);
        var gear = World.FindObjectsOfType<Hexmarch.Game.Camp.Screens.CampGear>().Single();
        var inv = World.FindObjectsOfType<Hexmarch.Game.Items.InventoryManager>().Single();
        var hero = inv.p1Units.Single(u => u.unitNum == 1);
        // Reuses the hero's cells if there are any, since a second component would leave two sets
        // on one hero.
        var cells = hero.GetComponent<Hexmarch.Game.Items.InvEquipment>() ?? hero.AddComponent<Hexmarch.Game.Items.InvEquipment>();
        var baseItem = Hexmarch.Game.Items.InvDatabase.FindByName(itemName)!;
        var slot = baseItem.slot;
        // Emptied first, so a shield seen later can only come from the Replace below. The steps
        // after each change give the camp time to carry it to the figure.
        cells.Replace(slot, null);
        _host.Step(2);

        cells.Replace(slot, new Hexmarch.Game.Items.InvGameItem(0, baseItem));
        _host.Step(2);
        // Figures are indexed by unitNum, so 1 is the hero picked above.
        var figure = gear.figures[1]!;
        Assert.True(Point(figure, slot).mChild.IsAlive(), "no shield on the figure");
        // Only that hero's figure wears it.
        var others = gear.figures.Where((f, k) => k != 1 && f != null)
            .SelectMany(f => f!.GetComponentsInChildren<Hexmarch.Game.Items.InvAttachmentPoint>(true)).ToList();
        Assert.DoesNotContain(others, p => p.slot == slot && p.mChild.IsAlive());

        cells.Replace(slot, null);
        _host.Step(2);
        Assert.False(Point(figure, slot).mChild.IsAlive(), "the shield stayed on the figure");
    }

    [Fact]
    public void A_helmet_from_the_cells_goes_on_in_place_of_a_heros_own_hat_and_the_hat_comes_back_with_it_off()
    {
        GameStart.Run(new GameStartOptions());
        SceneManager.LoadScene("CampSite");
        _host.Step(30);
        var gear = World.FindObjectsOfType<Hexmarch.Game.Camp.Screens.CampGear>().Single();
        var inv = World.FindObjectsOfType<Hexmarch.Game.Items.InventoryManager>().Single();
        // A hero with no figure yields null here, which is not Hat, so he is passed over. First
        // throws if nobody wears a hat.
        var hero = inv.p1Units.First(u => gear.figures[u.unitNum]?.GetComponent<UnitFigure>()?.headgear == _FigureHeadgear.Hat);
        var figure = gear.figures[hero.unitNum]!;
        var cells = hero.GetComponent<Hexmarch.Game.Items.InvEquipment>() ?? hero.AddComponent<Hexmarch.Game.Items.InvEquipment>();
        var cap = Hexmarch.Game.Items.InvDatabase.FindByName("Leather Cap")!;
        // A function rather than a value, because the head's mesh has to be read afresh after each
        // change of gear.
        float Crown() => figure.Transform.Find(UnitFigures.FigureName)!.FindDeep(UnitFigures.HeadName)!.GetComponent<MeshRenderer>()!.mesh!.bounds.Max.Y;
        cells.Replace(cap.slot, null);
        _host.Step(2);
        // The bare hat's height, taken with the slot empty, is the measure for both later checks.
        float hat = Crown();

        cells.Replace(cap.slot, new Hexmarch.Game.Items.InvGameItem(0, cap));
        _host.Step(2);
        Assert.True(Point(figure, cap.slot).mChild.IsAlive(), "no cap on the figure");
        Assert.True(Crown() < hat - 0.2f, "the hat still stands up under the cap: its top at " + Crown() + ", the hat's " + hat);

        cells.Replace(cap.slot, null);
        _host.Step(2);
        // Compared to four decimals: the same hat must return, not merely a taller head.
        Assert.Equal(hat, Crown(), 4);
    }
}
