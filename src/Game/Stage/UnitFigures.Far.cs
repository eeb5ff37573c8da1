using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Stage;

/// <summary>
/// A figure seen from far off or zoomed right out: one still mesh of few facets in the idle's middle
/// pose, drawn in place of its parts while the figure only idles. A crowd then costs one small mesh a
/// unit, merged with the ground's squares once it stands still.
/// </summary>
public static partial class UnitFigures
{
    /// <summary>
    /// Radius on screen, in pixels, of the sphere round a figure at or under which it is drawn as its far
    /// mesh (the sphere has room for the clips' swings, and the view looks down on the figure): a person
    /// about 24 pixels tall seen from the battle camera. At the battle's default zoom in a 1280 x 720
    /// window the figures' spheres are 56 to 58 pixels in the middle and 30 or more at the far edge, so
    /// none of them switches there.
    /// </summary>
    public const float FarUnderPixels = 29f;

    /// <summary>Room in the sphere round a figure for the swings and lunges of its clips.</summary>
    private const float FarSphereRoom = 1.35f;

    /// <summary>Facets round for the far mesh's pieces (each piece takes the fewest on offer).</summary>
    private const int FarSides = 4;
    private const float FarStray = 1e6f;

    /// <summary>
    /// Pieces under this size (a person is about 1.9 tall) are left off the far mesh: at the size it is
    /// drawn, they cover a pixel or less (the face's eyes, brows, nose and mouth, a thumb, an ear).
    /// </summary>
    private const float FarDropUnder = 0.11f;

    // Each merged part's far version, and each figure's far mesh by the parts it is made of.
    private static readonly Dictionary<Mesh, Mesh> FarParts = new(ReferenceEqualityComparer.Instance);
    // Each merged part's sparse version (see SparsePart), merged into the far meshes' crowd stand-ins.
    private static readonly Dictionary<Mesh, Mesh> SparseParts = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<FarKey, Mesh> FarFigures = new();

    /// <summary>The part made again with <see cref="FarSides"/> facets round, for the far mesh.</summary>
    private static void AddFarPart(Mesh mesh, Action<MeshBuilder> fill)
    {
        var far = new MeshBuilder(FarSides, FarStray) { DropCoveredEnds = true, DropUnder = FarDropUnder };
        fill(far);
        if (far.VertexCount > 0) FarParts[mesh] = far.ToMesh(mesh.Name + " far");
        var sparse = SparsePart(fill, mesh.Name + " far sparse");
        if (sparse != null) SparseParts[mesh] = sparse;
    }

    /// <summary>
    /// Pieces under this size are left off a part drawn in a crowd (see <see cref="AddCrowdPart"/>): eyes,
    /// a nose, a neck between head and shoulders, a dagger's grip. A crowd's figures behind its nearest
    /// rank are 30 to 45 pixels round, where such a piece is a pixel or two.
    /// </summary>
    private const float CrowdDropUnder = 0.15f;

    /// <summary>The part with as few facets as the far mesh's and its smallest pieces left off, drawn by a crowd's figures behind its nearest rank.</summary>
    private static void AddCrowdPart(Mesh mesh, Action<MeshBuilder> fill)
    {
        var light = new MeshBuilder(FarSides, FarStray) { DropCoveredEnds = true, DropUnder = CrowdDropUnder };
        fill(light);
        if (light.VertexCount == 0) return;
        var crowd = light.ToMesh(mesh.Name + " crowd");
        if (crowd.TriangleCount >= mesh.TriangleCount) return;
        mesh.whenCrowded = crowd;
        var sparse = SparsePart(fill, mesh.Name + " crowd sparse");
        if (sparse != null) SetSparse(crowd, sparse);
    }

    /// <summary>Gives a built figure (the object named <see cref="FigureName"/>) its far mesh and the sphere round it.</summary>
    internal static void SetFar(Transform fig)
    {
        var rig = fig.GameObject.GetComponent<FigureRig>();
        var parts = new List<(Mesh Mesh, Matrix4x4 Pose)>();
        var names = new List<string>();
        // Baked as the figure stands when nothing happens: the middle of the idle's breath, or at rest for a
        // unit with no idle clip, whose parts never leave their rest.
        if (rig != null) rig.Apply(StandsAtRest(fig) ? default : IdlePose(rig));
        var white = SharedMaterial(Shader.DefaultName, Color.White);
        foreach (var child in fig.Children) Collect(child, Matrix4x4.Identity, white, parts, names);
        if (rig != null) rig.Apply(default);
        var lod = fig.GameObject.GetComponent<LodGroup>() ?? fig.GameObject.AddComponent<LodGroup>();
        if (parts.Count == 0)
        {
            lod.far = null;
            return;
        }
        var key = new FarKey(parts);
        if (!FarFigures.TryGetValue(key, out var mesh))
        {
            var b = new MeshBuilder();
            foreach (var (m, pose) in parts) b.Add(FarParts.GetValueOrDefault(m) ?? m.whenSmall ?? m, pose);
            mesh = b.ToMesh("Figure far " + FarFigures.Count);
            // In a crowded view: the figure made by hand for that size, where its parts are ones it has
            // pieces for (a person, a centaur's rider); else the crowd's lighter parts, and no face turned
            // straight down.
            if (fig.Parent?.GameObject.GetComponent<UnitFigure>() is { } look
                && HandMadeCrowd(look, parts, names, mesh.Name + " crowd", mesh.bounds) is var (handMade, handMadeSparse, handMadeTiny)
                && handMade.TriangleCount < mesh.TriangleCount)
            {
                mesh.whenCrowded = handMade;
                // Small, the tiny look: the same pieces on fewer facets. Smaller still, the sparse one where it
                // is lighter again (an archer's tiny keeps the bowstring and the quiver's fletching it drops).
                if (handMadeTiny.TriangleCount < handMade.TriangleCount)
                {
                    SetTiny(handMade, handMadeTiny);
                    SetSparse(handMadeTiny, handMadeSparse);
                }
                else SetSparse(handMade, handMadeSparse);
            }
            else
            {
                var crowd = new MeshBuilder();
                foreach (var (m, pose) in parts) crowd.Add(m.whenCrowded ?? FarParts.GetValueOrDefault(m) ?? m.whenSmall ?? m, pose);
                var light = WithoutUndersides(crowd.ToMesh(mesh.Name + " crowd"));
                if (light.TriangleCount < mesh.TriangleCount)
                {
                    mesh.whenCrowded = light;
                    // Smaller still in the crowd: the parts with only their larger pieces.
                    var sparse = new MeshBuilder();
                    foreach (var (m, pose) in parts) sparse.Add(SparseParts.GetValueOrDefault(m) ?? m.whenCrowded ?? FarParts.GetValueOrDefault(m) ?? m.whenSmall ?? m, pose);
                    SetSparse(light, WithoutUndersides(sparse.ToMesh(mesh.Name + " sparse")));
                }
            }
            FarFigures[key] = mesh;
            SceneManager.ReportBuild(1f);
        }
        lod.far = mesh;
        lod.farMaterial = white;
        lod.farUnderPixels = FarUnderPixels;
        lod.centre = mesh.bounds.Center;
        lod.radius = mesh.bounds.Extents.Length() * FarSphereRoom;
    }

    /// <summary>The idle's middle pose with the figure's own idle tilts (a great blade on the shoulder), as its parts idle.</summary>
    private static JointTilts IdlePose(FigureRig rig)
    {
        var t = ProceduralPose.Joints(ClipMotion.Idle, 0f, 1f, rig.kind);
        if (rig.idleTilts == null) return t;
        for (int i = 0; i < Math.Min(rig.idleTilts.Length, FigureRig.JointCount); i++)
            if (rig.idleTilts[i] is { } extra && float.IsFinite(extra.X + extra.Y + extra.Z)) t[i] += extra;
        return t;
    }

    /// <summary>Whether the figure is a unit's that has no idle clip to play: it stands as it was built.</summary>
    private static bool StandsAtRest(Transform fig)
    {
        var unit = fig.Parent?.GameObject;
        if (unit?.GetComponent<UnitTB>() == null) return false;
        var anim = unit.GetComponent<UnitTBAnimation>();
        if (anim == null) return true;
        var idle = anim.isMechanim ? anim.clipIdle : anim.idleAniClip;
        return idle == null || Array.TrueForAll(idle, c => c == null);
    }

    /// <summary>
    /// The mesh less its triangles that face straight down (the undersides of boots, hems, hands and
    /// boxes): a figure standing at rest is seen from above, where they are turned away and never drawn.
    /// </summary>
    internal static Mesh WithoutUndersides(Mesh mesh)
    {
        var v = mesh.vertices;
        var light = MeshKit.Kept(mesh, (a, b, c) =>
        {
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            float len = n.Length();
            return !(len > 0f && n.Y / len < -0.99f);
        });
        if (light == null) return mesh;
        light.Name = mesh.Name;
        light.RecalculateBounds();
        return light;
    }

    // The opaque parts in the figure's own space, depth first (the order is part of the key).
    private static void Collect(Transform t, Matrix4x4 parent, Material white, List<(Mesh, Matrix4x4)> into, List<string> names)
    {
        if (!t.GameObject.ActiveSelf) return;
        var pose = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition) * parent;
        var r = t.GameObject.GetComponent<MeshRenderer>();
        if (r != null && r.Enabled && r.mesh != null && ReferenceEquals(r.sharedMaterial, white))         {
            into.Add((r.mesh, pose));
            names.Add(t.GameObject.Name);
        }
        foreach (var child in t.Children) Collect(child, pose, white, into, names);
    }

    /// <summary>A figure's parts and where they stand, compared part by part.</summary>
    private sealed class FarKey : IEquatable<FarKey>
    {
        private readonly (Mesh Mesh, Matrix4x4 Pose)[] _parts;
        private readonly int _hash;

        public FarKey(List<(Mesh Mesh, Matrix4x4 Pose)> parts)
        {
            _parts = parts.ToArray();
            var h = new HashCode();
            foreach (var (m, pose) in _parts)
            {
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m));
                h.Add(pose);
            }
            _hash = h.ToHashCode();
        }

        public bool Equals(FarKey? other)
        {
            if (other == null || other._parts.Length != _parts.Length) return false;
            for (int i = 0; i < _parts.Length; i++)
                if (!ReferenceEquals(_parts[i].Mesh, other._parts[i].Mesh) || _parts[i].Pose != other._parts[i].Pose) return false;
            return true;
        }

        public override bool Equals(object? obj) => Equals(obj as FarKey);

        public override int GetHashCode() => _hash;
    }
}
