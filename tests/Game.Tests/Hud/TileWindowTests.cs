/*
 * Opens the tile window in a campaign battle by clicking its button and checks that it fits the
 * screen, covers none of the controls beside it and holds all of its text. The battle is prepared
 * as for a normal quest but without deployment. The test then picks a tile, switches on the
 * surrounding controls, clicks, and forces a layout before it reads any rectangle. The cases vary
 * the window size and whether the camera buttons are showing.
 */
using System.Text.Json.Nodes;
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Hud;

/// <summary>The tile window opened in a dressed battle: whole on the screen, and over none of the buttons beside it.</summary>
public sealed class TileWindowTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public TileWindowTests() => ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);

    public void Dispose()
    {
        _host.Dispose();
        Time.TimeScale = 1f;
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(1024, 576, true)]
    public void The_tile_window_opens_clear_of_the_right_column_and_the_top_buttons(int w, int h, bool cameraButtons)
    {
        Screen.Width = w;
        Screen.Height = h;
        QuestBattle.FillParty(QuestBattle.Party);
        var level = (JsonObject)JsonNode.Parse(File.ReadAllText(QuestBattle.LevelPath("C1Q1R1")))!;
        QuestBattle.NoDeployment(level);
        Assert.True(BattleSceneBuilder.Register("C1Q1R1", level.ToJsonString()));
        GameStart.Battles(new GameStartOptions());
        Rand.Seed(4);
        Assert.True(_host.LoadScene("C1Q1R1").IsDone);
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter == 1 && GameControlTB.IsPlayerTurn(), 20 * 30));
        var ui = UIWdg.instance!;
        var top = ui.GameObject.Transform.Root.GameObject;
        // The tile is set directly in place of a mouse hover, so the window has a tile to describe
        // when its button is clicked.
        GridManager.instance!.highlightedTile = GridManager.GetAllTiles()[0];
        ui.tileInfoButton!.SetActive(true);
        // every button of the right column and the foe's portrait showing, as a player may have them,
        // the camera buttons as the options say
        var beside = new[] { "EnemyStatArea", "TurnArea", "TopButtons", BattlePanels.TileInfoButtonName, "InventoryButton", "CameraControls" }
            .Select(n => WidgetTree.Find(top, n) ?? throw new Xunit.Sdk.XunitException("no " + n)).ToList();
        // Switches on each group with all its descendants, inactive ones included. With
        // cameraButtons false, the CameraControls object itself stays on but everything below it
        // goes off, so that group adds no buttons to the comparison.
        foreach (var g in beside)
            foreach (var t in g.GetComponentsInChildren<Transform>(true))
                t.GameObject.SetActive(cameraButtons || g.Name != "CameraControls" || t == g.Transform);
        // Lets the interface take up the switched objects before the click needs to find the
        // button.
        _host.Step(2);
        Assert.True(WidgetTree.Click(top, BattlePanels.TileInfoButtonName));
        _host.Step(2);
        foreach (var r in WidgetRoot.Roots) r.Layout();

        Assert.True(ui.tileInfoWindow!.ActiveInHierarchy);
        var window = ui.tileInfoWindow.GetComponent<Widget>()!.ScreenRect;
        Assert.True(window.X >= 0f && window.Y >= 0f && window.XMax <= w && window.YMax <= h, $"the window {window} leaves the screen");
        // Inactive, faded-out or empty widgets are passed over, as they can't be hidden by the
        // window; this is also what drops the camera buttons when they are off.
        foreach (var g in beside)
            foreach (var x in g.GetComponentsInChildren<Widget>(false).Where(x => x.IsLaidOut && x.DrawnAlpha > 0.01f && x.ScreenRect.Width > 0f && x.ScreenRect.Height > 0f))
            {
                var r = x.ScreenRect;
                // Touching edges are allowed here, but there is no tolerance: any real overlap
                // fails.
                bool overlap = r.X < window.XMax && window.X < r.XMax && r.Y < window.YMax && window.Y < r.YMax;
                Assert.False(overlap, $"the tile window {window} lies on {x.GameObject.Name} {r}");
            }
        // and every row of it stands inside it
        foreach (var l in ui.tileInfoWindow.GetComponentsInChildren<Label>(false).Where(l => l.text.Length > 0))
        {
            var r = l.ScreenRect;
            // Checks the vertical extent alone. The bottom edge has half a pixel of slack for
            // rounding, while the top has none.
            Assert.True(r.Y >= window.Y && r.YMax <= window.YMax + 0.5f, $"\"{l.text}\" at {r} leaves the window {window}");
        }
    }
}
