using System.Runtime.CompilerServices;
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Tests.Storage;
using Tamber.Common;

namespace LoopQuest.Tests.Data;

/// <summary>
/// A fresh data folder and a fresh run (no player record in memory, no service started), a seeded level draw and a clock the test sets by hand.
/// Everything returns to how it was on dispose.
/// </summary>
public sealed class SaveSandbox : IDisposable
{
    readonly TempDataDir dir = new();
    readonly NetworkClock previousClock = DateTimeManager.Clock;

    public SaveSandbox(int seed = 1234)
    {
        GameRun.Begin();
        UserData.Random = new Random(seed);
        Now = new DateTime(2030, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        DateTimeManager.Clock = new NetworkClock("", deviceUtc: () => Now);
    }

    /// <summary>What <see cref="DateTimeManager.Now"/> reads.</summary>
    public DateTime Now { get; set; }

    public string SavePath => dir.File(UserDataHelper.FileName);
    public string Folder => dir.Path;

    /// <summary>Saves written since the last call.</summary>
    public int TakeSaveCount()
    {
        var n = UserDataHelper.SaveCount - counted;
        counted = UserDataHelper.SaveCount;
        return n;
    }

    int counted;

    /// <summary>Files kept aside as unreadable saves.</summary>
    public string[] KeptAside() => Directory.GetFiles(dir.Path, UserDataHelper.FileName + "." + UserDataHelper.UnreadableSuffix + "*");

    /// <summary>Starts the next run (as the next start of the game would), which reads the file again.</summary>
    public UserData Reload()
    {
        var random = UserData.Random;
        GameRun.Begin();
        UserData.Random = random;
        counted = 0;
        return UserData.Instance;
    }

    public void Dispose()
    {
        GameRun.Begin();
        DateTimeManager.Clock = previousClock;
        dir.Dispose();
    }

#pragma warning disable CA2255 // a test assembly is exactly where a process-wide setup belongs
    // Tests never talk to a public time server; the clock tests run their own on loopback.
    [ModuleInitializer]
    internal static void NoTimeServer() => DateTimeManager.TimeServer = "";
#pragma warning restore CA2255
}
