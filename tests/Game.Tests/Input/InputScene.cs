using Hexmarch.Game.Items;
using System.Numerics;
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Input;

/// <summary>
/// A small battle on a square grid seen by a camera straight above it, with the pre-battle screen
/// closed (hover works) and taps fed through the engine's input as left-mouse presses.
/// </summary>
internal sealed class InputScene
{
    private readonly HeadlessHost _host;

    public InputScene(HeadlessHost host) => _host = host;

    /// <summary>
    /// A grid of the given columns and rows (tile index = row * cols + col), units as JSON objects with
    /// a "tile" key, and extra controller rules. The computer never ends its turn by itself.
    /// </summary>
    public static string Level(int cols, int rows, string units, string rules = "", string unwalkable = "")
    {
        var tiles = new List<string>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++) tiles.Add("{\"col\":" + c + ",\"row\":" + r + "}");
        string unw = unwalkable.Length > 0 ? ", \"unwalkable\": [" + unwalkable + "]" : "";
        string extra = rules.Length > 0 ? ", " + rules : "";
        return "{ \"grid\": { \"type\": \"Square\", \"gridSize\": 2, \"tiles\": [" + string.Join(",", tiles) + "]" + unw + " },"
            + " \"rules\": { \"turnMode\": \"FactionAllUnitPerTurn\", \"newRoundCD\": 1" + extra + " },"
            + " \"ai\": { \"delayBetweenUnit\": 1000 },"
            + " \"units\": [" + units + "] }";
    }

    public Camera Camera { get; private set; } = null!;

    /// <summary>Loads the level into round 1 (the player's turn), parks the camera rig and closes the pre-battle screen.</summary>
    public void Load(string level)
    {
        BattleFixture.LoadBattle(_host, level);

        // The rig glides towards selected units; the test camera must stay put.
        var rig = Component.FindObjectOfType<CameraControl>();
        if (rig != null) rig.Enabled = false;
        Camera = Camera.Main!;
        var tiles = GridManager.GetAllTiles();
        var centre = Vector3.Zero;
        foreach (var t in tiles) centre += t.pos;
        centre /= tiles.Count;
        Camera.Transform.Position = centre + new Vector3(0f, 30f, 0f);
        Camera.Transform.Rotation = MathX.LookRotation(new Vector3(0f, -1f, 0f), MathX.Forward);

        var gc = GameControlTB.instance!;
        Assert.NotNull(gc.equipMgr);
        ((EquipmentManager)gc.equipMgr!).invenLoaded = true;
    }

    public static Tile T(int i) => GridManager.GetAllTiles()[i];

    public static UnitTB U(string name) => UnitControl.GetAllUnit().First(u => u.unitName == name);

    public Vector2 PixelOf(Tile t)
    {
        var p = Camera.WorldToScreenPoint(t.pos);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A press and release of the left button at the pixel: one touch that begins, then ends.</summary>
    public void TapAt(Vector2 pixel)
    {
        _host.Input.MousePosition = pixel;
        _host.Input.MouseButtons[0] = true;
        _host.Step();
        _host.Input.MouseButtons[0] = false;
        _host.Step();
    }

    public void Tap(Tile t) => TapAt(PixelOf(t));

    /// <summary>Runs until no unit has a sequence running and the action flag is free.</summary>
    public void RunUntilIdle()
    {
        Assert.True(_host.RunUntil(() => !GameControlTB.actionInProgress && UnitControl.GetAllUnit().All(u => u.actionQueued == 0), 2000),
            "an action never completed");
    }

    /// <summary>Who stands where, as the tiles and the units see it.</summary>
    public static string Board()
    {
        var tiles = GridManager.GetAllTiles();
        var byTile = string.Join(" ", tiles.Select(t => t.unit.IsAlive() ? t.unit!.unitName : "."));
        var byUnit = string.Join(" ", UnitControl.GetAllUnit().Select(u => u.unitName + "@" + tiles.IndexOf(u.occupiedTile!)));
        return byTile + " | " + byUnit;
    }
}
