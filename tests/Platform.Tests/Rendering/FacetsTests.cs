using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

public sealed class FacetsTests
{
    // A unit right triangle (area 0.5) and a long thin one of area 2.
    private static readonly Vector3[] Corners = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f), new(4f, 0f, 0f), new(0f, 0f, 1f)];

    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 0.5f)]
    [InlineData(new[] { 0, 1, 2, 0, 3, 4 }, 2f)]
    // A corner past the end, and a dangling index, are left out rather than read.
    [InlineData(new[] { 0, 1, 9, 0, 1, 2, 3 }, 0.5f)]
    [InlineData(new int[0], 0f)]
    public void The_largest_facet_is_found(int[] triangles, float expected) =>
        Assert.Equal(expected, Facets.Largest(Corners, triangles), 5);

    [Fact]
    public void A_placed_mesh_grows_its_facets_by_its_longest_axis()
    {
        var world = Matrix4x4.CreateScale(1f, 3f, 2f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5f, 0f, 5f);
        Assert.Equal(9f, Facets.AreaScale(world), 4);
        Assert.Equal(1f, Facets.AreaScale(Matrix4x4.CreateTranslation(100f, 0f, 0f)), 5);
        // A broken corner counts as big, so it is never shadowed the cheap way by mistake.
        Assert.Equal(float.PositiveInfinity, Facets.Largest([Vector3.Zero, new(float.NaN, 0f, 0f), Vector3.UnitY], [0, 1, 2]));
    }
}
