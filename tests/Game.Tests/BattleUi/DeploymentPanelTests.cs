/*
 * Drives the deployment panel against a roster scene whose level turns unit placement on. Load
 * stores the party, builds the scene, attaches the battle interface while the scene is still being
 * set up and then steps the host once, so a test must call it before reading the panel. Units are
 * placed either straight through UnitControl or with the AutoPlace button, and the panel's labels
 * and visible groups are read back after each change. Game messages are gathered in a list from
 * the constructor on, which is how a refused start is seen.
 */
using Hexmarch.Game.Tests.Roster;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.BattleUi;

/// <summary>The deployment panel, driven by clicks on its widgets while the roster deploys the party.</summary>
public sealed class DeploymentPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines
    private readonly List<string> _messages = new();
    private UIWdg _ui = null!;

    public DeploymentPanelTests() => GameControlTB.onGameMessageE += _messages.Add;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The party gets the ids 20, 21 and so on in the order given, so the panel lists the units in
    /// that order. With two player groups the Warlock, id 40, waits in the second group, which
    /// belongs to faction 2.
    /// </summary>
    private void Load(int playerGroups = 1, params string[] party)
    {
        GlobalStatsTB.SetPlayerUnitList(party.Select((n, i) => RosterScene.Template(n, 20 + i)).ToList());
        var second = RosterScene.Template("Warlock", 40);
        RosterScene.Load(_host, RosterScene.Level(6, 2, "\"enableUnitPlacement\": true", new UnitAt(11, 1, "Raider")), s =>
        {
            // The first group's tests place on T(0) and the second group's on T(3), so each area
            // has to take in the tile its group uses.
            s.Grid.playerPlacementAreas.Add(RosterScene.Area(0, 2));
            if (playerGroups == 2)
            {
                s.Control.playerFactionID = new List<int> { 0, 2 };
                s.Grid.playerPlacementAreas.Add(RosterScene.Area(3, 5));
                s.Roster.playerUnits = new List<PlayerUnits> { new(0), new(2) { starting = new List<UnitTB?> { second } } };
            }
            // Added inside the scene's setup, so the panel is already there when the first step
            // runs.
            _ui = BattleUiScene.AddInterface();
        });
        _host.Step(1);
    }

    private GameObject Panel => _ui.uiUnitPlacement!.GameObject;
    private bool Shown(string name) => WidgetTree.Find(Panel, name)!.ActiveInHierarchy;
    private string Text(string name) => WidgetTree.Find<WdgLabel>(Panel, name)!.text;
    private static Tile T(int i) => GridManager.GetAllTiles()[i];

    [Fact]
    public void The_panel_counts_and_steps_through_the_waiting_units_and_offers_start_only_when_all_are_placed()
    {
        Load(1, "Knight", "Archer", "Rogue");
        Assert.True(Panel.ActiveSelf);
        Assert.Equal("Unit remained to be deployed: 3", Text("UnitRemain"));
        Assert.Equal("Knight", Text("UnitName"));
        Assert.False(Shown("StartBattle"));

        Assert.True(WidgetTree.Click(Panel, "PrevUnit")); // before the first: the last
        Assert.Equal("Rogue", Text("UnitName"));
        Assert.True(WidgetTree.Click(Panel, "NextUnit")); // past the last: the first
        Assert.Equal("Knight", Text("UnitName"));

        UnitControl.PlaceUnitAt(T(0));
        Assert.Equal("Unit remained to be deployed: 2", Text("UnitRemain"));
        Assert.True(Shown("Controls"));

        // Two units are still waiting here, and one click places both: the stepping controls go
        // and the start button takes their place.
        Assert.True(WidgetTree.Click(Panel, "AutoPlace"));
        Assert.False(Shown("Controls"));
        Assert.True(Shown("StartBattle"));

        Assert.True(WidgetTree.Click(Panel, "StartBattle"));
        _host.Step(1);
        Assert.False(Panel.ActiveSelf);
        Assert.Equal(1, GameControlTB.roundCounter);
        Assert.True(_host.Log.Contains("entered On battle start"));
    }

    [Fact]
    public void Start_with_a_unit_waiting_is_refused_with_the_message_and_changes_nothing()
    {
        Load(1, "Knight", "Archer");
        UnitControl.PlaceUnitAt(T(0));
        // The handler is called directly because the start button is hidden while a unit waits,
        // and the refusal itself is under test.
        _ui.uiUnitPlacement!.OnStartButton();
        _host.Step(2);

        Assert.Equal(new[] { "You must place all your unit first!" }, _messages);
        Assert.Equal(0, GameControlTB.roundCounter);
        Assert.Equal("Unit remained to be deployed: 1", Text("UnitRemain"));
        Assert.True(Shown("Controls"));
    }

    [Fact]
    public void In_hot_seat_start_hands_deployment_to_the_next_group_before_the_battle_begins()
    {
        Load(2, "Knight");
        UnitControl.PlaceUnitAt(T(0));
        // The first start only passes deployment on: the round stays 0 and the Warlock is now the
        // one waiting. The second start, with that group placed too, brings round 1.
        Assert.True(WidgetTree.Click(Panel, "StartBattle"));

        Assert.Equal(0, GameControlTB.roundCounter);
        Assert.Equal("Warlock", Text("UnitName"));
        Assert.Equal("Unit remained to be deployed: 1", Text("UnitRemain"));
        Assert.False(Shown("StartBattle"));

        UnitControl.PlaceUnitAt(T(3));
        Assert.True(WidgetTree.Click(Panel, "StartBattle"));
        _host.Step(1);
        Assert.Equal(1, GameControlTB.roundCounter);
    }
}
