using System.Text;

namespace Hexmarch.Platform;

/// <summary>
/// Whole-file writes that survive being killed at any point: the bytes go to a temporary file beside
/// the target, are flushed to disk, and the temporary file is renamed over the target while the previous
/// copy is kept as <c>path + ".bak"</c>. The target path therefore always holds either the old complete
/// file or the new complete one, and once a backup exists there is one at every moment of the write.
/// Every write goes through a temporary file of its own, so two writers never truncate each other's.
/// </summary>
public static partial class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Where the previous copy of <paramref name="path"/> is kept.</summary>
    public static string BackupPath(string path) => path + ".bak";

    /// <summary>The fixed temporary name older builds wrote through; a leftover one is ignored and removed by <see cref="Delete"/>.</summary>
    public static string TempPath(string path) => path + ".tmp";

    /// <summary>A temporary file beside <paramref name="path"/> that no other write (of this process or another) uses.</summary>
    public static string UniqueTempPath(string path) =>
        path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-"
        + Guid.NewGuid().ToString("N")[..12] + ".tmp";

    /// <summary>Writes <paramref name="text"/> as UTF-8 (no byte order mark). Throws on I/O failure; the old file is untouched then.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text), null);

    /// <summary>Writes <paramref name="bytes"/>. Throws on I/O failure; the old file is untouched then.</summary>
    public static void WriteAllBytes(string path, byte[] bytes) => WriteAllBytes(path, bytes, null);

    /// <summary>
    /// The write itself. <paramref name="wrap"/> lets tests put a failing stream between the writer and
    /// the temporary file to prove a write that breaks half way leaves the target alone.
    /// </summary>
    internal static void WriteAllBytes(string path, byte[] bytes, Func<Stream, Stream>? wrap)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, target => target.Write(bytes, 0, bytes.Length), wrap);
    }

    /// <summary>
    /// The write itself, whatever <paramref name="write"/> puts into the temporary file's stream (a
    /// large file written as it is made, with no copy of it in memory). Throws on I/O failure; the old
    /// file is untouched then.
    /// </summary>
    internal static void Write(string path, Action<Stream> write, Func<Stream, Stream>? wrap)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        string tmp = UniqueTempPath(full);
        string? bakTmp = null;
        try
        {
            using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Stream target = wrap?.Invoke(file) ?? file;
                write(target);
                target.Flush();
                file.Flush(flushToDisk: true);
            }

            // Only a file is kept as the backup: a FIFO or a device there (or a link to one) is never
            // opened, and the rename below replaces it.
            if (File.Exists(full) && RegularFile.KindOf(full) == FileKind.Regular)
            {
                // The old file gets a second name (a hard link: no second copy of its bytes) which is
                // renamed over the old backup, then the new file is renamed over the target: each step is
                // one link or rename, so a kill at any point leaves a whole target and a whole backup.
                bakTmp = UniqueTempPath(BackupPath(full));
                bool isLink = new FileInfo(full).LinkTarget != null, replaced = false;
                if (isLink || !TryHardLink(full, bakTmp))
                {
                    // A link (its target's bytes are kept, and the new file replaces the link itself), or
                    // no hard links here: the old bytes are copied.
                    try { File.Copy(full, bakTmp, overwrite: true); }
                    catch (IOException e) when (!isLink && StorageFaults.IsDiskFull(e))
                    {
                        // No room for a copy: the old file itself becomes the backup, then the new one
                        // takes its place. A kill between the two renames leaves no target but a whole
                        // backup, which the stores read in its place.
                        TryDelete(bakTmp);
                        bakTmp = null;
                        File.Move(full, BackupPath(full), overwrite: true);
                        File.Move(tmp, full, overwrite: true);
                        replaced = true;
                    }
                }
                if (!replaced)
                {
                    File.Move(bakTmp!, BackupPath(full), overwrite: true);
                    TryDelete(bakTmp!); // a rename between two names of one file does nothing and leaves both
                    bakTmp = null;
                    File.Move(tmp, full, overwrite: true);
                }
            }
            else
            {
                // Nothing to keep (or a dangling link or a special file, which the rename replaces).
                File.Move(tmp, full, overwrite: true);
            }
            TryDelete(TempPath(full)); // a leftover of a write killed in an older build
        }
        catch
        {
            TryDelete(tmp);
            if (bakTmp != null) TryDelete(bakTmp);
            throw;
        }
    }

    /// <summary>
    /// Puts the previous copy back in the file's place and keeps it as the backup too: the file becomes a
    /// second name of the backup (a hard link renamed over the file: no room needed), or a copy of it
    /// where there are no hard links. Only with neither (no links, no room for a copy) is the backup
    /// renamed over the file, leaving none until the next write: answers false then. Throws on I/O
    /// failure, the file untouched then.
    /// </summary>
    public static bool RestoreBackup(string path)
    {
        string full = Path.GetFullPath(path), backup = BackupPath(full);
        string tmp = UniqueTempPath(full);
        try
        {
            bool isLink = new FileInfo(backup).LinkTarget != null;
            if (isLink || !TryHardLink(backup, tmp))
            {
                try { File.Copy(backup, tmp, overwrite: true); }
                catch (IOException e) when (!isLink && StorageFaults.IsDiskFull(e))
                {
                    TryDelete(tmp);
                    File.Move(backup, full, overwrite: true);
                    return false;
                }
            }
            File.Move(tmp, full, overwrite: true);
            TryDelete(tmp); // left by a rename between two names of one file
            return true;
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Removes the file together with its backup and any leftover temporary file, so nothing old can come back.</summary>
    public static void Delete(string path)
    {
        string full = Path.GetFullPath(path);
        File.Delete(full);
        File.Delete(BackupPath(full));
        File.Delete(TempPath(full));
        string? dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return;
        string name = Path.GetFileName(full);
        foreach (string leftover in Directory.GetFiles(dir, name + ".*.tmp")) TryDelete(leftover);
        foreach (string leftover in Directory.GetFiles(dir, name + ".bak.*.tmp")) TryDelete(leftover);
    }

    /// <summary>
    /// Removes from <paramref name="folder"/> the temporary files writes left behind when they were
    /// killed before their rename (ours only: "NAME.PID-ID.tmp", and an older build's "NAME.tmp" beside
    /// its file). Only for a folder no other writer uses at the moment (its lock is held). Answers the
    /// names removed.
    /// </summary>
    public static List<string> RemoveLeftovers(string folder)
    {
        var removed = new List<string>();
        string[] files;
        try { files = Directory.GetFiles(folder, "*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return removed; }
        foreach (string file in files)
        {
            string name = Path.GetFileName(file);
            bool ours = LeftoverName().IsMatch(name) || File.Exists(file[..^".tmp".Length]);
            if (!ours) continue;
            try
            {
                File.Delete(file);
                removed.Add(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^.+\.[0-9]+-[0-9a-f]{12}\.tmp$")]
    private static partial System.Text.RegularExpressions.Regex LeftoverName();

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "link", SetLastError = true)]
    private static extern int LinkGlibc(string existing, string newName);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link(string existing, string newName);

    /// <summary>A second name for the file, sharing its bytes; false where the system or the file system has none.</summary>
    private static bool TryHardLink(string existing, string newName)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            try { return LinkGlibc(existing, newName) == 0; }
            catch (DllNotFoundException) { return Link(existing, newName) == 0; }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
