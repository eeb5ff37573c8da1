/*
 * Puts real FIFOs, sockets, folders and links where the stores, the log, the lock and the data
 * folder check expect plain files, then looks at what stands at each path afterwards. Fifo and
 * SocketFile make the special files in the test's own folder. Calls that could hang go through
 * Within, which turns a block into a failed test. RegularFile.KindOf tells what is at a path, and
 * is itself checked by the first test.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Hexmarch.Platform.Tests.Storage;

/// <summary>
/// FIFOs, sockets and links where the game expects files: nothing blocks on them, nothing is written
/// through or over them that should not be, and a special file in the data folder is moved aside.
/// Every special file is made here in a temporary folder.
/// </summary>
public sealed class SpecialFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly TempFolder _outside = new();
    private readonly List<Socket> _sockets = new();

    public void Dispose()
    {
        Log.CloseFile();
        // The sockets are bound to files in _dir, so they are closed before that folder is
        // removed.
        foreach (var s in _sockets) s.Dispose();
        _dir.Dispose();
        _outside.Dispose();
    }

    /// <summary>
    /// .NET has no call of its own that makes a FIFO, so this one comes from the C library. It
    /// answers 0 on success.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo(string path, uint mode);

    private string Fifo(string name)
    {
        string path = _dir.File(name);
        // C# has no octal literals, so the mode is parsed from text: 600 in base 8 is 384, read
        // and write for the owner only.
        Assert.Equal(0, MkFifo(path, Convert.ToUInt32("600", 8)));
        return path;
    }

    private string SocketFile(string name)
    {
        string path = _dir.File(name);
        // Bind is what creates the socket file. The socket goes into _sockets so that it stays
        // open for the whole test and is closed in Dispose.
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        _sockets.Add(socket);
        return path;
    }

    /// <summary>Runs <paramref name="action"/>, failing (instead of hanging the run) when it blocks.</summary>
    private static T Within<T>(Func<T> action)
    {
        // Opening a FIFO waits until something opens its other end, and nothing here does. The
        // action therefore runs on another thread with 20 seconds to finish. A blocked thread
        // cannot be stopped and stays behind, but the test run goes on. An exception in the action
        // comes out of Wait and fails the test as well.
        var task = Task.Run(action);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "blocked on a special file");
        return task.Result;
    }

    /// <summary>
    /// The lambda returns 0 only to fit the overload above, which needs a result.
    /// </summary>
    private static void Within(Action action) => Within(() => { action(); return 0; });

    [Fact]
    public void What_stands_at_a_path_is_told_apart_without_opening_it()
    {
        string file = _dir.File("file.txt");
        File.WriteAllText(file, "x");
        Directory.CreateDirectory(_dir.File("folder"));
        File.CreateSymbolicLink(_dir.File("link"), file);
        File.CreateSymbolicLink(_dir.File("dangling"), _dir.File("nothing"));
        // Follow decides whether a link or its target is judged: the dangling link is Missing when
        // followed and a Link when not. The last case asks for a path below a plain file, which
        // must answer Missing and not throw.
        var cases = new (string Path, bool Follow, FileKind Kind)[]
        {
            (file, true, FileKind.Regular), (_dir.File("folder"), true, FileKind.Folder), (_dir.File("none"), true, FileKind.Missing),
            (_dir.File("link"), true, FileKind.Regular), (_dir.File("link"), false, FileKind.Link),
            (_dir.File("dangling"), true, FileKind.Missing), (_dir.File("dangling"), false, FileKind.Link),
            (Fifo("pipe"), true, FileKind.Fifo), (SocketFile("sock"), true, FileKind.Socket),
            (_dir.File("file.txt/below"), true, FileKind.Missing),
        };
        foreach (var (path, follow, kind) in cases)
            Assert.True(kind == RegularFile.KindOf(path, follow), Path.GetFileName(path) + " follow=" + follow + ": " + RegularFile.KindOf(path, follow));
    }

    [Fact]
    public void A_path_the_player_names_is_replaced_when_a_file_written_into_when_a_character_device_and_otherwise_refused()
    {
        var expected = new Dictionary<FileKind, PlayerPathWrite>
        {
            [FileKind.Missing] = PlayerPathWrite.Replace, [FileKind.Regular] = PlayerPathWrite.Replace,
            [FileKind.CharacterDevice] = PlayerPathWrite.InPlace,
            [FileKind.Fifo] = PlayerPathWrite.Refuse, [FileKind.Socket] = PlayerPathWrite.Refuse,
            [FileKind.BlockDevice] = PlayerPathWrite.Refuse, [FileKind.Folder] = PlayerPathWrite.Refuse,
        };
        // The choice depends on the kind alone, so device kinds can be checked without a device on
        // the machine.
        foreach (var (kind, write) in expected) Assert.True(write == RegularFile.PlayerPathWriteFor(kind), kind.ToString());
    }

    [Fact]
    public void A_named_file_is_replaced_with_no_backup_beside_it_and_a_fifo_socket_or_folder_is_left_alone()
    {
        string file = _dir.File("frame.bin");
        File.WriteAllText(file, "old");
        AtomicFile.WriteNamedFile(file, "new"u8.ToArray());
        AtomicFile.WriteNamedFile(_dir.File("fresh.bin"), "made"u8.ToArray());
        Assert.Equal("new", File.ReadAllText(file));
        Assert.Equal("made", File.ReadAllText(_dir.File("fresh.bin")));
        // Only two names: the replaced file left neither a backup nor a temporary file behind.
        Assert.Equal(["frame.bin", "fresh.bin"], _dir.Files());

        string pipe = Fifo("pipe"), sock = SocketFile("sock"), folder = _dir.File("folder");
        Directory.CreateDirectory(folder);
        foreach (var (path, kind) in new[] { (pipe, FileKind.Fifo), (sock, FileKind.Socket), (folder, FileKind.Folder) })
        {
            // The refusal must come as an exception that names the path, and before the path is
            // opened, since opening the pipe to write would block with no reader.
            var e = Within(() => Assert.Throws<IOException>(() => AtomicFile.WriteNamedFile(path, [1, 2, 3])));
            Assert.Contains(path, e.Message);
            Assert.Equal(kind, RegularFile.KindOf(path));
        }
        // The folder is still there, as KindOf has just shown, but Files does not list it.
        Assert.Equal(["frame.bin", "fresh.bin", "pipe", "sock"], _dir.Files());
    }

    [Theory]
    [InlineData("preferences", false)]
    [InlineData("preferences", true)]
    [InlineData("battle save", false)]
    [InlineData("battle save", true)]
    public void A_store_file_or_its_backup_that_is_a_fifo_is_set_aside_unopened_and_the_other_copy_is_used(string kind, bool backup)
    {
        string path = _dir.File("store.txt");
        var store = StoreKind.Named(kind);
        var first = store.Open(path);
        first.SetInt("gold", 7);
        Assert.True(store.Save(first));
        Assert.True(store.Save(first)); // a backup now exists
        // Both copies hold gold 7 by now, so whichever is swapped for a FIFO, the other can still
        // answer 7.
        string special = backup ? AtomicFile.BackupPath(path) : path;
        File.Delete(special);
        Fifo(Path.GetFileName(special));

        using var log = Log.Capture();
        var reopened = Within(() => store.Open(path));

        Assert.Equal(7, reopened.GetInt("gold")); // the other copy
        // Exactly one line may name the path and the kind, so the player's log tells of the move
        // once and not at every read.
        Assert.Single(log.Lines, l => l.Contains(special, StringComparison.Ordinal) && l.Contains("FIFO", StringComparison.Ordinal));
        Assert.Contains(_dir.Files(), f => f.StartsWith(Path.GetFileName(special) + ".corrupt-", StringComparison.Ordinal));
        // The store must stay usable after the move: this save puts a plain file at the path, also
        // where the FIFO stood.
        Assert.True(Within(() => store.Save(reopened)));
        Assert.Equal(FileKind.Regular, RegularFile.KindOf(path));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_battle_save_store_sets_a_fifo_aside_in_either_place_and_reads_the_other_copy(bool backup)
    {
        string path = _dir.File("battlesave.txt");
        var first = new TextKeyValueStore(path);
        first.SetInt("round", 3);
        Assert.True(first.Flush());
        // The two flushes leave 4 in the file and 3 in its backup, so the value read tells which
        // copy was used: 4 when the backup is the FIFO, 3 when the main file is.
        first.SetInt("round", 4);
        Assert.True(first.Flush());
        string special = backup ? AtomicFile.BackupPath(path) : path;
        File.Delete(special);
        Fifo(Path.GetFileName(special));

        using var log = Log.Capture();
        var store = new TextKeyValueStore(path);
        int round = Within(() => store.GetInt("round"));

        Assert.Equal(backup ? 4 : 3, round);
        Assert.Single(log.Lines, l => l.Contains(special, StringComparison.Ordinal) && l.Contains("FIFO", StringComparison.Ordinal));
        Assert.Contains(_dir.Files(), f => f.StartsWith(Path.GetFileName(special) + ".corrupt-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_over_a_link_to_a_fifo_replaces_the_link_and_keeps_no_backup_of_it()
    {
        string pipe = Fifo("pipe");
        string path = _dir.File("store.txt");
        File.CreateSymbolicLink(path, pipe);

        // A write normally keeps the old file as the backup. Here the old file is a link to a
        // pipe, which has no contents to keep, and reading it would block. The link is replaced,
        // the pipe stays, and no backup appears.
        Within(() => AtomicFile.WriteAllText(path, "ours"));

        Assert.Equal("ours", File.ReadAllText(path));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(FileKind.Fifo, RegularFile.KindOf(pipe));
        Assert.False(File.Exists(AtomicFile.BackupPath(path)));
    }

    [Fact]
    public void The_log_sets_a_fifo_aside_and_says_so_in_its_new_file()
    {
        string log = Fifo("hexmarch.log");
        // Starts before OpenFile, because the FIFO is found and reported while the log is being
        // opened.
        using var capture = Log.Capture();

        Within(() =>
        {
            Log.OpenFile(log);
            Log.Write("a line of ours");
            Log.CloseFile();
        });

        string text = File.ReadAllText(log);
        Assert.Contains("a line of ours", text);
        Assert.Single(capture.Lines, l => l.Contains("FIFO", StringComparison.Ordinal) && l.Contains("set aside as", StringComparison.Ordinal));
        // The notice must be in the new file too, not just in the capture, so it has to be written
        // after the FIFO was moved and the file made.
        Assert.Contains("set aside as", text);
        string aside = Assert.Single(_dir.Files(), f => f.StartsWith("hexmarch.log.corrupt-", StringComparison.Ordinal));
        // Still a FIFO under its new name, so it was moved and not read or copied.
        Assert.Equal(FileKind.Fifo, RegularFile.KindOf(_dir.File(aside)));
    }

    [Fact]
    public void The_lock_sets_a_fifo_aside_and_takes_a_file_of_its_own()
    {
        Fifo(DataFolderLock.FileName);

        // Within returns a single value, so the result and the out variable travel in a tuple. Its
        // parts are evaluated from left to right, so h is set before it is read.
        var (ok, held) = Within(() => (DataFolderLock.TryAcquire(_dir.Path, out var h, out _, out _), h));

        Assert.True(ok);
        // The lock reports what it moved out of the way through Cleared, on the lock it hands out.
        Assert.Contains("FIFO", held!.Cleared);
        held.Dispose();
        Assert.Equal(FileKind.Regular, RegularFile.KindOf(_dir.File(DataFolderLock.FileName)));
    }

    [Fact]
    public void The_data_folder_check_writes_a_name_of_its_own_past_a_fifo_at_the_name_it_used_to_take()
    {
        // The FIFO stands at a name built from this process's id. A check that wrote its trial
        // file there would block.
        Fifo(".write-test-" + Environment.ProcessId);

        var (ok, problem) = Within(() => (DataFolder.TryPrepare(_dir.Path, out string p), p));

        Assert.True(ok, problem);
        // Only the FIFO is left, so the check also removed the trial file it made under its own
        // name.
        Assert.Equal([".write-test-" + Environment.ProcessId], _dir.Files());
    }

    [Fact]
    public void Making_way_removes_a_link_not_its_target_sets_a_special_file_aside_and_leaves_a_file_alone()
    {
        string target = _outside.File("profile");
        File.WriteAllText(target, "theirs");
        string link = _dir.File("startup.jitprofile");
        File.CreateSymbolicLink(link, target);
        string file = _dir.File("plain");
        File.WriteAllText(file, "ours");
        string sock = SocketFile("sock");

        // MakeWay answers with a text on what it cleared, or null when nothing had to move, as for
        // a plain file or a missing one.
        Assert.Contains("link", RegularFile.MakeWay(link, "start-up profile"));
        Assert.Null(RegularFile.MakeWay(file, "plain file"));
        Assert.Null(RegularFile.MakeWay(_dir.File("none"), "missing file"));
        Assert.Contains("a socket", RegularFile.MakeWay(sock, "socket file"));

        Assert.Equal("theirs", File.ReadAllText(target));
        // Asked without following links, so a link left in place would show as Link.
        Assert.Equal(FileKind.Missing, RegularFile.KindOf(link, followLinks: false));
        Assert.Equal("ours", File.ReadAllText(file));
        // The name after ".corrupt-" varies, so it is cut off before comparing. The link is
        // missing from the list because it was deleted, not set aside.
        Assert.Equal(["plain", "sock.corrupt-"], _dir.Files().Select(f => f.StartsWith("sock.corrupt-", StringComparison.Ordinal) ? "sock.corrupt-" : f));
    }

    [Fact]
    public void A_bounded_read_refuses_a_fifo_a_socket_a_folder_and_a_file_past_the_bound()
    {
        string big = _outside.File("big");
        // 5000 bytes against a bound of 4096, and reached through a link, so the bound must be
        // held against the target's length and not the link's.
        using (var f = File.Create(big)) f.SetLength(5000); // sparse: no disk needed
        File.CreateSymbolicLink(_dir.File("to-big"), big);
        // The first character becomes a UTF-8 byte order mark in the file. The text expected back
        // is "small", so the read has to drop the mark.
        File.WriteAllText(_dir.File("small"), "\uFEFFsmall");
        Directory.CreateDirectory(_dir.File("folder"));
        // A null reason means the read must succeed. Otherwise it must fail and its explanation
        // contain this text; for the missing file any wording will do.
        var cases = new (string Path, string? Reason)[]
        {
            (Fifo("pipe"), "FIFO"), (SocketFile("sock"), "socket"), (_dir.File("folder"), "folder"),
            (_dir.File("to-big"), "longer than 4096 bytes"), (_dir.File("none"), ""), (_dir.File("small"), null),
        };
        foreach (var (path, reason) in cases)
        {
            var (ok, text, why) = Within(() => (RegularFile.TryReadText(path, 4096, out string t, out string? w), t, w));
            Assert.True(ok == (reason == null), path + ": " + why);
            if (reason == null) Assert.Equal("small", text);
            else Assert.Contains(reason, why);
        }
    }
}
