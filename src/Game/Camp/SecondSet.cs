using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Camp;

/// <summary>
/// Which scene set the active company belongs to, for the scenes both sets share (the party's way to
/// the camp, the vendors, the bonus battles): a second-set company's camp is "Alt-CampSite".
/// </summary>
public static class SecondSet
{
    public const string CampScene = "CampSite";
    public static readonly string AltCampScene = SceneHandOff.AltPrefix + CampScene;

    /// <summary>
    /// A company of the second set: its heroes' classes come from the second table (more of them
    /// than from the main one; a tie, "Shadow Ghoul" being in both, counts as the main set), or, with
    /// no hero yet, the slot's way back is the second set's camp.
    /// </summary>
    public static bool ActiveCompany() => CompanyOf(SlotKeys.ActiveSlotNumber);

    /// <summary>Whether the company in that slot belongs to the second set (as <see cref="ActiveCompany"/>).</summary>
    public static bool CompanyOf(int slot)
    {
        int alt = 0, main = 0;
        for (int k = 0; k < SlotKeys.HeroCount; k++)
        {
            string cls = Prefs.GetString(SlotKeys.Key(slot, SlotKeys.HeroClass(k)));
            if (ClassTables.IndexOf(cls, true) >= 0) alt++;
            if (ClassTables.IndexOf(cls, false) >= 0) main++;
        }
        if (alt != main) return alt > main;
        return alt == 0 && Prefs.GetString(SlotKeys.Key(slot, SlotKeys.BattleLevelInProgress)).StartsWith(SceneHandOff.AltPrefix, StringComparison.Ordinal);
    }

    /// <summary>The camp of the active company.</summary>
    public static string Camp() => ActiveCompany() ? AltCampScene : CampScene;

    /// <summary>
    /// Where a practice battle's way back leads: the camp of the company the practice goes back to
    /// when that company plays the battle's scene set; when it plays the other set, the battle set's
    /// main menu (the practice was opened there, and a company shown in the other set's camp would be
    /// in the wrong one). None outside practice or without a company to go back to.
    /// </summary>
    public static string? PracticeWayBack(string battleScene)
    {
        if (!Prefs.HasKey(SlotKeys.PracticeReturnSlot)) return null;
        int back = Prefs.GetInt(SlotKeys.PracticeReturnSlot);
        if (Prefs.GetString(SlotKeys.Key(back, SlotKeys.OccupyStatus)) != "true") return null;
        bool battleAlt = battleScene.StartsWith(SceneHandOff.AltPrefix, StringComparison.Ordinal);
        bool companyAlt = CompanyOf(back);
        if (companyAlt != battleAlt) return SceneHandOff.Alt(battleAlt, SceneHandOff.MainMenu);
        return companyAlt ? AltCampScene : CampScene;
    }

    /// <summary>Whether a way back leads to a camp (else to a main menu).</summary>
    public static bool IsCamp(string scene) => scene == CampScene || scene == AltCampScene;

    /// <summary>The number of a second-set numbered battle ("Alt-Bonus12" gives 12), or 0.</summary>
    public static int AltBonusNumber(string scene)
    {
        const string prefix = "Alt-Bonus";
        if (!scene.StartsWith(prefix, StringComparison.Ordinal)) return 0;
        return int.TryParse(scene.AsSpan(prefix.Length), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
    }
}
