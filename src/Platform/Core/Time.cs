namespace Hexmarch.Platform;

/// <summary>Frame and game time. Game time follows <see cref="TimeScale"/>; unscaled time does not.</summary>
public static class Time
{
    private static float _timeScale = 1f;
    internal static double GameTime;
    internal static double RealTime;

    /// <summary>Scaled length of the current frame in seconds.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real length of the current frame in seconds.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since the engine started (scaled).</summary>
    public static float GameSeconds => (float)GameTime;

    /// <summary>Real seconds since the engine started.</summary>
    public static float RealSeconds => (float)RealTime;

    public static int FrameCount { get; internal set; }

    /// <summary>0 pauses game time. Outlives scene loads.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    internal static void Advance(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        GameTime += DeltaTime;
        RealTime += unscaledDelta;
        FrameCount++;
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        GameTime = 0;
        RealTime = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
    }
}
