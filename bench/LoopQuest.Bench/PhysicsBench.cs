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
        var zones = BuildBoard();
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

    static List<Collider2D> BuildBoard()
    {
        var zones = new List<Collider2D>(Pieces);
        var band = Band(1.5f, 1.2f, 60f, 24);
        var zoneBand = Band(1.55f, 1.15f, 60f, 24);
        for (var i = 0; i < Pieces; i++)
        {
            var piece = new GameObject($"piece{i}");
            piece.Transform.Position = new Vector3(i % 20 * 2.7f, i / 20 * 2.7f, 0);
            piece.Transform.Rotation = i * 37 % 360;
            // Hinges have no body, so they are static.
            if (i % 3 != 2)
            {
                var rb = piece.AddComponent<Rigidbody2D>();
                rb.BodyType = RigidbodyType2D.Kinematic;
                rb.GravityScale = 0;
            }
            var zoneObject = new GameObject("zone", piece.Transform);
            Collider2D zone;
            switch (i % 3)
            {
                case 0:
                    piece.AddComponent<PolygonCollider2D>().SetPath(0, band);
                    var pz = zoneObject.AddComponent<PolygonCollider2D>();
                    pz.SetPath(0, zoneBand);
                    zone = pz;
                    break;
                case 1:
                    piece.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 2.6f);
                    var bz = zoneObject.AddComponent<BoxCollider2D>();
                    bz.Size = new Vector2(0.6f, 2.7f);
                    zone = bz;
                    break;
                default:
                    piece.AddComponent<CircleCollider2D>().Radius = 0.32f;
                    var cz = zoneObject.AddComponent<CircleCollider2D>();
                    cz.Radius = 0.4f;
                    zone = cz;
                    break;
            }
            zone.IsTrigger = true;
            zones.Add(zone);
        }
        return zones;
    }

    static Vector2[] Band(float outer, float inner, float gapDegrees, int segments)
        // The game's own ring outline, so physics tests and benchmarks measure the shape levels use.
        => LoopQuest.Game.PieceShapes.RingPath(new LoopQuest.Game.RingShape("band", outer, outer - inner, gapDegrees), segments).ToArray();
}
