using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle;

// The managers of other rooms that the battle calls, as the battle sees them. Each manager implements
// its port and registers under it in SceneServices; the battle asks the lookup for the port.

/// <summary>The battle save: the board written after each computer turn.</summary>
public interface IBattleSaver
{
    /// <summary>Writes the board; false when nothing was written.</summary>
    bool SaveBattleInProgress();
    /// <summary>Lays the saved board out in place of the fresh one (the equipment road's first step on a resume).</summary>
    void LoadBattleInProgress();
    /// <summary>Gives the restored units their saved HP and AP again once their items are on.</summary>
    void ReapplyRestoredPoints();
}

/// <summary>The hired mercenaries: they take the field once the party's items are on.</summary>
public interface IMercenaries
{
    void DeployMerc();
}

/// <summary>The scene's loot table: what a killed enemy may leave behind.</summary>
public interface ILootDrops
{
    bool HasLoot { get; }
    /// <summary>One template drawn uniformly at random; null when there is none.</summary>
    CollectibleTB? PickLoot();
}

/// <summary>Where the level stands in the quest chain, read when the player leaves it.</summary>
public interface IQuestProgress
{
    /// <summary>The older level end's copy of the active quest (no blank after the slot number).</summary>
    public const string ActiveQuestNumSuffix = "ActiveQuestNum";
    public const string NextActiveQuestNumSuffix = "Next ActiveQuestNum";

    bool IsFinalQuestLevel { get; }
    bool IsBonusLevel { get; }
    bool IsAlt { get; }
    int QuestNumAlt { get; }
    /// <summary>On a quest's final level, queues the quest's story scene and makes the next quest active.</summary>
    void OverrideNextLevel();
}

/// <summary>The pre-battle equipment road; hover and tile information wait for it.</summary>
public interface IEquipmentRoad
{
    /// <summary>True once the road has started.</summary>
    bool InventoryLoaded { get; }
}

/// <summary>The scene's experience keeper: experience for the player's actions.</summary>
public interface IExperienceKeeper
{
    /// <summary>The tag of the keeper's object, by which a unit finds it on waking.</summary>
    public const string Tag = "XPManager";

    void AwardXPForMiss(UnitTB unit);
    void AwardXPForHit(UnitTB unit, UnitTB unitHit);
    void XPGainForKill(UnitTB unit, UnitTB killedUnit);
    void AwardXPForAbilitySuccess(UnitTB unit, UnitAbility ability);
    void AwardXPForAbilityFail(UnitTB unit, UnitAbility ability);
}

/// <summary>Favour granted for the round's kills.</summary>
public interface IFavour
{
    /// <summary>Called after an enemy's death; grants a favour point at most once per round.</summary>
    void CheckForFavour();
}

public static class Ports
{
    /// <summary>A port held in a field is usable while set and, when a component answers it, while that component lives.</summary>
    public static bool Alive(object? port) => port is Component c ? c.IsAlive() : port != null;
}
