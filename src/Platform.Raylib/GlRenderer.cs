using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Which OpenGL renderer a window would get, asked before the window is opened (Raylib fixes
/// multisampling at that point and says nothing about the renderer). On X11 it makes a throwaway
/// 1x1 context through GLX on an unmapped window; elsewhere it does not know.
/// </summary>
internal static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;
    private const int GlxRgba = 4;
    private const ulong CwBorderPixel = 1 << 3, CwColormap = 1 << 13;
    private const int SetWindowAttributesSize = 112, BorderPixelOffset = 24, ColormapOffset = 96;
    private const int VisualInfoVisualOffset = 0, VisualInfoDepthOffset = 20;

    private static readonly string[] SoftwareMarks =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe", "microsoft basic render", "gdi generic", "apple software"];

    private static bool _xError;

    public static bool IsSoftware(string renderer)
    {
        foreach (var mark in SoftwareMarks)
            if (renderer.Contains(mark, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static Task<string?>? _probe;

    /// <summary>
    /// Starts the probe on another thread, so that it runs while the game loads its content; nothing
    /// else may use X until <see cref="TakeSoftwareRendererName"/> has answered.
    /// </summary>
    public static void StartProbe() => _probe ??= Task.Run(SoftwareRendererName);

    /// <summary>Waits for a started probe to finish: Xlib is not to be used from two threads at once.</summary>
    public static void WaitForProbe()
    {
        try { _probe?.Wait(); }
        catch (AggregateException) { } // said when the answer is taken
    }

    /// <summary>The started probe's answer (waiting for it), or a probe made now.</summary>
    public static string? TakeSoftwareRendererName()
    {
        var probe = _probe;
        _probe = null;
        if (probe == null) return SoftwareRendererName();
        try
        {
            return probe.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // A probe that failed on its thread tells nothing; the window decides as for an unknown renderer.
            Log.Write("Warning: the renderer probe failed (" + e.GetType().Name + ": " + e.Message + ")");
            return null;
        }
    }

    /// <summary>The renderer's name when it is a software one; null when it is not, or cannot be told.</summary>
    public static string? SoftwareRendererName()
    {
        string? name;
        try
        {
            // The X structures below are laid out for 64-bit processes only.
            name = (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && Environment.Is64BitProcess ? ProbeX11() : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            name = null;
        }
        return name != null && IsSoftware(name) ? name : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(IntPtr display, IntPtr ev)
    {
        _xError = true;
        return 0;
    }

    private static string? ProbeX11()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        IntPtr X(string name) => NativeLibrary.GetExport(x11, name);
        IntPtr G(string name) => NativeLibrary.GetExport(gl, name);
        var openDisplay = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)X("XOpenDisplay");
        var closeDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)X("XCloseDisplay");
        var defaultScreen = (delegate* unmanaged[Cdecl]<IntPtr, int>)X("XDefaultScreen");
        var rootWindow = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint>)X("XRootWindow");
        var createColormap = (delegate* unmanaged[Cdecl]<IntPtr, nuint, IntPtr, int, nuint>)X("XCreateColormap");
        var freeColormap = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int>)X("XFreeColormap");
        var createWindow = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, uint, uint, uint, int, uint, IntPtr, nuint, byte*, nuint>)X("XCreateWindow");
        var destroyWindow = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int>)X("XDestroyWindow");
        var free = (delegate* unmanaged[Cdecl]<IntPtr, int>)X("XFree");
        var sync = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)X("XSync");
        var setErrorHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr>)X("XSetErrorHandler");
        var chooseVisual = (delegate* unmanaged[Cdecl]<IntPtr, int, int*, IntPtr>)G("glXChooseVisual");
        var createContext = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, IntPtr>)G("glXCreateContext");
        var destroyContext = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)G("glXDestroyContext");
        var makeCurrent = (delegate* unmanaged[Cdecl]<IntPtr, nuint, IntPtr, int>)G("glXMakeCurrent");
        var getString = (delegate* unmanaged[Cdecl]<uint, byte*>)G("glGetString");

        IntPtr display = openDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return null;
        // An X error would otherwise end the process.
        var previous = setErrorHandler(&OnXError);
        _xError = false;
        IntPtr visual = IntPtr.Zero, context = IntPtr.Zero;
        nuint colormap = 0, window = 0;
        try
        {
            int screen = defaultScreen(display);
            nuint root = rootWindow(display, screen);
            int* attributes = stackalloc int[] { GlxRgba, 0 };
            visual = chooseVisual(display, screen, attributes);
            if (visual == IntPtr.Zero) return null;
            IntPtr vis = *(IntPtr*)((byte*)visual + VisualInfoVisualOffset);
            int depth = *(int*)((byte*)visual + VisualInfoDepthOffset);
            colormap = createColormap(display, root, vis, 0);
            byte* set = stackalloc byte[SetWindowAttributesSize];
            new Span<byte>(set, SetWindowAttributesSize).Clear();
            *(nuint*)(set + BorderPixelOffset) = 0;
            *(nuint*)(set + ColormapOffset) = colormap;
            window = createWindow(display, root, 0, 0, 1, 1, 0, depth, 1, vis, (nuint)(CwBorderPixel | CwColormap), set);
            sync(display, 0);
            if (_xError || window == 0) return null;
            context = createContext(display, visual, IntPtr.Zero, 1);
            sync(display, 0);
            if (_xError || context == IntPtr.Zero) return null;
            if (makeCurrent(display, window, context) == 0) return null;
            byte* text = getString(GlRendererName);
            string? name = text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
            makeCurrent(display, 0, IntPtr.Zero);
            return _xError ? null : name;
        }
        finally
        {
            if (context != IntPtr.Zero) destroyContext(display, context);
            if (window != 0) destroyWindow(display, window);
            if (colormap != 0) freeColormap(display, colormap);
            if (visual != IntPtr.Zero) free(visual);
            sync(display, 0);
            setErrorHandler((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)previous);
            closeDisplay(display);
            NativeLibrary.Free(gl);
            NativeLibrary.Free(x11);
        }
    }
}
