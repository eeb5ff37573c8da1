/*
 * Turns a level's objective and patrol JSON into checked data, then into components of the battle
 * scene. ReadObjectives and ReadPatrol check each value by itself; CheckObjectivesAndPatrol then
 * compares the tile references with the level's grid, unwalkable tiles and units, so those must be
 * read before it runs. AddToScene applies the plain fields and hands the data to
 * LevelObjectiveSetup, whose Awake swaps tile indexes for live tiles and units. Units and tiles
 * therefore stay plain indexes until the scene wakes. Bad level data throws LevelError with the
 * path of the key, while a template that cannot be loaded is logged and the scene is still built.
 */
using System.Text.Json;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Content;

// A level's optional "objectives" and "patrol" blocks: reading and checking them, and putting the
// objective manager and the patrol into the battle scene.
//
//   "objectives": {
//     "winObj": "killSpecificEnemy",  "enemyToKill": 58,     // unit references: the tile the unit starts on
//     "lossObj": "keyUnitKilled",     "keyUnit": 1, "stunKeyUnit": false,
//     "escort": 3, "exitTile": 120,                          // tile references: a tile index
//     "roundsToSurvive": 5, "timeLimit": 8,
//     "itemToPickup": 40 | { "tile": 40, "collectibleName": "Lost Banner", "template": "Collectibles/WarBanner" },
//     "hasSpecialObjective": true                            // default true once the block is there
//   }
//   "patrol": {
//     "entryTiles": [120, 121, 122, 123],                    // one to four, filled in this order
//     "chanceOfPatrol": 10, "maxPatrolsToAppear": 2, "patrolFactionID": 1,
//     "delayArrival": true, "arrivalTurn": 2,
//     "patrolMembers": [ { "unitName": "Raider", "fullHP": 8 }, "Units/Raider" ],
//     "door": { "tile": 121, "in-open-slowly": 1.2, "in-close": 0.8, "idle": 2 }
//   }

/// <summary>The level's objectives: the manager's plain fields and its references by tile index.</summary>
public sealed class LevelObjectiveData
{
    public List<FieldSetting> fields = new();
    /// <summary>Tiles the referenced units start on.</summary>
    public int? enemyToKill, escort, keyUnit;
    public int? exitTile;
    /// <summary>
    /// The tile the item lies on. With <see cref="itemName"/> or <see cref="itemTemplate"/> the level
    /// places the item itself (a copy of the pick-up template, or a plain key item, under that name).
    /// </summary>
    public int? itemTile;
    /// <summary>
    /// Null together with itemTemplate when the level gave a bare tile index; the item must then
    /// already lie on that tile.
    /// </summary>
    public string? itemName;
    public string? itemTemplate;

    public T Get<T>(string field, T fallback)
    {
        // There is no conversion: a setting that is absent or holds another type gives the
        // fallback, so Get("timeLimit", 0) returns 0 unless the stored value is an int.
        var s = fields.Find(f => f.Field.Name == field);
        return s != null && s.Value is T v ? v : fallback;
    }

    /// <summary>
    /// The default must agree with AddToScene, which sets the manager's flag to true before it
    /// applies the level's fields.
    /// </summary>
    public bool HasSpecialObjective => Get("hasSpecialObjective", true);
}

/// <summary>A level's patrol: the manager's plain fields, entry tiles, member templates and door.</summary>
public sealed class LevelPatrolData
{
    public List<FieldSetting> fields = new();
    /// <summary>
    /// Position decides the slot: the first index becomes entryTile1, the second entryTile2, and so
    /// on.
    /// </summary>
    public List<int> entryTiles = new();
    public List<LevelPatrolMember> members = new();
    /// <summary>
    /// Null leaves the patrol manager's doorAnimation as it is.
    /// </summary>
    public LevelDoorData? door;
}

/// <summary>A patrol member: a loaded unit template by resource path, or unit fields given in the level.</summary>
public sealed class LevelPatrolMember
{
    /// <summary>
    /// When set, the template is loaded from here and the fields list stays empty; when null, the
    /// template is built from the fields.
    /// </summary>
    public string? path;
    public List<FieldSetting> fields = new();
}

/// <summary>The patrol's door: where it stands and its clip lengths in seconds.</summary>
public sealed class LevelDoorData
{
    /// <summary>
    /// Null puts the door on the first entry tile.
    /// </summary>
    public int? tile;
    /// <summary>
    /// The keys are also the clip names ReadDoor accepts, and a clip the level leaves out keeps its
    /// length of 1.
    /// </summary>
    public Dictionary<string, float> clips = new()
    {
        [PatrolManager.DoorOpenClip] = 1f,
        [PatrolManager.DoorCloseClip] = 1f,
        [PatrolManager.DoorIdleClip] = 1f,
    };
}

public sealed partial class LevelData
{
    public LevelObjectiveData? objectives;
    public LevelPatrolData? patrol;
}

public static partial class LevelLoader
{
    /// <summary>
    /// Tied to the four entryTile fields and the four-slot array in ResolvePatrol; a higher limit
    /// here alone would let through tiles that are then dropped.
    /// </summary>
    private const int MaxEntryTiles = 4;

    private static LevelObjectiveData ReadObjectives(JsonElement v)
    {
        var o = new LevelObjectiveData();
        // The callback sees each key first. It stores the tile references itself and answers true;
        // false leaves the key to ReadFields, to be read as a field of ObjectiveManager.
        o.fields = ReadFields(v, typeof(ObjectiveManager), "objectives", p =>
        {
            string path = "objectives." + p.Name;
            switch (p.Name)
            {
                // Only the lower bound can be tested here, since the grid's size is not at hand;
                // CheckObjectivesAndPatrol tests the upper one.
                case "enemyToKill": o.enemyToKill = ReadInt(p.Value, path, 0, int.MaxValue); return true;
                case "escort": o.escort = ReadInt(p.Value, path, 0, int.MaxValue); return true;
                case "keyUnit": o.keyUnit = ReadInt(p.Value, path, 0, int.MaxValue); return true;
                case "exitTile": o.exitTile = ReadInt(p.Value, path, 0, int.MaxValue); return true;
                case "itemToPickup": ReadItem(p.Value, path, o); return true;
                default: return false;
            }
        });
        return o;
    }

    private static void ReadItem(JsonElement v, string path, LevelObjectiveData o)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            o.itemTile = ReadInt(v, path, 0, int.MaxValue);
            return;
        }
        if (v.ValueKind != JsonValueKind.Object)
            throw new LevelError(path, "expected a tile index or { \"tile\", \"collectibleName\", \"template\" }, got " + Describe(v));
        // Keys may come in any order, so what is missing can only be judged after the loop. A key
        // met twice keeps its last value.
        foreach (var q in v.EnumerateObject())
        {
            string qp = path + "." + q.Name;
            switch (q.Name)
            {
                case "tile": o.itemTile = ReadInt(q.Value, qp, 0, int.MaxValue); break;
                case "collectibleName": o.itemName = ReadName(q.Value, qp); break;
                case "template": o.itemTemplate = ReadName(q.Value, qp); break;
                default: throw new LevelError(qp, "unknown key (an item holds tile, collectibleName and template)");
            }
        }
        if (o.itemTile == null) throw new LevelError(path, "missing \"tile\"");
        // An object with just a tile is refused; a level that means an item already lying there
        // writes the bare index instead.
        if (o.itemName == null && o.itemTemplate == null) throw new LevelError(path, "the item needs a \"collectibleName\" or a \"template\"");
    }

    private static string ReadName(JsonElement v, string path)
    {
        Expect(v, JsonValueKind.String, path);
        string s = v.GetString()!;
        // Trimming serves the test only: a name of blanks is refused, but " Banner" is returned
        // with its leading space.
        if (s.Trim().Length == 0) throw new LevelError(path, "empty name");
        return s;
    }

    private static LevelPatrolData ReadPatrol(JsonElement v)
    {
        var d = new LevelPatrolData();
        d.fields = ReadFields(v, typeof(PatrolManager), "patrol", p =>
        {
            string path = "patrol." + p.Name;
            switch (p.Name)
            {
                case "entryTiles":
                    Expect(p.Value, JsonValueKind.Array, path);
                    // Counts elements so that an error names the exact one, such as
                    // patrol.entryTiles[2].
                    int i = 0;
                    foreach (var e in p.Value.EnumerateArray()) d.entryTiles.Add(ReadInt(e, path + "[" + i++ + "]", 0, int.MaxValue));
                    // Tested after the whole array is read, so the message can give the full
                    // count; an empty array is refused too.
                    if (d.entryTiles.Count < 1 || d.entryTiles.Count > MaxEntryTiles)
                        throw new LevelError(path, "a patrol has one to " + MaxEntryTiles + " entry tiles, got " + d.entryTiles.Count);
                    return true;
                case "patrolMembers":
                    Expect(p.Value, JsonValueKind.Array, path);
                    int m = 0;
                    foreach (var e in p.Value.EnumerateArray()) d.members.Add(ReadMember(e, path + "[" + m++ + "]"));
                    return true;
                case "door":
                    d.door = ReadDoor(p.Value, path);
                    return true;
                default:
                    return false;
            }
        });
        // These ranges are tested on the typed values ReadFields returned. A value that is not an
        // int counts as 0, which lets fields such as delayArrival pass through the loop. For
        // chanceOfPatrol 10 passes and 11 throws; maxPatrolsToAppear may be 0.
        foreach (var f in d.fields)
        {
            string path = "patrol." + f.Field.Name;
            int n = f.Value is int k ? k : 0;
            if (f.Field.Name == nameof(PatrolManager.chanceOfPatrol) && (n < 0 || n > 10))
                throw new LevelError(path, "value " + n + " is out of range 0 to 10 (tenths of a chance per round)");
            if ((f.Field.Name == nameof(PatrolManager.arrivalTurn) || f.Field.Name == nameof(PatrolManager.maxPatrolsToAppear)) && n < 0)
                throw new LevelError(path, "value " + n + " is below 0");
        }
        return d;
    }

    private static LevelPatrolMember ReadMember(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string p = e.GetString()!;
            // Only a blank path is refused here. Whether the template exists shows when
            // SetUpPatrol loads it.
            if (p.Trim().Length == 0) throw new LevelError(path, "empty template path");
            return new LevelPatrolMember { path = p };
        }
        if (e.ValueKind != JsonValueKind.Object)
            throw new LevelError(path, "expected a unit template path or an object of unit fields, got " + Describe(e));
        // With no callback there are no special keys: each key is left to ReadFields to read as a
        // field of UnitTB.
        return new LevelPatrolMember { fields = ReadFields(e, typeof(UnitTB), path, null) };
    }

    private static LevelDoorData ReadDoor(JsonElement v, string path)
    {
        Expect(v, JsonValueKind.Object, path);
        var door = new LevelDoorData();
        foreach (var q in v.EnumerateObject())
        {
            string qp = path + "." + q.Name;
            if (q.Name == "tile") door.tile = ReadInt(q.Value, qp, 0, int.MaxValue);
            else if (door.clips.ContainsKey(q.Name)) door.clips[q.Name] = ReadFloat(q.Value, qp, 0f, 600f);
            else throw new LevelError(qp, "unknown key (a door holds tile and the clip lengths " + string.Join(", ", door.clips.Keys) + ")");
        }
        return door;
    }

    /// <summary>The references must point into the grid: walkable tiles, and units the level places.</summary>
    private static void CheckObjectivesAndPatrol(LevelData level)
    {
        // Valid indexes run from 0 to count - 1: in a grid of 100 tiles, 99 passes and 100 throws.
        int count = level.TileCount;
        // Holds the tiles units start on, so a reference is matched by start position, not by unit
        // name.
        var unitTiles = new HashSet<int>(level.units.Select(u => u.tile));

        void InGrid(int tile, string path)
        {
            if (tile < 0 || tile >= count) throw new LevelError(path, "tile " + tile + " is outside the grid's " + count + " tiles");
        }
        void Walkable(int tile, string path)
        {
            InGrid(tile, path);
            if (level.unwalkable.Contains(tile)) throw new LevelError(path, "tile " + tile + " is unwalkable");
        }
        void UnitOn(int? tile, string path)
        {
            // An absent reference passes, because only the chosen objective decides whether it is
            // needed; CheckObjectiveNeeds tests that.
            if (tile == null) return;
            InGrid(tile.Value, path);
            if (!unitTiles.Contains(tile.Value)) throw new LevelError(path, "tile " + tile + " holds no unit of the level");
        }

        var o = level.objectives;
        if (o != null)
        {
            UnitOn(o.enemyToKill, "objectives.enemyToKill");
            UnitOn(o.escort, "objectives.escort");
            UnitOn(o.keyUnit, "objectives.keyUnit");
            if (o.exitTile != null) Walkable(o.exitTile.Value, "objectives.exitTile");
            if (o.itemTile != null) Walkable(o.itemTile.Value, "objectives.itemToPickup");
            // With hasSpecialObjective false, a winObj may lack its keys, yet the references that
            // are given have still been checked above.
            if (o.HasSpecialObjective) CheckObjectiveNeeds(o);
        }

        var p = level.patrol;
        if (p != null)
        {
            var seen = new HashSet<int>();
            for (int i = 0; i < p.entryTiles.Count; i++)
            {
                string path = "patrol.entryTiles[" + i + "]";
                Walkable(p.entryTiles[i], path);
                // Add returns false for a tile already in the set, so [120, 121, 120] throws at
                // entryTiles[2].
                if (!seen.Add(p.entryTiles[i])) throw new LevelError(path, "tile " + p.entryTiles[i] + " is already an entry tile");
            }
            // The door need only be inside the grid; unlike an entry tile, it may stand on an
            // unwalkable one.
            if (p.door?.tile != null) InGrid(p.door.tile.Value, "patrol.door.tile");
        }
    }

    /// <summary>An objective the level chose must have what its test reads.</summary>
    private static void CheckObjectiveNeeds(LevelObjectiveData o)
    {
        void Need(bool present, string objective, string key)
        {
            if (!present) throw new LevelError("objectives", objective + " needs \"" + key + "\"");
        }
        // A level without winObj gets none, which matches no case below and so needs nothing. An
        // objective added to the enum needs its own case here if it reads a reference.
        var win = o.Get("winObj", _winObjective.none);
        switch (win)
        {
            case _winObjective.killSpecificEnemy: Need(o.enemyToKill != null, "winObj " + win, "enemyToKill"); break;
            case _winObjective.escortToTile:
                Need(o.escort != null, "winObj " + win, "escort");
                Need(o.exitTile != null, "winObj " + win, "exitTile");
                break;
            case _winObjective.getToTile: Need(o.exitTile != null, "winObj " + win, "exitTile"); break;
            case _winObjective.survival:
                // The fallback of 0 makes a missing roundsToSurvive fail like a written 0; the
                // manager's own default is not consulted.
                if (o.Get("roundsToSurvive", 0) < 1) throw new LevelError("objectives.roundsToSurvive", "winObj survival needs at least 1 round");
                break;
            case _winObjective.pickUpItem: Need(o.itemTile != null, "winObj " + win, "itemToPickup"); break;
        }
        // Judged apart from the win objective, so escortToTile with escortKilled asks for the
        // escort twice and one key serves both.
        var loss = o.Get("lossObj", _lossCondition.none);
        switch (loss)
        {
            case _lossCondition.escortKilled: Need(o.escort != null, "lossObj " + loss, "escort"); break;
            case _lossCondition.keyUnitKilled: Need(o.keyUnit != null, "lossObj " + loss, "keyUnit"); break;
            case _lossCondition.winWithinTimeLimit:
                if (o.Get("timeLimit", 0) < 1) throw new LevelError("objectives.timeLimit", "lossObj winWithinTimeLimit needs at least 1 round");
                break;
        }
    }
}

/// <summary>Puts a level's objective manager and patrol into the battle scene being built.</summary>
public static class LevelObjectives
{
    public const string ObjectiveManagerName = "ObjectiveManager";
    public const string DoorName = "PatrolDoor";

    /// <summary>Called while the scene is built: settings first; the references into the grid follow when it wakes.</summary>
    public static void AddToScene(LevelData level, PatrolManager? patrol)
    {
        ObjectiveManager? objectives = null;
        if (level.objectives != null)
        {
            objectives = new GameObject(ObjectiveManagerName).AddComponent<ObjectiveManager>();
            // Must come before the loop, so that a false written in the level overrides it.
            objectives.hasSpecialObjective = true;
            foreach (var f in level.objectives.fields) f.ApplyTo(objectives);
        }
        if (level.patrol != null && patrol != null) SetUpPatrol(level, level.patrol, patrol);
        // Without either block there are no references to resolve, so no setup component is made.
        if (objectives == null && level.patrol == null) return;

        var setup = new GameObject("LevelObjectiveSetup").AddComponent<LevelObjectiveSetup>();
        // These are filled in after AddComponent, so they are in place only for an Awake that runs
        // later, when the scene wakes.
        setup.level = level;
        setup.objectives = objectives;
        setup.patrol = patrol;
    }

    private static void SetUpPatrol(LevelData level, LevelPatrolData data, PatrolManager patrol)
    {
        foreach (var f in data.fields) f.ApplyTo(patrol);
        for (int i = 0; i < data.members.Count; i++)
        {
            var m = data.members[i];
            // A missing resource and one without a UnitTB both give null and are reported alike.
            // MemberTemplate returns the component it adds, so the message below concerns members
            // given by path.
            var unit = m.path != null ? Resources.Load<GameObject>(m.path)?.GetComponent<UnitTB>() : MemberTemplate(m, i);
            if (unit == null)
            {
                Log.Write("Error - level " + level.label + ": patrol.patrolMembers[" + i + "]: no unit template \"" + m.path + "\"; the member is left out");
                // The other members keep their order: of three with the second missing, the
                // manager gets the first and third.
                continue;
            }
            patrol.patrolMembers.Add(unit);
        }
        if (data.door != null)
        {
            var door = new GameObject(DoorName).AddComponent<DoorAnimation>();
            // Goes over the data's full clip table, so the door gets every clip even if the level
            // sets only one length. Idle alone loops.
            foreach (var (name, length) in data.door.clips)
                door.clips.Add(new DoorClip { name = name, length = length, loop = name == PatrolManager.DoorIdleClip });
            patrol.doorAnimation = door;
        }
    }

    /// <summary>An inert unit template with the level's fields, copied by each arrival.</summary>
    private static UnitTB MemberTemplate(LevelPatrolMember m, int index)
    {
        var root = GameObject.CreateTemplate("PatrolMember" + index);
        var unit = root.AddComponent<UnitTB>();
        foreach (var f in m.fields) f.ApplyTo(unit);
        // Has to follow the fields, since unitName may come from them; until then the index tells
        // the templates apart.
        root.Name = unit.unitName;
        return unit;
    }
}

/// <summary>
/// Resolves the level's objective and patrol references once the grid has its tiles and the level's
/// units stand on them, before the roster collects them and before the objective manager starts.
/// </summary>
[ExecutionOrder(6)]
public class LevelObjectiveSetup : Component
{
    public LevelData? level;
    public ObjectiveManager? objectives;
    public PatrolManager? patrol;

    protected override void Awake()
    {
        // Nothing can be resolved without the level data.
        if (level == null) return;
        var tiles = GridManager.GetAllTiles();
        // Gives null for an absent index, one past the end of the list, or a tile that is no
        // longer alive, and callers pass that null on. Negative indexes need no test, as the
        // reader refuses them.
        Tile? TileAt(int? i) => i != null && i.Value < tiles.Count && tiles[i.Value].IsAlive() ? tiles[i.Value] : null;

        if (objectives != null && level.objectives != null) ResolveObjectives(level.objectives, TileAt);
        if (patrol != null && level.patrol != null) ResolvePatrol(level.patrol, TileAt);
    }

    private void ResolveObjectives(LevelObjectiveData o, Func<int?, Tile?> tileAt)
    {
        var om = objectives!;
        // Takes whichever unit stands on the tile at this moment, so it must run before units move
        // from their start tiles. A null tile sets the reference to null.
        om.enemyToKill = tileAt(o.enemyToKill)?.unit;
        om.escort = tileAt(o.escort)?.unit;
        om.keyUnit = tileAt(o.keyUnit)?.unit;
        om.exitTile = tileAt(o.exitTile);

        var itemTile = tileAt(o.itemTile);
        // The item has to be placed before the next line reads the tile's collectible. For a bare
        // index nothing is placed, and the item already on the tile is taken.
        if (itemTile != null && (o.itemName != null || o.itemTemplate != null)) PlaceItem(o, itemTile);
        om.itemToPickup = itemTile?.collectible;
        // Catches both an empty tile and a failed placement; the level goes on with no item to
        // pick up.
        if (o.itemTile != null && om.itemToPickup == null)
            Log.Write("Error - level " + level!.label + ": objectives.itemToPickup: tile " + o.itemTile + " holds no pick-up");

        // The interface root shows them (it links the objectives from the scene's lookup); a scene without one gets a bare root.
        if (!UIWdg.instance.IsAlive()) ObjectivesOnlyRoot();
    }

    private static UIWdg ObjectivesOnlyRoot()
    {
        var root = new GameObject("UIWdg").AddComponent<UIWdg>();
        root.objectivesOnly = true;
        return root;
    }

    /// <summary>The level's own item: a copy of the pick-up template, else a plain key item; named as the level says.</summary>
    private void PlaceItem(LevelObjectiveData o, Tile tile)
    {
        CollectibleTB? template = null;
        if (o.itemTemplate != null)
        {
            template = Resources.Load<GameObject>(o.itemTemplate)?.GetComponent<CollectibleTB>();
            if (template == null)
                Log.Write("Error - level " + level!.label + ": objectives.itemToPickup: no pick-up template \"" + o.itemTemplate + "\"; a plain item is placed");
        }
        if (template == null)
        {
            // The caller makes sure one of the two is set. If "Collectibles/WarBanner" cannot be
            // loaded and no name was given, the plain item bears that path as its name.
            string name = o.itemName ?? o.itemTemplate!;
            template = GameObject.CreateTemplate(name).AddComponent<CollectibleTB>();
            template.collectibleName = name;
            // Set on the plain item only; a loaded template keeps its own value.
            template.isKeyItem = true;
        }
        GridManager.InsertCollectible(template, tile);
        // The item is read back from the tile so that the renaming touches what lies there, not
        // the loaded template, which other places may share. Without an itemName it keeps the
        // template's name.
        var item = tile.collectible;
        if (!item.IsAlive() || o.itemName == null) return;
        item!.collectibleName = o.itemName;
        item.GameObject.Name = o.itemName;
    }

    private void ResolvePatrol(LevelPatrolData p, Func<int?, Tile?> tileAt)
    {
        var pm = patrol!;
        // Unfilled slots stay null, so [120, 121] sets entryTile1 and entryTile2 and clears the
        // other two.
        var entries = new Tile?[4];
        for (int i = 0; i < p.entryTiles.Count && i < entries.Length; i++) entries[i] = tileAt(p.entryTiles[i]);
        pm.entryTile1 = entries[0];
        pm.entryTile2 = entries[1];
        pm.entryTile3 = entries[2];
        pm.entryTile4 = entries[3];

        // Tests the manager's door rather than the level's, so a door the manager already had is
        // moved as well.
        if (pm.doorAnimation.IsAlive())
        {
            // Falls back to the first entry tile when the level names no door tile or that tile is
            // not found; if neither exists, the door stays where it is.
            var doorTile = tileAt(p.door?.tile) ?? entries[0];
            if (doorTile != null) pm.doorAnimation!.Transform.Position = doorTile.Transform.Position;
        }
    }
}
