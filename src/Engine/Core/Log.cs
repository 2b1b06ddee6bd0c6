namespace LoopQuest.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One logged line: level, exact text and the object it concerns (may be none).</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context);

/// <summary>Where log lines go. Sinks are called on the thread that logs.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The game's diagnostic log at three levels. Texts are kept exactly as given: many callers
/// fix their wording and tests assert on it.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static ILogSink[] sinks = [new ConsoleLogSink()];

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, string message, object? context = null)
    {
        var entry = new LogEntry(level, message, context);
        var current = Volatile.Read(ref sinks);
        foreach (var sink in current)
        {
            try { sink.Write(entry); }
            catch { /* a broken sink must never take the game down */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>Whether lines also go to standard output/error. Tests and benchmarks turn it off.</summary>
    public static bool ConsoleEnabled
    {
        get => ConsoleLogSink.Enabled;
        set => ConsoleLogSink.Enabled = value;
    }

    /// <summary>Collects every line logged until disposed; for tests that assert on exact texts.</summary>
    public static LogCapture Capture() => new();
}

public sealed class ConsoleLogSink : ILogSink
{
    internal static volatile bool Enabled = true;

    public void Write(in LogEntry entry)
    {
        if (!Enabled) return;
        var text = Format(entry);
        // The same cap as the log file: a line that quoted a whole file or path is cut, on the console too.
        if (text.Length > FileLogSink.MaxLineChars) text = $"{Quote.Prefix(text, FileLogSink.MaxLineChars)} (line of {text.Length} characters cut)";
        if (entry.Level == LogLevel.Info) Console.Out.WriteLine(text);
        else Console.Error.WriteLine(text);
    }

    public static string Format(in LogEntry entry)
    {
        var tag = entry.Level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };
        var context = entry.Context switch
        {
            null => "",
            GameObject go => $" [{go.Name}]",
            Component c when c.GameObject is { } g => $" [{g.Name}/{c.GetType().Name}]",
            var other => $" [{other}]",
        };
        return $"{tag} {entry.Message}{context}";
    }
}

public sealed class LogCapture : ILogSink, IDisposable
{
    readonly List<LogEntry> entries = new();

    internal LogCapture() => Log.AddSink(this);

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public bool Contains(LogLevel level, string message) => Entries.Any(e => e.Level == level && e.Message == message);

    public void Write(in LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }

    public void Dispose() => Log.RemoveSink(this);
}
