using System.Globalization;

namespace Hexmarch.Platform;

/// <summary>
/// Loading and saving a store file with the fallbacks the game relies on: a damaged file is moved aside
/// (never deleted), the previous copy is used when it is good, and every problem is one log line.
/// </summary>
internal static class StoreFile
{
    /// <summary>
    /// The values on disk, or null when there are none to use. A missing file is quiet: the atomic write
    /// never leaves the target missing, so a missing file was removed on purpose and its old backup is not revived.
    /// </summary>
    public static Dictionary<string, StoredValue>? Load(string path, string label)
    {
        if (!File.Exists(path)) return null;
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
        return restored;
    }

    /// <summary>Writes atomically; a failure is one log line, the old file stays and the values stay in memory.</summary>
    public static bool Save(string path, string label, IReadOnlyDictionary<string, StoredValue> values, Func<Stream, Stream>? wrap)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, StoreCodec.Encode(values), wrap);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Warning: could not save " + label + " " + path + " (" + e.Message + "); the previous copy is kept");
            return false;
        }
    }

    private static bool TryRead(string path, out Dictionary<string, StoredValue>? values, out string? reason)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            values = null;
            reason = e.Message;
            return false;
        }
        return StoreCodec.TryDecode(bytes, out values, out reason);
    }

    private static string SetAside(string path, out string? error)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside); n++)
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            error = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        return aside;
    }
}
