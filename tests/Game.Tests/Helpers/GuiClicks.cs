using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.Tests.Helpers;

/// <summary>Pointer clicks on the immediate-mode interface, in its own coordinates.</summary>
internal static class GuiClicks
{
    public static Vector2 Centre(GuiRect r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    /// <summary>A press and a release of the left button at the point, and the frame that draws the outcome.</summary>
    public static void Click(HeadlessHost host, Vector2 guiPoint)
    {
        host.Input.MousePosition = Gui.ToScreenPoint(guiPoint);
        host.Input.MouseButtons[0] = true;
        host.Step();
        host.Input.MouseButtons[0] = false;
        host.Step();
        host.Step();
    }

    /// <summary>Clicks the button with this text in the last pass; fails when there is none.</summary>
    public static void ClickButton(HeadlessHost host, string text)
    {
        var b = Gui.LastFrame.FindButton(text);
        Assert.True(b != null, "no button \"" + text + "\" in: " + string.Join(" | ", Gui.LastFrame.Commands));
        Click(host, Centre(b!.Rect));
    }
}
