using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Levels;

/// <summary>
/// Gives a level whose stored solution no longer wins on the real board a new one: the solver's shortest,
/// written as pointer actions, kept only when the real board wins with it exactly and with every turn 15°
/// short and past. Prints every level whose solution changed.
/// </summary>
static class Resolve
{
    public static int Run(string? levels)
    {
        var changed = new List<string>();
        var failed = new List<string>();
        foreach (var pick in Agree.Select(levels))
        {
            var level = LevelCatalog.Read(pick.File, out var problems);
            if (level == null) { failed.Add($"{pick.Name}: {string.Join("; ", problems)}"); continue; }
            var model = new BoardModel(level);
            if (Wins(level, model)) continue;
            var found = false;
            foreach (var tolerance in new[] { 15, 13, 8, 0 })
            {
                var solver = new BoardSolver(model) { MinTolerance = tolerance };
                var res = solver.SolveByGroups(model.Start(), 200_000);
                if (res.Solution == null || !LevelGenerator.WriteSolution(level, model, res.Solution)) continue;
                if (!Wins(level, model)) continue;
                var path = ContentPaths.Resolve(pick.File);
                File.WriteAllText(path, WithSolution(File.ReadAllText(path), level));
                changed.Add($"{pick.Name} ({res.Solution.Count} moves)");
                found = true;
                break;
            }
            if (!found) failed.Add($"{pick.Name}: no solution the real board wins with");
        }
        Console.WriteLine($"stored solutions changed: {(changed.Count == 0 ? "none" : string.Join(", ", changed))}");
        foreach (var f in failed) Console.WriteLine($"  not solved: {f}");
        return failed.Count == 0 ? 0 : 1;
    }

    static bool Wins(LevelFile level, BoardModel model) =>
        RealBoardCheck.Replay(level, model, 0, compareModel: false).Count == 0 &&
        RealBoardCheck.Replay(level, model, -15, compareModel: false).Count == 0 &&
        RealBoardCheck.Replay(level, model, 15, compareModel: false).Count == 0;

    /// <summary>The file's text with only its "solution" array replaced, so everything else a designer wrote stays as it was.</summary>
    static string WithSolution(string text, LevelFile level)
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
