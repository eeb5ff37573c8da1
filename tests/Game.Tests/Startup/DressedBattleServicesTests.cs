/*
 * Loads battle scenes in a headless host and asks StartBattle which required services they lack.
 * The first test goes through each shipped level twice, once per interface, and gathers the gaps
 * in one list, so a failure names them all together. The second removes a service from a loaded
 * battle and follows the gap through the missing list, the error log and the exception. Both run
 * GameStart first, since it registers the scenes they load.
 */
using Hexmarch.Platform;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Startup;

/// <summary>Every battle the game ships, dressed with either interface, has every service it requires.</summary>
public sealed class DressedBattleServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Names come from the files on disk, so a new level is covered without a change here; ordinal
    /// sorting keeps the order the same on each machine.
    /// </summary>
    private static List<string> Levels() =>
        Directory.EnumerateFiles(ContentBootstrap.LevelsFolder(ContentBootstrap.DefaultRoot), "*" + LevelFolder.Extension)
            .Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void Every_level_dressed_with_either_interface_has_its_required_services()
    {
        Assert.Empty(GameStart.Run());
        var missing = new List<string>();
        foreach (bool immediate in new[] { false, true })
        {
            // Set before the scene loads, because the battle is dressed with its interface during
            // the load.
            StartBattle.ImmediateInterface = immediate;
            foreach (var level in Levels())
            {
                // Cleared for each level, so the log lines gathered below belong to this load and
                // are not reported again under the next level.
                _host.Log.Clear();
                Assert.True(_host.LoadScene(level).IsDone, level);
                foreach (var type in StartBattle.MissingServices()) missing.Add((immediate ? "immediate " : "widgets ") + level + ": " + type.Name);
                missing.AddRange(_host.Log.Lines.Where(l => l.Contains("which it cannot work without")).Select(l => level + ": " + l));
                // the widget interface takes the screen ports from the builder's quiet stand-ins
                if (!immediate && SceneServices.Require<IBattleInterface>() is not UIWdg) missing.Add("widgets " + level + ": a quiet IBattleInterface");
                if (!immediate && SceneServices.Require<IBattleScreen>() is not UIWdg) missing.Add("widgets " + level + ": a quiet IBattleScreen");
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void A_battle_without_a_required_service_is_named_by_its_dressing_and_stops_whoever_asks()
    {
        Assert.Empty(GameStart.Run());
        Assert.True(_host.LoadScene(StartBattle.SceneName).IsDone);
        // Destroyed at once rather than at the end of a frame, so the lookups below no longer find
        // it.
        World.DestroyImmediate(Component.FindObjectOfType<InGameSaveManager>()!.GameObject);

        // One removed component leaves two gaps, as the save manager also answers for
        // IBattleSaver; the comparison fixes their order too.
        Assert.Equal([typeof(Hexmarch.Game.Battle.IBattleSaver), typeof(InGameSaveManager)], StartBattle.MissingServices());
        // Dressing again only logs the gap and does not throw; the exception comes when a caller
        // requires the service.
        StartBattle.Dress();
        Assert.Contains("Error - the battle scene has no InGameSaveManager, which it cannot work without", _host.Log.Lines);
        Assert.Throws<MissingServiceException>(() => SceneServices.Require<InGameSaveManager>());
    }
}
