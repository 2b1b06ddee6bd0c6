using BenchmarkDotNet.Running;

namespace LoopQuest.Micro;

/// <summary>
/// Micro-benchmarks of single operations (zone queries, the status sweep, the save format, preferences, the
/// object pool), measured by BenchmarkDotNet. Frame benchmarks stay in LoopQuest.Bench.
/// Usage: dotnet run -c Release --project bench/LoopQuest.Micro -- --filter '*' (or a class name, e.g. '*Sweep*').
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        LoopQuest.Engine.Log.ConsoleEnabled = false;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
