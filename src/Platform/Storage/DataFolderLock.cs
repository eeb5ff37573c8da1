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

    /// <summary>
    /// Takes the folder's lock. False when another process holds it (<paramref name="heldByAnother"/>)
    /// or the lock file cannot be opened; nothing else in the folder is touched.
    /// </summary>
    public static bool TryAcquire(string folder, out DataFolderLock? held, out bool heldByAnother, out string problem)
    {
        held = null;
        heldByAnother = false;
        problem = "";
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix (and a sharing lock on Windows).
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(file);
            return true;
        }
        catch (IOException e) when (File.Exists(path))
        {
            heldByAnother = true;
            problem = e.Message;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    public void Dispose() => _file.Dispose();
}
