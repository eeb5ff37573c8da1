/*
 * Runs the temple, the tavern and the hero exchange without a window and checks their labels
 * against the values stored in the slot. Most tests write keys through SlotKeys, put the vendor
 * component on a bare GameObject, step the host so it starts up, then call a button handler
 * directly; the class-line test builds the whole tavern screen instead. For the exchange, Keys
 * writes a hero's hands and backpack and Pack reads the backpack back, both using an array with
 * one name per cell and null for an empty cell. Keys have to be stored before the vendor is built
 * and stepped, because the checks expect its start to have seen them.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Items;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Vendors;

public sealed class CampVendorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit makes a new instance for each test, and the field initializer runs before this body,
    /// so a test starts with its own host and with slot 3 active before it writes any key.
    /// </summary>
    public CampVendorTests() => Prefs.SetInt("ActiveSlot", 3);

    public void Dispose() => _host.Dispose();

    private static WdgLabel L(string name) => new GameObject(name).AddComponent<WdgLabel>();

    [Fact]
    public void TheTempleSellsFavourUntilTheGoldRunsShort()
    {
        SlotKeys.SetInt(SlotKeys.GoldTotal, 1600);
        SlotKeys.SetInt(SlotKeys.PerkPointTotal, 2);
        var t = new GameObject("Temple").AddComponent<TempleVendor>();
        (t.costToBuyFavour, t.favourPerDonation) = (800, 1);
        (t.explanationLbl, t.playerGoldLbl, t.favourAmtLbl, t.messagelbl) = (L("E"), L("G"), L("F"), L("M"));
        _host.Step();
        Assert.Equal("Donate 800 gold to the temple for 1 favour.", t.explanationLbl.text);
        Assert.Equal(("1600", "2"), (t.playerGoldLbl.text, t.favourAmtLbl.text));

        // The rows run in order on the same vendor: 1600 - 800 leaves 800 and favour 3, then 800 -
        // 800 leaves 0 and favour 4, so exactly enough gold still buys. The third press is refused
        // and must leave both stored values as they were.
        foreach (var (gold, favour, msg) in new[] { (800, 3, "Divine Blessing Received"), (0, 4, "Divine Blessing Received"), (0, 4, "Not Enough Gold") })
        {
            t.OnBuyButton();
            Assert.Equal((gold, favour, msg), (SlotKeys.GetInt(SlotKeys.GoldTotal), SlotKeys.GetInt(SlotKeys.PerkPointTotal), t.messagelbl.text));
            Assert.Equal(gold.ToString(), t.playerGoldLbl.text);
        }
    }

    [Theory]
    [InlineData(1, "the coming battle.")]
    [InlineData(3, "the coming 3 battles.")]
    public void TheMercenaryChoiceSpeaksOfTheBattlesTheContractRuns(int battles, string ending)
    {
        SlotKeys.SetInt(SlotKeys.MercContractDuration, battles);
        Assert.EndsWith(" in " + ending, VendorScreens.MercChoiceHelp());
    }

    [Fact]
    public void The_tavern_names_each_heros_class_under_a_given_name_so_an_exchange_says_what_it_swaps()
    {
        SlotKeys.SetString(SlotKeys.HeroName(0), "Aldric");
        SlotKeys.SetString(SlotKeys.HeroClass(0), "Knight");
        SlotKeys.SetString(SlotKeys.HeroClass(1), "Archer"); // no name: the class stands as its name, once
        VendorScreens.BuildTavern();
        _host.Step(2);
        var root = GameObject.Find("UI Root")!;
        string Text(string name) => WidgetTree.Find<Label>(root, name)!.text;
        Assert.Equal(("Aldric", "Knight"), (Text("HeroName0"), Text("HeroClass0")));
        Assert.Equal(("Archer", ""), (Text("HeroName1"), Text("HeroClass1")));
        // the class line stands between the name and the button, inside the party's panel
        var panel = WidgetTree.Find<Widget>(root, "Party")!.ScreenRect;
        var name = WidgetTree.Find<Label>(root, "HeroName0")!.ScreenRect;
        var cls = WidgetTree.Find<Label>(root, "HeroClass0")!.ScreenRect;
        var button = WidgetTree.Find(root, "Exchange0")!.GetComponent<Widget>()!.ScreenRect;
        // Y grows downwards here, so a top edge at or past another widget's YMax means it lies
        // below without overlapping. The check reads name, class, button from top to bottom, with
        // the button ending inside the panel.
        Assert.True(cls.Y >= name.YMax && button.Y >= cls.YMax && button.YMax <= panel.YMax, $"{name} {cls} {button} in {panel}");
    }

    /// <summary>
    /// Builds a tavern holding the given gold at 600 a battle. Gold and hero 2's class are stored
    /// before the step that starts the component, so the portrait's sprite name can be checked as
    /// soon as this returns.
    /// </summary>
    private TavernVendor Tavern(int gold)
    {
        SlotKeys.SetInt(SlotKeys.GoldTotal, gold);
        SlotKeys.SetString(SlotKeys.HeroClass(2), "Archer");
        var t = new GameObject("Tavern").AddComponent<TavernVendor>();
        t.mercRatePerBattle = 600;
        t.mercSelectorLevelName = "Alt-RitualMercs";
        (t.goldAmtLbl, t.messagelbl) = (L("G"), L("M"));
        t.heroPortraits[2] = new GameObject("P2").AddComponent<WdgSprite>();
        _host.Step();
        return t;
    }

    [Fact]
    public void AHirePaysRecordsTheContractAndHandsOverToTheChoiceOrIsRefused()
    {
        var t = Tavern(1800);
        Assert.Equal("Archer", t.heroPortraits[2]!.spriteName);
        // Five battles cost 5 * 600 = 3000 against 1800 gold, so the hire is refused and no
        // contract may be recorded.
        t.PurchaseMerc(5);
        Assert.Equal(TavernVendor.InsufficientGold, t.messagelbl!.text);
        Assert.NotEqual("true", SlotKeys.GetString(SlotKeys.HasMercInEmploy));

        t.PurchaseMerc(3); // exactly the gold
        Assert.Equal((0, 3, "true", 0), (SlotKeys.GetInt(SlotKeys.GoldTotal), SlotKeys.GetInt(SlotKeys.MercContractDuration),
            SlotKeys.GetString(SlotKeys.HasMercInEmploy), SlotKeys.GetInt(SlotKeys.MercIdInEmploy)));
        Assert.Equal("MercSelector", Prefs.GetString("LevelToLoad")); // the scene's name lacks "Camp"

        // Raising the vendor's own gold figure rules out poverty as the reason for the refusal,
        // which leaves the running contract. The stored gold stays at 0 throughout, so the last
        // check shows that nothing was written back.
        t.goldAmt = 99999;
        t.PurchaseMerc(1);
        Assert.Equal(TavernVendor.AlreadyEmployed, t.messagelbl.text);
        Assert.Equal(0, SlotKeys.GetInt(SlotKeys.GoldTotal));
    }

    /// <summary>Hero 1's hand and backpack keys: a name per cell, or null for an "Empty" cell.</summary>
    private static void Keys(string? weapon, string? shield, params string?[] pack)
    {
        // An empty hand is written as a blank name, level -999 and quality "Empty". Filled hands
        // get level 12 while filled pack cells get 3, so a moved item can be told from what was
        // already in the pack. The leading space belongs to the key, and u1 matches charNum 1 in
        // the tests.
        void Cell(string cell, string? name)
        {
            SlotKeys.SetString(" u1" + cell + "SlotBaseItemID", name ?? "");
            SlotKeys.SetInt(" u1" + cell + "SlotItemLevel", name == null ? -999 : 12);
            SlotKeys.SetString(" u1" + cell + "SlotQuality", name == null ? "Empty" : "Crafted");
        }
        Cell("Weapon", weapon);
        Cell("Shield", shield);
        SlotKeys.SetInt(" u1BackPackItemQuantity", pack.Length);
        for (int i = 0; i < pack.Length; i++)
        {
            SlotKeys.SetString(" u1BackPackItem_BaseItemID_" + i, pack[i] ?? "");
            SlotKeys.SetInt(" u1BackPackItem_ItemLevel_" + i, pack[i] == null ? -999 : 3);
            SlotKeys.SetString(" u1BackPackItem_Quality_" + i, pack[i] == null ? "Empty" : "Worn");
        }
    }

    /// <summary>
    /// Emptiness is judged by the quality key and not by the name, the same mark that Keys writes
    /// for a null cell.
    /// </summary>
    private static string?[] Pack(int n) => Enumerable.Range(0, n)
        .Select(i => SlotKeys.GetString(" u1BackPackItem_Quality_" + i) == "Empty" ? null : SlotKeys.GetString(" u1BackPackItem_BaseItemID_" + i)).ToArray();

    /// <summary>
    /// Full(15, 3) gives Old0 to Old14 with cell 3 null, so an overwritten item would show up by
    /// its number.
    /// </summary>
    private static string?[] Full(int n, params int[] free) => Enumerable.Range(0, n).Select(i => free.Contains(i) ? null : "Old" + i).ToArray();

    /// <summary>
    /// Works on a clone, so the array passed in keeps its free cells and a row's expected result
    /// stays separate from its input.
    /// </summary>
    private static string?[] With(string?[] pack, params (int Cell, string Name)[] put)
    {
        var copy = (string?[])pack.Clone();
        foreach (var (c, n) in put) copy[c] = n;
        return copy;
    }

    /// <summary>
    /// Columns are weapon, shield, pack before, whether the exchange goes through, and pack after.
    /// The shield takes the lowest free cell and the weapon the next: with 0 and 2 free, Buckler
    /// lands in 0 and Axe in 2. One name in both hands counts as a single item, so Greatsword fills
    /// cell 5 and leaves 6 free. Two items with one free cell move nothing at all, not even the one
    /// that would fit.
    /// </summary>
    public static TheoryData<string?, string?, string?[], bool, string?[]> Exchanges => new()
    {
        { null, null, Full(15, 3), true, Full(15, 3) },
        { "Axe", null, Full(15, 3), true, With(Full(15, 3), (3, "Axe")) },
        { "Axe", "Buckler", Full(15, 0, 2), true, With(Full(15, 0, 2), (0, "Buckler"), (2, "Axe")) },
        { "Greatsword", "Greatsword", Full(15, 5, 6), true, With(Full(15, 5, 6), (5, "Greatsword")) },
        { "Axe", null, Full(15), false, Full(15) },
        { "Axe", "Buckler", Full(15, 14), false, Full(15, 14) },
        { null, "Buckler", Full(20, 15), false, Full(20, 15) }, // only the first fifteen cells take a hand item
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public void TheExchangeMovesTheHandItemsIntoFreeBackpackCellsOrRefuses(string? weapon, string? shield, string?[] pack, bool ok, string?[] after)
    {
        Keys(weapon, shield, pack);
        var tavern = Tavern(0);
        var b = new GameObject("Switch").AddComponent<CharacterSwitchButton>();
        (b.charNum, b.tavVendor) = (1, tavern);
        // Starts at 4 so that a refusal can be seen to leave the key alone, while a successful
        // exchange overwrites it with charNum, 1.
        SlotKeys.SetInt(SlotKeys.CharacterToChange, 4);
        b.OnClickCharButton();

        Assert.Equal(after, Pack(pack.Length));
        Assert.Equal(ok, b.charSwitchInitiated);
        Assert.Equal(ok ? "" : CharacterSwitchButton.NoRoomText, tavern.messagelbl!.text);
        Assert.Equal(ok ? 1 : 4, SlotKeys.GetInt(SlotKeys.CharacterToChange));
        if (ok) Assert.Equal(("", -999, "Empty"), (SlotKeys.GetString(" u1WeaponSlotBaseItemID"), SlotKeys.GetInt(" u1WeaponSlotItemLevel"), SlotKeys.GetString(" u1WeaponSlotQuality")));
        else Assert.Equal(weapon ?? "", SlotKeys.GetString(" u1WeaponSlotBaseItemID"));
        // Finds the cell the weapon went to and expects the hand's level 12 there, so the level
        // must travel with the name.
        if (ok && weapon != null) Assert.Equal(12, SlotKeys.GetInt(" u1BackPackItem_ItemLevel_" + Array.IndexOf(after, weapon)));
        if (!ok) return;
        // The scene change follows the click after a delay, and 1.6 game seconds is enough to pass
        // it.
        _host.RunGameSeconds(1.6f);
        Assert.Equal("TeamReselector", Prefs.GetString("LevelToLoad"));
    }

    [Fact]
    public void NeverWrittenHandCellsCountAsEmptyAndTheSceneInventoryStoresNoMoreAfterTheExchange()
    {
        SlotKeys.SetInt(" u1BackPackItemQuantity", 15); // no hand keys at all
        var road = new GameObject(EquipmentManager.ObjectName).AddComponent<EquipmentManager>();
        var inv = InventoryScene.AddToScene();
        road.invenLoaded = true;
        var b = new GameObject("Switch").AddComponent<CharacterSwitchButton>();
        b.charNum = 1;
        _host.Step();
        Assert.True(b.MoveWeaponToBackPack());
        Assert.DoesNotContain(_host.Log.Lines, l => l.StartsWith("Backpack quantity:", StringComparison.Ordinal)); // nothing was moved

        // the exchange wrote the keys: the scene's own inventory must not write its copy over them
        Keys("Axe", null, Full(15, 3));
        Assert.True(b.MoveWeaponToBackPack());
        // The inventory was added and stepped before Keys put the Axe in hand, so its copy knows
        // nothing of the move. If this call still saved, cell 3 would lose the Axe.
        inv.SaveInventoryOnExit();
        Assert.Equal("Axe", SlotKeys.GetString(" u1BackPackItem_BaseItemID_3"));
    }
}
