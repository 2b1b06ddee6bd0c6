namespace LoopQuest.Tests.Board;

/// <summary>The solution player is itself a check: a level that comes out of step with its solution fails it.</summary>
public class SolutionReplayTests
{
    // Each bar's foot rests on a pin, which leaves once its bar has gone. Loose is free from the start and
    // leaves at the first sweep; it slides out slowly, so it is still on screen when a later move reaches for it.
    const string Pieces = """
      "pieces": [ { "bar": "First", "color": "Green", "at": [-2, 0] }, { "hinge": "Pin1", "at": [-2, -1.3] },
                  { "bar": "Second", "color": "Red", "at": [2, 0] }, { "hinge": "Pin2", "at": [2, -1.3] },
                  { "ring": "Loose", "shape": "RingM", "color": "Blue", "at": [0, -3], "overrides": { "moveOutDuration": 8 } } ],
    """;

    [Theory]
    [InlineData("""[ { "pull": "First" }, { "pull": "Second" }, { "drag": "Loose", "from": 90, "to": 150 } ]""",
        "solution[2]: the level was already won before this move")]
    [InlineData("""[ { "pull": "First" }, { "drag": "Loose", "from": 90, "to": 150 }, { "pull": "Second" } ]""",
        "solution[1]: Loose had already left the board before this move")]
    public void A_replay_fails_when_the_board_runs_ahead_of_the_solution(string solution, string expected)
    {
        using var replay = LevelReplay.FromJson("{" + Pieces + "\"solution\": " + solution + "}");
        var won = replay.PlaySolution();
        Assert.False(won);
        Assert.Contains(replay.Problems, p => p.Contains(expected));
    }
}
