using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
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
        /// <summary>Positions proved dead (the hint must say reset), and positions whose shortest remaining length no search could bound.</summary>
        public int Dead, Unbounded;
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
            f.Positions++;
            if (shortest == null)
            {
                // No win found from here: the hint must say reset where the position is dead, and find the way where it is not.
                var verdict = BoardSolver.DeadEnd(model, start, 400_000);
                var first = HintService.Compute(model, start);
                f.AnswerMs.Add(first.Milliseconds);
                if (verdict == BoardSolver.Verdict.Dead)
                {
                    f.Dead++;
                    if (first.Kind == HintAnswer.Kinds.Reset) f.Won++;
                    else { f.Lost++; report($"{pick.Name} position {t + 1}: dead, yet the hint says {first.Kind} {first.Piece}"); }
                    continue;
                }
                f.Unbounded++;
            }
            var budget = shortest is { } known ? known + 2 : 3 * Math.Max(1, level.Solution.Count);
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
        // A deeper look with no clock: a win it finds makes an alarm false; a dead end it proves, a pass missed.
        var truth = BoardSolver.DeadEnd(model, s, 2 * BoardSolver.DeadEndCap);
        if (dead)
        {
            f.Alarms++;
            if (truth == BoardSolver.Verdict.Live)
            {
                f.FalseAlarms++;
                var stuck = model.Stuck(s);
                report($"{where}: the warning calls it dead (stuck: {string.Join(", ", model.Pieces.Where(p => (stuck >> p.Index & 1) != 0).Select(p => p.Entry.Name))}), yet a deeper search wins");
            }
        }
        else if (truth == BoardSolver.Verdict.Dead) f.SearchDead++;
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
            Console.WriteLine($"{pick.Name}: hints right on {f.Won} of {f.Positions} positions ({f.Dead} dead: reset; {f.Unbounded} with no bound on the shortest length); warning: {f.Alarms} alarms ({f.FalseAlarms} false) over {f.Checked} positions, {f.SearchDead} the search calls dead let pass");
            total.Positions += f.Positions;
            total.Won += f.Won;
            total.Lost += f.Lost;
            total.Checked += f.Checked;
            total.Alarms += f.Alarms;
            total.FalseAlarms += f.FalseAlarms;
            total.SearchDead += f.SearchDead;
            total.Dead += f.Dead;
            total.Unbounded += f.Unbounded;
            total.AnswerMs.AddRange(f.AnswerMs);
        }
        total.AnswerMs.Sort();
        var median = total.AnswerMs.Count == 0 ? 0 : total.AnswerMs[total.AnswerMs.Count / 2];
        var worst = total.AnswerMs.Count == 0 ? 0 : total.AnswerMs[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"hints: {total.Won} of {total.Positions} positions right: won by following the hints, or reset where dead ({total.Dead} dead, {total.Unbounded} with no bound on the shortest length, held to three times the stored solution); answer median {median:0.0} ms, worst {worst:0.0} ms; {sw.Elapsed.TotalSeconds:0} s"));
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

    const int DeepCap = 400_000;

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
                // Timed by the checking thread's own processor time, which a busy machine does not inflate; the
                // watch in the game stops its check after the same budget of wall time.
                var cpu = ThreadTime.Milliseconds();
                var alarm = HintService.IsDeadEnd(model, s);
                var ms = ThreadTime.Milliseconds() - cpu;
                var outOfTime = ms > HintService.WarningBudget.TotalMilliseconds;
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
                    if (outOfTime) { f.Late++; report($"{where}: late: the check took {ms:0} ms of processor time"); }
                    else f.OnTime++;
                    continue;
                }
                // The same check with no clock and a far larger cap is the measure of what was missed.
                var truth = BoardSolver.DeadEnd(model, s, DeepCap);
                if (truth == BoardSolver.Verdict.Live) continue;
                if (truth == BoardSolver.Verdict.Unknown) { f.Unproved++; continue; }
                f.Dead++;
                f.Missed++;
                report($"{where}: missed: the check gave up where the deeper search proves the position dead ({ms:0} ms)");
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
                $"{pick.Name}: {f.Positions} positions, {f.Dead} dead: {f.OnTime} announced in time, {f.Late} out of time, {f.Missed} missed; {f.Alarms} alarms, {f.FalseAlarms} false; {f.Unproved} undecided; check worst {(f.CheckMs.Count == 0 ? 0 : f.CheckMs[^1]):0} ms"));
            total.Positions += f.Positions; total.Dead += f.Dead; total.OnTime += f.OnTime; total.Late += f.Late; total.Missed += f.Missed;
            total.Alarms += f.Alarms; total.FalseAlarms += f.FalseAlarms; total.Unproved += f.Unproved;
            total.CheckMs.AddRange(f.CheckMs);
        }
        total.CheckMs.Sort();
        var median = total.CheckMs.Count == 0 ? 0 : total.CheckMs[total.CheckMs.Count / 2];
        var worst = total.CheckMs.Count == 0 ? 0 : total.CheckMs[^1];
        var recall = total.Dead == 0 ? 1 : (double)total.OnTime / total.Dead;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"warning: {total.Positions} positions, {total.Dead} dead, {total.OnTime} announced within a second ({recall:P1}), {total.Late} out of time, {total.Missed} missed; {total.Alarms} alarms, {total.FalseAlarms} false; {total.Unproved} undecided; check median {median:0.0} ms, worst {worst:0} ms; {sw.Elapsed.TotalSeconds:0} s"));
        return total.FalseAlarms == 0 ? 0 : 1;
    }
}

/// <summary>The calling thread's processor time (Linux; elsewhere the process's, which serves a one-thread run).</summary>
static class ThreadTime
{
    [StructLayout(LayoutKind.Sequential)]
    struct Usage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long Rest0, Rest1, Rest2, Rest3, Rest4, Rest5, Rest6, Rest7, Rest8, Rest9, Rest10, Rest11, Rest12, Rest13;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    static extern int GetUsage(int who, out Usage usage);

    public static double Milliseconds()
    {
        if (OperatingSystem.IsLinux() && GetUsage(1, out var u) == 0) // RUSAGE_THREAD
            return (u.UserSeconds + u.SystemSeconds) * 1000.0 + (u.UserMicroseconds + u.SystemMicroseconds) / 1000.0;
        return Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    }
}
