/*
 * Checks what AtomicFile, DataFolderLock and Log leave on disk, by listing folders and reading
 * files back instead of looking inside those classes. One temporary folder plays the data folder.
 * The other holds the targets of links, so a write that followed a link would show up there as a
 * new or changed file.
 */
namespace Hexmarch.Platform.Tests.Storage;

/// <summary>The files the game keeps in its data folder besides the stores: the lock, the log, what killed writes leave.</summary>
public sealed class DataFolderFilesTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly TempFolder _outside = new();

    public void Dispose()
    {
        // Log is static and keeps its file open between calls, so a test that fails half way would
        // leave it open; it is closed before the folder that holds it goes.
        Log.CloseFile();
        _dir.Dispose();
        _outside.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lock_file_that_is_a_link_is_replaced_and_nothing_outside_the_folder_is_made_or_opened(bool dangling)
    {
        string target = _outside.File("elsewhere.lock");
        // When dangling, the target is not created. A lock that opened the link with create rights
        // would then make elsewhere.lock outside, which the listing below would show.
        if (!dangling) File.WriteAllText(target, "keep");
        File.CreateSymbolicLink(_dir.File(DataFolderLock.FileName), target);

        Assert.True(DataFolderLock.TryAcquire(_dir.Path, out var held, out _, out string why), why);
        held!.Dispose();

        // LinkTarget is null for anything that is not a link, so the link itself was replaced and
        // not merely opened.
        Assert.Null(new FileInfo(_dir.File(DataFolderLock.FileName)).LinkTarget);
        Assert.Equal(dangling ? [] : ["elsewhere.lock"], _outside.Files());
        if (!dangling) Assert.Equal("keep", File.ReadAllText(target));
    }

    [Fact]
    public void Leftover_temporary_files_of_killed_writes_are_removed_and_nothing_else()
    {
        string save = _dir.File("battlesave.txt");
        File.WriteAllText(save, "board");
        // Three of these must go: the two with a number, a dash and twelve hex digits before .tmp,
        // and the plain battlesave.txt.tmp. The file notes.tmp must stay, which shows that the
        // ending alone is not enough to delete a file.
        foreach (string name in new[] { "battlesave.txt.4242-0123456789ab.tmp", "battlesave.txt.bak.77-abcdefabcdef.tmp", "battlesave.txt.tmp", "notes.tmp", "prefs.txt" })
            File.WriteAllText(_dir.File(name), "x");

        var removed = AtomicFile.RemoveLeftovers(_dir.Path);

        Assert.Equal(3, removed.Count);
        Assert.Equal(["battlesave.txt", "notes.tmp", "prefs.txt"], _dir.Files());
    }

    [Fact]
    public void A_write_keeps_the_old_file_as_the_backup_and_leaves_no_temporary_file()
    {
        string path = _dir.File("store.txt");
        AtomicFile.WriteAllText(path, "one");
        AtomicFile.WriteAllText(path, "two");
        // The third write shows that the backup moves on: after the second it held "one", now it
        // must hold "two", and "one" is gone.
        AtomicFile.WriteAllText(path, "three");
        Assert.Equal("three", File.ReadAllText(path));
        Assert.Equal("two", File.ReadAllText(AtomicFile.BackupPath(path)));
        Assert.Equal(["store.txt", "store.txt.bak"], _dir.Files());
    }

    [Fact]
    public void The_log_replaces_a_link_with_its_own_file()
    {
        string outside = _outside.File("victim.txt");
        File.WriteAllText(outside, "theirs");
        string log = _dir.File("hexmarch.log");
        File.CreateSymbolicLink(log, outside);

        Log.OpenFile(log);
        Log.Write("a line of ours");
        Log.CloseFile();

        Assert.Equal("theirs", File.ReadAllText(outside));
        Assert.Null(new FileInfo(log).LinkTarget);
        Assert.Contains("a line of ours", File.ReadAllText(log));
    }

    [Fact]
    public void The_log_is_set_aside_at_its_size_keeping_one_old_log()
    {
        string log = _dir.File("hexmarch.log");
        File.WriteAllText(Log.OldFilePath(log), "the oldest");
        // Exactly the limit, not a byte more, so this also pins that a log which has just reached
        // it counts as full.
        File.WriteAllBytes(log, new byte[Log.MaxFileBytes]);

        Log.OpenFile(log); // too big at the start: it becomes the old log
        Assert.Equal(Log.MaxFileBytes, new FileInfo(Log.OldFilePath(log)).Length);
        string line = new('x', 1000);
        // Each line counts as 1001 bytes, the text and its line end, so the loop passes the limit
        // at least once whatever else the log puts on a line.
        for (long written = 0; written <= Log.MaxFileBytes; written += line.Length + 1) Log.Write(line); // and again while running
        Log.Write("after");
        Log.CloseFile();

        // A short current log proves that the switch happened near the end of the loop. The old
        // log may pass the limit by 2000 bytes, about two of these lines.
        Assert.True(new FileInfo(log).Length < 10_000);
        Assert.True(new FileInfo(Log.OldFilePath(log)).Length <= Log.MaxFileBytes + 2000);
        Assert.Equal(["hexmarch.log", "hexmarch.log.1"], _dir.Files());
    }

    [Fact]
    public void Development_lines_stay_out_of_the_log_unless_the_level_is_debug_or_a_capture_asks()
    {
        string log = _dir.File("hexmarch.log");
        using var plain = Log.Capture();
        using var asking = Log.Capture();
        // Two captures run side by side, and only this one asks for debug lines. The asserts
        // compare with Log.DebugLevel because the environment decides it, while this capture must
        // get both lines at either level.
        asking.IncludesDebug = true;

        Log.OpenFile(log);
        Log.Debug("a development line");
        Log.Write("Warning: a line for the maintainer");
        Log.CloseFile();

        string file = File.ReadAllText(log);
        Assert.Contains("Warning: a line for the maintainer", file);
        Assert.Equal(Log.DebugLevel, file.Contains("a development line")); // HEXMARCH_LOG=debug writes it
        Assert.Equal(Log.DebugLevel, plain.Contains("a development line"));
        Assert.True(plain.Contains("Warning: a line for the maintainer"));
        Assert.Equal(["a development line", "Warning: a line for the maintainer"], asking.Lines);
    }

    /// <summary>
    /// The value is compared as a whole, ignoring case and outer spaces: " Debug " counts,
    /// "debugging" does not, and null is accepted as not debug.
    /// </summary>
    [Theory]
    [InlineData("debug", true)]
    [InlineData(" Debug ", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("info", false)]
    [InlineData("debugging", false)]
    public void Only_debug_sets_the_debug_level(string? value, bool debug) => Assert.Equal(debug, Log.IsDebugLevel(value));
}
