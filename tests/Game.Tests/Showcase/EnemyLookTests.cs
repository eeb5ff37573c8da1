using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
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

        var shown = window.abilityItems.Where(i => i.rootObj!.ActiveSelf).Select(i => i.spIcon!.spriteName).ToList();
        Assert.Equal(chief.abilityIDList.Select(id => AbilityManagerTB.GetUnitAbility(id)!.iconName), shown);
        Assert.Equal("Raider Chief", window.spIcon!.spriteName);
    }

    [Theory]
    [InlineData("Goblin", "Knight")]
    [InlineData("Goblin Archer", "Archer")]
    [InlineData("Giant Rat", "Ranger")]
    [InlineData("Ratman Warlock", "Pyromancer")]
    public void An_enemys_portrait_is_its_own_kind_in_its_sides_colours(string enemy, string hero)
    {
        ShowcaseScene.LoadContent();
        GameIcons.DefinePortraits();
        var picture = Icons.Find(enemy)!.Picture;
        var colours = picture.Shapes.Select(s => s.Color).ToHashSet();
        Assert.Contains(UnitFigures.FactionColor(1), colours);
        Assert.DoesNotContain(UnitFigures.FactionColor(0), colours);
        var look = ShowcaseScene.Template(enemy).GetComponent<UnitFigure>()!;
        // Its own skin or hide, maybe in the shade of a hood.
        var own = look.frame == _FigureFrame.Beast ? look.beastColor : look.skinColor;
        Assert.Contains(colours, c => MathF.Abs(c.R - own.R) + MathF.Abs(c.G - own.G) + MathF.Abs(c.B - own.B) < 0.25f);
        Assert.NotEqual(Icons.Find(hero)!.Picture.Shapes.Select(s => s.Color), picture.Shapes.Select(s => s.Color));
    }

    [Fact]
    public void A_unit_without_abilities_says_so_and_one_not_yet_given_them_lists_its_catalogue_abilities()
    {
        ShowcaseScene.Load(_host, deployByHand: false);
        var window = UIWdg.instance!.uiUnitInfo!;
        var caption = window.GameObject.Transform.FindDeep(UIWdgUnitInfo.AbilitiesCaptionName)!.GetComponent<Hexmarch.Platform.Widgets.Label>()!;
        var plain = new GameObject("Plain").AddComponent<UnitTB>();
        plain.unitName = "Plain";
        window.Show(plain);
        Assert.Equal("Abilities: none", caption.text);
        Assert.All(window.abilityItems, i => Assert.False(i.rootObj!.ActiveSelf));

        var fresh = new GameObject("Fresh").AddComponent<UnitTB>();
        fresh.abilityIDList = [1];
        window.Show(fresh);
        Assert.Equal("Abilities", caption.text);
        Assert.True(window.abilityItems[0].rootObj!.ActiveSelf);
        Assert.Equal(AbilityManagerTB.GetUnitAbility(1)!.iconName, window.abilityItems[0].spIcon!.spriteName);
    }
}
