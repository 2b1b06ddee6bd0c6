using LoopQuest.Game;

namespace LoopQuest.Tests.Board;

/// <summary>What a level's hint service keeps between hints: the ways on it found.</summary>
public class HintPlanTests
{
    const string Gate = """
    { "pieces": [ { "ring": "Ring", "shape": "RingL", "color": "Blue", "at": [0, 0], "angle": 0 },
                  { "bar": "Bar", "color": "Yellow", "at": [0, -1.0], "angle": 0 },
                  { "hinge": "Pin", "at": [0, -0.51] }, { "hinge": "Side", "at": [-1.84, 0] } ],
      "solution": [ { "drag": "Ring", "from": 200, "to": 290 }, { "pull": "Bar" }, { "drag": "Ring", "from": 0, "to": 90 } ] }
    """;

    static BoardModel Model()
    {
        var (level, problems) = LevelParser.Parse(Gate, "fixture");
        return new BoardModel(level ?? throw new InvalidOperationException(string.Join("\n", problems)));
    }

    static BoardState Play(BoardModel model, BoardState s, HintAnswer h) =>
        model.Apply(s, new BoardMove(model.IndexOf(h.Piece), h.Kind == HintAnswer.Kinds.Pull, h.Turn)).State;

    [Fact]
    public void Hints_followed_from_a_kept_plan_win_and_a_ring_a_degree_off_still_gets_it()
    {
        var model = Model();
        var service = new HintService(model);
        var ring = model.IndexOf("Ring");
        // From the start the level's own solution is the plan; from a ring turned part of the way, the search's
        // shortest line is kept and followed.
        var partWay = model.Apply(model.Start(), new BoardMove(ring, false, 40)).State;
        foreach (var (from, found, length) in new[] { (model.Start(), "plan", 3), (partWay, "shortest", 3) })
        {
            var s = from;
            var moves = 0;
            for (var h = service.Hint(s); !s.IsWon && moves < 5; moves++, h = service.Hint(s))
            {
                Assert.Equal(moves == 0 ? found : "plan", h.Found);
                s = Play(model, s, h);
            }
            Assert.True(s.IsWon);
            Assert.Equal(length, moves);
        }
        var first = service.Hint(model.Start());

        // The real board rests within a degree or two of the model: the plan is still the answer where it still wins.
        var after = Play(model, model.Start(), first);
        var angles = (short[])after.Angles.Clone();
        angles[ring] = (short)BoardModel.Norm(angles[ring] + 2);
        var off = new BoardState(angles, new sbyte[angles.Length], after.Alive, after.Armed);
        var hint = service.Hint(off);
        Assert.Equal("plan", hint.Found);
        Assert.Equal(HintAnswer.Kinds.Pull, hint.Kind);
        // Far off, the plan is not taken for it.
        angles[ring] = (short)BoardModel.Norm(angles[ring] + 40);
        Assert.NotEqual("plan", service.Hint(new BoardState(angles, new sbyte[angles.Length], after.Alive, after.Armed)).Found);
    }

    // A position random play reaches on a shipped board (its left bar already pulled): the bomb can still reach the
    // lock, yet no win is left, and only a look past the warning's cap (past 150,000 positions) proves it.
    // (A level file names a solution; this board has none.)
    const string DeepDead = """
    { "pieces": [
        { "ring": "Ring1", "shape": "RingMW", "color": "Yellow", "at": [0, 0], "angle": 64, "relatives": [{ "name": "Knob11", "angle": 25, "color": "Yellow" }] },
        { "ring": "Ring2", "shape": "RingL", "color": "Navy", "at": [2.18, 2.18], "angle": 227 },
        { "ring": "Ring3", "shape": "RingXL", "color": "Teal", "at": [3.88, -1.04], "angle": 169 },
        { "ring": "Ring4", "shape": "RingXL", "color": "Red", "at": [-2.72, 2.72], "angle": 160 },
        { "bar": "Bar5", "color": "Purple", "at": [1.2, 2.18], "angle": -90 },
        { "hinge": "Pin6", "color": "Default", "at": [1.67, 2.18] },
        { "bar": "Lock8", "color": "Gray", "at": [1.25, -1.04], "angle": 90, "lock": "Custom", "lockLeft": true, "lockRight": true, "lockUp": true, "lockDown": true },
        { "ring": "Bomber9", "shape": "RingM", "color": "Blue", "at": [-1, -1.04], "angle": 345, "bombs": [{ "name": "Bomb10", "angle": 225, "expect": ["Lock8"] }] } ],
      "solution": [ { "pull": "Bar5" } ] }
    """;

    [Fact]
    [Trait("Category", "Long")]
    public void A_board_only_a_deep_look_proves_dead_gets_reset_rather_than_a_move()
    {
        var (level, problems) = LevelParser.Parse(DeepDead, "fixture");
        var model = new BoardModel(level ?? throw new InvalidOperationException(string.Join("\n", problems)));
        var hint = HintService.Compute(model, model.Start());
        Assert.Equal(HintAnswer.Kinds.Reset, hint.Kind);
    }

    // Two groups that never meet: a ring free with one turn, and a lock only the bomb can clear, whose bomb can no
    // longer reach it (a search shows it; the cheap proofs do not).
    const string OneGroupDead = """
    { "pieces": [
        { "ring": "Free", "shape": "RingMW", "color": "Purple", "at": [8, 2.0], "angle": 0 },
        { "hinge": "FreePin", "at": [8, 3.35] },
        { "bar": "Lock", "color": "Gray", "at": [0, -3.4], "angle": 90, "lock": "Custom", "lockLeft": true, "lockRight": true, "lockUp": true, "lockDown": true },
        { "ring": "Hook", "shape": "RingM", "color": "Teal", "at": [-2.0, -3.4], "angle": 180, "relatives": [{ "name": "HookKnob", "angle": 180 }] },
        { "ring": "Bomber", "shape": "RingM", "color": "Purple", "at": [1.6, -2.5], "angle": 233, "bombs": [{ "name": "Bomb", "angle": 120, "expect": ["Lock"] }] } ],
      "solution": [ { "drag": "Free", "from": 180, "to": 90 } ] }
    """;

    [Fact]
    public void A_move_in_one_group_is_no_hint_while_another_group_is_dead()
    {
        var (level, problems) = LevelParser.Parse(OneGroupDead, "fixture");
        var model = new BoardModel(level ?? throw new InvalidOperationException(string.Join("\n", problems)));
        Assert.Equal(2, model.GroupsOf(model.Start().Alive).Count);
        Assert.False(model.IsSurelyDead(model.Start()) || model.IsDeadByReach(model.Start()));
        Assert.Equal(HintAnswer.Kinds.Reset, HintService.Compute(model, model.Start()).Kind);
        Assert.Equal(HintAnswer.Kinds.Reset, new HintService(model).Hint(model.Start()).Kind);
    }

    [Fact]
    public void Piece_by_piece_search_wins_where_the_shortest_does()
    {
        var model = Model();
        var r = new BoardSolver(model) { MinTolerance = 0, Fine = true, Roomy = true }.SolveBySteps(model.Start(), 5_000);
        var s = model.Start();
        foreach (var m in r.Solution!) s = model.Apply(s, m).State;
        Assert.True(s.IsWon);
        Assert.Equal(3, r.Solution!.Count);
    }
}
