/*
 * Starts the showcase battle through StartBattle on a headless host and checks what is put on the
 * screen: one interface, one tutorial and one key help. Most tests go through StartTrainingHelp,
 * which deploys at random, runs to the player's first turn and returns the BattleHelp. They then
 * change the battle, the hints, the pressed keys or the camera, step the host, and read the help's
 * lines, its rectangle or the last GUI frame. The steps are needed because those results are
 * refreshed as the host runs, not at the moment of the change. The helpers at the end compare GUI
 * rectangles with each other and with the heroes' projected positions.
 */
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Battle;

/// <summary>The one way a battle is started as the window shows it.</summary>
public sealed class StartBattleTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 30f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Covers both deployments in one test, with World.Reset between them, so the second pass also
    /// proves that the dressing can be installed again after a reset.
    /// </summary>
    [Fact]
    public void Every_battle_is_dressed_once_and_other_scenes_not_at_all_also_after_a_reset()
    {
        foreach (bool random in new[] { false, true })
        {
            ShowcaseScene.LoadContent();
            ShowcaseScene.FillParty();
            // The deployment choice is static state, so it is set in each pass before the scene is
            // loaded.
            StartBattle.RandomDeployment = random;
            StartBattle.Install();
            StartBattle.Install(); // a second call adds no second dressing
            SceneManager.Register("Empty", () => new GameObject("Nothing"));

            Assert.True(_host.LoadScene(StartBattle.SceneName).IsDone);
            // Either interface type may be present, so the two counts are added: one UI and no
            // UIWdg gives 1, while one of each gives 2 and fails.
            Assert.Equal(1, Component.FindObjectsOfType<UI>().Length + Component.FindObjectsOfType<UIWdg>().Length); // one interface
            Assert.Single(Component.FindObjectsOfType<UITutorial>());
            Assert.Single(Component.FindObjectsOfType<BattleHelp>());
            Assert.NotNull(GameObject.Find(BattleGround.ObjectName));
            if (random)
            {
                // Deployed at random, the battle is on: the speed button is the scene's, where the new round looks.
                Assert.True(_host.RunUntil(() => GameControlTB.roundCounter >= 1, 30 * 60));
                var speed = SceneServices.Get<SpeedUpTimeFrame>();
                Assert.NotNull(speed);
                Assert.Equal(StartBattle.SpeedMultiplier, speed!.speedMutiplier);
            }
            else Assert.Equal(StartBattle.PartyClasses.Length, UnitControl.GetUnplacedUnit().Count);

            // Dress is called by hand on a scene that is no battle: it must return null and leave
            // no interface behind.
            Assert.True(_host.LoadScene("Empty").IsDone);
            Assert.Null(StartBattle.Dress());
            Assert.Empty(Component.FindObjectsOfType<UI>());
            Assert.Empty(Component.FindObjectsOfType<UIWdg>());

            World.Reset(); // the next round installs again from scratch
        }
    }
    /// <summary>The training battle, deployed at random, in the player's first turn: its key help.</summary>
    private BattleHelp StartTrainingHelp()
    {
        // Content and party come first, then the deployment choice and the installation, and the
        // scene load last, since the load sets up the battle from them.
        ShowcaseScene.LoadContent();
        ShowcaseScene.FillParty();
        StartBattle.RandomDeployment = true;
        StartBattle.Install();
        Assert.True(_host.LoadScene(StartBattle.SceneName).IsDone);
        // Round 1 alone is not enough: the computer may hold the turn, and the callers expect the
        // help of a player's turn.
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter >= 1 && GameControlTB.IsPlayerTurn(), 30 * 60));
        return Component.FindObjectsOfType<BattleHelp>().Single();
    }

    [Fact]
    public void With_every_enemy_down_the_help_says_how_to_end_the_battle()
    {
        var help = StartTrainingHelp();

        // The flag is set directly instead of fighting the battle out, so only the help's reaction
        // to it is tested.
        GameControlTB.instance!.allHostilesDestroyed = true;
        _host.Step(2);
        Assert.Contains(help.lines, l => l.text == "Leave Area (top): end the battle");
        Assert.DoesNotContain(help.lines, l => l.text == "Enter: end your turn");

        // The objectives shown at the win stand in their corner, and the box stays beside them; a window
        // where the box would stand hides it, off the window's buttons.
        var objectives = UIWdg.instance!.objectiveScreen!;
        // Three states in turn: the panel at its own size leaves room for the box, the panel grown
        // over the whole window hides it, and the closed panel brings it back. A null shownRect
        // means that no box is shown.
        objectives.SetActive(true);
        _host.Step(2);
        Assert.NotNull(help.shownRect);
        // The fitting component is switched off before the size is set, so that it cannot undo the
        // oversized panel during the next steps.
        objectives.GetComponent<ObjectivesStripFit>()!.Enabled = false;
        objectives.GetComponent<Widget>()!.Size = new System.Numerics.Vector2(4000f, 4000f);
        _host.Step(2);
        Assert.Null(help.shownRect);
        objectives.SetActive(false);
        _host.Step(2);
        Assert.NotNull(help.shownRect);
    }

    [Fact]
    public void While_the_training_hint_shows_the_key_help_folds_to_its_tab_until_H_opens_it()
    {
        var help = StartTrainingHelp();
        var hints = Component.FindObjectsOfType<UITutorial>().Single();
        _host.Step(2);
        Assert.True(hints.IsShown);
        // Folded, the help has this single line, so the whole list is compared and not just
        // searched.
        Assert.Equal(["H: help"], help.lines.Select(l => l.text));

        // One added key press counts once although two steps follow; a press that was still seen
        // in the second step would fold the help again.
        _host.Input.PressedKeys.Add(Key.H);
        _host.Step(2);
        Assert.Contains(help.lines, l => l.text == "Click a hero: select it");

        _host.Input.PressedKeys.Add(Key.H); // and folds again
        _host.Step(2);
        Assert.Equal(["H: help"], help.lines.Select(l => l.text));

        hints.tutorial!.OnClose(); // the hint put away: the help is the corner's box again
        _host.Input.PressedKeys.Add(Key.H);
        _host.Step(2);
        Assert.Contains(help.lines, l => l.text == "Click a hero: select it");
    }

    [Fact]
    public void Once_a_hero_has_acted_or_from_the_second_round_the_key_help_folds_to_its_tab_until_H_opens_it()
    {
        var help = StartTrainingHelp();
        // The hint would fold the help by itself, so it is closed first where there is one; what
        // folds the help later is then the hero's action or the round.
        Component.FindObjectsOfType<UITutorial>().SingleOrDefault()?.tutorial?.OnClose();
        _host.Step(2);
        Assert.Contains(help.lines, l => l.text == "Click a hero: select it"); // the first round teaches

        var hero = UnitControl.GetAllUnit().First(u => GameControlTB.IsPlayerFaction(u.factionID));
        // Raising the event stands for a hero's finished action, without having to play a move or
        // an attack.
        UnitTB.RaiseActionCompleted(hero);
        _host.Step(2);
        Assert.Equal(["H: help"], help.lines.Select(l => l.text));
        _host.Input.PressedKeys.Add(Key.H);
        _host.Step(2);
        Assert.Contains(help.lines, l => l.text == "Click a hero: select it");
        _host.Input.PressedKeys.Add(Key.H); // folded again by the player

        // Ending the turn lets the computer play; the wait then needs both the folding round and
        // the player's turn, as the round may open before the player is in turn.
        GameControlTB.OnEndTurn();
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter >= BattleHelp.FoldsFromRound && GameControlTB.IsPlayerTurn(), 120 * 60));
        _host.Step(2);
        Assert.Equal(["H: help"], help.lines.Select(l => l.text));

        // The player folded the help in the first round, and a single press must still open it
        // here.
        _host.Input.PressedKeys.Add(Key.H);
        _host.Step(2);
        Assert.Contains(help.lines, l => l.text == "Click a hero: select it");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 576)]
    [InlineData(1920, 1080)]
    public void The_hints_and_the_keys_are_one_box_that_hides_none_of_the_party_at_the_first_turn(int width, int height)
    {
        // The screen size is static and outlives this test, so it is kept here and put back in the
        // finally block even when an assertion fails.
        var (w, h) = (Screen.Width, Screen.Height);
        Screen.Width = width;
        Screen.Height = height;
        try
        {
            // The size is set before the battle starts, so the box and the opening view are laid
            // out for it from the first frame.
            var help = StartTrainingHelp();
            _host.Step(3);
            AssertNoHeroUnder(help);
            Assert.Contains(Labels(), c => c.Text.StartsWith(UITutorial.Title, StringComparison.Ordinal));
            Component.FindObjectsOfType<UITutorial>().Single().tutorial!.OnClose(); // the keys alone, as in every other battle
            _host.Step(3);
            AssertNoHeroUnder(help);

            var box = help.shownRect!.Value; // the round's keys in the same box
            Assert.Contains(Labels(), c => c.Text == "Click a hero: select it");
            // Every label drawn by the help box must lie in the rectangle it reports, otherwise
            // the check for heroes under the box would miss some of the text.
            Assert.All(Labels(), c => Assert.True(Inside(box, c.Rect), c.Text + " outside the box"));
            Assert.Empty(Gui.LastFrame.From(nameof(UITutorial))); // no second window
            _host.Input.PressedKeys.Add(Key.H);
            _host.Step();
            Assert.True(help.Folded);
            _host.Input.PressedKeys.Add(Key.H);
            _host.Step();
            // The hints were closed above; their window is shown again because the button checked
            // below belongs to them.
            Component.FindObjectsOfType<UITutorial>().Single().tutorial!.tutorialWindow!.SetActive(true); // the hints back

            // Its fold button folds it to the tab, and the tab opens it again.
            _host.Step();
            Helpers.GuiClicks.ClickButton(_host, BattleHelp.FoldText);
            Assert.True(help.Folded);
            // The button of the hints serves as the sign of the box's content: it is gone while
            // folded and back once the tab has been clicked.
            Assert.Null(Gui.LastFrame.FindButton(UITutorial.NextText));
            Helpers.GuiClicks.ClickButton(_host, BattleHelp.TabText);
            Assert.False(help.Folded);
            Assert.NotNull(Gui.LastFrame.FindButton(UITutorial.NextText));
        }
        finally
        {
            Screen.Width = w;
            Screen.Height = h;
        }
    }

    /// <summary>
    /// The text of a row chooses the branch below: the first row moves the hero, and any other text
    /// moves the camera.
    /// </summary>
    [Theory]
    [InlineData("a hero walks under it")]
    [InlineData("the view pans a hero under it")]
    public void The_box_moves_off_a_hero_that_comes_under_it_while_it_stands(string how)
    {
        var help = StartTrainingHelp();
        Component.FindObjectsOfType<UITutorial>().Single().tutorial!.OnClose();
        _host.Step(3);
        var cam = Camera.Main!;
        // The opening view has come to rest: from here nothing moves unless the test moves it.
        var view = cam.Projection();
        // Steps until two successive projections agree, at most 300 times. A box measured while
        // the view still glides could move for that reason alone, and the final comparison would
        // prove nothing.
        for (int i = 0; i < 300; i++)
        {
            _host.Step();
            if (cam.Projection().Same(view)) break;
            view = cam.Projection();
        }
        _host.Step();
        var box = help.shownRect!.Value;
        // The ground point under the box's centre, at a hero's height.
        var hero = UnitControl.GetAllUnit().First(u => GameControlTB.IsPlayerFaction(u.factionID));
        float k = Gui.Scale > 0f ? Gui.Scale : 1f;
        // Turns the box's centre from GUI units into screen pixels, with Y counted from the other
        // edge. With scale 2, a box at (10, 20) of size 100 by 40 and a screen 720 high, the
        // centre (60, 40) becomes (120, 640).
        var ray = cam.ScreenPointToRay(new System.Numerics.Vector2((box.X + box.Width * 0.5f) * k, Screen.Height - (box.Y + box.Height * 0.5f) * k));
        // Solves the ray for the height of the hero: from origin height 10 with a direction Y of
        // -0.5 down to height 0, t is 20.
        float t = (hero.Transform.Position.Y - ray.Origin.Y) / ray.Direction.Y;
        var under = ray.Origin + ray.Direction * t;
        if (how == "a hero walks under it") hero.Transform.Position = under;
        else
        {
            // The rig holds still, as once the player has let go of a drag.
            Component.FindObjectOfType<CameraControl>()!.Enabled = false;
            // Moving the camera by this difference carries the point under the box's centre onto
            // the hero. Both points have the same height, so the camera shifts sideways only and
            // keeps its angle.
            cam.Transform.Position += hero.Transform.Position - under;
        }
        _host.Step(2);
        Assert.NotEqual(box, help.shownRect);
        AssertNoHeroUnder(help);
    }

    [Fact]
    public void The_help_box_gives_way_to_the_attack_preview_at_the_dock()
    {
        var help = StartTrainingHelp();
        _host.Step(3);
        var ui = UIWdg.instance!;
        var overlay = ui.overlay!;
        // A selected hero and a docked enemy give the preview its two sides; the selection is set
        // before the box is docked.
        UnitControl.selectedUnit = UnitControl.GetAllUnit().First(u => GameControlTB.IsPlayerFaction(u.factionID));
        var enemy = UnitControl.GetAllUnit().First(u => !GameControlTB.IsPlayerFaction(u.factionID));
        overlay.DockInfoBox(enemy);
        overlay.ShowInfoBox();
        _host.Step(2);

        float k = Gui.Scale > 0f ? Gui.Scale : 1f;
        var r = overlay.infoBoxObject!.GetComponent<Hexmarch.Platform.Widgets.Widget>()!.ScreenRect;
        // The widget reports its rectangle in screen pixels and the help box in GUI units, so it
        // is divided by the scale before the two are compared.
        var preview = new GuiRect(r.X / k, r.Y / k, r.Width / k, r.Height / k);
        Assert.NotNull(help.shownRect);
        var box = help.shownRect!.Value;
        // The rectangles meet only if they overlap on both axes; with strict comparisons, boxes
        // that merely share an edge do not count.
        bool meet = box.X < preview.XMax && box.XMax > preview.X && box.Y < preview.YMax && box.YMax > preview.Y;
        Assert.False(meet, $"the help box {box} lies on the attack preview {preview}");
    }

    /// <summary>
    /// Reads the last drawn frame, so a step must have run since the change being checked.
    /// </summary>
    private static List<GuiCommand> Labels() => Gui.LastFrame.From(nameof(BattleHelpBox)).Where(c => c.Kind == GuiCommandKind.Label).ToList();

    /// <summary>
    /// Needs a shown box: a null shownRect makes the helper throw instead of passing.
    /// </summary>
    private static void AssertNoHeroUnder(BattleHelp help)
    {
        var box = help.shownRect!.Value;
        var cam = Camera.Main!;
        foreach (var hero in UnitControl.GetAllUnit().Where(u => GameControlTB.IsPlayerFaction(u.factionID)))
            foreach (float up in new[] { 0f, 2.2f })
            {
                // Two points are tested for each hero, its position and 2.2 above it, so that a
                // box covering only the upper part is noticed as well.
                var s = cam.WorldToScreenPoint(hero.Transform.Position + new System.Numerics.Vector3(0f, up, 0f));
                var p = Gui.ToGuiPoint(new System.Numerics.Vector2(s.X, s.Y));
                Assert.False(box.Contains(p), $"{hero.unitName} at {p} is under the help box {box}");
            }
    }

    /// <summary>
    /// Allows half a unit on every side for rounding: with the outer left edge at 10, a label at
    /// 9.6 is inside and one at 9.4 is not.
    /// </summary>
    private static bool Inside(GuiRect outer, GuiRect r) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.X + r.Width <= outer.X + outer.Width + 0.5f && r.Y + r.Height <= outer.Y + outer.Height + 0.5f;
}
