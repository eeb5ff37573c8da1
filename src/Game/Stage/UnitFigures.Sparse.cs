using Hexmarch.Platform;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The lightest look of a figure, drawn only in a crowded view where the figure is small: the crowd's
/// parts (and the far mesh's crowd stand-in) with only their larger pieces. A software renderer pays
/// for every triangle of the thousands of figures a zoomed-out crowd shows, and at that size the pieces
/// left off are a few pixels, no more than those the crowd's parts leave off where they are drawn.
/// </summary>
public static partial class UnitFigures
{
    /// <summary>
    /// Pieces under this size (a person is about 1.9 tall) are left off the sparse look: hands, a belt,
    /// a collar, a hilt, boots' cuffs. What is left keeps the figure's outline and its colours.
    /// </summary>
    internal const float SparseDropUnder = 0.25f;

    /// <summary>
    /// The most, in pixels, a piece the sparse look leaves off may measure where it is drawn: what the
    /// crowd's lighter parts leave off measures up to about this much at the largest they are drawn.
    /// </summary>
    internal const float SparseDroppedPixels = 4f;

    /// <summary>The part made with <see cref="FarSides"/> facets round and only its pieces of at least <see cref="SparseDropUnder"/>; none when nothing is left.</summary>
    private static Mesh? SparsePart(Action<MeshBuilder> fill, string name)
    {
        var b = new MeshBuilder(FarSides, FarStray) { DropCoveredEnds = true, DropUnder = SparseDropUnder };
        fill(b);
        return b.VertexCount > 0 ? b.ToMesh(name) : null;
    }

    /// <summary>
    /// Makes <paramref name="sparse"/> the stand-in of <paramref name="mesh"/> where it is drawn so small
    /// that the pieces it leaves off measure at most <see cref="SparseDroppedPixels"/>; only if it is lighter.
    /// </summary>
    private static void SetSparse(Mesh mesh, Mesh sparse)
    {
        if (sparse.TriangleCount >= mesh.TriangleCount) return;
        mesh.whenSmall = sparse;
        // The mesh's radius on screen at which one of its units is SparseDroppedPixels / SparseDropUnder pixels.
        mesh.smallerThanPixels = mesh.bounds.Extents.Length() * SparseDroppedPixels / SparseDropUnder;
    }
}
