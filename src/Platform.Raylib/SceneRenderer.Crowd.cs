using System.Numerics;

namespace Hexmarch.Platform.RaylibHost;

// A crowd's figures (far meshes and parts) without the facets turned away from the eye: hundreds of
// small meshes whose back faces the renderer would move, set up and only then throw away.
internal sealed partial class SceneRenderer
{
    // Each mesh's cuts by the band of directions it is seen from (the mesh itself where a band cuts nothing),
    // made from the mesh as it was at that version.
    private sealed class Cuts(int version)
    {
        public readonly int Version = version;
        public readonly Mesh[] ByBand = new Mesh[FacingCut.Turns * FacingCut.Tilts];
    }

    private readonly Dictionary<Mesh, Cuts> _seen = new(ReferenceEqualityComparer.Instance);

    /// <summary>Meshes whose cuts are kept at most; past it they are all made again as they are asked for.</summary>
    private const int SeenMeshes = 1024;

    /// <summary>The mesh as the current camera sees it placed at <paramref name="world"/>: only the facets that may face the eye.</summary>
    private Mesh Seen(Camera cam, Mesh mesh, in Matrix4x4 world)
    {
        // An eye at no distance (an orthographic camera) or a mirrored placement keeps every facet.
        if (cam.orthographic || !(world.GetDeterminant() > 0f) || !Matrix4x4.Invert(world, out var local)) return mesh;
        var eye = Vector3.Transform(_camPos, local);
        int band = FacingCut.Band(eye, mesh.bounds.Center, mesh.bounds.Extents.Length());
        if (band < 0) return mesh;
        // A mesh changed since its cuts were made is cut again.
        if (!_seen.TryGetValue(mesh, out var cuts) || cuts.Version != mesh.Version)
        {
            if (cuts == null && _seen.Count >= SeenMeshes) _seen.Clear();
            _seen[mesh] = cuts = new Cuts(mesh.Version);
        }
        return cuts.ByBand[band] ??= FacingCut.Cut(mesh, band) ?? mesh;
    }
}
