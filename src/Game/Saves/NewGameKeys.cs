using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Saves;

/// <summary>One slot key and the value a new game gives it (an int, a float or a string).</summary>
public readonly record struct SlotDefault(string Suffix, object Value);

/// <summary>
/// Every slot key a new game writes, with its type and value, in the order it writes them; and the
/// keys an earlier game in the slot left behind that a new game clears.
/// </summary>
public static class NewGameKeys
{
    public const string FirstScene = "StoryQ1";
    public const string FirstQuest = "C1Q1";
    public const string AltFirstQuest = "C1";
    public const string CampScene = "CampSite";
    public const string AltCampScene = "Alt-CampSite";
    public const int StartingGold = 1500;
    public const int StartingFavour = 3;
    public const int ChapterCount = 5;

    /// <summary>The stat boosts a new game writes, per hero, in order (ints and reals).</summary>
    public static readonly (string Suffix, bool IsReal)[] StatBoosts =
    [
        (" FullHP", false), (" FullAP", false), (" APGainMin", false), (" APGainMax", false), (" AttackPerTurn", false),
        (" AttMelee", true), (" AttRange", true), (" CritDef", true), (" CriticalMelee", true), (" CriticalRange", true),
        (" DamageReduc", false), (" Defend", true), (" MeleeDamageMax", false), (" MeleeDamageMin", false),
        (" MovementRange", false), (" Courage", true),
    ];

    /// <summary>Boosts a level-up may write that the new game's list leaves out.</summary>
    public static readonly string[] UnwrittenStatBoosts = [" CounterAttack", " RangeDamageMin", " RangeDamageMax"];

    /// <summary>The keys of the new game in writing order; the second scene set's values where it has its own.</summary>
    public static IEnumerable<SlotDefault> Defaults(bool isAlt)
    {
        yield return new(SlotKeys.PatrolLevelInfoExplained, "");
        yield return new(SlotKeys.LevelInProgress, FirstScene);
        yield return new(SlotKeys.ActiveQuestNum, isAlt ? AltFirstQuest : FirstQuest);
        yield return new(SlotKeys.CampaignLevelsAvailable, 1);
        yield return new(SlotKeys.IsBattleInProgress, 0);
        yield return new(SlotKeys.BattleLevelInProgress, isAlt ? AltCampScene : CampScene);
        yield return new(SlotKeys.MercContractDuration, 0);
        yield return new(SlotKeys.HasMercInEmploy, "false");
        yield return new(SlotKeys.MercIdInEmploy, 0);
        yield return new(SlotKeys.PerkPointTotal, StartingFavour);
        yield return new(SlotKeys.TempleExplanationGiven, "");
        foreach (char t in SlotKeys.TrainingLevels) yield return new(SlotKeys.TrainingPlayed(t), "");
        for (int k = 0; k < SlotKeys.HeroCount; k++) yield return new(SlotKeys.HeroName(k), "");
        for (int k = 0; k < SlotKeys.HeroCount; k++) yield return new(SlotKeys.HeroClass(k), "None");
        for (int c = 1; c <= ChapterCount; c++) yield return new(SlotKeys.ChapterStatus(c), "Unlocked");
        for (int c = 1; c <= ChapterCount; c++) yield return new(SlotKeys.ChapterStoryTold(c), "false");
        yield return new(SlotKeys.GoldTotal, StartingGold);
        for (int k = 0; k < SlotKeys.HeroCount; k++) yield return new(SlotKeys.HeroLevel(k), 1);
        for (int k = 0; k < SlotKeys.HeroCount; k++) yield return new(SlotKeys.HeroXP(k), 0);
        for (int k = 0; k < SlotKeys.HeroCount; k++)
        {
            foreach (var (suffix, real) in StatBoosts)
                yield return real ? new(SlotKeys.HeroStat(k, suffix), 0f) : new(SlotKeys.HeroStat(k, suffix), 0);
        }
        for (int k = 0; k < SlotKeys.HeroCount; k++) yield return new(SlotKeys.HeroItem(k, SlotKeys.BackPackItemQuantity), 0);
        for (int k = 0; k < SlotKeys.HeroCount; k++)
        {
            for (int i = 0; i < SlotKeys.NewGameBackpackCells; i++)
            {
                yield return new(SlotKeys.HeroItem(k, SlotKeys.BackPackBaseItem(i)), SlotKeys.EmptyItemName);
                yield return new(SlotKeys.HeroItem(k, SlotKeys.BackPackItemLevel(i)), SlotKeys.EmptyItemLevel);
                yield return new(SlotKeys.HeroItem(k, SlotKeys.BackPackQuality(i)), SlotKeys.EmptyQuality);
            }
        }
        for (int k = 0; k < SlotKeys.HeroCount; k++)
        {
            foreach (var cell in SlotKeys.EquipmentCells)
            {
                yield return new(SlotKeys.HeroItem(k, SlotKeys.CellBaseItem(cell)), SlotKeys.EmptyItemName);
                yield return new(SlotKeys.HeroItem(k, SlotKeys.CellItemLevel(cell)), SlotKeys.EmptyItemLevel);
                yield return new(SlotKeys.HeroItem(k, SlotKeys.CellQuality(cell)), SlotKeys.EmptyQuality);
            }
        }
    }

    /// <summary>
    /// Writes a new game into the slot: every default, then clears what an earlier game there would
    /// carry into it. " Occupy Status" is left as it is. Answers the suffixes it cleared.
    /// </summary>
    public static List<string> Write(int slot, bool isAlt)
    {
        foreach (var d in Defaults(isAlt))
        {
            string key = SlotKeys.Key(slot, d.Suffix);
            switch (d.Value)
            {
                case int i: Prefs.SetInt(key, i); break;
                case float f: Prefs.SetFloat(key, f); break;
                default: Prefs.SetString(key, (string)d.Value); break;
            }
        }
        // a new company starts with a fresh company's points, not the last one's in this slot
        GlobalStatsTB.ForgetSlotPoints(slot);
        return ClearCarryOver(slot);
    }

    /// <summary>
    /// Removes the keys the new game does not write but an earlier game may have: a queued story scene,
    /// the tavern's hero to change and its help flag, the boosts outside the new game's list, and
    /// backpack cells past the new game's twenty.
    /// </summary>
    public static List<string> ClearCarryOver(int slot)
    {
        var cleared = new List<string>();
        void Clear(string suffix)
        {
            string key = SlotKeys.Key(slot, suffix);
            if (!Prefs.HasKey(key)) return;
            Prefs.DeleteKey(key);
            cleared.Add(suffix);
        }

        Clear(SlotKeys.OverrideNextScene);
        Clear(SlotKeys.CharacterToChange);
        Clear(SlotKeys.TavernExplanationGiven);
        Clear(SlotKeys.QuestInProgress);
        for (int k = 0; k < SlotKeys.HeroCount; k++)
        {
            foreach (var s in UnwrittenStatBoosts) Clear(SlotKeys.HeroStat(k, s));
            // Cells past the new game's range, up to the first index no earlier game wrote.
            for (int i = SlotKeys.NewGameBackpackCells; ; i++)
            {
                string name = SlotKeys.HeroItem(k, SlotKeys.BackPackBaseItem(i));
                string level = SlotKeys.HeroItem(k, SlotKeys.BackPackItemLevel(i));
                string quality = SlotKeys.HeroItem(k, SlotKeys.BackPackQuality(i));
                bool any = Prefs.HasKey(SlotKeys.Key(slot, name)) || Prefs.HasKey(SlotKeys.Key(slot, level)) || Prefs.HasKey(SlotKeys.Key(slot, quality));
                if (!any) break;
                Clear(name);
                Clear(level);
                Clear(quality);
            }
        }
        return cleared;
    }
}
