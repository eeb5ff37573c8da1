using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>
/// Per-slot preference keys: "Slot " + the "ActiveSlot" number + a suffix. The slot number is read
/// afresh at every use, so a slot change takes effect at once.
/// </summary>
public static class SlotKeys
{
    public const string ActiveSlot = "ActiveSlot";

    public const string IsBattleInProgress = " Is Battle in Progress";
    public const string BattleLevelInProgress = " Battle Level in Progress";
    public const string FavourPoints = " Favour Points";
    public const string ActionXP = " Action XP ";

    public static int ActiveSlotNumber => Prefs.GetInt(ActiveSlot);

    /// <summary>The key of <paramref name="suffix"/> in the active slot.</summary>
    public static string Key(string suffix) => "Slot " + Prefs.GetInt(ActiveSlot) + suffix;

    public static int GetInt(string suffix, int defaultValue = 0) => Prefs.GetInt(Key(suffix), defaultValue);
    public static void SetInt(string suffix, int value) => Prefs.SetInt(Key(suffix), value);
    public static string GetString(string suffix, string defaultValue = "") => Prefs.GetString(Key(suffix), defaultValue);
    public static void SetString(string suffix, string value) => Prefs.SetString(Key(suffix), value);

    /// <summary>Marks the active slot's battle as in progress in the named scene.</summary>
    public static void MarkBattleInProgress(string sceneName)
    {
        SetInt(IsBattleInProgress, 1);
        SetString(BattleLevelInProgress, sceneName);
    }

    /// <summary>Clears the active slot's battle mark; the slot resumes at the camp.</summary>
    public static void ClearBattleInProgress()
    {
        SetInt(IsBattleInProgress, 0);
        SetString(BattleLevelInProgress, "CampSite");
    }

    public static bool IsBattleMarkedInProgress() => GetInt(IsBattleInProgress) == 1;
}
