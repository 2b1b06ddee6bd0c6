using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// Reuses objects made from one template. The key is usually the template object (or component); the pool
/// never clones it but calls the factory registered for that key. A despawned instance is deactivated and
/// stays where it is; if it is destroyed later (say with its parent or scene) the pool forgets it.
/// Main thread only.
/// </summary>
public sealed class ObjectPool
{
    sealed class Bucket
    {
        public Func<GameObject> Create = null!;
        public readonly Stack<GameObject> Free = new();
        public int Active;
        // Free instances destroyed since (say with their parent), still in the stack until purged.
        public int DeadFree;
    }

    readonly Dictionary<object, Bucket> buckets = new();
    // Every live instance the pool made, with its bucket and whether it is out in the game.
    readonly Dictionary<GameObject, (Bucket Bucket, bool Spawned)> instances = new();
    readonly List<GameObject> scratch = new();

    /// <summary>A pool that forgets its instances as <paramref name="loop"/> destroys them.</summary>
    public ObjectPool(GameLoop loop) => loop.ObjectDestroyed += OnObjectDestroyed;

    /// <summary>The running loop's shared pool, made on first use; none when no loop runs.</summary>
    public static ObjectPool? Shared
    {
        get
        {
            var loop = GameLoop.Current;
            if (loop == null) return null;
            var sys = loop.GetSystem<PoolSystem>() ?? loop.AddSystem(new PoolSystem(new ObjectPool(loop)));
            return sys.Pool;
        }
    }

    /// <summary>Sets how instances for <paramref name="template"/> are made; a later call replaces the factory.</summary>
    public void Register(object template, Func<GameObject> create)
    {
        if (buckets.TryGetValue(template, out var b)) b.Create = create;
        else buckets[template] = new Bucket { Create = create };
    }

    public bool IsRegistered(object template) => buckets.ContainsKey(template);

    /// <summary>Spawns with <paramref name="create"/> as the factory, registering it the first time.</summary>
    public GameObject? Spawn(object template, Func<GameObject> create, Transform? parent = null)
    {
        if (!buckets.ContainsKey(template)) Register(template, create);
        return Spawn(template, parent);
    }

    /// <summary>
    /// An active instance under <paramref name="parent"/> (a scene root when none): a despawned one when there
    /// is one, else a new one from the factory. None (logged) when nothing is registered or the factory fails.
    /// </summary>
    public GameObject? Spawn(object template, Transform? parent = null)
    {
        var go = Take(template, parent);
        go?.SetActive(true);
        return go;
    }

    /// <summary>As <see cref="Spawn(object, Transform?)"/>, placed at a world position and z rotation (degrees) before it wakes.</summary>
    public GameObject? Spawn(object template, Transform? parent, Vector3 position, float rotation)
    {
        var go = Take(template, parent);
        if (go == null) return null;
        go.Transform.SetPositionAndRotation(position, rotation);
        go.SetActive(true);
        return go;
    }

    /// <summary>Deactivates an instance and keeps it for the next spawn. Despawning twice does nothing.</summary>
    public void Despawn(GameObject? instance)
    {
        if (instance == null || instance.IsDestroyed) return;
        if (!instances.TryGetValue(instance, out var slot))
        {
            Log.Warning($"ObjectPool: '{instance.Name}' was not made by this pool; it was only deactivated.", instance);
            instance.SetActive(false);
            return;
        }
        if (!slot.Spawned) return;
        instance.SetActive(false);
        instances[instance] = (slot.Bucket, false);
        slot.Bucket.Active--;
        slot.Bucket.Free.Push(instance);
    }

    /// <summary>Makes instances until <paramref name="count"/> wait despawned; returns how many wait now.</summary>
    public int Prewarm(object template, int count, Transform? parent = null)
    {
        if (!buckets.TryGetValue(template, out var b))
        {
            Log.Error($"ObjectPool: nothing is registered for '{template}'; cannot prewarm.");
            return 0;
        }
        Purge(b);
        while (b.Free.Count < count)
        {
            var go = Make(template, b, parent);
            if (go == null) break;
            go.SetActive(false);
            b.Free.Push(go);
        }
        return b.Free.Count;
    }

    /// <summary>Instances of <paramref name="template"/> waiting to be spawned.</summary>
    public int CountInactive(object template)
    {
        if (!buckets.TryGetValue(template, out var b)) return 0;
        Purge(b);
        return b.Free.Count;
    }

    /// <summary>Instances of <paramref name="template"/> out in the game.</summary>
    public int CountActive(object template) => buckets.TryGetValue(template, out var b) ? b.Active : 0;

    /// <summary>Destroys the waiting instances of <paramref name="template"/>; spawned ones are left alone.</summary>
    public void Clear(object template)
    {
        if (!buckets.TryGetValue(template, out var b)) return;
        while (b.Free.Count > 0)
        {
            var go = b.Free.Pop();
            instances.Remove(go);
            GameObject.Destroy(go);
        }
        b.DeadFree = 0;
    }

    GameObject? Take(object template, Transform? parent)
    {
        if (!buckets.TryGetValue(template, out var b))
        {
            Log.Error($"ObjectPool: nothing is registered for '{template}'; nothing was spawned.");
            return null;
        }
        while (b.Free.Count > 0)
        {
            var go = b.Free.Pop();
            if (go.IsDestroyed)
            {
                b.DeadFree--;
                continue;
            }
            if (Doomed(go))
            {
                // Its destroy (or its parent's) was asked this frame; forget it now so the destroy finds nothing to count.
                instances.Remove(go);
                continue;
            }
            if (parent == null || !parent.GameObject.IsDestroyed) go.Transform.SetParent(parent, worldPositionStays: false);
            instances[go] = (b, true);
            b.Active++;
            return go;
        }
        // A new instance stays as the factory made it, so it is not disabled and enabled again at once.
        var made = Make(template, b, parent);
        if (made == null) return null;
        instances[made] = (b, true);
        b.Active++;
        return made;
    }

    GameObject? Make(object template, Bucket b, Transform? parent)
    {
        GameObject? go;
        try { go = b.Create(); }
        catch (Exception e)
        {
            Log.Error($"ObjectPool: the factory for '{template}' failed ({e.GetType().Name}: {e.Message}).");
            return null;
        }
        if (go == null || go.IsDestroyed || instances.ContainsKey(go))
        {
            Log.Error($"ObjectPool: the factory for '{template}' did not return a new live object.");
            return null;
        }
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        instances[go] = (b, false);
        return go;
    }

    static bool Doomed(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.DestroyPending) return true;
        return false;
    }

    void OnObjectDestroyed(GameObject go)
    {
        if (!instances.Remove(go, out var slot)) return;
        if (slot.Spawned) slot.Bucket.Active--;
        else slot.Bucket.DeadFree++;
    }

    // Destroyed free instances are dropped lazily, so a destroy costs one lookup.
    void Purge(Bucket b)
    {
        if (b.DeadFree == 0) return;
        scratch.Clear();
        while (b.Free.Count > 0)
        {
            var go = b.Free.Pop();
            if (!go.IsDestroyed) scratch.Add(go);
        }
        for (var i = scratch.Count - 1; i >= 0; i--) b.Free.Push(scratch[i]);
        scratch.Clear();
        b.DeadFree = 0;
    }
}

/// <summary>Holds the loop's shared <see cref="ObjectPool"/>.</summary>
public sealed class PoolSystem : EngineSystem
{
    public PoolSystem(ObjectPool pool) => Pool = pool;
    public ObjectPool Pool { get; }
}
