using Hexmarch.Game.Items;
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Abilities;

/// <summary>Small battles, abilities and a message recorder for the ability tests.</summary>
internal static class AbilityScene
{
    /// <summary>
    /// A square grid of explicit tiles (index = row * cols + col, neighbours orthogonal), units as JSON
    /// objects with a "tile" key, extra controller rules. By default the computer waits so long after each of
    /// its units that it never ends its turn within a test.
    /// </summary>
    public static string Level(int cols, int rows, string units, string turnMode = "FactionAllUnitPerTurn", string rules = "",
        float aiDelay = 1000f)
    {
        var tiles = new List<string>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++) tiles.Add("{\"col\":" + c + ",\"row\":" + r + "}");
        string extra = rules.Length > 0 ? ", " + rules : "";
        return "{ \"grid\": { \"type\": \"Square\", \"gridSize\": 2, \"tiles\": [" + string.Join(",", tiles) + "] },"
            + " \"rules\": { \"turnMode\": \"" + turnMode + "\", \"newRoundCD\": 1" + extra + " },"
            + " \"ai\": { \"delayBetweenUnit\": " + aiDelay.ToString(System.Globalization.CultureInfo.InvariantCulture) + " },"
            + " \"units\": [" + units + "] }";
    }

    /// <summary>Loads the level into round 1 (the player's turn) with the pre-battle screen closed, so hover works.</summary>
    public static void Load(HeadlessHost host, string level)
    {
        BattleFixture.LoadBattle(host, level, "AbilityBattle");
        var rig = Component.FindObjectOfType<CameraControl>();
        if (rig != null) rig.Enabled = false;
        var gc = GameControlTB.instance!;
        Assert.NotNull(gc.equipMgr);
        ((EquipmentManager)gc.equipMgr!).invenLoaded = true;
    }

    public static Tile T(int i) => GridManager.GetAllTiles()[i];

    public static UnitTB U(string name) => UnitControl.GetAllUnit().First(u => u.unitName == name);

    /// <summary>An ability record; by default a direct, untargeted one that costs nothing and has no cooldown.</summary>
    public static UnitAbility Ability(int id, Action<UnitAbility>? set = null, params EffectAttr[] attrs)
    {
        var a = new UnitAbility
        {
            ID = id,
            name = "Ability" + id,
            requireTargetSelection = false,
            aoeRange = 0,
            cost = 0,
            totalCost = 0,
            cdDuration = 0,
        };
        a.effectAttrs.AddRange(attrs);
        set?.Invoke(a);
        return a;
    }

    public static EffectAttr Attr(_EffectAttrType type, float value = 0f, float valueAlt = 0f, int duration = 0) =>
        new() { type = type, value = value, valueAlt = valueAlt, duration = duration };

    /// <summary>Runs the frames a targeted sequence and its per-target routines need.</summary>
    public static void Settle(HeadlessHost host) => host.Step(5);
}

/// <summary>Records the battle message line while alive.</summary>
internal sealed class MessageLog : IDisposable
{
    public readonly List<string> Lines = new();

    public MessageLog() => GameControlTB.onGameMessageE += Add;

    private void Add(string msg) => Lines.Add(msg);

    public void Dispose() => GameControlTB.onGameMessageE -= Add;
}
