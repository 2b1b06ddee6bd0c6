/*
 * Runs the command line tool that prints and edits save files, in-process, against saves in a
 * sandbox folder. Run hands over the arguments and collects the exit code and both output streams;
 * WriteRecord prepares a save with the game's own encoder. The exit code is 0 on success, 1 when a
 * file or field is refused and 2 for wrong usage. Tests of refused edits also compare the bytes on
 * disk, since a failed edit must leave the file as it was.
 */
using System.Text.Json;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Data;

public class SaveCommandTests
{
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = SaveCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Starts from a new record, so fields that the callback leaves alone keep their defaults.
    /// </summary>
    static void WriteRecord(string path, Action<UserData> change)
    {
        var d = new UserData();
        change(d);
        File.WriteAllBytes(path, SaveFile.Encode(d));
    }

    [Fact]
    public void Show_prints_the_record_as_json_from_a_path_or_the_data_folder()
    {
        using var box = new SaveSandbox();
        WriteRecord(box.SavePath, d => { d.coins = 77; d.themeItems.Add(new ThemeItem("RingColor6") { AdsWatched = 1 }); });

        // The leading word "save" may be left out, and without a path the command reads the save
        // in the data folder.
        foreach (var args in new[] { new[] { "show", box.SavePath }, ["save", "show"] })
        {
            var (code, stdout, stderr) = Run(args);
            Assert.True(code == 0, stderr);
            using var json = JsonDocument.Parse(stdout);
            Assert.Equal(77, json.RootElement.GetProperty("coins").GetInt32());
            Assert.Equal(5, json.RootElement.GetProperty("heartData").GetProperty("MaxHeart").GetInt32());
            Assert.Equal("RingColor6", json.RootElement.GetProperty("themeItems")[0].GetProperty("Id").GetString());
        }
    }

    [Theory]
    [InlineData(null, "there is no such file")]
    [InlineData(new byte[] { 1, 2, 3 }, "not a valid binary object stream")]
    public void Show_of_a_file_that_is_not_a_save_fails_and_says_why(byte[]? content, string why)
    {
        using var box = new SaveSandbox();
        // A null content writes nothing, which makes the case of the missing file.
        if (content != null) File.WriteAllBytes(box.SavePath, content);
        var (code, stdout, stderr) = Run("show", box.SavePath);
        Assert.Equal(1, code);
        // The reason goes to the error stream only, so output piped elsewhere never holds half a
        // record.
        Assert.Empty(stdout);
        Assert.Contains($"'{box.SavePath}' is not a readable save", stderr);
        Assert.Contains(why, stderr);
        if (content != null) Assert.Equal(content, File.ReadAllBytes(box.SavePath));
    }

    [Fact]
    public void Edit_changes_fields_and_writes_a_save_that_reads_back()
    {
        using var box = new SaveSandbox();
        WriteRecord(box.SavePath, d => d.coins = 5);

        // A dotted name reaches into a nested record or picks a list entry by its id, adding the
        // entry if there is none. Commas split a list of texts, and an empty value makes the list
        // empty.
        var (code, _, stderr) = Run("edit", box.SavePath, "coins=120", "currentMode=1", "heartData.CurrentHeart=3",
            "heartData.LastTimeRestoreHeart=638000000000000000", "artLevelsUnlocked=Scenes/Levels/4,Scenes/Levels/9",
            "customRingColorIds=", "backgroundSettings.White=White_3", "backgroundSettings.Dark=Dark_2",
            "themeItems.RingColor2.IsUnlocked=true", "themeItems.RingColor2.AdsWatched=2");
        Assert.True(code == 0, stderr);

        Assert.True(SaveFile.TryReadFile(box.SavePath, out var d, out var problem), problem);
        Assert.Equal((120, 1, 3), (d!.coins, d.currentMode, d.heartData.CurrentHeart));
        Assert.Equal("638000000000000000", d.heartData.LastTimeRestoreHeart);
        Assert.Equal(["Scenes/Levels/4", "Scenes/Levels/9"], d.artLevelsUnlocked);
        Assert.Empty(d.customRingColorIds);
        Assert.Equal([new BackgroundSetting("White", "White_3"), new BackgroundSetting("Dark", "Dark_2")], d.backgroundSettings);
        // Both assignments for RingColor2 must land in one item, and IsActivated, which was not
        // named, stays false.
        var item = Assert.Single(d.themeItems);
        Assert.Equal(("RingColor2", true, false, 2), (item.Id, item.IsUnlocked, item.IsActivated, item.AdsWatched));
    }

    [Theory]
    [InlineData("gems=3", "unknown field 'gems'")]
    [InlineData("coins=lots", "field 'coins': 'lots' is not a 32-bit whole number")]
    [InlineData("IsLoaded=maybe", "field 'IsLoaded': 'maybe' is not true or false")]
    [InlineData("heartData.LastTimeRestoreHeart=noon", "field 'heartData.LastTimeRestoreHeart'")]
    [InlineData("themeItems.RingColor2.Colour=red", "unknown field 'themeItems.RingColor2.Colour'")]
    [InlineData("coins", "'coins' is not field=value")]
    public void Edit_refuses_a_bad_field_names_it_and_leaves_the_file_as_it_was(string assignment, string why)
    {
        using var box = new SaveSandbox();
        WriteRecord(box.SavePath, d => d.coins = 5);
        var before = File.ReadAllBytes(box.SavePath);

        // The valid diamonds=9 comes first, so unchanged bytes show that nothing is written until
        // each assignment has been accepted.
        var (code, _, stderr) = Run("edit", box.SavePath, "diamonds=9", assignment);

        Assert.Equal(1, code);
        Assert.Contains(why, stderr);
        Assert.Equal(before, File.ReadAllBytes(box.SavePath));
    }

    [Fact]
    public void Edit_will_not_replace_an_unreadable_file()
    {
        using var box = new SaveSandbox();
        // These bytes do not decode to a record, and an edit needs the old record to carry over
        // the fields it does not change.
        File.WriteAllBytes(box.SavePath, [0, 9, 9]);
        var (code, _, stderr) = Run("edit", box.SavePath, "coins=1");
        Assert.Equal(1, code);
        Assert.Contains("It was not changed", stderr);
        Assert.Equal([0, 9, 9], File.ReadAllBytes(box.SavePath));
    }

    [Fact]
    public async Task Edit_is_not_held_up_by_a_pipe_under_a_temporary_name()
    {
        // The test needs mkfifo, so on Windows it ends here and passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var box = new SaveSandbox();
        WriteRecord(box.SavePath, d => d.coins = 1);
        // Opening a named pipe for writing normally blocks until someone reads from it, so an edit
        // that simply opened one of these names would hang.
        foreach (var temp in new[] { Path.Combine(box.Folder, ".usr.bin.tmp"), AtomicFile.TempPathFor(box.SavePath) })
            System.Diagnostics.Process.Start("mkfifo", temp)!.WaitForExit();

        // Run is synchronous, so it goes to a pool thread where the wait can be limited: a hang
        // becomes a timeout after 20 s and does not stall the whole test run.
        var (code, _, stderr) = await Task.Run(() => Run("edit", box.SavePath, "coins=5")).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(code == 0, stderr);
        Assert.True(SaveFile.TryReadFile(box.SavePath, out var d, out _));
        Assert.Equal(5, d!.coins);
    }

    [Fact]
    public void Edit_without_a_path_changes_the_save_of_the_data_folder()
    {
        using var box = new SaveSandbox();
        WriteRecord(box.SavePath, d => d.coins = 1);
        var cwd = Environment.CurrentDirectory;
        // The working directory belongs to the whole process, so the finally block puts it back
        // even when an assertion fails.
        Environment.CurrentDirectory = box.Folder;
        try
        {
            // With no path given, the first argument after the verb already holds an equals sign
            // and has to be read as an assignment.
            var (code, _, stderr) = Run("save", "edit", "coins=5", "level=3");
            Assert.True(code == 0, stderr);
        }
        finally { Environment.CurrentDirectory = cwd; }

        Assert.True(SaveFile.TryReadFile(box.SavePath, out var d, out _));
        Assert.Equal((5, 3), (d!.coins, d.level));
        // The save must be the only file left: no temporary file, and none created in the working
        // directory under an argument's name.
        Assert.Equal([box.SavePath], Directory.GetFiles(box.Folder));
    }

    [Theory]
    [InlineData("show")]
    [InlineData("edit")]
    public void A_folder_given_as_the_save_is_named_a_directory(string verb)
    {
        using var box = new SaveSandbox();
        // Edit needs at least one assignment, or it would stop with the usage error and code 2
        // before looking at the folder.
        var (code, _, stderr) = verb == "show" ? Run(verb, box.Folder) : Run(verb, box.Folder, "coins=1");
        Assert.Equal(1, code);
        Assert.Contains($"'{box.Folder}' is not a readable save: it is a directory.", stderr);
        Assert.Empty(Directory.GetFileSystemEntries(box.Folder));
    }

    [Fact]
    public void A_huge_argument_is_quoted_by_a_short_prefix()
    {
        using var box = new SaveSandbox();
        // The number is far too large for 32 bits, so it is refused, and the message may quote
        // only its start.
        var (code, _, stderr) = Run("edit", box.SavePath, "coins=" + new string('9', 100_000));
        Assert.Equal(1, code);
        Assert.Contains("field 'coins': '9999", stderr);
        // The limit covers the whole error output, including the rest of the sentence around the
        // shortened value.
        Assert.True(stderr.Length < 400, stderr.Length.ToString());
    }

    [Theory]
    [InlineData]
    [InlineData("list")]
    [InlineData("edit", "only-a-path")]
    public void A_usage_error_prints_the_usage(params string[] args)
    {
        // The three cases are no arguments, an unknown verb, and an edit with a path but nothing
        // to change.
        var (code, _, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage: save show [PATH]", stderr);
    }
}
