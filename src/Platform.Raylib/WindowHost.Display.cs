using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexmarch.Platform.RaylibHost;

// Whether there is a display to open the window on, asked before Raylib is.
public sealed partial class WindowHost
{
    /// <summary>
    /// False, with the reason, when there is no display to open a window on. Checked before Raylib is
    /// asked for a window: it does not survive an unreachable X server. This Raylib build talks X11 only
    /// (a Wayland desktop serves it through Xwayland).
    /// </summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return _displayFound = ProbeDisplay(out reason);
    }

    // Set once a check found the display, so that opening the window does not ask again.
    private static volatile bool _displayFound;

    private static bool ProbeDisplay(out string reason)
    {
        reason = "";
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY and WAYLAND_DISPLAY are unset"
                : "DISPLAY is unset; the window needs X11 or Xwayland";
            return false;
        }
        return ProbeX11(x11, out reason);
    }

    private static unsafe bool ProbeX11(string display, out string reason)
    {
        reason = "";
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr lib))
        {
            reason = "libX11.so.6 is not installed";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(lib, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
            IntPtr handle = open(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                reason = "cannot connect to the X display \"" + display + "\"";
                return false;
            }
            close(handle);
        }
        catch (EntryPointNotFoundException)
        {
            reason = "libX11.so.6 is unusable";
            return false;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl))
        {
            reason = "libGL.so.1 is not installed";
            return false;
        }
        // Kept loaded: the window loads it next, and then finds it already there.
        return true;
    }
}
