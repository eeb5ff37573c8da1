using System.Globalization;

namespace Hexmarch.Platform;

/// <summary>
/// Loading and saving a store file with the fallbacks the game relies on: a damaged file is moved aside
/// (never deleted), the previous copy is used when it is good, and every problem is one log line.
/// </summary>
internal static class StoreFile
{
    /// <summary>The largest store file read; anything longer is damage (or a device), never read to its end.</summary>
    public const int MaxFileBytes = 32 << 20;

    /// <summary>
    /// The values on disk, or null when there are none to use. A missing file with no backup is quiet (a
    /// first run); with a backup the backup is used, since the atomic write never leaves the target missing.
    /// </summary>
    public static Dictionary<string, StoredValue>? Load(string path, string label)
    {
        // A FIFO or a device where the previous copy goes is never read; it goes aside, the file stays.
        if (RegularFile.SetAsideIfSpecial(AtomicFile.BackupPath(path), "previous copy of the " + label) is { } cleared) Log.Write(cleared);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            string bak = AtomicFile.BackupPath(path);
            if (!File.Exists(bak)) return null;
            if (TryRead(bak, out var saved, out string? bakReason))
            {
                Log.Write("Warning: " + label + " " + path + " is missing; restored the previous copy from " + bak);
                return saved;
            }
            Log.Write("Warning: " + label + " " + path + " is missing and its backup " + bak + " is unreadable (" + bakReason + "); starting with defaults");
            StorageNotices.Report(path, "The " + label + " " + path + " is missing and its backup is damaged (" + bakReason + "): starting with defaults.");
            return null;
        }
        if (TryRead(path, out var values, out string? reason)) return values;

        string aside = SetAside(path, out string? asideError);
        string backup = AtomicFile.BackupPath(path);
        Dictionary<string, StoredValue>? restored = null;
        string? backupReason = null;
        if (File.Exists(backup) && !TryRead(backup, out restored, out backupReason)) restored = null;

        string message = "Warning: " + label + " " + path + " is unreadable (" + reason + "); "
            + (asideError == null ? "set aside as " + aside : "could not set it aside (" + asideError + ")")
            + (restored != null
                ? ", restored the previous copy from " + backup
                : ", starting with defaults" + (backupReason != null ? " (its backup is unreadable too: " + backupReason + ")" : ""));
        Log.Write(message);
        StorageNotices.Report(path, "The " + label + " " + path + " could not be read (" + reason + "); "
            + (restored != null ? "the previous copy was used" : "starting with defaults")
            + (asideError == null ? ". The damaged file was kept as " + aside + "." : ", and it could not be moved aside (" + asideError + ")."));
        return restored;
    }

    /// <summary>Writes atomically; a failure is one log line, the old file stays and the values stay in memory.</summary>
    public static bool Save(string path, string label, IReadOnlyDictionary<string, StoredValue> values, Func<Stream, Stream>? wrap) =>
        Save(path, label, values, wrap, out _);

    /// <inheritdoc cref="Save(string, string, IReadOnlyDictionary{string, StoredValue}, Func{Stream, Stream}?)"/>
    public static bool Save(string path, string label, IReadOnlyDictionary<string, StoredValue> values, Func<Stream, Stream>? wrap, out bool diskFull)
    {
        return Reported(path, label, Write(path, StoreCodec.Encode(values), wrap), out diskFull);
    }

    /// <summary>The atomic write alone: the failure, or null. Safe on a worker thread (it logs nothing).</summary>
    public static Exception? Write(string path, byte[] bytes, Func<Stream, Stream>? wrap)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes, wrap);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    /// <summary>A write's outcome as <see cref="Save(string, string, IReadOnlyDictionary{string, StoredValue}, Func{Stream, Stream}?, out bool)"/> reports it: true when it worked; a failure is one log line and a notice.</summary>
    public static bool Reported(string path, string label, Exception? failure, out bool diskFull)
    {
        diskFull = false;
        if (failure == null) return true;
        diskFull = StorageFaults.IsDiskFull(failure);
        Log.Write("Warning: could not save " + label + " " + path + " (" + failure.Message + "); the previous copy is kept");
        StorageNotices.Report(path + " (write)", "The " + label + " " + path + " cannot be written (" + failure.Message + "): what changes now is not kept.");
        return false;
    }

    private static bool TryRead(string path, out Dictionary<string, StoredValue>? values, out string? reason)
    {
        values = null;
        if (!TryReadBounded(path, MaxFileBytes, out byte[]? bytes, out reason)) return false;
        if (!StoreCodec.TryDecode(bytes!, out values, out reason, out var nonFinite, out var dropped)) return false;
        if (dropped.Count > 0)
            Log.Write("Warning: " + path + " holds " + dropped.Count + (dropped.Count == 1 ? " entry" : " entries") + " that cannot be read (first: "
                + dropped[0] + "); left out, the other " + values.Count + " kept");
        if (nonFinite.Count > 0)
            Log.Write("Warning: " + path + " holds " + nonFinite.Count + " real(s) that are not finite (first: \"" + nonFinite[0]
                + "\"); they read as their defaults");
        return true;
    }

    /// <summary>
    /// The file's bytes, at most <paramref name="max"/> of them: a folder, a FIFO or a device in the file's
    /// place, an unreadable file or one longer than that is refused with a reason (see <see cref="RegularFile.TryReadAll"/>).
    /// </summary>
    public static bool TryReadBounded(string path, int max, out byte[]? bytes, out string? reason) =>
        RegularFile.TryReadAll(path, max, out bytes, out reason);

    /// <summary>Moves a damaged file (or a folder standing in its place) to a dated name beside it; that name, and the error when it could not.</summary>
    public static string SetAside(string path, out string? error)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path) && !File.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            error = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        return aside;
    }
}
