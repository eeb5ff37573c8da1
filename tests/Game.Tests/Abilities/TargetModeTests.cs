/*
 * Drives the targeting of an ability through the map as a player would: activating it opens the
 * target mode, hovering previews the tiles, and a click either is refused with a message or hands
 * the tile to the ability. Activation leaves the ability pending and unpaid; AP and uses change
 * when a valid tile is chosen, and the effects land some frames later, which is why tests call
 * Settle before reading the targets. The map, the selection and the catalogue are static, so the
 * constructor sets them up and Dispose clears the catalogue.
 */
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Abilities.AbilityScene;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Abilities;

/// <summary>
/// The map's target-tile mode on a 5 x 3 square field (index = row * 5 + col): the player's A on 5 and
/// B on 6, the computer's C on 8 (3 steps from A) and D on 9 (4 steps).
/// </summary>
public sealed class TargetModeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly MessageLog _messages;

    public TargetModeTests()
    {
        AbilityManagerTB.unitAbilityList = new List<UnitAbility>();
        Load(_host, Level(5, 3,
            "{\"tile\":5,\"factionID\":0,\"unitName\":\"A\"}," +
            "{\"tile\":6,\"factionID\":0,\"unitName\":\"B\"}," +
            "{\"tile\":8,\"factionID\":1,\"unitName\":\"C\"}," +
            "{\"tile\":9,\"factionID\":1,\"unitName\":\"D\"}"));
        // Created after loading, so that messages from the start of the battle don't end up in the
        // expected lines.
        _messages = new MessageLog();
        // Selecting A also fills the walkable tiles that the cancel test looks at.
        GridManager.Select(T(5));
        Assert.Same(U("A"), UnitControl.selectedUnit);
    }

    public void Dispose()
    {
        _messages.Dispose();
        AbilityManagerTB.unitAbilityList = new List<UnitAbility>();
        _host.Dispose();
    }

    /// <summary>
    /// Ability sets totalCost to 0, so a cost given later is spent without being part of the AP
    /// check.
    /// </summary>
    private static UnitAbility Targeted(int id, _AbilityTargetType target, int range, int aoe, params EffectAttr[] attrs) =>
        Ability(id, a =>
        {
            a.requireTargetSelection = true;
            a.targetType = target;
            a.range = range;
            a.aoeRange = aoe;
            a.effectType = _EffectType.Debuff;
        }, attrs);

    /// <summary>
    /// Adds the ability at the end and activates it there. For a targeted ability, code 0 means
    /// that the mode was entered, not that anything was spent.
    /// </summary>
    private static void Use(UnitTB u, UnitAbility ab)
    {
        u.unitAbilityList.Add(ab);
        Assert.Equal(0, u.ActivateAbility(u.unitAbilityList.Count - 1));
    }

    [Fact]
    public void A_single_target_ability_refuses_wrong_tiles_keeps_the_mode_and_hands_over_a_valid_one()
    {
        var a = U("A");
        var stun = Targeted(1, _AbilityTargetType.Hostile, 3, 0, Attr(_EffectAttrType.Stun, duration: 2));
        stun.cost = 2;
        a.AP = 5;
        int ap = a.AP;
        Use(a, stun);
        Assert.True(GridManager.IsInTargetTileSelectMode());
        Assert.Same(stun, a.GetActiveAbilityPendingTarget());
        Assert.Equal(ap, a.AP); // nothing is paid while the target is chosen
        Assert.Equal(0, stun.useCount);
        // While a target is pending, the unit refuses every further use with code 7.
        Assert.Equal(7, a.IsAbilityAvailable(0));

        GridManager.Select(T(7)); // empty, in range
        GridManager.Select(T(6)); // a friend
        GridManager.OnHoverEnter(T(8));
        Assert.Equal(_TileState.Hostile, T(8).state);
        GridManager.OnHoverExit();
        // Hovering out of range doesn't clear the preview, but the click that follows is judged by
        // the clicked tile and not by the previewed one.
        GridManager.OnHoverEnter(T(9)); // beyond range: the last preview stays
        Assert.Equal(new[] { T(8) }, GridManager.currentAOETileGroup);
        GridManager.Select(T(9));
        Assert.Equal(new[] { "No target!", "Target is friendly!", "Out Of Range" }, _messages.Lines);
        Assert.True(GridManager.IsInTargetTileSelectMode());

        // The valid click leaves the mode, counts the use and pays the 2 AP at once; the stun
        // itself follows within the next frames.
        GridManager.Select(T(8));
        Assert.False(GridManager.IsInTargetTileSelectMode());
        Assert.Null(a.GetActiveAbilityPendingTarget());
        Assert.Equal(1, stun.useCount);
        Assert.Equal(ap - 2, a.AP);
        Settle(_host);
        Assert.Equal(1, U("C").stun);
        Assert.Equal(0, U("D").stun);
        Assert.Empty(GridManager.tilesInAbilityRange);
    }

    /// <summary>
    /// Tile 5 lies in the first column, so one step reaches 0, 6 and 10. B stands on 6: AllTile
    /// leaves that tile unmarked, while EmptyTile marks it and refuses it when it is clicked.
    /// </summary>
    [Theory]
    [InlineData(_AbilityTargetType.AllTile, new[] { 0, 10 })]
    [InlineData(_AbilityTargetType.EmptyTile, new[] { 0, 6, 10 })]
    public void Range_marks_skip_occupied_tiles_only_for_tile_effects(_AbilityTargetType kind, int[] marked)
    {
        Use(U("A"), Targeted(1, kind, 1, 0, Attr(_EffectAttrType.Teleport)));
        // Sorted, because the order in which tiles are marked doesn't matter here.
        var range = GridManager.tilesInAbilityRange.Select(t => GridManager.GetAllTiles().IndexOf(t)).OrderBy(i => i);
        Assert.Equal(marked, range);
        Assert.All(GridManager.tilesInAbilityRange, t => Assert.Equal(_TileState.AbilityRange, t.state));

        if (kind != _AbilityTargetType.EmptyTile) return;
        GridManager.Select(T(6));
        Assert.Equal(new[] { "Tile is occupied!" }, _messages.Lines);
        Assert.True(GridManager.IsInTargetTileSelectMode());
    }

    [Fact]
    public void Leaving_the_mode_clears_the_marks_and_the_pending_ability_and_shows_the_units_tiles_again()
    {
        var a = U("A");
        Assert.NotEmpty(GridManager.walkableList);
        Use(a, Targeted(1, _AbilityTargetType.Hostile, 3, 1, Attr(_EffectAttrType.Stun, duration: 1)));
        // The range marks replace the walkable marks on the same tiles, so leaving the mode has to
        // paint them again.
        Assert.All(GridManager.walkableList, t => Assert.Equal(_TileState.AbilityRange, t.state));

        GridManager.OnHoverEnter(T(8)); // an area around the hovered tile
        // Tile 8 with 3, 7, 9 and 13 around it; the hovered tile comes last in the group.
        Assert.Equal(5, GridManager.currentAOETileGroup.Count);
        Assert.Same(T(8), GridManager.currentAOETileGroup[^1]);

        GridManager.ExitTargetTileSelectMode(); // the ability bar's cancel
        Assert.False(GridManager.IsInTargetTileSelectMode());
        Assert.Null(a.GetActiveAbilityPendingTarget());
        Assert.Empty(GridManager.tilesInAbilityRange);
        Assert.All(GridManager.walkableList, t => Assert.Equal(_TileState.Walkable, t.state));
        Assert.Equal(0, a.unitAbilityList[0].useCount);
        Assert.Equal(0, a.IsAbilityAvailable(0));
    }

    [Fact]
    public void An_area_chosen_on_the_map_is_paid_once_and_its_chain_runs_once()
    {
        var a = U("A");
        a.AP = 10;
        float dodge = a.defend;
        // used at once around the user: it steadies the user itself
        var chained = Ability(40, x => x.cost = 1, Attr(_EffectAttrType.DodgeChance, 0.1f));
        // The chain is looked up by ID in the catalogue when the ability is used, so the entry
        // must be there first. The unit itself doesn't own it.
        AbilityManagerTB.unitAbilityList = new List<UnitAbility> { chained };

        var storm = Targeted(1, _AbilityTargetType.Hostile, 4, 1, Attr(_EffectAttrType.HPDamage, 2, 2));
        // Replaces the Debuff set by Targeted, so the damage lands at once instead of being a
        // timed effect.
        storm.effectType = _EffectType.DirectNegative;
        storm.cost = 3;
        storm.chainedAbilityIDList = new List<int> { 40 };
        Use(a, storm);

        GridManager.OnHoverEnter(T(8)); // C's tile and its neighbours: D among them
        GridManager.Select(T(8));
        Assert.False(GridManager.IsInTargetTileSelectMode());
        Settle(_host);

        Assert.Equal(1, storm.useCount);
        // The area hits two units. Paying or chaining per target would leave less than 6 AP and
        // raise the dodge by 0.2 instead of 0.1.
        Assert.Equal(10 - 3 - 1, a.AP); // the area once, the chained ability once
        int fullC = U("C").GetFullHP(), fullD = U("D").GetFullHP();
        Assert.Equal(fullC - 2, U("C").HP);
        Assert.Equal(fullD - 2, U("D").HP);
        // B on 6 is two steps from the centre on 8, just outside the area of 1.
        Assert.Equal(U("B").GetFullHP(), U("B").HP);
        Assert.Equal(dodge + 0.1f, a.defend, 4);
        Assert.False(GridManager.IsInTargetTileSelectMode());
    }
}
