/*
 * Drives the perk menu on a headless host and checks its layout, its labels and who pays for a
 * perk. Each test calls Menu, which registers a perk list, stores a point total, adds the
 * PerkManagerTB and builds the menu under a widget root. The test then opens the menu, clicks
 * buttons by name or calls the handlers directly, and reads the result from labels, icon names and
 * PerkManagerTB. That manager is reached through static calls, so menu and test look at the same
 * perks and points.
 */
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Progression;

namespace Hexmarch.Game.Tests.Progression;

/// <summary>The widget perk menu, clicked through its tree by name.</summary>
public sealed class WidgetPerkMenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with its own
    /// host and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keeps points in a plain field and records messages, so a test can see what the menu asked of
    /// its host. UpdatePoints adds a signed change, so a payment arrives as a negative number: 5
    /// points and a cost of 1 leave 4.
    /// </summary>
    private sealed class SetupScreen : IPerkMenuHost
    {
        public int points;
        public readonly List<string> messages = new();
        public int GetPoints() => points;
        public void UpdatePoints(int change) => points += change;
        public void DisplayMessage(string msg) => messages.Add(msg);
    }

    /// <summary>n perks: perk 1 costs 3 and perk 2 needs perk 1; the rest cost 1. The slot holds <paramref name="points"/>.</summary>
    private UIWdgPerkMenu Menu(int n, int points)
    {
        var holder = GameObject.CreateTemplate("PerkList").AddComponent<PerkTBListPrefab>();
        for (int i = 0; i < n; i++)
        {
            // The icon name tells the state: for perk 1, On1 is available, Off1 unavailable and
            // Done1 unlocked. Tests read the state from the sprite name alone.
            holder.perkTBList.Add(new PerkTB
            {
                ID = i, name = "Favour " + i, desp = "Does favour " + i, cost = i == 1 ? 3 : 1,
                prereq = i == 2 ? new List<int> { 1 } : new List<int>(),
                iconName = "On" + i, iconUnavailableName = "Off" + i, iconUnlockedName = "Done" + i,
            });
        }
        // The list and the stored total have to be in place before PerkManagerTB is added, since
        // the manager works from both.
        Resources.Register(PerkManagerTB.PerkListPath, holder.GameObject);
        Prefs.SetInt("Slot 0 Perk Point Total", points);
        new GameObject("Perks").AddComponent<PerkManagerTB>();
        var root = WidgetRoot.Create();
        var menu = UIWdgPerkMenu.Build(root.GameObject);
        _host.Step();
        return menu;
    }

    private static GameObject Tree(UIWdgPerkMenu m) => m.GameObject;

    private static string Icon(UIWdgPerkMenu m, int i) => m.perkButtons[i].spriteIcon!.spriteName;

    [Fact]
    public void Fifteen_perks_make_rows_of_seven_named_after_their_place()
    {
        var menu = Menu(15, 3);
        menu.Show();

        Assert.Equal(15, menu.perkButtons.Count);
        // Positions are compared with the first button's, so the test fixes the spacing and not
        // the origin. Columns and rows are 100 apart: index 6 ends row 0 at x 600, and index 7
        // starts row 1 at y -100.
        var t0 = menu.perkButtons[0].rootT!.LocalPosition;
        Assert.Equal(new System.Numerics.Vector3(0, -100, 0), menu.perkButtons[7].rootT!.LocalPosition - t0);
        Assert.Equal(new System.Numerics.Vector3(0, -200, 0), menu.perkButtons[14].rootT!.LocalPosition - t0);
        Assert.Equal(new System.Numerics.Vector3(600, 0, 0), menu.perkButtons[6].rootT!.LocalPosition - t0);
        // Button names count from 1 and perk IDs from 0, so ButtonAbility15 is the button at index
        // 14.
        Assert.Equal("ButtonAbility15", menu.perkButtons[14].rootObj!.Name);
        // With 3 points perk 0 can be bought, while perk 2 shows its unavailable icon because perk
        // 1 is still locked.
        Assert.Equal(("On0", "Off2"), (Icon(menu, 0), Icon(menu, 2)));
    }

    [Fact]
    public void The_points_stand_under_the_header_band_and_over_the_icons()
    {
        var menu = Menu(12, 3);
        menu.Show();
        _host.Step();
        var panel = menu.GameObject.GetComponent<Sprite>()!;
        // The panel's origin is its centre, so half the height is its top edge, and taking off
        // titleBar gives the lower edge of the band.
        float bandFoot = panel.height / 2f - panel.titleBar;
        Assert.True(panel.titleBar > 0f, "the menu has no header band");
        float iconTop = menu.perkButtons[0].rootT!.LocalPosition.Y + 43f;
        foreach (var l in new[] { menu.lbPlayerPoint!, menu.lbPerkPoint! })
        {
            float y = l.Transform.LocalPosition.Y;
            // Together the two ranges keep the whole label at least 2 units below the band and at
            // least 2 above the icons.
            Assert.InRange(y + l.height / 2f, iconTop, bandFoot - 2f);
            Assert.InRange(y - l.height / 2f, iconTop + 2f, bandFoot);
        }
    }

    [Fact]
    public void Selecting_shows_the_state_and_evoking_pays_and_marks_the_perk()
    {
        var menu = Menu(3, 3);
        var messages = new List<string>();
        GameControlTB.onGameMessageE += messages.Add;
        menu.Show();
        Assert.Equal("Favour: 3", menu.lbPlayerPoint!.text);
        Assert.Equal("Favours Granted: 0", menu.lbPerkPoint!.text);

        Assert.True(WidgetTree.Click(Tree(menu), "ButtonAbility3"));
        // Three points would cover this perk's cost of 1, so it is the missing prerequisite that
        // blocks it; the state text is the same as for a lack of points.
        Assert.Equal("Favour 2 - Insufficient Favour", menu.lbPerkName!.text);
        Assert.Equal("Requires: Favour 1", menu.lbRequire!.text);
        Assert.False(menu.buttonUnlock!.ActiveSelf);

        Assert.True(WidgetTree.Click(Tree(menu), "ButtonAbility2")); // cost 3 with 3 points: accepted
        Assert.True(menu.buttonUnlock.ActiveSelf);
        Assert.True(WidgetTree.Click(Tree(menu), "ButtonUnlock"));

        Assert.True(PerkManagerTB.FindPerk(1)!.unlocked);
        Assert.Equal(0, PerkManagerTB.GetPoint());
        Assert.Equal("Favour 1 - Evoked", menu.lbPerkName.text);
        Assert.Equal("Done1", Icon(menu, 1));
        Assert.Equal("Off0", Icon(menu, 0));                       // no points left for it
        Assert.Equal("Favours Granted: 1", menu.lbPerkPoint.text);

        // The perk is selected and the handler called directly, because this must be refused by
        // the handler itself and not just by a hidden button. The cost is 1 and the purchase of
        // perk 1 left 0.
        menu.selectedPerk = PerkManagerTB.FindPerk(0);
        menu.OnUnlockPerkButton();                                  // one point short
        Assert.False(PerkManagerTB.FindPerk(0)!.unlocked);
        Assert.Contains("Insufficient Favour", messages);
    }

    [Fact]
    public void A_favour_evoked_again_while_the_menu_was_closed_offers_no_evoke_when_it_opens()
    {
        var menu = Menu(3, 0);
        // a resumed battle evokes its favours again into the closed menu, as the restore does
        Assert.True(PerkManagerTB.UnlockPerk(PerkManagerTB.FindPerk(0)!, false));
        // Selection and info are refreshed while the menu is still closed, so Show has to come up
        // with the evoke button hidden for a perk that is already unlocked.
        menu.selectedPerk = PerkManagerTB.FindPerk(0);
        menu.UpdatePerkInfo();
        menu.Show();
        Assert.Equal("Favour 0 - Evoked", menu.lbPerkName!.text);
        Assert.False(menu.buttonUnlock!.ActiveSelf);
    }

    [Fact]
    public void On_the_set_up_screen_the_evoke_pays_from_its_points_and_a_restore_evokes_for_free()
    {
        // The slot holds 0 points and the host 5, so a successful purchase can only have been paid
        // by the host.
        var menu = Menu(2, 0);
        var setup = new SetupScreen { points = 5 };
        menu.setupHost = setup;
        menu.SetShowPlayerPoint(false);
        menu.GameObject.SetActive(true);                            // the set-up screen's tab opens it
        Assert.True(menu.isOn);
        Assert.False(WidgetTree.Find(menu.GameObject, "Close")!.ActiveSelf);
        Assert.Equal("", menu.lbPlayerPoint!.text);
        Assert.Equal("Favour 0 - Insufficient Favour", menu.lbPerkName!.text); // icons and states follow the registry

        // The test selects nothing: opening the menu has already selected perk 0, which costs 1.
        menu.OnUnlockPerkButton();
        Assert.True(PerkManagerTB.FindPerk(0)!.unlocked);
        Assert.Equal(4, setup.points);
        Assert.Contains("Favour 0 Evoked", setup.messages);

        // The host is detached first, so its remaining 4 points cannot pay for the perk that is
        // evoked again.
        menu.setupHost = null;
        new GameObject("GameControl").AddComponent<GameControlTB>().battleLoadedFromSave = true;
        menu.ReEvoke(PerkManagerTB.FindPerk(1)!);                   // cost 3, no points: evoked again anyway
        Assert.True(PerkManagerTB.FindPerk(1)!.unlocked);
        Assert.True(PerkManagerTB.FindPerk(1)!.evoked);
        Assert.Equal(1, PerkManagerTB.GetPerkPoint());              // the restore is not counted
    }
}
