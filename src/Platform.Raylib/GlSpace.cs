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

    /// <summary>The object's local-to-world matrix in the engine's space (row vectors), parents included.</summary>
    public static Matrix4x4 WorldMatrix(Transform t)
    {
        Matrix4x4 m = Local(t);
        for (Transform? cur = t.Parent; cur != null; cur = cur.Parent) m *= Local(cur);
        return m;
    }

    /// <summary>Scale, then rotation, then translation, written out: the rotation's rows scaled, the position as the last row.</summary>
    private static Matrix4x4 Local(Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        Vector3 s = t.LocalScale, p = t.LocalPosition;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
        return m;
    }

    /// <summary>An engine world matrix as Raylib wants it for a mesh uploaded with mirrored z.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 engineWorld) => Matrix4x4.Transpose(Flip * engineWorld * Flip);

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public static Rl.Color ToRl(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
