using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The board framed again at every turn's start, as the battle's opening frames it: from round 2 the
/// player's turn would otherwise open wherever the computer's last glide left the view. The view eases
/// there, pivot and zoom together, instead of jumping.
/// </summary>
public partial class CameraControl
{
    /// <summary>Seconds of game time a turn's framing takes to ease from the old view to the new one.</summary>
    public const float FrameEaseSeconds = 0.4f;

    public const string FrameMarkName = "TurnFrameMark";

    // Set when the battle has begun: only then do turns get framed.
    [NotCopied] private bool _battleBegun;
    [NotCopied] private int _seenRound = -1, _seenSerial = -1;
    [NotCopied] private bool _seenPlayers = true;

    // The zoom's ease: from and to a fraction; 0 seconds means none is running.
    [NotCopied] private float _zoomFrom, _zoomTo, _zoomSeconds, _zoomElapsed;
    [NotCopied] private Transform? _frameMark;

    /// <summary>True while a turn's framing eases the view.</summary>
    public bool FramingTurn => _zoomSeconds > 0f || (_frameMark != null && lerpTarget == _frameMark && isLerping);

    /// <summary>Where the turn's framing takes the pivot and the zoom, worked out without moving the view.</summary>
    public bool TryBattleFrame(out Vector3 pivot, out float fraction)
    {
        pivot = Transform.Position;
        fraction = touchZoomSliderVal;
        if (camT == null && !mainCam.IsAlive()) return false;
        var saved = (Transform.Position, touchZoomSliderVal, Local: camT?.LocalPosition ?? Vector3.Zero, openingFrameHeld, openingPartyOnly, openingBoard, lerpTarget, isLerping);
        // The battle start's own fit, as near as the units allow: a floor on the zoom here left a small
        // board a speck from round 2 on, where the first turn had framed it close.
        bool framed = FrameBattle();
        if (framed)
        {
            pivot = Transform.Position;
            fraction = touchZoomSliderVal;
        }
        Transform.Position = saved.Position;
        SetFraction(saved.touchZoomSliderVal);
        if (camT != null) camT.LocalPosition = saved.Local;
        (openingFrameHeld, openingPartyOnly, openingBoard, lerpTarget, isLerping) = (saved.openingFrameHeld, saved.openingPartyOnly, saved.openingBoard, saved.lerpTarget, saved.isLerping);
        return framed;
    }

    /// <summary>
    /// Eases the view to frame every unit the player can see in <see cref="ClearView"/>, as the opening
    /// does; false when there is nothing to frame. A remembered zoom back gives way to it.
    /// </summary>
    public bool EaseToBattleFrame()
    {
        if (!TryBattleFrame(out var pivot, out float fraction)) return false;
        if (_frameMark == null || !_frameMark.IsAlive())
            _frameMark = new GameObject(FrameMarkName) { Layer = GameObject.Layer }.Transform;
        _frameMark.Position = pivot;
        StartEasedGlide(_frameMark, Vector3.Zero);
        _easeSeconds = FrameEaseSeconds;
        _zoomFrom = touchZoomSliderVal;
        _zoomTo = fraction;
        _zoomElapsed = 0f;
        _zoomSeconds = FrameEaseSeconds;
        performZoomBack = false;
        lastZoomPosition = 0f;
        // The turn's first selection glides to a hero this frame already shows.
        openingFrameHeld = true;
        return true;
    }

    /// <summary>A new round, or the computer's turn handed out: the board is framed again.</summary>
    private void FrameTurnStarts()
    {
        if (!_battleBegun || GameControlTB.battleEnded || !GameControlTB.playerFactionExisted || GameControlTB.IsUnitPlacementState()) return;
        int round = GameControlTB.roundCounter, serial = GameControlTB.turnSerial;
        if (round == _seenRound && serial == _seenSerial) return;
        bool newRound = round != _seenRound;
        _seenRound = round;
        _seenSerial = serial;
        if (IsShopScreen() || actionCamActivated) return;
        bool players = GameControlTB.IsPlayerTurn();
        bool handedOver = _seenPlayers != players;
        _seenPlayers = players;
        if (players)
        {
            // Round 1 opens on the battle start's own frame; every later start of the player's turn, a
            // new round or the turn handed back by the computer within one, is framed again.
            if ((newRound && round >= 2) || handedOver) EaseToBattleFrame();
            return;
        }
        // The computer's side is framed as it takes over, not again for each of its units' turns.
        var gc = GameControlTB.instance;
        if (!handedOver || (gc != null && !gc.dynamicCamEnabled)) return;
        EaseToBattleFrame();
    }

    /// <summary>One frame of the zoom's ease.</summary>
    private void ZoomEaseStep()
    {
        if (_zoomSeconds <= 0f) return;
        _zoomElapsed += Time.DeltaTime;
        float k = SmoothStep(0f, 1f, _zoomElapsed / _zoomSeconds);
        SetFraction(_zoomFrom + (_zoomTo - _zoomFrom) * k);
        SetDepth(-touchZoomSliderVal * maxRadius);
        if (k >= 1f) _zoomSeconds = 0f;
    }

    /// <summary>
    /// Runs <paramref name="work"/> as if the view stood where the running framing ends, so a glide
    /// asked for meanwhile is worked out from the framed view and not from a view halfway there.
    /// </summary>
    private T AtFramedView<T>(Func<T> work)
    {
        if (!FramingTurn || camT == null || _frameMark == null) return work();
        var saved = (Transform.Position, camT.LocalPosition);
        Transform.Position = new Vector3(_frameMark.Position.X, Transform.Position.Y, _frameMark.Position.Z);
        if (_zoomSeconds > 0f) SetDepth(-_zoomTo * maxRadius);
        try { return work(); }
        finally
        {
            Transform.Position = saved.Item1;
            camT.LocalPosition = saved.Item2;
        }
    }

    /// <summary>Whether the unit stands in the free area once the running framing ends.</summary>
    private bool InFramedView(UnitTB unit) => AtFramedView(() =>
        InClearView(unit.Transform.Position) && InClearView(unit.Transform.Position + new Vector3(0f, FigureTop, 0f)));
}
