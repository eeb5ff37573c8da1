namespace Hexmarch.Platform;

/// <summary>Where saves, preferences, battle saves and the log live.</summary>
public static class DataFolder
{
    private static string? _path;

    /// <summary>The folder in use; resolved from the environment on first use.</summary>
    public static string Path
    {
        get => _path ??= Resolve(null, Environment.GetEnvironmentVariable("HEXMARCH_DATA"),
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        set => _path = value;
    }

    /// <summary>
    /// An explicit folder wins, then HEXMARCH_DATA, then $XDG_DATA_HOME/hexmarch, else ~/.local/share/hexmarch.
    /// </summary>
    public static string Resolve(string? explicitDir, string? envOverride, string? xdgDataHome, string? home)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir)) return System.IO.Path.GetFullPath(explicitDir);
        if (!string.IsNullOrWhiteSpace(envOverride)) return System.IO.Path.GetFullPath(envOverride);
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome))
            return System.IO.Path.Combine(xdgDataHome, "hexmarch");
        return System.IO.Path.Combine(string.IsNullOrEmpty(home) ? "." : home, ".local", "share", "hexmarch");
    }

    public static string File(string name) => System.IO.Path.Combine(Path, name);
}
