namespace Hexmarch.Platform.RaylibHost;

/// <summary>
/// Picks fewer pieces round for the round built-in shapes where they are drawn small: a software
/// renderer pays for every triangle it sets up, and a stone a dozen pixels across looks no different
/// with a sixth of them. The count is the least whose flat sides stray under half a pixel from the
/// true outline at that size.
/// </summary>
internal static class MeshDetail
{
    private const float MaxStrayPixels = 0.45f;

    // The counts on offer, fewest first; the full count above the last.
    private static readonly int[] Counts = [8, 12, 16];

    private static readonly Mesh?[] Full = new Mesh?[(int)BuiltinMesh.Custom];

    // What a side of each count strays from the circle, per pixel of radius: 1 - cos(pi / n).
    private static readonly float[] Strays = Array.ConvertAll(Counts, n => 1f - MathF.Cos(MathF.PI / n));

    // The coarser shapes already asked for, by kind and count: the renderer asks for them every frame.
    private static readonly Mesh?[,] Made = new Mesh?[(int)BuiltinMesh.Custom, Counts[^1] + 1];

    /// <summary>The coarser shared shape to draw <paramref name="mesh"/> with at this radius in pixels; null to draw it as it is.</summary>
    public static Mesh? Coarser(Mesh mesh, float pixelRadius)
    {
        var kind = mesh.kind;
        if (kind is not (BuiltinMesh.Cylinder or BuiltinMesh.Sphere or BuiltinMesh.Capsule or BuiltinMesh.Cone)) return null;
        // Only the shared full shape itself: a mesh of its own that says it is a sphere keeps its vertices.
        var full = Full[(int)kind] ??= Mesh.Builtin(kind);
        if (!ReferenceEquals(mesh, full)) return null;
        int count = CountFor(pixelRadius);
        // The count is one of those on offer, or the full count.
        if (count >= Mesh.FullSegments) return null;
        return Made[(int)kind, count] ??= Mesh.Builtin(kind, count);
    }

    /// <summary>
    /// A mesh's own simpler stand-in where it is drawn that small (the stand-in's own, where it is smaller
    /// still, and so on); null to draw it as it is.
    /// </summary>
    public static Mesh? StandIn(Mesh mesh, float pixelRadius)
    {
        Mesh? pick = null;
        // A few steps at most: a chain that loops back stops there.
        for (int i = 0; i < 4 && mesh.whenSmall is { } small && pixelRadius <= mesh.smallerThanPixels; i++)
        {
            pick = small;
            mesh = small;
        }
        return pick;
    }

    /// <summary>The fewest pieces round (of those on offer) that keep a circle of this radius in pixels round.</summary>
    public static int CountFor(float pixelRadius)
    {
        if (!float.IsFinite(pixelRadius)) return Mesh.FullSegments;
        for (int i = 0; i < Counts.Length; i++)
        {
            // A side of a regular n-gon strays r (1 - cos(pi / n)) from the circle at its middle.
            if (pixelRadius * Strays[i] <= MaxStrayPixels) return Counts[i];
        }
        return Mesh.FullSegments;
    }
}
