using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.BattleUi.Widgets;

// A unit whose base an obstacle hides from the camera (a figure behind a column) is drawn through the
// obstacle in its faction's colour; only such units cost the extra drawing.
public partial class UIWdgOverlay
{
    /// <summary>How strongly a hidden figure shows through what stands in front of it.</summary>
    public const float SeeThroughAlpha = 0.55f;

    /// <summary>How high over its feet the point is whose view decides that a unit is hidden.</summary>
    public const float BaseHeight = 0.25f;

    /// <summary>Whether an obstacle stands between the eye and the unit's base.</summary>
    public static bool BaseHidden(Vector3 eye, UnitTB unit)
    {
        var at = unit.Transform.Position + new Vector3(0f, BaseHeight, 0f);
        var way = at - eye;
        float length = way.Length();
        if (!(length > 0.01f)) return false;
        var ray = new Ray(eye, way / length);
        // The unit's own tile's obstacle (none stands there) and what lies past the unit do not count.
        return Physics.Raycast(ray, out var hit, length - 0.05f, 1 << LayerManager.GetLayerObstacle()) && hit.Distance < length;
    }

    /// <summary>Marks the unit's figure to be drawn through obstacles, or not.</summary>
    private void SetSeeThrough(UnitOverlay o, bool hidden)
    {
        var unit = o.unit;
        if (unit == null || o.SeenThrough == hidden) return;
        o.SeenThrough = hidden;
        var colour = hidden ? UnitControl.GetFactionColor(unit.factionID) with { A = SeeThroughAlpha } : default;
        foreach (var r in unit.GameObject.GetComponentsInChildren<MeshRenderer>(true)) r.seeThrough = colour;
    }

    /// <summary>How many shown units a frame looks at again between full looks, so a world that changed around still units shows within a few frames.</summary>
    public const int SeeThroughPerFrame = 2;
    private int _seeThroughNext;

    /// <summary>Looks whether each shown unit's base is hidden (<paramref name="all"/>), or only the next few in turn.</summary>
    private void UpdateSeeThrough(Camera? cam, bool all)
    {
        if (cam == null) return;
        var eye = cam.Transform.Position;
        if (!all)
        {
            for (int n = 0; n < SeeThroughPerFrame && n < _placed.Count; n++)
            {
                if (_seeThroughNext >= _placed.Count) _seeThroughNext = 0;
                var o = _placed[_seeThroughNext++].O;
                if (o.unit.IsAlive()) SetSeeThrough(o, BaseHidden(eye, o.unit!));
            }
            return;
        }
        _seeThroughEye = eye;
        foreach (var (o, _, _) in _placed)
            if (o.unit.IsAlive()) SetSeeThrough(o, BaseHidden(eye, o.unit!));
        // A crowd's figures whose bars were left off are on the screen all the same.
        foreach (var o in _thinned)
            if (o.unit.IsAlive()) SetSeeThrough(o, BaseHidden(eye, o.unit!));
    }
}
