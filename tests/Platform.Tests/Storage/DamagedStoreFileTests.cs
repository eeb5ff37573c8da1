/*
 * Exercises the key-value and preference stores on a real temporary folder, along with the file
 * writes and the folder lock under them. A typical test saves twice so that a backup exists,
 * spoils the main file, opens a new store on the same path and checks what it reads, what was set
 * aside and what the log or the player was told. Loading happens when a store is constructed, so
 * damage must be done before that. Notices are static state shared between tests and are therefore
 * reset around each one.
 */
using System.Text;

namespace Hexmarch.Platform.Tests.Storage;

/// <summary>
/// Files that are not what the store wrote: empty, garbage, a folder or a link to a device in the file's
/// place. Each is set aside under a dated name and the intact backup is used, so later writes cannot
/// rotate the backup away; a store that cannot be read or written leaves one notice for the player.
/// </summary>
public sealed class DamagedStoreFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = Log.Capture();

    public DamagedStoreFileTests() => StorageNotices.Reset();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
        StorageNotices.Reset();
    }

    private string BattleFile => _dir.File(TextKeyValueStore.DefaultFileName);

    /// <summary>
    /// The date in the name is not known beforehand, hence the wildcard. It lists file system
    /// entries, not just files, because a folder may be what was set aside.
    /// </summary>
    private string[] SetAside(string name) => Directory.GetFileSystemEntries(_dir.Path, name + ".corrupt-*");

    /// <summary>Two flushes: the file holds round 2, its backup round 1.</summary>
    private void TwoSaves()
    {
        // The first flush finds no file to keep; the second turns round 1 into the backup.
        var store = new TextKeyValueStore(BattleFile);
        store.SetInt("Slot 1 Round Counter", 1);
        Assert.True(store.Flush());
        store.SetInt("Slot 1 Round Counter", 2);
        Assert.True(store.Flush());
    }

    public static TheoryData<string> Damages => new() { "empty", "garbage", "folder", "device link", "half an entry" };

    private void Damage(string how)
    {
        // Frees the name for the folder or link, and leaves the backup as it was.
        File.Delete(BattleFile);
        switch (how)
        {
            case "empty": File.WriteAllText(BattleFile, ""); break;
            case "garbage": File.WriteAllBytes(BattleFile, [0x00, 0xFF, 0x41, 0x20, 0x3A]); break;
            case "folder": Directory.CreateDirectory(BattleFile); break;
            // Reading /dev/zero never reaches an end, so the store has to notice that this is no
            // ordinary file before it reads it whole.
            case "device link": File.CreateSymbolicLink(BattleFile, "/dev/zero"); break;
            case "half an entry": File.WriteAllText(BattleFile, "Slot 1 Round Counter : 2 : Int"); break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_battle_save_is_set_aside_its_backup_is_read_and_survives_the_next_two_writes(string how)
    {
        TwoSaves();
        Damage(how);

        var store = new TextKeyValueStore(BattleFile);
        Assert.Equal(1, store.GetInt("Slot 1 Round Counter"));
        Assert.Equal(TextKeyValueSource.Backup, store.LoadedFrom);
        Assert.Single(SetAside(TextKeyValueStore.DefaultFileName));
        Assert.Single(_log.Lines, l => l.Contains("is damaged") && l.Contains("restored the previous copy"));

        // two more computer turns: the backup always holds a whole board
        store.SetInt("Slot 1 Round Counter", 3);
        Assert.True(store.Flush());
        // The damaged file was moved away on loading, so this flush had nothing to rotate and
        // round 1 stays in the backup. The next flush rotates the good round 3 into it.
        Assert.Equal(1, new TextKeyValueStore(AtomicFile.BackupPath(BattleFile)).GetInt("Slot 1 Round Counter"));
        store.SetInt("Slot 1 Round Counter", 4);
        Assert.True(store.Flush());
        Assert.Equal(3, new TextKeyValueStore(AtomicFile.BackupPath(BattleFile)).GetInt("Slot 1 Round Counter"));
        Assert.Equal(4, new TextKeyValueStore(BattleFile).GetInt("Slot 1 Round Counter"));
    }

    [Fact]
    public void The_backup_of_a_slot_is_read_apart_and_can_replace_that_slot_alone()
    {
        var store = new TextKeyValueStore(BattleFile);
        store.SetInt("Slot 1 Round Counter", 1);
        store.SetInt("Slot 2 Round Counter", 7);
        Assert.True(store.Flush());
        // From here file and backup differ in slot 1 only: round 2 and a tile entry in the file,
        // round 1 and no tile in the backup. Slot 2 has round 7 in both.
        store.SetInt("Slot 1 Round Counter", 2);
        store.SetInt("Slot 1 Tile 9 Unit HP", 5);
        Assert.True(store.Flush());

        var reopened = new TextKeyValueStore(BattleFile);
        var backup = reopened.ReadBackup()!;
        Assert.Equal(1, backup.GetInt("Slot 1 Round Counter"));
        Assert.NotNull(reopened.SetFileAside("fails its check"));
        // Entries under the prefix are removed before the backup's are put in, or the tile entry,
        // which the backup lacks, would survive in a mixed board. The space ending the prefix
        // keeps a key such as "Slot 10 ..." out of it.
        reopened.ReplaceEntriesStartingWith("Slot 1 ", backup.EntriesStartingWith("Slot 1 "));
        Assert.Equal(1, reopened.GetInt("Slot 1 Round Counter"));
        Assert.False(reopened.HasKey("Slot 1 Tile 9 Unit HP"));
        Assert.Equal(7, reopened.GetInt("Slot 2 Round Counter"));
        // The replacement is in memory only until a flush, and the file itself was set aside, so
        // just the backup is on disk now.
        Assert.False(File.Exists(BattleFile));
        Assert.True(File.Exists(AtomicFile.BackupPath(BattleFile)));
    }

    [Fact]
    public async Task Writes_go_through_temporary_files_of_their_own_and_keep_a_backup_at_every_step()
    {
        string path = _dir.File("p.txt");
        Assert.NotEqual(AtomicFile.UniqueTempPath(path), AtomicFile.UniqueTempPath(path));
        // Two writes, so that both the file and its backup exist before the writers start; the
        // checks in the loop need both from the first round.
        AtomicFile.WriteAllText(path, "one");
        AtomicFile.WriteAllText(path, "two");

        // Many writers at once: every file ever installed is whole.
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // A writer may lose a race with another and fail. The test asks that what is
                // installed is whole, not that every write gets through.
                try { AtomicFile.WriteAllText(path, "writer " + w + " " + new string('x', 2000)); }
                catch (IOException) { }
                // Outside the catch on purpose: a moment with no file at the path would throw here
                // and fail the test.
                string seen = File.ReadAllText(path);
                Assert.True(seen == "two" || seen.StartsWith("writer ") && seen.EndsWith(new string('x', 2000)), "torn: " + seen.Length);
                Assert.True(File.Exists(AtomicFile.BackupPath(path)));
            }
        })).ToArray();
        await Task.WhenAll(writers);
        // After up to 200 writes no temporary file remains, not even from those that failed.
        Assert.Equal(new[] { "p.txt", "p.txt.bak" }, _dir.Files());
    }

    [Fact]
    public void A_real_that_is_not_finite_reads_as_the_default_with_one_warning()
    {
        string path = _dir.File(FilePreferenceStore.DefaultFileName);
        var prefs = new FilePreferenceStore(path);
        prefs.SetFloat("Slot 1 Unit 0 Courage", float.NaN);
        prefs.SetFloat("music", float.PositiveInfinity);
        prefs.SetFloat("sfx", 0.5f);
        // The values that are not finite are saved without complaint; it is the store opened next
        // that turns them into the default.
        Assert.True(prefs.Save());

        var again = new FilePreferenceStore(path);
        Assert.Equal(-1f, again.GetFloat("Slot 1 Unit 0 Courage", -1f));
        Assert.Equal(-1f, again.GetFloat("music", -1f));
        Assert.Equal(0.5f, again.GetFloat("sfx"));
        // Two bad values were read, yet they share a single warning.
        Assert.Single(_log.Lines, l => l.Contains("not finite"));
    }

    [Fact]
    public void A_folder_in_place_of_the_preferences_is_set_aside_the_backup_used_and_the_player_told_once()
    {
        string path = _dir.File(FilePreferenceStore.DefaultFileName);
        var prefs = new FilePreferenceStore(path);
        prefs.SetString("Slot 1 Occupy Status", "true");
        Assert.True(prefs.Save());
        // The second save, with nothing changed, is what puts a copy into the backup.
        Assert.True(prefs.Save());
        File.Delete(path);
        Directory.CreateDirectory(path);

        var again = new FilePreferenceStore(path);
        Assert.Equal("true", again.GetString("Slot 1 Occupy Status"));
        Assert.True(again.Save());
        var notice = Assert.Single(StorageNotices.TakeAll());
        Assert.Contains(path, notice);
        Assert.Contains("folder", notice);
        // TakeAll hands the notices over and empties the list, so the same one is not shown twice.
        Assert.Empty(StorageNotices.TakeAll());

        // A store that cannot be written at all: told once, however often it is saved.
        string locked = _dir.File("sub");
        Directory.CreateDirectory(locked);
        var stuck = new FilePreferenceStore(Path.Combine(locked, "preferences.txt"));
        stuck.SetInt("x", 1);
        // The folder appears only after the store was opened, so loading had no chance to set it
        // aside and the saves run into it.
        Directory.CreateDirectory(Path.Combine(locked, "preferences.txt"));
        Assert.False(stuck.Save());
        Assert.False(stuck.Save());
        Assert.Single(StorageNotices.TakeAll());
    }
}

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_second_holder_of_the_data_folder_is_refused_and_the_lock_goes_with_its_holder()
    {
        Assert.True(DataFolderLock.TryAcquire(_dir.Path, out var first, out _, out _));
        // Refused even within the same process: the lock belongs to its holder object. The flag
        // tells a folder already in use from other failures, and the text explains a failed
        // assertion.
        Assert.False(DataFolderLock.TryAcquire(_dir.Path, out var second, out bool another, out string why));
        Assert.Null(second);
        Assert.True(another, why);
        first!.Dispose();
        // Disposing the first holder is enough to free the folder; nothing has to be deleted by
        // hand.
        Assert.True(DataFolderLock.TryAcquire(_dir.Path, out var third, out _, out _));
        third!.Dispose();
    }

    [Fact]
    public void A_scene_name_from_outside_is_cut_in_the_log()
    {
        // 100,000 characters must shrink to under 200, while a name of ordinary length passes
        // unchanged.
        string name = new('x', 100_000);
        Assert.True(SceneManager.Shorten(name).Length < 200);
        Assert.Equal("Main Menu", SceneManager.Shorten("Main Menu"));
    }
}
