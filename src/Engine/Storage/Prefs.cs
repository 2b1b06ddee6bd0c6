namespace LoopQuest.Engine;

/// <summary>
/// The running game's preference store. Each game loop gets one store, opened from "prefs.json" in
/// <see cref="DataPaths.PersistentDataPath"/> the first time it is used; <see cref="Use"/> puts another in
/// its place (tests use <see cref="PreferenceStore.InMemory"/>). Changes reach the file at most
/// <see cref="PreferenceSystem.AutoSaveDelay"/> seconds after they are made, on <see cref="Save"/>, and when
/// the application quits. With no loop running, reads give the default and writes are dropped with an error.
/// </summary>
public static class Prefs
{
    static GameLoop? cachedLoop;
    static PreferenceSystem? cachedSystem;

    /// <summary>The store of the running loop, or none when no loop runs.</summary>
    public static PreferenceStore? Store => System()?.Store;

    /// <summary>Makes <paramref name="store"/> the running loop's store; the one it replaces is saved first.</summary>
    public static void Use(PreferenceStore store)
    {
        var sys = System(createStore: false);
        if (sys == null)
        {
            Log.Error("Prefs: no game loop is running; the store was not put in use.");
            return;
        }
        sys.Replace(store);
    }

    public static int GetInt(string key, int defaultValue = 0) => Store is { } s ? s.GetInt(key, defaultValue) : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Store is { } s ? s.GetFloat(key, defaultValue) : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Store is { } s ? s.GetString(key, defaultValue) : defaultValue;
    public static bool HasKey(string key) => Store is { } s && s.HasKey(key);

    public static void SetInt(string key, int value) => Writable(key)?.SetInt(key, value);
    public static void SetFloat(string key, float value) => Writable(key)?.SetFloat(key, value);
    public static void SetString(string key, string? value) => Writable(key)?.SetString(key, value);
    public static void DeleteKey(string key) => Writable(key)?.DeleteKey(key);
    public static void DeleteAll() => Writable("(all keys)")?.DeleteAll();

    /// <summary>Writes pending changes now; false if the write failed (logged) or no loop runs.</summary>
    public static bool Save() => Store?.Save() ?? false;

    static PreferenceStore? Writable(string key)
    {
        var s = Store;
        if (s == null) Log.Error($"Prefs: no game loop is running; the change to '{key}' was dropped.");
        return s;
    }

    static PreferenceSystem? System(bool createStore = true)
    {
        var loop = GameLoop.Current;
        if (loop == null) return null;
        if (ReferenceEquals(loop, cachedLoop) && cachedSystem != null) return cachedSystem;
        var sys = loop.GetSystem<PreferenceSystem>();
        if (sys == null)
        {
            var store = createStore ? new PreferenceStore(DataPaths.PathOf(PreferenceStore.FileName)) : PreferenceStore.InMemory();
            sys = loop.AddSystem(new PreferenceSystem(store));
        }
        cachedLoop = loop;
        cachedSystem = sys;
        return sys;
    }
}

/// <summary>Saves the loop's preference store soon after it changes and when the application quits.</summary>
public sealed class PreferenceSystem : EngineSystem
{
    /// <summary>Real seconds a change may wait before it is written; at most this much is lost in a crash.</summary>
    public const double AutoSaveDelay = 1.0;
    /// <summary>Longest wait between retries while the disk keeps refusing, in seconds.</summary>
    const double MaxRetryDelay = 60.0;

    double dirtySince = -1;
    double retryDelay = AutoSaveDelay;

    public PreferenceSystem(PreferenceStore store) => Store = store;

    public PreferenceStore Store { get; private set; }

    // Last: what the others store while the frame ends or the game quits is flushed with the rest.
    public override IReadOnlyList<Type> RunsAfter => [typeof(EngineSystem)];

    internal void Replace(PreferenceStore store)
    {
        if (ReferenceEquals(store, Store)) return;
        Store.Save();
        Store = store;
        dirtySince = -1;
        retryDelay = AutoSaveDelay;
    }

    public override void OnFrameEnd()
    {
        if (!Store.IsDirty)
        {
            dirtySince = -1;
            return;
        }
        var now = Time.UnscaledTime;
        if (dirtySince < 0) dirtySince = now;
        if (now - dirtySince < retryDelay - 1e-9) return;
        if (Store.Save())
        {
            dirtySince = -1;
            retryDelay = AutoSaveDelay;
        }
        else
        {
            // A full or read-only disk should not fill the log once a second.
            dirtySince = now;
            retryDelay = Math.Min(retryDelay * 2, MaxRetryDelay);
        }
    }

    public override void OnQuit() => Store.Save();
}
