/*
 * Dresses a figure in each helmet make, measures its generated head mesh, and requires every two
 * makes to differ by more than 0.04 in at least one of four measures. HeadMesh builds the figure,
 * Outline reduces the mesh to a Vector4, and the first test compares the results pair by pair. The
 * second test instantiates shipped templates and checks which make HelmOf settles on for them.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Anim;

/// <summary>Helmets of different makes read apart: each has an outline of its own.</summary>
public sealed class HelmTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public HelmTests() => ShowcaseScene.LoadContent();

    public void Dispose() => _host.Dispose();

    /// <summary>The head's breadth, height and depth, and how broad it is over the brow (a point is narrow there, a dome broad).</summary>
    private static Vector4 Outline(_FigureHelm helm)
    {
        var mesh = HeadMesh(helm);
        var size = mesh.bounds.Size;
        // Doubles the largest |X| above Y 0.36: a dome reaching 0.15 to either side up there gives
        // 0.3. A mesh with no vertex that high gives 0, where Max on an empty sequence would
        // throw.
        float top = mesh.vertices.Where(v => v.Y > 0.36f).Select(v => MathF.Abs(v.X)).DefaultIfEmpty(0f).Max() * 2f;
        return new Vector4(size, top);
    }

    private static Mesh HeadMesh(_FigureHelm helm, bool plume = false)
    {
        // The look's fields are all set before the batch ends, and the mesh is fetched only after
        // it. The finally closes the batch even if a step throws.
        World.BeginBatch();
        UnitFigure look;
        try
        {
            look = new GameObject("Helmed").AddComponent<UnitFigure>();
            look.headgear = _FigureHeadgear.Helmet;
            look.helm = helm;
            look.plume = plume;
        }
        finally
        {
            World.EndBatch();
        }
        return look.Transform.Find(UnitFigures.FigureName)!.FindDeep(UnitFigures.HeadName)!.GetComponent<MeshRenderer>()!.mesh!;
    }

    [Fact]
    public void Each_make_of_helmet_has_its_own_outline()
    {
        // ByLook is left out of the makes measured; b > a below then takes each pair once and no
        // make with itself.
        var makes = Enum.GetValues<_FigureHelm>().Where(h => h != _FigureHelm.ByLook).ToArray();
        var size = makes.ToDictionary(h => h, Outline);
        foreach (var a in makes)
            foreach (var b in makes.Where(b => b > a))
            {
                var d = Vector4.Abs(size[a] - size[b]);
                Assert.True(MathF.Max(MathF.Max(d.X, d.Y), MathF.Max(d.Z, d.W)) > 0.04f, a + " and " + b + " have the same outline: " + size[a] + ", " + size[b]);
            }
        // A brimmed or flared helm is broad, a pointed or spiked one tall.
        Assert.True(size[_FigureHelm.Kettle].X > size[_FigureHelm.Round].X + 0.15f, "the kettle's brim");
        Assert.True(size[_FigureHelm.Kabuto].X > size[_FigureHelm.Round].X + 0.15f, "the neck guard's flare");
        Assert.True(size[_FigureHelm.Nasal].Y > size[_FigureHelm.Kettle].Y && size[_FigureHelm.Spiked].Y > size[_FigureHelm.Round].Y, "the point and the spike");
    }

    [Theory]
    [InlineData("Knight", _FigureHelm.Great)]
    [InlineData("Raider", _FigureHelm.Nasal)]
    [InlineData("Steel Golem", _FigureHelm.Round)]
    public void A_kind_in_a_helmet_wears_the_make_its_look_calls_for(string kind, _FigureHelm make)
    {
        var u = World.Instantiate(ShowcaseScene.Template(kind).GameObject, Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal(make, UnitFigures.HelmOf(u.GetComponent<UnitFigure>()!));
    }
}
