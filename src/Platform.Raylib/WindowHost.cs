using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>How the window host runs.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Hexmarch";
    /// <summary>Quit after this many frames; 0 runs until the window is closed.</summary>
    public int MaxFrames { get; init; }
    /// <summary>A PNG written after the last frame, when set.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>The last frame's draw stream is written here, when set (to be played back alone).</summary>
    public string? RecordPath { get; init; }
    public bool QuitOnEscape { get; init; } = true;
    /// <summary>4x multisampling: on, off, or (null) on unless the renderer is a software one, where it about doubles the frame time.</summary>
    public bool? Msaa { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Frames drawn back to back, without waiting out the display's frame time: what they cost at full speed.</summary>
    public bool Unpaced { get; init; }
    /// <summary>Longest frame time handed to the engine, so a stall does not jump the game ahead.</summary>
    public float MaxFrameTime { get; init; } = 0.1f;
    public string FontPath { get; init; } = Path.Combine(AppContext.BaseDirectory, FontSet.RelativePath);
    /// <summary>The display face for titles and banners; null or a missing file sets them in the body face.</summary>
    public string? DisplayFontPath { get; init; } = Path.Combine(AppContext.BaseDirectory, FontSet.DisplayRelativePath);
    /// <summary>
    /// Called once on the window's thread when the window, sound and fonts are up, before the icons are
    /// painted and the first scene is built: wait there for work done meanwhile on other threads.
    /// </summary>
    public Action? Prepare { get; init; }
    /// <summary>Called once a frame after the world has stepped (e.g. to write changed settings).</summary>
    public Action? EachFrame { get; init; }
}

/// <summary>
/// The desktop window: each frame it feeds Raylib's input to the engine, steps the world, and draws every
/// camera's view of the scene, then the text overlays, then the immediate-mode interface. Without a
/// display it says so in one line and answers <see cref="NoDisplayExitCode"/>.
/// </summary>
public sealed partial class WindowHost
{
    public const int NoDisplayExitCode = 3;
    public const int ScreenshotFailedExitCode = 4;
    public const int RecordFailedExitCode = 9;
    /// <summary>The smallest window: the interface at four fifths of its reference size.</summary>
    public static readonly int MinWidth = Display.MinimumSize.Width, MinHeight = Display.MinimumSize.Height;

    // Raylib's warnings while the window opens, kept to explain a failure in one line.
    private static List<string>? _startupMessages;
    private volatile bool _quit;
    private readonly HeapTidy _tidy = new();
    private static bool _multisampled;

    /// <summary>Inside a frame's drawing (a loading frame must not start one then), and the bar a loading frame shows.</summary>
    private bool _drawing;
    private float _loadingShown;
    private GuiRenderer? _gui;
    // The loading frames' presents poll the window too: what came in before each of them is collected first.
    private RaylibInput? _input;
    private WidgetRenderer? _widgets;
    // What the interface paints over opaquely this frame: the scene shades nothing there.
    private readonly List<GuiRect> _covered = new();

    static WindowHost() => Application.BackendCredits =
        ["Raylib by Ramon Santamaria and contributors (zlib licence), through the Raylib-cs bindings (zlib licence)"];

    /// <summary>Ends the loop after the current frame. Safe to call from any thread (a signal handler).</summary>
    public void RequestQuit() => _quit = true;

    public int FramesDrawn { get; private set; }

    /// <summary>The process's resident memory just after the last frame (before the window closes).</summary>
    public ProcessMemory LastFrameMemory { get; private set; }

    /// <summary>With a set number of frames: the main thread's processor time over the latest half of them (empty otherwise).</summary>
    public string MainThreadCpu { get; private set; } = "";
    private double _cpuAtHalf = double.NaN;

    /// <summary>How long the frames took (without the wait that paces them).</summary>
    public FrameTimes FrameTimes { get; private set; } = new();

    /// <summary>
    /// Starts painting the icon atlas on another thread once the icons are defined, while the window
    /// opens (the window takes the finished pictures).
    /// </summary>
    public static void StartIconPainting() => IconAtlas.PaintAhead();

    /// <summary>Whether a sound device could be there; skips the audio library's complaints on machines without one.</summary>
    private static bool SoundDeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
               && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Opens the window, calls <paramref name="onOpened"/> (build the first scene there), runs, and closes.</summary>
    public int Run(WindowOptions options, Action? onOpened = null)
    {
        NativeHeap.Tune();
        // A first look at the full collections, before the first build sets any off.
        FullCollections.Running();
        Gfx.KeepMeshCopies = options.RecordPath != null;
        // A busy X server can refuse one connection just after another closed: a moment later it answers.
        // The program's own check a moment ago answers for it (the window says so if the display went since).
        string reason = "";
        bool available = _displayFound;
        for (int attempt = 0; attempt < 3 && !available && !(available = DisplayAvailable(out reason)); attempt++) Thread.Sleep(150);
        if (!available) return NoDisplay(reason);
        StartupTimes.Mark("display probe");
        if (!Open(options, out reason)) return NoDisplay(reason);
        StartupTimes.Mark("window");
        // A run of a set length keeps all of its frames; an open-ended one the latest.
        FrameTimes = new FrameTimes(options.MaxFrames > 0 ? options.MaxFrames : 1024);

        RaylibAudio? audio = null;
        FontSet? fonts = null;
        SceneRenderer? scene = null;
        IconAtlas? icons = null;
        RaylibInput? input = null;
        int exitCode = 0;
        try
        {
            audio = RaylibAudio.Open(SoundDeviceLikely());
            AudioOut.Output = audio;
            StartupTimes.Mark("sound");

            fonts = new FontSet(options.FontPath, options.DisplayFontPath);
            scene = new SceneRenderer();
            var overlays = new OverlayRenderer(fonts);
            _gui = new GuiRenderer(fonts);
            fonts.MakeOutlinedTextures();
            StartupTimes.Mark("fonts");
            options.Prepare?.Invoke();
            StartupTimes.Mark("content wait");
            // Only now: work still running on other threads measured text with one metrics throughout.
            TextMetrics.Current = fonts;
            // Icons and portraits go up once the window (and its GL context) is there: not here but behind the
            // first scene's loading screen, once its build's heap is collected (or at its first frame). Taken
            // in here whenever the painting ahead was done by now, the atlas (some 20 MiB in the driver) stood
            // under all of the build's garbage, and the peak resident set came 15 to 20 MiB higher.
            icons = new IconAtlas();
            _gui.Icons = icons;
            StartupTimes.Mark("icons");
            _widgets = new WidgetRenderer(fonts) { Icons = icons };
            input = new RaylibInput();
            _input = input;
            Screen.Width = FrameWidth();
            Screen.Height = FrameHeight();
            Gui.Scale = Gui.ScaleFor(Screen.Width, Screen.Height);
            SceneManager.BuildPump = LoadingFrame;
            // The renderer lets go of the old scene before the collection that follows frees it.
            var renderer = scene;
            Action<string> forgetGone = _ => renderer.ForgetGoneCameras();
            SceneManager.SceneBuilding += forgetGone;
            SceneManager.SceneBuilding += _tidy.SceneBuilding;
            try
            {
                onOpened?.Invoke();
                StartupTimes.Mark("first scene");
                exitCode = Loop(options, input, scene, overlays);
            }
            finally
            {
                SceneManager.BuildPump = null;
                SceneManager.SceneBuilding -= forgetGone;
                SceneManager.SceneBuilding -= _tidy.SceneBuilding;
            }
        }
        finally
        {
            scene?.Dispose();
            icons?.Dispose();
            _input = null;
            input?.Dispose();
            TextMetrics.Current = TextMetrics.Headless;
            fonts?.Dispose();
            AudioOut.Output = null;
            audio?.Dispose();
            RL.CloseWindow();
            // However the loop ended: what is still being written (a save and its mark) is finished first.
            Application.FinishBeforeClose(Application.CloseLimit);
        }
        return exitCode;
    }

    /// <summary>The one line said when there is no display (to the log, and to the console once).</summary>
    public static string NoDisplayMessage(string reason) => "Hexmarch: no display available (" + reason + ")";

    private static int NoDisplay(string reason)
    {
        string line = NoDisplayMessage(reason);
        Log.Write(line);
        if (!Log.ToConsole) Console.Error.WriteLine(line);
        return NoDisplayExitCode;
    }

    private static unsafe bool Open(WindowOptions options, out string reason)
    {
        _startupMessages = new List<string>();
        RL.SetTraceLogCallback(&OnRaylibLog);
        RL.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        var flags = Rl.ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= Rl.ConfigFlags.VSyncHint;
        string? software = null;
        if (options.Msaa == null)
        {
            // Left to choose: the window opens hidden without multisampling and says which renderer it
            // got. A software one, where multisampling about doubles the frame time, keeps it so and is
            // shown; any other is opened again with it (starting the renderer twice only there).
            RL.SetConfigFlags(flags | Rl.ConfigFlags.HiddenWindow);
            RL.InitWindow(options.Width, options.Height, options.Title);
            if (RL.IsWindowReady())
            {
                string? renderer = GlRenderer.CurrentName();
                if (renderer != null && GlRenderer.IsSoftware(renderer))
                {
                    software = renderer;
                    RL.ClearWindowState(Rl.ConfigFlags.HiddenWindow);
                }
                else
                {
                    RL.CloseWindow();
                    OpenWindow(options, flags | Rl.ConfigFlags.Msaa4xHint);
                }
            }
        }
        else OpenWindow(options, options.Msaa.Value ? flags | Rl.ConfigFlags.Msaa4xHint : flags);
        if (software != null) _multisampled = false;
        var messages = _startupMessages;
        _startupMessages = null;
        if (!RL.IsWindowReady())
        {
            string why = messages.FirstOrDefault(m => m.Contains("GLFW", StringComparison.Ordinal)) ?? messages.FirstOrDefault() ?? "";
            reason = why.Length > 0 ? "the window could not be opened: " + why : "the window could not be opened";
            return false;
        }
        foreach (var m in messages) Log.Write(m);
        SystemInfo.SetGraphicsDevice(software ?? GlRenderer.CurrentName());
        if (software != null) Log.Write("Multisampling is off on the software renderer \"" + software + "\" (--msaa on turns it on)");
        reason = "";
        RL.SetExitKey(Rl.KeyboardKey.Null);
        // Below this the interface would have to shrink past legibility.
        RL.SetWindowMinSize(MinWidth, MinHeight);
        PlaceOnMonitor();
        // The loop paces the frames itself, so that it can time the work apart from the wait.
        RL.SetTargetFPS(0);
        return true;
    }

    private static void OpenWindow(WindowOptions options, Rl.ConfigFlags flags)
    {
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        _multisampled = (flags & Rl.ConfigFlags.Msaa4xHint) != 0;
        if (!RL.IsWindowReady() && _multisampled)
        {
            // No multisampled visual: try once more without.
            RL.SetConfigFlags(flags & ~Rl.ConfigFlags.Msaa4xHint);
            RL.InitWindow(options.Width, options.Height, options.Title);
            _multisampled = false;
        }
    }

    /// <summary>
    /// Fits the new window inside its monitor and centres it there, so a window manager's cascade
    /// never opens it with its bottom (the main menu's last button) below the screen's edge.
    /// </summary>
    private static void PlaceOnMonitor()
    {
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w > mw || h > mh)
        {
            float k = MathF.Min(mw / (float)w, mh / (float)h);
            w = Math.Max(MinWidth, (int)(w * k));
            h = Math.Max(MinHeight, (int)(h * k));
            RL.SetWindowSize(w, h);
        }
        var origin = RL.GetMonitorPosition(monitor);
        RL.SetWindowPosition((int)origin.X + Math.Max(0, (mw - w) / 2), (int)origin.Y + Math.Max(0, (mh - h) / 2));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape back into native code.
        try
        {
            if (level < (int)Rl.TraceLogLevel.Warning) return;
            string message;
            try { message = "raylib: " + Rl.Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
            catch (Exception) { message = "raylib: " + new string(text); }
            if (_startupMessages != null) _startupMessages.Add(message);
            else Log.Write(message);
        }
        catch (Exception)
        {
            // A log line lost is better than a crash.
        }
    }

    internal static int FrameWidth() => Math.Max(1, RL.GetRenderWidth());

    internal static int FrameHeight() => Math.Max(1, RL.GetRenderHeight());

    /// <summary>
    /// A frame drawn from inside a long build step: a bar that keeps moving while the step goes on (it
    /// cannot know how long the rest takes, so it closes in on the end), and the window's events are
    /// answered by the drawing itself. Nothing of the half-built scene is drawn.
    /// </summary>
    private void LoadingFrame(float fraction)
    {
        if (_drawing || !RL.IsWindowReady() || !LoadingScreenDue()) return;
        _drawing = true;
        try
        {
            long begun = System.Diagnostics.Stopwatch.GetTimestamp();
            RL.BeginDrawing();
            DrawLoadingScreen(fraction);
            _input?.Sample(); // the poll in EndDrawing would drop the keys, text and wheel that came in since the last one
            Gfx.EndShapes();
            RL.EndDrawing();
            _loadingFrameTicks += System.Diagnostics.Stopwatch.GetTimestamp() - begun;
            StoodStill("a loading frame");
            CollectYoungAfterLoadingFrame();
            if (RL.WindowShouldClose()) _quit = true; // a close asked for while a scene builds stands until the loop sees it
        }
        catch (Exception e)
        {
            Log.Write("Error - drawing a loading frame failed: " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            _drawing = false;
        }
    }

    /// <summary>The loading screen: a bar that closes in on its end, over the window's background.</summary>
    private void DrawLoadingScreen(float fraction)
    {
        _loadingShown = MathF.Max(_loadingShown + (1f - _loadingShown) * 0.04f, 0.1f * fraction);
        int w = FrameWidth(), h = FrameHeight();
        Gfx.ClearBackground(new Rl.Color(16, 20, 28, 255));
        float bw = w * 0.5f, bh = MathF.Max(8f, h * 0.015f);
        var bar = new Rl.Rectangle((w - bw) * 0.5f, h * 0.8f, bw, bh);
        Gfx.DrawRectangleRec(bar, new Rl.Color(48, 54, 68, 255));
        Gfx.DrawRectangleRec(new Rl.Rectangle(bar.X, bar.Y, bw * _loadingShown, bh), new Rl.Color(214, 176, 92, 255));
    }

    // A frame this much longer than the display's frame time has missed its turn.
    private const double MissedTurn = 1.25;

    private int Loop(WindowOptions options, RaylibInput input, SceneRenderer scene, OverlayRenderer overlays)
    {
        int renderErrors = 0;
        int exitCode = 0;
        int hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        double frameBudget = options.Unpaced ? 0 : 1.0 / (hz is > 0 and <= 480 ? hz : 60);
        // Whether this frame's world was stepped, and its interface laid out, while the last one was being
        // rasterised; and the last frame's time with that step counted again, as if it had not overlapped
        // (an upper estimate: a frame the overlap brings back in time goes on overlapping).
        bool ahead = false;
        double lastSerial = 0;
        for (int frame = 1; ; frame++)
        {
            long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
            if (options.MaxFrames > 0 && frame == options.MaxFrames / 2 + 1) _cpuAtHalf = ThreadCpu.Milliseconds();
            _tidy.Tick();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            bool closing = !ahead && (RL.WindowShouldClose() || input.CloseAsked || _quit);
            if (!ahead && !closing) StepWorld(options, input);
            if (!closing) BeforeFirstFrame(scene, overlays);
            bool last = closing || _quit || (options.MaxFrames > 0 && frame >= options.MaxFrames);
            long stepped = System.Diagnostics.Stopwatch.GetTimestamp(), drawn = stepped;

            bool record = last && options.RecordPath != null;
            if (record) Gfx.StartRecording(FrameWidth(), FrameHeight(), _multisampled);
            RL.BeginDrawing();
            _drawing = true;
            try
            {
                if (!ahead) _widgets?.BuildFrame();
                // A screen whose backdrop hides everything draws no scene or overlays under it.
                bool hidden = _widgets != null && _widgets.CoversScreen(FrameWidth(), FrameHeight());
                float shade = 1f;
                if (!hidden)
                {
                    if (_widgets != null) _widgets.OpaqueAreas(_covered);
                    else _covered.Clear();
                    if (_gui != null) GuiRenderer.OpaqueAreas(_covered);
                    shade = _widgets?.SceneShade(FrameWidth(), FrameHeight()) ?? 1f;
                    scene.Render(_covered, shade);
                }
                input.Poll();
                drawn = System.Diagnostics.Stopwatch.GetTimestamp();
                if (!hidden) overlays.Render(FrameWidth(), FrameHeight(), shade);
                _widgets?.RenderFrame();
                _gui?.Render(FrameWidth(), FrameHeight());
            }
            catch (Exception e)
            {
                // Keep running (the game state is fine); say so a few times, not every frame.
                if (++renderErrors <= 3) Log.Write("Error - drawing the frame failed: " + e.GetType().Name + ": " + e.Message);
            }
            if (record && !SaveRecording(options.RecordPath!)) exitCode = RecordFailedExitCode;
            if (last && options.ScreenshotPath != null && !SaveScreenshot(options.ScreenshotPath)) exitCode = ScreenshotFailedExitCode;
            long built = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_tidy.BeforePresent()) FrameTimes.CountSlowAfterNext();

            // A frame that missed its turn steps the next one while this one is rasterised: the renderer's
            // threads work on the picture sent off, the world moves on meanwhile. Frames that keep up (a
            // synchronised swap takes about one turn) do not, so that the next frame reads the input as
            // late as it can. Not while a scene builds: its loading frames draw from inside the step.
            ahead = !last && lastSerial >= frameBudget * MissedTurn && !SceneManager.IsLoading && !RL.WindowShouldClose() && !input.CloseAsked && !_quit;
            long aheadFrom = System.Diagnostics.Stopwatch.GetTimestamp(), aheadTo = aheadFrom;
            if (ahead)
            {
                Gfx.DrawRenderBatchActive();
                GlRenderer.Flush();
                StepWorld(options, input);
                try
                {
                    _widgets?.BuildFrame();
                    // And the pictures of its new texts: made here, they cost the next frame only their upload.
                    _widgets?.PrepareTextsAhead(FrameWidth(), FrameHeight());
                    _gui?.PrepareTextsAhead();
                }
                catch (Exception e)
                {
                    if (++renderErrors <= 3) Log.Write("Error - laying out the interface failed: " + e.GetType().Name + ": " + e.Message);
                }
                aheadTo = System.Diagnostics.Stopwatch.GetTimestamp();
            }
            input.Sample(); // the poll in EndDrawing would drop what came in since the last one
            Gfx.EndShapes();
            RL.EndDrawing();
            StoodStill("frame", frame);
            if (RL.WindowShouldClose()) _quit = true; // stands for this poll only: the waits below poll again
            _drawing = false;
            _loadingShown = 0f;
            _shownLoad = SceneManager.LoadCount;
            SceneManager.FirstFrameShown();
            if (frame == 1)
            {
                StartupTimes.Mark("first frame");
                Log.Write(StartupTimes.Summary());
            }
            FramesDrawn = frame;
            double worked = System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            double aheadSeconds = (aheadTo - aheadFrom) / (double)System.Diagnostics.Stopwatch.Frequency;
            lastSerial = worked + aheadSeconds;
            if (!(last && options.ScreenshotPath != null))
            {
                // Not the frame spent writing a PNG.
                double Ms(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                // The next frame's step counts as a step, the rest of the wait for the picture as presenting.
                FrameTimes.AddPhases(Ms(frameStart, stepped) + aheadSeconds * 1000.0, Ms(stepped, drawn), Ms(drawn, built), Ms(built, now) - aheadSeconds * 1000.0, ahead);
                FrameTimes.AddWork(scene.DrawCalls, scene.Triangles + OverlayTriangles.Take(), GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
                FrameTimes.Add(worked * 1000.0);
                if (Log.DebugLevel)
                {
                    NoteSlowFrame(frame, worked * 1000.0, Ms(frameStart, stepped), Ms(stepped, drawn), Ms(drawn, built), Ms(built, now));
                    NoteFirstFrames(worked * 1000.0);
                }
            }
            if (last)
            {
                LastFrameMemory = ProcessMemory.Now();
                if (!double.IsNaN(_cpuAtHalf)) MainThreadCpu = ThreadCpu.Summary(_cpuAtHalf, ThreadCpu.Milliseconds(), frame - options.MaxFrames / 2);
                return exitCode;
            }
            double spare = frameBudget - worked;
            if (_tidy.AfterPresent(spare)) spare = frameBudget - System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            WaitPolling(input, spare);
        }
    }

    /// <summary>Feeds the frame's input to the engine and steps the world.</summary>
    private void StepWorld(WindowOptions options, RaylibInput input)
    {
        // The window manager keeps to the minimum size; without one, the window puts itself back.
        if (RL.GetScreenWidth() < MinWidth || RL.GetScreenHeight() < MinHeight)
            RL.SetWindowSize(Math.Max(MinWidth, RL.GetScreenWidth()), Math.Max(MinHeight, RL.GetScreenHeight()));
        // Laid out and drawn at the frame's size: in full screen Raylib's screen size stays the
        // window's old one while the frame (and the pointer) span the monitor.
        int height = FrameHeight();
        var frameInput = input.Read(height);
        if (options.QuitOnEscape && frameInput.Events.Contains(InputEvent.KeyDown(Key.Escape))) _quit = true;
        Input.Feed(frameInput);
        Screen.Width = FrameWidth();
        Screen.Height = Math.Max(1, height);
        Gui.Scale = Gui.ScaleFor(Screen.Width, Screen.Height);
        World.Step(Math.Clamp(RL.GetFrameTime(), 0f, options.MaxFrameTime));
        AudioOut.Update();
        options.EachFrame?.Invoke();
        input.Poll();
    }

    /// <summary>Waits out the rest of the frame, collecting input every few milliseconds meanwhile.</summary>
    private static void WaitPolling(RaylibInput input, double seconds)
    {
        const double Slice = 0.004;
        while (seconds > 0)
        {
            double step = Math.Min(seconds, Slice);
            RL.WaitTime(step);
            seconds -= step;
            input.Poll();
        }
    }

    /// <summary>Writes the frame's draw stream, whole or not at all.</summary>
    private static bool SaveRecording(string path)
    {
        var stream = Gfx.StopRecording();
        if (stream == null) return false;
        try
        {
            stream.Save(path);
            Log.Write("Draw stream: " + Path.GetFullPath(path) + " (" + stream.Steps.Count + " steps, " + stream.Meshes.Count + " meshes, "
                      + stream.Textures.Count + " textures)");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Error - could not write the draw stream " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Reads the finished frame before it is shown and writes it as a PNG (temporary file, then rename).</summary>
    private static bool SaveScreenshot(string path)
    {
        Gfx.DrawRenderBatchActive();
        string full = Path.GetFullPath(path);
        // A device (such as /dev/full or /dev/stdout) is written in place, never renamed over; a file
        // goes through a temporary one beside it so a failed write leaves no half picture; a FIFO, a
        // socket or a block device is left alone.
        var write = RegularFile.PlayerPathWriteFor(full);
        if (write == PlayerPathWrite.Refuse)
        {
            Log.Write("Error - could not write the screenshot " + full + ": it is " + RegularFile.Describe(RegularFile.KindOf(full)) + ", not a file");
            return false;
        }
        bool device = write == PlayerPathWrite.InPlace;
        string temp = device ? Path.Combine(Path.GetTempPath(), "hexmarch-shot-" + Guid.NewGuid().ToString("N") + ".png") : full + ".part.png";
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, temp))
            {
                Log.Write("Error - could not write the screenshot " + full);
                return false;
            }
            if (device)
            {
                byte[] png = File.ReadAllBytes(temp);
                File.Delete(temp);
                using var target = new FileStream(full, FileMode.Open, FileAccess.Write);
                target.Write(png, 0, png.Length);
                target.Flush(flushToDisk: true);
            }
            else
            {
                File.Move(temp, full, overwrite: true);
            }
            Log.Write("Screenshot: " + full + " (" + image.Width + "x" + image.Height + ")");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Error - could not write the screenshot " + full + ": " + e.Message);
            return false;
        }
        finally
        {
            RL.UnloadImage(image);
            if (device)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
