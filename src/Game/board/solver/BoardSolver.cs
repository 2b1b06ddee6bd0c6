using LoopQuest.Game.Board.Levels;

namespace LoopQuest.Game.Board.Solver;

/// <summary>
/// Searches the model board. A turn's candidates are the stretches of angle over which the ring crosses the
/// same pieces: the solver aims at the middle of each stretch it can reach before a new contact stops it,
/// so every turn it proposes carries the stretch's half-width as its tolerance.
/// </summary>
public sealed class BoardSolver
{
    public readonly BoardModel Model;
    /// <summary>Half-width in degrees a turn of a proposed solution must leave on either side.</summary>
    public int MinTolerance = 15;
    /// <summary>
    /// Also propose both ends of every stretch, and the far end of the one the ring stands in: a ring's exact
    /// angle within a stretch changes the stretches of the rings it crosses. Slower; used to check a dead end.
    /// </summary>
    public bool Fine;
    /// <summary>Breadth-first searches try the turns with most room first, so of the shortest wins they find a roomy one.</summary>
    public bool Roomy;
    /// <summary>Extra degrees a turn that sets off a bomb goes on past the contact.</summary>
    public const int BombFollowThrough = 25;

    public BoardSolver(BoardModel model) => Model = model;

    public sealed class SearchResult
    {
        /// <summary>Moves of a shortest solution; none when no win was found.</summary>
        public List<BoardMove>? Solution;
        public int StatesVisited;
        /// <summary>Every state reachable from the start was visited without finding a win: a dead end.</summary>
        public bool Exhausted;
        public bool Capped;
        /// <summary>No win is shorter than this many moves (of the moves searched): a breadth-first search that stopped at its cap still proves every shorter line lost.</summary>
        public int AtLeast;
    }

    /// <summary>Candidate turns of a ring in one direction: (signed degrees, tolerance).</summary>
    public IReadOnlyList<(int Turn, int Tolerance)> Arc(BoardState s, int piece, int dir)
    {
        if (s.Block[piece] == dir) return [];
        // A ring's candidates read only its own angle, its neighbours' and the board's masks; a search meets the
        // same surroundings again and again while rings elsewhere turn.
        var key = ArcKey(s, piece, dir);
        if (key is { } k && Model.Arcs.TryGetValue(k, out var known)) return known;
        List<(int, int)> found;
        if (!Fine) found = Arc(s, piece, dir, false);
        else
        {
            // The finer moves add to the solver's own, never replace them.
            found = Arc(s, piece, dir, false);
            foreach (var c in Arc(s, piece, dir, true))
                if (!found.Exists(x => x.Item1 == c.Item1)) found.Add(c);
        }
        var result = found.ToArray();
        if (key is { } add) Model.RememberArc(add, result);
        return result;
    }

    (int, ulong, ulong, uint, ulong, ulong, ulong)? ArcKey(BoardState s, int piece, int dir) =>
        Model.Surroundings(piece, (dir > 0 ? 1 : 0) | (Fine ? 2 : 0), s.Angles, s.Alive, s.Armed, Model.CoveredMask(s));

    List<(int Turn, int Tolerance)> Arc(BoardState s, int piece, int dir, bool fine)
    {
        var result = new List<(int, int)>();
        var angles = s.Angles;
        var covered = Model.CoveredMask(s);
        var watches = Model.WatchList(piece, angles, s.Alive, s.Armed, covered);
        var blockingMask = BoardModel.BlockingOf(watches);
        var a0 = angles[piece];
        var t0 = BoardModel.CountingAt(watches, a0);
        var prev = BoardModel.TouchingAt(watches, a0) & blockingMask;
        // A stretch also ends where a bar's way through this ring opens or closes.
        var paths = Model.PathProfiles(piece, s.Alive, covered);
        // Fine: and where a crossing ring's own stretches begin or end (its way past this one opens or closes).
        var rings = fine ? RingProfiles(piece, angles, s.Alive, covered) : null;
        // Fine: and where a bar held by this ring's band starts or stops meeting its far side.
        var pulls = fine ? Model.PullProfiles(piece, s.Alive, covered) : null;
        long PathSig(int a)
        {
            long h = 0;
            foreach (var runs in paths) h = h * 7 + runs[a];
            if (rings != null)
                foreach (var profile in rings) h = h * 1_000_003 + profile[a];
            if (pulls != null)
                foreach (var profile in pulls) h = h * 1_000_003 + profile[a];
            return h;
        }
        var sig = t0;
        var pathSig = PathSig(a0);
        var start = 0;
        var initial = true;
        void Close(int end)
        {
            if (initial)
            {
                if (fine && end >= 1) result.Add((dir * end, 0));
                return;
            }
            if (end < start) return;
            var mid = (start + end) / 2;
            result.Add((dir * mid, Math.Min(mid - start, end - mid)));
            if (!fine) return;
            if (start < mid) result.Add((dir * start, 0));
            if (end > mid) result.Add((dir * end, 0));
        }
        for (var k = 1; k < BoardModel.Steps; k++)
        {
            var a = BoardModel.Norm(a0 + dir * k);
            var t = BoardModel.TouchingAt(watches, a);
            if ((t & ~blockingMask) != 0 && BoardModel.SetsOffBomb(watches, t, s.Alive, s.Armed))
            {
                Close(k - 1);
                result.Add((dir * (k + BombFollowThrough), BombFollowThrough));
                return result;
            }
            var blocking = t & blockingMask;
            if ((blocking & ~prev) != 0)
            {
                Close(k - 1);
                // Pushed against what stops it: any longer turn ends on the same degree.
                result.Add((dir * k, initial ? k - 1 : k - 1 - start));
                return result;
            }
            prev = blocking;
            var counted = BoardModel.CountingAt(watches, a);
            var ps = PathSig(a);
            if (counted != sig || ps != pathSig)
            {
                Close(k - 1);
                initial = false;
                start = k;
                sig = counted;
                pathSig = ps;
            }
        }
        if (sig != t0 || pathSig != PathSig(a0)) Close(BoardModel.Steps - 1);
        return result;
    }

    readonly Dictionary<(BoardModel.Contact, bool, int), int[]> ringProfiles = new();

    /// <summary>
    /// For each ring crossing <paramref name="piece"/>: per pose of this ring, where that ring (at its own angle)
    /// begins or stops touching this one, turning either way.
    /// </summary>
    List<int[]> RingProfiles(int piece, short[] angles, ulong alive, ulong covered)
    {
        var list = new List<int[]>();
        foreach (var own in Model.Pieces[piece].Parts)
        {
            if (own.Bomb) continue;
            foreach (var c in Model.ContactsOf(own))
            {
                var ownIsA = c.A == own;
                var other = ownIsA ? c.B : c.A;
                var j = other.Piece;
                if (j == piece || other.Bomb || Model.Pieces[j].Kind != PieceKind.Ring || (alive >> j & 1) == 0 || (covered >> j & 1) != 0) continue;
                var key = (c, ownIsA, (int)angles[j]);
                if (!ringProfiles.TryGetValue(key, out var profile))
                {
                    var changes = Model.RowChanges(c, ownIsA);
                    var aj = angles[j];
                    profile = new int[changes.Length];
                    for (var a = 0; a < changes.Length; a++)
                    {
                        var row = (ownIsA ? c.WideA : c.WideB)[a];
                        var here = (row[aj >> 6] >> (aj & 63) & 1) != 0;
                        var (plus, minus) = Distances(changes[a], aj);
                        profile[a] = (here ? 1 : 0) + 2 * plus + 1024 * minus;
                    }
                    ringProfiles[key] = profile;
                }
                list.Add(profile);
            }
        }
        return list;
    }

    /// <summary>
    /// Degrees from <paramref name="at"/> to where a row of contact changes turning forward (the first changed
    /// degree) and back (one past the last unchanged one); a whole turn when it never does.
    /// </summary>
    static (int Plus, int Minus) Distances(int[] changes, int at)
    {
        if (changes.Length == 0) return (BoardModel.Steps, BoardModel.Steps);
        var i = Array.BinarySearch(changes, at + 1);
        if (i < 0) i = ~i;
        var next = i < changes.Length ? changes[i] : changes[0] + BoardModel.Steps;
        var k = Array.BinarySearch(changes, at);
        if (k < 0) k = ~k - 1;
        var last = k >= 0 ? changes[k] : changes[^1] - BoardModel.Steps;
        return (next - at, at - last + 1);
    }

    /// <summary>Moves that change something, with what they lead to.</summary>
    public List<(BoardMove Move, MoveOutcome Outcome)> Successors(BoardState s, bool robustOnly)
    {
        var list = new List<(BoardMove, MoveOutcome)>();
        var covered = Model.CoveredMask(s);
        foreach (var i in Model.Touchable(s))
        {
            if (Model.IsHeld(s, i)) continue;
            var p = Model.Pieces[i];
            if (p.Kind == PieceKind.Ring)
            {
                foreach (var dir in new[] { 1, -1 })
                    foreach (var (turn, tol) in Arc(s, i, dir))
                    {
                        if (robustOnly && tol < MinTolerance) continue;
                        var m = new BoardMove(i, false, turn, tol);
                        var o = Model.Apply(s, m);
                        if (!o.State.Equals(s)) list.Add((m, o));
                    }
            }
            else if (p.Kind == PieceKind.Bar && p.Pull != System.Numerics.Vector2.Zero)
            {
                var m = new BoardMove(i, true, 0, 90);
                var o = Model.Apply(s, m);
                if (!o.State.Equals(s)) list.Add((m, o));
            }
        }
        return list;
    }

    /// <summary>Breadth-first search for a shortest win; <paramref name="freeingOnly"/> allows only moves that free a piece.</summary>
    public SearchResult Solve(BoardState start, int maxStates = 200_000, bool robustOnly = true, bool freeingOnly = false, CancellationToken cancel = default) =>
        Solve(start, maxStates, robustOnly, freeingOnly, null, cancel);

    /// <param name="deadWhenExhausted">Gets every state visited when the search ends without a win: all of them are dead.</param>
    SearchResult Solve(BoardState start, int maxStates, bool robustOnly, bool freeingOnly, HashSet<BoardState>? deadWhenExhausted, CancellationToken cancel)
    {
        var result = new SearchResult();
        if (start.IsWon) { result.Solution = new List<BoardMove>(); return result; }
        var parent = new Dictionary<BoardState, (BoardState? From, BoardMove Move)> { [start] = (null, default) };
        var queue = new Queue<(BoardState State, int Depth)>();
        queue.Enqueue((start, 0));
        while (queue.Count > 0)
        {
            if (cancel.IsCancellationRequested) break;
            var (s, depth) = queue.Dequeue();
            // Every position up to this depth has been reached and none was a win.
            result.AtLeast = depth + 1;
            var next = Successors(s, robustOnly);
            if (Roomy) next.Sort((x, y) => y.Move.Tolerance.CompareTo(x.Move.Tolerance));
            foreach (var (m, o) in next)
            {
                if (freeingOnly && o.Freed == 0) continue;
                if (parent.ContainsKey(o.State)) continue;
                parent[o.State] = (s, m);
                if (o.State.IsWon)
                {
                    result.Solution = PathTo(parent, o.State);
                    result.AtLeast = result.Solution.Count;
                    result.StatesVisited = parent.Count;
                    return result;
                }
                if (parent.Count >= maxStates) { result.Capped = true; result.StatesVisited = parent.Count; return result; }
                queue.Enqueue((o.State, depth + 1));
            }
        }
        result.StatesVisited = parent.Count;
        result.Exhausted = !cancel.IsCancellationRequested;
        if (result.Exhausted && deadWhenExhausted != null) deadWhenExhausted.UnionWith(parent.Keys);
        return result;
    }

    public enum Verdict { Live, Dead, Unknown }

    /// <summary>States a dead-end check's search may visit per group before it gives up.</summary>
    public const int DeadEndCap = 150_000;

    /// <summary>States of the quick look with the solver's own moves, which finds most wins at once.</summary>
    const int QuickLook = 3_000;

    /// <summary>
    /// Whether a win is still reachable from <paramref name="s"/>. Dead when a board that allows more than the
    /// real one proves it, or when every way on is searched to its end without a win with the finer moves, which
    /// find what the stretch middles miss (and include them). A search that reaches its cap, or is cancelled,
    /// decides nothing. <paramref name="memory"/> keeps what earlier checks of the level proved, and gets what
    /// this one proves.
    /// </summary>
    /// <param name="threads">Threads the search works on side by side; the verdict is the same for any number.</param>
    public static Verdict DeadEnd(BoardModel model, BoardState s, int cap = DeadEndCap, DeadEndMemory? memory = null, int threads = 1, CancellationToken cancel = default)
    {
        // A piece free but not yet swept leaves at the next touch: that is a win on the way, not a dead end.
        s = model.Settle(s);
        if (s.IsWon) return Verdict.Live;
        if (model.IsSurelyDead(s) || model.IsDeadByReach(s)) return Verdict.Dead;
        var unknown = false;
        using var search = new SplitSearch(model, cap, memory, threads, cancel);
        foreach (var g in model.GroupsOf(s.Alive))
        {
            var sub = BoardModel.Restrict(s, g);
            switch (memory?.Verdict(sub))
            {
                case true: return Verdict.Dead;
                case false: continue;
            }
            var quick = new BoardSolver(model) { MinTolerance = 0 }.Solve(sub, Math.Min(cap, QuickLook), robustOnly: false, cancel: cancel);
            if (quick.Solution != null) { memory?.Live(sub); continue; }
            // A few pieces jammed on their own settle in milliseconds what the whole group's search takes seconds over.
            if (DeadCore.Find(model, sub, memory, cancel) != 0) return Verdict.Dead;
            var v = search.Explore(sub);
            if (v == Verdict.Dead) return Verdict.Dead;
            if (v == Verdict.Unknown) unknown = true;
        }
        return unknown || cancel.IsCancellationRequested ? Verdict.Unknown : Verdict.Live;
    }

    /// <summary>
    /// Every way on from a group of pieces, with the finer moves. Where a move leaves the group in parts that no
    /// longer meet, each part is searched on its own (once, remembered): the position is won when every part is,
    /// so the parts' positions are added rather than multiplied.
    /// </summary>
    sealed class SplitSearch(BoardModel model, int cap, DeadEndMemory? memory, int threads, CancellationToken cancel) : IDisposable
    {
        readonly BoardSolver solver = new(model) { MinTolerance = 0, Fine = true };
        // Each worker thread its own solver: a solver's caches are its own.
        readonly ThreadLocal<BoardSolver> solvers = new(() => new BoardSolver(model) { MinTolerance = 0, Fine = true });
        readonly Dictionary<BoardState, Verdict> known = new();
        // Every state of a part searched dead: another root of the same part that meets one need not go on from it.
        readonly HashSet<BoardState> dead = new();
        int left = cap;

        bool OutOfRoom => left <= 0 || cancel.IsCancellationRequested;

        bool IsDead(BoardState t) => dead.Contains(t) || (memory?.IsDead(t) ?? false);

        public void Dispose() => solvers.Dispose();

        /// <summary>
        /// The ways on from the next states of the queue, worked out side by side; they are then taken in queue
        /// order, so the search goes exactly as one thread's would.
        /// </summary>
        List<(BoardMove Move, MoveOutcome Outcome)>?[] Expand(Queue<BoardState> queue, List<BoardState> batch)
        {
            batch.Clear();
            var size = threads <= 1 ? 1 : 16 * threads;
            while (batch.Count < size && queue.Count > 0) batch.Add(queue.Dequeue());
            var result = new List<(BoardMove, MoveOutcome)>?[batch.Count];
            if (batch.Count == 1) result[0] = solver.Successors(batch[0], robustOnly: false);
            else
                Parallel.For(0, batch.Count, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
                {
                    if (!cancel.IsCancellationRequested) result[i] = solvers.Value!.Successors(batch[i], robustOnly: false);
                });
            return result;
        }

        public Verdict Explore(BoardState root)
        {
            if (known.TryGetValue(root, out var v)) return v;
            if (IsDead(root)) return Verdict.Dead;
            if (memory?.Verdict(root) == false) return Verdict.Live;
            var seen = new HashSet<BoardState> { root };
            var queue = new Queue<BoardState>();
            queue.Enqueue(root);
            var unknown = false;
            var batch = new List<BoardState>();
            while (queue.Count > 0)
            {
                if (OutOfRoom) return Verdict.Unknown;
                foreach (var ways in Expand(queue, batch))
                {
                    if (OutOfRoom || ways == null) return Verdict.Unknown;
                    foreach (var (_, o) in ways)
                    {
                        var t = o.State;
                        if (t.IsWon) return Won(root);
                        if (!seen.Add(t) || IsDead(t)) continue;
                        if (--left <= 0) return Verdict.Unknown;
                        var groups = model.GroupsOf(t.Alive);
                        if (groups.Count == 1) { queue.Enqueue(t); continue; }
                        var all = Verdict.Live;
                        foreach (var g in groups)
                        {
                            var part = Explore(BoardModel.Restrict(t, g));
                            if (part == Verdict.Dead) { all = Verdict.Dead; break; }
                            if (part == Verdict.Unknown) all = Verdict.Unknown;
                        }
                        if (all == Verdict.Live) return Won(root);
                        if (all == Verdict.Unknown)
                        {
                            if (OutOfRoom) return Verdict.Unknown;
                            unknown = true;
                        }
                    }
                }
            }
            if (unknown) return known[root] = Verdict.Unknown;
            dead.UnionWith(seen);
            memory?.Dead(seen);
            return known[root] = Verdict.Dead;
        }

        Verdict Won(BoardState root)
        {
            memory?.Live(root);
            return known[root] = Verdict.Live;
        }
    }

    static List<BoardMove> PathTo(Dictionary<BoardState, (BoardState? From, BoardMove Move)> parent, BoardState end)
    {
        var path = new List<BoardMove>();
        var s = end;
        while (parent[s].From is { } from)
        {
            path.Add(parent[s].Move);
            s = from;
        }
        path.Reverse();
        return path;
    }

    /// <summary>
    /// A shortest win group by group (groups of pieces that never meet are independent, so their shortest
    /// solutions add up); a group too large to search breadth-first is searched best-first.
    /// </summary>
    public SearchResult SolveByGroups(BoardState start, int maxStatesPerGroup = 100_000, bool robustOnly = true, bool freeingOnly = false, CancellationToken cancel = default)
    {
        var total = new SearchResult { Solution = new List<BoardMove>() };
        foreach (var g in Model.Components)
        {
            if ((start.Alive & g) == 0) continue;
            var sub = BoardModel.Restrict(start, g);
            var r = Solve(sub, maxStatesPerGroup, robustOnly, freeingOnly, cancel);
            // Groups share nothing, so their shortest lengths add up, and so do their lower bounds.
            total.AtLeast += r.AtLeast;
            if (r.Solution == null && r.Capped && !freeingOnly) { r = SolveGreedy(sub, maxStatesPerGroup, cancel); total.Capped = true; }
            total.StatesVisited += r.StatesVisited;
            if (r.Solution == null)
            {
                total.Solution = null;
                total.Exhausted = r.Exhausted;
                total.Capped |= r.Capped;
                return total;
            }
            total.Solution.AddRange(r.Solution);
        }
        return total;
    }

    /// <summary>
    /// A win made of short breadth-first searches, each to the nearest positions where a piece leaves, the one
    /// that frees most tried first and the others where it leads nowhere: for boards whose whole win is too long
    /// to search at once (a ladder taken apart piece by piece). Not always shortest; none when no step finds a
    /// way on within <paramref name="stepCap"/> states, or the steps together pass twice that.
    /// </summary>
    public SearchResult SolveBySteps(BoardState start, int stepCap, DeadEndMemory? memory = null, CancellationToken cancel = default)
    {
        var result = new SearchResult();
        var failed = new HashSet<BoardState>();
        var left = 2 * stepCap;
        List<BoardMove>? From(BoardState s)
        {
            if (s.IsWon) return new List<BoardMove>();
            if (failed.Contains(s) || left <= 0 || cancel.IsCancellationRequested) return null;
            var parent = new Dictionary<BoardState, (BoardState? From, BoardMove Move)> { [s] = (null, default) };
            var frontier = new List<BoardState> { s };
            var found = new List<BoardState>();
            while (frontier.Count > 0 && found.Count == 0 && parent.Count < stepCap && !cancel.IsCancellationRequested)
            {
                var next = new List<BoardState>();
                foreach (var at in frontier)
                {
                    var moves = Successors(at, robustOnly: false);
                    if (Roomy) moves.Sort((x, y) => y.Move.Tolerance.CompareTo(x.Move.Tolerance));
                    foreach (var (m, o) in moves)
                    {
                        if (parent.ContainsKey(o.State)) continue;
                        parent[o.State] = (at, m);
                        if (o.State.Alive != s.Alive) { if (memory?.IsDead(o.State) != true) found.Add(o.State); }
                        else next.Add(o.State);
                    }
                }
                frontier = next;
            }
            result.StatesVisited += parent.Count;
            left -= parent.Count;
            foreach (var f in found.OrderBy(x => x.AliveCount))
            {
                if (From(f) is not { } rest) continue;
                var path = PathTo(parent, f);
                path.AddRange(rest);
                return path;
            }
            failed.Add(s);
            return null;
        }
        result.Solution = From(start);
        result.Capped = result.Solution == null;
        return result;
    }

    /// <summary>
    /// Breadth-first to the nearest position from which <paramref name="known"/> gives a winning rest (a kept plan),
    /// or to a win: the way there and the rest together, or none within <paramref name="maxStates"/>. Not always
    /// shortest: the nearest plan need not be the shortest way on.
    /// </summary>
    public SearchResult SolveToward(BoardState start, Func<BoardState, BoardMove[]?> known, int maxStates, CancellationToken cancel = default)
    {
        var result = new SearchResult();
        if (start.IsWon) { result.Solution = new List<BoardMove>(); return result; }
        var parent = new Dictionary<BoardState, (BoardState? From, BoardMove Move)> { [start] = (null, default) };
        var queue = new Queue<BoardState>();
        queue.Enqueue(start);
        while (queue.Count > 0 && !cancel.IsCancellationRequested)
        {
            var s = queue.Dequeue();
            var next = Successors(s, robustOnly: false);
            if (Roomy) next.Sort((x, y) => y.Move.Tolerance.CompareTo(x.Move.Tolerance));
            foreach (var (m, o) in next)
            {
                if (parent.ContainsKey(o.State)) continue;
                parent[o.State] = (s, m);
                var rest = o.State.IsWon ? [] : known(o.State);
                if (rest != null)
                {
                    result.Solution = PathTo(parent, o.State);
                    result.Solution.AddRange(rest);
                    result.StatesVisited = parent.Count;
                    return result;
                }
                if (parent.Count >= maxStates) { result.Capped = true; result.StatesVisited = parent.Count; return result; }
                queue.Enqueue(o.State);
            }
        }
        result.StatesVisited = parent.Count;
        result.Exhausted = !cancel.IsCancellationRequested;
        return result;
    }

    /// <summary>Best-first search by pieces left, for boards too large to search breadth-first; not always shortest.</summary>
    public SearchResult SolveGreedy(BoardState start, int maxStates = 100_000, CancellationToken cancel = default)
    {
        var result = new SearchResult();
        if (start.IsWon) { result.Solution = new List<BoardMove>(); return result; }
        var parent = new Dictionary<BoardState, (BoardState? From, BoardMove Move)> { [start] = (null, default) };
        var depth = new Dictionary<BoardState, int> { [start] = 0 };
        var open = new PriorityQueue<BoardState, int>();
        open.Enqueue(start, start.AliveCount * 4);
        while (open.Count > 0 && !cancel.IsCancellationRequested)
        {
            var s = open.Dequeue();
            foreach (var (m, o) in Successors(s, true))
            {
                if (parent.ContainsKey(o.State)) continue;
                parent[o.State] = (s, m);
                depth[o.State] = depth[s] + 1;
                if (o.State.IsWon)
                {
                    result.Solution = PathTo(parent, o.State);
                    result.StatesVisited = parent.Count;
                    return result;
                }
                if (parent.Count >= maxStates) { result.Capped = true; result.StatesVisited = parent.Count; return result; }
                open.Enqueue(o.State, o.State.AliveCount * 4 + depth[o.State]);
            }
        }
        result.StatesVisited = parent.Count;
        result.Exhausted = !cancel.IsCancellationRequested;
        return result;
    }

    /// <summary>Every state reachable from the start (up to a cap) and, for each, whether a win is still reachable.</summary>
    public sealed class Exploration
    {
        public int States;
        public bool Capped;
        /// <summary>Reachable states from which no win is reachable.</summary>
        public int DeadEnds;
        /// <summary>Dead ends the game announces (reached through a bomb that hit a piece it was not meant for).</summary>
        public int AnnouncedDeadEnds;
        public BoardState? FirstUnannounced;
    }

    /// <summary>Explores each group of pieces on its own; dead ends and states are summed over the groups.</summary>
    public Exploration ExploreByGroups(BoardState start, int maxStatesPerGroup = 60_000)
    {
        var total = new Exploration();
        foreach (var g in Model.Components)
        {
            if ((start.Alive & g) == 0) continue;
            var e = Explore(BoardModel.Restrict(start, g), maxStatesPerGroup);
            total.States += e.States;
            total.Capped |= e.Capped;
            total.DeadEnds += e.DeadEnds;
            total.AnnouncedDeadEnds += e.AnnouncedDeadEnds;
            total.FirstUnannounced ??= e.FirstUnannounced;
        }
        return total;
    }

    public Exploration Explore(BoardState start, int maxStates = 60_000)
    {
        var ids = new Dictionary<BoardState, int> { [start] = 0 };
        var states = new List<BoardState> { start };
        var preds = new List<List<int>> { new() };
        var announced = new List<bool> { false };
        var capped = false;
        for (var i = 0; i < states.Count; i++)
        {
            if (states.Count >= maxStates) { capped = true; break; }
            foreach (var (_, o) in Successors(states[i], false))
            {
                if (!ids.TryGetValue(o.State, out var j))
                {
                    j = states.Count;
                    ids[o.State] = j;
                    states.Add(o.State);
                    preds.Add(new List<int>());
                    announced.Add(o.WrongBomb || announced[i]);
                }
                preds[j].Add(i);
            }
        }
        var canWin = new bool[states.Count];
        var queue = new Queue<int>();
        for (var i = 0; i < states.Count; i++)
            if (states[i].IsWon) { canWin[i] = true; queue.Enqueue(i); }
        while (queue.Count > 0)
        {
            var j = queue.Dequeue();
            foreach (var i in preds[j])
                if (!canWin[i]) { canWin[i] = true; queue.Enqueue(i); }
        }
        var e = new Exploration { States = states.Count, Capped = capped };
        if (capped) return e;
        // The proof depends only on which pieces and bombs are left, so it is taken once per such pair. (The
        // watch's searching check decides far more, but a scan of every dead position with it is too slow for
        // the generator, which measures every candidate: the count here stays the proof's, which is stricter.)
        var proved = new Dictionary<(ulong, uint), bool>();
        for (var i = 0; i < states.Count; i++)
        {
            if (canWin[i]) continue;
            e.DeadEnds++;
            var key = (states[i].Alive, states[i].Armed);
            if (!proved.TryGetValue(key, out var dead)) proved[key] = dead = Model.IsSurelyDead(states[i]);
            // The game announces a dead end that a wrong bomb led to, and any the proof shows dead.
            if (announced[i] || dead) e.AnnouncedDeadEnds++;
            else e.FirstUnannounced ??= states[i];
        }
        return e;
    }

    /// <summary>The random player's move: a random touchable piece; a ring turned 10–360° either way, a bar pulled. None when nothing can be touched.</summary>
    public static BoardMove? RandomMove(BoardModel model, BoardState s, Random rng)
    {
        var touchable = model.Touchable(s).ToList();
        if (touchable.Count == 0) return null;
        var piece = touchable[rng.Next(touchable.Count)];
        var isRing = model.Pieces[piece].Kind == PieceKind.Ring;
        var turn = rng.Next(10, 361) * (rng.Next(2) == 0 ? 1 : -1);
        return new BoardMove(piece, !isRing, isRing ? turn : 0);
    }

    /// <summary>Share of tries the random player (<see cref="RandomMove"/>) wins on the model.</summary>
    public double RandomWinRate(int maxMoves, int tries, int seed)
    {
        var rng = new Random(seed);
        var wins = 0;
        for (var t = 0; t < tries; t++)
        {
            var s = Model.Start();
            for (var k = 0; k < maxMoves && !s.IsWon; k++)
            {
                if (RandomMove(Model, s, rng) is not { } move) break;
                s = Model.Apply(s, move).State;
            }
            if (s.IsWon) wins++;
        }
        return (double)wins / tries;
    }

    /// <summary>"Free whatever can be freed now": true when always taking a move that frees most wins.</summary>
    public bool GreedyWins(int maxMoves = 200)
    {
        var s = Model.Start();
        for (var k = 0; k < maxMoves && !s.IsWon; k++)
        {
            var best = Successors(s, false).Where(x => x.Outcome.Freed != 0)
                .OrderByDescending(x => System.Numerics.BitOperations.PopCount(x.Outcome.Freed)).FirstOrDefault();
            if (best.Outcome == null) return false;
            s = best.Outcome.State;
        }
        return s.IsWon;
    }
}
