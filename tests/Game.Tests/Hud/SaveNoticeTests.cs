/*
 * Opens the first campaign battle, shows the notice about a fresh battle and checks that it
 * appears once and covers nothing important. The notice strip's screen rectangle is compared with
 * the window, with each unit projected through the main camera, and with the visible buttons and
 * panel widgets. Every rectangle is read after a forced layout. The battle is set up in a fixed
 * order: party, level, registration, game start, seed and then the scene.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Saves;

namespace Hexmarch.Game.Tests.Hud;

/// <summary>The notice about the saved battle, on the first battle's opening view: said once, and over nothing the player needs.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public SaveNoticeTests() => ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);

    public void Dispose()
    {
        _host.Dispose();
        // The time scale is static, so a speed left by the battle would carry over into later
        // tests.
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Overlaps of up to half a unit are let through as rounding: edges at 100.4 and 100 pass,
    /// while 100.6 and 100 count as covering.
    /// </summary>
    private static bool Overlap(GuiRect a, GuiRect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_fresh_battle_notice_shows_once_clear_of_the_party_the_panels_and_the_buttons(int w, int h)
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
        ui.ShowSaveNotice(InGameSaveManager.FreshBattleMessage);
        _host.Step(2);
        // Lays the widgets out once more, so the rectangles read below include the notice that has
        // just been shown.
        foreach (var r in WidgetRoot.Roots) r.Layout();

        // Gathered by text over the whole scene and not just within the strip, so that a second
        // copy shown elsewhere is counted at the end.
        var saying = Component.FindObjectsOfType<Label>().Where(l => l.GameObject.ActiveInHierarchy && l.text == InGameSaveManager.FreshBattleMessage).ToList();
        var stripObj = WidgetTree.Find(ui.GameObject.Transform.Root.GameObject, UIWdg.SaveNoticeName)!;
        var strip = stripObj.GetComponent<Widget>()!.ScreenRect;
        Assert.True(strip.X >= 0f && strip.XMax <= w && strip.Y >= 0f && strip.YMax <= h, "the strip leaves the window: " + strip);

        var cam = Camera.Main!;
        foreach (var unit in UnitControl.GetAllUnit())
            foreach (float up in new[] { 0f, 1.2f }) // the feet, where the bars stand, and the body
            {
                var s = cam.WorldToScreenPoint(unit.Transform.Position + new Vector3(0f, up, 0f));
                // A point behind the camera has no meaningful place on the screen, so it is
                // skipped.
                if (s.Z <= 0f) continue;
                // The camera counts y from the bottom and widgets from the top, so it is flipped:
                // in a window 720 high, 700 becomes 20.
                var p = new Vector2(s.X, h - s.Y);
                Assert.False(strip.Contains(p), $"{unit.unitName} at {p} is under the notice {strip}");
            }

        // The buttons and the panels of the battle screen stay uncovered.
        string[] panels = ["PortraitArea", "TurnArea", "Abilities", "TopButtons", "ActivityLog", "Objectives"];
        // Takes widgets that are really drawn and either can be clicked or sit directly under one
        // of the named panels. The strip and its children are left out, since they would overlap
        // themselves. FirstOrDefault gives null when nothing is covered.
        var covered = Component.FindObjectsOfType<Widget>()
            .Where(x => x.GameObject.ActiveInHierarchy && x.IsLaidOut && x.DrawnAlpha > 0.01f)
            .Where(x => x.GetComponent<WidgetCollider>() != null || panels.Any(n => x.Transform.Parent?.GameObject.Name == n))
            .Where(x => x.GameObject != stripObj && !x.Transform.IsChildOf(stripObj.Transform))
            .FirstOrDefault(x => Overlap(strip, x.ScreenRect));
        Assert.True(covered == null, "the notice lies on " + covered?.GameObject.Name);
        Assert.Single(saying); // the strip alone: not a second copy on the message stack over the field
    }
}
