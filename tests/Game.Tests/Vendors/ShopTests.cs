/*
 * Covers the vendor's stock, the price of items and the checkout. Shop builds a ShopManager with
 * its labels and packs, and the first host step makes it fill its tiers from the test database.
 * Trading adds a party inventory and a purse, after which tests enter amounts, call
 * UpdateTotalAmount and then finish or leave the trade. Results are read from the labels, the game
 * message event and the values stored for slot 2.
 */
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Inventory.ItemFixtures;
using Q = Hexmarch.Game.Items.InvGameItem.Quality;
using S = Hexmarch.Game.Items.InvStat.Identifier;
using Slot = Hexmarch.Game.Items.InvBaseItem.Slot;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Vendors;

public sealed class ShopTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The slot must be active before a test touches SlotKeys, as gold and pack entries are stored
    /// per slot.
    /// </summary>
    public ShopTests() => Prefs.SetInt("ActiveSlot", 2);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sets the level range on the given item itself and returns it, so that the call can be nested
    /// inside Database.
    /// </summary>
    private static InvBaseItem Lv(InvBaseItem b, int min, int max)
    {
        b.minItemLevel = min;
        b.maxItemLevel = max;
        return b;
    }

    private static UIItemStorage Storage(string name, int cells)
    {
        var s = new GameObject(name).AddComponent<UIItemStorage>();
        s.maxItemCount = cells;
        return s;
    }

    /// <summary>
    /// Builds the shop without stocking it; that happens in the host step that follows, so the
    /// database and the random seed must be set first. Without tiers, the medium and high packs
    /// stay null and only the low one exists.
    /// </summary>
    private static ShopManager Shop(bool tiers = true)
    {
        var shop = new GameObject("Shop") { Tag = ShopManager.TagName }.AddComponent<ShopManager>();
        shop.vendorBackPack = Storage("Low", 40);
        if (tiers)
        {
            shop.vendorBackPackMed = Storage("Med", 40);
            shop.vendorBackPackHigh = Storage("High", 40);
        }
        shop.spendAmountLb = new GameObject("Spend").AddComponent<WdgLabel>();
        shop.soldAmountLb = new GameObject("Sold").AddComponent<WdgLabel>();
        shop.totalAmountLb = new GameObject("Total").AddComponent<WdgLabel>();
        shop.totalDescriptionLb = new GameObject("Desc").AddComponent<WdgLabel>();
        shop.message = new GameObject("Msg").AddComponent<WdgLabel>();
        return shop;
    }

    /// <summary>
    /// Empty cells are null in the storage, so they are dropped before counting or comparing.
    /// </summary>
    private static List<InvGameItem> Stock(UIItemStorage? s) => s!.items.Where(i => i != null).Select(i => i!).ToList();

    [Fact]
    public void EachTierStocksThirtyFiveToThirtyNineItemsOfItsQualitiesAndLevels()
    {
        // One item with a wide level range and one with a single level show both how a tier picks
        // from a range and what happens when there is nothing to pick from.
        Database(1, Lv(Base(1, "Short Blade", Slot.Weapon, Line(S.DamageMaxMelee, 200)), 1, 10), Lv(Base(2, "Seven Ring", Slot.Ring, Line(S.HP, 50)), 7, 7));
        var levels = new Dictionary<(string Tier, string Item), HashSet<int>>();
        // One stocking shows only some of the levels. The sets gather them over fifteen fixed
        // seeds, until each expected level has turned up at least once and any level outside the
        // range would be noticed.
        for (int seed = 1; seed <= 15; seed++)
        {
            Rand.Seed(seed);
            var shop = Shop();
            _host.Step();
            var tiers = new[] { ("low", Stock(shop.vendorBackPack), ShopManager.LowQualities), ("med", Stock(shop.vendorBackPackMed), ShopManager.MedQualities), ("high", Stock(shop.vendorBackPackHigh), ShopManager.HighQualities) };
            foreach (var (tier, items, qualities) in tiers)
            {
                // The packs hold 40 cells, so even the largest stock of 39 fits.
                Assert.InRange(items.Count, 35, 39);
                Assert.All(items, i => Assert.Contains(i.quality, qualities));
                foreach (var i in items)
                {
                    var key = (tier, i.baseItem!.name!);
                    if (!levels.TryGetValue(key, out var set)) levels[key] = set = new HashSet<int>();
                    set.Add(i.itemLevel);
                }
            }
            // All three tiers are stocked at the start, but the medium and high packs are switched
            // off, leaving the low one to be seen first.
            Assert.False(shop.vendorBackPackMed!.GameObject.ActiveSelf);
            Assert.False(shop.vendorBackPackHigh!.GameObject.ActiveSelf);
            // The shop is removed before the next seed builds another with the same tag.
            World.DestroyImmediate(shop.GameObject);
        }
        // item levels include both ends; the better tiers may reach one above the item's maximum
        Assert.Equal(Enumerable.Range(1, 10), levels[("low", "Short Blade")].Order());
        // Range(6, 6) means six numbers starting at 6, thus 6 to 11: the upper half of levels 1 to
        // 10, and one above the maximum.
        Assert.Equal(Enumerable.Range(6, 6), levels[("med", "Short Blade")].Order());
        Assert.Equal(new[] { 10, 11 }, levels[("high", "Short Blade")].Order());
        Assert.Equal(new[] { 7 }, levels[("low", "Seven Ring")].Order());
        // With both limits at 7 the lower end stays 7 and the extra level gives 8.
        Assert.Equal(new[] { 7, 8 }, levels[("med", "Seven Ring")].Order());
    }

    [Fact]
    public void WithinATierADearerItemIsNeverWeakerAndNoStockedItemAddsNothing()
    {
        // a cap of 3 HP gives nothing below level 10 or so; the blade gives something from level 1
        Database(1, Lv(Base(1, "Leather Cap", Slot.Helmet, Line(S.HP, 30)), 1, 30), Lv(Base(2, "Short Blade", Slot.Weapon, Line(S.DamageMaxMelee, 200), Line(S.DamageMinMelee, 90)), 1, 30));
        // CalculateValue is an instance method, so the price comparison needs an InventoryManager
        // in the scene.
        var inv = new GameObject("Inv").AddComponent<InventoryManager>();
        for (int seed = 1; seed <= 6; seed++)
        {
            Rand.Seed(seed);
            var shop = Shop();
            _host.Step();
            foreach (var tier in new[] { shop.vendorBackPack, shop.vendorBackPackMed, shop.vendorBackPackHigh })
            {
                var items = Stock(tier);
                Assert.NotEmpty(items);
                // A low level can scale a small stat line down to nothing, and the vendor must not
                // offer such an item.
                Assert.All(items, i => Assert.True(ItemRolls.AddsSomething(i), i.name + " level " + i.itemLevel + " adds nothing"));
                foreach (var a in items)
                foreach (var b in items)
                {
                    // Only copies of the same base item are compared, and only when a is strictly
                    // dearer than b. Different items may trade one stat for another, so their
                    // prices say nothing here.
                    if (a.baseItem != b.baseItem || inv.CalculateValue(a) <= inv.CalculateValue(b)) continue;
                    // Collects the lines of b that beat a. Lines of a with the same stat are
                    // summed, and a stat that a lacks sums to 0, so a line of 3 HP on b alone
                    // would count as a loss.
                    var weaker = b.CalculateStats().Where(l => l.amount > a.CalculateStats().Where(m => m.id == l.id).Sum(m => m.amount));
                    Assert.True(!weaker.Any(), a.name + " level " + a.itemLevel + " costs more than level " + b.itemLevel + " and gives less");
                }
            }
            World.DestroyImmediate(shop.GameObject);
        }
    }

    [Fact]
    public void AnEmptyItemListStocksNothing()
    {
        // With no base items to choose from, stocking must end without an error and leave the
        // three packs empty.
        Database(1);
        var shop = Shop();
        _host.Step();
        Assert.Empty(Stock(shop.vendorBackPack));
        Assert.Empty(Stock(shop.vendorBackPackMed));
        Assert.Empty(Stock(shop.vendorBackPackHigh));
    }

    /// <summary>
    /// Pins two prices worked out beforehand, so a change to the value formula shows up here. The
    /// second item has no stat lines at all and is still worth 200, which means that quality and
    /// level carry a price of their own.
    /// </summary>
    [Fact]
    public void TheWorkedItemValuesPriceTheTrade()
    {
        var sturdy = Item(Base(1, "Two Lines", Slot.Ring, Line(S.HP, 5000), Line(S.AP, 5000)), Q.Sturdy, 3);
        var legend = Item(Base(2, "No Lines", Slot.Ring), Q.Legendary, 1);
        Database(1, sturdy.baseItem!, legend.baseItem!);
        Assert.Equal(630, InventoryManager.ValueOf(sturdy));
        Assert.Equal(200, InventoryManager.ValueOf(legend));
    }

    /// <summary>A shop over a loaded party inventory (as the shop scene has it), the slot holding the gold.</summary>
    private (ShopManager Shop, InventoryManager Inv) Trading(int gold, bool loaded = true)
    {
        Database(1, Base(1, "Ring", Slot.Ring, Line(S.HP, 5)));
        // The purse is stored before the step in which the shop starts, so that the shop has this
        // amount as its cash.
        SlotKeys.SetInt(SlotKeys.GoldTotal, gold);
        var road = new GameObject(EquipmentManager.ObjectName).AddComponent<EquipmentManager>();
        var inv = InventoryScene.AddToScene();
        // This flag tells whether the party's inventory has been loaded. When it is false, the
        // checkout refuses to store the packs.
        road.invenLoaded = loaded;
        var shop = Shop(tiers: false);
        shop.iManager = inv;
        _host.Step();
        return (shop, inv);
    }

    /// <summary>
    /// The total is the difference between spend and sold without its sign, and the label says who
    /// pays it. An even trade counts as the vendor paying 0. The colour is green when the purse
    /// covers the amount: in the last row 500 - 100 = 400 is one more than the 399 held, so the
    /// checkout refuses. A null message means that the floating label stays empty.
    /// </summary>
    public static TheoryData<int, int, int, string, string, bool, int, string?> Balances => new()
    {
        // spend, sold, gold: label, total, green, gold after, floating message
        { 100, 100, 50, "Vendor Pays:", "0", true, 50, null },
        { 300, 0, 300, "You Pay:", "300", true, 0, "Sale Completed" },
        { 0, 250, 100, "Vendor Pays:", "250", true, 350, null },
        { 500, 100, 399, "You Pay:", "400", false, 399, "Insufficient Funds" },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void TheBalanceIsShownAndTheCheckoutPaysItOrRefuses(int spend, int sold, int gold, string desc, string total, bool green, int after, string? floating)
    {
        var (shop, inv) = Trading(gold);
        // This ring gives the checkout something to store, so its key afterwards shows whether the
        // packs were saved.
        inv.BackPack(0)!.Replace(0, Item(InvDatabase.list[0].items[0], Q.Sturdy, 4));
        shop.AddSpendAmount(spend);
        shop.AddSoldAmount(sold);
        shop.UpdateTotalAmount();
        Assert.Equal(desc, shop.totalDescriptionLb!.text);
        Assert.Equal(total, shop.totalAmountLb!.text);
        Assert.Equal(green ? ShopManager.WithinBudget : ShopManager.OverBudget, shop.totalAmountLb.color);

        var messages = new List<string>();
        // Trading leaves the floating label unset, so a test that reads it must attach one before
        // the checkout.
        shop.floatingLbl = new GameObject("Floating").AddComponent<WdgLabel>();
        GameControlTB.onGameMessageE += messages.Add;
        shop.FinalizeTransaction();
        // The event is static and would keep this handler, and its list, beyond the test.
        GameControlTB.onGameMessageE -= messages.Add;

        Assert.Equal(after, SlotKeys.GetInt(SlotKeys.GoldTotal));
        bool refused = floating == ShopManager.InsufficientFunds;
        Assert.Equal(refused ? ShopManager.InsufficientFundsText : "", shop.message!.text);
        // The key begins with a space, which is part of the stored name. The item is stored under
        // its name, not its number, and a refused checkout leaves the entry unwritten.
        Assert.Equal(refused ? "" : "Ring", SlotKeys.GetString(" u0BackPackItem_BaseItemID_0"));
        // A refusal keeps the amounts so that the player can still change the trade; a completed
        // one starts again from 0.
        Assert.Equal(refused ? spend : 0, shop.spendAmt);
        if (!refused) Assert.Equal(("Vendor Pays:", "0"), (shop.totalDescriptionLb.text, shop.totalAmountLb.text));
        Assert.Equal(floating ?? "", shop.floatingLbl.text);
    }

    /// <summary>
    /// The refusal texts are cleared by UpdateTotalAmount, not by a timer or a new checkout.
    /// </summary>
    [Fact]
    public void ARefusalsTextsGoOnceTheBalanceFitsThePurse()
    {
        var (shop, _) = Trading(200);
        shop.floatingLbl = new GameObject("Floating").AddComponent<WdgLabel>();
        shop.AddSpendAmount(500);
        shop.UpdateTotalAmount();
        shop.FinalizeTransaction();
        Assert.Equal((ShopManager.InsufficientFundsText, ShopManager.InsufficientFunds), (shop.message!.text, shop.floatingLbl.text));

        // A returned item is entered as a negative spend: 500 - 400 leaves 100, which the purse of
        // 200 covers.
        shop.AddSpendAmount(-400); // an item goes back to the vendor
        shop.UpdateTotalAmount();
        Assert.Equal(("", ""), (shop.message.text, shop.floatingLbl.text));
    }

    [Fact]
    public void ACompletedSalesWordGoesOnceTheNextTradeBegins()
    {
        var (shop, _) = Trading(500);
        shop.floatingLbl = new GameObject("Floating").AddComponent<WdgLabel>();
        shop.AddSpendAmount(300);
        shop.UpdateTotalAmount();
        shop.FinalizeTransaction();
        Assert.Equal(ShopManager.SaleCompleted, shop.floatingLbl.text);

        // The finished sale has already reset its 300, so the total shows the full 120 and not a
        // balance against the old purchase.
        shop.AddSoldAmount(120); // the next visit to the packs: an item goes back to the vendor
        shop.UpdateTotalAmount();
        Assert.Equal("", shop.floatingLbl.text);
        Assert.Equal((ShopManager.VendorPays, "120"), (shop.totalDescriptionLb!.text, shop.totalAmountLb!.text));
    }

    /// <summary>
    /// Two separate obstacles are tried in turn. An item held on the cursor belongs to no pack and
    /// is refused first, through the message event. Once the cursor is empty, the unloaded
    /// inventory stops the same checkout, this time with a text in the shop and an error in the
    /// log.
    /// </summary>
    [Fact]
    public void AnItemOnTheCursorOrAnInventoryThatCannotBeStoredRefusesTheCheckoutAndKeepsTheGold()
    {
        var (shop, inv) = Trading(1000, loaded: false);
        var ring = Item(InvDatabase.list[0].items[0], Q.Sturdy, 4);
        shop.AddSpendAmount(300);
        shop.UpdateTotalAmount();

        var messages = new List<string>();
        GameControlTB.onGameMessageE += messages.Add;
        UIItemSlot.SetCursor(ring, null);
        shop.FinalizeTransaction();
        Assert.Equal(new[] { ShopManager.ReturnItemMessage }, messages);
        UIItemSlot.SetCursor(null, null);
        GameControlTB.onGameMessageE -= messages.Add;

        shop.FinalizeTransaction(); // the scene's inventory was never loaded: storing it would lose the purchase
        Assert.Equal(1000, SlotKeys.GetInt(SlotKeys.GoldTotal));
        // The shop's own copy of the gold must stay in step with the stored one, so both are
        // checked.
        Assert.Equal(1000, shop.playerCash);
        Assert.Equal(ShopManager.CannotStoreText, shop.message!.text);
        Assert.Contains(_host.Log.Lines, l => l.StartsWith("Error - the shop's checkout found no loaded inventory", StringComparison.Ordinal));
    }

    /// <summary>
    /// Leaving with a balance of 70 must not store the packs, as the player would keep unpaid
    /// goods. After 70 is sold as well, the balance is 0 and the packs are stored without touching
    /// the gold.
    /// </summary>
    [Fact]
    public void LeavingWithoutBuyingStoresOnlyAnEvenTrade()
    {
        var (shop, inv) = Trading(100);
        inv.BackPack(0)!.Replace(0, Item(InvDatabase.list[0].items[0], Q.Sturdy, 4));
        shop.AddSpendAmount(70);
        shop.UpdateTotalAmount();
        shop.SaveInventoryAfterNoSale();
        // HasKey works on the raw store, so the slot's full key is built with SlotKeys.Key.
        Assert.False(Prefs.HasKey(SlotKeys.Key(" u0BackPackItem_BaseItemID_0")));

        shop.AddSoldAmount(70);
        shop.UpdateTotalAmount();
        shop.SaveInventoryAfterNoSale();
        Assert.Equal("Ring", SlotKeys.GetString(" u0BackPackItem_BaseItemID_0"));
        Assert.Equal(100, SlotKeys.GetInt(SlotKeys.GoldTotal));
    }

    [Fact]
    public void TheTierDropDownShowsOneBackpack()
    {
        var low = new GameObject("L");
        var med = new GameObject("M");
        var high = new GameObject("H");
        var toggle = new GameObject("T").AddComponent<ToggleVendorBackpacks>();
        (toggle.vendLow, toggle.vendMed, toggle.vendHigh) = (low, med, high);
        var list = new GameObject("List").AddComponent<Hexmarch.Platform.Widgets.PopupList>();
        list.items = new List<string> { "Common Wares", "Fine Wares", "Rare Wares" };
        toggle.vendFilter = list;
        _host.Step();
        // The first step already applies the default choice, before any value has been set.
        Assert.Equal((true, false, false), (low.ActiveSelf, med.ActiveSelf, high.ActiveSelf));
        foreach (var (value, expect) in new[] { ("Fine Wares", (false, true, false)), ("Rare Wares", (false, false, true)), ("Common Wares", (true, false, false)) })
        {
            // The value is set silently and the handler called by hand, so each choice is handled
            // by this one call.
            list.Set(value, notify: false);
            toggle.OnValueChange();
            Assert.Equal(expect, (low.ActiveSelf, med.ActiveSelf, high.ActiveSelf));
        }
    }
}
