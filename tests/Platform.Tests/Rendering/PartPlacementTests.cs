/*
 * Checks that the rows PartPlacement.Write makes from a world matrix give, through Place and Turn,
 * the same point and normal as the matrix itself with Z negated afterwards. Worlds hands the
 * theory the names in Cases; the theory looks the matrix up again, writes its rows once and
 * compares each entry of Points and Normals within 1e-4.
 */
using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

/// <summary>The rows a shader places a merged figure's parts by put each vertex and normal where moving it on the CPU would.</summary>
public sealed class PartPlacementTests
{
    public static TheoryData<string> Worlds() => new(Cases.Keys);

    private static readonly Dictionary<string, Matrix4x4> Cases = new()
    {
        ["still"] = Matrix4x4.Identity,
        ["carried"] = Matrix4x4.CreateTranslation(3f, -1.5f, 7f),
        ["turned and carried"] = Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 1.1f) * Matrix4x4.CreateTranslation(-2f, 0.4f, 5f),
        ["squashed, then turned"] = Matrix4x4.CreateScale(0.2f, 1.6f, 0.5f) * Matrix4x4.CreateRotationY(0.9f) * Matrix4x4.CreateTranslation(1f, 2f, 3f),
        ["turned, then squashed (a sheared part)"] = Matrix4x4.CreateRotationZ(0.6f) * Matrix4x4.CreateScale(2f, 0.5f, 1f),
        ["mirrored"] = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(0f, 0f, -4f),
        ["flattened to nothing"] = Matrix4x4.CreateScale(1f, 0f, 1f),
    };

    private static readonly Vector3[] Points = [Vector3.Zero, new(1f, 0f, 0f), new(-0.3f, 0.8f, 2.5f), new(4f, -2f, -1f)];
    private static readonly Vector3[] Normals = [Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, Vector3.Normalize(new Vector3(1f, 2f, -3f))];

    private static Vector3 Mirrored(Vector3 v) => new(v.X, v.Y, -v.Z);

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Rows_place_and_turn_as_the_world_matrix_does_in_the_mirrored_space(string name)
    {
        var world = Cases[name];
        var rows = new Vector4[PartPlacement.RowsPerPart];
        PartPlacement.Write(world, rows);

        foreach (var p in Points)
        {
            var expected = Mirrored(Vector3.Transform(p, world));
            Assert.True(Vector3.Distance(expected, PartPlacement.Place(rows, p)) < 1e-4f, name + ": " + p);
        }
        // Normals go by the inverse transpose, which keeps them square to the surface under uneven
        // scale and shear. Scale (1, 0, 1) has no inverse, so there the world matrix itself is the
        // expected rule.
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        foreach (var n in Normals)
        {
            var q = Vector3.TransformNormal(n, normalMatrix);
            // Normalizing a zero vector gives NaN, so it is compared as it is: flattened, UnitY
            // becomes (0, 0, 0).
            var expected = Mirrored(q.Length() > 1e-12f ? Vector3.Normalize(q) : q);
            Assert.True(Vector3.Distance(expected, PartPlacement.Turn(rows, n)) < 1e-4f, name + ": normal " + n);
        }
    }
}
