using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Levels;

/// <summary>
/// What a player sees of each level at the start, on the real game: every level built headless at each window
/// size, the in-game bar's elements read from the live screen and the pieces through the camera. One line per
/// failure (level, piece, bar element, size); exit 1 on any. "--fit" rewrites the camera line of each failing
/// level (its size and position, and a hard level's zoom limits) with the nearest framing that passes.
/// Levels are spread over worker processes (one game loop per process).
/// </summary>
static partial class View
{
    const string ResultTag = "#view ";

    public static int Run(string? levels, bool fit, int workers, bool child)
    {
        List<(string Name, string File, int Mode, int Number)> picks;
        try { picks = Agree.Select(levels); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        var sw = Stopwatch.StartNew();
        var failures = 0;
        var fitted = 0;
        if (child || workers <= 1 || picks.Count <= 1)
        {
            foreach (var pick in picks)
            {
                var (lines, changed) = One(pick, fit);
                foreach (var l in lines) Console.WriteLine(l);
                failures += lines.Count(l => !l.StartsWith("fitted ", StringComparison.Ordinal));
                if (changed) fitted++;
                if (child) Console.WriteLine($"{ResultTag}{pick.Name} {lines.Count(l => !l.StartsWith("fitted ", StringComparison.Ordinal))} {(changed ? 1 : 0)}");
            }
            if (child) return 0;
        }
        else if (!RunWorkers(picks, fit, workers, ref failures, ref fitted)) return 1;
        var sizes = string.Join(" and ", LevelView.WindowSizes.Select(s => $"{s.Width}x{s.Height}"));
        Console.WriteLine($"{picks.Count} levels at {sizes}, {(fit ? $"{fitted} camera line(s) rewritten, " : "")}{failures} failure(s), {sw.Elapsed.TotalSeconds.ToString("0", CultureInfo.InvariantCulture)} s");
        return failures == 0 ? 0 : 1;
    }

    static (List<string> Lines, bool Changed) One((string Name, string File, int Mode, int Number) pick, bool fit)
    {
        var lines = new List<string>();
        var level = LevelCatalog.Read(pick.File, out var problems);
        if (level == null)
        {
            lines.AddRange(problems.Select(p => p.ToString()));
            return (lines, false);
        }
        var frames = LevelView.WindowSizes.Select(s => LevelView.Measure(level, pick.Mode, pick.Number, s.Width, s.Height)).ToList();
        var found = frames.SelectMany(f => LevelView.Check(level, pick.Mode, f)).ToList();
        if (found.Count == 0 || !fit)
        {
            lines.AddRange(found.Select(p => $"{pick.Name}: {p}"));
            return (lines, false);
        }
        var camera = Fit(level, pick.Mode, frames);
        if (camera == null)
        {
            lines.AddRange(found.Select(p => $"{pick.Name}: {p}"));
            lines.Add($"{pick.Name}: no framing near the level's own passes at every window size; left as it was");
            return (lines, false);
        }
        var path = ContentPaths.Resolve(pick.File);
        var text = Resolve.ReadLevelText(path);
        var rewritten = CameraEntry().Replace(text, LevelWriter.CameraLine(camera), 1);
        File.WriteAllText(path, rewritten);
        // Proven on the level as written, not on the framing the search saw.
        var again = LevelCatalog.Read(pick.File, out var after);
        if (again == null) { lines.AddRange(after.Select(p => p.ToString())); return (lines, true); }
        var left = LevelView.WindowSizes.SelectMany(s => LevelView.Check(again, pick.Mode, LevelView.Measure(again, pick.Mode, pick.Number, s.Width, s.Height))).ToList();
        lines.Add($"fitted {pick.Name}: {CameraEntry().Match(text).Value} -> {LevelWriter.CameraLine(camera)}");
        lines.AddRange(left.Select(p => $"{pick.Name}: {p}"));
        return (lines, true);
    }

    [GeneratedRegex("\"camera\"\\s*:\\s*\\{[^{}]*\\}")]
    private static partial Regex CameraEntry();

    /// <summary>The nearest framing of <paramref name="level"/> that passes at every window size, measured on the real game; none when the search finds none.</summary>
    public static LevelCamera? FitCamera(LevelFile level, int mode, int number) =>
        Fit(level, mode, LevelView.WindowSizes.Select(s => LevelView.Measure(level, mode, number, s.Width, s.Height)).ToList());

    /// <summary>Screen pixels kept clear between a piece and the bar or the screen's edge, so a framing does not pass by a hair.</summary>
    const float Clearance = 8;

    /// <summary>
    /// The framing nearest the level's own that passes at every window size: a normal level shifted a little or
    /// seen from a little further; a hard level likewise where play begins, with its widest zoom set to the
    /// nearest that shows the whole board clear of the bar.
    /// </summary>
    static LevelCamera? Fit(LevelFile level, int mode, List<LevelFrame> frames)
    {
        var cur = level.Camera;
        var first = mode == 1 && level.Solution.Count > 0 ? level.Solution[0].Piece : null;
        bool Passes(float size, Vector2 at, bool whole) =>
            frames.All(f => Clear(f, size, at, whole ? null : first, mode == 0 || whole));

        (float Size, Vector2 At)? best = null;
        var bestCost = float.MaxValue;
        // A hard board opens where play begins, which may lie further from the level's own framing.
        var (widestZoom, zoomStep, reach) = mode == 0 ? (1.6f, 0.005f, 0.4f * cur.Size) : (2.5f, 0.02f, 1.2f * cur.Size);
        for (var zoom = 1f; zoom <= widestZoom && zoom - 1 < bestCost; zoom += zoomStep)
        {
            var size = MathF.Round(cur.Size * zoom, 2);
            var step = 0.02f * cur.Size * (mode == 0 ? 1 : 1.5f);
            var n = (int)(reach / step);
            for (var i = -n; i <= n; i++)
                for (var j = -n; j <= n; j++)
                {
                    var shift = new Vector2(i, j) * step;
                    // A shift reads as a smaller change than a zoom: the board keeps its size on the screen.
                    var cost = zoom - 1 + 0.5f * shift.Length() / cur.Size;
                    if (cost >= bestCost) continue;
                    var at = new Vector2(MathF.Round(cur.Position.X + shift.X, 2), MathF.Round(cur.Position.Y + shift.Y, 2));
                    if (!Passes(size, at, whole: false)) continue;
                    best = (size, at);
                    bestCost = cost;
                }
        }
        if (best == null) return null;
        var fitted = new LevelCamera { Size = best.Value.Size, Position = best.Value.At };
        if (mode == 0) return fitted;

        var centre = (frames[0].BoardMin + frames[0].BoardMax) / 2;
        var widest = MathF.Max(fitted.Size, frames.Max(LevelView.WidestNeeded));
        for (var s = widest; s <= 100; s *= 1.01f)
        {
            var size = MathF.Ceiling(s * 100) / 100;
            if (!Passes(size, centre, whole: true)) continue;
            fitted.ZoomOutMax = size;
            // The board camera's usual closest view, or the opening one where that is closer still.
            fitted.ZoomOutMin = MathF.Min(3f, fitted.Size);
            return fitted;
        }
        return null;
    }

    /// <param name="inView">The piece that must be wholly in the view (none: every piece, when <paramref name="all"/>).</param>
    static bool Clear(LevelFrame f, float size, Vector2 at, string? inView, bool all)
    {
        var screen = new RectF(Clearance, Clearance, f.Width - 2 * Clearance, f.Height - 2 * Clearance);
        foreach (var (piece, parts) in f.Pieces)
        {
            var whole = all || piece == inView;
            foreach (var part in parts)
            {
                var s = f.Map(part, size, at);
                if (whole && !s.Inside(screen)) return false;
                foreach (var (_, r) in f.Hud)
                    if (s.Touches(new RectF(r.X - Clearance, r.Y - Clearance, r.Width + 2 * Clearance, r.Height + 2 * Clearance))) return false;
            }
        }
        return true;
    }

    static bool RunWorkers(List<(string Name, string File, int Mode, int Number)> picks, bool fit, int workers, ref int failures, ref int fitted)
    {
        workers = Math.Min(workers, picks.Count);
        var gate = new object();
        var failed = false;
        var seen = 0;
        int fails = 0, fits = 0;
        var shards = Children.Shards(picks, workers, p => p.Name);
        Parallel.ForEach(shards, new ParallelOptions { MaxDegreeOfParallelism = workers }, shard =>
        {
            string[] args = ["view", "--child", "--levels", string.Join(",", shard), "--content", ContentPaths.Root];
            using var process = Children.Start(fit ? [.. args, "--fit"] : args);
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                lock (gate)
                {
                    if (!line.StartsWith(ResultTag, StringComparison.Ordinal)) { Console.WriteLine(line); continue; }
                    var f = line[ResultTag.Length..].Split(' ');
                    fails += int.Parse(f[1], CultureInfo.InvariantCulture);
                    fits += int.Parse(f[2], CultureInfo.InvariantCulture);
                    seen++;
                }
            }
            process.WaitForExit();
            if (process.ExitCode != 0) lock (gate) { failed = true; Console.WriteLine($"a worker failed (exit {process.ExitCode}) on {string.Join(",", shard)}"); }
        });
        failures = fails;
        fitted = fits;
        if (seen != picks.Count) Console.WriteLine($"{picks.Count - seen} level(s) were not measured");
        return !failed && seen == picks.Count;
    }
}
