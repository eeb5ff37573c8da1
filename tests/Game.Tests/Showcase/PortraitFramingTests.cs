using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.BattleUi;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Showcase;

/// <summary>A portrait shows the head and shoulders whole, with room round them.</summary>
public sealed class PortraitFramingTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public void Dispose() => _host.Dispose();

    // Kinds without a staff (a staff rises out of the picture by design): hats, plumes, hoods, helmets,
    // crowns and horns, broad and narrow.
    [Theory]
    [InlineData("Duelist")]
    [InlineData("Knight")]
    [InlineData("Assassin")]
    [InlineData("Half Giant")]
    [InlineData("Minotaur")]
    [InlineData("Dwarf Iron Guard")]
    [InlineData("Bounty Hunter")]
    [InlineData("Samurai")]
    [InlineData("Black Orc")]
    [InlineData("Archer")]
    [InlineData("Ranger")]
    public void The_head_stands_clear_of_the_top_and_the_shoulders_clear_of_the_sides(string kind)
    {
        ShowcaseScene.LoadContent();
        GameIcons.DefinePortraits();
        var layer = Assert.IsType<PortraitLayer>(Icons.Find(ShowcaseScene.Template(kind).iconName)!.Picture.Layer).Drawn!;
        const int size = 64;
        var px = Paint(layer, size);
        var bg = Paint(new MeshIconLayer(new MeshSnapshot(), layer.View, layer.Top, layer.Bottom), size);
        bool Drawn(int x, int y) => px[y * size + x] != bg[y * size + x];

        // The top rows are backdrop: nothing of the head touches the edge.
        int margin = size / 16;
        for (int y = 0; y < margin; y++)
            for (int x = 0; x < size; x++)
                Assert.False(Drawn(x, y), kind + ": the top edge cuts the figure at " + x + "," + y);
        // From the head down past the shoulders the side columns are backdrop: no arm or plate cut at a
        // side (the arms leave the picture at its foot, where the bust is cut).
        for (int y = margin; y < size * 3 / 4; y++)
            foreach (int x in (ReadOnlySpan<int>)[0, 1, size - 2, size - 1])
                Assert.False(Drawn(x, y), kind + ": a side cuts the figure at " + x + "," + y);
        // And it still fills the picture: the head and shoulders, not a far-off figure.
        int covered = Enumerable.Range(0, px.Length).Count(i => px[i] != bg[i]);
        Assert.True(covered > px.Length / 4, kind + " covers " + covered + " of " + px.Length);
    }

    // Every kind drawn as a bust (a beast shows its head and forequarters, its flank leaving at a side as
    // a bust leaves at the foot): whatever shows of its body between the picture's top and its foot stands
    // clear of both sides, so no arm, shoulder or hip is cut there.
    [Fact]
    public void No_side_of_a_portrait_cuts_the_body()
    {
        ShowcaseScene.LoadContent();
        var cut = new List<string>();
        foreach (var path in Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var template = Resources.Load<GameObject>(path)!.GetComponent<UnitTB>()!;
            var look = template.GetComponent<UnitFigure>()!;
            if (look.frame == _FigureFrame.Beast) continue;
            var layer = UnitFigures.Sit(look, template, null, bodyOnly: true)!;
            const int size = 64;
            var px = Paint(layer, size);
            var bg = Paint(new MeshIconLayer(new MeshSnapshot(), layer.View, layer.Top, layer.Bottom), size);
            for (int y = 0; y < size - 2; y++)
                foreach (int x in (ReadOnlySpan<int>)[0, size - 1])
                    if (px[y * size + x] != bg[y * size + x]) cut.Add(template.unitName + " at " + x + "," + y);
        }
        Assert.True(cut.Count == 0, "a side cuts the body: " + string.Join(", ", cut));
    }

    private static Vector4[] Paint(IconLayer layer, int size)
    {
        var px = new Vector4[size * size];
        layer.Paint(px, size);
        return px;
    }
}
