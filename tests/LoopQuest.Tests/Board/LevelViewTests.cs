/*
 * Checks which pieces and screen elements a player can see, by parsing small boards, measuring
 * them with LevelView.Measure and passing the result to LevelView.Check, which returns complaints
 * as text. The small boards cover pieces hidden by a button, pieces cut by the edge and hard
 * boards too wide for their zoom. The last test runs the same kind of check over the shipped
 * levels in a separate process and reads its exit code and summary line. Mode 0 goes with paths
 * under levels/normal and mode 1 with levels/hard; the two must match.
 */
using System.Diagnostics;
using LoopQuest.Game;
using LoopQuest.Tests.Data;

namespace LoopQuest.Tests.Board;

/// <summary>What a player sees at the start of a level, measured on the real game at both window sizes.</summary>
public class LevelViewTests
{
    static LevelFile Parse(string json, string source)
    {
        var (level, problems) = LevelParser.Parse(json, source);
        Assert.True(level != null, string.Join("\n", problems));
        return level!;
    }

    static List<string> Check(LevelFile level, int mode, int width, int height) =>
        LevelView.Check(level, mode, LevelView.Measure(level, mode, 9, width, height));

    // Camera size 5 at the origin: at 540x960 the Home button covers about x -2.6..-1.4, y 4.2..4.7.
    const string UnderHome = """
        { "camera": { "size": 5, "position": [0, 0] },
          "pieces": [
            { "ring": "Centre", "shape": "RingS", "color": "Blue", "at": [0, 0], "angle": 0 },
            { "hinge": "Pin", "at": [-2, 4.45] },
            { "ring": "Edge", "shape": "RingS", "color": "Red", "at": [2.3, -2], "angle": 0 }
          ],
          "solution": [ { "drag": "Centre", "from": 180, "to": 270 } ] }
        """;

    [Fact]
    public void A_piece_under_a_button_or_over_the_edge_is_named_with_the_window_size()
    {
        using var box = new SaveSandbox();
        var level = Parse(UnderHome, "levels/normal/9.json");

        // The view is 5 units high each way from its centre, so at 540x960 it reaches 5 * 540 /
        // 960, about 2.8, to each side. Edge, centred at 2.3, has only about 0.5 left for its
        // radius, and Pin's centre falls inside the Home button's area.
        var portrait = Check(level, 0, 540, 960);
        Assert.Contains("Pin lies under btnHome at the start at 540x960", portrait);
        Assert.Contains("Edge is not wholly in the view at the start at 540x960", portrait);
        Assert.DoesNotContain(portrait, p => p.StartsWith("Centre", StringComparison.Ordinal));
        // The wide window has room beside the board and smaller buttons: the same level passes there.
        Assert.Empty(Check(level, 0, 1280, 720));
    }

    [Fact]
    public void The_bar_is_read_from_the_live_screen_of_each_mode()
    {
        using var box = new SaveSandbox();
        var level = Parse(UnderHome, "levels/normal/9.json");
        var hard = Parse(UnderHome, "levels/hard/9.json");
        foreach (var (w, h) in LevelView.WindowSizes)
        {
            // Superset takes the required names first and allows extra ones in the measured set,
            // so a new button does not break this test.
            var normal = LevelView.Measure(level, 0, 9, w, h).Hud.Select(x => x.Name).ToList();
            Assert.Superset(new HashSet<string> { "txtLevel", "btnHome", "btnSettings", "btnTheme", "btnReset", "btnSkip", "btnHint", "btnRemovePiece" }, normal.ToHashSet());
            Assert.DoesNotContain("pnlTime", normal);
            var timed = LevelView.Measure(hard, 1, 9, w, h);
            Assert.Superset(new HashSet<string> { "pnlTime", "btnHowToPlayHardMode", "pnlZoom", "btnReset" }, timed.Hud.Select(x => x.Name).ToHashSet());
            // Rects are in window pixels, so the right and bottom edges are held against w and h;
            // a width of zero would mean the element takes no room on screen.
            Assert.All(timed.Hud, x => Assert.True(x.Rect.Width > 0 && x.Rect.Right <= w && x.Rect.Bottom <= h, $"{x.Name} at {x.Rect} on {w}x{h}"));
        }
        // Measuring leaves the player's record as it was.
        Assert.Equal(0, UserData.Instance.currentMode);
    }

    /// <summary>
    /// Not valid JSON until ZOOM is replaced. The replacement lands inside the camera object after
    /// position, so it must be empty or bring its own leading comma.
    /// </summary>
    const string Wide = """
        { "camera": { "size": 5, "position": [0, 0] ZOOM },
          "pieces": [
            { "ring": "Near", "shape": "RingS", "color": "Blue", "at": [0, 0], "angle": 0 },
            { "ring": "Far", "shape": "RingS", "color": "Red", "at": [14, 0], "angle": 0 }
          ],
          "solution": [ { "drag": "Near", "from": 180, "to": 270 } ] }
        """;

    /// <summary>
    /// The rings are 14 apart. At 540x960 the view is 2 * size * 540 / 960 wide: about 5.6 at size
    /// 5, 9 at size 8 and 22.5 at size 20, so only the last holds both. Without zoomOutMax the
    /// opening size counts as the widest; a null expectation means no complaints.
    /// </summary>
    [Theory]
    [InlineData("", "zoomed fully out (size 5) the whole board does not fit the view at 540x960; it needs a size of")]
    [InlineData(", \"zoomOutMax\": 8", "zoomed fully out (size 8) the whole board does not fit the view at 540x960")]
    [InlineData(", \"zoomOutMax\": 20", null)]
    public void A_hard_board_must_be_seen_whole_at_its_widest_zoom(string zoom, string? expected)
    {
        using var box = new SaveSandbox();
        var level = Parse(Wide.Replace("ZOOM", zoom), "levels/hard/9.json");
        var problems = Check(level, 1, 540, 960);
        if (expected == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
        // The opening view may leave the far side out: it frames where play begins.
        Assert.DoesNotContain(problems, p => p.Contains("at the start", StringComparison.Ordinal));
    }

    /// <summary>Every shipped level, through the level tool's own command, spread over worker processes (one game loop each).</summary>
    [Fact]
    [Trait("Category", "Long")]
    public async Task Every_shipped_level_is_seen_whole_and_clear_of_the_bar()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LoopQuest.Levels.dll"));
        foreach (var a in new[] { "view", "--content", Path.Combine(AppContext.BaseDirectory, "content"), "--workers", Math.Max(1, Environment.ProcessorCount - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read from the start, before the wait, because a child that fills an
        // unread pipe would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(10));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            // The tool starts worker processes of its own, so the whole tree is killed, or they
            // would outlive the test.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the view check did not finish within 10 minutes");
        }
        var lines = (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{string.Join("\n", lines)}\n{await stderr}");
        // The count must equal the catalogue's, so a run that skipped levels fails even with exit
        // code 0 and no failures.
        Assert.Contains(lines, l => l.Contains($"{LevelCatalog.Discover().Count} levels at 540x960 and 1280x720, 0 failure(s)", StringComparison.Ordinal));
    }
}
