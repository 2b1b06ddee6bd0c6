using System.Diagnostics;
using System.Globalization;
using System.Numerics;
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
        /// <summary>Positions proved dead (the hint must say reset), and positions whose shortest remaining length no search could bound from above.</summary>
        public int Dead, Unbounded;
        /// <summary>Positions whose shortest length is known exactly, and those held only to a best-first line's length.</summary>
        public int Exact, UpperOnly;
        /// <summary>Won positions whose win is within two moves of a proved lower bound, so surely within the shortest + 2.</summary>
        public int Proved;
        public readonly List<double> AnswerMs = new();
        /// <summary>The first hint from each position, before anything of it is known.</summary>
        public readonly List<double> FirstMs = new();
    }

    static readonly bool Trace = Environment.GetEnvironmentVariable("LQ_TRACE") == "1";

    /// <summary>Leave out the warning's checks of every position random play passes through (the `warning` command measures them).</summary>
    public static bool HintsOnly;

    public static Figures RunLevel((string Name, string File, int Mode, int Number) pick, int positions, int seed, Action<string> report)
    {
        var level = LevelCatalog.Read(pick.File, out var problems) ?? throw new InvalidDataException($"{pick.File}: {string.Join("; ", problems)}");
        var model = new BoardModel(level);
        var rng = new Random(unchecked(seed * 7919 + LevelQuality.RandomSeed(level)));
        var f = new Figures();
        // One service for the level's life, as the game keeps it across resets: what earlier hints and checks proved stays.
        var service = new HintService(model);
        var maxPrefix = Math.Max(1, 3 * level.Solution.Count);
        for (var t = 0; t < positions; t++)
        {
            using var board = new HeadlessBoard(level, model);
            var prefix = rng.Next(0, maxPrefix + 1);
            for (var k = 0; k < prefix && !board.Won; k++)
            {
                if (BoardSolver.RandomMove(model, board.Read(), rng) is not { } move) break;
                board.Play(move);
                if (!HintsOnly) Warn(model, board.Read(), f, report, $"{pick.Name} position {t + 1} after {k + 1} random moves", service.Memory);
            }
            if (board.Won) continue;
            var start = board.Read();
            var solver = new BoardSolver(model) { MinTolerance = 13 };
            // The bound: the shortest length where a breadth-first search reaches a win; past its cap, a best-first
            // line's length above and the depth the breadth-first search cleared below.
            var r = solver.SolveByGroups(start, 100_000, robustOnly: false);
            var upper = r.Solution?.Count;
            var exact = upper != null && !r.Capped;
            // A search that ran out of positions proves no win by the solver's own moves at all, so no bound on the finer ones.
            var atLeast = r.Exhausted ? 0 : r.AtLeast;
            f.Positions++;
            if (upper == null)
            {
                // No win found from here: the hint must say reset where the position is dead, and find the way where it is not.
                var verdict = BoardSolver.DeadEnd(model, start, HintService.DeepCap);
                var (first, firstMs) = Timed(() => service.Hint(start));
                f.AnswerMs.Add(firstMs);
                f.FirstMs.Add(firstMs);
                if (verdict == BoardSolver.Verdict.Dead)
                {
                    f.Dead++;
                    if (first.Kind == HintAnswer.Kinds.Reset) { f.Won++; f.Proved++; }
                    else
                    {
                        f.Lost++;
                        // Which side is wrong: where the hints' own line wins on the real board, the deep check is.
                        var won = Follow(model, service, board, 3 * Math.Max(1, level.Solution.Count), out var played);
                        report($"{pick.Name} position {t + 1}: dead, yet the hint says {first.Kind} {first.Piece} (by {first.Found}); its line {(won ? "wins" : "does not win")} on the real board in {played} moves");
                    }
                    continue;
                }
                f.Unbounded++;
            }
            else if (exact) f.Exact++;
            else f.UpperOnly++;
            var budget = upper is { } u ? u + 2 : 3 * Math.Max(1, level.Solution.Count);
            var bound = exact ? $"shortest {upper}" : upper != null ? $"shortest {atLeast} to {upper}"
                : r.Exhausted ? "no win by the solver's own moves, only finer ones: held to three times the stored solution"
                : $"shortest at least {atLeast}, no line found: held to three times the stored solution";
            var moves = 0;
            // Hints that lead back to a position they passed through, with the same hint there, go round for good:
            // no need to play out the budget.
            var passed = new Dictionary<BoardState, (HintAnswer.Kinds, string, int)>();
            var cycle = false;
            while (!board.Won && moves < budget)
            {
                var here = board.Read();
                var (answer, ms) = Timed(() => service.Hint(here));
                f.AnswerMs.Add(ms);
                if (moves == 0 && upper != null) f.FirstMs.Add(ms);
                if (Trace) report(string.Create(CultureInfo.InvariantCulture, $"{pick.Name} position {t + 1} hint {moves + 1}: {answer.Kind} {answer.Piece} {answer.Turn} by {answer.Found} ({ms:0} ms), {BitOperations.PopCount(here.Alive)} pieces left"));
                if (answer.Kind is HintAnswer.Kinds.Reset or HintAnswer.Kinds.Unknown) break;
                var said = (answer.Kind, answer.Piece, answer.Turn);
                if (passed.TryGetValue(here, out var before) && before == said) { cycle = true; break; }
                passed[here] = said;
                var piece = model.IndexOf(answer.Piece);
                if (answer.Kind == HintAnswer.Kinds.Pull) board.Pull(piece);
                else board.Turn(piece, answer.Turn, answer.GrabAngle);
                moves++;
            }
            board.Host.RunUntil(() => board.Won, 120);
            if (board.Won)
            {
                f.Won++;
                if (moves <= atLeast + 2) f.Proved++;
                else if (!exact) report($"{pick.Name} position {t + 1}: won in {moves} moves ({bound}), not proved within the shortest + 2");
            }
            else
            {
                f.Lost++;
                report($"{pick.Name} position {t + 1}: the hints did not win within {budget} moves ({bound}){(cycle ? $": after {moves} they came back to a position they had passed" : "")}");
            }
        }
        return f;
    }

    /// <summary>Plays the hints on the real board until it is won, a hint says reset, or <paramref name="budget"/> moves.</summary>
    static bool Follow(BoardModel model, HintService service, HeadlessBoard board, int budget, out int moves)
    {
        moves = 0;
        while (!board.Won && moves < budget)
        {
            var answer = service.Hint(board.Read());
            if (answer.Kind is HintAnswer.Kinds.Reset or HintAnswer.Kinds.Unknown) break;
            var piece = model.IndexOf(answer.Piece);
            if (answer.Kind == HintAnswer.Kinds.Pull) board.Pull(piece);
            else board.Turn(piece, answer.Turn, answer.GrabAngle);
            moves++;
        }
        board.Host.RunUntil(() => board.Won, 120);
        return board.Won;
    }

    /// <summary>A hint with the processor time of this thread it took (the search runs here), which a busy machine does not inflate.</summary>
    static (HintAnswer, double) Timed(Func<HintAnswer> hint)
    {
        var cpu = ThreadTime.Milliseconds();
        var answer = hint();
        return (answer, ThreadTime.Milliseconds() - cpu);
    }

    static void Warn(BoardModel model, BoardState s, Figures f, Action<string> report, string where, DeadEndMemory memory)
    {
        if (s.IsWon) return;
        f.Checked++;
        var dead = HintService.IsDeadEnd(model, s, memory);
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

    public static int Run(string? levels, int positions, int seed, int workers, bool child, bool hintsOnly)
    {
        HintsOnly = hintsOnly;
        List<(string Name, string File, int Mode, int Number)> picks;
        try { picks = Agree.Select(levels); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        var sw = Stopwatch.StartNew();
        var total = new Figures();
        var failedLevels = new List<string>();
        void Add(string name, Figures f)
        {
            Console.WriteLine($"{name}: hints right on {f.Won} of {f.Positions} positions, {f.Proved} surely within the shortest + 2 ({f.Dead} dead: reset; bound: {f.Exact} shortest known, {f.UpperOnly} a best-first line, {f.Unbounded} none)" +
                (HintsOnly ? "" : $"; warning: {f.Alarms} alarms ({f.FalseAlarms} false) over {f.Checked} positions, {f.SearchDead} the search calls dead let pass"));
            if (f.Lost > 0) failedLevels.Add($"{name} ({f.Lost})");
            total.Positions += f.Positions;
            total.Won += f.Won;
            total.Lost += f.Lost;
            total.Checked += f.Checked;
            total.Alarms += f.Alarms;
            total.FalseAlarms += f.FalseAlarms;
            total.SearchDead += f.SearchDead;
            total.Dead += f.Dead;
            total.Unbounded += f.Unbounded;
            total.Exact += f.Exact;
            total.UpperOnly += f.UpperOnly;
            total.Proved += f.Proved;
            total.AnswerMs.AddRange(f.AnswerMs);
            total.FirstMs.AddRange(f.FirstMs);
        }
        var ints = (Figures f) => new[] { f.Positions, f.Won, f.Lost, f.Checked, f.Alarms, f.FalseAlarms, f.SearchDead, f.Dead, f.Unbounded, f.Exact, f.UpperOnly, f.Proved };
        var ok = Shards.Run("hints", picks, positions, seed, workers, child, HintsOnly ? ["--hints-only"] : [],
            (pick, report) =>
            {
                var f = RunLevel(pick, positions, seed, report);
                return (ints(f), [f.AnswerMs, f.FirstMs]);
            },
            (name, n, lists) =>
            {
                var f = new Figures
                {
                    Positions = n[0], Won = n[1], Lost = n[2], Checked = n[3], Alarms = n[4], FalseAlarms = n[5], SearchDead = n[6], Dead = n[7], Unbounded = n[8],
                    Exact = n[9], UpperOnly = n[10], Proved = n[11],
                };
                f.AnswerMs.AddRange(lists[0]);
                f.FirstMs.AddRange(lists[1]);
                Add(name, f);
            });
        if (child) return 0;
        total.AnswerMs.Sort();
        total.FirstMs.Sort();
        static double Median(List<double> x) => x.Count == 0 ? 0 : x[x.Count / 2];
        static double Worst(List<double> x) => x.Count == 0 ? 0 : x[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"hints: {total.Won} of {total.Positions} positions right: won by following the hints within the shortest remaining length + 2, or reset where dead ({total.Dead} dead; the shortest length known on {total.Exact}, bounded above by a best-first line on {total.UpperOnly}, unbounded on {total.Unbounded}, held to three times the stored solution); {total.Proved} surely within the shortest + 2 by the solver's own moves (a known shortest, or a win within two moves of the lower bound a breadth-first search proves); {total.Lost} failed{(failedLevels.Count > 0 ? ": " + string.Join(", ", failedLevels) : "")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"hint answer: median {Median(total.AnswerMs):0.0} ms, worst {Worst(total.AnswerMs):0.0} ms over {total.AnswerMs.Count} hints; the first from each position (nothing of it known yet) median {Median(total.FirstMs):0.0} ms, worst {Worst(total.FirstMs):0.0} ms; {sw.Elapsed.TotalSeconds:0} s, {Math.Max(1, Math.Min(workers, picks.Count))} workers"));
        if (!HintsOnly) Console.WriteLine($"warning: {total.Alarms} alarms, {total.FalseAlarms} false, over {total.Checked} positions; {total.SearchDead} positions the search calls dead were not announced");
        return ok && total.Lost == 0 && total.FalseAlarms == 0 ? 0 : 1;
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
    /// <summary>How long the random player leaves the board at rest before its next move, processor milliseconds.</summary>
    const double ThinkMs = 1000;

    public static Figures RunLevel((string Name, string File, int Mode, int Number) pick, int playouts, int seed, Action<string> report)
    {
        var level = LevelCatalog.Read(pick.File, out var problems) ?? throw new InvalidDataException($"{pick.File}: {string.Join("; ", problems)}");
        var model = new BoardModel(level);
        var rng = new Random(unchecked(seed * 7919 + LevelQuality.RandomSeed(level)));
        var maxMoves = Math.Max(1, 3 * level.Solution.Count);
        var f = new Figures();
        var seen = new HashSet<BoardState>();
        var memory = new DeadEndMemory();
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
                // Timed by the checking thread's own processor time, which a busy machine does not inflate. What
                // the check proves is kept for the level's later checks, as the game keeps it, only when it was
                // done before a player who moves on after a second would have moved (the game stops it then).
                var scratch = new DeadEndMemory(memory);
                var cpu = ThreadTime.Milliseconds();
                var alarm = HintService.IsDeadEnd(model, s, scratch);
                var ms = ThreadTime.Milliseconds() - cpu;
                if (ms <= ThinkMs) scratch.Commit();
                var outOfTime = ms > HintService.WarningBudget.TotalMilliseconds;
                f.CheckMs.Add(ms);
                var where = $"{pick.Name} playout {t + 1} move {k + 1}";
                if (alarm)
                {
                    f.Alarms++;
                    // A deeper search with the same candidate turns, then random turns of any size, which owe nothing to them.
                    var deep = new BoardSolver(model) { MinTolerance = 0, Fine = true }.SolveByGroups(s, DeepCap, robustOnly: false).Solution
                        ?? RandomWin(model, s, maxMoves);
                    if (deep != null)
                    {
                        foreach (var m in deep) board.Play(m);
                        board.Host.RunUntil(() => board.Won, 120);
                        if (board.Won)
                        {
                            f.FalseAlarms++;
                            report($"{where}: false alarm: the real board wins in {deep.Count} moves from a position the warning calls dead");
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

    /// <summary>Random players set loose on the model from an alarm's position: a win any of them finds, or none.</summary>
    static List<BoardMove>? RandomWin(BoardModel model, BoardState from, int maxMoves)
    {
        // A generator of its own, seeded by the position, so the playouts go on drawing the moves they drew before.
        var seed = (int)(from.Alive ^ from.Alive >> 32);
        foreach (var a in from.Angles) seed = unchecked(seed * 31 + a);
        var rng = new Random(seed);
        for (var t = 0; t < RandomTries; t++)
        {
            var s = from;
            var moves = new List<BoardMove>();
            for (var k = 0; k < maxMoves && !s.IsWon; k++)
            {
                if (BoardSolver.RandomMove(model, s, rng) is not { } m) break;
                moves.Add(m);
                s = model.Apply(s, m).State;
            }
            if (s.IsWon) return moves;
        }
        return null;
    }

    const int RandomTries = 100;

    public static int Run(string? levels, int playouts, int seed, int workers, bool child)
    {
        List<(string Name, string File, int Mode, int Number)> picks;
        try { picks = Agree.Select(levels); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        var total = new Figures();
        var sw = Stopwatch.StartNew();
        void Add(string name, Figures f)
        {
            f.CheckMs.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {f.Positions} positions, {f.Dead} dead: {f.OnTime} announced in time, {f.Late} out of time, {f.Missed} missed; {f.Alarms} alarms, {f.FalseAlarms} false; {f.Unproved} undecided; check worst {(f.CheckMs.Count == 0 ? 0 : f.CheckMs[^1]):0} ms"));
            total.Positions += f.Positions; total.Dead += f.Dead; total.OnTime += f.OnTime; total.Late += f.Late; total.Missed += f.Missed;
            total.Alarms += f.Alarms; total.FalseAlarms += f.FalseAlarms; total.Unproved += f.Unproved;
            total.CheckMs.AddRange(f.CheckMs);
        }
        var ok = Shards.Run("warning", picks, playouts, seed, workers, child,
            (pick, report) =>
            {
                var f = RunLevel(pick, playouts, seed, report);
                return ([f.Positions, f.Dead, f.OnTime, f.Late, f.Missed, f.Alarms, f.FalseAlarms, f.Unproved], [f.CheckMs]);
            },
            (name, n, lists) =>
            {
                var f = new Figures { Positions = n[0], Dead = n[1], OnTime = n[2], Late = n[3], Missed = n[4], Alarms = n[5], FalseAlarms = n[6], Unproved = n[7] };
                f.CheckMs.AddRange(lists[0]);
                Add(name, f);
            });
        if (child) return 0;
        total.CheckMs.Sort();
        var median = total.CheckMs.Count == 0 ? 0 : total.CheckMs[total.CheckMs.Count / 2];
        var worst = total.CheckMs.Count == 0 ? 0 : total.CheckMs[^1];
        var recall = total.Dead == 0 ? 1 : (double)total.OnTime / total.Dead;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"warning: {total.Positions} positions, {total.Dead} dead, {total.OnTime} announced within a second ({recall:P1}), {total.Late} out of time, {total.Missed} missed; {total.Alarms} alarms, {total.FalseAlarms} false; {total.Unproved} undecided; check median {median:0.0} ms, worst {worst:0} ms (one thread, processor time); {sw.Elapsed.TotalSeconds:0} s, {Math.Max(1, Math.Min(workers, picks.Count))} workers"));
        return ok && total.FalseAlarms == 0 ? 0 : 1;
    }
}

/// <summary>
/// Spreads levels over worker processes (one game loop each): each runs its share as a child and prints a tagged
/// line of figures per level, which the parent reads back; with one worker the levels run here.
/// </summary>
static class Shards
{
    const string Tag = "#figures ";

    public delegate (int[] Counts, List<double>[] Lists) Measure((string Name, string File, int Mode, int Number) pick, Action<string> report);

    /// <returns>False when a worker failed or a level's figures did not come back.</returns>
    public static bool Run(string command, List<(string Name, string File, int Mode, int Number)> picks, int count, int seed, int workers, bool child,
        Measure measure, Action<string, int[], List<double>[]> add) => Run(command, picks, count, seed, workers, child, [], measure, add);

    /// <param name="options">Further options each worker is started with.</param>
    public static bool Run(string command, List<(string Name, string File, int Mode, int Number)> picks, int count, int seed, int workers, bool child,
        string[] options, Measure measure, Action<string, int[], List<double>[]> add)
    {
        if (child || workers <= 1 || picks.Count <= 1)
        {
            foreach (var pick in picks)
            {
                var (counts, lists) = measure(pick, Console.WriteLine);
                if (child) Console.WriteLine(Encode(pick.Name, counts, lists));
                else add(pick.Name, counts, lists);
            }
            return true;
        }
        workers = Math.Min(workers, picks.Count);
        var gate = new object();
        var failed = false;
        var back = 0;
        // The largest levels first, so no worker is left with a long one at the end.
        var ordered = picks.OrderByDescending(p => p.Mode).ThenByDescending(p => p.Number).ToList();
        var shards = Children.Shards(ordered, workers, p => p.Name);
        Parallel.ForEach(shards, new ParallelOptions { MaxDegreeOfParallelism = workers }, shard =>
        {
            using var process = Children.Start([command, "--child", "--levels", string.Join(",", shard), "--positions", count.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), .. options]);
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
                lock (gate)
                {
                    if (!line.StartsWith(Tag, StringComparison.Ordinal)) { Console.WriteLine(line); continue; }
                    var (name, counts, lists) = Decode(line);
                    add(name, counts, lists);
                    back++;
                }
            process.WaitForExit();
            if (process.ExitCode != 0) lock (gate) { failed = true; Console.WriteLine($"a worker failed (exit {process.ExitCode}) on {string.Join(",", shard)}"); }
        });
        return !failed && back == picks.Count;
    }

    static string Encode(string name, int[] counts, List<double>[] lists) =>
        Tag + name + " " + string.Join(",", counts.Select(c => c.ToString(CultureInfo.InvariantCulture))) + " " +
        string.Join(" ", lists.Select(l => l.Count == 0 ? "-" : string.Join(",", l.Select(x => x.ToString("0.###", CultureInfo.InvariantCulture)))));

    static (string Name, int[] Counts, List<double>[] Lists) Decode(string line)
    {
        var f = line[Tag.Length..].Split(' ');
        var counts = f[1].Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        var lists = f.Skip(2).Select(x => x == "-" ? new List<double>() : x.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToList()).ToArray();
        return (f[0], counts, lists);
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
