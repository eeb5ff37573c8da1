using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

// A large field's cells as a crowded view draws them.
public static partial class BattleGround
{
    /// <summary>
    /// A cell as a crowded view draws it (see <see cref="Mesh.whenCrowded"/>): the same triangles and
    /// colours as <see cref="Cell"/>, but each side's bevel shares its upper corners with the top, 19
    /// corners a hex instead of 31. A software renderer works every corner out once per frame, and a
    /// zoomed-out crowd's squares hold a thousand cells. The top stays flat and each bevel's rim keeps
    /// its own slope, so the sunlit sides of the rims still show.
    /// </summary>
    private static void LightCell(MeshKit kit, Vector3 centre, Vector3[] corners, float radius, Vector3[] top, Vector3[] rim,
        Color[] topColour, Color middle, CellKind kind, uint h)
    {
        int n = corners.Length;
        var up = Vector3.UnitY;
        int c0 = kit.Vertex(centre, up, middle);
        int tops = kit.VertexCount;
        for (int j = 0; j < n; j++) kit.Vertex(top[j], up, topColour[j]);
        for (int j = 0; j < n; j++) kit.Tri(c0, tops + j, tops + (j + 1) % n);
        if (kind == CellKind.Flagstone) Joints(kit, centre, corners, radius * TopInset, topColour[0]);
        else if (kind == CellKind.Grass && Look.Place == FieldPlace.Crypt) SlabJoint(kit, centre, corners, radius * TopInset, middle, h);

        for (int j = 0; j < n; j++)
        {
            int k = (j + 1) % n;
            var outward = Vector3.Normalize((corners[j] + corners[k]) * 0.5f);
            var slope = Vector3.Normalize(outward * BevelDrop + up * radius * (1f - TopInset));
            int rj = kit.Vertex(rim[j], slope, MeshKit.Scale(topColour[j], 0.78f)), rk = kit.Vertex(rim[k], slope, MeshKit.Scale(topColour[k], 0.78f));
            // Split as the full cell's bevel quad is.
            kit.Tri(tops + j, tops + k, rk);
            kit.Tri(tops + j, rk, rj);
        }
    }

    /// <summary>
    /// A cut field's cells, a mesh per square of <see cref="GroundSquare"/> world units, each with its
    /// crowded view's stand-in (<see cref="LightCell"/>).
    /// </summary>
    private sealed class CutSquares
    {
        private readonly Dictionary<(int, int), (MeshKit Full, MeshKit Light)> _kits = new();
        private readonly List<(int, int)> _order = new();

        /// <summary>The kits of the square a point of the field lies in.</summary>
        public (MeshKit Full, MeshKit Light) At(Vector3 p)
        {
            var square = ((int)MathF.Floor(p.X / GroundSquare), (int)MathF.Floor(p.Z / GroundSquare));
            if (!_kits.TryGetValue(square, out var kits))
            {
                _kits[square] = kits = (new MeshKit(), new MeshKit());
                _order.Add(square);
            }
            return kits;
        }

        /// <summary>Each square as an object of its own under <paramref name="root"/>, in the order they were first met.</summary>
        public void Build(GameObject root)
        {
            for (int i = 0; i < _order.Count; i++)
            {
                var (full, light) = _kits[_order[i]];
                var square = full.ToObject("Grass", root.Transform, root.Layer, castShadows: false);
                if (light.VertexCount > 0 && square.GetComponent<MeshRenderer>() is { mesh: { } mesh })
                {
                    // Fewer corners than a merge takes alone, but as large as the square it stands for.
                    mesh.whenCrowded = light.ToMesh("Grass crowd");
                    mesh.whenCrowded.drawnAlone = true;
                }
                SceneManager.ReportBuild((float)i / _order.Count);
            }
        }
    }
}
