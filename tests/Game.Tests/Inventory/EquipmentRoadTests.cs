/*
 * Plays the way from a new game to an equipped party: a level built as JSON is registered and
 * loaded, EquipmentManager puts the saved items on the heroes, and the resulting unit fields are
 * compared with template, boosts and item lines. Battle loads the scene afresh, so units and
 * managers must be fetched again after it. What passes from one battle to the next goes through
 * the keys of slot 1, filled by SaveInventoryOnExit or written directly. The second test also
 * stores a battle on disk and marks the slot, so that the road resumes it.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Items;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Inventory;

/// <summary>A new game, items in every cell of every hero, saved, loaded into the next battle, equipped by the road.</summary>
public sealed class EquipmentRoadTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines

    /// <summary>
    /// The active slot must be the one that Boost and NewGameKeys.Write use below, or items and
    /// boosts would go to different slots.
    /// </summary>
    public EquipmentRoadTests() => Prefs.SetInt("ActiveSlot", 1);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A class's place here is its hero index. Heroes 0, 2 and 5 have hands that share one kind,
    /// which the item count below relies on.
    /// </summary>
    private static readonly string[] Classes = { "Knight", "Archer", "Pyromancer", "Dwarf Iron Guard", "Gnome", "Assassin" };

    /// <summary>
    /// Heroes stand on tiles 0 to 5 and the raider on 7, leaving 6 free. In the $$ strings doubled
    /// braces insert values and single ones are JSON.
    /// </summary>
    private static string Level()
    {
        var units = Classes.Select((c, i) => $$"""{ "tile": {{i}}, "factionID": 0, "template": "Units/{{c}}" }""").ToList();
        units.Add("""{ "tile": 7, "factionID": 1, "unitName": "Raider" }""");
        return $$"""
        {
          "grid": { "type": "Square", "gridSize": 2, "tiles": [ {{string.Join(", ", Enumerable.Range(0, 8).Select(i => $$"""{"col":{{i}},"row":0}"""))}} ] },
          "rules": { "turnMode": "FactionAllUnitPerTurn", "moveOrder": "Free", "newRoundCD": 1 },
          "ai": { "delayBetweenUnit": 1000 },
          "units": [ {{string.Join(", ", units)}} ]
        }
        """;
    }

    private void Battle()
    {
        Assert.True(BattleSceneBuilder.Register("Road", Level()), string.Join("\n", _host.Log.Lines));
        Assert.True(_host.LoadScene("Road").IsDone);
        _host.Step(3);
    }

    private static EquipmentManager Road() => GameObject.Find(EquipmentManager.ObjectName)!.GetComponent<EquipmentManager>()!;

    private static void Boost(int k, string stat, int v) => Prefs.SetInt("Slot 1 Unit " + k + " " + stat, v);

    [Fact]
    public void EachHeroEndsWithTemplateBoostsLevelAndEveryItemOnce()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        NewGameKeys.Write(1, false);
        for (int k = 0; k < 6; k++)
        {
            // Values differ by hero so that a mix-up shows: hero 2 gets 5 extra HP and level 4,
            // and the level is later expected as +4 on meleeDamageMax.
            Boost(k, "FullHP", 3 + k);
            Boost(k, "LevelNum", 2 + k);
        }

        // first battle: the party puts an item into every cell
        Battle();
        Road().EquipInventoryItems();
        _host.Step(2);
        var inv = InventoryManager.Find()!;
        var all = InvDatabase.list.SelectMany(d => d.items).ToList();
        int filled = 0;
        foreach (var cell in inv.cells)
        {
            if (cell!.observedItem != null) continue; // the other hand cell of a shared kind
            var bi = all.Last(i => i.slot == cell.slot);
            var item = InvGameItem.Of(bi);
            (item.quality, item.itemLevel) = (InvGameItem.Quality.Superior, 40);
            // Null means the cell took the item and held none before.
            Assert.Null(cell.Replace(item));
            filled++;
        }
        // Six heroes with 13 cells make 78; three shared hand pairs leave 75 to fill, so 72 is a
        // lower bound.
        Assert.True(filled >= 72, "cells filled: " + filled);
        SlotKeys.ClearBattleInProgress();
        inv.SaveInventoryOnExit();

        // the next battle: fresh units from their templates, then the road
        Battle();
        var heroes = UnitControl.GetAllUnitsOfFaction(0).ToList();
        Assert.Equal(Classes, heroes.Select(h => h.unitName));
        // Read before the road runs, so these are the bare template values that boosts and items
        // are added to.
        var templates = heroes.Select(h => (h.fullHP, h.meleeDamageMax, h.damageReduc, h.defend)).ToList();

        Road().EquipInventoryItems();
        Road().EquipInventoryItems(); // once per battle
        _host.Step(3);

        inv = InventoryManager.Find()!;
        for (int k = 0; k < 6; k++)
        {
            // Cells lie in one list, 13 to a hero: hero 2 has 26 to 38. Distinct folds an item
            // shown in both hands into one.
            var items = inv.cells.Skip(k * 13).Take(13).Select(c => c!.observedItem).Where(i => i != null).Distinct().ToList();
            Assert.Equal(k is 0 or 2 or 5 ? 12 : 13, items.Count); // shared hand kinds hold one item
            int Sum(InvStat.Identifier id) => items.Sum(i => i!.CalculateStats().Where(l => l.id == id).Sum(l => l.amount));
            var u = heroes[k];
            var t = templates[k];
            Assert.Equal(t.fullHP + 3 + k + Sum(InvStat.Identifier.HP), u.fullHP);
            Assert.Equal(t.meleeDamageMax + 2 + k + Sum(InvStat.Identifier.DamageMaxMelee), u.meleeDamageMax);
            Assert.Equal(t.damageReduc + Sum(InvStat.Identifier.DamageReduction), u.damageReduc);
            // Dodge lines are in hundredths, so 7 adds 0.07.
            Assert.Equal(t.defend + Sum(InvStat.Identifier.DodgeChance) / 100f, u.defend, 4);
            Assert.Equal(InventoryManager.StatTexts(u)[(int)StatLabel.maxLife], u.fullHP.ToString());
        }
        Assert.Equal(1, inv.inventoryEquippedNum);
    }

    [Fact]
    public void AResumedBattleEquipsOnceWithoutTurningHeroesOrAddingBoostsAndMarksTheStartingItemsOn()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        NewGameKeys.Write(1, false);
        SlotKeys.SetString(" u0HelmetSlotBaseItemID", "Iron Helm");
        SlotKeys.SetInt(" u0HelmetSlotItemLevel", 50);
        SlotKeys.SetString(" u0HelmetSlotQuality", "Sturdy");
        Boost(0, "FullHP", 7);
        Battle();
        var knight = UnitControl.GetAllUnitsOfFaction(0)[0];
        // Taken, and then saved to disk, before the road has run, so hp holds neither the boost of
        // 7 nor the helm.
        int hp = knight.fullHP;
        var facing = knight.Transform.Rotation;
        // the battle as a computer turn's end leaves it: on disk, the slot marked
        Assert.True(SceneServices.Get<InGameSaveManager>()!.SaveBattleInProgress());
        SlotKeys.MarkBattleInProgress(SceneManager.ActiveSceneName);

        Road().EquipInventoryItems();
        Road().EquipInventoryItems();
        _host.Step(3);

        knight = UnitControl.GetAllUnitsOfFaction(0)[0]; // the restore made it anew
        Assert.Equal("Knight", knight.unitName);
        Assert.Equal(hp + 7 + 40, knight.fullHP); // the restore's saved boost once, the helm's +40 at level 50, no second boost
        Assert.Equal(facing, knight.Transform.Rotation);
        Assert.True(InventoryManager.Find()!.inventoryEquipped2);
        Assert.Equal(2, _host.Log.Count("Attempt to load from saved data"));
        Assert.Equal(1, InventoryManager.Find()!.inventoryEquippedNum);
    }
}
