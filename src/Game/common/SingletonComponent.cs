using LoopQuest.Engine;

namespace Tamber.Common;

/// <summary>
/// One instance per scene, reached as <see cref="Instance"/>. A second live instance destroys its whole
/// object at creation. Nothing clears the static on destruction: a destroyed instance reads as none, so
/// the next scene's instance takes over when it is created.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    static T? instance;

    /// <summary>The registered instance, or none once its object has been destroyed.</summary>
    public static T? Instance
    {
        get => instance is { IsDestroyed: false } ? instance : null;
        private set => instance = value;
    }

    /// <summary>Derived types extend this and must call it first.</summary>
    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            GameObject.Destroy(GameObject);
            Log.Info("Duplicate singleton has been destroyed!", this);
            return;
        }
        Instance = (T)this;
    }
}
