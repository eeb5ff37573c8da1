using Hexmarch.Platform;

namespace Hexmarch.Game.Shared;

/// <summary>
/// Per-slot preference keys: "Slot " + the slot number + a suffix, nothing between them. The active
/// slot ("ActiveSlot") is read afresh at every use, so a slot change takes effect at the next key.
/// A hero's index is spelled three ways, fixed per key family: " Unit" + k (class and name),
/// " Unit " + k (level, experience, stat boosts) and " u" + k (inventory).
/// </summary>
public static class SlotKeys
{
    public const string ActiveSlot = "ActiveSlot";
    public const int HeroCount = 6;

    // Suffixes (most begin with a blank; the training flags do not).
    public const string PatrolLevelInfoExplained = " Patrol Level Info Explained";
    public const string LevelInProgress = " LevelInProgress";
    public const string ActiveQuestNum = " ActiveQuestNum";
    public const string CampaignLevelsAvailable = " CampaignLevelsAvailable";
    public const string IsBattleInProgress = " Is Battle in Progress";
    public const string BattleLevelInProgress = " Battle Level in Progress";
    /// <summary>1 when the battle's last save could not be written: a resume goes back to the one before.</summary>
    public const string BattleSaveFailed = " Battle Save Failed";
    public const string MercContractDuration = " Merc Contract Duration";
    public const string HasMercInEmploy = " Has Merc in Employ";
    public const string MercIdInEmploy = " Merc ID in Employ";
    public const string PerkPointTotal = " Perk Point Total";
    /// <summary>The favour points are the slot's perk points.</summary>
    public const string FavourPoints = PerkPointTotal;
    public const string TempleExplanationGiven = " Temple Explanation Given";
    public const string TavernExplanationGiven = " Tavern Explanation Given";
    public const string GoldTotal = " Gold Total";
    public const string OccupyStatus = " Occupy Status";
    public const string CharacterToChange = " Character to Change";
    public const string OverrideNextScene = " Override nextScene";
    public const string QuestInProgress = " Quest In Progress";
    public const string ActionXP = " Action XP ";
    /// <summary>The company's points (won in battle, spent at the tavern's exchange and on perks); missing reads as a fresh company's.</summary>
    public const string PlayerPoint = " Player Point";
    /// <summary>When the slot's progress was last written to disk, local time "yyyy-MM-dd HH:mm" (slots from before it have none).</summary>
    public const string SavedAt = " Saved At";

    /// <summary>"Training Level A Played" to "D": no blank after the slot number.</summary>
    public static string TrainingPlayed(char level) => "Training Level " + level + " Played";

    public static readonly char[] TrainingLevels = ['A', 'B', 'C', 'D'];

    // Hero suffixes.
    public const string HeroNameSuffix = " Hero Name";
    public const string ClassSuffixTail = " Class";
    public const string LevelNumSuffix = " LevelNum";
    public const string CurrentXPSuffix = " CurrentXP";

    /// <summary>" Unit" + k + tail (" Unit0 Class", " Unit0 Hero Name").</summary>
    public static string Hero(int k, string tail) => " Unit" + k + tail;

    /// <summary>" Unit " + k + tail (" Unit 0 LevelNum", " Unit 0 FullHP").</summary>
    public static string HeroStat(int k, string tail) => " Unit " + k + tail;

    /// <summary>" u" + k + tail (" u0BackPackItemQuantity", " u0AmuletSlotQuality").</summary>
    public static string HeroItem(int k, string tail) => " u" + k + tail;

    public static string HeroClass(int k) => Hero(k, ClassSuffixTail);
    public static string HeroName(int k) => Hero(k, HeroNameSuffix);
    public static string HeroLevel(int k) => HeroStat(k, LevelNumSuffix);
    public static string HeroXP(int k) => HeroStat(k, CurrentXPSuffix);

    // Chapters 1 to 5.
    public static string ChapterStatus(int c) => " C" + c + " Status";
    public static string ChapterStoryTold(int c) => " C" + c + " Story Told";

    // Inventory: backpack cells and equipment cells; an empty cell is "", -999, "Empty".
    public const string EmptyItemName = "";
    public const int EmptyItemLevel = -999;
    public const string EmptyQuality = "Empty";
    public const int NewGameBackpackCells = 20;
    public const string BackPackItemQuantity = "BackPackItemQuantity";
    public static string BackPackBaseItem(int i) => "BackPackItem_BaseItemID_" + i;
    public static string BackPackItemLevel(int i) => "BackPackItem_ItemLevel_" + i;
    public static string BackPackQuality(int i) => "BackPackItem_Quality_" + i;

    /// <summary>The equipment cells in the order the new game writes them.</summary>
    public static readonly string[] EquipmentCells =
        ["Amulet", "Boot", "Bracer", "Helmet", "Leg", "Ring", "Shield", "Shoulder", "Torso", "Weapon", "Trinkit", "Belt", "Cloak"];

    public static string CellBaseItem(string cell) => cell + "SlotBaseItemID";
    public static string CellItemLevel(string cell) => cell + "SlotItemLevel";
    public static string CellQuality(string cell) => cell + "SlotQuality";

    public static int ActiveSlotNumber => Prefs.GetInt(ActiveSlot);

    /// <summary>While a practice battle runs: the slot of the company it goes back to (absent otherwise).</summary>
    public const string PracticeReturnSlot = "Practice Return Slot";

    /// <summary>Files from before the company points were the slot's: the company's points while a practice battle ran.</summary>
    public const string PracticeReturnPoint = "Practice Return Point";

    /// <summary>The key of <paramref name="suffix"/> in the active slot.</summary>
    public static string Key(string suffix) => "Slot " + Prefs.GetInt(ActiveSlot) + suffix;

    /// <summary>The key of <paramref name="suffix"/> in a given slot (the save menus).</summary>
    public static string Key(int slot, string suffix) => "Slot " + slot + suffix;

    public static int GetInt(string suffix, int defaultValue = 0) => Prefs.GetInt(Key(suffix), defaultValue);
    public static void SetInt(string suffix, int value)
    {
        if (suffix == IsBattleInProgress) BattleMarkWrites++;
        Prefs.SetInt(Key(suffix), value);
    }

    /// <summary>How often the battle mark was written in this run (a save whose mark follows its write sees whether it was touched meanwhile).</summary>
    public static int BattleMarkWrites { get; private set; }
    public static float GetFloat(string suffix, float defaultValue = 0f) => Prefs.GetFloat(Key(suffix), defaultValue);
    public static void SetFloat(string suffix, float value) => Prefs.SetFloat(Key(suffix), value);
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

    /// <summary>Stamps the active slot, when it holds a game, with the time its progress is being written.</summary>
    public static void StampSaved()
    {
        if (GetString(OccupyStatus) != "true") return;
        SetString(SavedAt, DateTime.Now.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
    }
}
