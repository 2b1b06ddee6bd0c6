using System.Diagnostics;
using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Levels;

/// <summary>
/// The docs' pictures of the levels as the player sees them: the built game opens each level in its window
/// (540×960) and saves its first screen; the screens are then set side by side. Needs a display (or xvfb-run).
/// </summary>
static class Pictures
{
    const int Columns = 20, ArtColumns = 5;
    /// <summary>Frames each level runs before its picture: past the scene's fade-in, before any teaching hand.</summary>
    const int Frames = 90;

    public static int Run(string repo, string docs, string? game, string? names, int workers)
    {
        game ??= Path.Combine(repo, "src", "LoopQuest", "bin", "Release", "net10.0", "LoopQuest.dll");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"no built game at {Quote.Short(game, 300)}; run dotnet build -c Release src/LoopQuest first, or pass --game PATH");
            return 1;
        }
        List<(string Name, string File, int Mode, int Number)> levels;
        try { levels = Agree.Select(names); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        var work = Directory.CreateTempSubdirectory("loopquest-pictures-");
        try
        {
            // Art levels open behind their unlock offer; a record that has them all unlocked shows the boards.
            var record = Path.Combine(work.FullName, "usr.bin");
            var art = levels.Where(l => l.Mode == 0 && LevelCatalog.Read(l.File, out _)?.Manager.IsArtLevel == true).ToList();
            var unlocked = string.Join(",", art.Select(l => GameData.NormalLevelScenePrefix + l.Number.ToString(CultureInfo.InvariantCulture)));
            if (Game(game, ["save", "edit", record, $"artLevelsUnlocked={unlocked}"], out var why) != 0)
            {
                Console.Error.WriteLine($"could not write the record the pictures start from: {why}");
                return 1;
            }
            var shots = new Picture?[levels.Count];
            var failed = 0;
            Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = workers }, i =>
            {
                var data = Path.Combine(work.FullName, $"data{i}");
                Directory.CreateDirectory(data);
                File.Copy(record, Path.Combine(data, "usr.bin"));
                var png = Path.Combine(work.FullName, $"{i}.png");
                // A window that the virtual display fails to open is tried again: one lost start should not cost the sheet.
                int rc;
                string problem;
                var tries = 0;
                do rc = Game(game, ["--level", levels[i].Name, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", png, "--data-dir", data], out problem);
                while (rc != 0 && ++tries < 3);
                shots[i] = rc == 0 ? Picture.LoadPng(png) : null;
                if (shots[i] == null)
                {
                    Interlocked.Increment(ref failed);
                    Console.Error.WriteLine($"{levels[i].Name}: no picture (exit {rc}) {problem}");
                }
            });
            if (failed > 0) return 1;
            var artShots = art.Select(a => shots[levels.IndexOf(a)]!).ToList();
            if (artShots.Count > 0) Sheet(artShots, ArtColumns, 2).SavePng(Path.Combine(docs, "art-levels.png"));
            Sheet(shots.Select(s => s!).ToList(), Columns, 5).SavePng(Path.Combine(docs, "levels-sheet.png"));
            Console.WriteLine($"wrote {Path.Combine(docs, "art-levels.png")} ({art.Count} art levels) and {Path.Combine(docs, "levels-sheet.png")} ({levels.Count} levels)");
            return 0;
        }
        finally { work.Delete(recursive: true); }
    }

    /// <summary>Runs the built game; its exit code, with the end of what it printed when it failed.</summary>
    static int Game(string game, string[] args, out string output)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var dll = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        start.FileName = dll ? "dotnet" : game;
        if (dll) start.ArgumentList.Add(game);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var all = text + err.Result;
        output = p.ExitCode == 0 ? "" : Quote.Prefix(all.Trim(), 400);
        return p.ExitCode;
    }

    /// <summary>The screens in reading order, each shrunk by <paramref name="shrink"/>, a thin margin between.</summary>
    static Picture Sheet(List<Picture> shots, int columns, int shrink)
    {
        const int Margin = 4;
        var w = shots.Max(s => s.Width) / shrink;
        var h = shots.Max(s => s.Height) / shrink;
        columns = Math.Min(columns, shots.Count);
        var rows = (shots.Count + columns - 1) / columns;
        var sheet = new Picture(columns * (w + Margin) + Margin, rows * (h + Margin) + Margin);
        sheet.Fill(new Color(0.24f, 0.24f, 0.26f));
        for (var i = 0; i < shots.Count; i++)
            Shrink(shots[i], shrink, sheet, Margin + i % columns * (w + Margin), Margin + i / columns * (h + Margin));
        return sheet;
    }

    /// <summary>Averages each <paramref name="k"/>×<paramref name="k"/> block of the source into one pixel of the sheet.</summary>
    static void Shrink(Picture src, int k, Picture dst, int x0, int y0)
    {
        var (from, to) = (src.Pixels, dst.Pixels);
        for (var y = 0; y < src.Height / k; y++)
            for (var x = 0; x < src.Width / k; x++)
            {
                var at = ((y0 + y) * dst.Width + x0 + x) * 4;
                for (var c = 0; c < 3; c++)
                {
                    var sum = 0;
                    for (var dy = 0; dy < k; dy++)
                        for (var dx = 0; dx < k; dx++)
                            sum += from[((y * k + dy) * src.Width + x * k + dx) * 4 + c];
                    to[at + c] = (byte)(sum / (k * k));
                }
                to[at + 3] = 255;
            }
    }
}
