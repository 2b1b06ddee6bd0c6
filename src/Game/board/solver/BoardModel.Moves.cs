using LoopQuest.Game.Board.Levels;

namespace LoopQuest.Game.Board.Solver;

public sealed partial class BoardModel
{
    public BoardState Start()
    {
        var angles = new short[Pieces.Count];
        foreach (var p in Pieces) angles[p.Index] = (short)p.StartAngle;
        var alive = Pieces.Count == 64 ? ulong.MaxValue : (1UL << Pieces.Count) - 1;
        var armed = Bombs.Count == 32 ? uint.MaxValue : (1U << Bombs.Count) - 1;
        return new BoardState(angles, new sbyte[Pieces.Count], alive, armed);
    }

    /// <summary>Pieces lying under a sheet that still holds a piece.</summary>
    public ulong CoveredMask(BoardState s) => CoveredMask(s.Alive);

    ulong CoveredMask(ulong alive)
    {
        // Most boards have no sheet: nothing is ever covered.
        if (AreaPieces.Count == 0) return 0;
        ulong covered = 0;
        foreach (var p in Pieces)
        {
            if ((alive >> p.Index & 1) == 0) continue;
            foreach (var a in p.CoveredBy)
                if (AreaHolds(alive, a)) { covered |= 1UL << p.Index; break; }
        }
        return covered;
    }

    bool AreaHolds(ulong alive, int area)
    {
        foreach (var i in AreaPieces[area])
            if ((alive >> i & 1) != 0) return true;
        return false;
    }

    int PoseOf(Part part, short[] angles, int barStep = 0) =>
        Pieces[part.Piece].Kind switch { PieceKind.Ring => angles[part.Piece], PieceKind.Bar => barStep, _ => 0 };

    static (Part Own, Part Other, ulong[][] OtherRows, ulong[][] OtherWide) Orient(Contact c, Part own) =>
        c.A == own ? (c.A, c.B, c.RowsB, c.WideB) : (c.B, c.A, c.RowsA, c.WideA);

    /// <summary>True when a non-trigger part touches a non-trigger part of another piece on the board and in play.</summary>
    bool PartTouches(Part part, int pose, short[] angles, ulong alive, ulong covered)
    {
        foreach (var c in ContactsOf(part))
        {
            var (_, other, _, _) = Orient(c, part);
            if (other.Bomb || (alive >> other.Piece & 1) == 0 || (covered >> other.Piece & 1) != 0) continue;
            var op = PoseOf(other, angles);
            if (c.A == part ? c.Touch(pose, op) : c.Touch(op, pose)) return true;
        }
        return false;
    }

    public bool IsFree(BoardState s, int piece) => IsFree(piece, s.Angles, s.Alive, s.Armed, CoveredMask(s));

    bool IsFree(int piece, short[] angles, ulong alive, uint armed, ulong covered)
    {
        if ((covered >> piece & 1) != 0) return false;
        foreach (var part in Pieces[piece].Parts)
        {
            if (part.Bomb) { if ((armed >> part.BombIndex & 1) != 0) return false; continue; }
            if (PartTouches(part, PoseOf(part, angles), angles, alive, covered)) return false;
        }
        return true;
    }

    /// <summary>A relative of the piece touches something: it only shakes when touched.</summary>
    public bool IsHeld(BoardState s, int piece) => IsHeld(piece, s.Angles, s.Alive, CoveredMask(s));

    bool IsHeld(int piece, short[] angles, ulong alive, ulong covered)
    {
        foreach (var part in Pieces[piece].Parts)
            if (part.Relative && PartTouches(part, PoseOf(part, angles), angles, alive, covered)) return true;
        return false;
    }

    /// <summary>Rings and bars the player can touch now (held ones included: touching them still runs the sweep).</summary>
    public IEnumerable<int> Touchable(BoardState s)
    {
        var covered = CoveredMask(s);
        foreach (var p in Pieces)
            if (s.IsAlive(p.Index) && (covered >> p.Index & 1) == 0 && p.Kind != PieceKind.Hinge) yield return p.Index;
    }

    /// <summary>
    /// The position once everything free on it has left, as the next touch's sweep would leave it: a position read
    /// from the board can hold a free piece that has not yet been swept.
    /// </summary>
    public BoardState Settle(BoardState s)
    {
        if (s.Settled) return s;
        var angles = (short[])s.Angles.Clone();
        var alive = s.Alive;
        Sweep(angles, ref alive, s.Armed);
        return new BoardState(angles, (sbyte[])s.Block.Clone(), alive, s.Armed) { Settled = true };
    }

    /// <summary>The status sweep: passes over the pieces until nothing more comes free (a sheet whose pieces have all left uncovers what lies beneath, and the sweep goes on).</summary>
    ulong Sweep(short[] angles, ref ulong alive, uint armed) => Sweep(angles, ref alive, armed, ulong.MaxValue, CoveredMask(alive));

    /// <summary>
    /// The same sweep looking only at the pieces in <paramref name="dirty"/> and at those whose surroundings change
    /// as it goes; every other piece was held before and nothing it reads has changed. Pieces are looked at in the
    /// same order as a full pass, so the result is the full sweep's.
    /// </summary>
    ulong Sweep(short[] angles, ref ulong alive, uint armed, ulong dirty, ulong coveredBefore)
    {
        ulong freed = 0;
        var before = coveredBefore;
        while (true)
        {
            var covered = CoveredMask(alive);
            var uncovered = covered ^ before;
            before = covered;
            var next = 0UL;
            var todo = (dirty | uncovered | Around(uncovered)) & alive;
            ulong pass = 0;
            while (todo != 0)
            {
                var i = System.Numerics.BitOperations.TrailingZeroCount(todo);
                var bit = 1UL << i;
                todo &= ~bit;
                if (!IsFree(i, angles, alive, armed, covered)) continue;
                alive &= ~bit;
                pass |= bit;
                // A full pass looks at the later pieces with this one gone, at the earlier ones in the next pass.
                var around = neighbourMask[i] & alive;
                var later = around & ~(bit | (bit - 1));
                todo |= later;
                next |= around & ~later;
            }
            if (pass == 0) return freed;
            freed |= pass;
            dirty = next;
        }
    }

    ulong Around(ulong pieces)
    {
        ulong m = 0;
        while (pieces != 0)
        {
            var i = System.Numerics.BitOperations.TrailingZeroCount(pieces);
            pieces &= pieces - 1;
            m |= neighbourMask[i];
        }
        return m;
    }

    /// <summary>Contacts a moving piece can meet, with the other side's pose fixed for this move.</summary>
    internal struct Watch
    {
        public ulong[] Bits;
        /// <summary>Blocking contacts: where the zone counts the overlap (Bits is where the contact begins).</summary>
        public ulong[] Exact;
        public int OtherPiece;
        public bool Blocking;   // a collision: counts in the zone, stops a turn, sends a pull back
        public bool Relative;   // our part is a relative: it holds us
        public int Bomb;        // >= 0: touching sets off this bomb
        public int BombVictim;  // the piece a bomb going off here hits
        public int BandRing;    // >= 0: a bar's body against this ring's band, whose stretches count apart
        public int BandPose;
    }

    readonly System.Collections.Concurrent.ConcurrentDictionary<long, ulong> bandStretches = new();

    readonly System.Collections.Concurrent.ConcurrentDictionary<(Contact, bool), int[][]> rowChanges = new();

    /// <summary>
    /// Per pose of one side of a contact, the poses of the other side where its row of contact changes (differs
    /// from the pose before), in order.
    /// </summary>
    internal int[][] RowChanges(Contact c, bool ofA) => rowChanges.GetOrAdd((c, ofA), key =>
    {
        var rows = key.Item2 ? key.Item1.WideA : key.Item1.WideB;
        var result = new int[rows.Length][];
        var list = new List<int>();
        for (var a = 0; a < rows.Length; a++)
        {
            list.Clear();
            var row = rows[a];
            for (var q = 0; q < Steps; q++)
            {
                var p = q == 0 ? Steps - 1 : q - 1;
                if ((row[q >> 6] >> (q & 63) & 1) != (row[p >> 6] >> (p & 63) & 1)) list.Add(q);
            }
            result[a] = list.ToArray();
        }
        return result;
    });

    /// <summary>The solver's candidate turns by surroundings (see BoardSolver.Arc); shared by every search of this board.</summary>
    internal readonly System.Collections.Concurrent.ConcurrentDictionary<(int, ulong, ulong, uint, ulong, ulong, ulong), (int Turn, int Tolerance)[]> Arcs = new();
    int arcCount;
    const int MaxArcs = 400_000;

    internal void RememberArc((int, ulong, ulong, uint, ulong, ulong, ulong) key, (int Turn, int Tolerance)[] turns)
    {
        // Bounded: a long session on a large board must not grow without end.
        if (Interlocked.Increment(ref arcCount) > MaxArcs) { Arcs.Clear(); Interlocked.Exchange(ref arcCount, 0); }
        Arcs[key] = turns;
    }

    /// <summary>The stretches of <paramref name="ring"/>'s band (at <paramref name="ringPose"/>) the bar's body touches at step <paramref name="step"/>.</summary>
    ulong BandStretches(int bar, int step, int ring, int ringPose)
    {
        var key = (((long)bar * 64 + ring) * Steps + ringPose) * 4096 + step;
        if (bandStretches.TryGetValue(key, out var mask)) return mask;
        var b = Pieces[bar];
        var r = Pieces[ring];
        mask = BandContact.Touched(b.Centre + b.Pull * (step * PullStep), b.BarAngle, r.Shape!, r.Centre, ringPose);
        bandStretches[key] = mask;
        return mask;
    }

    List<Watch> Watches(int piece, short[] angles, ulong alive, uint armed, ulong covered)
    {
        var list = new List<Watch>();
        foreach (var own in Pieces[piece].Parts)
        {
            if (own.Bomb && (armed >> own.BombIndex & 1) == 0) continue;
            foreach (var c in ContactsOf(own))
            {
                var (_, other, rows, wide) = Orient(c, own);
                if ((alive >> other.Piece & 1) == 0 || (covered >> other.Piece & 1) != 0) continue;
                var bits = rows[PoseOf(other, angles)];
                var otherPiece = Pieces[other.Piece];
                var ownBody = !own.Bomb && !own.Relative;
                var otherBody = !other.Bomb && !other.Relative;
                if (!own.Bomb && !other.Bomb)
                {
                    var band = own.Kind == PartKind.Box && other.Kind == PartKind.Band;
                    list.Add(new Watch
                    {
                        Bits = wide[PoseOf(other, angles)], Exact = bits, OtherPiece = other.Piece, Blocking = true, Relative = own.Relative, Bomb = -1,
                        BandRing = band ? other.Piece : -1, BandPose = band ? PoseOf(other, angles) : 0,
                    });
                }
                else if (own.Bomb && otherBody && otherPiece.Kind != PieceKind.Hinge)
                    list.Add(new Watch { Bits = bits, OtherPiece = other.Piece, Bomb = own.BombIndex, BombVictim = other.Piece, BandRing = -1 });
                else if (other.Bomb && ownBody && (armed >> other.BombIndex & 1) != 0)
                    list.Add(new Watch { Bits = bits, OtherPiece = other.Piece, Bomb = other.BombIndex, BombVictim = piece, BandRing = -1 });
            }
        }
        return list;
    }

    internal List<Watch> WatchList(int piece, short[] angles, ulong alive, uint armed, ulong covered) => Watches(piece, angles, alive, armed, covered);
    internal static ulong BlockingOf(List<Watch> watches) => BlockingMask(watches);

    /// <summary>For a ring about to turn: how the paths of the bars still in play meet its band, per angle.</summary>
    internal List<int[]> PathProfiles(int ring, ulong alive, ulong covered)
    {
        var list = new List<int[]>();
        foreach (var part in Pieces[ring].Parts)
        {
            if (part.Kind != PartKind.Band) continue;
            foreach (var c in ContactsOf(part))
                if (c.PathRuns != null && c.B == part && (alive >> c.A.Piece & 1) != 0 && (covered >> c.A.Piece & 1) == 0) list.Add(c.PathRuns);
        }
        return list;
    }
    internal static ulong TouchingAt(List<Watch> watches, int pose) => Touching(watches, pose);

    /// <summary>What the pieces' zones count at a pose: blocking contacts by their real overlap, bombs as they are.</summary>
    internal static ulong CountingAt(List<Watch> watches, int pose)
    {
        ulong t = 0;
        for (var w = 0; w < watches.Count && w < 64; w++)
            if (Bit(watches[w].Blocking ? watches[w].Exact : watches[w].Bits, pose)) t |= 1UL << w;
        return t;
    }

    internal static bool SetsOffBomb(List<Watch> watches, ulong touching, ulong alive, uint armed)
    {
        for (var w = 0; w < watches.Count && w < 64; w++)
        {
            var x = watches[w];
            if (x.Bomb >= 0 && (touching >> w & 1) != 0 && (armed >> x.Bomb & 1) != 0 && (alive >> x.BombVictim & 1) != 0) return true;
        }
        return false;
    }

    static bool Bit(ulong[] bits, int i) => (bits[i >> 6] >> (i & 63) & 1) != 0;

    /// <summary>Sets off a bomb: the hit piece leaves, and the bomb's ring too unless another armed bomb sits on it.</summary>
    void Explode(int bomb, int victim, ref ulong alive, ref uint armed, MoveOutcome outcome)
    {
        if ((armed >> bomb & 1) == 0) return;
        armed &= ~(1U << bomb);
        outcome.Exploded = true;
        var carrier = Bombs[bomb].Part.Piece;
        var carrierArmed = false;
        foreach (var part in Pieces[carrier].Parts)
            if (part.Bomb && (armed >> part.BombIndex & 1) != 0) carrierArmed = true;
        if (!carrierArmed && (alive >> carrier & 1) != 0) { alive &= ~(1UL << carrier); outcome.Freed |= 1UL << carrier; }
        if ((alive >> victim & 1) != 0) { alive &= ~(1UL << victim); outcome.Freed |= 1UL << victim; }
        if (Bombs[bomb].Expected.Count > 0 && !Bombs[bomb].Expected.Contains(victim)) outcome.WrongBomb = true;
    }

    /// <summary>Plays one move on the model: the motion, then the status sweeps the game runs after it.</summary>
    public MoveOutcome Apply(BoardState s, BoardMove m)
    {
        var angles = (short[])s.Angles.Clone();
        var block = (sbyte[])s.Block.Clone();
        var alive = s.Alive;
        var armed = s.Armed;
        var covered = CoveredMask(s);
        var outcome = new MoveOutcome();
        var sweeps = 1;
        var p = Pieces[m.Piece];
        if (s.IsAlive(m.Piece) && (covered >> m.Piece & 1) == 0 && !IsHeld(m.Piece, angles, alive, covered))
        {
            if (!m.IsPull && p.Kind == PieceKind.Ring) sweeps = Turn(m.Piece, m.Turn, angles, block, ref alive, ref armed, covered, outcome);
            else if (m.IsPull && p.Kind == PieceKind.Bar && p.Pull != System.Numerics.Vector2.Zero) sweeps = Pull(m.Piece, angles, ref alive, ref armed, covered, outcome);
        }
        if (s.Settled)
        {
            // What the move changed, and everything that touches it, is all a settled board can free.
            ulong changed = (alive ^ s.Alive) | (1UL << m.Piece);
            for (var i = 0; i < angles.Length; i++)
                if (angles[i] != s.Angles[i]) changed |= 1UL << i;
            for (var b = 0; b < Bombs.Count; b++)
                if (((armed ^ s.Armed) >> b & 1) != 0) changed |= 1UL << Bombs[b].Part.Piece;
            outcome.Freed |= Sweep(angles, ref alive, armed, changed | Around(changed), covered);
        }
        else outcome.Freed |= Sweep(angles, ref alive, armed);
        outcome.State = new BoardState(angles, block, alive, armed) { Settled = true };
        return outcome;
    }

    /// <summary>
    /// A turn, knowing from the ring's surroundings where the first thing on its way is: up to there it turns
    /// freely, at a new contact it stops, at a bomb it goes degree by degree.
    /// </summary>
    int Turn(int piece, int turn, short[] angles, sbyte[] block, ref ulong alive, ref uint armed, ulong covered, MoveOutcome outcome)
    {
        var dir = Math.Sign(turn);
        if (dir == 0) return 1;
        var n = Math.Abs(turn);
        if (n > EventScan || Surroundings(piece, dir > 0 ? 1 : 0, angles, alive, armed, covered) is not { } key)
            return TurnSlowly(piece, turn, angles, block, ref alive, ref armed, covered, outcome);
        if (!turnEvents.TryGetValue(key, out var e))
        {
            e = FirstEvent(piece, dir, angles, alive, armed, covered);
            if (Interlocked.Increment(ref turnEventCount) > MaxArcs) { turnEvents.Clear(); Interlocked.Exchange(ref turnEventCount, 0); }
            turnEvents[key] = e;
        }
        if (e.Bomb && n >= e.At) return TurnSlowly(piece, turn, angles, block, ref alive, ref armed, covered, outcome);
        block[piece] = 0;
        var a0 = angles[piece];
        if (e.At == 0 || n < e.At) { angles[piece] = (short)Norm(a0 + dir * n); return 1; }
        angles[piece] = (short)Norm(a0 + dir * (e.At - 1));
        outcome.Blocked = true;
        return 1;
    }

    /// <summary>Degrees ahead a turn's first event is looked for: past two whole turns the turn goes degree by degree.</summary>
    const int EventScan = 2 * Steps;

    readonly System.Collections.Concurrent.ConcurrentDictionary<(int, ulong, ulong, uint, ulong, ulong, ulong), (int At, bool Bomb)> turnEvents = new();
    int turnEventCount;

    /// <summary>The first degree of a turn where a new contact stops the ring or a bomb goes off (0: none within the scan).</summary>
    (int At, bool Bomb) FirstEvent(int piece, int dir, short[] angles, ulong alive, uint armed, ulong covered)
    {
        var watches = Watches(piece, angles, alive, armed, covered);
        var a0 = angles[piece];
        var blockingMask = BlockingMask(watches);
        var prev = Touching(watches, a0) & blockingMask;
        for (var k = 1; k <= EventScan; k++)
        {
            var t = Touching(watches, Norm(a0 + dir * k));
            if (SetsOffBomb(watches, t, alive, armed)) return (k, true);
            var blocking = t & blockingMask;
            if ((blocking & ~prev) != 0) return (k, false);
            prev = blocking;
        }
        return (0, false);
    }

    /// <summary>
    /// What a moving piece's way depends on: its own angle and direction, its neighbours' angles and the board's
    /// masks. None when it has too many neighbours to pack.
    /// </summary>
    internal (int, ulong, ulong, uint, ulong, ulong, ulong)? Surroundings(int piece, int flags, short[] angles, ulong alive, uint armed, ulong covered)
    {
        var around = neighbours[piece];
        if (around.Length > 21) return null;
        ulong p0 = 0, p1 = 0, p2 = 0;
        for (var i = 0; i < around.Length; i++)
        {
            var v = (ulong)(ushort)angles[around[i]] << (9 * (i % 7));
            if (i < 7) p0 |= v; else if (i < 14) p1 |= v; else p2 |= v;
        }
        return (piece | flags << 6 | angles[piece] << 9, alive, covered, armed, p0, p1, p2);
    }

    /// <summary>
    /// Turns a ring degree by degree; at the first degree where it would meet a part it did not touch at the
    /// degree before, it stops on the degree before; a bomb it sets off on the way goes off. Returns how many
    /// sweeps follow.
    /// </summary>
    int TurnSlowly(int piece, int turn, short[] angles, sbyte[] block, ref ulong alive, ref uint armed, ulong covered, MoveOutcome outcome)
    {
        var watches = Watches(piece, angles, alive, armed, covered);
        var dir = Math.Sign(turn);
        if (dir == 0) return 1;
        var a0 = angles[piece];
        var blockingMask = BlockingMask(watches);
        var prev = Touching(watches, a0) & blockingMask;
        block[piece] = 0;
        for (var k = 1; k <= Math.Abs(turn); k++)
        {
            var a = Norm(a0 + dir * k);
            var t = Touching(watches, a);
            angles[piece] = (short)a;
            var exploded = false;
            for (var w = 0; w < watches.Count; w++)
            {
                var x = watches[w];
                if (x.Bomb < 0 || (t >> w & 1) == 0 || (armed >> x.Bomb & 1) == 0) continue;
                if ((alive >> x.BombVictim & 1) == 0) continue;
                Explode(x.Bomb, x.BombVictim, ref alive, ref armed, outcome);
                exploded = true;
            }
            if (exploded)
            {
                if ((alive >> piece & 1) == 0) return 1;
                // The turn goes on without what the bomb took.
                watches = Watches(piece, angles, alive, armed, covered);
                blockingMask = BlockingMask(watches);
                prev = Touching(watches, a) & blockingMask;
                continue;
            }
            var blocking = t & blockingMask;
            if ((blocking & ~prev) != 0)
            {
                angles[piece] = (short)Norm(a0 + dir * (k - 1));
                outcome.Blocked = true;
                return 1;
            }
            prev = blocking;
        }
        return 1;
    }

    static ulong BlockingMask(List<Watch> watches)
    {
        ulong m = 0;
        for (var w = 0; w < watches.Count && w < 64; w++)
            if (watches[w].Blocking) m |= 1UL << w;
        return m;
    }

    static bool AnyExact(List<Watch> watches, int pose)
    {
        foreach (var w in watches)
            if (w.Blocking && Bit(w.Exact, pose)) return true;
        return false;
    }

    static ulong Touching(List<Watch> watches, int pose)
    {
        ulong t = 0;
        for (var w = 0; w < watches.Count && w < 64; w++)
            if (Bit(watches[w].Bits, pose)) t |= 1UL << w;
        return t;
    }

    int Pull(int piece, short[] angles, ref ulong alive, ref uint armed, ulong covered, MoveOutcome outcome)
    {
        var p = Pieces[piece];
        var watches = Watches(piece, angles, alive, armed, covered);
        var blockingMask = BlockingMask(watches);
        var prev = Touching(watches, 0) & blockingMask;
        // A bomb it still carries always counts in its zone: it never leaves by itself.
        var carriesBomb = false;
        foreach (var part in p.Parts)
            if (part.Bomb && (armed >> part.BombIndex & 1) != 0) carriesBomb = true;
        for (var s = 1; s < p.PathSteps; s++)
        {
            var t = Touching(watches, s);
            if (!carriesBomb && !AnyExact(watches, s))
            {
                alive &= ~(1UL << piece);
                outcome.Freed |= 1UL << piece;
                return 1;
            }
            for (var w = 0; w < watches.Count; w++)
            {
                var x = watches[w];
                if (x.Bomb < 0 || (t >> w & 1) == 0) continue;
                Explode(x.Bomb, x.BombVictim, ref alive, ref armed, outcome);
                return 1;
            }
            if ((t & blockingMask & ~prev) != 0 || MeetsNewStretch(piece, watches, t & prev, s))
            {
                outcome.Blocked = true;
                return 1;
            }
            prev = t & blockingMask;
        }
        outcome.Blocked = true;
        return 1;
    }

    /// <summary>A band the bar touched a step before and touches now, met on a stretch it was not on (the far side of a ring).</summary>
    bool MeetsNewStretch(int bar, List<Watch> watches, ulong held, int step)
    {
        for (var w = 0; w < watches.Count && w < 64; w++)
        {
            var x = watches[w];
            if (x.BandRing < 0 || (held >> w & 1) == 0) continue;
            if (BandContact.NewStretch(BandStretches(bar, step - 1, x.BandRing, x.BandPose), BandStretches(bar, step, x.BandRing, x.BandPose))) return true;
        }
        return false;
    }
}
