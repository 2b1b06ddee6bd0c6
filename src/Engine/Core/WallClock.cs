using System.Diagnostics;

namespace LoopQuest.Engine;

/// <summary>
/// Real elapsed seconds from some origin, whatever the host does with its frame clock (a headless run steps a
/// fixed frame as fast as it can; a window cuts a long frame). Waits on the world outside the game (network
/// timeouts, probe intervals, an outside service's latency) are measured on it. Tests put a clock they advance
/// in its place instead of sleeping.
/// </summary>
public interface IWallClock
{
    double Seconds { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();
    static readonly long Origin = Stopwatch.GetTimestamp();

    SystemWallClock() { }

    public double Seconds => Stopwatch.GetElapsedTime(Origin).TotalSeconds;
}

/// <summary>A clock that moves only when told (tests).</summary>
public sealed class ManualWallClock : IWallClock
{
    public double Seconds { get; set; }

    public void Advance(double seconds) => Seconds += Math.Max(0, seconds);
}
