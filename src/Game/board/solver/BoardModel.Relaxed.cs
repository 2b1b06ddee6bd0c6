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
