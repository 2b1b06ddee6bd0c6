using System.Diagnostics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Hosting;

/// <summary>The real executable in a window: on the display that is there, or on a virtual X server of its own.</summary>
static class WindowGame
{
    public static (int Code, string Output) Run(string dir, TimeSpan limit, Dictionary<string, string>? environment, params string[] args)
    {
        using var screen = VirtualScreen.Wanted() ? VirtualScreen.Start() : null;
        return Run(dir, limit, screen, environment, args);
    }

    public static (int Code, string Output) Run(string dir, TimeSpan limit, VirtualScreen? screen, Dictionary<string, string>? environment, params string[] args)
    {
        var psi = GameProcess.StartInfo(new[] { "--data-dir", dir }.Concat(args));
        if (screen != null) psi.Environment["DISPLAY"] = screen.Display;
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not quit within {limit.TotalSeconds} s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>Starts the real executable in a window.</summary>
// Each test starts the game in a real (or virtual) window.
[Trait("Category", "Long")]
[Collection(TestCollections.Windows)]
public sealed class WindowHostTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("lq-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    (int Code, string Output) RunGame(params string[] args) => RunGame(TimeSpan.FromSeconds(90), args);

    (int Code, string Output) RunGame(TimeSpan limit, params string[] args) => WindowGame.Run(dir, limit, null, args);

    (int Code, string Output) RunGame(TimeSpan limit, Dictionary<string, string>? environment, params string[] args) =>
        WindowGame.Run(dir, limit, environment, args);

    /// <summary>
    /// A display without OpenGL: the window cannot be created, and the game says so and exits 1 (Raylib goes on past
    /// the failed window, and the process would die of it, exit 139, saying nothing).
    /// </summary>
    [Fact]
    public void A_window_the_display_cannot_make_is_reported_and_the_run_exits_1()
    {
        using var screen = VirtualScreen.Start("-extension", "GLX");
        var (code, output) = WindowGame.Run(dir, TimeSpan.FromSeconds(60), screen, null, "--frames", "5");
        Assert.True(code == 1, $"exit code {code}: {output}");
        Assert.Contains("WindowHost: could not open the window (GLFW: Error: ", output);
        Assert.Contains("could not open the window", File.ReadAllText(Path.Combine(dir, "loopquest.log")));
    }

    [Fact]
    public void Window_draws_a_frame_into_a_screenshot_and_remembers_its_size()
    {
        var shot = Path.Combine(dir, "first.png");
        // Three seconds: the boot scene loads beside the frames, and on a loaded machine half a second showed only
        // the clear colour.
        var (code, output) = RunGame("--frames", "180", "--screenshot", shot);
        Assert.True(code == 0, $"exit code {code}: {output}");
        var picture = Picture.LoadPng(shot);
        Assert.NotNull(picture);
        Assert.Equal((WindowHost.DefaultWidth, WindowHost.DefaultHeight), (picture!.Width, picture.Height));
        Assert.False(picture.IsSingleColor(), "the screenshot is blank");

        // The size the window closed with is the size it opens with.
        var prefs = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
        Assert.Equal(WindowHost.DefaultWidth, prefs.GetInt(WindowHost.WidthKey));
        Assert.True(prefs.HasKey(WindowHost.XKey) && prefs.HasKey(WindowHost.YKey), "the window's place was not remembered");
        prefs.SetInt(WindowHost.WidthKey, 600);
        prefs.SetInt(WindowHost.HeightKey, 700);
        // A place on a monitor is taken again; one far off every monitor is not (the window would be lost).
        prefs.SetInt(WindowHost.XKey, 40);
        prefs.SetInt(WindowHost.YKey, 30);
        Assert.True(prefs.Save());
        var second = Path.Combine(dir, "second.png");
        (code, output) = RunGame("--frames", "2", "--screenshot", second);
        Assert.True(code == 0, $"exit code {code}: {output}");
        var again = Picture.LoadPng(second)!;
        Assert.Equal((600, 700), (again.Width, again.Height));
        prefs = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
        Assert.Equal((40, 30), (prefs.GetInt(WindowHost.XKey), prefs.GetInt(WindowHost.YKey)));
        prefs.SetInt(WindowHost.XKey, 90000);
        Assert.True(prefs.Save());
        (code, output) = RunGame("--frames", "2");
        Assert.True(code == 0, $"exit code {code}: {output}");
        prefs = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
        Assert.True(prefs.GetInt(WindowHost.XKey) < 1280, "a window placed off every monitor stayed there");
    }

    [Fact]
    public void A_second_copy_in_a_window_shows_why_it_leaves_and_exits_1()
    {
        using var first = DataFolderLock.TryTake(dir, out _, out _)!;
        var (code, output) = RunGame(TimeSpan.FromSeconds(60), "--frames", "5");
        Assert.True(code == 1, $"exit code {code}: {output}");
        Assert.Contains(Program.AlreadyRunning(Path.GetFullPath(dir)), output);
        Assert.Empty(Directory.GetFiles(dir));
    }

    /// <summary>
    /// An idle board is drawn only when something changes, and what the window shows (copied in from the
    /// canvas it keeps between frames) is the same picture a run that draws every frame in full shows.
    /// </summary>
    [Fact]
    public void Unchanged_frames_are_left_out_without_changing_the_picture()
    {
        var skipped = Path.Combine(dir, "skipped.png");
        var drawn = Path.Combine(dir, "drawn.png");
        var (code, output) = RunGame("--level", "normal/2", "--frames", "400", "--stats", "--screenshot", skipped);
        Assert.True(code == 0, $"exit code {code}: {output}");
        var stats = System.Text.RegularExpressions.Regex.Match(output, @"frames: (\d+) measured after \d+ warm-up, (\d+) drawn");
        Assert.True(stats.Success, output);
        Assert.True(int.Parse(stats.Groups[2].Value) < int.Parse(stats.Groups[1].Value) / 4, output);
        // The last frame, and the refreshes before it, came from the canvas, not a full draw.
        var cached = System.Text.RegularExpressions.Regex.Match(output, @"frames drawn only where they changed: (\d+)");
        Assert.True(cached.Success && int.Parse(cached.Groups[1].Value) > 0, output);

        (code, output) = RunGame("--level", "normal/2", "--frames", "400", "--redraw-always", "--screenshot", drawn);
        Assert.True(code == 0, $"exit code {code}: {output}");
        // Blending into the cache texture may round a channel differently by one step; nothing else may differ.
        var full = Picture.LoadPng(drawn)!.Pixels;
        var copied = Picture.LoadPng(skipped)!.Pixels;
        Assert.Equal(full.Length, copied.Length);
        var worst = 0;
        for (var i = 0; i < full.Length; i++) worst = Math.Max(worst, Math.Abs(full[i] - copied[i]));
        Assert.True(worst <= 2, $"the copied frame differs from the full one by up to {worst} in a channel");
    }

    /// <summary>
    /// A board that moves (level 1's hand hint turns its sample ring) is drawn only where it changes, over a copy
    /// of what stands still; every such frame, drawn a second time whole beside it, matches — drawn into the
    /// window's back buffer where a swap keeps it, through the canvas used where it does not, and drawn whole
    /// every frame over the still layer.
    /// </summary>
    [Theory]
    [InlineData("1", false)]
    [InlineData("canvas", false)]
    [InlineData("1", true)]
    public void Frames_drawn_only_where_they_changed_match_whole_frames(string mode, bool redrawAlways)
    {
        string[] args = ["--level", "normal/1", "--frames", "420", "--stats", .. (redrawAlways ? new[] { "--redraw-always" } : [])];
        var (code, output) = RunGame(TimeSpan.FromSeconds(90), new Dictionary<string, string> { ["LOOPQUEST_CHECK_REDRAW"] = mode }, args);
        Assert.True(code == 0, $"exit code {code}: {output}");
        var check = System.Text.RegularExpressions.Regex.Match(output, @"partial or layered frames checked against whole ones: (\d+), differing: (\d+)");
        Assert.True(check.Success, output);
        Assert.True(int.Parse(check.Groups[1].Value) > 30, output);
        Assert.True(check.Groups[2].Value == "0", output);
        var layered = System.Text.RegularExpressions.Regex.Match(output, @"frames drawn over the still layer: (\d+)");
        Assert.True(layered.Success && int.Parse(layered.Groups[1].Value) > 30, output);
    }
}

/// <summary>The whole loop in a window: the longest window test, in a collection of its own so the others run beside it.</summary>
[Trait("Category", "Long")]
[Collection(TestCollections.WindowLoop)]
public sealed class WindowLoopTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("lq-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The whole loop as a player walks it, in a real window: boot, home, the settings, Play, the first level with its hand
    /// hint solved by dragging, the win screen, the claim, the next level, home, hard mode, a hard level with
    /// its control lesson and a zoom, the mediation debugger, a skip through the advertisement (closed early:
    /// nothing; watched: the next level), and an art level's unlock offer. The
    /// pictures of every screen are kept in the test output ("demo-screens") to be checked by eye.
    /// </summary>
    [Fact]
    public void A_player_walks_the_whole_loop_in_a_window()
    {
        var shots = Path.Combine(dir, "demo");
        // The walk runs beside the level gates in CI: on a loaded machine it has taken over two minutes.
        var (code, output) = WindowGame.Run(dir, TimeSpan.FromSeconds(300), null, "--demo", shots);
        Assert.True(code == 0, $"exit code {code}: {output}");
        var keep = Path.Combine(AppContext.BaseDirectory, "demo-screens");
        Directory.CreateDirectory(keep);
        var names = new[] { "1-home", "1c-settings", "2-level", "2-hand-hint", "3-win", "4-claim", "5-next-level", "6-home-hard", "7-hard-level", "8-hard-zoomed",
            "8a-mediation-debugger", "8b-advertisement", "8c-advertisement-watched", "8d-after-reward", "9-art-level" };
        foreach (var name in names)
        {
            var file = Path.Combine(shots, name + ".png");
            var picture = Picture.LoadPng(file);
            Assert.True(picture != null, $"no picture of {name}: {output}");
            Assert.False(picture!.IsSingleColor(), $"the picture of {name} is blank");
            File.Copy(file, Path.Combine(keep, name + ".png"), overwrite: true);
        }
        // Zooming changed what the board shows.
        Assert.NotEqual(Picture.LoadPng(Path.Combine(shots, "7-hard-level.png"))!.Pixels, Picture.LoadPng(Path.Combine(shots, "8-hard-zoomed.png"))!.Pixels);
    }
}
