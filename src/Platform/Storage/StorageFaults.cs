namespace Hexmarch.Platform;

/// <summary>What a failed write tells about its cause.</summary>
public static class StorageFaults
{
    /// <summary>Whether the write failed because the disk (or the user's quota) is full.</summary>
    public static bool IsDiskFull(Exception e)
    {
        if (e is not IOException) return false;
        int code = e.HResult & 0xFFFF;
        // ENOSPC (28) and EDQUOT (122) on Unix; ERROR_HANDLE_DISK_FULL (39) and ERROR_DISK_FULL (112) on Windows.
        return code is 28 or 122 or 39 or 112
               || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)
               || e.Message.Contains("quota exceeded", StringComparison.OrdinalIgnoreCase);
    }
}
