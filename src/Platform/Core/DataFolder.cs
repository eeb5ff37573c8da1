namespace Hexmarch.Platform;

/// <summary>Where saves, preferences, battle saves and the log live.</summary>
public static class DataFolder
{
    private static string? _path;

    /// <summary>The folder in use; resolved from the environment on first use (the temporary folder when none can be).</summary>
    public static string Path
    {
        get
        {
            if (_path != null) return _path;
            if (!TryResolve(null, Environment.GetEnvironmentVariable("HEXMARCH_DATA"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
                    Environment.GetEnvironmentVariable("HOME"), out string path, out string error))
            {
                path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hexmarch");
                Log.Write("Warning: " + error + "; using " + path);
            }
            return _path = path;
        }
        set => _path = value;
    }

    /// <summary>
    /// An explicit folder wins, then HEXMARCH_DATA, then $XDG_DATA_HOME/hexmarch (when absolute), else
    /// $HOME/.local/share/hexmarch. False, with a message naming every way out, when it comes down to a
    /// home that is unset, relative or not a folder: the data never lands in the current directory.
    /// </summary>
    public static bool TryResolve(string? explicitDir, string? envOverride, string? xdgDataHome, string? home,
        out string path, out string error, Func<string, bool>? isDirectory = null)
    {
        error = "";
        path = "";
        if (!string.IsNullOrWhiteSpace(explicitDir)) path = System.IO.Path.GetFullPath(explicitDir);
        else if (!string.IsNullOrWhiteSpace(envOverride)) path = System.IO.Path.GetFullPath(envOverride);
        else if (!string.IsNullOrWhiteSpace(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome))
            path = System.IO.Path.Combine(xdgDataHome, "hexmarch");
        else
        {
            string? problem = string.IsNullOrWhiteSpace(home) ? "HOME is unset"
                : !System.IO.Path.IsPathRooted(home) ? "HOME (\"" + home + "\") is not an absolute path"
                : !(isDirectory ?? Directory.Exists)(home) ? "HOME (\"" + home + "\") is not a folder"
                : null;
            if (problem != null)
            {
                error = "no folder for saves, preferences and the log: " + problem
                    + ". Set HOME to your home folder, set XDG_DATA_HOME or HEXMARCH_DATA to a folder, or pass --data-dir DIR";
                return false;
            }
            path = System.IO.Path.Combine(home!, ".local", "share", "hexmarch");
        }
        return true;
    }

    /// <summary>
    /// Creates the folder if needed and checks a file can be written in it; false with a plain reason
    /// (no exception text) when it cannot be used.
    /// </summary>
    public static bool TryPrepare(string path, out string problem)
    {
        problem = "";
        if (System.IO.File.Exists(path))
        {
            problem = "it is a file, not a folder";
            return false;
        }
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e is UnauthorizedAccessException ? "it cannot be created here (permission denied)" : "it cannot be created";
            return false;
        }
        // A name of its own, made new: whatever stands at a guessed name (a FIFO, a link) is never opened.
        string probe = System.IO.Path.Combine(path, ".write-test-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None).Dispose();
            System.IO.File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "files cannot be written in it" + (e is UnauthorizedAccessException ? " (permission denied)" : "");
            return false;
        }
        return true;
    }

    public static string File(string name) => System.IO.Path.Combine(Path, name);
}
