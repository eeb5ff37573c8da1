using System.Runtime.InteropServices;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Which OpenGL renderer the window got: read from the window's own context once it is open (Raylib
/// says nothing about it), to tell a software renderer, where multisampling about doubles the frame time.
/// </summary>
internal static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    private static readonly string[] SoftwareMarks =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe", "microsoft basic render", "gdi generic", "apple software"];

    public static bool IsSoftware(string renderer)
    {
        foreach (var mark in SoftwareMarks)
            if (renderer.Contains(mark, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The renderer of the context current on this thread (the window's); null when it cannot be told.</summary>
    public static string? CurrentName()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out IntPtr gl)) return null;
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
