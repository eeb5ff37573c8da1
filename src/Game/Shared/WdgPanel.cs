using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Game.Shared;

/// <summary>
/// The way every battle panel opens and closes: created at the origin of its parent with its screen
/// anchors on and its object off; shown by activating it and playing its tweens forward; hidden by playing
/// them in reverse, or, with no tween, by deactivating it. Unset tweens are skipped.
/// </summary>
public static class WdgPanel
{
    public static void Init(Component panel)
    {
        panel.Transform.LocalPosition = Vector3.Zero;
        EnableAnchors(panel.GameObject);
        Utility.SetActive(panel.GameObject, false);
    }

    /// <summary>Turns on every screen anchor in the object's subtree (inactive parts included).</summary>
    public static void EnableAnchors(GameObject? obj)
    {
        if (!obj.IsAlive()) return;
        foreach (var a in obj!.GetComponentsInChildren<WidgetAnchor>(true)) a.Enabled = true;
    }

    public static void Show(GameObject? obj, params Tween?[] tweens)
    {
        Utility.SetActive(obj, true);
        foreach (var t in tweens) t?.PlayForward();
    }

    public static void Hide(GameObject? obj, params Tween?[] tweens)
    {
        bool any = false;
        foreach (var t in tweens)
        {
            if (t == null) continue;
            t.PlayReverse();
            any = true;
        }
        if (!any) Utility.SetActive(obj, false);
    }
}
