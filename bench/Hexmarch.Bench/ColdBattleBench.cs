using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;

namespace Hexmarch.Bench;

/// <summary>
/// The same battle as <see cref="BattleBench"/>, but the first one in a fresh process: nothing is
/// compiled yet, as when a player starts the game and opens a battle. Each launch is a new process
/// measured once (its content load and scene build included, as the player waits for them too).
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1)]
public class ColdBattleBench
{
    private string _contentRoot = "";
    private string _levelJson = "";

    [GlobalSetup]
    public void Setup()
    {
        _contentRoot = BattleBench.FindContentRoot();
        _levelJson = File.ReadAllText(Path.Combine(_contentRoot, "levels", BattleBench.LevelName + ".json"));
    }

    /// <summary>Loads the content, builds the battle and plays it to its end at 60 frames a second; answers its game seconds.</summary>
    [Benchmark]
    public double FirstBattle()
    {
        using var host = new HeadlessHost(1f / 60f, rethrow: false);
        Log.ToConsole = false;
        ContentBootstrap.LoadAll(_contentRoot);
        if (!BattleSceneBuilder.Register(BattleBench.LevelName, _levelJson)) throw new InvalidOperationException("the bench level is invalid");
        Rand.Seed(BattleBench.Seed);
        host.LoadScene(BattleBench.LevelName);
        void ComputerPlaysBoth()
        {
            if (!GameControlTB.battleEnded && GameControlTB.IsPlayerTurn()) AIManager.AIRoutine(GameControlTB.turnID);
        }
        GameControlTB.onNextTurnE += ComputerPlaysBoth;
        try
        {
            double start = Time.GameSeconds;
            while (!GameControlTB.battleEnded && GameControlTB.roundCounter <= BattleBench.RoundCap)
            {
                host.Step();
                var gc = GameControlTB.instance;
                if (gc != null && gc.allHostilesDestroyed && !GameControlTB.battleEnded && !GameControlTB.IsActionInProgress())
                    GameControlTB.BattleEnded(0);
            }
            return Time.GameSeconds - start;
        }
        finally
        {
            GameControlTB.onNextTurnE -= ComputerPlaysBoth;
        }
    }
}
