/*
 * Command line of the level tool: turns the arguments into options, then runs one command and
 * returns its exit code. Main gathers all option errors in one list through Value and Int and
 * stops with the usage if there are any. It then finds the content folder and sets
 * ContentPaths.Root and the static settings of Generate, which must happen before the dispatch
 * because the commands read them. Check, Variety and Rates are carried out here; the other
 * commands go to their own classes. Figures measures the catalogue for both check and docs.
 */
using System.Globalization;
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
    /// <summary>
    /// Printed to the error stream when there are no arguments and after every message about a bad
    /// command line. It is written by hand, so a new command needs an entry here as well as an arm
    /// in Main's switch.
    /// </summary>
    const string Usage = """
        usage: LoopQuest.Levels <command> [options]
          check [--real] [--content DIR]         every gate over every shipped level; exit 1 on any problem
          generate [--seed N] [--normal N] [--hard N] [--workers N] [--content DIR] [--docs DIR] [--allow-fewer]
                                                 build levels past the teaching ones, write them and the docs
          docs [--content DIR] [--docs DIR] [--real FILE]
                                                 rewrite docs/levels.md and docs/difficulty.svg (FILE: the output of agree or rates, or both)
          sample [--seed N] [--count N]          try N candidates of each kind and print what was kept
          pool [--seed N] [--count N] [--tiers 0,1,2] [--max-moves N] [--out DIR] [--hard-boards | --normal-boards] [--workers N]
               [--random-cut PCT] [--sheets] [--real-random N]
                                                 add N real-board-proven levels to DIR as they are kept (--hard-boards: whole
                                                 hard boards, --normal-boards: whole normal ones, one puzzle each); prints the
                                                 levels proven a minute; whole boards: --random-cut keeps only boards the
                                                 model's random player wins at most PCT % of, --sheets puts a sheet on every
                                                 board, --real-random holds each kept board to the random limit over N
                                                 playouts of agree's random player (see rates)
          art [--seed N] [--count N] [--tries N] [--pictures a,b] [--out DIR]
                                                 write up to N art levels (one per picture) into DIR
          assemble --pools DIR [--seed N] [--normal N] [--hard N] [--allow-fewer]
                                                 build the sequence from DIR/n*, DIR/p* (hard groups) and DIR/art;
                                                 refuses to write fewer levels than are shipped unless --allow-fewer
          hardset --pools DIR [--levels hard/3,...]
                                                 put the whole hard boards of DIR/h* (pool --hard-boards) in place of
                                                 the hard levels named (all past the teaching ones), rising in waves
          normalset --pools DIR [--levels normal/31,...] [--hardest | --easiest] [--proven]
                                                 put the whole normal boards of DIR/c* (pool --normal-boards) in place of
                                                 the normal puzzle levels named (all past level 30 but art), rising in waves;
                                                 --hardest takes the hardest boards first, --easiest the easiest (boards
                                                 with a sheet go first otherwise); --proven: the boards were
                                                 proven on the real board where they were made (replay them with
                                                 resolve once framed)
          agree [--levels normal/1,hard/3] [--playouts N] [--seed S] [--workers N]
                                                 random play on the real board beside the model; exit 1 on any disagreement
          rates [--levels normal/1,...] [--playouts N] [--seed S]
                                                 agree's random player with agree's seed on the model alone: where the model
                                                 agrees with the board, the rate agree prints, in a moment
          hints [--levels normal/1,...] [--positions N] [--seed S] [--workers N] [--hints-only]
                                                 follow only the hints from random positions on the real board; check the dead-end warning
                                                 (--hints-only: leave the warning's checks out)
          warning [--levels normal/1,...] [--positions N] [--seed S] [--workers N]
                                                 random play on the real board (N playouts a level): every position to the
                                                 dead-end warning, timed; alarms played out, misses proved by a deeper search
          resolve [--levels normal/1,...] [--exact]
                                                 give every level whose stored solution the real board no longer wins a new one
                                                 (--exact: keep one that wins only as written, where no turn of 15° slack exists)
          rework [--levels normal/1,...] [--attempts N] [--workers N] [--exact]
                                                 try N other ring start angles per puzzle level; keep the hardest for the random
                                                 player that passes every other gate and the real board wins with
          link [--levels hard/3,...] [--attempts N] [--workers N]
                                                 join a hard level's two separate puzzles into one (a ring of each crossing);
                                                 keep the join the random player wins least from that the real board proves
          variety                               the variety gates alone (shared groups, crossing graphs, kinds of piece)
          recolour [--levels normal/1,...]      give a ring sharing its colour with a neighbouring ring another one
          par [--levels normal/1,...]           write each level's par (its stored solution's length) into its file
          replay [--levels normal/1,...]        play the stored solutions and print, move by move, what the model and the board hold
          pictures [--levels normal/1,...] [--game PATH] [--workers N] [--docs DIR]
                                                 open every level in the built game's window and write docs/art-levels.png
                                                 and docs/levels-sheet.png (needs a display: run under xvfb-run without one)
          view [--levels normal/1,...] [--fit] [--workers N]
                                                 every piece in the view and none under the in-game bar at each window size, a hard
                                                 board whole at its widest zoom; exit 1 on any (--fit: rewrite the camera lines)
        exit codes: 0 done, 1 a problem found or a write refused, 2 a bad command line
        """;

    /// <summary>
    /// Returns 0, 1 or 2 as the end of the usage explains. Nothing is measured or written until
    /// every option has been read and a content folder found.
    /// </summary>
    public static int Main(string[] args)
    {
        Log.ConsoleEnabled = false;
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        // Every option is read and checked before anything runs: a bad one is the usage, never a stack trace.
        var bad = new List<string>();
        // The --seed option is read twice, here for building levels and below for random play,
        // since the two have different defaults (1301 and 1). A malformed seed is therefore
        // reported twice.
        var seed = Int(args, "--seed", 1301, int.MinValue, bad);
        // The default comes from Generate.Workers, and the chosen value is stored back there below
        // for code that takes no worker argument.
        var workers = Int(args, "--workers", Generate.Workers, 1, bad);
        // Sample tries 50 candidates by default, while the other commands that count use 10.
        var count = Int(args, "--count", args[0] == "sample" ? 50 : 10, 1, bad);
        var normal = Int(args, "--normal", 200, 1, bad);
        var hard = Int(args, "--hard", 40, 1, bad);
        var tries = Int(args, "--tries", 400, 1, bad);
        var maxMoves = Int(args, "--max-moves", 99, 1, bad);
        var tiersText = Value(args, "--tiers", bad) ?? "0,1,2";
        // The number style allows neither signs nor spaces, so -1 can only mean an entry that
        // failed to parse. "0,1,x" becomes 0, 1, -1 and is refused on the next line.
        var tiers = tiersText.Split(',').Select(t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1).ToArray();
        if (tiers.Any(t => t < 0)) bad.Add($"--tiers needs whole numbers separated by commas, got '{Quote.Prefix(tiersText, 40)}'");
        var outDir = Value(args, "--out", bad) ?? ".";
        var pools = Value(args, "--pools", bad) ?? ".";
        // Stays null when the option is absent, which differs from a list with one empty name.
        var pictures = Value(args, "--pictures", bad)?.Split(',');
        var contentOption = Value(args, "--content", bad);
        var docsOption = Value(args, "--docs", bad);
        var levels = Value(args, "--levels", bad);
        // "check --real" is a switch; only docs takes a file after it.
        var realRates = args[0] == "docs" ? Value(args, "--real", bad) : null;
        var game = Value(args, "--game", bad);
        var playouts = Int(args, "--playouts", 20, 1, bad);
        var positions = Int(args, "--positions", 20, 1, bad);
        var attempts = Int(args, "--attempts", 60, 1, bad);
        // The same option as seed above, with the default used by agree, hints, rates and warning.
        // Rates has to share agree's default for the two to play with the same seed.
        var playSeed = Int(args, "--seed", 1, int.MinValue, bad);
        var realRandom = Int(args, "--real-random", 0, 0, bad);
        // Null means that no cut was asked for; 0 is a real cut.
        double? randomCut = null;
        if (Value(args, "--random-cut", bad) is { } cutText)
        {
            // The percentage is stored as a fraction, so 2.5 becomes 0.025. The style admits a
            // decimal point but no sign, so -5 is refused, and 101 fails the upper bound.
            if (double.TryParse(cutText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var pct) && pct <= 100) randomCut = pct / 100;
            else bad.Add($"--random-cut needs a percentage from 0 to 100, got '{Quote.Prefix(cutText, 40)}'");
        }
        // Only the three commands that read pools need the folder. It is looked for only when the
        // options are otherwise good, so a missing value for --pools is not followed by a second
        // complaint about the default folder.
        if (args[0] is "assemble" or "hardset" or "normalset" && bad.Count == 0 && !Directory.Exists(pools)) bad.Add($"--pools: there is no folder '{Quote.Prefix(pools, 200)}'");
        // All the errors are shown together, so that a user can correct them in one go.
        if (bad.Count > 0) return Fail($"{string.Join("\n", bad)}\n{Usage}");

        var repo = FindRepo();
        // An explicit --content wins; otherwise the folder is taken from the repository around the
        // current directory, and stays null outside one.
        var content = contentOption ?? (repo == null ? null : Path.Combine(repo, "content"));
        var docs = docsOption ?? (repo == null ? null : Path.Combine(repo, "docs"));
        // Required for every command, even those that write to a folder of their own.
        if (content == null || !Directory.Exists(content)) return Fail($"no content folder; pass --content DIR\n{Usage}");
        // Level files are resolved against this root, so it has to be set before any command runs.
        ContentPaths.Root = content;
        Generate.Workers = workers;
        Generate.AllowFewer = args.Contains("--allow-fewer");
        // These settings are static and shared by all worker threads. They are set once here,
        // before any parallel work begins.
        Generate.RandomCut = randomCut;
        Generate.SheetsOnly = args.Contains("--sheets");
        Generate.RealRandomPlayouts = realRandom;
        // The value of the chosen arm is the process's exit code. An unknown command is noticed
        // only here, so option errors and a missing content folder are reported ahead of it.
        return args[0] switch
        {
            "check" => Check(args.Contains("--real")),
            "generate" => Generate.Run(seed, normal, hard, content, docs!),
            "docs" => Docs.Write(Figures.MeasureAll(), docs!, realRates),
            "agree" => Agree.Run(levels, playouts, playSeed, workers, args.Contains("--child")),
            "hints" => Hints.Run(levels, positions, playSeed, workers, args.Contains("--child"), args.Contains("--hints-only")),
            "rates" => Rates(levels, playouts, playSeed),
            "warning" => Warning.Run(levels, positions, playSeed, workers, args.Contains("--child")),
            "resolve" => Resolve.Run(levels, args.Contains("--exact")),
            "replay" => Replay.Run(levels),
            "rework" => Rework.Run(levels, attempts, workers, args.Contains("--exact")),
            "recolour" => Recolour.Run(levels),
            "link" => Link.Run(levels, attempts, workers),
            "variety" => Variety(),
            "par" => Par.Run(levels),
            "pictures" => Pictures.Run(repo ?? ".", docs!, game, levels, workers),
            "view" => View.Run(levels, args.Contains("--fit"), workers, args.Contains("--child")),
            "sample" => Generate.Sample(seed, count),
            "pool" => Generate.PoolTo(seed, count, outDir, tiers, maxMoves, args.Contains("--hard-boards"), args.Contains("--normal-boards")),
            "art" => Generate.Art(seed, count, tries, outDir, pictures),
            "assemble" => Generate.Assemble(pools, seed, normal, hard, content, docs!),
            "hardset" => Generate.InstallHard(pools, levels, content),
            "normalset" => Generate.InstallNormal(pools, levels, content, args.Contains("--hardest"), args.Contains("--proven"), args.Contains("--easiest")),
            _ => Fail($"unknown command {args[0]}\n{Usage}"),
        };
    }

    /// <summary>
    /// Gives back 2, the exit code for a bad command line, so that callers can report and return in
    /// one statement.
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    /// <summary>The value after <paramref name="name"/>; an option given without one is noted in <paramref name="bad"/>.</summary>
    static string? Value(string[] args, string name, List<string> bad)
    {
        // The first occurrence counts when an option is given more than once.
        var i = Array.IndexOf(args, name);
        // An absent option is no error: null lets the caller choose its default.
        if (i < 0) return null;
        // A following word that begins with two dashes is the next option, not a value: "--seed
        // --count 5" reports that --seed needs a value. A single dash is let through, so "--seed
        // -5" works.
        if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[i + 1];
        bad.Add($"{name} needs a value");
        return null;
    }

    /// <summary>
    /// Reads a whole number of at least min. The fallback comes back both for an absent option and
    /// for a bad one, but a bad one also adds to the list, and Main stops on that before the
    /// fallback is used.
    /// </summary>
    static int Int(string[] args, string name, int fallback, int min, List<string> bad)
    {
        var v = Value(args, name, bad);
        if (v == null) return fallback;
        // Only digits and a leading sign are accepted, whatever the machine's culture. A number
        // too large for an int, such as 3000000000, fails to parse and is reported like any other
        // bad value.
        if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min) return n;
        // A min of int.MinValue means there is no lower bound, so the message does not mention
        // one.
        bad.Add(min == int.MinValue
            ? $"{name} needs a whole number, got '{Quote.Prefix(v, 40)}'"
            : $"{name} needs a whole number of at least {min}, got '{Quote.Prefix(v, 40)}'");
        return fallback;
    }

    /// <summary>
    /// Walks up from the current directory to the first folder holding LoopQuest.slnx, so the tool
    /// works from any subfolder of the repository. Null when the file system's root is reached
    /// without finding it.
    /// </summary>
    static string? FindRepo()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "LoopQuest.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>
    /// Prints the model's random win rate for each chosen level. The rates are information, not a
    /// gate, so the result is 0 whatever they are; only a bad selection gives 2.
    /// </summary>
    static int Rates(string? levels, int playouts, int seed)
    {
        List<(string Name, string File, int Mode, int Number)> picks;
        try { picks = Agree.Select(levels); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        // AsOrdered keeps the lines in the order of the selection although the levels are played
        // in parallel. A level that cannot be read is left out.
        var rates = picks.AsParallel().AsOrdered().WithDegreeOfParallelism(Generate.Workers)
            .Select(p => (p.Name, Level: LevelCatalog.Read(p.File, out _))).Where(x => x.Level != null)
            .Select(x => (x.Name, Rate: Generate.ModelTwinRate(x.Level!, playouts, seed))).ToList();
        foreach (var (name, rate) in rates) Console.WriteLine($"{name}: model random win {rate:P1} ({playouts} playouts)");
        return 0;
    }

    /// <summary>
    /// Runs just the variety gates, which need the levels and their modes but none of the slow
    /// measurements that Check makes first. Returns 1 when there is any problem.
    /// </summary>
    static int Variety()
    {
        // Levels that cannot be read are dropped, so the count printed below covers only those
        // compared.
        var all = LevelCatalog.Discover().Select(c => (Level: LevelCatalog.Read(c.File, out _), c.Mode)).Where(x => x.Level != null).Select(x => (x.Level!, x.Mode)).ToList();
        var problems = LevelVariety.Check(all);
        foreach (var p in problems) Console.WriteLine($"  sequence: {p}");
        Console.WriteLine($"{all.Count} levels, {problems.Count} variety problem(s).");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Runs the gates of each level, then those of the whole sequence, and returns 1 if any of them
    /// found something. With real set, each stored solution is also replayed on the real board,
    /// which adds three replays a level.
    /// </summary>
    static int Check(bool real)
    {
        var all = Figures.MeasureAll();
        var problems = 0;
        foreach (var (level, f) in all)
        {
            // The replays below add to this same list, so their problems are printed and counted
            // with those of the gates.
            var found = LevelQuality.CheckLevel(level, f);
            if (real)
            {
                var model = new BoardModel(level);
                found.AddRange(RealBoardCheck.Replay(level, model));
                // The first replay plays the solution as written and compares the board with the
                // model. These two play it with 15° of slack either way and leave the comparison
                // out.
                foreach (var slack in new[] { -15f, 15f }) found.AddRange(RealBoardCheck.Replay(level, model, slack, compareModel: false));
            }
            // The figures are printed for every level, with or without problems; the problems
            // follow, indented beneath them.
            Console.WriteLine($"{f.File}: {Figures.Line(f)}");
            foreach (var p in found) Console.WriteLine($"  {f.File}: {p}");
            problems += found.Count;
        }
        // These gates compare levels with one another, so they need the full list and run after
        // the loop. The variety check takes only the level and its mode, hence the projection.
        foreach (var p in LevelQuality.CheckSequence(all).Concat(LevelVariety.Check(all.Select(x => (x.Level, x.Figures.Mode)).ToList())))
        {
            Console.WriteLine($"  sequence: {p}");
            problems++;
        }
        Console.WriteLine(problems == 0 ? $"{all.Count} levels, every gate passed." : $"{all.Count} levels, {problems} problem(s).");
        return problems == 0 ? 0 : 1;
    }
}

/// <summary>
/// Measures all the levels in the catalogue and formats the figures of one as a line of text.
/// </summary>
static class Figures
{
    /// <summary>
    /// Returns the readable levels with their figures, in the catalogue's order. The problems of a
    /// level that cannot be read are printed here, and it does not appear in the list.
    /// </summary>
    public static List<(LevelFile Level, LevelFigures Figures)> MeasureAll()
    {
        // Reading is finished before the parallel part starts, so the problems come out in order.
        // Each level's problems are kept beside it in the tuple, since the level itself is null
        // when reading fails.
        var read = LevelCatalog.Discover().Select(c => (c.Mode, c.Number, Level: LevelCatalog.Read(c.File, out var problems), Problems: problems)).ToList();
        foreach (var p in read.Where(r => r.Level == null).SelectMany(r => r.Problems)) Console.WriteLine(p);
        // Each level's measure is independent and the slowest take minutes: spread them, keep the catalogue's order.
        return read.Where(r => r.Level != null).AsParallel().AsOrdered().WithDegreeOfParallelism(Generate.Workers)
            .Select(r => (r.Level!, LevelQuality.Measure(r.Level!, r.Mode, r.Number))).ToList();
    }

    /// <summary>
    /// One line of figures with short marks: "?" after a shortest solution not proven shortest, "!"
    /// after the preparation moves when the level needs them, "+" after a state count whose
    /// exploration was capped. So "shortest 14?" means 14 moves were found but a shorter way is not
    /// ruled out. A random rate of 0.125 is shown as 12.5 percent.
    /// </summary>
    public static string Line(LevelFigures f) =>
        $"pieces {f.Pieces}, shortest {f.Shortest}{(f.ShortestProven ? "" : "?")}, prep {f.PrepMoves}{(f.NeedsPrep ? "!" : "")}, random {f.RandomWinRate:P1}, " +
        $"greedy {(f.GreedyWins ? "wins" : "fails")}, states {f.States}{(f.ExploreCapped ? "+" : "")}, dead ends {f.DeadEnds}, tolerance {f.MinTolerance}°, difficulty {f.Difficulty}";
}
