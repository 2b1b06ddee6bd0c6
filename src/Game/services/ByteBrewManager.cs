/*
 * Turns static calls into ByteBrew records for AnalyticsSink. Custom and progression events are
 * written at once, whether or not Initialize has run. User attributes instead pass through a
 * queue, which Update empties once Initialize has set the flag. The flag and the queue hang on the
 * current GameRun, while the component reference is a plain static.
 */
using System.Text;
using LoopQuest.Engine;
using LoopQuest.Game.Platform;
using Tamber.Common;

namespace Tamber.Services;

/// <summary>ByteBrew: custom and progression events, and custom user attributes once ByteBrew is initialised.</summary>
public sealed class ByteBrewManager : Component
{
    public const string Backend = "ByteBrew";
    public const string ProgressionStarted = "Started", ProgressionCompleted = "Completed";

    static ByteBrewManager? instance;
    sealed class RunState
    {
        public bool initialized;
        public readonly Queue<(string Name, string Value)> attributes = new();
    }

    static RunState S => GameRun.Current.Part<RunState>();
    static bool initialized { get => S.initialized; set => S.initialized = value; }
    static Queue<(string Name, string Value)> attributes => S.attributes;

    /// <summary>
    /// A destroyed component reads as null here, although the field still refers to it.
    /// </summary>
    public static ByteBrewManager? Instance => instance is { IsDestroyed: false } ? instance : null;

    public static bool IsByteBrewInitialized => initialized;

    protected override void Awake()
    {
        if (TamberServices.IsGoingAway(this)) return;
        instance = this;
    }

    public void Initialize()
    {
        // Attributes queued earlier are not sent here; a later Update writes them, after the
        // record below.
        initialized = true;
        AnalyticsSink.Write(new(Backend, "initialize", "ByteBrew", AnalyticsRecord.NoFields));
    }

    protected override void Update()
    {
        // Until initialisation the queue is left untouched, and only the registered component
        // drains it.
        if (!initialized || !ReferenceEquals(instance, this)) return;
        // Empties the whole queue in one frame, oldest first, so when a name was set twice its
        // later value is written last.
        while (attributes.Count > 0)
        {
            var (name, value) = attributes.Dequeue();
            AnalyticsSink.Write(new(Backend, "user_attribute", name, [new("value", value)]));
        }
    }

    public static void NewCustomEvent(string eventName) => AnalyticsSink.Write(new(Backend, "custom", eventName, AnalyticsRecord.NoFields));

    public static void NewCustomEvent(string eventName, string value) =>
        AnalyticsSink.Write(new(Backend, "custom", eventName, [new("value", value)]));

    public static void NewProgressionEvent(string type, string environment, string stage) =>
        AnalyticsSink.Write(new(Backend, "progression", stage, [new("type", type), new("environment", environment)]));

    /// <summary>"key=value;" for every entry in order; the empty text for an empty map.</summary>
    public static string ParseEventValues(IReadOnlyDictionary<string, object> values)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in values) sb.Append(k).Append('=').Append(AnalyticsManager.Text(v)).Append(';');
        return sb.ToString();
    }

    /// <summary>Sets a custom user attribute as soon as ByteBrew reports itself initialised.</summary>
    public static void SetUserProperty(string name, string property)
    {
        // Without a live component no Update would drain the queue, so the attribute is dropped;
        // one set merely before Initialize is kept.
        if (Instance == null) return;
        attributes.Enqueue((name, property));
    }
}
