using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Levels;

/// <summary>
/// Gives a level whose stored solution no longer wins on the real board a new one: the solver's shortest,
/// written as pointer actions, kept only when the real board wins with it exactly and with every turn 15°
/// short and past, and the model with each turn alone 15° short or past. Prints every level whose solution changed.
/// </summary>
static class Resolve
{
    /// <summary>With <paramref name="exactOnly"/>, a solution that wins only as written is kept (for the level rebuild to widen).</summary>
    public static int Run(string? levels, bool exactOnly = false)
    {
        Exact = exactOnly;
        var changed = new List<string>();
        var failed = new List<string>();
        List<(string Name, string File, int Mode, int Number)> picks;
        try { picks = Agree.Select(levels); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        foreach (var pick in picks)
        {
            var level = LevelCatalog.Read(pick.File, out var problems);
            if (level == null) { failed.Add($"{pick.Name}: {string.Join("; ", problems)}"); continue; }
            var model = new BoardModel(level);
            if (Wins(level, model)) continue;
            var found = false;
            foreach (var tolerance in new[] { 15, 20, 25, 30, 13, 10, 8, 5, 0 })
            {
                var solver = new BoardSolver(model) { MinTolerance = tolerance };
                var res = solver.SolveByGroups(model.Start(), 200_000);
                if (res.Solution == null || !WriteOnTheBoard(level, model, res.Solution)) continue;
                if (!Wins(level, model)) continue;
                var path = ContentPaths.Resolve(pick.File);
                File.WriteAllText(path, WithSolution(ReadLevelText(path), level));
                changed.Add($"{pick.Name} ({res.Solution.Count} moves)");
                found = true;
                break;
            }
            // No robust way from these start angles: nudge the rings' start angles a little and try again.
            var rng = new Random(LevelQuality.RandomSeed(level));
            var original = level.AllPieces().Where(p => p.Kind == PieceKind.Ring).ToDictionary(p => p.Name, p => p.Angle);
            for (var attempt = 0; attempt < 200 && !found; attempt++)
            {
                foreach (var p in level.AllPieces().Where(p => p.Kind == PieceKind.Ring)) p.Angle = MathF.Round(original[p.Name] + rng.Next(-40, 41));
                var nudged = new BoardModel(level);
                var res = new BoardSolver(nudged) { MinTolerance = 15 }.SolveByGroups(nudged.Start(), 100_000);
                if (res.Solution == null || res.Solution.Count < Math.Min(4, level.Solution.Count) || !WriteOnTheBoard(level, nudged, res.Solution) || !Wins(level, nudged)) continue;
                var figures = LevelQuality.Measure(level, pick.Mode, pick.Number, prebuilt: nudged);
                // Every gate holds, the random player's share too: a nudge that mends the solution must not make the
                // level easier than the gates allow.
                if (LevelQuality.CheckLevel(level, figures, nudged).Count > 0) continue;
                var path = ContentPaths.Resolve(pick.File);
                var text = WithSolution(ReadLevelText(path), level);
                foreach (var p in level.AllPieces().Where(p => p.Kind == PieceKind.Ring)) text = WithRingAngle(text, p.Name, p.Angle);
                File.WriteAllText(path, text);
                changed.Add($"{pick.Name} ({res.Solution.Count} moves, ring start angles nudged)");
                found = true;
            }
            if (!found)
            {
                // The tries left their angles and moves behind: say why the level as shipped fails.
                level = LevelCatalog.Read(pick.File, out _)!;
                var why = LevelQuality.CheckEachTurnAlone(level, model, 15).Take(3).ToList();
                foreach (var slack in new[] { 0f, -15f, 15f }) why.AddRange(RealBoardCheck.Replay(level, model, slack, compareModel: slack == 0));
                failed.Add($"{pick.Name}: no solution the real board wins with ({string.Join("; ", why.Take(3))})");
            }
        }
        Console.WriteLine($"stored solutions changed: {(changed.Count == 0 ? "none" : string.Join(", ", changed))}");
        foreach (var f in failed) Console.WriteLine($"  not solved: {f}");
        return failed.Count == 0 ? 0 : 1;
    }

    /// <summary>Writes the moves as pointer actions, each press where the real board has the ring itself on top.</summary>
    internal static bool WriteOnTheBoard(LevelFile level, BoardModel model, List<BoardMove> moves)
    {
        level.Solution.Clear();
        using var board = new HeadlessBoard(level, model);
        for (var i = 0; i < moves.Count; i++)
        {
            var m = moves[i];
            var name = model.Pieces[m.Piece].Entry.Name;
            if (m.IsPull)
            {
                level.Solution.Add(new SolutionStep { Kind = StepKind.Pull, Piece = name, Path = $"solution[{i}]" });
                // A pull is played at the bar's centre: covered there, this solution cannot be written.
                if (!board.Pull(m.Piece, atCentre: true)) return false;
                continue;
            }
            if (board.GrabAngle(m.Piece) is not { } from) return false;
            from = MathF.Round(from);
            level.Solution.Add(new SolutionStep { Kind = StepKind.Drag, Piece = name, From = from, To = from + m.Turn, Path = $"solution[{i}]" });
            board.Turn(m.Piece, m.Turn, from);
        }
        return true;
    }

    static bool Exact;

    static bool Wins(LevelFile level, BoardModel model) => Wins(level, model, Exact);

    internal static bool Wins(LevelFile level, BoardModel model, bool exact) =>
        // Each turn alone 15° off as well, on the model (agree holds it to the board move for move), first: it is
        // the quick one.
        (exact || LevelQuality.CheckEachTurnAlone(level, model, 15).Count == 0) &&
        RealBoardCheck.Replay(level, model, 0, compareModel: false).Count == 0 && (exact ||
        RealBoardCheck.Replay(level, model, -15, compareModel: false).Count == 0 &&
        RealBoardCheck.Replay(level, model, 15, compareModel: false).Count == 0);

    /// <summary>The file's text with one ring's start angle replaced (a whole degree), everything else as written.</summary>
    internal static string WithRingAngle(string text, string ring, float angle) =>
        System.Text.RegularExpressions.Regex.Replace(text, RingLine(ring, "angle") + "-?[0-9.]+",
            m => m.Groups[1].Value + ((int)MathF.Round(angle)).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The file's text with one ring's colour replaced, everything else as written.</summary>
    internal static string WithRingColour(string text, string ring, string colour) =>
        System.Text.RegularExpressions.Regex.Replace(text, RingLine(ring, "color") + "\"[^\"]*", m => m.Groups[1].Value + "\"" + colour);

    /// <summary>A ring's line up to the value of one of its fields, as the level writer lays it out.</summary>
    static string RingLine(string ring, string field) =>
        "(\\{\\s*\"ring\":\\s*\"" + System.Text.RegularExpressions.Regex.Escape(ring) + "\"[^\\n]*?\"" + field + "\":\\s*)";

    /// <summary>The level file's text, read as the game reads it (a regular file, at most the level bound); it was just read once, so a failure here is a fault.</summary>
    internal static string ReadLevelText(string path) =>
        BoundedFile.TryReadAllText(path, out var error, LevelCatalog.MaxFileBytes) ?? throw new IOException($"{path}: {error}");

    /// <summary>The file's text with only its "solution" array replaced, so everything else a designer wrote stays as it was.</summary>
    internal static string WithSolution(string text, LevelFile level)
    {
        var key = text.IndexOf("\"solution\"", StringComparison.Ordinal);
        var open = key < 0 ? -1 : text.IndexOf('[', key);
        if (open < 0) throw new InvalidDataException($"{level.Source}: no \"solution\" array to replace");
        var depth = 0;
        var close = open;
        for (; close < text.Length; close++)
        {
            if (text[close] == '[') depth++;
            else if (text[close] == ']' && --depth == 0) break;
        }
        var steps = level.Solution.Select(st => st.Kind == StepKind.Pull
            ? $"    {{ \"pull\": \"{st.Piece}\" }}"
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"    {{ \"drag\": \"{st.Piece}\", \"from\": {MathF.Round(st.From, 1)}, \"to\": {MathF.Round(st.To, 1)} }}"));
        return text[..open] + "[\n" + string.Join(",\n", steps) + "\n  ]" + text[(close + 1)..];
    }
}


/// <summary>Plays a level's stored solution on the real board and prints, after each move, what the model and the board hold.</summary>
static class Replay
{
    public static int Run(string? levels)
    {
        List<(string Name, string File, int Mode, int Number)> picks;
        try { picks = Agree.Select(levels); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        foreach (var pick in picks)
        {
            var level = LevelCatalog.Read(pick.File, out _)!;
            var model = new BoardModel(level);
            using var board = new HeadlessBoard(level, model);
            var s = model.Start();
            foreach (var step in level.Solution)
            {
                var piece = model.IndexOf(step.Piece);
                var move = step.Kind == StepKind.Pull ? new BoardMove(piece, true, 0) : new BoardMove(piece, false, (int)MathF.Round(step.To - step.From));
                var grabbed = step.Kind == StepKind.Pull ? board.Pull(piece, atCentre: true) : board.Turn(piece, step.To - step.From, step.From);
                s = model.Apply(s, move).State;
                Console.WriteLine($"{pick.Name} {step.Path} {move}{(grabbed ? "" : " (grabbed nothing)")}: {BoardAgreement.Differs(model, s, board.Read()) ?? "agree"}; {board.Read().AliveCount} pieces left");
            }
        }
        return 0;
    }
}
