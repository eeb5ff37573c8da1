using System.Runtime.InteropServices;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// The C heap's thresholds, set once at start on Linux. The GL driver takes and frees large blocks
/// every frame; with glibc's defaults the top of the heap is given back to the kernel and taken again
/// each time (trims, unmaps, fresh zeroed pages, TLB shootdowns to the rasteriser threads). Raised
/// thresholds keep that memory in the process. Other platforms, and C libraries without
/// <c>mallopt</c>, are left as they are.
/// </summary>
internal static partial class NativeHeap
{
    // glibc's parameter numbers (malloc.h).
    private const int TrimThreshold = -1, TopPad = -2, MmapThreshold = -3;

    private const int TrimBytes = 1 << 30, MmapBytes = 32 << 20, PadBytes = 64 << 20;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Whether the thresholds were set (false off Linux or where the call is missing).</summary>
    public static bool Tuned { get; private set; }

    /// <summary>
    /// Hands back to the kernel the free pages inside the C heaps (every thread's arena), keeping the
    /// usual room at the top. For a scene change: what the scene left behind is freed by then, and the
    /// raised thresholds would otherwise keep it resident for good. Only where <see cref="Tune"/> took.
    /// </summary>
    public static void Trim()
    {
        if (!Tuned) return;
        try { MallocTrim(PadBytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    public static void Tune()
    {
        if (Tuned || !OperatingSystem.IsLinux()) return;
        try
        {
            // mallopt answers 1 on success; a C library that ignores it (musl) answers 0.
            Tuned = Mallopt(MmapThreshold, MmapBytes) == 1
                    & Mallopt(TrimThreshold, TrimBytes) == 1
                    & Mallopt(TopPad, PadBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Tuned = false;
        }
    }
}
