using System.Runtime.InteropServices;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Mouse button presses and releases in the order the X server saw them, read from its input extension
/// on a connection of our own. Raylib keeps only the state at each poll, so a click whose press and
/// release reach it in one poll would vanish; these raw events keep it. The events are the whole
/// display's: the caller counts only those while its window has the focus and the pointer. Used on the
/// window's thread only; without the extension (or off X11) it is simply not available.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15, XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int EventSize = 192;
    // XGenericEventCookie and XIRawEvent on 64-bit: extension, evtype and data; the raw event's detail.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    private readonly IntPtr _x11, _xi, _display;
    private readonly int _opcode;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _pending;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, int> _nextEvent;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, int> _getEventData;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, void> _freeEventData;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _closeDisplay;

    private X11RawButtons(IntPtr x11, IntPtr xi, IntPtr display, int opcode)
    {
        _x11 = x11;
        _xi = xi;
        _display = display;
        _opcode = opcode;
        _pending = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged[Cdecl]<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>A reader on the display the window uses; null where there is none to be had.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out IntPtr xi))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        IntPtr display = IntPtr.Zero;
        try
        {
            var open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var queryExtension = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var defaultRoot = (delegate* unmanaged[Cdecl]<IntPtr, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush");
            var queryVersion = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var selectEvents = (delegate* unmanaged[Cdecl]<IntPtr, nuint, byte*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            display = open(IntPtr.Zero);
            if (display == IntPtr.Zero) return Fail(x11, xi, IntPtr.Zero, null);
            int opcode, firstEvent, firstError;
            byte* name = stackalloc byte[] { (byte)'X', (byte)'I', (byte)'n', (byte)'p', (byte)'u', (byte)'t', (byte)'E', (byte)'x', (byte)'t', (byte)'e', (byte)'n', (byte)'s', (byte)'i', (byte)'o', (byte)'n', 0 };
            if (queryExtension(display, name, &opcode, &firstEvent, &firstError) == 0) return Fail(x11, xi, display, close);
            // Raw events of the master devices came with version 2.1.
            int major = 2, minor = 1;
            if (queryVersion(display, &major, &minor) != 0 || major * 10 + minor < 21) return Fail(x11, xi, display, close);

            // XIEventMask { int deviceid; int mask_len; unsigned char* mask; } with bits 15 and 16 set.
            byte* bits = stackalloc byte[4];
            bits[0] = 0;
            bits[1] = 1 << (XIRawButtonPress - 8);
            bits[2] = 1 << (XIRawButtonRelease - 16);
            bits[3] = 0;
            byte* mask = stackalloc byte[16];
            *(int*)mask = XIAllMasterDevices;
            *(int*)(mask + 4) = 4;
            *(byte**)(mask + 8) = bits;
            if (selectEvents(display, defaultRoot(display), mask, 1) != 0) return Fail(x11, xi, display, close);
            flush(display);
            return new X11RawButtons(x11, xi, display, opcode);
        }
        catch (EntryPointNotFoundException)
        {
            return Fail(x11, xi, IntPtr.Zero, null);
        }
    }

    private static X11RawButtons? Fail(IntPtr x11, IntPtr xi, IntPtr display, delegate* unmanaged[Cdecl]<IntPtr, int> close)
    {
        if (display != IntPtr.Zero && close != null) close(display);
        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
        return null;
    }

    /// <summary>
    /// Hands every button press and release received since the last call to <paramref name="onButton"/>
    /// in order (X button 1 left, 2 middle, 3 right; the wheel's 4 to 7 are left out).
    /// </summary>
    public void Drain(Action<int, bool> onButton)
    {
        byte* ev = stackalloc byte[EventSize];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode) continue;
            int type = *(int*)(ev + CookieEvType);
            if (type is not (XIRawButtonPress or XIRawButtonRelease)) continue;
            if (_getEventData(_display, ev) == 0) continue;
            try
            {
                IntPtr data = *(IntPtr*)(ev + CookieData);
                if (data == IntPtr.Zero) continue;
                int button = *(int*)((byte*)data + RawDetail);
                if (button is >= 1 and <= 3) onButton(button, type == XIRawButtonPress);
            }
            finally
            {
                _freeEventData(_display, ev);
            }
        }
    }

    public void Dispose()
    {
        _closeDisplay(_display);
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
    }
}
