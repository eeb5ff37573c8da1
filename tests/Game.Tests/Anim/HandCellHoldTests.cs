/*
 * Builds each hero class's figure on a temporary object and checks the meshes it holds against the
 * grip its class is given. Carried copies the class template's look, builds the figure and returns
 * the held mesh names; the theory then picks its assertions by grip. Classes come from
 * HandCellKinds, so a new class is tested without an edit here.
 */
using Hexmarch.Game.Items;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Anim;

/// <summary>What a hero's figure carries follows its class's hand cells.</summary>
public sealed class HandCellHoldTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public HandCellHoldTests() => ShowcaseScene.LoadContent();

    public void Dispose() => _host.Dispose();

    /// <summary>The names of the meshes the figure's hands and forearms carry.</summary>
    private static List<string> Carried(string kind)
    {
        var template = ShowcaseScene.Template(kind);
        var sitter = GameObject.CreateTemplate("[hold]");
        try
        {
            var look = sitter.AddComponent<UnitFigure>();
            // The look must be copied before Build, which works from it. Building on a separate
            // object leaves the shared template untouched.
            UnitFigures.CopyLook(template.GetComponent<UnitFigure>()!, look);
            UnitFigures.Build(look, template, figureOnly: true, onField: true);
            var fig = sitter.Transform.Find(UnitFigures.FigureName)!;
            return fig.GameObject.GetComponentsInChildren<MeshRenderer>(true)
                .Where(r => UnitFigures.IsHeld(r.Transform) && r.mesh != null && r.GameObject.Name != "Stone")
                .Select(r => r.mesh!.Name).ToList();
        }
        finally
        {
            // Runs even when the build throws, so no leftover object reaches the next case.
            World.DestroyImmediate(sitter);
        }
    }

    public static TheoryData<string> Classes()
    {
        var d = new TheoryData<string>();
        foreach (var c in HandCellKinds.Classes.Order(StringComparer.Ordinal)) d.Add(c);
        return d;
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void A_class_carries_what_its_hand_cells_take(string kind)
    {
        // The double negative also catches null: a missing prefab, one without a UnitFigure, and a
        // beast all leave here.
        if (Resources.Load<GameObject>(UnitFigures.UnitPathPrefix + kind)?.GetComponent<UnitFigure>() is not { frame: not _FigureFrame.Beast }) return; // claws and breath
        var held = Carried(kind);
        string said = kind + " carries " + string.Join(", ", held);
        // Compares whole names, so "sword" doesn't match "Figure greatsword"; shields are matched
        // by prefix to take in their variants.
        bool Has(string mesh) => held.Contains("Figure " + mesh);
        bool shield = held.Any(m => m.StartsWith("Figure shield", StringComparison.Ordinal));
        switch (HandCellKinds.Grip(kind))
        {
            case _FigureGrip.GreatWeapon:
                // Two hands on one big blade: no short sword, and no shield on the other arm.
                Assert.True(Has("greatsword") && !Has("sword") && !shield, said);
                break;
            case _FigureGrip.TwoBlades:
                // The main blade may be a sword or a sabre, but the second must be a dagger.
                Assert.True((Has("sword") || Has("sabre")) && Has("dagger") && !shield, said);
                break;
            case _FigureGrip.WeaponAndShield:
                Assert.True(shield, said);
                break;
            case _FigureGrip.Gun:
                Assert.True(Has("gun") && !Has("bow") && !Has("crossbow"), said);
                break;
            case _FigureGrip.Knives:
                Assert.True(Has("dagger") && !Has("bow"), said);
                break;
        }
    }
}
