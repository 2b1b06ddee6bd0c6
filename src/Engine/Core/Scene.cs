namespace LoopQuest.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list, or -1 for scenes that are not in it (the keep-alive scene).</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }
    internal bool IsBuilding { get; set; }

    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject go)
    {
        roots.Add(go);
        go.SetSceneRecursive(this);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!roots.Remove(go)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => Name;
}

[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The scene modes' usual names.")]
public enum LoadSceneMode { Single, Additive }

/// <summary>An asynchronous scene load; poll <see cref="IsDone"/> once per frame.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }

    /// <summary>True once the new scene's objects exist and their creation steps have run.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the scene's builder failed; the previous scenes stay loaded.</summary>
    public bool Failed { get; internal set; }

    public float Progress => IsDone ? 1f : 0f;
    public Scene? Scene { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}
