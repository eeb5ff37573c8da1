using System.Numerics;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Anim;

/// <summary>
/// Once a scene is built the figure parts' cache keeps what its figures wear, so a figure made later of
/// a kind on the field costs no mesh, and lets go of what gone figures and portraits' sitters made.
/// </summary>
public sealed class FigurePartsLetGoTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public FigurePartsLetGoTests()
    {
        ShowcaseScene.LoadContent();
        SceneCaches.Register(UnitFigures.LetGoUnheld);
    }

    public void Dispose() => _host.Dispose();

    private static UnitTB Spawn(string kind) =>
        World.Instantiate(ShowcaseScene.Template(kind).GameObject, Vector3.Zero, Quaternion.Identity)!.GetComponent<UnitTB>()!;

    private static Transform Figure(UnitTB u) => u.Transform.Find(UnitFigures.FigureName)!;

    private static List<Mesh> Worn(UnitTB u) =>
        Figure(u).GameObject.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.mesh).OfType<Mesh>().ToList();

    // A part the cache made (the shared built-in shapes a figure also wears are no cache's).
    private static bool Cached(Mesh m) => m.Name.StartsWith("Figure ", StringComparison.Ordinal);

    [Fact]
    public void A_trim_keeps_what_live_figures_wear_and_the_gone_kinds_come_back_alike_in_new_meshes()
    {
        var stays = Spawn("Knight");
        var leaves = Spawn("Raider Shaman");
        var staysWorn = Worn(stays);
        var staysFar = Figure(stays).GetComponent<LodGroup>()!.far;
        var leftWorn = Worn(leaves);
        World.DestroyImmediate(leaves.GameObject);

        Assert.True(SceneCaches.Trim() > 0);

        // The kind still on the field is made of the very meshes it wore: nothing is built again.
        var again = Spawn("Knight");
        Assert.Equal(staysWorn, Worn(again), ReferenceEqualityComparer.Instance);
        Assert.Same(staysFar, Figure(again).GetComponent<LodGroup>()!.far);

        // The gone kind's own parts are made again, the same shapes in the same colours; the parts it
        // shares with the kind that stayed are still those.
        var kept = new HashSet<Mesh>(staysWorn, ReferenceEqualityComparer.Instance);
        var back = Worn(Spawn("Raider Shaman"));
        Assert.Equal(leftWorn.Count, back.Count);
        Assert.Contains(leftWorn, m => Cached(m) && !kept.Contains(m));
        for (int i = 0; i < back.Count; i++)
        {
            if (Cached(leftWorn[i])) Assert.Equal(kept.Contains(leftWorn[i]), ReferenceEquals(leftWorn[i], back[i]));
            Assert.Equal(leftWorn[i].vertices, back[i].vertices);
            Assert.Equal(leftWorn[i].colors, back[i].colors);
            Assert.Equal(leftWorn[i].triangles, back[i].triangles);
        }
    }
}
