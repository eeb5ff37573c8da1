using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Startup;

/// <summary>The one start of the game and the battle scenes it registers.</summary>
public sealed class GameStartTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Loading_the_content_registers_no_scene_and_the_start_makes_every_level_a_battle_built_in_full()
    {
        Assert.Empty(ContentProblems.LoadAll(ContentBootstrap.DefaultRoot));
        Assert.Empty(SceneManager.SceneNames);
        Resources.Clear(); // a second start-up, not a second load on top of the first

        Assert.Empty(GameStart.Run());
        int icons = Icons.Version;
        var levels = Directory.EnumerateFiles(ContentBootstrap.LevelsFolder(ContentBootstrap.DefaultRoot), "*" + LevelFolder.Extension).ToList();
        Assert.NotEmpty(levels);
        foreach (var file in levels) Assert.True(BattleSceneNames.Contains(Path.GetFileNameWithoutExtension(file)), file);
        Assert.True(SceneManager.IsRegistered(StartBattle.SceneName));
        Assert.True(SceneManager.IsRegistered(SceneHandOff.MainMenu));

        // The battle saved in progress here is opened again: dressed, with its scenery, and deployed at once.
        SlotKeys.MarkBattleInProgress("C1Q1R1");
        Assert.True(_host.LoadScene("C1Q1R1").IsDone);
        Assert.Single(Component.FindObjectsOfType<UIWdg>());
        Assert.NotNull(GameObject.Find(BattleGround.ObjectName));
        Assert.NotNull(GameObject.Find(BattleScenery.ObjectName));
        Assert.False(GameControlTB.instance!.enableUnitPlacement);
        // every service the battle cannot work without is there
        Assert.DoesNotContain(_host.Log.Lines, l => l.Contains("the battle scene has no") || l.Contains("the scene has no"));
        Assert.Empty(StartBattle.MissingServices());
        // Every icon it shows was defined at the start: one defined later has the window paint its whole atlas again, on the frame.
        Assert.Equal(icons, Icons.Version);
    }
}
