/*
 * Checks the loaded class tables and the unit templates behind them. One test walks each table by
 * index beside its template list and checks names, stats and ability ids. Another compares the
 * figures of all classes in both tables to find two that look alike, and the last pins how a name
 * is looked up. The content must be loaded first, which the constructor does.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Content;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Campaign;

public sealed class ClassContentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ClassContentTests() => ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);

    public void Dispose() => _host.Dispose();

    public static TheoryData<bool> Tables => new() { false, true };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_class_of_a_table_has_a_playable_template_of_its_own_name(bool isAlt)
    {
        var templates = ClassTables.Templates(isAlt);
        // Names and templates are paired by position, so a shift in either list fails the name
        // check below.
        for (int i = 0; i < templates.Count; i++)
        {
            string cls = ClassTables.For(isAlt)[i];
            var t = templates[i];
            Assert.True(t != null, cls + " has no template");
            Assert.Equal(cls, t!.unitName);
            Assert.Equal(cls, t.iconName);
            Assert.True(t.fullHP > 0 && t.fullAP > 0 && t.pointCost > 0 && t.pointReward >= 0, cls + ": stats and cost");
            Assert.True(t.desp.Length > 40, cls + ": a description a player reads");
            Assert.NotNull(t.GetComponent<UnitFigure>());
            // The reach must be at least 1 even where the minimum is 0; with a minimum of 3 it
            // must be at least 3.
            if (t.attackMode != _AttackMode.Melee)
                Assert.True(t.rangeDamageMax >= t.rangeDamageMin && t.attackRangeMax >= Math.Max(1, t.attackRangeMin), cls + ": range figures");
            var catalogue = Resources.Load<GameObject>(AbilityManagerTB.CataloguePath)!.GetComponent<UnitAbilityListPrefab>()!.unitAbilityList;
            // An ability id is good only if the shared catalogue has an entry for it; empty
            // catalogue slots are skipped.
            foreach (int id in t.abilityIDList) Assert.Contains(catalogue, a => a != null && a.ID == id);
        }
    }

    [Fact]
    public void Classes_look_different_from_each_other()
    {
        var looks = new Dictionary<string, string>();
        // A class listed in both tables would clash with itself, so Distinct keeps one of each
        // name.
        foreach (var cls in ClassTables.Main.Concat(ClassTables.Alt).Distinct())
        {
            var t = ClassTables.Template(cls)!;
            var f = t.GetComponent<UnitFigure>()!;
            string look = string.Join("|", f.body, f.headgear, f.height, f.bulk, f.accentColor, f.glowColor, f.shield, f.beard, t.attackMode);
            Assert.False(looks.TryGetValue(look, out var other), cls + " looks just like " + other);
            looks[look] = cls;
            // Its own palette, not the plain cloth every figure starts in.
            string palette = f.coatColor + " " + f.clothColor;
            // A new UnitFigure supplies the default coat to compare with. Beasts are exempt.
            if (f.frame != _FigureFrame.Beast) Assert.True(new UnitFigure().coatColor != f.coatColor, cls + " wears the plain coat");
            Assert.False(looks.TryGetValue(palette, out var same), cls + " is dressed just like " + same);
            // Looks and palettes share one dictionary; only looks contain "|", so the two kinds of
            // key cannot collide.
            looks[palette] = cls;
        }
    }

    [Fact]
    public void Shadow_ghoul_sits_in_both_tables_and_unknown_names_match_nothing()
    {
        // The same class has a different index in each table, so an index means nothing without
        // its isAlt flag.
        Assert.Equal(6, ClassTables.IndexOf("Shadow Ghoul", isAlt: true));
        Assert.Equal(28, ClassTables.IndexOf("Shadow Ghoul", isAlt: false));
        Assert.Equal(-1, ClassTables.IndexOf("knight", isAlt: false));
        Assert.Equal(-1, ClassTables.IndexOf(ClassTables.NoClass, isAlt: false));
        Assert.Equal(-1, ClassTables.IndexOf("Corsair", isAlt: false));
    }
}
