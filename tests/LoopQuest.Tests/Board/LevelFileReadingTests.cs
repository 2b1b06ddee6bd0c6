/*
 * Writes broken or odd level files into a temporary content folder and checks the problems and
 * warnings that come back. The constructor points the static `ContentPaths.Root` at that folder
 * and `Dispose` puts the old value back, so every test starts with an empty normal-levels folder.
 * One test runs the whole `validate-levels` command and reads its output; the others call
 * `LevelCatalog` directly.
 */
using System.Diagnostics;
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Tests.Storage;

namespace LoopQuest.Tests.Board;

/// <summary>Level files as outside input: what the reader and validate-levels do with hostile ones.</summary>
public sealed class LevelFileReadingTests : IDisposable
{
    readonly TempDataDir content = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root from before the
    /// switch.
    /// </summary>
    readonly string contentWas = ContentPaths.Root;

    public LevelFileReadingTests()
    {
        ContentPaths.Root = content.Path;
        Directory.CreateDirectory(content.File(LevelCatalog.NormalFolder));
    }

    public void Dispose()
    {
        // The root is restored first, so it never names a folder already deleted.
        ContentPaths.Root = contentWas;
        content.Dispose();
    }

    string Level(int n) => content.File($"{LevelCatalog.NormalFolder}/{n}.json");

    /// <summary>
    /// Runs the command in-process and returns its exit code with the non-empty lines of standard
    /// output; error output is dropped.
    /// </summary>
    static (int code, string[] lines) ValidateLevels()
    {
        var stdout = new StringWriter();
        var line = CommandLine.Parse(["validate-levels"], Commands.All, out _)!;
        var code = Commands.Find("validate-levels")!.Run(line, stdout, TextWriter.Null);
        return (code, stdout.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Huge_values_in_a_level_are_quoted_by_a_short_prefix()
    {
        // The same long text serves as name, shape, key, lock and solution target, and the last
        // bar's angle is a 1 followed by 100,000 zeros, so each way of quoting a value is tried.
        var big = new string('x', 100_000);
        File.WriteAllText(Level(1), $$"""
        {
          "pieces": [
            { "ring": "{{big}}", "shape": "{{big}}", "color": "Blue", "at": [0, 0], "{{big}}": 1 },
            { "bar": "{{big}}", "color": "Red", "at": [2, 0], "lock": "{{big}}", "overrides": { "{{big}}": 1 } },
            { "bar": "B", "color": "Red", "at": [3, 0], "angle": 1{{new string('0', 100_000)}} }
          ],
          "solution": [ { "pull": "{{big}}" } ]
        }
        """);

        var (code, lines) = ValidateLevels();

        Assert.Equal(1, code);
        Assert.True(lines.Length >= 4, string.Join("\n", lines));
        // The failure message is itself cut to 300 characters, or a failing run would print the
        // huge line.
        Assert.All(lines, l => Assert.True(l.Length <= 600, l[..Math.Min(l.Length, 300)]));
        Assert.Contains(lines, l => l.Contains("lock: \"xxxx") && l.Contains("(100000 characters)"));
        Assert.Contains(lines, l => l.Contains("unknown field \"xxxx"));
    }

    [Theory]
    [InlineData("fifo", "cannot be read: not a regular file")]
    [InlineData("endless device", "cannot be read: not a regular file")]
    public void A_level_file_that_is_not_a_regular_file_is_refused_at_once(string kind, string reason)
    {
        if (OperatingSystem.IsWindows()) return;
        // Opening a FIFO that has no writer blocks, and `/dev/zero` never ends, so the file's kind
        // has to be checked before any reading.
        if (kind == "fifo") Process.Start("mkfifo", Level(1))!.WaitForExit();
        else File.CreateSymbolicLink(Level(1), "/dev/zero");

        var watch = Stopwatch.StartNew();
        Assert.Null(LevelCatalog.Read($"{LevelCatalog.NormalFolder}/1.json", out var problems));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20));
        Assert.Equal($"{LevelCatalog.NormalFolder}/1.json: {reason}", Assert.Single(problems).ToString());
    }

    [Fact]
    public void A_folder_named_like_a_level_and_a_key_given_twice_are_each_said_once()
    {
        // Both `camera` and the ring's `angle` are given twice, yet the expected list has a single
        // line for this file, naming `camera`.
        File.WriteAllText(Level(1), """
            { "camera": { "size": 5 }, "camera": { "size": 6 },
              "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0, "angle": 90 } ],
              "solution": [ { "drag": "Ring", "from": 90, "to": 270 } ] }
            """);
        Directory.CreateDirectory(Level(2));
        using var log = Log.Capture();

        var found = LevelCatalog.Discover();
        // `Single` shows that the folder was left out of the found levels. Both calls run under
        // one log capture and the whole warning list is compared, so a repeated warning or a
        // different order fails.
        LevelCatalog.Read(found.Single().File, out _);

        Assert.Equal([$"{LevelCatalog.NormalFolder}/2.json: a folder, not a level file; it was skipped.",
            $"{LevelCatalog.NormalFolder}/1.json: the key \"camera\" appears more than once; the last one is used."],
            log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
    }
}
