/*
 * Checks on a real temporary folder that AtomicFile either replaces a file completely or leaves it
 * as it was, and that KeepAside moves a file out of the way. Each test seeds its own folder, then
 * compares file contents and the folder listing. Failures come back as false or null, and failed
 * writes are also logged, so callers need not catch them.
 */
using System.Text;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void Write_replaces_the_file_and_leaves_no_temporary_behind()
    {
        using var dir = new TempDataDir();
        var path = dir.File("usr.bin");
        File.WriteAllText(path, "old");

        Assert.True(AtomicFile.WriteAllText(path, "new ünïcode"));

        Assert.Equal("new ünïcode", File.ReadAllText(path, Encoding.UTF8));
        // The listing must hold the target alone; a temporary file left beside it would fail here.
        Assert.Equal([path], Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void Failed_write_keeps_the_old_file_removes_the_temporary_and_logs_the_path()
    {
        using var dir = new TempDataDir();
        var path = dir.File("usr.bin");
        File.WriteAllText(path, "old");
        using var log = Log.Capture();

        // Throws after some bytes have gone out, so the old text can survive only if the target is
        // untouched until the callback has finished.
        var ok = AtomicFile.Write(path, stream =>
        {
            stream.Write("half of the new"u8);
            throw new IOException("disk full");
        });

        Assert.False(ok);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(dir.Path));
        Assert.True(log.Contains(LogLevel.Error,
            $"AtomicFile: could not write '{path}' (IOException: disk full); the previous file is unchanged."));
    }

    [Fact]
    public void Write_into_a_folder_that_cannot_exist_fails_without_throwing()
    {
        using var dir = new TempDataDir();
        // An ordinary file takes the place of the parent folder, so creating that folder fails
        // whatever rights the user has.
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        using var log = Log.Capture();

        Assert.False(AtomicFile.WriteAllBytes(Path.Combine(blocker, "prefs.json"), [1, 2, 3]));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Keep_aside_renames_with_a_time_stamp_and_never_overwrites_an_earlier_copy()
    {
        using var dir = new TempDataDir();
        var path = dir.File("usr.bin");

        File.WriteAllText(path, "first");
        var a = AtomicFile.KeepAside(path);
        File.WriteAllText(path, "second");
        var b = AtomicFile.KeepAside(path);

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotEqual(a, b);
        // Both copies may be made within the same second, which gives them equal stamps; the
        // optional number at the end then keeps the names apart.
        Assert.Matches(@"usr\.bin\.corrupt-\d{8}-\d{6}(-\d+)?$", a);
        Assert.Equal("first", File.ReadAllText(a!));
        Assert.Equal("second", File.ReadAllText(b!));
        Assert.False(File.Exists(path));
        // Both calls renamed the file away, so there is nothing left to keep and the answer is
        // null.
        Assert.Null(AtomicFile.KeepAside(path));
    }
}
