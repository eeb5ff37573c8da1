/*
 * Drives the perk menu through a headless battle and checks what was drawn, not the menu's inner
 * state. Load registers a made-up perk list, starts a battle and opens the menu. Select then
 * clicks a perk's button, and PerkButton finds that button in the current Frame by its tooltip. A
 * click shows up only after the host steps, so the helpers step before anything is asserted.
 */
using Hexmarch.Game.Tests.Helpers;
using Hexmarch.Game.Tests.ImmediateGui;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.ImmediateGui.GuiBattle;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.Progression;

namespace Hexmarch.Game.Tests.Progression;

/// <summary>The older interface's perk menu, read from its draw list.</summary>
public sealed class ImmediatePerkMenuTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines
    private readonly GuiBattle _battle;

    public ImmediatePerkMenuTests() => _battle = new GuiBattle(_host);

    /// <summary>
    /// Screen is static and outlives the host, so its size is put back for whichever test runs
    /// next.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    /// <summary>n perks: perk 1 costs 3, perk 2 needs perk 1; the rest cost 1. The slot holds 2 points.</summary>
    private void Load(int n)
    {
        var holder = GameObject.CreateTemplate("PerkList").AddComponent<PerkTBListPrefab>();
        for (int i = 0; i < n; i++)
        {
            holder.perkTBList.Add(new PerkTB
            {
                ID = i,
                name = "Favour " + i,
                desp = "Does favour " + i,
                cost = i == 1 ? 3 : 1,
                prereq = i == 2 ? new List<int> { 1 } : new List<int>(),
                icon = new GuiTexture("On" + i),
                iconUnavailable = new GuiTexture("Off" + i),
                iconUnlocked = new GuiTexture("Done" + i),
            });
        }
        // The list and the point total are stored before the battle loads, so the registry finds
        // them when the battle starts.
        Resources.Register(PerkManagerTB.PerkListPath, holder.GameObject);
        Prefs.SetInt("Slot 0 Perk Point Total", 2);
        _battle.Load(Level(3, 1, "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"}, {\"tile\":2,\"factionID\":1,\"unitName\":\"E\"}"));
        _battle.ClickButton("Perk\nMenu");
        _host.Step();
    }

    /// <summary>
    /// Single throws when no button or more than one carries the tooltip, so a missing or doubled
    /// perk fails here.
    /// </summary>
    private static GuiCommand PerkButton(int i) => Frame.Buttons.Single(b => b.Tooltip == "Favour " + i);

    private void Select(int i)
    {
        GuiClicks.Click(_host, GuiClicks.Centre(PerkButton(i).Rect));
        _host.Step();
    }

    /// <summary>
    /// A row is 70 high: 8 perks fill one row, the ninth opens a second (140), and 16 still fit in
    /// two.
    /// </summary>
    [Theory]
    [InlineData(8, 70)]
    [InlineData(9, 140)]
    [InlineData(16, 140)]
    public void The_grid_holds_eight_to_a_row(int n, int height) => Assert.Equal(height, UIPerkMenu.ContentHeight(n));

    [Fact]
    public void Buttons_sit_eight_to_a_row_with_the_selected_one_larger_and_the_state_in_the_details()
    {
        Load(9);
        // Perk 0 starts selected: its square grows from 60 to 66 and moves 3 up and left, from 282
        // to 285, to stay centred.
        Assert.Equal(new GuiRect(W / 2 - 285, H / 2 - 193, 66, 66), PerkButton(0).Rect);
        Assert.Equal(new GuiRect(70 + W / 2 - 282, H / 2 - 190, 60, 60), PerkButton(1).Rect);
        // The ninth perk wraps to the first column, 70 lower.
        Assert.Equal(new GuiRect(W / 2 - 282, 70 + H / 2 - 190, 60, 60), PerkButton(8).Rect);
        Assert.NotNull(Frame.Find("Point: 2"));
        Assert.NotNull(Frame.Find("PerkPoint: 0"));
        Assert.Equal("On0", PerkButton(0).TextureName);
        Assert.Equal("Off1", PerkButton(1).TextureName);

        // Perk 1 costs 3 against 2 points, so the details give the price and offer no Unlock
        // button.
        Select(1);
        Assert.NotNull(Frame.Find("Favour 1 (Unavailable)"));
        Assert.NotNull(Frame.Find("Require 3point"));
        Assert.Null(Frame.FindButton("Unlock"));

        // Perk 2 costs 1, which is affordable, so the locked perk 1 is the reason shown.
        Select(2);
        Assert.NotNull(Frame.Find("Require: Favour 1"));

        Select(0);
        Assert.NotNull(Frame.Find("Favour 0"));
        _battle.ClickButton("Unlock");
        _host.Step();
        Assert.True(PerkManagerTB.FindPerk(0)!.unlocked);
        // Two points less the cost of 1.
        Assert.Equal(1, PerkManagerTB.GetPoint());
        Assert.NotNull(Frame.Find("Favour 0 (Unlocked)"));
        Assert.Equal("Done0", PerkButton(0).TextureName);
        Assert.Null(Frame.FindButton("Unlock"));
        Assert.Equal(1, _host.Log.Count("Favour 0 has been unlocked"));

        _battle.ClickButton("X");
        _battle.ClickButton("Perk\nMenu");
        _host.Step();
        Assert.NotNull(Frame.Find("Favour 0 (Unlocked)")); // the selection outlives closing
    }

    [Fact]
    public void Without_the_points_an_unlock_is_refused_with_a_log_line()
    {
        Load(2);
        var menu = _battle.Root.uiPerkMenu!;
        // The handler is called directly because the menu draws no Unlock button for a perk that
        // is too dear.
        menu.OnUnlockPerkButton(PerkManagerTB.FindPerk(1)!);
        Assert.False(PerkManagerTB.FindPerk(1)!.unlocked);
        Assert.Equal(1, _host.Log.Count("Insufficient Points!"));
    }
}
