/*
 * Pins down the rules of the player record: its starting values, the clamping of stored numbers,
 * which operations save, and how items, hearts and unlocks change. Each test works on
 * UserData.Instance inside its own SaveSandbox, whose clock moves only when the test sets it, so
 * heart times can be compared exactly. Saves are counted with TakeSaveCount, and stored values are
 * checked through Reload, which starts a new run, or by reading the file directly.
 */
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Data;

public class UserDataTests
{
    [Fact]
    public void First_start_gives_the_new_record_and_writes_nothing_until_the_first_change()
    {
        using var box = new SaveSandbox();
        var d = UserData.Instance;

        Assert.True(d.IsLoaded);
        Assert.Equal((1, 1, 1, 1, 0), (d.level, d.levelID, d.hardLevel, d.hardLevelID, d.currentMode));
        Assert.Equal((0, 0, 0, 0), (d.coins, d.diamonds, d.bomb, d.extraTime));
        Assert.Equal((5, 5, ""), (d.heartData.CurrentHeart, d.heartData.MaxHeart, d.heartData.LastTimeRestoreHeart));
        Assert.Equal([new BackgroundSetting("White", "White_1")], d.backgroundSettings);
        Assert.Empty(d.artLevelsUnlocked);
        Assert.Empty(d.themeItems);
        Assert.Empty(d.customRingColorIds);
        // Reading the record must not create the file; it first appears with the change below. The
        // 10 coins are then checked through Reload, so they come from the disk and not from
        // memory.
        Assert.False(File.Exists(box.SavePath));

        d.AddItem("Coin", 10);
        Assert.True(File.Exists(box.SavePath));
        Assert.Equal(10, box.Reload().coins);
    }

    [Fact]
    public void Out_of_range_numbers_of_a_stored_record_are_clamped_on_load_with_one_warning()
    {
        using var box = new SaveSandbox();
        // The fields are set directly and encoded straight to disk, which gets the bad numbers
        // past the record's own operations. Bomb stays in range on purpose: its 7 must survive and
        // must not be named in the warning.
        var hostile = new UserData
        {
            level = 0, levelID = -3, hardLevel = int.MaxValue, coins = int.MaxValue, diamonds = -5, bomb = 7,
            heartData = new HeartData { CurrentHeart = 8_900_000, MaxHeart = 8_900_000 },
        };
        hostile.themeItems.Add(new ThemeItem("Ring_Red") { AdsWatched = -1 });
        File.WriteAllBytes(box.SavePath, SaveFile.Encode(hostile));
        using var log = Log.Capture();

        var d = UserData.Instance;

        Assert.Equal((1, 1, UserData.MaxLevelNumber, 1), (d.level, d.levelID, d.hardLevel, d.hardLevelID));
        Assert.Equal((UserData.MaxCount, 0, 7), (d.coins, d.diamonds, d.bomb));
        Assert.Equal(HeartData.DefaultMax, d.heartData.MaxHeart);
        Assert.Equal(0, d.themeItems[0].AdsWatched);
        // All corrections share a single warning, in a fixed order, each as old value -> new
        // value. A change to a limit or to the order of the checks changes this text too.
        var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning).Message;
        Assert.Equal($"UserData: the save file '{box.SavePath}' held values out of range; clamped level 0 -> 1, levelID -3 -> 1, " +
            $"hardLevel 2147483647 -> 1000000, coins 2147483647 -> 1000000000, diamonds -5 -> 0, heartData.MaxHeart 8900000 -> 5, " +
            "themeItems.Ring_Red.AdsWatched -1 -> 0.", line);
        // Coins past the old top no longer wrap round to a debt.
        d.AddItem("Coin", 10);
        // The clamped 1,000,000,000 coins plus 10 still fit a 32-bit integer, whose top is
        // 2,147,483,647, so the sum stays positive.
        Assert.True(box.Reload().coins > 0);

        // A record in range is read as it stands, without a word.
        using var quiet = Log.Capture();
        File.WriteAllBytes(box.SavePath, SaveFile.Encode(new UserData { level = 250, coins = 40 }));
        // The tuple is evaluated from left to right: Reload reads the new file first, and Instance
        // then gives the record of that same run.
        Assert.Equal((250, 40), (box.Reload().level, UserData.Instance.coins));
        Assert.DoesNotContain(quiet.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Init_default_data_fills_only_missing_parts()
    {
        using var box = new SaveSandbox();
        // An empty list counts as present and stays empty, although a new record starts with one
        // background setting; only null parts are replaced.
        var d = new UserData { backgroundSettings = [], heartData = null!, themeItems = null! };
        d.InitDefaultData();
        Assert.Empty(d.backgroundSettings);
        Assert.Equal(5, d.heartData.CurrentHeart);
        Assert.NotNull(d.themeItems);
    }

    // Each operation on a new record (one held ring colour, two extra-time items, full hearts stamped now)
    // and the number of saves it must make.
    public static TheoryData<string, Action<UserData>, int> Operations => new()
    {
        { "Instance and Load", _ => { _ = UserData.Instance; UserData.Load(); }, 0 },
        { "Save()", d => d.Save(), 1 },
        { "Save(lvl, id)", d => d.Save(3, 4), 1 },
        { "SetLevel normal", d => d.SetLevel(5, 0), 1 },
        { "SetLevel hard", d => d.SetLevel(5, 1), 1 },
        { "SetLevel unknown mode", d => d.SetLevel(7, 2), 0 },
        { "NextLevel normal", d => d.NextLevel(0), 1 },
        { "NextLevel hard", d => d.NextLevel(1), 1 },
        { "NextLevel unknown mode", d => d.NextLevel(3), 0 },
        { "NextLevelInCurrentMode", d => d.NextLevelInCurrentMode(), 1 },
        { "VerifyLevel", d => d.VerifyLevel(), 1 },
        { "VerifyHardLevel", d => d.VerifyHardLevel(), 1 },
        { "GetLevelInCurrentMode", d => d.GetLevelInCurrentMode(), 0 },
        { "UnlockArtLevel", d => d.UnlockArtLevel("Scenes/Levels/9"), 1 },
        { "IsArtLevelUnlocked", d => d.IsArtLevelUnlocked("Scenes/Levels/9"), 0 },
        { "GetBackgroundId", d => d.GetBackgroundId("White"), 0 },
        { "SetBackgroundId", d => d.SetBackgroundId("Dark", "Dark_2"), 1 },
        { "GetThemeItem of a new id", d => d.GetThemeItem("RingColor3"), 1 },
        { "GetThemeItem of a held id", d => { d.themeItems.Add(new ThemeItem("X")); d.GetThemeItem("X"); }, 0 },
        { "AddCustomRingColorId new", d => d.AddCustomRingColorId("SkyPattern"), 1 },
        { "AddCustomRingColorId held", d => d.AddCustomRingColorId("MintPattern"), 0 },
        { "RemoveCustomRingColorId held", d => d.RemoveCustomRingColorId("MintPattern"), 1 },
        { "RemoveCustomRingColorId absent", d => d.RemoveCustomRingColorId("SkyPattern"), 0 },
        { "AddItem", d => d.AddItem("Bomb", 2), 1 },
        { "AddItem of 0", d => d.AddItem("Bomb", 0), 0 },
        { "AddItem of an unknown id", d => d.AddItem("Gem", 3), 0 },
        { "AddItem(Item)", d => d.AddItem(new Item("Coin", 5)), 1 },
        { "AddDiamonds", d => d.AddDiamonds(5), 1 },
        { "AddHearts", d => d.AddHearts(1), 1 },
        { "ConsumeItem", d => d.ConsumeItem("ExtraTime", 1), 1 },
        { "ConsumeItem of too many", d => d.ConsumeItem("ExtraTime", 3), 0 },
        { "ConsumeItem of the whole balance", d => Assert.True(d.ConsumeItem("ExtraTime", 2) && d.extraTime == 0), 1 },
        { "ConsumeHeart of every heart", d => Assert.True(d.ConsumeHeart(5) && d.heartData.CurrentHeart == 0), 1 },
        { "ConsumeItem of hearts", d => d.ConsumeItem("Heart", 1), 1 },
        { "ConsumeHeart", d => d.ConsumeHeart(2), 1 },
        { "ConsumeHeart of too many", d => d.ConsumeHeart(9), 0 },
        { "GetHeartData at full hearts", d => d.GetHeartData(), 0 },
        { "UpdateHeartData at full hearts", d => d.UpdateHeartData(), 0 },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_saves_exactly_as_often_as_it_should(string name, Action<UserData> operation, int saves)
    {
        // The setup edits fields directly so that each case finds something to work on: a held
        // colour to remove, two items to spend, and a heart time equal to the clock so that no
        // restore is due.
        using var box = new SaveSandbox();
        var d = UserData.Instance;
        d.customRingColorIds.Add("MintPattern");
        d.extraTime = 2;
        d.heartData.LastTimeRestoreHeart = TimeUtils.ToTicksAsString(box.Now);
        // Moves the counter's baseline, so that only saves made by the operation itself are
        // counted.
        box.TakeSaveCount();

        operation(d);
        // The case name is the failure message, because the delegate and a bare count would not
        // show which operation was wrong.
        Assert.True(saves == box.TakeSaveCount(), name);
    }

    [Fact]
    public void Unknown_mode_and_unknown_item_change_nothing()
    {
        using var box = new SaveSandbox();
        using var log = Log.Capture();
        var d = UserData.Instance;
        // Mode 2 is neither normal (0) nor hard (1), so the four level numbers must all stay at 1.
        d.SetLevel(7, 2);
        d.NextLevel(2);
        d.AddItem("Gem", 3);
        Assert.False(d.ConsumeItem("Gem", 1));
        Assert.Equal((1, 1, 1, 1), (d.level, d.levelID, d.hardLevel, d.hardLevelID));
        // Adding and consuming the unknown item each log the error once, which makes two. The
        // missing file below shows that none of the four calls saved.
        Assert.Equal(2, log.Entries.Count(e => e is { Level: LogLevel.Error, Message: "Not implemented for item with id: Gem" }));
        Assert.False(File.Exists(box.SavePath));
    }

    [Fact]
    public void Items_raise_the_change_event_and_a_consumed_count_reaches_the_file_at_once()
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        var gameData = new GameObject("data").AddComponent<GameData>();
        var heard = new List<(string, int)>();
        Action<string, int> listener = (id, v) => heard.Add((id, v));
        gameData.RegisterOnItemValueChanged(listener);

        var d = gameData.userData;
        // A refused purchase and an addition of 0 raise no event, so neither may show up in the
        // heard list.
        Assert.False(d.ConsumeItem("ExtraTime", 1));
        d.AddItem("ExtraTime", 2);
        d.AddItem("Bomb", 0);
        Assert.True(d.ConsumeItem("ExtraTime", 1));
        Assert.Equal(1, d.extraTime);
        // The file is read before any further change, so the spent item must have been written by
        // ConsumeItem itself and not by a later save. Otherwise a player could quit and get the
        // item back.
        SaveFile.TryReadFile(box.SavePath, out var spent, out _);
        Assert.Equal(1, spent!.extraTime);
        d.AddItem("Coin", -4);
        // The values heard match the balance after each change: 0 + 2 = 2, then 2 - 1 = 1, then 0
        // - 4 = -4. AddItem takes a negative amount and lets the count go below zero.
        Assert.Equal([("ExtraTime", 2), ("ExtraTime", 1), ("Coin", -4)], heard);

        SaveFile.TryReadFile(box.SavePath, out var stored, out _);
        Assert.Equal((1, -4), (stored!.extraTime, stored.coins));

        gameData.UnregisterOnItemValueChanged(listener);
        d.AddItem("Diamond", 3);
        // Still three entries: the diamonds were added after the listener was removed.
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void Counts_stop_at_the_32_bit_limits_instead_of_wrapping()
    {
        using var box = new SaveSandbox();
        var d = UserData.Instance;
        // Set directly, past the limit that applies on load. Plain 32-bit addition of 10 would
        // wrap to -2,147,483,640.
        d.coins = int.MaxValue - 1;
        d.AddItem("Coin", 10);
        Assert.Equal(int.MaxValue, d.coins);
    }

    [Fact]
    public void Art_levels_backgrounds_theme_items_and_ring_colours()
    {
        using var box = new SaveSandbox();
        var d = UserData.Instance;

        d.UnlockArtLevel("Scenes/Levels/12");
        d.UnlockArtLevel("Scenes/Levels/12");
        // Unlocking the same level twice stores it twice; the list is not made unique, unlike the
        // ring colours further down.
        Assert.Equal(["Scenes/Levels/12", "Scenes/Levels/12"], d.artLevelsUnlocked);
        Assert.True(d.IsArtLevelUnlocked("Scenes/Levels/12"));
        Assert.False(d.IsArtLevelUnlocked("Scenes/Levels/13"));

        Assert.Equal("", d.GetBackgroundId("Dark"));
        d.SetBackgroundId("Dark", "Dark_2");
        d.SetBackgroundId("White", "White_4");
        // An existing key is replaced in place, so White keeps the first position, while the new
        // key Dark goes to the end.
        Assert.Equal([new BackgroundSetting("White", "White_4"), new BackgroundSetting("Dark", "Dark_2")], d.backgroundSettings);
        Assert.Equal("White_4", d.GetBackgroundId("White"));

        var item = d.GetThemeItem("BackgroundDark3");
        Assert.Equal(("BackgroundDark3", false, false, 0), (item.Id, item.IsUnlocked, item.IsActivated, item.AdsWatched));
        // The first request creates and stores the item; the second must return that same
        // instance, so that changes made through it reach the record.
        Assert.Same(item, d.GetThemeItem("BackgroundDark3"));
        Assert.Single(d.themeItems);

        d.AddCustomRingColorId("SkyPattern");
        d.AddCustomRingColorId("SkyPattern");
        d.AddCustomRingColorId("SunPattern");
        // The colour was added twice but is held once, so a single removal clears it and leaves
        // only SunPattern.
        d.RemoveCustomRingColorId("SkyPattern");
        Assert.Equal(["SunPattern"], d.customRingColorIds);
    }

    // Hearts below the maximum come back one per two hours; the part of an interval already run is kept.
    [Theory]
    [InlineData(3, 5 * 60 + 10, 5, 70, true)]
    [InlineData(3, 2 * 60 + 30, 4, 30, true)]
    [InlineData(4, 60, 4, 60, false)]
    [InlineData(0, 30 * 60 + 10, 5, 10, true)]
    public void Hearts_restore_with_time(int hearts, int minutesAgo, int heartsAfter, int restoreMinutesAgoAfter, bool saves)
    {
        using var box = new SaveSandbox();
        var d = UserData.Instance;
        d.heartData.CurrentHeart = hearts;
        // 310 minutes hold two full intervals of 120, so 3 hearts become 5 and 70 minutes remain.
        // 1,810 minutes hold fifteen: the hearts stop at 5, yet the time moves on by all fifteen,
        // which leaves 10 minutes.
        d.heartData.LastTimeRestoreHeart = TimeUtils.ToTicksAsString(box.Now.AddMinutes(-minutesAgo));
        box.TakeSaveCount();

        Assert.Equal(saves, d.UpdateHeartData());
        Assert.Equal(heartsAfter, d.heartData.CurrentHeart);
        Assert.Equal(box.Now.AddMinutes(-restoreMinutesAgoAfter), TimeUtils.ToDateTime(d.heartData.LastTimeRestoreHeart));
        // An interval that is still running changes nothing and costs no save, however often the
        // hearts are checked.
        Assert.Equal(saves ? 1 : 0, box.TakeSaveCount());
    }

    [Fact]
    public void Full_hearts_only_stamp_the_time_and_an_unreadable_time_fills_up()
    {
        using var box = new SaveSandbox();
        using var log = Log.Capture();
        var d = UserData.Instance;
        // The caller gets the record's own heart data, not a copy. With full hearts the restore
        // time is set to the clock, so time spent at the maximum earns nothing later.
        Assert.Same(d.heartData, d.GetHeartData());
        Assert.Equal(box.Now, TimeUtils.ToDateTime(d.heartData.LastTimeRestoreHeart));

        d.heartData.CurrentHeart = 1;
        d.heartData.LastTimeRestoreHeart = "yesterday";
        // With no usable time the elapsed intervals cannot be counted, so the hearts go from 1
        // straight to the maximum, in the player's favour, and the result is true as for a normal
        // restore.
        Assert.True(d.UpdateHeartData());
        Assert.Equal(5, d.heartData.CurrentHeart);
        // The line keeps its words and says where the time came from.
        Assert.True(log.Contains(LogLevel.Error, $"Invalid date time format: heartData.LastTimeRestoreHeart of '{box.SavePath}' holds 'yesterday'"));
    }

    [Fact]
    public void Consuming_hearts_takes_them_only_when_there_are_enough()
    {
        using var box = new SaveSandbox();
        var d = UserData.Instance;
        // Stamps the current time while the hearts are full; the two hours added at the end are
        // counted from here.
        d.GetHeartData();
        // Asking for 6 of 5 hearts takes none at all, rather than the 5 that are there.
        Assert.False(d.ConsumeHeart(6));
        Assert.Equal(5, d.heartData.CurrentHeart);
        Assert.True(d.ConsumeItem("Heart", 2));
        Assert.Equal(3, d.heartData.CurrentHeart);

        // Exactly one interval later the 3 hearts left have become 4; reaching the full two hours
        // is enough.
        box.Now = box.Now.AddHours(2);
        Assert.Equal(4, d.GetHeartData().CurrentHeart);
    }
}
