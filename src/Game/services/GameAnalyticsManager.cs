/*
 * Turns design, progression and ad calls into GameAnalytics records and hands them straight to
 * AnalyticsSink. Nothing is queued: the static event methods check neither for a live component
 * nor for a prior Initialize, which itself only writes two records.
 */
using LoopQuest.Engine;
using LoopQuest.Game.Platform;

namespace Tamber.Services;

/// <summary>GameAnalytics: design, progression and ad events.</summary>
public sealed class GameAnalyticsManager : Component
{
    public const string Backend = "GameAnalytics";
    public const string ProgressionStart = "Start", ProgressionComplete = "Complete";
    public const string AdRewardedVideo = "RewardedVideo";

    static GameAnalyticsManager? instance;
    public static GameAnalyticsManager? Instance => instance is { IsDestroyed: false } ? instance : null;

    protected override void Awake()
    {
        // Leaving early keeps a component that is going away from replacing the registered one.
        if (TamberServices.IsGoingAway(this)) return;
        instance = this;
    }

    public void Initialize()
    {
        // Impression-level revenue reaches GameAnalytics through the mediation's own feed.
        AnalyticsSink.Write(new(Backend, "subscribe", "MaxImpressions", AnalyticsRecord.NoFields));
        AnalyticsSink.Write(new(Backend, "initialize", "GameAnalytics", AnalyticsRecord.NoFields));
    }

    public static void NewDesignEvent(string eventName) => AnalyticsSink.Write(new(Backend, "design", eventName, AnalyticsRecord.NoFields));

    /// <summary>A design event with a value and custom fields (not merged with the global ones).</summary>
    public static void NewDesignEvent(string eventName, double value, IReadOnlyDictionary<string, object> customFields)
    {
        // Field order is fixed: the value, the custom entries as the map enumerates them, then
        // mergeFields. With value 1.5 and a custom "value" of 3 the fields are value=1.5,
        // custom.value=3, mergeFields=false; the prefix keeps the two apart.
        var fields = new List<KeyValuePair<string, object?>> { new("value", value) };
        foreach (var (k, v) in customFields) fields.Add(new("custom." + k, v));
        fields.Add(new("mergeFields", false));
        AnalyticsSink.Write(new(Backend, "design", eventName, fields));
    }

    public static void NewProgressionEvent(string status, string progression01) =>
        AnalyticsSink.Write(new(Backend, "progression", progression01, [new("status", status)]));

    /// <summary>
    /// The action becomes the record's name, whereas a progression record is named by its stage and
    /// carries the status as a field.
    /// </summary>
    public static void NewAdEvent(string action, string adType, string sdkName, string placement) =>
        AnalyticsSink.Write(new(Backend, "ad", action, [new("type", adType), new("sdk", sdkName), new("placement", placement)]));
}
