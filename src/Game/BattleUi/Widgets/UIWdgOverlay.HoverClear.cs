using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.BattleUi.Widgets;

// The word over a unit's head ("Out Of Range" and the like) keeps off the bars of the units around it.
public partial class UIWdgOverlay
{
    /// <summary>Interface pixels kept between the word and a bar it was lifted above; how far a bar reaches over the feet.</summary>
    public const float HoverBarGap = 2f, BarsAboveFeet = 4f;

    /// <summary>
    /// The word's top left (screen pixels, y up) lifted above every other unit's bars and number it would
    /// lie on, <paramref name="w"/> by <paramref name="h"/> pixels; a few passes, as one lift may meet the next bar.
    /// </summary>
    private static Vector3 AboveOtherBars(Camera cam, UnitTB? own, Vector3 at, float w, float h, float k)
    {
        for (int pass = 0; pass < 4; pass++)
        {
            bool lifted = false;
            foreach (var o in UnitControl.GetAllUnit())
            {
                if (!o.IsAlive() || ReferenceEquals(o, own) || o.HP <= 0 || !o.IsVisibleToPlayer()) continue;
                var (left, bottom, right, top) = BarsBox(cam, o, k);
                if (at.X >= right || at.X + w <= left || at.Y <= bottom || at.Y - h >= top) continue;
                at.Y = top + h + HoverBarGap * k;
                lifted = true;
            }
            if (!lifted) break;
        }
        return at;
    }

    /// <summary>
    /// Where the word beside an empty tile goes (top left, screen pixels, y up): up and left of the tile as
    /// it always stood, else under the tile's middle, else to its right, whichever lies on no unit's bars
    /// and number; where each does, the first one lifted above them.
    /// </summary>
    private static Vector3 BesideTileClearOfBars(Camera cam, Vector3 tilePoint, float w, float h, float k)
    {
        var first = tilePoint + new Vector3(-40f, 40f, 0f) * k;
        foreach (var at in new[] { first, tilePoint + new Vector3(-w * 0.5f, -8f * k, 0f), tilePoint + new Vector3(24f * k, h * 0.5f, 0f) })
            if (!OnAnyBars(cam, at, w, h, k)) return at;
        return AboveOtherBars(cam, null, first, w, h, k);
    }

    /// <summary>Whether a word at <paramref name="at"/> (top left, y up) lies on some visible unit's bars or number.</summary>
    private static bool OnAnyBars(Camera cam, Vector3 at, float w, float h, float k)
    {
        foreach (var o in UnitControl.GetAllUnit())
        {
            if (!o.IsAlive() || o.HP <= 0 || !o.IsVisibleToPlayer()) continue;
            var (left, bottom, right, top) = BarsBox(cam, o, k);
            if (!(at.X >= right || at.X + w <= left || at.Y <= bottom || at.Y - h >= top)) return true;
        }
        return false;
    }

    /// <summary>A unit's bars and number on the screen (pixels, y up): left, bottom, right, top; empty behind the camera.</summary>
    public static (float Left, float Bottom, float Right, float Top) BarsBox(Camera cam, UnitTB unit, float k)
    {
        var f = cam.WorldToScreenPoint(unit.Transform.Position);
        if (f.Z <= 0f) return (0f, 0f, 0f, 0f);
        return (f.X - PanelPlacement.BarsHalfWidth * k, f.Y - PanelPlacement.BarsBelow * k, f.X + PanelPlacement.BarsHalfWidth * k, f.Y + BarsAboveFeet * k);
    }
}
