/*
 * Checks where widgets land on the screen, which one a pointer hits, and in what order they are
 * drawn. Each test builds a small tree through Ui, changes sizes, transforms or visibility, and
 * then refreshes the result before reading it. Placement and hit tests read ScreenRect,
 * LocalToScreen or HitTest after Root.Layout(). Drawing tests call Frame() and compare the names
 * in the returned list, where a later item is drawn later. The last test covers cloning a template
 * and searching subtrees by name or path.
 */
using System.Numerics;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Platform.Tests.Widgets;

public sealed class LayoutAndHitTests : WidgetFixture
{
    /// <summary>
    /// The scale is the window height over 720: 1080 / 720 = 1.5 and 360 / 720 = 0.5. Width plays
    /// no part, as the 800 wide case shows.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(800, 360, 0.5f)]
    public void The_interface_scales_with_the_window_height_and_anchors_follow_the_corners(int w, int h, float scale)
    {
        Screen.Width = w;
        Screen.Height = h;
        // Interface y grows upwards while screen y grows downwards, so an offset of -10 from the
        // top edge shows up as a positive 10 * scale in ScreenRect.
        Ui.Sprite("Corner", SpriteAtlas.White, 100, 50).Pivot(Pivot.TopLeft).Anchor(ScreenSide.TopLeft, 10, -10)
          .Sprite("Middle", SpriteAtlas.White, 100, 50);
        Root.Layout();

        Assert.Equal(scale, Root.Scale, 3);
        var corner = WidgetTree.Find<Widget>(Root.GameObject, "Corner")!.ScreenRect;
        Assert.Equal(10 * scale, corner.X, 2);
        Assert.Equal(10 * scale, corner.Y, 2);
        Assert.Equal(100 * scale, corner.Width, 2);
        // A widget without an anchor or position is centred in the window, so its middle is half
        // the width and height in pixels whatever the scale.
        var middle = WidgetTree.Find<Widget>(Root.GameObject, "Middle")!.ScreenRect;
        Assert.Equal(w / 2f, middle.X + middle.Width / 2f, 2);
        Assert.Equal(h / 2f, middle.Y + middle.Height / 2f, 2);
    }

    [Fact]
    public void Children_move_scale_and_turn_with_their_parent()
    {
        Ui.Group("Parent", 10, 10).At(100, 0)
            .Sprite("Child", SpriteAtlas.White, 20, 20).At(50, 0)
          .End();
        var parent = WidgetTree.Find(Root.GameObject, "Parent")!;
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Root.Layout();

        var child = WidgetTree.Find<Widget>(Root.GameObject, "Child")!;
        // (50, 0) doubled and turned a quarter counter-clockwise is (0, 100) above the parent: on screen, up.
        var centre = child.LocalToScreen(Vector2.Zero);
        // In a 1280 x 720 window the middle is (640, 360). The parent sits 100 to the right at x
        // 740, and the child's 100 up takes y to 260, because screen y runs downwards.
        Assert.Equal(640f + 100f, centre.X, 2);
        Assert.Equal(360f - 100f, centre.Y, 2);
        Assert.Equal(40f, child.ScreenRect.Width, 2);
    }

    /// <summary>
    /// All three areas are centred on one point, so depth alone decides between them. With Front
    /// out of the way the hit must fall to Back at depth 1, not to Low at depth 0, which was
    /// created last.
    /// </summary>
    [Fact]
    public void The_topmost_hit_area_takes_the_pointer_and_unseen_ones_never_do()
    {
        Ui.Sprite("Back", SpriteAtlas.White, 200, 200).Collider().Depth(1)
          .Sprite("Front", SpriteAtlas.White, 100, 100).Collider().Depth(5)
          .Sprite("Low", SpriteAtlas.White, 100, 100).Collider().Depth(0);
        var front = WidgetTree.Find(Root.GameObject, "Front")!;
        var back = WidgetTree.Find(Root.GameObject, "Back")!;
        var centre = new Vector2(640, 360);

        Root.Layout();
        Assert.Same(front, Root.HitTest(centre));

        // Each case pairs a way to take Front out of the pointer's reach with the action that
        // undoes it. Show must fully restore Front, or the next case would pass because of the
        // previous one.
        var cases = new (string What, Action Hide, Action Show)[]
        {
            ("inactive", () => front.SetActive(false), () => front.SetActive(true)),
            ("alpha 0", () => front.GetComponent<Widget>()!.alpha = 0f, () => front.GetComponent<Widget>()!.alpha = 1f),
            ("clear colour", () => front.GetComponent<Widget>()!.color = Color.Clear, () => front.GetComponent<Widget>()!.color = Color.White),
            ("collider off", () => front.GetComponent<WidgetCollider>()!.Enabled = false, () => front.GetComponent<WidgetCollider>()!.Enabled = true),
            ("off screen", () => front.Transform.LocalPosition = new Vector3(5000, 0, 0), () => front.Transform.LocalPosition = Vector3.Zero),
        };
        foreach (var (what, hide, show) in cases)
        {
            hide();
            // The layout has to run after the change, since the hit test is expected to answer for
            // the new state.
            Root.Layout();
            Assert.True(Root.HitTest(centre) == back, what);
            show();
        }

        // A parent faded out hides its subtree from the pointer too.
        back.GetComponent<Widget>()!.alpha = 0f;
        Root.Layout();
        Assert.Same(front, Root.HitTest(centre)); // front is not under back
        // The point lies 90 right of the middle: within Back's half-width of 100 but outside the
        // half-width of 50 of Front and Low. Only the faded Back is there, so the interface does
        // not claim it.
        Assert.False(WidgetRoot.IsPointerOnInterface(new Vector2(640 + 90, 360)));
        Assert.True(WidgetRoot.IsPointerOnInterface(new Vector2(640, 360)));
    }

    [Fact]
    public void A_group_that_keeps_its_children_near_is_passed_by_whole_off_the_screen_and_drawn_on_it()
    {
        // Relative to the group, whose own box runs from -20 to 20, Bar spans -40 to -10 and
        // Shield 15 to 25. Bar therefore sticks out 20 past the left side, which is the childReach
        // set below.
        Ui.Group("Marker", 40, 20).Out(out GameObject marker)
            .Sprite("Bar", SpriteAtlas.White, 30, 6).At(-25, 8)
            .Sprite("Shield", SpriteAtlas.White, 10, 10).At(20, 0)
          .End();
        marker.GetComponent<Widget>()!.childReach = 20f;
        // Draws a new frame on every call, so each assertion sees the changes made just before it.
        // The group itself adds no item, so the names are those of its children.
        string[] Drawn()
        {
            var list = Frame();
            return Enumerable.Range(0, list.Count).Select(i => list[i].Source.Name).ToArray();
        }

        Assert.Equal(["Bar", "Shield"], Drawn());
        // Just off the right edge the bar still reaches in: the group is not passed by.
        float edge = Screen.Width / 2f / Root.Scale;
        marker.Transform.LocalPosition = new Vector3(edge + 25f, 0f, 0f);
        Assert.Equal(["Bar"], Drawn());
        // At 1280 even Bar's left end is at 1240, well past the edge at 640, so nothing of the
        // group can show.
        marker.Transform.LocalPosition = new Vector3(2f * edge, 0f, 0f);
        Assert.Empty(Drawn());
        // Not knowing its reach, a group is always visited.
        marker.GetComponent<Widget>()!.childReach = -1f;
        // Child 1 is Shield. Moved by -1280 from a group at 1280 it lands in the middle of the
        // window, far beyond any reach of 20, so it is found only if the group is visited despite
        // being off the screen itself.
        marker.Transform.GetChild(1).LocalPosition = new Vector3(-2f * edge, 0f, 0f);
        Assert.Equal(["Shield"], Drawn());
        // Faded out whole, it draws nothing; shown again, all of it.
        marker.GetComponent<Widget>()!.childReach = 20f;
        marker.Transform.LocalPosition = Vector3.Zero;
        marker.Transform.GetChild(1).LocalPosition = new Vector3(20f, 0f, 0f);
        marker.GetComponent<Widget>()!.alpha = 0f;
        Assert.Empty(Drawn());
        marker.GetComponent<Widget>()!.alpha = 1f;
        Assert.Equal(["Bar", "Shield"], Drawn());
    }

    [Fact]
    public void Draw_order_follows_depth_then_tree_order_and_skips_the_hidden()
    {
        Ui.Sprite("A", SpriteAtlas.White, 10, 10).Depth(3)
          .Sprite("B", SpriteAtlas.White, 10, 10).Depth(1)
          .Sprite("C", SpriteAtlas.White, 10, 10).Depth(1)
          .Sprite("Hidden", SpriteAtlas.White, 10, 10).Alpha(0f);
        var list = Frame();
        // B and C share depth 1 and keep the order they were created in; A comes last at depth 3
        // although it was created first.
        Assert.Equal(["B", "C", "A"], Enumerable.Range(0, list.Count).Select(i => list[i].Source.Name));
    }

    [Theory]
    [InlineData(3)]   // a crowd's overlays: few depths, spread in one pass
    [InlineData(200)] // more depths than the spread keeps: sorted by comparison
    public void Many_groups_with_nested_depths_draw_by_depth_then_tree_order(int depths)
    {
        // Each group's parts sit above it, so the tree's order interleaves the depths from group to group.
        int MarkDepth(int g) => depths == 3 ? (g % 3 == 0 ? 30 : 20) : 20 + (g * 7919) % depths;
        // The groups run from x -100 to 78.5, so none is dropped for being off the screen. With
        // 200 depths, g * 7919 % 200 differs for all 120 groups (g 1 gives 119, so depth 139; g 2
        // gives 38, so depth 58), which scatters the marks against tree order.
        for (int g = 0; g < 120; g++)
            Ui.Group("G" + g, 4, 4).At(g * 1.5f - 100, 0)
              .Sprite("Body" + g, SpriteAtlas.White, 4, 4)
              .Sprite("Mark" + g, SpriteAtlas.White, 4, 4).Depth(MarkDepth(g))
              .End();
        var list = Frame();
        var names = Enumerable.Range(0, list.Count).Select(i => list[i].Source.Name).ToList();
        // Bodies keep the default depth, below the lowest mark depth of 20, so all 120 come first
        // in tree order and the marks follow by depth.
        var want = Enumerable.Range(0, 120).Select(g => "Body" + g)
            .Concat(Enumerable.Range(0, 120).OrderBy(MarkDepth).Select(g => "Mark" + g)); // OrderBy keeps tree order among equals
        // Group names start with G and the parts' names do not, so any item drawn by a group
        // itself is left out of the comparison.
        Assert.Equal(want, names.Where(n => !n.StartsWith('G')));
    }

    [Fact]
    public void Templates_clone_active_under_the_parent_and_subtrees_are_searched_by_name()
    {
        // At after End applies to the panel just closed, so Item sits at (0, 30) in List and its
        // Text stays at the panel's middle.
        Ui.Group("List").Panel("Item", 50, 20).Label("Text", "one").End().At(0, 30).End();
        var template = WidgetTree.Find(Root.GameObject, "Item")!;
        template.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        template.SetActive(false);
        var list = WidgetTree.Find(Root.GameObject, "List")!;

        var copy = WidgetTree.AddChild(list, template, "Item2")!;

        // The copy is switched on while the template stays off, so a hidden template can serve for
        // many rows. Position and scale come from the template, and the parent is the object
        // passed in.
        Assert.True(copy.ActiveSelf);
        Assert.False(template.ActiveSelf);
        Assert.Same(list.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(0, 30, 0), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), copy.Transform.LocalScale);
        Assert.Equal(Root.GameObject.Layer, copy.Layer);
        Assert.Same(copy, WidgetTree.Find(Root.GameObject, "Item2"));
        Assert.Same(copy.Transform.Find("Text")!.GameObject, WidgetTree.Find(copy, "Text"));
        // Template and copy both hold a Text, so the path through Item2 is what singles out the
        // copy's.
        Assert.Same(copy.Transform.Find("Text")!.GameObject, WidgetTree.Find(Root.GameObject, "List/Item2/Text"));
        // Inactive subtrees are skipped unless asked for.
        Assert.Single(WidgetTree.FindAll<Label>(list));
        Assert.Equal(2, WidgetTree.FindAll<Label>(list, includeInactive: true).Count);
    }
}
