using System.Collections.Concurrent;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Board;

/// <summary>The quality gates over every shipped level, as the level tool runs them.</summary>
// Measures every shipped level: a large part of the suite's time, left out of the quick run.
[Trait("Category", "Long")]
public class LevelGateTests
{
    // Each level's model is built once (its tables are the slow part) and serves every gate below.
    static readonly Lazy<List<(LevelFile Level, LevelFigures Figures, BoardModel Model)>> measured = new(() =>
        // The measures are independent and the slowest take minutes: spread over the machine, the largest files first
        // and one level at a time to whichever thread is free (so no thread is left with the long ones at the end),
        // then back in the catalogue's order.
        Partitioner.Create(LevelCatalog.Discover().Select((c, i) => (c, i)).OrderByDescending(x => new FileInfo(ContentPaths.Resolve(x.c.File)).Length),
                EnumerablePartitionerOptions.NoBuffering)
            .AsParallel().WithDegreeOfParallelism(Math.Max(1, Environment.ProcessorCount - 1)).Select(x =>
            {
                var level = LevelCatalog.Read(x.c.File, out var problems) ?? throw new InvalidOperationException(string.Join("\n", problems));
                var model = new BoardModel(level);
                return (x.i, Measured: (level, LevelQuality.Measure(level, x.c.Mode, x.c.Number, prebuilt: model), model));
            }).ToList().OrderBy(x => x.i).Select(x => x.Measured).ToList());

    [Fact]
    public void Every_level_passes_the_model_gates()
    {
        var problems = measured.Value.SelectMany(x => LevelQuality.CheckLevel(x.Level, x.Figures, x.Model)
            .Where(p => !(AloneUntilRebuilt.Contains(x.Level.Source) && p.Contains(" alone ", StringComparison.Ordinal)))
            .Select(p => $"{x.Level.Source}: {p}")).ToList();
        Assert.Empty(problems);
    }

    // Hard boards built before a turn alone 15° off was held on them (a later turn of the same ring then starts from
    // the missed angle); neither other start angles nor a new stored solution mends them, and they wait for boards
    // of the hard pool.
    static readonly HashSet<string> AloneUntilRebuilt = ["levels/hard/24.json", "levels/hard/32.json", "levels/hard/33.json"];

    [Fact]
    public void A_group_copied_turned_mirrored_moved_and_recoloured_is_caught()
    {
        var pieces = new[] { ("RingM", 0.0, 0.0), ("RingS", 2.2, 0.6), ("RingL", -1.2, 2.9) };
        string Level(bool copy)
        {
            var rows = pieces.Select((p, i) =>
            {
                var (x, y) = (p.Item2, p.Item3);
                // Mirrored, turned by 40°, moved, each centre a little off, every colour changed.
                if (copy) (x, y) = (x * Math.Cos(0.698) + y * Math.Sin(0.698) + 7.1, x * Math.Sin(0.698) - y * Math.Cos(0.698) - 3 + (i == 2 ? 0.2 : 0));
                return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{{ \"ring\": \"R{i}\", \"shape\": \"{p.Item1}\", \"color\": \"{(copy ? "Teal" : "Red")}\", \"at\": [{x:0.###}, {y:0.###}], \"angle\": {(copy ? 40 - 30 * i : 30 * i)} }}");
            });
            return $"{{ \"pieces\": [ {string.Join(", ", rows)} ], \"solution\": [ {{ \"drag\": \"R0\", \"from\": 0, \"to\": 10 }} ] }}";
        }
        var a = LevelParser.Parse(Level(false), "a").Level!;
        var b = LevelParser.Parse(Level(true), "b").Level!;
        var problems = LevelVariety.Check([(a, 0), (b, 0)]);
        Assert.True(problems.Count == 2, string.Join("\n", problems));
        Assert.Contains(problems, p => p.StartsWith("a holds a group of b", StringComparison.Ordinal) || p.StartsWith("b holds a group of a", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("one crossing graph carries 2 of 2 normal levels", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(20.0, true)]   // the second pair far off: two puzzles side by side
    [InlineData(5.2, false)]   // the second pair linked to the first
    public void A_hard_board_must_be_one_puzzle(double secondPairAt, bool refused)
    {
        var x = secondPairAt.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var x2 = (secondPairAt + 2.6).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (level, parse) = LevelParser.Parse($$"""
        { "pieces": [ { "ring": "A", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 90 },
                      { "ring": "B", "shape": "RingM", "color": "Red", "at": [2.6, 0], "angle": 90 },
                      { "ring": "C", "shape": "RingM", "color": "Teal", "at": [{{x}}, 0], "angle": 90 },
                      { "ring": "D", "shape": "RingM", "color": "Pink", "at": [{{x2}}, 0], "angle": 90 } ],
          "solution": [ { "drag": "A", "from": 0, "to": 10 } ] }
        """, "fixture");
        Assert.Empty(parse);
        var figures = LevelQuality.Measure(level!, 1, 10, explore: false);
        var problems = LevelQuality.CheckLevel(level!, figures);
        Assert.Equal(refused, problems.Any(p => p.Contains("2 separate puzzles (A B | C D)", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(90, null)]      // the gap ends square on the bar: 15° either way still clears it
    [InlineData(80, "-15°")]    // ends 10° short: another 15° short leaves the band across the bar
    public void Each_turn_alone_fifteen_degrees_off_must_still_win(int turn, string? failsAt)
    {
        var (level, parse) = LevelParser.Parse($$"""
        { "pieces": [ { "ring": "A", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": -90 },
                      { "bar": "B", "color": "Red", "at": [1.5, 0], "angle": 90 } ],
          "solution": [ { "drag": "A", "from": 180, "to": {{180 + turn}} } ] }
        """, "fixture");
        Assert.Empty(parse);
        var problems = LevelQuality.CheckEachTurnAlone(level!, new BoardModel(level!));
        if (failsAt == null) Assert.Empty(problems);
        else Assert.Equal($"solution[0] alone {failsAt} off does not win: 2 pieces left at the end", Assert.Single(problems));
    }

    [Fact]
    public void The_sequence_needs_preparation_has_no_duplicates_and_no_collages()
    {
        var problems = LevelQuality.CheckSequence(measured.Value.Select(x => (x.Level, x.Figures)).ToList());
        Assert.Empty(problems);
    }
}
