

using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Saves;

/// <summary>
/// The suffixes of the battle save's keys; each key is "Slot " + the active slot + suffix. Tiles are
/// numbered in the grid's list order, abilities and effects by their place in the unit's lists, perks
/// by their place in the perk registry. The odd spacings are part of the file format.
/// </summary>
public static class BattleSaveKeys
{
    public const string RoundCounter = " Round Counter";
    public const string PatrolMaxToAppear = " Patrol Max To Appear";
    public const string PatrolArrivalTurn = " Patrol Arrival Turn";

    public static string Tile(int t, string tail) => " Tile " + t + tail;

    public static string OccupiedStatus(int t) => Tile(t, " Occupied Status");
    public static string UnitName(int t) => Tile(t, " Unit Name");
    public static string SpawnInGame(int t) => Tile(t, " Unit Spawn In Game");
    public static string FactionID(int t) => Tile(t, " Unit Faction ID");
    public static string FactionSwitched(int t) => Tile(t, " Unit Faction Switched");
    public static string YRotation(int t) => Tile(t, " Unit Y Rotation");
    public static string AbilityUseCount(int t, int a) => Tile(t, " Unit Ability " + a + " Use Count");
    public static string AbilityUseLimit(int t, int a) => Tile(t, " Unit Ability " + a + " Use Limit");
    public static string AbilityCoolDown(int t, int a) => Tile(t, " Unit Ability " + a + " Cool Down");
    public static string HP(int t) => Tile(t, " Unit HP");
    public static string AP(int t) => Tile(t, " Unit AP");
    public static string UnitNum(int t) => Tile(t, " Unit Num");
    public static string EffectCount(int t) => Tile(t, " Unit Active Ability Effect Count");
    public static string EffectID(int t, int i) => Tile(t, " Unit Active Ability " + i + "ID");
    public static string EffectAttrCount(int t, int i) => Tile(t, " Unit Active Ability " + i + " Effect Count");
    public static string EffectDuration(int t, int i, int e) => Tile(t, " Unit Active Ability " + i + " Effect " + e);
    public static string AbilityDisabled(int t) => Tile(t, " Unit Ability Disabled");
    public static string CollectibleEffectCount(int t) => Tile(t, " Unit Collectible Effect Count");
    public static string CollectibleEffectID(int t, int j) => Tile(t, " Unit Collectible Effect" + j + "ID");
    public static string CollectibleAttrCount(int t, int j) => Tile(t, " Unit Collectible " + j + " Effect Count");
    public static string CollectibleDuration(int t, int j, int k) => Tile(t, " Unit Collectible " + j + " Effect " + k);
    public static string Courage(int t) => Tile(t, " Unit Courage");
    public static string EnemyToKill(int t) => Tile(t, " Unit EnemyToKill Status");
    public static string Escort(int t) => Tile(t, " Unit Escort Status");
    public static string KeyUnit(int t) => Tile(t, " Unit KeyUnit Status");
    public static string CollectableName(int t) => Tile(t, " Collectable Name");

    public static string PerkLockStatus(int p) => " Perk Num " + p + " Lock Status";

    /// <summary>The hero number of a unit that is no party hero (or has changed sides).</summary>
    public const int NoHero = 100;
}
