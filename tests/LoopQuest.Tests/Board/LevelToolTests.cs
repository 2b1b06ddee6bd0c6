using System.Diagnostics;
using LoopQuest.Tests.Storage;

namespace LoopQuest.Tests.Board;

/// <summary>The level tool as an operator runs it: bad lines are the usage, and the shipped levels are never quietly cut.</summary>
// Each test runs the level tool's command line as a process.
[Trait("Category", "Long")]
[Collection(TestCollections.Tools)]
public class LevelToolTests
{
    static (int Code, string Stdout, string Stderr) RunTool(string workingDirectory, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LoopQuest.Levels.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // assemble measures every kept level (the dead-end scan among it): minutes on a busy machine.
        if (!p.WaitForExit(TimeSpan.FromSeconds(600)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the level tool did not finish within 600 s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData("--seed needs a whole number, got 'abc'", "sample", "--seed", "abc")]
    [InlineData("--workers needs a whole number of at least 1, got '0'", "generate", "--workers", "0")]
    [InlineData("--count needs a whole number of at least 1, got '-3'", "pool", "--count", "-3")]
    [InlineData("--count needs a value", "sample", "--count")]
    [InlineData("--pools: there is no folder 'no-such-pools'", "assemble", "--pools", "no-such-pools")]
    [InlineData("--pools: there is no folder 'no-such-pools'", "hardset", "--pools", "no-such-pools")]
    [InlineData("--pools: there is no folder 'no-such-pools'", "normalset", "--pools", "no-such-pools")]
    public void A_bad_option_exits_2_with_the_usage(string message, params string[] args)
    {
        using var dir = new TempDataDir(asDataFolder: false);
        var (code, _, stderr) = RunTool(dir.Path, args);
        Assert.True(code == 2, $"exit {code}: {stderr}");
        Assert.Contains(message, stderr);
        Assert.Contains("usage: LoopQuest.Levels", stderr);
    }

    /// <summary>The command CI ran over every level before the replays took its playouts over: its workers and their report.</summary>
    [Fact]
    public void Agree_spreads_levels_over_workers_and_sums_their_report()
    {
        // The workers find the shipped content where the tool stands, as they do in the repository.
        var (code, stdout, stderr) = RunTool(AppContext.BaseDirectory, "agree", "--levels", "normal/1,normal/2", "--playouts", "1", "--workers", "2");
        Assert.True(code == 0, $"exit {code}: {stdout}{stderr}");
        Assert.Contains("2 levels, 1 playouts each, 2 workers", stdout);
        Assert.Contains("agreement: ", stdout);
        Assert.Contains(", 0 disagreements", stdout);
    }

    [Fact]
    public void Assemble_from_empty_pools_leaves_the_shipped_levels_alone_unless_asked()
    {
        using var dir = new TempDataDir(asDataFolder: false);
        var content = Path.Combine(dir.Path, "content");
        var levels = Path.Combine(content, "levels");
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        foreach (var file in Directory.GetFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(levels, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        var before = Directory.GetFiles(levels, "*.json", SearchOption.AllDirectories).Length;
        var pools = Directory.CreateDirectory(Path.Combine(dir.Path, "pools")).FullName;
        var docs = Path.Combine(dir.Path, "docs");

        var (code, _, stderr) = RunTool(dir.Path, "assemble", "--pools", pools, "--content", content, "--docs", docs);

        Assert.True(code == 1, $"exit {code}: {stderr}");
        Assert.Contains("nothing was written (fill the pools further, or pass --allow-fewer)", stderr);
        Assert.Equal(before, Directory.GetFiles(levels, "*.json", SearchOption.AllDirectories).Length);
        Assert.False(Directory.Exists(docs));

        // Asked for, the short sequence is written: the kept teaching, art and first hard levels.
        (code, _, stderr) = RunTool(dir.Path, "assemble", "--pools", pools, "--content", content, "--docs", docs, "--allow-fewer");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.InRange(Directory.GetFiles(levels, "*.json", SearchOption.AllDirectories).Length, 1, before - 1);
    }
}
