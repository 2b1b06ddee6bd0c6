/*
 * Checks how the game picks the next level scene and how removed levels and remote settings alter
 * that choice. World builds a small game out of empty scenes, a config controller and game data,
 * and the tests then move the shared player record with SetLevel and NextLevel. Remote values go
 * through a dictionary stub and take effect on ApplyActivatedValues, which can lower the count of
 * normal levels. Mode 0 is normal and mode 1 is hard, each with its own level and scene number.
 * The second test class looks at the config controller alone.
 */
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Data;

public class LevelProgressionTests
{
    /// <summary>A running loop whose build holds the given level scenes, with a config controller and game data.</summary>
    sealed class World : IDisposable
    {
        public readonly SaveSandbox Box;
        public readonly HeadlessHost Host = new();
        public readonly GameConfigController Config;
        public readonly GameData Data;

        /// <summary>
        /// Scenes are registered before the game data starts, because its level counts are taken
        /// from them. With startData false no step is run, so a test can apply remote values before
        /// the game data has started.
        /// </summary>
        public World(int normalScenes, int hardScenes, string localRemoved = "", int randomFrom = 10, bool startData = true)
        {
            Box = new SaveSandbox();
            for (var i = 1; i <= normalScenes; i++) Host.Loop.Scenes.Register(GameData.NormalLevelScenePrefix + i, _ => { });
            for (var i = 1; i <= hardScenes; i++) Host.Loop.Scenes.Register(GameData.HardLevelScenePrefix + i, _ => { });
            Config = new GameObject("config").AddComponent<GameConfigController>();
            Config.levelsToRemove = localRemoved;
            Config.randomLevelFrom = randomFrom;
            Config.Initialize();
            Data = new GameObject("data").AddComponent<GameData>();
            if (startData) Host.Step();
        }

        /// <summary>
        /// Looks the instance up at each use rather than keeping a reference from construction.
        /// </summary>
        public UserData Record => UserData.Instance;

        public void Dispose()
        {
            Host.Dispose();
            Box.Dispose();
        }
    }

    /// <summary>
    /// Stands in for the remote service, and an absent key reads as false, zero or empty text.
    /// </summary>
    sealed class Remote(Dictionary<string, object> values) : IRemoteConfigValues
    {
        public bool GetBool(string key) => values.TryGetValue(key, out var v) && (bool)v;
        /// <summary>
        /// Unboxing accepts only a boxed long, so tests must write 50L or (long)from; a plain int
        /// would throw InvalidCastException.
        /// </summary>
        public long GetLong(string key) => values.TryGetValue(key, out var v) ? (long)v : 0;
        public double GetDouble(string key) => 0;
        public string GetString(string key) => values.TryGetValue(key, out var v) ? (string)v : "";
    }

    [Fact]
    public void Levels_count_scenes_of_each_mode()
    {
        using var w = new World(12, 4);
        Assert.Equal((12, 4), (w.Data.totalLevels, w.Data.totalHardLevels));
    }

    [Fact]
    public void A_removed_level_is_replaced_by_the_next_scene_which_then_plays_at_its_own_number_again()
    {
        using var w = new World(20, 5, localRemoved: "6");
        var d = w.Record;
        d.SetLevel(5, 0);
        var seen = new List<(int, int)>();
        for (var i = 0; i < 3; i++)
        {
            d.NextLevel(0);
            seen.Add((d.level, d.levelID));
        }
        // Level 6 borrows scene 7 because scene 6 is removed, and level 7 then plays scene 7 as
        // its own, so that scene comes up twice in a row.
        Assert.Equal([(6, 7), (7, 7), (8, 8)], seen);
    }

    [Fact]
    public void Past_the_end_normal_levels_are_drawn_from_random_level_from_below_the_lowered_count_skipping_removed()
    {
        // The local start of 3 differs from the remote 50, so the lowest scene drawn shows which
        // of them is in force.
        using var w = new World(300, 0, randomFrom: 3);
        int[] removed = [4, 50, 51, 120, 121, 122, 200, 288, 295, 300];
        w.Config.RemoteValues = new Remote(new()
        {
            ["randomLevelFrom"] = 50L,
            ["levelsToRemove"] = string.Join(",", removed),
        });
        w.Config.ApplyActivatedValues();
        // Ten entries are removed, so 300 - 10 = 290, and the draw runs from 50 to 289.
        Assert.Equal(290, w.Data.totalLevels);

        var d = w.Record;
        d.SetLevel(290, 0);
        Assert.Equal(290, d.levelID);
        var drawn = new HashSet<int>();
        // If the draws are even, 3000 of them over 233 scenes give about 13 each, so a scene that
        // never turns up points to a real gap.
        for (var i = 0; i < 3000; i++)
        {
            d.NextLevel(0);
            Assert.Equal(291 + i, d.level);
            drawn.Add(d.levelID);
        }
        Assert.Equal(50 + 2, drawn.Min()); // 50 and 51 are removed
        Assert.Equal(289, drawn.Max());
        Assert.Empty(drawn.Intersect(removed));
        // The range 50..289 holds 240 numbers, and seven of the ten removed ones lie in it; 4, 295
        // and 300 do not.
        Assert.Equal(240 - 7, drawn.Count); // every playable scene of 50..289 turns up
    }

    [Fact]
    public void Past_the_last_hard_level_scenes_are_drawn_from_1_to_one_below_the_last_ignoring_removed_levels()
    {
        using var w = new World(10, 40, localRemoved: "3");
        var d = w.Record;
        d.SetLevel(40, 1);
        Assert.Equal(40, d.hardLevelID);
        var drawn = new HashSet<int>();
        for (var i = 0; i < 1000; i++)
        {
            d.NextLevel(1);
            drawn.Add(d.hardLevelID);
        }
        // Scene 3 has to be in the set although it is on the removed list, and so do 1 to 9, which
        // lie below the normal levels' random start of 10.
        Assert.Equal(Enumerable.Range(1, 39).ToHashSet(), drawn);
    }

    // When the range randomLevelFrom..count-1 holds no playable scene, the draw widens to every playable scene.
    [Theory]
    [InlineData(10, "", 30, new[] { 1, 10 })]            // randomLevelFrom above the count
    [InlineData(10, "", 10, new[] { 1, 10 })]            // randomLevelFrom equal to the count: empty range
    [InlineData(10, "5,6,7", 5, new[] { 1, 4 })]          // every candidate removed (count lowered to 7)
    [InlineData(10, "", 0, new[] { 1, 9 })]               // randomLevelFrom 0 never yields scene 0
    [InlineData(1, "", 1, new[] { 1, 1 })]                // a single level
    public void A_draw_with_no_valid_result_still_ends_on_a_playable_scene(int scenes, string removed, int from, int[] range)
    {
        using var w = new World(scenes, 0, randomFrom: from);
        // For "5,6,7" the count falls from 10 to 7, so the draw from 5 has only 5 and 6 to offer,
        // both removed. Widened to 1..7 without the removed ones, it leaves 1 to 4.
        w.Config.RemoteValues = new Remote(new() { ["randomLevelFrom"] = (long)from, ["levelsToRemove"] = removed });
        w.Config.ApplyActivatedValues();
        var d = w.Record;
        // Starts at the last scene's number, so the first NextLevel already goes past the end.
        d.SetLevel(scenes, 0);
        for (var i = 0; i < 200; i++)
        {
            d.NextLevel(0);
            Assert.InRange(d.levelID, range[0], range[1]);
            Assert.False(w.Config.IsRemovedLevel(d.levelID));
        }
    }

    [Fact]
    public void With_every_level_removed_the_scene_number_stays_and_nothing_loops()
    {
        using var w = new World(3, 1, localRemoved: "1,2,3", randomFrom: 1);
        var d = w.Record;
        // No normal scene is left to find, so a search that repeats until it finds one would never
        // return.
        d.NextLevel(0);
        Assert.Equal((2, 4), (d.level, d.levelID));
        d.NextLevel(1);
        // With a single hard scene the range from 1 to one below the last is empty, and the number
        // stays at 1.
        Assert.Equal(1, d.hardLevelID);
    }

    // The count falls by one per entry, whatever its number: "4,5,6" and "1,2" leave no scene within it.
    [Theory]
    [InlineData("1,2,3", false)]
    [InlineData("4,5,6", false)]
    [InlineData("1,2", false)]
    [InlineData("3", true)]
    public void Remote_values_that_leave_no_normal_level_to_play_are_refused_whole_and_the_player_stays(string removed, bool applied)
    {
        using var w = new World(3, 1, localRemoved: "", randomFrom: 1);
        // A marker for a partial update: 45 must survive a refusal, although the remote 30 is
        // valid by itself.
        w.Config.hardModeTime = 45;
        w.Record.SetLevel(2, 0);
        using var log = Log.Capture();
        w.Config.RemoteValues = new Remote(new() { ["levelsToRemove"] = removed, ["hardModeTime"] = 30L, ["randomLevelFrom"] = 1L });
        w.Config.ApplyActivatedValues();

        Assert.Equal(applied, w.Config.fetchCompleted);
        Assert.Equal(!applied, w.Config.fetchStopped);
        Assert.Equal(applied ? 30 : 45, w.Config.hardModeTime);
        // Removing "3" gives 3 - 1 = 2 levels with scenes 1 and 2 to play. Removing "1,2" gives a
        // count of 1, and scene 1 is itself removed, so the whole set is refused.
        Assert.Equal(applied ? 3 - removed.Split(',').Length : 3, w.Data.totalLevels);
        Assert.Equal((2, 2), (w.Record.level, w.Record.levelID));
        Assert.Equal(applied ? 0 : 1, log.Messages.Count(m => m == "[GameConfigController] Remote values refused: \"levelsToRemove\" leaves no normal level to play; the local values stay."));
    }

    [Fact]
    public void Game_data_that_starts_after_the_remote_values_arrived_still_lowers_its_count()
    {
        using var w = new World(30, 0, startData: false);
        // The repeated 5 counts twice: 30 - 2 = 28 at the start, then 28 - 2 = 26 on the second
        // arrival.
        w.Config.RemoteValues = new Remote(new() { ["levelsToRemove"] = "5,5" });
        w.Config.ApplyActivatedValues();
        w.Host.Step();
        Assert.Equal(28, w.Data.totalLevels);

        // Each later arrival lowers it again, as the event is raised.
        w.Config.ApplyActivatedValues();
        Assert.Equal(26, w.Data.totalLevels);
    }
}

public class GameConfigTests
{
    sealed class Remote(Dictionary<string, object> values) : IRemoteConfigValues
    {
        public bool GetBool(string key) => values.TryGetValue(key, out var v) && (bool)v;
        public long GetLong(string key) => values.TryGetValue(key, out var v) ? (long)v : 0;
        public double GetDouble(string key) => 0;
        public string GetString(string key) => values.TryGetValue(key, out var v) ? (string)v : "";
    }

    [Theory]
    [InlineData("12, 15;40,x", new[] { 12, 15, 40 })]
    [InlineData("5,5", new[] { 5, 5 })]
    [InlineData(" -3 ; +4 ;;,", new[] { -3, 4 })]
    [InlineData("", new int[0])]
    [InlineData("1.5,99999999999,seven", new int[0])]
    public void Removed_levels_parse_whole_numbers_and_skip_the_rest(string text, int[] expected)
    {
        using var host = new HeadlessHost();
        var c = new GameObject("config").AddComponent<GameConfigController>();
        // Commas and semicolons both separate, and signs and blanks are accepted. 99999999999 is
        // skipped because it does not fit in an int.
        c.UpdateRemovedLevels(text);
        Assert.Equal(expected, c.RemovedLevels);
        Assert.Equal(expected.Length, c.RemovedLevelsCount());
        foreach (var n in expected) Assert.True(c.IsRemovedLevel(n));
        // None of the lists holds 1, and in the last row this also shows that 1.5 is not cut down
        // to 1.
        Assert.False(c.IsRemovedLevel(1));
    }

    [Fact]
    public void Applied_values_replace_local_ones_and_missing_keys_read_as_false_zero_or_empty()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("config").AddComponent<GameConfigController>();
        c.checkInternet = true;
        c.hardModeTime = 90;
        c.levelsToRemove = "7";
        c.Initialize();
        var raised = 0;
        c.onRemoteConfigFetchSucceeded += () => raised++;
        Assert.False(c.fetchCompleted);

        // Only three keys are given, so checkInternet and hardModeTime must lose their local true
        // and 90.
        c.RemoteValues = new Remote(new() { ["levelsToRemove"] = "   ", ["levelShowRating"] = 5_000_000_000L, ["enableCoinMultiplier"] = true });
        c.ApplyActivatedValues();

        Assert.True(c.fetchCompleted);
        Assert.Equal(1, raised);
        Assert.Equal((false, 0, 0, "", true), (c.checkInternet, c.hardModeTime, c.randomLevelFrom, c.defaultThemeId, c.enableCoinMultiplier));
        // Five billion is held at the int limit; a plain cast would have wrapped it to 705032704.
        Assert.Equal(int.MaxValue, c.levelShowRating);
        Assert.Equal([7], c.RemovedLevels); // a blank remote text keeps the local list
    }
}
