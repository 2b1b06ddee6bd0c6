using System.Diagnostics;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Bench;

/// <summary>
/// Level frames in the real window next to the bare Raylib frame (clear and present only), in one process run,
/// paced at 60 frames per second: CPU time of the whole process per frame (a software renderer's drawing
/// threads included). Each level idle (as the game draws it: unchanged frames left out, changed ones drawn only
/// where they changed), with every frame drawn whole (the cost without either), and with one ring turning all
/// the time (a board in motion, as while the player drags). Needs a display (xvfb-run).
/// </summary>
public sealed class WindowBench : IBenchmark
{
    const int Frames = 600;

    public string Name => "window";

    public void Run(BenchReport report)
    {
        if (!BenchWindow.HasDisplay(report)) return;
        var dir = Path.Combine(Path.GetTempPath(), "lq-windowbench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        DataPaths.SetOverride(dir);
        var window = BenchWindow.Open(report);
        if (window == null) return;
        using (window)
        {
            report.Line($"window {window.Loop.ScreenWidth}x{window.Loop.ScreenHeight}, {Frames} frames each after {FrameStats.WarmupFrames} warm-up");
            var bare = MeasureBare(window);
            Print(report, "bare Raylib frame (clear + present)", bare, bare);
            // Peak resident memory so far: this process with the window open and nothing of the game drawn.
            var bareMb = PeakMegabytes();
            Print(report, "a window-sized texture copied (the floor of a frame over the still layer)", MeasureBare(window, copy: true), bare);

            BootScene.RegisterGame(window.Loop.Scenes, typeof(WindowBench).Assembly);
            var levels = LevelCatalog.Discover();
            var largestHard = levels.Where(l => l.Mode == 1).OrderByDescending(l => new FileInfo(ContentPaths.Resolve(l.File)).Length).FirstOrDefault();
            var lastNormal = levels.Where(l => l.Mode == 0).OrderByDescending(l => l.Number).FirstOrDefault();
            var chosen = new List<(string Label, string Scene, int Mode)> { ("normal/1", GameData.NormalLevelScenePrefix + "1", 0) };
            if (lastNormal.Scene != null) chosen.Add(($"normal/{lastNormal.Number} (last)", lastNormal.Scene, 0));
            if (largestHard.Scene != null) chosen.Add(($"hard/{largestHard.Number} (largest)", largestHard.Scene, 1));
            foreach (var (label, scene, mode) in chosen)
            {
                if (!Open(window, scene, mode))
                {
                    report.Line($" {label}: did not open");
                    continue;
                }
                window.SkipUnchangedFrames = true;
                var (settleFrames, settleCpu, restingCpu) = Settle(window, bare);
                report.Line($" {label}, the level's start-up work off the frame (its model, the dead-end check and the hint beside it)");
                report.Figure("frames until the process rests", settleFrames, "frames");
                report.Figure("CPU over the resting frame in them", settleCpu - settleFrames * restingCpu, "ms");
                Print(report, $"{label}, idle", MeasureGame(window), bare);
                window.SkipUnchangedFrames = false;
                window.PartialRedraw = false;
                Print(report, $"{label}, every frame drawn whole", MeasureGame(window), bare);
                window.SkipUnchangedFrames = true;
                window.PartialRedraw = true;
                // One ring turning all the time: every frame changes, as while the player drags.
                var ring = SceneManager.FindObjectsOfType<RingObject>().FirstOrDefault();
                if (ring != null)
                {
                    var spin = ring.GameObject.AddComponent<Spin>();
                    Print(report, $"{label}, a ring turning", MeasureGame(window), bare);
                    if (window.DrawsIntoBackBuffer)
                    {
                        // Where a swap loses the back buffer, partial frames go through a canvas and a copy.
                        window.UseKeptBackBuffer = false;
                        Print(report, $"{label}, a ring turning, through the canvas", MeasureGame(window), bare);
                        window.UseKeptBackBuffer = true;
                    }
                    Component.Destroy(spin);
                }
            }
            report.Line(" memory (peak resident, this process)");
            report.Figure("bare window", bareMb, "MB");
            report.Figure("after the levels", PeakMegabytes(), "MB");
            report.Figure("levels over the bare window", PeakMegabytes() - bareMb, "MB");
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the level until a second of frames costs the process no more than the bare frame does (a resting
    /// board skips its frames) or 20 s have passed, so its start-up work stays out of the rows: frames run, their
    /// CPU, and the last second's CPU a frame.
    /// </summary>
    static (int Frames, double CpuMs, double RestingMs) Settle(WindowHost window, FrameStats bare)
    {
        const int Second = 60, Most = 20 * Second;
        var frames = 0;
        var total = 0.0;
        var last = 0.0;
        while (frames < Most)
        {
            var before = Environment.CpuUsage.TotalTime.TotalMilliseconds;
            window.Run(window.FrameCount + Second);
            var used = Environment.CpuUsage.TotalTime.TotalMilliseconds - before;
            frames += Second;
            total += used;
            last = used / Second;
            if (last <= bare.MeanCpuMs) break;
        }
        return (frames, total, last);
    }

    sealed class Spin : Component
    {
        protected override void Update() => Transform.LocalRotation += 1f;
    }

    static void Print(BenchReport report, string name, FrameStats s, FrameStats bare, double windowShare = double.NaN)
    {
        report.Line($" {name}");
        if (!double.IsNaN(windowShare)) report.Figure("window drawn again", windowShare * 100, "% a frame");
        report.Figure("frame CPU mean", s.MeanCpuMs, "ms");
        report.Figure("frame CPU p95", s.P95CpuMs, "ms");
        report.Figure("against the bare frame", s.MeanCpuMs / Math.Max(1e-6, bare.MeanCpuMs), "x");
        report.Figure("allocated", s.BytesPerFrame, "bytes/frame");
    }

    static double PeakMegabytes()
    {
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / 1048576.0;
    }

    static FrameStats MeasureBare(WindowHost window, bool copy = false)
    {
        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Frames + FrameStats.WarmupFrames; i++)
        {
            stats.BeginFrame();
            var start = clock.Elapsed.TotalSeconds;
            if (copy) window.CopyOnlyFrame();
            else window.ClearOnlyFrame(Color.Black);
            while (clock.Elapsed.TotalSeconds - start < 1.0 / 60)
            {
                if (1.0 / 60 - (clock.Elapsed.TotalSeconds - start) > 0.0015) Thread.Sleep(1);
                else Thread.Yield();
            }
            stats.EndFrame(true);
        }
        return stats;
    }

    readonly record struct Measured(FrameStats Stats, double WindowShare, double LayerShare, long LayerBuilds, double LiveShare);

    static Measured MeasureGame(WindowHost window)
    {
        var stats = new FrameStats();
        window.Stats = stats;
        var (pixels, frames, layered, builds, live) = (window.PixelsDrawn, window.FrameCount, window.LayerFrames, window.LayerBuilds, window.LivePixels);
        window.Run(window.FrameCount + Frames + FrameStats.WarmupFrames);
        window.Stats = null;
        var ran = (double)Math.Max(1, window.FrameCount - frames);
        return new Measured(stats, (window.PixelsDrawn - pixels) / ran / (window.Loop.ScreenWidth * (double)window.Loop.ScreenHeight),
            (window.LayerFrames - layered) / ran, window.LayerBuilds - builds,
            (window.LivePixels - live) / (double)Math.Max(1, window.LayerFrames - layered) / (window.Loop.ScreenWidth * (double)window.Loop.ScreenHeight));
    }

    static void Print(BenchReport report, string name, Measured m, FrameStats bare)
    {
        Print(report, name, m.Stats, bare, m.WindowShare);
        report.Figure("frames over the still layer", m.LayerShare * 100, $"% (layer drawn {m.LayerBuilds} times)");
        report.Figure("live calls over the layer", m.LiveShare * 100, "% of the window a frame (their boxes)");
    }

    static bool Open(WindowHost window, string scene, int mode)
    {
        var loop = window.Loop;
        if (!loop.Scenes.IsInBuild(scene)) return false;
        var op = loop.Scenes.LoadAsync(scene);
        if (op == null) return false;
        for (var i = 0; i < 30 && !op.IsDone; i++) window.Step();
        if (op.Failed) return false;
        if (NavigationController.Instance == null) BootScene.CreateNavigation();
        UserData.Instance.currentMode = mode;
        if (!GameData.HasInstance) GameData.CreateInstance(true);
        UIManager.Instance?.ShowUIGroup<UIIngame>();
        for (var i = 0; i < 30; i++) window.Step();
        return true;
    }
}
