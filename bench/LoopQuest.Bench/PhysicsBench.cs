using System.Diagnostics;
using System.Numerics;
using LoopQuest.Engine;
using AAABB = nkast.Aether.Physics2D.Collision.AABB;
using ACollision = nkast.Aether.Physics2D.Collision.Collision;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace LoopQuest.Bench;

/// <summary>
/// A board of 200 pieces (kinematic C bands and bars, static hinges), each with a solid collider and a trigger zone:
/// one zone's overlap query, a sweep of all 200 zones, the same sweep done with raw Aether.Physics2D tests
/// (broad phase plus the library's overlap test per fixture pair) on the same world, and one physics step
/// with a dragged (dynamic) band turning against its neighbours.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    const int Pieces = 200;
    const int SweepReps = 200;

    public string Name => "physics";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        var zones = BuildBoard();
        host.Step();
        var world = PhysicsWorld.Current;
        var filter = new ContactFilter2D();
        filter.SetLayerMask(1 << 0);
        filter.UseTriggers = false;
        var results = new Collider2D[30];

        var total = 0;
        foreach (var z in zones) total += z.OverlapCollider(filter, results);
        var raw = new RawSweep(world, zones);
        var rawTotal = raw.Sweep();
        report.Figure("pieces", Pieces, "");
        report.Figure("solver pieces in the world", world.World.ProxyCount, "");
        report.Figure("overlapping colliders found by our sweep", total, "");
        report.Figure("fixture pairs the raw sweep finds (solver skin counts)", rawTotal, "");

        var middle = zones[Pieces / 2];
        const int singleReps = 20000;
        for (var i = 0; i < 2000; i++) middle.OverlapCollider(filter, results);
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < singleReps; i++) middle.OverlapCollider(filter, results);
        var single = Stopwatch.GetElapsedTime(start).TotalMicroseconds / singleReps;
        report.Figure("one zone query", single, "µs");

        double OurSweep()
        {
            var s = Stopwatch.GetTimestamp();
            for (var r = 0; r < SweepReps; r++)
                for (var i = 0; i < zones.Count; i++) zones[i].OverlapCollider(filter, results);
            return Stopwatch.GetElapsedTime(s).TotalMilliseconds / SweepReps;
        }
        double RawSweepTime()
        {
            var s = Stopwatch.GetTimestamp();
            for (var r = 0; r < SweepReps; r++) raw.Sweep();
            return Stopwatch.GetElapsedTime(s).TotalMilliseconds / SweepReps;
        }
        OurSweep();
        RawSweepTime();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ours = OurSweep();
        var ourBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)SweepReps;
        before = GC.GetAllocatedBytesForCurrentThread();
        var rawMs = RawSweepTime();
        var rawBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)SweepReps;
        report.Figure("sweep of 200 zone queries", ours, "ms");
        report.Figure("same sweep, raw Aether tests", rawMs, "ms");
        report.Figure("ratio ours / raw", ours / rawMs, "x");
        report.Figure("bytes per sweep (ours)", ourBytes, "B");
        report.Figure("bytes per sweep (raw Aether)", rawBytes, "B");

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

    /// <summary>The library alone: for each zone fixture, a broad-phase box query and its overlap test per candidate fixture.</summary>
    sealed class RawSweep
    {
        readonly PhysicsWorld world;
        readonly List<(AFixture[] Fixtures, object Body)> zones = new();
        readonly nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate callback;
        AFixture? current;
        ATransform currentXf;
        object? currentBody;
        int hits;

        public RawSweep(PhysicsWorld world, List<Collider2D> colliders)
        {
            this.world = world;
            foreach (var c in colliders)
            {
                var fixtures = c.Pieces.Select(p => p.Fixture!).ToArray();
                zones.Add((fixtures, fixtures[0].Body));
            }
            callback = Report;
        }

        public int Sweep()
        {
            hits = 0;
            foreach (var (fixtures, body) in zones)
            {
                currentBody = body;
                foreach (var f in fixtures)
                {
                    current = f;
                    currentXf = f.Body.GetTransform();
                    f.Shape.ComputeAABB(out AAABB box, ref currentXf, 0);
                    world.World.QueryAABB(callback, ref box);
                }
            }
            return hits;
        }

        bool Report(AFixture other)
        {
            if (other.Body == currentBody || other.IsSensor) return true;
            var xf = other.Body.GetTransform();
            if (ACollision.TestOverlap(current!.Shape, 0, other.Shape, 0, ref currentXf, ref xf)) hits++;
            return true;
        }
    }
}
