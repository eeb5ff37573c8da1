using Hexmarch.Game.Tests.Abilities;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Tests.WidgetInterface;

/// <summary>The attack preview's words beside the target's name.</summary>
public sealed class TargetBoxTests : WidgetBattle
{
    private UIWdgOverlay Overlay => Ui.overlay!;

    [Theory]
    [InlineData("PerAttack", "3AP")]
    [InlineData("None", "")] // attacks cost nothing: no "0AP" that reads as the target's AP
    public void The_attacks_cost_shows_only_where_an_attack_costs_AP(string rule, string text)
    {
        Load(AbilityScene.Level(4, 1,
            "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\",\"APCostAttack\":3},{\"tile\":1,\"factionID\":1,\"unitName\":\"C\"}",
            rules: "\"attackAPCostRule\": \"" + rule + "\""));
        UnitControl.selectedUnit = AbilityScene.U("A");
        var tile = AbilityScene.T(1);
        tile.attackableToSelected = true;
        GridManager.RaiseHoverTileEnter(tile);
        Assert.Equal("C", Overlay.lbAction!.text);
        Assert.Equal(text, Overlay.lbCost!.text);
    }
}
