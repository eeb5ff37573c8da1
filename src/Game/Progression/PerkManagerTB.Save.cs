using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Progression;

/// <summary>
/// The perks' part of the battle save: each perk's lock status by its place in the registry, and the
/// favour the slot held when the battle first opened (a restart after a resume gives back to it), and
/// the favour it held at the save: a resume goes back to the board of the save, so a favour paid after
/// it, for a perk the resumed board no longer has, comes back with it; and the favours granted by then.
/// </summary>
public partial class PerkManagerTB
{
    public static string LockStatusKey(int p) => " Perk Num " + p + " Lock Status";

    public const string PointAtStartKey = " Perk Point At Battle Start";
    public const string PointAtSaveKey = " Perk Point At Save";
    /// <summary>The favours granted so far: the dearer perks open on it, so a resume in a new run must not start it at 0.</summary>
    public const string GrantedAtSaveKey = " Perk Granted At Save";

    public void Write(BattleStateWriter writer)
    {
        writer.SetInt(PointAtStartKey, pointAtStart);
        writer.SetInt(PointAtSaveKey, Math.Max(point, 0));
        writer.SetInt(GrantedAtSaveKey, GetPerkPoint());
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
        var screen = SceneServices.Require<IBattleScreen>();
        // an older save without it keeps what the slot holds now
        if (reader.KindOf(PointAtSaveKey) == TextValueKind.Int)
        {
            point = reader.Bounded(PointAtSaveKey, 0, BattleStateReader.MaxPoints);
            SlotKeys.SetInt(PerkPointTotalKey, point);
            screen.ShowFavourPoints(point);
        }
        // The run that saved it may still be going on (a load in the same run): its count has them already.
        // An older save without it keeps the count of this run.
        if (reader.KindOf(GrantedAtSaveKey) == TextValueKind.Int)
            perkPoint = Math.Max(GetPerkPoint(), reader.Bounded(GrantedAtSaveKey, 0, BattleStateReader.MaxPoints));
        var menu = screen.PerkMenu as UIWdgPerkMenu;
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
