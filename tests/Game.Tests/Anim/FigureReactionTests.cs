using System.Numerics;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;

using Hexmarch.Game.Tests.Helpers;

namespace Hexmarch.Game.Tests.Anim;

/// <summary>What a target shows of an attack: a hit flashes it, a miss steps it aside, a parried blade does not.</summary>
public sealed class FigureReactionTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost(frameTime: 0.02f).WithQuietScreens();

    public void Dispose() => _host.Dispose();

    public FigureReactionTests() => ShowcaseScene.LoadContent();

    /// <summary>A knight and a raider from their templates, the raider a tile ahead of the knight.</summary>
    private (UnitTB p, UnitTB e) Battle()
    {
        UnitTB Spawn(string kind, Vector3 at) =>
            World.Instantiate(ShowcaseScene.Template(kind).GameObject, at, Quaternion.Identity)!.GetComponent<UnitTB>()!;
        var p = Spawn("Knight", Vector3.Zero);
        var e = Spawn("Raider", new Vector3(0f, 0f, 2.5f));
        _host.Step();
        return (p, e);
    }

    private static Transform Figure(UnitTB u) => u.Transform.Find(UnitFigures.FigureName)!;

    private static MeshRenderer[] Parts(UnitTB u) =>
        Figure(u).GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.mesh?.colors != null).ToArray();

    [Fact]
    public void A_hit_flashes_every_part_for_a_moment_and_gives_each_back_its_own_mesh()
    {
        var (p, e) = Battle();
        var before = Parts(e).Select(r => (r, r.mesh, r.sharedMaterial)).ToArray();

        e.ApplyHitEffect(new AttackInstance { srcUnit = p, type = _AttackType.Melee_Normal, damageDone = 2 });
        Assert.All(before, b =>
        {
            Assert.NotSame(b.mesh, b.r.mesh);
            // Brighter than the part's own colours, and no shading on it.
            Assert.True(b.r.mesh!.colors!.Average(c => c.R + c.G + c.B) > b.mesh!.colors!.Average(c => c.R + c.G + c.B));
            Assert.False(b.r.sharedMaterial!.shader.Lit);
        });

        _host.RunGameSeconds(FigureReaction.FlashSeconds + 0.1f);
        Assert.All(before, b =>
        {
            Assert.Same(b.mesh, b.r.mesh);
            Assert.Same(b.sharedMaterial, b.r.sharedMaterial);
        });
    }

    [Fact]
    public void A_change_of_sides_during_a_flash_keeps_the_new_coat()
    {
        var (p, e) = Battle();
        var body = Figure(e).Find(UnitFigures.BodyName)!.GetComponent<MeshRenderer>()!;
        e.ApplyHitEffect(new AttackInstance { srcUnit = p, type = _AttackType.Melee_Normal, damageDone = 2 });
        e.factionID = 2;
        _host.Step();
        var recoloured = body.mesh;
        _host.RunGameSeconds(FigureReaction.FlashSeconds + 0.1f);
        Assert.Same(recoloured, body.mesh);
        Assert.Contains(UnitFigures.FactionColor(2), body.mesh!.colors!);
    }

    [Theory]
    [InlineData(_AttackType.Range_Normal, true)]
    [InlineData(_AttackType.Melee_Normal, false)] // a blade that misses is parried instead
    public void A_miss_steps_the_target_aside_and_back(_AttackType type, bool dodges)
    {
        var (p, e) = Battle();
        var fig = Figure(e);
        _host.RunGameSeconds(0.5f);
        var rest = fig.Position;

        e.ApplyHitEffect(new AttackInstance { srcUnit = p, type = type, missed = true });
        Assert.False(Parts(e).Any(r => r.sharedMaterial?.shader.Lit == false), "a miss does not flash");
        float furthest = 0f;
        for (int i = 0; i < 20; i++)
        {
            _host.Step();
            furthest = MathF.Max(furthest, Vector3.Dot(fig.Position - rest, fig.Right));
        }
        if (dodges) Assert.InRange(furthest, 0.15f, 2f);
        else Assert.True(furthest < 0.05f, "stepped aside " + furthest + " on a parry");

        _host.RunGameSeconds(1f);
        Assert.True(Vector3.Distance(rest, fig.Position) < 0.03f, "back where it stood");
    }

    [Fact]
    public void Out_of_view_a_figure_rests_between_flashes_and_takes_a_new_side_when_seen()
    {
        var (p, e) = Battle();
        var body = Figure(e).Find(UnitFigures.BodyName)!.GetComponent<MeshRenderer>()!;
        var group = Figure(e).GetComponent<LodGroup>()!;
        var coat = body.mesh;
        LodGroup.Drawing = true;
        try
        {
            // Never drawn. Each idle starts at a random moment and fades in: the count is taken once all have settled.
            _host.RunGameSeconds(UnitTBAnimation.IdleStartSpread + 0.5f);
            int resting = World.HooksListed;

            // A hit still flashes it for its moment (and plays its hit clip), then all of it rests again.
            e.ApplyHitEffect(new AttackInstance { srcUnit = p, type = _AttackType.Melee_Normal, damageDone = 2 });
            Assert.NotSame(coat, body.mesh);
            _host.Step();
            Assert.True(World.HooksListed > resting);
            _host.RunGameSeconds(FigureReaction.FlashSeconds + 0.05f);
            Assert.Same(coat, body.mesh);
            _host.RunGameSeconds(2f);
            Assert.Equal(resting, World.HooksListed);

            // A side set straight on the unit shows once the figure is seen.
            e.factionID = 2;
            _host.Step(3);
            group.SetShown(1, LodShown.Parts);
            _host.Step();
            Assert.Contains(UnitFigures.FactionColor(2), body.mesh!.colors!);
        }
        finally
        {
            LodGroup.Drawing = false;
        }
    }
}
