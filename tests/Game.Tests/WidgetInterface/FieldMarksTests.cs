using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.WidgetInterface;

/// <summary>The words and marks over the field: what they show, and that they do not outlive what they speak of.</summary>
public sealed class FieldMarksTests : WidgetBattle
{
    [Theory]
    [InlineData("killed")]
    [InlineData("damaged to 0")]
    [InlineData("pointed at as a corpse")]
    public void The_enemy_portrait_goes_with_the_unit_it_shows(string how)
    {
        Load();
        var c = U("C");
        var gm = GridManager.instance!;
        gm.selectedEnemyUnit = c;
        Ui.ShowEnemyStatButton();
        Ui.ShowEnemyStats(c.iconName, c.HP, c.GetFullHP());
        Host.Step();
        Assert.True(Ui.enemyStatPosTween!.IsForward);

        switch (how)
        {
            case "killed": UnitTB.RaiseUnitDestroyed(c); break;
            case "damaged to 0": c.HP = 0; Ui.RefreshEnemyStatButton(); break;
            default: Ui.ShowEnemyStatButton(); Ui.ShowEnemyStats(c.iconName, 0, c.GetFullHP()); break;
        }
        Host.Step();
        Assert.False(Ui.enemyStatPosTween.IsForward);
        Assert.NotEqual("0", Ui.enemyStatLifeLbl!.text);
        if (how != "pointed at as a corpse") Assert.Null(gm.selectedEnemyUnit);
    }
}
