/*
 * Exercises a level's optional par through four routes that share one JSON fixture. Parsing and
 * writing must round-trip it, bad values must yield no level, the quality gate must compare it
 * with the stored solution's length, and the level tool must edit it as raw text. Each test
 * derives its own variant from the fixture, so none depends on another's order.
 */
using LoopQuest.Game;

namespace LoopQuest.Tests.Board;

/// <summary>A level's par: read and checked, written back, held by a gate to the stored solution, and set by the level tool touching nothing else.</summary>
public class ParTests
{
    /// <summary>
    /// The closing quotes' indent is stripped, leaving keys two spaces in; the exact text
    /// comparisons of the tool test rely on that. The single solution step makes the fallback par
    /// 1.
    /// </summary>
    const string Level = """
    {
      "note": "kept as written",
      "camera": { "size": 5 },
      "pieces": [
        { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 },
        { "hinge": "Pin", "at": [-1.35, 0] }
      ],
      "solution": [ { "drag": "Ring", "from": 90, "to": 270 } ]
    }
    """;

    /// <summary>
    /// The value goes in verbatim as JSON, so a string case must bring its own quotes.
    /// </summary>
    static string WithParText(string value) => Level.Replace("\"camera\"", $"\"par\": {value},\n  \"camera\"");

    [Fact]
    public void A_par_is_read_written_back_and_stands_in_by_the_solution_length_when_missing()
    {
        var (without, _) = LevelParser.Parse(Level, "levels/normal/3.json");
        Assert.Null(without!.Par);
        Assert.Equal(1, without.ParOrSolution);

        // Par 1 equals the solution length, so ParOrSolution could not tell a read par from the
        // fallback; Par can.
        var (with, problems) = LevelParser.Parse(WithParText("1"), "levels/normal/3.json");
        Assert.Empty(problems);
        Assert.Equal(1, with!.Par);
        var (again, _) = LevelParser.Parse(LevelWriter.Write(with), "levels/normal/3.json");
        Assert.Equal(1, again!.Par);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-2")]
    [InlineData("2.5")]
    [InlineData("\"three\"")]
    [InlineData("1000")]
    public void A_bad_par_names_the_file_and_the_field(string value)
    {
        var (level, problems) = LevelParser.Parse(WithParText(value), "levels/normal/3.json");
        Assert.Null(level);
        Assert.Contains(problems, p => p.ToString().StartsWith("levels/normal/3.json: par: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_gate_holds_a_par_to_the_stored_solution()
    {
        var (wrong, _) = LevelParser.Parse(WithParText("4"), "levels/normal/3.json");
        var figures = LevelQuality.Measure(wrong!, 0, 3);
        Assert.Contains(LevelQuality.CheckLevel(wrong!, figures), p => p.Contains("par is 4 but the stored solution has 1 moves", StringComparison.Ordinal));
        var (right, _) = LevelParser.Parse(WithParText("1"), "levels/normal/3.json");
        // Matches "par" anywhere in a message, so an unrelated problem containing those letters
        // would fail this too.
        Assert.DoesNotContain(LevelQuality.CheckLevel(right!, LevelQuality.Measure(right!, 0, 3)), p => p.Contains("par", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tool_rewrites_only_the_par_text()
    {
        var added = LoopQuest.Levels.Par.WithPar(Level, 1)!;
        Assert.Equal(Level.Replace("  \"pieces\"", "  \"par\": 1,\n  \"pieces\""), added);
        var changed = LoopQuest.Levels.Par.WithPar(added, 7)!;
        Assert.Equal(added.Replace("\"par\": 1", "\"par\": 7"), changed);
        // Setting the value already there must return identical text.
        Assert.Equal(changed, LoopQuest.Levels.Par.WithPar(changed, 7));
        Assert.Null(LoopQuest.Levels.Par.WithPar("{ \"pieces\": [] }", 1));
    }
}
