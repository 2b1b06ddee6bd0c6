/*
 * Fans gameplay events and user properties out to several analytics services, noting each in a
 * bounded in-memory log before it is sent. The level and app-open methods build on the general
 * event and property methods, then add calls that only some services take, such as progression
 * events. Those extra calls go straight to the services and leave no line in the log. The log is
 * shared static state guarded by its own lock, while the opening count lives in Prefs and so
 * outlasts the process.
 */
using System.Globalization;
using LoopQuest.Engine;

namespace Tamber.Services;

/// <summary>
/// The one facade for analytics: every call goes on to Firebase Analytics, GameAnalytics and ByteBrew, each in
/// its own form. The latest calls are also kept in <see cref="Recent"/> in a short form for the developer log
/// and tests ("name", "name:key=value", "name:k1=v1;k2=v2", "property name=value").
/// </summary>
public static class AnalyticsManager
{
    const int Keep = 256;
    static readonly Queue<string> recent = new();

    /// <summary>
    /// Copies under the lock, so a caller can go through the result while other calls keep
    /// recording.
    /// </summary>
    public static IReadOnlyCollection<string> Recent { get { lock (recent) return recent.ToArray(); } }

    public static void ClearRecent() { lock (recent) recent.Clear(); }

    public static void LogEvent(string eventName)
    {
        Record(eventName);
        FirebaseManager.LogEvent(eventName);
        GameAnalyticsManager.NewDesignEvent(eventName);
        ByteBrewManager.NewCustomEvent(eventName);
    }

    public static void LogEvent(string eventName, string key, string value)
    {
        Record($"{eventName}:{key}={value}");
        FirebaseManager.LogEvent(eventName, key, value);
        // The key and value become part of the event id here: level 7 starting gives
        // "level_start:level:7", while ByteBrew gets "level=7;" as a separate value.
        GameAnalyticsManager.NewDesignEvent(eventName + ":" + key + ":" + value);
        ByteBrewManager.NewCustomEvent(eventName, key + "=" + value + ";");
    }

    public static void LogEvent(string eventName, IReadOnlyDictionary<string, object> param)
    {
        Record($"{eventName}:{string.Join(";", param.Select(p => $"{p.Key}={Text(p.Value)}"))}");
        FirebaseManager.LogEvent(eventName, param);
        GameAnalyticsManager.NewDesignEvent(eventName, 1.0, param);
        // Adds one design event per entry to the one above, so a count of 3 also sends
        // "app_open:count:3"; an empty dictionary adds none.
        foreach (var (key, value) in param)
            GameAnalyticsManager.NewDesignEvent(string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", eventName, key, Text(value)));
        ByteBrewManager.NewCustomEvent(eventName, ByteBrewManager.ParseEventValues(param));
    }

    public static void LogLevelStart(int level)
    {
        LogEvent("level_start", "level", Text(level));
        GameAnalyticsManager.NewProgressionEvent(GameAnalyticsManager.ProgressionStart, string.Format(CultureInfo.InvariantCulture, "level_{0}", level));
        ByteBrewManager.NewProgressionEvent(ByteBrewManager.ProgressionStarted, "Levels", string.Format(CultureInfo.InvariantCulture, "level_{0}", level));
    }

    public static void LogLevelComplete(int level)
    {
        LogEvent("level_complete", "level", Text(level));
        GameAnalyticsManager.NewProgressionEvent(GameAnalyticsManager.ProgressionComplete, string.Format(CultureInfo.InvariantCulture, "level_{0}", level));
        ByteBrewManager.NewProgressionEvent(ByteBrewManager.ProgressionCompleted, "Levels", string.Format(CultureInfo.InvariantCulture, "level_{0}", level));
        // Holds the level after the one just completed: finishing level 7 sends "8".
        SetUserProperty("level_max", Text(level + 1));
    }

    /// <summary>Counts this opening, reports it, and sends the session milestones of the 2nd to 4th opening.</summary>
    public static void LogAppOpen()
    {
        var count = Prefs.GetInt("app_open", 0) + 1;
        LogEvent("app_open", new Dictionary<string, object> { ["count"] = count });
        SetUserProperty("app_open", Text(count));
        // Stored only after the reports, so an exception thrown by one of them leaves the old
        // count and the next opening reports the same number again.
        Prefs.SetInt("app_open", count);
        Prefs.Save();
        var campaign = count switch
        {
            2 => "campaign_session_2",
            3 => "campaign_session_3",
            4 => "campaign_session_4",
            _ => null,
        };
        // The first opening and those from the fifth on have no milestone and stop here.
        if (campaign == null) return;
        FirebaseManager.LogEvent(campaign);
        AppsFlyerManager.LogEvent(campaign);
    }

    public static void SetUserProperty(string name, string value)
    {
        Record($"property {name}={value}");
        FirebaseManager.SetUserProperty(name, value);
        ByteBrewManager.SetUserProperty(name, value);
    }

    /// <summary>A value's text as every service is sent it: invariant digits.</summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    internal static void Record(string line)
    {
        lock (recent)
        {
            // Added before trimming, so the 257th line pushes out the oldest and the newest is
            // kept.
            recent.Enqueue(line);
            while (recent.Count > Keep) recent.Dequeue();
        }
    }
}
