using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The free areas the framing works to: <see cref="ClearView"/> in the battle and <see cref="DeploymentView"/>
/// while the party is placed, each kept below the top widgets and right of the open help box as they stand.
/// </summary>
public partial class CameraControl
{
    /// <summary>Interface pixels kept between the lowest top widget and the tallest figure's head.</summary>
    public const float TopWidgetsGap = 12f;

    /// <summary>
    /// <see cref="ClearView"/>, its top pushed down below the top buttons and the objectives strip where
    /// they reach lower than it (a strip with two objectives, a large interface scale), and its left edge
    /// past the help box while that stands open. The framing then zooms out a little to fit the units into
    /// what is left.
    /// </summary>
    public (float Left, float Top, float Right, float Bottom) FreeView() => Pushed(TurnClearView());

    /// <summary><see cref="DeploymentView"/>, kept clear of the top widgets and the open help box the same way.</summary>
    public (float Left, float Top, float Right, float Bottom) DeploymentFreeView() => Pushed(DeploymentView);

    /// <summary>
    /// Set where what the view must show does not fit beside the help box: the framing then takes the whole
    /// width, and the box finds a free spot of its own or folds to its tab. Decided at each framing.
    /// </summary>
    [NotCopied] public bool helpColumnWaived;

    /// <summary>
    /// Keeps the help box's column free where <paramref name="points"/> fit beside it at the farthest zoom,
    /// else gives it up; answers whether they fit either way.
    /// </summary>
    private bool FitsBesideHelp(IReadOnlyList<Vector3> points, Func<(float Left, float Top, float Right, float Bottom)> view)
    {
        helpColumnWaived = false;
        if (FitsAtFarthest(points, view())) return true;
        helpColumnWaived = true;
        if (FitsAtFarthest(points, view())) return true;
        helpColumnWaived = false;
        return false;
    }

    private (float Left, float Top, float Right, float Bottom) Pushed((float Left, float Top, float Right, float Bottom) v)
    {
        float h = mainCam.IsAlive() ? mainCam!.PixelHeight : Screen.Height;
        float w = mainCam.IsAlive() ? mainCam!.PixelWidth : Screen.Width;
        var screen = SceneServices.Optional<IBattleScreen>();
        if (screen == null || h <= 0f || w <= 0f) return v;
        float foot = screen.TopWidgetsFoot;
        if (float.IsFinite(foot) && foot > 0f)
        {
            float top = (foot + TopWidgetsGap * Gui.Scale) / h;
            // However tall the strip grows, the units keep at least half the free area's height.
            top = MathF.Min(top, v.Top + (v.Bottom - v.Top) * 0.5f);
            if (top > v.Top) v.Top = top;
        }
        float edge = helpColumnWaived ? 0f : screen.LeftWidgetsEdge;
        if (float.IsFinite(edge) && edge > 0f)
        {
            // Likewise at least half its width, on a screen too narrow for the box and the board side by side.
            float left = MathF.Min(edge / w, v.Left + (v.Right - v.Left) * 0.5f);
            if (left > v.Left) v.Left = left;
        }
        return v;
    }
}
