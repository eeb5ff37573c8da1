using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Game.BattleUi.Widgets;

// A view over a crowd (a zoomed-out field of hundreds of units) shows the bars of its nearest units
// only: those of the ranks behind would stack into a wall over the figures that nobody can read, and
// each costs the interface its plates, bars and outlined number every frame.
public partial class UIWdgOverlay
{
    /// <summary>Overlays in view above which the view counts as a crowd (a battle's own units never come near it).</summary>
    public const int CrowdOver = 100;

    /// <summary>Overlays a crowd keeps shown: those of the units nearest the camera.</summary>
    public const int CrowdKeep = 48;

    // Whether each placed overlay was held out of view before this frame, beside _placed.
    private readonly List<bool> _placedWasOut = new();
    // The overlays in view this frame whose bars the crowd left off.
    [NotCopied] private readonly List<UnitOverlay> _thinned = new();
    private readonly List<(float Depth, int Order, int Index)> _byDepth = new();
    private readonly HashSet<UnitOverlay> _thinnedSet = new(ReferenceEqualityComparer.Instance);
    private Predicate<UnitOverlay>? _isThinned;

    // The overlays' units in the overlays' order, binned by where they stand, and each overlay's place.
    [NotCopied] private readonly List<UnitTB> _overlayUnits = new();
    [NotCopied] private readonly UnitCells _cells = new();
    [NotCopied] private readonly List<int> _nearCells = new();
    [NotCopied] private readonly Dictionary<UnitOverlay, int> _overlayIndex = new(ReferenceEqualityComparer.Instance);
    [NotCopied] private readonly List<int> _walkIndex = new();
    [NotCopied] private readonly List<UnitOverlay> _walk = new();

    /// <summary>
    /// The overlays a crowd's walk must look at when the view or a unit has moved, in the overlays' order:
    /// those whose units may stand within an overlay's reach of the screen and no farther than
    /// <see cref="ReadableDistance"/>, and those in view last frame. Any other would be found out of view
    /// again, as it was.
    /// </summary>
    private List<UnitOverlay> NearOverlays(in ScreenProjection eye, float ui)
    {
        _overlayUnits.Clear();
        foreach (var o in unitOverlays) _overlayUnits.Add(o.unit!);
        if (_overlayIndex.Count != unitOverlays.Count)
        {
            _overlayIndex.Clear();
            for (int i = 0; i < unitOverlays.Count; i++) _overlayIndex[unitOverlays[i]] = i;
        }
        // The largest an overlay is drawn, and how far its box reaches from its unit's feet at that size.
        float k = MathF.Max(ui * ZoomScale(1e-6f), MinimumScale(ui));
        var margin = new Vector2(OverlayHalf.X * 2f + MathF.Abs(uoOffset.X), OverlayHalf.Y * 2f + MathF.Abs(uoOffset.Y)) * k;
        _cells.Near(_overlayUnits, eye, margin, ReadableDistance, _nearCells);
        _walkIndex.Clear();
        _walkIndex.AddRange(_nearCells);
        foreach (var o in _inView)
            if (_overlayIndex.TryGetValue(o, out int i)) _walkIndex.Add(i);
        _walkIndex.Sort();
        _walk.Clear();
        for (int n = 0; n < _walkIndex.Count; n++)
            if (n == 0 || _walkIndex[n] != _walkIndex[n - 1]) _walk.Add(unitOverlays[_walkIndex[n]]);
        return _walk;
    }

    /// <summary>
    /// In a crowd, holds every overlay but the <see cref="CrowdKeep"/> nearest out of view like one off the
    /// screen (nearest by depth, then in the order built, so the pick holds while nothing moves); the
    /// rest, and every overlay of a view that is no crowd, take their place among the others.
    /// </summary>
    private void ThinCrowd()
    {
        _thinnedSet.Clear();
        if (_placed.Count > CrowdOver)
        {
            _byDepth.Clear();
            for (int i = 0; i < _placed.Count; i++)
            {
                var root = _placed[i].O.rootObj!.Transform;
                _byDepth.Add((_placed[i].At.Z, _builtOrder.TryGetValue(root, out int order) ? order : int.MaxValue, i));
            }
            _byDepth.Sort();
            for (int n = CrowdKeep; n < _byDepth.Count; n++)
            {
                int i = _byDepth[n].Index;
                var (o, at, _) = _placed[i];
                o.OutOfView = true;
                // Held back for the crowd, not for where it stands: looked at again whenever the overlays are.
                o.SeenUnit = null;
                _thinned.Add(o);
                _thinnedSet.Add(o);
                // Held faded already: nothing to write.
                if (_placedWasOut[i]) continue;
                var root = o.rootObj!;
                Park(root.Transform, true);
                root.Transform.LocalPosition = at;
                if (root.GetComponent<Widget>() is { } off) off.alpha = 0f;
            }
            int keep = 0;
            for (int i = 0; i < _placed.Count; i++)
                if (!_thinnedSet.Contains(_placed[i].O)) _placed[keep++] = _placed[i];
            _placed.RemoveRange(keep, _placed.Count - keep);
            _inViewNext.RemoveAll(_isThinned ??= _thinnedSet.Contains);
        }
        foreach (var (o, _, _) in _placed) Park(o.rootObj!.Transform, false);
    }
}
