namespace Hexmarch.Platform;

/// <summary>Facts about the machine the game runs on.</summary>
public static class SystemInfo
{
    private static Func<int>? _memoryOverride;
    private static int _detected = -1;
    private static string? _deviceOverride;
    private static string _device = "";

    static SystemInfo() => World.Resetting += () =>
    {
        _memoryOverride = null;
        _deviceOverride = null;
    };

    // What a software rasteriser calls itself (compared without case).
    private static readonly string[] SoftwareMarks =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe", "basic render", "gdi generic", "apple software"];

    /// <summary>The graphics renderer the window got (what a test set, else what the backend read); "" headless or where it cannot be told.</summary>
    public static string GraphicsDeviceName => _deviceOverride ?? _device;

    /// <summary>The backend tells the renderer its window got, once the window is open.</summary>
    public static void SetGraphicsDevice(string? name) => _device = name ?? "";

    /// <summary>Makes <see cref="GraphicsDeviceName"/> answer a fixed name (tests); null goes back to the backend's.</summary>
    public static void OverrideGraphicsDevice(string? name) => _deviceOverride = name;

    /// <summary>Whether a renderer's name is a software rasteriser's.</summary>
    public static bool IsSoftwareRenderer(string renderer)
    {
        foreach (var mark in SoftwareMarks)
            if (renderer.Contains(mark, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Physical memory in megabytes (what a test set, else what the system reports).</summary>
    public static int SystemMemorySize => _memoryOverride?.Invoke() ?? Detected();

    /// <summary>Makes <see cref="SystemMemorySize"/> answer a fixed size (tests); null goes back to the system's.</summary>
    public static void OverrideMemory(int? megabytes) => _memoryOverride = megabytes is int mb ? () => mb : null;

    private static int Detected()
    {
        if (_detected >= 0) return _detected;
        long bytes = ReadMemInfo();
        if (bytes <= 0) bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        _detected = bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024L * 1024L)) : 0;
        return _detected;
    }

    /// <summary>MemTotal of /proc/meminfo in bytes; 0 where there is none.</summary>
    private static long ReadMemInfo()
    {
        try
        {
            if (!File.Exists("/proc/meminfo")) return 0;
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length >= 2 && long.TryParse(parts[1], out long kb) ? kb * 1024L : 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return 0;
    }
}

/// <summary>
/// The graphics quality levels, by name in level order. The window reads the level where it acts
/// (multisampling when it opens); the game switches levels by index.
/// </summary>
public static class QualitySettings
{
    /// <summary>Level 0 is the lightest.</summary>
    public static readonly string[] Names = ["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic"];

    /// <summary>From this level on the window asks for smooth edges (multisampling).</summary>
    public const int MultisamplingFromLevel = 3;

    private const int DefaultLevel = 3;
    private static int _level = DefaultLevel;

    static QualitySettings() => World.Resetting += () =>
    {
        _level = DefaultLevel;
        Changed = null;
    };

    /// <summary>Raised with the new level after every switch.</summary>
    public static event Action<int>? Changed;

    public static int GetQualityLevel() => _level;

    /// <summary>Switches level; an index out of range is clamped into the list.</summary>
    public static void SetQualityLevel(int index)
    {
        _level = Math.Clamp(index, 0, Names.Length - 1);
        Changed?.Invoke(_level);
    }

    /// <summary>The index of the level with exactly this name, or -1.</summary>
    public static int IndexOf(string name) => Array.IndexOf(Names, name);

    public static bool Multisampling => _level >= MultisamplingFromLevel;
}

/// <summary>Leaving the program: the window host ends its loop after the frame in which it was asked.</summary>
public static partial class Application
{
    static Application() => World.Resetting += () =>
    {
        QuitRequested = false;
        Quitting = null;
        Closing = null;
    };

    public static bool QuitRequested { get; private set; }

    /// <summary>The libraries the window backend is built on, one line each, for the credits; the backend fills it.</summary>
    public static IReadOnlyList<string> BackendCredits { get; set; } = [];

    /// <summary>Raised once, when the quit is asked for.</summary>
    public static event Action? Quitting;

    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }
}
