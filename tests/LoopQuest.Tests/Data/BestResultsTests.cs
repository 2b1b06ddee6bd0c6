using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Tests.Storage;
using Tamber.Common;

namespace LoopQuest.Tests.Data;

/// <summary>Stars from moves and par, the best kept per level, and a results file that survives a killed write and bad content.</summary>
public class BestResultsTests
{
    [Theory]
    [InlineData(5, 5, 3)]
    [InlineData(4, 5, 3)]
    [InlineData(6, 5, 2)]
    [InlineData(7, 5, 2)]
    [InlineData(8, 5, 1)]
    [InlineData(3, 0, 3)]
    public void Stars_are_three_at_par_two_up_to_two_over_and_one_beyond(int moves, int par, int stars) =>
        Assert.Equal(stars, BestResults.StarsFor(moves, par));

    [Fact]
    public void A_level_keeps_its_fewest_moves_and_most_stars_and_only_new_stars_count_as_new()
    {
        using var dir = new TempDataDir();
        GameRun.Begin();
        var first = BestResults.Record(0, 7, 9, 5);
        Assert.Equal((1, 1, false), (first.Stars, first.NewStars, first.NewBest));
        var better = BestResults.Record(0, 7, 5, 5);
        Assert.Equal((3, 2, true), (better.Stars, better.NewStars, better.NewBest));
        var worse = BestResults.Record(0, 7, 8, 5);
        Assert.Equal((1, 0, false), (worse.Stars, worse.NewStars, worse.NewBest));
        Assert.Equal(new LevelBest(5, 3), BestResults.Get(0, 7));
        Assert.Null(BestResults.Get(1, 7));

        // Read back from the file by a fresh start.
        GameRun.Begin();
        Assert.Equal(new LevelBest(5, 3), BestResults.Get(0, 7));
        Assert.True(File.Exists(dir.File(UserDataHelper.FileName)) == false, "the results must not touch the save");
    }

    [Fact]
    public void A_write_killed_half_way_leaves_the_results_before_it_and_its_temporary_file_goes()
    {
        using var dir = new TempDataDir();
        GameRun.Begin();
        BestResults.Record(0, 3, 4, 4);
        // What a write killed before its rename leaves: the temporary file of a process that has ended.
        var temp = Path.Combine(dir.Path, "." + BestResults.FileName + ".2147483600.tmp");
        File.WriteAllText(temp, "{ \"normal\": { \"3\": { \"mo");
        // And a write that never lands leaves the file as it was.
        var disk = new FlakyFiles { RefuseWrite = true };
        BestResults.Files = disk;
        BestResults.Record(0, 3, 2, 4);
        Assert.Equal(1, disk.Writes);

        GameRun.Begin();
        Assert.Equal(new LevelBest(4, 3), BestResults.Get(0, 3));
        Assert.False(File.Exists(temp));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"normal\": { \"x\": { \"moves\": 3, \"stars\": 2 } } }")]
    [InlineData("{ \"normal\": { \"4\": { \"moves\": 3, \"stars\": 9 } } }")]
    [InlineData("{ \"hard\": { \"4\": { \"moves\": -1, \"stars\": 1 } } }")]
    public void A_bad_results_file_is_logged_by_name_kept_aside_and_the_game_goes_on_without_results(string text)
    {
        using var dir = new TempDataDir();
        GameRun.Begin();
        File.WriteAllText(dir.File(BestResults.FileName), text);
        using var log = Log.Capture();
        Assert.Null(BestResults.Get(0, 4));
        Assert.Contains(log.Messages, l => l.Contains(BestResults.FileName, StringComparison.Ordinal) && l.Contains("kept as", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(dir.Path, BestResults.FileName + ".corrupt-*"));
        // The next win writes a fresh file.
        BestResults.Record(0, 4, 3, 3);
        GameRun.Begin();
        Assert.Equal(new LevelBest(3, 3), BestResults.Get(0, 4));
    }
}
