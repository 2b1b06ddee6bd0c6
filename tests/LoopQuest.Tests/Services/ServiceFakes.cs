using System.Runtime.CompilerServices;
using LoopQuest.Game.Platform;
using Tamber.Services;

namespace LoopQuest.Tests.Services;

/// <summary>A pinger whose answers the test sets: which addresses reply, or a refusal of ICMP altogether.</summary>
sealed class FakePinger : IPinger
{
    public HashSet<string> Answering { get; } = new();
    public bool RefuseAll { get; set; }
    public int Probes { get; private set; }
    public bool Refused => RefuseAll;

    /// <summary>An address that does not answer never completes its probe: the watch's own deadline ends the check.</summary>
    public Task<bool> Probe(string address, int timeoutMilliseconds)
    {
        Probes++;
        if (RefuseAll) return Task.FromResult(false);
        return Answering.Contains(address) ? Task.FromResult(true) : new TaskCompletionSource<bool>().Task;
    }
}

sealed class FakeReachability : IReachability
{
    public bool Reachable { get; set; } = true;
    public bool IsNetworkReachable() => Reachable;
}

static class ServiceFakes
{
#pragma warning disable CA2255 // a test assembly is exactly where a process-wide setup belongs
    // Tests never probe the internet, and their analytics go to memory, not into a data folder.
    [ModuleInitializer]
    internal static void NoOutsideServices()
    {
        InternetChecker.Pinger = new FakePinger();
        InternetChecker.Reachability = new FakeReachability { Reachable = false };
        AnalyticsSink.Current = Memory;
    }
#pragma warning restore CA2255

    public static readonly MemoryAnalyticsSink Memory = new();
}
