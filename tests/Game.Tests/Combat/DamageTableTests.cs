/*
 * Checks which factor DamageTable answers for an armour and a damage type, and what it falls back
 * to when the table lacks them. The table is static, so each test first loads the state it needs:
 * a handmade one through CombatScene.Table, none at all, the shipped content, or a template
 * without its list.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Combat;

public sealed class DamageTableTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0, 0, 0.5f)]
    [InlineData(-3, -1, 0.5f)]   // negative IDs read entry [0][0]
    [InlineData(1, 1, 2f)]
    [InlineData(0, 2, 1f)]       // past the damage list, although armour 0 lists three factors
    [InlineData(2, 0, 1f)]       // past the armour list
    [InlineData(1, 0, 0.25f)]
    public void A_factor_comes_from_the_table_and_any_ID_outside_it_gives_one(int armour, int damage, float expected)
    {
        // Table makes as many damage types as the longest row has factors, three here, though
        // armour 1 lists only two.
        CombatScene.Table(new[] { 0.5f, 0.75f, 9f }, new[] { 0.25f, 2f });
        DamageTable.dmgTypes.RemoveAt(2); // two damage types; armour 0 still carries a third factor
        // For armour 0 and damage 2 the row still holds 9, so an answer of 1 shows that the ID is
        // measured against the damage list and not just the row.
        Assert.Equal(expected, DamageTable.GetModifier(armour, damage));
    }

    [Fact]
    public void Without_a_table_every_factor_is_one_and_unknown_types_answer_defaults()
    {
        DamageTable.LoadPrefab(); // no resource: nothing loaded
        Assert.Equal(1f, DamageTable.GetModifier(0, 0));

        var armour = DamageTable.GetArmorInfo(0);
        Assert.Equal("ArmorName", armour.name);
        Assert.Equal(new List<float> { 1f }, armour.modifiers);
        Assert.Equal("DamageName", DamageTable.GetDamageInfo(-1).name);
        // One line for each failed lookup of a type; the GetModifier call above adds neither.
        Assert.Equal(1, _host.Log.Count("ArmorType requested does not exist"));
        Assert.Equal(1, _host.Log.Count("DamageType requested does not exist"));
    }

    [Fact]
    public void The_shipped_table_has_a_factor_for_each_of_four_damage_types_on_each_of_four_armours()
    {
        var report = ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        Assert.Empty(report.Errors);
        new GameObject("DamageTable").AddComponent<DamageTable>(); // a battle scene's table loads on waking

        Assert.Equal(4, DamageTable.GetAllDamageType().Count);
        Assert.Equal(4, DamageTable.GetAllArmorType().Count);
        Assert.All(DamageTable.GetAllArmorType(), a => Assert.Equal(4, a.modifiers.Count));
        Assert.All(DamageTable.GetAllArmorType()[0].modifiers, f => Assert.Equal(1f, f)); // unarmoured takes all in full
        // Armour comes first and damage second, both in the arguments and in the nested lists.
        Assert.Equal(DamageTable.GetAllArmorType()[3].modifiers[0], DamageTable.GetModifier(3, 0));
    }

    [Fact]
    public void A_template_without_the_list_component_gets_an_empty_one()
    {
        var template = GameObject.CreateTemplate("DamageArmorList");
        Resources.Register(DamageTable.ResourcePath, template);
        DamageTable.LoadPrefab();
        // LoadPrefab puts the missing component on the template itself, and its empty lists then
        // give a factor of 1 like any ID outside the table.
        Assert.NotNull(template.GetComponent<DamageArmorListPrefab>());
        Assert.Empty(DamageTable.GetAllArmorType());
        Assert.Equal(1f, DamageTable.GetModifier(0, 0));
    }
}
