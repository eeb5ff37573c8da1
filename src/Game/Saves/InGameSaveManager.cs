using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using static Hexmarch.Game.Battle.Units.UnitTB.SaveKeys;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Items;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Saves;

/// <summary>
/// The mid-battle save: writes the board to the battle save file at the end of every computer turn
/// and rebuilds it from there when a slot with a battle in progress is resumed. Every key is
/// "Slot " + the active slot + a suffix of <see cref="BattleSaveKeys"/>.
/// </summary>
public class InGameSaveManager : Component, IBattleSaver
{
    /// <summary>Number of saves written in this scene.</summary>
    [NotCopied] public int saveCount;

    /// <summary>The units the last restore re-created, with the HP and AP it gave them (perk bonuses excluded).</summary>
    [NotCopied] public List<(UnitTB unit, int hp, int ap)> restoredPoints = new();

    protected override void Awake()
    {
        SceneServices.Register(this);
        SceneServices.Register<IBattleSaver>(this);
    }

    protected override void Start()
    {
        // A large field's first save would make two keys per tile on its frame: made while the battle opens.
        int tiles = GridManager.GetAllTiles().Count;
        BattleStateWriter.PrepareTileKeys(SlotKeys.ActiveSlotNumber, tiles, OccupiedStatusTail, CollectibleTB.SaveKeyTail);
        if (tiles >= LargeBoardTiles)
        {
            // ...and its store made room for them, with the code that sets them compiled.
            Store.Reserve(2 * tiles + 512);
            TextKeyValueStore.WarmUp();
            WarmUpTileWrites();
        }
    }

    /// <summary>
    /// Writes the first tiles' keys into a store kept in memory: a first save would otherwise run its
    /// tens of thousands of tile writes in code not yet optimised (a few thousand calls get it optimised).
    /// </summary>
    private static void WarmUpTileWrites()
    {
        var w = new BattleStateWriter(new TextKeyValueStore(null), SlotKeys.ActiveSlotNumber);
        var tiles = GridManager.GetAllTiles();
        var noHeroes = new List<UnitTB>();
        for (int t = 0; t < Math.Min(tiles.Count, WarmUpTiles); t++)
        {
            UnitTB.WriteTile(w, t, null, noHeroes);
            CollectibleTB.WriteTile(w, t, tiles[t]);
        }
    }

    protected override void OnDestroy()
    {
        FinishPendingSave();
        if (SceneServices.Get<InGameSaveManager>() == this) SceneServices.Register<InGameSaveManager>(null);
        SceneServices.Unregister<IBattleSaver>(this);
    }

    private static TextKeyValueStore Store => TextKeyValueStore.Default;

    private const int WarmUpTiles = 2048;

    /// <summary>A field from which the first save's cost on its frame is prepared for while the battle opens.</summary>
    public const int LargeBoardTiles = 2000;

    private static IBattleScreen? Ui => SceneServices.Optional<IBattleScreen>();

    /// <summary>The most rounds (and turns of a count or duration) a saved battle is taken to hold.</summary>
    public const int MaxRounds = BattleStateReader.MaxRounds;

    // ------------------------------------------------------------------ save

    /// <summary>
    /// Writes the whole board and flushes the store. True when the file now holds it; the caller marks
    /// the slot's battle as in progress only then. The parts write in a fixed order: the round, the
    /// patrols, tile by tile the unit and the pick-up, the perks; the seal comes last.
    /// </summary>
    public bool SaveBattleInProgress()
    {
        FinishPendingSave();
        WriteBoard();
        return Store.Flush();
    }

    /// <summary>Writes the whole board into the store, sealed (not flushed).</summary>
    private void WriteBoard()
    {
        WriteBoardUnsealed();
        BattleSaveSeal.Seal(Store, SlotKeys.ActiveSlotNumber, SceneManager.ActiveSceneName);
    }

    private void WriteBoardUnsealed()
    {
        saveCount++;
        var store = Store;
        int slot = SlotKeys.ActiveSlotNumber;
        var w = new BattleStateWriter(store, slot);
        GameControlTB.RoundState.Write(w);

        var patrol = GameControlTB.instance?.patrolManager;
        if (patrol.IsAlive()) patrol!.Write(w);

        IReadOnlyList<UnitTB> heroes = SceneServices.Require<XPManager>().p1Units;
        var tiles = GridManager.GetAllTiles();
        for (int t = 0; t < tiles.Count; t++)
        {
            var tile = tiles[t];
            UnitTB.WriteTile(w, t, tile.IsAlive() ? tile.unit : null, heroes);
            CollectibleTB.WriteTile(w, t, tile);
        }

        if (PerkManagerTB.instance.IsAlive()) PerkManagerTB.instance!.Write(w);
    }

    public const string DiskFullMessage = "The battle could not be saved: the disk is full. Your last save is kept.";
    public const string UnwritableMessage = "The battle could not be saved: its file cannot be written. Your last save is kept.";
    /// <summary>Shown when a resumed battle's later saves had failed.</summary>
    public const string OlderSaveMessage = "The last turns of this battle could not be saved: it goes back to the last save that was written.";

    /// <summary>The battle screen has told the player that a save failed (told once per battle).</summary>
    [NotCopied] public bool saveFailureShown;

    /// <summary>
    /// Writes the board and marks the slot's battle in progress once the file holds it. Where the store
    /// writes in the background, the mark follows on the frame the write ends (or when the scene goes,
    /// or the next save comes); true then means the write has begun.
    /// </summary>
    public bool SaveAndMark(string scene)
    {
        FinishPendingSave();
        var store = Store;
        TextKeyValueStore.FlushTicket ticket;
        if (store.WritesInBackground && store.Path != null)
        {
            // The seal's checksum over the whole board is measured with the write, off the frame.
            // The seal's entries go first, before a first board's keys: moved to the front after them,
            // each move would shift every entry of the board. Same entries, same order.
            var seal = BattleSaveSeal.SealOnFlush(store, SlotKeys.ActiveSlotNumber, SceneManager.ActiveSceneName);
            // The board's values are noted here and set in the store on the write's worker: a large
            // board's first save adds tens of thousands of keys.
            store.DeferSets();
            WriteBoardUnsealed();
            ticket = store.BeginFlush(seal);
        }
        else
        {
            WriteBoard();
            ticket = store.BeginFlush();
        }
        _pending = new PendingSave(store, ticket, scene, SlotKeys.ActiveSlotNumber, SlotKeys.BattleMarkWrites);
        return _pending.Ticket.IsDone ? FinishPendingSave() : true;
    }

    private sealed record PendingSave(TextKeyValueStore Store, TextKeyValueStore.FlushTicket Ticket, string Scene, int Slot, int MarkWrites);

    private PendingSave? _pending;

    /// <summary>The slot's mark written on a worker after its board (where the board is written so too), and what it replaced.</summary>
    private sealed record PendingMark(FilePreferenceStore Prefs, FilePreferenceStore.SaveTicket Ticket, TextKeyValueStore Store,
        int Slot, int MarkWrites, int WasMarked, string WasLevel, int WasFailed);

    private PendingMark? _pendingMark;

    protected override void Update()
    {
        if (_pending != null && _pending.Ticket.IsDone) FinishPendingSave();
        if (_pendingMark != null && _pendingMark.Ticket.IsDone) FinishPendingMark();
    }

    /// <summary>
    /// Ends the save whose file write is under way (waiting for it when needed) and marks the battle.
    /// A battle that ended, or was left or given up, while its board was written is not marked again.
    /// </summary>
    private bool FinishPendingSave()
    {
        bool marked = FinishPendingMark();
        var p = _pending;
        if (p == null) return marked;
        _pending = null;
        if (!p.Store.Complete(p.Ticket))
        {
            SaveFailed(p.Store.LastFlushFoundDiskFull);
            return false;
        }
        if (SlotKeys.BattleMarkWrites != p.MarkWrites || SlotKeys.ActiveSlotNumber != p.Slot || GameControlTB.battleEnded)
        {
            Log.Write("The battle's mark changed while its save was written; the slot's mark is left as it is");
            return true;
        }
        int wasMarked = SlotKeys.GetInt(SlotKeys.IsBattleInProgress);
        string wasLevel = SlotKeys.GetString(SlotKeys.BattleLevelInProgress);
        int wasFailed = SlotKeys.GetInt(SlotKeys.BattleSaveFailed);
        SlotKeys.MarkBattleInProgress(p.Scene);
        SlotKeys.SetInt(SlotKeys.BattleSaveFailed, 0);
        if (p.Store.WritesInBackground && Prefs.Store is FilePreferenceStore file)
        {
            // The preferences' file write follows on a worker too; a failure takes the board back when it ends.
            _pendingMark = new PendingMark(file, file.BeginSave(), p.Store, p.Slot, SlotKeys.BattleMarkWrites, wasMarked, wasLevel, wasFailed);
            return _pendingMark.Ticket.IsDone ? FinishPendingMark() : true;
        }
        if (Prefs.Save()) return true;
        MarkNotWritten(p.Store, wasMarked, wasLevel, wasFailed);
        SaveFailed((Prefs.Store as FilePreferenceStore)?.LastSaveFoundDiskFull ?? false);
        return false;
    }

    /// <summary>The board is on disk but the mark is not: the board goes back, so the two still agree.</summary>
    private static void MarkNotWritten(TextKeyValueStore store, int wasMarked, string wasLevel, int wasFailed)
    {
        SlotKeys.SetInt(SlotKeys.IsBattleInProgress, wasMarked);
        SlotKeys.SetString(SlotKeys.BattleLevelInProgress, wasLevel);
        SlotKeys.SetInt(SlotKeys.BattleSaveFailed, wasFailed);
        store.TakeBackLastFlush();
    }

    /// <summary>
    /// Ends the mark's write under way (waiting for it when needed). On a failure the board goes back as
    /// when the mark is written on the frame; a mark changed meanwhile (the battle ended or was left) is
    /// newer than the one it would put back, and stays.
    /// </summary>
    private bool FinishPendingMark()
    {
        var m = _pendingMark;
        if (m == null) return true;
        _pendingMark = null;
        if (m.Prefs.Complete(m.Ticket)) return true;
        if (SlotKeys.BattleMarkWrites == m.MarkWrites && SlotKeys.ActiveSlotNumber == m.Slot)
            MarkNotWritten(m.Store, m.WasMarked, m.WasLevel, m.WasFailed);
        else
            m.Store.TakeBackLastFlush();
        SaveFailed(m.Ticket.DiskFull);
        return false;
    }

    /// <summary>The battle screen says once that the save failed; a later resume is told it goes back to an older save.</summary>
    private void SaveFailed(bool diskFull)
    {
        if (SlotKeys.GetInt(SlotKeys.IsBattleInProgress) == 1) SlotKeys.SetInt(SlotKeys.BattleSaveFailed, 1);
        Log.Write("Warning: the battle could not be saved" + (diskFull ? " (the disk is full)" : "") + "; the last save is kept");
        if (saveFailureShown) return;
        saveFailureShown = true;
        Notify(diskFull ? DiskFullMessage : UnwritableMessage);
    }

    // ------------------------------------------------------------------ restore

    /// <summary>
    /// For a battle scene just built: when it is the battle saved in progress, opened again, the party is
    /// not deployed by hand (the restore replaces every unit at once); it is placed at random and the
    /// battle starts.
    /// </summary>
    public static void SkipPlacementWhenResuming(string scene)
    {
        var gc = GameControlTB.instance;
        if (!gc.IsAlive() || !SlotKeys.IsBattleMarkedInProgress()) return;
        if (SlotKeys.GetString(SlotKeys.BattleLevelInProgress) != scene) return;
        gc!.enableUnitPlacement = false;
    }

    /// <summary>Shown on the battle screen when the saved board cannot be resumed and the battle starts afresh.</summary>
    public const string FreshBattleMessage = "The saved battle could not be read, so this battle starts afresh.";
    /// <summary>Shown when the last save was damaged and the one before it is resumed.</summary>
    public const string BackupBattleMessage = "The last save of this battle was damaged: it resumes from the turn before.";

    /// <summary>Shown when units of the saved board could not be made (a template this build lacks): which ones.</summary>
    public static string LeftOutMessage(IReadOnlyCollection<string> names) =>
        "The saved battle resumes without " + names.Count + (names.Count == 1 ? " unit" : " units") + " this version does not know: "
        + string.Join(", ", names.Distinct().Take(6).Select(n => n.Length == 0 ? "(no name)" : n)) + (names.Distinct().Count() > 6 ? ", ..." : "") + ".";

    /// <summary>The last message the restore put on the screen ("" when none), for whoever asks after the fact.</summary>
    public static string lastNotice = "";

    /// <summary>
    /// Turns the fresh board into the saved one, but only a whole board of this level: the slot's entries
    /// must pass their seal (or, in a file written before saves were sealed, a check of every occupied
    /// tile). A board that fails is never laid out in part: the file is set aside, the previous copy is
    /// tried, and when neither holds the slot's battle mark is cleared and the battle goes on fresh with a
    /// message on the screen.
    /// </summary>
    public void LoadBattleInProgress()
    {
        FinishPendingSave();
        restoredPoints.Clear();
        lastNotice = "";
        var gc = GameControlTB.instance;
        if (gc == null)
        {
            Log.Write("Error - no battle controller; the saved battle cannot be restored");
            return;
        }
        string level = SlotKeys.GetString(SlotKeys.BattleLevelInProgress);
        if (level != SceneManager.ActiveSceneName)
        {
            Log.Write("Warning: the saved battle cannot be resumed (it was saved in \"" + BattleSaveSeal_Cut(level) + "\", this is \""
                + SceneManager.ActiveSceneName + "\"); the battle starts fresh");
            SlotKeys.ClearBattleInProgress();
            return;
        }

        var store = Store;
        int slot = SlotKeys.ActiveSlotNumber;
        string? why = WhyNotWhole(store, slot, level);
        if (why != null)
        {
            store.SetFileAside("holds no whole battle for slot " + slot + " (" + why + ")");
            var backup = store.ReadBackup();
            string? backupWhy = backup == null ? "no readable previous copy" : WhyNotWhole(backup, slot, level);
            if (backupWhy != null)
            {
                Log.Write("Warning: the saved battle cannot be resumed (" + why + "; its previous copy: " + backupWhy + "); the battle starts fresh");
                SlotKeys.ClearBattleInProgress();
                Notify(FreshBattleMessage);
                return;
            }
            string prefix = BattleSaveSeal.SlotPrefix(slot);
            store.ReplaceEntriesStartingWith(prefix, backup!.EntriesStartingWith(prefix));
            Log.Write("Warning: the saved battle cannot be used (" + why + "); resuming it from the previous copy");
            Notify(BackupBattleMessage);
        }
        else if (store.LoadedFrom == TextKeyValueSource.Backup && !store.FlushedSinceLoad)
        {
            Notify(BackupBattleMessage); // the file was missing or damaged as a whole: its previous copy was read
        }

        if (SlotKeys.GetInt(SlotKeys.BattleSaveFailed) == 1)
        {
            SlotKeys.SetInt(SlotKeys.BattleSaveFailed, 0);
            if (lastNotice == "") Notify(OlderSaveMessage);
        }

        gc.battleLoadedFromSave = true;
        try
        {
            Restore(gc);
        }
        finally
        {
            gc.battleLoadedFromSave = false;
        }
    }

    /// <summary>Tells the player what became of the saved battle, on the battle screen.</summary>
    private static void Notify(string message)
    {
        lastNotice = message;
        var screen = Ui;
        if (screen != null) screen.ShowSaveNotice(message);
        else Log.Write("Warning: no battle screen to show \"" + message + "\"");
    }

    private static string BattleSaveSeal_Cut(string s) => s.Length <= 60 ? s : s[..60] + "...";

    /// <summary>Why the slot's entries in <paramref name="store"/> are no whole board of <paramref name="level"/>; null when they are.</summary>
    private static string? WhyNotWhole(TextKeyValueStore store, int slot, string level)
    {
        string Key(string suffix) => SlotKeys.Key(slot, suffix);
        var verdict = BattleSaveSeal.Check(store, slot, level, out string? broken);
        if (verdict == BattleSaveSeal.Verdict.Broken) return broken;
        if (store.KindOf(Key(GameControlTB.RoundCounterKey)) != TextValueKind.Int) return "the slot has no saved round";
        if (verdict == BattleSaveSeal.Verdict.Unsealed && store.LoadedFrom == TextKeyValueSource.DamagedFile)
            return "entries of the file could not be read and the board has no check";

        var tiles = GridManager.GetAllTiles();
        var factions = UnitControl.instance?.allFactionList.Select(f => f.factionID).ToHashSet() ?? new HashSet<int>();
        var foes = verdict == BattleSaveSeal.Verdict.Unsealed ? FoesOfThisBattle() : new HashSet<string>();
        bool playerSide = false;
        for (int t = 0; t < tiles.Count; t++)
        {
            // A file from before the seal: every tile of the field has its flag, and the flag is 0 or 1.
            if (verdict == BattleSaveSeal.Verdict.Unsealed
                && (store.KindOf(Key(OccupiedStatus(t))) != TextValueKind.Int || store.GetInt(Key(OccupiedStatus(t))) is not (0 or 1)))
                return "tile " + t + " has no occupied flag of 0 or 1";
            if (store.GetInt(Key(OccupiedStatus(t))) != 1) continue;
            int faction = store.GetInt(Key(FactionID(t)));
            bool known = UnitTB.SavedTemplate(store.GetString(Key(UnitName(t))), quiet: true) != null;
            if (verdict == BattleSaveSeal.Verdict.Unsealed)
            {
                // A file from before the seal: every occupied tile must be a whole unit of this level.
                if (!known || store.KindOf(Key(UnitName(t))) != TextValueKind.Text) return "tile " + t + " names no known unit";
                if (store.KindOf(Key(FactionID(t))) != TextValueKind.Int) return "tile " + t + " has no faction";
                if (factions.Count > 0 && !factions.Contains(faction)) return "tile " + t + " holds a unit of faction " + faction + ", which this level has not";
                if (store.KindOf(Key(HP(t))) != TextValueKind.Int || store.GetInt(Key(HP(t))) <= 0) return "tile " + t + " holds a unit without HP";
                // Nothing ties an old file to its battle but the slot's mark: a board of another battle on
                // the same field shows in its foes. Those that changed sides or came in the battle are let be.
                string name = store.GetString(Key(UnitName(t))) ?? "";
                if (foes.Count > 0 && !GameControlTB.IsPlayerFaction(faction) && !foes.Contains(name)
                    && store.GetString(Key(FactionSwitched(t))) != "true" && store.GetString(Key(SpawnInGame(t))) != "true")
                    return "tile " + t + " holds " + BattleSaveSeal_Cut(name) + ", which this battle does not field";
            }
            if (known && GameControlTB.IsPlayerFaction(faction)) playerSide = true;
        }
        return playerSide ? null : "no unit of the player's side on the saved board";
    }

    /// <summary>The names of the units this battle fields against the player: its own, its patrols' and what any of them summons.</summary>
    private static HashSet<string> FoesOfThisBattle()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var u in UnitControl.GetAllUnit())
        {
            if (!u.IsAlive()) continue;
            if (!GameControlTB.IsPlayerFaction(u.factionID)) names.Add(u.unitName);
            foreach (var s in u.summonedUnits)
                if (s != null) names.Add(s.unitName);
        }
        var patrol = GameControlTB.instance?.patrolManager;
        if (patrol.IsAlive())
            foreach (var m in patrol!.patrolMembers)
                if (m != null) names.Add(m.unitName);
        return names;
    }

    private void Restore(GameControlTB gc)
    {
        var r = new BattleStateReader(Store, SlotKeys.ActiveSlotNumber);
        Log.Debug("Load Battle In Progress Entered");
        GameControlTB.RoundState.Read(r);
        if (gc.patrolManager.IsAlive()) gc.patrolManager!.Read(r);

        var roster = UnitControl.instance;
        UnitTB.ClearFieldForRestore(roster);
        var screen = Ui;
        screen?.RemoveUnitOverlays();

        var objectives = SceneServices.Optional<ObjectiveManager>();
        var inventory = SceneServices.Optional<InventoryManager>();
        var xp = SceneServices.Require<XPManager>();
        void HeroRestored(UnitTB hero)
        {
            xp.LoadSavedStatsOnUnit(hero);
            inventory?.PlaceRestoredHero(hero);
        }
        var tiles = GridManager.GetAllTiles();
        var leftOut = new List<string>();
        for (int t = 0; t < tiles.Count; t++)
        {
            var tile = tiles[t];
            if (!tile.IsAlive()) continue;
            if (UnitTB.ReadTile(r, t, tile, roster, objectives, HeroRestored) is { } missing) leftOut.Add(BattleSaveSeal_Cut(missing));
            CollectibleTB.ReadTile(r, t, tile);
        }
        UnitTB.DropUnplaced(roster);
        if (leftOut.Count > 0) Notify(LeftOutMessage(leftOut));

        inventory?.RebindRestoredParty(roster);
        screen?.InitiateUnitOverlays();
        if (PerkManagerTB.instance.IsAlive()) PerkManagerTB.instance!.Read(r);

        restoredPoints = UnitTB.ReadPoints(r, tiles);
        Ui?.ShowHUDPanel();
    }

    /// <summary>Sets every perk's saved lock status to 0 (not flushed: the file keeps its values until the next save).</summary>
    public void ClearBattleInProgressData()
    {
        if (!PerkManagerTB.instance.IsAlive()) return;
        int slot = SlotKeys.ActiveSlotNumber;
        string level = Store.GetString(SlotKeys.Key(slot, BattleSaveSeal.LevelSuffix)) ?? "";
        bool sealedWhole = BattleSaveSeal.Check(Store, slot, level, out _) == BattleSaveSeal.Verdict.Sound;
        PerkManagerTB.instance!.ClearSaved(new BattleStateWriter(Store, slot));
        if (sealedWhole) BattleSaveSeal.Seal(Store, slot, level); // a whole board stays whole
    }

    /// <summary>
    /// A resumed battle's units after the equipment road has put the items on: HP and AP go back to
    /// what the save held (with the perk bonus), since the saved values already counted the items.
    /// </summary>
    public void ReapplyRestoredPoints()
    {
        foreach (var (unit, hp, ap) in restoredPoints)
        {
            if (!unit.IsAlive()) continue;
            unit.HP = hp + (int)unit.GetPerkHP();
            unit.AP = ap + (int)unit.GetPerkAP();
        }
        restoredPoints.Clear();
    }
}
