using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Objectives;

/// <summary>
/// A row of eight square tiles: the player's "Sir Aldric" (hero name over the unit name "Knight") on
/// tile 0 and "Bram" on tile 1, the enemy "Grak" on tile 6 and "Skulk" on tile 7; tiles 2 to 5 are free.
/// The enemies neither move nor reach anyone, and the computer waits 1000 s after its first unit, so
/// the board stays as the tests set it and they end the computer's turns by hand. Extra level blocks
/// (objectives, patrol) and extra units join the level as given.
/// </summary>
internal static class ObjectiveScene
{
    public const string Panel = "ObjectivePanel";
    public const string SceneLossText = "Keep the caravan whole.";

    public static string Level(string blocks = "", string extraUnits = "", string extraRules = "") => $$"""
        {
          "grid": { "type": "Square", "gridSize": 2, "tiles": [
            {"col":0,"row":0}, {"col":1,"row":0}, {"col":2,"row":0}, {"col":3,"row":0},
            {"col":4,"row":0}, {"col":5,"row":0}, {"col":6,"row":0}, {"col":7,"row":0} ] },
          "rules": { "turnMode": "FactionAllUnitPerTurn", "moveOrder": "Free", "newRoundCD": 1 {{extraRules}} },
          "ai": { "delayBetweenUnit": 1000 },
          "units": [
            { "tile": 0, "factionID": 0, "unitName": "Knight", "heroName": "Sir Aldric", "courage": 0.5, "baseCourage": 1 },
            { "tile": 1, "factionID": 0, "unitName": "Bram", "courage": 0.5, "baseCourage": 1 },
            { "tile": 6, "factionID": 1, "unitName": "Grak", "courage": 0.5, "baseCourage": 1, "movementRange": 0, "attackRangeMelee": 0 },
            { "tile": 7, "factionID": 1, "unitName": "Skulk", "courage": 0.5, "baseCourage": 1, "movementRange": 0, "attackRangeMelee": 0 }
            {{extraUnits}}
          ]
          {{(blocks == "" ? "" : "," + blocks)}}
        }
        """;

    /// <summary>
    /// Builds the level with a battle interface holding an objective panel (labels, tick boxes, the
    /// panel and its two tweens), then runs until round 1 has handed out its first turn.
    /// </summary>
    public static UIWdg Load(HeadlessHost host, string levelJson, string sceneName = "ObjectiveTest")
    {
        var level = LevelLoader.Parse(levelJson, sceneName);
        Assert.True(level != null, string.Join("\n", host.Log.Lines));
        UIWdg? ui = null;
        SceneManager.Register(sceneName, () =>
        {
            BattleSceneBuilder.Build(level!);
            ui = BuildInterface();
        });
        Assert.True(host.LoadScene(sceneName).IsDone);
        BattleFixture.Settle(host);
        Assert.Equal(1, GameControlTB.roundCounter);
        return ui!;
    }

    private static UIWdg BuildInterface()
    {
        var ui = new GameObject("UIWdg").AddComponent<UIWdg>();
        var panel = new GameObject(Panel, ui.Transform);
        ui.objectiveScreen = panel;
        ui.objWinLbl = new GameObject("WinLabel", panel.Transform).AddComponent<WdgLabel>();
        ui.objWinLbl.text = "scene win text";
        ui.objLossLbl = new GameObject("LossLabel", panel.Transform).AddComponent<WdgLabel>();
        ui.objLossLbl.text = SceneLossText;
        ui.objWinToggle = new GameObject("WinTick", panel.Transform).AddComponent<WdgToggle>();
        ui.objLossToggle = new GameObject("LossTick", panel.Transform).AddComponent<WdgToggle>();
        ui.objectivePosTween = panel.AddComponent<WdgTween>();
        ui.objectiveAlphaTween = panel.AddComponent<WdgTween>();
        ui.leaveButton = new GameObject("LeaveLevel", ui.Transform);
        ui.leaveButton.SetActive(false);
        ui.unitArrivalLabel = new GameObject("HudMessage", ui.Transform).AddComponent<WdgLabel>();
        ui.unitArrivalLabel.GameObject.SetActive(false);
        panel.SetActive(false);
        return ui;
    }

    public static UnitTB Unit(string unitName) => UnitControl.GetAllUnit().First(u => u.unitName == unitName);

    public static Tile TileAt(int index) => GridManager.GetAllTiles()[index];

    /// <summary>Moves the unit onto the tile as a finished walk would leave it.</summary>
    public static void Place(UnitTB unit, int tileIndex)
    {
        var tile = TileAt(tileIndex);
        if (unit.occupiedTile != null && unit.occupiedTile.unit == unit) unit.occupiedTile.ClearUnit();
        unit.occupiedTile = tile;
        unit.Transform.Position = tile.Transform.Position;
        tile.SetUnit(unit);
    }

    /// <summary>Ends the turn in progress and waits until the next turn (or a new round) is under way.</summary>
    public static void EndTurn(HeadlessHost host)
    {
        GameControlTB.OnEndTurn();
        BattleFixture.Settle(host);
    }

    /// <summary>Ends turns until the given round has opened (its first turn handed out).</summary>
    public static void RunToRound(HeadlessHost host, int round)
    {
        for (int guard = 0; GameControlTB.roundCounter < round && guard < 200; guard++) EndTurn(host);
        Assert.Equal(round, GameControlTB.roundCounter);
    }
}
