using LoopQuest.Engine;
using LoopQuest.Game.Platform;
using Tamber.Common;

namespace Tamber.Services;

/// <summary>
/// Firebase Analytics and Cloud Messaging. Events and user properties wait, in the order they were logged, until
/// the dependency check has succeeded; the check completes on a worker thread and only sets the ready flag.
/// </summary>
public sealed class FirebaseManager : Component
{
    public const string Backend = "Firebase";

    static FirebaseManager? instance;
    sealed class RunState
    {
        public int ready;
        public readonly Queue<AnalyticsRecord> waiting = new();
        public Func<Task<string>> checkDependencies = () => Task.FromResult("Available");
    }

    static RunState S => GameRun.Current.Part<RunState>();
    static Queue<AnalyticsRecord> waiting => S.waiting;

    public static FirebaseManager? Instance => instance is { IsDestroyed: false } ? instance : null;

    /// <summary>False until the dependency check has succeeded; written by the worker, read by the frame loop.</summary>
    public static bool IsFirebaseReady => Volatile.Read(ref S.ready) == 1;

    /// <summary>The dependency check of this machine; tests make it fail or hang.</summary>
    internal static Func<Task<string>> CheckDependencies { get => S.checkDependencies; set => S.checkDependencies = value; }

    /// <summary>Records waiting for readiness (tests).</summary>
    internal static int WaitingCount => waiting.Count;

    protected override void Awake()
    {
        if (TamberServices.IsGoingAway(this)) return;
        instance = this;
    }

    public void Initialize()
    {
        // The check belongs to this run: one finishing after a new run began marks nothing of it ready.
        var run = S;
        Volatile.Write(ref run.ready, 0);
        var check = run.checkDependencies;
        Task.Run(async () =>
        {
            string status;
            try { status = await check().ConfigureAwait(false); }
            catch (Exception e) { status = e.GetType().Name; }
            if (status != "Available")
            {
                Log.Error($"Could not resolve all Firebase dependencies: {status}");
                return;
            }
            AnalyticsSink.Write(new(Backend, "collection", "enabled", AnalyticsRecord.NoFields));
            InitializeFirebaseMessaging();
            Volatile.Write(ref run.ready, 1);
        });
    }

    static void InitializeFirebaseMessaging()
    {
        Log.Info("[FirebaseManager] InitializeFirebaseMessaging");
        LocalMessaging.TokenReceived -= OnTokenReceived;
        LocalMessaging.MessageReceived -= OnMessageReceived;
        LocalMessaging.TokenReceived += OnTokenReceived;
        LocalMessaging.MessageReceived += OnMessageReceived;
        LocalMessaging.Register();
    }

    // The token identifies this install to the messaging service: it never goes into a log.
    static void OnTokenReceived(string token) => Log.Info("[FirebaseManager] OnTokenReceived -> Received a registration token");

    static void OnMessageReceived(string from) => Log.Info("[FirebaseManager] OnMessageReceived -> Received a new message from: " + from);

    protected override void Update()
    {
        if (!IsFirebaseReady || !ReferenceEquals(instance, this)) return;
        while (waiting.Count > 0) AnalyticsSink.Write(waiting.Dequeue());
    }

    public static void LogEvent(string eventName) => Enqueue(new(Backend, "event", eventName, AnalyticsRecord.NoFields));

    public static void LogEvent(string eventName, string key, string value) =>
        Enqueue(new(Backend, "event", eventName, [new(key, value)]));

    /// <summary>int32 values go as integer parameters, floats as floating ones, anything else as its text.</summary>
    public static void LogEvent(string eventName, IReadOnlyDictionary<string, object> param)
    {
        var fields = new List<KeyValuePair<string, object?>>(param.Count);
        foreach (var (key, value) in param)
            fields.Add(new(key, value switch { int i => i, float f => (double)f, double d => d, _ => AnalyticsManager.Text(value) }));
        Enqueue(new(Backend, "event", eventName, fields));
    }

    public static void SetUserProperty(string name, string property) =>
        Enqueue(new(Backend, "user_property", name, [new("value", property)]));

    /// <summary>An event sent at once, without waiting for readiness (advertisement revenue).</summary>
    public static void LogEventDirect(string eventName, IReadOnlyList<KeyValuePair<string, object?>> fields) =>
        AnalyticsSink.Write(new(Backend, "event", eventName, fields));

    static void Enqueue(AnalyticsRecord record)
    {
        // Without the component nothing could ever send it.
        if (Instance == null) return;
        waiting.Enqueue(record);
    }
}

/// <summary>The messaging service of this machine: it hands out one registration token per process and sends no messages.</summary>
public static class LocalMessaging
{
    public static event Action<string>? TokenReceived;
    public static event Action<string>? MessageReceived;

    public static void Register() => TokenReceived?.Invoke(Guid.NewGuid().ToString("N"));

    internal static void Deliver(string from) => MessageReceived?.Invoke(from);
}
