using System.Diagnostics;

namespace LoopQuest.Levels;

/// <summary>The level tool run again as a worker of its own command, one game loop per process.</summary>
static class Children
{
    /// <summary>Names dealt round-robin into <paramref name="workers"/> shards, in the order given.</summary>
    public static List<List<string>> Shards<T>(IReadOnlyList<T> picks, int workers, Func<T, string> name) =>
        Enumerable.Range(0, workers).Select(w => picks.Where((_, i) => i % workers == w).Select(name).ToList()).ToList();

    /// <summary>Starts this tool with <paramref name="args"/>, its standard output redirected.</summary>
    public static Process Start(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the tool is its .dll; under its own launcher the launcher is the whole command.
        var host = Environment.ProcessPath!;
        start.FileName = host;
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }
}
