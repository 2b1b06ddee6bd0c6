namespace LoopQuest.Engine;

/// <summary>
/// A node of a scene: a name, a tag, a physics layer, an active flag, a transform and components.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    int layer;
    bool activeSelf = true;
    bool activeInHierarchy;

    /// <summary>Creates an active object as a root of the scene being built, else of the active scene.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        var loop = GameLoop.Current ?? throw new InvalidOperationException(
            $"GameObject '{name}' was created with no running game loop; start a host first.");
        Loop = loop;
        if (parent != null)
        {
            Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            var scene = SceneManager.SceneForNewObjects();
            scene.AddRoot(this);
        }
        activeInHierarchy = ComputeActiveInHierarchy();
    }

    internal GameLoop Loop { get; }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }

    /// <summary>Physics layer 0..31. Changing it raises <see cref="LayerChanged"/> so colliders follow.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Layer of '{Name}' must be 0..31.");
            if (value == layer) return;
            layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    public event Action<GameObject>? LayerChanged;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True once the object's destroy has been processed (at the end of the frame it was asked in).</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        Loop.Lifecycle.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        component.GameObject = this;
        components.Add(component);
        Loop.Lifecycle.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>This object first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>This object first, then its descendants depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Destroys the object and its children at the end of the current frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyPending) return;
        obj.Loop.Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now; for scene unloads and tests.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.Loop.Lifecycle.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its children) alive across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        var keep = obj.Loop.Scenes.DontDestroyScene;
        if (root.Scene == keep) return;
        root.Scene?.RemoveRoot(root);
        keep.AddRoot(root);
    }

    public override string ToString() => Name;

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.SetSceneRecursive(scene);
    }

    internal void OnParentChanged()
    {
        Loop.Lifecycle.RefreshActivation(this);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!activeSelf || IsDestroyed) return false;
        var p = Transform.Parent;
        return p == null || p.GameObject.ActiveInHierarchy;
    }

    internal void SetActiveInHierarchy(bool value) => activeInHierarchy = value;
}
