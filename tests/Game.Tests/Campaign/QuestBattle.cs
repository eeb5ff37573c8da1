using System.Text.Json.Nodes;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Campaign;

/// <summary>
/// Drives a quest battle with nobody at the controls: the party's turns go to the computer player,
/// deployment is done at random, and the leave-level step ends a won battle as the player would.
/// </summary>
internal static class QuestBattle
{
    public static readonly string[] Party = ["Knight", "Archer", "Pyromancer", "Dwarf Iron Guard", "Ranger", "Stone Priest"];

    public static string LevelPath(string name) => Path.Combine(ContentBootstrap.LevelsFolder(ContentBootstrap.DefaultRoot), name + ".json");

    public static void FillParty(IEnumerable<string> classes) =>
        GlobalStatsTB.playerUnitList = classes.Select(c => ClassTables.Template(c)!).ToList();

    /// <summary>Registers a quest level under its name, optionally edited (deployment off by default).</summary>
    public static void Register(string name, Action<JsonObject>? tweak = null)
    {
        var level = (JsonObject)JsonNode.Parse(File.ReadAllText(LevelPath(name)))!;
        tweak?.Invoke(level);
        Assert.True(BattleSceneBuilder.Register(name, level.ToJsonString()), name);
    }

    public static void NoDeployment(JsonObject level) => ((JsonObject)level["rules"]!)["enableUnitPlacement"] = false;

    /// <summary>Once the battle runs, plays the player's turns with the computer player until the battle ends.</summary>
    public static void PlayToTheEnd(HeadlessHost host, int maxRounds = 40)
    {
        void OnNextTurn()
        {
            if (GameControlTB.battleEnded || !GameControlTB.IsPlayerTurn()) return;
            AIManager.AIRoutine(GameControlTB.turnID);
        }
        GameControlTB.onNextTurnE += OnNextTurn;
        try
        {
            host.RunUntil(() =>
            {
                var gc = GameControlTB.instance;
                if (gc != null && gc.allHostilesDestroyed && !GameControlTB.battleEnded && !GameControlTB.IsActionInProgress())
                    GameControlTB.BattleEnded(0);
                return GameControlTB.battleEnded || GameControlTB.roundCounter > maxRounds;
            }, 2_000_000);
        }
        finally
        {
            GameControlTB.onNextTurnE -= OnNextTurn;
        }
    }
}
