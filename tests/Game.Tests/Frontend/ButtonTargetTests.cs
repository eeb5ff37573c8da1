/*
 * Opens screen after screen, lists its buttons by path, and for each path opens the screen again
 * and presses that button. A press can destroy the objects it came from, so paths, not references,
 * carry over from one copy to the next. Bad targets are found through the log: a line saying that
 * a scene is not registered counts against the button just pressed.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.BattleUi;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Frontend;

/// <summary>
/// Every button a screen shows, pressed on a freshly built copy of that screen: wherever it leads,
/// directly or through a loading scene, is a registered scene.
/// </summary>
public sealed class ButtonTargetTests : IDisposable
{
    /// <summary>
    /// Long frames keep the count down: 6 game seconds take about 120 of them, well within the
    /// limit of 400.
    /// </summary>
    private readonly HeadlessHost _host = new(1f / 20f);

    public ButtonTargetTests()
    {
        WholeGame.Register();
        GameIcons.DefineAll();
        // Slot 1 is made active and given new-game keys, so screens that read a save find one.
        Prefs.SetInt("ActiveSlot", 1);
        Hexmarch.Game.Saves.NewGameKeys.Write(1, false);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Waits out a load, up to 600 frames, then gives the new screen two frames to build itself.
    /// Reaching the limit does not fail here.
    /// </summary>
    private void Open(string scene)
    {
        SceneManager.LoadSceneNow(scene);
        _host.RunUntil(() => !SceneManager.IsLoading, 600);
        _host.Step(2);
    }

    /// <summary>The buttons of the screen as it opens (the visible ones a player can press), by their path.</summary>
    private static List<string> Buttons() =>
        Component.FindObjectsOfType<Button>().Where(b => b.GameObject.ActiveInHierarchy).Select(b => PathOf(b.GameObject)).Distinct().ToList();

    /// <summary>
    /// Climbs to the root, giving for example "Menu/Panel/Play". Siblings of the same name share a
    /// path, and ByPath then takes the first one found.
    /// </summary>
    private static string PathOf(GameObject o) => o.Transform.Parent == null ? o.Name : PathOf(o.Transform.Parent.GameObject) + "/" + o.Name;

    private static GameObject? ByPath(string path) =>
        Component.FindObjectsOfType<Button>().Select(b => b.GameObject).FirstOrDefault(g => PathOf(g) == path);

    [Fact]
    public void No_button_of_any_screen_leads_to_an_unregistered_scene()
    {
        var battles = new[] { "C1Q1R1", "LearnerBattleA", "BonusA" };
        // Keeps every screen that is no battle, but of the battles only the three above. An
        // unregistered name passes before IsBattle would try to open it.
        var scenes = SceneManager.SceneNames.Where(n => !n.StartsWith("Loading", StringComparison.Ordinal) && n != "Splash")
            .Where(n => !SceneManager.IsRegistered(n) || !IsBattle(n) || battles.Contains(n)).Order(StringComparer.Ordinal).ToList();
        var faults = new List<string>();
        int pressed = 0;
        foreach (var scene in scenes)
        {
            Open(scene);
            foreach (var path in Buttons())
            {
                Open(scene);
                var button = ByPath(path);
                if (button == null || !WidgetTree.Click(button)) continue;
                pressed++;
                // Remembers the log's length so that only lines written after this press are
                // blamed on it.
                int before = _host.Log.Lines.Count;
                // Gives delayed loads time to begin; the wait that follows lets them finish.
                _host.RunGameSeconds(6f, 400);
                _host.RunUntil(() => !SceneManager.IsLoading, 600);
                faults.AddRange(_host.Log.Lines.Skip(before).Where(l => l.Contains("is not registered")).Select(l => scene + " / " + path + ": " + l));
            }
        }
        // Guards against an empty pass, in which no button was found or accepted a click.
        Assert.True(pressed > 100, "only " + pressed + " buttons pressed");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static readonly Dictionary<string, bool> BattleNames = new();

    /// <summary>
    /// Opening is the only way to tell, so a first query replaces the active scene; the answer is
    /// then remembered for later calls.
    /// </summary>
    private bool IsBattle(string scene)
    {
        if (BattleNames.TryGetValue(scene, out bool b)) return b;
        Open(scene);
        return BattleNames[scene] = GridManager.instance != null;
    }
}
