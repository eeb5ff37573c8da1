using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.Stage;

/// <summary>
/// Once the battle has ended the view eases to the whole board, centred on the screen, and then holds
/// still behind the end panels: no glide, key or wheel moves it on.
/// </summary>
public partial class CameraControl
{
    /// <summary>The part of the screen the ended battle's board is framed in: the whole screen but a rim.</summary>
    public static readonly (float Left, float Top, float Right, float Bottom) EndView = (0.06f, 0.08f, 0.94f, 0.92f);

    [NotCopied] private bool _endFramed;

    /// <summary>True once the ended battle's board has been framed: the view holds still from then on.</summary>
    public bool HeldAtBattleEnd => _endFramed;

    /// <summary>One frame of the ended battle's view; false while the battle goes on.</summary>
    private bool BattleEndStep()
    {
        if (!_battleBegun || !GameControlTB.battleEnded) return false;
        // The last kill's action view plays out first.
        if (actionCamActivated) return false;
        if (!_endFramed)
        {
            _endFramed = true;
            EaseToBoardAtEnd();
        }
        ZoomEaseStep();
        if (isLerping && _frameMark != null && lerpTarget == _frameMark) GlideStep();
        else
        {
            lerpTarget = null;
            isLerping = false;
            lerpLockEnabled = false;
        }
        return true;
    }

    private void EaseToBoardAtEnd()
    {
        var board = BoardOutline();
        if (board.Count == 0 || camT == null) return;
        var saved = (Transform.Position, touchZoomSliderVal, camT.LocalPosition, openingFrameHeld);
        if (!FramePoints(board, EndView)) return;
        var pivot = Transform.Position;
        float fraction = touchZoomSliderVal;
        Transform.Position = saved.Position;
        SetFraction(saved.touchZoomSliderVal);
        camT.LocalPosition = saved.LocalPosition;
        openingFrameHeld = saved.openingFrameHeld;
        if (_frameMark == null || !_frameMark.IsAlive())
            _frameMark = new GameObject(FrameMarkName) { Layer = GameObject.Layer }.Transform;
        _frameMark.Position = pivot;
        StartEasedGlide(_frameMark, Vector3.Zero);
        _easeSeconds = FrameEaseSeconds;
        (_zoomFrom, _zoomTo, _zoomElapsed, _zoomSeconds) = (touchZoomSliderVal, fraction, 0f, FrameEaseSeconds);
        performZoomBack = performZoomOut = performInitialZoomOut = false;
        lastZoomPosition = 0f;
    }
}
