/*
 * Measures the CPU cost of one widget frame over a live battle. Setup runs once: it starts a
 * headless host, loads the content, plays a generated level up to the player's turn, then builds
 * and fills the battle UI. Frame then repeats only the frame build and the hit tests, without
 * stepping the host, so game logic stays out of the measured time. Both share the draw list, and
 * Cleanup disposes the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;

namespace Hexmarch.Bench;

/// <summary>
/// One frame of the battle screen's widget tree at 1280 x 720, without a GPU: the layout of every
/// root, a hit test at a few pointer places and the draw list, with 12 units and their overlays, the
/// heads-up display and the ability bar shown. Aim: under 0.3 ms and nothing allocated once warm.
/// </summary>
[MemoryDiagnoser]
public class WidgetFrameBench
{
    private HeadlessHost? _host;
    private readonly WidgetDrawList _list = new();
    private static readonly Vector2[] Points = [new(640, 360), new(1180, 680), new(60, 660), new(640, 650), new(1200, 30)];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1f / 60f, rethrow: false);
        Log.ToConsole = false;
        Screen.Width = 1280;
        Screen.Height = 720;
        var report = ContentBootstrap.LoadAll(BattleBench.FindContentRoot());
        if (!report.Ok) throw new InvalidOperationException("content errors: " + string.Join("; ", report.Errors));
        var units = new List<string>();
        // Factions fill the 64-tile grid from opposite ends: i = 0 gives tiles 0 and 63, i = 5
        // gives 5 and 58, so no tile is used twice.
        for (int i = 0; i < 6; i++)
        {
            units.Add("{ \"tile\": " + i + ", \"factionID\": 0, \"unitName\": \"Hero" + i + "\" }");
            units.Add("{ \"tile\": " + (63 - i) + ", \"factionID\": 1, \"unitName\": \"Raider" + i + "\" }");
        }
        string level = "{ \"grid\": { \"type\": \"Square\", \"width\": 8, \"length\": 8 }, \"rules\": { \"enableUnitPlacement\": false },"
                       + " \"ai\": { \"delayBetweenUnit\": 1000 }, \"units\": [ " + string.Join(", ", units) + " ] }";
        if (!BattleSceneBuilder.Register("WidgetBench", level)) throw new InvalidOperationException("the bench level is invalid");
        _host.LoadScene("WidgetBench");
        // 60 * 120 is 7200, or 120 seconds of game time at the host's 1/60 s step.
        if (!_host.RunUntil(() => GameControlTB.roundCounter >= 1 && GameControlTB.IsPlayerTurn(), 60 * 120))
            throw new InvalidOperationException("the player's turn never came");
        var ui = UIWdgLayout.Build();
        _host.Step(2);
        ui.overlay!.ZovInitiateUnitOverlays();
        ui.uiHUD!.Show();
        var hero = UnitControl.GetAllUnitsOfFaction(0)[0];
        ui.RefreshPlayerUnitHUDSummary(hero);
        ui.uiAbilityButtons!.Show(hero);
        for (int i = 0; i < 5; i++) ui.AddLogMessage("Hero" + i + " hits Raider" + i + " for " + (i + 3) + " damage");
        _host.Step(120);
        // Six units a side make 12; change this with the loop above, or Setup throws.
        if (ui.overlay.unitOverlays.Count != 12) throw new InvalidOperationException("expected 12 overlays, got " + ui.overlay.unitOverlays.Count);
        // An unmeasured first pass, so one-time work falls in Setup.
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public int Frame()
    {
        WidgetRoot.BuildFrame(_list);
        int hits = 0;
        foreach (var p in Points)
            if (WidgetRoot.HitTestAll(p) != null) hits++;
        // Returning a result that depends on both steps keeps the JIT from dropping them as dead
        // code.
        return _list.Count + hits;
    }
}
