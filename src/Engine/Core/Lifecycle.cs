/*
 * Moves components through flags they carry (Awoken, EnabledState, Started, IsDestroyed) and runs
 * the matching hook at each change. Activate runs Awake and then Enable, which joins the update
 * lists and queues Start; the update passes skip a component until RunStarts has marked it
 * started. Destruction is either queued for ProcessDestroyQueue or done at once by DestroyNow.
 * Suspend holds activation back while a scene is built, and after Resume it takes a call to
 * ActivateScene to catch up. UpdateList lets hooks enable and disable components in the middle of
 * a pass.
 */
namespace LoopQuest.Engine;

/// <summary>
/// Owns the component state machine: awake/enable/start/disable/destroy and the update lists.
/// Exceptions thrown by component hooks are logged and the loop goes on, so one broken
/// component never takes the game down.
/// </summary>
internal sealed class Lifecycle
{
    readonly GameLoop loop;
    internal readonly UpdateList Updates = new();
    internal readonly UpdateList FixedUpdates = new();
    internal readonly UpdateList LateUpdates = new();
    /// <summary>
    /// Enabled components whose Start has not run. Disabling one leaves its entry here; RunStarts
    /// filters it out.
    /// </summary>
    readonly List<Component> pendingStart = new();
    readonly List<object> destroyQueue = new();
    readonly List<GameObject> scratchObjects = new();
    /// <summary>
    /// A depth rather than a flag, so nested Suspend/Resume pairs work. Resume only lowers it and
    /// activates nothing itself.
    /// </summary>
    int suspendDepth;

    public Lifecycle(GameLoop loop) => this.loop = loop;

    /// <summary>While suspended (a scene being built) creation steps wait for <see cref="ActivateScene"/>.</summary>
    public bool Suspended => suspendDepth > 0;
    public void Suspend() => suspendDepth++;
    public void Resume() => suspendDepth--;

    public void OnComponentAdded(Component c)
    {
        // Nothing is queued for a component on an inactive object; RefreshActivation reaches it
        // when the object becomes active.
        if (Suspended || !c.GameObject.ActiveInHierarchy) return;
        Activate(c);
    }

    /// <summary>
    /// Safe to repeat: Awoken lets Awake run once, and EnabledState stops a second Enable.
    /// </summary>
    void Activate(Component c)
    {
        if (c.IsDestroyed || c.DestroyPending) return;
        if (!c.Awoken)
        {
            // Set before the hook, so an Awake that leads back into Activate cannot run Awake
            // again.
            c.Awoken = true;
            Invoke(c, static x => x.RunAwake(), "Awake");
            // Awake may have destroyed the component or deactivated its object, in which case it
            // must not be enabled.
            if (c.IsDestroyed || c.DestroyPending || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledState) Enable(c);
    }

    void Enable(Component c)
    {
        // The flag and the list entries are in place before OnEnable runs, so a hook that disables
        // its own component finds them there for Disable to undo.
        c.EnabledState = true;
        if (c.TypeInfo.HasUpdate) Updates.Add(c);
        if (c.TypeInfo.HasFixedUpdate) FixedUpdates.Add(c);
        if (c.TypeInfo.HasLateUpdate) LateUpdates.Add(c);
        // StartQueued prevents a duplicate entry when a component is disabled and enabled again
        // before RunStarts.
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            pendingStart.Add(c);
        }
        Invoke(c, static x => x.RunOnEnable(), "OnEnable");
    }

    void Disable(Component c)
    {
        c.EnabledState = false;
        if (c.TypeInfo.HasUpdate) Updates.Remove(c);
        if (c.TypeInfo.HasFixedUpdate) FixedUpdates.Remove(c);
        if (c.TypeInfo.HasLateUpdate) LateUpdates.Remove(c);
        Invoke(c, static x => x.RunOnDisable(), "OnDisable");
    }

    public void RefreshEnabled(Component c)
    {
        if (Suspended) return;
        if (c.Enabled)
        {
            if (c.GameObject.ActiveInHierarchy) Activate(c);
        }
        else if (c.EnabledState) Disable(c);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and runs the hooks of what changed.</summary>
    public void RefreshActivation(GameObject go)
    {
        var now = go.ComputeActiveInHierarchy();
        // An unchanged object ends the recursion here, so its whole subtree is left alone.
        if (now == go.ActiveInHierarchy) return;
        go.SetActiveInHierarchy(now);
        if (!Suspended)
        {
            if (now)
            {
                // Count is read again on each turn because hooks may add components; one already
                // activated on being added passes through Activate without effect.
                for (var i = 0; i < go.components.Count; i++) Activate(go.components[i]);
            }
            else
            {
                for (var i = 0; i < go.components.Count; i++)
                {
                    var c = go.components[i];
                    if (c.EnabledState) Disable(c);
                    // Deactivating the object stops its components' routines, whereas disabling a
                    // single component through RefreshEnabled leaves them running.
                    loop.Routines.StopAllOwnedBy(c);
                }
            }
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) RefreshActivation(children[i].GameObject);
    }

    /// <summary>
    /// Runs the creation and enable steps of every object of a freshly built scene, in hierarchy order, then
    /// of those its builder moved to the keep-alive scene (already running objects there are left as they are).
    /// </summary>
    public void ActivateScene(Scene scene)
    {
        scratchObjects.Clear();
        foreach (var root in scene.RootObjects) Collect(root, scratchObjects);
        foreach (var root in loop.Scenes.DontDestroyScene.RootObjects) Collect(root, scratchObjects);
        // Hooks can create or destroy objects and reuse the scratch list, so the walk goes over a
        // copy.
        var list = scratchObjects.ToArray();
        foreach (var go in list)
        {
            if (!go.ActiveInHierarchy || go.IsDestroyed) continue;
            for (var i = 0; i < go.components.Count; i++) Activate(go.components[i]);
        }
    }

    /// <summary>
    /// Lists a parent before its children, depth first: A with children B and D, where B holds C,
    /// gives A, B, C, D.
    /// </summary>
    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
    }

    public void RunStarts()
    {
        // Fixed up front so that components queued by a Start hook wait for the next call. With 3
        // queued and one more added during the loop, indexes 0 to 2 run and RemoveRange leaves the
        // new one.
        var count = pendingStart.Count;
        if (count == 0) return;
        for (var i = 0; i < count; i++)
        {
            var c = pendingStart[i];
            // Cleared even when the entry is skipped below, so a component disabled now can queue
            // again when it is next enabled.
            c.StartQueued = false;
            if (c.IsDestroyed || !c.EnabledState || c.Started) continue;
            c.Started = true;
            Invoke(c, static x => x.RunStart(), "Start");
        }
        pendingStart.RemoveRange(0, count);
    }

    public void RunUpdates()
    {
        Updates.BeginIterate();
        var items = Updates.Items;
        // Components added during the pass land beyond n and get their first update in the next
        // pass.
        var n = items.Count;
        for (var i = 0; i < n; i++)
        {
            var c = items[i];
            // A null slot was removed during this pass; an unstarted component was enabled after
            // the last RunStarts.
            if (c == null || !c.Started || !c.EnabledState) continue;
            try { c.RunUpdate(); } catch (Exception e) { Report(c, "Update", e); }
        }
        Updates.EndIterate();
    }

    public void RunFixedUpdates()
    {
        FixedUpdates.BeginIterate();
        var items = FixedUpdates.Items;
        var n = items.Count;
        for (var i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null || !c.Started || !c.EnabledState) continue;
            try { c.RunFixedUpdate(); } catch (Exception e) { Report(c, "FixedUpdate", e); }
        }
        FixedUpdates.EndIterate();
    }

    public void RunLateUpdates()
    {
        LateUpdates.BeginIterate();
        var items = LateUpdates.Items;
        var n = items.Count;
        for (var i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null || !c.Started || !c.EnabledState) continue;
            try { c.RunLateUpdate(); } catch (Exception e) { Report(c, "LateUpdate", e); }
        }
        LateUpdates.EndIterate();
    }

    public void QueueDestroy(GameObject go)
    {
        // Only marks the object; its components keep updating until the queue is processed.
        go.DestroyPending = true;
        destroyQueue.Add(go);
    }

    public void QueueDestroy(Component c)
    {
        c.DestroyPending = true;
        destroyQueue.Add(c);
    }

    public void ProcessDestroyQueue()
    {
        // Destroy steps may queue further destroys; those run in the same pass.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            // The guards skip entries destroyed in the meantime, such as an object queued twice or
            // a child that went with its parent.
            switch (destroyQueue[i])
            {
                case GameObject go when !go.IsDestroyed: DestroyNow(go); break;
                case Component c when !c.IsDestroyed: DestroyNow(c); break;
            }
        }
        destroyQueue.Clear();
    }

    /// <summary>
    /// Destroys an object and its children: first every enabled component is disabled (hierarchy order),
    /// then every awoken component gets its destroy step (hierarchy order).
    /// </summary>
    public void DestroyNow(GameObject go)
    {
        // A list of its own, not the shared scratch list, because the hooks below can start
        // another destroy.
        var subtree = new List<GameObject>();
        Collect(go, subtree);
        foreach (var o in subtree)
            foreach (var c in o.components)
                if (c.EnabledState) Disable(c);
        foreach (var o in subtree)
        {
            foreach (var c in o.components)
            {
                loop.Routines.StopAllOwnedBy(c);
                if (c.Awoken && !c.IsDestroyed) Invoke(c, static x => x.RunOnDestroy(), "OnDestroy");
                // Set even if Awake never ran, so that Activate refuses the component from now on.
                c.IsDestroyed = true;
            }
        }
        foreach (var o in subtree)
        {
            o.IsDestroyed = true;
            // Sets the state directly instead of through RefreshActivation, as the disable hooks
            // have already run.
            o.SetActiveInHierarchy(false);
        }
        if (go.Transform.Parent == null) go.Scene?.RemoveRoot(go);
        go.Transform.DetachForDestroy();
        // Raised last, when the whole subtree is marked destroyed and detached.
        foreach (var o in subtree) loop.RaiseObjectDestroyed(o);
    }

    /// <summary>
    /// Expects a component that is not yet destroyed; ProcessDestroyQueue checks this before
    /// calling.
    /// </summary>
    public void DestroyNow(Component c)
    {
        if (c.EnabledState) Disable(c);
        loop.Routines.StopAllOwnedBy(c);
        if (c.Awoken) Invoke(c, static x => x.RunOnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        c.GameObject.components.Remove(c);
    }

    public void QuitAll()
    {
        foreach (var scene in loop.Scenes.AllScenes())
        {
            scratchObjects.Clear();
            foreach (var root in scene.RootObjects) Collect(root, scratchObjects);
            // Copies let quit hooks change the hierarchy. Disabled components are told too,
            // provided they are awoken.
            foreach (var go in scratchObjects.ToArray())
                foreach (var c in go.components.ToArray())
                    if (c.Awoken && !c.IsDestroyed) Invoke(c, static x => x.RunOnApplicationQuit(), "OnApplicationQuit");
        }
    }

    void Invoke(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception e) { Report(c, name, e); }
    }

    void Report(Component c, string hook, Exception e)
    {
        loop.ReportException(e);
        Log.Error($"{c.GetType().Name}.{hook} failed: {e.GetType().Name}: {e.Message}", c);
    }
}

/// <summary>A list that tolerates removal while it is being iterated (slots are nulled, then compacted).</summary>
internal sealed class UpdateList
{
    /// <summary>
    /// Order of enabling is the order of updates, so a component that is enabled again moves to the
    /// end.
    /// </summary>
    public readonly List<Component?> Items = new();
    int holes;
    int iterating;

    public void Add(Component c) => Items.Add(c);

    public void Remove(Component c)
    {
        var i = Items.IndexOf(c);
        if (i < 0) return;
        // Removing the slot in mid-pass would shift the rest: if A in [A, B, C] removed itself at
        // index 0, B would move there and the loop would go on to C.
        if (iterating > 0) { Items[i] = null; holes++; }
        else Items.RemoveAt(i);
    }

    public void BeginIterate() => iterating++;

    public void EndIterate()
    {
        // Compacts only when the outermost pass ends, since an outer loop still relies on its
        // indexes.
        if (--iterating == 0 && holes > 0)
        {
            Items.RemoveAll(static x => x == null);
            holes = 0;
        }
    }
}
