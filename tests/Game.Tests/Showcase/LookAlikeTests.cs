using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Showcase;

/// <summary>The classes of a set, the mercenaries and the foes read apart at the battle's distance.</summary>
public sealed class LookAlikeTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public LookAlikeTests() => ShowcaseScene.LoadContent();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// What a figure shows at 40 pixels: its frame, size and mass (plate or cloth, robed, a tabard, wings),
    /// its head (a muzzle) and headgear, its cloak, its tunic's colour and, under a hood or a cloak, the
    /// cloth's; a helm's make, a quiver or a badge are a pixel or two there.
    /// </summary>
    private static (string Outline, Color Tunic, Color? Cloth) Reading(string kind)
    {
        var unit = ShowcaseScene.Template(kind);
        var look = unit.GetComponent<UnitFigure>()!;
        string size = look.height > 1.2f ? "big" : look.height < 0.85f ? "small" : "";
        bool cloak = look.cape != _FigureCape.None;
        string outline = string.Join(" ", look.frame, size, look.body, look.headgear, cloak ? "cloak" : "", UnitFigures.Robed(look, unit) ? "robed" : "",
            look.tabard ? "tabard" : "", look.wings ? "wings" : "", look.snout ? "muzzle" : "");
        return (outline, look.coatColor, cloak || look.headgear == _FigureHeadgear.Hood ? look.clothColor : null);
    }

    /// <summary>Near enough to read as one colour at a few pixels.</summary>
    private static bool Alike(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.25f;

    public static TheoryData<string> Sets => new() { "first", "second", "mercenaries", "foes" };

    private static IEnumerable<string> Kinds(string set) => set switch
    {
        "first" => ClassTables.Main,
        "second" => ClassTables.Alt,
        "mercenaries" => ["Rogue Mage", "Freeblade", "Bounty Hunter"],
        _ => Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal))
            .Select(p => p[UnitFigures.UnitPathPrefix.Length..])
            .Where(k => !ClassTables.Main.Contains(k) && !ClassTables.Alt.Contains(k))
            .Order(StringComparer.Ordinal),
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void No_two_kinds_of_a_set_share_their_outline_and_tunic_colour(string set)
    {
        var kinds = Kinds(set).ToList();
        Assert.True(kinds.Count > 1);
        var read = kinds.Select(Reading).ToList();
        var twins = new List<string>();
        for (int i = 0; i < kinds.Count; i++)
            for (int j = i + 1; j < kinds.Count; j++)
            {
                var (a, b) = (read[i], read[j]);
                if (a.Outline == b.Outline && Alike(a.Tunic, b.Tunic) && (a.Cloth is not Color c || Alike(c, b.Cloth!.Value))) twins.Add(kinds[i] + " / " + kinds[j]);
            }
        Assert.True(twins.Count == 0, set + " read alike: " + string.Join(", ", twins));
    }
}
