/*
 * Checks how the "tutorial" and "manager" entries of a level file are parsed. Most tests splice
 * one JSON fragment into a small fixed level through Parse, then look at the resulting LevelFile
 * or at the list of problems. The source path handed to the parser matters too, because a
 * "controls" tutorial is accepted under levels/hard and refused under levels/normal. The last test
 * leaves the fixed level aside and reads the shipped levels from the catalog.
 */
using LoopQuest.Game;
using ActionId = LoopQuest.Game.Controls.HardmodeInputHandler.ActionId;

namespace LoopQuest.Tests.Board;

/// <summary>The "tutorial" entry and the art-level marks of a level file, and where the shipped levels carry them.</summary>
public class TutorialEntryTests
{
    /// <summary>
    /// The body of a level without its outer braces, so that Parse can append an entry. It has a
    /// ring, a bar that can be pulled, a bar whose "Custom" lock makes a pull tutorial on it
    /// invalid, and a hinge, which gives the error cases a wrong piece of each sort to name.
    /// </summary>
    const string Pieces = """
        "pieces": [ { "ring": "R", "shape": "RingM", "color": "Blue", "at": [0, 0] },
                    { "bar": "B", "color": "Red", "at": [3, 0] },
                    { "bar": "Still", "color": "Red", "at": [-3, 0], "lock": "Custom" },
                    { "hinge": "H", "at": [0, 3] } ],
        "solution": [ { "drag": "R", "from": 0, "to": 90 }, { "pull": "B" } ]
        """;

    /// <summary>
    /// The comma goes in only when there is an extra entry, which keeps the JSON valid for an empty
    /// string. The default source is a hard level so that "controls" tutorials are accepted, and
    /// the problem texts start with that path.
    /// </summary>
    static (LevelFile? Level, List<LevelProblem> Problems) Parse(string extra, string source = "levels/hard/4.json") =>
        LevelParser.Parse("{" + Pieces + (extra.Length > 0 ? ", " + extra : "") + "}", source);

    /// <summary>The lesson is built by casting a step's gestures to the board control's: every name keeps its bit.</summary>
    [Fact]
    public void The_lesson_names_each_gesture_with_the_board_controls_own_bit()
    {
        // The loop below walks only the names of LessonGestures, so a gesture found in ActionId
        // alone would slip past it. Comparing the two name lists first closes that gap.
        Assert.Equal(Enum.GetNames<ActionId>(), Enum.GetNames<LessonGestures>());
        foreach (var name in Enum.GetNames<LessonGestures>())
            Assert.Equal((int)Enum.Parse<ActionId>(name), (int)Enum.Parse<LessonGestures>(name));
    }

    [Fact]
    public void Each_kind_of_tutorial_reads_with_its_defaults()
    {
        // No delay is given here, so the 2 in the expected tuple is the default.
        var turn = Parse("""
            "tutorial": { "kind": "turn", "piece": "R", "from": 45, "to": 135 }
            """).Level!.Tutorial!;
        Assert.Equal((TutorialKind.Turn, "R", 45f, 135f, 2f), (turn.Kind, turn.Piece, turn.From, turn.To, turn.Delay));

        // The distance is left out and falls back to 1.5, while the delay of 0.5 is given and
        // replaces the default of 2.
        var pull = Parse("""
            "tutorial": { "kind": "pull", "piece": "B", "delay": 0.5 }
            """).Level!.Tutorial!;
        Assert.Equal((TutorialKind.Pull, "B", 1.5f, 0.5f), (pull.Kind, pull.Piece, pull.Distance, pull.Delay));

        var controls = Parse("""
            "tutorial": { "kind": "controls", "steps": [
              { "gestures": ["Move"], "threshold": 15, "hint": "Drag" },
              { "gestures": ["ZoomIn", "ZoomOut"], "threshold": 2, "hint": "Zoom" } ] }
            """).Level!.Tutorial!;
        // The gestures listed in one step are combined into a single flags value, so "ZoomIn" and
        // "ZoomOut" together make one step that accepts either.
        Assert.Equal(new[] { LessonGestures.Move, LessonGestures.ZoomIn | LessonGestures.ZoomOut }, controls.Steps.Select(s => s.Gestures));
        Assert.Equal(new[] { 15f, 2f }, controls.Steps.Select(s => s.Threshold));

        // A list of no steps is valid, unlike a step with an empty "gestures" list, which is
        // refused in the cases below.
        Assert.Empty(Parse("""
            "tutorial": { "kind": "controls", "steps": [] }
            """).Problems);
    }

    /// <summary>
    /// Each row breaks one rule and gives a part of the message that must name it. The last row,
    /// for example, has an artName of 47 characters against a limit of 40.
    /// </summary>
    [Theory]
    [InlineData("""  "tutorial": { "kind": "wave", "piece": "R" }  """, "tutorial: kind: \"wave\" is not a tutorial")]
    [InlineData("""  "tutorial": { "kind": "turn", "piece": "Q", "from": 0, "to": 1 }  """, "piece: \"Q\" is not a piece of this level")]
    [InlineData("""  "tutorial": { "kind": "turn", "piece": "B", "from": 0, "to": 1 }  """, "piece: \"B\" is a bar; a \"turn\" tutorial needs a ring")]
    [InlineData("""  "tutorial": { "kind": "pull", "piece": "H" }  """, "piece: \"H\" is a hinge; a \"pull\" tutorial needs a bar")]
    [InlineData("""  "tutorial": { "kind": "pull", "piece": "Still" }  """, "is a bar that never travels")]
    [InlineData("""  "tutorial": { "kind": "turn", "piece": "R", "from": 0 }  """, "tutorial: missing field \"to\"")]
    [InlineData("""  "tutorial": { "kind": "pull", "piece": "B", "steps": [] }  """, "tutorial: unknown field \"steps\"")]
    [InlineData("""  "tutorial": { "kind": "controls", "steps": [ { "gestures": ["Spin"], "threshold": 1, "hint": "x" } ] }  """, "tutorial.steps[0]: gestures: the text \"Spin\" is not a gesture")]
    [InlineData("""  "tutorial": { "kind": "controls", "steps": [ { "gestures": [], "threshold": 1, "hint": "x" } ] }  """, "tutorial.steps[0]: gestures: expected a non-empty list")]
    [InlineData("""  "tutorial": { "kind": "controls", "steps": [ { "gestures": ["Move"], "threshold": -1, "hint": "x" } ] }  """, "tutorial.steps[0]: threshold: the number -1; expected a number from 0 to 1000")]
    [InlineData("""  "tutorial": { "kind": "controls", "steps": [ { "gestures": ["Move"], "threshold": 1 } ] }  """, "tutorial.steps[0]: missing field \"hint\"")]
    [InlineData("""  "tutorial": { "kind": "controls", "steps": {} }  """, "tutorial: steps: an object; expected a list of steps")]
    [InlineData("""  "manager": { "artName": "Flower" }  """, "manager: artName is set but isArtLevel is not")]
    [InlineData("""  "manager": { "isArtLevel": true, "artName": "A flower in a pot on a sill by a window at dawn" }  """, "manager: artName: 47 characters; expected at most 40")]
    public void Bad_tutorials_and_art_marks_are_named(string extra, string expected)
    {
        // A single bad entry refuses the whole level: the pieces and solution are the same as in
        // the passing tests, yet no LevelFile comes back.
        var (level, problems) = Parse(extra);
        Assert.Null(level);
        // The path and the expected text must stand in the same problem. Other problems may be
        // listed beside it.
        Assert.Contains(problems, p => p.ToString().StartsWith("levels/hard/4.json: ") && p.ToString().Contains(expected));
    }

    [Fact]
    public void The_board_control_lesson_belongs_to_hard_levels_only()
    {
        // The same entry passes without problems in a hard level, so the path is what causes the
        // refusal here.
        var (level, problems) = Parse("""
            "tutorial": { "kind": "controls", "steps": [] }
            """, "levels/normal/4.json");
        Assert.Null(level);
        Assert.Contains(problems, p => p.ToString().Contains("expected it in a hard level only"));
    }

    [Fact]
    public void Ten_steps_are_refused_before_any_is_read()
    {
        // Each step is valid by itself, which leaves the count as the only fault.
        var steps = string.Join(", ", Enumerable.Repeat("""{ "gestures": ["Move"], "threshold": 1, "hint": "x" }""", 10));
        var (_, problems) = Parse($$""" "tutorial": { "kind": "controls", "steps": [ {{steps}} ] } """);
        // The whole list is compared, so a second problem about any single step would fail the
        // test.
        Assert.Equal(new[] { $"levels/hard/4.json: tutorial: steps: 10 steps; expected at most {LevelParser.MaxTutorialSteps}" }, problems.Select(p => p.ToString()));
    }

    /// <summary>Found by what the levels hold, not by their numbers: the sequence is renumbered as it grows.</summary>
    [Fact]
    public void The_shipped_levels_teach_the_first_ring_the_first_bar_and_the_hard_controls_and_hold_art_levels()
    {
        // The problems are dropped here, so a level that can't be read shows up as a null Level
        // and not as a readable message.
        var levels = LevelCatalog.Discover()
            .Select(l => (l.Mode, l.Number, Level: LevelCatalog.Read(l.File, out _)!))
            .ToList();
        // Mode 0 holds the normal levels and mode 1 the hard ones. Sorting by number makes First
        // below mean the earliest level in play order.
        var normal = levels.Where(l => l.Mode == 0).OrderBy(l => l.Number).Select(l => l.Level).ToList();

        var firstRing = normal.First(l => l.AllPieces().Any(p => p.Kind == PieceKind.Ring));
        Assert.Equal(TutorialKind.Turn, firstRing.Tutorial?.Kind);
        var firstBar = normal.First(l => l.AllPieces().Any(p => p.Kind == PieceKind.Bar));
        Assert.Equal(TutorialKind.Pull, firstBar.Tutorial?.Kind);
        var firstHard = levels.Where(l => l.Mode == 1).OrderBy(l => l.Number).First().Level;
        Assert.Equal(TutorialKind.Controls, firstHard.Tutorial?.Kind);
        // The shipped lesson teaches the two zoom directions as separate steps, so neither value
        // here combines flags.
        Assert.Equal(new[] { LessonGestures.Move, LessonGestures.ZoomIn, LessonGestures.ZoomOut }, firstHard.Tutorial!.Steps.Select(s => s.Gestures));

        var art = normal.Where(l => l.Manager.IsArtLevel).ToList();
        // Assert.All below would pass on an empty list, so this count has to come first.
        Assert.True(art.Count >= 3, $"{art.Count} art levels");
        Assert.All(art, l => Assert.False(string.IsNullOrWhiteSpace(l.Manager.ArtName), $"{l.Source} names no picture"));
    }
}
