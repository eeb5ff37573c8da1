using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// Where one part of a merged moving mesh stands, as a vertex shader reads it: six rows, the first three
/// placing a vertex of the part's own mesh (a dot with the point and 1) and the last three turning its
/// normal (a dot with the normal, to be normalised after). Both land in a space whose z is mirrored, as
/// the window's renderer draws. The parts' vertices then stay as they are and only these rows change as
/// a figure moves.
/// </summary>
public static class PartPlacement
{
    public const int RowsPerPart = 6;

    /// <summary>Writes the rows for a part under an engine world matrix (row vectors) into <paramref name="rows"/>.</summary>
    public static void Write(in Matrix4x4 world, Span<Vector4> rows)
    {
        var m = world;
        rows[0] = new Vector4(m.M11, m.M21, m.M31, m.M41);
        rows[1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
        rows[2] = -new Vector4(m.M13, m.M23, m.M33, m.M43);
        // Normals go through the inverse transpose, so a squashed box still lights right.
        var n = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        rows[3] = new Vector4(n.M11, n.M21, n.M31, 0f);
        rows[4] = new Vector4(n.M12, n.M22, n.M32, 0f);
        rows[5] = -new Vector4(n.M13, n.M23, n.M33, 0f);
    }

    /// <summary>A point of the part's mesh where the rows place it (what the shader works out).</summary>
    public static Vector3 Place(ReadOnlySpan<Vector4> rows, Vector3 p)
    {
        var q = new Vector4(p, 1f);
        return new Vector3(Vector4.Dot(rows[0], q), Vector4.Dot(rows[1], q), Vector4.Dot(rows[2], q));
    }

    /// <summary>A normal of the part's mesh as the rows turn it, of unit length (zero stays zero).</summary>
    public static Vector3 Turn(ReadOnlySpan<Vector4> rows, Vector3 n)
    {
        var q = new Vector4(n, 0f);
        var t = new Vector3(Vector4.Dot(rows[3], q), Vector4.Dot(rows[4], q), Vector4.Dot(rows[5], q));
        float len = t.Length();
        return len > 1e-12f ? t / len : t;
    }
}
