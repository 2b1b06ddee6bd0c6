/*
 * Checks what the player's record and save file go through when the save path holds something
 * unusable or the disk refuses an operation. Each test opens a SaveSandbox, puts the obstacle in
 * place and only then touches UserData.Instance, because that first access reads the file. AddItem
 * then sets off a save, whose outcome is followed through LastSaveFailed, the log, the player
 * message and the bytes on disk. Some tests replace the static hooks UserDataHelper.Files and
 * TellPlayer to steer the disk and the message box.
 */
using System.Diagnostics;
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Tests.Storage;
using static LoopQuest.Tests.UIStack.StackKit;

namespace LoopQuest.Tests.Data;

/// <summary>The save file against a hostile or failing disk.</summary>
public class SaveDiskTests
{
    static string Json(UserData d) => SaveCommand.ToJson(d);

    static void MakeFifo(string path) => Process.Start("mkfifo", path)!.WaitForExit();

    [Theory]
    [InlineData("fifo")]
    [InlineData("endless device")]
    public void A_save_that_is_not_a_regular_file_gives_a_new_record_at_once_and_is_kept_aside(string kind)
    {
        // Neither mkfifo nor /dev/zero exists on Windows, so there the test ends early and counts
        // as passed.
        if (OperatingSystem.IsWindows()) return;
        using var box = new SaveSandbox();
        // Opening a fifo for reading blocks while nobody writes to it, and /dev/zero never reaches
        // an end, so a loader that simply read the path would not return.
        if (kind == "fifo") MakeFifo(box.SavePath);
        else File.CreateSymbolicLink(box.SavePath, "/dev/zero");
        using var log = Log.Capture();

        var watch = Stopwatch.StartNew();
        var d = UserData.Instance;

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20));
        // Comparing the JSON covers the serialised record in one go; IsLoaded is set on the
        // expected side because the loader marks even a new record as loaded.
        Assert.Equal(Json(new UserData { IsLoaded = true }), Json(d));
        Assert.Single(box.KeptAside());
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith($"UserDataHelper: save file '{box.SavePath}'"));
        d.AddItem("Coin", 4);
        Assert.Equal(4, box.Reload().coins);
    }

    [Fact]
    public void An_unreadable_save_that_cannot_be_moved_aside_is_never_overwritten_until_it_can_be()
    {
        using var box = new SaveSandbox();
        byte[] garbage = [0, 1, 2, 3, 4, 5];
        File.WriteAllBytes(box.SavePath, garbage);
        var disk = new FlakyFiles { RefuseKeepAside = true };
        UserDataHelper.Files = disk;
        UserDataHelper.TellPlayer = _ => true;
        using var log = Log.Capture();

        var d = UserData.Instance;
        Assert.Contains(log.Entries, e => e.Message.Contains("it could not be moved aside and will not be overwritten"));
        d.AddItem("Coin", 5);
        // Two failed saves, because the rename is tried again at each one: the log must hold the
        // refusal twice, while Writes stays 0 since no write may start before the old file is out
        // of the way.
        d.AddItem("Coin", 5);

        Assert.Equal(garbage, File.ReadAllBytes(box.SavePath));
        Assert.Equal(0, disk.Writes);
        Assert.Equal(2, log.Entries.Count(e => e.Message.Contains("still cannot be moved aside; this save was not written")));
        Assert.True(UserDataHelper.LastSaveFailed);

        // Once the rename works the old file goes aside whole and the record lands.
        disk.RefuseKeepAside = false;
        d.AddItem("Coin", 1);
        Assert.Equal(garbage, File.ReadAllBytes(Assert.Single(box.KeptAside())));
        Assert.True(SaveFile.TryReadFile(box.SavePath, out var saved, out _));
        // The refused saves lost nothing in memory: 5 + 5 + 1 = 11 coins land together.
        Assert.Equal(11, saved!.coins);
        Assert.False(UserDataHelper.LastSaveFailed);
    }

    [Fact]
    public void A_save_that_cannot_be_written_tells_the_player_once_and_the_next_save_tries_again()
    {
        using var box = new SaveSandbox();
        using var host = new HeadlessHost();
        var ui = Scene(host, parent => UINotifyPopup.Create(parent, Color.White, Color.Black, Color.Blue));
        var popup = ui.FindGroup<UINotifyPopup>()!;
        // A folder where the save should be: every write fails.
        Directory.CreateDirectory(box.SavePath);

        var d = UserData.Instance;
        d.AddItem("Coin", 1);
        // Game time passes between the failures so that the popup can appear and settle; the later
        // two must not add a second overlay.
        host.RunSeconds(0.6);
        d.AddItem("Coin", 1);
        d.AddItem("Bomb", 1);
        host.RunSeconds(0.6);

        Assert.Equal(UserDataHelper.SaveFailedText, popup.txtInfo!.Value);
        Assert.Equal([popup], ui.currentOverlayGroups);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal((2, 1), (d.coins, d.bomb));

        // The folder goes away: the next change is saved whole.
        Directory.Delete(box.SavePath);
        d.AddItem("Coin", 1);
        Assert.False(UserDataHelper.LastSaveFailed);
        var saved = box.Reload();
        Assert.Equal((3, 1), (saved.coins, saved.bomb));
    }

    [Fact]
    public void Without_a_message_box_on_screen_the_player_is_told_at_the_next_failed_save()
    {
        using var box = new SaveSandbox();
        var disk = new FlakyFiles { RefuseWrite = true };
        UserDataHelper.Files = disk;
        var shown = new List<string>();
        var screenUp = false;
        // The return value tells the helper whether the message reached the player; false leaves
        // it owed.
        UserDataHelper.TellPlayer = text => { if (screenUp) shown.Add(text); return screenUp; };

        var d = UserData.Instance;
        d.AddItem("Coin", 1);
        Assert.Empty(shown);
        screenUp = true;
        d.AddItem("Coin", 1);
        d.AddItem("Coin", 1);
        // Three failed saves give one message: the first finds no screen, the second delivers the
        // text, the third stays quiet.
        Assert.Equal([UserDataHelper.SaveFailedText], shown);
        Assert.Equal(3, disk.Writes);

        // After a save lands, a new failure is news again.
        disk.RefuseWrite = false;
        d.AddItem("Coin", 1);
        disk.RefuseWrite = true;
        d.AddItem("Coin", 1);
        Assert.Equal(2, shown.Count);
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_save_is_cleared_at_start_and_the_save_is_intact()
    {
        using var box = new SaveSandbox();
        File.WriteAllBytes(box.SavePath, SaveFile.Encode(new UserData { coins = 40 }));
        // The leftover sits beside the save under a name that starts with a dot, so the KeptAside
        // pattern cannot match it.
        var temp = Path.Combine(box.Folder, "." + UserDataHelper.FileName + ".2147483600.tmp");
        File.WriteAllBytes(temp, [1, 2, 3]);

        Assert.Equal(40, UserData.Instance.coins);
        Assert.False(File.Exists(temp));
        Assert.Empty(box.KeptAside());
    }
}
