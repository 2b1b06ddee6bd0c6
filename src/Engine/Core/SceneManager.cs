namespace LoopQuest.Engine;

/// <summary>
/// The build list and scene loading. A scene in the build list is made by a builder: code that creates
/// its objects (screens, boot) or a loader that reads a data file (levels). Loads are queued and run at
/// the start of the next frame, so completion is observed by polling <see cref="SceneLoadOperation.IsDone"/>.
/// </summary>
public sealed class SceneRegistry
{
    readonly GameLoop loop;
    readonly List<string> buildNames = new();
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    readonly List<Scene> loaded = new();
    readonly Queue<SceneLoadOperation> pending = new();
    Scene? building;

    internal SceneRegistry(GameLoop loop)
    {
        this.loop = loop;
        DontDestroyScene = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        // Objects made before any scene loads (tests, tools) live in an untitled scene.
        var untitled = new Scene("Untitled", -1) { IsLoaded = true };
        loaded.Add(untitled);
        ActiveScene = untitled;
    }

    public Scene DontDestroyScene { get; }
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public IReadOnlyList<string> BuildList => buildNames;

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Adds (or replaces) a scene in the build list.</summary>
    public void Register(string name, Action<Scene> builder)
    {
        if (!builders.ContainsKey(name)) buildNames.Add(name);
        builders[name] = builder;
    }

    public bool IsInBuild(string name) => builders.ContainsKey(name);

    /// <summary>Queues a load. Returns none (and logs) for a name that is not in the build list.</summary>
    public SceneLoadOperation? LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build list.");
            return null;
        }
        var op = new SceneLoadOperation(name, mode);
        pending.Enqueue(op);
        return op;
    }

    internal Scene SceneForNewObjects() => building ?? ActiveScene;

    /// <summary>The loaded scenes and then the keep-alive scene, by index: searches run every frame and must not allocate.</summary>
    internal int SceneCount => loaded.Count + 1;
    internal Scene SceneAt(int i) => i < loaded.Count ? loaded[i] : DontDestroyScene;

    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in loaded) yield return s;
        yield return DontDestroyScene;
    }

    /// <summary>Runs queued loads; called by the loop at the start of a frame.</summary>
    internal void ProcessPending()
    {
        while (pending.Count > 0) Load(pending.Dequeue());
    }

    void Load(SceneLoadOperation op)
    {
        var scene = new Scene(op.SceneName, buildNames.IndexOf(op.SceneName)) { IsBuilding = true };
        building = scene;
        loop.Lifecycle.Suspend();
        try
        {
            builders[op.SceneName](scene);
        }
        catch (Exception e)
        {
            building = null;
            loop.Lifecycle.Resume();
            Log.Error($"Scene '{op.SceneName}' failed to build: {e.Message}");
            loop.ReportException(e);
            foreach (var root in scene.RootObjects.ToArray()) loop.Lifecycle.DestroyNow(root);
            op.Failed = true;
            op.IsDone = true;
            op.RaiseCompleted();
            return;
        }
        building = null;
        loop.Lifecycle.Resume();

        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var old in loaded.ToArray()) Unload(old);
        }
        scene.IsBuilding = false;
        scene.IsLoaded = true;
        loaded.Add(scene);
        ActiveScene = scene;
        loop.Lifecycle.ActivateScene(scene);
        op.Scene = scene;
        op.IsDone = true;
        SceneLoaded?.Invoke(scene);
        op.RaiseCompleted();
    }

    void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) loop.Lifecycle.DestroyNow(root);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        SceneUnloaded?.Invoke(scene);
    }
}

/// <summary>Static access to the running loop's scenes.</summary>
public static class SceneManager
{
    static SceneRegistry Registry => GameLoop.Require().Scenes;

    public static Scene ActiveScene => Registry.ActiveScene;
    public static bool IsInBuild(string name) => Registry.IsInBuild(name);
    public static SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Registry.LoadAsync(name, mode);
    public static void Register(string name, Action<Scene> builder) => Registry.Register(name, builder);
    internal static Scene SceneForNewObjects() => Registry.SceneForNewObjects();

    /// <summary>Every component of type <typeparamref name="T"/> (a class or an interface) in the loaded scenes.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        var registry = Registry;
        for (var s = 0; s < registry.SceneCount; s++)
        {
            var roots = registry.SceneAt(s).RootObjects;
            for (var r = 0; r < roots.Count; r++) roots[r].GetComponentsInChildren(results, includeInactive);
        }
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var registry = Registry;
        for (var s = 0; s < registry.SceneCount; s++)
        {
            var roots = registry.SceneAt(s).RootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                var found = roots[r].GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    public static GameObject? Find(string name)
    {
        var registry = Registry;
        for (var s = 0; s < registry.SceneCount; s++)
        {
            var roots = registry.SceneAt(s).RootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                var found = FindIn(roots[r], name);
                if (found != null) return found;
            }
        }
        return null;
    }

    static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindIn(t.GetChild(i).GameObject, name);
            if (found != null) return found;
        }
        return null;
    }
}
