/*
 * Measures the camp's inventory as it is drawn at three screen sizes. The test fills slot 3 and
 * the party, opens the screen, builds a frame of draw items and compares their bounds: stat rows,
 * item place, item box and hand cells in turn. Drawn and Named look up bounds in the latest frame,
 * so after each change the host must step and the frame must be built again before anything is
 * measured.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Content;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Saves;

namespace Hexmarch.Game.Tests.Inventory;

/// <summary>The camp's inventory as drawn: the stat rows and the item box's place fill the panel's lower half, every text in its cell.</summary>
public sealed class InventoryLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Screen sizes are static and outlive the test, so the old pair is kept here and put back in
    /// Dispose.
    /// </summary>
    private readonly (int, int) _screen = (Screen.Width, Screen.Height);

    /// <summary>
    /// The same slot number that NewGameKeys.Write is given below, so that the screen reads the
    /// keys written for it.
    /// </summary>
    public InventoryLayoutTests() => Prefs.SetInt("ActiveSlot", 3);

    public void Dispose()
    {
        (Screen.Width, Screen.Height) = _screen;
        _host.Dispose();
    }

    /// <summary>
    /// The smallest rectangle holding both. For example, (0, 0, 10, 10) and (20, 5, 10, 10) give
    /// (0, 0, 30, 15).
    /// </summary>
    private static GuiRect Union(GuiRect a, GuiRect b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new GuiRect(x, y, MathF.Max(a.XMax, b.XMax) - x, MathF.Max(a.YMax, b.YMax) - y);
    }

    /// <summary>
    /// Allows half a unit of contact. With a ending at 10, b starting at 9.6 does not overlap it,
    /// while b starting at 9.4 does if the heights meet too.
    /// </summary>
    private static bool Overlap(GuiRect a, GuiRect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    [Theory]
    [InlineData(1024, 576)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_lower_half_holds_the_stat_rows_and_the_item_place_and_each_hand_cell_reads_in_its_cell(int w, int h)
    {
        (Screen.Width, Screen.Height) = (w, h);
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        NewGameKeys.Write(3, false);
        // a two-handed class, one whose one kind fills both hands, one with two kinds
        GlobalStatsTB.playerUnitList = new[] { "Knight", "Assassin", "Gnome" }.Select(c => Resources.Load<GameObject>("Units/" + c)!.GetComponent<UnitTB>()!).ToList();
        var screen = CampInventory.AddToScene()!;
        _host.Step(2);
        screen.Open();
        _host.Step(2);
        var inv = screen.inventory!;

        var frame = new WidgetDrawList();
        WidgetRoot.BuildFrame(frame);
        // The local functions below capture this variable, not its present value. Assigning a new
        // frame to it is what makes them measure that frame.
        var items = frame.Items.ToArray();
        // An active widget can still be fully transparent, so the drawn alpha is checked as well.
        bool Shown(WidgetDrawItem i) => i.Source.GameObject.ActiveInHierarchy && i.Source.DrawnAlpha > 0f;
        // Joins the pieces of a widget, such as the lines of a wrapped text. Aggregate has no seed
        // and throws on an empty sequence, so a widget that draws nothing fails the test.
        GuiRect Drawn(GameObject obj, WidgetDrawKind kind) => items.Where(i => i.Kind == kind && i.Source.GameObject == obj && Shown(i))
            .Select(i => i.Bounds).Aggregate((a, b) => Union(a, b));
        GuiRect Named(string name, WidgetDrawKind kind = WidgetDrawKind.Text) =>
            Drawn(WidgetTree.Find(screen.GameObject, name) ?? throw new Xunit.Sdk.XunitException("no " + name), kind);

        var panel = Named("InventoryFrame", WidgetDrawKind.Sprite);
        var hint = Named("InventoryHint");
        var close = Named("InventoryClose", WidgetDrawKind.Sprite);
        var page = screen.pages[0]!;
        // Row i is the name and value labels joined, so the later checks cover both ends of the
        // row.
        var rows = Enumerable.Range(0, InventoryScreen.StatNames.Length)
            .Select(i => Union(Drawn(WidgetTree.Find(page, "StatName" + i)!, WidgetDrawKind.Text), Drawn(WidgetTree.Find(page, "StatValue" + i)!, WidgetDrawKind.Text))).ToList();
        // the two columns of rows reach down into the panel's lower half, apart and clear of the hint and Close
        float middle = panel.Y + panel.Height / 2f;
        // Two columns of eleven rows, 0 to 10 and 11 to 21.
        foreach (int column in new[] { 0, 11 })
        {
            // The last row must end more than an eighth of the height below the middle. In a panel
            // from 0 to 800 that is past 500.
            Assert.True(rows[column + 10].YMax > middle + panel.Height / 8f, $"the stat rows end at {rows[column + 10].YMax:0}, in the upper half of {panel}");
            // Starts at the column's second row, so row 11 is not compared with row 10, which ends
            // the other column.
            for (int i = column + 1; i < column + 11; i++)
                Assert.True(rows[i].Y >= rows[i - 1].YMax + 2f, $"stat row {i} touches the one above: {rows[i]} / {rows[i - 1]}");
        }
        foreach (var r in rows)
        {
            Assert.False(Overlap(r, hint) || Overlap(r, close), "a stat row lies on the hint or Close: " + r);
            Assert.True(r.XMax <= panel.XMax && r.YMax <= panel.YMax, "a stat row leaves the panel: " + r);
        }

        // the item box's place stands under the backpack, as wide as it, clear of the rows, the gold and the hint
        var place = Named("InfoPlaceBack", WidgetDrawKind.Sprite);
        // Backpack cells are known by their parent's name. Cells that are inactive or transparent
        // drop out through Shown.
        var cells = items.Where(i => i.Kind == WidgetDrawKind.Sprite && Shown(i)
            && i.Source.GameObject.Transform.Parent?.GameObject.Name.StartsWith("BackPackU", StringComparison.Ordinal) == true).Select(i => i.Bounds).ToList();
        Assert.NotEmpty(cells);
        Assert.True(place.Y >= cells.Max(c => c.YMax) && place.YMax <= hint.Y, "the item place is not between the backpack and the hint: " + place);
        // The place may start up to an eighth of the height above the middle: in a panel from 0 to
        // 800, below 300.
        Assert.True(place.Y > middle - panel.Height / 8f, "the item place stands high in the panel: " + place);
        Assert.False(Overlap(place, Drawn(WidgetTree.Find(page, "HeroGold")!, WidgetDrawKind.Text)), "the item place lies on the gold");
        foreach (var r in rows) Assert.False(Overlap(place, r), "the item place lies on a stat row: " + r);
        foreach (var text in new[] { "InfoPlaceTitle", "InfoPlaceText" })
        {
            var r = Named(text);
            Assert.True(r.X >= place.X && r.XMax <= place.XMax && r.Y >= place.Y && r.YMax <= place.YMax, text + " leaves its place: " + r);
        }

        // an item read in the box: its longest text stays inside the box, clear of the hint
        var shield = InvGameItem.Of(InvDatabase.FindByName("Warden's Aegis")!);
        shield.itemLevel = 40;
        inv.UpdateInfoBox(shield);
        _host.Step();
        frame = new WidgetDrawList();
        WidgetRoot.BuildFrame(frame);
        items = frame.Items.ToArray();
        var back = Named("InfoBack", WidgetDrawKind.Sprite);
        Assert.False(WidgetTree.Find(screen.GameObject, "InfoPlace")!.ActiveSelf, "the item's place still shows under the box");
        var desc = items.Where(i => i.Kind == WidgetDrawKind.Text && i.Source.GameObject.Name == "InfoDesc" && Shown(i)).ToList();
        // Also keeps the loop below from passing on an empty list, as Contains fails when no
        // description line was drawn.
        Assert.Contains(desc, l => l.Text.Contains("Gold", StringComparison.Ordinal));
        foreach (var l in desc)
            Assert.True(l.Bounds.X >= back.X && l.Bounds.XMax <= back.XMax && l.Bounds.Y >= back.Y && l.Bounds.YMax <= back.YMax, $"\"{l.Text}\" leaves the item box: {l.Bounds} in {back}");
        Assert.True(back.YMax <= hint.Y, "the item box lies on the hint");
        inv.ClearInfoBox();
        _host.Step();

        // each hero's hand cells: one phrase each, whole, inside the cell
        var expected = new[] { ("Great weapon", "Taken by weapon"), ("Dual weapons", "Taken by weapons"), ("Hand gun", "Gun powder") };
        // The entries follow the order of playerUnitList: Knight, Assassin, Gnome.
        for (int k = 0; k < expected.Length; k++)
        {
            // The hero's page must be showing first, or Shown would drop its labels and cells.
            Assert.True(WidgetTree.Click(screen.GameObject, "HeroTab" + k));
            _host.Step();
            frame = new WidgetDrawList();
            WidgetRoot.BuildFrame(frame);
            items = frame.Items.ToArray();
            foreach (var (cell, caption) in new[] { (EquipCell.Weapon, expected[k].Item1), (EquipCell.Shield, expected[k].Item2) })
            {
                var slot = inv.Cell(k, cell)!;
                var label = (slot.view as ItemCellView)!.label!;
                Assert.Equal(caption, label.text);
                var lines = items.Where(i => i.Kind == WidgetDrawKind.Text && i.Source == label && Shown(i)).ToList();
                Assert.InRange(lines.Count, 1, 2);
                // Joins the drawn lines back into the phrase: "Great" and "weapon" on two lines
                // give "Great weapon". A clipped word or a lost line makes the texts differ.
                Assert.Equal(caption, string.Join(" ", lines.Select(l => l.Text.Trim())));
                var box = Drawn(slot.GameObject, WidgetDrawKind.Sprite);
                foreach (var l in lines)
                    Assert.True(l.Bounds.X >= box.X && l.Bounds.XMax <= box.XMax && l.Bounds.Y >= box.Y && l.Bounds.YMax <= box.YMax,
                        $"\"{l.Text}\" leaves hero {k}'s {cell} cell: {l.Bounds} in {box}");
            }
        }
    }
}
