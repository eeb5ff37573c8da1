using System.Numerics;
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
    /// <summary>
    /// Writes the board and marks the slot's battle in progress in <paramref name="scene"/>, the board
    /// and the mark on disk together or neither; a failure is told on the battle screen (once).
    /// </summary>
    bool SaveAndMark(string scene);
    /// <summary>The last save's file, or its slot's mark, is still being written in the background.</summary>
    bool IsWriting { get; }
    /// <summary>Lays the saved board out in place of the fresh one (the equipment road's first step on a resume).</summary>
    void LoadBattleInProgress();
}

/// <summary>The battle's activity log, kept by the battle save so that a resumed battle still shows what happened so far.</summary>
public interface IActivityLogState : IBattleStatePart
{
}

/// <summary>The hired mercenaries: they take the field once the party's items are on.</summary>
public interface IMercenaries
{
    void DeployMerc();
    /// <summary>The battle is played again from its start: the contract gets back the battle this one counted.</summary>
    void GiveBackCountedBattle();
    /// <summary>The battle is marked to resume, over or left: a mercenary that took the field here spends its battle of the contract.</summary>
    void SpendThisBattle();
}

/// <summary>The scene's loot table: what a killed enemy may leave behind.</summary>
public interface ILootDrops
{
    bool HasLoot { get; }
    /// <summary>One template drawn uniformly at random; null when there is none.</summary>
    CollectibleTB? PickLoot();
    /// <summary>Every template of the table, in order (a restored pick-up is looked up among them).</summary>
    IReadOnlyList<CollectibleTB> LootTemplates { get; }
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
    /// <summary>Awards the battle's experience and opens the experience screen (the level is left).</summary>
    void RewardXP();
}

/// <summary>Favour granted for the round's kills.</summary>
public interface IFavour
{
    /// <summary>Called after an enemy's death; grants a favour point at most once per round.</summary>
    void CheckForFavour();
    /// <summary>The battle is played again from its start: the favour points are as they were when it opened.</summary>
    void GiveBackThisBattlesFavours();
    /// <summary>The battle is marked to resume, over or left: the slot takes the favour it paid and was granted.</summary>
    void StoreThisBattlesFavour();
}

/// <summary>
/// The battle camera: the glides the turns ask for, the new round's zoom back and whether the action
/// camera's cut-in still runs. Without a camera in the scene the battle asks nothing of it.
/// </summary>
public interface IBattleCamera
{
    /// <summary>True while the cut-in runs; the battle counts as busy meanwhile.</summary>
    bool ActionCamInAction();
    /// <summary>The new round's request to return to the zoom remembered before the zoom-out.</summary>
    void ZoomBack();
    /// <summary>Glides to a unit the player can see, in the player's turn.</summary>
    void LerpToUnit(UnitTB? unit);
    /// <summary>Glides to the computer's unit whose turn begins.</summary>
    void LerpToActingUnit(UnitTB? unit);
    /// <summary>Glides to a unit in the player's turn whether or not the player can see it.</summary>
    void LerpToUnitAlways(UnitTB? unit);
    /// <summary>Glides to a point (projectiles, damage, delayed abilities) in the player's turn.</summary>
    void LerpToTargetPoint(Transform? point);
    void StopLerping();
    /// <summary>Shows an attacker and its target in the free part of the screen, moving the view as little as it can.</summary>
    void FrameAction(UnitTB? actor, UnitTB? target) { }
    /// <summary>Stops following the glide's target after reaching it.</summary>
    void DisableLerpLock();
}

/// <summary>
/// The sound service as the battle plays it: one-shots and loops answered by a handle (below 0: none).
/// </summary>
public interface IBattleSound
{
    /// <summary>A one-shot heard the same everywhere.</summary>
    int PlaySound(AudioClip? clip);
    /// <summary>A one-shot at a world position.</summary>
    int PlaySound(AudioClip? clip, Vector3 pos);
    /// <summary>A one-shot riding on <paramref name="at"/>.</summary>
    int PlaySound(AudioClip? clip, Transform? at);
    /// <summary>A walking loop, kept until <see cref="StopSound"/>.</summary>
    int PlayFootStepLoop(AudioClip? clip);
    /// <summary>Stops the handle's sound; a handle whose sound has been replaced since does nothing.</summary>
    void StopSound(int handle);
}

/// <summary>Where the battle finds its sound service.</summary>
public static class BattleSound
{
    /// <summary>The sound service's own calls (set by the stage when the game's code loads).</summary>
    public static IBattleSound? Calls;

    /// <summary>The sound registered in the scene under <see cref="IBattleSound"/>, else the service's own calls.</summary>
    public static IBattleSound? Service => SceneServices.Optional<IBattleSound>() ?? Calls;
}

/// <summary>The footsteps the battle interface walks for a unit that has no walking sound of its own.</summary>
public interface IFootsteps
{
    /// <summary>Steps per game second.</summary>
    float StepRate { set; }
    /// <summary>Steps at the effects volume the player stored.</summary>
    void UseEffectsVolume();
    /// <summary>Sets a layer's volume; a layer the player does not have is left alone.</summary>
    void SetLayerVolume(int layer, float volume);
    void Play();
    void Stop();
}

/// <summary>A unit's generated figure: the body its clips move when the unit names none.</summary>
public interface IUnitFigure
{
    /// <summary>The figure's object under the unit, or null before it is built.</summary>
    GameObject? Body { get; }

    /// <summary>A hit landed on the unit: the figure flashes (its hit clip is played apart).</summary>
    void Flinch();

    /// <summary>An attack missed the unit: the figure steps aside and back.</summary>
    void Dodge();

    /// <summary>The unit's faction was set anew: the figure takes its colours now.</summary>
    void SideChanged();

    /// <summary>
    /// Whether the unit has turned off the facing the battle first set it down in (until then the figure
    /// stands three-quarters to the camera). Saved with the unit, and set again on a resume.
    /// </summary>
    bool Turned { get; set; }

    /// <summary>
    /// How far (degrees) the idle figure stands turned off the unit's facing towards the camera. Saved
    /// with the unit: with the camera nearly behind it, the side it turned to is its own history, and a
    /// resumed figure turns the same way round.
    /// </summary>
    float DrawnTurn { get; set; }

    /// <summary>The unit's facing now is the one the battle sets it down in (the turn to the foe as it opens).</summary>
    void SetDown();
}

public static class Ports
{
    /// <summary>A port held in a field is usable while set and, when a component answers it, while that component lives.</summary>
    public static bool Alive(object? port) => port is Component c ? c.IsAlive() : port != null;
}
