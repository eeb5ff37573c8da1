using System.Diagnostics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Items;

namespace Hexmarch.Game.Tests.Saves;

/// <summary>
/// The game started on a data folder's files by a process of its own, as a player starts it after the
/// old one was killed: Load Game, the slot, Resume. It writes the board once the equipment road has run
/// and once the player's turn has opened, then stores the inventory as leaving the battle does.
/// </summary>
public static class ResumeProbe
{
    public const string Command = "resume-digest";
    private const string Battle = "C1Q1R1";
    private const string Between = "=====";

    /// <summary>Runs the probe in a new process on <paramref name="data"/>; answers its two boards.</summary>
    public static (List<string> resumed, List<string> opened) InFreshProcess(string data)
    {
        string output = Path.Combine(data, "..", Path.GetFileName(data) + ".digest");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { "exec", typeof(ResumeProbe).Assembly.Location, Command, data, output }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the resumed game did not finish");
        Assert.True(p.ExitCode == 0 && File.Exists(output), "the resumed game failed (" + p.ExitCode + "):\n" + stdout.Result + stderr.Result);
        var lines = File.ReadAllLines(output).ToList();
        File.Delete(output);
        int at = lines.IndexOf(Between);
        return (lines.Take(at).ToList(), lines.Skip(at + 1).ToList());
    }

    /// <summary>The probe's own run, in the new process; 0 once both boards are written.</summary>
    public static int Run(string data, string output)
    {
        using var host = new HeadlessHost(1f / 20f);
        GameStart.Run(new GameStartOptions { DataFolder = data, MemoryMegabytes = 8000, TrainingParty = false });
        void Arrive(string scene)
        {
            if (!host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 3000))
                throw new InvalidOperationException("never reached " + scene + "; at " + SceneManager.ActiveSceneName + "\n" + string.Join("\n", host.Log.Lines.TakeLast(10)));
        }
        void Click(string name)
        {
            host.Step();
            var root = WidgetRoot.Top;
            if (root == null || !WidgetTree.Click(root.GameObject, name)) throw new InvalidOperationException("cannot click " + name + " in " + SceneManager.ActiveSceneName);
        }
        SceneManager.LoadSceneNow("Main Menu");
        Arrive("Main Menu");
        Click("LoadGame");
        Arrive("LoadMenu");
        Click("Slot2");
        Click("Confirm");
        Arrive("ChooseSaveToLoad");
        Click("Resume");
        Arrive(Battle);
        if (!host.RunUntil(() => EquipmentManager.Find()?.itemsEquipped == true, 400)) throw new InvalidOperationException("the equipment road never ran");
        var resumed = BattleDigest.Take();
        if (!host.RunUntil(ResumeDigestTests.PlayerTurnOpened, 4000)) throw new InvalidOperationException("the player's turn never opened");
        var opened = BattleDigest.Take();
        // the battle left as the game-over panel leaves it: the inventory goes back into the slot
        InventoryManager.SaveThroughTaggedManager();
        File.WriteAllLines(output, resumed.Append(Between).Concat(opened));
        return 0;
    }
}
