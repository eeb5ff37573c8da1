using Hexmarch.Platform;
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
