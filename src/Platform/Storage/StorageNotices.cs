namespace Hexmarch.Platform;

/// <summary>
/// What went wrong with the player's files during this run, in words for the player: a store that could
/// not be read or written, a damaged file set aside. Each file is reported once per run; a screen takes
/// the pending notices and shows them.
/// </summary>
public static class StorageNotices
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    private static readonly List<string> Pending = new();

    // An engine reset (tests) starts a new run.
    static StorageNotices() => World.Resetting += Reset;

    /// <summary>Queues <paramref name="message"/> unless a notice about <paramref name="subject"/> (a path) was already given in this run.</summary>
    public static void Report(string subject, string message)
    {
        lock (Gate)
        {
            if (!Reported.Add(subject)) return;
            Pending.Add(message);
        }
    }

    /// <summary>Whether a notice waits to be shown.</summary>
    public static bool Any { get { lock (Gate) return Pending.Count > 0; } }

    /// <summary>The notices not shown yet; they are not handed out again.</summary>
    public static IReadOnlyList<string> TakeAll()
    {
        lock (Gate)
        {
            var all = Pending.ToArray();
            Pending.Clear();
            return all;
        }
    }

    /// <summary>Forgets everything (a new run in tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Reported.Clear();
            Pending.Clear();
        }
    }
}
