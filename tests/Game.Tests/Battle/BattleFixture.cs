using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Composition;

namespace Hexmarch.Game.Tests.Battle;

/// <summary>Scenes for the battle tests: components with scene-set fields, and small levels.</summary>
internal static class BattleFixture
{
    /// <summary>Adds a component whose scene fields are set before it wakes, as a loaded scene would.</summary>
    public static T AddWithFields<T>(GameObject go, Action<T>? setFields = null) where T : Component, new()
    {
        World.BeginBatch();
        T c;
        try
        {
            c = go.AddComponent<T>();
            setFields?.Invoke(c);
        }
        finally
        {
            World.EndBatch();
        }
        return c;
    }

    /// <summary>
    /// Three square tiles in a row: two units of faction 0 (the player) on tiles 0 and 1 and one of
    /// faction 1 on tile 2. The computer waits 1000 s per turn, so the tests end its turns by hand.
    /// </summary>
    public static string TwoFactionLevel(string turnMode, string moveOrder = "Free", string extraRules = "") => $$"""
        {
          "grid": { "type": "Square", "gridSize": 2, "tiles": [ {"col":0,"row":0}, {"col":1,"row":0}, {"col":2,"row":0} ] },
          "rules": { "turnMode": "{{turnMode}}", "moveOrder": "{{moveOrder}}", "newRoundCD": 1 {{extraRules}} },
          "ai": { "delayBetweenUnit": 1000 },
          "units": [
            { "tile": 0, "factionID": 0, "unitName": "A" },
            { "tile": 1, "factionID": 0, "unitName": "B" },
            { "tile": 2, "factionID": 1, "unitName": "C" }
          ]
        }
        """;

    /// <summary>Registers and loads the level, then runs until round 1 has handed out its first turn.</summary>
    public static void LoadBattle(HeadlessHost host, string levelJson, string sceneName = "Battle")
    {
        Assert.True(BattleSceneBuilder.Register(sceneName, levelJson), string.Join("\n", host.Log.Lines));
        var load = host.LoadScene(sceneName);
        Assert.True(load.IsDone);
        Settle(host);
        Assert.Equal(1, GameControlTB.roundCounter);
    }

    /// <summary>Long enough for a whole new-round sequence and the next turn after it.</summary>
    public static void Settle(HeadlessHost host) => host.RunGameSeconds(3f);
}
