using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Progression;

/// <summary>
/// The scene's perk registry: the slot's spendable favour, the live perks (copies of the authored
/// list), one stat vector per party template and one for every unit. Perks are unlocked and paid
/// through it; it raises the perk-unlocked event so living units refresh their bonuses, and grants a
/// favour point when enough enemies fall in one round.
/// </summary>
public partial class PerkManagerTB : Component, IFavour, IBattleStatePart
{
    public const string PerkListPath = "PrefabList/PerkTBListPrefab";
    public const string UnitListPath = "PrefabList/UnitListPrefab";
    /// <summary>Slot key of the spendable favour points.</summary>
    public const string PerkPointTotalKey = " Perk Point Total";

    public const int FavourKillsMin = 6;
    public const int FavourKillsMax = 18; // exclusive

    public delegate void PerkUnlockHandler(PerkTB perk);
    public static event PerkUnlockHandler? onPerkUnlockE;

    public static PerkManagerTB? instance;
    public static List<PerkTB> perkList = new();
    public static UnitStatModifier globalUnitStats = new();
    public static List<UnitStatModifier> unitStats = new();
    public static List<UnitTB> unitList = new();

    /// <summary>
    /// Perks unlocked by hand since the program started, restores not counted. It belongs to the save
    /// slot it was counted in: another slot starts again from 0 (see <see cref="perkPointSlot"/>).
    /// </summary>
    public static int perkPoint;
    /// <summary>The save slot <see cref="perkPoint"/> was counted in.</summary>
    public static int perkPointSlot = -1;

    private static readonly HashSet<int> _missingTemplatesLogged = new();

    static PerkManagerTB() => World.Resetting += () =>
    {
        instance = null;
        onPerkUnlockE = null;
        perkList = new List<PerkTB>();
        globalUnitStats = new UnitStatModifier();
        unitStats = new List<UnitStatModifier>();
        unitList = new List<UnitTB>();
        perkPoint = 0;
        perkPointSlot = -1;
        onFavourGrantedE = null;
        _missingTemplatesLogged.Clear();
    };

    /// <summary>The scene's override entries, matched to live perks by ID.</summary>
    public List<PerkTB> localPerkList = new();
    /// <summary>Spendable favour points.</summary>
    [NotCopied] public int point;
    /// <summary>The favour points the slot held when this scene opened.</summary>
    [NotCopied] public int pointAtStart;
    public bool dontDestroyOnLoad = true;
    [NotCopied] public bool usePersistentData;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            // Only the extra registry goes: the object it sits on may carry other managers.
            Log.Write("Warning: the scene has a perk registry already; the second one is removed");
            Destroy(this);
            return;
        }
        instance = this;
        SceneServices.Register(this);
        SceneServices.Register<IFavour>(this);
        usePersistentData = false;
        point = SlotKeys.GetInt(PerkPointTotalKey);
        pointAtStart = point;
        SyncPerkPointSlot();
        var authoredUnlocked = LoadPerk();
        LoadUnit();
        // A perk authored as unlocked is in force from the start: its effects go in without payment.
        foreach (var p in authoredUnlocked) ApplyEffects(p);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// A battle started again from its start: the favours paid and granted in it go back to what the slot
    /// held when it opened, as the perks they bought are gone with it.
    /// </summary>
    void IFavour.GiveBackThisBattlesFavours() => GiveBackThisBattlesFavours();

    /// <summary>The registry's own give-back, for callers without the port.</summary>
    public static void GiveBackThisBattlesFavours()
    {
        if (!instance.IsAlive()) return;
        instance!.favourDue = false;
        if (instance.point == instance.pointAtStart) return;
        instance.point = instance.pointAtStart;
        SlotKeys.SetInt(PerkPointTotalKey, Math.Max(instance.point, 0));
    }

    // ------------------------------------------------------------------ queries

    public static int GetPoint() => instance.IsAlive() ? instance!.point : 0;

    public static bool UsePersistentData() => instance.IsAlive() && instance!.usePersistentData;

    public static int GetPerkPoint()
    {
        SyncPerkPointSlot();
        return perkPoint;
    }

    /// <summary>The count of unlocked perks belongs to one slot; a change of slot starts it again.</summary>
    private static void SyncPerkPointSlot()
    {
        int slot = SlotKeys.ActiveSlotNumber;
        if (slot == perkPointSlot) return;
        perkPointSlot = slot;
        perkPoint = 0;
    }

    /// <summary>The live perks, in authored order (the list itself, read-only).</summary>
    public static IReadOnlyList<PerkTB> GetAllPerks() => perkList;

    /// <summary>The live perk with this ID, or null.</summary>
    public static PerkTB? FindPerk(int ID)
    {
        foreach (var p in perkList)
        {
            if (p != null && p.ID == ID) return p;
        }
        return null;
    }

    /// <summary>A copy of the live perk with this ID; null when no live perk has it.</summary>
    public static PerkTB? GetPerk(int ID) => FindPerk(ID)?.Clone();

    /// <summary>The position of the live perk with this ID, or -1.</summary>
    public static int IndexOfPerk(int ID)
    {
        for (int i = 0; i < perkList.Count; i++)
        {
            if (perkList[i] != null && perkList[i].ID == ID) return i;
        }
        return -1;
    }

    // ------------------------------------------------------------------ loading

    /// <summary>
    /// Checks an authored list: every perk's ID must equal its position. Answers the first broken
    /// position, or -1 when the list is sound.
    /// </summary>
    public static int FirstMisnumberedPerk(IReadOnlyList<PerkTB?> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == null || list[i]!.ID != i) return i;
        }
        return -1;
    }

    /// <summary>
    /// Builds the live list from the authored list: a copy of each perk in order, then the scene's
    /// overrides (a perk not available in the scene is dropped; any other override starts locked). The
    /// authored list itself is never changed. A missing or misnumbered list leaves the live list as
    /// it was. Answers the live perks that start unlocked.
    /// </summary>
    public List<PerkTB> LoadPerk()
    {
        var startUnlocked = new List<PerkTB>();
        var holder = Resources.Load<GameObject>(PerkListPath)?.GetComponent<PerkTBListPrefab>();
        if (holder == null)
        {
            Log.Write("load perk fail, make sure the resource file exists");
            return startUnlocked;
        }
        var authored = holder.perkTBList ?? new List<PerkTB>();
        int bad = FirstMisnumberedPerk(authored);
        if (bad >= 0)
        {
            Log.Write("Error - perk list " + PerkListPath + ": the perk at position " + bad + " has ID "
                + (authored[bad] != null ? authored[bad].ID.ToString() : "none") + "; IDs must equal their positions, the list is not used");
            return startUnlocked;
        }

        var live = new List<PerkTB>(authored.Count);
        foreach (var p in authored) live.Add(p.Clone());

        for (int i = 0; i < live.Count;)
        {
            var local = FindLocal(live[i].ID);
            if (local != null)
            {
                if (!local.availableInScene)
                {
                    live.RemoveAt(i);
                    continue;
                }
                live[i].unlocked = false;
            }
            i++;
        }

        foreach (var p in live)
        {
            if (p.unlocked) startUnlocked.Add(p);
        }
        perkList = live;
        return startUnlocked;
    }

    private PerkTB? FindLocal(int ID)
    {
        if (localPerkList == null) return null;
        foreach (var l in localPerkList)
        {
            if (l != null && l.ID == ID) return l;
        }
        return null;
    }

    /// <summary>One stat vector per party template (in party order), and a fresh vector for every unit.</summary>
    public void LoadUnit()
    {
        var party = GlobalStatsTB.playerUnitList;
        if (party != null)
        {
            unitList = new List<UnitTB>(party);
        }
        else
        {
            var holder = Resources.Load<GameObject>(UnitListPath)?.GetComponent<UnitListPrefab>();
            if (holder == null)
            {
                Log.Write("load unit fail, make sure the resource file exists");
                return;
            }
            unitList = new List<UnitTB>(holder.unitList ?? new List<UnitTB>());
            Log.Write("ERROR 9999 - Global Stats Player Unit List was Null");
        }

        unitStats = new List<UnitStatModifier>();
        foreach (var u in unitList) unitStats.Add(new UnitStatModifier(u));
        globalUnitStats = new UnitStatModifier();
        _missingTemplatesLogged.Clear();
    }

    /// <summary>Clears the unlocked state of every live perk.</summary>
    public static void ResetPerk()
    {
        foreach (var p in perkList)
        {
            if (p != null) p.unlocked = false;
        }
    }

    /// <summary>
    /// Kept for the editor's workflow: the authored list is read-only content here, so this only checks
    /// that the resource exists.
    /// </summary>
    public static void SavePerk()
    {
        if (Resources.Load<GameObject>(PerkListPath)?.GetComponent<PerkTBListPrefab>() == null)
            Log.Write("load perk fail, make sure the resource file exists");
    }

    // ------------------------------------------------------------------ unlocking

    /// <summary>Unlocks the live perk with this ID, paying its cost.</summary>
    public static bool UnlockPerk(int ID) => UnlockPerk(ID, true);

    /// <summary>Unlocks the live perk with this ID; <paramref name="flag"/> true pays its cost.</summary>
    public static bool UnlockPerk(int ID, bool flag)
    {
        var perk = FindPerk(ID);
        if (perk == null)
        {
            Log.Write("Error - no perk with ID " + ID + " in this scene");
            return false;
        }
        return UnlockPerk(perk, flag);
    }

    public static bool UnlockPerk(PerkTB perk) => UnlockPerk(perk, true);

    /// <summary>
    /// Unlocks a perk: counts it and, with <paramref name="flag"/>, pays its cost (neither during the
    /// restore of a saved battle), puts its effects into the vectors, raises the perk-unlocked event
    /// and, outside a restore, places its special effect on the party's tiles.
    /// </summary>
    public static bool UnlockPerk(PerkTB perk, bool flag)
    {
        if (perk == null)
        {
            Log.Write("Error - no perk to unlock");
            return false;
        }
        if (perk.unlocked)
        {
            Log.Debug("attempt to unlock unlocked perk");
            return false;
        }
        perk.unlocked = true;

        bool restoring = UnitTB.IsRestoringSavedBattle();
        if (!restoring)
        {
            SyncPerkPointSlot();
            perkPoint += 1;
            if (flag && instance.IsAlive())
            {
                instance!.point -= perk.cost;
                instance.StoreFavour();
            }
        }

        ApplyEffects(perk);

        onPerkUnlockE?.Invoke(perk);

        if (restoring) return true;

        if (perk.specialEffect.IsAlive())
        {
            foreach (var u in UnitControl.GetAllUnitsOfFaction(0))
            {
                if (!u.IsAlive() || u.GetSpawnInGameFlag() || u.occupiedTile == null) continue;
                Instantiate(perk.specialEffect!, u.occupiedTile.pos, perk.specialEffect!.Transform.Rotation);
            }
        }
        return true;
    }

    /// <summary>
    /// Adds the perk's effects to the shared vector, or to the first vector of one of its target
    /// templates (noting that template's ID on the perk).
    /// </summary>
    private static void ApplyEffects(PerkTB perk)
    {
        var effects = perk.effects ?? new List<PerkEffectTB>();
        if (perk.applyToAllUnit)
        {
            foreach (var e in effects)
            {
                if (e != null) globalUnitStats.Add(e);
            }
            return;
        }
        foreach (var v in unitStats)
        {
            if (v.unit == null || !IsTarget(perk, v.unit)) continue;
            perk.unitPrefabID.Add(v.unit.prefabID);
            foreach (var e in effects)
            {
                if (e != null) v.Add(e);
            }
            return;
        }
    }

    private static bool IsTarget(PerkTB perk, UnitTB template)
    {
        if (perk.unitPrefab == null) return false;
        foreach (var t in perk.unitPrefab)
        {
            if (t == null) continue;
            if (t == template || t.prefabID == template.prefabID) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ favour from kills

    /// <summary>
    /// Called after an enemy's death: at most once per round, when the round's kill tally reaches a
    /// threshold drawn from 6 to 17, one favour point is granted and stored in the slot.
    /// </summary>
    void IFavour.CheckForFavour() => CheckForFavour();

    public static void CheckForFavour()
    {
        var gc = GameControlTB.instance;
        var pm = instance;
        if (gc == null || !pm.IsAlive() || gc.favourGrantedThisTurn) return;
        if (gc.unitsKilledInTurn < Rand.Range(FavourKillsMin, FavourKillsMax)) return;

        gc.favourGrantedThisTurn = true;
        pm!.point += 1;
        GameControlTB.DisplayMessage("Favour Granted");
        pm.StoreFavour();
        RaiseFavourGranted();

        // The perk menu's point labels and the heads-up display's favour label, open menu or not.
        var menu = UIWdgPerkMenu.instance;
        if (menu.IsAlive()) menu!.UpdatePoint();
        else SceneServices.Require<IBattleScreen>().ShowFavourPoints(pm.point);

        var glow = SceneServices.Require<IBattleScreen>().FavourGrantedGlow;
        if (!glow.IsAlive()) return;
        foreach (var u in UnitControl.GetAllUnitsOfFaction(GameControlTB.GetPlayerFactionID()))
        {
            if (u.IsAlive() && u.occupiedTile != null && !u.zovBeenKilled) Instantiate(glow!, u.occupiedTile.pos, System.Numerics.Quaternion.Identity);
        }
    }

    /// <summary>Listeners told when a favour point was granted.</summary>
    public static event Action? onFavourGrantedE;

    private static void RaiseFavourGranted() => onFavourGrantedE?.Invoke();

    internal static void RaisePerkUnlocked(PerkTB perk) => onPerkUnlockE?.Invoke(perk);
}
