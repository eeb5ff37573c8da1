/*
 * Checks where rows, columns and tables put their items. The theory takes a layout from a table by
 * name, lets it build items under the root or a panel, and compares each item's local position
 * with the x, y pairs stored beside the layout. The two facts after it cover what a flow leaves
 * untouched and when it measures its items. Positions are those of an item's pivot, with y growing
 * upwards, and are read only after EndFlow or End has closed the flow.
 */
using System.Numerics;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Platform.Tests.Widgets;

public sealed class FlowTests : WidgetFixture
{
    private static void Box(WidgetBuilder ui, string name, float w, float h) => ui.Sprite(name, SpriteAtlas.White, w, h);

    // Each case builds items A, B, C, ... on the root and expects their local positions in that order.
    private static readonly Dictionary<string, (Action<WidgetBuilder> Build, float[] Expected)> Cases = new()
    {
        ["column from its top, centred"] = (ui =>
        {
            // The given y is the top edge: A's centre is at 100 - 10 = 90, B's at 80 - 10 - 20 =
            // 50, C's at 30 - 10 - 5 = 15.
            ui.Column(0, 100, gap: 10);
            Box(ui, "A", 100, 20); Box(ui, "B", 60, 40); Box(ui, "C", 80, 10);
            ui.EndFlow();
        }, [0, 90, 0, 50, 0, 15]),
        ["column aligned left in its widest item"] = (ui =>
        {
            // The widest item, 100, is centred on x = 0, so the shared left edge is -50 and B's
            // centre is -50 + 30 = -20.
            ui.Column(0, 0, gap: 0, align: Pivot.Left);
            Box(ui, "A", 100, 20); Box(ui, "B", 60, 20);
            ui.EndFlow();
        }, [0, -10, -20, -30]),
        ["column centred on its point"] = (ui =>
        {
            // The total height, 40 + 20 + 40 = 100, is halved about y = 0, so the column starts at
            // 50.
            ui.Column(0, 0, gap: 20, origin: Pivot.Center);
            Box(ui, "A", 10, 40); Box(ui, "B", 10, 40);
            ui.EndFlow();
        }, [0, 30, 0, -30]),
        ["column of fixed cells"] = (ui =>
        {
            // Each item is centred in a 58 high cell whatever its own height: -29, then -58 - 29 =
            // -87.
            ui.Column(0, 0, cell: 58);
            Box(ui, "A", 200, 46); Box(ui, "B", 200, 30);
            ui.EndFlow();
        }, [0, -29, 0, -87]),
        ["row from its left end"] = (ui =>
        {
            ui.Row(0, 0, gap: 5);
            Box(ui, "A", 20, 10); Box(ui, "B", 40, 10);
            ui.EndFlow();
        }, [10, 0, 45, 0]),
        ["row centred, items on its top"] = (ui =>
        {
            // The row is 70 wide and starts at -35. The tallest item puts the top at 20, so A, 20
            // high, is centred at 10.
            ui.Row(0, 0, gap: 10, origin: Pivot.Center, align: Pivot.Top);
            Box(ui, "A", 20, 20); Box(ui, "B", 40, 40);
            ui.EndFlow();
        }, [-25, 10, 15, 0]),
        ["row from its right end"] = (ui =>
        {
            // The row is 60 wide and must end at x = 100, so it starts at 40.
            ui.Row(100, 0, gap: 10, origin: Pivot.Right);
            Box(ui, "A", 20, 10); Box(ui, "B", 30, 10);
            ui.EndFlow();
        }, [50, 0, 85, 0]),
        ["table of two columns"] = (ui =>
        {
            // The second column starts at 60 + 10 = 70 and the second row at -(50 + 10) = -60.
            ui.Grid(2, 0, 0, 10, 10);
            for (int i = 0; i < 4; i++) Box(ui, ((char)('A' + i)).ToString(), 60, 50);
            ui.EndFlow();
        }, [30, -25, 100, -25, 30, -85, 100, -85]),
        ["table of fixed cells, items on their left"] = (ui =>
        {
            // Cells set the pitch, not items: B starts at x = 100, and its centre is 25 further
            // on.
            ui.Grid(2, 0, 0, 0, 0, align: Pivot.Left, cellWidth: 100, cellHeight: 40);
            Box(ui, "A", 30, 20); Box(ui, "B", 50, 20); Box(ui, "C", 10, 20);
            ui.EndFlow();
        }, [15, -20, 125, -20, 5, -60]),
        ["a form row of fixed column widths"] = (ui =>
        {
            // Columns start at -420, -420 + 260 = -160 and -160 + 390 = 230; C lies past the last
            // given width. A and C show these edges directly because their pivot is on the left,
            // while B's centre is -160 + 180 = 20.
            ui.Row(-420, 0, align: Pivot.Left).Widths(260, 390);
            Box(ui, "A", 90, 20); ui.Pivot(Pivot.Left);
            Box(ui, "B", 360, 16);
            Box(ui, "C", 30, 20); ui.Pivot(Pivot.Left);
            ui.EndFlow();
        }, [-420, 0, 20, 0, 230, 0]),
        ["extra space in a column and in a row"] = (ui =>
        {
            ui.Column(0, 0, gap: 10);
            Box(ui, "A", 10, 20);
            // Space adds to the gap: B's top is 10 + 30 = 40 below A's bottom at -20, so its
            // centre is -70.
            ui.Space(30);
            Box(ui, "B", 10, 20);
            ui.EndFlow();
            ui.Row(0, -200, gap: 0);
            Box(ui, "C", 10, 10);
            ui.Space(5);
            Box(ui, "D", 10, 10);
            ui.EndFlow();
        }, [0, -10, 0, -70, 5, -200, 20, -200]),
        ["left-pivot items keep their own point"] = (ui =>
        {
            ui.Column(-50, 0, gap: 0, origin: Pivot.TopLeft, align: Pivot.Left);
            Box(ui, "A", 40, 20);
            // This changes A, already in the column. Its x is then the left edge, -50, while B
            // keeps its centre at -50 + 40 = -10.
            ui.Pivot(Pivot.Left);
            Box(ui, "B", 80, 20);
            ui.EndFlow();
        }, [-50, -10, -10, -30]),
        ["a scaled item takes its scaled size"] = (ui =>
        {
            ui.Row(0, 0);
            Box(ui, "A", 20, 10);
            // Set after A joined the row: A takes 40, so its centre is 20 and B's is 40 + 10 = 50.
            ui.Last.Transform.LocalScale = new Vector3(2f, 2f, 1f);
            Box(ui, "B", 20, 10);
            ui.EndFlow();
        }, [20, 0, 50, 0]),
        ["column inside a panel, padded"] = (ui =>
        {
            // Positions are local to the panel, so its own x of 300 does not show. The padded top
            // is 50 - 10 = 40, and End closes the column along with the panel.
            ui.Panel("P", 200, 100).At(300, 0).ColumnInside(10, gap: 5);
            Box(ui, "A", 50, 20); Box(ui, "B", 50, 20);
            ui.End();
        }, [0, 30, 0, 5]),
        ["row inside a panel, from its padded right"] = (ui =>
        {
            // With a top-left pivot the panel spans x 0 to 200 and y 0 to -100. The row ends at
            // 200 - 10 = 190 and, being 50 wide, starts at 140.
            ui.Panel("P", 200, 100).Pivot(Pivot.TopLeft).RowInside(10, gap: 10, origin: Pivot.Right);
            Box(ui, "A", 20, 20); Box(ui, "B", 20, 20);
            ui.End();
        }, [150, -50, 180, -50]),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Items_take_their_places_in_rows_columns_and_tables(string name)
    {
        var (build, expected) = Cases[name];
        build(Ui);
        // Two numbers per item, so half the array's length is the item count.
        for (int i = 0; i < expected.Length / 2; i++)
        {
            var item = WidgetTree.Find(Root.GameObject, ((char)('A' + i)).ToString())!;
            var p = item.Transform.LocalPosition;
            Assert.True(MathF.Abs(p.X - expected[2 * i]) < 0.01f && MathF.Abs(p.Y - expected[2 * i + 1]) < 0.01f,
                $"{item.Name} at ({p.X}, {p.Y}), expected ({expected[2 * i]}, {expected[2 * i + 1]})");
        }
    }

    [Fact]
    public void A_flow_adds_no_object_and_keeps_names_depths_and_the_items_own_children()
    {
        // No EndFlow here: the last End closes both column and panel, while the earlier one closes
        // only the group Third.
        Ui.Panel("P", 400, 300).Column(0, 100, gap: 10)
            .Button("First", "First", 200, 40)
            .Button("Second", "Second", 200, 40).At(150, -120)
            .Group("Third", 200, 40)
              .Label("Inner", "inner", 16).At(60, 5)
            .End()
            .Button("Fourth", "Fourth", 200, 40)
          .End();
        var panel = WidgetTree.Find(Root.GameObject, "P")!;
        Assert.Equal(["First", "Second", "Third", "Fourth"], panel.Transform.Children.Select(c => c.GameObject.Name));
        Assert.All(panel.Transform.Children, c => Assert.Equal(panel.GetComponent<Widget>()!.depth + 1, c.GameObject.GetComponent<Widget>()!.depth));

        float Y(string n) => WidgetTree.Find(Root.GameObject, n)!.Transform.LocalPosition.Y;
        // a hand-placed item leaves the column; the rest close up, and items inside an item stay where they were put
        Assert.Equal(new Vector3(150, -120, 0), WidgetTree.Find(Root.GameObject, "Second")!.Transform.LocalPosition);
        // Third follows First directly: 100 - 40 - 10 - 20 = 30, with no slot kept for Second.
        Assert.Equal([80f, 30f, -20f], new[] { Y("First"), Y("Third"), Y("Fourth") });
        Assert.Equal(new Vector3(60, 5, 0), WidgetTree.Find(Root.GameObject, "Inner")!.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, WidgetTree.Find(Root.GameObject, "P/First/Label")!.Transform.LocalPosition);
        Assert.True(WidgetTree.Click(Root.GameObject, "Fourth"));
    }

    [Fact]
    public void Changes_to_an_item_after_it_joined_count_when_the_flow_closes()
    {
        // B grows from 20 to 60 after joining. Its centre is 20 + 10 + 30 = 60; measured on
        // joining it would have been 40.
        Ui.Row(0, 0, gap: 10).Sprite("A", SpriteAtlas.White, 20, 20).Sprite("B", SpriteAtlas.White, 20, 20).Size(60, 20).EndFlow();
        Assert.Equal(10f, WidgetTree.Find(Root.GameObject, "A")!.Transform.LocalPosition.X);
        Assert.Equal(60f, WidgetTree.Find(Root.GameObject, "B")!.Transform.LocalPosition.X);
    }
}
