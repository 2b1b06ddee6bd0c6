using System.Diagnostics;
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Tests.Data;

namespace LoopQuest.Tests.Hosting;

/// <summary>What is pending when the game is closed or told to stop reaches the disk.</summary>
public class QuitTests
{
    static int Kill(int pid, int signal)
    {
        using var kill = Process.Start("kill", $"-{signal} {pid}")!;
        kill.WaitForExit();
        return kill.ExitCode;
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
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.Environment["LOOPQUEST_TIME_SERVER"] = "";
            psi.Environment["LOOPQUEST_PROBES"] = "";
            // A level opened directly is the player's level in memory only, until something saves.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "LoopQuest.dll"), "--data-dir", dir, "--headless", "--level", "normal/7" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = new System.Text.StringBuilder();
            var started = new TaskCompletionSource();
            p.OutputDataReceived += (_, e) =>
            {
                lock (output) output.AppendLine(e.Data);
                if (e.Data?.Contains("[TamberServices] Initialize AppLovinManager") == true) started.TrySetResult();
            };
            p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            string Output() { lock (output) return output.ToString(); }
            try
            {
                await started.Task.WaitAsync(TimeSpan.FromSeconds(60));
                Assert.Equal(0, Kill(p.Id, signal));
                await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            }
            catch (TimeoutException)
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail($"the game did not start or did not quit: {Output()}");
            }

            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {Output()}");
            Assert.Contains($"QuitSignals: {name} received; quitting after this frame.", Output());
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
