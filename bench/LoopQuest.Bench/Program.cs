using System.Reflection;

namespace LoopQuest.Bench;

/// <summary>A benchmark: prints its figures through the report. Found by reflection.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line, e.g. "frame".</summary>
    string Name { get; }
    void Run(BenchReport report);
}

public sealed class BenchReport
{
    public void Line(string text) => Console.WriteLine(text);

    /// <summary>Prints one figure as "name: value unit".</summary>
    public void Figure(string name, double value, string unit) => Console.WriteLine($"  {name}: {value:0.###} {unit}");
}

/// <summary>The window the frame benchmarks measure in, or a line saying why there is none.</summary>
public static class BenchWindow
{
    public static bool HasDisplay(BenchReport report)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        report.Line("window: skipped (no display; run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
        return false;
    }

    /// <summary>A 540×960 window, or null (reported) when there is no display or it does not open.</summary>
    public static LoopQuest.Engine.WindowHost? Open(BenchReport report)
    {
        if (!HasDisplay(report)) return null;
        var window = LoopQuest.Engine.WindowHost.Open(width: 540, height: 960);
        if (window == null) report.Line("window: skipped (the window did not open)");
        return window;
    }
}

public static class Program
{
    /// <summary>Usage: LoopQuest.Bench [name ...]; no names runs every benchmark.</summary>
    public static int Main(string[] args)
    {
        LoopQuest.Engine.Log.ConsoleEnabled = false;
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Contains("--list"))
        {
            foreach (var b in all) Console.WriteLine(b.Name);
            return 0;
        }
        var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"No benchmark named {string.Join(", ", args)}. Known: {string.Join(", ", all.Select(b => b.Name))}");
            return 1;
        }
        var report = new BenchReport();
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run(report);
        }
        return 0;
    }
}
