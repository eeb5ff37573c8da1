/*
 * Drives the inventory through its widgets in a battle and in the camp, and tests the vendor panel
 * and two small inventory components on bare objects. In the battle and camp tests, clicks lift
 * and place items, the host is stepped where the screen needs a frame, and items, unit stats,
 * labels or pictures are then compared. The camp test also follows an item from the slot's keys to
 * the screen and back. Content has to be loaded before any unit or item is looked up by name.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Inventory;

/// <summary>The inventory screen clicked through its widgets in a battle.</summary>
public sealed class InventoryScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The knight and the archer share faction 0 and become heroes 0 and 1 of the inventory. The
    /// raider, on faction 1, keeps the battle on, so items stay locked until a test says that the
    /// hostiles are gone.
    /// </summary>
    private const string Level = """
        {
          "grid": { "type": "Square", "gridSize": 2, "tiles": [ {"col":0,"row":0}, {"col":1,"row":0}, {"col":2,"row":0}, {"col":3,"row":0} ] },
          "rules": { "turnMode": "FactionAllUnitPerTurn", "moveOrder": "Free", "newRoundCD": 1 },
          "ai": { "delayBetweenUnit": 1000 },
          "units": [
            { "tile": 0, "factionID": 0, "template": "Units/Knight" },
            { "tile": 1, "factionID": 0, "template": "Units/Archer" },
            { "tile": 3, "factionID": 1, "unitName": "Raider" }
          ]
        }
        """;

    /// <summary>
    /// Builds the screen but leaves it closed: a test then clicks InventoryButton or calls
    /// screen.Open. Content is loaded first because the level names unit templates that must be
    /// found when the scene loads.
    /// </summary>
    private (InventoryScreen Screen, InventoryManager Inv) Open()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        Assert.True(BattleSceneBuilder.Register("Shelf", Level), string.Join("\n", _host.Log.Lines));
        Assert.True(_host.LoadScene("Shelf").IsDone);
        var inv = SceneServices.Get<InventoryManager>()!;
        var screen = InventoryScreen.Build(inv);
        _host.Step(2);
        return (screen, inv);
    }

    /// <summary>
    /// To be used after Open, which loads the content the name is looked up in.
    /// </summary>
    private static InvGameItem Item(string name, int level = 40)
    {
        var item = InvGameItem.Of(InvDatabase.FindByName(name)!);
        item.itemLevel = level;
        return item;
    }

    /// <summary>
    /// Follows one helm through a refused click, a lift, a placing, a second lift and a close. The
    /// knight's life is compared with its value from before the helm at each turn.
    /// </summary>
    [Fact]
    public void ItemsMoveByClicksOnlyOnceTheHostilesAreGoneAndTheStatPanelFollows()
    {
        var (screen, inv) = Open();
        var helm = Item("Iron Helm");
        inv.BackPack(0)!.Replace(0, helm);
        var root = screen.GameObject;

        Assert.True(WidgetTree.Click(root, "InventoryButton"));
        _host.Step();
        Assert.True(screen.IsOpen);
        Assert.True(SceneServices.Get<EquipmentManager>()!.invenLoaded); // opening starts the equipment road
        _host.Step(2);
        var knight = inv.p1Units[0];
        // Taken before the helm is put on, as the base for the later sums.
        int life = knight.fullHP;
        var cell = inv.BackPack(0)!.cells[0].GameObject;
        var helmetCell = inv.Cell(0, EquipCell.Helmet)!.GameObject;

        Assert.True(WidgetTree.Click(cell));
        Assert.Null(UIItemSlot.getDraggedItem()); // the battle is still on
        Assert.True(WidgetTree.Find(root, "InventoryLocked")!.ActiveSelf);

        // Set directly in place of winning the battle; the same click that was refused above must
        // now lift the helm.
        GameControlTB.instance!.allHostilesDestroyed = true;
        Assert.True(WidgetTree.Click(cell));
        Assert.Same(helm, UIItemSlot.getDraggedItem());
        Assert.True(WidgetCursor.IsShown);
        // While an item is carried, the cell that can take it is highlighted.
        Assert.True(inv.Cell(0, EquipCell.Helmet)!.highlight!.ActiveSelf);
        Assert.True(WidgetTree.Click(helmetCell));
        _host.Step();

        Assert.Same(helm, inv.Cell(0, EquipCell.Helmet)!.gameItem);
        Assert.False(WidgetCursor.IsShown);
        // Sums the HP lines, since a list of stats may name HP more than once.
        int hp = helm.CalculateStats().Where(l => l.id == InvStat.Identifier.HP).Sum(l => l.amount);
        Assert.Equal(life + hp, knight.fullHP);
        Assert.Equal((life + hp).ToString(), inv.StatLabelOf(0, StatLabel.maxLife)!.text);
        var crest = knight.Transform.Find(UnitFigures.FigureName)!.FindDeep("HelmetPoint")!.GetComponent<InvAttachmentPoint>()!;
        Assert.True(crest.mChild.IsAlive()); // the helm shows on the knight's head

        // lifted again and the screen closed: the helm goes back to its cell, and its stats with it
        Assert.True(WidgetTree.Click(helmetCell));
        // Lifting alone takes the bonus away, before the helm is put anywhere and without a step.
        Assert.Equal(life, knight.fullHP);
        Assert.True(WidgetTree.Click(root, "InventoryClose"));
        // Closing with an item on the cursor must not lose it: the cursor is emptied and the item
        // returns to the cell it came from.
        Assert.Null(UIItemSlot.getDraggedItem());
        Assert.Same(helm, inv.Cell(0, EquipCell.Helmet)!.observedItem);
        Assert.Equal(life + hp, knight.fullHP);
    }

    [Fact]
    public void AHurtHerosLifeAndActionRowsSayTheyAreTheMaximumsTheyShow()
    {
        var (screen, inv) = Open();
        var knight = inv.p1Units[0];
        // Half life and no action points make the current values differ from the maximums, so a
        // row showing the wrong one is caught.
        knight.HP = knight.fullHP / 2;
        knight.AP = 0;
        // The fields were set directly, so the panel is asked to read the unit again.
        inv.UpdateUnitStats();
        _host.Step();
        foreach (var (stat, full, now) in new[] { (StatLabel.maxLife, knight.fullHP, knight.HP), (StatLabel.maxAP, knight.fullAP, knight.AP) })
        {
            // The row labels are named by their position in StatNames. A missing stat gives -1,
            // and the label lookup then fails the test.
            int i = Array.FindIndex(InventoryScreen.StatNames, s => s.Stat == stat);
            var name = WidgetTree.Find<Label>(screen.pages[0]!, "StatName" + i)!.text;
            var value = WidgetTree.Find<Label>(screen.pages[0]!, "StatValue" + i)!.text;
            // Guards the check itself: were both numbers equal, the next assertion could not tell
            // which one is shown.
            Assert.NotEqual(full, now);
            Assert.Equal(full.ToString(), value);
            Assert.StartsWith("Max ", name); // the number is the hero's full value, not what it has left
        }
    }

    /// <summary>
    /// The picture is checked by the colours of its mesh: the great helm's colour must be there
    /// first, give way to the cap's, and return with the class's own picture.
    /// </summary>
    [Fact]
    public void TheHerosPictureWearsTheHelmetPutOnInPlaceOfTheClasssOwnAndTakesItOffWithIt()
    {
        var (screen, inv) = Open();
        // Defined before the screen opens, so that the tabs have portraits to show and Drawn finds
        // a PortraitLayer behind the icon.
        Hexmarch.Game.BattleUi.GameIcons.DefinePortraits();
        GameControlTB.instance!.allHostilesDestroyed = true;
        var cap = Item("Leather Cap", 10);
        inv.BackPack(0)!.Replace(0, cap);
        var root = screen.GameObject;
        screen.Open();
        _host.Step(2);
        var knight = inv.p1Units[0];
        var look = knight.GetComponent<UnitFigure>()!;
        var tab = inv.portraits[0]!;
        Assert.Equal(knight.iconName, tab.spriteName);
        // The great helm's rim and strip are drawn only by that helm.
        var greatHelm = UnitFigures.Mix(look.accentColor, Color.Black, 0.25f);
        // Without this the later DoesNotContain would prove nothing, as the colour might never
        // have been in the picture.
        Assert.Contains(Colour(greatHelm), Drawn(tab.spriteName).Snapshot.Colors);

        Assert.True(WidgetTree.Click(inv.BackPack(0)!.cells[0].GameObject));
        Assert.True(WidgetTree.Click(inv.Cell(0, EquipCell.Helmet)!.GameObject));
        _host.Step();
        Assert.Same(cap, inv.Cell(0, EquipCell.Helmet)!.gameItem);
        // A worn helmet gives the tab another sprite name, so the picture under the class's own
        // iconName can be shown again later.
        Assert.NotEqual(knight.iconName, tab.spriteName);
        var worn = Drawn(tab.spriteName).Snapshot.Colors;
        Assert.Contains(Colour(cap.baseItem!.color), worn);
        Assert.DoesNotContain(Colour(greatHelm), worn);

        // Taken off again, the class's own helm is back in the picture.
        Assert.True(WidgetTree.Click(inv.Cell(0, EquipCell.Helmet)!.GameObject));
        Assert.True(WidgetTree.Click(inv.BackPack(0)!.cells[0].GameObject));
        _host.Step();
        Assert.Equal(knight.iconName, tab.spriteName);
    }

    /// <summary>
    /// Fails if the icon is unknown or its layer is not exactly a PortraitLayer.
    /// </summary>
    private static MeshIconLayer Drawn(string icon) => Assert.IsType<PortraitLayer>(Icons.Find(icon)!.Picture.Layer).Drawn!;

    /// <summary>
    /// Puts the colour in the form the snapshot stores. The comparison is then exact on all four
    /// floats, with no tolerance.
    /// </summary>
    private static System.Numerics.Vector4 Colour(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// The ring is lifted on hero 0's page and put down on hero 1's, with a change of page while it
    /// is on the cursor.
    /// </summary>
    [Fact]
    public void TheHeroTabsSwitchPagesAndCarryAnItemAcrossHeroes()
    {
        var (screen, inv) = Open();
        GameControlTB.instance!.allHostilesDestroyed = true;
        var ring = Item("Copper Ring");
        inv.BackPack(0)!.Replace(2, ring);
        var root = screen.GameObject;
        screen.Open();
        _host.Step(2);

        Assert.True(WidgetTree.Click(inv.BackPack(0)!.cells[2].GameObject));
        Assert.True(WidgetTree.Click(root, "HeroTab1"));
        _host.Step();
        Assert.False(screen.pages[0]!.ActiveSelf);
        Assert.True(screen.pages[1]!.ActiveSelf);
        Assert.Same(ring, UIItemSlot.getDraggedItem()); // the archer's cells starting keep the cursor item
        Assert.True(WidgetTree.Click(inv.Cell(1, EquipCell.Ring)!.GameObject));
        Assert.Same(ring, inv.Cell(1, EquipCell.Ring)!.observedItem);
        Assert.False(WidgetTree.Find(root, "HeroTab2")!.ActiveSelf); // a party of two shows two tabs
        Assert.Equal("Bow", inv.Cell(1, EquipCell.Weapon)!.mText);
        // The archer's second hand cell takes arrows, so its slot is set by the class and not by
        // the cell's name.
        Assert.Equal(InvBaseItem.Slot.Arrow, inv.Cell(1, EquipCell.Shield)!.slot);
    }
}

public sealed class CampInventoryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Slot 3 matches the number given to NewGameKeys.Write and the "Slot 3 Unit 1 FullHP" key in
    /// the test.
    /// </summary>
    public CampInventoryTests() => Prefs.SetInt("ActiveSlot", 3);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheCampShowsThePartyWithItsItemsAndClosingWritesTheSlot()
    {
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);
        // Must come before the pistol's keys: run after them, it would put the empty markers back
        // over the weapon.
        Hexmarch.Game.Saves.NewGameKeys.Write(3, false);
        // The position in this list is the hero's number in the keys, so "u1" and "Unit 1" both
        // mean the gnome.
        GlobalStatsTB.playerUnitList = new[] { "Knight", "Gnome" }.Select(c => Resources.Load<GameObject>("Units/" + c)!.GetComponent<UnitTB>()!).ToList();
        SlotKeys.SetString(" u1WeaponSlotBaseItemID", "Flintlock Pistol");
        SlotKeys.SetInt(" u1WeaponSlotItemLevel", 50);
        SlotKeys.SetString(" u1WeaponSlotQuality", "Sturdy");
        // The stored number is added to the template's life and does not replace it: the gnome
        // ends with templateHP + 4.
        Prefs.SetInt("Slot 3 Unit 1 FullHP", 4);
        // Read from the templates before the screen exists, so the expected values hold no level
        // or item bonus.
        int templateHP = GlobalStatsTB.playerUnitList[1].fullHP, templateMax = GlobalStatsTB.playerUnitList[1].rangeDamageMax;

        var screen = CampInventory.AddToScene()!;
        _host.Step(2);
        var inv = screen.inventory!;
        screen.Open();
        _host.Step();

        var gnome = inv.p1Units[1];
        Assert.Equal(templateHP + 4, gnome.fullHP);
        Assert.Equal(templateMax + 1 + 30, gnome.rangeDamageMax); // level 1 and the pistol's +30 at level 50
        Assert.Equal((templateMax + 31).ToString(), inv.StatLabelOf(1, StatLabel.maxDmgMissile)!.text);
        Assert.Equal("Hand gun", inv.Cell(1, EquipCell.Weapon)!.mText);
        // the empty hand cells say what they take, one phrase a cell; a two-handed class's off hand says what takes it
        Assert.Equal("Great weapon", (inv.Cell(0, EquipCell.Weapon)!.view as ItemCellView)!.label!.text);
        Assert.Equal("Taken by weapon", (inv.Cell(0, EquipCell.Shield)!.view as ItemCellView)!.label!.text);
        // and the pointer over them says which hand, in whole words
        string? tip = null;
        // Catches what a cell sends to the tooltip: its text when the pointer enters, null when it
        // leaves.
        UIItemSlot.tooltipShower = t => tip = t;
        foreach (var (hero, cell, words) in new[] { (0, EquipCell.Weapon, "Main hand: great weapon"), (0, EquipCell.Shield, "Off hand: taken by the great weapon"),
                     (1, EquipCell.Weapon, "Main hand: hand gun"), (1, EquipCell.Shield, "Off hand: gun powder") })
        {
            inv.Cell(hero, cell)!.OnTooltip(true);
            Assert.Equal(words, tip);
            inv.Cell(hero, cell)!.OnTooltip(false);
            Assert.Null(tip);
        }
        // and every word of it shows: none is clamped off the foot of the cell
        foreach (var (hero, cell) in new[] { (0, EquipCell.Weapon), (0, EquipCell.Shield), (1, EquipCell.Weapon), (1, EquipCell.Shield) })
        {
            var label = (inv.Cell(hero, cell)!.view as ItemCellView)!.label!;
            // Splits on spaces and line breaks, so "Great\nweapon" equals "Great weapon", while a
            // word dropped by the label makes the lists differ.
            string[] Words(string t) => t.Split(new[] { ' ', '\n' }, StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(Words(label.text), Words(label.ProcessedText));
        }

        // into the gnome's backpack, then the screen closes: the slot holds the move
        Assert.True(WidgetTree.Click(screen.GameObject, "HeroTab1"));
        _host.Step();
        Assert.Equal("Gun powder", (inv.Cell(1, EquipCell.Shield)!.view as ItemCellView)!.label!.text);
        // The first click lifts the pistol and the second puts it in backpack cell 4.
        Assert.True(WidgetTree.Click(inv.Cell(1, EquipCell.Weapon)!.GameObject));
        Assert.True(WidgetTree.Click(inv.BackPack(1)!.cells[4].GameObject));
        // The pistol's 30 is gone and the 1 for the level stays, before the screen is closed.
        Assert.Equal(templateMax + 1, gnome.rangeDamageMax);
        screen.Close();
        // The emptied weapon cell is written as an empty name, so a later load does not give the
        // pistol back twice.
        Assert.Equal("", SlotKeys.GetString(" u1WeaponSlotBaseItemID"));
        Assert.Equal(("Flintlock Pistol", 50), (SlotKeys.GetString(" u1BackPackItem_BaseItemID_4"), SlotKeys.GetInt(" u1BackPackItem_ItemLevel_4")));
    }
}

public sealed class InventoryPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Show must turn the vendor and loot on and the battle controls off; Hide must turn the vendor
    /// off but leave the loot showing.
    /// </summary>
    [Fact]
    public void OnTheVendorScreenThePanelShowsTheVendorAndPutsTheBattleControlsAway()
    {
        var panel = new GameObject("Inv").AddComponent<UIWdgInvMenu>();
        var vendor = new GameObject("Vendor");
        var loot = new GameObject("Loot");
        var abilities = new GameObject("Abilities");
        var hpap = new GameObject("HPAP");
        var close = new GameObject("Close0").AddComponent<Hexmarch.Platform.Widgets.Button>();
        var endTurn = new GameObject("EndTurn").AddComponent<Hexmarch.Platform.Widgets.Sprite>();
        // Starts inactive, as the vendor does below, so finding it active after Show proves that
        // Show did it.
        loot.SetActive(false);
        (panel.isShopScreen, panel.vendorScreen, panel.gameOverLoot, panel.abilityButtons, panel.hPAPDisplay, panel.endTurnButton) =
            (true, vendor, loot, abilities, hpap, endTurn);
        panel.closeButtons[0] = close;
        vendor.SetActive(false);

        panel.Show();
        Assert.True(panel.isOn && vendor.ActiveSelf && loot.ActiveSelf);
        // The end-turn sprite is switched off as a component while its object may stay active. The
        // close button must be off both as an object and as a button.
        Assert.False(abilities.ActiveSelf || hpap.ActiveSelf || close.GameObject.ActiveSelf || endTurn.Enabled || close.isEnabled);

        panel.Hide();
        Assert.False(panel.isOn || vendor.ActiveSelf);
        Assert.True(loot.ActiveSelf); // the layout stays for the rest of the scene
    }
}

public sealed class InventoryHelperTests : IDisposable
{
    /// <summary>
    /// One step is a quarter of a second of game time at normal scale, so two seconds take eight
    /// steps.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.25f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheRandomBackpackItemIsNeverBrokenOrCursedAndStaysInItsLevelRange()
    {
        var bi = ItemFixtures.Base(1, "Probe", Hexmarch.Game.Items.InvBaseItem.Slot.Ring);
        (bi.minItemLevel, bi.maxItemLevel) = (3, 5);
        ItemFixtures.Database(1, bi);
        var bp = new GameObject("Pack").AddComponent<UIItemStorage>();
        var button = new GameObject("Button").AddComponent<EquipBackpack>();
        button.backPack = bp;
        // A fixed seed makes the 300 draws repeatable, so the test does not pass on one run and
        // fail on the next.
        Rand.Seed(7);
        var seen = new HashSet<(InvGameItem.Quality, int)>();
        for (int i = 0; i < 300; i++)
        {
            button.OnClick();
            // Each click must renew cell 1. If it kept its first item, seen would hold one level
            // and the check for 3, 4 and 5 would fail.
            var item = bp.GetItem(1)!;
            seen.Add((item.quality, item.itemLevel));
        }
        // The quality's number must lie from 2 to 11, both included, which keeps out 0 and 1.
        Assert.All(seen, s => Assert.InRange((int)s.Item1, 2, 11));
        // Compares the whole set of levels, so both ends of the range must be reached and nothing
        // outside it may appear.
        Assert.Equal(new[] { 3, 4, 5 }, seen.Select(s => s.Item2).Distinct().OrderBy(l => l));
        Assert.Contains(seen, s => s.Item1 == InvGameItem.Quality.Legendary);
    }

    [Fact]
    public void TheVendorWindowsOpenAfterTwoSecondsOfGameTimeAndWaitWhilePaused()
    {
        var vendor = new GameObject("Vendor");
        vendor.SetActive(false);
        var show = new GameObject("Show").AddComponent<ShowInventory>();
        show.vendorWindow = vendor;
        // Twenty steps of 0.25 s would be five seconds, well past the opening time, but a time
        // scale of 0 adds nothing to the wait.
        Time.TimeScale = 0f;
        _host.Step(20);
        Assert.False(vendor.ActiveSelf);
        Time.TimeScale = 1f;
        _host.Step(7); // 1.75 s
        Assert.False(vendor.ActiveSelf);
        // The eighth step since the pause ended brings the wait to 2.0 s, and the window opens on
        // it.
        _host.Step();
        Assert.True(show.inventoryShown && vendor.ActiveSelf);
    }
}
