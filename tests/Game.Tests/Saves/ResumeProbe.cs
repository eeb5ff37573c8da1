using System.Diagnostics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Items;
using Hexmarch.Game.Saves;

namespace Hexmarch.Game.Tests.Saves;

/// <summary>
/// The game started on a data folder's files by a process of its own, as a player starts it after the
/// old one was killed: Load Game, the slot, Resume (on the second set's menus for one of its battles).
/// It writes the board once the equipment road has run, once the player's turn has opened and after
/// that turn and the computer's next one, played by the computer up to the next save; it stores
/// the inventory as the game-over panel does, then leaves the battle through the pause menu's Camp and
/// writes the scene that opens.
/// </summary>
public static class ResumeProbe
{
    public const string Command = "resume-digest";
    private const string Between = "=====";
    public const string LeftTo = "left to ";

    /// <summary>Runs the probe in a new process on <paramref name="data"/>; answers its three boards.</summary>
    public static (List<string> resumed, List<string> opened, List<string> next, string leftTo) InFreshProcess(string data, int slot = 2, string battle = "C1Q1R1")
    {
        string output = Path.Combine(data, "..", Path.GetFileName(data) + ".digest");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { "exec", typeof(ResumeProbe).Assembly.Location, Command, data, output, slot.ToString(), battle }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the resumed game did not finish");
        Assert.True(p.ExitCode == 0 && File.Exists(output), "the resumed game failed (" + p.ExitCode + "):\n" + stdout.Result + stderr.Result);
        var lines = File.ReadAllLines(output).ToList();
        File.Delete(output);
        int at = lines.IndexOf(Between), at2 = lines.IndexOf(Between, at + 1);
        string left = lines[^1].StartsWith(LeftTo, StringComparison.Ordinal) ? lines[^1][LeftTo.Length..] : "";
        return (lines.Take(at).ToList(), lines.Skip(at + 1).Take(at2 - at - 1).ToList(), lines.Skip(at2 + 1).Take(lines.Count - at2 - 2).ToList(), left);
    }

    /// <summary>The probe's own run, in the new process; 0 once both boards are written.</summary>
    public static int Run(string data, string output, int slot, string battle)
    {
        string set = battle.StartsWith("Alt-", StringComparison.Ordinal) ? "Alt-" : "";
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
        SceneManager.LoadSceneNow(set + "Main Menu");
        Arrive(set + "Main Menu");
        Click("LoadGame");
        Arrive(set + "LoadMenu");
        Click("Slot" + slot);
        Click("Confirm");
        Arrive(set + "ChooseSaveToLoad");
        Click("Resume");
        Arrive(battle);
        if (!host.RunUntil(() => EquipmentManager.Find()?.itemsEquipped == true, 400)) throw new InvalidOperationException("the equipment road never ran");
        var resumed = BattleDigest.Take();
        if (!host.RunUntil(ResumeDigestTests.PlayerTurnOpened, 4000)) throw new InvalidOperationException("the player's turn never opened");
        var opened = BattleDigest.Take();
        var next = PlayToNextSave(host);
        // the battle left as the game-over panel leaves it: the inventory goes back into the slot
        InventoryManager.SaveThroughTaggedManager();
        // then left as a retreat: the pause menu's Camp
        var pause = UIWdg.instance?.uiPauseMenu ?? throw new InvalidOperationException("the battle has no pause menu");
        pause.LeaveForCamp();
        string[] ends = ["CampSite", "Alt-CampSite", "Main Menu", "Alt-Main Menu"];
        if (!host.RunUntil(() => !SceneManager.IsLoading && ends.Contains(SceneManager.ActiveSceneName), 3000))
            throw new InvalidOperationException("the battle was never left; at " + SceneManager.ActiveSceneName);
        host.Step();
        if (!Prefs.Save()) throw new InvalidOperationException("the settings were not written");
        File.WriteAllLines(output, resumed.Append(Between).Concat(opened).Append(Between).Concat(next).Append(LeftTo + SceneManager.ActiveSceneName));
        return 0;
    }

    /// <summary>
    /// From the player's opened turn: that turn played by the computer, then the computer's own, up to
    /// the next save (or the battle's end). Answers the board then.
    /// </summary>
    public static List<string> PlayToNextSave(HeadlessHost host)
    {
        var saves = SceneServices.Get<InGameSaveManager>() ?? throw new InvalidOperationException("the battle has no save");
        int seen = saves.saveCount;
        void PlayerTurnByComputer()
        {
            if (!GameControlTB.battleEnded && GameControlTB.IsPlayerTurn()) AIManager.AIRoutine(GameControlTB.turnID);
        }
        GameControlTB.onNextTurnE += PlayerTurnByComputer;
        try
        {
            AIManager.AIRoutine(GameControlTB.turnID);
            if (!host.RunUntil(() => saves.saveCount > seen || GameControlTB.IsBattleDecided(), 40000))
                throw new InvalidOperationException("no computer turn was saved after the player's");
        }
        finally
        {
            GameControlTB.onNextTurnE -= PlayerTurnByComputer;
        }
        return BattleDigest.Take();
    }
}
