using System.Numerics;
using Hexmarch.Game;
using Hexmarch.Game.Content;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Desktop;

/// <summary>
/// Starting straight into a battle: the six-hero party put into the cross-scene party list, the training
/// battle's scene, the interface's icons, and every battle scene dressed for the window once it is built
/// (unit figures for the level's own units, the ground under the field, the light, the older interface
/// with its speed button, the tutorial window, and the help overlay with the keys that drive the battle).
/// </summary>
public static class StartBattle
{
    /// <summary>The battle the game opens in: the training battle, the one scene that shows the tutorial.</summary>
    public const string SceneName = TutorialManager.TutorialScene;

    /// <summary>The level the training battle is built from (it is also a scene of its own, without the tutorial).</summary>
    public const string TutorialLevel = "LearnerBattleA";

    /// <summary>The speed button's first fast stage; the second runs twice as fast.</summary>
    public const float SpeedMultiplier = 2f;

    /// <summary>The tutorial window's own text, before its first hint.</summary>
    public const string TutorialIntro = "Welcome to the training battle. Defeat every raider to win. Page through the hints with Next; Close puts them away.";

    /// <summary>The party's classes, one hero each, in party order.</summary>
    public static readonly string[] PartyClasses = ["Knight", "Archer", "Pyromancer", "Dwarf Iron Guard", "Ranger", "Stone Priest"];

    /// <summary>Deploy the party at random at once instead of by hand.</summary>
    public static bool RandomDeployment { get; set; }

    private static bool _installed;

    /// <summary>
    /// Fills the party list with the six class templates; a class whose template is missing is left out
    /// with one log line. Answers how many heroes the party has.
    /// </summary>
    public static int FillParty()
    {
        var party = new List<UnitTB>();
        foreach (var name in PartyClasses)
        {
            var unit = Resources.Load<GameObject>(UnitFigures.UnitPathPrefix + name)?.GetComponent<UnitTB>();
            if (unit == null)
            {
                Log.Write("Error - unit template \"" + UnitFigures.UnitPathPrefix + name + "\" is missing; the party goes without a " + name);
                continue;
            }
            party.Add(unit);
        }
        GlobalStatsTB.playerUnitList = party;
        return party.Count;
    }

    /// <summary>
    /// Registers the training battle's scene (after the level folder, whose levels it may use), defines
    /// the icons and portraits for the window to paint, and dresses every battle scene from now on, right
    /// after it is built.
    /// </summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        string level = Path.Combine(ContentBootstrap.LevelsFolder(ContentBootstrap.DefaultRoot), TutorialLevel + BattleSceneBuilder.LevelExtension);
        BattleSceneBuilder.RegisterFile(SceneName, level);
        GameIcons.DefineAll();
        OptionKeys.InstallSpeakFrequencyDefault();
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(string scene)
    {
        if (GridManager.instance == null) return; // not a battle
        // The menus and the camp are not there yet: a battle's way out to one of them (the pause
        // menu's main menu, the game-over buttons) leads back to the training battle, not the demo.
        SceneManager.FallbackScene = SceneName;
        UnitFigures.DressScene();
        BattleGround.Build();
        if (RandomDeployment && GameControlTB.instance != null) GameControlTB.instance.enableUnitPlacement = false;
        var ui = UI.Build(new GameObject("UI"));
        ui.AddComponent<SpeedUpTimeFrame>().speedMutiplier = SpeedMultiplier;
        UITutorial.AddToScene(TutorialIntro);
        new GameObject("BattleHelp").AddComponent<BattleHelp>();
    }
}

/// <summary>
/// The ground under a battle field, named "Environment": a soil slab and a grass hex under every tile,
/// since tiles in their default state are not drawn. Shades vary per tile by a fixed hash, never by the
/// game's random numbers.
/// </summary>
public static class BattleGround
{
    public const string ObjectName = "Environment";

    private static readonly Color Soil = new(0.24f, 0.2f, 0.14f);
    private static readonly Color Grass = new(0.36f, 0.5f, 0.25f);
    private static readonly Color Ambient = new(0.38f, 0.4f, 0.46f);

    public static GameObject? Build()
    {
        var grid = GridManager.instance;
        if (grid == null || GameObject.Find(ObjectName) != null) return null;
        var tiles = GridManager.GetAllTiles();
        if (tiles.Count == 0) return null;

        RenderSettings.ambientLight = Ambient;
        RenderSettings.fog = false;

        var root = new GameObject(ObjectName);
        root.Layer = LayerManager.terrain;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var t in tiles)
        {
            min = Vector3.Min(min, t.pos);
            max = Vector3.Max(max, t.pos);
        }
        float size = GridManager.GetTileSize();
        bool hex = grid.type == _TileType.Hex;
        float baseY = min.Y;

        // One grass mesh for the whole field (a draw call, not one per tile), drawn before the slab
        // under it so the slab's hidden part fails the depth test early.
        float footprint = hex ? size / MathF.Sqrt(3f) * 0.96f : size * 0.48f;
        var cell = Mesh.Builtin(hex ? BuiltinMesh.HexTile : BuiltinMesh.SquareTile);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color>();
        var tris = new List<int>();
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            if (!t.IsAlive() || (!t.walkable && !t.obstacle.IsAlive())) continue; // holes stay soil
            float k = 0.9f + 0.05f * (Hash((uint)i) % 5u);
            var shade = new Color(Grass.R * k, Grass.G * k, Grass.B * k);
            var centre = new Vector3(t.pos.X, baseY - 0.03f, t.pos.Z);
            int at = v.Count;
            for (int j = 0; j < cell.vertices.Length; j++)
            {
                var p = cell.vertices[j];
                v.Add(centre + new Vector3(p.X * footprint, p.Y, p.Z * footprint));
                n.Add(cell.normals[j]);
                c.Add(shade);
            }
            foreach (int j in cell.triangles) tris.Add(at + j);
        }
        var grass = new GameObject("Grass", root.Transform) { Layer = root.Layer };
        var mesh = new Mesh { Name = "Field grass", vertices = v.ToArray(), normals = n.ToArray(), colors = c.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        var r = grass.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material(Shader.Default, Color.White) { Name = "Grass" };

        // The slab reaches a tile and a half beyond the outer tiles.
        var slab = Primitives.Create(BuiltinMesh.Box, Soil, "Ground", root.Transform);
        slab.Layer = root.Layer;
        slab.Transform.Position = new Vector3((min.X + max.X) / 2f, baseY - 0.2f, (min.Z + max.Z) / 2f);
        slab.Transform.LocalScale = new Vector3(max.X - min.X + size * 3f, 0.3f, max.Z - min.Z + size * 3f);
        return root;
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }
}

/// <summary>
/// The help overlay of a battle and its keys: H shows or hides the help, Enter starts the battle once
/// the party is deployed and ends the player's turn afterwards (what the deployment panel's start
/// button and the End Turn button do); F, handled by the roster, deploys at random.
/// </summary>
public sealed class BattleHelp : Component
{
    private static readonly Color Title = new(1f, 0.92f, 0.62f);
    private static readonly Color Text = new(0.95f, 0.95f, 0.95f);
    private static readonly Color Keys = new(0.72f, 0.86f, 1f);

    private TextOverlay? _overlay;
    private bool _shown = true;
    private int _victor = -1;
    private string _shownState = "";

    protected override void Awake()
    {
        _overlay = AddComponent<TextOverlay>();
        _overlay.corner = ScreenCorner.BottomLeft;
        _overlay.fontSize = 17f;
        _overlay.background = new Color(0f, 0f, 0f, 0.45f);
    }

    protected override void OnEnable()
    {
        GameControlTB.onBattleStartE += OnBattleStart;
        GameControlTB.onBattleEndE += OnBattleEnd;
    }

    protected override void OnDisable()
    {
        GameControlTB.onBattleStartE -= OnBattleStart;
        GameControlTB.onBattleEndE -= OnBattleEnd;
    }

    /// <summary>
    /// The party's abilities come with their saved levels before the battle; until that road is there,
    /// heroes who arrive without them take them from their templates here.
    /// </summary>
    private void OnBattleStart()
    {
        foreach (var u in UnitControl.GetAllUnit())
        {
            if (u.IsAlive() && u.isPartyMember && !u.abilityInitialized) u.InitAbility();
        }
        // No pre-battle screen yet: the battle's start stands in for its close button, which starts
        // the equipment road; until then tiles show no previews.
        EquipmentManager.StartRoadInScene();
    }

    private void OnBattleEnd(int victor) => _victor = victor;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.H)) _shown = !_shown;
        if (Input.GetKeyDown(Key.Enter)) OnEnter();
        Refresh();
    }

    private static void OnEnter()
    {
        if (GameControlTB.battleEnded) return;
        if (GameControlTB.IsUnitPlacementState())
        {
            UIWdgUnitPlacement.StartBattle();
            return;
        }
        if (!GameControlTB.playerFactionExisted || !GameControlTB.IsPlayerTurn()) return;
        UIWdgHUD.EndTurn();
    }

    /// <summary>The view controls the camera rig has switched on.</summary>
    private void CameraLines()
    {
        var cam = CameraControl.instance;
        if (_overlay == null || !cam.IsAlive()) return;
        var parts = new List<string>();
        if (cam!.enableKeyPanning) parts.Add("W A S D / arrows: move the view");
        if (cam.enableKeyRotate) parts.Add("Q / E: turn it");
        if (cam.enableMouseWheelZoom) parts.Add("wheel: zoom");
        // Two keys a line at most: the overlay stays clear of the panels at the bottom centre.
        for (int i = 0; i < parts.Count; i += 2) _overlay.AddLine(string.Join("    ", parts.Skip(i).Take(2)), Keys);
    }

    private string State()
    {
        if (!_shown) return "hidden";
        if (GameControlTB.battleEnded) return "end " + _victor;
        if (GameControlTB.IsUnitPlacementState()) return "deploy " + UnitControl.GetUnplacedUnit().Count;
        bool player = GameControlTB.playerFactionExisted && GameControlTB.IsPlayerTurn();
        return "round " + GameControlTB.roundCounter + (player ? " player" : " computer");
    }

    /// <summary>Rewrites the text only when the phase changes.</summary>
    private void Refresh()
    {
        if (_overlay == null) return;
        string state = State();
        if (state == _shownState) return;
        _shownState = state;
        _overlay.Clear();
        if (!_shown)
        {
            _overlay.AddLine("H: help", Keys);
            return;
        }

        if (GameControlTB.battleEnded)
        {
            bool won = GameControlTB.IsPlayerFaction(_victor);
            _overlay.AddLine(won ? "Victory! The raiders are beaten." : "Defeat. The party has fallen.", Title);
        }
        else if (GameControlTB.IsUnitPlacementState())
        {
            int left = UnitControl.GetUnplacedUnit().Count;
            _overlay.AddLine("Deployment: " + (left > 0 ? left + " hero" + (left == 1 ? "" : "es") + " to place" : "the party is ready"), Title);
            _overlay.AddLine("Click a blue tile twice: place the next hero", Text);
            _overlay.AddLine("Click a placed hero: take it back", Text);
            _overlay.AddLine("F: place the rest of the party at random", Keys);
            _overlay.AddLine("Enter: start the battle", Keys);
        }
        else
        {
            bool player = GameControlTB.playerFactionExisted && GameControlTB.IsPlayerTurn();
            _overlay.AddLine("Round " + Math.Max(1, GameControlTB.roundCounter) + ": " + (player ? "your turn" : "the enemy moves"), Title);
            _overlay.AddLine("Click a hero: select it", Text);
            _overlay.AddLine("Click a tile once: see the move or the odds", Text);
            _overlay.AddLine("Click it again: move or attack", Text);
            _overlay.AddLine("Enter: end your turn", Keys);
        }
        CameraLines();
        _overlay.AddLine("H: hide this help    Esc: pause menu", Keys);
    }
}
