using System.Globalization;
using System.Text;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Levels;

/// <summary>The table of every level's figures (docs/levels.md) and the difficulty curve (docs/difficulty.svg).</summary>
static class Docs
{
    /// <param name="realRates">Real-board random win rates by level name ("normal/3"), read from an <c>agree</c> run's output; none leaves the column empty.</param>
    public static int Write(List<(LevelFile Level, LevelFigures Figures)> all, string docs, string? realRates = null)
    {
        Directory.CreateDirectory(docs);
        var real = new Dictionary<string, (double Rate, int Playouts)>();
        var onBoard = new HashSet<string>();
        if (realRates != null)
        {
            // An agree run's output is a few hundred lines; anything else at that path is refused, not read.
            var text = BoundedFile.TryReadAllText(realRates, out var error, 4 * 1024 * 1024);
            if (text == null) { Console.Error.WriteLine($"--real: {Quote.Prefix(realRates, 200)} cannot be read: {error}"); return 2; }
            foreach (var line in text.Split('\n'))
            {
                // An agree line (played on the real board) wins over a rates line for the same level.
                var m = System.Text.RegularExpressions.Regex.Match(line, @"^((?:normal|hard)/\d+): (\d+) moves, \d+ disagreements, real random win ([0-9.]+) % \((\d+) playouts");
                if (m.Success)
                {
                    real[m.Groups[1].Value] = (double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
                    onBoard.Add(m.Groups[1].Value);
                    continue;
                }
                m = System.Text.RegularExpressions.Regex.Match(line, @"^((?:normal|hard)/\d+): model random win ([0-9.]+) % \((\d+) playouts");
                if (m.Success && !onBoard.Contains(m.Groups[1].Value))
                    real[m.Groups[1].Value] = (double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
            }
        }
        File.WriteAllText(Path.Combine(docs, "levels.md"), Table(all, real, onBoard));
        File.WriteAllText(Path.Combine(docs, "difficulty.svg"), Plot(all.Select(x => x.Figures).ToList(), real));
        var old = Path.Combine(docs, "difficulty.png");
        if (File.Exists(old)) File.Delete(old);
        Console.WriteLine($"wrote {Path.Combine(docs, "levels.md")} and {Path.Combine(docs, "difficulty.svg")}");
        return 0;
    }

    /// <summary>Dead ends the game announces: those the warning proves dead, or a wrong bomb flags.</summary>
    static int Announced(LevelFigures f) => f.DeadEnds - f.UnannouncedDeadEnds;

    static string P(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    static string Table(List<(LevelFile Level, LevelFigures Figures)> all, Dictionary<string, (double Rate, int Playouts)> real, HashSet<string> onBoard)
    {
        var b = new StringBuilder();
        b.Append("# Level figures\n\n");
        b.Append("Written by `dotnet run --project tools/LoopQuest.Levels -- docs` (and by `generate`); do not edit by hand.\n");
        b.Append("Measured on the model board (see docs/level-design.md, \"Quality gates\"). Columns: pieces on the board; moves of the\n");
        b.Append("stored solution; moves of a shortest solution (`?` = best found, not proven shortest); moves of it that free nothing;\n");
        b.Append("`yes` when every solution needs such a move; share of 200 random players that win; whether freeing whatever can be\n");
        b.Append("freed wins; states the solver reached; dead ends the model's search finds (announced by the warning's proof / all); the smallest tolerance of a\n");
        b.Append("shortest solution's turns (degrees either side, on the model's one-degree grid); the difficulty score.\n");
        var playouts = real.Count == 0 ? 0 : real.Values.Min(v => v.Playouts);
        b.Append(real.Count == 0
            ? "The real-board random column is empty: pass the output of `agree` (or `rates`) with `docs --real FILE` to fill it.\n\n"
            : $"`random wins` is the gate's random player on the model board (200 tries, its own seed). `real random` is agree's random player\n" +
              $"({playouts} playouts a level, agree's seed): where marked `†` it was played on the real board through the pointer path\n" +
              "(`agree`); elsewhere `rates` played the same player with the same seed on the model, which draws the very same moves and\n" +
              "wins the same playouts wherever the model agrees with the board move for move (CI's `agree` checks every level; the\n" +
              "levels marked `†` found no disagreement and the same rate).\n\n");
        b.Append("The difficulty score (docs/level-design.md, \"Difficulty\") adds the moves of a shortest solution, twice its preparatory\n");
        b.Append("moves, 2 when every solution needs one, log2(1 + dead ends), and 4 for each factor of ten by which the random player's\n");
        b.Append("share falls short of 100 % (the real-board share where measured).\n\n");
        b.Append("![difficulty over level number](difficulty.svg)\n\n");
        foreach (var mode in new[] { 0, 1 })
        {
            b.Append(mode == 0 ? "## Normal levels\n\n" : "\n## Hard levels\n\n");
            b.Append("| level | kind | pieces | stored | shortest | prep | needs prep | random wins | real random | greedy | states | dead ends | tolerance | difficulty |\n");
            b.Append("|---:|---|---:|---:|---:|---:|---|---:|---:|---|---:|---:|---:|---:|\n");
            foreach (var (_, f) in all.Where(x => x.Figures.Mode == mode))
            {
                var kind = f.Art ? "art" : f.Teaching ? "teaching" : "puzzle";
                b.Append($"| {f.Number} | {kind} | {f.Pieces} | {f.StoredMoves} | {f.Shortest}{(f.ShortestProven ? "" : "?")} | {f.PrepMoves} | {(f.NeedsPrep ? "yes" : "no")} | ");
                var name = $"{(mode == 0 ? "normal" : "hard")}/{f.Number}";
                var realRate = real.TryGetValue(name, out var rr) ? $"{P(rr.Rate)} %{(onBoard.Contains(name) ? " †" : "")}" : "";
                b.Append($"{P(f.RandomWinRate * 100)} % | {realRate} | {(f.GreedyWins ? "wins" : "fails")} | {f.States}{(f.ExploreCapped ? "+" : "")} | {Announced(f)}/{f.DeadEnds} | {f.MinTolerance}° | {P(f.Difficulty)} |\n");
            }
        }
        return b.ToString();
    }

    /// <summary>
    /// Difficulty over level number, normal levels above and hard levels below, as an SVG with axes, ticks,
    /// values and a legend: puzzles blue, teaching grey, art orange, hard red; the score uses the real-board
    /// random share where an agree run gave one.
    /// </summary>
    static string Plot(List<LevelFigures> all, Dictionary<string, (double Rate, int Playouts)> real)
    {
        double Score(LevelFigures f) =>
            real.TryGetValue($"{(f.Mode == 0 ? "normal" : "hard")}/{f.Number}", out var r) ? f.DifficultyWith(r.Rate / 100) : f.Difficulty;
        const int W = 1200, H = 820;
        var maxD = Math.Ceiling(Math.Max(5, all.Count == 0 ? 5 : all.Max(Score)) / 5) * 5;
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{W}\" height=\"{H}\" viewBox=\"0 0 {W} {H}\" font-family=\"sans-serif\" font-size=\"12\">\n");
        b.Append("<rect width=\"100%\" height=\"100%\" fill=\"white\"/>\n");
        b.Append(CultureInfo.InvariantCulture, $"<text x=\"{W / 2}\" y=\"22\" text-anchor=\"middle\" font-size=\"16\">Difficulty score by level ({(real.Count > 0 ? "real-board random share" : "model random share")})</text>\n");
        Panel(b, all.Where(f => f.Mode == 0).ToList(), "Normal levels", 70, 50, W - 30, 430, maxD, Score);
        Panel(b, all.Where(f => f.Mode == 1).ToList(), "Hard levels", 70, 520, W - 30, 760, maxD, Score);
        var legend = new[] { ("puzzle", "#2659cc"), ("teaching", "#8c8c8c"), ("art", "#f28c1a"), ("hard", "#cc3333") };
        for (var i = 0; i < legend.Length; i++)
        {
            var x = 70 + i * 120;
            b.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{x}\" cy=\"{H - 20}\" r=\"5\" fill=\"{legend[i].Item2}\"/><text x=\"{x + 10}\" y=\"{H - 16}\">{legend[i].Item1}</text>\n");
        }
        b.Append("</svg>\n");
        return b.ToString();
    }

    static void Panel(StringBuilder b, List<LevelFigures> levels, string title, int x0, int y0, int x1, int y1, double maxD, Func<LevelFigures, double> score)
    {
        if (levels.Count == 0) return;
        var last = levels.Max(f => f.Number);
        double X(int number) => x0 + (x1 - x0) * (number - 1) / (double)Math.Max(1, last - 1);
        double Y(double d) => y1 - (y1 - y0) * Math.Clamp(d / maxD, 0, 1);
        var inv = CultureInfo.InvariantCulture;
        b.Append(inv, $"<text x=\"{x0}\" y=\"{y0 - 8}\" font-size=\"14\">{title}</text>\n");
        for (var d = 0.0; d <= maxD; d += 5)
            b.Append(inv, $"<line x1=\"{x0}\" y1=\"{Y(d):0.#}\" x2=\"{x1}\" y2=\"{Y(d):0.#}\" stroke=\"#e0e0e6\"/><text x=\"{x0 - 6}\" y=\"{Y(d) + 4:0.#}\" text-anchor=\"end\">{d:0}</text>\n");
        var step = last > 60 ? 20 : 5;
        for (var n = step; n <= last; n += step)
            b.Append(inv, $"<line x1=\"{X(n):0.#}\" y1=\"{y0}\" x2=\"{X(n):0.#}\" y2=\"{y1}\" stroke=\"#eeeeee\"/><text x=\"{X(n):0.#}\" y=\"{y1 + 16}\" text-anchor=\"middle\">{n}</text>\n");
        b.Append(inv, $"<line x1=\"{x0}\" y1=\"{y1}\" x2=\"{x1}\" y2=\"{y1}\" stroke=\"#4d4d59\"/><line x1=\"{x0}\" y1=\"{y0}\" x2=\"{x0}\" y2=\"{y1}\" stroke=\"#4d4d59\"/>\n");
        b.Append(inv, $"<text x=\"{(x0 + x1) / 2}\" y=\"{y1 + 32}\" text-anchor=\"middle\">level number</text>\n");
        b.Append(inv, $"<text x=\"{x0 - 44}\" y=\"{(y0 + y1) / 2}\" text-anchor=\"middle\" transform=\"rotate(-90 {x0 - 44} {(y0 + y1) / 2})\">difficulty score</text>\n");
        b.Append("<polyline fill=\"none\" stroke=\"#99a6cc\" points=\"");
        foreach (var f in levels) b.Append(inv, $"{X(f.Number):0.#},{Y(score(f)):0.#} ");
        b.Append("\"/>\n");
        foreach (var f in levels)
        {
            var colour = f.Mode == 1 ? "#cc3333" : f.Art ? "#f28c1a" : f.Teaching ? "#8c8c8c" : "#2659cc";
            b.Append(inv, $"<circle cx=\"{X(f.Number):0.#}\" cy=\"{Y(score(f)):0.#}\" r=\"{(f.Art ? 5 : 3)}\" fill=\"{colour}\"><title>level {f.Number}: {score(f):0.0}</title></circle>\n");
        }
    }
}
