using System.Globalization;
using System.Runtime.InteropServices;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// The runtime compiles hot code a second time, optimised, on a thread of its own. In a scene's first
/// second that pass works through several hundred methods at once, and on a machine of few cores it
/// took a core from the rasteriser's threads and the main thread: the frames about half a second in ran
/// up to twice their time. At the lowest priority it runs in the time the frames leave over instead.
/// Linux only; elsewhere, or where the call is refused, nothing changes.
/// </summary>
internal static partial class CompilerThread
{
    // The thread's name as the kernel keeps it (cut to 15 characters).
    private const string Name = ".NET Tiered Com";
    private const int PrioProcess = 0, Lowest = 19;

    [LibraryImport("libc.so.6", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, uint who, int priority);

    private static readonly HashSet<uint> Lowered = [];

    /// <summary>Sets the compiler's thread, when there is one now, to the lowest priority (once per thread).</summary>
    public static void Lower()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            foreach (string task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                if (!uint.TryParse(Path.GetFileName(task), NumberStyles.None, CultureInfo.InvariantCulture, out uint id) || Lowered.Contains(id)) continue;
                string comm;
                try { comm = File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n'); }
                catch (IOException) { continue; } // the thread has just ended
                if (comm != Name) continue;
                Lowered.Add(id);
                bool done = SetPriority(PrioProcess, id, Lowest) == 0;
                if (Log.DebugLevel)
                    Log.Debug("Window: the compiler's thread " + id.ToString(CultureInfo.InvariantCulture)
                              + (done ? " runs at the lowest priority" : " kept its priority (" + Marshal.GetLastPInvokeErrorMessage() + ")"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            if (Log.DebugLevel) Log.Debug("Window: the compiler's thread was not found (" + e.Message + ")");
        }
    }
}
