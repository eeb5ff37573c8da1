/*
 * Drives the immediate-mode set-up screen by pressing its buttons by caption and checking points,
 * party, cursor and tab. Screen builds the two components on one object with a chosen load mode,
 * starting points and roster. The running points and the chosen units are static members of
 * UISetup and UISetupUnit, so the tests read them from the types and not from the built objects.
 */
using Hexmarch.Game.Tests.Helpers;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Setup;
using Hexmarch.Game.Camp.Setup;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Campaign;

/// <summary>The older, immediate-mode party set-up screen.</summary>
public sealed class ImmediateSetupTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ImmediateSetupTests() => ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);

    public void Dispose() => _host.Dispose();

    private static UnitTB T(string cls) => ClassTables.Template(cls)!;

    /// <summary>
    /// The object is inactive until roster, mode and points are set, so both components start with
    /// them in place.
    /// </summary>
    private (UISetup Setup, UISetupUnit Unit) Screen(_LoadMode mode, int points, params string[] roster)
    {
        var obj = new GameObject("Setup");
        obj.SetActive(false);
        var unit = obj.AddComponent<UISetupUnit>();
        unit.availableUnits = roster.Select(T).ToList();
        var setup = obj.AddComponent<UISetup>();
        setup.loadMode = mode;
        setup.startingPlayerPoint = points;
        obj.SetActive(true);
        _host.Step(2);
        return (setup, unit);
    }

    /// <summary>
    /// Each started row takes 70: 7 icons need two rows and so 140, the same as 10, while 3 fit in
    /// one.
    /// </summary>
    [Theory]
    [InlineData(10, 140)]
    [InlineData(7, 140)]
    [InlineData(3, 70)]
    public void The_lists_are_five_icons_to_a_row(int count, int height) => Assert.Equal(height, UISetupUnit.ListHeight(count));

    [Fact]
    public void Select_spends_points_silently_refuses_when_short_and_remove_moves_the_cursor_back()
    {
        var (_, unit) = Screen(_LoadMode.UseTemporaryData, 25, "Knight", "Archer");
        // Three Knights at 8 take 24 of the 25 points, so the fourth press has 1 left and must
        // change nothing.
        GuiClicks.ClickButton(_host, "Select"); // Knight 8
        GuiClicks.ClickButton(_host, "Select");
        GuiClicks.ClickButton(_host, "Select");
        Assert.Equal(1, UISetup.playerPoint);
        GuiClicks.ClickButton(_host, "Select"); // too dear: nothing, no message
        Assert.Equal(3, UISetupUnit.selectedUnits.Count);

        unit.tab = UISetupUnit._Tab.Selected;
        // The cursor starts on the last of three. Removing there steps it back to 1, while
        // removing at 0 keeps it at 0.
        unit.selectedID = 2;
        _host.Step();
        GuiClicks.ClickButton(_host, "Remove");
        Assert.Equal(1, unit.selectedID);
        unit.selectedID = 0;
        _host.Step();
        GuiClicks.ClickButton(_host, "Remove");
        Assert.Equal(0, unit.selectedID);
        // Taking out the last unit also returns the tab to Available, and the refunds bring the
        // points back to 25.
        GuiClicks.ClickButton(_host, "Remove");
        Assert.Empty(UISetupUnit.selectedUnits);
        Assert.Equal(UISetupUnit._Tab.Available, unit.tab);
        Assert.Equal(25, UISetup.playerPoint);
    }

    [Fact]
    public void The_persistent_mode_starts_with_the_carried_party_and_points_and_stores_them_at_the_start()
    {
        // With loaded set, the carried 17 points and two units win over the 25 passed to Screen.
        GlobalStatsTB.loaded = true;
        GlobalStatsTB.playerPoint = 17;
        GlobalStatsTB.playerUnitList = [T("Gnome"), T("Halfling")];
        var (setup, _) = Screen(_LoadMode.UsePersistantData, 25, "Knight");
        Assert.Equal(17, UISetup.playerPoint);
        Assert.Equal(new[] { "Gnome", "Halfling" }, UISetupUnit.selectedUnits.Select(u => u.unitName));

        string loaded = "";
        // A stub scene that only notes it was reached, so no battlefield is needed.
        SceneManager.Register("Forest", () => loaded = "Forest");
        setup.nextScene = "Forest";
        GuiClicks.ClickButton(_host, "Start\nBattle");
        _host.RunUntil(() => loaded.Length > 0, 50);
        Assert.Equal("Forest", loaded);
        Assert.Equal(17, SlotKeys.GetInt(SlotKeys.PlayerPoint));
        Assert.Equal(2, Prefs.GetInt("PlayerUnitCount"));
    }

    [Fact]
    public void An_empty_party_does_not_start_and_the_attack_range_reads_from_its_minimum()
    {
        Screen(_LoadMode.UseCurrentData, 25, "Knight");
        GuiClicks.ClickButton(_host, "Start\nBattle");
        Assert.True(_host.Log.Contains("Next scene is not specified"));

        var obj = new GameObject("Bow");
        var u = obj.AddComponent<UnitTB>();
        u.attackMode = _AttackMode.Range;
        u.attackRangeMin = 1;
        u.attackRangeMax = 4;
        Assert.EndsWith("\n1-4\n", UISetupUnit.OffenseRows(u).Values, StringComparison.Ordinal);
        u.attackRangeMin = 0;
        // The "%" ends the row above, so this match proves the range reads "4" alone and not
        // "0-4".
        Assert.EndsWith("%\n4\n", UISetupUnit.OffenseRows(u).Values, StringComparison.Ordinal);
    }
}
