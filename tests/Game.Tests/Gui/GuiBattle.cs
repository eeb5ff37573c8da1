using Hexmarch.Game.Items;
using System.Numerics;
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Game.Tests.Roster;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.ImmediateGui;

/// <summary>
/// A battle built from level JSON with the older interface on its own object, created with the scene
/// so it hears the battle start. The screen is 1024 x 768; the pointer is the left mouse button.
/// </summary>
internal sealed class GuiBattle
{
    public const string SceneName = "GuiBattle";
    public const int W = 1024;
    public const int H = 768;

    private readonly HeadlessHost _host;

    public GuiBattle(HeadlessHost host)
    {
        _host = host;
        Screen.Width = W;
        Screen.Height = H;
    }

    public UI Root { get; private set; } = null!;

    public static GuiDrawList Frame => Gui.LastFrame;

    /// <summary>A row of square tiles 2 apart (index = row * cols + col) with units as JSON objects with a "tile" key.</summary>
    public static string Level(int cols, int rows, string units, string rules = "") =>
        Hexmarch.Game.Tests.Input.InputScene.Level(cols, rows, units, rules);

    /// <summary>
    /// Builds the level and the interface; with <paramref name="settle"/> runs into round 1 (the player's
    /// turn). The camera looks straight down on the grid and the pre-battle screen counts as closed.
    /// </summary>
    public void Load(string level, Action<SceneParts>? setup = null, bool settle = true)
    {
        var data = LevelLoader.Parse(level, SceneName);
        Assert.True(data != null, string.Join("\n", _host.Log.Lines));
        SceneManager.Register(SceneName, () =>
        {
            BattleSceneBuilder.Build(data!);
            setup?.Invoke(new SceneParts());
            Root = UI.Build(new GameObject("Battle UI"));
        });
        Assert.True(_host.LoadScene(SceneName).IsDone);
        LookDown(Vector2.Zero);
        if (GameControlTB.instance!.equipMgr is EquipmentManager road) road.invenLoaded = true;
        if (!settle) return;
        BattleFixture.Settle(_host);
        Assert.Equal(1, GameControlTB.roundCounter);
        Assert.True(Root.battleStarted);
    }

    public static Tile T(int i) => GridManager.GetAllTiles()[i];

    public static UnitTB U(string name) => UnitControl.GetAllUnit().First(u => u.unitName == name);

    /// <summary>
    /// Parks the rig and puts the camera 30 above the grid looking down, shifted so the grid's centre
    /// shows <paramref name="shift"/> interface pixels (y down) off the screen's centre.
    /// </summary>
    public void LookDown(Vector2 shift)
    {
        var tiles = GridManager.GetAllTiles();
        var centre = Vector3.Zero;
        foreach (var t in tiles) centre += t.pos;
        if (tiles.Count > 0) centre /= tiles.Count;
        PutUnder(centre, new Vector2(W / 2f, H / 2f) + shift);
    }

    /// <summary>Parks the rig and looks straight down from 30 above so the world point shows at the interface point.</summary>
    public void PutUnder(Vector3 world, Vector2 guiPoint)
    {
        var rig = Component.FindObjectOfType<CameraControl>();
        if (rig != null) rig.Enabled = false;
        var cam = Camera.Main!;
        cam.Transform.Rotation = MathX.LookRotation(new Vector3(0f, -1f, 0f), MathX.Forward);
        cam.Transform.Position = world + new Vector3(0f, 30f, 0f);
        var off = cam.ScreenToWorldPoint(new Vector3(guiPoint.X, H - guiPoint.Y, 30f)) - cam.Transform.Position;
        cam.Transform.Position -= new Vector3(off.X, 0f, off.Z);
    }

    /// <summary>Where a world point shows, in interface pixels (y down).</summary>
    public static Vector2 GuiPointOf(Vector3 world)
    {
        var p = CameraControl.GetActiveCamera()!.WorldToScreenPoint(world);
        return Gui.ToGuiPoint(new Vector2(p.X, p.Y));
    }

    public static Vector2 Centre(GuiRect r) => Helpers.GuiClicks.Centre(r);

    /// <summary>Moves the pointer (interface pixels) without pressing and runs a frame.</summary>
    public void Hover(Vector2 guiPoint)
    {
        _host.Input.MousePosition = Gui.ToScreenPoint(guiPoint);
        _host.Input.MouseButtons[0] = false;
        _host.Step();
    }

    public void Click(Vector2 guiPoint) => Helpers.GuiClicks.Click(_host, guiPoint);

    public void ClickButton(string text) => Helpers.GuiClicks.ClickButton(_host, text);

    public void PressKey(Key key)
    {
        _host.Input.PressedKeys.Add(key);
        _host.Step();
    }
}
