/*
 * Measures frames of a hard-mode board under two kinds of scripted input, a held right-button drag
 * and alternating wheel notches. Run points the user data at a temporary folder, builds the board
 * from JSON made by Board, and checks that the input handler is enabled before it measures. Each
 * kind of input gets warm-up frames first, then a counted stretch between two readings of the
 * allocation counter and the clock. The previous data folder is restored at the end, also when the
 * run stops early.
 */
using System.Diagnostics;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Bench;

/// <summary>
/// A hard-mode board of 24 rings panned back and forth with the desktop two-finger pan (right-button drag)
/// and zoomed with the wheel: time and bytes allocated per frame once it runs. The goal is 0 bytes.
/// </summary>
public sealed class HardPanBench : IBenchmark
{
    const int WarmFrames = 240;
    const int Frames = 2400;

    public string Name => "hardpan";

    public void Run(BenchReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lq-hardpan-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var previous = DataPaths.Override;
        // Set before UserData is first touched below, so that the mode change is made with the
        // temporary folder in force.
        DataPaths.SetOverride(dir);
        try
        {
            using var host = new HeadlessHost();
            UserData.Instance.currentMode = 1;
            var data = new GameObject("data");
            data.AddComponent<GameData>();
            // Keeps the game data object alive when the Hard scene is loaded.
            GameObject.DontDestroyOnLoad(data);
            var (level, problems) = LevelParser.Parse(Board(), "levels/hard/bench.json");
            if (level == null)
            {
                foreach (var p in problems) report.Line("  " + p);
                return;
            }
            host.Loop.Scenes.Register("Hard", s => LevelBuilder.Build(s, level));
            SceneManager.LoadSceneAsync("Hard");
            host.Step(5);
            var handler = Camera.Main!.GameObject.GetComponent<HardmodeInputHandler>();
            // Without an enabled handler the drag would move nothing and the figures would
            // describe an idle board, so the run stops here.
            if (handler == null || !handler.IsEnable)
            {
                report.Line("  the hard board has no working board control");
                return;
            }

            var centre = new Vector2(270, 480);
            // The button stays down through warm-up and measurement and is released only before
            // the wheel part.
            host.Input.PointerDown(centre, MouseButton.Right);
            // Shared by both Script calls: the measured part carries on at frame 240, so the
            // pointer does not jump between the two.
            var frame = 0;
            void Script(int frames)
            {
                for (var i = 0; i < frames; i++, frame++)
                {
                    // The pointer swings 120 pixels either side about every 126 frames, and 80
                    // pixels up and down about every 203. The unequal periods vary the path
                    // instead of repeating one line.
                    var x = 120f * MathF.Sin(frame * 0.05f);
                    var y = 80f * MathF.Sin(frame * 0.031f);
                    host.Input.PointerMove(centre + new Vector2(x, y));
                    host.Step();
                }
            }
            Script(WarmFrames);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            Script(Frames);
            var elapsed = Stopwatch.GetElapsedTime(start);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            report.Figure("panning: bytes per frame", (double)bytes / Frames, "B");
            report.Figure("panning: time per frame", elapsed.TotalMilliseconds / Frames, "ms");
            report.Figure("camera moved to x", Camera.Main!.Transform.Position.X, "units");

            host.Input.PointerUp(centre, MouseButton.Right);
            host.Step(2);
            // Warm-up for the wheel. Notches alternate between in and out, so the zoom does not
            // drift towards one end.
            for (var i = 0; i < 20; i++) { host.Input.Wheel(i % 2 == 0 ? 1 : -1); host.Step(); host.Step(); }
            before = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
            // Each pass runs two frames, so 1200 passes make 2400 frames and dividing by Frames
            // below is right.
            for (var i = 0; i < Frames / 2; i++) { host.Input.Wheel(i % 2 == 0 ? 1 : -1); host.Step(); host.Step(); }
            elapsed = Stopwatch.GetElapsedTime(start);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            report.Figure("wheel zoom: bytes per frame", (double)bytes / Frames, "B");
            report.Figure("wheel zoom: time per frame", elapsed.TotalMilliseconds / Frames, "ms");
        }
        finally
        {
            // The host is disposed when the try block ends, so the override and the folder change
            // only after it is gone.
            DataPaths.SetOverride(previous);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Lays 24 rings on a grid of four columns and six rows, 2.2 units apart and centred on the
    /// origin, and gives each one a solution step.
    /// </summary>
    static string Board()
    {
        var pieces = new List<string>();
        var solution = new List<string>();
        for (var i = 0; i < 24; i++)
        {
            var x = (i % 4 - 1.5f) * 2.2f;
            // The integer division picks the row. Ring 0 lands at (-3.3, -5.5) and ring 23 at
            // (3.3, 5.5).
            var y = (i / 4 - 2.5f) * 2.2f;
            // Invariant formatting matters for the coordinates, since a decimal comma would break
            // the JSON. The angle steps by 37 degrees and wraps, so ring 10 gets 370 % 360 = 10.
            pieces.Add(FormattableString.Invariant($$"""{ "ring": "R{{i}}", "shape": "RingM", "color": "Blue", "at": [{{x}}, {{y}}], "angle": {{i * 37 % 360}} }"""));
            solution.Add($$"""{ "drag": "R{{i}}", "from": 90, "to": 180 }""");
        }
        return $$"""{ "camera": { "size": 5 }, "pieces": [ {{string.Join(", ", pieces)}} ], "solution": [ {{string.Join(", ", solution)}} ] }""";
    }
}
