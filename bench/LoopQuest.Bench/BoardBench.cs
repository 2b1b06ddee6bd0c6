using System.Diagnostics;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Bench;

/// <summary>
/// Frames on a hard-sized board of 150 interlocked rings with relatives while one ring is dragged round, and
/// idle; headless.
/// </summary>
public sealed class BoardBench : IBenchmark
{
    public string Name => "board";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        var level = LoopQuest.BenchBoards.Boards.RingBoard(cols: 10, rows: 15);
        host.Loop.Scenes.Register("Bench", s => LevelBuilder.Build(s, level));
        SceneManager.LoadSceneAsync("Bench");
        host.Step();
        host.RunUntil(() => GameplayManager.Instance?.IsStarted == true, 30);
        var manager = GameplayManager.Instance!;
        report.Line($"  board: {manager.gameplayObjects.Count} pieces, {SceneManager.FindObjectsOfType<RingRelative>().Count} relatives");

        // The sweep itself is measured in LoopQuest.Micro (StatusSweepBenchmarks).
        var sw = new Stopwatch();
        long before, bytes;

        // Drag the middle ring round and round: pointer down once, then one move per frame.
        var ring = SceneManager.Find("R7_5")!;
        var cam = Camera.Main!;
        var centre = new Vector2(ring.Transform.Position.X, ring.Transform.Position.Y);
        Vector2 At(float deg) => cam.WorldToScreen(centre + new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180)) * 0.87f);
        host.Input.PointerDown(At(90));
        host.Step();
        var angle = 90f;
        const int frames = 600;
        // The first full turn meets every neighbour once: the physics library's contact buffers and our pair pool
        // grow to their high-water marks there, once per board. It is reported, then the steady frames are.
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 720; i++) { angle += 0.5f; host.Input.PointerMove(At(angle)); host.Step(); }
        report.Figure("first full turn allocation, once per board", GC.GetAllocatedBytesForCurrentThread() - before, "bytes");
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (var i = 0; i < frames; i++) { angle += 0.5f; host.Input.PointerMove(At(angle)); host.Step(); }
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("frame while dragging", sw.Elapsed.TotalMilliseconds / frames, "ms");
        report.Figure("frame while dragging allocation", (double)bytes / frames, "bytes/frame");

        // The same board, nothing touched: the floor of a frame on this board.
        host.Input.PointerUp();
        host.Step(30);
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        host.Step(frames);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("idle frame", sw.Elapsed.TotalMilliseconds / frames, "ms");
        report.Figure("idle frame allocation", (double)bytes / frames, "bytes/frame");
    }
}
