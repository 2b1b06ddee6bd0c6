using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Levels;

/// <summary>
/// The level tool. "check" runs every quality gate over the shipped levels (add "--real" for the real-board
/// replays); "generate" builds the level sequence from a seed and writes it with its figures; "docs" rewrites
/// the table and the difficulty plot from the levels as they stand.
/// </summary>
public static class Program
{
    const string Usage = """
        usage: LoopQuest.Levels <command> [options]
          check [--real] [--content DIR]         every gate over every shipped level; exit 1 on any problem
          generate [--seed N] [--normal N] [--hard N] [--workers N] [--content DIR] [--docs DIR]
                                                 build levels past the teaching ones, write them and the docs
          docs [--content DIR] [--docs DIR] [--real FILE]
                                                 rewrite docs/levels.md and docs/difficulty.png (FILE: an agree run's output)
          sample [--seed N] [--count N]          try N candidates of each kind and print what was kept
          pool [--seed N] [--count N] [--tiers 0,1,2] [--max-moves N] [--out DIR]
                                                 add N real-board-proven levels to DIR as they are kept
          art [--seed N] [--count N] [--tries N] [--pictures a,b] [--out DIR]
                                                 write up to N art levels (one per picture) into DIR
          assemble --pools DIR [--seed N] [--normal N] [--hard N]
                                                 build the sequence from DIR/n*, DIR/p* (hard groups) and DIR/art
          agree [--levels normal/1,hard/3] [--playouts N] [--seed S] [--workers N]
                                                 random play on the real board beside the model; exit 1 on any disagreement
          hints [--levels normal/1,...] [--positions N] [--seed S]
                                                 follow only the hints from random positions on the real board; check the dead-end warning
          resolve [--levels normal/1,...]       give every level whose stored solution the real board no longer wins a new one
        """;

    public static int Main(string[] args)
    {
        Log.ConsoleEnabled = false;
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        var repo = FindRepo();
        var content = Option(args, "--content") ?? (repo == null ? null : Path.Combine(repo, "content"));
        var docs = Option(args, "--docs") ?? (repo == null ? null : Path.Combine(repo, "docs"));
        if (content == null || !Directory.Exists(content)) { Console.Error.WriteLine("no content folder; pass --content DIR"); return 2; }
        ContentPaths.Root = content;
        if (Option(args, "--workers") is { } w) Generate.Workers = Math.Max(1, int.Parse(w, System.Globalization.CultureInfo.InvariantCulture));
        var seed = int.Parse(Option(args, "--seed") ?? "1301", System.Globalization.CultureInfo.InvariantCulture);
        return args[0] switch
        {
            "check" => Check(args.Contains("--real")),
            "hints" => Hints.Run(Option(args, "--levels"), Int(args, "--positions", 20), Int(args, "--seed", 1)),
            "resolve" => Resolve.Run(Option(args, "--levels")),
            "replay" => Replay.Run(Option(args, "--levels")),
            "agree" => Agree.Run(Option(args, "--levels"), Int(args, "--playouts", 20), Int(args, "--seed", 1), Generate.Workers, args.Contains("--child")),
            "generate" => Generate.Run(seed, Int(args, "--normal", 200), Int(args, "--hard", 40), content, docs!),
            "docs" => Docs.Write(Figures.MeasureAll(), docs!, Option(args, "--real")),
            "sample" => Generate.Sample(seed, Int(args, "--count", 50)),
            "pool" => Generate.PoolTo(seed, Int(args, "--count", 10), Option(args, "--out") ?? ".",
                (Option(args, "--tiers") ?? "0,1,2").Split(',').Select(t => int.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray(),
                Int(args, "--max-moves", 99)),
            "art" => Generate.Art(seed, Int(args, "--count", 10), Int(args, "--tries", 400), Option(args, "--out") ?? ".",
                Option(args, "--pictures")?.Split(',')),
            "assemble" => Generate.Assemble(Option(args, "--pools") ?? ".", seed, Int(args, "--normal", 200), Int(args, "--hard", 40), content, docs!),
            _ => Fail($"unknown command {args[0]}\n{Usage}"),
        };
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    static int Int(string[] args, string name, int fallback) =>
        Option(args, name) is { } v ? int.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : fallback;

    static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static string? FindRepo()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "LoopQuest.slnx"))) return d.FullName;
        return null;
    }

    static int Check(bool real)
    {
        var all = Figures.MeasureAll();
        var problems = 0;
        foreach (var (level, f) in all)
        {
            var found = LevelQuality.CheckLevel(level, f);
            if (real)
            {
                var model = new BoardModel(level);
                found.AddRange(RealBoardCheck.Replay(level, model));
                foreach (var slack in new[] { -15f, 15f }) found.AddRange(RealBoardCheck.Replay(level, model, slack, compareModel: false));
            }
            Console.WriteLine($"{f.File}: {Figures.Line(f)}");
            foreach (var p in found) Console.WriteLine($"  {f.File}: {p}");
            problems += found.Count;
        }
        foreach (var p in LevelQuality.CheckSequence(all))
        {
            Console.WriteLine($"  sequence: {p}");
            problems++;
        }
        Console.WriteLine(problems == 0 ? $"{all.Count} levels, every gate passed." : $"{all.Count} levels, {problems} problem(s).");
        return problems == 0 ? 0 : 1;
    }
}

static class Figures
{
    public static List<(LevelFile Level, LevelFigures Figures)> MeasureAll()
    {
        var list = new List<(LevelFile, LevelFigures)>();
        foreach (var (_, file, number, mode) in LevelCatalog.Discover())
        {
            var level = LevelCatalog.Read(file, out var problems);
            if (level == null)
            {
                foreach (var p in problems) Console.WriteLine(p);
                continue;
            }
            list.Add((level, LevelQuality.Measure(level, mode, number)));
        }
        return list;
    }

    public static string Line(LevelFigures f) =>
        $"pieces {f.Pieces}, shortest {f.Shortest}{(f.ShortestProven ? "" : "?")}, prep {f.PrepMoves}{(f.NeedsPrep ? "!" : "")}, random {f.RandomWinRate:P1}, " +
        $"greedy {(f.GreedyWins ? "wins" : "fails")}, states {f.States}{(f.ExploreCapped ? "+" : "")}, dead ends {f.DeadEnds}, tolerance {f.MinTolerance}°, difficulty {f.Difficulty}";
}
