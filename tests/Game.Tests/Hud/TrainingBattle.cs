using System.Numerics;
using System.Text.Json.Nodes;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.Composition;

namespace Hexmarch.Game.Tests.Hud;

/// <summary>The shipped training level with the party, dressed as the window dresses a battle that asks for the older interface.</summary>
internal sealed class TrainingBattle
{
    public const string Intro = StartBattle.TutorialIntro;

    private readonly HeadlessHost _host;

    public TrainingBattle(HeadlessHost host) => _host = host;

    public UI Root { get; private set; } = null!;
    public UITutorial Tutorial { get; private set; } = null!;
    public SpeedUpTimeFrame Speed { get; private set; } = null!;

    public static GuiDrawList Frame => Gui.LastFrame;

    /// <summary>Loads the training level as scene <paramref name="sceneName"/>; without <paramref name="deployByHand"/> the party is placed at random.</summary>
    public void Load(string sceneName, bool deployByHand)
    {
        ShowcaseScene.LoadContent();
        ShowcaseScene.FillParty();
        GameStart.Battles(new GameStartOptions());
        StartBattle.ImmediateInterface = true; // these checks read the older interface's draw list
        var level = ShowcaseScene.LevelJson();
        ((JsonObject)level["rules"]!)["enableUnitPlacement"] = deployByHand;
        Assert.True(BattleSceneBuilder.Register(sceneName, level.ToJsonString()), string.Join("\n", _host.Log.Lines));
        Assert.True(_host.LoadScene(sceneName).IsDone);
        Root = SceneServices.Get<UI>()!;
        Speed = SceneServices.Get<SpeedUpTimeFrame>()!;
        Tutorial = Component.FindObjectOfType<UITutorial>()!;
        _host.Step(2);
    }

    /// <summary>Runs until the player may act in round 1 or later.</summary>
    public void RunToPlayerTurn()
    {
        Assert.True(_host.RunUntil(() => Root.battleStarted && GameControlTB.IsPlayerTurn() && Root.uiHUD!.isPlayerTurn && !GameControlTB.IsActionInProgress(), 60 * 120),
            "the player's turn never came");
        _host.Step();
    }

    public static Vector2 Centre(GuiRect r) => Helpers.GuiClicks.Centre(r);

    public void Click(Vector2 guiPoint) => Helpers.GuiClicks.Click(_host, guiPoint);

    public void ClickButton(string text) => Helpers.GuiClicks.ClickButton(_host, text);
}
