using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// Where the round, turn and outcome banner stands: a slim strip in the band just under the top buttons,
/// which the turn's framing keeps free of units (<see cref="UIWdg.TopWidgetsFoot"/> reaches down past it).
/// Where a unit stands in the band all the same (the view moved by hand, a board too deep to fit), the
/// banner moves to the free spot nearest to it, so it never hides a unit.
/// </summary>
public sealed class TurnBannerPlace : Component
{
    /// <summary>The banner's height, the room under the top buttons above it, and the room beside its text (interface pixels).</summary>
    public const float Height = 48f, Gap = 6f, TextMargin = 36f, MinWidth = 300f, MaxWidth = 520f;
    /// <summary>The banner's type size: it reads at the smallest window (26 px at 1024 x 576).</summary>
    public const int TypeSize = 32;
    /// <summary>How far above the banner's foot its underline runs.</summary>
    public const float UnderlineY = -Height / 2f + 7f;
    // The bottom panels' height (hero panel, ability bar) and the right-hand column (turn and camera
    // buttons), which a moved banner keeps out of.
    private const float BottomClear = 160f, RightClear = 200f, Margin = 12f;

    public UIWdg? ui;
    public WdgSprite? stripe;
    public WdgSprite? underline;
    public WdgLabel? label;

    private string _fitted = "";
    private bool _wasShown;
    private float _shownAt;
    private Vector2 _at;
    private readonly List<Vector2> _points = new();
    private readonly List<PanelPlacement.Area> _keepOut = new();

    /// <summary>The banner's size as its text sets it (interface pixels).</summary>
    public Vector2 Size => new(stripe != null ? stripe.width : MaxWidth, Height);

    /// <summary>The widths for a text: the stripe's, and the underline's under the text.</summary>
    public static (float Stripe, float Underline) WidthsFor(float textWidth) =>
        (Math.Clamp(textWidth + 2f * TextMargin, MinWidth, MaxWidth), MathF.Max(60f, MathF.Min(textWidth, MaxWidth - 2f * TextMargin)));

    /// <summary>The band's centre under the top buttons (and Leave Area while it shows), interface pixels from the screen's centre, y up.</summary>
    public Vector2 BandCentre()
    {
        float k = InterfaceScale();
        float top = ui != null ? ui.TopButtonsFoot() / k : 48f;
        return new Vector2(0f, Screen.Height / (2f * k) - (top + Gap + Height / 2f));
    }

    private float InterfaceScale()
    {
        float k = ui != null && ui.GetComponent<WidgetRoot>() is { } root ? root.Scale : UIWdgOverlay.InterfaceScale();
        return k > 0f ? k : 1f;
    }

    protected override void LateUpdate()
    {
        if (ui == null || label == null) return;
        if (label.text != _fitted) Fit();
        bool shown = ui.BannerShown;
        if (!shown)
        {
            _wasShown = false;
            return;
        }
        var anchor = GetComponent<WidgetAnchor>();
        if (anchor == null) return;
        if (!_wasShown) _shownAt = Time.RealSeconds;
        _wasShown = true;
        // While it slides in it takes the band whenever the band is free (the turn's framing is still
        // easing the view); once it stands it stays put until a unit comes under it.
        _at = Place(Time.RealSeconds - _shownAt < UIWdg.BannerSlideOut ? BandCentre() : _at);
        anchor.side = ScreenSide.Center;
        if (anchor.offset != _at) anchor.offset = _at;
    }

    private void Fit()
    {
        _fitted = label!.text;
        var (w, u) = WidthsFor(label.PrintedWidth);
        if (stripe != null) stripe.width = w;
        if (underline != null) underline.width = u;
    }

    /// <summary>
    /// Stays at <paramref name="at"/> while it covers no unit; else the free spot nearest to the band (under
    /// the band, clear of the help box and the log, above the bottom panels, left of the right-hand column).
    /// </summary>
    public Vector2 Place(Vector2 at)
    {
        var cam = Camera.Main;
        if (cam == null) return at;
        float k = InterfaceScale();
        var view = cam.Projection();
        var units = UnitControl.GetAllUnit();
        var half = new Vector2(Screen.Width, Screen.Height) / (2f * k);
        var band = BandCentre();
        var size = Size;
        _keepOut.Clear();
        _keepOut.AddRange(PanelPlacement.HelpBox());
        if (ui!.LogBox() is PanelPlacement.Area log) _keepOut.Add(log);
        // A still view over units that have not moved gives the spot it gave last frame: a crowd's
        // thousands of points are not taken and searched again every frame the banner stands. Only the
        // units near the screen at the last search can change the points without moving (by falling, or
        // being seen or hidden): a crowd's far ranks are not looked at again each frame.
        var asked = (at, size, band, k, Screen.Width, Screen.Height);
        if (_placedView is { } was && was.Same(view) && asked == _placedFor && Transform.WatchedMoved == _placedMoves
            && _roster.Same(units) && SameKeepOut() && NearSame(units)) return _placed;

        _points.Clear();
        _near.Clear();
        _cells.Near(units, view, k, _nearScreen);
        foreach (int i in _nearScreen)
        {
            var u = units[i];
            if (!u.IsAlive()) continue;
            _ = u.Transform.WatchedStamp; // from now on its moves are counted
            // One that counts not is placed too: near the screen, it would count the moment it rises or is seen.
            bool counted = Counted(u);
            _unseen.Clear();
            if (PanelPlacement.AddPoints(counted ? _points : _unseen, view, k, u)) _near.Add((i, counted));
        }
        var placed = at;
        if (PanelPlacement.Covers(at, size, _points))
        {
            var area = new PanelPlacement.Area(new Vector2(-half.X + Margin, -half.Y + BottomClear), new Vector2(half.X - RightClear, band.Y + Height / 2f));
            placed = PanelPlacement.Place(band, size, area, _points, Array.Empty<Vector2>(), _keepOut);
        }
        _roster.Same(units);
        (_placedView, _placedFor, _placedMoves, _placed) = (view, asked, Transform.WatchedMoved, placed);
        _keptOut.Clear();
        _keptOut.AddRange(_keepOut);
        return placed;
    }

    private static bool Counted(Hexmarch.Game.Battle.Units.UnitTB u) => u.IsAlive() && u.HP > 0 && u.IsVisibleToPlayer();

    /// <summary>Whether each unit near the screen at the last search still counts as it did then.</summary>
    private bool NearSame(List<Hexmarch.Game.Battle.Units.UnitTB> units)
    {
        foreach (var (i, counted) in _near)
            if (i >= units.Count || Counted(units[i]) != counted) return false;
        return true;
    }

    private bool SameKeepOut()
    {
        if (_keptOut.Count != _keepOut.Count) return false;
        for (int i = 0; i < _keepOut.Count; i++)
            if (!_keptOut[i].Equals(_keepOut[i])) return false;
        return true;
    }

    private ScreenProjection? _placedView;
    private (Vector2, Vector2, Vector2, float, int, int) _placedFor;
    // The units near the screen at the last search, by their place in the roster, and whether each counted.
    private readonly List<(int Index, bool Counted)> _near = new();
    private readonly List<Vector2> _unseen = new();
    private readonly UnitCells _cells = new();
    private readonly List<int> _nearScreen = new();
    private int _placedMoves;
    private Vector2 _placed;
    private readonly Hexmarch.Game.Shared.ListEcho<Hexmarch.Game.Battle.Units.UnitTB> _roster = new();
    private readonly List<PanelPlacement.Area> _keptOut = new();
}
