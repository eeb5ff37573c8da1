using System.Globalization;
using System.Runtime.InteropServices;
using Hexmarch.Platform;
using Hexmarch.Platform.RaylibHost;
using Hexmarch.Game.BattleUi;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Stage;

namespace Hexmarch.Desktop;

/// <summary>Command-line options of the game.</summary>
public sealed class Options
{
    public string Scene { get; set; } = FrontendScenes.Splash;
    public string? DataDir { get; set; }
    public int? Seed { get; set; }
    public int Frames { get; set; }
    public string? Screenshot { get; set; }
    /// <summary>Where the last frame's draw stream is written (with --frames).</summary>
    public string? RecordFrame { get; set; }
    /// <summary>The window's size at start, when given.</summary>
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>Deploy the party at random at once (the battle starts straight away).</summary>
    public bool RandomDeployment { get; set; }
    /// <summary>Smooth edges (4x multisampling); null leaves it to the window, which skips it on a software renderer.</summary>
    public bool? Msaa { get; set; }
    /// <summary>Frames back to back, not kept to the display's rate (to measure what they cost at full speed).</summary>
    public bool Unpaced { get; set; }
    public bool Help { get; set; }

    public const string Usage = """
        Usage: Hexmarch [options]
          --scene NAME       scene to start in (default: Splash, then the main menu; LearnerBattle is the training battle; Demo is the engine demo)
          --data-dir DIR     folder for saves, preferences and the log
                             (default: $HEXMARCH_DATA, else $XDG_DATA_HOME/hexmarch, else ~/.local/share/hexmarch)
          --seed N           seed for the game's random numbers, a whole number from -2147483648 to 2147483647
          --frames N         quit after N frames, and print the start-up phases, the frame-time median
                             and 99th percentile, and the median of each part of a frame
          --deploy MODE      "manual" (default): place the party by hand; "random": at random, then fight
          --msaa on|off      smooth edges (default: on, but off on a software renderer, where it halves the speed)
          --screenshot FILE  write a PNG of the last frame (its folder must exist)
          --record-frame FILE  write the last frame's draw stream, to be played back alone (with --frames)
          --size WxH         open the window at this size (default 1280x720)
          --pace MODE        "display" (default): frames at the display's rate; "none": back to back, as fast as they go
          --help             show this help

        Exit codes: 0 ran normally (closing the window, SIGTERM and SIGINT all close it normally),
          2 bad argument, 3 no display, 4 screenshot not written (or its folder missing),
          5 no data folder (HOME unusable and none of XDG_DATA_HOME, HEXMARCH_DATA, --data-dir set),
          6 data folder cannot be created or written, 7 game content missing or damaged,
          8 another copy of the game is running on the same data folder (nothing was written),
          9 the recorded frame not written.
        """;

    /// <summary>Parses "--name value" and "--name=value"; false with one line of explanation on bad input.</summary>
    public static bool TryParse(string[] args, out Options options, out string error)
    {
        options = new Options();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string name = arg, value = "";
            bool inline = false;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
                inline = true;
            }
            if (name is "--help" or "-h")
            {
                options.Help = true;
                continue;
            }
            if (name is not ("--scene" or "--data-dir" or "--seed" or "--frames" or "--screenshot" or "--deploy" or "--msaa" or "--record-frame" or "--size" or "--pace"))
            {
                error = "unknown option \"" + Program.Echo(arg) + "\"";
                return false;
            }
            if (!inline)
            {
                if (i + 1 >= args.Length)
                {
                    error = name + " needs a value";
                    return false;
                }
                value = args[++i];
            }
            if (value.Length == 0)
            {
                error = name + " needs a value";
                return false;
            }
            switch (name)
            {
                case "--scene": options.Scene = value; break;
                case "--data-dir": options.DataDir = value; break;
                case "--screenshot": options.Screenshot = value; break;
                case "--record-frame": options.RecordFrame = value; break;
                case "--size":
                    int x = value.IndexOf('x', StringComparison.Ordinal);
                    if (x <= 0 || !int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < WindowHost.MinWidth || h < WindowHost.MinHeight || w > 16384 || h > 16384)
                    {
                        error = "--size needs WIDTHxHEIGHT from " + WindowHost.MinWidth + "x" + WindowHost.MinHeight + " to 16384x16384, not \"" + Program.Echo(value) + "\"";
                        return false;
                    }
                    (options.Width, options.Height) = (w, h);
                    break;
                case "--deploy":
                    if (!Either(name, value, "random", "manual", out bool random, out error)) return false;
                    options.RandomDeployment = random;
                    break;
                case "--msaa":
                    if (!Either(name, value, "on", "off", out bool on, out error)) return false;
                    options.Msaa = on;
                    break;
                case "--pace":
                    if (!Either(name, value, "display", "none", out bool display, out error)) return false;
                    options.Unpaced = !display;
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = "--seed needs a whole number from -2147483648 to 2147483647, not \"" + Program.Echo(value) + "\"";
                        return false;
                    }
                    options.Seed = seed;
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        error = "--frames needs a positive whole number, not \"" + Program.Echo(value) + "\"";
                        return false;
                    }
                    options.Frames = frames;
                    break;
            }
        }
        return true;
    }

    /// <summary>An option that takes one of two words: true for the first; false with the error for anything else.</summary>
    private static bool Either(string name, string value, string first, string second, out bool isFirst, out string error)
    {
        isFirst = value == first;
        error = isFirst || value == second ? "" : name + " needs \"" + first + "\" or \"" + second + "\", not \"" + Program.Echo(value) + "\"";
        return error.Length == 0;
    }
}

public static class Program
{
    public const int BadArgumentsExitCode = 2;
    /// <summary>No folder for saves could be chosen: HOME is unusable and nothing else names one.</summary>
    public const int NoDataFolderExitCode = 5;
    /// <summary>The data folder cannot be created or written.</summary>
    public const int DataFolderUnusableExitCode = 6;
    /// <summary>The game's content was missing or damaged: the window showed what, and the game did not start.</summary>
    public const int ContentErrorExitCode = 7;
    /// <summary>Another copy of the game holds the data folder; this one wrote nothing and stopped.</summary>
    public const int DataFolderInUseExitCode = 8;

    /// <summary>The runtime's start-up profile in the data folder (rewritten at every normal exit).</summary>
    public const string StartupProfileName = "startup.jitprofile";

    /// <summary>The longest piece of an argument echoed to the terminal or the log.</summary>
    public const int EchoLimit = 80;

    /// <summary>An argument as it is echoed: cut to <see cref="EchoLimit"/> characters, with its length when cut.</summary>
    public static string Echo(string value) =>
        value.Length <= EchoLimit ? value : value[..EchoLimit] + "... (" + value.Length.ToString(CultureInfo.InvariantCulture) + " characters)";

    public static int Main(string[] args)
    {
        StartupTimes.Mark("runtime");
        if (!Options.TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine("Hexmarch: " + error + " (try --help)");
            return BadArgumentsExitCode;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }

        if (options.RecordFrame != null && options.Frames == 0)
        {
            Console.Error.WriteLine("Hexmarch: --record-frame records the last frame of a run of --frames N (try --help)");
            return BadArgumentsExitCode;
        }
        if (options.RecordFrame != null && Path.GetDirectoryName(Path.GetFullPath(options.RecordFrame)) is { } recordFolder && !Directory.Exists(recordFolder))
        {
            Console.Error.WriteLine("Hexmarch: cannot write the draw stream " + options.RecordFrame + ": the folder " + recordFolder + " does not exist");
            return WindowHost.RecordFailedExitCode;
        }
        // Refused before the window opens, and not by making folders the user did not ask for.
        if (options.Screenshot != null && Path.GetDirectoryName(Path.GetFullPath(options.Screenshot)) is { } shotFolder && !Directory.Exists(shotFolder))
        {
            Console.Error.WriteLine("Hexmarch: cannot write the screenshot " + options.Screenshot + ": the folder " + shotFolder + " does not exist");
            return WindowHost.ScreenshotFailedExitCode;
        }
        // A FIFO, a socket, a block device or a folder is never written over (a character device is written into).
        if (RefusedOutput(options.RecordFrame, "the draw stream")) return WindowHost.RecordFailedExitCode;
        if (RefusedOutput(options.Screenshot, "the screenshot")) return WindowHost.ScreenshotFailedExitCode;
        if (!DataFolder.TryResolve(options.DataDir, Environment.GetEnvironmentVariable("HEXMARCH_DATA"),
                Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("HOME"), out string dataPath, out error))
        {
            Console.Error.WriteLine("Hexmarch: " + error + ".");
            return NoDataFolderExitCode;
        }
        // A second copy on the same folder stops before it writes anything there (the probe below writes).
        DataFolderLock? folderLock = null;
        if (Directory.Exists(dataPath) && !TryLock(dataPath, out folderLock, out int lockCode)) return lockCode;
        if (!DataFolder.TryPrepare(dataPath, out string problem))
        {
            Console.Error.WriteLine("Hexmarch: cannot use the data folder " + dataPath + ": " + problem
                + ". Pass --data-dir DIR (or set HEXMARCH_DATA) to use another folder.");
            return DataFolderUnusableExitCode;
        }
        if (folderLock == null && !TryLock(dataPath, out folderLock, out int code2)) return code2;
        using var heldLock = folderLock;
        DataFolder.Path = dataPath;
        Log.OpenFile(DataFolder.File("hexmarch.log"));
        if (heldLock?.Cleared is { } clearedLock) Log.Write(clearedLock);
        // The runtime's own start-up profile, kept in the data folder: what the last start compiled is
        // compiled again on a spare core ahead of need. A missing or stale profile only costs that core.
        // It records the first seconds only (see CloseStartupProfile). The runtime reads and writes it
        // blindly, so a link there (it would write through it) or a FIFO (its open would block) goes first.
        if (RegularFile.MakeWay(DataFolder.File(StartupProfileName), "start-up profile") is { } clearedProfile) Log.Write(clearedProfile);
        System.Runtime.ProfileOptimization.SetProfileRoot(dataPath);
        System.Runtime.ProfileOptimization.StartProfile(StartupProfileName);
        // Only this copy writes the folder now: what a killed write left behind can go.
        foreach (string gone in AtomicFile.RemoveLeftovers(dataPath)) Log.Write("Removed the leftover temporary file " + gone);
        Log.Write("Hexmarch starting; data folder " + DataFolder.Path);
        if (!WindowHost.DisplayAvailable(out string reason))
        {
            string line = WindowHost.NoDisplayMessage(reason);
            Log.Write(line);
            Console.Error.WriteLine(line);
            Log.CloseFile();
            return WindowHost.NoDisplayExitCode;
        }
        StartupTimes.Mark("data folder and display check");
        Log.ToConsole = true;
        Log.ConsoleWarningsOnly = true; // the full story is in the log file
        Prefs.Use(new FilePreferenceStore(DataFolder.File(FilePreferenceStore.DefaultFileName)));
        TextKeyValueStore.Default.WritesInBackground = true; // a large board's save costs the frame no file write
        using var autoSave = new PreferenceAutoSave().SaveOnSceneChange();
        if (options.Seed is int s) Rand.Seed(s);

        bool? msaa = options.Msaa ?? QualityLevels.StoredMultisampling(); // read before the content load writes settings

        // The content loads on a worker while this thread opens the window; the window waits for it
        // (WindowOptions.Prepare) before it paints the icons and builds the first scene. Damaged content
        // is found the same way and still shows its screen instead of the game.
        string startScene = options.Scene;
        var content = Task.Run(() =>
        {
            MenuMusic.MakeAhead(); // on another worker while the content loads and the window opens
            Meshes.RegisterBuiltins();
            var problems = GameStart.Run(new GameStartOptions
            {
                RandomDeployment = options.RandomDeployment,
                Scene = options.Scene,
                AfterContent = () =>
                {
                    StartupTimes.Mark("content");
                    SceneManager.Register(DemoScene.Name, DemoScene.Build);
                    SceneManager.FallbackScene = DemoScene.Name;
                    UnitFigures.DeferPortraits = true; // built a few a frame once the window shows, then painted
                },
            });

            // Damaged content shows what is wrong instead of the game (the engine demo needs none).
            if (problems.Count > 0 && options.Scene != DemoScene.Name)
            {
                UIContentError.Problems = problems;
                UIContentError.LogPath = DataFolder.File("hexmarch.log");
                UIContentError.Register();
                startScene = UIContentError.SceneName;
                Log.Write("Error - the game's content has " + problems.Count + " problem(s); showing them instead of the game");
            }

            WindowHost.StartIconPainting(); // the icons are defined: painted while the window opens
            StartupTimes.Mark("scenes");
        });
        var host = new WindowHost();
        UIContentError.OnQuit = host.RequestQuit;
        // SIGTERM and SIGINT close the game as the window's close button does, settings written.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => OnSignal(c, host, autoSave));
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => OnSignal(c, host, autoSave));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int code = host.Run(new WindowOptions
            {
                Width = options.Width > 0 ? options.Width : 1280, Height = options.Height > 0 ? options.Height : 720,
                MaxFrames = options.Frames, ScreenshotPath = options.Screenshot, RecordPath = options.RecordFrame, Msaa = msaa,
                Unpaced = options.Unpaced, VSync = !options.Unpaced, QuitOnEscape = options.Scene == DemoScene.Name,
                EachFrame = () =>
                {
                    autoSave.Tick(clock.Elapsed.TotalSeconds);
                    CloseStartupProfile(clock.Elapsed.TotalSeconds);
                    // The portraits' figures, off the way to the first frame (from the second one on): a few
                    // milliseconds' worth a frame behind the splash. A game started in another scene builds them
                    // all on its first frame, with loading frames between, so that the collection before that
                    // frame shows takes their garbage with the scene's, and none is left to pile up in play.
                    if (GameIcons.PortraitsWaiting && host.FramesDrawn == 0 && startScene != FrontendScenes.Splash)
                    {
                        while (GameIcons.PortraitsWaiting)
                        {
                            GameIcons.PreparePortraits(PortraitBudget);
                            SceneManager.ReportBuild(1f);
                        }
                    }
                    else if (GameIcons.PortraitsWaiting && host.FramesDrawn > 0) GameIcons.PreparePortraits(PortraitBudget);
                },
                Prepare = () => content.GetAwaiter().GetResult(),
            },
            () =>
            {
                Display.Use(new RaylibDisplay());
                Application.Quitting += host.RequestQuit;
                FrontendScenes.BeforeFirstScene(startScene, options.Width > 0 ? new Resolution(options.Width, options.Height) : null);
                SceneManager.LoadSceneNow(startScene);
            });
        // Without a window the content may still be loading: let it finish before the log closes.
        try { content.GetAwaiter().GetResult(); }
        catch (Exception e) when (code != 0) { Log.Write("Error - loading the content failed: " + e.Message); }
        if (startScene == UIContentError.SceneName && code == 0) code = ContentErrorExitCode;

        if (options.Frames > 0)
        {
            string times = host.FrameTimes.Summary();
            Log.Write(times);
            Console.WriteLine(StartupTimes.Summary());
            Console.WriteLine(times);
            Console.WriteLine(host.FrameTimes.LatestSummary());
            Console.WriteLine(host.FrameTimes.SlowSummary());
            Console.WriteLine(host.FrameTimes.PhaseSummary());
            Console.WriteLine(host.FrameTimes.WorkSummary());
            Console.WriteLine(host.LastFrameMemory);
            if (host.MainThreadCpu.Length > 0) Console.WriteLine(host.MainThreadCpu);
        }
        Prefs.Save();
        Log.Write("Hexmarch stopped after " + host.FramesDrawn + " frames");
        Log.CloseFile();
        return code;
    }

    private static readonly TimeSpan PortraitBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>How long the start-up profile records: the splash, the menu and a first scene.</summary>
    public const double StartupProfileSeconds = 10;

    private static bool _profileClosed;

    /// <summary>
    /// Writes the start-up profile and ends its recording once the start is over, so that it holds what
    /// a start needs, not a whole session's worth for the next start to compile.
    /// </summary>
    private static void CloseStartupProfile(double seconds)
    {
        if (_profileClosed || seconds < StartupProfileSeconds) return;
        _profileClosed = true;
        // Closing it writes the file, which held the frame for some 20 ms: written off the window's thread.
        _ = Task.Run(() => System.Runtime.ProfileOptimization.StartProfile(null));
    }

    /// <summary>Whether a path the player named for output is one no write may touch; says so on the terminal.</summary>
    private static bool RefusedOutput(string? path, string what)
    {
        if (path == null) return false;
        var kind = RegularFile.KindOf(Path.GetFullPath(path));
        if (RegularFile.PlayerPathWriteFor(kind) != PlayerPathWrite.Refuse) return false;
        Console.Error.WriteLine("Hexmarch: cannot write " + what + " " + Echo(path) + ": it is " + RegularFile.Describe(kind) + ", not a file");
        return true;
    }

    private static bool TryLock(string dataPath, out DataFolderLock? held, out int exitCode)
    {
        exitCode = 0;
        if (DataFolderLock.TryAcquire(dataPath, out held, out bool another, out string why)) return true;
        if (another)
        {
            Console.Error.WriteLine("Hexmarch: another copy of the game is already running on the data folder " + dataPath
                + ". Close it first, or pass --data-dir DIR to play with another folder. Nothing was written.");
            exitCode = DataFolderInUseExitCode;
        }
        else
        {
            Console.Error.WriteLine("Hexmarch: cannot use the data folder " + dataPath + ": " + why
                + ". Pass --data-dir DIR (or set HEXMARCH_DATA) to use another folder.");
            exitCode = DataFolderUnusableExitCode;
        }
        return false;
    }

    private static int _signals;

    /// <summary>The first signal asks the loop to close cleanly; a second one (a stuck loop) writes the settings and lets the process end.</summary>
    private static void OnSignal(PosixSignalContext context, WindowHost host, PreferenceAutoSave autoSave)
    {
        if (Interlocked.Increment(ref _signals) == 1)
        {
            context.Cancel = true;
            host.RequestQuit();
            return;
        }
        autoSave.SaveNow();
    }
}
