/*
 * Checks the unit templates as plain data, then as copies placed in the world, where the dressing
 * code gives each unit a figure, a ring and weapons. The constructor loads the content, the
 * theories take unit names from static data, and each test looks its template up by name, mostly
 * instantiating it. The helpers Figure, Has and Wears then read the result from the unit's child
 * objects and mesh colours. Tests that change a side step the host before they look at the colour
 * again.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Showcase;

/// <summary>The shipped unit templates: their data, and the figure every unit made from them wears.</summary>
public sealed class UnitTemplateTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is up when the content
    /// loads. xUnit creates the class anew for each test case, so no case inherits another's units.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public UnitTemplateTests() => ShowcaseScene.LoadContent();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// xUnit reads this without an instance of the class, so it hands out names only; the tests
    /// look the templates up once the content is loaded.
    /// </summary>
    public static TheoryData<string> AllKinds()
    {
        var data = new TheoryData<string>();
        foreach (var n in ShowcaseScene.PartyClasses.Concat(ShowcaseScene.EnemyKinds)) data.Add(n);
        return data;
    }

    /// <summary>
    /// For instances only: a template has no figure child, and the ! merely quiets the compiler, so
    /// the result would be null there.
    /// </summary>
    private static Transform Figure(UnitTB unit) => unit.Transform.Find(UnitFigures.FigureName)!;

    /// <summary>
    /// Searches below the figure, so children hung on the unit itself, such as the ring, are not
    /// found by this.
    /// </summary>
    private static bool Has(UnitTB unit, string part) => Figure(unit).FindDeep(part) != null;

    /// <summary>True when the unit's body is drawn in that faction's colour and in no other side's.</summary>
    private static bool Wears(UnitTB unit, int factionID)
    {
        // Mesh colours are compared by exact value, so the side's colour must reach the mesh
        // unblended to be found.
        var colors = Figure(unit).Find(UnitFigures.BodyName)!.GetComponent<MeshRenderer>()!.mesh!.colors!;
        // Both halves matter: a body repainted on top of its old side's colour would pass the
        // first test and fail the second.
        return colors.Contains(UnitFigures.FactionColor(factionID))
               && UnitFigures.FactionColors.Where(c => c != UnitFigures.FactionColor(factionID)).All(c => !colors.Contains(c));
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void A_template_names_itself_and_uses_catalogue_abilities_and_table_types(string name)
    {
        var t = ShowcaseScene.Template(name);
        Assert.Equal(name, t.unitName);
        Assert.Equal(name, t.GameObject.Name);
        Assert.False(string.IsNullOrEmpty(t.iconName));
        // Bounds are inclusive, so nine ids are allowed, and an empty ability list passes.
        Assert.All(t.abilityIDList, id => Assert.InRange(id, 0, 8));
        Assert.All(new[] { t.damageTypeMelee, t.damageTypeRange, t.armorType }, v => Assert.InRange(v, 0, 3));
        Assert.True(t.fullHP > 0 && t.HP == t.fullHP, name + ": HP " + t.HP + " of " + t.fullHP);
        Assert.True(t.levelNum >= 1, name + ": ability amounts scale with the level, so level 0 would zero them");
        Assert.NotNull(t.GetComponent<UnitFigure>());
        // Templates stay inert: the figure is built only on the copies.
        Assert.Null(t.Transform.Find(UnitFigures.FigureName));
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void An_instance_wears_body_head_ring_and_the_weapons_of_its_attack_mode(string name)
    {
        // No host step follows, so the figure, ring and weapons must be there as soon as
        // Instantiate returns.
        var unit = World.Instantiate(ShowcaseScene.Template(name).GameObject, Vector3.Zero, Quaternion.Identity)!.GetComponent<UnitTB>()!;

        Assert.True(Has(unit, UnitFigures.BodyName) && Has(unit, UnitFigures.HeadName), name + " has no body or head");
        var ring = unit.Transform.Find(UnitFigures.RingName)?.GetComponent<ParticleSystem>();
        Assert.NotNull(ring);
        Assert.Equal(ParticleAlignment.Ground, ring!.alignment); // a marker lying on the ground under the unit
        Assert.Same(ring, unit.unitIndicator);

        bool sword = Has(unit, UnitFigures.SwordName), bow = Has(unit, UnitFigures.BowName), staff = Has(unit, UnitFigures.StaffName);
        // Read for every unit but used only in the Range and Hybrid cases; a melee unit's ranged
        // damage type has no say in its weapon.
        bool arcane = unit.damageTypeRange == UnitFigures.ArcaneDamageType;
        switch (unit.attackMode)
        {
            case _AttackMode.Melee:
                Assert.True(sword && !bow && !staff, name + ": a melee unit carries a sword only");
                break;
            case _AttackMode.Range:
                // The two equalities demand exactly one of the pair: with arcane true, bow must be
                // false and staff true; with arcane false, the reverse.
                Assert.True(!sword && bow == !arcane && staff == arcane, name + ": a ranged unit carries a bow, or a staff for arcane damage");
                break;
            case _AttackMode.Hybrid:
                Assert.True(sword && bow == !arcane && staff == arcane, name + ": a hybrid carries a sword and a bow or staff");
                break;
        }

        // A robe hangs from the figure, not from the trunk, so a bow or a flinch does not swing it like a plank.
        var robe = unit.Transform.FindDeep(UnitFigures.RobeName);
        // Comparing the two booleans fails on a missing robe and on an unwanted one. The search
        // starts at the unit, so a robe hung in the wrong place is still found and then caught by
        // the parent check.
        Assert.Equal(UnitFigures.Robed(unit.GetComponent<UnitFigure>()!, unit), robe != null);
        if (robe != null) Assert.Equal(UnitFigures.FigureName, robe.Parent!.GameObject.Name);

        Assert.True(Wears(unit, unit.factionID), name + " is not dressed in its side's colour");
        // Every part is drawn with the unit: a hidden unit's layer reaches them.
        Assert.All(unit.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(unit.GameObject.Layer, r.GameObject.Layer));
    }

    /// <summary>Every unit template's name, read from the files (loading the content here would load it twice).</summary>
    public static TheoryData<string> EveryTemplate()
    {
        var data = new TheoryData<string>();
        var folder = Path.Combine(Hexmarch.Game.Content.ContentBootstrap.DefaultRoot, "templates", "units");
        // The capture group keeps what follows the prefix up to the closing quote, so a path of
        // the prefix plus "Knight" yields "Knight". The test puts the prefix back on when it loads
        // the template.
        var names = Directory.GetFiles(folder, "*.json")
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f), "\"path\":\\s*\"" + UnitFigures.UnitPathPrefix + "([^\"]+)\""))
            .Select(m => m.Groups[1].Value);
        // Directory.GetFiles promises no order, so the names are sorted to list the cases alike on
        // every machine.
        foreach (var n in names.Order(StringComparer.Ordinal)) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryTemplate))]
    public void The_side_shows_as_a_trim_on_a_costume_of_the_units_own(string name)
    {
        var unit = World.Instantiate(Resources.Load<GameObject>(UnitFigures.UnitPathPrefix + name)!, Vector3.Zero, Quaternion.Identity)!.GetComponent<UnitTB>()!;
        var look = unit.GetComponent<UnitFigure>()!;
        var side = UnitFigures.FactionColor(unit.factionID);
        var fig = Figure(unit);
        // A figure with a chest joint has its trunk mesh there; otherwise the body part serves as
        // the trunk.
        var trunk = (fig.FindDeep(nameof(RigJoint.Chest)) ?? fig.Find(UnitFigures.BodyName))!.GetComponent<MeshRenderer>()!.mesh!;
        // A third at most, counting the sash's faces inside the trunk; a coat in the side's colour is nearly all of it.
        Assert.InRange(AreaShare(trunk, side), 0.01f, 0.36f);
        Assert.Contains(look.frame == _FigureFrame.Beast ? look.beastColor : look.coatColor, trunk.colors!);
        // Nothing else wears it but the shield's face.
        foreach (var r in fig.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            // The trunk was measured above and the shield may show the side. A body part that is
            // not the trunk is passed over too, as are meshes without colours, which have nothing
            // to compare.
            if (r.mesh?.colors == null || r.mesh == trunk || r.GameObject.Name is UnitFigures.ShieldName or UnitFigures.BodyName) continue;
            Assert.False(r.mesh.colors.Contains(side), name + "'s " + r.GameObject.Name + " is in the side's colour");
        }
    }

    /// <summary>The share of a mesh's surface drawn in that colour.</summary>
    private static float AreaShare(Mesh mesh, Color colour)
    {
        float all = 0f, of = 0f;
        for (int t = 0; t + 2 < mesh.triangles.Length; t += 3)
        {
            int a = mesh.triangles[t], b = mesh.triangles[t + 1], c = mesh.triangles[t + 2];
            // The cross product's length is twice the triangle's area: legs of 1 and 1 give 1, not
            // 0.5. The factor is in both sums and cancels in the share.
            float area = Vector3.Cross(mesh.vertices[b] - mesh.vertices[a], mesh.vertices[c] - mesh.vertices[a]).Length();
            all += area;
            // The first corner's colour stands for the whole face, which holds as long as a face's
            // three corners share one colour.
            if (mesh.colors![a] == colour) of += area;
        }
        // A mesh without surface gives 0 instead of dividing by zero, and 0 then fails the
        // caller's lower bound of 0.01.
        return all > 0f ? of / all : 0f;
    }

    /// <summary>
    /// In the first two rows the part measured is the body's own mesh, so its bounds must rise
    /// above the head; the other two look for a separate part.
    /// </summary>
    [Theory]
    [InlineData("Raider Chief", UnitFigures.BodyName)]
    [InlineData("Goblin Warboss", UnitFigures.BodyName)]
    [InlineData("Goblin Shaman", "Stone")]
    [InlineData("Raider Shaman", "Stone")]
    public void A_leader_carries_a_prop_that_stands_above_its_head(string name, string prop)
    {
        var unit = World.Instantiate(ShowcaseScene.Template(name).GameObject, Vector3.Zero, Quaternion.Identity)!.GetComponent<UnitTB>()!;
        _host.Step();
        var fig = Figure(unit);
        var head = fig.FindDeep(UnitFigures.HeadName)!;
        float headTop = head.GetComponent<MeshRenderer>()!.WorldBounds.Max.Y;
        var part = fig.FindDeep(prop)!.GetComponent<MeshRenderer>()!;
        float above = part.WorldBounds.Max.Y - headTop;
        // The margin grows with the figure: at scale 1 the prop must clear the head by more than
        // 0.35, at scale 2 by more than 0.7.
        Assert.True(above > 0.35f * fig.LossyScale.Y, name + "'s " + prop + " reaches only " + above + " above its head");
    }

    [Fact]
    public void Party_classes_and_enemy_kinds_cover_every_attack_mode_and_weapon()
    {
        var units = ShowcaseScene.PartyClasses.Concat(ShowcaseScene.EnemyKinds).Select(ShowcaseScene.Template).ToList();
        Assert.Equal(new[] { _AttackMode.Melee, _AttackMode.Range, _AttackMode.Hybrid }, units.Select(u => u.attackMode).Distinct().OrderBy(m => m));
        Assert.Contains(units, u => u.attackMode == _AttackMode.Range && u.damageTypeRange == UnitFigures.ArcaneDamageType);
        Assert.Contains(units, u => u.attackMode == _AttackMode.Range && u.damageTypeRange != UnitFigures.ArcaneDamageType);
        Assert.All(ShowcaseScene.PartyClasses.Select(ShowcaseScene.Template), u => Assert.Equal(0, u.factionID));
        Assert.All(ShowcaseScene.EnemyKinds.Select(ShowcaseScene.Template), u => Assert.NotEqual(0, u.factionID));
        // Exactly one leader in both lists together; a second one fails this as surely as none.
        Assert.Single(units, u => u.isLeader);
    }

    [Fact]
    public void A_unit_that_changes_sides_changes_colour()
    {
        var unit = World.Instantiate(ShowcaseScene.Template("Raider").GameObject, Vector3.Zero, Quaternion.Identity)!.GetComponent<UnitTB>()!;
        Assert.True(Wears(unit, 1));

        // Nothing asks for new clothes here: the changed faction and one host step must be enough.
        unit.factionID = 0;
        _host.Step();
        Assert.True(Wears(unit, 0));
    }

    [Fact]
    public void A_copy_of_a_live_unit_keeps_one_figure_and_takes_its_own_ring()
    {
        var first = World.Instantiate(ShowcaseScene.Template("Ranger").GameObject, Vector3.Zero, Quaternion.Identity)!.GetComponent<UnitTB>()!;
        // The source already has a figure and a ring, so dressing the copy again would leave it
        // two of each, and an indicator copied as it stands would point at the first unit's ring.
        var copy = World.Instantiate(first.GameObject, Vector3.One, Quaternion.Identity)!.GetComponent<UnitTB>()!;

        Assert.Single(copy.Transform.Children, c => c.Name == UnitFigures.FigureName);
        Assert.Single(copy.Transform.Children, c => c.Name == UnitFigures.RingName);
        Assert.Same(copy.Transform.Find(UnitFigures.RingName)!.GetComponent<ParticleSystem>(), copy.unitIndicator);

        copy.factionID = 2;
        _host.Step();
        Assert.True(Wears(copy, 2));
        // The first unit must keep its colour, which fails if both draw from one mesh and the
        // copy's repaint changes it.
        Assert.True(Wears(first, 0));
    }

    [Fact]
    public void A_unit_made_in_code_is_dressed_like_the_template_of_its_name()
    {
        // The object is called "Chief" and the unit "Raider Chief", so the template can be matched
        // only through unitName.
        var plain = new GameObject("Chief").AddComponent<UnitTB>();
        plain.unitName = "Raider Chief";
        plain.attackMode = _AttackMode.Range;
        plain.factionID = 1;
        var stranger = new GameObject("Stranger").AddComponent<UnitTB>();
        stranger.unitName = "Nobody In Particular";

        // The return value counts the units dressed in this call: both at first, then none, since
        // they already wear a figure.
        Assert.Equal(2, UnitFigures.DressScene());
        Assert.Equal(0, UnitFigures.DressScene()); // once only

        var look = plain.GetComponent<UnitFigure>()!;
        Assert.Equal(_FigureHeadgear.Crown, look.headgear);
        Assert.True(Has(plain, UnitFigures.BowName), "the weapon follows the unit's own attack mode");
        Assert.False(Has(plain, UnitFigures.SwordName));
        Assert.NotNull(plain.unitIndicator);
        Assert.True(Has(stranger, UnitFigures.SwordName) && stranger.unitIndicator != null, "no template: the plain look");
    }
}
