namespace Hexmarch.Platform;

public static partial class AtomicFile
{
    /// <summary>
    /// Writes a file at a path the player named (a screenshot, a recorded frame): a file (or nothing) is
    /// replaced through a temporary file beside it and a rename, with no backup left beside it; a
    /// character device (/dev/null, a terminal) is written in place; a FIFO, a socket, a block device or
    /// a folder is refused with an <see cref="IOException"/> and left as it is.
    /// </summary>
    public static void WriteNamedFile(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        string full = Path.GetFullPath(path);
        FileKind kind = RegularFile.KindOf(full);
        switch (RegularFile.PlayerPathWriteFor(kind))
        {
            case PlayerPathWrite.Refuse:
                throw new IOException(full + " is " + RegularFile.Describe(kind) + ", not a file; nothing was written to it");
            case PlayerPathWrite.InPlace:
                using (var device = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
                {
                    device.Write(bytes, 0, bytes.Length);
                    device.Flush();
                }
                return;
        }
        string tmp = UniqueTempPath(full);
        try
        {
            using (var file = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes, 0, bytes.Length);
                file.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }
}
