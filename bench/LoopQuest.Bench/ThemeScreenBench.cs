using System.Diagnostics;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Bench;

/// <summary>
/// The theme screen over the home scene: time of its first opening in the process (the twenty item views made, the
/// record saved, first use of the code included; the window pass reuses the records the headless pass made)
/// up to the end of that frame, time and bytes per frame while it slides in, bytes per steady frame while it is
/// open (the goal is 0), and a second opening. Headless and, under a display, in a 540×960 window.
/// </summary>
public sealed class ThemeScreenBench : IBenchmark
{
    const int Steady = 600;

    public string Name => "themes";

    public void Run(BenchReport report)
    {
        var folder = Path.Combine(Path.GetTempPath(), "loopquest-bench-themes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataPaths.SetOverride(folder);
        try
        {
            report.Line("headless 540x960");
            using (var host = new HeadlessHost())
                Measure(report, host.Loop, () => host.Step());

            var window = BenchWindow.Open(report);
            if (window == null) return;
            using (window)
            {
                report.Line($"window {window.Loop.ScreenWidth}x{window.Loop.ScreenHeight}");
                Measure(report, window.Loop, window.Step);
            }
        }
        finally
        {
            DataPaths.SetOverride(null);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static void Measure(BenchReport report, GameLoop loop, Action frame)
    {
        // Each pass starts from no save file, so the first opening pays for creating the twenty item records.
        foreach (var f in Directory.GetFiles(DataPaths.PathOf(""))) File.Delete(f);
        // As after the boot: a stored look and the data holder, so the theme manager waits for nothing.
        DataHelper.CurrentThemeId = "White";
        if (!GameData.HasInstance) GameData.CreateInstance(true);
        HomeScene.Register(loop.Scenes);
        SceneManager.LoadSceneAsync(NavigationController.SelectModeScene);
        for (var i = 0; i < 120; i++) frame();
        var ui = UIManager.Instance!;
        report.Figure("home alone, steady: bytes per frame", SteadyBytes(frame), "B");

        var t0 = Stopwatch.GetTimestamp();
        ui.ShowUIGroupOverlay<UITheme>();
        var showMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        frame();
        report.Figure("first opening: Show (20 views made, record saved)", showMs, "ms");
        report.Figure("first opening: Show and its frame", Stopwatch.GetElapsedTime(t0).TotalMilliseconds, "ms");
        // The first opening saves once per new item record and once at the end (21 writes on a new record).
        var t3 = Stopwatch.GetTimestamp();
        for (var i = 0; i < 21; i++) UserData.Instance.Save();
        report.Figure("21 saves of the record (part of a first opening)", Stopwatch.GetElapsedTime(t3).TotalMilliseconds, "ms");
        var theme = ui.FindGroup<UITheme>()!;
        var (slideMs, slideBytes, slideFrames) = Slide(frame, theme);
        report.Figure("slide-in: time per frame", slideMs / slideFrames, "ms");
        report.Figure("slide-in: bytes per frame (counter text changing)", slideBytes / (double)slideFrames, "B");

        for (var i = 0; i < 60; i++) frame();
        var t1 = Stopwatch.GetTimestamp();
        var steady = SteadyBytes(frame);
        report.Figure("open, steady: time per frame", Stopwatch.GetElapsedTime(t1).TotalMilliseconds / Steady, "ms");
        report.Figure("open, steady: bytes per frame", steady, "B");

        theme.Hide();
        for (var i = 0; i < 30; i++) frame();
        var t2 = Stopwatch.GetTimestamp();
        ui.ShowUIGroupOverlay<UITheme>();
        frame();
        report.Figure("second opening: Show and its frame", Stopwatch.GetElapsedTime(t2).TotalMilliseconds, "ms");
        Slide(frame, theme);
    }

    static double SteadyBytes(Action frame)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Steady; i++) frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Steady;
    }

    static (double Ms, long Bytes, int Frames) Slide(Action frame, UITheme theme)
    {
        var frames = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.GetTimestamp();
        while (Tween.IsTweening(theme.pnlContain) && frames < 120)
        {
            frame();
            frames++;
        }
        return (Stopwatch.GetElapsedTime(t).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before, Math.Max(1, frames));
    }
}
