namespace Hexmarch.Platform;

/// <summary>
/// Held while the game runs on a data folder, so two copies of the game never write the same saves.
/// The lock is the operating system's on an open file in the folder: it goes with the process, so a
/// game that was killed leaves no stale lock behind.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "hexmarch.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>What stood in the lock file's place and was cleared away (a line for the log once it is open), or null.</summary>
    public string? Cleared { get; private init; }

    /// <summary>
    /// Takes the folder's lock. False when another process holds it (<paramref name="heldByAnother"/>)
    /// or the lock file cannot be opened for writing (the folder cannot be written); nothing else in
    /// the folder is touched. A lock file that is a link is replaced by a file of the folder's own, so
    /// the lock never creates or opens anything outside the folder.
    /// </summary>
    public static bool TryAcquire(string folder, out DataFolderLock? held, out bool heldByAnother, out string problem)
    {
        held = null;
        heldByAnother = false;
        problem = "";
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            // A link is removed (never its target); a FIFO or a device is set aside, never opened.
            string? cleared = RegularFile.MakeWay(path, "lock file");
            // FileShare.None takes an exclusive advisory lock on Unix (and a sharing lock on Windows).
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(file) { Cleared = cleared };
            return true;
        }
        catch (IOException e) when (File.Exists(path) && new FileInfo(path).LinkTarget == null)
        {
            // Either another copy holds the lock, or the file cannot be opened for writing (a read-only
            // folder keeping an earlier run's lock file). Only the lock itself tells them apart.
            heldByAnother = HeldByAnother(path);
            problem = heldByAnother ? e.Message : "it cannot be written (" + e.Message + ")";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be written (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>Whether the exclusive lock on the existing file is refused (a read-only open takes it too).</summary>
    private static bool HeldByAnother(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => _file.Dispose();
}
