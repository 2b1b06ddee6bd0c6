using LoopQuest.Game.Board.Levels;

namespace LoopQuest.Game.Board.Solver;

public sealed partial class BoardModel
{
    /// <summary>
    /// True when no win can be reached from <paramref name="s"/> even if every ring could take any angle at any
    /// time and every bar could stand anywhere on its way out: each piece left needs a pose, with the others at
    /// some poses of their own, where it touches nothing, and no order of leaving and of bombs gets them all
    /// off. The board allows less than this, so a position called dead here is dead on the board too; the
    /// dead-end warning uses it so that it never cries wolf.
    /// </summary>
    public bool IsSurelyDead(BoardState s)
    {
        var seen = new HashSet<(ulong, uint)>();
        return !CanClear(s.Alive, s.Armed, seen);
    }

    /// <summary>The pieces still left once every piece that could leave (bombs aside) has: why a position is dead.</summary>
    public ulong Stuck(BoardState s) => Closure(s.Alive, s.Armed, 0);

    bool CanClear(ulong alive, uint armed, HashSet<(ulong, uint)> seen)
    {
        // Leaving only ever helps the others, except that a bomb needs a piece to go off on: the pieces an armed
        // bomb could hit are kept for it at first, and let go only in the last try.
        alive = Closure(alive, armed, Victims(alive, armed));
        if (alive == 0) return true;
        if (!seen.Add((alive, armed))) return false;
        var covered = CoveredMask(alive);
        for (var b = 0; b < Bombs.Count; b++)
        {
            if ((armed >> b & 1) == 0) continue;
            var carrier = Bombs[b].Part.Piece;
            if ((alive >> carrier & 1) == 0 || (covered >> carrier & 1) != 0) continue;
            var victims = VictimsOf(b, alive, covered);
            for (var v = 0; v < Pieces.Count; v++)
            {
                if ((victims >> v & 1) == 0) continue;
                var nextArmed = armed & ~(1U << b);
                var nextAlive = alive & ~(1UL << v);
                if (!CarriesArmedBomb(carrier, nextArmed)) nextAlive &= ~(1UL << carrier);
                if (CanClear(nextAlive, nextArmed, seen)) return true;
            }
        }
        var all = Closure(alive, armed, 0);
        return all == 0 || (all != alive && CanClear(all, armed, seen));
    }

    /// <summary>Takes every piece that can leave (and is not kept back), again and again.</summary>
    ulong Closure(ulong alive, uint armed, ulong keep)
    {
        while (true)
        {
            var covered = CoveredMask(alive);
            ulong gone = 0;
            for (var p = 0; p < Pieces.Count; p++)
            {
                if ((alive >> p & 1) == 0 || (covered >> p & 1) != 0 || (keep >> p & 1) != 0 || CarriesArmedBomb(p, armed)) continue;
                if (CanBeFree(p, alive & ~gone, covered)) gone |= 1UL << p;
            }
            if (gone == 0) return alive;
            alive &= ~gone;
        }
    }

    /// <summary>Pieces some armed bomb on a piece still there could go off on.</summary>
    ulong Victims(ulong alive, uint armed)
    {
        var covered = CoveredMask(alive);
        ulong all = 0;
        for (var b = 0; b < Bombs.Count; b++)
            if ((armed >> b & 1) != 0 && (alive >> Bombs[b].Part.Piece & 1) != 0) all |= VictimsOf(b, alive, covered);
        return all;
    }

    ulong VictimsOf(int bomb, ulong alive, ulong covered)
    {
        var bombPart = Bombs[bomb].Part;
        ulong found = 0;
        foreach (var c in ContactsOf(bombPart))
        {
            var (_, other, _, _) = Orient(c, bombPart);
            var v = other.Piece;
            if (other.Bomb || other.Relative || v == bombPart.Piece || (alive >> v & 1) == 0 || (covered >> v & 1) != 0 || Pieces[v].Kind == PieceKind.Hinge) continue;
            found |= 1UL << v;
        }
        return found;
    }

    bool CarriesArmedBomb(int piece, uint armed)
    {
        foreach (var part in Pieces[piece].Parts)
            if (part.Bomb && (armed >> part.BombIndex & 1) != 0) return true;
        return false;
    }

    /// <summary>Some pose of the piece touches nothing, each other piece in play standing at a pose of its choosing (bars at rest).</summary>
    bool CanBeFree(int piece, ulong alive, ulong covered)
    {
        var p = Pieces[piece];
        for (var pose = 0; pose < p.PoseCount; pose++)
        {
            var clear = true;
            for (var q = 0; q < Pieces.Count && clear; q++)
            {
                if (q == piece || (alive >> q & 1) == 0 || (covered >> q & 1) != 0) continue;
                if (!SomePoseClear(piece, pose, q)) clear = false;
            }
            if (clear) return true;
        }
        return false;
    }

    /// <summary>True when piece q has a pose (a bar only its resting one) at which no part of it touches the piece at this pose.</summary>
    bool SomePoseClear(int piece, int pose, int q)
    {
        var other = Pieces[q];
        var n = other.Kind == PieceKind.Ring ? other.PoseCount : 1;
        var words = (other.PoseCount + 63) >> 6;
        Span<ulong> hit = stackalloc ulong[words];
        var any = false;
        foreach (var own in Pieces[piece].Parts)
        {
            if (own.Bomb) continue;
            foreach (var c in ContactsOf(own))
            {
                var (_, them, _, _) = Orient(c, own);
                if (them.Piece != q || them.Bomb) continue;
                // rows are indexed by the other side's pose: the bits of ours. Ours is fixed, so look column-wise.
                var fromOwnSide = c.A == own ? c.RowsA[pose] : c.RowsB[pose];
                for (var w = 0; w < words; w++) hit[w] |= fromOwnSide[w];
                any = true;
            }
        }
        if (!any) return true;
        for (var j = 0; j < n; j++)
            if ((hit[j >> 6] >> (j & 63) & 1) == 0) return true;
        return false;
    }
}

public sealed partial class BoardModel
{
    /// <summary>
    /// True when some piece can never leave, judged by the angles each ring can still reach: a ring turns from
    /// where it stands, a degree at a time, and is taken to stop only where a piece that cannot get out of the
    /// way stops it at every angle that piece could itself reach. Pieces a bomb could take, pieces that carry
    /// one, pieces under a sheet and pieces that could leave are taken to be gone. The board allows less than
    /// this, so what it calls dead is dead; it settles in a millisecond what a search would take seconds over.
    /// </summary>
    public bool IsDeadByReach(BoardState s)
    {
        s = Settle(s);
        var alive = s.Alive;
        if (alive == 0) return false;
        var gone = CoveredMask(alive);
        for (var b = 0; b < Bombs.Count; b++)
        {
            if ((s.Armed >> b & 1) == 0) continue;
            var carrier = Bombs[b].Part.Piece;
            if ((alive >> carrier & 1) == 0) continue;
            gone |= 1UL << carrier;
            foreach (var c in ContactsOf(Bombs[b].Part))
            {
                var (_, other, _, _) = Orient(c, Bombs[b].Part);
                gone |= 1UL << other.Piece;
            }
        }
        var n = Pieces.Count;
        var reach = new ulong[n][];
        for (var i = 0; i < n; i++)
        {
            reach[i] = new ulong[(Steps + 63) >> 6];
            var pose = Pieces[i].Kind == PieceKind.Ring ? s.Angles[i] : 0;
            reach[i][pose >> 6] |= 1UL << (pose & 63);
        }
        var changed = true;
        while (changed)
        {
            changed = false;
            for (var i = 0; i < n; i++)
            {
                if ((alive >> i & 1) == 0 || (gone >> i & 1) != 0) continue;
                var others = alive & ~gone & ~(1UL << i);
                var p = Pieces[i];
                if (p.Kind == PieceKind.Ring && Spread(i, reach, others)) changed = true;
                if (CouldLeave(i, reach, others)) { gone |= 1UL << i; changed = true; }
            }
        }
        return (alive & ~gone) != 0;
    }

    /// <summary>Grows the angles ring <paramref name="i"/> can reach; true when it grew.</summary>
    bool Spread(int i, ulong[][] reach, ulong others)
    {
        var own = reach[i];
        var grew = false;
        var frontier = new Stack<int>();
        for (var a = 0; a < Steps; a++)
            if (Bit(own, a)) frontier.Push(a);
        while (frontier.Count > 0)
        {
            var a = frontier.Pop();
            foreach (var dir in (ReadOnlySpan<int>)[1, -1])
            {
                var b = Norm(a + dir);
                if (Bit(own, b) || StepBlocked(i, a, b, reach, others)) continue;
                own[b >> 6] |= 1UL << (b & 63);
                grew = true;
                frontier.Push(b);
            }
        }
        return grew;
    }

    /// <summary>Some piece still there, wherever it stands among the poses it can reach, meets ring i anew turning from a to b.</summary>
    bool StepBlocked(int i, int a, int b, ulong[][] reach, ulong others)
    {
        Span<ulong> mask = stackalloc ulong[(Steps + 63) >> 6];
        foreach (var j in neighbours[i])
        {
            if ((others >> j & 1) == 0) continue;
            mask.Clear();
            foreach (var (c, ownIsA) in BodyContacts(i, j))
            {
                var rows = ownIsA ? c.WideA : c.WideB;
                var to = rows[b];
                var from = rows[a];
                for (var w = 0; w < to.Length && w < mask.Length; w++) mask[w] |= to[w] & ~from[w];
            }
            if (Within(reach[j], mask, Pieces[j])) return true;
        }
        return false;
    }

    /// <summary>The piece can leave: free at some pose it can reach with every other piece at a pose of its choosing, or a bar pulled out past each of them.</summary>
    bool CouldLeave(int i, ulong[][] reach, ulong others)
    {
        var p = Pieces[i];
        Span<ulong> mask = stackalloc ulong[(Steps + 63) >> 6];
        for (var a = 0; a < p.PoseCount && (p.Kind != PieceKind.Bar || a == 0); a++)
        {
            if (!Bit(reach[i], a)) continue;
            var free = true;
            foreach (var j in neighbours[i])
            {
                if ((others >> j & 1) == 0) continue;
                mask.Clear();
                foreach (var (c, ownIsA) in BodyContacts(i, j))
                {
                    var row = (ownIsA ? c.RowsA : c.RowsB)[a];
                    for (var w = 0; w < row.Length && w < mask.Length; w++) mask[w] |= row[w];
                }
                if (Within(reach[j], mask, Pieces[j])) { free = false; break; }
            }
            if (free) return true;
        }
        if (p.Kind != PieceKind.Bar || p.Pull == System.Numerics.Vector2.Zero) return false;
        // Pulled with only one other piece there, at a pose it can reach: a pull the whole board lets out passes each of them so.
        foreach (var j in neighbours[i])
        {
            if ((others >> j & 1) == 0) continue;
            var passes = false;
            for (var pose = 0; pose < Pieces[j].PoseCount && !passes; pose++)
                if ((Pieces[j].Kind != PieceKind.Ring ? pose == 0 : Bit(reach[j], pose)) && PullsPast(i, j, pose)) passes = true;
            if (!passes) return false;
        }
        return true;
    }

    readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int, int), bool> pullsPast = new();

    bool PullsPast(int bar, int j, int pose) => pullsPast.GetOrAdd((bar, j, pose), key =>
    {
        var angles = new short[Pieces.Count];
        if (Pieces[key.Item2].Kind == PieceKind.Ring) angles[key.Item2] = (short)key.Item3;
        var alone = new BoardState(angles, new sbyte[Pieces.Count], 1UL << key.Item1 | 1UL << key.Item2, 0);
        return !Apply(alone, new BoardMove(key.Item1, true, 0)).State.IsAlive(key.Item1);
    });

    /// <summary>Every pose of the piece that it can reach lies in <paramref name="mask"/> (bars and hinges stand at their rest).</summary>
    static bool Within(ulong[] reach, ReadOnlySpan<ulong> mask, Piece piece)
    {
        if (piece.Kind != PieceKind.Ring) return (mask[0] & 1) != 0;
        for (var w = 0; w < reach.Length; w++)
            if ((reach[w] & ~mask[w]) != 0) return false;
        return true;
    }

    (Contact, bool)[][][]? bodyContacts;

    /// <summary>Contacts between parts of i and of j that collide (no bombs), with whether i's part is the contact's A side.</summary>
    (Contact, bool)[] BodyContacts(int i, int j)
    {
        var table = bodyContacts ??= BuildBodyContacts();
        return table[i][j] ?? [];
    }

    (Contact, bool)[][][] BuildBodyContacts()
    {
        var n = Pieces.Count;
        var table = new (Contact, bool)[n][][];
        for (var i = 0; i < n; i++)
        {
            var lists = new List<(Contact, bool)>?[n];
            foreach (var own in Pieces[i].Parts)
            {
                if (own.Bomb) continue;
                foreach (var c in ContactsOf(own))
                {
                    var (_, other, _, _) = Orient(c, own);
                    if (other.Bomb || other.Piece == i) continue;
                    (lists[other.Piece] ??= new()).Add((c, c.A == own));
                }
            }
            table[i] = lists.Select(l => l?.ToArray()).ToArray()!;
        }
        return table;
    }
}
