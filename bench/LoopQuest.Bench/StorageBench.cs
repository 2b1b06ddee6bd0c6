/*
 * Measures two small engine costs, counting one-shot sounds and writing log lines, with the data
 * path pointed at a temporary folder. Run sets that override before it creates the host, lets
 * Audio and LogFile put their files in the folder, then restores the previous override and deletes
 * it. The order of release matters: the log sink and the host are disposed before the finally
 * block removes the folder.
 */
using System.Diagnostics;
using LoopQuest.Engine;

namespace LoopQuest.Bench;

/// <summary>Silent audio queries and log-file lines: time and bytes allocated (preferences and the pool are in LoopQuest.Micro).</summary>
public sealed class StorageBench : IBenchmark
{
    public string Name => "store";

    public void Run(BenchReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "loopquest-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var overrideWas = DataPaths.Override;
        DataPaths.SetOverride(dir);
        try
        {
            using var host = new HeadlessHost();
            Audio(report, dir);
            LogFile(report, dir);
        }
        finally
        {
            DataPaths.SetOverride(overrideWas);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    static void Audio(BenchReport report, string dir)
    {
        var path = Path.Combine(dir, "tick.wav");
        File.WriteAllBytes(path, TinyWave());
        var clip = AudioClip.Load(path)!;
        var source = new GameObject("audio").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        for (var i = 0; i < 32; i++) source.PlayOneShot(clip);

        const int N = 1_000_000;
        var playing = 0;
        Measure(report, "silent one-shot count of 32", N, "op", () =>
        {
            for (var i = 0; i < N; i++) playing += source.OneShotsPlaying;
        });
        // Reading the sum keeps the query loop's result in use; with counts of zero or more the
        // line is not printed.
        if (playing < 0) report.Line("");
    }

    static void LogFile(BenchReport report, string dir)
    {
        using var sink = FileLogSink.Start(dir)!;
        const int N = 20_000;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < N; i++) Log.Info("GameplayManager: level complete");
        report.Figure("log line to file", sw.Elapsed.TotalMicroseconds / N, "µs");
    }

    /// <summary>
    /// The body runs twice, first unmeasured as a warm-up, so its effects happen twice. The caller
    /// must pass as ops the number of operations in one run, since both figures are divided by it.
    /// </summary>
    static void Measure(BenchReport report, string what, int ops, string unit, Action body)
    {
        body();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        body();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure(what, sw.Elapsed.TotalNanoseconds / ops, "ns/" + unit);
        report.Figure(what + " allocated", (double)bytes / ops, "bytes/" + unit);
    }

    static byte[] TinyWave()
    {
        // One second of 16-bit mono silence: 44100 frames of 2 bytes make 88200 data bytes, and
        // the RIFF size is 36 more, 88236. The casts to short matter, as BinaryWriter picks the
        // field width from the argument type.
        const int frames = 44100;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(44100); w.Write(88200); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        w.Write(new byte[frames * 2]);
        w.Flush();
        return ms.ToArray();
    }
}
