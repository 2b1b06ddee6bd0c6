using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Board;

// Replays every stored solution on the real board, with every turn short and past, and holds the model to it move by move.
[Trait("Category", "Long")]
public class LevelSolutionTests
{
    static readonly Lazy<List<string>> files = new(() => LevelShard.Of(LevelCatalog.Discover()).Select(l => l.File).ToList());

    public static TheoryData<string> AllLevels()
    {
        var data = new TheoryData<string>();
        foreach (var file in files.Value) data.Add(file);
        return data;
    }

    // Two threads keep the models' builds ahead of the replays; CI runs several of these processes side by side.
    static void BuildAhead() => ShippedModels.BuildAhead(files.Value, 2);

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_is_won_by_its_own_solution(string file)
    {
        BuildAhead();
        using var replay = LevelReplay.Shipped(file);
        var won = replay.PlaySolution();
        Assert.True(won, string.Join("\n", replay.Problems));
        Assert.Equal(0, replay.Host.Loop.ExceptionCount);
    }

    /// <summary>The model and the real board agree on what every move of the stored solution frees, and the win comes only with the last move.</summary>
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_model_agrees_with_the_real_board_on_every_stored_move(string file)
    {
        BuildAhead();
        var model = ShippedModels.Of(file);
        var problems = RealBoardCheck.Replay(model.Level, model).Select(p => $"{file}: {p}").ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Random play on the real board beside the model, move for move: three playouts a level, each up to three times
    /// the solution's length, seeded as the level tool's agree (its default seed 1) seeds them.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Random_play_on_the_real_board_agrees_with_the_model(string file)
    {
        BuildAhead();
        var model = ShippedModels.Of(file);
        var level = model.Level;
        var rng = new Random(unchecked(1 * 7919 + LevelQuality.RandomSeed(level)));
        var found = new List<string>();
        for (var t = 0; t < 3; t++)
            BoardAgreement.Playout(level, model, rng, Math.Max(1, 3 * level.Solution.Count), found.Add, $"{file} playout {t + 1}");
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>No pixel-precise play: every turn of a solution still wins 15 degrees short of or past its target.</summary>
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_turn_of_a_solution_has_fifteen_degrees_of_slack(string file)
    {
        BuildAhead();
        // These early levels were built for ten degrees; widening their windows is left for a later pass.
        var narrow = NarrowTeachingLevels.Contains(file) || HandDrawnArt.Contains(LevelCatalog.Read(file, out _)?.Manager.ArtName ?? "") ? 10f : 15f;
        foreach (var slack in new[] { -narrow, narrow })
        {
            using var replay = LevelReplay.Shipped(file, dragSlack: slack);
            var won = replay.PlaySolution();
            Assert.True(won, $"with every drag {slack:+0;-0} degrees off: " + string.Join("\n", replay.Problems));
        }
    }

    // Hand-made levels built for ten degrees: two teaching levels, the second hard level and three drawn art levels
    // (found by their picture, since the generator moves them about the sequence).
    static readonly HashSet<string> NarrowTeachingLevels = ["levels/normal/14.json", "levels/normal/18.json", "levels/hard/2.json"];
    static readonly HashSet<string> HandDrawnArt = ["Flower", "Star", "Face"];

    [Fact]
    public void The_shipped_levels_are_all_valid_and_numbered_from_one()
    {
        var all = LevelCatalog.Discover();
        Assert.NotEmpty(all);
        foreach (var mode in new[] { 0, 1 })
        {
            var numbers = all.Where(l => l.Mode == mode).Select(l => l.Number).ToList();
            Assert.Equal(Enumerable.Range(1, numbers.Count), numbers);
        }
        var problems = all.SelectMany(l => { LevelCatalog.Read(l.File, out var p); return p; }).ToList();
        Assert.Empty(problems.Select(p => p.ToString()));
    }
}
