using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.Combat;

/// <summary>Units, tables and small battles for the combat tests.</summary>
internal static class CombatScene
{
    /// <summary>A unit on no tile, its fields set before it wakes (no battle around it).</summary>
    public static UnitTB Unit(string name, int factionID = 0, Action<UnitTB>? set = null) =>
        BattleFixture.AddWithFields<UnitTB>(new GameObject(name), u =>
        {
            u.unitName = name;
            u.factionID = factionID;
            set?.Invoke(u);
        });

    /// <summary>
    /// Square tiles 0 to 3 in a row (2 apart, neighbours linked): the player's "P" on tile 1 and the
    /// enemy "E" on tile 2, side by side; the player's "R" on tile 0, two steps from "E". Extra unit
    /// fields go in as JSON members of each unit (e.g. "\"fullHP\": 30").
    /// </summary>
    public static string Level(string p = "", string e = "", string r = "", string rules = "") => $$"""
        {
          "grid": { "type": "Square", "gridSize": 2, "tiles": [ {"col":0,"row":0}, {"col":1,"row":0}, {"col":2,"row":0}, {"col":3,"row":0} ] },
          "rules": { "turnMode": "FactionAllUnitPerTurn", "moveOrder": "Free", "newRoundCD": 1 {{Sep(rules)}} },
          "ai": { "delayBetweenUnit": 1000 },
          "units": [
            { "tile": 0, "factionID": 0, "unitName": "R" {{Sep(r)}} },
            { "tile": 1, "factionID": 0, "unitName": "P" {{Sep(p)}} },
            { "tile": 2, "factionID": 1, "unitName": "E" {{Sep(e)}} }
          ]
        }
        """;

    private static string Sep(string s) => s.Length == 0 ? "" : ", " + s;

    /// <summary>Loads the level and runs into the player's first turn; answers the unit of each name.</summary>
    public static (UnitTB p, UnitTB e, UnitTB r) Battle(HeadlessHost host, string levelJson)
    {
        BattleFixture.LoadBattle(host, levelJson, "CombatBattle");
        return (Find("P"), Find("E"), Find("R"));
    }

    public static UnitTB Find(string name) =>
        World.FindObjectsOfType<UnitTB>().Single(u => u.unitName == name);

    /// <summary>An interface root for the activity log and the scene's effect lists.</summary>
    public static UIWdg Interface(Action<UIWdg>? set = null) =>
        BattleFixture.AddWithFields<UIWdg>(new GameObject("UIRoot"), set);

    /// <summary>Registers a damage table under "DamageArmorList" and loads it.</summary>
    public static void Table(params float[][] armour)
    {
        var template = GameObject.CreateTemplate("DamageArmorList");
        var holder = template.AddComponent<DamageArmorListPrefab>();
        int damageTypes = armour.Length > 0 ? armour.Max(a => a.Length) : 0;
        for (int d = 0; d < damageTypes; d++) holder.damageList.Add(new DamageType { typeID = d, name = "D" + d });
        for (int a = 0; a < armour.Length; a++) holder.armorList.Add(new ArmorType(a, "A" + a, "", armour[a].ToList()));
        Resources.Register(DamageTable.ResourcePath, template);
        DamageTable.LoadPrefab();
    }

    /// <summary>Runs until no action is under way: flag free and nothing queued on any unit.</summary>
    public static void SettleActions(HeadlessHost host, int maxFrames = 3000) =>
        Assert.True(host.RunUntil(() => !GameControlTB.actionInProgress
                                        && World.FindObjectsOfType<UnitTB>().All(u => u.actionQueued == 0), maxFrames),
            "an action never ended");

    /// <summary>Counts the destroyed events per unit name while alive.</summary>
    public sealed class DestroyedCounter : IDisposable
    {
        public readonly Dictionary<string, int> counts = new();

        public DestroyedCounter() => UnitTB.onUnitDestroyedE += OnDestroyed;

        private void OnDestroyed(UnitTB u) => counts[u.unitName] = Count(u.unitName) + 1;

        public int Count(string name) => counts.TryGetValue(name, out int n) ? n : 0;

        public void Dispose() => UnitTB.onUnitDestroyedE -= OnDestroyed;
    }
}
