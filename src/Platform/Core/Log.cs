namespace Hexmarch.Platform;

/// <summary>
/// The engine log: one line per entry. Lines go to every open capture (tests read them),
/// to the console when enabled, and to a log file once one is opened. Development lines
/// (<see cref="Debug"/>) are written only at the debug level (HEXMARCH_LOG=debug), or to a
/// capture that asks for them.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();
    private static StreamWriter? _file;

    /// <summary>Echo lines to standard error (the desktop program turns this on).</summary>
    public static bool ToConsole { get; set; }

    /// <summary>With <see cref="ToConsole"/>: echo only warnings and errors; the log file and captures still get every line.</summary>
    public static bool ConsoleWarningsOnly { get; set; }

    /// <summary>Whether a line is a warning or an error by the log's conventions ("Error - ...", "Warning: ...", the window library's own).</summary>
    public static bool IsWarningOrError(string line) =>
        line.StartsWith("error", StringComparison.OrdinalIgnoreCase) || line.StartsWith("warning", StringComparison.OrdinalIgnoreCase)
        || line.StartsWith("raylib: ", StringComparison.Ordinal);

    /// <summary>Raised for every line, after the sinks.</summary>
    public static event Action<string>? LineWritten;

    /// <summary>The environment variable that sets the level; "debug" writes the development lines too.</summary>
    public const string LevelVariable = "HEXMARCH_LOG";

    /// <summary>Whether development lines are written to the console and the log file (read once, at start).</summary>
    public static readonly bool DebugLevel = IsDebugLevel(Environment.GetEnvironmentVariable(LevelVariable));

    /// <summary>Whether a value of <see cref="LevelVariable"/> asks for the debug level.</summary>
    public static bool IsDebugLevel(string? value) => string.Equals(value?.Trim(), "debug", StringComparison.OrdinalIgnoreCase);

    public static void Write(string message) => Write(message, console: true, debug: false);

    /// <summary>
    /// A line for the log file and the captures only, never the console: expected conditions of a
    /// machine (no sound device) that would only alarm a player watching the terminal.
    /// </summary>
    public static void WriteToFile(string message) => Write(message, console: false, debug: false);

    /// <summary>
    /// A development line: what the code went through, of no use to a player or a maintainer reading
    /// what went wrong. Dropped unless the level is debug or a capture asks for it.
    /// </summary>
    public static void Debug(string message) => Write(message, console: true, debug: true);

    private static void Write(string message, bool console, bool debug)
    {
        bool written = !debug || DebugLevel;
        if (debug && !written && !AnyDebugCapture()) return;
        // One entry is one line, so a message with line breaks is flattened.
        string line = message.Replace("\r", "").Replace('\n', ' ');
        lock (Gate)
        {
            foreach (var c in Captures)
                if (written || c.IncludesDebug) c.Add(line);
            if (!written) return;
            if (console && ToConsole && (!ConsoleWarningsOnly || IsWarningOrError(line))) Console.Error.WriteLine(line);
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(line);
                    _file.Flush();
                    _fileBytes += line.Length + 1;
                    if (_fileBytes > MaxFileBytes && _filePath != null) OpenFileLocked(_filePath);
                }
                catch (IOException) { _file = null; }
            }
        }
        LineWritten?.Invoke(line);
    }

    public static void Write(object? message) => Write(message?.ToString() ?? "Null");

    private static bool AnyDebugCapture()
    {
        lock (Gate)
        {
            foreach (var c in Captures)
                if (c.IncludesDebug) return true;
            return false;
        }
    }

    /// <summary>Starts collecting lines until the returned capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (Gate) Captures.Add(c);
        return c;
    }

    internal static void Release(LogCapture c)
    {
        lock (Gate) Captures.Remove(c);
    }

    /// <summary>The size at which the log file is set aside as the one old log (".1") and a new one started.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    private static string? _filePath;
    private static long _fileBytes;

    /// <summary>The old log kept beside <paramref name="path"/>.</summary>
    public static string OldFilePath(string path) => path + ".1";

    /// <summary>
    /// Opens (appending) the log file. A link there is replaced by a file of its own (the log never
    /// writes through a link to somewhere else); a file past <see cref="MaxFileBytes"/> becomes the old
    /// log. Failure to open is reported on the console only.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (Gate) OpenFileLocked(path);
    }

    private static void OpenFileLocked(string path)
    {
        CloseFileLocked();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // A link goes (not what it points at); a FIFO or a device is set aside, never opened (a FIFO
            // would block the open for good).
            string? cleared = RegularFile.MakeWay(full, "log file");
            var info = new FileInfo(full);
            if (info.Exists && info.Length >= MaxFileBytes) File.Move(full, OldFilePath(full), overwrite: true);
            var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
            _fileBytes = stream.Length;
            _file = new StreamWriter(stream);
            _filePath = full;
            if (cleared != null) WriteFileLineLocked(cleared);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Warning: cannot open log file " + path + ": " + e.Message);
            _file = null;
        }
    }

    /// <summary>A line the log file itself has to tell (what stood in its place): to the file and the captures.</summary>
    private static void WriteFileLineLocked(string line)
    {
        foreach (var c in Captures) c.Add(line);
        if (ToConsole) Console.Error.WriteLine(line);
        try
        {
            _file!.WriteLine(line);
            _file.Flush();
            _fileBytes += line.Length + 1;
        }
        catch (IOException) { _file = null; }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
        _filePath = null;
    }
}

/// <summary>Lines written to the log while this capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = new();

    /// <summary>Also collect the development lines the log drops at its default level.</summary>
    public bool IncludesDebug { get; set; }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    internal void Add(string line)
    {
        lock (_lines) _lines.Add(line);
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Dispose() => Log.Release(this);
}
