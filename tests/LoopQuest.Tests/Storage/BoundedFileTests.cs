/*
 * Pins how BoundedFile treats what it is pointed at: the caller gets the content, or null with a
 * short reason in the out parameter, instead of an exception. Each test builds its files, pipes
 * and links in its own TempDataDir, which goes away when the test ends. The last test covers
 * BuildSettings, where a wrong value costs only its own key and unreadable text leaves settings
 * without keys.
 */
using System.Diagnostics;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Storage;

public class BoundedFileTests
{
    [Fact]
    public void Reads_a_regular_file_whole_and_refuses_what_is_not_one()
    {
        using var dir = new TempDataDir();
        var ok = dir.File("a.json");
        File.WriteAllText(ok, "{\"x\":1}");
        Assert.Equal("{\"x\":1}", BoundedFile.TryReadAllText(ok, out _));

        Assert.Null(BoundedFile.TryReadAllBytes(dir.File("none"), out var missing));
        Assert.Equal("missing", missing);
        Assert.Null(BoundedFile.TryReadAllBytes(dir.Path, out var isDir));
        Assert.Equal("is a directory", isDir);

        var big = dir.File("big");
        File.WriteAllBytes(big, new byte[2000]);
        // The limit is inclusive: 2000 bytes are refused against 1000 and read whole against
        // exactly 2000.
        Assert.Null(BoundedFile.TryReadAllBytes(big, out var tooBig, 1000));
        Assert.Equal("larger than 1000 bytes", tooBig);
        Assert.Equal(2000, BoundedFile.TryReadAllBytes(big, out _, 2000)!.Length);

        var badText = dir.File("bad.txt");
        // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue it, so the read must fail
        // rather than put in a replacement character.
        File.WriteAllBytes(badText, [(byte)'"', 0xC3, 0x28, (byte)'"']);
        Assert.Null(BoundedFile.TryReadAllText(badText, out var notUtf8));
        Assert.StartsWith("not valid UTF-8", notUtf8);
    }

    [Fact]
    public void A_fifo_or_an_endless_device_neither_blocks_nor_grows()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDataDir();
        var fifo = dir.File("fifo");
        Process.Start("mkfifo", fifo)!.WaitForExit();
        // /dev/zero never reports an end, so a reader that goes on until the end would fill its
        // buffer up to the limit.
        var zero = dir.File("zero");
        File.CreateSymbolicLink(zero, "/dev/zero");

        var watch = Stopwatch.StartNew();
        Assert.Null(BoundedFile.TryReadAllBytes(fifo, out var fifoError));
        Assert.Equal("not a regular file", fifoError);
        // The counter covers this thread only, so tests running beside this one do not disturb the
        // figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(BoundedFile.TryReadAllBytes(zero, out var zeroError, BoundedFile.MaxAssetBytes));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024, "an endless device grew the read's buffer");
        Assert.Equal("not a regular file", zeroError);
        // /dev/null seeks and ends like an empty file: it is still no file of ours.
        Assert.Null(BoundedFile.TryReadAllBytes("/dev/null", out var nullError));
        Assert.Equal("not a regular file", nullError);
        // Path-only readers (fonts) ask first: neither counts as a file, an ordinary file does.
        Assert.False(BoundedFile.IsRegularFile(fifo));
        Assert.False(BoundedFile.IsRegularFile(zero));
        Assert.False(BoundedFile.IsRegularFile("/dev/null"));
        var plain = dir.File("plain");
        File.WriteAllText(plain, "x");
        Assert.True(BoundedFile.IsRegularFile(plain));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20));
    }

    [Fact]
    public void Build_settings_turn_off_only_what_is_wrong()
    {
        // Values are not converted between kinds: the number 1234 gives null as text but still
        // reads as a number, and the list drops its 3 and keeps the two texts.
        var s = BuildSettings.FromJson("""
            // comment lines are allowed
            { "url": "https://x.test", "code": 1234, "units": ["a", 3, "b"], "flag": "yes" }
            """);
        Assert.Equal("https://x.test", s.GetString("url"));
        Assert.Null(s.GetString("code"));
        Assert.Equal(1234, s.GetInt("code", -1));
        Assert.Equal(["a", "b"], s.GetStringList("units"));
        Assert.True(s.GetBool("flag", true));
        Assert.Null(s.GetString("missing"));

        Assert.False(BuildSettings.FromJson("[1,2]").Has("url"));
        Assert.False(BuildSettings.FromJson("{ broken").Has("url"));
        Assert.NotNull(BuildSettings.Load(ContentPaths.Resolve(BuildSettings.FileName)).GetString("moreGamesUrl"));
    }
}
