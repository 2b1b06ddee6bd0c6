using System.Diagnostics;
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Bench;

/// <summary>
/// A board of 200 pieces (kinematic C bands and bars, static hinges), each with a solid collider and a trigger zone:
/// frames with a dragged (dynamic) band turning against its neighbours, and idle frames.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    const int Pieces = 200;

    public string Name => "physics";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        var zones = LoopQuest.BenchBoards.Boards.PhysicsBoard(Pieces);
        host.Step();
        var world = PhysicsWorld.Current;
        // Single queries and sweeps against raw Aether are measured in LoopQuest.Micro (ZoneQueryBenchmarks).
        long before;
        long start;

        // A grabbed band turned by a physics-step edit into its neighbours, as a drag does.
        var ring = zones[Pieces / 2 + 3 - (Pieces / 2 + 3) % 3].GameObject.Transform.Parent!.GameObject;
        var rb = ring.GetComponent<Rigidbody2D>()!;
        rb.BodyType = RigidbodyType2D.Dynamic;
        var turner = ring.AddComponent<Turn>();
        turner.Hold = ring.Transform.Position;
        host.Step(120);
        const int frames = 600;
        before = GC.GetAllocatedBytesForCurrentThread();
        start = Stopwatch.GetTimestamp();
        host.Step(frames);
        var stepMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
        var stepBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        report.Figure("frame with one dragged band (step, sync, trigger scan)", stepMs, "ms");
        report.Figure("bytes per frame while dragging", stepBytes, "B");
        report.Figure("touching collider pairs while dragging", world.TouchingPairCount, "");

        rb.BodyType = RigidbodyType2D.Kinematic;
        Component.Destroy(turner);
        host.Step(60);
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        report.Figure("bytes per idle frame", (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames, "B");
    }

    sealed class Turn : Component
    {
        public Vector3 Hold;
        protected override void FixedUpdate()
        {
            Transform.Position = Hold;
            Transform.LocalRotation += 1.5f;
        }
    }
}
