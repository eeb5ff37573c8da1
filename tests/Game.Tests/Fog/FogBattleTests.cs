using System.Text.Json.Nodes;
using Hexmarch.Game.Tests.Harness;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Fog;

/// <summary>Whole computer-against-computer battles under fog: the layers stay truthful from start to end.</summary>
public sealed class FogBattleTests
{
    private static void Fog(JsonObject level)
    {
        ((JsonObject)level["rules"]!)["enableFogOfWar"] = true;
        foreach (var u in (JsonArray)level["units"]!) ((JsonObject)u!)["sight"] = 3;
    }

    /// <summary>Whether any living unit of faction 0 sees the unit by the sight rule.</summary>
    private static bool Seen(UnitTB unit) =>
        UnitControl.GetAllUnitsOfFaction(0).Any(p =>
            p.HP >= 1 && p.occupiedTile != null && unit.occupiedTile != null
            && GridManager.Distance(p.occupiedTile, unit.occupiedTile) is >= 0 and var d && d <= p.sight
            && GridManager.IsInLOS(p.Transform.Position, unit.occupiedTile.pos));

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    public void Computer_units_are_hidden_and_shown_as_the_player_side_sees_them(int seed)
    {
        using var battle = new HeadlessBattle(seed, Fog);
        var problems = new List<string>();
        int hiddenSeen = 0, shownSeen = 0;

        // At each turn's start nothing is moving: every computer unit still standing is on the layer
        // the sight rule gives it, and the player's side is never hidden.
        void OnNextTurn()
        {
            foreach (var u in UnitControl.GetAllUnit().Where(u => u.IsAlive() && u.HP > 0))
            {
                int layer = u.GameObject.Layer;
                if (u.factionID == 0)
                {
                    if (layer != FogScene.PlayerLayer) problems.Add(u.unitName + " of the player's side on layer " + layer);
                    continue;
                }
                int expected = Seen(u) ? FogScene.VisibleAI : FogScene.Hidden;
                if (layer == FogScene.Hidden) hiddenSeen++;
                else shownSeen++;
                if (layer != expected) problems.Add("round " + GameControlTB.roundCounter + ": " + u.unitName + " on layer " + layer + ", expected " + expected);
            }
        }

        GameControlTB.onNextTurnE += OnNextTurn;
        try
        {
            battle.Run();
        }
        finally
        {
            GameControlTB.onNextTurnE -= OnNextTurn;
        }

        Assert.True(battle.Violations.Count == 0, battle.Summary());
        Assert.Empty(problems);
        Assert.True(hiddenSeen > 0 && shownSeen > 0, hiddenSeen + " hidden, " + shownSeen + " shown");
    }
}
