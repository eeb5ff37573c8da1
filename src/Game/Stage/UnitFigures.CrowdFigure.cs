using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

// A figure as a zoomed-out crowd draws it behind its nearest rank: made by hand for that size, part by
// part, each piece a few facets. What reads there is kept, in the costume's own colours: the head and its
// headgear or hair, the shoulders and a trunk narrowing to the waist, two legs, the side's shoulder cloth a
// little larger so it shows, a tabard, cape or quiver, and what the hands hold as one shape. Hands, belts,
// boots, faces and guards are a pixel or two there and are left off. Parts it has no piece for (a
// beast's body, a robe, a tail) keep their crowd's lighter version.
public static partial class UnitFigures
{
    /// <summary>Each part's hand-made crowd piece, its sparse and its tiny versions, by the part's mesh; null for a part made of none (or, tiny, left off).</summary>
    private static readonly Dictionary<Mesh, CrowdPieceSet> CrowdPieces = new(ReferenceEqualityComparer.Instance);

    /// <summary>A part's hand-made pieces: the crowd's, the sparse and the tiny (that one as it is drawn beside a shield and without).</summary>
    private readonly record struct CrowdPieceSet(Mesh? Crowd, Mesh? Sparse, Mesh? Tiny, Mesh? TinyShielded);

    private const float Root2 = 1.4142135f;

    /// <summary>
    /// The crowd's look of a figure of <paramref name="parts"/> (named by their objects), its sparse
    /// version without the pieces under <see cref="SparseDropUnder"/> and its tiny one, the crowd's on
    /// fewer facets (see <see cref="TinyFill"/>); null when no part is one it has a piece for.
    /// </summary>
    private static (Mesh Crowd, Mesh Sparse, Mesh Tiny)? HandMadeCrowd(UnitFigure look, List<(Mesh Mesh, Matrix4x4 Pose)> parts, List<string> names, string name, Aabb within)
    {
        var crowd = new MeshBuilder();
        var sparse = new MeshBuilder();
        var tiny = new MeshBuilder();
        int made = 0;
        bool shielded = parts.Exists(p => p.Mesh.Name.StartsWith("Figure shield ", StringComparison.Ordinal));
        for (int i = 0; i < parts.Count; i++)
        {
            var (m, pose) = parts[i];
            var (piece, sparsePiece, tinyPiece, tinyShielded) = CrowdPiece(look, m, names[i]);
            if (shielded) tinyPiece = tinyShielded;
            var kept = m.whenCrowded ?? FarParts.GetValueOrDefault(m) ?? m.whenSmall ?? m;
            if (piece != null) made++;
            crowd.Add(piece ?? kept, pose);
            if (piece != null)
            {
                if (sparsePiece != null) sparse.Add(sparsePiece, pose);
                if (tinyPiece != null) tiny.Add(tinyPiece, pose);
            }
            else
            {
                sparse.Add(SparseParts.GetValueOrDefault(m) ?? kept, pose);
                tiny.Add(kept, pose);
            }
        }
        if (made == 0) return null;
        return (Within(WithoutUndersides(crowd.ToMesh(name)), within), Within(WithoutUndersides(sparse.ToMesh(name + " sparse")), within),
            Within(WithoutUndersides(tiny.ToMesh(name + " tiny")), within));
    }

    /// <summary>
    /// The mesh held within the heights of <paramref name="box"/>: a piece of a bent part (a hunched head's
    /// ears) may poke a hair over the far mesh's top, and the view tests the figure by the far mesh's sphere.
    /// </summary>
    private static Mesh Within(Mesh mesh, Aabb box)
    {
        var v = mesh.vertices;
        float lo = box.Min.Y, hi = box.Max.Y;
        bool moved = false;
        for (int i = 0; i < v.Length; i++)
        {
            float y = Math.Clamp(v[i].Y, lo, hi);
            if (y == v[i].Y) continue;
            v[i].Y = y;
            moved = true;
        }
        if (moved) mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The hand-made crowd piece made for a part's mesh; null for none (or none made yet).</summary>
    internal static Mesh? CrowdPieceOf(Mesh part) => CrowdPieces.GetValueOrDefault(part).Crowd;

    /// <summary>The hand-made piece of one part (and its sparse and tiny versions), made once per part mesh.</summary>
    private static CrowdPieceSet CrowdPiece(UnitFigure look, Mesh part, string joint)
    {
        if (CrowdPieces.TryGetValue(part, out var made)) return made;
        var fill = CrowdFill(look, part, joint);
        if (fill == null) made = default;
        else
        {
            var b = new MeshBuilder(FarSides);
            fill(b, 0f);
            var s = new MeshBuilder(FarSides);
            fill(s, SparseDropUnder);
            var crowd = b.VertexCount > 0 ? b.ToMesh(part.Name + " crowd piece") : null;
            // A part with no tiny piece of its own is drawn as its crowd piece there.
            Mesh? Tiny(bool shielded)
            {
                if (TinyFill(look, part, joint, fill, shielded) is not { } tinyFill) return crowd;
                var t = new MeshBuilder(TinySides);
                tinyFill(t);
                return t.VertexCount > 0 ? t.ToMesh(part.Name + " crowd piece tiny") : null;
            }
            var tiny = Tiny(false);
            made = new(crowd, s.VertexCount > 0 ? s.ToMesh(part.Name + " crowd piece sparse") : null, tiny,
                joint is nameof(RigJoint.Body) or nameof(RigJoint.Chest) ? Tiny(true) : tiny);
        }
        CrowdPieces[part] = made;
        return made;
    }

    /// <summary>What fills the part's piece, given the size under which pieces are left off; null for a part without one.</summary>
    private static Action<MeshBuilder, float>? CrowdFill(UnitFigure look, Mesh part, string joint)
    {
        // What the hands hold, by the mesh it is (its name says which).
        switch (part.Name)
        {
            case "Figure sword": return (b, drop) => CrowdBlade(b, SwordBlade);
            case "Figure sabre": return (b, drop) => CrowdBlade(b, SabreBlade);
            case "Figure greatsword": return (b, drop) => CrowdBlade(b, GreatBlade);
            case "Figure dagger": return (b, drop) => CrowdBlade(b, DaggerBlade);
            case "Figure bow":
                return (b, drop) =>
                {
                    b.Limb(Wood, new Vector3(0f, -0.56f, -0.13f), Vector3.Zero, 0.03f, 0.05f, endsHidden: true);
                    b.Limb(Wood, Vector3.Zero, new Vector3(0f, 0.56f, -0.13f), 0.05f, 0.03f, endsHidden: true);
                    // The pale string shows as a line beside the figure.
                    if (drop <= 0f) b.Limb(BowString, new Vector3(0f, -0.55f, -0.15f), new Vector3(0f, 0.55f, -0.15f), 0.025f, 0.025f, endsHidden: true);
                };
            case "Figure crossbow":
                return (b, drop) =>
                {
                    b.Limb(Wood, new Vector3(0f, 0f, -0.13f), new Vector3(0f, 0f, 0.41f), 0.07f, 0.06f);
                    if (drop < 0.5f) b.Limb(Steel, new Vector3(-0.25f, 0.02f, 0.36f), new Vector3(0.25f, 0.02f, 0.36f), 0.04f, 0.04f);
                };
            case "Figure gun": return (b, drop) => b.Limb(Mix(Steel, Color.Black, 0.45f), new Vector3(0f, 0.05f, -0.09f), new Vector3(0f, 0.05f, 0.42f), 0.07f, 0.07f);
            case "Figure staff": return (b, drop) => b.Limb(Wood, new Vector3(0f, -0.5f, 0f), new Vector3(0f, 1.2f, 0f), 0.06f, 0.06f, endsHidden: true);
        }
        if (look.frame == _FigureFrame.Beast) return null;
        var side = SideColour(look, look.GetComponent<Battle.Units.UnitTB>()?.factionID ?? 0);
        // The shield's rim and face, as its mesh was made (keyed by both colours).
        if (part.Name.StartsWith("Figure shield ", StringComparison.Ordinal)) return (b, drop) => CrowdShield(b, look.accentColor, side);
        bool biped = look.frame is _FigureFrame.Upright or _FigureFrame.Hunched;
        return joint switch
        {
            nameof(RigJoint.LegL) or nameof(RigJoint.LegR) when biped => (b, drop) =>
                b.Limb(LegColor(look), Vector3.Zero, new Vector3(0f, -(Hip(look) - 0.03f), 0.02f), 0.21f, 0.12f, endsHidden: true),
            nameof(RigJoint.Body) when biped => (b, drop) => CrowdTorso(b, look, side, pelvis: true, drop),
            nameof(RigJoint.Chest) when look.frame == _FigureFrame.Centaur => (b, drop) => CrowdTorso(b, look, side, pelvis: false, drop),
            nameof(RigJoint.Head) => (b, drop) => CrowdHead(b, look, drop),
            nameof(RigJoint.ArmL) or nameof(RigJoint.ArmR) => (b, drop) =>
            {
                if (look.pauldrons) CrowdPauldron(b, look);
                b.Limb(look.coatColor, Vector3.Zero, new Vector3(0f, -0.31f, 0f), 0.16f, 0.11f, endsHidden: true);
            },
            nameof(RigJoint.ForearmL) or nameof(RigJoint.ForearmR) => (b, drop) =>
            {
                // To the hand's end, in the sleeve's colour: the hand is a pixel there.
                var sleeve = look.body == _FigureBody.Box ? Mix(look.accentColor, Steel, 0.5f)
                    : Robed(look, look.GetComponent<Battle.Units.UnitTB>()) ? Mix(look.coatColor, Color.Black, 0.12f)
                    : Mix(look.skinColor, Color.Black, 0.08f);
                b.Limb(sleeve, Vector3.Zero, new Vector3(0f, -0.36f, 0f), 0.12f, 0.09f, endsHidden: true);
            },
            _ => null,
        };
    }

    /// <summary>
    /// A shoulder plate as a low point over the shoulder, the plate's colour at the top running to its
    /// darker rim: lit as a round plate is, where a ball of four facets takes the sun on its top and
    /// reads as a white slab.
    /// </summary>
    private static void CrowdPauldron(MeshBuilder b, UnitFigure look)
    {
        var rim = Edge(look, look.accentColor, 0.35f);
        var v = new Vector3[5];
        var n = new Vector3[5];
        var c = new Color[5];
        for (int i = 0; i < 4; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / 4f;
            var (x, z) = (MathF.Cos(a), MathF.Sin(a));
            v[i] = new Vector3(0.02f + 0.19f * x, -0.06f, 0.2f * z);
            n[i] = Vector3.Normalize(new Vector3(x, 0.35f, z));
            c[i] = rim;
        }
        v[4] = new Vector3(0.02f, 0.12f, 0f);
        n[4] = Vector3.UnitY;
        c[4] = look.accentColor;
        b.Add(Outward(new Mesh { vertices = v, normals = n, colors = c, triangles = [0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0] }), Matrix4x4.Identity);
    }

    /// <summary>A shape of the builder's few facets placed in the part, left off where all of it is under <paramref name="drop"/>.</summary>
    private static void Piece(MeshBuilder b, Mesh shape, Color colour, Vector3 pos, Vector3 scale, float drop, Vector3? euler = null, float turn = 0f)
    {
        if (MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) < drop) return;
        var rot = euler is Vector3 e ? MathX.Euler(e.X, e.Y, e.Z) : Quaternion.Identity;
        // A turn about the shape's own axis first (a square section set square to the part, not as a diamond).
        var pose = Matrix4x4.CreateRotationY(turn * MathX.Deg2Rad) * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        b.Add(shape, colour, pose);
    }

    /// <summary>A blade as one long shape of four sides from the grip's end, narrowing to the tip.</summary>
    private static void CrowdBlade(MeshBuilder b, BladeSize s)
    {
        float from = s.From, to = s.To, halfWidth = s.HalfWidth, halfThick = s.HalfThick;
        // Broader than the blade itself, so its steel shows a pixel wide; its blunt end stops short of the
        // point, within the blade's reach whichever way it is held.
        var shape = MeshBuilder.TaperedShape(0.35f, FarSides, capped: false);
        to -= 2f * halfWidth;
        b.Add(shape, BladeSteel, Matrix4x4.CreateScale(3.6f * halfWidth, to - from, 3f * halfThick) * Matrix4x4.CreateTranslation(0f, (from + to) * 0.5f, 0f));
    }

    /// <summary>A round shield as a six-sided board: the face in the side's colour (+y, outward), rim and back in the rim's.</summary>
    private static void CrowdShield(MeshBuilder b, Color rim, Color face)
    {
        const int sides = 6;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color>();
        var t = new List<int>();
        Vector3 At(int i, float y, float scale)
        {
            float a = i * MathF.Tau / sides;
            return new Vector3(MathF.Cos(a) * 0.25f * scale, y, MathF.Sin(a) * 0.28f * scale);
        }
        void Fan(float y, float up, Color colour, float scale)
        {
            int first = v.Count;
            for (int i = 0; i < sides; i++)
            {
                v.Add(At(i, y, scale));
                n.Add(new Vector3(0f, up, 0f));
                c.Add(colour);
            }
            for (int i = 1; i + 1 < sides; i++)
            {
                t.Add(first);
                if (up > 0f) { t.Add(first + i + 1); t.Add(first + i); }
                else { t.Add(first + i); t.Add(first + i + 1); }
            }
        }
        Fan(0.026f, 1f, face, 0.86f);
        Fan(0.025f, 1f, rim, 1f);
        Fan(-0.025f, -1f, rim, 1f);
        int ring = v.Count;
        for (int i = 0; i < sides; i++)
        {
            var outward = Vector3.Normalize(At(i, 0f, 1f));
            v.Add(At(i, 0.025f, 1f)); n.Add(outward); c.Add(rim);
            v.Add(At(i, -0.025f, 1f)); n.Add(outward); c.Add(rim);
        }
        for (int i = 0; i < sides; i++)
        {
            int a0 = ring + 2 * i, a1 = a0 + 1, b0 = ring + 2 * ((i + 1) % sides), b1 = b0 + 1;
            t.Add(a0); t.Add(b0); t.Add(b1);
            t.Add(a0); t.Add(b1); t.Add(a1);
        }
        b.Add(Outward(new Mesh { vertices = v.ToArray(), normals = n.ToArray(), colors = c.ToArray(), triangles = t.ToArray() }), Matrix4x4.Identity);
    }

    /// <summary>
    /// The trunk: the hips in the legs' colour, a six-sided body broad at the shoulders and narrow at the
    /// waist in the coat's, then the side's shoulder cloth (or the tabard's badge), the cape, the quiver, the banner.
    /// </summary>
    private static void CrowdTorso(MeshBuilder b, UnitFigure look, Color side, bool pelvis, float drop, TrunkRound? rounded = null)
    {
        bool plate = look.body == _FigureBody.Box;
        var trunk = plate ? CrowdPlate : CrowdCloth;
        if (pelvis) Piece(b, MeshBuilder.TaperedShape(1f, FarSides, capped: false), LegColor(look), new(0f, 0.02f, 0f), new(0.36f * Root2, 0.16f, 0.24f * Root2), 0f, turn: 45f);
        // To the shoulders' top in one piece; its top is the shoulders, seen from above.
        float top = plate ? 0.68f : 0.64f;
        float foot = trunk.Y - 0.5f * trunk.Height;
        float ratio = trunk.TopRatio * (plate ? 1.1f : 1f);
        // Six sides round; the sparse look's four, set square to the figure.
        var round = rounded ?? (drop > 0f ? TrunkRound.Square : TrunkRound.Six);
        var body = MeshBuilder.TaperedShape(ratio, round.Sides, capped: false);
        Piece(b, body, look.coatColor, new(0f, (foot + top) * 0.5f, 0f), new(trunk.Breadth * round.Scale, top - foot, trunk.Depth * round.Scale), 0f, turn: round.Turn);
        var shape = new TorsoShape((foot + top) * 0.5f, top - foot, trunk.Breadth, trunk.Depth, ratio);
        CrowdShoulders(b, look.coatColor, shape, top, round);
        if (plate && !look.pauldrons)
        {
            Piece(b, MeshBuilder.Coarse(BuiltinMesh.Sphere, FarSides), look.accentColor, new(-0.33f, 0.56f, 0f), new(0.24f, 0.16f, 0.26f), drop);
            Piece(b, MeshBuilder.Coarse(BuiltinMesh.Sphere, FarSides), look.accentColor, new(0.33f, 0.56f, 0f), new(0.24f, 0.16f, 0.26f), drop);
        }
        if (look.tabard) CrowdTabard(b, look, side, shape, round);
        else CrowdPartyMark(b, look, side, shape, top);
        float depth = plate ? 0.4f : 0.36f;
        if (pelvis && look.rags)
            Piece(b, MeshBuilder.TaperedShape(1.35f, 6, capped: false), Mix(look.clothColor, Color.Black, 0.1f), new(0f, -0.06f, 0f), new(0.42f, 0.26f, 0.32f), 0f);
        if (look.cape != _FigureCape.None) CrowdCape(b, look, depth, shape, top);
        if (look.quiver)
        {
            float back = -(depth * 0.5f + (look.cape != _FigureCape.None ? 0.08f : 0.04f));
            Piece(b, MeshBuilder.Coarse(BuiltinMesh.Cylinder, FarSides), Leather, new(0.1f, 0.4f, back), new(0.13f, 0.5f, 0.13f), drop, new Vector3(0f, 0f, -22f), 45f);
            Piece(b, MeshBuilder.Coarse(BuiltinMesh.Sphere, FarSides), Fletching, new(0.2f, 0.68f, back), new(0.16f, 0.12f, 0.12f), drop);
        }
        if (look.prop == _FigureProp.Banner)
        {
            float back = -(depth * 0.5f + 0.06f);
            const float x = -0.14f;
            b.Limb(Wood, new Vector3(x, -0.22f, back), new Vector3(x, 1.78f, back), 0.055f, 0.055f, endsHidden: true);
            // The flag, a board both ways.
            Piece(b, MeshBuilder.TaperedShape(1f, FarSides, capped: false), side, new(x + 0.22f, 1.45f, back), new(0.42f * Root2, 0.58f, 0.02f * Root2), 0f, turn: 45f);
        }
    }

    /// <summary>
    /// The crowd's trunks, a little fuller at the waist than the near figure's: on so few facets a waist
    /// drawn in as far reads as a gap, and the crowd's corners already square its shoulders.
    /// </summary>
    private static readonly TorsoShape CrowdCloth = new(0.3f, 0.56f, 0.42f, 0.34f, 1.4f), CrowdPlate = new(0.31f, 0.58f, 0.43f, 0.33f, 1.5f);

    /// <summary>
    /// The trunk's top as a low roof up to the neck, lit as round shoulders are: a flat top would take the
    /// full sun and read as a pale slab at this size.
    /// </summary>
    private static void CrowdShoulders(MeshBuilder b, Color coat, TorsoShape trunk, float top, TrunkRound round)
    {
        var (rx, rz) = trunk.At(top);
        int n = round.Sides;
        // The neck's point once per facet, lit as its facet's rim is: no corner of it faces straight up.
        var v = new Vector3[3 * n];
        var normals = new Vector3[3 * n];
        var t = new int[3 * n];
        for (int i = 0; i < n; i++)
        {
            var (c0, s0) = round.Corner(i);
            var (c1, s1) = round.Corner((i + 1) % n);
            v[3 * i] = new Vector3(c0 * rx, top, s0 * rz);
            v[3 * i + 1] = new Vector3(0f, top + 0.1f, 0f);
            v[3 * i + 2] = new Vector3(c1 * rx, top, s1 * rz);
            normals[3 * i] = Vector3.Normalize(new Vector3(c0, 0.5f, s0));
            normals[3 * i + 2] = Vector3.Normalize(new Vector3(c1, 0.5f, s1));
            normals[3 * i + 1] = Vector3.Normalize(normals[3 * i] + normals[3 * i + 2]);
            t[3 * i] = 3 * i;
            t[3 * i + 1] = 3 * i + 1;
            t[3 * i + 2] = 3 * i + 2;
        }
        b.Add(Outward(new Mesh { vertices = v, normals = normals, triangles = t }), coat, Matrix4x4.Identity);
    }

    /// <summary>The mesh with each triangle wound to face the way its first corner's normal points, and its bounds.</summary>
    private static Mesh Outward(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var normal = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (Vector3.Dot(normal, mesh.normals[t[i]]) < 0f) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>How the crowd's trunk goes round: its sides, the turn and the scale that set them, and where its corners and flat front stand.</summary>
    private readonly record struct TrunkRound(int Sides, float Turn, float Scale)
    {
        public static readonly TrunkRound Six = new(6, 0f, 1f);
        public static readonly TrunkRound Square = new(4, 45f, Root2);

        /// <summary>Corner <paramref name="i"/> as parts of the trunk's half breadth and half depth.</summary>
        public (float X, float Z) Corner(int i)
        {
            float a = i * MathF.Tau / Sides + Turn * MathX.Deg2Rad;
            return (MathF.Cos(a) * Scale, MathF.Sin(a) * Scale);
        }

        /// <summary>How far out the flat front stands, as a part of the half depth.</summary>
        public float Face => MathF.Cos(MathF.PI / Sides) * Scale;
    }

    /// <summary>A tabard's front and back: cloth from the chest to the thighs, the side's badge on it (a little larger than the near one's).</summary>
    private static void CrowdTabard(MeshBuilder b, UnitFigure look, Color side, TorsoShape trunk, TrunkRound round)
    {
        var cloth = look.clothColor;
        (float Top, float Foot, Color Colour, float Width, float Lift)[] bands = [(0.61f, -0.12f, cloth, 1f, 0f), (0.54f, 0.36f, side, 0.55f, 0.012f)];
        for (int face = -1; face <= 1; face += 2)
            foreach (var (topY, footY, colour, width, lift) in bands)
            {
                Vector3 At(float u, float y)
                {
                    var (rx, rz) = trunk.At(MathF.Max(y, 0.02f));
                    float halfWidth = width * MathF.Min(TabardHalf(y), 0.5f * rx);
                    // On the trunk's flat front (or back) side, and out over the hips below it.
                    float z = round.Face * rz + 0.02f + lift + (y < 0.02f ? 0.06f * (0.02f - y) / 0.14f : 0f);
                    return new Vector3(u * halfWidth, y, face * z);
                }
                var quad = new Mesh
                {
                    vertices = [At(-1f, topY), At(1f, topY), At(1f, footY), At(-1f, footY)],
                    // Lit a little from above, as the cloth's curve over the chest and its flare over the thighs are.
                    normals = [Tilted(face), Tilted(face), Tilted(face), Tilted(face)],
                    // Wound to face out on either side.
                    triangles = face > 0 ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3],
                };
                quad.RecalculateBounds();
                b.Add(quad, colour, Matrix4x4.Identity);
            }
    }

    private static Vector3 Tilted(int face) => Vector3.Normalize(new Vector3(0f, 0.6f, face));

    /// <summary>A cloak as one sheet three facets round, from the neck over the shoulders to its hem (a long one's lower fall is a part of its own).</summary>
    private static void CrowdCape(MeshBuilder b, UnitFigure look, float depth, TorsoShape trunk, float top)
    {
        var f = CapeFalls.Of(look, depth);
        float hem = f.Top - f.Upper - (look.cape == _FigureCape.Long ? 0f : f.Lower);
        float back = -f.Back;
        var (rx, rz) = trunk.At(top);
        // From the neck over the shoulders' roof, then down the back, wider and further out at the hem.
        (float Y, float X, float Z, float Lean, float Up)[] rows =
        [
            (top + 0.08f, 0.17f, 0.14f, 0f, 0.35f),
            (top - 0.01f, rx + 0.04f, MathF.Max(rz, back) + 0.03f, 0f, 0.1f),
            (hem, 0.36f, back + 0.06f, 0.06f, 0f),
        ];
        const int columns = 3;
        int stride = columns + 1;
        var v = new Vector3[rows.Length * stride];
        var n = new Vector3[v.Length];
        for (int r = 0; r < rows.Length; r++)
            for (int i = 0; i <= columns; i++)
            {
                float a = (-95f + 190f * i / columns) * MathX.Deg2Rad;
                float s = MathF.Sin(a), c = MathF.Cos(a);
                var row = rows[r];
                v[r * stride + i] = new Vector3(s * row.X, row.Y, -c * row.Z - row.Lean);
                n[r * stride + i] = Vector3.Normalize(new Vector3(s, row.Up, -c));
            }
        var tris = new List<int>();
        for (int r = 0; r + 1 < rows.Length; r++)
            for (int i = 0; i < columns; i++)
            {
                int a0 = r * stride + i, a1 = a0 + stride, b0 = a0 + 1, b1 = a1 + 1;
                tris.AddRange([a0, b0, b1, a0, b1, a1]);
            }
        b.Add(Outward(new Mesh { vertices = v, normals = n, triangles = tris.ToArray() }), look.clothColor, Matrix4x4.Identity);
    }

    /// <summary>The head in the skin's colour under its headgear or hair; a beard, ears, horns or a snout where they change its outline.</summary>
    /// <summary>
    /// A ball of the head a little larger than it is (one of so few facets covers less than a round
    /// one), grown down from its top, so the figure is no taller.
    /// </summary>
    private static void HeadBall(MeshBuilder b, Color colour, Vector3 centre, Vector3 size)
    {
        var grown = size * CrowdHeadScale;
        Piece(b, MeshBuilder.Coarse(BuiltinMesh.Sphere, FarSides), colour, centre - new Vector3(0f, 0.5f * (grown.Y - size.Y), 0f), grown, 0f, turn: 45f);
    }

    private const float CrowdHeadScale = 1.15f;

    private static void CrowdHead(MeshBuilder b, UnitFigure look, float drop)
    {
        var skin = look.skinColor;
        var c = look.accentColor;
        HeadBall(b, skin, new(0f, 0.19f, 0.01f), new(0.34f, 0.4f, 0.36f));
        switch (look.headgear)
        {
            case _FigureHeadgear.Helmet:
                HeadBall(b, c, new(0f, 0.3f, -0.03f), new(0.42f, 0.3f, 0.42f));
                if (WearsPlume(look)) Piece(b, MeshBuilder.TaperedShape(1f, FarSides, capped: false), look.clothColor, new(0f, 0.5f, -0.06f), new(0.06f, 0.38f, 0.16f), drop, new Vector3(80f, 0f, 0f));
                break;
            case _FigureHeadgear.Hood:
                HeadBall(b, look.sideless ? look.coatColor : look.clothColor, new(0f, 0.255f, -0.065f), new(0.44f, 0.43f, 0.41f));
                break;
            case _FigureHeadgear.Hat:
                // The near hat's outline in two pieces: its broad brim, and a low crown or a tall point.
                Piece(b, MeshBuilder.TaperedShape(1f, FarSides, capped: true), c, new(0f, 0.34f, 0f), new(0.84f, 0.03f, 0.84f), 0f, turn: 45f);
                if (look.plume) Piece(b, MeshBuilder.TaperedShape(0.8f, FarSides, capped: true), c, new(0f, 0.43f, -0.01f), new(0.4f, 0.16f, 0.4f), 0f, turn: 45f);
                else Piece(b, MeshBuilder.Coarse(BuiltinMesh.Cone, FarSides), c, new(0f, 0.6f, -0.02f), new(0.44f, 0.6f, 0.44f), 0f, new Vector3(-10f, 0f, 0f));
                break;
            case _FigureHeadgear.Crown:
                Piece(b, MeshBuilder.TaperedShape(1f, FarSides, capped: false), c, new(0f, 0.38f, 0f), new(0.36f * Root2, 0.1f, 0.36f * Root2), drop, turn: 45f);
                break;
        }
        bool open = look.headgear is _FigureHeadgear.None or _FigureHeadgear.Crown or _FigureHeadgear.Hat;
        if (look.hair != _FigureHair.None && !look.snout && open) HeadBall(b, HairOn(look), new(0f, 0.265f, -0.035f), new(0.37f, 0.33f, 0.37f));
        HeadOutline(b, look, drop);
    }

    /// <summary>What changes the head's outline: long hair, a beard, a snout, ears, horns.</summary>
    private static void HeadOutline(MeshBuilder b, UnitFigure look, float drop)
    {
        var skin = look.skinColor;
        if (look.hair == _FigureHair.Long && !look.snout) b.Limb(HairOn(look), new Vector3(0f, 0.26f, -0.12f), new Vector3(0f, -0.04f, -0.17f), 0.3f, 0.16f, endsHidden: true);
        if (look.beard) b.Limb(HairOn(look), new Vector3(0f, 0.09f, 0.1f), new Vector3(0f, -0.08f, 0.15f), 0.25f, 0.08f, endsHidden: true);
        if (look.snout) b.Limb(skin, new Vector3(0f, 0.16f, 0.1f), new Vector3(0f, 0.12f, 0.34f), 0.2f, 0.09f);
        if (look.pointedEars)
        {
            var cone = MeshBuilder.Coarse(BuiltinMesh.Cone, FarSides);
            bool big = look.frame == _FigureFrame.Hunched;
            var ear = big ? new Vector3(0.12f, 0.32f, 0.12f) : new Vector3(0.08f, 0.26f, 0.1f);
            float x = big ? 0.27f : 0.24f;
            Piece(b, cone, skin, new(-x, 0.24f, -0.01f), ear, drop, new Vector3(0f, 0f, 72f));
            Piece(b, cone, skin, new(x, 0.24f, -0.01f), ear, drop, new Vector3(0f, 0f, -72f));
        }
        if (look.horns && drop <= 0f)
        {
            b.Limb(Horn, new Vector3(-0.1f, 0.32f, 0.02f), new Vector3(-0.26f, 0.52f, -0.04f), 0.08f, 0.015f, endsHidden: true);
            b.Limb(Horn, new Vector3(0.1f, 0.32f, 0.02f), new Vector3(0.26f, 0.52f, -0.04f), 0.08f, 0.015f, endsHidden: true);
        }
    }
}
