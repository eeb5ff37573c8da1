using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game;

/// <summary>The trunk of a generated figure.</summary>
public enum _FigureBody
{
    Capsule = 0,
    Box = 1,
}

/// <summary>What a generated figure wears on its head.</summary>
public enum _FigureHeadgear
{
    None = 0,
    Helmet = 1,
    Hood = 2,
    Hat = 3,
    Crown = 4,
}

/// <summary>
/// The generated look of a unit, set on a unit template next to its <see cref="UnitTB"/>. When the unit
/// wakes (before the unit itself, so that the unit finds the ring) it builds its figure from built-in
/// meshes: legs and a body and arms in its faction's colour, a head with the template's headgear, the
/// weapons its attack mode calls for (a sword for melee; a bow, or a staff for arcane damage, at range;
/// both for a hybrid) and the ring under its feet. The body follows the unit when it changes sides.
/// </summary>
[ExecutionOrder(-50)]
public class UnitFigure : Component
{
    public _FigureBody body = _FigureBody.Capsule;
    public _FigureHeadgear headgear = _FigureHeadgear.None;
    /// <summary>Height relative to a person (a dwarf is about 0.8).</summary>
    public float height = 1f;
    /// <summary>Breadth relative to a person.</summary>
    public float bulk = 1f;
    /// <summary>Headgear, shield and trim.</summary>
    public Color accentColor = new(0.72f, 0.74f, 0.78f);
    /// <summary>The glowing tip of a staff.</summary>
    public Color glowColor = new(1f, 0.55f, 0.15f);
    public bool shield;
    public bool beard;
    /// <summary>A ranged unit that shoots a crossbow rather than a bow (its portrait shows it).</summary>
    public bool crossbow;

    /// <summary>Faction whose colour the body shows; -1 before the figure is built.</summary>
    [NotCopied] public int shownFactionID = -1;

    private MeshRenderer? _body;
    private UnitTB? _unit;

    protected override void Awake()
    {
        _unit = GetComponent<UnitTB>();
        UnitFigures.Build(this);
    }

    /// <summary>A unit that changes sides (mind control, a faction switch) changes colour too.</summary>
    protected override void LateUpdate()
    {
        if (_unit != null && _unit.factionID != shownFactionID) Recolour(_unit.factionID);
    }

    internal void SetBody(MeshRenderer? body) => _body = body;

    /// <summary>Dresses the body in the faction's colour.</summary>
    public void Recolour(int factionID)
    {
        shownFactionID = factionID;
        if (_body.IsAlive()) _body!.mesh = UnitFigures.BodyMesh(body, factionID);
    }
}

/// <summary>
/// Builds unit figures and dresses the units of a scene. Sizes are for the default tile spacing of 2.5
/// and scale with the grid's tile size.
/// </summary>
public static partial class UnitFigures
{
    public const string FigureName = "Figure";
    public const string RingName = "Ring";
    public const string BodyName = "Body";
    public const string HeadName = "Head";
    public const string SwordName = "Sword";
    public const string BowName = "Bow";
    public const string StaffName = "Staff";
    public const string ShieldName = "Shield";

    /// <summary>Damage type index of arcane damage in the damage table; ranged arcane units carry a staff.</summary>
    public const int ArcaneDamageType = 3;

    /// <summary>Tile spacing the figure sizes are made for.</summary>
    public const float DesignTileSize = 2.5f;

    /// <summary>Body colours by faction ID (player side first); further IDs take them round again.</summary>
    public static readonly Color[] FactionColors =
    [
        new(0.16f, 0.36f, 0.86f),
        new(0.78f, 0.14f, 0.12f),
        new(0.18f, 0.6f, 0.24f),
        new(0.92f, 0.66f, 0.12f),
        new(0.55f, 0.28f, 0.8f),
        new(0.1f, 0.66f, 0.66f),
    ];

    private static readonly Color Skin = new(0.93f, 0.76f, 0.6f);
    private static readonly Color Trousers = new(0.22f, 0.19f, 0.16f);
    private static readonly Color Steel = new(0.8f, 0.82f, 0.86f);
    private static readonly Color Wood = new(0.48f, 0.31f, 0.16f);
    private static readonly Color BowString = new(0.92f, 0.9f, 0.82f);
    private static readonly Color Beard = new(0.55f, 0.28f, 0.12f);

    private static readonly Dictionary<(string Shader, Color Color), Material> MaterialCache = new();

    public static Color FactionColor(int factionID)
    {
        int n = FactionColors.Length;
        return FactionColors[((factionID % n) + n) % n];
    }

    /// <summary>
    /// The body of a figure in a faction's colour: legs, trunk and arms in one mesh, shared by every
    /// figure of that build and side.
    /// </summary>
    public static Mesh BodyMesh(_FigureBody build, int factionID)
    {
        var coat = FactionColor(factionID);
        return Merged("body " + build + " " + coat, p =>
        {
            p.Add(BuiltinMesh.Cylinder, Trousers, new(-0.13f, 0.22f, 0f), new(0.2f, 0.44f, 0.2f));
            p.Add(BuiltinMesh.Cylinder, Trousers, new(0.13f, 0.22f, 0f), new(0.2f, 0.44f, 0.2f));
            if (build == _FigureBody.Box) p.Add(BuiltinMesh.Box, coat, new(0f, 0.86f, 0f), new(0.64f, 0.9f, 0.42f));
            else p.Add(BuiltinMesh.Capsule, coat, new(0f, 0.86f, 0f), new(0.62f, 0.5f, 0.44f));
            p.Add(BuiltinMesh.Capsule, coat, new(-0.41f, 0.95f, 0f), new(0.17f, 0.3f, 0.17f));
            p.Add(BuiltinMesh.Capsule, coat, new(0.41f, 0.95f, 0f), new(0.17f, 0.3f, 0.17f));
        });
    }

    private static Material SharedMaterial(string shader, Color color)
    {
        if (!MaterialCache.TryGetValue((shader, color), out var m))
        {
            m = new Material(Shader.Find(shader), color) { Name = "Figure " + shader };
            MaterialCache[(shader, color)] = m;
        }
        return m;
    }

    /// <summary>
    /// Gives every unit of the scene that has none a figure (units a level puts on the map are made in
    /// code, not from templates). Call it after the scene is built and before its first frame.
    /// </summary>
    public static int DressScene()
    {
        int n = 0;
        foreach (var unit in World.FindObjectsOfType<UnitTB>())
        {
            if (Dress(unit)) n++;
        }
        return n;
    }

    /// <summary>Unit templates are registered under this prefix and the unit's name.</summary>
    public const string UnitPathPrefix = "Units/";

    /// <summary>
    /// Adds a figure to a unit without one, looking (and animating) like the unit template of the same
    /// name when there is one; true when it added one.
    /// </summary>
    public static bool Dress(UnitTB? unit)
    {
        if (!unit.IsAlive()) return false;
        if (unit!.GetComponent<UnitFigure>() != null) return false;
        var template = Resources.Load<GameObject>(UnitPathPrefix + unit.unitName);
        var like = template?.GetComponent<UnitFigure>();
        World.BeginBatch(); // the look first, then it builds on waking
        try
        {
            var look = unit.AddComponent<UnitFigure>();
            if (like != null) CopyLook(like, look);
            UnitTBAnimation.AddLike(unit, template?.GetComponent<UnitTBAnimation>()); // and moves like it
        }
        finally
        {
            World.EndBatch();
        }
        return true;
    }

    /// <summary>Gives a figure another's look: body, headgear, size, colours, shield, beard and crossbow.</summary>
    internal static void CopyLook(UnitFigure from, UnitFigure to)
    {
        to.body = from.body;
        to.headgear = from.headgear;
        to.height = from.height;
        to.bulk = from.bulk;
        to.accentColor = from.accentColor;
        to.glowColor = from.glowColor;
        to.shield = from.shield;
        to.beard = from.beard;
        to.crossbow = from.crossbow;
    }

    /// <summary>Builds the figure of the component's unit, unless the object already has one (a copy of a live unit).</summary>
    public static void Build(UnitFigure look)
    {
        var root = look.Transform;
        var unit = look.GetComponent<UnitTB>();
        if (root.Find(FigureName) != null || root.Find(RingName) != null)
        {
            Relink(look, unit);
            return;
        }

        float grid = Math.Clamp(GridManager.GetTileSize() / DesignTileSize, 0.3f, 3f);
        int layer = look.GameObject.Layer;

        // The ring comes first: the unit takes the first particle effect of its tree as its ring.
        var ringObj = new GameObject(RingName, root) { Layer = layer };
        ringObj.Transform.LocalPosition = new Vector3(0f, 0.06f * grid, 0f);
        var ring = ringObj.AddComponent<ParticleEffect>();
        ring.kind = ParticleEffectKind.Ring;
        ring.color = unit != null && GameControlTB.IsPlayerFaction(unit.factionID) ? UnitTB.FriendlyRingColor : UnitTB.HostileRingColor;
        ring.radius = 1f * grid;
        ring.duration = 1.6f;
        ring.looping = true;
        ring.playOnAwake = true;

        var fig = new GameObject(FigureName, root) { Layer = layer };
        float h = Math.Clamp(look.height, 0.3f, 3f) * grid;
        float w = Math.Clamp(look.bulk, 0.3f, 3f);
        fig.Transform.LocalScale = new Vector3(h * w, h, h * w);
        var t = fig.Transform;

        // Each part is one mesh (its pieces merged, coloured per vertex) to keep the draw calls few.
        var bodyR = Part(t, BodyName, Vector3.Zero, Vector3.Zero, BodyMesh(look.body, unit?.factionID ?? 0));
        Piece(t, HeadName, Vector3.Zero, Vector3.Zero, "head " + look.headgear + " " + look.accentColor + " " + look.beard, p =>
        {
            p.Add(BuiltinMesh.Sphere, Skin, new(0f, 1.56f, 0f), new(0.38f, 0.38f, 0.38f));
            Headgear(p, look);
            if (look.beard) p.Add(BuiltinMesh.Box, Beard, new(0f, 1.43f, 0.14f), new(0.28f, 0.24f, 0.12f));
        });

        var mode = unit?.attackMode ?? _AttackMode.Melee;
        bool staff = unit != null && unit.damageTypeRange == ArcaneDamageType;
        switch (mode)
        {
            case _AttackMode.Melee:
                Sword(t, new Vector3(0.5f, 0.82f, 0.16f));
                if (look.shield) Shield(t, look.accentColor);
                break;
            case _AttackMode.Range:
                if (staff) Staff(t, look.glowColor, new Vector3(0.5f, 0f, 0.14f), 0f);
                else Bow(t, new Vector3(-0.5f, 0.95f, 0.16f), 0f);
                break;
            case _AttackMode.Hybrid:
                Sword(t, new Vector3(0.5f, 0.82f, 0.16f));
                // The ranged weapon rides on the back.
                if (staff) Staff(t, look.glowColor, new Vector3(0f, 0.1f, -0.3f), 25f);
                else Bow(t, new Vector3(0f, 1f, -0.3f), 35f);
                break;
        }

        SetLayer(fig.Transform, layer);
        // A tap on the figure picks its unit: the figure stands over the tile behind it on screen.
        if (look.GetComponent<Collider>() == null)
        {
            var pick = look.AddComponent<BoxCollider>();
            pick.center = new Vector3(0f, 0.9f * h, 0f);
            pick.size = new Vector3(0.7f * h * w, 1.8f * h, 0.7f * h * w);
        }
        look.SetBody(bodyR);
        look.Recolour(unit?.factionID ?? 0);
        if (unit != null && unit.unitIndicator == null) unit.unitIndicator = ring;
    }

    /// <summary>A copied unit brought its figure along: find its body again.</summary>
    private static void Relink(UnitFigure look, UnitTB? unit)
    {
        look.SetBody(look.Transform.Find(FigureName)?.Find(BodyName)?.GetComponent<MeshRenderer>());
        look.Recolour(unit?.factionID ?? 0);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }

    /// <summary>Built-in shapes placed in one part's space, to be merged into a single mesh.</summary>
    private sealed class PieceList
    {
        public readonly List<(BuiltinMesh Mesh, Matrix4x4 Pose, Color Color)> Items = new();

        public void Add(BuiltinMesh mesh, Color color, Vector3 pos, Vector3 scale, Vector3? euler = null)
        {
            var rot = euler is Vector3 e ? MathX.Euler(e.X, e.Y, e.Z) : Quaternion.Identity;
            Items.Add((mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos), color));
        }
    }

    /// <summary>A part object under the figure whose mesh merges the pieces (cached by <paramref name="key"/>).</summary>
    private static MeshRenderer Piece(Transform parent, string name, Vector3 pos, Vector3 euler, string key, Action<PieceList> fill) =>
        Part(parent, name, pos, euler, Merged(key, fill));

    private static MeshRenderer Part(Transform parent, string name, Vector3 pos, Vector3 euler, Mesh mesh)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        if (euler != Vector3.Zero) go.Transform.LocalRotation = MathX.Euler(euler.X, euler.Y, euler.Z);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = SharedMaterial(Shader.DefaultName, Color.White); // the colours are the mesh's
        return r;
    }

    private static Mesh Merged(string key, Action<PieceList> fill)
    {
        if (MeshCache.TryGetValue(key, out var mesh)) return mesh;
        var list = new PieceList();
        fill(list);
        mesh = Merge(list, "Figure " + key);
        MeshCache[key] = mesh;
        return mesh;
    }

    private static readonly Dictionary<string, Mesh> MeshCache = new(StringComparer.Ordinal);

    private static Mesh Merge(PieceList list, string name)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color>();
        var tris = new List<int>();
        foreach (var (kind, pose, color) in list.Items)
        {
            var src = LowPoly(kind);
            Matrix4x4.Invert(pose, out var inv);
            var normalPose = Matrix4x4.Transpose(inv);
            int at = v.Count;
            for (int i = 0; i < src.vertices.Length; i++)
            {
                v.Add(Vector3.Transform(src.vertices[i], pose));
                var nn = i < src.normals.Length ? Vector3.TransformNormal(src.normals[i], normalPose) : MathX.Up;
                n.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : MathX.Up);
                c.Add(color);
            }
            foreach (int i in src.triangles) tris.Add(at + i);
        }
        var mesh = new Mesh { Name = name, vertices = v.ToArray(), normals = n.ToArray(), colors = c.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    // ---------------------------------------------------------------- coarse shapes

    private const int Sides = 10;
    private static readonly Dictionary<BuiltinMesh, Mesh> Coarse = new();

    /// <summary>
    /// The built-in shapes with fewer facets (same sizes: unit box, cylinder and cone of diameter 1 and
    /// height 1, sphere of diameter 1, capsule of height 2): figures are small on screen and many.
    /// </summary>
    private static Mesh LowPoly(BuiltinMesh kind)
    {
        if (Coarse.TryGetValue(kind, out var m)) return m;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        switch (kind)
        {
            case BuiltinMesh.Cylinder:
                Disc(v, n, t, 0.5f, 1f);
                Disc(v, n, t, -0.5f, -1f);
                Side(v, n, t, 0.5f, -0.5f, 0.5f, 0.5f);
                break;
            case BuiltinMesh.Cone:
                Disc(v, n, t, -0.5f, -1f);
                Side(v, n, t, 0.5f, -0.5f, 0f, 0.5f);
                break;
            case BuiltinMesh.Sphere:
                Ball(v, n, t, 6, 0f);
                break;
            case BuiltinMesh.Capsule:
                Ball(v, n, t, 6, 0.5f);
                break;
            default:
                m = Mesh.Builtin(kind);
                Coarse[kind] = m;
                return m;
        }
        m = new Mesh { Name = "Coarse " + kind, vertices = v.ToArray(), normals = n.ToArray(), triangles = t.ToArray() };
        m.RecalculateBounds();
        Coarse[kind] = m;
        return m;
    }

    private static Vector3 Around(int i, float radius, float y)
    {
        float a = i * MathF.Tau / Sides;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    /// <summary>Adds a triangle facing the way <paramref name="facing"/> points.</summary>
    private static void Tri(List<Vector3> v, List<int> t, int a, int b, int c, Vector3 facing)
    {
        if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), facing) < 0f) (b, c) = (c, b);
        t.Add(a);
        t.Add(b);
        t.Add(c);
    }

    private static void Disc(List<Vector3> v, List<Vector3> n, List<int> t, float y, float up)
    {
        var normal = new Vector3(0f, up, 0f);
        int centre = v.Count;
        v.Add(new Vector3(0f, y, 0f));
        n.Add(normal);
        for (int i = 0; i < Sides; i++)
        {
            v.Add(Around(i, 0.5f, y));
            n.Add(normal);
        }
        for (int i = 0; i < Sides; i++) Tri(v, t, centre, centre + 1 + i, centre + 1 + (i + 1) % Sides, normal);
    }

    /// <summary>The slanted or straight side between a lower and an upper rim.</summary>
    private static void Side(List<Vector3> v, List<Vector3> n, List<int> t, float top, float bottom, float topRadius, float bottomRadius)
    {
        int start = v.Count;
        float slope = (bottomRadius - topRadius) / (top - bottom);
        for (int i = 0; i <= Sides; i++)
        {
            var outward = Around(i, 1f, 0f);
            var normal = Vector3.Normalize(outward + new Vector3(0f, slope, 0f));
            v.Add(Around(i, topRadius, top));
            n.Add(normal);
            v.Add(Around(i, bottomRadius, bottom));
            n.Add(normal);
        }
        for (int i = 0; i < Sides; i++)
        {
            int t0 = start + i * 2, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            var facing = Around(i, 1f, 0f) + Around(i + 1, 1f, 0f);
            Tri(v, t, t0, t1, b1, facing);
            Tri(v, t, t0, b1, b0, facing);
        }
    }

    /// <summary>A ball of radius 0.5 whose halves sit <paramref name="halfGap"/> above and below the middle.</summary>
    private static void Ball(List<Vector3> v, List<Vector3> n, List<int> t, int rings, float halfGap)
    {
        int start = v.Count;
        var rows = new List<(float Phi, float Shift)>();
        int half = rings / 2;
        for (int i = 0; i <= half; i++) rows.Add((i * MathF.PI / rings, halfGap));
        for (int i = halfGap > 0f ? half : half + 1; i <= rings; i++) rows.Add((i * MathF.PI / rings, -halfGap));
        foreach (var (phi, shift) in rows)
        {
            for (int s = 0; s <= Sides; s++)
            {
                float theta = s * MathF.Tau / Sides;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(dir * 0.5f + new Vector3(0f, shift, 0f));
                n.Add(dir);
            }
        }
        int stride = Sides + 1;
        for (int row = 0; row + 1 < rows.Count; row++)
        {
            for (int s = 0; s < Sides; s++)
            {
                int a = start + row * stride + s, c = a + stride;
                var facing = n[a] + n[c + 1];
                if (row > 0) Tri(v, t, a, a + 1, c + 1, facing);
                if (row + 2 < rows.Count) Tri(v, t, a, c + 1, c, facing);
            }
        }
    }

    private static void Headgear(PieceList p, UnitFigure look)
    {
        var c = look.accentColor;
        switch (look.headgear)
        {
            case _FigureHeadgear.Helmet:
                p.Add(BuiltinMesh.Sphere, c, new(0f, 1.63f, 0f), new(0.42f, 0.3f, 0.42f));
                p.Add(BuiltinMesh.Box, c, new(0f, 1.78f, -0.02f), new(0.05f, 0.12f, 0.3f));
                break;
            case _FigureHeadgear.Hood:
                p.Add(BuiltinMesh.Cone, c, new(0f, 1.7f, -0.02f), new(0.46f, 0.46f, 0.46f));
                break;
            case _FigureHeadgear.Hat:
                p.Add(BuiltinMesh.Cylinder, c, new(0f, 1.7f, 0f), new(0.62f, 0.03f, 0.62f));
                p.Add(BuiltinMesh.Cone, c, new(0f, 1.98f, 0f), new(0.4f, 0.56f, 0.4f), new Vector3(-8f, 0f, 0f));
                break;
            case _FigureHeadgear.Crown:
                p.Add(BuiltinMesh.Cylinder, c, new(0f, 1.74f, 0f), new(0.36f, 0.1f, 0.36f));
                break;
        }
    }

    private static void Sword(Transform t, Vector3 hand)
    {
        Piece(t, SwordName, hand, new Vector3(25f, 0f, 0f), "sword", p =>
        {
            p.Add(BuiltinMesh.Box, Steel, new(0f, 0.5f, 0f), new(0.07f, 0.8f, 0.025f));
            p.Add(BuiltinMesh.Box, Steel, new(0f, 0.09f, 0f), new(0.26f, 0.05f, 0.06f));
            p.Add(BuiltinMesh.Cylinder, Wood, new(0f, -0.03f, 0f), new(0.05f, 0.18f, 0.05f));
        });
    }

    /// <summary>A longbow: three staves in an arc with the string across its ends.</summary>
    private static void Bow(Transform t, Vector3 at, float roll)
    {
        Piece(t, BowName, at, new Vector3(0f, 0f, roll), "bow", p =>
        {
            p.Add(BuiltinMesh.Box, Wood, new(0f, 0f, 0f), new(0.05f, 0.42f, 0.05f));
            p.Add(BuiltinMesh.Box, Wood, new(0f, 0.38f, -0.06f), new(0.045f, 0.4f, 0.045f), new Vector3(-25f, 0f, 0f));
            p.Add(BuiltinMesh.Box, Wood, new(0f, -0.38f, -0.06f), new(0.045f, 0.4f, 0.045f), new Vector3(25f, 0f, 0f));
            p.Add(BuiltinMesh.Box, BowString, new(0f, 0f, -0.15f), new(0.012f, 1.1f, 0.012f));
        });
    }

    /// <summary>A staff from the ground to above the head, with a glowing stone on top (not lit, so it glows).</summary>
    private static void Staff(Transform t, Color glow, Vector3 foot, float lean)
    {
        var shaft = Piece(t, StaffName, foot, new Vector3(-lean, 0f, 0f), "staff", p =>
            p.Add(BuiltinMesh.Cylinder, Wood, new(0f, 0.9f, 0f), new(0.06f, 1.8f, 0.06f)));
        var stone = new GameObject("Stone", shaft.Transform);
        stone.Transform.LocalPosition = new Vector3(0f, 1.86f, 0f);
        stone.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        var r = stone.AddComponent<MeshRenderer>();
        r.mesh = LowPoly(BuiltinMesh.Sphere);
        r.sharedMaterial = SharedMaterial("Unlit/Color", glow);
    }

    private static void Shield(Transform t, Color c)
    {
        Piece(t, ShieldName, new Vector3(-0.48f, 0.9f, 0.14f), new Vector3(90f, 0f, 0f), "shield " + c, p =>
        {
            p.Add(BuiltinMesh.Cylinder, c, Vector3.Zero, new(0.5f, 0.05f, 0.56f));
            p.Add(BuiltinMesh.Sphere, Steel, new(0f, 0.03f, 0f), new(0.14f, 0.08f, 0.14f));
        });
    }
}
