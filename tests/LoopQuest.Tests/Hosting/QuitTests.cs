using System.Diagnostics;
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Tests.Data;

namespace LoopQuest.Tests.Hosting;

/// <summary>The real game as a process: what is pending when it is closed or told to stop reaches the disk, and a second copy leaves it alone.</summary>
[Collection(TestCollections.Processes)]
public class QuitTests
{
    static int Kill(int pid, int signal)
    {
        using var kill = Process.Start("kill", $"-{signal} {pid}")!;
        kill.WaitForExit();
        return kill.ExitCode;
    }

    /// <summary>The real executable, open-ended and headless, with what it printed so far.</summary>
    sealed class RunningGame : IDisposable
    {
        readonly System.Text.StringBuilder output = new();
        readonly TaskCompletionSource started = new();

        public RunningGame(string dir, params string[] args)
        {
            Process = Process.Start(GameProcess.StartInfo(new[] { "--data-dir", dir, "--headless" }.Concat(args)))!;
            Process.OutputDataReceived += (_, e) =>
            {
                lock (output) output.AppendLine(e.Data);
                if (e.Data?.Contains("[TamberServices] Initialize AppLovinManager") == true) started.TrySetResult();
            };
            Process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Output { get { lock (output) return output.ToString(); } }

        /// <summary>Waits until the services have started (the boot is behind it) or the game has ended.</summary>
        public async Task Started() => await Task.WhenAny(started.Task, Process.WaitForExitAsync()).WaitAsync(TimeSpan.FromSeconds(60));

        public async Task<int> Exited()
        {
            await Process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            // The last lines arrive after the exit is seen.
            Process.WaitForExit();
            return Process.ExitCode;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public async Task A_signal_to_stop_quits_cleanly_and_writes_the_progress_held_in_memory(int signal, string name)
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("lq-quit-").FullName;
        try
        {
            // A level opened directly is the player's level in memory only, until something saves.
            using var game = new RunningGame(dir, "--level", "normal/7");
            await game.Started();
            Assert.False(game.Process.HasExited, game.Output);
            Assert.Equal(0, Kill(game.Process.Id, signal));

            Assert.True(await game.Exited() == 0, $"exit code {game.Process.ExitCode}: {game.Output}");
            Assert.Contains($"QuitSignals: {name} received; quitting after this frame.", game.Output);
            Assert.True(SaveFile.TryReadFile(Path.Combine(dir, UserDataHelper.FileName), out var saved, out var problem), problem);
            Assert.Equal((7, 7), (saved!.level, saved.levelID));
            Assert.True(File.Exists(Path.Combine(dir, PreferenceStore.FileName)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_second_copy_on_the_folder_of_a_running_game_leaves_it_untouched()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("lq-two-").FullName;
        try
        {
            using var first = new RunningGame(dir);
            await first.Started();
            Assert.False(first.Process.HasExited, first.Output);
            var log = Path.Combine(dir, "loopquest.log");
            var logBefore = File.ReadAllText(log);

            using var second = new RunningGame(dir, "--frames", "30");
            Assert.Equal(1, await second.Exited());
            Assert.Contains(Program.AlreadyRunning(dir), second.Output);
            Assert.False(File.Exists(Path.Combine(dir, "loopquest.prev.log")), "the second copy moved the first one's log aside");
            Assert.StartsWith(logBefore, File.ReadAllText(log));

            // The first plays on and quits as it would have.
            Assert.False(first.Process.HasExited);
            Assert.Equal(0, Kill(first.Process.Id, 15));
            Assert.Equal(0, await first.Exited());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>A normal quit inside this process, beside the record it holds in memory.</summary>
public class NormalQuitTests
{
    [Fact]
    public void A_normal_quit_writes_a_change_that_saved_nothing_by_itself()
    {
        using var box = new SaveSandbox();
        File.WriteAllBytes(box.SavePath, SaveFile.Encode(new UserData()));
        // The developer panel's jump sets the mode in memory only; the next save of the record takes it along.
        UserData.Instance.currentMode = 1;

        Assert.Equal(0, Program.Run(["--headless", "--frames", "2", "--scene", "Sandbox", "--data-dir", box.Folder], TextWriter.Null, TextWriter.Null));

        Assert.True(SaveFile.TryReadFile(box.SavePath, out var after, out _));
        Assert.Equal(1, after!.currentMode);
        // An unchanged record is not written again at the next quit.
        var written = File.GetLastWriteTimeUtc(box.SavePath);
        File.SetLastWriteTimeUtc(box.SavePath, written.AddHours(-1));
        Assert.Equal(0, Program.Run(["--headless", "--frames", "2", "--scene", "Sandbox", "--data-dir", box.Folder], TextWriter.Null, TextWriter.Null));
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(box.SavePath));
    }
}
