/*
 * Exercises the older shop inventory manager and the pause panel against a headless host. Older
 * builds a whole manager scene by hand, a host step then lets its components start, and the tests
 * save, load and read the results back through Prefs, the log or the widget tree. The host is a
 * field that Dispose closes, and xUnit creates the class anew for each test, so scene state does
 * not pass from one test to the next.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using static Hexmarch.Game.Tests.Inventory.ItemFixtures;
using Q = Hexmarch.Game.Items.InvGameItem.Quality;
using S = Hexmarch.Game.Items.InvStat.Identifier;
using Slot = Hexmarch.Game.Items.InvBaseItem.Slot;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Items;
using Hexmarch.Game.Items.Screens;

namespace Hexmarch.Game.Tests.Vendors;

public sealed class OlderInventoryAndPauseTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a manager with six packs and one cell for each OldShopCell value per hero. The cells
    /// of one hero share a single InvEquipment, so they act on the same worn items. The caller must
    /// step the host before using the result.
    /// </summary>
    private static ShopInventoryManager Older(int cells = 20)
    {
        var m = new GameObject("ShopInventoryManager").AddComponent<ShopInventoryManager>();
        for (int k = 0; k < 6; k++)
        {
            var bp = new GameObject("BackPackU" + k).AddComponent<UIItemStorage>();
            bp.maxItemCount = cells;
            m.backPacks[k] = bp;
            var holder = new GameObject("Hero" + k).AddComponent<InvEquipment>();
            foreach (OldShopCell c in Enum.GetValues<OldShopCell>())
            {
                var cell = new GameObject("u" + k + c + "Slot").AddComponent<UIEquipmentSlot>();
                cell.equipment = holder;
                // Cells other than ring, weapon and helmet get Slot.None, which is enough here
                // because the tests place items only in a pack and a helmet cell.
                cell.slot = c switch { OldShopCell.Ring => Slot.Ring, OldShopCell.Weapon => Slot.Weapon, OldShopCell.Helmet => Slot.Helmet, _ => Slot.None };
                // Ten places are kept per hero, so hero 3's helmet is at 30 plus the value of
                // Helmet. An enum value of 10 or more would land among the next hero's cells.
                m.cells[k * 10 + (int)c] = cell;
            }
        }
        return m;
    }

    [Fact]
    public void TheOlderCopyRoundTripsUnderItsGlobalKeysAndANeverWrittenEntryIsEmpty()
    {
        // An item with ID 0 must exist here: if a missing entry were read as 0, it would resolve
        // to this ring and show up in the cells.
        var zero = Base(0, "Zero Ring", Slot.Ring, Line(S.HP, 5));
        var sword = Base(3, "Sword", Slot.Weapon, Line(S.DamageMaxMelee, 20));
        var helm = Base(4, "Helm", Slot.Helmet, Line(S.HP, 9));
        Database(0, zero, sword, helm);
        var m = Older();
        _host.Step();
        // Six heroes with ten cells each give 60.
        Assert.Equal(60, m.equipSlots.Count);

        // nothing was ever written: no phantom item of ID 0 appears anywhere
        m.LoadInventoryOnEnter();
        _host.Step();
        Assert.All(m.cells, c => Assert.Null(c!.observedItem));

        m.backPacks[2]!.Replace(4, Item(sword, Q.Epic, 17));
        m.cells[3 * 10 + (int)OldShopCell.Helmet]!.Replace(Item(helm, Q.Legendary, 9));
        _host.Step();
        m.SaveInventoryOnExit();
        Assert.Equal(20, Prefs.GetInt("u2BackPackItemQuantity"));
        Assert.Equal((3, 17, "Epic"), (Prefs.GetInt("u2BackPackItem_BaseItemID_4"), Prefs.GetInt("u2BackPackItem_ItemLevel_4"), Prefs.GetString("u2BackPackItem_Quality_4")));
        // An empty cell is written out with its own marker values, so loading can tell it from a
        // real item.
        Assert.Equal((-999, -999, "Empty"), (Prefs.GetInt("u2BackPackItem_BaseItemID_5"), Prefs.GetInt("u2BackPackItem_ItemLevel_5"), Prefs.GetString("u2BackPackItem_Quality_5")));
        Assert.DoesNotContain(Prefs.Store is TypedValueStore s ? s.Keys : [], k => k.StartsWith("Slot ", StringComparison.Ordinal));

        // With the first manager gone, the second can get the sword and the helm only from Prefs.
        World.DestroyImmediate(m.GameObject);
        var again = Older();
        _host.Step();
        again.LoadInventoryOnEnter();
        _host.Step();
        var back = again.backPacks[2]!.items[4]!;
        Assert.Equal(("Sword", Q.Epic, 17), (back.baseItem!.name, back.quality, back.itemLevel));
        Assert.Equal("Helm", again.cells[3 * 10 + (int)OldShopCell.Helmet]!.gameItem!.baseItem!.name);
        Assert.Equal(new[] { 0, 3, 4 }, InvDatabase.list[0].items.Select(i => i.id16)); // the database's numbers are left alone
    }

    /// <summary>
    /// Hero indexes run from 0 to 5, so 5 is accepted and 6 is one too many. Both calls log their
    /// first line before the range matters, which is why the error comes third.
    /// </summary>
    [Fact]
    public void TheOlderCopysLoggingOperations()
    {
        var m = Older();
        _host.Step();
        m.ReplacePlayerEquipment(null, null, 5);
        m.ReplacePlayerEquipment(null, null, 6);
        m.EquipInitialInventory();
        m.EquipInitialInventory();
        Assert.Equal(new[] { "Update Equipment Called", "Update Equipment Called", "ERROR - Unit Num got too big", "Initial Equipment Called", "Initial Equipment Called" },
            _host.Log.Lines.Where(l => l.Contains("Called") || l.Contains("too big")));
        Assert.True(m.inventoryInitialized);
    }

    [Fact]
    public void ThePausePanelSetsTheVolumesResumesAndOpensByEscape()
    {
        var root = WidgetRoot.Create("UI Root");
        var pause = VendorScreens.AddPausePanel(root);
        _host.Step();
        Assert.False(pause.pauseMenu!.ActiveSelf);
        _host.Input.HeldKeys.Add(Key.Escape);
        _host.Input.PressedKeys.Add(Key.Escape);
        _host.Step();
        _host.Input.HeldKeys.Clear();
        Assert.True(pause.pauseMenu.ActiveSelf);

        // The slider's change handler writes both keys at once, with no host step between: 0.5 is
        // kept as the number and as the text "50%".
        pause.sliderVolumeSFX!.value = 0.5f;
        Assert.Equal(0.5f, Prefs.GetFloat("SFXValue"));
        Assert.Equal("50%", Prefs.GetString("SFXText"));
        Assert.True(WidgetTree.Click(root.GameObject, "Resume"));
        Assert.False(pause.pauseMenu.ActiveSelf);
    }
}
