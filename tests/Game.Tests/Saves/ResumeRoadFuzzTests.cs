/*
 * Plays one quest battle into a saved state, then damages copies of its files at random and walks
 * the game back through its menus onto them. Play makes the baseline files and the boards they
 * restore to; each test draws a damage from a seeded generator, Bounded runs Resume against the
 * clock, and Judge compares the outcome with the baseline. Cases share the stores, the last
 * notice, the scene and the host's log, so Resume resets the first three and notes its place in
 * the log before opening the menu.
 */
using System.Diagnostics;
using System.Text;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Items;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Saves;

/// <summary>
/// Damaged files on the whole road back into a battle: the main menu, Load Game, the slot, Resume and
/// the real quest battle, each case under a time bound. Every case ends in exactly one of: the saved
/// board (the file was whole), the previous copy's board (with a message), or a fresh battle with the
/// message on the screen; never a hang, never a board in part. A few cases run in every test run;
/// HEXMARCH_FUZZ_CASES sets how many run by hand (2,000 for a full run).
/// </summary>
public sealed class ResumeRoadFuzzTests : IDisposable
{
    private const string Battle = "C1Q1R1";
    private const int Slot = 2;
    /// <summary>
    /// Wall-clock limit for one whole Resume. The frame limits inside Resume cannot stop a single
    /// step that blocks, such as an endless read, so Bounded needs this as well.
    /// </summary>
    private static readonly TimeSpan CaseBound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The random name gives each test instance its own folder, so files from another run cannot
    /// mix with these.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "hexmarch-fuzz-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    private string SavePath => Path.Combine(_data, TextKeyValueStore.DefaultFileName);
    private string PrefsPath => Path.Combine(_data, FilePreferenceStore.DefaultFileName);

    /// <summary>
    /// The start options name no data folder here, unlike a plain start, so UseFiles puts the
    /// stores on this test's folder before the game starts.
    /// </summary>
    public ResumeRoadFuzzTests()
    {
        Directory.CreateDirectory(_data);
        _host = new HeadlessHost(1f / 20f) { Log = { IncludesDebug = true } }; // reads development lines
        UseFiles();
        GameStart.Run(new GameStartOptions { MemoryMegabytes = 8000, TrainingParty = false });
        // A scene that builds nothing. Resume loads it to leave the last battle before it swaps
        // the files underneath.
        SceneManager.Register(Blank, () => { });
    }

    private const string Blank = "FuzzBlank";

    /// <summary>
    /// The host goes first and the folder last, so the game has stopped before its files are
    /// deleted. A folder that cannot be removed does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        StorageNotices.Reset();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// An unset variable, text that is no number, zero and negative numbers all fall back to inCi.
    /// </summary>
    private static int Cases(int inCi)
    {
        string? set = Environment.GetEnvironmentVariable("HEXMARCH_FUZZ_CASES");
        return int.TryParse(set, out int n) && n > 0 ? n : inCi;
    }

    /// <summary>The game opened again on the data folder's files, as the program opens them.</summary>
    private void UseFiles()
    {
        // Reset comes before the stores are built, so a notice raised while they open belongs to
        // this opening and not to the case before.
        StorageNotices.Reset();
        Prefs.Use(new FilePreferenceStore(PrefsPath));
        TextKeyValueStore.UseDefault(new TextKeyValueStore(SavePath));
    }

    // ------------------------------------------------------------------ the saved battle

    private sealed record Baseline(byte[] Main, byte[] Backup, byte[] Prefs, List<string> MainBoard, List<string> BackupBoard);

    /// <summary>A slot with a party, its quest battle saved after two computer turns: the file, its backup and the preferences.</summary>
    private Baseline Play()
    {
        // A fixed seed, as the baseline should come from the same battle in each run.
        Rand.Seed(7);
        Prefs.SetInt(SlotKeys.ActiveSlot, Slot);
        NewGameKeys.Write(Slot, false);
        var classes = TrainingPartySaver.PartyFor(false);
        for (int k = 0; k < SlotKeys.HeroCount; k++)
        {
            SlotKeys.SetString(SlotKeys.HeroClass(k), classes[k]);
            SlotKeys.SetString(SlotKeys.HeroName(k), TrainingPartySaver.HeroNames[k]);
        }
        SlotKeys.SetString(SlotKeys.OccupyStatus, "true");
        Assert.Equal(6, StartBattle.FillParty()); // as the slot's load would: the party into the cross-scene list
        SceneManager.LoadSceneNow(Battle);
        Arrive(Battle);
        Assert.True(_host.RunUntil(() => UnitControl.GetUnplacedUnit().Count > 0, 400), string.Join("\n", _host.Log.Lines.TakeLast(15)));
        UnitControl.AutoPlaceUnit();
        GameControlTB.UnitPlacementCompleted();
        var saves = SceneServices.Get<InGameSaveManager>()!;
        // The turn may only be ended once it is the player's and no action is running. Ending it
        // hands over to the computer, and the save counter then shows that a turn was saved.
        Assert.True(_host.RunUntil(() => GameControlTB.IsPlayerTurn() && !GameControlTB.IsActionInProgress(), 4000));
        UIWdgHUD.EndTurn();
        Assert.True(_host.RunUntil(() => saves.saveCount >= 1, 20000), "no computer turn was saved\n" + string.Join("\n", _host.Log.Lines.TakeLast(15)));
        _host.RunGameSeconds(2f);
        // one more save of a board that differs: the first becomes the backup
        var hurt = UnitControl.GetAllUnit().First(u => u.IsAlive() && u.factionID != 0 && u.HP > 1);
        // HP above 1 means the unit survives the loss. Board prints HP, so this one point is what
        // makes the two saved boards differ.
        hurt.HP -= 1;
        Assert.True(saves.SaveBattleInProgress());
        // The slot's keys are in the preferences, which have to be on disk before their bytes are
        // read below.
        Assert.True(Prefs.Save());
        var main = File.ReadAllBytes(SavePath);
        var backup = File.ReadAllBytes(AtomicFile.BackupPath(SavePath));
        var prefs = File.ReadAllBytes(PrefsPath);
        File.Delete(AtomicFile.BackupPath(PrefsPath));
        // An unset or empty variable does not match the pattern, so nothing is dumped then.
        if (Environment.GetEnvironmentVariable("HEXMARCH_FUZZ_DUMP") is { Length: > 0 } dump)
        {
            // the saved game as files, to open in the real window by hand
            Directory.CreateDirectory(dump);
            File.WriteAllBytes(Path.Combine(dump, TextKeyValueStore.DefaultFileName), main);
            File.WriteAllBytes(Path.Combine(dump, TextKeyValueStore.DefaultFileName + ".bak"), backup);
            File.WriteAllBytes(Path.Combine(dump, FilePreferenceStore.DefaultFileName), prefs);
        }

        // The two boards as the road brings them back: each file alone, whole.
        var mainBoard = Resume(main, null, prefs, null).Board!;
        // Both expected boards are taken through Resume itself, so later cases are compared with
        // what the road lays out and not with the live battle before it was saved.
        var backupBoard = Resume(backup, null, prefs, null).Board!;
        // Judge tells the file from its backup by their boards. Were they equal, a mix-up of the
        // two would be harder to see.
        Assert.NotEqual(mainBoard, backupBoard);
        return new Baseline(main, backup, prefs, mainBoard, backupBoard);
    }

    /// <summary>
    /// The name alone is not enough: a scene counts as reached once loading has ended too. The last
    /// log lines go into the failure text, as the cause is usually there.
    /// </summary>
    private void Arrive(string scene) =>
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == scene && !SceneManager.IsLoading, 3000),
            "never reached " + scene + "; at " + SceneManager.ActiveSceneName + "\n" + string.Join("\n", _host.Log.Lines.TakeLast(6)));

    /// <summary>
    /// Steps one frame first, so that widgets the previous action opened can be there. It answers
    /// false instead of failing, which lets a caller try a button that may be absent.
    /// </summary>
    private bool Click(string name)
    {
        _host.Step();
        var root = WidgetRoot.Top;
        return root != null && WidgetTree.Click(root.GameObject, name);
    }

    /// <summary>Per tile: the unit standing there, its side and HP; and the pick-up.</summary>
    private static List<string> Board() => GridManager.GetAllTiles().Select((t, i) =>
        i + " " + (t.unit.IsAlive() ? t.unit!.unitName + " f" + t.unit.factionID + " hp" + t.unit.HP : "-")
        + (t.collectible.IsAlive() ? " +" + t.collectible!.collectibleName : "")).ToList();

    /// <summary>
    /// Board is null when the road ended outside a battle. Restored comes from the log, and Mark is
    /// the slot's battle-in-progress value after the road, which Judge wants at 0 for a fresh
    /// battle.
    /// </summary>
    private sealed record Outcome(string Scene, List<string>? Board, bool Restored, string Notice, bool NoticeOnScreen, int Mark, string Log);

    /// <summary>Writes the files (null: none), opens the game on them and takes the road: Load Game, the slot, Resume.</summary>
    private Outcome Resume(object? main, object? backup, object? prefs, object? prefsBackup)
    {
        SceneManager.LoadSceneNow(Blank); // out of any battle before the files change
        _host.Step(2);
        // Entries set aside under a corrupt name by an earlier case are cleared, so each case
        // starts from just the four files put below.
        foreach (var aside in Directory.GetFileSystemEntries(_data, "*.corrupt-*")) Remove(aside);
        Put(SavePath, main);
        Put(AtomicFile.BackupPath(SavePath), backup);
        Put(PrefsPath, prefs);
        Put(AtomicFile.BackupPath(PrefsPath), prefsBackup);
        // The stores are built anew only after the files are in place, so that they open this
        // case's bytes and keep nothing of the last one's.
        UseFiles();
        // The notice is static and outlives a scene. Left uncleared, an earlier case's message
        // could satisfy Judge.
        InGameSaveManager.lastNotice = "";
        // The host's log grows over all cases. Both the restore check and the failure text look
        // only at lines from here on.
        int logFrom = _host.Log.Lines.Count;

        SceneManager.LoadSceneNow("Main Menu");
        Arrive("Main Menu");
        // The result is ignored on purpose: the notice box stands only after some damages, and
        // where it does it must be closed before the menu is used.
        Click("StorageNoticeOk");
        Assert.True(Click("LoadGame"));
        Arrive("LoadMenu");
        Assert.True(Click("Slot" + Slot));
        Assert.True(Click("Confirm"), "slot " + Slot + " holds no game");
        Assert.True(_host.RunUntil(() => !SceneManager.IsLoading && SceneManager.ActiveSceneName is "ChooseSaveToLoad" or "CampSite", 3000),
            "the slot led to " + SceneManager.ActiveSceneName);
        string log() => string.Join("\n", _host.Log.Lines.Skip(logFrom).Take(40));
        // The slot opened its camp directly, so there is no Resume to press. The null board makes
        // Judge fail the case with the log attached.
        if (SceneManager.ActiveSceneName == "CampSite") return new Outcome("CampSite", null, false, "", false, SlotKeys.GetInt(SlotKeys.IsBattleInProgress), log());
        Assert.True(Click("Resume"));
        // Waits for any scene past the menu and the loading screen, not for the battle by name, so
        // a wrong destination comes back as an Outcome that Judge can report.
        Assert.True(_host.RunUntil(() => !SceneManager.IsLoading && SceneManager.ActiveSceneName is not ("ChooseSaveToLoad" or "Loading Scene"), 3000));
        string scene = SceneManager.ActiveSceneName;
        if (!BattleSceneNames.Contains(scene)) return new Outcome(scene, null, false, "", false, SlotKeys.GetInt(SlotKeys.IsBattleInProgress), log());
        // The board is read only after the equipment road has run, since before that the battle is
        // still being laid out.
        Assert.True(_host.RunUntil(() => GameObject.Find(EquipmentManager.ObjectName)?.GetComponent<EquipmentManager>()?.itemsEquipped == true, 400),
            "the equipment road never ran");
        _host.Step(2);
        // The notice shows once, on its strip (the message stack does not repeat it over the field).
        bool onScreen = InGameSaveManager.lastNotice != "" && UIWdg.instance.IsAlive()
            && World.FindObjectsOfType<Label>().Any(l => l.GameObject.Name == "SaveNoticeText" && l.text == InGameSaveManager.lastNotice && l.GameObject.ActiveInHierarchy);
        // An exact match of a whole log line. Rewording that line in the game would make each
        // restored board look like a fresh battle here.
        bool restored = _host.Log.Lines.Skip(logFrom).Contains("Load Battle In Progress Entered");
        return new Outcome(scene, Board(), restored, InGameSaveManager.lastNotice, onScreen, SlotKeys.GetInt(SlotKeys.IsBattleInProgress), log());
    }

    /// <summary>
    /// Whatever stood at the path is removed first, so null leaves no file, and a folder or link
    /// from the last case cannot block the write. The device link leads to an endless stream of
    /// zero bytes, which a read to the end would never finish.
    /// </summary>
    private static void Put(string path, object? content)
    {
        Remove(path);
        switch (content)
        {
            case null: break;
            case byte[] bytes: File.WriteAllBytes(path, bytes); break;
            case Special.Folder: Directory.CreateDirectory(path); break;
            case Special.DeviceLink: File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
    }

    /// <summary>
    /// Links are checked by their target so that the link is deleted and not what it points to,
    /// even when that target is missing. Only a real folder is deleted with its contents; a path
    /// with nothing there is left alone.
    /// </summary>
    private static void Remove(string path)
    {
        if (Directory.Exists(path) && !File.Exists(path) && new DirectoryInfo(path).LinkTarget == null) Directory.Delete(path, true);
        else if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Delete(path);
    }

    private enum Special { Folder, DeviceLink }

    /// <summary>The entries a battle save's bytes decode to (null when they do not decode whole).</summary>
    private static string? Entries(byte[] bytes)
    {
        // The UTF-8 decoder replaces bad bytes instead of throwing, which leaves the codec to
        // report them. Sorting by key makes the text independent of file order: a file with b=2
        // before a=1 compares equal to one with a=1 before b=2.
        var problems = new List<string>();
        var text = new UTF8Encoding(false, false).GetString(bytes);
        var entries = TextKeyValueCodec.Decode(text, problems);
        return problems.Count > 0 || text.Trim().Length == 0 ? null : string.Join("\n", entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + e.Value));
    }

    // ------------------------------------------------------------------ damage

    private static readonly string[] Absurd = ["1000000000", "2147483647", "-2147483648", "NaN", "Infinity", "-Infinity", "0", "-50", "", "Nobody", "../..", "7"];

    /// <summary>
    /// Each suffix must match at least one entry of the saved battle, because DamageSave picks
    /// among the matches and an empty list would throw.
    /// </summary>
    private static readonly (string Suffix, string[] Values)[] OldFileAbsurd =
    [
        (" Unit HP", ["0", "-50", "", "NaN"]),
        (" Unit Faction ID", ["7", "-1", "NaN"]),
        (" Unit Name", ["Nobody", "../..", ""]),
        (" Unit Active Ability Effect Count", ["1000000000", "2147483647", "-2147483648"]),
        (" Unit Y Rotation", ["NaN", "Infinity", "-Infinity"]),
        (" Unit Courage", ["NaN", "Infinity", "-Infinity"]),
    ];

    /// <summary>One damage of a battle save: what it did and the bytes (or a folder, or a link to a device).</summary>
    private static (string what, object content) DamageSave(byte[] file, Random rng)
    {
        // Values 0 to 5 are one kind of damage each; 6, 7 and 8 all fall to the default, so an
        // absurd value comes up in a third of the draws.
        switch (rng.Next(9))
        {
            case 0:
                // The upper bound is exclusive: the cut keeps 0 to Length - 1 bytes and always
                // loses at least one.
                return ("cut", file[..rng.Next(file.Length)]);
            case 1:
            {
                var bytes = (byte[])file.Clone();
                // Overwrites 1 to 29 bytes with one of 14 characters, among them some a save is
                // written with. A byte can be replaced by itself, so the result may still be
                // whole, which the test checks by its entries.
                for (int n = rng.Next(1, 30); n > 0; n--) bytes[rng.Next(bytes.Length)] = (byte)" ;:\\0192aT-.xN"[rng.Next(14)];
                return ("flipped", bytes);
            }
            case 2:
            {
                var bytes = new byte[rng.Next(1, 4000)];
                rng.NextBytes(bytes);
                return ("garbage", bytes);
            }
            case 3: return ("empty", Array.Empty<byte>());
            case 4: return ("folder", Special.Folder);
            case 5: return ("device link", Special.DeviceLink);
            default:
            {
                // an absurd value in place of one of the slot's values; the odd one an old file without the seal
                string text = Encoding.UTF8.GetString(file);
                var entries = text.Split(TextKeyValueCodec.EntrySeparator).ToList();
                bool unseal = rng.Next(3) == 0;
                // Position and value are drawn even when the old-file branch replaces them. Adding
                // or dropping a draw shifts every later case of the same seed.
                int at = rng.Next(entries.Count);
                string value = Absurd[rng.Next(Absurd.Length)];
                if (unseal)
                {
                    // An old file has no seal: only what its structural check covers, or what the restore
                    // bounds, can be told from a true board (a flag turned from 1 to 0 cannot).
                    entries.RemoveAll(e => e.StartsWith("Slot " + Slot + " Save ", StringComparison.Ordinal));
                    var family = OldFileAbsurd[rng.Next(OldFileAbsurd.Length)];
                    var candidates = Enumerable.Range(0, entries.Count).Where(n => entries[n].Split(TextKeyValueCodec.FieldSeparator)[0].EndsWith(family.Suffix, StringComparison.Ordinal)).ToList();
                    at = candidates[rng.Next(candidates.Count)];
                    value = family.Values[rng.Next(family.Values.Length)];
                }
                // Only the middle of the three fields changes, so name and last field still fit
                // each other. An entry with another number of fields stays as it was.
                var fields = entries[at].Split(TextKeyValueCodec.FieldSeparator);
                if (fields.Length == 3) entries[at] = fields[0] + TextKeyValueCodec.FieldSeparator + value + TextKeyValueCodec.FieldSeparator + fields[2];
                // The test reads this label: its start "old file" and the word "absurd" decide
                // whether the file counts as whole. Change the wording there too.
                return ((unseal ? "old file, " : "") + "absurd " + value + " in " + fields[0], Encoding.UTF8.GetBytes(string.Join(TextKeyValueCodec.EntrySeparator, entries)));
            }
        }
    }

    /// <summary>The file as a build before the seal wrote it.</summary>
    private static byte[] Unsealed(byte[] file) => Encoding.UTF8.GetBytes(string.Join(TextKeyValueCodec.EntrySeparator,
        Encoding.UTF8.GetString(file).Split(TextKeyValueCodec.EntrySeparator).Where(e => !e.StartsWith("Slot " + Slot + " Save ", StringComparison.Ordinal))));

    /// <summary>
    /// The road runs on a thread of its own so that this one stays free to watch the clock.
    /// </summary>
    private async Task<Outcome> Bounded(Func<Outcome> run, string what)
    {
        var clock = Stopwatch.StartNew();
        var task = Task.Factory.StartNew(run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var first = await Task.WhenAny(task, Task.Delay(CaseBound));
        Assert.True(first == task, what + ": no outcome after " + CaseBound.TotalSeconds + " s (a hang)");
        // Awaiting the finished task rethrows a failed assertion or exception from the road, which
        // WhenAny does not do.
        var outcome = await task;
        Assert.True(clock.Elapsed < CaseBound, what + " took " + clock.Elapsed);
        return outcome;
    }

    /// <summary>
    /// Sorts the outcome into one of three verdicts or fails. Board, notice and restore line must
    /// agree for the first two; each flag is consulted only when its own file's board came up.
    /// </summary>
    private static string Judge(Outcome o, Baseline b, bool mainWhole, bool backupWhole, string what)
    {
        string detail = what + " -> " + o.Scene + ", notice \"" + o.Notice + "\"\n" + o.Log;
        Assert.True(o.Board != null, "not in a battle: " + detail);
        if (o.Restored && o.Board!.SequenceEqual(b.MainBoard) && o.Notice == "")
        {
            Assert.True(mainWhole, "the damaged file's board was laid out: " + detail);
            return "saved board";
        }
        if (o.Restored && o.Board!.SequenceEqual(b.BackupBoard) && o.Notice == InGameSaveManager.BackupBattleMessage)
        {
            Assert.True(backupWhole, "a damaged backup's board was laid out: " + detail);
            Assert.True(o.NoticeOnScreen, "no message on the screen: " + detail);
            return "backup board";
        }
        // Whatever matched neither board ends here. A restored battle with even one tile different
        // therefore fails, as does a fresh one with the wrong message.
        Assert.True(!o.Restored && o.Notice == InGameSaveManager.FreshBattleMessage, "a board in part, or no message: " + detail);
        Assert.True(o.NoticeOnScreen, "the fresh battle's message is not on the screen: " + detail);
        Assert.True(o.Mark == 0, "the fresh battle kept the slot's mark: " + detail);
        return "fresh battle";
    }

    [Fact]
    public async Task Damaged_battle_saves_resume_the_saved_board_the_backups_board_or_a_fresh_battle_with_a_message()
    {
        var b = Play();
        // With a fixed seed the draws repeat, so a failing case number can be run again, and a
        // larger count goes on from the same first cases.
        var rng = new Random(2025);
        var seen = new Dictionary<string, int>();
        int cases = Cases(6);
        for (int i = 0; i < cases; i++)
        {
            var (what, main) = DamageSave(b.Main, rng);
            object? backup = b.Backup;
            string backupWhat = "whole backup";
            // Three of the six values match no case and leave the backup whole, so about half the
            // cases have a good copy to fall back on.
            switch (rng.Next(6))
            {
                // The prefix turns a label such as "old file, absurd 7 in ..." into "backup old
                // file, ...", which is the start backupWhole looks for.
                case 0: (backupWhat, backup) = DamageSave(b.Backup, rng); backupWhat = "backup " + backupWhat; break;
                case 1: backup = null; backupWhat = "no backup"; break;
                case 2: backup = Unsealed(b.Backup); backupWhat = "old unsealed backup"; break;
            }
            // Whole means the same entries, not the same bytes: an absurd 0 written over a 0 still
            // counts. Without an absurd value, a file that lost just its seal entries counts too.
            // A folder or link is no byte array and so is not whole.
            bool mainWhole = main is byte[] m && Entries(m) is { } e && (e == Entries(b.Main) || !what.Contains("absurd") && e == Entries(Unsealed(b.Main)));
            // an old file with an absurd count or real is still whole: the restore bounds what it reads
            bool mainOldBounded = what.StartsWith("old file", StringComparison.Ordinal) && main is byte[];
            // Same rule as for the main file, with the old-file allowance joined on. A missing
            // backup is null and fails both patterns.
            bool backupWhole = backup is byte[] bb && Entries(bb) is { } be && (be == Entries(b.Backup) || be == Entries(Unsealed(b.Backup)))
                || backupWhat.StartsWith("backup old file", StringComparison.Ordinal) && backup is byte[];
            string label = "case " + i + ": " + what + "; " + backupWhat;
            var outcome = await Bounded(() => Resume(main, backup, b.Prefs, null), label);
            string verdict = Judge(outcome, b, mainWhole || mainOldBounded, backupWhole, label);
            seen[verdict] = seen.GetValueOrDefault(verdict) + 1;
        }
        Console.WriteLine("battle save fuzz, " + cases + " cases: " + string.Join(", ", seen.OrderBy(p => p.Key).Select(p => p.Key + " " + p.Value)));
    }

    /// <summary>A preference store with its checksum intact but absurd values in the slot.</summary>
    private static byte[] AbsurdPrefs(byte[] prefs, Random rng, string dir, out string what)
    {
        // The edits go through a real store on a temporary file, so that its own Save writes a
        // checksum that fits them.
        string path = Path.Combine(dir, "absurd-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllBytes(path, prefs);
        var store = new FilePreferenceStore(path);
        string S(string suffix) => "Slot " + Slot + suffix;
        var edits = new List<string>();
        // One to three edits. Two may hit the same key, in which case the later value stands while
        // the label names both.
        for (int n = rng.Next(1, 4); n > 0; n--)
        {
            int k = rng.Next(SlotKeys.HeroCount);
            switch (rng.Next(7))
            {
                case 0: store.SetInt(S(" u" + k + "BackPackItemQuantity"), rng.Next(2) == 0 ? int.MaxValue : -7); edits.Add("backpack quantity"); break;
                case 1: store.SetInt(S(" Unit " + k + " LevelNum"), rng.Next(2) == 0 ? int.MaxValue : -3); edits.Add("level"); break;
                case 2: store.SetInt(S(" Unit " + k + " FullHP"), rng.Next(2) == 0 ? 1_000_000_000 : -1_000_000_000); edits.Add("HP boost"); break;
                case 3: store.SetFloat(S(" Unit " + k + " Courage"), rng.Next(2) == 0 ? float.NaN : float.PositiveInfinity); edits.Add("real boost"); break;
                // A name shaped like a path that climbs out of its folder, where the game expects
                // an item's name.
                case 4: store.SetString(S(" u" + k + "BackPackItem_BaseItemID_" + rng.Next(20)), "../../etc/passwd"); edits.Add("item name"); break;
                case 5: store.SetInt(S(" Perk Point Total"), int.MinValue); edits.Add("favour"); break;
                default: store.SetString(S(" Unit" + k + " Class"), "Nobody"); edits.Add("class"); break;
            }
        }
        Assert.True(store.Save());
        what = "absurd " + string.Join(", ", edits);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        // The store may have left a previous copy beside the temporary file; deleting a file that
        // is not there does no harm.
        File.Delete(AtomicFile.BackupPath(path));
        return bytes;
    }

    [Fact]
    public async Task Damaged_preference_stores_still_lead_to_the_saved_battle_or_a_fresh_one_with_a_message()
    {
        var b = Play();
        var rng = new Random(77);
        var seen = new Dictionary<string, int>();
        int cases = Cases(4);
        for (int i = 0; i < cases; i++)
        {
            object prefs;
            string what;
            // Values 4 and 5 both go to the default, so a third of the cases have absurd values
            // and the other four damages share the rest evenly.
            switch (rng.Next(6))
            {
                case 0: prefs = b.Prefs[..rng.Next(b.Prefs.Length)]; what = "cut"; break;
                case 1:
                {
                    var bytes = (byte[])b.Prefs.Clone();
                    // Any byte value may be written here, unlike the battle-save flips, so the
                    // text can also stop being valid UTF-8.
                    for (int n = rng.Next(1, 20); n > 0; n--) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
                    prefs = bytes;
                    what = "flipped";
                    break;
                }
                case 2: prefs = Special.Folder; what = "folder"; break;
                case 3: prefs = Array.Empty<byte>(); what = "empty"; break;
                default: prefs = AbsurdPrefs(b.Prefs, rng, _data, out what); break;
            }
            string label = "case " + i + ": preferences " + what;
            // the store keeps its previous copy with every write: damage to the file leaves that one whole
            var outcome = await Bounded(() => Resume(b.Main, b.Backup, prefs, b.Prefs), label);
            // Both battle files are whole in this test, so either board is allowed. What Judge
            // still rules out is a board in part, a missing message or a mark left on a fresh
            // battle.
            string verdict = Judge(outcome, b, true, true, label);
            seen[verdict] = seen.GetValueOrDefault(verdict) + 1;
        }
        Console.WriteLine("preference store fuzz, " + cases + " cases: " + string.Join(", ", seen.OrderBy(p => p.Key).Select(p => p.Key + " " + p.Value)));
    }
}
