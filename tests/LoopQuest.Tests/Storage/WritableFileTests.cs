/*
 * Checks the three layers a write passes through: FileKinds names what stands at a path,
 * WritableFile decides whether it may be replaced or appended to, and AtomicFile writes through a
 * temporary file beside the target. Opening a pipe that has no reader can block forever, so calls
 * that might do so run on another thread with a 20-second limit. Tests that need pipes or devices
 * return at once on Windows.
 */
using System.Diagnostics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Storage;

/// <summary>Writers refuse what is not a regular file or a new name, and never block on a pipe.</summary>
public class WritableFileTests
{
    /// <summary>
    /// Waits for the tool to finish, so the pipe exists before the test uses it. mkfifo is a Unix
    /// tool, so callers must leave on Windows first.
    /// </summary>
    static void MakeFifo(string path) => Process.Start("mkfifo", path)!.WaitForExit();

    // A pid no system hands out: the process that wrote this temporary file is gone.
    const int GonePid = 2147483600;

    [Fact]
    public void The_kind_of_a_path_comes_from_the_system_not_from_how_it_reads()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDataDir();
        var file = dir.File("file");
        File.WriteAllText(file, "x");
        var fifo = dir.File("fifo");
        MakeFifo(fifo);
        var link = dir.File("link");
        File.CreateSymbolicLink(link, "/dev/null");

        Assert.Equal(FileKind.Regular, FileKinds.Of(file));
        Assert.Equal(FileKind.Directory, FileKinds.Of(dir.Path));
        Assert.Equal(FileKind.Pipe, FileKinds.Of(fifo));
        // /dev/null seeks and reads like an empty file; the system still knows it for a device.
        Assert.Equal(FileKind.Device, FileKinds.Of("/dev/null"));
        Assert.Equal(FileKind.Device, FileKinds.Of(link));
        // The same link has two answers: followed it is the device it points to, unfollowed it is
        // a link. CanReplace below goes by the link itself, as its reason shows.
        Assert.Equal(FileKind.SymbolicLink, FileKinds.Of(link, followLinks: false));
        Assert.Equal(FileKind.Missing, FileKinds.Of(dir.File("none")));

        Assert.True(WritableFile.CanReplace(file, out _));
        Assert.True(WritableFile.CanReplace(dir.File("none"), out _));
        Assert.False(WritableFile.CanReplace(fifo, out var why));
        Assert.Equal("it is a named pipe, not a regular file", why);
        Assert.False(WritableFile.CanReplace(link, out why));
        Assert.Equal("it is a symbolic link, not a regular file", why);
        Assert.True(WritableFile.CanReplace(link, out _, allowLink: true));
    }

    [Fact]
    public async Task A_crash_safe_write_never_blocks_on_a_pipe_and_never_replaces_one()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDataDir();
        var path = dir.File("usr.bin");
        // A pipe under the temporary name of an older build and under this process's own.
        MakeFifo(dir.File(".usr.bin.tmp"));
        // Both temporary names are now blocked by pipes that nobody reads, yet the write must
        // still get through and leave the full text at the target.
        MakeFifo(AtomicFile.TempPathFor(path));
        // A blocked write never returns: the wait gives up instead of hanging the run.
        Assert.True(await Task.Run(() => AtomicFile.WriteAllText(path, "new")).WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Contains($".{Environment.ProcessId}.tmp", AtomicFile.TempPathFor(path));

        var fifo = dir.File("prefs.json");
        MakeFifo(fifo);
        using var log = Log.Capture();
        // A pipe at the target itself is another matter: the write is refused with false, and the
        // pipe must still be there afterwards.
        Assert.False(AtomicFile.WriteAllText(fifo, "{}"));
        Assert.Equal(FileKind.Pipe, FileKinds.Of(fifo));
        Assert.True(log.Contains(LogLevel.Error, $"AtomicFile: will not write '{fifo}': it is a named pipe, not a regular file; it was left as it is."));
    }

    [Fact]
    public void Stale_temporary_files_go_but_those_of_a_running_writer_stay()
    {
        using var dir = new TempDataDir();
        var path = dir.File("usr.bin");
        // Takes an object so that a number can be given as the process id.
        string Temp(object pid) => dir.File($".usr.bin.{pid}.tmp");
        File.WriteAllText(dir.File(".usr.bin.tmp"), "older build");
        File.WriteAllText(Temp(GonePid), "killed");
        File.WriteAllText(Temp(1), "init runs as long as the machine does");
        File.WriteAllText(dir.File(".usr.bin.x.tmp"), "not ours");

        // Of the four files, the one without an id and the one whose process is gone are removed.
        // Process 1 is still running, and "x" is no process id, so those two stay.
        AtomicFile.ClearStaleTemp(path);

        Assert.Equal(new[] { ".usr.bin.1.tmp", ".usr.bin.x.tmp" },
            Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Appending_refuses_a_pipe_at_once_and_appends_to_a_file()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDataDir();
        var fifo = dir.File("analytics.jsonl");
        MakeFifo(fifo);
        // If the open blocked, WaitAsync would throw a TimeoutException. That is not an
        // IOException, so the assertion would fail instead of hanging.
        var e = await Assert.ThrowsAsync<IOException>(() => Task.Run(() => WritableFile.OpenAppend(fifo)).WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Contains("named pipe", e.Message);

        var file = dir.File("a.jsonl");
        File.WriteAllText(file, "1\n");
        // OpenAppend adds to the end of an existing file and creates a missing one; both streams
        // are closed before the files are read back.
        using (var s = WritableFile.OpenAppend(file)) s.Write("2\n"u8);
        using (var s = WritableFile.OpenAppend(dir.File("new.jsonl"))) s.Write("3\n"u8);
        Assert.Equal("1\n2\n", File.ReadAllText(file));
        Assert.Equal("3\n", File.ReadAllText(dir.File("new.jsonl")));
    }
}
