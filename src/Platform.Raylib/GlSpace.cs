using System.Numerics;
using Rl = Raylib_cs;

namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// The engine's world is left-handed (+z forward); OpenGL's is right-handed. Everything handed to Raylib
/// has z mirrored, and triangles are wound the other way, so the picture is not mirrored.
/// Raylib's matrices are the transpose of System.Numerics' (column vectors).
/// </summary>
internal static class GlSpace
{
    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine world matrix as Raylib wants it for a mesh uploaded with mirrored z.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 engineWorld) => Matrix4x4.Transpose(Flip * engineWorld * Flip);

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public static Rl.Color ToRl(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
