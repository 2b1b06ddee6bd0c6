using System.Globalization;
using System.Text;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Levels;

/// <summary>The table of every level's figures (docs/levels.md) and the difficulty curve (docs/difficulty.png).</summary>
static class Docs
{
    /// <param name="realRates">Real-board random win rates by level name ("normal/3"), read from an <c>agree</c> run's output; none leaves the column empty.</param>
    public static int Write(List<(LevelFile Level, LevelFigures Figures)> all, string docs, string? realRates = null)
    {
        Directory.CreateDirectory(docs);
        var real = new Dictionary<string, (double Rate, int Playouts)>();
        if (realRates != null)
        {
            // An agree run's output is a few hundred lines; anything else at that path is refused, not read.
            var text = BoundedFile.TryReadAllText(realRates, out var error, 4 * 1024 * 1024);
            if (text == null) { Console.Error.WriteLine($"--real: {Quote.Prefix(realRates, 200)} cannot be read: {error}"); return 2; }
            foreach (var line in text.Split('\n'))
            {
                var m = System.Text.RegularExpressions.Regex.Match(line, @"^((?:normal|hard)/\d+): (\d+) moves, \d+ disagreements, real random win ([0-9.]+) % \((\d+) playouts");
                if (m.Success) real[m.Groups[1].Value] = (double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
            }
        }
        File.WriteAllText(Path.Combine(docs, "levels.md"), Table(all, real));
        Plot(all.Select(x => x.Figures).ToList()).SavePng(Path.Combine(docs, "difficulty.png"));
        Console.WriteLine($"wrote {Path.Combine(docs, "levels.md")} and {Path.Combine(docs, "difficulty.png")}");
        return 0;
    }

    /// <summary>Dead ends the game announces: those the warning proves dead, or a wrong bomb flags.</summary>
    static int Announced(LevelFigures f) => f.DeadEnds - f.UnannouncedDeadEnds;

    static string P(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    static string Table(List<(LevelFile Level, LevelFigures Figures)> all, Dictionary<string, (double Rate, int Playouts)> real)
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
            ? "The real-board random column is empty: pass the output of `agree` with `docs --real FILE` to fill it.\n\n"
            : $"`real random` is the same random player on the real board through the pointer path (`agree`, {playouts} playouts a level; the\nmodel column uses 200 on the model board, which agrees with the real board move for move).\n\n");
        b.Append("![difficulty over level number](difficulty.png)\n\n");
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
                var realRate = real.TryGetValue(name, out var rr) ? $"{P(rr.Rate)} %" : "";
                b.Append($"{P(f.RandomWinRate * 100)} % | {realRate} | {(f.GreedyWins ? "wins" : "fails")} | {f.States}{(f.ExploreCapped ? "+" : "")} | {Announced(f)}/{f.DeadEnds} | {f.MinTolerance}° | {P(f.Difficulty)} |\n");
            }
        }
        return b.ToString();
    }

    /// <summary>Difficulty over level number: normal levels above (teaching grey, puzzles blue, art orange), hard levels below (red).</summary>
    static Picture Plot(List<LevelFigures> all)
    {
        const int W = 1200, H = 700, Margin = 40;
        var pic = new Picture(W, H);
        var white = new Color(1, 1, 1);
        for (var y = 0; y < H; y++) for (var x = 0; x < W; x++) pic.SetPixel(x, y, white);
        var normal = all.Where(f => f.Mode == 0).ToList();
        var hard = all.Where(f => f.Mode == 1).ToList();
        var maxD = Math.Max(1, all.Max(f => f.Difficulty));
        Panel(pic, normal, Margin, 40, W - Margin, 430, maxD);
        Panel(pic, hard, Margin, 470, W - Margin, H - 30, maxD);
        return pic;
    }

    static void Panel(Picture pic, List<LevelFigures> levels, int x0, int y0, int x1, int y1, double maxD)
    {
        var grid = new Color(0.88f, 0.88f, 0.9f);
        var axis = new Color(0.3f, 0.3f, 0.35f);
        var n = Math.Max(2, levels.Count);
        int X(int i) => x0 + (int)((x1 - x0) * (double)i / (n - 1));
        int Y(double d) => y1 - (int)((y1 - y0) * Math.Clamp(d / maxD, 0, 1));
        for (var i = 0; i < n; i += 10) Line(pic, X(i), y0, X(i), y1, grid);
        for (var d = 0.0; d <= maxD; d += 5) Line(pic, x0, Y(d), x1, Y(d), grid);
        Line(pic, x0, y1, x1, y1, axis);
        Line(pic, x0, y0, x0, y1, axis);
        for (var i = 1; i < levels.Count; i++) Line(pic, X(i - 1), Y(levels[i - 1].Difficulty), X(i), Y(levels[i].Difficulty), new Color(0.6f, 0.65f, 0.8f));
        for (var i = 0; i < levels.Count; i++)
        {
            var f = levels[i];
            var c = f.Mode == 1 ? new Color(0.8f, 0.2f, 0.2f) : f.Art ? new Color(0.95f, 0.55f, 0.1f) : f.Teaching ? new Color(0.55f, 0.55f, 0.55f) : new Color(0.15f, 0.35f, 0.8f);
            Dot(pic, X(i), Y(f.Difficulty), f.Art ? 5 : 3, c);
        }
    }

    static void Dot(Picture pic, int cx, int cy, int r, Color c)
    {
        for (var y = -r; y <= r; y++)
            for (var x = -r; x <= r; x++)
                if (x * x + y * y <= r * r) Set(pic, cx + x, cy + y, c);
    }

    static void Line(Picture pic, int xa, int ya, int xb, int yb, Color c)
    {
        var steps = Math.Max(Math.Abs(xb - xa), Math.Abs(yb - ya));
        for (var s = 0; s <= steps; s++)
        {
            var t = steps == 0 ? 0 : (double)s / steps;
            Set(pic, (int)Math.Round(xa + (xb - xa) * t), (int)Math.Round(ya + (yb - ya) * t), c);
        }
    }

    static void Set(Picture pic, int x, int y, Color c)
    {
        if (x >= 0 && y >= 0 && x < pic.Width && y < pic.Height) pic.SetPixel(x, y, c);
    }
}
