/*
 * Loads the real shop scene at three screen sizes, opens the trade window and measures what would
 * be drawn. The constructor prepares a saved party in slot 2, which the scene needs before it
 * loads. The test then builds one frame's draw list and compares the rectangles of the backpack
 * cells, the stat rows and the hint line, with Y growing downwards.
 */
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Vendors;

/// <summary>The shop's trade window: the hero's battle stats under the backpack, every row apart and clear of the hint line.</summary>
public sealed class ShopStatsLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public ShopStatsLayoutTests()
    {
        GameStart.Run(new GameStartOptions { TrainingParty = false, BattleInterface = false });
        // The active slot is chosen before the hero classes are written, because SlotKeys stores
        // its values under that slot.
        Prefs.SetInt(SlotKeys.ActiveSlot, 2);
        NewGameKeys.Write(2, false);
        for (int k = 0; k < 6; k++) SlotKeys.SetString(SlotKeys.HeroClass(k), QuestBattle.Party[k]);
        QuestBattle.FillParty(QuestBattle.Party);
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1024, 576)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Trading_the_stat_rows_stand_apart_under_the_backpack_and_clear_of_the_hint_line(int w, int h)
    {
        // The screen size is static state, so the old size is kept and put back in the finally
        // block even when an assertion fails. Otherwise later tests would run at this size.
        var was = (Screen.Width, Screen.Height);
        (Screen.Width, Screen.Height) = (w, h);
        try
        {
            _host.LoadScene(VendorScreens.ShopScene);
            // Loading takes several steps, so the test waits until the scene is active and no
            // longer loading, and fails if the limit runs out first.
            Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == VendorScreens.ShopScene && !SceneManager.IsLoading, 2000));
            _host.Step(3);
            Assert.True(WidgetTree.Click(GameObject.Find("UI Root")!, VendorScreens.TradeName));
            _host.Step(3);

            var frame = new WidgetDrawList();
            WidgetRoot.BuildFrame(frame);
            var items = frame.Items.ToArray();
            // Finds the rectangle of a visible text by its object's name. Last throws when nothing
            // matches, so a missing or hidden label fails the test too.
            GuiRect Text(string name) => items.Last(i => i.Kind == WidgetDrawKind.Text && i.Source.GameObject.Name == name && i.Source.GameObject.ActiveInHierarchy).Bounds;
            var hint = Text("InventoryHint");
            var title = Text("StatsTitle");
            var cells = items.Where(i => i.Kind == WidgetDrawKind.Sprite && i.Source.GameObject.ActiveInHierarchy
                && i.Source.GameObject.Transform.Parent?.GameObject.Name.StartsWith("BackPackU", StringComparison.Ordinal) == true).Select(i => i.Bounds).ToList();
            Assert.NotEmpty(cells);
            Assert.True(title.Y >= cells.Max(c => c.YMax), "the stats' heading runs into the backpack: " + title);

            // The gap scales with the height: 6.4 pixels at 576, 8 at 720 and 12 at 1080.
            float gap = 8f * h / 720f; // a clear line of air at every size
            // The stats stand in two columns of eleven rows: indexes 0 to 10 on the left list and
            // 11 to 21 on the other.
            foreach (int column in new[] { 0, 11 })
            {
                var rows = Enumerable.Range(column, 11).Select(i => (Text("StatName" + i), Text("StatValue" + i))).ToList();
                Assert.True(rows[0].Item1.Y >= title.YMax, "the first row runs into the heading: " + rows[0].Item1);
                for (int i = 0; i < rows.Count; i++)
                {
                    var (name, value) = rows[i];
                    if (i > 0) Assert.True(name.Y >= rows[i - 1].Item1.YMax + 1f, $"row {column + i} touches the one above: {name} / {rows[i - 1].Item1}");
                    // The lower edge of both name and value counts, since either may be the taller
                    // one.
                    Assert.True(hint.Y >= Math.Max(name.YMax, value.YMax) + gap, $"row {column + i} touches the hint line: {name} / {hint}");
                }
            }
            // the vendor's window holds the purse; the page's own gold stands down while trading
            Assert.DoesNotContain(items, i => i.Source.GameObject.Name == "HeroGold" && i.Source.GameObject.ActiveInHierarchy);
        }
        finally { (Screen.Width, Screen.Height) = was; }
    }
}
