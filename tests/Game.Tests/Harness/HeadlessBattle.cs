using System.Text.Json.Nodes;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Harness;

/// <summary>
/// A whole battle with no one at the controls: the level's faction 0 (the player's side) and faction 1
/// are both played by the computer player. The game's rules are untouched; a driver only does what
/// the player would: it hands faction 0's turns to <see cref="AIManager"/> and presses the leave-level
/// button once every hostile is down. After every battle event and every frame it checks the board.
/// </summary>
internal sealed class HeadlessBattle : IDisposable
{
    public const string SceneName = "HarnessBattle";

    public static string LevelPath => Path.Combine(ContentBootstrap.DefaultRoot, "levels", SceneName + ".json");

    public HeadlessHost Host { get; }
    public List<string> Violations { get; } = new();
    public List<int> BattleEnds { get; } = new();
    /// <summary>Every unit that took part, captured once the factions are built.</summary>
    public List<UnitTB> Units { get; private set; } = new();
    public double EndedAt { get; private set; } = -1;
    /// <summary>Turns handed to a unit (a real-time step that found no unit due hands out nothing).</summary>
    public int Turns { get; private set; }
    /// <summary>Frames stepped by <see cref="Run"/>.</summary>
    public int Frames { get; private set; }
    /// <summary>Why <see cref="Run"/> stopped before the battle ended; null when it ended.</summary>
    public string? CapHit { get; private set; }

    /// <summary>
    /// Rounds under way. The round-less turn mode never opens a second round, so there a round is
    /// counted as one turn per unit that took part.
    /// </summary>
    public int Round => GameControlTB.GetTurnMode() == _TurnMode.SingleUnitRealTimeNoRound
        ? 1 + Turns / Math.Max(1, Units.Count)
        : GameControlTB.roundCounter;

    private readonly Dictionary<UnitTB, int> _destroyed = new(ReferenceEqualityComparer.Instance);
    private double _lastEventAt;
    private bool _subscribed;

    /// <param name="tweak">Edits the level's JSON before the scene is built (rules, units).</param>
    /// <param name="afterBuild">Runs right after the scene's objects are built, before any of them
    /// wakes: the place to set what a level file cannot (the grid's generation settings).</param>
    /// <param name="stillStep">Steps once in no time right after the scene's first frame, as the window
    /// does behind its loading screen.</param>
    public HeadlessBattle(int seed, Action<JsonObject>? tweak = null, float frameTime = 1f / 20f, Action? afterBuild = null, bool stillStep = false)
    {
        Host = new HeadlessHost(frameTime);
        ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot); // the ability catalogue and the damage table
        var level = (JsonObject)JsonNode.Parse(File.ReadAllText(LevelPath))!;
        tweak?.Invoke(level);
        if (afterBuild == null)
        {
            Assert.True(BattleSceneBuilder.Register(SceneName, level.ToJsonString()), string.Join("\n", Host.Log.Lines));
        }
        else
        {
            var data = LevelLoader.Parse(level.ToJsonString(), SceneName);
            Assert.True(data != null, string.Join("\n", Host.Log.Lines));
            SceneManager.Register(SceneName, () =>
            {
                BattleSceneBuilder.Build(data!);
                afterBuild();
            });
        }

        Rand.Seed(seed);
        Assert.True(Host.LoadScene(SceneName).IsDone);
        if (stillStep) World.Step(0f);
        Subscribe();
        // Deployment ends one frame after start-up; the factions exist from then on.
        Assert.True(Host.RunUntil(() => UnitControl.GetAllFaction().Count > 0, 100));
        Units = new List<UnitTB>(UnitControl.GetAllUnit());
        _lastEventAt = Time.GameSeconds;
    }

    public void Dispose()
    {
        if (_subscribed) Unsubscribe();
        Host.Dispose();
    }

    /// <summary>
    /// Runs to the battle's end, past the round cap or to the frame cap (<see cref="CapHit"/> says
    /// which); then a few more seconds for anything late.
    /// </summary>
    public void Run(int roundCap = 40, float stallSeconds = 120f, float afterEnd = 6f, int frameCap = int.MaxValue)
    {
        while (!GameControlTB.battleEnded && Violations.Count == 0)
        {
            if (Round > roundCap)
            {
                CapHit = "round cap " + roundCap + " passed";
                break;
            }
            if (Frames >= frameCap)
            {
                CapHit = "frame cap " + frameCap + " reached in round " + Round;
                break;
            }
            Host.Step();
            Frames++;
            ActAsPlayer();
            Check("frame", isEvent: false);
            if (Time.GameSeconds - _lastEventAt > stallSeconds)
            {
                Violations.Add("stalled: no battle event for " + stallSeconds + " s in round " + GameControlTB.roundCounter);
                break;
            }
        }
        double until = Time.GameSeconds + afterEnd;
        while (Time.GameSeconds < until && Violations.Count == 0)
        {
            Host.Step();
            Check("frame", isEvent: false);
        }
        CheckDestroyedEvents();
    }

    /// <summary>Every hostile is down: the player presses leave-level, which ends the battle won.</summary>
    private static void ActAsPlayer()
    {
        var gc = GameControlTB.instance;
        if (gc != null && gc.allHostilesDestroyed && !GameControlTB.battleEnded && !GameControlTB.IsActionInProgress())
            GameControlTB.BattleEnded(0);
    }

    // ---- events ----

    private void Subscribe()
    {
        GameControlTB.onNextTurnE += OnNextTurn;
        GameControlTB.onNewRoundE += OnNewRound;
        GameControlTB.onBattleEndE += OnBattleEnd;
        UnitTB.onUnitDestroyedE += OnUnitDestroyed;
        UnitTB.onActionCompletedE += OnUnitEvent;
        UnitTB.onNewPositionE += OnUnitEvent;
        UnitTB.onEffectAppliedE += OnUnitEvent;
        UnitTB.onEffectExpiredE += OnUnitEvent;
        UnitTB.onTurnDepletedE += OnTurnDepleted;
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        GameControlTB.onNextTurnE -= OnNextTurn;
        GameControlTB.onNewRoundE -= OnNewRound;
        GameControlTB.onBattleEndE -= OnBattleEnd;
        UnitTB.onUnitDestroyedE -= OnUnitDestroyed;
        UnitTB.onActionCompletedE -= OnUnitEvent;
        UnitTB.onNewPositionE -= OnUnitEvent;
        UnitTB.onEffectAppliedE -= OnUnitEvent;
        UnitTB.onEffectExpiredE -= OnUnitEvent;
        UnitTB.onTurnDepletedE -= OnTurnDepleted;
        _subscribed = false;
    }

    /// <summary>The roster (subscribed first) has selected the player's unit; the computer plays it instead.</summary>
    private void OnNextTurn()
    {
        if (UnitControl.selectedUnit.IsAlive()) Turns++;
        Check("next turn");
        if (GameControlTB.battleEnded || !GameControlTB.IsPlayerTurn()) return;
        if (GameControlTB.GetTurnMode() == _TurnMode.FactionAllUnitPerTurn)
        {
            AIManager.AIRoutine(GameControlTB.turnID);
            return;
        }
        var unit = UnitControl.selectedUnit;
        if (unit.IsAlive() && GameControlTB.IsPlayerFaction(unit!.factionID)) AIManager.MoveUnit(unit);
    }

    private void OnNewRound(int round) => Check("new round " + round);

    private void OnBattleEnd(int victor)
    {
        BattleEnds.Add(victor);
        if (BattleEnds.Count == 1) EndedAt = Time.GameSeconds;
        else Violations.Add("battle end raised " + BattleEnds.Count + " times");
        Check("battle end");
    }

    private void OnUnitDestroyed(UnitTB unit)
    {
        _destroyed.TryGetValue(unit, out int n);
        _destroyed[unit] = n + 1;
        if (n > 0) Violations.Add(unit.unitName + ": destroyed event raised " + (n + 1) + " times");
        Check("destroyed " + unit.unitName);
    }

    private void OnUnitEvent(UnitTB unit) => Check("unit event of " + unit.unitName);

    private void OnTurnDepleted() => Check("turn depleted");

    // ---- invariants ----

    private static bool InPlay(UnitTB? u) => u.IsAlive() && u!.HP > 0;

    /// <summary>Nothing is under way: no action flag, no unit in action, no computer unit between steps.</summary>
    private static bool Quiet()
    {
        if (GameControlTB.IsActionInProgress()) return false;
        if (AIManager.instance != null && AIManager.instance.unitInAction) return false;
        foreach (var u in UnitControl.GetAllUnit())
            if (u.IsAlive() && u.InAction()) return false;
        return true;
    }

    private void Check(string when, bool isEvent = true)
    {
        if (isEvent) _lastEventAt = Time.GameSeconds;
        int before = Violations.Count;

        // A tile's unit stands on that tile; no two units claim one tile.
        var claimed = new Dictionary<Tile, UnitTB>(ReferenceEqualityComparer.Instance);
        foreach (var t in GridManager.GetAllTiles())
        {
            if (InPlay(t.unit) && t.unit!.occupiedTile != t)
                Violations.Add(when + ": tile holds " + t.unit.unitName + " whose occupiedTile is another tile");
        }
        bool quiet = Quiet();
        foreach (var u in Units)
        {
            if (!InPlay(u) || u.occupiedTile == null) continue;
            if (claimed.TryGetValue(u.occupiedTile, out var other))
                Violations.Add(when + ": " + u.unitName + " and " + other.unitName + " on one tile");
            claimed[u.occupiedTile] = u;
            if (quiet && u.occupiedTile.unit != u)
                Violations.Add(when + ": " + u.unitName + "'s tile does not hold it");
        }

        // The dead have left their factions, and nobody's action points went below zero.
        foreach (var f in UnitControl.GetAllFaction())
        {
            foreach (var u in f.allUnitList)
                if (!InPlay(u)) Violations.Add(when + ": dead unit " + u.unitName + " in faction " + f.factionID);
        }
        foreach (var u in Units)
            if (u.IsAlive() && u.AP < 0) Violations.Add(when + ": " + u.unitName + " has " + u.AP + " AP");

        // One message per fault is enough; later frames would repeat it.
        if (Violations.Count > before + 3) Violations.RemoveRange(before + 3, Violations.Count - before - 3);
    }

    /// <summary>Each fallen unit was reported destroyed exactly once, and no survivor was.</summary>
    private void CheckDestroyedEvents()
    {
        foreach (var u in Units)
        {
            _destroyed.TryGetValue(u, out int n);
            if (u.HP <= 0 && n != 1) Violations.Add(u.unitName + " fell with " + n + " destroyed events");
            if (u.HP > 0 && n != 0) Violations.Add(u.unitName + " is standing but was reported destroyed");
        }
    }

    public string Summary() =>
        "round " + GameControlTB.roundCounter + ", ends " + string.Join(",", BattleEnds) + ", standing: "
        + string.Join(", ", Units.Where(InPlay).Select(u => u.factionID + ":" + u.unitName + "(" + u.HP + ")"))
        + (Violations.Count > 0 ? "\n" + string.Join("\n", Violations) : "");
}
