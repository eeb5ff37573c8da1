using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Items;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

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

    protected override void Awake()
    {
        SceneServices.Register(this);
        SceneServices.Register<IBattleSaver>(this);
    }

    // A close (the window, a signal, a quit) waits for a save still being written and its mark.
    protected override void OnEnable()
    {
        Subscribe(() => Application.Closing += FinishBeforeClose, () => Application.Closing -= FinishBeforeClose);
        Subscribe(() => GameControlTB.onBattleEndE += OnBattleEnd, () => GameControlTB.onBattleEndE -= OnBattleEnd);
    }

    /// <summary>
    /// A lost battle is over: its slot no longer offers to resume it. Its last board (the party gone,
    /// or the loss decided) is nothing to go on from, and the turn before it would hand the player back
    /// a lost battle as though its save were damaged; the game opens the camp, as the defeat's own way out does.
    /// </summary>
    private void OnBattleEnd(int victor)
    {
        if (GameControlTB.IsPlayerFaction(victor)) return;
        FinishPendingSave();
        SlotKeys.SetInt(SlotKeys.IsBattleInProgress, 0);
    }

    protected override void Start()
    {
        // A large field's first save would make two keys per tile on its frame: made while the battle opens.
        int tiles = GridManager.GetAllTiles().Count;
        BattleStateWriter.PrepareTileKeys(SlotKeys.ActiveSlotNumber, tiles, TileParts.Select(p => p.KeyTail).ToArray());
        if (tiles >= LargeBoardTiles)
        {
            // ...and its store made room for them, with the code that sets them compiled.
            SceneManager.ReportBuild(1f);
            Store.Reserve(2 * tiles + 512);
            TextKeyValueStore.WarmUp();
            SceneManager.ReportBuild(1f);
            WarmUpTileWrites();
            SceneManager.ReportBuild(1f);
            BoardHoldings.For(GridManager.GetAllTiles());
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
            if ((t & 255) == 255) SceneManager.ReportBuild(1f);
            foreach (var part in TileParts)
            {
                part.Write(w, t, tiles[t], null, noHeroes);
                part.WriteEmpty(w, t);
            }
        }
    }

    /// <summary>What a restore hands the tile parts: the roster and objectives, the hero callback, and the units it could not make.</summary>
    private sealed record TileRestore(UnitControl? Roster, ObjectiveManager? Objectives, Action<UnitTB> HeroRestored, List<string> LeftOut);

    /// <summary>
    /// A part of the board kept tile by tile: its key tail (made ahead of the first save), its write
    /// (of the tile and the unit standing there, none in the warm-up), its write of a tile that holds
    /// nothing (the same keys and values, without reading the tile) and its read.
    /// </summary>
    private sealed record TilePart(string KeyTail, Action<BattleStateWriter, int, Tile, UnitTB?, IReadOnlyList<UnitTB>> Write,
        Action<BattleStateWriter, int> WriteEmpty, Action<BattleStateReader, int, Tile, TileRestore> Read);

    private static readonly UnitTB[] NoHeroes = [];

    /// <summary>The tile parts in the order they are written and read: the unit standing there, then the pick-up lying there.</summary>
    private static readonly TilePart[] TileParts =
    [
        new(UnitTB.SaveKeys.OccupiedStatusTail,
            (w, t, _, unit, heroes) => UnitTB.WriteTile(w, t, unit, heroes),
            (w, t) => UnitTB.WriteTile(w, t, null, NoHeroes),
            (r, t, tile, c) =>
            {
                if (UnitTB.ReadTile(r, t, tile, c.Roster, c.Objectives, c.HeroRestored) is { } missing) c.LeftOut.Add(BattleSaveSeal_Cut(missing));
            }),
        new(CollectibleTB.SaveKeyTail,
            (w, t, tile, _, _) => CollectibleTB.WriteTile(w, t, tile),
            (w, t) => CollectibleTB.WriteTile(w, t, null),
            (r, t, tile, _) => CollectibleTB.ReadTile(r, t, tile)),
    ];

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
    /// takings, the patrols, tile by tile the unit and the pick-up, the tile effects, the bodies, the perks, the mercenary, the
    /// heroes' experience, the activity log; the seal comes last.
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
        GameControlTB.instance?.WriteTakings(w);

        var patrol = GameControlTB.instance?.patrolManager;
        if (patrol.IsAlive()) patrol!.Write(w);

        var xp = SceneServices.Require<XPManager>();
        IReadOnlyList<UnitTB> heroes = xp.p1Units;
        var tiles = GridManager.GetAllTiles();
        var holdings = BoardHoldings.For(tiles);
        WriteTiles(w, tiles, holdings, heroes);
        Tile.WriteEffects(w, tiles, holdings);
        // Tiles found bare leave the marks after the effects were read from them.
        holdings.RecheckMarked();
        WriteBodies(w);

        if (PerkManagerTB.instance.IsAlive()) PerkManagerTB.instance!.Write(w);
        SceneServices.Optional<MercManager>()?.Write(w);
        xp.Write(w);
        SceneServices.Optional<IActivityLogState>()?.Write(w);
    }

    /// <summary>The bodies lying on the field: scenery, but a resumed battle shows them where they fell.</summary>
    private static void WriteBodies(BattleStateWriter w) => SceneServices.Optional<CorpseKeeper>()?.Write(w);

    /// <summary>The saved bodies laid back, already fallen, once the living stand on their tiles again.</summary>
    private static void ReadBodies(BattleStateReader r) => SceneServices.Optional<CorpseKeeper>()?.Read(r);

    /// <summary>
    /// Tile by tile, the unit and the pick-up; a tile that holds nothing is written as empty without
    /// being read. Compiled optimised at once: a large field's walk ran in unoptimised code at a
    /// battle's first saves, 10 ms and more on their frame.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void WriteTiles(BattleStateWriter w, List<Tile> tiles, BoardHoldings holdings, IReadOnlyList<UnitTB> heroes)
    {
        for (int t = 0; t < tiles.Count; t++)
        {
            if (!holdings.MayHold(t))
            {
                foreach (var part in TileParts) part.WriteEmpty(w, t);
                continue;
            }
            var tile = tiles[t];
            foreach (var part in TileParts) part.Write(w, t, tile, tile.IsAlive() ? tile.unit : null, heroes);
        }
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

    public bool IsWriting => (_pending != null && !_pending.Ticket.IsDone) || (_pendingMark != null && !_pendingMark.Ticket.IsDone);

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
        // What the battle took goes into the slot with the mark that makes it the one to resume: the
        // settings hold both or neither.
        BattleKeep.ToSlot();
        SlotKeys.MarkBattleInProgress(p.Scene);
        SlotKeys.SetInt(SlotKeys.BattleSaveFailed, 0);
        SlotKeys.StampSaved(); // the load menu tells when the battle was last saved, not when it began
        if (p.Store.WritesInBackground && Prefs.Store is FilePreferenceStore file)
        {
            // The preferences' file write follows on a worker too; a failure takes the board back when it ends.
            _pendingMark = new PendingMark(file, file.BeginSave(), p.Store, p.Slot, SlotKeys.BattleMarkWrites, wasMarked, wasLevel, wasFailed);
            return _pendingMark.Ticket.IsDone ? FinishPendingMark() : true;
        }
        if (Prefs.Save())
        {
            p.Store.ClearUnsavedNote(UnsavedTag(p.Slot));
            return true;
        }
        MarkNotWritten(p.Store, wasMarked, wasLevel, wasFailed);
        SaveFailed((Prefs.Store as FilePreferenceStore)?.LastSaveFoundDiskFull ?? false);
        return false;
    }

    /// <summary>
    /// The game closes: the board still being written is finished and marked, and the mark written,
    /// so the close loses neither. Waits no longer than the deadline; a write still running then is
    /// left to the last save written before it, with a log line.
    /// </summary>
    private void FinishBeforeClose(Deadline deadline)
    {
        bool Ended(bool done, string what)
        {
            if (!done) Log.Write("Warning: the game closed while " + what + " was still being written; the last save before it stands");
            return done;
        }
        if (_pendingMark != null && !Ended(_pendingMark.Ticket.Wait(deadline.Left), "the battle's mark")) return;
        if (_pending != null && !Ended(_pending.Ticket.Wait(deadline.Left), "the battle save")) return;
        FinishPendingSave();
        if (_pendingMark != null && !Ended(_pendingMark.Ticket.Wait(deadline.Left), "the battle's mark")) return;
        FinishPendingMark();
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
        if (m.Prefs.Complete(m.Ticket))
        {
            m.Store.ClearUnsavedNote(UnsavedTag(m.Slot));
            return true;
        }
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
        if (SlotKeys.GetInt(SlotKeys.IsBattleInProgress) == 1)
        {
            SlotKeys.SetInt(SlotKeys.BattleSaveFailed, 1);
            // The disk may refuse the preferences as well: the note beside the battle save still tells the resume.
            Store.NoteUnsaved(UnsavedTag(SlotKeys.ActiveSlotNumber));
        }
        Log.Write("Warning: the battle could not be saved" + (diskFull ? " (the disk is full)" : "") + "; the last save is kept");
        if (saveFailureShown) return;
        saveFailureShown = true;
        Notify(diskFull ? DiskFullMessage : UnwritableMessage);
    }

    /// <summary>The battle save's note that a slot's last turns were not saved.</summary>
    private static string UnsavedTag(int slot) => "slot" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ restore

    /// <summary>
    /// For a battle scene just built: when it is the battle saved in progress, opened again, the party is
    /// not deployed by hand (the restore replaces every unit at once); it is placed at random and the
    /// battle starts. The scene stays covered until the restore has laid out the saved board.
    /// </summary>
    public static void SkipPlacementWhenResuming(string scene)
    {
        var gc = GameControlTB.instance;
        if (!gc.IsAlive() || !SlotKeys.IsBattleMarkedInProgress()) return;
        if (SlotKeys.GetString(SlotKeys.BattleLevelInProgress) != scene) return;
        gc!.enableUnitPlacement = false;
        ResumeCover.PutUp();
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

        if (SlotKeys.GetInt(SlotKeys.BattleSaveFailed) == 1 || store.HasUnsavedNote(UnsavedTag(slot)))
        {
            SlotKeys.SetInt(SlotKeys.BattleSaveFailed, 0);
            store.ClearUnsavedNote(UnsavedTag(slot));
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
        var verdict = BattleSaveSeal.Check(store, slot, level, out string? broken);
        if (verdict == BattleSaveSeal.Verdict.Broken) return broken;
        var r = new BattleStateReader(store, slot);
        if (r.KindOf(GameControlTB.RoundCounterKey) != TextValueKind.Int) return "the slot has no saved round";
        bool unsealed = verdict == BattleSaveSeal.Verdict.Unsealed;
        if (unsealed && store.LoadedFrom == TextKeyValueSource.DamagedFile)
            return "entries of the file could not be read and the board has no check";

        var factions = UnitControl.instance?.allFactionList.Select(f => f.factionID).ToHashSet() ?? new HashSet<int>();
        var check = new UnitTB.SavedBoardCheck(unsealed, factions, unsealed ? FoesOfThisBattle() : new HashSet<string>());
        return UnitTB.WhyNoWholeBoard(r, GridManager.GetAllTiles().Count, check);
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
        gc.ReadTakings(r);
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
        var restore = new TileRestore(roster, objectives, HeroRestored, leftOut);
        for (int t = 0; t < tiles.Count; t++)
        {
            var tile = tiles[t];
            if (!tile.IsAlive()) continue;
            foreach (var part in TileParts) part.Read(r, t, tile, restore);
        }
        UnitTB.DropUnplaced(roster);
        UnitControl.CountFactionsOfRestoredBoard();
        Tile.ReadEffects(r, tiles);
        if (leftOut.Count > 0) Notify(LeftOutMessage(leftOut));

        inventory?.RebindRestoredParty(roster);
        screen?.InitiateUnitOverlays();
        if (PerkManagerTB.instance.IsAlive()) PerkManagerTB.instance!.Read(r);
        SceneServices.Optional<MercManager>()?.Read(r);
        xp.Read(r);

        UnitTB.ReadPoints(r, tiles);
        // After the perks: the dead hear nothing of the favours the restore puts back.
        ReadBodies(r);
        SceneServices.Optional<IActivityLogState>()?.Read(r); // last: what the restore itself logged is not the battle's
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
}
