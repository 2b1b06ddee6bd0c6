using System.Diagnostics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Hosting;

/// <summary>What an operator reads on the console of a run whose data folder cannot be used.</summary>
[Collection(TestCollections.Processes)]
public class ConsoleLinesTests
{
    [Fact]
    public async Task A_data_folder_path_of_ten_thousand_characters_gives_short_lines_that_name_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), new string('d', 10_000));
        using var p = Process.Start(GameProcess.StartInfo(["--headless", "--frames", "5", "--data-dir", folder]))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try { await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(90)); }
        catch (TimeoutException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not quit");
        }
        var lines = (await stdout + await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Contains(lines, l => l.StartsWith("ERROR DataPaths: cannot create the data folder '", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.True(l.Length <= FileLogSink.MaxLineChars + 40, $"a line of {l.Length} characters: {l[..Math.Min(200, l.Length)]}"));
        // Every line that names a file names it: none quotes an empty path.
        Assert.DoesNotContain(lines, l => l.Contains("''", StringComparison.Ordinal));
    }
}
