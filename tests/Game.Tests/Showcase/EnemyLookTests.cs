/*
 * Checks how units look to the player, both in the battle's stat window and as portrait pictures.
 * The window tests load the tutorial battle through ShowcaseScene, pass a unit to the window's
 * Show and read back which ability rows are active. The portrait tests need only the content:
 * GameIcons fills the static Icons table, LayerOf fetches a unit's drawn layer from it, and Paint
 * turns that layer into pixels to compare. DeferPortraits is static state that decides whether
 * Drawn is filled at definition or later, so a test that switches it on must see it off again.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Showcase;

/// <summary>Enemies in the training battle as the player sees them: their stat window's portrait and abilities.</summary>
public sealed class EnemyLookTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_enemys_stat_window_lists_its_own_abilities_under_its_own_portrait()
    {
        Rand.Seed(7);
        ShowcaseScene.Load(_host, deployByHand: false);
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter >= 1, 400), "round 1 never opened");
        var chief = UnitControl.GetAllUnit().Single(u => u.unitName == "Raider Chief");
        var window = UIWdg.instance!.uiUnitInfo!;
        window.Show(chief);

        // Rows beyond the unit's ability count are inactive, so filtering on ActiveSelf leaves
        // just the shown ones. The comparison below is ordered: icons must follow abilityIDList,
        // not merely contain the same names.
        var shown = window.abilityItems.Where(i => i.rootObj!.ActiveSelf).Select(i => i.spIcon!.spriteName).ToList();
        Assert.Equal(chief.abilityIDList.Select(id => AbilityManagerTB.GetUnitAbility(id)!.iconName), shown);
        Assert.Equal("Raider Chief", window.spIcon!.spriteName);
    }

    /// <summary>
    /// Fails unless the icon exists and is a portrait. Its Drawn is null while portraits are
    /// deferred, so call this only after DefinePortraits with DeferPortraits off, or after
    /// PreparePortraits.
    /// </summary>
    private static MeshIconLayer LayerOf(string name) => Assert.IsType<PortraitLayer>(Icons.Find(name)!.Picture.Layer).Drawn!;

    /// <summary>
    /// Sums the differences of the three colour channels and ignores alpha: 0.1 + 0.1 + 0.04 = 0.24
    /// still matches, while 0.1 on each channel gives 0.3 and does not.
    /// </summary>
    private static bool Near(Vector4 v, Color c) => MathF.Abs(v.X - c.R) + MathF.Abs(v.Y - c.G) + MathF.Abs(v.Z - c.B) < 0.25f;

    [Theory]
    [InlineData("Goblin", "Knight")]
    [InlineData("Goblin Archer", "Archer")]
    [InlineData("Giant Rat", "Ranger")]
    [InlineData("Ratman Warlock", "Pyromancer")]
    public void An_enemys_portrait_is_its_own_figure_in_its_sides_colours(string enemy, string hero)
    {
        ShowcaseScene.LoadContent();
        GameIcons.DefinePortraits();
        var colours = LayerOf(enemy).Snapshot.Colors;
        Assert.Contains(colours, v => Near(v, UnitFigures.FactionColor(1)));
        Assert.DoesNotContain(colours, v => Near(v, UnitFigures.FactionColor(0)));
        var look = ShowcaseScene.Template(enemy).GetComponent<UnitFigure>()!;
        // A beast is coloured by its hide, so its skinColor would be the wrong thing to look for.
        var own = look.frame == _FigureFrame.Beast ? look.beastColor : look.skinColor;
        Assert.Contains(colours, v => Near(v, own));
        // Arrays compare element by element here, so a single differing pixel is enough to tell
        // the enemy's picture from the hero's.
        Assert.NotEqual(Paint(LayerOf(hero)), Paint(LayerOf(enemy)));
    }

    [Fact]
    public void Every_kind_of_unit_has_a_portrait_of_its_own_drawn_from_its_figure()
    {
        ShowcaseScene.LoadContent();
        // At start-up the figures are built after the pictures are described.
        UnitFigures.DeferPortraits = true;
        int n = 0, prepared;
        try
        {
            n = GameIcons.DefinePortraits();
            // (a hero's picture wearing a bought helmet is made in play, when it is first shown: another test may have drawn one)
            Assert.All(Icons.All.Where(i => i.Picture.Layer is PortraitLayer && !i.Name.Contains(" wearing ", StringComparison.Ordinal)), i => Assert.Null(((PortraitLayer)i.Picture.Layer!).Drawn));
        }
        finally
        {
            // Runs even when an assertion above fails, because PreparePortraits also clears the
            // static DeferPortraits; left on, it would leave later tests with undrawn portraits.
            prepared = GameIcons.PreparePortraits();
        }
        Assert.Equal(n, prepared);
        Assert.False(UnitFigures.DeferPortraits);
        var templates = Resources.Paths.Where(p => p.StartsWith(UnitFigures.UnitPathPrefix, StringComparison.Ordinal))
            .Select(p => Resources.Load<GameObject>(p)!.GetComponent<UnitTB>()!).ToList();
        Assert.Equal(templates.Count, n);
        var seen = new Dictionary<string, string>();
        foreach (var unit in templates)
        {
            var layer = LayerOf(unit.iconName);
            // The figure fills a fair part of the picture, not a corner of it.
            var px = Paint(layer);
            // An empty mesh with the same view, top and bottom paints the backdrop alone, so a
            // pixel that differs from it belongs to the figure. At 40 by 40 that is 1600 pixels,
            // of which more than 400 must be covered.
            var bg = Paint(new MeshIconLayer(new MeshSnapshot(), layer.View, layer.Top, layer.Bottom));
            int covered = Enumerable.Range(0, px.Length).Count(i => px[i] != bg[i]);
            Assert.True(covered > px.Length / 4, unit.unitName + " covers " + covered + " of " + px.Length);
            // Identical pictures give identical keys, and the dictionary keeps the first owner's
            // name so that a failure can name both units.
            string key = string.Join(",", px.Select(v => v.GetHashCode()));
            Assert.False(seen.TryGetValue(key, out var other), unit.unitName + " looks just like " + other);
            seen[key] = unit.unitName;
        }
    }

    private static Vector4[] Paint(IconLayer layer, int size = 40)
    {
        var px = new Vector4[size * size];
        layer.Paint(px, size);
        return px;
    }

    [Fact]
    public void A_unit_without_abilities_says_so_and_one_not_yet_given_them_lists_its_catalogue_abilities()
    {
        ShowcaseScene.Load(_host, deployByHand: false);
        var window = UIWdg.instance!.uiUnitInfo!;
        var caption = window.GameObject.Transform.FindDeep(UIWdgUnitInfo.AbilitiesCaptionName)!.GetComponent<Hexmarch.Platform.Widgets.Label>()!;
        // A bare component that never went through the battle's spawning, so it has no abilities
        // from any source.
        var plain = new GameObject("Plain").AddComponent<UnitTB>();
        plain.unitName = "Plain";
        window.Show(plain);
        Assert.Equal("Abilities: none", caption.text);
        Assert.All(window.abilityItems, i => Assert.False(i.rootObj!.ActiveSelf));

        var fresh = new GameObject("Fresh").AddComponent<UnitTB>();
        fresh.abilityIDList = [1];
        window.Show(fresh);
        Assert.Equal("Abilities", caption.text);
        // The same window was just shown with every row off, so this also proves that Show turns a
        // row back on.
        Assert.True(window.abilityItems[0].rootObj!.ActiveSelf);
        Assert.Equal(AbilityManagerTB.GetUnitAbility(1)!.iconName, window.abilityItems[0].spIcon!.spriteName);
    }
}
