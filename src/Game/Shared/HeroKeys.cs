using Hexmarch.Platform;

namespace Hexmarch.Game.Shared;

/// <summary>
/// The heroes' keys in the active save slot. Class and name: " Unit" + k + " Class" / " Hero Name"
/// (no blank before k); level, experience and boosts: " Unit " + k + " " + stat (a blank on each side).
/// Each boost key holds the total of the boosts the hero has received.
/// </summary>
public static class HeroKeys
{
    public const string LevelNum = "LevelNum";
    public const string CurrentXP = "CurrentXP";
    public const string FullHP = "FullHP";
    public const string FullAP = "FullAP";
    public const string APGainMin = "APGainMin";
    public const string APGainMax = "APGainMax";
    public const string AttackPerTurn = "AttackPerTurn";
    public const string CounterAttack = "CounterAttack";
    public const string DamageReduc = "DamageReduc";
    public const string MeleeDamageMax = "MeleeDamageMax";
    public const string MeleeDamageMin = "MeleeDamageMin";
    public const string RangeDamageMax = "RangeDamageMax";
    public const string RangeDamageMin = "RangeDamageMin";
    public const string MovementRange = "MovementRange";
    public const string AttMelee = "AttMelee";
    public const string AttRange = "AttRange";
    public const string CritDef = "CritDef";
    public const string CriticalMelee = "CriticalMelee";
    public const string CriticalRange = "CriticalRange";
    public const string Defend = "Defend";
    public const string Courage = "Courage";

    /// <summary>The slot suffix of hero k's stat: " Unit 3 LevelNum".</summary>
    public static string Stat(int k, string stat) => SlotKeys.HeroStat(k, " " + stat);

    public static string ClassSuffix(int k) => SlotKeys.HeroClass(k);

    public static string HeroNameSuffix(int k) => SlotKeys.HeroName(k);

    public static int GetInt(int k, string stat) => SlotKeys.GetInt(Stat(k, stat));

    public static void SetInt(int k, string stat, int value) => SlotKeys.SetInt(Stat(k, stat), value);

    public static float GetFloat(int k, string stat) => Prefs.GetFloat(SlotKeys.Key(Stat(k, stat)));

    public static void SetFloat(int k, string stat, float value) => Prefs.SetFloat(SlotKeys.Key(Stat(k, stat)), value);

    /// <summary>Reads the key, adds, writes it back: a boost key is a running total.</summary>
    public static void AddInt(int k, string stat, int amount) => SetInt(k, stat, GetInt(k, stat) + amount);

    public static void AddFloat(int k, string stat, float amount) => SetFloat(k, stat, GetFloat(k, stat) + amount);

    public static string GetClass(int k) => SlotKeys.GetString(ClassSuffix(k));

    public static string GetHeroName(int k) => SlotKeys.GetString(HeroNameSuffix(k));
}
