using System.Numerics;

namespace Hexmarch.Platform.RaylibHost;

// A crowded view's ground in pieces: a square of a cut field is drawn alone, left out only when its whole
// sphere is out of view, and a zoomed-out crowd's view cuts through a ring of squares it sees a corner of.
// Such a square's crowd stand-in is drawn piece by piece, each left out by its own sphere; a square the
// view sees all of stays one draw.
internal sealed partial class SceneRenderer
{
    /// <summary>Pieces across (and along) a square's crowd stand-in.</summary>
    internal const int GroundCuts = 2;

    private sealed class GroundPieces(int version, Mesh[] pieces)
    {
        public readonly int Version = version;
        public readonly Mesh[] Pieces = pieces;
    }

    /// <summary>Squares whose pieces are kept at most (a field of 200 x 200 tiles has about 550).</summary>
    private const int GroundPieceMeshes = 2048;

    private readonly Dictionary<Mesh, GroundPieces> _groundPieces = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Mesh Piece, Raylib_cs.Mesh Gpu, Vector3 Centre, float Radius)> _seenPieces = new();

    /// <summary>The pieces of a square's crowd stand-in the view sees to the pass, or the whole stand-in where it sees every piece.</summary>
    private void AddGround(OpaquePass pass, MeshRenderer mr, Mesh light, Raylib_cs.Mesh lightGpu, in Matrix4x4 world, Material mat, Vector3 forward,
        Vector3 centre, float radius)
    {
        if (!_view.Sees(centre, radius)) return;
        var pieces = GroundPiecesOf(light);
        _seenPieces.Clear();
        foreach (var piece in pieces)
        {
            if (!_meshes.TryGet(piece, out var gpu, out var bounds)) continue;
            var (c, r) = ViewVolume.Sphere(bounds, world);
            if (_view.Sees(c, r)) _seenPieces.Add((piece, gpu, c, r));
        }
        var colour = mat.DrawColor with { A = 1f };
        if (_seenPieces.Count == pieces.Length)
        {
            pass.Add(mr, mr, light, lightGpu, world, colour, mat.shader.Lit, mat.shader.Backdrop, _view, centre, radius, Vector3.Dot(centre - _camPos, forward));
            return;
        }
        foreach (var (piece, gpu, c, r) in _seenPieces)
            pass.Add(mr, null, piece, gpu, world, colour, mat.shader.Lit, mat.shader.Backdrop, _view, c, r, Vector3.Dot(c - _camPos, forward));
    }

    /// <summary>The mesh's pieces, made again when the mesh changed.</summary>
    private Mesh[] GroundPiecesOf(Mesh light)
    {
        if (_groundPieces.TryGetValue(light, out var p) && p.Version == light.Version) return p.Pieces;
        // Bounded: past it they are all cut again as they are asked for.
        if (p == null && _groundPieces.Count >= GroundPieceMeshes) _groundPieces.Clear();
        var pieces = MeshGridCut.Cut(light, GroundCuts);
        _groundPieces[light] = new GroundPieces(light.Version, pieces);
        return pieces;
    }
}
