using System.Diagnostics;
using System.Globalization;
using LoopQuest.Game;

namespace LoopQuest.Levels;

/// <summary>
/// Holds the hint and the dead-end warning to the real board. From positions a random player reaches, it follows
/// nothing but the hints on the headless board and counts the positions won within the shortest remaining length
/// plus two. Every position random play passes through is also put to the warning: a position it calls dead is
/// then searched for a win (a false alarm if one is found); a position the search proves dead that the warning
/// lets pass is counted as missed (`warning` measures the warning more closely).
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
        var dead = HintService.IsDeadEnd(model, s);
        // The solver's own moves miss some wins: a position counts as dead only if the finer ones find none either.
        var search = new BoardSolver(model) { MinTolerance = 0 }.SolveByGroups(s, 20_000, robustOnly: false);
        if (search.Solution == null && search.Exhausted)
        {
            var fine = new BoardSolver(model) { MinTolerance = 0, Fine = true }.SolveByGroups(s, 20_000, robustOnly: false);
            if (fine.Solution != null || !fine.Exhausted) search = fine;
        }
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

/// <summary>
/// Holds the dead-end warning to the real board: a random player plays the headless board, and every position it
/// reaches is put to the warning's check (timed) and to a deeper search. An alarm the deeper search can win from
/// is played on the real board: a win there is a false alarm. A position the deeper search proves dead that the
/// warning let pass, or announced later than a second after the move, is missed.
/// </summary>
static class Warning
{
    public sealed class Figures
    {
        public int Positions, Dead, OnTime, Late, Missed, Alarms, FalseAlarms, Unproved;
        public readonly List<double> CheckMs = new();
    }

    /// <summary>The watch waits for 0.3 s of quiet and reads the board ten times a second: the check has the rest of the second.</summary>
    public const double CheckBudgetMs = 600;
    const int DeepCap = 150_000;

    public static Figures RunLevel((string Name, string File, int Mode, int Number) pick, int playouts, int seed, Action<string> report)
    {
        var level = LevelCatalog.Read(pick.File, out var problems) ?? throw new InvalidDataException($"{pick.File}: {string.Join("; ", problems)}");
        var model = new BoardModel(level);
        var rng = new Random(unchecked(seed * 7919 + LevelQuality.RandomSeed(level)));
        var maxMoves = Math.Max(1, 3 * level.Solution.Count);
        var f = new Figures();
        var seen = new HashSet<BoardState>();
        for (var t = 0; t < playouts; t++)
        {
            using var board = new HeadlessBoard(level, model);
            for (var k = 0; k < maxMoves && !board.Won; k++)
            {
                if (BoardSolver.RandomMove(model, board.Read(), rng) is not { } move) break;
                board.Play(move);
                var s = board.Read();
                if (s.IsWon || !seen.Add(s)) continue;
                f.Positions++;
                var clock = Stopwatch.StartNew();
                var alarm = HintService.IsDeadEnd(model, s);
                var ms = clock.Elapsed.TotalMilliseconds;
                f.CheckMs.Add(ms);
                var where = $"{pick.Name} playout {t + 1} move {k + 1}";
                if (alarm)
                {
                    f.Alarms++;
                    var deep = new BoardSolver(model) { MinTolerance = 0, Fine = true }.SolveByGroups(s, DeepCap, robustOnly: false);
                    if (deep.Solution != null)
                    {
                        foreach (var m in deep.Solution) board.Play(m);
                        board.Host.RunUntil(() => board.Won, 120);
                        if (board.Won)
                        {
                            f.FalseAlarms++;
                            report($"{where}: false alarm: the real board wins in {deep.Solution.Count} moves from a position the warning calls dead");
                        }
                        else report($"{where}: the deeper search wins where the warning says dead, but not on the real board");
                        break;
                    }
                    f.Dead++;
                    if (ms <= CheckBudgetMs) f.OnTime++; else f.Late++;
                    continue;
                }
                var coarse = new BoardSolver(model) { MinTolerance = 0 }.SolveByGroups(s, DeepCap, robustOnly: false);
                if (coarse.Solution != null) continue;
                var fine = new BoardSolver(model) { MinTolerance = 0, Fine = true }.SolveByGroups(s, DeepCap, robustOnly: false);
                if (fine.Solution != null) continue;
                if (!coarse.Exhausted || !fine.Exhausted) { f.Unproved++; continue; }
                f.Dead++;
                f.Missed++;
                report($"{where}: missed: the deeper search proves the position dead, the warning does not ({ms:0} ms)");
            }
        }
        return f;
    }

    public static int Run(string? levels, int playouts, int seed)
    {
        List<(string Name, string File, int Mode, int Number)> picks;
        try { picks = Agree.Select(levels); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        var total = new Figures();
        var sw = Stopwatch.StartNew();
        foreach (var pick in picks)
        {
            var f = RunLevel(pick, playouts, seed, Console.WriteLine);
            f.CheckMs.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{pick.Name}: {f.Positions} positions, {f.Dead} dead: {f.OnTime} announced in time, {f.Late} late, {f.Missed} missed; {f.Alarms} alarms, {f.FalseAlarms} false; {f.Unproved} undecided; check worst {(f.CheckMs.Count == 0 ? 0 : f.CheckMs[^1]):0} ms"));
            total.Positions += f.Positions; total.Dead += f.Dead; total.OnTime += f.OnTime; total.Late += f.Late; total.Missed += f.Missed;
            total.Alarms += f.Alarms; total.FalseAlarms += f.FalseAlarms; total.Unproved += f.Unproved;
            total.CheckMs.AddRange(f.CheckMs);
        }
        total.CheckMs.Sort();
        var median = total.CheckMs.Count == 0 ? 0 : total.CheckMs[total.CheckMs.Count / 2];
        var worst = total.CheckMs.Count == 0 ? 0 : total.CheckMs[^1];
        var recall = total.Dead == 0 ? 1 : (double)total.OnTime / total.Dead;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"warning: {total.Positions} positions, {total.Dead} dead, {total.OnTime} announced within a second ({recall:P1}), {total.Late} late, {total.Missed} missed; {total.Alarms} alarms, {total.FalseAlarms} false; {total.Unproved} undecided; check median {median:0.0} ms, worst {worst:0} ms; {sw.Elapsed.TotalSeconds:0} s"));
        return total.FalseAlarms == 0 ? 0 : 1;
    }
}
