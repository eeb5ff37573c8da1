using System.Diagnostics;

namespace Hexmarch.Platform;

public static partial class Application
{
    /// <summary>
    /// Raised by the host once its loop has ended (the window closed, a signal, a quit), before the
    /// process ends: work still under way that must not be lost, such as a save being written, is
    /// finished here, waiting no longer than the deadline it is given.
    /// </summary>
    public static event Action<Deadline>? Closing;

    /// <summary>The longest the close waits for work under way.</summary>
    public static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Runs every <see cref="Closing"/> handler in turn within <paramref name="limit"/> in all; a handler
    /// that throws is logged and the others still run. Called on the thread that runs the frames.
    /// </summary>
    public static void FinishBeforeClose(TimeSpan limit)
    {
        var handlers = Closing;
        if (handlers == null) return;
        var deadline = new Deadline(limit);
        foreach (var handler in handlers.GetInvocationList().Cast<Action<Deadline>>())
        {
            try { handler(deadline); }
            catch (Exception e)
            {
                Log.Write("Error - finishing work before the close failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }
}

/// <summary>A moment by which a wait must end, on the monotonic clock.</summary>
public readonly struct Deadline
{
    private readonly long _end;

    public Deadline(TimeSpan within) =>
        _end = Stopwatch.GetTimestamp() + (long)(Math.Max(0, within.TotalSeconds) * Stopwatch.Frequency);

    /// <summary>What is left of the time, never below zero.</summary>
    public TimeSpan Left => TimeSpan.FromSeconds(Math.Max(0, _end - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency);
}
