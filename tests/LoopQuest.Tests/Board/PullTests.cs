using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Board;

/// <summary>A bar leaves only by a clear way out: neither holding it forward nor a way that never clears frees it.</summary>
public class PullTests
{
    // The bar's foot crosses a ring, so it is not free where it rests; a pin waits just ahead of its head.
    const string BarBeforePin = """
    { "pieces": [ { "bar": "Bar", "color": "Green", "at": [0, 0], "angle": 0 },
                  { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, -2.3], "angle": 270 },
                  { "hinge": "Stop", "at": [0, 2.0] } ],
      "solution": [ { "pull": "Bar" } ] }
    """;

    [Fact]
    public void A_held_bar_stops_at_a_new_contact_and_glides_back_when_let_go()
    {
        using var r = LevelReplay.FromJson(BarBeforePin);
        var bar = r.Piece("Bar");
        var pull = bar.GetComponent<PullObject>()!;
        var start = bar.Transform.Position;
        var cam = Camera.Main!;
        r.Host.Input.PointerDown(cam.WorldToScreen(Vector2.Zero));
        r.Host.Step();
        // Push the finger a whole unit forwards (the bar's full range) and keep it there.
        for (var i = 1; i <= 10; i++)
        {
            r.Host.Input.PointerMove(cam.WorldToScreen(new Vector2(0, 0.1f * i)));
            r.Host.Step();
        }
        r.Host.Step(60);
        // The pin's edge is 0.38 ahead of the bar's head; the bar goes no further than one step past it.
        Assert.InRange(bar.Transform.Position.Y, 0.2f, 0.55f);

        r.Host.Input.PointerUp();
        r.Host.RunSeconds(2);
        Assert.False(pull.IsSolved);
        Assert.Equal(start, bar.Transform.Position);
        Assert.True(pull.activeCollider!.Enabled);
    }

    [Fact]
    public void A_bar_that_leaves_the_board_without_coming_free_glides_back()
    {
        // A bomb on a bar always counts as a contact, so this bar can never come free by pulling. The level
        // checker refuses such a board; the bar must still not fly away for good.
        var level = new LevelFile { Source = "fixture" };
        var bar = new PieceEntry { Kind = PieceKind.Bar, Name = "Bar", Shape = PieceShapes.SinglePull, Color = "Green", Path = "Bar" };
        bar.Relatives.Add(new RelativeEntry { Kind = RelativeKind.Bomb, Name = "Bang", Along = -0.8f, Color = "Default", Path = "Bang" });
        level.Pieces.Add(bar);
        // Two pins far apart frame the board round the bar's way out without touching it.
        level.Pieces.Add(new PieceEntry { Kind = PieceKind.Hinge, Name = "Low", Shape = PieceShapes.Hinges, Color = "Gray", Position = new Vector2(-3, -2), Path = "Low" });
        level.Pieces.Add(new PieceEntry { Kind = PieceKind.Hinge, Name = "High", Shape = PieceShapes.Hinges, Color = "Gray", Position = new Vector2(3, 4), Path = "High" });
        level.Solution.Add(new SolutionStep { Kind = StepKind.Pull, Piece = "Bar", Path = "solution[0]" });
        using var r = LevelReplay.FromLevel(level);
        var go = r.Piece("Bar");
        var pull = go.GetComponent<PullObject>()!;

        r.Tap(new Vector2(0, 0.5f));
        var furthest = 0f;
        for (var i = 0; i < 180; i++)
        {
            r.Host.Step();
            furthest = MathF.Max(furthest, go.Transform.Position.Y);
        }
        Assert.InRange(furthest, 5.6f, 8f); // out past the high pin, then no further
        Assert.False(pull.IsMovingOut);
        Assert.False(pull.IsSolved);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        Assert.True(pull.activeCollider!.Enabled);
    }
}
