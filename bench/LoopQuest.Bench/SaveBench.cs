/*
 * Times and weighs the saving of one large UserData record: through SaveFile in memory, then
 * through a temporary file, and last through BinaryFormatter for comparison. Run builds the record
 * once with Sample and hands each in-memory operation to Measure, which gives the mean time and
 * allocation per call; the file rounds are timed inline. The bytes encoded at the start feed both
 * the decode test and the closing size ratio, and the ratios are reached only when BinaryFormatter
 * works in this build.
 */
#pragma warning disable SYSLIB0011 // the standard serialiser is measured for comparison only
using System.Diagnostics;
using System.Runtime.Serialization.Formatters.Binary;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Bench;

/// <summary>
/// Save and load of a large player record (200 theme items, 50 art levels): our writer and the safe
/// reader, in memory and through the crash-safe file write, beside .NET's own binary serialiser.
/// </summary>
public sealed class SaveBench : IBenchmark
{
    public string Name => "save";

    const int Rounds = 2000;
    const int FileRounds = 50;

    public void Run(BenchReport report)
    {
        var record = Sample();
        var bytes = SaveFile.Encode(record);
        report.Figure("bytes written (ours)", bytes.Length, "B");

        var encode = Measure(() => SaveFile.Encode(record), out var encodeAlloc);
        var decode = Measure(() => SaveFile.TryDecode(bytes, out _, out _), out var decodeAlloc);
        report.Figure("encode (ours)", encode, "us");
        report.Figure("decode (ours)", decode, "us");
        report.Figure("encode allocation (ours)", encodeAlloc, "B");
        report.Figure("decode allocation (ours)", decodeAlloc, "B");

        var dir = Path.Combine(Path.GetTempPath(), "loopquest-savebench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, UserDataHelper.FileName);
            var sw = Stopwatch.StartNew();
            // Each round encodes the record again, so this figure is encoding plus the file write,
            // not the write alone.
            for (var i = 0; i < FileRounds; i++) AtomicFile.WriteAllBytes(path, SaveFile.Encode(record));
            report.Figure("save to disk, flushed and renamed (ours)", sw.Elapsed.TotalMilliseconds / FileRounds, "ms");
            sw.Restart();
            for (var i = 0; i < FileRounds; i++) SaveFile.TryReadFile(path, out _, out _);
            report.Figure("load from disk (ours)", sw.Elapsed.TotalMilliseconds * 1000 / FileRounds, "us");
        }
        finally
        {
            // A folder that cannot be removed is left behind: an IOException here neither stops
            // the comparison below nor hides an exception from the try block.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }

        byte[] standard;
        // One trial call decides whether the comparison can run at all, and its bytes become the
        // input of the decode rounds.
        try { standard = Standard(record); }
        catch (PlatformNotSupportedException)
        {
            report.Line("  standard serialiser: not available in this build (it needs the compat package)");
            return;
        }
        var stdEncode = Measure(() => Standard(record), out _);
        // A new stream per call starts at position 0; a shared one would stand at its end after
        // the first read.
        var stdDecode = Measure(() => new BinaryFormatter().Deserialize(new MemoryStream(standard)), out _);
        report.Figure("bytes written (standard)", standard.Length, "B");
        report.Figure("encode (standard)", stdEncode, "us");
        report.Figure("decode (standard)", stdDecode, "us");
        report.Figure("size ours/standard", (double)bytes.Length / standard.Length, "x");
        report.Figure("encode time ours/standard", encode / stdEncode, "x");
        report.Figure("decode time ours/standard", decode / stdDecode, "x");
    }

    static byte[] Standard(UserData record)
    {
        using var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, record);
        return ms.ToArray();
    }

    /// <summary>Mean microseconds per call after a warm-up long enough for the JIT to settle, and bytes allocated per call.</summary>
    static double Measure(Action action, out double allocatedPerCall)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500) action();
        // The counter covers the calling thread only, so work that an action hands to another
        // thread would not show here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Rounds; i++) action();
        sw.Stop();
        allocatedPerCall = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Rounds;
        // Milliseconds times 1000 are microseconds: 50 ms over 2000 rounds gives 25 us per call.
        return sw.Elapsed.TotalMilliseconds * 1000 / Rounds;
    }

    static UserData Sample()
    {
        var d = new UserData { level = 412, levelID = 377, hardLevel = 58, hardLevelID = 12, coins = 98_765, diamonds = 1200, bomb = 14, extraTime = 6 };
        d.heartData.LastTimeRestoreHeart = TimeUtils.ToTicksAsString(new DateTime(2030, 1, 1));
        for (var i = 0; i < 50; i++) d.artLevelsUnlocked.Add("Scenes/Levels/" + (i * 7 + 3));
        // The remainders mix the flags: 67 of the 200 items are unlocked (0, 3, up to 198), 29 are
        // activated, and AdsWatched cycles through 0 to 3.
        for (var i = 0; i < 200; i++)
            d.themeItems.Add(new ThemeItem("ThemeItem" + i) { IsUnlocked = i % 3 == 0, IsActivated = i % 7 == 0, AdsWatched = i % 4 });
        d.backgroundSettings.Add(new BackgroundSetting("Dark", "Dark_3"));
        d.customRingColorIds.AddRange(["HeartPattern", "SkyPattern", "StarPattern"]);
        return d;
    }
}
