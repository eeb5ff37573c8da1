using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;
using Hexmarch.Game.Tests.Battle;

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

    [Fact]
    public void In_the_computers_turn_the_view_eases_to_the_acting_unit_instead_of_jumping()
    {
        var cc = Load(1280, 720);
        var enemy = UnitControl.GetAllUnit().First(u => u.unitName == "E2");
        GameControlTB.OnEndTurn();
        Assert.True(_host.RunUntil(() => !GameControlTB.IsPlayerTurn(), 600));
        CameraControl.StopLerping();
        var start = cc.Transform.Position;
        var goal = enemy.Transform.Position;
        float total = Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(goal.X, goal.Z));
        Assert.True(total > 2f);

        CameraControl.LerpToActingUnit(enemy);
        _host.Step(6); // 0.1 s
        var early = cc.Transform.Position;
        float gone = Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(early.X, early.Z));
        Assert.InRange(gone / total, 0.01f, 0.4f);

        _host.RunGameSeconds(CameraControl.ActingGlideSeconds);
        Assert.False(cc.isLerping);
        Assert.Equal(Math.Clamp(goal.X, cc.minPosX, cc.maxPosX), cc.Transform.Position.X, 2);
        Assert.Equal(Math.Clamp(goal.Z, cc.minPosZ, cc.maxPosZ), cc.Transform.Position.Z, 2);
    }
}
