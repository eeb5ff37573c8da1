using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Stage;

// On a battle's field the figures stand larger than life against their tiles, so they read from the
// battle's camera, as far as their bodies and their corpses still lie within their tiles; and the small
// kinds (rats, small beasts) are raised to a size a player can pick out.
public static partial class UnitFigures
{
    /// <summary>How much larger than life a figure stands on a battle's field, where its tile has room.</summary>
    public const float FieldScale = 1.3f;

    /// <summary>The least any kind stands on the field, as a share of a man's height.</summary>
    public const float LeastShare = 0.6f;

    /// <summary>
    /// Fields of more tiles than this keep their figures life size: growth is for reading a battle the
    /// camera frames whole, and on the very large fields (crowds of thousands) larger figures would only
    /// hold the crowd's lighter looks off longer.
    /// </summary>
    public const int GrowsUpToTiles = 1000;

    /// <summary>Whether the figures now built stand on a battle's field (there is a grid) that grows them.</summary>
    internal static bool OnField => GridManager.instance is { } grid && grid.allTiles.Count <= GrowsUpToTiles;

    /// <summary>
    /// How tall a figure of each frame stands at height 1, as a share of a man (to the top of the head):
    /// a hunched back stoops, a beast on four legs reaches about half a man's height.
    /// </summary>
    internal static float FrameShare(_FigureFrame frame) => frame switch
    {
        _FigureFrame.Beast => 0.53f,
        _FigureFrame.Hunched => 0.85f,
        _FigureFrame.Centaur => 1.05f,
        _ => 1f,
    };

    /// <summary>The look's height (grid left out), raised on the field to the least share of a man.</summary>
    internal static float StandingScale(UnitFigure look, bool onField)
    {
        float h = Math.Clamp(look.height, 0.3f, 3f);
        return onField ? MathF.Max(h, LeastShare / FrameShare(look.frame)) : h;
    }

    /// <summary>Whether the look is of a kind raised on the field to the least share (it gets a light rim to stand off its ring).</summary>
    internal static bool Raised(UnitFigure look) => Math.Clamp(look.height, 0.3f, 3f) * FrameShare(look.frame) < LeastShare;

    /// <summary>
    /// How much a built figure grows on the field: <see cref="FieldScale"/>, less where its body (what
    /// its hands hold left out) would then reach past its tile at rest; never below its own size.
    /// </summary>
    internal static float FieldGrowth(Transform fig, float tile)
    {
        var corners = Corners;
        corners.Clear();
        var own = Matrix4x4.CreateScale(fig.LocalScale);
        foreach (var child in fig.Children) CollectBody(child, own, corners);
        float reach = 0f;
        foreach (var c in corners) reach = MathF.Max(reach, MathF.Max(MathF.Abs(c.X), MathF.Abs(c.Z)));
        corners.Clear();
        return reach > 0f ? Math.Clamp(Room * tile / reach * 0.99f, 1f, FieldScale) : FieldScale;
    }

    /// <summary>
    /// How far from its middle a grown figure's corpse may reach, as a share of the tile: well short of
    /// the cell's inner radius, as the corpse drawn (turned upright to the view) reaches a little further
    /// than its parts' boxes measured here.
    /// </summary>
    private const float CorpseRoom = 0.38f;

    /// <summary>
    /// Grows a built figure of scale <paramref name="h"/> for the field and answers its new scale: by
    /// <see cref="FieldGrowth"/>, or the largest of a few sizes down to its own at which its corpse lies
    /// within its cell. The corpse's reach does not shrink evenly with the figure (at another size another
    /// fall fits), so each size is tried as it falls.
    /// </summary>
    private static float GrowOnField(Transform fig, FigureRig rig, float h, float grid, bool raised)
    {
        float tile = DesignTileSize * grid;
        // Measured as it stands at rest, its parts in their rest tilts.
        rig.Rebind();
        rig.Apply(default);
        float grow = FieldGrowth(fig, tile);
        if (!(grow > 1f)) return h;
        var own = fig.LocalScale;
        // A raised small kind keeps its size: its corpse is short.
        if (raised)
        {
            fig.LocalScale = own * grow;
            return h * grow;
        }
        float room = CorpseRoom * tile, best = 1f;
        // How far the corpse reaches at growth g (the figure left at that size).
        float Reach(float g)
        {
            fig.LocalScale = own * g;
            rig.moveScale = new Vector3(grid / (h * g), 1f, grid / (h * g));
            rig.Rebind();
            // Measured with the weapons in the hands, as the sizes were set: without them some kinds would grow.
            WithHeldWeapons = true;
            try { return CorpseReach(fig, rig, ChooseFall(fig, rig, tile)); }
            finally { WithHeldWeapons = false; }
        }
        for (int step = 0; step < GrowSteps; step++)
        {
            float g = grow - (grow - 1f) * step / GrowSteps;
            if (g <= best) break;
            float reach = Reach(g);
            if (!(reach > room))
            {
                best = g;
                break;
            }
            // Shrunk by as much as it reaches too far, it may fit with the same fall.
            float less = g * room / reach * 0.99f;
            if (less > best && Reach(less) <= room) best = less;
        }
        fig.LocalScale = own * best;
        return h * best;
    }

    /// <summary>How many sizes from the full growth down towards its own a figure is tried at.</summary>
    private const int GrowSteps = 6;

    /// <summary>How far from its tile's middle a body may reach at rest, as a share of the tile: to its edge.</summary>
    private const float Room = 0.5f;

    private static void CollectBody(Transform t, Matrix4x4 parent, List<Vector3> into)
    {
        if (t.GameObject.Name is nameof(RigJoint.HandL) or nameof(RigJoint.HandR)) return;
        var pose = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition) * parent;
        var r = t.GameObject.GetComponent<MeshRenderer>();
        if (r?.mesh is { } mesh)
        {
            var b = mesh.bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = b.Center + new Vector3((i & 1) == 0 ? -b.Extents.X : b.Extents.X, (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                into.Add(Vector3.Transform(corner, pose));
            }
        }
        foreach (var child in t.Children) CollectBody(child, pose, into);
    }
}
