/*
 * Tests that AtomicFile replaces a file as a whole or not at all, with one previous copy kept
 * beside it. The tests write real files in a temporary folder and then look at the target, its
 * backup and any temporary file left over. Failures are injected by wrapping the output stream in
 * a FailingStream, which throws partway or on flush.
 */
using System.Text;

namespace Hexmarch.Platform.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Writes_replace_the_target_and_keep_the_previous_copy()
    {
        // Neither "new" nor "sub" exists yet, so the write has to create the folders too.
        string path = Path.Combine(_dir.Path, "new", "sub", "file.txt");

        AtomicFile.WriteAllText(path, "first ünï");
        Assert.Equal("first ünï", File.ReadAllText(path));
        Assert.Equal(Encoding.UTF8.GetBytes("first ünï"), File.ReadAllBytes(path)); // no byte order mark
        Assert.False(File.Exists(AtomicFile.BackupPath(path)));

        AtomicFile.WriteAllText(path, "second");
        AtomicFile.WriteAllText(path, "third");
        Assert.Equal("third", File.ReadAllText(path));
        // One copy is kept, not a history: the third write moved "second" here and "first" is
        // gone.
        Assert.Equal("second", File.ReadAllText(AtomicFile.BackupPath(path)));
        Assert.Equal(new[] { "file.txt", "file.txt.bak" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(500, false)]
    [InlineData(999, false)]
    [InlineData(0, true)] // every byte written, the flush fails
    public void A_write_that_fails_midway_leaves_the_old_file_and_backup_untouched(int failAfter, bool failOnFlush)
    {
        string path = _dir.File("save.txt");
        AtomicFile.WriteAllText(path, "old backup");
        AtomicFile.WriteAllText(path, "old contents");
        // At 1000 bytes, the limits 0, 1, 500 and 999 all break off before the last byte.
        byte[] replacement = Enumerable.Repeat((byte)'x', 1000).ToArray();

        var e = Assert.Throws<IOException>(() =>
            AtomicFile.WriteAllBytes(path, replacement, s => new FailingStream(s, failAfter, failOnFlush)));

        Assert.Contains("injected", e.Message);
        Assert.Equal("old contents", File.ReadAllText(path));
        // The backup may be rotated only once the new contents are complete; rotating earlier
        // would already have lost "old backup" here.
        Assert.Equal("old backup", File.ReadAllText(AtomicFile.BackupPath(path)));
        Assert.False(File.Exists(AtomicFile.TempPath(path)));
    }

    [Fact]
    public void A_failing_first_write_creates_nothing()
    {
        string path = _dir.File("save.txt");

        Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(path, new byte[100], s => new FailingStream(s, 10)));

        Assert.Empty(_dir.Files());
    }

    [Fact]
    public void Delete_removes_the_file_its_backup_and_a_leftover_temp_file()
    {
        string path = _dir.File("save.txt");
        AtomicFile.WriteAllText(path, "a");
        AtomicFile.WriteAllText(path, "b");
        // Planted by hand, because a write that succeeds leaves no temporary file behind.
        File.WriteAllText(AtomicFile.TempPath(path), "half");

        AtomicFile.Delete(path);
        AtomicFile.Delete(path); // nothing there any more: still fine

        Assert.Empty(_dir.Files());
    }
}
