using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Themes;

namespace LoopQuest.Game.Board.Solver;

/// <summary>What the hint says: the next move of a shortest solution, or that the board must be reset.</summary>
public sealed class HintAnswer
{
    public enum Kinds { Turn, Pull, Reset, Unknown }
    public Kinds Kind;
    public string Piece = "";
    /// <summary>Turn: signed degrees, counter-clockwise positive.</summary>
    public int Turn;
    /// <summary>Turn: world angle round the ring's centre where to press.</summary>
    public float GrabAngle;
    /// <summary>How long the search took, milliseconds.</summary>
    public double Milliseconds;
    /// <summary>Which search gave the answer (a kept plan, the shortest, piece by piece, best-first, a last resort), for the level tool.</summary>
    public string Found = "";

    /// <summary>The hint as the player reads it.</summary>
    public string Text(string pieceLabel) => Kind switch
    {
        Kinds.Turn => $"Turn the {pieceLabel} {Math.Abs(Turn)}° {(Turn > 0 ? "anticlockwise" : "clockwise")}",
        Kinds.Pull => $"Pull the {pieceLabel}",
        Kinds.Reset => "No way forward from here: reset the level",
        _ => "No hint for this board",
    };
}

/// <summary>
/// Answers hints and checks dead ends for one level. The model is built and every search runs on a worker
/// thread; the caller reads the board on the main thread and collects the answer on a later frame, so the game
/// never waits. What the searches prove (dead ends, the way on from a position) is kept for the level's life,
/// across resets, so a later check or hint that meets it answers at once.
/// </summary>
public sealed class HintService
{
    /// <summary>States a search may visit per group of pieces before it settles for a best-first answer.</summary>
    public const int SearchCap = 20_000;
    /// <summary>States of the first search for a shortest win: past it the board is taken apart piece by piece.</summary>
    public const int FirstCap = 5_000;
    /// <summary>
    /// States each step of the piece-by-piece search may visit: on the largest boards the first piece to leave
    /// can need a long way round (a 14-piece ladder from near its start needs more than 20,000).
    /// </summary>
    public const int StepCap = 100_000;
    /// <summary>States of the finer search a hint runs where the solver's own moves lead nowhere.</summary>
    public const int FineCap = 30_000;
    /// <summary>
    /// States the hint's last dead-end check may visit before it gives a move it cannot back: off the frame, it
    /// looks as deep as the level tool's proof, where the warning's check (<see cref="BoardSolver.DeadEndCap"/>)
    /// must stop to stay within its second.
    /// </summary>
    public const int DeepCap = 400_000;
    /// <summary>How long a hint on a board too large to search to its end looks for a dead end first.</summary>
    static readonly TimeSpan DeadLook = TimeSpan.FromMilliseconds(300);
    /// <summary>Group positions with a known way on kept before the plans start afresh.</summary>
    const int MaxPlans = 100_000;
    /// <summary>States of the search for a shortest win taken again where every quicker search failed.</summary>
    public const int LongCap = 100_000;
    /// <summary>States of the search, with the finer moves, for the nearest position with a kept plan.</summary>
    public const int JoinCap = 20_000;

    readonly Task<BoardModel> model;

    /// <summary>Dead ends and won positions the checks proved.</summary>
    public readonly DeadEndMemory Memory = new();

    // The rest of a shortest win from a group's position, by position, and the positions by pieces left (to
    // find one a degree or two off, as the real board rests).
    readonly Dictionary<BoardState, BoardMove[]> plans = new();
    readonly Dictionary<(ulong, uint), List<BoardState>> plansByPieces = new();
    readonly Lock plansLock = new();
    bool seeded;
    (BoardState State, Task<HintAnswer> Answer)? prepared;

    /// <param name="built">The level's model when the caller has it already (see <see cref="LevelInfo.Model"/>).</param>
    public HintService(LevelFile level, BoardModel? built = null)
    {
        model = built != null ? Task.FromResult(built) : Task.Run(() => new BoardModel(level));
    }

    public HintService(BoardModel built)
    {
        model = Task.FromResult(built);
    }

    static (string Key, HintService Service)? last;
    static readonly Lock sharedLock = new();

    /// <summary>
    /// The service of this level, the same one while the level is played again (a reset builds the scene
    /// anew from the same file): what it has proved stays.
    /// </summary>
    public static HintService For(LevelFile level, BoardModel? built = null)
    {
        var key = LevelWriter.Write(level);
        lock (sharedLock)
        {
            if (last is { } l && l.Key == key) return l.Service;
            var service = new HintService(level, built);
            last = (key, service);
            return service;
        }
    }

    public BoardModel? Model => model.IsCompletedSuccessfully ? model.Result : null;

    /// <summary>Starts a search from the given position (read with <see cref="Read"/>).</summary>
    public Task<HintAnswer> Ask(BoardState state, CancellationToken cancel = default)
    {
        // The answer worked out while the player thought, or still being worked out: a search stopped half-way
        // (the board moved, and came back) is not an answer.
        if (prepared is { } p && p.State.Equals(state) && !p.Answer.IsCanceled && !p.Answer.IsFaulted)
            return p.Answer.ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : Hint(state, cancel), cancel, TaskContinuationOptions.None, TaskScheduler.Default);
        return model.ContinueWith(m => Hint(state, cancel), cancel, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    /// <summary>
    /// Works out the hint for a position while the player thinks, so that asking for it answers at once (the
    /// watch calls this beside its check of a board at rest).
    /// </summary>
    public Task<HintAnswer> Prepare(BoardState state, CancellationToken cancel)
    {
        if (prepared is { } p && p.State.Equals(state)) return p.Answer;
        prepared = (state, model.ContinueWith(m =>
        {
            var answer = Hint(state, cancel);
            cancel.ThrowIfCancellationRequested();
            return answer;
        }, cancel, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default));
        return prepared.Value.Answer;
    }

    /// <summary>
    /// True when no win is reachable from the position (see <see cref="IsDeadEnd"/>), with what the level's
    /// checks proved before. No clock: a check past <see cref="WarningBudget"/> still lights reset late rather
    /// than never, and runs until the board moves on (the caller cancels it) or its cap.
    /// </summary>
    public Task<bool> IsDead(BoardState state, CancellationToken cancel = default) =>
        model.ContinueWith(m => IsDeadEnd(m.Result, state, Memory, CheckThreads, cancel), cancel, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    /// <summary>
    /// How long the watch's check has to light reset within a second of the move: the watch waits 0.3 s for
    /// the board to settle and reads it ten times a second.
    /// </summary>
    public static readonly TimeSpan WarningBudget = TimeSpan.FromMilliseconds(600);

    /// <summary>True when no win is reachable from <paramref name="s"/> (<see cref="BoardSolver.DeadEnd"/>).</summary>
    public static bool IsDeadEnd(BoardModel model, BoardState s, CancellationToken cancel = default) =>
        IsDeadEnd(model, s, null, cancel);

    public static bool IsDeadEnd(BoardModel model, BoardState s, DeadEndMemory? memory, CancellationToken cancel = default) =>
        IsDeadEnd(model, s, memory, 1, cancel);

    /// <summary>The same check on <paramref name="threads"/> threads side by side (the verdict does not depend on how many).</summary>
    public static bool IsDeadEnd(BoardModel model, BoardState s, DeadEndMemory? memory, int threads, CancellationToken cancel = default) =>
        BoardSolver.DeadEnd(model, s, BoardSolver.DeadEndCap, memory, threads, cancel) == BoardSolver.Verdict.Dead;

    /// <summary>
    /// Threads the watch's check works on: the cores left once the frame and the hint worked out beside the
    /// check have one each, at most four.
    /// </summary>
    public static int CheckThreads => Math.Clamp(Environment.ProcessorCount - 2, 1, 4);

    /// <summary>The same check given at most <paramref name="budget"/>: a search still going then decides nothing.</summary>
    public static bool IsDeadEnd(BoardModel model, BoardState s, TimeSpan budget, DeadEndMemory? memory = null, CancellationToken cancel = default)
    {
        using var timed = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timed.CancelAfter(budget);
        return IsDeadEnd(model, s, memory, timed.Token);
    }

    /// <summary>The hint for a position, with what this level's searches have proved so far (the model must be built).</summary>
    public HintAnswer Hint(BoardState s, CancellationToken cancel = default) => Compute(model.Result, s, this, cancel);

    /// <summary>The hint from nothing known: every search from scratch.</summary>
    public static HintAnswer Compute(BoardModel model, BoardState s, CancellationToken cancel = default) => Compute(model, s, null, cancel);

    /// <summary>
    /// The next move of a shortest solution from <paramref name="s"/>, searched group by group; reset when the
    /// position is proved dead. Always a move or a reset: where no search finds a win, the move that frees most
    /// (or, freeing nothing, one that changes the board).
    /// </summary>
    static HintAnswer Compute(BoardModel model, BoardState s, HintService? known, CancellationToken cancel)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var answer = new HintAnswer { Kind = HintAnswer.Kinds.Unknown };
        var memory = known?.Memory;
        HintAnswer Reset(BoardState? group)
        {
            if (group != null) memory?.Dead(group);
            answer.Kind = HintAnswer.Kinds.Reset;
            answer.Milliseconds = sw.Elapsed.TotalMilliseconds;
            return answer;
        }
        s = model.Settle(s);
        known?.Seed(model);
        if (model.IsSurelyDead(s) || model.IsDeadByReach(s)) return Reset(null);
        BoardMove? first = null;
        // Groups as they stand now: pieces that have left may have split a group into parts searched apart.
        var groups = model.GroupsOf(s.Alive);
        // One group already proved dead makes the whole board dead, however well the others go.
        if (memory != null && groups.Exists(g => memory.IsDead(BoardModel.Restrict(s, g)))) return Reset(null);
        // Every group's way on: a move in one group is no hint while another group is dead.
        var undecided = false;
        foreach (var g in groups)
        {
            var sub = BoardModel.Restrict(s, g);
            var (move, found, dead) = GroupLine(model, sub, known, memory, cancel);
            if (dead) return Reset(null);
            if (move == null) { undecided = true; continue; }
            if (first != null) continue;
            first = move;
            answer.Found = found;
        }
        // Some group found no way: before any move, the whole dead-end check, with no clock and a deeper cap than
        // the warning's (this is off the frame): a move given on a board a deeper look proves dead is a lie.
        if (undecided && BoardSolver.DeadEnd(model, s, DeepCap, memory, 1, cancel) == BoardSolver.Verdict.Dead) return Reset(null);
        if (first == null)
        {
            // Not proved dead either: the move that frees most, else any that changes the board.
            var best = new BoardSolver(model).Successors(s, robustOnly: false)
                .OrderByDescending(x => System.Numerics.BitOperations.PopCount(x.Outcome.Freed)).FirstOrDefault();
            if (best.Outcome != null) first = best.Move;
            answer.Found = "last resort";
        }
        if (first is { } m)
        {
            answer.Piece = model.Pieces[m.Piece].Entry.Name;
            answer.Kind = m.IsPull ? HintAnswer.Kinds.Pull : HintAnswer.Kinds.Turn;
            answer.Turn = m.Turn;
            answer.GrabAngle = model.GrabAngle(s, m.Piece) ?? s.Angles[m.Piece] + 180;
        }
        else answer.Kind = HintAnswer.Kinds.Reset;
        answer.Milliseconds = sw.Elapsed.TotalMilliseconds;
        return answer;
    }

    /// <summary>
    /// The next move of one group's way on, and which search found it; dead when a search proved the group has
    /// none; no move when no search found one (undecided).
    /// </summary>
    static (BoardMove? Move, string Found, bool Dead) GroupLine(BoardModel model, BoardState sub, HintService? known, DeadEndMemory? memory, CancellationToken cancel)
    {
        if (known?.PlanFrom(model, sub) is { Length: > 0 } plan) return (plan[0], "plan", false);
        var found = "";
        // The shortest win by the solver's own moves, the roomiest turns first.
        var solver = new BoardSolver(model) { MinTolerance = 0, Roomy = true };
        var r = solver.Solve(sub, FirstCap, robustOnly: false, cancel: cancel);
        // Of the shortest wins, one whose turns all leave room either side where there is one.
        if (r.Solution is { Count: > 1 } shortest)
        {
            var robust = new BoardSolver(model) { MinTolerance = 13 }.Solve(sub, FirstCap, robustOnly: true, cancel: cancel);
            if (robust.Solution != null && robust.Solution.Count <= shortest.Count) r = robust;
        }
        if (r.Solution == null && r.Exhausted)
        {
            // The stretch middles lead nowhere: the finer moves find the way, or prove there is none.
            r = new BoardSolver(model) { MinTolerance = 0, Fine = true, Roomy = true }.Solve(sub, FineCap, robustOnly: false, cancel: cancel);
            if (r.Solution == null && r.Exhausted)
            {
                memory?.Dead(sub);
                return (null, "", true);
            }
            // Past its cap the finer search leaves it open: a short look by the dead-end check, which searches parts apart.
            if (r.Solution == null && LooksDead(model, sub, memory, cancel)) return (null, "", true);
        }
        if (r.Solution == null && r.Capped && known != null)
        {
            // Too far to search to a win: the nearest position on a way already known (the level's own
            // solution from its start, or a line an earlier hint found), and that way on from there.
            r = new BoardSolver(model) { MinTolerance = 0, Roomy = true, Fine = true }.SolveToward(sub, t => known.PlanAcross(model, t), JoinCap, cancel);
            if (r.Solution is { Count: > 0 } joined)
            {
                known.Keep(model, sub, joined);
                return (joined[0], "joined a plan", false);
            }
            r.Capped = true;
        }
        if (r.Solution == null && r.Capped)
        {
            // Piece by piece, each step the shortest way to the next piece that leaves: a win found so is a win.
            r = new BoardSolver(model) { MinTolerance = 0, Roomy = true, Fine = true }.SolveBySteps(sub, StepCap, memory, cancel);
            found = "steps";
            if (r.Solution != null) known?.Keep(model, sub, r.Solution);
            else
            {
                // Where that fails, a short look for a dead end, so a board that cannot be won is not given a move.
                if (LooksDead(model, sub, memory, cancel)) return (null, "", true);
                // Then the shortest win again, further: a win can lie past the first search's cap yet short.
                r = new BoardSolver(model) { MinTolerance = 0, Roomy = true }.Solve(sub, LongCap, robustOnly: false, cancel: cancel);
                if (r.Solution != null)
                {
                    known?.Keep(model, sub, r.Solution);
                    found = "shortest, further";
                }
                else
                {
                    r = new BoardSolver(model) { MinTolerance = 13 }.SolveGreedy(sub, SearchCap, cancel);
                    found = "best-first";
                }
            }
        }
        else if (r.Solution != null)
        {
            known?.Keep(model, sub, r.Solution);
            found = "shortest";
        }
        return r.Solution is { Count: > 0 } line ? (line[0], found, false) : (null, "", false);
    }

    static bool LooksDead(BoardModel model, BoardState s, DeadEndMemory? memory, CancellationToken cancel) => IsDeadEnd(model, s, DeadLook, memory, cancel);

    /// <summary>
    /// Keeps a shortest win from a group's position: every position on the way has the rest of it as its plan,
    /// and where the pieces left fall apart, each part has its own moves.
    /// </summary>
    void Keep(BoardModel model, BoardState start, List<BoardMove> solution)
    {
        var entries = new List<(BoardState, BoardMove[])>();
        var s = start;
        for (var k = 0; k < solution.Count; k++)
        {
            var rest = solution.Skip(k).ToArray();
            var groups = model.GroupsOf(s.Alive);
            if (groups.Count == 1) entries.Add((s, rest));
            else
                foreach (var g in groups)
                    entries.Add((BoardModel.Restrict(s, g), rest.Where(m => (g >> m.Piece & 1) != 0).ToArray()));
            s = model.Apply(s, solution[k]).State;
        }
        lock (plansLock)
        {
            if (plans.Count > MaxPlans) { plans.Clear(); plansByPieces.Clear(); }
            foreach (var (state, rest) in entries)
            {
                if (rest.Length == 0 || !plans.TryAdd(state, rest)) continue;
                var key = (state.Alive, state.Armed);
                if (!plansByPieces.TryGetValue(key, out var list)) plansByPieces[key] = list = new();
                list.Add(state);
            }
        }
    }

    /// <summary>
    /// Keeps the level's stored solution from its start as the first plan (once), when it wins on the model: its
    /// length is the level's par, so every position on it has a shortest way on.
    /// </summary>
    void Seed(BoardModel model)
    {
        lock (plansLock)
        {
            if (seeded) return;
            seeded = true;
        }
        var moves = new List<BoardMove>();
        var s = model.Start();
        foreach (var step in model.Level.Solution)
        {
            if (step.Kind == StepKind.Remove || s.IsWon) return;
            var piece = model.IndexOf(step.Piece);
            if (piece < 0) return;
            var m = step.Kind == StepKind.Pull ? new BoardMove(piece, true, 0) : new BoardMove(piece, false, (int)MathF.Round(step.To - step.From));
            moves.Add(m);
            s = model.Apply(s, m).State;
        }
        if (s.IsWon) Keep(model, model.Start(), moves);
    }

    /// <summary>A kept way on from a position whose pieces may have fallen apart into groups: each group's plan, one after another.</summary>
    BoardMove[]? PlanAcross(BoardModel model, BoardState s)
    {
        var groups = model.GroupsOf(s.Alive);
        if (groups.Count == 1) return PlanFrom(model, s, JoinSlack);
        var all = new List<BoardMove>();
        foreach (var g in groups)
        {
            if (PlanFrom(model, BoardModel.Restrict(s, g), JoinSlack) is not { } part) return null;
            all.AddRange(part);
        }
        return all.ToArray();
    }

    /// <summary>Degrees a ring may rest off a kept position for its plan to be tried (the real board rests within 2° of the model).</summary>
    const int PlanSlack = 3;

    /// <summary>
    /// A kept plan for the group's position: its own, or that of a position the rings stand within a few degrees
    /// of, when playing it from here on the model still wins.
    /// </summary>
    BoardMove[]? PlanFrom(BoardModel model, BoardState group, int slack = PlanSlack)
    {
        List<BoardState>? near;
        lock (plansLock)
        {
            if (plans.TryGetValue(group, out var own)) return own;
            if (!plansByPieces.TryGetValue((group.Alive, group.Armed), out var list)) return null;
            near = list.Where(k => Near(k, group, slack)).ToList();
        }
        foreach (var k in near)
        {
            BoardMove[] rest;
            lock (plansLock) if (!plans.TryGetValue(k, out rest!)) continue;
            var s = group;
            foreach (var m in rest) s = model.Apply(s, m).State;
            if (s.IsWon) return rest;
        }
        return null;
    }

    /// <summary>
    /// Degrees a ring may stand off a kept position for the search joining a plan to try it there: the level's
    /// turns leave 15° either side, so a plan often still wins from a position near its own.
    /// </summary>
    const int JoinSlack = 25;

    static bool Near(BoardState a, BoardState b, int slack)
    {
        for (var i = 0; i < a.Angles.Length; i++)
        {
            var d = Math.Abs(a.Angles[i] - b.Angles[i]) % BoardModel.Steps;
            if (Math.Min(d, BoardModel.Steps - d) > slack) return false;
        }
        return true;
    }

    /// <summary>The board as it stands in the scene: ring angles, pieces still there, armed bombs, refused directions.</summary>
    public static BoardState Read(BoardModel model)
    {
        var angles = new short[model.Pieces.Count];
        var block = new sbyte[model.Pieces.Count];
        var (alive, armed) = ReadInto(model, angles, block);
        return new BoardState(angles, block, alive, armed);
    }

    internal static (ulong Alive, uint Armed) ReadInto(BoardModel model, short[] angles, sbyte[] block)
    {
        Array.Clear(angles);
        Array.Clear(block);
        ulong alive = 0;
        for (var i = 0; i < model.Pieces.Count; i++)
        {
            var go = SceneManager.Find(model.Pieces[i].Entry.Name);
            if (go == null) continue;
            var piece = go.GetComponent<IGameplayObject>();
            if (piece != null && !piece.IsSolved) alive |= 1UL << i;
            if (model.Pieces[i].Kind != PieceKind.Ring) continue;
            angles[i] = (short)BoardModel.Norm((int)MathF.Round(go.Transform.Rotation));
        }
        uint armed = 0;
        for (var b = 0; b < model.Bombs.Count; b++)
        {
            var (part, _) = model.Bombs[b];
            var owner = model.Pieces[part.Piece].Entry;
            RelativeEntry? entry = null;
            foreach (var r in owner.Relatives)
                if (r.Kind == RelativeKind.Bomb && (owner.Kind == PieceKind.Ring ? r.Angle : r.Along) == part.Offset) { entry = r; break; }
            var bomb = entry == null ? null : SceneManager.Find(entry.Name)?.GetComponent<BombRelative>();
            if (bomb != null && !bomb.IsSolved) armed |= 1U << b;
        }
        return (alive, armed);
    }
}

/// <summary>
/// Lives with the level scene: asks the hint service when the Hint button is pressed, then draws the answer on
/// the board (an arc with an arrow along the turn and a ghost fingertip where to press, or an arrow along a bar)
/// until the board changes or a few seconds pass.
/// </summary>
public sealed class HintDirector : Component
{
    public const float ShowSeconds = 4f;
    HintService? service;
    Task<HintAnswer>? pending;
    LineRenderer? arrow, finger;
    float shownFor = -1;
    ulong shownAlive;
    Action<string>? onText;
    Action? onCleared;

    public HintAnswer? Last { get; private set; }
    public bool IsSearching => pending != null;

    public static HintDirector? ForLevel()
    {
        var manager = GameplayManager.Instance;
        var info = manager?.GameObject.GetComponent<LevelInfo>();
        if (manager == null || info?.Level == null) return null;
        var d = manager.GameObject.GetComponent<HintDirector>() ?? manager.GameObject.AddComponent<HintDirector>();
        d.service ??= HintService.For(info.Level, info.Model);
        return d;
    }

    internal void StartSearch()
    {
        var model = service!.Model!;
        var state = HintService.Read(model);
        shownAlive = state.Alive;
        pending = service.Ask(state);
    }

    protected override void Update()
    {
        if (pending is { IsCompleted: true } done)
        {
            pending = null;
            if (done.IsCompletedSuccessfully && done.Result is { } answer) Show(answer);
        }
        else if (waitingForModel && service?.Model != null)
        {
            waitingForModel = false;
            StartSearch();
        }
        if (shownFor >= 0)
        {
            var before = shownFor;
            shownFor += Time.DeltaTime;
            // A piece leaving ends the hint; the board is looked at four times a second.
            var look = (int)(shownFor * 4) != (int)(before * 4);
            var alive = !look || service?.Model == null ? shownAlive : HintService.Read(service.Model).Alive;
            // The next touch of the board ends the hint too: the player has taken it, or chosen otherwise.
            var touched = shownFor > 0 && Input.GetMouseButtonDown(MouseButton.Left);
            if (shownFor > ShowSeconds || alive != shownAlive || touched)
            {
                Clear();
                onCleared?.Invoke();
            }
        }
    }

    bool waitingForModel;

    /// <summary>Asks for the next move; the answer arrives on a later frame.</summary>
    public void Request(Action<string> text, Action? cleared = null)
    {
        if (service == null || pending != null || waitingForModel) return;
        onText = text;
        onCleared = cleared;
        if (service.Model == null) waitingForModel = true;
        else StartSearch();
    }

    void Show(HintAnswer answer)
    {
        Last = answer;
        Clear();
        var label = "piece";
        var go = answer.Piece.Length > 0 ? SceneManager.Find(answer.Piece) : null;
        if (go?.GetComponent<RingObject>() is { } ring) label = $"{ring.colorId.ToLowerInvariant()} ring";
        else if (go?.GetComponent<PullObject>() is { } bar) label = $"{bar.colorId.ToLowerInvariant()} bar";
        onText?.Invoke(answer.Text(label));
        if (go == null) return;
        var centre = new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
        arrow = Line("HintArrow", 0.16f, new Color(1f, 0.85f, 0.2f, 0.95f));
        var points = new List<Vector3>();
        if (answer.Kind == HintAnswer.Kinds.Turn && go.GetComponent<RingObject>() is { } r && PieceShapes.FindRing(r.shapeId) is { } shape)
        {
            var radius = shape.OuterRadius + 0.35f;
            var steps = Math.Max(2, Math.Abs(answer.Turn) / 5);
            for (var i = 0; i <= steps; i++)
            {
                var a = (answer.GrabAngle + answer.Turn * i / (float)steps) * MathF.PI / 180f;
                points.Add(new Vector3(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, 0));
            }
            var grab = centre + new Vector2(MathF.Cos(answer.GrabAngle * MathF.PI / 180f), MathF.Sin(answer.GrabAngle * MathF.PI / 180f)) * shape.MidRadius;
            finger = Line("HintFinger", 0.12f, new Color(1f, 1f, 1f, 0.85f));
            var ring2 = new List<Vector3>();
            for (var i = 0; i <= 16; i++)
            {
                var a = i / 16f * MathF.Tau;
                ring2.Add(new Vector3(grab + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.35f, 0));
            }
            finger.SetPositions(ring2.ToArray());
        }
        else if (answer.Kind == HintAnswer.Kinds.Pull && go.GetComponent<PullObject>() is { } b)
        {
            points.Add(new Vector3(centre, 0));
            points.Add(new Vector3(centre + b.PullDirection * 2.2f, 0));
        }
        if (points.Count >= 2)
        {
            // An arrowhead at the end, folded back either side of the last stretch.
            var end = new Vector2(points[^1].X, points[^1].Y);
            var back = Vector2.Normalize(new Vector2(points[^2].X, points[^2].Y) - end);
            var side = new Vector2(-back.Y, back.X);
            points.Add(new Vector3(end + (back + side) * 0.35f, 0));
            points.Add(new Vector3(end, 0));
            points.Add(new Vector3(end + (back - side) * 0.35f, 0));
        }
        arrow.SetPositions(points.ToArray());
        shownFor = 0;
    }

    LineRenderer Line(string name, float width, Color color)
    {
        var go = new GameObject(name, Transform);
        var line = go.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = width;
        line.StartColor = line.EndColor = color;
        line.SortingOrder = 20_000;
        return line;
    }

    /// <summary>Takes the hint off the board as if it had run out.</summary>
    public void Dismiss()
    {
        var shown = shownFor >= 0 || pending != null || waitingForModel;
        pending = null;
        waitingForModel = false;
        Clear();
        if (shown) onCleared?.Invoke();
    }

    public void Clear()
    {
        shownFor = -1;
        if (arrow != null) { GameObject.Destroy(arrow.GameObject); arrow = null; }
        if (finger != null) { GameObject.Destroy(finger.GameObject); finger = null; }
    }
}

/// <summary>
/// The live board read into buffers of its own, compared with the reading before and with a position: the
/// watch reads ten times a second and makes no garbage doing it, only a position to check once the board rests.
/// </summary>
public sealed class BoardReading
{
    short[] angles = [], last = [];
    sbyte[] block = [];
    ulong alive, lastAlive;
    uint armed, lastArmed;
    bool any;

    /// <summary>Reads the board; true when it stands as it did at the reading before.</summary>
    public bool ReadSame(BoardModel model)
    {
        var n = model.Pieces.Count;
        if (angles.Length != n) { angles = new short[n]; last = new short[n]; block = new sbyte[n]; any = false; }
        (angles, last) = (last, angles);
        (lastAlive, lastArmed) = (alive, armed);
        (alive, armed) = HintService.ReadInto(model, angles, block);
        var same = any && alive == lastAlive && armed == lastArmed && SameAngles(last);
        any = true;
        return same;
    }

    /// <summary>The last reading is this position.</summary>
    public bool Matches(BoardState s) => any && s.Alive == alive && s.Armed == armed && SameAngles(s.Angles);

    /// <summary>The last reading as a position of its own.</summary>
    public BoardState ToState() => new((short[])angles.Clone(), new sbyte[angles.Length], alive, armed);

    /// <summary>Forgets the readings: the next one compares with nothing.</summary>
    public void Forget() => any = false;

    bool SameAngles(short[] other)
    {
        for (var i = 0; i < angles.Length; i++)
            if ((alive >> i & 1) != 0 && angles[i] != other[i]) return false;
        return true;
    }
}

/// <summary>
/// Watches the board between moves: when no win is reachable any more (<see cref="HintService.IsDeadEnd"/>), the
/// reset button starts to glow. The check runs on a worker.
/// </summary>
public sealed class DeadEndWatch : Component, IDisposable
{
    HintService? service;
    Task<bool>? pending;
    BoardState? checkedState;
    float quiet, sinceRead;
    readonly BoardReading reading = new();

    /// <summary>True once a dead end was found and announced.</summary>
    public bool Announced { get; private set; }

    CancellationTokenSource? checking;

    /// <summary>The board went back (undo): what was announced no longer holds, and the next check starts afresh.</summary>
    public void Restart()
    {
        Announced = false;
        StopChecking();
        pending = null;
        checkedState = null;
        reading.Forget();
        quiet = 0;
    }

    protected override void Update()
    {
        var manager = GameplayManager.Instance;
        var info = GameObject.GetComponent<LevelInfo>();
        var level = info?.Level;
        if (manager == null || level == null || manager.isLevelCompleted || Announced) return;
        service ??= HintService.For(level, info!.Model);
        var model = service.Model;
        if (model == null) return;
        if (pending != null)
        {
            if (!pending.IsCompleted) return;
            var dead = pending.IsCompletedSuccessfully && pending.Result;
            pending = null;
            if (dead)
            {
                Announced = true;
                manager.ShowHighlightResetButton(0.1f);
            }
            return;
        }
        // The board is read ten times a second, not every frame.
        sinceRead += Time.DeltaTime;
        if (sinceRead < 0.1f) return;
        var elapsed = sinceRead;
        sinceRead = 0;
        var same = reading.ReadSame(model);
        if (checkedState != null && reading.Matches(checkedState)) { quiet = 0; return; }
        // Wait for the board to settle (turns, glides and fades take a moment).
        if (!same) quiet = 0;
        else quiet += elapsed;
        if (quiet < 0.3f) return;
        quiet = 0;
        var state = reading.ToState();
        checkedState = state;
        StopChecking();
        checking = new CancellationTokenSource();
        pending = service.IsDead(state, checking.Token);
        // Beside the check, while the player thinks, the hint for this board is worked out, so H answers at once.
        _ = service.Prepare(state, checking.Token);
    }

    // A check of a position the board has left, or of a level that has closed, stops rather than run on.
    void StopChecking()
    {
        checking?.Cancel();
        checking?.Dispose();
        checking = null;
    }

    protected override void OnDestroy() => StopChecking();

    public void Dispose() => StopChecking();
}
