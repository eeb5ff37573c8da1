using Hexmarch.Game.Items;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;
using Hexmarch.Game.Tests.Abilities;

namespace Hexmarch.Game.Tests.Input;

public sealed class TapTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InputScene _scene;

    public TapTests() => _scene = new InputScene(_host);

    public void Dispose() => _host.Dispose();

    // A row of five tiles: A and B of the player on 0 and 4, an enemy E beyond reach on 9 (second row).
    private void LoadRow()
    {
        _scene.Load(InputScene.Level(5, 2,
            "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"}, {\"tile\":4,\"factionID\":0,\"unitName\":\"B\"}, {\"tile\":9,\"factionID\":1,\"unitName\":\"E\"}"));
        // Start from A, as a tap on it would.
        InputScene.T(0).Select();
        Assert.Same(InputScene.U("A"), UnitControl.selectedUnit);
        Assert.True(InputScene.T(2).walkableToSelected);
    }

    [Fact]
    public void First_tap_previews_second_tap_on_the_same_tile_moves_and_a_tile_in_between_restarts_the_preview()
    {
        LoadRow();
        var a = InputScene.U("A");
        int infoEvents = 0;
        Tile? lastInfo = null;
        GameControlTB.onUnitInfoE += t => { infoEvents++; lastInfo = t; };
        int hoverEnters = 0;
        GridManager.onHoverTileEnterE += _ => hoverEnters++;

        _scene.Tap(InputScene.T(2));
        Assert.Same(InputScene.T(2), GameControlTB.GetLastTileTouched());
        Assert.Equal(1, hoverEnters);
        Assert.Equal((1, InputScene.T(2)), (infoEvents, lastInfo));

        // A third tile in between ends the first preview; the next tap on the first tile previews again.
        _scene.Tap(InputScene.T(1));
        _scene.Tap(InputScene.T(2));
        Assert.Same(InputScene.T(0), a.occupiedTile);
        Assert.Equal(0, a.actionQueued);
        Assert.Equal(3, hoverEnters);

        var cursor = GridManager.instance!.indicatorCursor!;
        Assert.Equal(InputScene.T(2).Transform.Position, cursor.Position);

        // The acting tap ends the preview, and the cursor ring leaves the tile with it.
        _scene.Tap(InputScene.T(2));
        Assert.Null(GameControlTB.GetLastTileTouched());
        Assert.True(cursor.Position.Y > 1000f);
        Assert.Equal(4, infoEvents);
        Assert.Null(lastInfo);
        Assert.Equal(1, a.actionQueued);
        _scene.RunUntilIdle();
        Assert.Equal(". . A . B . . . . E | A@2 B@4 E@9", InputScene.Board());
    }

    [Fact]
    public void A_tap_on_an_own_unit_selects_it_at_once_and_a_second_tap_only_ends_the_preview()
    {
        LoadRow();
        var b = InputScene.U("B");

        _scene.Tap(InputScene.T(4));
        Assert.Same(b, UnitControl.selectedUnit);
        Assert.Same(InputScene.T(4), GridManager.instance!.selectedTile);
        Assert.Same(InputScene.T(4), GameControlTB.GetLastTileTouched());
        Assert.True(InputScene.T(3).walkableToSelected);
        Assert.False(InputScene.T(5).walkableToSelected); // A's reach, not B's

        _scene.Tap(InputScene.T(4));
        Assert.Same(b, UnitControl.selectedUnit);
        Assert.Null(GameControlTB.GetLastTileTouched());
        Assert.Equal(0, b.actionQueued);
    }

    [Fact]
    public void Two_fingers_a_held_finger_a_tap_on_the_interface_and_a_tap_on_the_sky_never_act()
    {
        LoadRow();
        var a = InputScene.U("A");
        var pixel = _scene.PixelOf(InputScene.T(2));

        // Two fingers at once: nothing reaches the tiles.
        _host.Input.Touches = new List<Touch>
        {
            new(0, TouchPhase.Began, pixel, Vector2.Zero),
            new(1, TouchPhase.Began, pixel + new Vector2(40f, 0f), Vector2.Zero),
        };
        _host.Step();
        _host.Input.Touches = new List<Touch>();
        _host.Step();
        Assert.Null(GameControlTB.GetLastTileTouched());

        // A finger held down over the tile previews once and does not repeat into a second tap.
        _host.Input.MousePosition = pixel;
        _host.Input.MouseButtons[0] = true;
        _host.Step(30);
        _host.Input.MouseButtons[0] = false;
        _host.Step();
        Assert.Same(InputScene.T(2), GameControlTB.GetLastTileTouched());
        Assert.Equal(0, a.actionQueued);

        // The sky ends the preview, so the next tap on the tile is again a first tap.
        _scene.TapAt(new Vector2(2f, 2f));
        Assert.Null(GameControlTB.GetLastTileTouched());
        _scene.Tap(InputScene.T(2));
        Assert.Equal(0, a.actionQueued);

        // With the interface under the pointer the map hears nothing, not even the second tap.
        var uiCamObj = new GameObject("UICam");
        uiCamObj.Transform.Position = new Vector3(500f, 0f, 0f);
        var uiCam = uiCamObj.AddComponent<Camera>();
        uiCam.Enabled = false; // it must not become the main camera
        var panel = new GameObject("Panel") { Layer = LayerManager.GetLayerUI() };
        panel.Transform.Position = new Vector3(500f, 0f, 10f);
        panel.AddComponent<BoxCollider>().size = new Vector3(1000f, 1000f, 1f);
        GameControlTB.SetUICam(uiCam);
        _host.Step();
        Assert.True(GameControlTB.IsCursorOnUI(new Vector3(pixel, 0f)));

        _scene.Tap(InputScene.T(2));
        Assert.Same(InputScene.T(2), GameControlTB.GetLastTileTouched());
        Assert.Equal(0, a.actionQueued);
        Assert.Same(InputScene.T(0), a.occupiedTile);

        // Without the interface camera the test answers false and the tap acts.
        GameControlTB.SetUICam(null);
        _scene.Tap(InputScene.T(2));
        Assert.Equal(1, a.actionQueued);
        _scene.RunUntilIdle();
        Assert.Same(InputScene.T(2), a.occupiedTile);
    }

    [Fact]
    public void A_tap_on_a_tile_nothing_may_enter_marks_it_and_the_second_tap_says_why_without_acting()
    {
        _scene.Load(InputScene.Level(5, 2,
            "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"}, {\"tile\":9,\"factionID\":1,\"unitName\":\"E\"}", unwalkable: "2"));
        InputScene.T(0).Select();
        var a = InputScene.U("A");
        var blocked = InputScene.T(2);
        Assert.False(blocked.walkable);
        var messages = new List<string>();
        Tile? hovered = null;
        GameControlTB.onGameMessageE += messages.Add;
        GridManager.onHoverTileEnterE += t => hovered = t;
        GridManager.onHoverTileExitE += () => hovered = null;
        var cursor = GridManager.instance!.indicatorCursor!;

        _scene.Tap(blocked);
        Assert.Same(blocked, hovered); // the preview hears of it, so the tile does not look dead
        Assert.Equal(blocked.Transform.Position, cursor.Position);
        Assert.Empty(messages);

        _scene.Tap(blocked);
        GameControlTB.onGameMessageE -= messages.Add;
        Assert.Equal(new[] { ActionRefusal.Impassable }, messages);
        Assert.True(cursor.Position.Y > 1000f);
        Assert.Equal(0, a.actionQueued);
        Assert.Same(InputScene.T(0), a.occupiedTile);
        Assert.Same(a, UnitControl.selectedUnit);
    }

    [Fact]
    public void Hover_waits_for_the_pre_battle_screen_while_taps_still_act()
    {
        LoadRow();
        var a = InputScene.U("A");
        ((EquipmentManager)GameControlTB.instance!.equipMgr!).invenLoaded = false;
        int hoverEvents = 0;
        GridManager.onHoverTileEnterE += _ => hoverEvents++;
        GridManager.onHoverTileExitE += () => hoverEvents++;

        _scene.Tap(InputScene.T(9));
        Assert.Null(UnitControl.hoveredUnit);
        _scene.Tap(InputScene.T(1));
        Assert.Equal(0, hoverEvents);

        _scene.Tap(InputScene.T(1));
        _scene.RunUntilIdle();
        Assert.Same(InputScene.T(1), a.occupiedTile);
    }

    [Fact]
    public void A_targeted_ability_takes_a_preview_tap_and_a_casting_tap_and_the_prompt_says_which_comes_next()
    {
        LoadRow();
        var a = InputScene.U("A");
        var e = InputScene.U("E");
        var stun = AbilityScene.Ability(1, ab =>
        {
            ab.name = "Stun";
            ab.requireTargetSelection = true;
            ab.targetType = _AbilityTargetType.Hostile;
            ab.range = 6;
        }, AbilityScene.Attr(_EffectAttrType.Stun, duration: 2));
        a.unitAbilityList.Add(stun);
        using var messages = new MessageLog();

        // A tile previewed before the ability was chosen is previewed again, not taken as its target.
        _scene.Tap(InputScene.T(2));
        Assert.Null(GridManager.TargetPrompt());
        Assert.Equal(UnitTB.AbilityAvailable, a.ActivateAbility(0));
        Assert.StartsWith("Choose a tile for Stun", GridManager.TargetPrompt());
        _scene.Tap(InputScene.T(2));
        Assert.Empty(messages.Lines);
        Assert.StartsWith("Click the tile again to use Stun", GridManager.TargetPrompt());

        _scene.Tap(InputScene.T(9));
        Assert.StartsWith("Click the tile again to use Stun", GridManager.TargetPrompt());
        Assert.Equal(0, e.stun);
        _scene.Tap(InputScene.T(9));
        AbilityScene.Settle(_host);
        Assert.True(e.stun > 0);
        Assert.Null(GridManager.TargetPrompt());
        Assert.False(GridManager.IsInTargetTileSelectMode());
        Assert.Empty(messages.Lines);
    }

    // A big figure F stands on tile 2, in front of tile 7 for a view from the front and above.
    [Fact]
    public void A_tap_picks_the_tile_whose_face_it_meets_unless_it_meets_the_body_of_a_figure_in_front()
    {
        _scene.Load(InputScene.Level(5, 2,
            "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"}, {\"tile\":2,\"factionID\":1,\"unitName\":\"F\"}, {\"tile\":7,\"factionID\":1,\"unitName\":\"B\"}"));
        var f = InputScene.U("F");
        var box = f.GameObject.GetComponent<BoxCollider>() ?? f.GameObject.AddComponent<BoxCollider>();
        (box.center, box.size) = (new Vector3(0f, 2f, 0f), new Vector3(1.6f, 4f, 1.6f));
        Tile front = InputScene.T(2), behind = InputScene.T(7);
        var towardsBack = Vector3.Normalize(behind.pos - front.pos);
        var eye = front.pos - towardsBack * 6f + new Vector3(0f, 3f, 0f);
        Tile? Pick(Vector3 at) => GameControlTB.TileOnRay(new Ray(eye, at - eye));
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, towardsBack));

        Assert.Same(front, Pick(behind.pos)); // the ray meets F's body
        Assert.Same(behind, Pick(behind.pos + side * 0.7f)); // beside the body, inside its box: the tile behind
        Assert.Same(front, Pick(front.pos + side * 0.7f)); // the figure's own base ring
        // Straight down just inside a tile's edge, where its pick box stops short: still that tile.
        var edge = behind.pos + side * (GridManager.GetTileSize() * 0.49f);
        Assert.Same(behind, GameControlTB.TileOnRay(new Ray(edge + new Vector3(0f, 5f, 0f), -Vector3.UnitY)));
    }

    [Fact]
    public void At_the_screens_edge_a_tap_on_a_figure_stood_upright_still_picks_its_tile()
    {
        _scene.Load(InputScene.Level(9, 3, "{\"tile\":9,\"factionID\":1,\"unitName\":\"F\"}"));
        var f = InputScene.U("F");
        UnitFigures.Dress(f); // dressed as the battle's scene builder dresses its units
        var fig = f.Transform.Find(UnitFigures.FigureName)!;
        // The battle's view: 50 degrees down, the figure at the left of the screen.
        var cam = _scene.Camera;
        cam.fieldOfView = 32f;
        cam.Transform.Rotation = MathX.Euler(50f, 0f, 0f);
        var aim = InputScene.T(16).pos;
        cam.Transform.Position = aim - cam.Transform.Forward * 30f;
        _host.Step(3);
        var feet = cam.WorldToScreenPoint(fig.Position);
        Assert.True(feet.X > 0f && feet.X < 0.1f * cam.PixelWidth, "the set-up should put the figure near the left edge: " + feet);
        var head = cam.WorldToScreenPoint(fig.FindDeep(nameof(RigJoint.Head))!.Position);
        Assert.True(MathF.Abs(head.X - feet.X) < 0.05f * MathF.Abs(head.Y - feet.Y), "not upright: feet " + feet + ", head " + head);

        // Just under its head as drawn: the ray meets its body, not the air beside an upright box.
        var neck = Vector3.Lerp(feet, head, 0.9f);
        Assert.Same(f.occupiedTile, GameControlTB.TileOnRay(cam.ScreenPointToRay(new Vector2(neck.X, neck.Y))));
    }

    [Fact]
    public void A_tap_the_rounds_opening_refuses_says_the_turn_is_starting()
    {
        LoadRow();
        using var messages = new MessageLog();
        GameControlTB.OnNewRound();
        Assert.True(_host.RunUntil(GameControlTB.IsPlayerTurnOpening, 600));
        _scene.Tap(InputScene.T(4)); // B: a tap on an own hero acts at once
        Assert.Equal(new[] { GameControlTB.TurnStartingMessage }, messages.Lines);
        Assert.Same(InputScene.U("A"), UnitControl.selectedUnit);

        Assert.True(_host.RunUntil(GameControlTB.IsTurnUnderWay, 600));
        _scene.Tap(InputScene.T(3));
        _scene.Tap(InputScene.T(4));
        Assert.Same(InputScene.U("B"), UnitControl.selectedUnit);
        Assert.Single(messages.Lines);
    }

    [Fact]
    public void A_tap_refused_while_a_move_plays_out_says_so_and_the_same_tap_afterwards_acts()
    {
        LoadRow();
        Assert.True(_host.RunUntil(GameControlTB.IsTurnUnderWay, 600));
        using var messages = new MessageLog();
        _scene.Tap(InputScene.T(2));
        _scene.Tap(InputScene.T(2)); // A walks
        Assert.True(GameControlTB.IsActionInProgress());

        _scene.Tap(InputScene.T(4)); // B, while A is still walking
        Assert.Equal(new[] { GameControlTB.ActionPlayingMessage }, messages.Lines);
        Assert.Same(InputScene.U("A"), UnitControl.selectedUnit);

        Assert.True(_host.RunUntil(() => !GameControlTB.IsActionInProgress(), 600));
        _scene.Tap(InputScene.T(4));
        Assert.Same(InputScene.U("B"), UnitControl.selectedUnit);
        Assert.Single(messages.Lines);
    }

    [Fact]
    public void A_previewed_tile_is_let_go_when_the_turn_is_handed_on()
    {
        LoadRow();
        Assert.True(_host.RunUntil(GameControlTB.IsTurnUnderWay, 600));
        _scene.Tap(InputScene.T(2));
        var cursor = GridManager.instance!.indicatorCursor!;
        Assert.Equal(InputScene.T(2).Transform.Position, cursor.Position);

        // End Turn is a tap on the interface: no pointer exit reaches the previewed tile.
        GameControlTB.OnEndTurn();
        Assert.True(_host.RunUntil(() => GameControlTB.GetLastTileTouched() == null, 600));
        Assert.True(cursor.Position.Y > 1000f);
    }
}
