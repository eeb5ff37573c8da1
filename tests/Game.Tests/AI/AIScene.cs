using System.Text;
using Hexmarch.Game.Tests.Battle;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.AI;

/// <summary>
/// Small square boards drawn as text, top row first (x to the right, z up). '.' a tile, '#' an
/// unwalkable tile, ' ' no tile; an upper-case letter is a computer unit of faction 1 on a tile, a
/// lower-case letter a unit of faction 0 (the player); any other character ('*', 'o', digits) marks a
/// plain tile for the test to find. Square tiles link only to the four tiles beside them.
/// </summary>
internal sealed class AIScene
{
    private readonly Dictionary<char, List<int>> _marks = new();

    public static AIScene Load(HeadlessHost host, string map, string rules = "", string ai = "", Dictionary<char, string>? fields = null)
    {
        var scene = new AIScene();
        BattleFixture.LoadBattle(host, scene.Level(map, rules, ai, fields));
        return scene;
    }

    /// <param name="map">Rows separated by '/', top row first.</param>
    private string Level(string map, string rules, string ai, Dictionary<char, string>? fields)
    {
        var rows = map.Split('/');
        var tiles = new StringBuilder();
        var unwalkable = new List<int>();
        var units = new StringBuilder();
        int index = 0;
        for (int r = 0; r < rows.Length; r++)
        {
            int z = rows.Length - 1 - r;
            for (int x = 0; x < rows[r].Length; x++)
            {
                char c = rows[r][x];
                if (c == ' ') continue;
                if (tiles.Length > 0) tiles.Append(',');
                tiles.Append("{\"col\":").Append(x).Append(",\"row\":").Append(z).Append('}');
                if (c == '#') unwalkable.Add(index);
                if (!_marks.TryGetValue(c, out var list)) _marks[c] = list = new List<int>();
                list.Add(index);
                if (char.IsLetter(c))
                {
                    if (units.Length > 0) units.Append(',');
                    units.Append("{\"tile\":").Append(index).Append(",\"factionID\":").Append(char.IsUpper(c) ? 1 : 0)
                        .Append(",\"unitName\":\"").Append(c).Append('"');
                    if (fields != null && fields.TryGetValue(c, out var extra)) units.Append(',').Append(extra);
                    units.Append('}');
                }
                index++;
            }
        }
        string rulesPart = "\"newRoundCD\":1";
        if (!rules.Contains("\"turnMode\"")) rulesPart += ",\"turnMode\":\"FactionAllUnitPerTurn\"";
        if (!rules.Contains("\"moveOrder\"")) rulesPart += ",\"moveOrder\":\"Free\"";
        if (rules.Length > 0) rulesPart += "," + rules;
        string aiPart = ai.Contains("\"delayBetweenUnit\"") ? ai : "\"delayBetweenUnit\":1000" + (ai.Length > 0 ? "," + ai : "");
        return "{\"grid\":{\"type\":\"Square\",\"gridSize\":2,\"tiles\":[" + tiles + "],\"unwalkable\":[" + string.Join(",", unwalkable)
               + "]},\"rules\":{" + rulesPart + "},\"ai\":{" + aiPart + "},\"units\":[" + units + "]}";
    }

    public Tile At(char c) => GridManager.GetAllTiles()[_marks[c][0]];

    public List<Tile> All(char c) => _marks.TryGetValue(c, out var l) ? l.Select(i => GridManager.GetAllTiles()[i]).ToList() : new List<Tile>();

    public int IndexOf(Tile? t) => t == null ? -1 : GridManager.GetAllTiles().IndexOf(t);

    /// <summary>The character the map has at the tile ('?' for none).</summary>
    public char MarkOf(Tile? t)
    {
        int i = IndexOf(t);
        foreach (var (c, list) in _marks)
            if (list.Contains(i)) return c;
        return '?';
    }

    public static UnitTB U(char name) => UnitControl.GetAllUnit().First(u => u.unitName == name.ToString());

    public static AIManager Computer => AIManager.instance!;

    /// <summary>Gives the tile half cover on the side that faces <paramref name="towards"/>; its other sides keep theirs.</summary>
    public static void CoverFacing(Tile tile, Vector3 towards)
    {
        if (tile.cover.Count != 4) NoCover(tile);
        var kept = new List<_CoverType>(tile.cover);
        for (int side = 0; side < 4; side++)
        {
            NoCover(tile);
            tile.cover[side] = _CoverType.BlockHalf;
            bool faces = tile.GetCoverType(towards) != _CoverType.None;
            tile.cover = new List<_CoverType>(kept);
            if (!faces) continue;
            tile.cover[side] = _CoverType.BlockHalf;
            return;
        }
        throw new InvalidOperationException("no side of the tile faces the point");
    }

    /// <summary>Uncovered on every side.</summary>
    public static void NoCover(Tile tile) =>
        tile.cover = new List<_CoverType> { _CoverType.None, _CoverType.None, _CoverType.None, _CoverType.None };
}

