using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Anim;

/// <summary>What reads of a figure at the battle's distance: a small kind's mass, and hair against the face.</summary>
public sealed class SmallKindAndFaceTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public SmallKindAndFaceTests() => ShowcaseScene.LoadContent();

    public void Dispose() => _host.Dispose();

    private static UnitFigure Look(Color skin, Color hair)
    {
        var look = GameObject.CreateTemplate("[look]").AddComponent<UnitFigure>();
        look.skinColor = skin;
        look.hairColor = hair;
        return look;
    }

    [Theory]
    // skin, hair, whether the hair should come out lighter than the skin
    [InlineData(0.93f, 0.76f, 0.6f, 0.85f, 0.7f, 0.5f, false)] // fair skin, hair near it: darker
    [InlineData(0.55f, 0.42f, 0.3f, 0.6f, 0.5f, 0.3f, true)] // fair hair on a mid skin: fairer
    [InlineData(0.12f, 0.1f, 0.09f, 0.1f, 0.08f, 0.08f, true)] // dark hair on a dark hide: no room darker, so lighter
    [InlineData(0.93f, 0.76f, 0.6f, 0.3f, 0.2f, 0.12f, false)] // already dark on fair: as it was
    public void Hair_stands_off_the_skin_in_lightness(float sr, float sg, float sb, float hr, float hg, float hb, bool lighter)
    {
        var look = Look(new Color(sr, sg, sb), new Color(hr, hg, hb));
        var hair = UnitFigures.HairOn(look);
        float skin = UnitFigures.Luma(look.skinColor), l = UnitFigures.Luma(hair);
        Assert.True(MathF.Abs(l - skin) >= 0.2f, "hair " + l + " on skin " + skin);
        Assert.Equal(lighter, l > skin);
        if (MathF.Abs(UnitFigures.Luma(look.hairColor) - skin) >= 0.22f) Assert.Equal(look.hairColor, hair);
    }

    [Fact]
    public void Every_shipped_kind_with_hair_shows_it_apart_from_its_face()
    {
        var kinds = Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal)).ToList();
        var flat = kinds.Select(p => Resources.Load<GameObject>(p)!.GetComponent<UnitFigure>())
            .OfType<UnitFigure>()
            .Where(l => l.hair != _FigureHair.None || l.beard)
            .Where(l => MathF.Abs(UnitFigures.Luma(UnitFigures.HairOn(l)) - UnitFigures.Luma(l.skinColor)) < 0.2f)
            .Select(l => l.GameObject.Name).ToList();
        Assert.True(flat.Count == 0, "hair melts into the face: " + string.Join(", ", flat));
    }

    /// <summary>The body's breadth across and its height on the field, what its hands hold left out.</summary>
    private static (float Across, float Tall) Body(string kind)
    {
        var template = ShowcaseScene.Template(kind);
        var sitter = GameObject.CreateTemplate("[measure]");
        try
        {
            var look = sitter.AddComponent<UnitFigure>();
            UnitFigures.CopyLook(template.GetComponent<UnitFigure>()!, look);
            UnitFigures.Build(look, template, figureOnly: true, onField: true);
            var fig = sitter.Transform.Find(UnitFigures.FigureName)!;
            var rig = fig.GetComponent<FigureRig>()!;
            foreach (var hand in new[] { RigJoint.HandL, RigJoint.HandR }.Select(rig.Joint).OfType<Transform>())
                foreach (var r in hand.GameObject.GetComponentsInChildren<MeshRenderer>(true)) r.Enabled = false;
            if (fig.FindDeep(UnitFigures.ShieldName)?.GetComponent<MeshRenderer>() is { } shield) shield.Enabled = false;
            var b = MeshSnapshot.Capture(fig).Bounds;
            return (b.Size.X, b.Size.Y);
        }
        finally
        {
            World.DestroyImmediate(sitter);
        }
    }

    [Theory]
    [InlineData("Goblin")]
    [InlineData("Goblin Archer")]
    [InlineData("Ratman")]
    public void A_small_hunched_kind_stands_broad_for_its_height(string kind)
    {
        // A man is about two fifths as broad as he is tall; a goblin reads as a squat brute only well over that.
        var (across, tall) = Body(kind);
        var (manAcross, manTall) = Body("Raider");
        Assert.True(across / tall > 1.3f * manAcross / manTall, kind + " is " + across / tall + " as broad as tall, a man " + manAcross / manTall);
    }
}
