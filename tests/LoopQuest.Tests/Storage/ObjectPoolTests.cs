/*
 * Checks how ObjectPool hands out, takes back and forgets instances, using the shared pool of a
 * headless host. A pool entry is found by its template, which may be any object, and filled by the
 * factory registered for it. The tests compare the list of objects made with the pool's active and
 * inactive counts.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Storage;

public class ObjectPoolTests
{
    sealed class Counter : Component
    {
        public int Enables, Disables;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
    }

    /// <summary>
    /// Each object made is added to the caller's list, so made.Count tells new instances from
    /// reused ones.
    /// </summary>
    static Func<GameObject> Factory(List<GameObject> made) => () =>
    {
        var go = new GameObject($"coin {made.Count}");
        go.AddComponent<Counter>();
        made.Add(go);
        return go;
    };

    [Fact]
    public void Despawned_instances_are_reused_in_place_of_new_ones()
    {
        using var host = new HeadlessHost();
        var pool = ObjectPool.Shared!;
        var template = new GameObject("coin template");
        var made = new List<GameObject>();
        var effect = new GameObject("effect");
        pool.Register(template, Factory(made));

        Assert.Equal(3, pool.Prewarm(template, 3));
        var a = pool.Spawn(template, effect.Transform, new Vector3(4, 5, 0), 0)!;
        var b = pool.Spawn(template, effect.Transform)!;
        // Still three: both spawns took prewarmed instances, leaving two active and one inactive.
        Assert.Equal(3, made.Count);
        Assert.True(a.ActiveInHierarchy);
        Assert.Same(effect.Transform, a.Transform.Parent);
        Assert.Equal(new Vector3(4, 5, 0), a.Transform.Position);
        Assert.Equal((2, 1), (pool.CountActive(template), pool.CountInactive(template)));

        pool.Despawn(a);
        // The repeated call must change nothing. If the instance were stored twice, the inactive
        // count would be 3 and two later spawns could share one object.
        pool.Despawn(a);
        Assert.False(a.ActiveSelf);
        Assert.Equal((1, 2), (pool.CountActive(template), pool.CountInactive(template)));

        // Two instances are waiting and the one returned last comes out. Without a parent argument
        // it is also detached from its former parent.
        var again = pool.Spawn(template)!;
        Assert.Same(a, again);
        Assert.Null(again.Transform.Parent);
        Assert.Equal(3, made.Count);
        // Woken once at creation, then once per spawn; put to sleep at prewarm and at despawn.
        Assert.Equal((3, 2), (a.GetComponent<Counter>()!.Enables, a.GetComponent<Counter>()!.Disables));
        Assert.NotSame(a, b);
    }

    [Fact]
    public void Instances_destroyed_with_their_parent_are_forgotten()
    {
        using var host = new HeadlessHost();
        var pool = ObjectPool.Shared!;
        var template = new object();
        var made = new List<GameObject>();
        var parent = new GameObject("win screen");
        var spawned = pool.Spawn(template, Factory(made), parent.Transform)!;
        var waiting = pool.Spawn(template, Factory(made), parent.Transform)!;
        pool.Despawn(waiting);

        // Destruction takes effect at the next step, so until then the pool still holds an
        // instance that is about to vanish.
        GameObject.Destroy(parent);
        // Asked but not yet processed: a spawn now must not hand out the doomed instance.
        var fresh = pool.Spawn(template)!;
        Assert.NotSame(waiting, fresh);
        host.Step();

        Assert.True(spawned.IsDestroyed && waiting.IsDestroyed);
        // Only fresh is left. The spawned instance was never returned, yet it must leave the
        // active count once its parent is gone.
        Assert.Equal((1, 0), (pool.CountActive(template), pool.CountInactive(template)));
        pool.Despawn(fresh);
        Assert.Same(fresh, pool.Spawn(template));
    }

    [Fact]
    public void Bad_requests_are_logged_and_answered_with_none()
    {
        using var host = new HeadlessHost();
        var pool = ObjectPool.Shared!;
        var stranger = new GameObject("stranger");
        using var log = Log.Capture();

        Assert.Null(pool.Spawn("unknown"));
        // The factory's exception is caught by the pool; the caller sees null and a log entry.
        pool.Register("broken", () => throw new InvalidOperationException("no art"));
        Assert.Null(pool.Spawn("broken"));
        pool.Despawn(stranger);

        // The whole list is compared, so the order counts and any further message fails the test.
        Assert.Equal([
            "ObjectPool: nothing is registered for 'unknown'; nothing was spawned.",
            "ObjectPool: the factory for 'broken' failed (InvalidOperationException: no art).",
            "ObjectPool: 'stranger' was not made by this pool; it was only deactivated.",
        ], log.Messages);
        Assert.False(stranger.ActiveSelf);
        Assert.False(stranger.IsDestroyed);
    }
}
