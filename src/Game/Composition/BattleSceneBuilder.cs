using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Content;
using Hexmarch.Game.Items;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Composition;

/// <summary>What a battle scene gets after its level is built, as the start-up installed it.</summary>
[Flags]
public enum BattleSceneSteps
{
    None = 0,
    /// <summary>The interface, the unit figures and the ground (<see cref="StartBattle.Dress"/>).</summary>
    Dressing = 1,
    /// <summary>The scenery around the field.</summary>
    Scenery = 2,
    /// <summary>Deployment skipped when the slot resumes this very battle.</summary>
    ResumeSwitch = 4,
}

/// <summary>
/// Turns a level into a battle scene: the battle controller with the level's rules, the grid, the
/// level's units on their tiles, the roster, the computer player, the patrol, lever, equipment and
/// experience managers, a light and the camera rig; then, once those are awake, the steps the start-up
/// installed (<see cref="BuildScene"/>).
/// </summary>
public static class BattleSceneBuilder
{
    /// <summary>Level files carry this extension (the template loader reads only *.json).</summary>
    public const string LevelExtension = LevelFolder.Extension;

    /// <summary>The steps every battle scene takes after its build; the start-up adds them, a reset clears them.</summary>
    public static BattleSceneSteps Steps { get; private set; }

    static BattleSceneBuilder() => World.Resetting += () => Steps = BattleSceneSteps.None;

    /// <summary>Every battle scene built from now on takes these steps too.</summary>
    public static void Install(BattleSceneSteps steps) => Steps |= steps;

    /// <summary>
    /// Builds a battle scene (the scene manager calls it while the scene loads), in this order: the level
    /// (<paramref name="build"/>, whose objects then wake), the dressing, the scenery and the resume
    /// switch, each when installed. A build that answers false made no battle and gets none of them.
    /// </summary>
    public static void BuildScene(string scene, Func<bool> build)
    {
        if (!build()) return;
        SceneManager.WakeScene();
        // A loading frame between the steps when one is due, so no two steps run together unseen.
        SceneManager.ReportBuild(1f);
        if (Steps.HasFlag(BattleSceneSteps.Dressing)) StartBattle.Dress();
        SceneManager.ReportBuild(1f);
        if (Steps.HasFlag(BattleSceneSteps.Scenery)) BattleScenery.Build();
        SceneManager.ReportBuild(1f);
        if (Steps.HasFlag(BattleSceneSteps.ResumeSwitch)) InGameSaveManager.SkipPlacementWhenResuming(scene);
    }

    /// <summary>The scene of a level as the game shows it.</summary>
    private static void BuildScene(string scene, LevelData level) => BuildScene(scene, () =>
    {
        Build(level);
        return true;
    });

    public static string DefaultLevelFolder => Path.Combine(ContentBootstrap.DefaultRoot, "levels");

    /// <summary>Registers a battle scene built from level JSON; false (one log line) when the level is invalid.</summary>
    public static bool Register(string sceneName, string levelJson)
    {
        var level = LevelLoader.Parse(levelJson, sceneName);
        if (level == null) return false;
        SceneManager.Register(sceneName, () => BuildScene(sceneName, level));
        BattleSceneNames.Add(sceneName);
        return true;
    }

    /// <summary>Registers a battle scene from a level file; false (one log line) when it is missing or invalid.</summary>
    public static bool RegisterFile(string sceneName, string path)
    {
        var level = LevelLoader.LoadFile(path);
        if (level == null) return false;
        SceneManager.Register(sceneName, () => BuildScene(sceneName, level));
        BattleSceneNames.Add(sceneName);
        return true;
    }

    /// <summary>Registers every level file of the folder under its file name; answers how many were registered.</summary>
    public static int RegisterFolder(string folder) => RegisterLevels(LevelFolder.Load(folder));

    /// <summary>Registers each level read from the levels folder as the battle scene of its name; answers how many.</summary>
    public static int RegisterLevels(IEnumerable<LevelFile> levels)
    {
        int n = 0;
        foreach (var (scene, level) in levels)
        {
            SceneManager.Register(scene, () => BuildScene(scene, level));
            BattleSceneNames.Add(scene);
            n++;
        }
        return n;
    }

    /// <summary>Builds the level's scene objects (called by the scene manager while the scene loads).</summary>
    public static void Build(LevelData level)
    {
        BattleTemplates.RegisterAll();
        ObstacleTemplates.RegisterAll();
        EffectTemplates.RegisterAll();

        // The screen ports are required in a battle: quiet stand-ins answer until an interface with
        // those parts (the widget interface the dressing adds) registers itself in their place.
        SceneServices.Register<IBattleInterface>(new QuietBattleInterface());
        SceneServices.Register<IBattleScreen>(new QuietBattleScreen());

        var control = new GameObject("GameControl").AddComponent<GameControlTB>();
        foreach (var r in level.rules) r.ApplyTo(control);

        var gridObj = new GameObject("GridManager");
        var grid = gridObj.AddComponent<GridManager>();
        grid.type = level.gridType;
        grid.width = level.width;
        grid.length = level.length;
        grid.gridSize = level.gridSize;
        grid.gridToTileSizeRatio = level.gridToTileSizeRatio;
        grid.randomizeGridUponStart = level.IsGenerated;
        grid.playerPlacementAreas.AddRange(level.placementAreas);
        if (!level.IsGenerated) BuildTiles(level, gridObj.Transform);

        new GameObject("LevelSetup").AddComponent<LevelSetup>().level = level;

        var roster = new GameObject("UnitControl").AddComponent<UnitControl>();
        foreach (var s in level.roster) s.ApplyTo(roster);

        var ai = new GameObject("AIManager").AddComponent<AIManager>();
        foreach (var s in level.ai) s.ApplyTo(ai);

        var patrol = new GameObject(GameControlTB.PatrolManagerName).AddComponent<PatrolManager>();
        new GameObject(GameControlTB.LeverManagerName).AddComponent<LeverManager>();
        new GameObject(GameControlTB.EquipmentManagerName).AddComponent<EquipmentManager>();
        new GameObject("InGameSaveManager").AddComponent<InGameSaveManager>();
        InventoryScene.AddToScene();
        VendorBattleServices.AddToScene();
        var xp = new GameObject("XPManager") { Tag = XPManager.TagName };
        xp.AddComponent<XPManager>();
        new GameObject("PerkManager").AddComponent<PerkManagerTB>(); // after the battle controller, whose restore flag it reads

        // The sun stands high on the right, a little in front: faces towards the camera are lit and
        // shadows fall to the left, where they are seen beside what casts them.
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathX.Euler(55f, -70f, 0f);
        sun.AddComponent<Light>().type = LightType.Directional;

        var rig = new GameObject("CameraRig");
        rig.Transform.Position = new Vector3(0f, 0f, 0f);
        var camObj = new GameObject("Main Camera", rig.Transform) { Tag = Camera.MainCameraTag };
        camObj.Transform.LocalPosition = new Vector3(0f, 14f, -12f);
        camObj.Transform.LocalRotation = MathX.Euler(50f, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        BattleCameraSetup.AddBattleRig(rig, cam);
        AddSound();

        if (level.progress != null)
        {
            var progress = new GameObject(ProgressManager.ObjectName).AddComponent<ProgressManager>();
            foreach (var f in level.progress) f.ApplyTo(progress);
        }

        LevelObjectives.AddToScene(level, patrol);
        LevelObstacles.AddToScene(level);
    }

    /// <summary>The mixer groups and the sound service with the battle's own sounds (after the camera, which it looks for).</summary>
    private static void AddSound()
    {
        var mix = new GameObject(AudioMixMgr.ObjectName).AddComponent<AudioMixMgr>();
        mix.musicGrp = new SoundMixerGroup { Name = "Music" };
        mix.sfxGrp = new SoundMixerGroup { Name = "SFX" };
        mix.voiceGrp = new SoundMixerGroup { Name = "Voice" };
        mix.moveGrp = new SoundMixerGroup { Name = "Move" };
        var audio = new GameObject(AudioManager.ObjectName).AddComponent<AudioManager>();
        audio.newRoundSound = SoundBank.Get(SoundBank.NewRound);
        audio.gameLostSound = SoundBank.Get(SoundBank.Defeat);
        audio.gameWonSound = SoundBank.Get(SoundBank.Victory);
        audio.actionFailedSound = SoundBank.Get(SoundBank.Failed);
    }

    /// <summary>Explicit tiles at their column and row, laid out and linked like a generated grid.</summary>
    private static void BuildTiles(LevelData level, Transform parent)
    {
        bool hex = level.gridType == _TileType.Hex;
        var template = Resources.Load<GameObject>(hex ? GridManager.HexTilePath : GridManager.SquareTilePath);
        if (template == null)
        {
            Log.Write("Error - level " + level.label + ": tile template is missing; no tiles built");
            return;
        }
        float f = level.gridSize * level.gridToTileSizeRatio;
        float scale = hex ? level.gridSize * GridManager.HexTileScale : level.gridSize;
        var tiles = new List<Tile>();
        foreach (var (col, row) in level.tiles!)
        {
            var local = hex
                ? new Vector3(col * f * GridManager.HexColumnSpacing, 0f, (((col % 2) + 2) % 2) * 0.5f * f + row * f)
                : new Vector3(col * f, 0f, row * f);
            var obj = World.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent);
            var tile = obj?.GetComponent<Tile>();
            if (tile == null) continue;
            obj!.Transform.LocalPosition = local;
            obj.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f);
            obj.Transform.LocalScale *= scale;
            tile.type = level.gridType;
            tile.pos = obj.Transform.Position;
            tiles.Add(tile);
        }

        // Adjacent centres are one spacing apart in both layouts; the next nearest are at least 1.41 apart.
        float reach = f * 1.2f;
        foreach (var t in tiles)
        {
            var list = new List<Tile>();
            foreach (var o in tiles)
            {
                if (o != t && Vector3.Distance(o.pos, t.pos) <= reach) list.Add(o);
            }
            t.SetNeighbours(list);
        }
    }
}

/// <summary>
/// Puts the level's unwalkable tiles and units on the grid once the grid has its tiles and before
/// the roster collects the units standing on them.
/// </summary>
[ExecutionOrder(5)]
public class LevelSetup : Component
{
    public LevelData? level;

    protected override void Awake()
    {
        if (level == null) return;
        var tiles = GridManager.GetAllTiles();
        if (tiles.Count != level.TileCount)
            Log.Write("Error - level " + level.label + ": the grid has " + tiles.Count + " tiles, the level expects " + level.TileCount);

        bool visibleUnwalkable = GridManager.instance == null || GridManager.instance.enableVUnwalkable;
        foreach (int i in level.unwalkable)
        {
            if (i < tiles.Count && tiles[i].IsAlive()) tiles[i].SetToUnwalkable(visibleUnwalkable);
        }

        var players = GameControlTB.GetPlayerFactionIDS();
        World.BeginBatch(); // fields first, then the units wake
        try
        {
            int n = 0;
            foreach (var lu in level.units)
            {
                // A crowd of thousands takes a good part of a second: the loading screen goes on meanwhile.
                if ((n & 63) == 63) SceneManager.ReportBuild(1f);
                if (lu.tile >= tiles.Count || !tiles[lu.tile].IsAlive()) continue;
                var tile = tiles[lu.tile];
                var obj = UnitFromTemplate(lu, tile) ?? new GameObject("Unit" + n);
                n++;
                var unit = obj.GetComponent<UnitTB>() ?? obj.AddComponent<UnitTB>();
                foreach (var s in lu.fields) s.ApplyTo(unit);
                // A level's own shooters get a projectile as unit templates do; without one each shot lands unseen.
                EffectTemplates.AssignProjectile(unit);
                obj.Name = unit.unitName;
                obj.Layer = players.Contains(unit.factionID) ? LayerManager.GetLayerUnit() : LayerManager.GetLayerUnitAI();
                obj.Transform.Position = tile.Transform.Position;
                unit.occupiedTile = tile;
                tile.unit = unit;
            }
        }
        finally
        {
            World.EndBatch();
        }
    }

    /// <summary>A copy of the unit's template on the tile, or none for a bare unit (or a missing template, logged).</summary>
    private GameObject? UnitFromTemplate(LevelUnit lu, Tile tile)
    {
        if (lu.template.Length == 0) return null;
        var template = Resources.Load<GameObject>(lu.template);
        if (template?.GetComponent<UnitTB>() == null)
        {
            Log.Write("Error - level " + level!.label + ": no unit template \"" + lu.template + "\"; a bare unit stands on tile " + lu.tile);
            return null;
        }
        return Instantiate(template, tile.Transform.Position, System.Numerics.Quaternion.Identity);
    }
}
