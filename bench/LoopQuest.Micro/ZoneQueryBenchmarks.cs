/*
 * Setup builds one physics board and hands its trigger zones both to the engine's overlap query
 * and to RawSweep, which repeats the work with direct library calls on the same world. Both sweeps
 * must skip triggers for the comparison to hold: the engine side does it through the filter, the
 * raw side in its callback. The benchmarks return their hit counts, which keeps the work from
 * being optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using LoopQuest.Engine;
using AAABB = nkast.Aether.Physics2D.Collision.AABB;
using ACollision = nkast.Aether.Physics2D.Collision.Collision;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace LoopQuest.Micro;

/// <summary>
/// A board of 200 pieces (kinematic C bands and bars, static hinges), each with a solid collider and a trigger
/// zone: one zone's overlap query, a sweep of all 200 zones, and the same sweep with raw Aether.Physics2D tests
/// (broad phase plus the library's overlap test per fixture pair) on the same world as the baseline.
/// </summary>
[MemoryDiagnoser]
public class ZoneQueryBenchmarks
{
    const int Pieces = 200;

    HeadlessHost host = null!;
    List<Collider2D> zones = null!;
    ContactFilter2D filter;
    /// <summary>
    /// Each query reuses this buffer; only the returned counts are read.
    /// </summary>
    readonly Collider2D[] results = new Collider2D[30];
    RawSweep raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        zones = LoopQuest.BenchBoards.Boards.PhysicsBoard(Pieces);
        host.Step();
        filter = new ContactFilter2D();
        // 1 << 0 is mask 1, so only layer 0 is queried.
        filter.SetLayerMask(1 << 0);
        filter.UseTriggers = false;
        raw = new RawSweep(PhysicsWorld.Current, zones);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>
    /// Index 100 is a bar's box zone, since 100 % 3 is 1.
    /// </summary>
    [Benchmark(Description = "one zone query")]
    public int OneZone() => zones[Pieces / 2].OverlapCollider(filter, results);

    [Benchmark(Description = "sweep of 200 zone queries")]
    public int Sweep()
    {
        var total = 0;
        for (var i = 0; i < zones.Count; i++) total += zones[i].OverlapCollider(filter, results);
        return total;
    }

    [Benchmark(Baseline = true, Description = "same sweep, raw Aether tests")]
    public int RawAether() => raw.Sweep();

    sealed class RawSweep
    {
        readonly PhysicsWorld world;
        readonly List<(AFixture[] Fixtures, object Body)> zones = new();
        /// <summary>
        /// Created once and kept, so a query does not allocate a new delegate.
        /// </summary>
        readonly nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate callback;
        /// <summary>
        /// The library passes the callback only the fixture it found, so Sweep leaves the zone side
        /// of the test in these fields before each query.
        /// </summary>
        AFixture? current;
        ATransform currentXf;
        object? currentBody;
        int hits;

        public RawSweep(PhysicsWorld world, List<Collider2D> colliders)
        {
            this.world = world;
            foreach (var c in colliders)
            {
                // Gathered once here, outside the timed sweep; each collider must already have at
                // least one fixture, because the next line reads the first.
                var fixtures = c.Pieces.Select(p => p.Fixture!).ToArray();
                zones.Add((fixtures, fixtures[0].Body));
            }
            callback = Report;
        }

        /// <summary>
        /// Counts fixture pairs, not pieces: a zone made of several fixtures adds a hit for each
        /// one that overlaps.
        /// </summary>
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
                    // Calls Report before returning, for each fixture whose broad-phase box meets
                    // this one, so the current fields still describe f.
                    world.World.QueryAABB(callback, ref box);
                }
            }
            return hits;
        }

        bool Report(AFixture other)
        {
            // Returning true means "keep searching"; false would end the query and lose later
            // hits.
            if (other.Body == currentBody || other.IsSensor) return true;
            var xf = other.Body.GetTransform();
            // Box overlap alone is not a hit; the exact shapes are tested under both transforms.
            if (ACollision.TestOverlap(current!.Shape, 0, other.Shape, 0, ref currentXf, ref xf)) hits++;
            return true;
        }
    }
}
