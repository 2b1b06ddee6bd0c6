using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// The 2D physics of the running loop: settings, the 32×32 layer collision matrix and queries.
/// Overlap means a shared area deeper than <see cref="OverlapTolerance"/>; shapes that only touch along an
/// edge or at a point do not overlap. Queries see every transform edit made before them.
/// </summary>
public static class Physics2D
{
    public const int LayerCount = 32;

    static PhysicsWorld W => PhysicsWorld.Current;

    /// <summary>World acceleration for bodies with a gravity scale, world units per second²; none by default.</summary>
    public static Vector2 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>When true (the default) the world steps in every physics step of the loop; else call <see cref="Simulate"/>.</summary>
    public static bool AutoSimulation { get => W.AutoSimulation; set => W.AutoSimulation = value; }

    /// <summary>
    /// Whether the solver pushes touching bodies apart (default). Off, contacts and their events still happen
    /// but nothing moves because of them: for boards whose pieces overlap by design and move only by script.
    /// Set by a scene's builder, it lasts for that scene; other scenes start with it on.
    /// </summary>
    public static bool ResolveContacts { get => W.ResolveContacts; set => W.SetResolveContacts(value); }

    /// <summary>Whether point queries and pointer events find trigger colliders (true by default).</summary>
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    /// <summary>Depth, world units, that two areas must share to overlap.</summary>
    public static float OverlapTolerance
    {
        get => W.OverlapTolerance;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) { Log.Error($"Physics2D.OverlapTolerance must be zero or positive, not {value}; it stays {W.OverlapTolerance}."); return; }
            W.OverlapTolerance = value;
        }
    }

    /// <summary>Steps the world by <paramref name="step"/> seconds now (contacts are reported at its end).</summary>
    public static void Simulate(float step) => W.Simulate(step);

    /// <summary>True when layers <paramref name="layer1"/> and <paramref name="layer2"/> do not collide.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        ValidLayer(layer1, nameof(GetIgnoreLayerCollision)) && ValidLayer(layer2, nameof(GetIgnoreLayerCollision)) && !W.LayersCollide(layer1, layer2);

    /// <summary>Makes two layers ignore each other (or collide again). Call it from a scene's builder to give that scene its own matrix.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (!ValidLayer(layer1, nameof(IgnoreLayerCollision)) || !ValidLayer(layer2, nameof(IgnoreLayerCollision))) return;
        W.SetLayerCollision(layer1, layer2, !ignore);
    }

    /// <summary>Bit per layer that <paramref name="layer"/> collides with.</summary>
    public static int GetLayerCollisionMask(int layer) => ValidLayer(layer, nameof(GetLayerCollisionMask)) ? W.GetLayerCollisionMask(layer) : 0;

    /// <summary>Sets the layers <paramref name="layer"/> collides with (the matrix stays symmetric).</summary>
    public static void SetLayerCollisionMask(int layer, int mask)
    {
        if (ValidLayer(layer, nameof(SetLayerCollisionMask))) W.SetLayerCollisionMask(layer, mask);
    }

    /// <summary>Every layer collides with every layer again (what a single-mode scene load starts from).</summary>
    public static void ResetLayerCollisionMatrix() => W.ResetLayerCollisionMatrix();

    /// <summary>
    /// Counts the colliders overlapping <paramref name="collider"/> under <paramref name="filter"/>, writing at most
    /// <c>results.Length</c> of them; returns the number written. The collider itself and the other colliders of
    /// its body are left out.
    /// </summary>
    public static int OverlapCollider(Collider2D collider, ContactFilter2D filter, Collider2D[] results) => OverlapCollider(collider, filter, results, 0);

    /// <summary>
    /// As <see cref="OverlapCollider(Collider2D, ContactFilter2D, Collider2D[])"/>, with shapes closer than
    /// <paramref name="margin"/> (world units) counted as overlapping: where a contact begins, a skin before the
    /// areas meet.
    /// </summary>
    public static int OverlapCollider(Collider2D collider, ContactFilter2D filter, Collider2D[] results, float margin)
    {
        if (collider == null) { Log.Error("Physics2D.OverlapCollider was given no collider."); return 0; }
        if (results == null) { Log.Error($"Physics2D.OverlapCollider for {collider.Describe} was given no results array."); return 0; }
        if (collider.World == null) return 0;
        return collider.World.OverlapCollider(collider, filter, results, margin > 0 && float.IsFinite(margin) ? margin : 0);
    }

    /// <summary>
    /// Colliders containing <paramref name="point"/> (outline included) on the layers of <paramref name="layerMask"/>,
    /// topmost first: higher sorting layer, higher order in layer, smaller z, later in the hierarchy.
    /// Writes at most <c>results.Length</c> and returns the number written.
    /// </summary>
    public static int OverlapPoint(Vector2 point, int layerMask, Collider2D[] results)
    {
        if (results == null) { Log.Error("Physics2D.OverlapPoint was given no results array."); return 0; }
        return W.OverlapPoint(point, layerMask, results);
    }

    /// <summary>The topmost collider containing <paramref name="point"/>, or none.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0)
    {
        var one = W.SingleHit;
        var hit = W.OverlapPoint(point, layerMask, one) > 0 ? one[0] : null;
        one[0] = null!;
        return hit;
    }

    static bool ValidLayer(int layer, string method)
    {
        if (layer is >= 0 and < LayerCount) return true;
        Log.Error($"Physics2D.{method}: layer {layer} is out of range 0..31.");
        return false;
    }
}
