using System.Runtime.InteropServices;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// The depth calls Raylib has no word for: letting a depth texture compare for itself (so one filtered
/// lookup tests four texels and blends them, where a software renderer would otherwise run four lookups
/// and the arithmetic), copying one frame buffer's depth into another's, and the depth test's function.
/// </summary>
internal static unsafe class GlDepth
{
    private const uint Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
    private const uint CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x0100, Nearest = 0x2600;

    private const uint DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403, WrapS = 0x2802, WrapT = 0x2803, ClampToEdge = 0x812F;

    private static delegate* unmanaged[Cdecl]<uint, uint, void> _bindTexture;
    private static delegate* unmanaged[Cdecl]<int, uint*, void> _genTextures;
    private static delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, uint, uint, void*, void> _texImage2D;
    private static delegate* unmanaged[Cdecl]<uint, uint, int, void> _texParameteri;
    private static delegate* unmanaged[Cdecl]<uint, uint, void> _bindFramebuffer;
    private static delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private static delegate* unmanaged[Cdecl]<uint, void> _depthFunc;
    private static bool _looked;

    private static void Look()
    {
        if (_looked) return;
        _looked = true;
        // Kept loaded for the process: the window's context lives in it.
        if (!NativeLibrary.TryLoad(GlRenderer.Library, out IntPtr gl)) return;
        if (NativeLibrary.TryGetExport(gl, "glBindTexture", out IntPtr a)) _bindTexture = (delegate* unmanaged[Cdecl]<uint, uint, void>)a;
        if (NativeLibrary.TryGetExport(gl, "glTexParameteri", out IntPtr b)) _texParameteri = (delegate* unmanaged[Cdecl]<uint, uint, int, void>)b;
        if (NativeLibrary.TryGetExport(gl, "glGenTextures", out IntPtr e)) _genTextures = (delegate* unmanaged[Cdecl]<int, uint*, void>)e;
        if (NativeLibrary.TryGetExport(gl, "glTexImage2D", out IntPtr f))
            _texImage2D = (delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, uint, uint, void*, void>)f;
        if (NativeLibrary.TryGetExport(gl, "glBindFramebuffer", out IntPtr c)) _bindFramebuffer = (delegate* unmanaged[Cdecl]<uint, uint, void>)c;
        if (NativeLibrary.TryGetExport(gl, "glDepthFunc", out IntPtr g)) _depthFunc = (delegate* unmanaged[Cdecl]<uint, void>)g;
        if (NativeLibrary.TryGetExport(gl, "glBlitFramebuffer", out IntPtr d))
            _blitFramebuffer = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, uint, uint, void>)d;
    }

    /// <summary>Whether <see cref="CompareWhenSampled"/> can work here (the shaders are compiled for one or the other).</summary>
    public static bool CanCompare
    {
        get
        {
            Look();
            return _bindTexture != null && _texParameteri != null;
        }
    }

    /// <summary>Makes a depth texture answer "is this depth nearer or level?" with bilinear blending; false where it cannot.</summary>
    public static bool CompareWhenSampled(uint texture)
    {
        if (!CanCompare || texture == 0) return false;
        _bindTexture(Texture2D, texture);
        _texParameteri(Texture2D, MinFilter, (int)Linear);
        _texParameteri(Texture2D, MagFilter, (int)Linear);
        _texParameteri(Texture2D, CompareMode, (int)CompareRefToTexture);
        _texParameteri(Texture2D, CompareFunc, (int)LessOrEqual);
        _bindTexture(Texture2D, 0);
        return true;
    }

    /// <summary>
    /// A depth texture of 16 bits a texel: half the memory of the usual one, which a software renderer
    /// writes out every frame the map is drawn and reads back per pixel; 0 where it cannot be made.
    /// </summary>
    public static uint MakeDepth16(int size)
    {
        Look();
        if (_genTextures == null || _texImage2D == null || _bindTexture == null || _texParameteri == null) return 0;
        uint id = 0;
        _genTextures(1, &id);
        if (id == 0) return 0;
        _bindTexture(Texture2D, id);
        _texImage2D(Texture2D, 0, (int)DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        _texParameteri(Texture2D, WrapS, (int)ClampToEdge);
        _texParameteri(Texture2D, WrapT, (int)ClampToEdge);
        _texParameteri(Texture2D, MinFilter, (int)Nearest);
        _texParameteri(Texture2D, MagFilter, (int)Nearest);
        _bindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>Passes fragments only behind the depth held ("greater"), or as usual ("less or equal"); false where it cannot.</summary>
    public static bool DepthFunc(bool greater)
    {
        Look();
        if (_depthFunc == null) return false;
        _depthFunc(greater ? 0x0204u : LessOrEqual);
        return true;
    }

    /// <summary>Whether <see cref="CopyDepth"/> can work here.</summary>
    public static bool CanCopy
    {
        get
        {
            Look();
            return _bindFramebuffer != null && _blitFramebuffer != null;
        }
    }

    /// <summary>Copies the depth of one frame buffer into another of the same size; leaves the window's bound.</summary>
    public static void CopyDepth(uint from, uint to, int width, int height)
    {
        if (!CanCopy) return;
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, DepthBufferBit, Nearest);
        _bindFramebuffer(ReadFramebuffer, 0);
        _bindFramebuffer(DrawFramebuffer, 0);
    }
}
