using System.Text.RegularExpressions;

namespace Hexmarch.Game.Camp;

/// <summary>What a player reads for a battle's scene name: "Week 2, battle 3" rather than "C1Q2R3".</summary>
public static partial class BattleNames
{
    /// <summary>The highest numbered bonus battle a button or draw can name ("Bonus55", the second set's "Alt-Bonus51").</summary>
    public const int LastBonus = 55;
    public const int LastAltBonus = 51;

    [GeneratedRegex(@"^C(\d)Q(\d)R(\d)$")]
    private static partial Regex QuestBattle();

    [GeneratedRegex(@"^(Alt-)?Bonus(\d{1,2}|[A-D])$")]
    private static partial Regex Bonus();

    /// <summary>The short name: a quest battle by its week and number, bonus and training battles by kind.</summary>
    public static string Of(string level)
    {
        if (string.IsNullOrEmpty(level)) return "";
        var m = QuestBattle().Match(level);
        if (m.Success) return "Week " + m.Groups[2].Value + ", battle " + m.Groups[3].Value;
        var b = Bonus().Match(level);
        if (b.Success) return (b.Groups[1].Success ? "Quick battle " : "Bonus battle ") + b.Groups[2].Value;
        if (level.StartsWith("LearnerBattle", StringComparison.Ordinal) || level.StartsWith("Alt-LearnerBattle", StringComparison.Ordinal))
            return "Training battle";
        return level;
    }

    /// <summary>The long name: the short one with the week's title from the quest board, when there is one.</summary>
    public static string WithQuest(string level, CampaignTexts texts)
    {
        string name = Of(level);
        var m = QuestBattle().Match(level ?? "");
        if (!m.Success) return name;
        string title = texts.Quest(level![..4])?.title ?? "";
        // The board's titles start with their week ("Week 1 - A Journey Begins..."): keep the part after it.
        int dash = title.IndexOf(" - ", StringComparison.Ordinal);
        if (dash >= 0) title = title[(dash + 3)..];
        return title.Length == 0 ? name : name + ": " + title;
    }
}
