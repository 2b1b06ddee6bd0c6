/*
 * Covers the command line from parsing to the exit code. The parser tests call CommandLine.Parse
 * with a small command table; the rest call Program.Run inside the test process, with a temporary
 * data folder and writers in place of the console. They pin the exit codes (0 for success, 1 for a
 * refused run, 2 for bad options) and check what is left on disk, above all that files the run
 * must not touch stay as they were.
 */
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Hosting;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets a folder of its own.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("lq-cli-").FullName;

    public void Dispose()
    {
        // The override is static and would outlive this test, so it is cleared before the folder
        // is deleted.
        DataPaths.SetOverride(null);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Handlers do nothing because only parsing is under test. "save" declares "--out", which
    /// therefore lands in CommandOptions and not among the global options.
    /// </summary>
    static readonly CommandInfo[] Known =
    [
        new("validate-levels", "check every level", (_, _, _) => 0),
        new("save", "save file tools", (_, _, _) => 0, ["--out"]),
    ];

    [Fact]
    public void Options_and_commands_combine_in_any_order()
    {
        // Mixes "--name value" with "--name=value" and puts options between the command and its
        // arguments. The first free word, "save", becomes the command; "export" and "extra" stay
        // its arguments in order.
        var line = CommandLine.Parse(
            ["--frames", "5", "save", "--headless", "export", "--out=x.bin", "--data-dir", "d", "--screenshot=s.png", "extra",
             "--remote-config", "https://example.com/rc.json"], Known, out var error)!;
        Assert.Equal("", error);
        Assert.Equal("https://example.com/rc.json", line.RemoteConfig);
        Assert.Equal((true, 5L, "d", "s.png"), (line.Headless, line.Frames, line.DataDir, line.Screenshot));
        Assert.Equal("save", line.Command);
        Assert.Equal(new[] { "export", "extra" }, line.Arguments);
        Assert.Equal("x.bin", line.CommandOptions["--out"]);

        // An empty line is valid: no command, and a null frame count, which differs from any
        // number given.
        var plain = CommandLine.Parse([], Known, out _)!;
        Assert.Equal((null, false, (long?)null), (plain.Command, plain.Headless, plain.Frames));
    }

    /// <summary>
    /// A word starting with "--" is not taken as a value, so "--screenshot --headless" reports a
    /// missing PATH. A "--frames" at the end of the line is reported with an empty value.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unknown command 'play'", "play")]
    [InlineData("option '--frames' needs a whole number of frames of at least 1, got '0'", "--frames", "0")]
    [InlineData("option '--frames' needs a whole number of frames of at least 1, got 'ten'", "--frames", "ten")]
    [InlineData("option '--frames' needs a whole number of frames of at least 1, got ''", "--frames")]
    [InlineData("option '--screenshot' needs a PATH", "--screenshot", "--headless")]
    [InlineData("option '--headless' takes no value", "--headless=yes")]
    [InlineData("option '--remote-config' takes only http or https addresses, got 'file:///etc/passwd'", "--remote-config", "file:///etc/passwd")]
    [InlineData("option '--remote-config' needs a URL or a PATH", "--remote-config")]
    public void Bad_lines_are_refused_naming_the_word(string message, params string[] args)
    {
        // A refused line gives null plus the message, so callers must check the result before
        // using it.
        Assert.Null(CommandLine.Parse(args, Known, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void Executable_exits_2_on_bad_options_and_0_with_help()
    {
        var err = new StringWriter();
        Assert.Equal(2, Program.Run(["--nope"], TextWriter.Null, err));
        Assert.Contains("LoopQuest: unknown option '--nope'", err.ToString());

        var outp = new StringWriter();
        // Help wins over the other options on the line and still exits with 0.
        Assert.Equal(0, Program.Run(["--help", "--frames", "3"], outp, TextWriter.Null));
        foreach (var option in new[] { "--data-dir PATH", "--headless", "--frames N", "--screenshot PATH", "--help" })
            Assert.Contains(option, outp.ToString());
    }

    [Fact]
    public void Headless_run_quits_after_the_frames_and_writes_a_screenshot_of_the_screen_size()
    {
        var shot = Path.Combine(dir, "shots", "out.png");
        // Left by a run killed while it wrote its picture.
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // The final directory listing allows only the finished picture, so the run must also clear
        // away this leftover.
        var stale = Path.Combine(dir, "shots", ".out.png.2147483600.tmp");
        File.WriteAllBytes(stale, [1, 2]);
        Assert.Equal(0, Program.Run(["--screenshot", shot, "--frames", "3", "--headless", "--data-dir", dir], TextWriter.Null, TextWriter.Null));
        var picture = Picture.LoadPng(shot)!;
        // The size comes from the game's screen, as no option on the line sets one.
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.Null(GameLoop.Current); // the loop was disposed: quit steps ran
        Assert.Equal([shot], Directory.GetFiles(Path.GetDirectoryName(shot)!));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_leaves_the_first_untouched()
    {
        // The first copy holds the folder, with its log and its save in place.
        var first = DataFolderLock.TryTake(dir, out _, out _)!;
        var log = Path.Combine(dir, "loopquest.log");
        File.WriteAllText(log, "the first copy's log\n");
        File.WriteAllBytes(Path.Combine(dir, UserDataHelper.FileName), SaveFile.Encode(new UserData { coins = 7 }));
        // Sorted because the file system promises no order; compared later to show that the
        // refused run added and removed nothing.
        var before = Directory.GetFiles(dir).Order().ToArray();

        var err = new StringWriter();
        // The refusal goes to the error writer with exit code 1, which sets it apart from the 2 of
        // a bad option.
        Assert.Equal(1, Program.Run(["--headless", "--frames", "2", "--data-dir", dir], TextWriter.Null, err));
        Assert.Equal($"LoopQuest: {Program.AlreadyRunning(dir)}", err.ToString().Trim());
        Assert.Equal(before, Directory.GetFiles(dir).Order().ToArray());
        Assert.Equal("the first copy's log\n", File.ReadAllText(log));

        // Reading the save stays allowed; changing it under the running game is refused in the same words.
        var show = new StringWriter();
        // Showing the save works while the lock is held, and finds the 7 coins written above.
        Assert.Equal(0, Program.Run(["save", "show", "--data-dir", dir], show, TextWriter.Null));
        Assert.Contains("\"coins\": 7", show.ToString());
        err = new StringWriter();
        Assert.Equal(1, Program.Run(["save", "edit", "coins=1", "--data-dir", dir], TextWriter.Null, err));
        Assert.Equal($"save edit: {Program.AlreadyRunning(dir)}", err.ToString().Trim());
        // Reads the file back, so the edit is shown to be refused on disk and not only in its
        // message.
        Assert.True(SaveFile.TryReadFile(Path.Combine(dir, UserDataHelper.FileName), out var kept, out _));
        Assert.Equal(7, kept!.coins);

        // Once the first copy has gone the folder is free again.
        first.Dispose();
        // The same edit that was refused above now succeeds, so the lock alone stood in its way.
        Assert.Equal(0, Program.Run(["save", "edit", "coins=1", "--data-dir", dir], TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, Program.Run(["--headless", "--frames", "2", "--data-dir", dir], TextWriter.Null, TextWriter.Null));
        // Takes the lock once more to show that a finished run, whether tool or game, has released
        // the folder.
        using var again = DataFolderLock.TryTake(dir, out var held, out _);
        Assert.False(held, "a run that ended still holds the folder");
    }

    [Theory]
    [InlineData("folder", "a directory")]
    [InlineData("fifo", "a named pipe")]
    [InlineData("link to a file", "a symbolic link")]
    [InlineData("link to a device", "a symbolic link")]
    public void A_screenshot_path_that_is_not_a_regular_file_is_refused_and_left_alone(string kind, string what)
    {
        // The pipe and link cases rely on mkfifo and Unix paths, so on Windows only the folder
        // case runs.
        if (OperatingSystem.IsWindows() && kind != "folder") return;
        var target = Path.Combine(dir, "target.png");
        // The content a write through the link would destroy; it is compared after the run.
        File.WriteAllText(target, "keep");
        var shot = Path.Combine(dir, "shot.png");
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(shot); break;
            case "fifo": System.Diagnostics.Process.Start("mkfifo", shot)!.WaitForExit(); break;
            case "link to a file": File.CreateSymbolicLink(shot, target); break;
            // Covers the "link to a device" case, where the link leads to something other than a
            // regular file.
            default: File.CreateSymbolicLink(shot, "/dev/null"); break;
        }
        var err = new StringWriter();
        Assert.Equal(1, Program.Run(["--screenshot", shot, "--frames", "2", "--headless", "--data-dir", dir], TextWriter.Null, err));
        Assert.Contains($"LoopQuest: will not write the screenshot '{shot}': it is {what}, not a regular file.", err.ToString());
        // The folder must still be a folder, and the other kinds must not have become one.
        Assert.Equal(kind == "folder", Directory.Exists(shot));
        Assert.Equal("keep", File.ReadAllText(target));
        // LinkTarget is null for an ordinary file, so this shows that the link itself was not
        // replaced by a picture.
        if (kind.StartsWith("link")) Assert.NotNull(new FileInfo(shot).LinkTarget);
        // The refusal must not leave a half-written temporary file behind either.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        // The picture writer itself holds the same line, for the window and the demo.
        Assert.False(new Picture(2, 2).SavePng(shot));
    }

    [Fact]
    public void Preferences_with_bytes_that_are_not_text_are_kept_aside_and_the_game_boots_on_defaults()
    {
        var prefs = Path.Combine(dir, PreferenceStore.FileName);
        // Built from bytes because a C# string could not hold the damage: in UTF-8, 0xC3 opens a
        // two-byte sequence and 0x28 cannot continue it. The last piece closes the JSON, so the
        // text encoding is all that is wrong.
        File.WriteAllBytes(prefs, [.. """{ "version": 1, "float": { "SfxVolume": 0 }, "string": { "THEME_ID_KEY": "\u0041"""u8, 0xC3, 0x28, .. "\" } }"u8]);
        using var log = Log.Capture();

        // Exit code 0 after 20 frames shows that unusable preferences do not stop the boot.
        Assert.Equal(0, Program.Run(["--frames", "20", "--headless", "--data-dir", dir], TextWriter.Null, TextWriter.Null));

        // The only error is the file's own line: the boot went on.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith($"PreferenceStore: preferences file '{prefs}' is unusable", error.Message);
        // Exactly one copy is set aside, so the player's bytes are kept and not lost to the
        // defaults.
        Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*"));
    }
}
