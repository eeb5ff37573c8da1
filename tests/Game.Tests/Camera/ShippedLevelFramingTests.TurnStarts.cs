using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.CameraRig;

// The player's turns after real computer turns: each opens framed again, whatever view the computer's
// turn left, with the help box still open beside the units.
public sealed partial class ShippedLevelFramingTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 576)]
    public void After_each_computers_turn_the_players_turn_opens_framed_clear_of_the_panels_and_the_help_box(int width, int height)
    {
        Gui.Scale = Gui.ScaleFor(width, height);
        Open("LearnerBattle", width, height);
        _host.RunGameSeconds(1.5f);
        var cc = CameraControl.instance!;
        for (int round = 2; round <= 4; round++)
        {
            Assert.True(_host.RunUntil(() => PlayerEndTurn.End(), 30 * 10), "the turn could not be ended");
            Assert.True(_host.RunUntil(() => !GameControlTB.IsPlayerTurn(), 30 * 10), "the computer's turn never came");
            // The computer's turn is left zoomed all the way out, as the wheel or a glide may leave it.
            Assert.True(_host.RunUntil(() =>
            {
                if (GameControlTB.battleEnded) return true;
                if (!GameControlTB.IsPlayerTurn()) cc.touchZoomSliderVal = 1f;
                return GameControlTB.IsPlayerTurn() && GameControlTB.IsTurnUnderWay();
            }, 30 * 240), $"round {round}'s turn never came");
            if (GameControlTB.battleEnded) break;
            _host.RunGameSeconds(CameraControl.FrameEaseSeconds + 0.2f);
            Assert.False(cc.FramingTurn);
            AssertUnitsClear($"round {round}", helpOpen: true);
            // Framed again as the battle start frames, as near as the units allow: neither the wide zoom
            // left behind nor a floor under the zoom is kept.
            float opened = cc.touchZoomSliderVal;
            Assert.True(cc.FrameBattle());
            Assert.Equal(cc.touchZoomSliderVal, opened, 2);
        }
    }

    /// <summary>Every tile's sides on the screen lie outside the help box where it is open, below the top widgets and above the bottom panels.</summary>
    private static void AssertBoardClear(string when)
    {
        var cam = CameraControl.instance!.mainCam!;
        float h = cam.PixelHeight, k = Gui.Scale, foot = TopWidgetsFoot();
        // the training battle opens with the help box open; the others with its tab
        var box = Component.FindObjectOfType<BattleHelp>()?.shownRect is { } open && open.Width >= BattleHelp.Width ? open : (GuiRect?)null;
        foreach (var p in CameraControl.BoardPoints())
        {
            var s = cam.WorldToScreenPoint(p);
            float x = s.X, y = h - s.Y;
            if (box is { } r)
                Assert.False(x >= r.X * k && x <= r.XMax * k && y >= r.Y * k && y <= r.YMax * k, $"{when}: the board at ({x:0}, {y:0}) lies under the help box");
            Assert.True(y >= foot && y <= h * 0.8f, $"{when}: the board at ({x:0}, {y:0}) is cut by the top widgets (to {foot:0}) or the bottom panels");
            Assert.InRange(x, 0f, cam.PixelWidth);
        }
    }

    [Theory]
    [InlineData("LearnerBattle", 1280, 720)]
    [InlineData("LearnerBattle", 1920, 1080)]
    [InlineData("LearnerBattle", 1024, 576)]
    [InlineData("C1Q1R1", 1280, 720)]
    [InlineData("C1Q1R1", 1920, 1080)]
    public void A_board_that_fits_is_framed_whole_beside_the_help_box_at_the_start_and_after_the_computers_turn(string level, int width, int height)
    {
        Gui.Scale = Gui.ScaleFor(width, height);
        Open(level, width, height);
        _host.RunGameSeconds(1.5f);
        if (level == "LearnerBattle") Assert.True(Component.FindObjectOfType<BattleHelp>()?.shownRect is { } open && open.Width >= BattleHelp.Width, "the help box is not open");
        AssertBoardClear("opening");
        var cc = CameraControl.instance!;
        Assert.True(_host.RunUntil(() => PlayerEndTurn.End(), 30 * 10), "the turn could not be ended");
        Assert.True(_host.RunUntil(() => !GameControlTB.IsPlayerTurn(), 30 * 10), "the computer's turn never came");
        Assert.True(_host.RunUntil(() => GameControlTB.battleEnded || (GameControlTB.IsPlayerTurn() && GameControlTB.IsTurnUnderWay()), 30 * 240), "round 2 never came");
        if (GameControlTB.battleEnded) return;
        _host.RunGameSeconds(CameraControl.FrameEaseSeconds + 0.2f);
        AssertBoardClear("round 2");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void In_the_computers_turn_a_glide_to_a_unit_at_the_edge_keeps_the_others_in_view(int width, int height)
    {
        Gui.Scale = Gui.ScaleFor(width, height);
        Open("LearnerBattle", width, height);
        _host.RunGameSeconds(1.5f);
        var cc = CameraControl.instance!;
        Assert.True(_host.RunUntil(() => PlayerEndTurn.End(), 30 * 10), "the turn could not be ended");
        Assert.True(_host.RunUntil(() => !GameControlTB.IsPlayerTurn(), 30 * 10), "the computer's turn never came");
        _host.RunGameSeconds(CameraControl.FrameEaseSeconds + 0.1f);
        var units = UnitControl.GetAllUnit().Where(u => u.IsAlive() && u.HP > 0 && u.IsVisibleToPlayer()).ToList();
        foreach (var u in units) Assert.True(cc.InClearView(u.Transform.Position), $"{u.unitName} out of the computer's framing");
        // The view is moved on, as the player's keys may move it: the leftmost unit stands past
        // the free area's edge, and the computer's turn passes to it.
        var cam = cc.mainCam!;
        var edge = units.OrderBy(u => cam.WorldToScreenPoint(u.Transform.Position).X).First();
        var right = Vector3.Normalize(new Vector3(cam.Transform.Right.X, 0f, cam.Transform.Right.Z));
        // (the framing may leave a margin of board round the units: the view moves on until it is past)
        for (int step = 0; step < 20 && cc.InClearView(edge.Transform.Position); step++)
        {
            cc.Transform.Position += right * 0.5f;
            _host.Step();
        }
        Assert.False(cc.InClearView(edge.Transform.Position), edge.unitName + " still in view");
        CameraControl.LerpToActingUnit(edge);
        _host.RunGameSeconds(CameraControl.ActingGlideSeconds + 0.1f);
        foreach (var u in units)
            Assert.True(cc.InClearView(u.Transform.Position) && cc.InClearView(u.Transform.Position + new Vector3(0f, CameraControl.FigureTop, 0f)),
                $"{u.unitName} left the view as the glide went to {edge.unitName}");
    }
}
