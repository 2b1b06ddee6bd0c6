using LoopQuest.Game;

namespace LoopQuest.Tests.Board;

/// <summary>The model held to the real board move for move, and the check that would catch it drifting.</summary>
public class AgreementTests
{
    // Two rings whose bands cross on the right of the first: each holds the other until one turns its gap there.
    const string Crossing = """
    { "pieces": [ { "ring": "A", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 90 },
                  { "ring": "B", "shape": "RingM", "color": "Red", "at": [2.6, 0], "angle": 90 } ],
      "solution": [ { "drag": "A", "from": 270, "to": 180 } ] }
    """;

    static LevelFile Level()
    {
        var (level, problems) = LevelParser.Parse(Crossing, "fixture");
        Assert.Empty(problems);
        return level!;
    }

    static int Disagreements(LevelFile level, BoardModel model, List<string> report)
    {
        var rng = new Random(7);
        var total = 0;
        for (var t = 0; t < 12; t++) total += BoardAgreement.Playout(level, model, rng, 6, report.Add, $"playout {t + 1}").Disagreements;
        return total;
    }

    [Fact]
    public void Random_play_on_the_board_and_the_model_agree_move_for_move()
    {
        var level = Level();
        var report = new List<string>();
        Assert.True(Disagreements(level, new BoardModel(level), report) == 0, string.Join("\n", report));
    }

    [Fact]
    public void A_wrong_contact_table_is_caught()
    {
        var level = Level();
        var model = new BoardModel(level);
        // Plant the fault: the model forgets that the two bands ever cross.
        foreach (var c in model.ContactsOf(model.Pieces[0].Parts[0]))
        {
            foreach (var row in c.RowsA) Array.Clear(row);
            foreach (var row in c.RowsB) Array.Clear(row);
        }
        var report = new List<string>();
        Assert.True(Disagreements(level, model, report) > 0, "the planted fault went unnoticed");
        Assert.Contains(report, line => line.Contains("(the model lets it leave)"));
    }
}
