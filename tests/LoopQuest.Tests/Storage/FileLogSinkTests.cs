/*
 * Checks that FileLogSink copies Log messages into a file between Start and disposal, keeps the
 * previous run's file, respects a size cap and copes with parallel writers. The sink listens to
 * the static Log, so it is disposed within each test.
 */
using LoopQuest.Engine;

namespace LoopQuest.Tests.Storage;

public class FileLogSinkTests
{
    [Fact]
    public void Lines_are_stamped_and_the_previous_run_is_kept()
    {
        using var dir = new TempDataDir();
        var log = dir.File(FileLogSink.FileName);
        File.WriteAllText(log, "last run\n");

        // Start gets no folder and uses the current data path, which TempDataDir has set to its
        // own folder. Leaving the block detaches the sink, so the later Info must not become a
        // third line.
        using (var sink = FileLogSink.Start()!)
        {
            Assert.Equal(log, sink.FilePath);
            Log.Warning("RingObject: Cannot find sprite for shapeId: C");
            Log.Error("boom", "Board");
        }
        Log.Info("after the sink was removed");

        Assert.Equal("last run\n", File.ReadAllText(dir.File(FileLogSink.PreviousFileName)));
        var lines = File.ReadAllLines(log);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} WARN RingObject: Cannot find sprite for shapeId: C$", lines[0]);
        Assert.EndsWith(" ERROR boom [Board]", lines[1]);
    }

    [Fact]
    public void File_stops_at_its_cap_with_one_closing_line()
    {
        using var dir = new TempDataDir();
        using var sink = FileLogSink.Start(dir.Path, maxBytes: 4096)!;

        // At about 53 bytes a line, 200 lines come to over 10,000 bytes, well past the cap.
        for (var i = 0; i < 200; i++) Log.Info($"line {i} of a chatty run");

        Assert.True(sink.Stopped);
        var length = new FileInfo(sink.FilePath).Length;
        // The closing line has to fit under the cap too; the lower bound catches a sink that stops
        // far too early.
        Assert.InRange(length, 3000, 4096);
        Assert.EndsWith("WARN Log file reached its cap of 4096 bytes; later lines of this run are not written.",
            File.ReadAllLines(sink.FilePath)[^1]);
    }

    [Fact]
    public void Lines_from_several_threads_arrive_whole()
    {
        using var dir = new TempDataDir();
        using var sink = FileLogSink.Start(dir.Path)!;
        var consoleWas = Log.ConsoleEnabled;
        // This switch is static, so the old value is put back even if the loop throws.
        Log.ConsoleEnabled = false;
        try
        {
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 100; i++) Log.Info($"thread {t} line {i}");
            });
        }
        finally { Log.ConsoleEnabled = consoleWas; }

        var lines = File.ReadAllLines(sink.FilePath);
        // 8 threads with 100 lines each make 800. Merged lines would lower the count, and torn
        // ones would break the pattern below.
        Assert.Equal(800, lines.Length);
        Assert.All(lines, l => Assert.Matches(@" INFO thread \d line \d+$", l));
    }
}
