namespace Hexmarch.Platform;

/// <summary>A screen size in pixels.</summary>
public readonly record struct Resolution(int Width, int Height)
{
    /// <summary>Width, the letter x, height ("1280x720").</summary>
    public override string ToString() => Width.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x"
                                         + Height.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>What the window does when the game changes its size or full-screen state.</summary>
public interface IDisplayBackend
{
    Resolution Current { get; }
    bool FullScreen { get; }
    /// <summary>The monitor's own size.</summary>
    Resolution Monitor { get; }
    void Apply(Resolution size, bool fullScreen);
}

/// <summary>
/// The window's size and full-screen state. Headless (no backend) it only remembers them, on a
/// 1920x1080 monitor.
/// </summary>
public static class Display
{
    /// <summary>The smallest window the interface stays legible in; no smaller size is offered.</summary>
    public static readonly Resolution MinimumSize = new(1024, 576);

    /// <summary>Common sizes offered by the options, largest last; only those that fit the monitor are listed.</summary>
    public static readonly Resolution[] CommonSizes =
    [
        new(1024, 576), new(1024, 768), new(1280, 720), new(1280, 800),
        new(1366, 768), new(1440, 900), new(1600, 900), new(1680, 1050), new(1920, 1080), new(1920, 1200),
        new(2560, 1440), new(3840, 2160),
    ];

    private static IDisplayBackend? _backend;
    private static Resolution _size = new(1280, 720);
    private static bool _fullScreen;
    private static Resolution _monitor = new(1920, 1080);

    static Display() => World.Resetting += () =>
    {
        _backend = null;
        _size = new Resolution(1280, 720);
        _fullScreen = false;
        _monitor = new Resolution(1920, 1080);
    };

    public static void Use(IDisplayBackend? backend) => _backend = backend;

    public static Resolution Current => _backend?.Current ?? _size;

    public static bool FullScreen => _backend?.FullScreen ?? _fullScreen;

    public static Resolution Monitor => _backend?.Monitor ?? _monitor;

    /// <summary>Headless tests: the monitor size that bounds the list and the checks.</summary>
    public static void SetHeadlessMonitor(Resolution monitor) => _monitor = monitor;

    /// <summary>The sizes the screen supports: the common sizes that fit the monitor, then the monitor's own.</summary>
    public static List<Resolution> SupportedResolutions()
    {
        var m = Monitor;
        var list = new List<Resolution>();
        foreach (var r in CommonSizes)
        {
            if (r.Width <= m.Width && r.Height <= m.Height) list.Add(r);
        }
        // A monitor smaller than the minimum still offers its own size, so the list is never empty.
        bool fitsMinimum = m.Width >= MinimumSize.Width && m.Height >= MinimumSize.Height;
        if (m.Width > 0 && m.Height > 0 && (fitsMinimum || list.Count == 0) && !list.Contains(m)) list.Add(m);
        return list;
    }

    /// <summary>
    /// Sets the size; a non-positive size or one larger than the monitor keeps the current one, with one
    /// log line, and answers false.
    /// </summary>
    public static bool SetResolution(int width, int height, bool fullScreen)
    {
        var m = Monitor;
        if (width <= 0 || height <= 0 || width > m.Width || height > m.Height)
        {
            Log.Write("Error - screen size " + width + "x" + height + " does not fit the monitor (" + m + "); the size stays " + Current);
            return false;
        }
        var size = new Resolution(width, height);
        if (_backend != null) _backend.Apply(size, fullScreen);
        else
        {
            _size = size;
            _fullScreen = fullScreen;
        }
        return true;
    }
}
