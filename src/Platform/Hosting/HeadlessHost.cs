namespace Hexmarch.Platform;

/// <summary>
/// Steps the engine without a window at a fixed frame time. Tests and the benchmarks drive scenes,
/// input and time through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly LogCapture _log;

    /// <summary>Resets the engine to a clean state and starts capturing the log.</summary>
    public HeadlessHost(float frameTime = 1f / 60f, bool rethrow = true)
    {
        World.Reset();
        World.RethrowExceptions = rethrow;
        Prefs.Use(new Preferences());
        TextKeyValueStore.UseDefault(new TextKeyValueStore(null));
        FrameTime = frameTime;
        _log = Platform.Log.Capture();
    }

    public float FrameTime { get; set; }

    public LogCapture Log => _log;

    /// <summary>The input the next frame will see; edit it before <see cref="Step"/>.</summary>
    public InputFrame Input => Platform.Input.Next;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed (or a frame cap).</summary>
    public void RunGameSeconds(float seconds, int maxFrames = 1_000_000)
    {
        double end = Time.GameTime + seconds;
        for (int i = 0; i < maxFrames && Time.GameTime < end - 1e-9; i++) World.Step(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; answers false when the cap is hit first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Step(FrameTime);
        }
        return condition();
    }

    /// <summary>Loads a scene through the asynchronous path and steps until it is in.</summary>
    public SceneLoad LoadScene(string name, int maxFrames = 1000)
    {
        var op = SceneManager.LoadSceneAsync(name);
        RunUntil(() => op.IsDone, maxFrames);
        return op;
    }

    public void Dispose()
    {
        _log.Dispose();
        World.RethrowExceptions = false;
    }
}
