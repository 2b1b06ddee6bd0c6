using System.Diagnostics;
using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Game;
using Tamber.Common;
using Tamber.Services;

namespace LoopQuest.Bench;

/// <summary>
/// Boot to the first frame of the home scene, headless, with the remote values arriving at once and with none
/// (the boot then waits its 8 s bound of game time; headless frames are not paced, so that costs only the frames).
/// Process level: this benchmark's own executable is started again as a child that boots once and reports the
/// time from its process start to its first home frame. In process: from the host's creation, first boot and warm.
/// Under a display, the same child opens the real window (frames paced at 60 per second) with the shipped remote
/// file, an address that answers after 2 s, one that refuses the connection and one that never answers.
/// </summary>
public sealed class BootBench : IBenchmark
{
    public string Name => "boot";

    const string ChildVariable = "LQ_BOOT_BENCH_CHILD";
    const string ChildTag = "BOOT_CHILD";
    const string SpawnVariable = "LQ_BOOT_BENCH_SPAWNED_AT";
    const string DataVariable = "LQ_BOOT_BENCH_DATA";
    const int ProcessRuns = 5, WarmRuns = 5, SteadyFrames = 600;

    public void Run(BenchReport report)
    {
        var child = Environment.GetEnvironmentVariable(ChildVariable);
        if (child == "window")
        {
            RunWindowChild();
            return;
        }
        if (!string.IsNullOrEmpty(child))
        {
            RunChild(child == "remote");
            return;
        }

        foreach (var remote in new[] { true, false })
        {
            var label = remote ? "remote values at once" : "the shipped remote file";
            var process = new List<double>();
            var wall = new List<double>();
            for (var i = 0; i < ProcessRuns; i++)
            {
                var (ms, total, _) = SpawnChild(remote, report);
                if (ms < 0) break;
                process.Add(ms);
                wall.Add(total);
            }
            if (process.Count > 0)
            {
                report.Figure($"process start to first home frame, {label} (median of {process.Count})", Median(process), "ms");
                report.Figure($"  child process start to exit, {label}", Median(wall), "ms");
            }
        }

        RunWindowed(report);

        foreach (var remote in new[] { true, false })
        {
            var label = remote ? "remote values at once" : "the shipped remote file";
            var runs = new List<double>();
            BootResult last = default;
            for (var i = 0; i < WarmRuns; i++)
            {
                last = BootOnce(remote);
                runs.Add(last.Milliseconds);
            }
            report.Figure($"in process, host creation to first home frame, {label} (first run)", runs[0], "ms");
            report.Figure($"in process, {label} (median of the other {WarmRuns - 1})", Median(runs.Skip(1).ToList()), "ms");
            report.Figure($"  frames / game seconds to the first home frame, {label}", last.Frames, $"frames / {last.GameSeconds:0.###} s");
        }
        BootOnce(remote: true, steady: report);
    }

    /// <summary>
    /// HomeAt is a Stopwatch timestamp, which RunChild compares with the parent's reading;
    /// Milliseconds counts only from just before the host's creation.
    /// </summary>
    readonly record struct BootResult(double Milliseconds, long Frames, double GameSeconds, long HomeAt);

    static void RunChild(bool remote)
    {
        var r = BootOnce(remote);
        // The monotonic clock is the machine's, so the parent's reading just before the spawn is comparable:
        // runtime start-up and JIT are in the figure.
        var spawned = long.Parse(Environment.GetEnvironmentVariable(SpawnVariable) ?? "0", CultureInfo.InvariantCulture);
        var sinceSpawn = Stopwatch.GetElapsedTime(spawned, r.HomeAt).TotalMilliseconds;
        // Invariant formatting keeps a decimal point whatever the machine's culture, as SpawnChild
        // parses with the invariant culture and splits on spaces.
        Console.WriteLine(FormattableString.Invariant($"{ChildTag} {sinceSpawn:0.###} {r.Frames} {r.GameSeconds:0.###}"));
    }

    static void RunWindowed(BenchReport report)
    {
        if (!BenchWindow.HasDisplay(report)) return;
        using var slow = new SlowServer(TimeSpan.FromSeconds(2));
        using var silent = new SlowServer(TimeSpan.FromMinutes(5));
        var refused = "http://127.0.0.1:" + SlowServer.FreePort() + "/remote-config.json";
        var sources = new (string Label, string? Source)[]
        {
            ("the shipped remote file", null),
            ("an address answering after 2 s", slow.Url),
            ("an address refusing the connection", refused),
            ("an address that never answers (fetch timeout)", silent.Url),
        };
        foreach (var (label, source) in sources)
        {
            var runs = new List<double>();
            var steps = new List<double[]>();
            // A window child that fails to start (the virtual screen under load) is tried again, a few times at most.
            for (var tries = 0; runs.Count < ProcessRuns && tries < 2 * ProcessRuns; tries++)
            {
                var (ms, _, at) = SpawnChild(false, report, window: true, remoteSource: source);
                if (ms < 0) continue;
                runs.Add(ms);
                if (at.Length == 3) steps.Add([at[0], at[1] - at[0], at[2] - at[1], ms - at[2]]);
            }
            if (runs.Count > 0) report.Figure($"window: process start to first home frame, {label} (median of {runs.Count})", Median(runs), "ms");
            if (source == null && steps.Count > 0)
            {
                string[] names = ["process start to the program (runtime start-up)", "opening the window", "the boot scene's first frame", "first frame to the first home frame (the boot's waits and work, the change of scene)"];
                for (var k = 0; k < names.Length; k++) report.Figure($"  {names[k]}", Median(steps.Select(s => s[k]).ToList()), "ms");
            }
        }
    }

    static void RunWindowChild()
    {
        DateTimeManager.TimeServer = "";
        if (Environment.GetEnvironmentVariable(DataVariable) is { Length: > 0 } data) DataPaths.SetOverride(data);
        var enteredAt = Stopwatch.GetTimestamp();
        var window = WindowHost.Open(width: WindowHost.DefaultWidth, height: WindowHost.DefaultHeight);
        if (window == null) return;
        var openedAt = Stopwatch.GetTimestamp();
        long firstFrameAt = 0;
        long frames = 0;
        long homeAt;
        using (window)
        {
            BootScene.RegisterGame(window.Loop.Scenes, typeof(BootScene).Assembly);
            SceneManager.LoadSceneAsync(BootScene.Name);
            var clock = Stopwatch.StartNew();
            while (SceneManager.ActiveScene.Name != NavigationController.SelectModeScene && clock.Elapsed.TotalSeconds < 30)
            {
                var start = clock.Elapsed.TotalSeconds;
                window.Step();
                frames++;
                if (firstFrameAt == 0 && window.Loop.FramesDrawn > 0) firstFrameAt = Stopwatch.GetTimestamp();
                var wait = 1.0 / 60 - (clock.Elapsed.TotalSeconds - start);
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            homeAt = Stopwatch.GetTimestamp();
        }
        var spawned = long.Parse(Environment.GetEnvironmentVariable(SpawnVariable) ?? "0", CultureInfo.InvariantCulture);
        double Since(long at) => Stopwatch.GetElapsedTime(spawned, at).TotalMilliseconds;
        // The steps: the runtime and this program up to the window, the window's opening, the boot scene's first
        // frame, and from there to home (the boot's own waits, its work, and the cover's change of scene).
        Console.WriteLine(FormattableString.Invariant(
            $"{ChildTag} {Since(homeAt):0.###} {frames} 0 {Since(enteredAt):0.###} {Since(openedAt):0.###} {Since(firstFrameAt):0.###}"));
    }

    /// <summary>An HTTP server on the loopback interface that answers the shipped remote document after a delay.</summary>
    sealed class SlowServer : IDisposable
    {
        readonly System.Net.HttpListener listener = new();
        readonly CancellationTokenSource stop = new();

        public SlowServer(TimeSpan delay)
        {
            var port = FreePort();
            Url = $"http://127.0.0.1:{port}/remote-config.json";
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            listener.Start();
            // Read once up front, so file access adds nothing to the delay of a request.
            var body = File.ReadAllBytes(ContentPaths.Resolve("remote-config.json"));
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    System.Net.HttpListenerContext context;
                    try { context = await listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    // Each request waits in its own task, so a delayed answer does not hold up
                    // accepting the next connection.
                    _ = Task.Run(async () =>
                    {
                        try
                        {
                            // The token cuts the wait short on disposal; otherwise a request to
                            // the silent server would linger for up to five minutes.
                            await Task.Delay(delay, stop.Token);
                            context.Response.ContentLength64 = body.Length;
                            await context.Response.OutputStream.WriteAsync(body, stop.Token);
                            context.Response.Close();
                        }
                        catch (Exception) { }
                    });
                }
            });
        }

        public string Url { get; }

        /// <summary>
        /// Binding to port 0 lets the operating system pick an unused port. The probe is stopped
        /// before returning so that the caller can bind the number itself.
        /// </summary>
        public static int FreePort()
        {
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        /// <summary>
        /// Cancelling first releases the delayed answers and sets the accept loop's exit condition;
        /// stopping the listener then wakes a loop that is still waiting for a connection.
        /// </summary>
        public void Dispose()
        {
            stop.Cancel();
            try { listener.Stop(); listener.Close(); } catch (Exception) { }
        }
    }

    static (double ProcessMs, double WallMs, double[] Steps) SpawnChild(bool remote, BenchReport report, bool window = false, string? remoteSource = null)
    {
        var entry = typeof(BootBench).Assembly.Location;
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo
        {
            FileName = host,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(entry);
        start.ArgumentList.Add("boot");
        start.Environment[ChildVariable] = window ? "window" : remote ? "remote" : "local";
        start.Environment[DateTimeManager.ServerEnvironmentVariable] = "";
        // The child probes nothing outside the machine and keeps its files out of the player's folder.
        start.Environment[InternetChecker.ProbesEnvironmentVariable] = "";
        var dataDir = Path.Combine(Path.GetTempPath(), "loopquest-bootbench-" + Guid.NewGuid().ToString("N"));
        start.Environment[DataVariable] = dataDir;
        if (remoteSource != null) start.Environment[LoopQuest.Game.Platform.LocalRemoteConfig.EnvironmentVariable] = remoteSource;
        else start.Environment.Remove(LoopQuest.Game.Platform.LocalRemoteConfig.EnvironmentVariable);
        var sw = Stopwatch.StartNew();
        start.Environment[SpawnVariable] = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
        using var p = Process.Start(start);
        if (p == null)
        {
            report.Line("  could not start the child process");
            return (-1, -1, []);
        }
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        var wall = sw.Elapsed.TotalMilliseconds;
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith(ChildTag, StringComparison.Ordinal)) continue;
            var parts = line.Trim().Split(' ');
            var steps = parts.Skip(4).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            return (double.Parse(parts[1], CultureInfo.InvariantCulture), wall, steps);
        }
        report.Line($"  the child reported nothing (exit code {p.ExitCode})");
        return (-1, -1, []);
    }

    /// <summary>Boots the game's build list once in a fresh data folder; time from host creation to the first home frame.</summary>
    static BootResult BootOnce(bool remote, BenchReport? steady = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "loopquest-bootbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var previous = DataPaths.Override;
        DataPaths.SetOverride(dir);
        DateTimeManager.TimeServer = "";
        // Nothing outside the machine is probed from a benchmark.
        Environment.SetEnvironmentVariable(InternetChecker.ProbesEnvironmentVariable, "");
        GameRun.Begin();
        try
        {
            var sw = Stopwatch.StartNew();
            using var host = new HeadlessHost();
            BootScene.RegisterGame(host.Loop.Scenes, typeof(BootScene).Assembly);
            SceneManager.LoadSceneAsync(BootScene.Name);
            host.Step();
            if (remote && GameConfigController.Live is { } config)
            {
                config.RemoteValues = NoRemoteConfigValues.Instance;
                config.ApplyActivatedValues();
            }
            long frames = 1;
            while (SceneManager.ActiveScene.Name != NavigationController.SelectModeScene && frames < 5000)
            {
                host.Step();
                frames++;
            }
            var result = new BootResult(sw.Elapsed.TotalMilliseconds, frames, Time.TimeSinceStart, Stopwatch.GetTimestamp());
            if (steady != null)
            {
                // Past the cover's opening and the home screen's one-off work of its first seconds: the screen at rest.
                host.Step(300);
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(SteadyFrames);
                steady.Figure("bytes allocated per steady home frame", (double)(GC.GetAllocatedBytesForCurrentThread() - before) / SteadyFrames, "B");
            }
            return result;
        }
        finally
        {
            GameRun.Begin();
            DataPaths.SetOverride(previous);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value. Three values give the middle
    /// one; 10, 12, 14 and 20 give (12 + 14) / 2 = 13.
    /// </summary>
    static double Median(List<double> values)
    {
        values.Sort();
        var n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}
