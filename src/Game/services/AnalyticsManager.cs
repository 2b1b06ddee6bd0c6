using LoopQuest.Engine;

namespace Tamber.Services;

/// <summary>
/// The one facade for analytics. Until the analytics services are wired, every call is recorded in
/// <see cref="Recent"/> (for tests and the developer log) and written to the log at information level.
/// </summary>
public static class AnalyticsManager
{
    const int Keep = 256;
    static readonly Queue<string> recent = new();

    /// <summary>The latest calls, oldest first, as "event name[:key=value]" or "property name=value".</summary>
    public static IReadOnlyCollection<string> Recent { get { lock (recent) return recent.ToArray(); } }

    public static void ClearRecent() { lock (recent) recent.Clear(); }

    public static void LogEvent(string eventName) => Record(eventName);

    public static void LogEvent(string eventName, string key, string value) => Record($"{eventName}:{key}={value}");

    public static void LogEvent(string eventName, IReadOnlyDictionary<string, object> param)
        => Record($"{eventName}:{string.Join(";", param.Select(p => $"{p.Key}={p.Value}"))}");

    public static void LogLevelStart(int level) => LogEvent("level_start", "level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void LogLevelComplete(int level) => LogEvent("level_complete", "level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void SetUserProperty(string name, string value) => Record($"property {name}={value}");

    internal static void Record(string line)
    {
        lock (recent)
        {
            recent.Enqueue(line);
            while (recent.Count > Keep) recent.Dequeue();
        }
        Log.Info($"[Analytics] {line}");
    }
}

/// <summary>Firebase Analytics wrapper; records through <see cref="AnalyticsManager"/> until the service is wired.</summary>
public static class FirebaseManager
{
    public static void LogEvent(string eventName) => AnalyticsManager.Record($"firebase {eventName}");
}

/// <summary>AppsFlyer wrapper; an empty event name is ignored.</summary>
public static class AppsFlyerManager
{
    public static void LogEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        AnalyticsManager.Record($"appsflyer {eventName}");
    }
}
