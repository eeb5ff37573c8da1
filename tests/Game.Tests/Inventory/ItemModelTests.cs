/*
 * Checks the item rules from the stat multiplier up to the printed text. Quality and level give a
 * multiplier, CalculateStats turns the base lines into rounded, merged and sorted ones, and
 * ValueOf and the two text builders work from that result. Other tests cover the database
 * registry, the reading of saved qualities and the rebuilding of an item from stored keys. Most
 * tests build a base, register it in a database and only then make the item.
 */
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Inventory.ItemFixtures;
using Q = Hexmarch.Game.Items.InvGameItem.Quality;
using S = Hexmarch.Game.Items.InvStat.Identifier;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;

namespace Hexmarch.Game.Tests.Inventory;

public sealed class ItemModelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each one gets its own host. The registry tests
    /// count on no database being left over from another case.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The rows fit quality x (r + r²) / 2 with r = level / 50. Level 10 gives (0.2 + 0.04) / 2 =
    /// 0.12; Legendary at level 100 gives 3 x (2 + 4) / 2 = 9. Values outside the real qualities
    /// give 0.
    /// </summary>
    [Theory]
    [InlineData(Q.Sturdy, 50, 1.0f)]
    [InlineData(Q.Legendary, 100, 9.0f)]
    [InlineData(Q.Sturdy, 1, 0.0102f)]
    [InlineData(Q.Sturdy, 10, 0.12f)]
    [InlineData(Q.Sturdy, 25, 0.375f)]
    [InlineData(Q.Sturdy, 0, 0f)]
    [InlineData(Q.Superior, 20, 0.49f)]
    [InlineData(Q.Cursed, 50, 0.1f)]
    [InlineData(Q.Broken, 50, 0.2f)]
    [InlineData(Q.Worn, 50, 0.9f)]
    [InlineData(Q._LastDoNotUse, 50, 0f)]
    [InlineData((Q)(-1), 50, 0f)]
    public void MultiplierIsQualityTimesLevelFactor(Q quality, int level, float expected)
    {
        var item = new InvGameItem(0) { quality = quality, itemLevel = level };
        Assert.Equal(expected, item.statMultiplier, 4);
    }

    [Fact]
    public void NewItemsAreSturdyLevelOne()
    {
        // Both constructors are tried, with and without a base item, since each has to set the
        // same defaults.
        foreach (var item in new[] { new InvGameItem(5), new InvGameItem(5, Helm()) })
        {
            Assert.Equal(Q.Sturdy, item.quality);
            Assert.Equal(1, item.itemLevel);
        }
    }

    [Fact]
    public void WorkedHelmHasItsLinesInArmourOrderAndIsWorth3600()
    {
        var helm = Helm();
        Database(1, helm);
        var item = Item(helm, Q.Crafted, 30);

        // The base lists HP first, yet damage reduction leads here, so the result is sorted and
        // does not keep the base's order.
        var lines = item.CalculateStats().Select(l => (l.id, l.amount)).ToList();

        // multiplier 1.5 x 0.48 = 0.72: 7.2, 36, 21.6
        Assert.Equal(new[] { (S.DamageReduction, 7), (S.HP, 36), (S.CritImmunity, 22) }, lines);
        Assert.Equal(3600, InventoryManager.ValueOf(item));
        Assert.Equal("Crafted Iron Helm", item.name);
        // The whole string is compared, so spacing and colour tags count. The box separates its
        // parts with blank lines and ends without a closing tag; the tooltip below uses single
        // breaks, its own description colour and a final [-].
        Assert.Equal(
            "[4EFF00]Crafted Iron Helm[-]\n\n[AFAFAF]Level 30 Helmet\n[00FF00]+7 Damage Reduction[-]\n[00FF00]+36 Hit Points[-]"
            + "\n[00FF00]+22 Critical Immunity[-]\n\n[FFFFFF]Iron Helm description\n\n[00FF00]3600 Gold",
            InventoryManager.InfoBoxText(item));
        Assert.Equal(
            "[4EFF00]Crafted Iron Helm[-]\n[AFAFAF]Level 30 Helmet\n[00FF00]+7 Damage Reduction[-]\n[00FF00]+36 Hit Points[-]"
            + "\n[00FF00]+22 Critical Immunity[-]\n[FF9900]Iron Helm description\n[00FF00]3600 Gold[-]",
            UIItemSlot.TooltipText(item));
    }

    /// <summary>
    /// Expected 0 stands for a line that is left out. Superior at level 40 is 1.75 x 0.72 = 1.26,
    /// so a base of 10 gives 12.6 and prints as 13.
    /// </summary>
    [Theory]
    [InlineData(Q.Epic, 50, 1, 2)]
    [InlineData(Q.Epic, 50, 3, 8)] // 7.5 to the even 8
    [InlineData(Q.Damaged, 50, 2, 0)] // 0.5 to the even 0: dropped
    [InlineData(Q.Damaged, 50, 6, 2)] // 1.5 to 2
    [InlineData(Q.Damaged, 50, -6, -2)] // -1.5 to -2
    [InlineData(Q.Damaged, 50, 10, 2)] // 2.5 to the even 2
    [InlineData(Q.Superior, 20, 10, 5)]
    [InlineData(Q.Superior, 20, -3, -1)]
    [InlineData(Q.Legendary, 1, 16, 0)] // every base amount up to 16 vanishes at level 1
    [InlineData(Q.Sturdy, 10, 10, 1)]
    [InlineData(Q.Superior, 40, 10, 13)]
    public void AmountsRoundToNearestHalvesToEven(Q quality, int level, int baseAmount, int expected)
    {
        var bi = Base(1, "Probe", InvBaseItem.Slot.Ring, Line(S.HP, baseAmount));
        Database(1, bi);
        var lines = Item(bi, quality, level).CalculateStats();
        // A single line that rounds to 0 is dropped from the list, not returned with amount 0.
        if (expected == 0) Assert.Empty(lines);
        else Assert.Equal(expected, Assert.Single(lines).amount);
    }

    [Fact]
    public void LinesOfOneStatMergeOnlyWithTheSameModifier()
    {
        // Sturdy at level 50 has multiplier 1, so the amounts below come from merging alone,
        // without rounding.
        var bi = Base(1, "Probe", InvBaseItem.Slot.Ring,
            Line(S.HP, 20), Line(S.HP, 20, InvStat.Modifier.Percent), Line(S.HP, 30), Line(S.AP, 4), Line(S.AP, -4));
        Database(1, bi);

        var lines = Item(bi, Q.Sturdy, 50).CalculateStats();

        // HP adds up to 20 + 30 = 50, while its percent line stays apart and sorts last. AP
        // cancels to 4 - 4 = 0 and still keeps its line, unlike a single line that rounds to 0.
        Assert.Equal(new[] { (S.HP, InvStat.Modifier.Added, 50), (S.AP, InvStat.Modifier.Added, 0), (S.HP, InvStat.Modifier.Percent, 20) },
            lines.Select(l => (l.id, l.modifier, l.amount)));
    }

    [Fact]
    public void ArmourAndWeaponOrders()
    {
        var lines = new[]
        {
            Line(S.HP, 5), Line(S.DamageReduction, -2), Line(S.DamageMaxMelee, 3, InvStat.Modifier.Percent), Line(S.DamageReduction, 4),
        };
        // Lower keys sort first. The damage reduction penalty has a key 1000 above the bonus of
        // the same stat (-8976 against -9976), so it comes after it; HP, with key 0, ends the
        // list.
        Assert.Equal(new[] { 0, -8976, -4886, -9976 }, lines.Select(InvStat.ArmorKey));
        var sorted = lines.OrderBy(l => l, Comparer<InvStat>.Create(InvStat.CompareArmor)).ToList();
        Assert.Equal(new[] { lines[3], lines[1], lines[2], lines[0] }, sorted);
        // The weapon order puts melee damage ahead of damage reduction, the reverse of the armour
        // order above.
        Assert.Equal(-1, InvStat.CompareWeapon(Line(S.DamageMaxMelee, 1), Line(S.DamageReduction, 1)));
        // The amount does not take part in the comparison: 1 and 9 of the same stat tie.
        Assert.Equal(0, InvStat.CompareArmor(Line(S.Other, 1), Line(S.Other, 9)));
        Assert.Equal("Min Life Regeneraiton", Line(S.HPRegenMin, 1).GetFullStatName());
        // An id outside the enum still gets a name to print, but its description is null.
        Assert.Equal("Other", Line((S)99, 1).GetFullStatName());
        Assert.Null(InvStat.GetDescription((S)99));
    }

    [Fact]
    public void RegistryLooksUpByFullIdAndByNameInRegistryOrder()
    {
        var a = Base(3, "Twin", InvBaseItem.Slot.Ring);
        var b = Base(3, "Twin", InvBaseItem.Slot.Amulet);
        var c = Base(4, "Other", InvBaseItem.Slot.Belt);
        // Two databases share the number 2, and both hold an item with id16 3 named "Twin".
        // Creation order therefore decides which one a lookup finds.
        var first = Database(2, a);
        Database(2, b, c);

        // A full id holds the database number in its upper bits and id16 in the lower 16: (2 <<
        // 16) | 3 is 131075.
        Assert.Same(a, InvDatabase.FindByID((2 << 16) | 3));
        Assert.Null(InvDatabase.FindByID((2 << 16) | 4)); // only the first database of a number is searched
        Assert.Null(InvDatabase.FindByID((9 << 16) | 3));
        Assert.Same(a, InvDatabase.FindByName("Twin"));
        // Names are matched with case.
        Assert.Null(InvDatabase.FindByName("twin"));
        // An item can have a full id that does not lead back to it: c gets 131076 from its own
        // database, while FindByID gives null for that number as long as the first database is
        // active.
        Assert.Equal((2 << 16) | 4, InvGameItem.Of(c).baseItemID);
        Assert.Equal(-1, InvDatabase.FindItemID(Base(3, "Loose", InvBaseItem.Slot.Ring)));

        // An inactive database no longer takes part in lookups, so the second one now answers for
        // number 2.
        first.GameObject.SetActive(false);
        Assert.Same(b, InvDatabase.FindByName("Twin"));
        Assert.Same(c, InvDatabase.FindByID((2 << 16) | 4));
    }

    [Fact]
    public void AnUnresolvedItemHasNoNameNoStatsAndItsBaseIsAskedAgain()
    {
        // No database has number 5 yet, so the base cannot be found. Quality and level are still
        // enough for a price: 100 for Epic, times level 3.
        var item = new InvGameItem((5 << 16) | 1) { quality = Q.Epic, itemLevel = 3 };
        Assert.Null(item.name);
        Assert.Empty(item.CalculateStats());
        Assert.Equal(100 * 3, InventoryManager.ValueOf(item));
        Assert.Null(item.baseItem);

        var bi = Base(1, "Late", InvBaseItem.Slot.Ring);
        Database(5, bi);
        // The same item object finds its base now, so the earlier null must not be remembered.
        Assert.Same(bi, item.baseItem);
    }

    /// <summary>
    /// In the first row 8, 6 and -3 become 2.88, 2.16 and -1.08 before rounding. In the Sturdy rows
    /// the line factor is 1, so 70 x 10 gives 700 and 70 x 1 gives 70.
    /// </summary>
    [Theory]
    [InlineData(Q.Legendary, 10, 4000, new[] { 8, 6, -3 })] // multiplier 0.36: lines +3, +2, -1
    [InlineData(Q.Sturdy, 10, 700, new[] { -10, -20 })] // two penalties, no bonus: base x level
    [InlineData(Q.Sturdy, 0, 0, new[] { 5 })]
    [InlineData(Q._LastDoNotUse, 10, 0, new[] { 5 })]
    [InlineData(Q.Sturdy, 1, 70, new[] { 10, 10 })] // every line rounds to 0 at level 1
    [InlineData(Q.Polished, 50, 6000, new[] { 1 })] // one bonus: 60 x 50 x 2
    public void ValueIsBasePriceTimesLevelTimesLineBalance(Q quality, int level, int expected, int[] baseAmounts)
    {
        // The index serves as the stat id, so each amount has a stat of its own and no two lines
        // merge.
        var bi = Base(1, "Priced", InvBaseItem.Slot.Ring, baseAmounts.Select((a, i) => Line((S)i, a)).ToArray());
        Database(1, bi);
        Assert.Equal(expected, InventoryManager.ValueOf(Item(bi, quality, level)));
    }

    [Theory]
    [InlineData(InvBaseItem.Slot.WizardStaff, "Wizard Staff")]
    [InlineData(InvBaseItem.Slot.ThrowingKnife, "Throwing Knife")]
    [InlineData(InvBaseItem.Slot.GunPowder, "Gun Powder")]
    [InlineData(InvBaseItem.Slot.Helmet, "Helmet")]
    [InlineData(InvBaseItem.Slot.None, "Item")]
    public void ItemKindsReadAsWords(InvBaseItem.Slot kind, string words) => Assert.Equal(words, InvBaseItem.KindName(kind));

    [Fact]
    public void AnItemTooWeakForAnyLineStillSaysWhatItRaisesAndItsPrice()
    {
        var bi = Base(1, "Staff", InvBaseItem.Slot.WizardStaff, Line(S.HP, 2), Line(S.DamageReduction, 1));
        Database(1, bi);
        // Damaged at level 5 has multiplier 0.25 x 0.055 = 0.01375, so both lines round to 0.
        var damaged = Item(bi, Q.Damaged, 5);
        Assert.Empty(damaged.CalculateStats());

        string tip = UIItemSlot.TooltipText(damaged);
        Assert.Contains("Level 5 Wizard Staff", tip);
        // The stats are named in the base's order, HP first, not in the armour order that
        // CalculateStats uses.
        Assert.Contains("this kind raises Hit Points, Damage Reduction", tip);
        Assert.EndsWith("[00FF00]" + InventoryManager.ValueOf(damaged) + " Gold[-]", tip);
        Assert.Contains("this kind raises", InventoryManager.InfoBoxText(damaged));
    }

    [Fact]
    public void ColoursAndPenaltyLinesInTheInformationBox()
    {
        var bi = Base(1, "Cap", InvBaseItem.Slot.Helmet, Line(S.DodgeChance, -2, InvStat.Modifier.Percent));
        Database(1, bi);
        // Worn at level 50 is 0.9, so -2 becomes -1.8 and rounds back to -2. A penalty prints in
        // red with its own minus sign.
        var worn = Item(bi, Q.Worn, 50);

        string text = InventoryManager.InfoBoxText(worn);

        Assert.StartsWith("[B2B2B2]Worn Cap[-]", text);
        Assert.Contains("\n[FF0000]-2% Dodge Chance[-]", text);
        Assert.Equal("FF9000", InventoryManager.HexColor(InvGameItem.QualityColor(Q.Legendary)));
        // A quality outside the enum gets white.
        Assert.Equal("FFFFFF", InventoryManager.HexColor(InvGameItem.QualityColor((Q)40)));
    }

    [Theory]
    [InlineData("Epic", Q.Epic, false)]
    [InlineData("Broken", Q.Broken, false)]
    [InlineData("Worn", Q.Worn, false)]
    [InlineData("legendary", Q.Worn, true)]
    [InlineData("Empty", Q.Worn, true)]
    [InlineData("", Q.Worn, true)]
    public void SavedQualityTextsAreReadByExactName(string text, Q expected, bool logged)
    {
        // Text that is not an exact quality name, wrong case included, reads as Worn and leaves a
        // log line. A saved "Worn" gives the same result without the log, which is why the log is
        // checked too.
        Assert.Equal(expected, InventoryManager.ParseQuality(text));
        Assert.Equal(logged, _host.Log.Lines.Any(l => l.Contains("unknown item quality")));
    }

    [Fact]
    public void RecreatedItemsCarryTheirFullIdAndALevelOfAtLeastOne()
    {
        var helm = Helm(12);
        Database(3, helm);
        var inv = new GameObject("Inv").AddComponent<InventoryManager>();
        Prefs.SetString("q", "Legendary");
        Prefs.SetInt("l", 7);

        // The last three arguments are keys into Prefs, not values. Nothing is stored under "n",
        // and the item is still built, because its base is passed in.
        var item = inv.RecreateItemFromBackPack(helm, "n", "q", "l")!;
        Assert.Equal((3 << 16) | 12, item.baseItemID);
        Assert.Equal(Q.Legendary, item.quality);
        Assert.Equal(7, item.itemLevel);

        // No level is stored under this key, and the item still comes out at level 1, not 0.
        var unlevelled = inv.RecreateItemFromBackPack(helm, "n", "q", "missing level")!;
        Assert.Equal(1, unlevelled.itemLevel);
        Assert.Null(inv.RecreateItemFromBackPack(null, "n", "q", "l"));
    }
}
