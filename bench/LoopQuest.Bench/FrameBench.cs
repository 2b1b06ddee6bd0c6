using System.Diagnostics;
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Bench;

/// <summary>
/// Frame cost of an empty scene and of 500 sprites with 200 running animations, headless and (when a display
/// is available, e.g. under xvfb-run) in the window, with bytes allocated per steady-state frame (the goal is 0).
/// In the window it also measures the floor, a frame that only clears, and gives our frames as a ratio to it.
/// </summary>
public sealed class FrameBench : IBenchmark
{
    const int Warmup = 120;
    const int Measured = 600;
    const int Sprites = 500;
    const int Animations = 200;

    public string Name => "frame";

    public void Run(BenchReport report)
    {
        report.Line("headless");
        using (var host = new HeadlessHost())
        {
            var empty = Measure("empty scene", report, () => host.Step(), () => BuildEmpty());
            Clear(host);
            var busy = Measure($"{Sprites} sprites, {Animations} animations", report, () => host.Step(), () => BuildBusy());
            report.Figure("busy / empty", busy / empty, "x");
        }

        var window = BenchWindow.Open(report);
        if (window == null) return;
        using (window)
        {
            report.Line($"window {window.Loop.ScreenWidth}x{window.Loop.ScreenHeight}");
            var floor = Measure("clear only (floor)", report, () => window.ClearOnlyFrame(Color.Black), () => { });
            var empty = Measure("empty scene", report, window.Step, () => BuildEmpty());
            report.Figure("empty / floor", empty / floor, "x");
            Clear(window.Loop);
            var busy = Measure($"{Sprites} sprites, {Animations} animations", report, window.Step, () => BuildBusy());
            report.Figure("busy / floor", busy / floor, "x");
        }
    }

    /// <summary>Runs warm-up frames, then measured ones; prints mean, 95th percentile and bytes per frame; returns the mean in ms.</summary>
    static double Measure(string name, BenchReport report, Action frame, Action build)
    {
        build();
        for (var i = 0; i < Warmup; i++) frame();
        var times = new double[Measured];
        var sw = new Stopwatch();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Measured; i++)
        {
            sw.Restart();
            frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        var mean = times.Average();
        report.Line($" {name}");
        report.Figure("mean", mean, "ms");
        report.Figure("p95", times[(int)(Measured * 0.95)], "ms");
        report.Figure("allocated", (double)bytes / Measured, "bytes/frame");
        return mean;
    }

    static void BuildEmpty()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
    }

    static void BuildBusy()
    {
        BuildEmpty();
        var textures = new Texture[4];
        for (var t = 0; t < textures.Length; t++)
        {
            var p = new Picture(64, 64);
            p.Fill(Color.FromBytes((byte)(60 * t), 200, (byte)(255 - 60 * t)));
            textures[t] = Textures.FromPicture(p, $"bench{t}");
        }
        var rng = new Random(1234);
        for (var i = 0; i < Sprites; i++)
        {
            var r = new GameObject($"sprite {i}").AddComponent<SpriteRenderer>();
            r.Sprite = new Sprite(textures[i % textures.Length], pixelsPerUnit: 100);
            r.Transform.Position = new Vector3(rng.NextSingle() * 5.4f - 2.7f, rng.NextSingle() * 9.6f - 4.8f, 0);
            r.Transform.Rotation = rng.NextSingle() * 360f;
            r.SortingOrder = rng.Next(4);
            if (i < Animations)
            {
                // Three kinds, as a board has: turning, breathing and sliding.
                switch (i % 3)
                {
                    case 0: r.Transform.Rotate(r.Transform.Rotation + 360f, 2f, RotateMode.Full).SetLoops(-1).SetEase(Ease.Linear); break;
                    case 1: r.Transform.Scale(1.3f, 0.8f).SetLoops(-1, LoopType.Yoyo); break;
                    default: r.Transform.Move(r.Transform.Position + new Vector3(0.5f, 0, 0), 1.2f).SetLoops(-1, LoopType.Yoyo); break;
                }
            }
        }
    }

    static void Clear(HeadlessHost host) => Clear(host.Loop);

    static void Clear(GameLoop loop)
    {
        Tween.KillAll();
        foreach (var scene in loop.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects.ToArray())
                GameObject.DestroyImmediate(root);
    }
}
