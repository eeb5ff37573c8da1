using System.Numerics;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Stage;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;

namespace Hexmarch.Game.Tests.Hud;

/// <summary>Where the training battle's help box stands, and where its paging buttons stay.</summary>
public sealed class HelpBoxTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 30f);
    private readonly (int, int) _screen = (Screen.Width, Screen.Height);

    public void Dispose()
    {
        (Screen.Width, Screen.Height) = _screen;
        _host.Dispose();
    }

    private BattleHelp Start(int width, int height, int? seed = null)
    {
        if (seed is int s) Rand.Seed(s); // the party's random deployment
        (Screen.Width, Screen.Height) = (width, height);
        ShowcaseScene.LoadContent();
        ShowcaseScene.FillParty();
        StartBattle.RandomDeployment = true;
        StartBattle.Install();
        Assert.True(_host.LoadScene(StartBattle.SceneName).IsDone);
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter >= 1 && GameControlTB.IsPlayerTurn(), 30 * 60));
        _host.Step(3);
        return Component.FindObjectsOfType<BattleHelp>().Single();
    }

    [Theory]
    [InlineData(1280, 720, 2)] // seeds whose deployment puts the box high, where a taller page met the top
    [InlineData(1280, 720, 7)]
    [InlineData(1920, 1080, 1)]
    public void Paging_through_the_hints_leaves_Next_and_Close_where_the_last_click_found_them(int width, int height, int seed)
    {
        var help = Start(width, height, seed);
        var next = Gui.LastFrame.FindButton(UITutorial.NextText)!.Rect;
        var close = Gui.LastFrame.FindButton(UITutorial.CloseText)!.Rect;
        var heights = new HashSet<float> { help.shownRect!.Value.Height };
        for (int page = 1; page < TutorialManager.HintCount; page++)
        {
            // Clicked where it was first found: each click must land on it.
            Helpers.GuiClicks.Click(_host, Helpers.GuiClicks.Centre(next));
            _host.Step(2);
            Assert.Equal(page, Component.FindObjectOfType<UITutorial>()!.tutorial!.progress);
            Assert.Equal(next, Gui.LastFrame.FindButton(UITutorial.NextText)!.Rect);
            Assert.Equal(close, Gui.LastFrame.FindButton(UITutorial.CloseText)!.Rect);
            heights.Add(help.shownRect!.Value.Height);
        }
        // The box is as tall as its page, not as the tallest: it takes no click meant for the board.
        Assert.True(heights.Count > 1, "every page drew a box of the same height");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void An_enemy_under_the_box_in_the_players_turn_moves_it_off_to_a_free_spot(int width, int height)
    {
        var help = Start(width, height);
        Component.FindObjectsOfType<UITutorial>().Single().tutorial!.OnClose();
        _host.Step(3);
        var cam = Camera.Main!;
        Component.FindObjectOfType<CameraControl>()!.Enabled = false; // the view holds still
        _host.Step(2);
        var box = help.shownRect!.Value;
        AssertNoUnitUnder(box);

        // An enemy at the ground point under the box's centre, as one that walked there in its turn.
        var enemy = UnitControl.GetAllUnit().First(u => !GameControlTB.IsPlayerFaction(u.factionID) && u.IsVisibleToPlayer());
        float k = Gui.Scale > 0f ? Gui.Scale : 1f;
        var ray = cam.ScreenPointToRay(new Vector2((box.X + box.Width * 0.5f) * k, Screen.Height - (box.Y + box.Height * 0.5f) * k));
        float t = (enemy.Transform.Position.Y - ray.Origin.Y) / ray.Direction.Y;
        enemy.Transform.Position = ray.Origin + ray.Direction * t;
        _host.Step(2);
        Assert.NotEqual(box, help.shownRect);
        AssertNoUnitUnder(help.shownRect!.Value);
    }

    private static void AssertNoUnitUnder(GuiRect box)
    {
        var cam = Camera.Main!;
        foreach (var unit in UnitControl.GetAllUnit().Where(u => u.IsAlive() && u.HP > 0 && u.IsVisibleToPlayer()))
            foreach (float up in new[] { 0f, 2.2f })
            {
                var s = cam.WorldToScreenPoint(unit.Transform.Position + new Vector3(0f, up, 0f));
                var p = Gui.ToGuiPoint(new Vector2(s.X, s.Y));
                Assert.False(box.Contains(p), $"{unit.unitName} at {p} is under the help box {box}");
            }
    }
}
