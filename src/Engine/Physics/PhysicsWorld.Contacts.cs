/*
 * Turns piece-level solver contacts and trigger overlaps into single enter and exit calls per pair
 * of colliders. The solver callbacks count touching pieces, and after the step ScanTriggers stamps
 * overlapping trigger pairs; both queue pairs through MarkDirty. FlushEvents then compares each
 * queued pair's present state with Entered, and Deliver passes a difference to the handler
 * components on both sides. Solid and trigger pairs sit in separate maps but share the pool and
 * the dirty lists. The scan must run before the flush, because a trigger pair counts as touching
 * only if it carries the current scanStamp.
 */
using System.Numerics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;

namespace LoopQuest.Engine;

/// <summary>What two colliders share: how many solver piece contacts touch (or whether the trigger scan saw them) and what was reported.</summary>
internal sealed class ContactPair
{
    public Collider2D First = null!, Second = null!;
    /// <summary>Body objects at the time the enter was reported, so the exit reaches the same receivers.</summary>
    public GameObject? FirstBody, SecondBody;
    /// <summary>
    /// Kept so that Release can remove the pair from its map without working out the ids again.
    /// </summary>
    public long Key;
    public bool Trigger;
    /// <summary>
    /// Touching piece contacts, for solid pairs only; trigger pairs use Seen instead.
    /// </summary>
    public int Count;
    /// <summary>
    /// The scanStamp of the last scan that found this trigger pair overlapping.
    /// </summary>
    public uint Seen;
    /// <summary>
    /// True between a reported enter and its exit; an event is due when this disagrees with the
    /// present state.
    /// </summary>
    public bool Entered;
    /// <summary>
    /// True while the pair waits in dirtyPairs, so it is queued once however often it changes.
    /// </summary>
    public bool Dirty;
    /// <summary>From <see cref="Second"/> towards <see cref="First"/>.</summary>
    public Vector2 Normal;
    public Vector2 Point;
}

internal sealed partial class PhysicsWorld
{
    readonly Dictionary<long, ContactPair> collisionPairs = new();
    readonly Dictionary<long, ContactPair> triggerPairs = new();
    readonly Stack<ContactPair> pairPool = new();
    /// <summary>
    /// Swapped with flushingPairs on each flush, so a handler that causes new changes adds to this
    /// list and not to the one being walked.
    /// </summary>
    List<ContactPair> dirtyPairs = new();
    List<ContactPair> flushingPairs = new();
    readonly Collision2D collision = new();
    uint scanStamp;

    /// <summary>
    /// Includes pairs that have stopped touching but whose exit is not flushed yet.
    /// </summary>
    public int TouchingPairCount => collisionPairs.Count + triggerPairs.Count;

    /// <summary>
    /// Orders the two by Id so both argument orders reach one entry: ids 7 and 3 give First 3,
    /// Second 7 and key 3 * 2^32 + 7 = 12884901895.
    /// </summary>
    ContactPair GetPair(Dictionary<long, ContactPair> map, Collider2D a, Collider2D b, bool trigger)
    {
        var (first, second) = a.Id < b.Id ? (a, b) : (b, a);
        // The uint cast stops a negative id from sign-extending over the upper half of the key.
        var key = ((long)first.Id << 32) | (uint)second.Id;
        if (map.TryGetValue(key, out var pair)) return pair;
        pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        pair.First = first;
        pair.Second = second;
        pair.Key = key;
        pair.Trigger = trigger;
        map[key] = pair;
        return pair;
    }

    void MarkDirty(ContactPair pair)
    {
        if (pair.Dirty) return;
        pair.Dirty = true;
        dirtyPairs.Add(pair);
    }

    /// <summary>
    /// Call only when Dirty is false: the flag is not reset here, and a queued pair must not enter
    /// the pool. Clearing the references keeps pooled pairs from holding colliders and objects
    /// alive.
    /// </summary>
    void Release(ContactPair pair)
    {
        (pair.Trigger ? triggerPairs : collisionPairs).Remove(pair.Key);
        pair.First = pair.Second = null!;
        pair.FirstBody = pair.SecondBody = null;
        pair.Count = 0;
        pair.Seen = 0;
        pair.Entered = false;
        pair.Normal = pair.Point = Vector2.Zero;
        pairPool.Push(pair);
    }

    /// <summary>False: contacts are found and reported but never pushed apart (scripted motion only).</summary>
    internal bool ResolveContacts = true;
    Scene? resolveOwner;

    internal void SetResolveContacts(bool value)
    {
        ResolveContacts = value;
        var scene = SceneManager.SceneForNewObjects();
        // A choice made while a scene is being built is claimed for it, so ResetResolveOnSceneLoad
        // leaves the value alone when that scene loads.
        if (scene.IsBuilding) resolveOwner = scene;
    }

    void OnPreSolve(AContact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        // Disabling here only skips the solver's response for this step; the fixtures still touch,
        // so begin and end counts stay right.
        if (!ResolveContacts) contact.Enabled = false;
    }

    /// <summary>Like the layer matrix, the setting belongs to the scene whose builder chose it.</summary>
    void ResetResolveOnSceneLoad(Scene scene)
    {
        var owner = resolveOwner;
        resolveOwner = null;
        if (owner != scene && Loop.Scenes.LoadedScenes.Count == 1) ResolveContacts = true;
    }

    // Both callbacks only count: a collider made of many pieces touches once per pair of colliders, and a piece
    // that ends while another begins within one step reports nothing.
    bool OnBeginContact(AContact contact)
    {
        if (contact.FixtureA.Tag is not ConvexPiece a || contact.FixtureB.Tag is not ConvexPiece b) return true;
        var pair = GetPair(collisionPairs, a.Collider, b.Collider, false);
        // Only the first piece of an unreported pair sets normal and point. If Count goes 1, 0, 1
        // while Entered is true, the old values stay and no event follows.
        if (pair.Count++ == 0 && !pair.Entered)
        {
            contact.GetWorldManifold(out var n, out var points);
            var normal = FromA(n);
            // The manifold normal points from fixture A to B, so it is negated when A belongs to
            // First: with First on the left, (1, 0) becomes (-1, 0), from Second to First.
            pair.Normal = a.Collider == pair.First ? -normal : normal;
            pair.Point = contact.Manifold.PointCount > 0 ? FromA(points[0]) : Vector2.Zero;
        }
        MarkDirty(pair);
        return true;
    }

    void OnEndContact(AContact contact)
    {
        if (contact.FixtureA.Tag is not ConvexPiece a || contact.FixtureB.Tag is not ConvexPiece b) return;
        var (first, second) = a.Collider.Id < b.Collider.Id ? (a.Collider, b.Collider) : (b.Collider, a.Collider);
        // Looks the pair up without GetPair, so an end with no known pair creates nothing.
        if (!collisionPairs.TryGetValue(((long)first.Id << 32) | (uint)second.Id, out var pair)) return;
        pair.Count--;
        MarkDirty(pair);
    }

    /// <summary>
    /// Trigger overlaps are found here, after the step: every collider of a dynamic body against what its box meets.
    /// A pair reports while at least one side is on a dynamic body, as solver contacts do.
    /// </summary>
    void ScanTriggers()
    {
        // A new stamp makes every earlier Seen out of date, so pairs need no clearing before the
        // scan.
        scanStamp++;
        var empty = default(ContactFilter2D);
        for (var i = 0; i < bodies.Count; i++)
        {
            var rec = bodies[i];
            if (!rec.Body.Enabled || rec.Body.BodyType != ABodyType.Dynamic) continue;
            var list = rec.Colliders;
            for (var k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (!RefreshWorld(c)) continue;
                Queries.Gather(c.BoundsMin, c.BoundsMax);
                var layer = c.GameObject.Layer;
                var candidates = Queries.candidates;
                for (var j = 0; j < candidates.Count; j++)
                {
                    var d = candidates[j];
                    // Colliders on the same body never pair, and two solid ones are left to the
                    // solver callbacks.
                    if (d.Home == rec || !(c.IsTrigger || d.IsTrigger)) continue;
                    if (!LayersCollide(layer, d.GameObject.Layer)) continue;
                    if (!RefreshWorld(d) || !Queries.Overlaps(c, d, false, empty)) continue;
                    var pair = GetPair(triggerPairs, c, d, true);
                    // With two dynamic bodies the pair is found once from each side; the second
                    // find stops here.
                    if (pair.Seen == scanStamp) continue;
                    pair.Seen = scanStamp;
                    if (!pair.Entered) MarkDirty(pair);
                }
            }
        }
        // Entered pairs that this scan did not stamp have separated and are queued for their exit.
        foreach (var pair in triggerPairs.Values)
            if (pair.Entered && pair.Seen != scanStamp) MarkDirty(pair);
    }

    /// <summary>Reports what changed since the last flush, in the order the changes happened.</summary>
    void FlushEvents()
    {
        if (dirtyPairs.Count == 0) return;
        var list = dirtyPairs;
        dirtyPairs = flushingPairs;
        flushingPairs = list;
        for (var i = 0; i < list.Count; i++)
        {
            var pair = list[i];
            // Cleared before delivery so that a handler's change can queue the pair again for the
            // next flush.
            pair.Dirty = false;
            var touching = pair.Trigger ? pair.Seen == scanStamp : pair.Count > 0;
            if (touching && !pair.Entered)
            {
                pair.Entered = true;
                pair.FirstBody = pair.First.Home?.Rigidbody?.GameObject;
                pair.SecondBody = pair.Second.Home?.Rigidbody?.GameObject;
                Deliver(pair, enter: true);
            }
            else if (!touching)
            {
                // A pair that touched and parted between flushes was never entered, so it is
                // released without any event.
                if (pair.Entered)
                {
                    pair.Entered = false;
                    Deliver(pair, enter: false);
                }
                // A pair touched again while its exit was being reported stays for the next flush.
                if (!pair.Dirty) Release(pair);
            }
        }
        list.Clear();
    }

    /// <summary>
    /// Exits carry a zero normal and point. On enter, each side gets the normal pointing from the
    /// other collider towards its own, hence the negation for Second.
    /// </summary>
    void Deliver(ContactPair pair, bool enter)
    {
        if (pair.Trigger)
        {
            SendTrigger(pair.First.GameObject, pair.FirstBody, pair.Second, enter);
            SendTrigger(pair.Second.GameObject, pair.SecondBody, pair.First, enter);
            return;
        }
        SendCollision(pair.First, pair.FirstBody, pair.Second, enter ? pair.Normal : Vector2.Zero, enter ? pair.Point : Vector2.Zero, enter);
        SendCollision(pair.Second, pair.SecondBody, pair.First, enter ? -pair.Normal : Vector2.Zero, enter ? pair.Point : Vector2.Zero, enter);
    }

    void SendTrigger(GameObject own, GameObject? body, Collider2D other, bool enter)
    {
        SendTriggerTo(own, other, enter);
        // The body's object hears about its child colliders too, but only once when the collider
        // sits on the body's own object.
        if (body != null && body != own) SendTriggerTo(body, other, enter);
    }

    void SendTriggerTo(GameObject go, Collider2D other, bool enter)
    {
        var comps = go.components;
        // Handlers may add or remove components: the count taken here leaves added ones out of
        // this event, and the second loop test guards against a shrunken list.
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler2D h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnTriggerEnter2D(other);
                else h.OnTriggerExit2D(other);
            }
            catch (Exception e) { ReportHandler(comps[i], enter ? "OnTriggerEnter2D" : "OnTriggerExit2D", e); }
        }
    }

    void SendCollision(Collider2D own, GameObject? body, Collider2D other, Vector2 normal, Vector2 point, bool enter)
    {
        SendCollisionTo(own.GameObject, own, other, normal, point, enter);
        if (body != null && body != own.GameObject) SendCollisionTo(body, own, other, normal, point, enter);
    }

    void SendCollisionTo(GameObject go, Collider2D own, Collider2D other, Vector2 normal, Vector2 point, bool enter)
    {
        var comps = go.components;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not ICollisionHandler2D h || !comps[i].IsActiveAndEnabled) continue;
            // Filled per call: every receiver shares the one instance.
            collision.Collider = other;
            collision.OtherCollider = own;
            collision.Normal = normal;
            collision.Point = point;
            // Velocity of the other as seen from own, read at delivery time: other at 3 and own at
            // -1 gives 4.
            collision.RelativeVelocity = VelocityOf(other) - VelocityOf(own);
            try
            {
                if (enter) h.OnCollisionEnter2D(collision);
                else h.OnCollisionExit2D(collision);
            }
            catch (Exception e) { ReportHandler(comps[i], enter ? "OnCollisionEnter2D" : "OnCollisionExit2D", e); }
        }
    }

    /// <summary>
    /// Zero for a collider without a Rigidbody2D or whose body has left the world, as can happen by
    /// the time an exit is reported.
    /// </summary>
    static Vector2 VelocityOf(Collider2D c)
    {
        var rec = c.Home;
        return rec?.Rigidbody != null && rec.Body.World != null ? FromA(rec.Body.LinearVelocity) : Vector2.Zero;
    }

    /// <summary>
    /// Called from the catch blocks around each handler, so one that throws does not keep the rest
    /// from being notified.
    /// </summary>
    internal void ReportHandler(Component c, string hook, Exception e)
    {
        Loop.ReportException(e);
        Log.Error($"{c.GetType().Name}.{hook} failed: {e.GetType().Name}: {e.Message}", c);
    }
}
