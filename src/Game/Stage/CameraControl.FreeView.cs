using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Stage;

/// <summary>The free area the battle's framing works to: <see cref="ClearView"/>, kept below the top widgets as they stand.</summary>
public partial class CameraControl
{
    /// <summary>Interface pixels kept between the lowest top widget and the tallest figure's head.</summary>
    public const float TopWidgetsGap = 12f;

    /// <summary>
    /// <see cref="ClearView"/>, its top pushed down below the top buttons and the objectives strip where
    /// they reach lower than it (a strip with two objectives, a large interface scale). The framing then
    /// zooms out a little to fit the units into what is left.
    /// </summary>
    public (float Left, float Top, float Right, float Bottom) FreeView()
    {
        var v = ClearView;
        float h = mainCam.IsAlive() ? mainCam!.PixelHeight : Screen.Height;
        float foot = SceneServices.Optional<IBattleScreen>()?.TopWidgetsFoot ?? 0f;
        if (h <= 0f || !float.IsFinite(foot) || foot <= 0f) return v;
        float top = (foot + TopWidgetsGap * Gui.Scale) / h;
        // However tall the strip grows, the units keep at least half the free area's height.
        top = MathF.Min(top, v.Top + (v.Bottom - v.Top) * 0.5f);
        return top > v.Top ? (v.Left, top, v.Right, v.Bottom) : v;
    }
}
