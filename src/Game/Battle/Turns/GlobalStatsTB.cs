using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Turns;

/// <summary>
/// What outlives a scene change: the player points and the party's unit templates for the next
/// battle. All data are static; the component only decides, when created, to load or start fresh.
/// The points are the active slot's company's (" Player Point" in the slot): when another slot
/// becomes active, the next use reads that slot's own.
/// </summary>
public class GlobalStatsTB : Component
{
    public enum _Mode
    {
        New = 0,
        Load = 1,
        LoadXNew = 2,
    }

    public delegate void PlayerPointChangedHandler(int point);
    public static event PlayerPointChangedHandler? onPlayerPointChangedE;

    public const string DataExistedKey = "DataExisted";
    /// <summary>Where files from before the points were the slot's kept them, shared by every slot; moved into its slot at the first use.</summary>
    public const string PlayerPointKey = "PlayerPoint";
    public const string PlayerUnitCountKey = "PlayerUnitCount";
    public const string PlayerUnitKey = "PlayerUnit";

    public _Mode mode = _Mode.Load;

    public static bool loaded;
    public static int playerPoint = 20;
    public static int defaultStartingPoint = 35;
    public static List<UnitTB> playerUnitList = new();
    public static List<int> playerUnitIDList = new();
    public static List<UnitTB> unitPrefabList = new();
    public static List<UnitTB> tempPlayerUnitList = new();
    public static List<UnitTB> tempPlayerUnitList1 = new();
    public static List<UnitTB> tempPlayerUnitList2 = new();
    public static List<UnitTB> tempPlayerUnitList3 = new();
    public static List<UnitTB> tempPlayerUnitList4 = new();
    public static int playerFactionCount = 1;

    /// <summary>The slot whose points <see cref="playerPoint"/> holds: none yet (the held value is the active slot's), or none any more (read again).</summary>
    private static int _pointSlot = NoSlot;
    private const int NoSlot = int.MinValue, StaleSlot = int.MinValue + 1;

    static GlobalStatsTB() => World.Resetting += ResetStatics;

    private static void ResetStatics()
    {
        loaded = false;
        playerPoint = 20;
        defaultStartingPoint = 35;
        playerUnitList = new List<UnitTB>();
        playerUnitIDList = new List<int>();
        unitPrefabList = new List<UnitTB>();
        tempPlayerUnitList = new List<UnitTB>();
        tempPlayerUnitList1 = new List<UnitTB>();
        tempPlayerUnitList2 = new List<UnitTB>();
        tempPlayerUnitList3 = new List<UnitTB>();
        tempPlayerUnitList4 = new List<UnitTB>();
        playerFactionCount = 1;
        onPlayerPointChangedE = null;
        _pointSlot = NoSlot;
    }

    protected override void Awake()
    {
        switch (mode)
        {
            case _Mode.New:
                FreshStart();
                break;
            case _Mode.Load:
                LoadData();
                break;
            case _Mode.LoadXNew:
                if (Prefs.HasKey(DataExistedKey)) LoadData();
                else FreshStart();
                break;
        }
        loaded = true;
    }

    private static void FreshStart()
    {
        playerPoint = defaultStartingPoint;
        _pointSlot = SlotKeys.ActiveSlotNumber;
        playerUnitList = new List<UnitTB>();
    }

    /// <summary>The most unit IDs the stored player list is read for.</summary>
    public const int MaxStoredUnits = 64;

    /// <summary>The company points as they stand: the loaded count, or before any scene loaded them the stored one.</summary>
    public static int CurrentPlayerPoint() => loaded ? GetPlayerPoint() : StoredPlayerPoint();

    /// <summary>The active slot's stored points; a slot that never stored any has a fresh company's.</summary>
    private static int StoredPlayerPoint()
    {
        AdoptSharedPoints();
        string key = SlotKeys.Key(SlotKeys.PlayerPoint);
        return Prefs.HasKey(key) ? Prefs.GetInt(key) : defaultStartingPoint;
    }

    private static void StorePlayerPoint()
    {
        AdoptSharedPoints();
        SlotKeys.SetInt(SlotKeys.PlayerPoint, playerPoint);
    }

    /// <summary>
    /// A file from before the points were the slot's keeps them under one shared key. They belong to
    /// the company that was playing: the slot a practice battle goes back to (with the points it put
    /// aside), else the active slot, else the first used save slot. That slot takes them unless it has
    /// points of its own, and the shared key goes, so no other company ever reads them.
    /// </summary>
    public static void AdoptSharedPoints()
    {
        if (!Prefs.HasKey(PlayerPointKey)) return;
        int points = Prefs.GetInt(PlayerPointKey);
        int owner = SlotKeys.ActiveSlotNumber;
        if (Prefs.HasKey(SlotKeys.PracticeReturnSlot))
        {
            owner = Prefs.GetInt(SlotKeys.PracticeReturnSlot);
            if (Prefs.HasKey(SlotKeys.PracticeReturnPoint)) points = Prefs.GetInt(SlotKeys.PracticeReturnPoint);
        }
        if (!Used(owner))
        {
            for (int slot = 1; slot <= SaveSlotCount; slot++)
            {
                if (Used(slot)) { owner = slot; break; }
            }
        }
        Prefs.DeleteKey(PlayerPointKey);
        string key = SlotKeys.Key(owner, SlotKeys.PlayerPoint);
        if (Prefs.HasKey(key)) return;
        Prefs.SetInt(key, points);
        Log.Write("The company points (" + points + ") kept for every slot are now slot " + owner + "'s own");
    }

    /// <summary>The save slots the load menu lists.</summary>
    private const int SaveSlotCount = 5;

    private static bool Used(int slot) => Prefs.GetString(SlotKeys.Key(slot, SlotKeys.OccupyStatus)) == "true";

    /// <summary>
    /// The points of the slot a new game was just written into start afresh: when they are the ones
    /// held, the next use reads them again.
    /// </summary>
    public static void ForgetSlotPoints(int slot)
    {
        Prefs.DeleteKey(SlotKeys.Key(slot, SlotKeys.PlayerPoint));
        if (_pointSlot == slot) _pointSlot = StaleSlot;
    }

    /// <summary>Once loaded, the held points follow the active slot.</summary>
    private static void FollowActiveSlot()
    {
        if (!loaded) return;
        int slot = SlotKeys.ActiveSlotNumber;
        if (slot == _pointSlot) return;
        if (_pointSlot != NoSlot) playerPoint = StoredPlayerPoint();
        _pointSlot = slot;
    }

    private static void LoadData()
    {
        playerPoint = StoredPlayerPoint();
        _pointSlot = SlotKeys.ActiveSlotNumber;
        int saved = Prefs.GetInt(PlayerUnitCountKey);
        int n = Math.Clamp(saved, 0, MaxStoredUnits);
        if (n != saved) Log.Write("Warning: the preferences hold " + saved + " under \"" + PlayerUnitCountKey + "\"; reading " + n);
        for (int i = 0; i < n; i++) playerUnitIDList.Add(Prefs.GetInt(PlayerUnitKey + i));
    }

    public static void Init()
    {
        if (loaded) return;
        new GameObject("GlobalStats").AddComponent<GlobalStatsTB>();
    }

    public static int GetPlayerPoint()
    {
        FollowActiveSlot();
        return playerPoint;
    }

    public static void GainPlayerPoint(int point)
    {
        FollowActiveSlot();
        playerPoint += point;
        StorePlayerPoint();
        SetDataExistedFlag();
        onPlayerPointChangedE?.Invoke(point);
    }

    public static void SetPlayerPoint(int point)
    {
        playerPoint = point;
        _pointSlot = SlotKeys.ActiveSlotNumber;
        SetPlayerPoint();
    }

    public static void SetPlayerPoint()
    {
        FollowActiveSlot();
        StorePlayerPoint();
        SetDataExistedFlag();
    }

    public static List<UnitTB> GetPlayerUnitList() => new(playerUnitList);

    /// <summary>Keeps the caller's list itself and stores the templates' IDs.</summary>
    public static void SetPlayerUnitList(List<UnitTB> list)
    {
        playerUnitList = list ?? new List<UnitTB>();
        Prefs.SetInt(PlayerUnitCountKey, playerUnitList.Count);
        for (int i = 0; i < playerUnitList.Count; i++)
            Prefs.SetInt(PlayerUnitKey + i, playerUnitList[i] != null ? playerUnitList[i].prefabID : 0);
        SetDataExistedFlag();
    }

    public static List<UnitTB> GetTempPlayerUnitList() => new(tempPlayerUnitList);

    public static void SetTempPlayerUnitList(List<UnitTB> list) => tempPlayerUnitList = list ?? new List<UnitTB>();

    public static void SetTempPlayerUnitList(List<PlayerUnits> groups)
    {
        if (groups == null) return;
        for (int i = 0; i < groups.Count && i < 5; i++)
        {
            var list = new List<UnitTB>();
            foreach (var u in groups[i].starting)
            {
                if (u != null) list.Add(u);
            }
            switch (i)
            {
                case 0: tempPlayerUnitList = list; break;
                case 1: tempPlayerUnitList1 = list; break;
                case 2: tempPlayerUnitList2 = list; break;
                case 3: tempPlayerUnitList3 = list; break;
                default: tempPlayerUnitList4 = list; break;
            }
        }
    }

    public static List<UnitTB> GetTempPlayerUnitList(int ID) => ID switch
    {
        1 => tempPlayerUnitList1,
        2 => tempPlayerUnitList2,
        3 => tempPlayerUnitList3,
        4 => tempPlayerUnitList4,
        _ => tempPlayerUnitList,
    };

    public static int GetPlayerFactionCount() => playerFactionCount;

    public static void SetPlayerFactionCount(int count) => playerFactionCount = count;

    public static void ResetAll()
    {
        playerPoint = defaultStartingPoint;
        _pointSlot = SlotKeys.ActiveSlotNumber;
        playerUnitList = new List<UnitTB>();
        playerUnitIDList = new List<int>();
    }

    public static void SetDataExistedFlag()
    {
        if (!Prefs.HasKey(DataExistedKey)) Prefs.SetInt(DataExistedKey, 1);
    }
}
