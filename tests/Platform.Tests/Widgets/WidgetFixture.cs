using System.Numerics;
using Hexmarch.Platform.Widgets;

namespace Hexmarch.Platform.Tests.Widgets;

/// <summary>A headless engine with one widget root at 1280 x 720 and a pointer to move and press.</summary>
public abstract class WidgetFixture : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly WidgetRoot Root;
    protected readonly WidgetBuilder Ui;

    protected WidgetFixture()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        Root = WidgetRoot.Create();
        Ui = new WidgetBuilder(Root);
    }

    public virtual void Dispose()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        Host.Dispose();
    }

    /// <summary>Moves the mouse to a screen point (pixels, y down) and steps one frame.</summary>
    protected void MoveTo(Vector2 screen, bool held = false)
    {
        Host.Input.MousePosition = new Vector2(screen.X, Screen.Height - screen.Y);
        Host.Input.MouseButtons[0] = held;
        Host.Step();
    }

    /// <summary>Press and release at the centre of an object, one frame each.</summary>
    protected void ClickAt(GameObject obj)
    {
        Root.Layout();
        var p = WidgetTree.ScreenCentre(obj);
        MoveTo(p, held: true);
        MoveTo(p, held: false);
    }

    protected WidgetDrawList Frame()
    {
        var list = new WidgetDrawList();
        WidgetRoot.BuildFrame(list);
        return list;
    }
}
