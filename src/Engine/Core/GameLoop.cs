namespace LoopQuest.Engine;

/// <summary>
/// The frame loop. This comment is where the frame order is written down. One frame, in this order (the same in
/// the window and headless hosts):
/// <list type="number">
/// <item>Time advances (a frame longer than <see cref="Time.MaximumDeltaTime"/> is cut).</item>
/// <item>Input is polled; systems' <see cref="EngineSystem.OnInput"/> (pointer events on colliders, gestures).</item>
/// <item>Queued scene loads run: the new scene is built, the old ones destroyed, creation steps run.</item>
/// <item>Start steps of components enabled since the last frame.</item>
/// <item>Per-frame updates of components, then systems' <see cref="EngineSystem.OnUpdate"/> (frame animations).</item>
/// <item>Routines resume (in start order), then delayed calls that are due fire.</item>
/// <item>Physics steps of <see cref="Time.FixedDeltaTime"/> while game time allows: components' physics-step
/// updates, then systems' <see cref="EngineSystem.OnFixedStep"/> (physics-step animations, then the solver and
/// its contact events).</item>
/// <item>Late updates of components, then systems' <see cref="EngineSystem.OnLateUpdate"/>.</item>
/// <item>Drawing (<see cref="EngineSystem.OnDraw"/>). A graphics backend that can tell may first run the drawing as a
/// dry run; a frame that would draw exactly what the screen shows is then left out, and what did not move may be
/// drawn once more into a layer the backend keeps (see <see cref="IFrameGraphics"/>).</item>
/// <item>End of frame: routines waiting for the end of the frame resume, then deferred destroys run.</item>
/// </list>
/// </summary>
public sealed class GameLoop : IDisposable
{
    static GameLoop? current;
    readonly List<EngineSystem> systems = new();
    EngineSystem[] orderedSystems = [];
    bool disposed;

    public GameLoop(IInputBackend? input = null)
    {
        if (current != null && !current.disposed)
            throw new InvalidOperationException("A game loop is already running; dispose it first.");
        current = this;
        InputBackend = input ?? new ScriptedInput();
        TimeState = new TimeState();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Delays = new DelayedCallQueue(this);
        Scenes = new SceneRegistry(this);
    }

    /// <summary>The running loop, or none before a host starts one.</summary>
    public static GameLoop? Current => current is { disposed: false } ? current : null;

    internal static GameLoop Require() => Current ?? throw new InvalidOperationException("No game loop is running.");

    internal readonly TimeState TimeState;
    internal readonly Lifecycle Lifecycle;
    internal readonly RoutineRunner Routines;
    internal readonly DelayedCallQueue Delays;
    public SceneRegistry Scenes { get; }
    public IInputBackend InputBackend { get; set; }
    public InputFrame Input { get; } = new();

    /// <summary>The real clock of <see cref="LoopQuest.Engine.Time.WallTime"/> and <see cref="WaitForWallClock"/>: the machine's unless a test sets its own.</summary>
    public IWallClock WallClock { get; set; } = SystemWallClock.Instance;

    /// <summary>Frames per second the host aims for (the boot sets 60).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Size of the screen (window or virtual) in pixels; set by the host.</summary>
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    /// <summary>Whether the window has input focus; set by the window host each frame, true headless.</summary>
    public bool HasFocus { get; set; } = true;
    /// <summary>Whether the window is minimised; set by the window host each frame.</summary>
    public bool IsMinimized { get; set; }

    // Volatile: a quit may be asked for from another thread (a signal handler).
    volatile bool quitRequested;
    public bool QuitRequested => quitRequested;

    /// <summary>Begins and ends the drawing phase; none headless.</summary>
    public IFrameGraphics? Graphics { get; set; }

    /// <summary>Frames whose drawing reached the screen (frames left out because nothing changed are not counted).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Screen-control hit tests that keep pointer events from reaching the world.</summary>
    public List<IPointerBlocker> PointerBlockers { get; } = new();

    /// <summary>Exceptions thrown by components, routines and delayed calls (logged, never rethrown).</summary>
    public int ExceptionCount { get; private set; }
    public Exception? LastException { get; private set; }

    /// <summary>Raised for every object whose destroy has just been processed.</summary>
    public event Action<GameObject>? ObjectDestroyed;

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        // Ordered first: a system that cannot be placed is not added.
        orderedSystems = RunOrder([.. systems, system]);
        systems.Add(system);
        return system;
    }

    /// <summary>
    /// Every system after the ones it runs after and before the ones it runs before; among systems free to go, the
    /// one added first. A circle of such wishes is a fault of the systems and is refused.
    /// </summary>
    internal static EngineSystem[] RunOrder(IReadOnlyList<EngineSystem> all)
    {
        static bool Names(IReadOnlyList<Type> types, EngineSystem s)
        {
            foreach (var t in types)
                if (t.IsInstanceOfType(s)) return true;
            return false;
        }
        var n = all.Count;
        var before = new List<int>[n];
        for (var b = 0; b < n; b++)
        {
            before[b] = new List<int>();
            for (var a = 0; a < n; a++)
                if (a != b && (Names(all[b].RunsAfter, all[a]) || Names(all[a].RunsBefore, all[b]))) before[b].Add(a);
        }
        var placed = new bool[n];
        var order = new EngineSystem[n];
        for (var k = 0; k < n; k++)
        {
            var next = -1;
            for (var i = 0; i < n && next < 0; i++)
                if (!placed[i] && before[i].TrueForAll(a => placed[a])) next = i;
            if (next < 0)
            {
                var left = string.Join(", ", Enumerable.Range(0, n).Where(i => !placed[i]).Select(i => all[i].GetType().Name));
                throw new InvalidOperationException($"Engine systems wait for each other in a circle: {left}");
            }
            placed[next] = true;
            order[k] = all[next];
        }
        return order;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Starts a routine owned by the loop itself: it outlives any object (guard what it touches).</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body) => Routines.Start(null, body);

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real seconds.</summary>
    public void RunFrame(double realDeltaSeconds)
    {
        var time = TimeState;
        time.Advance(realDeltaSeconds);
        // Systems are read afresh at every phase: one added lazily mid-frame takes part from the next phase on.
        Input.BeginFrame();
        InputBackend.Poll(Input);
        Input.DerivePrimaryTouch();
        foreach (var s in orderedSystems) Guard(s, static x => x.OnInput());

        Scenes.ProcessPending();
        Lifecycle.RunStarts();

        Lifecycle.RunUpdates();
        foreach (var s in orderedSystems) Guard(s, static x => x.OnUpdate());

        Routines.Tick(endOfFrame: false);
        Delays.Tick();

        time.FixedAccumulator += time.DeltaTime;
        var dt = time.FixedDeltaTime;
        while (time.FixedAccumulator >= dt - 1e-7)
        {
            time.FixedAccumulator -= dt;
            time.FixedTime += dt;
            time.InFixedStep = true;
            Lifecycle.RunFixedUpdates();
            foreach (var s in orderedSystems) GuardStep(s, dt);
            time.InFixedStep = false;
        }

        Lifecycle.RunLateUpdates();
        foreach (var s in orderedSystems) Guard(s, static x => x.OnLateUpdate());

        var graphics = Graphics;
        // A frame that would draw exactly what the screen already shows is not drawn again: on a software
        // renderer, filling the window is most of a frame's cost.
        var skip = false;
        if (graphics != null && graphics.BeginProbe())
        {
            foreach (var s in orderedSystems) Guard(s, static x => x.OnDraw());
            skip = !graphics.EndProbe();
        }
        if (skip) graphics!.SkipFrame();
        else
        {
            if (graphics != null && graphics.BeginLayerPass())
            {
                foreach (var s in orderedSystems) Guard(s, static x => x.OnDraw());
                graphics.EndLayerPass();
            }
            graphics?.BeginFrame();
            foreach (var s in orderedSystems) Guard(s, static x => x.OnDraw());
            graphics?.EndFrame();
            if (graphics != null && graphics.BeginReferencePass())
            {
                foreach (var s in orderedSystems) Guard(s, static x => x.OnDraw());
                graphics.EndReferencePass();
            }
        }
        FramesDrawn += skip ? 0 : 1;

        Routines.Tick(endOfFrame: true);
        Lifecycle.ProcessDestroyQueue();
        foreach (var s in orderedSystems) Guard(s, static x => x.OnFrameEnd());
    }

    /// <summary>Asks the host to stop after the current frame.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>Runs every quit step, then destroys every scene. The loop cannot be used afterwards.</summary>
    public void Dispose()
    {
        if (disposed) return;
        Lifecycle.QuitAll();
        foreach (var s in orderedSystems) Guard(s, static x => x.OnQuit());
        foreach (var scene in Scenes.AllScenes().ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                Lifecycle.DestroyNow(root);
        disposed = true;
        if (current == this) current = null;
    }

    internal void ReportException(Exception e)
    {
        ExceptionCount++;
        LastException = e;
    }

    internal void RaiseObjectDestroyed(GameObject go) => ObjectDestroyed?.Invoke(go);

    void Guard(EngineSystem s, Action<EngineSystem> hook)
    {
        try { hook(s); }
        catch (Exception e)
        {
            ReportException(e);
            Log.Error($"{s.GetType().Name} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    void GuardStep(EngineSystem s, float dt)
    {
        try { s.OnFixedStep(dt); }
        catch (Exception e)
        {
            ReportException(e);
            Log.Error($"{s.GetType().Name} failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
