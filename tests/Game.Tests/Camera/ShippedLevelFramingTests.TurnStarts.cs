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
    [InlineData(1280, 720, 1)]
    [InlineData(1920, 1080, 1)]
    [InlineData(1024, 576, 1)]
    [InlineData(1280, 720, 5)]
    [InlineData(1920, 1080, 5)]
    public void After_each_computers_turn_the_players_turn_opens_framed_clear_of_the_panels_and_the_help_box(int width, int height, int seed)
    {
        Gui.Scale = Gui.ScaleFor(width, height);
        Open("LearnerBattle", width, height, seed);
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
            // Nor does the board sit under the box's column, where the preview and the ability box open,
            // on a screen wide enough for both side by side.
            if (width >= 1280) AssertBoardBesideHelp($"round {round}");
            // Framed again as the battle start frames, as near as the units allow: neither the wide zoom
            // left behind nor a floor under the zoom is kept.
            float opened = cc.touchZoomSliderVal;
            Assert.True(cc.FrameBattle());
            Assert.Equal(cc.touchZoomSliderVal, opened, 2);
        }
    }

    /// <summary>Every tile's sides on the screen lie right of the help box's column (less a unit's bars' reach, which bare tiles need not keep).</summary>
    private static void AssertBoardBesideHelp(string when)
    {
        var cam = CameraControl.instance!.mainCam!;
        float edge = Hexmarch.Game.BattleUi.Widgets.UIWdg.instance!.LeftWidgetsEdge - Hexmarch.Game.BattleUi.Widgets.PanelPlacement.BarsHalfWidth * Gui.Scale;
        Assert.True(edge > 0f, when + ": no help box's column");
        float least = CameraControl.BoardPoints().Min(p => cam.WorldToScreenPoint(p).X);
        Assert.True(least >= edge - 1f, $"{when}: the board reaches {least:0} px, into the help box's column to {edge:0} px");
    }

    /// <summary>The units' box on the screen, as fractions of its width and height.</summary>
    private static Vector2 UnitsSpan()
    {
        var cam = CameraControl.instance!.mainCam!;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var p in CameraControl.VisibleUnitPoints())
        {
            var s = cam.WorldToScreenPoint(p);
            var f = new Vector2(s.X / cam.PixelWidth, s.Y / cam.PixelHeight);
            lo = Vector2.Min(lo, f);
            hi = Vector2.Max(hi, f);
        }
        return hi - lo;
    }

    /// <summary>Every tile's sides on the screen lie below the top widgets and inside the screen.</summary>
    private static void AssertBoardOnScreen(string when) => Assert.True(BoardOnScreen(out string where), $"{when}: {where}");

    private static bool BoardOnScreen(out string where)
    {
        var cam = CameraControl.instance!.mainCam!;
        float w = cam.PixelWidth, h = cam.PixelHeight, foot = TopWidgetsFoot();
        foreach (var p in CameraControl.BoardPoints())
        {
            var s = cam.WorldToScreenPoint(p);
            float x = s.X, y = h - s.Y;
            where = $"the board at ({x:0}, {y:0}) is under the top widgets (to {foot:0}) or off the {w}x{h} screen";
            if (!(s.Z > 0f && y >= foot - 1f && y <= h + 1f && x >= -1f && x <= w + 1f)) return false;
        }
        where = "";
        return true;
    }

    [Theory]
    [InlineData("LearnerBattle", 1280, 720)]
    [InlineData("LearnerBattle", 1920, 1080)]
    [InlineData("C1Q1R1", 1280, 720)]
    [InlineData("C1Q1R1", 1920, 1080)]
    [InlineData("C1Q1R1", 1024, 576)]
    [InlineData("C1Q3R1", 1280, 720)]
    [InlineData("C1Q5R1", 1920, 1080)]
    public void A_turn_frames_the_units_closer_than_the_whole_board_and_keeps_the_board_on_the_screen(string level, int width, int height)
    {
        Gui.Scale = Gui.ScaleFor(width, height);
        Open(level, width, height);
        _host.RunGameSeconds(1.5f);
        var cc = CameraControl.instance!;
        void Framed(string when, bool computers = false)
        {
            if (!computers) AssertUnitsClear(when);
            var framed = UnitsSpan();
            var saved = (cc.Transform.Position, cc.touchZoomSliderVal, cc.mainCam!.Transform.LocalPosition);
            Assert.True(cc.FramePoints(CameraControl.BoardPoints(CameraControl.VisibleUnitPoints())));
            var board = UnitsSpan();
            bool fits = BoardOnScreen(out _);
            (cc.Transform.Position, cc.touchZoomSliderVal, cc.mainCam.Transform.LocalPosition) = saved;
            // The units fill at least as much of the screen as they do with the whole board in view...
            Assert.True(framed.X >= board.X * 0.99f && framed.Y >= board.Y * 0.99f, $"{when}: units span {framed} framed, {board} with the whole board");
            // ...and no tile hides under the top widgets or past the screen's edge, where the whole
            // board's own framing shows it so.
            if (fits) AssertBoardOnScreen(when);
        }
        Framed("opening");
        Assert.True(_host.RunUntil(() => PlayerEndTurn.End(), 30 * 10), "the turn could not be ended");
        Assert.True(_host.RunUntil(() => !GameControlTB.IsPlayerTurn(), 30 * 10), "the computer's turn never came");
        _host.RunGameSeconds(CameraControl.FrameEaseSeconds + 0.1f);
        if (!GameControlTB.IsPlayerTurn() && !GameControlTB.battleEnded && !cc.actionCamActivated) Framed("computer's turn", computers: true);
        // Its glides from one acting unit to the next keep the board on the screen too.
        Assert.True(_host.RunUntil(() =>
        {
            if (GameControlTB.battleEnded) return true;
            if (!GameControlTB.IsPlayerTurn() && !cc.actionCamActivated && !cc.isLerping && !cc.FramingTurn) AssertBoardOnScreen("computer's glide");
            return GameControlTB.IsPlayerTurn() && GameControlTB.IsTurnUnderWay();
        }, 30 * 240), "round 2 never came");
        if (GameControlTB.battleEnded) return;
        _host.RunGameSeconds(CameraControl.FrameEaseSeconds + 0.2f);
        Framed("round 2");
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
