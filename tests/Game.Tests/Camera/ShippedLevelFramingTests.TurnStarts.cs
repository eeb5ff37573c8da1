using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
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
}
