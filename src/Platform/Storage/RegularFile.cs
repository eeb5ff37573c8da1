using System.Globalization;

namespace Hexmarch.Platform;

/// <summary>What stands at a path, as the file system says (without opening it).</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    /// <summary>A symbolic link (only when links are not followed).</summary>
    Link,
    Fifo,
    CharacterDevice,
    BlockDevice,
    Socket,
    /// <summary>A type the file system names but this list does not: never opened either.</summary>
    Other,
}

/// <summary>What a write to a path the player named does with what stands there.</summary>
public enum PlayerPathWrite
{
    /// <summary>Written beside it and renamed over it (a file, or nothing yet).</summary>
    Replace,
    /// <summary>Written into as it stands: a character device such as /dev/null or a terminal.</summary>
    InPlace,
    /// <summary>Not written: a FIFO, a socket, a block device or a folder.</summary>
    Refuse,
}

/// <summary>
/// Opening files safely. Only regular files are read: a FIFO would block the open for good, a device
/// never ends, so both are refused before anything opens them. Reads are bounded. A special file in the
/// data folder is moved out of the way (never opened), a link there is removed (never its target).
/// </summary>
public static class RegularFile
{
    /// <summary>The largest content file read (levels, templates, catalogues); anything longer is refused.</summary>
    public const int MaxContentBytes = 8 << 20;

    /// <summary>What stands at <paramref name="path"/>; with <paramref name="followLinks"/> a link answers for its target (a dangling one is missing).</summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux() && TryStatxKind(path, followLinks, out FileKind kind)) return kind;
        // Elsewhere (or without statx) only what the managed calls tell apart.
        if (!followLinks && new FileInfo(path).LinkTarget != null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Folder;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>Neither a file, a folder, a link nor nothing: opening it may block or never end.</summary>
    public static bool IsSpecial(FileKind kind) => kind is FileKind.Fifo or FileKind.CharacterDevice or FileKind.BlockDevice or FileKind.Socket or FileKind.Other;

    /// <summary>The kind in words, for log lines ("a FIFO (named pipe)").</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Folder => "a folder",
        FileKind.Link => "a link",
        FileKind.Fifo => "a FIFO (named pipe)",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "a special file",
    };

    /// <summary>How a path the player named on the command line is written, by what stands there now.</summary>
    public static PlayerPathWrite PlayerPathWriteFor(FileKind kind) => kind switch
    {
        FileKind.Missing or FileKind.Regular => PlayerPathWrite.Replace,
        FileKind.CharacterDevice => PlayerPathWrite.InPlace,
        _ => PlayerPathWrite.Refuse,
    };

    /// <inheritdoc cref="PlayerPathWriteFor(FileKind)"/>
    public static PlayerPathWrite PlayerPathWriteFor(string path) => PlayerPathWriteFor(KindOf(path));

    /// <summary>
    /// The bytes of a regular file (a link to one is followed), at most <paramref name="max"/> of them.
    /// Anything else (missing, a folder, a FIFO, a device, longer than that) is refused with a reason and
    /// is never opened when the file system can tell it apart first.
    /// </summary>
    public static bool TryReadAll(string path, int max, out byte[]? bytes, out string? reason)
    {
        bytes = null;
        FileKind kind;
        try { kind = KindOf(path); }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = e.Message;
            return false;
        }
        if (kind == FileKind.Folder)
        {
            reason = "a folder stands in its place";
            return false;
        }
        if (IsSpecial(kind))
        {
            reason = Describe(kind) + " stands in its place, not a file";
            return false;
        }
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = file.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > max)
                {
                    reason = "longer than " + SizeText(max);
                    return false;
                }
                buffer.Write(chunk, 0, n);
            }
            bytes = buffer.ToArray();
            reason = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>As <see cref="TryReadAll"/>, as UTF-8 text (a byte order mark is dropped).</summary>
    public static bool TryReadText(string path, int max, out string text, out string? reason)
    {
        text = "";
        if (!TryReadAll(path, max, out byte[]? bytes, out reason)) return false;
        text = new System.Text.UTF8Encoding(false).GetString(bytes!);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return true;
    }

    /// <summary>
    /// Clears the way for a file the game keeps in its own folder: a link there is removed (never what
    /// it points at) and a FIFO, device or socket is set aside under a dated name, never opened. Answers
    /// the line to log, or null when a file of its own (or nothing) stands there.
    /// </summary>
    public static string? MakeWay(string path, string what)
    {
        FileKind kind = KindOf(path, followLinks: false);
        try
        {
            if (kind == FileKind.Link)
            {
                File.Delete(path);
                return "Warning: the " + what + " " + path + " was a link; removed the link (not what it pointed at), a file of the folder's own replaces it";
            }
            if (!IsSpecial(kind)) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "Warning: the " + what + " " + path + " is a link that could not be removed (" + e.Message + ")";
        }
        return SetAside(path, what, kind);
    }

    /// <summary>
    /// A FIFO, device or socket at <paramref name="path"/> (not behind a link) is set aside under a dated
    /// name, never opened; the line to log, or null when nothing special stands there.
    /// </summary>
    public static string? SetAsideIfSpecial(string path, string what)
    {
        FileKind kind = KindOf(path, followLinks: false);
        return IsSpecial(kind) ? SetAside(path, what, kind) : null;
    }

    private static string SetAside(string path, string what, FileKind kind)
    {
        string aside = StoreFile.SetAside(path, out string? error);
        return error == null
            ? "Warning: the " + what + " " + path + " was " + Describe(kind) + ", not a file; set aside as " + aside
            : "Warning: the " + what + " " + path + " is " + Describe(kind) + ", not a file, and could not be set aside (" + error + ")";
    }

    private static string SizeText(int bytes) =>
        bytes >= 1 << 20 ? (bytes >> 20).ToString(CultureInfo.InvariantCulture) + " MB" : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    // ------------------------------------------------------------------ statx (Linux)

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatxGlibc(int dirFd, string path, int flags, uint mask, byte[] buffer);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatxLibc(int dirFd, string path, int flags, uint mask, byte[] buffer);

    private static bool _noStatx;

    /// <summary>The kind from statx, whose layout is the same on every Linux architecture; false when there is no answer.</summary>
    private static bool TryStatxKind(string path, bool followLinks, out FileKind kind)
    {
        kind = FileKind.Missing;
        if (_noStatx) return false;
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, ModeOffset = 28;
        const uint StatxType = 1;
        const int ENOENT = 2, ENOTDIR = 20;
        var buffer = new byte[256];
        int result;
        try
        {
            int flags = followLinks ? 0 : AtSymlinkNoFollow;
            try { result = StatxGlibc(AtFdCwd, path, flags, StatxType, buffer); }
            catch (DllNotFoundException) { result = StatxLibc(AtFdCwd, path, flags, StatxType, buffer); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noStatx = true;
            return false;
        }
        if (result != 0)
        {
            int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            // Missing (or a dangling link); any other failure (no statx in the kernel) leaves it to the managed calls.
            return errno is ENOENT or ENOTDIR;
        }
        int mode = buffer[ModeOffset] | buffer[ModeOffset + 1] << 8;
        kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0xA000 => FileKind.Link,
            0x1000 => FileKind.Fifo,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
        return true;
    }
}
