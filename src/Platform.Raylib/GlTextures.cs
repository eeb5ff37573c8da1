using System.Runtime.InteropServices;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Texture calls Raylib has no word for: sending up part of one smaller level of a texture, so that a
/// picture changed in play can send its levels made on the processor instead of having the driver make
/// them again (a software driver compiles a shader for that the first time, over 100 ms).
/// </summary>
internal static unsafe class GlTextures
{
    private const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401, UnpackRowLength = 0x0CF2;

    private static delegate* unmanaged[Cdecl]<uint, uint, void> _bindTexture;
    private static delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, uint, uint, void*, void> _texSubImage2D;
    private static delegate* unmanaged[Cdecl]<uint, int, void> _pixelStorei;
    private static bool _looked;

    private static void Look()
    {
        if (_looked) return;
        _looked = true;
        // Kept loaded for the process: the window's context lives in it.
        if (!NativeLibrary.TryLoad(GlRenderer.Library, out IntPtr gl)) return;
        if (NativeLibrary.TryGetExport(gl, "glBindTexture", out IntPtr a)) _bindTexture = (delegate* unmanaged[Cdecl]<uint, uint, void>)a;
        if (NativeLibrary.TryGetExport(gl, "glTexSubImage2D", out IntPtr b))
            _texSubImage2D = (delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, uint, uint, void*, void>)b;
        if (NativeLibrary.TryGetExport(gl, "glPixelStorei", out IntPtr c)) _pixelStorei = (delegate* unmanaged[Cdecl]<uint, int, void>)c;
    }

    /// <summary>Whether <see cref="UpdateLevel"/> can work here.</summary>
    public static bool CanUpdateLevels
    {
        get
        {
            Look();
            return _bindTexture != null && _texSubImage2D != null && _pixelStorei != null;
        }
    }

    /// <summary>
    /// Replaces a rectangle of one level of an RGBA texture with the pixels from <paramref name="first"/> on,
    /// a level <paramref name="rowPixels"/> wide whose rectangle starts at that pointer; false where it cannot.
    /// </summary>
    public static bool UpdateLevel(uint texture, int level, int x, int y, int width, int height, byte* first, int rowPixels)
    {
        if (!CanUpdateLevels || texture == 0 || width <= 0 || height <= 0) return false;
        _bindTexture(Texture2D, texture);
        _pixelStorei(UnpackRowLength, rowPixels);
        _texSubImage2D(Texture2D, level, x, y, width, height, Rgba, UnsignedByte, first);
        _pixelStorei(UnpackRowLength, 0);
        _bindTexture(Texture2D, 0);
        return true;
    }
}
