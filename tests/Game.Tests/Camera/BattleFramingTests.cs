using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Game.Tests.Showcase;

namespace Hexmarch.Game.Tests.CameraRig;

/// <summary>The battle's opening view, the pan limits over the board and the computer turn's glide.</summary>
public sealed class BattleFramingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly int _width = Screen.Width, _height = Screen.Height;

    public void Dispose()
    {
        Screen.Width = _width;
        Screen.Height = _height;
        _host.Dispose();
    }

    // A 12 x 18 hex field with the party in the near corners and the enemy in the far ones and the middle.
    private const string WideField = """
        {
          "grid": { "type": "Hex", "width": 12, "length": 18, "gridSize": 2.5 },
          "rules": { "turnMode": "FactionAllUnitPerTurn", "moveOrder": "Free", "newRoundCD": 1 },
          "ai": { "delayBetweenUnit": 1000 },
          "units": [
            { "tile": 0, "factionID": 0, "unitName": "P1" },
            { "tile": 11, "factionID": 0, "unitName": "P2" },
            { "tile": 5, "factionID": 0, "unitName": "P3" },
            { "tile": 96, "factionID": 1, "unitName": "E1" },
            { "tile": 107, "factionID": 1, "unitName": "E2" },
            { "tile": 54, "factionID": 1, "unitName": "E3" }
          ]
        }
        """;

    private CameraControl Load(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        BattleFixture.LoadBattle(_host, WideField, "FramingBattle");
        Assert.True(GameControlTB.IsPlayerTurn());
        return CameraControl.instance!;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 576)]
    [InlineData(1920, 1080)]
    public void At_the_first_turn_every_unit_stands_between_the_top_buttons_and_the_bottom_panels(int width, int height)
    {
        var cc = Load(width, height);
        var cam = cc.mainCam!;
        Assert.Equal(6, UnitControl.GetAllUnit().Count);
        foreach (var u in UnitControl.GetAllUnit())
        {
            foreach (var p in new[] { u.Transform.Position, u.Transform.Position + new Vector3(0f, 2f, 0f) })
            {
                var s = cam.WorldToScreenPoint(p);
                float x = s.X / width, fromTop = 1f - s.Y / height;
                Assert.True(s.Z > 0f, u.unitName);
                Assert.InRange(x, 0.02f, 0.88f);
                // The top row of buttons ends near a tenth of the height, the hero panel starts near four fifths.
                Assert.InRange(fromTop, 0.1f, 0.8f);
            }
        }
        // The field fills the view: the radius is not left at its far limit with the units bunched up.
        Assert.True(-cc.mainCam!.Transform.LocalPosition.Z < cc.maxRadius);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 576)]
    [InlineData(1920, 1080)]
    public void Deployment_opens_on_every_deployment_tile_and_every_enemy_above_the_deployment_panel(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        Rand.Seed(3);
        ShowcaseScene.Load(_host, deployByHand: true);
        Assert.True(_host.RunUntil(() => UIWdg.instance.IsAlive() && UIWdg.instance!.deploymentFramed, 400), "deployment never opened");
        _host.Step(60); // the opening zoom has run out
        Assert.True(GameControlTB.IsUnitPlacementState());
        var cam = CameraControl.instance!.mainCam!;
        var points = CameraControl.DeploymentPoints();
        Assert.NotEmpty(points);
        foreach (var u in UnitControl.GetAllUnit().Where(u => u.IsAlive() && !GameControlTB.IsPlayerFaction(u.factionID)))
            points.AddRange([u.Transform.Position, u.Transform.Position + new Vector3(0f, 2f, 0f)]);
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            float x = s.X / width, fromTop = 1f - s.Y / height;
            Assert.True(s.Z > 0f);
            Assert.InRange(x, 0.02f, 0.88f);
            // The deployment panel's top edge stands at seven tenths of the height.
            Assert.InRange(fromTop, 0.02f, 0.70f);
        }
    }

    // A long field: the two sides stand too far apart to share one view.
    private const string LongField = """
        {
          "grid": { "type": "Hex", "width": 10, "length": 90, "gridSize": 2.5 },
          "rules": { "turnMode": "FactionAllUnitPerTurn", "moveOrder": "Free", "newRoundCD": 1 },
          "ai": { "delayBetweenUnit": 1000 },
          "units": [
            { "tile": 1, "factionID": 0, "unitName": "P1" },
            { "tile": 3, "factionID": 0, "unitName": "P2" },
            { "tile": 12, "factionID": 0, "unitName": "P3" },
            { "tile": 440, "factionID": 1, "unitName": "E1" },
            { "tile": 446, "factionID": 1, "unitName": "E2" }
          ]
        }
        """;

    [Fact]
    public void On_a_field_too_long_for_one_view_the_first_turn_shows_the_party()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        BattleFixture.LoadBattle(_host, LongField, "LongFramingBattle");
        var cc = CameraControl.instance!;
        // The opening view itself, whatever the first turn's glide did after it.
        Assert.True(cc.FrameBattle());
        var party = UnitControl.GetAllUnit().Where(u => u.factionID == 0).ToList();
        Assert.Equal(3, party.Count);
        foreach (var u in party) AssertClearOfTheButtons(cc, u);
    }

    private static void AssertClearOfTheButtons(CameraControl cc, UnitTB u, float foot = 0.8f)
    {
        foreach (var p in new[] { u.Transform.Position, u.Transform.Position + new Vector3(0f, 2f, 0f) })
        {
            var sp = cc.mainCam!.WorldToScreenPoint(p);
            Assert.True(sp.Z > 0f, u.unitName);
            Assert.InRange(sp.X / cc.mainCam.PixelWidth, 0.02f, 0.88f);
            Assert.InRange(1f - sp.Y / cc.mainCam.PixelHeight, 0.1f, foot);
        }
    }

    /// <summary>A square-ish hex field with the party down the first column and the enemy down the last.</summary>
    private static string CornerField(int size, int perSide)
    {
        var units = new List<string>();
        for (int k = 0; k < perSide; k++)
        {
            units.Add($$"""{ "tile": {{k}}, "factionID": 0, "unitName": "P{{k}}" }""");
            units.Add($$"""{ "tile": {{(size - 1) * (size / 2) + k}}, "factionID": 1, "unitName": "E{{k}}" }""");
        }
        return $$"""
            {
              "grid": { "type": "Hex", "width": {{size}}, "length": {{size}}, "gridSize": 2.5 },
              "rules": { "turnMode": "FactionAllUnitPerTurn", "moveOrder": "Free", "newRoundCD": 1, "playerFactionID": [0] },
              "ai": { "delayBetweenUnit": 1000 },
              "units": [ {{string.Join(", ", units)}} ]
            }
            """;
    }

    // The party in a corner far behind the camera's start over the middle: the view goes over to it.
    [Theory]
    [InlineData(90)]
    [InlineData(200)]
    public void On_a_large_field_the_first_view_goes_over_to_the_party_in_its_corner(int size)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        BattleFixture.LoadBattle(_host, CornerField(size, 6), "CornerBattle" + size);
        var cc = CameraControl.instance!;
        var party = UnitControl.GetAllUnit().Where(u => u.factionID == 0).ToList();
        Assert.Equal(6, party.Count);
        Assert.Contains(party, u => Shown(cc, u)); // the first turn's view

        Assert.True(cc.FrameBattle());
        Assert.True(cc.openingPartyOnly);
        foreach (var u in party) AssertClearOfTheButtons(cc, u);
    }

    [Fact]
    public void Panning_keeps_the_view_centre_over_the_board()
    {
        var cc = Load(1280, 720);
        float maxX = GridManager.GetAllTiles().Max(t => t.Transform.Position.X);
        float minZ = GridManager.GetAllTiles().Min(t => t.Transform.Position.Z);
        _host.Input.HeldKeys.Add(Key.D);
        _host.Input.HeldKeys.Add(Key.S);
        _host.RunGameSeconds(20f);
        var p = cc.Transform.Position;
        Assert.True(p.X <= maxX + 1e-3f, $"x {p.X} beyond the board's {maxX}");
        Assert.True(p.Z >= minZ - 1e-3f, $"z {p.Z} beyond the board's {minZ}");
    }

    private static UnitTB U(string name) => UnitControl.GetAllUnit().First(u => u.unitName == name);

    private static bool Shown(CameraControl cc, UnitTB u) =>
        cc.InClearView(u.Transform.Position) && cc.InClearView(u.Transform.Position + new Vector3(0f, CameraControl.FigureTop, 0f));

    /// <summary>Puts the pivot over a unit at the opening's zoom, so the far side of the field is out of view.</summary>
    private void LookAt(CameraControl cc, UnitTB u)
    {
        CameraControl.StopLerping();
        var p = u.Transform.Position;
        cc.Transform.Position = new Vector3(p.X, cc.Transform.Position.Y, p.Z);
        _host.Step();
    }

    [Fact]
    public void The_acting_units_glide_eases_over_to_a_unit_out_of_view_and_stays_for_one_in_view()
    {
        var cc = Load(1280, 720); // the player's turn: nobody walks while the view is checked
        var enemy = U("E2");
        LookAt(cc, U("P1"));
        Assert.False(Shown(cc, enemy));
        var start = cc.Transform.Position;

        CameraControl.LerpToActingUnit(enemy);
        var goal = start + (enemy.Transform.Position - start) + cc.glideOffset;
        float total = Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(goal.X, goal.Z));
        Assert.True(total > 2f);
        _host.Step(6); // 0.1 s
        var early = cc.Transform.Position;
        float gone = Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(early.X, early.Z));
        Assert.InRange(gone / total, 0.01f, 0.4f);

        _host.RunGameSeconds(CameraControl.ActingGlideSeconds);
        Assert.False(cc.isLerping);
        Assert.True(Shown(cc, enemy));

        // Standing in view already, a unit is shown where it is.
        var still = cc.Transform.Position;
        CameraControl.LerpToActingUnit(enemy);
        _host.RunGameSeconds(CameraControl.ActingGlideSeconds + 0.1f);
        Assert.Equal(still, cc.Transform.Position);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 576)]
    [InlineData(1920, 1080)]
    public void The_acting_units_glide_holds_its_framing_while_the_unit_walks_off(int width, int height)
    {
        var cc = Load(width, height);
        var walker = U("E3");
        Assert.All(UnitControl.GetAllUnit(), u => Assert.True(Shown(cc, u), u.unitName));
        var start = cc.Transform.Position;

        // The unit sets off up the field as its glide starts, two tiles in the glide's time.
        CameraControl.LerpToActingUnit(walker);
        var step = new Vector3(0f, 0f, 2f * GridManager.GetTileSize() * _host.FrameTime / CameraControl.ActingGlideSeconds);
        for (float t = 0f; t < CameraControl.ActingGlideSeconds + 0.2f; t += _host.FrameTime)
        {
            walker.Transform.Position += step;
            _host.Step();
        }

        Assert.False(cc.isLerping);
        Assert.Equal(start.Z, cc.Transform.Position.Z, 2);
        foreach (var u in UnitControl.GetAllUnit().Where(u => u != walker)) Assert.True(Shown(cc, u), u.unitName + " pushed out of the view");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 576)]
    [InlineData(1920, 1080)]
    public void An_attack_eases_the_view_to_show_the_attacker_and_its_target_clear_of_the_buttons(int width, int height)
    {
        var cc = Load(width, height);
        var (attacker, target) = (U("P2"), U("E3"));
        LookAt(cc, U("E1")); // the far corner: neither stands in view
        Assert.False(Shown(cc, attacker) || Shown(cc, target));

        CameraControl.FrameAction(attacker, target);
        _host.RunGameSeconds(CameraControl.ActingGlideSeconds + 0.1f);

        Assert.False(cc.isLerping);
        Assert.True(Shown(cc, attacker), "attacker");
        Assert.True(Shown(cc, target), "target");
    }

    [Theory]
    // Seeds 2 and 4 leave the first hero's feet right on the free area's foot at the turn's start.
    [InlineData(1280, 720, 1)]
    [InlineData(1280, 720, 2)]
    [InlineData(1280, 720, 4)]
    [InlineData(1024, 576, 2)]
    [InlineData(1920, 1080, 1)]
    public void Every_player_turn_opens_on_the_whole_board_eased_over_from_where_the_computer_left_the_view(int width, int height, int seed)
    {
        Screen.Width = width;
        Screen.Height = height;
        // The seed decides where the computer leaves its units, and so what the framing must take in.
        Rand.Seed(seed);
        // The computer plays its turn briskly here.
        BattleFixture.LoadBattle(_host, WideField.Replace("\"delayBetweenUnit\": 1000", "\"delayBetweenUnit\": 0.1"), "TurnFramingBattle");
        var cc = CameraControl.instance!;
        var opening = (cc.Transform.Position, Depth: cc.mainCam!.Transform.LocalPosition.Z);
        GameControlTB.OnEndTurn();
        Assert.True(_host.RunUntil(() => !GameControlTB.IsPlayerTurn(), 600), "the computer's turn never came");
        _host.RunGameSeconds(CameraControl.FrameEaseSeconds + 0.1f);
        // The computer's turn framed the board as well, down into the room the bottom panels leave while
        // they are away, not over an empty lower third.
        float computersFoot = CameraControl.ComputerTurnView.Bottom + 0.01f;
        foreach (var u in UnitControl.GetAllUnit()) AssertClearOfTheButtons(cc, u, computersFoot);
        float lowest = UnitControl.GetAllUnit().Max(u => 1f - cc.mainCam!.WorldToScreenPoint(u.Transform.Position).Y / cc.mainCam.PixelHeight);
        Assert.True(lowest > CameraControl.ClearView.Bottom + 0.05f, $"the computer's view leaves the screen empty below {lowest:0.00}");

        // The computer's last glide leaves the view zoomed in on a far corner.
        LookAt(cc, U("E1"));
        cc.touchZoomSliderVal = cc.minRadius / cc.maxRadius;
        _host.Step();
        Assert.False(UnitControl.GetAllUnit().All(u => Shown(cc, u)));
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter == 2, 6000), "round 2 never came");
        float before = cc.touchZoomSliderVal;
        Assert.Equal(cc.minRadius / cc.maxRadius, before, 3);
        _host.Step();
        Assert.True(cc.FramingTurn);
        float oneFrame = cc.touchZoomSliderVal;
        _host.RunGameSeconds(CameraControl.FrameEaseSeconds + 0.1f);
        // Eased, not cut: one frame in, the zoom has gone only a little of the way out.
        Assert.True(cc.touchZoomSliderVal - before > 0.1f);
        Assert.InRange(oneFrame - before, 0f, (cc.touchZoomSliderVal - before) * 0.25f);

        Assert.True(_host.RunUntil(() => GameControlTB.IsPlayerTurn() && GameControlTB.IsTurnUnderWay(), 600), "the player's turn never came");
        _host.RunGameSeconds(CameraControl.FrameEaseSeconds + 0.1f);
        Assert.False(cc.FramingTurn);
        foreach (var u in UnitControl.GetAllUnit()) AssertClearOfTheButtons(cc, u);
        Assert.Equal(opening.Depth, cc.mainCam.Transform.LocalPosition.Z, 1);
    }
}
