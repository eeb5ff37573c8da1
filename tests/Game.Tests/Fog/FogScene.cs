using System.Text;
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Game.Tests.Combat;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Fog;

/// <summary>
/// Battles on a row of eight square tiles (0 to 7, 2 apart, each linked to the next), so the tile
/// distance is the difference of the indices and nothing blocks sight until a test puts a rock down.
/// Units are given as (name, faction, tile, extra JSON members); the computer waits 1000 s per turn.
/// </summary>
internal static class FogScene
{
    public const int Hidden = 28, VisibleAI = 29, PlayerLayer = 30;

    public static string Level(bool fog, string stance, string rules, params (string name, int faction, int tile, string extra)[] units)
    {
        var tiles = string.Join(", ", Enumerable.Range(0, 8).Select(i => "{\"col\":" + i + ",\"row\":0}"));
        var list = new StringBuilder();
        foreach (var (name, faction, tile, extra) in units)
        {
            if (list.Length > 0) list.Append(",\n");
            list.Append("{ \"tile\": ").Append(tile).Append(", \"factionID\": ").Append(faction)
                .Append(", \"unitName\": \"").Append(name).Append("\", \"isFearless\": true")
                .Append(extra.Length > 0 ? ", " + extra : "").Append(" }");
        }
        return $$"""
            {
              "grid": { "type": "Square", "gridSize": 2, "tiles": [ {{tiles}} ] },
              "rules": { "turnMode": "FactionAllUnitPerTurn", "moveOrder": "Free", "newRoundCD": 1, "enableFogOfWar": {{(fog ? "true" : "false")}} {{(rules.Length > 0 ? ", " + rules : "")}} },
              "ai": { "delayBetweenUnit": 1000, "aIStance": "{{stance}}" },
              "units": [ {{list}} ]
            }
            """;
    }

    /// <summary>
    /// The usual board: the player's "P" on tile 0 with sight 3 and "Q" on tile 7 seeing nothing;
    /// the computer's "E" on tile 3 (exactly at P's sight) and "F" on tile 4 (one step beyond).
    /// </summary>
    public static void LoadRow(HeadlessHost host, bool fog = true, string stance = "Active", string rules = "")
    {
        BattleFixture.LoadBattle(host, Level(fog, stance, rules,
            ("P", 0, 0, "\"sight\": 3"), ("Q", 0, 7, "\"sight\": 0"), ("E", 1, 3, ""), ("F", 1, 4, "")), "FogBattle");
    }

    public static UnitTB U(string name) => CombatScene.Find(name);

    public static Tile T(int index) => GridManager.GetAllTiles()[index];

    /// <summary>A player unit walks to the tile the ordinary way and the walk plays out.</summary>
    public static void Walk(HeadlessHost host, UnitTB unit, int tile)
    {
        unit.AP = 10;
        Assert.True(unit.Move(T(tile), false), unit.unitName + " could not walk to " + tile);
        CombatScene.SettleActions(host);
    }

    /// <summary>Moves a unit to a tile without any of the events a walk raises.</summary>
    public static void Place(UnitTB unit, int tile)
    {
        if (unit.occupiedTile != null && unit.occupiedTile.unit == unit) unit.occupiedTile.unit = null;
        unit.occupiedTile = T(tile);
        T(tile).unit = unit;
        unit.Transform.Position = T(tile).pos;
    }
}
