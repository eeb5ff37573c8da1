using System.Drawing;
using System.Text;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Roster;

/// <summary>A unit a test level puts on a tile.</summary>
internal sealed record UnitAt(int Tile, int Faction, string Name, int Priority = 5, string Extra = "");

/// <summary>The battle managers of a scene being built, before any of them wakes.</summary>
internal sealed class SceneParts
{
    public GameControlTB Control => Find<GameControlTB>("GameControl");
    public GridManager Grid => Find<GridManager>("GridManager");
    public UnitControl Roster => Find<UnitControl>("UnitControl");
    public AIManager AI => Find<AIManager>("AIManager");

    private static T Find<T>(string name) where T : Component => GameObject.Find(name)!.GetComponent<T>()!;
}

/// <summary>Battle scenes for the roster tests, built from level JSON like the game's levels.</summary>
internal static class RosterScene
{
    public const string SceneName = "RosterTest";
    public const float Spacing = 2f;

    /// <summary>An inert unit template, as the party list carries them.</summary>
    public static UnitTB Template(string name, int prefabID = 0, int turnPriority = 5)
    {
        var u = GameObject.CreateTemplate(name).AddComponent<UnitTB>();
        u.unitName = name;
        u.prefabID = prefabID;
        u.turnPriority = turnPriority;
        return u;
    }

    /// <summary>
    /// A level of cols × rows square tiles <see cref="Spacing"/> apart: tile r × cols + c stands at
    /// x = 2c, z = 2r. Every player faction is listed in <paramref name="rules"/> when the test wants it.
    /// </summary>
    public static string Level(int cols, int rows, string rules, params UnitAt[] units)
    {
        var tiles = new StringBuilder();
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                if (tiles.Length > 0) tiles.Append(", ");
                tiles.Append("{\"col\":").Append(c).Append(",\"row\":").Append(r).Append('}');
            }
        }
        var us = string.Join(",\n", units.Select(u =>
            $"{{ \"tile\": {u.Tile}, \"factionID\": {u.Faction}, \"unitName\": \"{u.Name}\", \"turnPriority\": {u.Priority}{(u.Extra.Length > 0 ? ", " + u.Extra : "")} }}"));
        return $$"""
            {
              "grid": { "type": "Square", "gridSize": {{Spacing}}, "tiles": [ {{tiles}} ] },
              "rules": { "newRoundCD": 1{{(rules.Length > 0 ? ", " + rules : "")}} },
              "ai": { "delayBetweenUnit": 0.1, "aIStance": "Passive" },
              "units": [ {{us}} ]
            }
            """;
    }

    /// <summary>The placement rectangle over columns <paramref name="c0"/> to <paramref name="c1"/> of rows <paramref name="r0"/> to <paramref name="r1"/>.</summary>
    public static RectangleF Area(int c0, int c1, int r0 = 0, int r1 = 0) =>
        new(c0 * Spacing - 1f, r0 * Spacing - 1f, (c1 - c0 + 1) * Spacing, (r1 - r0 + 1) * Spacing);

    /// <summary>Loads level JSON as a scene; <paramref name="setup"/> sets scene fields before anything wakes.</summary>
    public static void Load(HeadlessHost host, string json, Action<SceneParts>? setup = null)
    {
        var level = LevelLoader.Parse(json, SceneName);
        Assert.True(level != null, string.Join("\n", host.Log.Lines));
        Register(level!, setup);
    }

    /// <summary>Loads a level file of the game's content folder the same way.</summary>
    public static void LoadFile(HeadlessHost host, string fileName, Action<SceneParts>? setup = null)
    {
        var level = LevelLoader.LoadFile(Path.Combine(BattleSceneBuilder.DefaultLevelFolder, fileName));
        Assert.True(level != null, string.Join("\n", host.Log.Lines));
        Register(level!, setup);
    }

    private static void Register(LevelData level, Action<SceneParts>? setup)
    {
        SceneManager.Register(SceneName, () =>
        {
            BattleSceneBuilder.Build(level);
            setup?.Invoke(new SceneParts());
        });
        SceneManager.LoadSceneNow(SceneName);
    }

    public static UnitTB Unit(string name) => UnitControl.GetAllUnit().Single(u => u.unitName == name);

    /// <summary>Kills the unit as the damage routine reports it.</summary>
    public static void Kill(UnitTB unit)
    {
        unit.HP = 0;
        UnitTB.RaiseUnitDestroyed(unit);
    }
}

/// <summary>Plays a loaded battle: records every turn handed out and ends the players' turns with the End Turn button.</summary>
internal static class TurnDriver
{
    /// <summary>
    /// Runs until <paramref name="count"/> turns have been handed out, recording each as
    /// "round:turnID:unit" (a computer faction's whole turn as "AI"). The computer ends its own turns.
    /// </summary>
    public static List<string> Record(HeadlessHost host, int count, int maxFrames = 60_000, Func<bool>? until = null)
    {
        var hud = Component.FindObjectOfType<UIWdgHUD>() ?? new GameObject("HUD").AddComponent<UIWdgHUD>();
        var list = new List<string>();
        int serial = GameControlTB.turnSerial;
        int round = GameControlTB.roundCounter;
        bool endPending = false;
        host.RunUntil(() =>
        {
            // A next-turn step that only opened a new round (single-unit modes) hands nothing out.
            bool roundOpened = GameControlTB.roundCounter != round;
            round = GameControlTB.roundCounter;
            if (GameControlTB.turnSerial != serial)
            {
                serial = GameControlTB.turnSerial;
                if (!roundOpened)
                {
                    list.Add(Describe());
                    endPending = GameControlTB.IsPlayerTurn();
                }
            }
            if (list.Count >= count || GameControlTB.battleEnded || (until != null && until())) return true;
            if (endPending && !GameControlTB.IsActionInProgress())
            {
                endPending = false;
                hud.OnEndTurnButton();
            }
            return false;
        }, maxFrames);
        return list;
    }

    private static string Describe()
    {
        bool computerFaction = GameControlTB.GetTurnMode() == _TurnMode.FactionAllUnitPerTurn && !GameControlTB.IsPlayerTurn();
        string who = computerFaction ? "AI" : UnitControl.selectedUnit?.unitName ?? "-";
        return GameControlTB.roundCounter + ":" + GameControlTB.turnID + ":" + who;
    }
}
