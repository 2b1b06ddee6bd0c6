/*
 * Checks that LevelParser.Parse gives either a level with no problems, or no level and problems
 * that say where the fault lies. Each test passes a JSON text with the source path it claims to
 * come from. That path begins the messages tested here and decides whether zoom limits are
 * allowed. The zoom test also sends a level through LevelWriter and back, so reader and writer
 * must agree on the format.
 */
using LoopQuest.Game;

namespace LoopQuest.Tests.Board;

public class LevelParserTests
{
    /// <summary>
    /// Leaves gaps for the parser to fill: the relative and the bomb have no name, the relative and
    /// the hinge no colour. Ring C sits in a layer area to show that pieces there are listed too.
    /// </summary>
    const string Good = """
    {
      "camera": { "size": 6 },
      "pieces": [
        { "ring": "A", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 90,
          "relatives": [ { "angle": 200 } ], "bombs": [ { "angle": 20, "expect": ["B"] } ] },
        { "bar": "B", "color": "Red", "at": [2, 0], "lock": "VectorLeft" },
        { "hinge": "H", "at": [1, 1] }
      ],
      "layerAreas": [ { "area": "L", "at": [0, 3], "size": [3, 2], "blockedLayer": 9,
                        "pieces": [ { "ring": "C", "shape": "RingS", "color": "Green", "at": [0, 3] } ] } ],
      "solution": [ { "drag": "A", "from": 0, "to": 90 }, { "pull": "B" }, { "remove": "C" } ]
    }
    """;

    [Fact]
    public void A_good_file_expands_templates_with_defaults()
    {
        var (level, problems) = LevelParser.Parse(Good, "levels/normal/1.json");
        Assert.Empty(problems);
        Assert.NotNull(level);
        var a = level!.Pieces[0];
        Assert.Equal(("A", PieceKind.Ring, 90f), (a.Name, a.Kind, a.Angle));
        // A name is built from the parent's name, the kind and a count from 1. Relatives and bombs
        // share one list, relatives first, so the bomb is at index 1 below.
        Assert.Equal(new[] { "A.relative1", "A.bomb1" }, a.Relatives.Select(r => r.Name));
        Assert.Equal("Blue", a.Relatives[0].Color);
        Assert.Equal(new[] { "B" }, a.Relatives[1].Expected);
        Assert.Equal(LockMode.VectorLeft, level.Pieces[1].Lock);
        Assert.Equal("Gray", level.Pieces[2].Color);
        // Top-level pieces come first in file order, then those of the layer area; A's relative
        // and bomb are not among them.
        Assert.Equal(new[] { "A", "B", "H", "C" }, level.AllPieces().Select(p => p.Name));
        Assert.Equal(3, level.Solution.Count);
    }

    /// <summary>
    /// Each row pairs a text with a fragment of the message it must cause. Expecting Z fails
    /// because there is no such piece, expecting A because a bomb's own carrier does not count.
    /// </summary>
    [Theory]
    [InlineData("""{"pieces": [], "solution": [], "colour": 1}""", "unknown field \"colour\"")]
    [InlineData("""{"pieces": [{"ring": "A", "shape": "RingQ", "color": "Blue", "at": [0,0]}], "solution": [{"drag":"A","from":0,"to":1}]}""", "pieces[0] (A): shape: \"RingQ\" has no art")]
    [InlineData("""{"pieces": [{"ring": "A", "shape": "RingM", "color": "Mauve", "at": [0,0]}], "solution": [{"drag":"A","from":0,"to":1}]}""", "pieces[0] (A): color: \"Mauve\" has no art")]
    [InlineData("""{"pieces": [{"ring": "A", "shape": "RingM", "color": "Blue"}], "solution": []}""", "pieces[0] (A): missing field \"at\"")]
    [InlineData("""{"pieces": [{"bar": "B", "color": "Red", "at": [0,0], "lock": "Sideways"}], "solution": [{"pull":"B"}]}""", "lock: \"Sideways\" is not a lock mode")]
    [InlineData("""{"pieces": [{"ring": "A", "shape": "RingM", "color": "Blue", "at": [0,0], "bombs": [{"angle": 1, "expect": ["Z"]}]}], "solution": [{"drag":"A","from":0,"to":1}]}""", "expect: \"Z\" is not another piece")]
    [InlineData("""{"pieces": [{"ring": "A", "shape": "RingM", "color": "Blue", "at": [0,0], "bombs": [{"angle": 1, "expect": ["A"]}]}], "solution": [{"drag":"A","from":0,"to":1}]}""", "expect: \"A\" is not another piece")]
    [InlineData("""{"pieces": [{"hinge": "H", "at": [0,0]}], "solution": [{"drag":"H","from":0,"to":1}]}""", "\"H\" is a hinge; a drag needs a ring")]
    [InlineData("""{"pieces": [{"hinge": "H", "at": [0,0]}, {"hinge": "H", "at": [1,0]}], "solution": [{"remove":"H"}]}""", "the name \"H\" is used twice")]
    [InlineData("""{"pieces": [{"ring": "A", "shape": "RingM", "color": "Blue", "at": [0,"x"]}], "solution": []}""", "at: a list; expected [x, y]")]
    [InlineData("""{"pieces": [{"bar": "B", "color": "Red", "at": [0,0], "bombs": [{"along": 0.5}]}], "solution": [{"pull":"B"}]}""", "pieces[0] (B): bombs: a bar cannot carry a bomb")]
    [InlineData("""{"pieces": [ """, "not valid JSON")]
    [InlineData("""[1, 2]""", "expected an object with \"pieces\"")]
    public void Bad_files_name_the_file_object_and_field(string json, string expected)
    {
        var (level, problems) = LevelParser.Parse(json, "levels/normal/9.json");
        Assert.Null(level);
        // One problem must carry both the path and the fragment; others may stand beside it.
        Assert.Contains(problems, p => p.ToString().StartsWith("levels/normal/9.json: ") && p.ToString().Contains(expected));
    }

    /// <summary>
    /// Starts with a comma and ends with the brace that closes the whole object, so the text put
    /// before it must open that object and leave it open.
    /// </summary>
    const string OneRing = """, "pieces": [{"ring": "A", "shape": "RingM", "color": "Blue", "at": [0,0]}], "solution": [{"drag":"A","from":0,"to":90}]}""";

    /// <summary>
    /// Around an opening size of 8, a widest zoom of 6 and a closest zoom of 9 both fail, while 0.5
    /// fails the range 1 to 100. The last row's 12 would suit a hard level and is refused for its
    /// path under levels/normal.
    /// </summary>
    [Theory]
    [InlineData("levels/hard/4.json", """{"camera": {"size": 8, "zoomOutMax": "wide"}""", "levels/hard/4.json: camera: zoomOutMax: the text \"wide\"; expected a number from 1 to 100")]
    [InlineData("levels/hard/4.json", """{"camera": {"size": 8, "zoomOutMin": 0.5}""", "levels/hard/4.json: camera: zoomOutMin: the number 0.5; expected a number from 1 to 100")]
    [InlineData("levels/hard/4.json", """{"camera": {"size": 8, "zoomOutMax": 6}""", "levels/hard/4.json: camera: zoomOutMax: 6 is narrower than the opening size 8")]
    [InlineData("levels/hard/4.json", """{"camera": {"size": 8, "zoomOutMin": 9, "zoomOutMax": 12}""", "levels/hard/4.json: camera: zoomOutMin: 9 is closer than the opening size 8")]
    [InlineData("levels/normal/4.json", """{"camera": {"size": 8, "zoomOutMax": 12}""", "levels/normal/4.json: camera: zoomOutMin and zoomOutMax are the zoom limits of a hard level")]
    public void Bad_zoom_limits_name_the_file_and_field(string source, string camera, string expected)
    {
        var (level, problems) = LevelParser.Parse(camera + OneRing, source);
        Assert.Null(level);
        Assert.Contains(problems, p => p.ToString().StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Zoom_limits_are_read_and_written_back()
    {
        // 3 and 14.5 lie on either side of the opening size and are exact as floats, so plain
        // equality holds even after the trip through text.
        var (level, problems) = LevelParser.Parse("""{"camera": {"size": 8, "position": [1, -2], "zoomOutMin": 3, "zoomOutMax": 14.5}""" + OneRing, "levels/hard/4.json");
        Assert.Empty(problems);
        Assert.Equal((3f, 14.5f), (level!.Camera.ZoomOutMin, level.Camera.ZoomOutMax));
        var (again, _) = LevelParser.Parse(LevelWriter.Write(level), "levels/hard/4.json");
        Assert.Equal((8f, 3f, 14.5f), (again!.Camera.Size, again.Camera.ZoomOutMin, again.Camera.ZoomOutMax));
        Assert.Null(LevelParser.Parse(Good, "levels/normal/1.json").Level!.Camera.ZoomOutMax);
    }

    /// <summary>
    /// A method supplies these rows because attribute arguments must be constants, and these texts
    /// are generated.
    /// </summary>
    public static TheoryData<string, string> Oversized()
    {
        // Two dollar signs make single braces plain JSON and double ones an inserted value. Rings
        // stand in rows of 100, so none overlap in position: i = 1234 gives R1234 at [34, 12].
        static string Ring(int i, int relatives) =>
            $$"""{"ring": "R{{i}}", "shape": "RingS", "color": "Blue", "at": [{{i % 100}}, {{i / 100}}], "relatives": [{{string.Join(",", Enumerable.Repeat("{\"angle\": 200}", relatives))}}]}""";
        static string Level(int pieces, int relativesEach) =>
            $$"""{"pieces": [{{string.Join(",", Enumerable.Range(0, pieces).Select(i => Ring(i, relativesEach)))}}], "solution": [{"drag": "R0", "from": 0, "to": 1}]}""";
        // Each row breaks one limit: 2000 pieces without relatives, then only 100 pieces but 100 *
        // 100 = 10000 relatives.
        return new()
        {
            { Level(2000, 0), "levels/normal/9.json: pieces: 2000 pieces in the level" },
            { Level(100, 100), "levels/normal/9.json: relatives: 10000 relatives and bombs in the level; expected at most" },
        };
    }

    /// <summary>Boards far past any real level cost quadratic time to play; the checker turns them away.</summary>
    [Theory]
    [MemberData(nameof(Oversized))]
    public void Boards_far_larger_than_any_level_are_refused(string json, string expected)
    {
        var (level, problems) = LevelParser.Parse(json, "levels/normal/9.json");
        Assert.Null(level);
        // A refused board must give this one problem, not a further complaint for each piece.
        var problem = Assert.Single(problems);
        Assert.StartsWith(expected, problem.ToString());
    }
}
