using LoopQuest.Game;

namespace LoopQuest.Tests.Board;

/// <summary>The solver, the gates and the hint on boards small enough to know the answer by hand.</summary>
public class SolverTests
{
    static LevelFile Parse(string json)
    {
        var (level, problems) = LevelParser.Parse(json, "fixture");
        return level ?? throw new InvalidOperationException(string.Join("\n", problems));
    }

    /// <summary>One ring crossing one pin: a single turn brings the gap to it.</summary>
    const string OneTurn = """
    { "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 },
                  { "hinge": "Pin", "at": [-1.35, 0] } ],
      "solution": [ { "drag": "Ring", "from": 90, "to": 270 } ] }
    """;

    /// <summary>
    /// A bar across the ring's lower band, pulled up across the hole: it leaves the lower band while still on the
    /// pin, then meets the upper band anew and glides back, until the gap waits there (a turn that frees nothing).
    /// A second pin on the band keeps the ring from simply leaving the bar behind.
    /// </summary>
    const string Gate = """
    { "pieces": [ { "ring": "Ring", "shape": "RingL", "color": "Blue", "at": [0, 0], "angle": 0 },
                  { "bar": "Bar", "color": "Yellow", "at": [0, -1.0], "angle": 0 },
                  { "hinge": "Pin", "at": [0, -0.51] }, { "hinge": "Side", "at": [-1.84, 0] } ],
      "solution": [ { "drag": "Ring", "from": 200, "to": 290 }, { "pull": "Bar" }, { "drag": "Ring", "from": 0, "to": 90 } ] }
    """;

    /// <summary>
    /// A bomb meant for a bar that never moves (pinned in place); turned the other way it hits a ring instead,
    /// and the bar can never leave: a dead end, announced only when the bomb says what it is meant for.
    /// </summary>
    static string Bomb(bool expect) => $$"""
    { "pieces": [ { "ring": "Carrier", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0,
                    "bombs": [ { "name": "Bomb", "angle": 0{{(expect ? ", \"expect\": [\"Lock\"]" : "")}} } ] },
                  { "bar": "Lock", "color": "Gray", "at": [0, 1.35], "angle": 0, "lock": "Custom",
                    "lockLeft": true, "lockRight": true, "lockUp": true, "lockDown": true },
                  { "hinge": "Pin", "at": [0, 2.3] },
                  { "ring": "Other", "shape": "RingM", "color": "Red", "at": [0, -2.6], "angle": 270 } ],
      "solution": [ { "drag": "Carrier", "from": 180, "to": 270 } ] }
    """;

    static (BoardModel Model, BoardSolver Solver, BoardSolver.SearchResult Result) Solve(string json)
    {
        var model = new BoardModel(Parse(json));
        // The big ring's gap leaves little room round a pin: these fixtures ask for less than shipped levels do.
        var solver = new BoardSolver(model) { MinTolerance = 10 };
        return (model, solver, solver.Solve(model.Start()));
    }

    [Fact]
    public void One_turn_level_is_solved_in_one_move_with_room_either_side()
    {
        var (model, solver, r) = Solve(OneTurn);
        var move = Assert.Single(r.Solution!);
        Assert.False(move.IsPull);
        // The gap (60°) must swallow the pin (about 27°): the turn lands near 180° either way.
        Assert.InRange(Math.Abs(move.Turn), 165, 195);
        Assert.True(move.Tolerance >= 13, $"tolerance {move.Tolerance}");
        Assert.NotNull(solver.Solve(model.Start(), freeingOnly: true).Solution);
    }

    [Fact]
    public void Gate_level_is_won_in_three_moves_one_of_them_preparatory()
    {
        var (model, solver, r) = Solve(Gate);
        Assert.Equal(3, r.Solution!.Count);
        var s = model.Start();
        var freedNothing = 0;
        foreach (var m in r.Solution)
        {
            var o = model.Apply(s, m);
            if (o.Freed == 0) freedNothing++;
            s = o.State;
        }
        Assert.True(s.IsWon);
        Assert.Equal(1, freedNothing);
        // Pulled first, the bar meets the upper band and glides back.
        var pulled = model.Apply(model.Start(), new BoardMove(model.IndexOf("Bar"), true, 0));
        Assert.True(pulled.Blocked);
        Assert.True(pulled.State.IsAlive(model.IndexOf("Bar")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bomb_on_the_wrong_piece_is_a_dead_end_the_warning_proves_with_or_without_an_expect(bool expect)
    {
        var (model, solver, r) = Solve(Bomb(expect));
        Assert.Single(r.Solution!);
        var wrong = model.Apply(model.Start(), new BoardMove(model.IndexOf("Carrier"), false, -120));
        Assert.True(wrong.Exploded);
        Assert.False(wrong.State.IsAlive(model.IndexOf("Other")));
        Assert.Equal(expect, wrong.WrongBomb);
        Assert.True(solver.Solve(wrong.State).Exhausted);
        var e = solver.Explore(model.Start());
        Assert.True(e.DeadEnds >= 1);
        Assert.Equal(e.DeadEnds, e.AnnouncedDeadEnds);
        Assert.True(model.IsSurelyDead(wrong.State));
        Assert.False(model.IsSurelyDead(model.Start()));
    }

    // Each petal leaves when both its crossings with the hub are open: the way needs the right ring at an angle
    // inside a stretch of its own, which the stretch middles never propose. Live, and not to be called dead.
    const string Petals = """
      { "pieces": [ { "ring": "Top", "shape": "RingS", "color": "Orange", "at": [0, 2], "angle": 203 },
                    { "ring": "Left", "shape": "RingS", "color": "Green", "at": [-1.732, -1], "angle": 323 },
                    { "ring": "Right", "shape": "RingS", "color": "Pink", "at": [1.732, -1], "angle": 330 },
                    { "ring": "Hub", "shape": "RingL", "color": "Navy", "at": [0, 0], "angle": 150 } ],
        "solution": [ { "drag": "Hub", "from": 270, "to": 184 } ] }
      """;

    // Levels with bombs (13, 14), a sheet (16), bars through rings (20) and boards that fall apart as pieces leave.
    // Plain searches of whole levels: a minute and more, left out of the quick run.
    [Theory]
    [Trait("Category", "Long")]
    [InlineData("levels/normal/13.json")]
    [InlineData("levels/normal/14.json")]
    [InlineData("levels/normal/16.json")]
    [InlineData("levels/normal/20.json")]
    [InlineData("levels/normal/102.json")]
    public void The_dead_end_checks_shortcuts_decide_as_a_plain_search_does(string file)
    {
        var level = LevelCatalog.Read(file, out _)!;
        var model = new BoardModel(level);
        var plain = new BoardModel(level);
        var rng = new Random(17);
        var decided = 0;
        // What earlier checks of the level proved, kept as the game keeps it: it must never decide otherwise.
        var memory = new DeadEndMemory();
        for (var t = 0; t < 12; t++)
        {
            var s = model.Start();
            for (var k = 0; k < 3 * level.Solution.Count && !s.IsWon; k++)
            {
                if (BoardSolver.RandomMove(model, s, rng) is not { } m) break;
                // The sweep after a move looks only near what moved: it must free what a full sweep frees.
                var quick = model.Apply(s, m);
                var full = plain.Apply(new BoardState((short[])s.Angles.Clone(), (sbyte[])s.Block.Clone(), s.Alive, s.Armed), m);
                Assert.Equal(full.State, quick.State);
                Assert.Equal(full.Freed, quick.Freed);
                s = quick.State;
                // Cached surroundings and parts searched apart: the same verdict as one plain search of the whole board.
                var reference = new BoardSolver(plain) { MinTolerance = 0, Fine = true }.Solve(s, 20_000, robustOnly: false);
                var verdict = BoardSolver.DeadEnd(model, s, 20_000);
                var kept = BoardSolver.DeadEnd(model, s, 20_000, memory);
                // Side by side on several threads: the same search, so the same verdict, Unknown included.
                Assert.Equal(verdict, BoardSolver.DeadEnd(model, s, 20_000, threads: 4));
                if (reference.Solution != null)
                {
                    Assert.NotEqual(BoardSolver.Verdict.Dead, verdict);
                    Assert.NotEqual(BoardSolver.Verdict.Dead, kept);
                    Assert.False(model.IsDeadByReach(s));
                    // The check asks for a jammed few only where its first look finds no win: asked here, still none.
                    Assert.Equal(0UL, DeadCore.Find(model, model.Settle(s)));
                    decided++;
                }
                else if (reference.Exhausted)
                {
                    Assert.Equal(BoardSolver.Verdict.Dead, verdict);
                    Assert.Equal(BoardSolver.Verdict.Dead, kept);
                    decided++;
                }
            }
        }
        Assert.True(decided > 0);
    }

    [Fact]
    public void The_warning_calls_a_position_dead_exactly_when_no_way_on_wins()
    {
        // The lower lock pulled first, then the bomber turned the long way round: its bomb goes off on a piece
        // that had to stay, which a board that lets every ring take any angle at any time does not see.
        var level = LevelCatalog.Read("levels/normal/14.json", out _)!;
        var model = new BoardModel(level);
        var s = model.Start();
        Assert.False(HintService.IsDeadEnd(model, s));
        s = model.Apply(s, new BoardMove(model.IndexOf("LowerLock"), true, 0)).State;
        Assert.False(HintService.IsDeadEnd(model, s));
        s = model.Apply(s, new BoardMove(model.IndexOf("Bomber"), false, -269)).State;
        Assert.False(model.IsSurelyDead(s));
        Assert.True(HintService.IsDeadEnd(model, s));
        Assert.Equal(HintAnswer.Kinds.Reset, HintService.Compute(model, s).Kind);

        // A lone ring that touches nothing leaves at its first touch: not a dead end, though no turn changes it.
        var lone = new BoardModel(Parse("""
          { "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 } ],
            "solution": [ { "drag": "Ring", "from": 90, "to": 180 } ] }
          """));
        Assert.Equal(BoardSolver.Verdict.Live, BoardSolver.DeadEnd(lone, lone.Start()));

        var petals = new BoardModel(Parse(Petals));
        Assert.False(HintService.IsDeadEnd(petals, petals.Start()));
        var hint = HintService.Compute(petals, petals.Start());
        Assert.Equal(HintAnswer.Kinds.Turn, hint.Kind);
        Assert.Equal("Hub", hint.Piece);
    }

    [Fact]
    public void A_kept_verdict_holds_only_for_its_own_group_position()
    {
        var model = new BoardModel(Parse(Bomb(true)));
        var memory = new DeadEndMemory();
        var dead = model.Apply(model.Start(), new BoardMove(model.IndexOf("Carrier"), false, -120)).State;
        Assert.Equal(BoardSolver.Verdict.Dead, BoardSolver.DeadEnd(model, dead, memory: memory));
        Assert.Equal(BoardSolver.Verdict.Live, BoardSolver.DeadEnd(model, model.Start(), memory: memory));
        // The same pieces a degree further on: not the kept position, so searched again (and still live).
        var turned = model.Apply(model.Start(), new BoardMove(model.IndexOf("Carrier"), false, 1)).State;
        Assert.Null(memory.Verdict(turned));
        Assert.Equal(BoardSolver.Verdict.Live, BoardSolver.DeadEnd(model, turned, memory: memory));

        // A memory that reads through to the level's keeps what it learns apart until it is committed. (The
        // bomb's dead end above is proved without a search; this one takes one.)
        var fourteen = new BoardModel(LevelCatalog.Read("levels/normal/14.json", out _)!);
        var s = fourteen.Apply(fourteen.Start(), new BoardMove(fourteen.IndexOf("LowerLock"), true, 0)).State;
        s = fourteen.Apply(s, new BoardMove(fourteen.IndexOf("Bomber"), false, -269)).State;
        var level = new DeadEndMemory();
        var scratch = new DeadEndMemory(level);
        Assert.Equal(BoardSolver.Verdict.Dead, BoardSolver.DeadEnd(fourteen, s, memory: scratch));
        Assert.Equal(0, level.Count);
        scratch.Commit();
        Assert.True(level.Count > 0);
        Assert.Equal(BoardSolver.Verdict.Dead, BoardSolver.DeadEnd(fourteen, s, cap: 1, memory: level));
    }

    /// <summary>
    /// A bar across a ring's near band, pulled out away from the ring: at most angles it meets the far side of the
    /// band on its way and glides back; turned so the far side is out of its way, it goes. No contact of the ring
    /// changes between the two, only the bar's way.
    /// </summary>
    const string FarSide = """
    { "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Green", "at": [0, 0], "angle": 53 },
                  { "bar": "Bar", "color": "Orange", "at": [-1.35, 0], "angle": 180, "lock": "VectorLeft" } ],
      "solution": [ { "drag": "Ring", "from": 90, "to": 60 }, { "pull": "Bar" } ] }
    """;

    [Fact]
    public void A_turn_that_only_clears_a_bars_way_past_the_far_band_is_not_missed()
    {
        var model = new BoardModel(Parse(FarSide));
        var bar = model.IndexOf("Bar");
        var start = model.Start();
        Assert.True(model.Apply(start, new BoardMove(bar, true, 0)).State.IsAlive(bar));
        var turned = model.Apply(start, new BoardMove(model.IndexOf("Ring"), false, -30)).State;
        Assert.False(model.Apply(turned, new BoardMove(bar, true, 0)).State.IsAlive(bar));
        Assert.Equal(BoardSolver.Verdict.Live, BoardSolver.DeadEnd(model, start));
        Assert.Equal(BoardSolver.Verdict.Live, DeadCore.DegreeByDegree(model, start, 10_000));
    }

    [Fact]
    public void A_few_pieces_that_can_never_leave_on_their_own_prove_the_board_dead_unless_a_bomb_can_take_one()
    {
        var model = new BoardModel(Parse(Bomb(true)));
        var start = model.Start();
        // The bomb is the Lock's only way out: while it is armed, the pinned Lock proves nothing.
        Assert.Equal(0UL, DeadCore.Find(model, start));
        // Every piece still there, the bomb gone off elsewhere.
        var spent = new BoardState((short[])start.Angles.Clone(), new sbyte[start.Angles.Length], start.Alive, 0);
        Assert.Equal(1UL << model.IndexOf("Lock") | 1UL << model.IndexOf("Pin"), DeadCore.Find(model, spent));
        var gate = new BoardModel(Parse(Gate));
        Assert.Equal(0UL, DeadCore.Find(gate, gate.Start()));
        Assert.Equal(BoardSolver.Verdict.Live, DeadCore.DegreeByDegree(gate, gate.Start(), 50_000));
    }

    [Fact]
    public void Hint_gives_the_preparatory_turn_then_says_reset_in_a_dead_end()
    {
        var gate = new BoardModel(Parse(Gate));
        var hint = HintService.Compute(gate, gate.Start());
        Assert.Equal(HintAnswer.Kinds.Turn, hint.Kind);
        Assert.Equal("Ring", hint.Piece);
        var after = gate.Apply(gate.Start(), new BoardMove(gate.IndexOf("Ring"), false, hint.Turn)).State;
        Assert.Equal(HintAnswer.Kinds.Pull, HintService.Compute(gate, after).Kind);

        var bomb = new BoardModel(Parse(Bomb(true)));
        var dead = bomb.Apply(bomb.Start(), new BoardMove(bomb.IndexOf("Carrier"), false, -120)).State;
        Assert.Equal(HintAnswer.Kinds.Reset, HintService.Compute(bomb, dead).Kind);
    }

    public static TheoryData<string, string> BrokenLevels() => new()
    {
        {
            """
            { "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 },
                          { "hinge": "Pin", "at": [-1.35, 0] }, { "hinge": "Loose", "at": [5, 5] } ],
              "solution": [ { "drag": "Ring", "from": 90, "to": 270 } ] }
            """,
            "Loose is free before the first move"
        },
        {
            // The bar lies in the big ring's hole and slides out through the band it crosses.
            """
            { "pieces": [ { "ring": "Ring", "shape": "RingL", "color": "Purple", "at": [0, 0], "angle": 0 },
                          { "hinge": "Pin", "at": [0.92, -1.593] },
                          { "bar": "Bar", "color": "Yellow", "at": [0, -0.9], "angle": 0 } ],
              "solution": [ { "drag": "Ring", "from": 180, "to": 270 }, { "pull": "Bar" }, { "drag": "Ring", "from": 180, "to": 30 } ] }
            """,
            "lies in the hole of Ring but slides out"
        },
        {
            """
            { "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 },
                          { "hinge": "Pin", "at": [-1.35, 0] } ],
              "solution": [ { "drag": "Ring", "from": 90, "to": 270 }, { "drag": "Ring", "from": 90, "to": 120 } ] }
            """,
            "already won before this move"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void Gates_catch_a_broken_level(string json, string expected)
    {
        var level = Parse(json);
        var figures = LevelQuality.Measure(level, 0, 1);
        var problems = LevelQuality.CheckLevel(level, figures);
        Assert.Contains(problems, p => p.Contains(expected));
    }

    // Minutes of generating: the level tool's concern, not a quick check's.
    [Fact]
    [Trait("Category", "Long")]
    public void Generator_gives_the_same_level_for_the_same_seed()
    {
        var recipe = new GeneratorRecipe(2, 4, 1, 0, 0, 0, false, 3, 6) { Gates = 1 };
        // The first seed that keeps a level; the same seed then keeps the same level again. Seeds are tried side by
        // side in rising order, and every seed below one that kept a level is tried to the end, so the lowest wins.
        string? first = null;
        var seed = int.MaxValue;
        var next = 0;
        var gate = new object();
        Parallel.For(0, Math.Max(1, Environment.ProcessorCount - 1), _ =>
        {
            for (var s = Interlocked.Increment(ref next); s < 400 && s < Volatile.Read(ref seed); s = Interlocked.Increment(ref next))
            {
                var g = new LevelGenerator().Try(recipe, s, 0, 100);
                if (g == null) continue;
                lock (gate)
                    if (s < seed) (seed, first) = (s, LevelWriter.Write(g.Level));
            }
        });
        Assert.NotNull(first);
        var again = new LevelGenerator().Try(recipe, seed, 0, 100);
        Assert.Equal(first, LevelWriter.Write(again!.Level));
        var level = Parse(first!);
        Assert.Empty(LevelQuality.CheckStoredSolution(level, new BoardModel(level)));
    }
}
