/*
 * Plays the training level in a headless host and checks what a player would see by reading the
 * draw commands of the latest frame. A test loads the scene through TrainingBattle, steps the host
 * until the battle reaches the state it needs, clicks at GUI positions and reads Frame again.
 * Frame and the battle controllers are reached through statics, so they mean something only after
 * Load. Time.TimeScale is static too and outlives a test, which is why Dispose sets it back to 1.
 */
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Hud.TrainingBattle;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Hud;

/// <summary>The training battle in the older interface: its tutorial window, its objective and the way out once it is won.</summary>
public sealed class TrainingBattleTests : IDisposable
{
    /// <summary>
    /// A step is a thirtieth of a second at time scale 1, so a limit of 600 steps allows about 20
    /// seconds.
    /// </summary>
    private readonly HeadlessHost _host = new(1f / 30f);
    private readonly TrainingBattle _battle;

    public TrainingBattleTests() => _battle = new TrainingBattle(_host);

    public void Dispose()
    {
        _host.Dispose();
        Time.TimeScale = 1f;
    }

    // The hint pages are drawn in the battle's one help box, whose own lines never wrap.
    private static IEnumerable<GuiCommand> TutorialDrawn() => Frame.From(nameof(Hexmarch.Game.BattleUi.BattleHelpBox)).Where(c => c.Kind == GuiCommandKind.Label && c.WordWrap || c.Text.StartsWith(UITutorial.Title, StringComparison.Ordinal));

    /// <summary>
    /// Single throws unless exactly one wrapped label is drawn, so reading the hint also proves
    /// that one page shows.
    /// </summary>
    private static string HintShown() => TutorialDrawn().Single(c => c.Kind == GuiCommandKind.Label && c.WordWrap).Text;

    /// <summary>
    /// Takes the first matching label, which relies on the heading being drawn before the wrapped
    /// hint.
    /// </summary>
    private static string Heading() => TutorialDrawn().First(c => c.Kind == GuiCommandKind.Label).Text;

    /// <summary>
    /// Both cases load the same level, so only the scene name can decide whether the window
    /// appears.
    /// </summary>
    [Theory]
    [InlineData(TutorialManager.TutorialScene, true)]
    [InlineData("LearnerBattleA", false)] // the same level under its file's name
    public void The_tutorial_window_pages_the_fifteen_hints_in_order_only_in_the_training_scene(string scene, bool shown)
    {
        _battle.Load(scene, deployByHand: true);
        Assert.True(GameControlTB.IsUnitPlacementState());
        if (!shown)
        {
            Assert.Empty(TutorialDrawn());
            Assert.False(_battle.Tutorial.IsShown);
            return;
        }

        Assert.Equal((UITutorial.Title, Intro), (Heading(), HintShown()));
        Assert.Null(Frame.FindButton(UITutorial.PrevText));

        var pages = new List<string>();
        // The introduction precedes the hints: the click at i = 0 reveals the first hint and the
        // fifteenth click the last, which leaves progress equal to HintCount.
        for (int i = 0; i < TutorialManager.HintCount; i++)
        {
            _battle.ClickButton(UITutorial.NextText);
            pages.Add(HintShown());
        }
        Assert.Equal(TutorialManager.Hints, pages);
        Assert.Equal("Training - hint 15 of 15", Heading());
        Assert.Null(Frame.FindButton(UITutorial.NextText)); // nothing after the last hint
        Assert.Equal(TutorialManager.HintCount, _battle.Tutorial.tutorial!.progress);

        _battle.ClickButton(UITutorial.PrevText);
        Assert.Equal(TutorialManager.Hints[13], HintShown());
        // The click above went back to index 13; 13 more reach index 0 and the fourteenth reaches
        // the introduction, hence HintCount - 1.
        for (int i = 0; i < TutorialManager.HintCount - 1; i++) _battle.ClickButton(UITutorial.PrevText);
        Assert.Equal(Intro, HintShown()); // back to the scene's own words

        // The window's buttons are interface: paging never deployed anyone.
        Assert.Equal(6, UnitControl.GetUnplacedUnit().Count);

        _battle.ClickButton(UITutorial.CloseText);
        Assert.Empty(TutorialDrawn());
    }

    /// <summary>
    /// Drops the depth that WorldToScreenPoint returns in Z; a click needs only the pixel.
    /// </summary>
    private static System.Numerics.Vector2 ToXY(System.Numerics.Vector3 p) => new(p.X, p.Y);

    [Fact]
    public void Rounds_of_the_training_battle_write_no_error_line()
    {
        // Seeded before Load because the party is placed at random while the level loads.
        Rand.Seed(5);
        _battle.Load(TutorialManager.TutorialScene, deployByHand: false);
        var cam = CameraControl.GetActiveCamera()!;
        // Projects the tile at the moment of the tap, so the click lands right wherever the camera
        // then stands.
        void Tap(Tile t) => _battle.Click(Gui.ToGuiPoint(ToXY(cam.WorldToScreenPoint(t.pos))));
        for (int round = 1; round <= 3; round++)
        {
            _battle.RunToPlayerTurn();
            // A look at a raider and at an empty tile, as a player does before moving.
            var raider = UnitControl.GetAllUnit().First(u => u.factionID != 0 && u.occupiedTile != null);
            Tap(raider.occupiedTile!);
            Tap(GridManager.GetAllTiles().First(t => t.walkable && !t.unit.IsAlive()));
            GameControlTB.OnEndTurn(); // the raiders move and strike
            // Lets the end of the turn take hold before the loop waits for the player's turn
            // again.
            _host.Step(3);
        }
        _battle.RunToPlayerTurn();
        Assert.True(GameControlTB.roundCounter >= 3);
        // The log covers the load as well as the rounds, so an error line from either fails the
        // test.
        Assert.DoesNotContain(_host.Log.Lines, l => l.StartsWith("Error", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_level_objective_shows_in_the_hud_and_the_last_raider_down_offers_the_way_out_to_victory()
    {
        Rand.Seed(11);
        _battle.Load(TutorialManager.TutorialScene, deployByHand: false);
        _battle.RunToPlayerTurn();

        var objectives = UIWdg.instance!.objectMgr!;
        // Neither a win nor a loss condition is set here, yet the level still counts as having a
        // special objective.
        Assert.Equal((_winObjective.none, _lossCondition.none, true), (objectives.winObj, objectives.lossObj, objectives.hasSpecialObjective));
        // The same text is drawn twice, shadow first, so the last match is the coloured face on
        // top.
        var line = Frame.Labels.LastOrDefault(l => l.Text == UIHUD.ObjectivePrefix + "Kill all enemies.");
        Assert.True(line != null, string.Join(" | ", Frame.Texts));
        Assert.Equal((UIHUD.ObjectiveRect(Screen.Width), UI.colorH), (line!.Rect, line.TextColor)); // over its shadow
        Assert.Null(Frame.FindButton(UIHUD.LeaveLevelText));

        // The objectives' bare widget root must not swallow the battle's messages.
        GameControlTB.DisplayMessage("Insufficient AP");
        _host.Step();
        Assert.NotNull(Frame.FindLabel("Insufficient AP"));

        // Every raider but one down: the battle goes on.
        var raiders = UnitControl.GetAllUnit().Where(u => u.factionID != 0).ToList();
        // ToList fixed the raiders beforehand, so deaths cannot disturb this loop. Damage equal to
        // HP is just enough to kill, and Skip(1) spares raiders[0] for the final blow.
        foreach (var r in raiders.Skip(1)) r.ApplyDamage(r.HP);
        _host.Step(3);
        Assert.False(UIHUD.ObjectiveWon());
        Assert.Null(Frame.FindButton(UIHUD.LeaveLevelText));

        raiders[0].ApplyDamage(raiders[0].HP);
        Assert.True(_host.RunUntil(UIHUD.ObjectiveWon, 600), "victory was never declared");
        // Winning does not stop the turns, so the HUD is read once the player may act again.
        _battle.RunToPlayerTurn();
        Assert.NotNull(Frame.FindLabel(UIHUD.ObjectiveMetText));
        Assert.Equal(UIHUD.LeaveLevelRect(Screen.Width, Screen.Height), Frame.FindButton(UIHUD.LeaveLevelText)!.Rect);
        Assert.False(GameControlTB.battleEnded); // victory waits for the player to leave

        int ends = 0;
        int victor = -1;
        // Subscribed only now, so the count covers what leaving causes; the final (1, 0) means one
        // event, won by the player's faction 0.
        GameControlTB.onBattleEndE += v =>
        {
            ends++;
            victor = v;
        };
        _battle.ClickButton(UIHUD.LeaveLevelText);
        Assert.True(GameControlTB.battleEnded);
        // Half a second beyond the delay leaves room for the game-over screens to open.
        _host.RunGameSeconds(UI.GameOverDelay + 0.5f);
        Assert.Equal((1, 0), (ends, victor));
        // the heroes' experience comes first; its next button leaves the victory box
        Assert.True(UIWdgXPScreen.IsShowing);
        Assert.Null(Frame.FindLabel("Victory!!"));
        var xp = SceneServices.Get<XPManager>()!;
        Assert.True(_host.RunUntil(() => xp.screenState == _XPScreenState.Decided, 5000));
        // Levelling up depends on the experience earned, so it is done only if offered; NextButton
        // is pressed either way.
        if (xp.levelUpButtonShown) xp.LevelUp();
        _host.Step();
        Assert.True(Platform.Widgets.WidgetTree.Click(UIWdgXPScreen.instance!.panel!, "NextButton"));
        _host.Step();
        Assert.NotNull(Frame.FindLabel("Victory!!"));
        Assert.Null(Frame.FindButton(UIHUD.LeaveLevelText));
    }
}
