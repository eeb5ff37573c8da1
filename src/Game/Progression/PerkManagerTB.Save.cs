using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Progression;

/// <summary>
/// The perks' part of the battle save: each perk's lock status by its place in the registry, and the
/// favour the slot held when the battle first opened (a restart after a resume gives back to it).
/// </summary>
public partial class PerkManagerTB
{
    public static string LockStatusKey(int p) => " Perk Num " + p + " Lock Status";

    public const string PointAtStartKey = " Perk Point At Battle Start";

    public void Write(BattleStateWriter writer)
    {
        writer.SetInt(PointAtStartKey, pointAtStart);
        var perks = GetAllPerks();
        for (int p = 0; p < perks.Count; p++)
        {
            bool unlocked = perks[p] != null && perks[p].unlocked;
            if (unlocked) Log.Debug("Perk Unlock Saved");
            writer.SetInt(LockStatusKey(p), unlocked ? 1 : 0);
        }
    }

    /// <summary>Unlocks again, without favour, the perks the save had unlocked, and shows each on the perk menu.</summary>
    public void Read(BattleStateReader reader)
    {
        // an older save without it gives back to what the slot held when the resumed scene opened
        if (reader.KindOf(PointAtStartKey) == TextValueKind.Int) pointAtStart = reader.Bounded(PointAtStartKey, 0, BattleStateReader.MaxPoints);
        var menu = SceneServices.Require<IBattleScreen>().PerkMenu as UIWdgPerkMenu;
        if (!menu.IsAlive()) menu = null;
        var perks = GetAllPerks();
        for (int p = 0; p < perks.Count; p++)
        {
            var perk = perks[p];
            if (perk == null || reader.GetInt(LockStatusKey(p)) != 1) continue;
            Log.Debug("Perk " + perk.name + " Unlocked From Save Data");
            if (!perk.unlocked) UnlockPerk(perk, false);
            perk.evoked = true;
            if (menu != null)
            {
                menu.selectedPerk = perk;
                menu.selectedPerkID = perk.ID;
                menu.UpdatePerkInfo();
                menu.UpdateAllPerkButtons();
            }
        }
    }

    /// <summary>Every perk's saved lock status back to 0.</summary>
    public void ClearSaved(BattleStateWriter writer)
    {
        var perks = GetAllPerks();
        for (int p = 0; p < perks.Count; p++) writer.SetInt(LockStatusKey(p), 0);
    }
}
