using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Objectives;

/// <summary>
/// A patrol that may arrive at the start of a round, on the object named "PatrolManager": units of the
/// patrol's faction (enemies, or allies of the player) come in on up to four entry tiles, perhaps
/// through a door. The new-round sequence calls <see cref="CheckPatrol"/>; the battle save keeps
/// <see cref="maxPatrolsToAppear"/> and <see cref="arrivalTurn"/>.
/// </summary>
public class PatrolManager : Component, IBattleStatePart
{
    public const string MaxToAppearKey = " Patrol Max To Appear";
    public const string ArrivalTurnKey = " Patrol Arrival Turn";

    public void Write(BattleStateWriter writer)
    {
        writer.SetInt(MaxToAppearKey, maxPatrolsToAppear);
        writer.SetInt(ArrivalTurnKey, arrivalTurn);
    }

    public void Read(BattleStateReader reader)
    {
        maxPatrolsToAppear = reader.Bounded(MaxToAppearKey, 0, BattleStateReader.MaxRounds);
        arrivalTurn = reader.Bounded(ArrivalTurnKey, -BattleStateReader.MaxRounds, BattleStateReader.MaxRounds);
        // A battle is saved after a computer turn, so its first round's check is behind it: the next one rolls.
        roundOne = false;
    }

    public const string ObjectName = "PatrolManager";
    public const string ArrivalEffectPath = "InstantiatedEffects/sacredGround";
    public const string DoorOpenClip = "in-open-slowly";
    public const string DoorCloseClip = "in-close";
    public const string DoorIdleClip = "idle";
    /// <summary>Extra wait after the door's opening clip before the patrol steps in.</summary>
    public const float DoorOpenExtraWait = 0.2f;

    public DoorAnimation? doorAnimation;
    public Tile? entryTile1;
    public Tile? entryTile2;
    public Tile? entryTile3;
    public Tile? entryTile4;
    public bool delayArrival;
    [BattleState] public int arrivalTurn;
    /// <summary>Chance of an arrival per round in tenths: 0 never, 10 always.</summary>
    public int chanceOfPatrol;
    [BattleState] public int maxPatrolsToAppear;
    public int patrolFactionID;
    /// <summary>The next check is the battle's first round, which never brings a patrol.</summary>
    [NotCopied] public bool roundOne = true;
    /// <summary>A patrol arrived in the current round; the new-round sequence clears it.</summary>
    [NotCopied] public bool unitsArrivedThisTurn;
    /// <summary>The round's patrol die (1 to 10), cast at the round's opening; 0 when none was cast.</summary>
    [NotCopied] public int castDie;
    public List<UnitTB> patrolMembers = new();

    /// <summary>The per-round check: no patrol without a unit of its faction; none in round 1; the delay counts down.</summary>
    public void CheckPatrol()
    {
        if (UnitControl.GetFaction(patrolFactionID) == null) maxPatrolsToAppear = 0;
        if (!FactionHasUnit(patrolFactionID)) maxPatrolsToAppear = 0;

        if (!roundOne) TryRoll();
        roundOne = false;
    }

    /// <summary>
    /// Casts the round's patrol die at the round's opening, with the opening's other rolls, when this
    /// round's check will roll: the banner's frames before the check draw for the figures and sounds too,
    /// and a resumed battle's frames are not the saved one's, so a die cast then would fall otherwise.
    /// </summary>
    public void CastRoundDie()
    {
        bool rolls = !roundOne && (!delayArrival || arrivalTurn - 1 <= 0);
        castDie = rolls ? Rand.Range(1, 11) : 0;
    }

    private void TryRoll()
    {
        if (delayArrival)
        {
            arrivalTurn -= 1;
            if (arrivalTurn > 0) return;
            delayArrival = false;
        }
        StartRoutine(RollForPatrol());
    }

    private static bool FactionHasUnit(int factionID)
    {
        foreach (var u in UnitControl.GetAllUnit())
        {
            if (u.IsAlive() && u.factionID == factionID) return true;
        }
        return false;
    }

    /// <summary>The entry tiles in the order they are filled.</summary>
    public Tile?[] EntryTiles() => new[] { entryTile1, entryTile2, entryTile3, entryTile4 };

    /// <summary>Rolls for the round's patrol and brings it in.</summary>
    public IEnumerator RollForPatrol()
    {
        yield return null;

        int roll = castDie > 0 ? castDie : Rand.Range(1, 11);
        castDie = 0;
        var gc = GameControlTB.instance;
        if (roll > chanceOfPatrol || (gc != null && gc.allHostilesDestroyed)) yield break;

        if (maxPatrolsToAppear >= 1)
        {
            unitsArrivedThisTurn = true;
            ShiftCourage();
            Announce();

            if (doorAnimation.IsAlive())
            {
                doorAnimation!.Play(DoorOpenClip);
                yield return new WaitSeconds(doorAnimation.GetClipLength(DoorOpenClip) + DoorOpenExtraWait);
            }

            // A battle decided while the door opened takes no newcomers.
            if (!GameControlTB.battleEnded) BringInPatrol();

            if (doorAnimation.IsAlive())
            {
                doorAnimation!.Play(DoorCloseClip);
                doorAnimation.PlayQueued(DoorIdleClip);
            }
            maxPatrolsToAppear -= 1;
        }

        HideNewOverlaysWhenOff();
    }

    /// <summary>The patrol's faction takes heart, everyone else loses some.</summary>
    private void ShiftCourage()
    {
        foreach (var u in UnitControl.GetAllUnit())
        {
            if (!u.IsAlive()) continue;
            float r = Rand.Range(0.1f, 0.3f);
            if (u.factionID == patrolFactionID) u.courage = Math.Min(u.baseCourage, u.courage + r);
            else u.courage = Math.Max(0f, u.courage - r);
        }
    }

    private void Announce()
    {
        var ui = SceneServices.Require<IBattleInterface>();
        if (patrolFactionID == GameControlTB.GetPlayerFactionID())
        {
            Log.Debug("Message Arrived for ALLIES");
            ui?.DisplayHUDMessage("Allies Have Arrived!");
            return;
        }
        ui?.DisplayHUDMessage("Enemies Have Appeared!");
        var party = UnitControl.GetAllUnitsOfFaction(0);
        if (party.Count == 0) return;
        var speaker = party[Rand.Looks.Range(0, party.Count)];
        if (speaker.audioTB != null) speaker.audioTB.playEnemiesArrived();
    }

    /// <summary>Fills the free entry tiles in order, tile k only while the patrol has at least k members.</summary>
    private void BringInPatrol()
    {
        var tiles = EntryTiles();
        bool effectMissingLogged = false;
        for (int k = 0; k < tiles.Length; k++)
        {
            var tile = tiles[k];
            if (tile == null || tile.unit.IsAlive() || patrolMembers.Count < k + 1) continue;

            // Drawn from all members but the last (a single member is drawn always).
            var template = patrolMembers[Rand.Range(0, patrolMembers.Count - 1)];
            if (template == null)
            {
                Log.Write("Error - a patrol member template is missing; entry tile " + (k + 1) + " stays empty");
                continue;
            }
            var unit = UnitControl.InsertUnit(template, tile, patrolFactionID, 0);
            if (unit == null) continue;

            GridManager.hostileList.Add(tile);
            unit.heroName = "";
            unit.AssignUnitIndicatorColour();
            foreach (var seer in UnitControl.GetAllUnitsOfFaction(0)) seer.ZovTestForVisible();

            var effect = Resources.Load<GameObject>(ArrivalEffectPath);
            if (effect != null) Instantiate(effect, tile.Transform.Position, System.Numerics.Quaternion.Identity);
            else if (!effectMissingLogged)
            {
                Log.Write("Error - " + ArrivalEffectPath + " is missing; the patrol arrives without its effect");
                effectMissingLogged = true;
            }

            unit.AdjustStatsForDifficulty();
            unit.HP = unit.fullHP;
            unit.AP = unit.fullAP;
        }
    }

    /// <summary>With unit overlays switched off, the newcomers' overlays stay hidden like the rest.</summary>
    private static void HideNewOverlaysWhenOff()
    {
        SceneServices.Require<IBattleInterface>().HideUnitOverlaysWhenOff();
    }
}
