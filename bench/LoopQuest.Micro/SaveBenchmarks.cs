/*
 * Setup builds one record, encodes it in both formats and writes our bytes to a temporary file, so
 * each decode or load benchmark has valid input before it is timed. The encode benchmarks
 * serialise that same record, and the two disk benchmarks share one path, which the save
 * overwrites in place of adding files.
 */
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Micro;

/// <summary>
/// Save and load of a large player record (200 theme items, 50 art levels): our writer and the safe reader,
/// in memory and through the crash-safe file write, beside .NET's own binary serialiser (the baseline).
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    UserData record = null!;
    byte[] ours = null!, standard = null!;
    string dir = null!, path = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The benchmark runs in a process BenchmarkDotNet builds, without this project's runtime settings.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        record = Sample();
        ours = SaveFile.Encode(record);
        standard = Standard(record);
        dir = Directory.CreateTempSubdirectory("lq-savebench-").FullName;
        path = Path.Combine(dir, UserDataHelper.FileName);
        // BenchmarkDotNet runs the setup separately for each benchmark, so LoadFromDisk cannot
        // count on SaveToDisk having left a file; this write provides it.
        AtomicFile.WriteAllBytes(path, ours);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // An IOException, such as a file still in use, only leaves a temporary directory behind;
        // other exception types still surface.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "encode (ours)")]
    public byte[] Encode() => SaveFile.Encode(record);

    [Benchmark(Description = "decode (ours)")]
    public bool Decode() => SaveFile.TryDecode(ours, out _, out _);

    [Benchmark(Baseline = true, Description = "encode (standard serialiser)")]
    public byte[] EncodeStandard() => Standard(record);

    [Benchmark(Description = "decode (standard serialiser)")]
    public object DecodeStandard() => new BinaryFormatter().Deserialize(new MemoryStream(standard));

    /// <summary>
    /// The time includes encoding the record, so subtract the encode result to see the file work
    /// alone.
    /// </summary>
    [Benchmark(Description = "save to disk, flushed and renamed")]
    public bool SaveToDisk() => AtomicFile.WriteAllBytes(path, SaveFile.Encode(record));

    [Benchmark(Description = "load from disk")]
    public bool LoadFromDisk() => SaveFile.TryReadFile(path, out _, out _);

    static byte[] Standard(UserData record)
    {
        using var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, record);
        return ms.ToArray();
    }

    static UserData Sample()
    {
        var d = new UserData { level = 412, levelID = 377, hardLevel = 58, hardLevelID = 12, coins = 98_765, diamonds = 1200, bomb = 14, extraTime = 6 };
        // A fixed date, not the current time, keeps the record the same from run to run.
        d.heartData.LastTimeRestoreHeart = TimeUtils.ToTicksAsString(new DateTime(2030, 1, 1));
        for (var i = 0; i < 50; i++) d.artLevelsUnlocked.Add("Scenes/Levels/" + (i * 7 + 3));
        // The moduli mix the flags in a repeatable way: item 21 is unlocked and activated with 1
        // ad watched, item 22 is neither and has 2.
        for (var i = 0; i < 200; i++)
            d.themeItems.Add(new ThemeItem("ThemeItem" + i) { IsUnlocked = i % 3 == 0, IsActivated = i % 7 == 0, AdsWatched = i % 4 });
        d.backgroundSettings.Add(new BackgroundSetting("Dark", "Dark_3"));
        d.customRingColorIds.AddRange(["HeartPattern", "SkyPattern", "StarPattern"]);
        return d;
    }
}
