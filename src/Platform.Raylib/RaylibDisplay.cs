using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>The window's size and full-screen state, for the game's resolution settings.</summary>
public sealed class RaylibDisplay : IDisplayBackend
{
    public Resolution Current => new(RL.GetScreenWidth(), RL.GetScreenHeight());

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

    public void Apply(Resolution size, bool fullScreen)
    {
        if (RL.IsWindowFullscreen() != fullScreen) RL.ToggleFullscreen();
        RL.SetWindowSize(size.Width, size.Height);
        Screen.Width = RL.GetScreenWidth();
        Screen.Height = RL.GetScreenHeight();
        Log.Write("Screen size " + size + (fullScreen ? ", full screen" : ", in a window"));
    }
}
