using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>The window's size and full-screen state, for the game's resolution settings.</summary>
public sealed class RaylibDisplay : IDisplayBackend
{
    /// <summary>The size drawn to: in full screen Raylib keeps the window's old screen size, the frame is the monitor's.</summary>
    public Resolution Current => new(Math.Max(1, RL.GetRenderWidth()), Math.Max(1, RL.GetRenderHeight()));

    public bool FullScreen => RL.IsWindowFullscreen();

    public Resolution Monitor
    {
        get
        {
            int m = RL.GetCurrentMonitor();
            int w = RL.GetMonitorWidth(m), h = RL.GetMonitorHeight(m);
            // Some virtual displays report no monitor: take the window's own size as the limit.
            return w > 0 && h > 0 ? new Resolution(w, h) : Current;
        }
    }

    /// <summary>
    /// Full screen takes the monitor's size whatever size is asked (the size is the window's, for when
    /// it leaves full screen): Raylib's toggle keeps the size the window had, so a 1280x720 window went
    /// full screen with its interface laid out for 1280x720 in the monitor's corner.
    /// </summary>
    public void Apply(Resolution size, bool fullScreen)
    {
        bool isFull = RL.IsWindowFullscreen();
        if (fullScreen)
        {
            var m = Monitor;
            if (!isFull)
            {
                RL.SetWindowSize(m.Width, m.Height);
                RL.ToggleFullscreen();
            }
        }
        else
        {
            if (isFull) RL.ToggleFullscreen();
            RL.SetWindowSize(size.Width, size.Height);
            // the window keeps its old corner: a bigger size would hang off the screen's right and bottom
            int monitor = RL.GetCurrentMonitor();
            int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
            if (mw > 0 && mh > 0)
            {
                var origin = RL.GetMonitorPosition(monitor);
                RL.SetWindowPosition((int)origin.X + Math.Max(0, (mw - size.Width) / 2), (int)origin.Y + Math.Max(0, (mh - size.Height) / 2));
            }
        }
        var now = Current;
        Screen.Width = now.Width;
        Screen.Height = now.Height;
        Log.Write("Screen size " + (fullScreen ? Monitor : size) + (fullScreen ? ", full screen" : ", in a window"));
    }
}
