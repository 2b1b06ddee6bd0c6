using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Board;

/// <summary>Moves are counted on the real board, and undo puts it back: pieces, bombs and the sheet that left come back and play on.</summary>
public class UndoTests
{
    static LevelFile Read(string file) => LevelCatalog.Read(file, out var problems) ?? throw new InvalidOperationException(string.Join("\n", problems));

    static void Play(HeadlessBoard board, BoardModel model, SolutionStep step)
    {
        var i = model.Pieces.FindIndex(p => p.Entry.Name == step.Piece);
        if (step.Kind == StepKind.Pull) Assert.True(board.Pull(i), $"pull {step.Piece}");
        else Assert.True(board.Turn(i, step.To - step.From, step.From), $"turn {step.Piece}");
    }

    static void Undo(HeadlessBoard board, MoveHistory history)
    {
        Assert.True(history.RequestUndo());
        Assert.True(board.Host.RunUntil(() => !history.UndoQueued, 600), "the undo never ran");
        board.Host.Step(3);
    }

    [Fact]
    public void Undoing_every_move_of_a_board_with_a_sheet_a_bomb_and_bars_brings_each_position_back_and_the_board_still_wins()
    {
        // Normal 20: a bar pulled out, a bomb that clears a locked bar, a sheet whose rings free what it covers.
        var level = Read("levels/normal/20.json");
        var model = new BoardModel(level);
        using var board = new HeadlessBoard(level, model);
        var history = MoveHistory.Current!;
        var steps = level.Solution;
        var before = new List<BoardState>();
        for (var i = 0; i < steps.Count - 1; i++)
        {
            before.Add(board.Read());
            Play(board, model, steps[i]);
        }
        Assert.Equal(steps.Count - 1, history.Moves);
        var sheet = SceneManager.Find("Sheet")!.GetComponent<LayerArea>()!;
        Assert.True(sheet.IsSolved, "the sheet should have left with its rings");
        Assert.NotEqual(before[0].Alive, board.Read().Alive);

        for (var i = steps.Count - 2; i >= 0; i--)
        {
            Undo(board, history);
            Assert.Equal(before[i], board.Read());
        }
        Assert.Equal(2 * (steps.Count - 1), history.Moves);
        Assert.Equal(0, history.Depth);
        Assert.False(history.RequestUndo());
        Assert.False(sheet.IsSolved);
        // What the sheet covers is out of reach again, and the bomb is armed and whole.
        var sleeper = SceneManager.Find("Sleeper")!;
        Assert.NotEqual(LevelBuilder.PiecesLayer, sleeper.Layer);
        var bomb = SceneManager.Find("Bomb")!;
        Assert.True(bomb.ActiveInHierarchy);
        Assert.False(bomb.GetComponent<BombRelative>()!.IsSolved);

        // The pieces that came back have their bodies: the whole solution wins from here.
        foreach (var step in steps) Play(board, model, step);
        board.Host.RunSeconds(2);
        Assert.True(board.Won, "the board did not win after the undos");
    }

    [Fact]
    public void A_press_that_turns_nothing_is_no_move_and_a_turn_is_one()
    {
        using var r = LevelReplay.FromJson("""
        { "par": 1,
          "pieces": [
            { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 },
            { "hinge": "Pin", "at": [-1.35, 0] } ],
          "solution": [ { "drag": "Ring", "from": 90, "to": 270 } ] }
        """);
        var history = MoveHistory.Current!;
        r.DragRing("Ring", 90, 90);
        Assert.Equal(0, history.Moves);
        Assert.False(history.CanUndo);
        r.DragRing("Ring", 90, 120);
        Assert.Equal(1, history.Moves);
        Assert.Equal(1, r.Level.ParOrSolution);
        var turned = LevelReplay.Angle(r.Piece("Ring"));
        Assert.InRange(turned, 25, 35);
        Assert.True(history.RequestUndo());
        r.Host.Step(2);
        Assert.InRange(LevelReplay.Angle(r.Piece("Ring")), -0.5f, 0.5f);
        Assert.Equal(2, history.Moves);
    }
}
