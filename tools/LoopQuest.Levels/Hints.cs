using System.Diagnostics;
using System.Globalization;
using LoopQuest.Game;

namespace LoopQuest.Levels;

/// <summary>
/// Holds the hint and the dead-end warning to the real board. From positions a random player reaches, it follows
/// nothing but the hints on the headless board and counts the positions won within the shortest remaining length
/// plus two. Every position random play passes through is also put to the warning: a position it calls dead is
/// then searched for a win (a false alarm if one is found); a position the search cannot win from that the
/// warning lets pass is counted as missed.
/// </summary>
static class Hints
{
    public sealed class Figures
    {
        public int Positions, Won, Lost, Checked, Alarms, FalseAlarms, SearchDead;
        public readonly List<double> AnswerMs = new();
    }

    public static Figures RunLevel((string Name, string File, int Mode, int Number) pick, int positions, int seed, Action<string> report)
    {
        var level = LevelCatalog.Read(pick.File, out var problems) ?? throw new InvalidDataException($"{pick.File}: {string.Join("; ", problems)}");
        var model = new BoardModel(level);
        var rng = new Random(unchecked(seed * 7919 + LevelQuality.RandomSeed(level)));
        var f = new Figures();
        var maxPrefix = Math.Max(1, 3 * level.Solution.Count);
        for (var t = 0; t < positions; t++)
        {
            using var board = new HeadlessBoard(level, model);
            var prefix = rng.Next(0, maxPrefix + 1);
            for (var k = 0; k < prefix && !board.Won; k++)
            {
                if (BoardSolver.RandomMove(model, board.Read(), rng) is not { } move) break;
                board.Play(move);
                Warn(model, board.Read(), f, report, $"{pick.Name} position {t + 1} after {k + 1} random moves");
            }
            if (board.Won) continue;
            var start = board.Read();
            var solver = new BoardSolver(model) { MinTolerance = 13 };
            var shortest = solver.SolveByGroups(start, 100_000, robustOnly: false).Solution?.Count;
            if (shortest == null) continue; // the search cannot win from here: no bound to hold the hints to
            f.Positions++;
            var budget = shortest.Value + 2;
            var moves = 0;
            while (!board.Won && moves < budget)
            {
                var answer = HintService.Compute(model, board.Read());
                f.AnswerMs.Add(answer.Milliseconds);
                if (answer.Kind is HintAnswer.Kinds.Reset or HintAnswer.Kinds.Unknown) break;
                var piece = model.IndexOf(answer.Piece);
                if (answer.Kind == HintAnswer.Kinds.Pull) board.Pull(piece);
                else board.Turn(piece, answer.Turn, answer.GrabAngle);
                moves++;
            }
            board.Host.RunUntil(() => board.Won, 120);
            if (board.Won) f.Won++;
            else
            {
                f.Lost++;
                report($"{pick.Name} position {t + 1}: the hints did not win within {budget} moves (shortest {shortest})");
            }
        }
        return f;
    }

    static void Warn(BoardModel model, BoardState s, Figures f, Action<string> report, string where)
    {
        if (s.IsWon) return;
        f.Checked++;
        var dead = model.IsSurelyDead(s);
        var search = new BoardSolver(model) { MinTolerance = 0 }.SolveByGroups(s, 20_000, robustOnly: false);
        if (dead)
        {
            f.Alarms++;
            if (search.Solution != null)
            {
                f.FalseAlarms++;
                var stuck = model.Stuck(s);
                report($"{where}: the warning calls it dead (stuck: {string.Join(", ", model.Pieces.Where(p => (stuck >> p.Index & 1) != 0).Select(p => p.Entry.Name))}), yet the search wins in {search.Solution.Count} moves");
            }
        }
        else if (search.Solution == null && search.Exhausted) f.SearchDead++;
    }

    public static int Run(string? levels, int positions, int seed)
    {
        List<(string Name, string File, int Mode, int Number)> picks;
        try { picks = Agree.Select(levels); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        var sw = Stopwatch.StartNew();
        var total = new Figures();
        foreach (var pick in picks)
        {
            var f = RunLevel(pick, positions, seed, Console.WriteLine);
            Console.WriteLine($"{pick.Name}: hints won {f.Won} of {f.Positions} positions; warning: {f.Alarms} alarms ({f.FalseAlarms} false) over {f.Checked} positions, {f.SearchDead} the search calls dead let pass");
            total.Positions += f.Positions;
            total.Won += f.Won;
            total.Lost += f.Lost;
            total.Checked += f.Checked;
            total.Alarms += f.Alarms;
            total.FalseAlarms += f.FalseAlarms;
            total.SearchDead += f.SearchDead;
            total.AnswerMs.AddRange(f.AnswerMs);
        }
        total.AnswerMs.Sort();
        var median = total.AnswerMs.Count == 0 ? 0 : total.AnswerMs[total.AnswerMs.Count / 2];
        var worst = total.AnswerMs.Count == 0 ? 0 : total.AnswerMs[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"hints: {total.Won} of {total.Positions} positions won by following the hints; answer median {median:0.0} ms, worst {worst:0.0} ms; {sw.Elapsed.TotalSeconds:0} s"));
        Console.WriteLine($"warning: {total.Alarms} alarms, {total.FalseAlarms} false, over {total.Checked} positions; {total.SearchDead} positions the search calls dead were not announced");
        return total.Lost == 0 && total.FalseAlarms == 0 ? 0 : 1;
    }
}
