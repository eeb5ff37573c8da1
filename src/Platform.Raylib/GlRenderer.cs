using System.Runtime.InteropServices;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// The window's OpenGL, reached past Raylib, which says nothing of either: which renderer the window
/// got (read from its own context once it is open), to tell a software renderer, where multisampling
/// about doubles the frame time; and a flush that does not wait.
/// </summary>
internal static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    private static delegate* unmanaged[Cdecl]<void> _flush;
    private static bool _flushLooked;

    /// <summary>
    /// Sends the commands given so far to be carried out, without waiting for them: a software renderer
    /// then rasterises on its own threads while this one goes on. Nothing where the library lacks it.
    /// </summary>
    public static void Flush()
    {
        if (!_flushLooked)
        {
            _flushLooked = true;
            // Kept loaded for the process: the window's context lives in it.
            if (NativeLibrary.TryLoad(Library, out IntPtr gl) && NativeLibrary.TryGetExport(gl, "glFlush", out IntPtr export))
                _flush = (delegate* unmanaged[Cdecl]<void>)export;
        }
        if (_flush != null) _flush();
    }

    internal static string Library => OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";

    public static bool IsSoftware(string renderer) => SystemInfo.IsSoftwareRenderer(renderer);

    /// <summary>The renderer of the context current on this thread (the window's); null when it cannot be told.</summary>
    public static string? CurrentName()
    {
        if (!NativeLibrary.TryLoad(Library, out IntPtr gl)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glGetString", out IntPtr export)) return null;
            var getString = (delegate* unmanaged[Cdecl]<uint, byte*>)export;
            byte* text = getString(GlRendererName);
            return text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
        }
        finally
        {
            // Only the handle taken here: the window's own reference keeps the library loaded.
            NativeLibrary.Free(gl);
        }
    }
}
