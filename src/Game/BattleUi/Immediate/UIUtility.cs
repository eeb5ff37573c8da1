using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.BattleUi.Immediate;

/// <summary>Whether a screen point (y up) lies on interface colliders, by a ray from a camera.</summary>
public static class UIUtility
{
    /// <summary>Through the main camera, against the interface layer.</summary>
    public static bool IsCursorOnUI(Vector3 point) => IsCursorOnUI(Camera.Main, point);

    /// <summary>Through <paramref name="camera"/>, against the interface layer.</summary>
    public static bool IsCursorOnUI(Camera? camera, Vector3 point) => IsCursorOnUI(camera, point, LayerManager.GetLayerUI());

    /// <summary>A ray of unlimited length through the point, against the one layer (taken mod 32); false without a camera.</summary>
    public static bool IsCursorOnUI(Camera? camera, Vector3 point, int layer)
    {
        if (!camera.IsAlive()) return false;
        var ray = camera!.ScreenPointToRay(new Vector2(point.X, point.Y));
        return Physics.Raycast(ray, float.PositiveInfinity, 1 << (((layer % 32) + 32) % 32));
    }
}
