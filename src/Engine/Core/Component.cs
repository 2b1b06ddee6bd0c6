using System.Collections;

namespace LoopQuest.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Lifecycle, in order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the object is first active in the hierarchy (at creation, at the end of
/// its scene's build, or when an inactive object is first activated).</item>
/// <item><see cref="OnEnable"/>: each time the component becomes enabled and its object active.</item>
/// <item><see cref="Start"/>: once, at the start of the first update phase in which it is enabled.</item>
/// <item><see cref="Update"/> every frame, <see cref="FixedUpdate"/> every physics step,
/// <see cref="LateUpdate"/> after the physics steps of every frame.</item>
/// <item><see cref="OnDisable"/>: when disabled, deactivated or destroyed.</item>
/// <item><see cref="OnDestroy"/>: once, when destroyed (only if <see cref="Awake"/> ran).</item>
/// <item><see cref="OnApplicationQuit"/>: when the application quits, before anything is destroyed.</item>
/// </list>
/// Routines started by a component stop when it is destroyed or its object is deactivated;
/// disabling the component alone leaves them running.
/// </summary>
public abstract class Component
{
    bool enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledState;
    internal bool StartQueued;
    internal readonly ComponentTypeInfo TypeInfo;

    protected Component() => TypeInfo = ComponentTypeInfo.For(GetType());

    /// <summary>Whether the component wants its updates. Toggling runs <see cref="OnEnable"/>/<see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObject != null && !IsDestroyed) GameObject.Loop.Lifecycle.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && EnabledState;

    /// <summary>True once the destroy of this component (or its object) has been processed.</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationQuit() => OnApplicationQuit();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a frame-stepped routine owned by this component; it runs to its first wait now.</summary>
    public Routine StartRoutine(IEnumerator routine) => GameObject.Loop.Routines.Start(this, routine);

    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.DestroyPending) return;
        component.GameObject.Loop.Lifecycle.QueueDestroy(component);
    }

    public static void Destroy(GameObject? obj) => GameObject.Destroy(obj);

    public override string ToString() => GameObject == null ? GetType().Name : $"{GameObject.Name} ({GetType().Name})";
}

/// <summary>Which lifecycle hooks a component type overrides, so the loop only calls those.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly Dictionary<Type, ComponentTypeInfo> Cache = new();

    public bool HasUpdate, HasFixedUpdate, HasLateUpdate;

    public static ComponentTypeInfo For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var info)) return info;
            info = new ComponentTypeInfo
            {
                HasUpdate = Overrides(type, "Update"),
                HasFixedUpdate = Overrides(type, "FixedUpdate"),
                HasLateUpdate = Overrides(type, "LateUpdate"),
            };
            Cache[type] = info;
            return info;
        }
    }

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>Read-only helpers for "does this reference still point at something alive".</summary>
public static class Alive
{
    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed;
    public static bool IsAlive(this GameObject? g) => g != null && !g.IsDestroyed;
}
