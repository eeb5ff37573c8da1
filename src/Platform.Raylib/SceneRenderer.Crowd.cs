using System.Numerics;

namespace Hexmarch.Platform.RaylibHost;

// A crowd's figures (far meshes and parts) without the facets turned away from the eye: hundreds of
// small meshes whose back faces the renderer would move, set up and only then throw away.
internal sealed partial class SceneRenderer
{
    // Each mesh's cuts by the band of directions it is seen from, within a budget and let go of once idle.
    private readonly FacingCutCache _seen = new();

    // The band each drawer's mesh was last cut for: kept while it holds, so that a part moving about a
    // band's edge does not change its mesh, and with it the whole merge it is in, frame after frame.
    private readonly Dictionary<Component, (Mesh Mesh, int Band)> _bands = new(ReferenceEqualityComparer.Instance);

    /// <summary>Drawers whose bands are kept at most; past it they are all picked afresh.</summary>
    private const int KeptBands = 8192;

    /// <summary>
    /// The mesh as the current camera sees <paramref name="owner"/>'s placed at <paramref name="world"/>:
    /// only the facets that may face the eye.
    /// </summary>
    private Mesh Seen(Camera cam, Component owner, Mesh mesh, in Matrix4x4 world)
    {
        // An eye at no distance (an orthographic camera) or a mirrored placement keeps every facet.
        if (cam.orthographic || !(world.GetDeterminant() > 0f) || !Matrix4x4.Invert(world, out var local)) return mesh;
        var eye = Vector3.Transform(_camPos, local);
        var centre = mesh.bounds.Center;
        float radius = mesh.bounds.Extents.Length();
        int band = _bands.TryGetValue(owner, out var last) && ReferenceEquals(last.Mesh, mesh) && FacingCut.Holds(last.Band, eye, centre, radius)
            ? last.Band
            : FacingCut.Band(eye, centre, radius);
        if (band < 0) return mesh;
        if (!ReferenceEquals(last.Mesh, mesh) || last.Band != band)
        {
            if (last.Mesh == null && _bands.Count >= KeptBands) _bands.Clear();
            _bands[owner] = (mesh, band);
        }
        return _seen.Cut(mesh, band, _frame);
    }
}
