using System.Numerics;

namespace LoopQuest.Game.Board.Solver;

/// <summary>
/// A dead end proved on a few pieces alone. Take pieces away and what is left can only do more: a ring meets
/// fewer pieces, so it stops no sooner; a bar glides back from fewer; a piece leaves as soon as the rest lets
/// it, or sooner; a relative holds on fewer. So when some of the pieces, with the others gone and each where it
/// stands, can never all leave, they cannot leave with the others there either. A large group jammed by three of
/// its pieces is searched on those three in a few milliseconds, where the whole group takes seconds.
/// Two things break the rule and turn the proof off: an armed bomb (a piece taken away is a target it can no
/// longer take) and a sheet still holding a piece (a piece taken from a sheet uncovers what lies under it, which
/// then stands in the way).
/// </summary>
public static class DeadCore
{
    /// <summary>Most pieces a core may have: larger ones cost nearly what the whole group does.</summary>
    public const int MaxPieces = 5;
    /// <summary>States each core's degree-by-degree search may visit.</summary>
    public const int CoreCap = 6_000;
    /// <summary>States of all the cores' degree-by-degree searches together.</summary>
    public const int Budget = 40_000;
    /// <summary>States of the solver's own search of a core, which finds most wins at once.</summary>
    const int QuickCap = 1_000;
    /// <summary>Cores looked at before the proof gives up.</summary>
    public const int MaxCores = 200;

    /// <summary>
    /// Pieces of <paramref name="s"/> that alone, where they stand, can never all leave; 0 when no core of at
    /// most <see cref="MaxPieces"/> pieces is proved so (which proves nothing).
    /// </summary>
    public static ulong Find(BoardModel model, BoardState s, DeadEndMemory? memory = null, CancellationToken cancel = default)
    {
        if (!Applies(model, s)) return 0;
        var alive = s.Alive;
        var count = BitOperations.PopCount(alive);
        if (count < 3) return 0;
        var layer = new HashSet<ulong>();
        for (var left = alive; left != 0; left &= left - 1) layer.Add(left & (ulong)-(long)left);
        var tried = 0;
        var budget = Budget;
        for (var size = 2; size <= Math.Min(MaxPieces, count - 1); size++)
        {
            var next = new HashSet<ulong>();
            foreach (var core in layer)
                for (var rest = core; rest != 0; rest &= rest - 1)
                    foreach (var j in model.NeighboursOf(BitOperations.TrailingZeroCount(rest)))
                        if ((alive >> j & 1) != 0 && (core >> j & 1) == 0) next.Add(core | 1UL << j);
            // Fewest pieces first, and among them the same order every time.
            foreach (var core in next.Order())
            {
                if (cancel.IsCancellationRequested || ++tried > MaxCores) return 0;
                // Not settled: with the others gone, some of these pieces may be free now.
                var alone = new BoardState((short[])s.Angles.Clone(), (sbyte[])s.Block.Clone(), core, s.Armed);
                if (memory?.Verdict(alone) is { } known)
                {
                    if (known) return core;
                    continue;
                }
                // A win the solver's own turns find is a win: only a core they cannot win is searched degree by degree.
                if (new BoardSolver(model) { MinTolerance = 0, Fine = true }.Solve(alone, QuickCap, robustOnly: false, cancel: cancel).Solution != null)
                {
                    memory?.Live(alone);
                    continue;
                }
                var v = DegreeByDegree(model, alone, Math.Min(CoreCap, budget), out var visited, cancel);
                if (v == BoardSolver.Verdict.Dead) { memory?.Dead(alone); return core; }
                if (v == BoardSolver.Verdict.Live) memory?.Live(alone);
                budget -= visited;
                if (budget <= 0) return 0;
            }
            layer = next;
        }
        return 0;
    }

    /// <summary>
    /// Every way on, a degree of turn at a time (a player may let go of a ring anywhere) and every pull: no
    /// choice of candidate turns, so what it calls dead the model cannot win by any turn at all. Only for boards
    /// the taking-away rule holds on (pieces that leave between two degrees never hurt there). Dead, live, or
    /// unknown past <paramref name="cap"/> states.
    /// </summary>
    public static BoardSolver.Verdict DegreeByDegree(BoardModel model, BoardState start, int cap, CancellationToken cancel = default) =>
        DegreeByDegree(model, start, cap, out _, cancel);

    static BoardSolver.Verdict DegreeByDegree(BoardModel model, BoardState start, int cap, out int visited, CancellationToken cancel)
    {
        visited = 0;
        start = model.Settle(start);
        if (start.IsWon) return BoardSolver.Verdict.Live;
        var seen = new HashSet<BoardState> { start };
        var queue = new Queue<BoardState>();
        queue.Enqueue(start);
        var verdict = BoardSolver.Verdict.Dead;
        while (queue.Count > 0)
        {
            if (cancel.IsCancellationRequested) { verdict = BoardSolver.Verdict.Unknown; break; }
            var s = queue.Dequeue();
            foreach (var i in model.Touchable(s))
            {
                var p = model.Pieces[i];
                BoardSolver.Verdict? v = null;
                if (p.Kind == Levels.PieceKind.Ring) v = Step(new BoardMove(i, false, 1)) ?? Step(new BoardMove(i, false, -1));
                else if (p.Kind == Levels.PieceKind.Bar && p.Pull != System.Numerics.Vector2.Zero) v = Step(new BoardMove(i, true, 0));
                if (v is { } found) { verdict = found; queue.Clear(); break; }
            }

            BoardSolver.Verdict? Step(BoardMove m)
            {
                var t = model.Apply(s, m).State;
                if (t.IsWon) return BoardSolver.Verdict.Live;
                if (!seen.Add(t)) return null;
                if (seen.Count > cap) return BoardSolver.Verdict.Unknown;
                queue.Enqueue(t);
                return null;
            }
        }
        visited = seen.Count;
        return verdict;
    }

    /// <summary>No armed bomb on a piece still there, and no sheet that still holds a piece.</summary>
    static bool Applies(BoardModel model, BoardState s)
    {
        for (var b = 0; b < model.Bombs.Count; b++)
            if ((s.Armed >> b & 1) != 0 && s.IsAlive(model.Bombs[b].Part.Piece)) return false;
        foreach (var area in model.AreaPieces)
            foreach (var i in area)
                if (s.IsAlive(i)) return false;
        return true;
    }
}
