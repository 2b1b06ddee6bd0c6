using LoopQuest.Engine;

namespace Tamber.Common;

/// <summary>
/// A component found on demand (never created by the lookup), optionally kept alive across scene changes.
/// The lookup and <see cref="CreateInstance"/> hold one lock per type while they search.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    static readonly object lockObject = new();
    static T? _instance;

    /// <summary>Set by the scene designer: keep the object alive across scene changes.</summary>
    public bool _dontDestroyOnLoad;

    static T? Live => _instance is { IsDestroyed: false } ? _instance : null;

    public static bool HasInstance => Live != null;

    /// <summary>The registered instance; searches the active objects when none is registered (logs when none or several).</summary>
    public static T? Instance
    {
        get
        {
            var live = Live;
            if (live != null) return live;
            lock (lockObject)
            {
                var found = SceneManager.FindObjectsOfType<T>();
                if (found.Count > 0)
                {
                    _instance = found[0];
                    if (found.Count > 1)
                        Log.Error($"[MonoSingleton] Something went really wrong - there should never be more than 1 {typeof(T).Name}!");
                }
                else
                {
                    _instance = null;
                    Log.Error($"[MonoSingleton] You are trying to get not created instance of {typeof(T).Name}");
                }
                return Live;
            }
        }
    }

    /// <summary>Returns the live instance, or creates one on a new object named after the type.</summary>
    public static T CreateInstance(bool dontDestroyOnLoad)
    {
        var live = Live;
        if (live != null) return live;
        lock (lockObject)
        {
            var found = SceneManager.FindObjectsOfType<T>();
            if (found.Count > 0)
            {
                _instance = found[0];
                Log.Error($"[MonoSingleton]: You trying to create instance of {typeof(T).Name}, but it is already existing!", found[0]);
                if (found.Count > 1)
                    Log.Error($"[MonoSingleton]: Something went really wrong - there should never be more than 1 {typeof(T).Name}!");
                return found[0];
            }
            var go = new GameObject(typeof(T).Name);
            var created = (T)go.AddComponent(typeof(T));
            _instance ??= created;
            if (dontDestroyOnLoad) GameObject.DontDestroyOnLoad(go);
            return _instance;
        }
    }

    /// <summary>Runs after the creation step has registered the instance; does nothing in the base.</summary>
    protected virtual void Init() { }

    protected override void Awake()
    {
        if (Live == null)
        {
            _instance = this as T;
            if (_instance == null) return;
        }
        else if (!ReferenceEquals(_instance, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        if (_instance._dontDestroyOnLoad) GameObject.DontDestroyOnLoad(_instance.GameObject);
        _instance.Init();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnApplicationQuit() => _instance = null;
}
