/*
 * Checks the words the overlay puts on the map when a tile is hovered: the target's name and
 * attack cost, the refusal over a unit, and the move cost beside an empty tile. Each test loads a
 * small level, selects A and raises the hover event by hand, which makes the overlay choose its
 * text and place it. The placement tests then compare the word's rectangle with the neighbour's
 * bars in the same screen units.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Tests.Abilities;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Tests.WidgetInterface;

/// <summary>The attack preview's words beside the target's name, and the word over a unit that cannot be acted on.</summary>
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
        // Set by hand, so the preview appears without the game first working out A's reach.
        tile.attackableToSelected = true;
        GridManager.RaiseHoverTileEnter(tile);
        Assert.Equal("C", Overlay.lbAction!.text);
        // A costs 3 AP to attack with, so the first rule gives "3AP"; under the second the label
        // must be empty although the unit still carries that 3.
        Assert.Equal(text, Overlay.lbCost!.text);
    }

    [Fact]
    public void The_word_over_a_unit_out_of_reach_keeps_off_a_neighbours_bars()
    {
        Load(AbilityScene.Level(4, 1,
            "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"},{\"tile\":3,\"factionID\":1,\"unitName\":\"C\"},{\"tile\":2,\"factionID\":1,\"unitName\":\"D\"}"));
        UnitControl.selectedUnit = AbilityScene.U("A");
        var c = AbilityScene.U("C");
        // A neighbour standing where its bars come right over C's head, as a unit a row behind does.
        AbilityScene.U("D").Transform.Position = c.Transform.Position + new Vector3(0.3f, PanelPlacement.FigureTop + 0.5f, 0f);
        GridManager.RaiseHoverTileEnter(AbilityScene.T(3));
        Assert.True(Overlay.hoverObject!.ActiveSelf);
        // Confirms that the attack is really refused, so the word shown is the refusal and not a
        // preview.
        Assert.NotNull(ActionRefusal.WhyNoAttack(AbilityScene.U("A"), AbilityScene.T(3)));

        var cam = Camera.Main!;
        // Widget sizes are in layout units; k turns them into the units of the word's position and
        // the bars' box.
        float k = UIWdgOverlay.InterfaceScale();
        var at = Overlay.hoverObject.Transform.LocalPosition;
        float w = Overlay.hoverBG[0].width * k, h = Overlay.hoverBG[0].height * k;
        var (left, bottom, right, top) = UIWdgOverlay.BarsBox(cam, AbilityScene.U("D"), k);
        // The position is the word's top left corner, so it covers X to X + w and Y - h to Y. One
        // clear side is enough: a word at X 100 with w 60 ends at 160 and misses bars starting at
        // 170. Touching edges count as clear.
        Assert.True(at.X >= right || at.X + w <= left || at.Y <= bottom || at.Y - h >= top,
            $"the word ({at.X:0}..{at.X + w:0}, {at.Y - h:0}..{at.Y:0}) lies on D's bars ({left:0}..{right:0}, {bottom:0}..{top:0})");
        // Still over C's head, not beside it.
        var head = cam.WorldToScreenPoint(c.Transform.Position + new Vector3(0f, PanelPlacement.FigureTop, 0f));
        Assert.True(at.Y - h >= head.Y, "the word sank onto C");
        // The head must lie between the word's left and right edges, so dodging the bars by
        // sliding far sideways fails too.
        Assert.InRange(head.X, at.X, at.X + w);
    }

    [Fact]
    public void The_move_cost_beside_an_empty_tile_keeps_off_a_neighbours_bars()
    {
        Load(AbilityScene.Level(4, 2,
            "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"},{\"tile\":7,\"factionID\":1,\"unitName\":\"D\"}",
            rules: "\"movementAPCostRule\": \"PerTile\""));
        UnitControl.selectedUnit = AbilityScene.U("A");
        var tile = AbilityScene.T(2);
        // Marks the empty tile as reachable by hand, so hovering it brings up the move cost.
        tile.walkableToSelected = true;
        var cam = Camera.Main!;
        float k = UIWdgOverlay.InterfaceScale();
        var d = AbilityScene.U("D");
        // Reads the word and D's bars afresh at each call, so it follows whichever of the two has
        // moved.
        bool OnDsBars()
        {
            var at = Overlay.hoverObject!.Transform.LocalPosition;
            float w = Overlay.hoverBG[0].width * k, h = Overlay.hoverBG[0].height * k;
            var (left, bottom, right, top) = UIWdgOverlay.BarsBox(cam, d, k);
            return !(at.X >= right || at.X + w <= left || at.Y <= bottom || at.Y - h >= top);
        }

        // The neighbour a row behind, moved about until its bars and number lie where the word first stood.
        GridManager.RaiseHoverTileEnter(tile);
        Assert.True(Overlay.hoverObject!.ActiveSelf);
        var placed = new List<Vector3>();
        // Steps of 0.25 from -2 to 2 give 17 values per axis, 289 places in all. No hover is
        // raised in the loop, so the word keeps its first position while D moves.
        for (float x = -2f; x <= 2f; x += 0.25f)
            for (float z = -2f; z <= 2f; z += 0.25f)
            {
                d.Transform.Position = tile.pos + new Vector3(x, 0f, z);
                if (OnDsBars()) placed.Add(d.Transform.Position);
            }
        // With no overlapping place found, the loop below would pass without checking anything.
        Assert.NotEmpty(placed);

        foreach (var p in placed)
        {
            d.Transform.Position = p;
            // Raising the hover again makes the overlay place the word anew, this time with D in
            // the way.
            GridManager.RaiseHoverTileEnter(tile);
            Assert.True(Overlay.hoverObject.ActiveSelf);
            Assert.False(OnDsBars(), $"the word lies on the bars of a neighbour at {p}");
        }
    }
}
