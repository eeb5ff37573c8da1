using BenchmarkDotNet.Attributes;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;

namespace Hexmarch.Bench;

/// <summary>
/// One idle frame of a battle waiting for the player, on a square field of 8 x 8 or 24 x 24 tiles:
/// the engine frame, plus what the window's drawing asks of the engine each frame (cameras, renderers,
/// lights, text overlays). Without the interface it is the battle loop alone, which allocates nothing;
/// with it the window's dressing runs too (interface, tutorial window, help overlay). The time should
/// not grow with the field: finding components never walks the scene.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBench
{
    [Params(8, 24)]
    public int Side { get; set; } = 8;

    [Params(false, true)]
    public bool Interface { get; set; }

    private HeadlessHost? _host;
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<TextOverlay> _overlays = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1f / 60f, rethrow: false);
        Log.ToConsole = false;
        var report = ContentBootstrap.LoadAll(BattleBench.FindContentRoot());
        if (!report.Ok) throw new InvalidOperationException("content errors: " + string.Join("; ", report.Errors));
        if (Interface) StartBattle.Install(BattleBench.FindContentRoot());
        int last = Side * Side - 1;
        string level = "{ \"grid\": { \"type\": \"Square\", \"width\": " + Side + ", \"length\": " + Side + " },"
                       + " \"rules\": { \"enableUnitPlacement\": false },"
                       + " \"units\": [ { \"tile\": 0, \"factionID\": 0, \"unitName\": \"Knight\" }, { \"tile\": 1, \"factionID\": 0, \"unitName\": \"Archer\", \"attackMode\": \"Range\" },"
                       + " { \"tile\": " + last + ", \"factionID\": 1, \"unitName\": \"Raider\" }, { \"tile\": " + (last - 1) + ", \"factionID\": 1, \"unitName\": \"Raider\" } ] }";
        if (!BattleSceneBuilder.Register("FrameBench", level)) throw new InvalidOperationException("the bench level is invalid");
        _host.LoadScene("FrameBench");
        if (!_host.RunUntil(() => GameControlTB.roundCounter >= 1 && GameControlTB.IsPlayerTurn() && !GameControlTB.IsActionInProgress(), 60 * 120))
            throw new InvalidOperationException("the player's turn never came");
        _host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public int Frame()
    {
        World.Step(1f / 60f);
        Camera.GetAllCameras(_cameras);
        World.FindObjectsOfType(_renderers);
        Light.ActiveLights(_lights);
        World.FindObjectsOfType(_overlays);
        return _cameras.Count + _renderers.Count + _lights.Count + _overlays.Count;
    }
}
