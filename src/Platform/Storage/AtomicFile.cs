using System.Text;

namespace Hexmarch.Platform;

/// <summary>
/// Whole-file writes that survive being killed at any point: the bytes go to a temporary file beside
/// the target, are flushed to disk, and the temporary file is renamed over the target while the previous
/// copy is kept as <c>path + ".bak"</c>. The target path therefore always holds either the old complete
/// file or the new complete one.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Where the previous copy of <paramref name="path"/> is kept.</summary>
    public static string BackupPath(string path) => path + ".bak";

    /// <summary>The temporary file a write goes through before it replaces <paramref name="path"/>.</summary>
    public static string TempPath(string path) => path + ".tmp";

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
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        string tmp = TempPath(full);
        try
        {
            using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Stream target = wrap?.Invoke(file) ?? file;
                target.Write(bytes, 0, bytes.Length);
                target.Flush();
                file.Flush(flushToDisk: true);
            }

            if (File.Exists(full))
                // On Unix this hard-links the old file to .bak, then renames the temp file over the
                // target, so there is no moment without a complete file at the target path.
                File.Replace(tmp, full, BackupPath(full), ignoreMetadataErrors: true);
            else
                File.Move(tmp, full);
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
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
