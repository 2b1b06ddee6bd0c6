using System.Globalization;
using System.Text;
using System.Text.Json;
using LoopQuest.Engine;

namespace LoopQuest.Game.Platform;

/// <summary>
/// One call to an analytics service: which service, what kind of call (event, design, progression, property …),
/// its name and its fields in the order they were given. Field values are int, long, float, double, bool or text.
/// </summary>
public sealed record AnalyticsRecord(string Backend, string Kind, string Name, IReadOnlyList<KeyValuePair<string, object?>> Fields)
{
    public static readonly IReadOnlyList<KeyValuePair<string, object?>> NoFields = Array.Empty<KeyValuePair<string, object?>>();

    /// <summary>A compact text of the record ("Backend kind name {k=v, …}") for messages and tests.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder().Append(Backend).Append(' ').Append(Kind).Append(' ').Append(Name);
        if (Fields.Count > 0)
        {
            sb.Append(" {");
            for (var i = 0; i < Fields.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append(Fields[i].Key).Append('=').Append(FieldText(Fields[i].Value));
            }
            sb.Append('}');
        }
        return sb.ToString();
    }

    public static string FieldText(object? value) => value switch
    {
        null => "",
        float f => f.ToString("R", CultureInfo.InvariantCulture) + "f",
        double d => d.ToString("R", CultureInfo.InvariantCulture) + "d",
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

/// <summary>Where the analytics services' calls go on this machine.</summary>
public interface IAnalyticsSink
{
    void Write(AnalyticsRecord record);
}

/// <summary>The sink of the process; tests put a memory sink in place.</summary>
public static class AnalyticsSink
{
    static IAnalyticsSink? current;

    public static IAnalyticsSink Current
    {
        get => current ??= new JsonLinesAnalyticsSink(DataPaths.PathOf(JsonLinesAnalyticsSink.FileName));
        set => current = value;
    }

    public static void Write(AnalyticsRecord record)
    {
        try { Current.Write(record); }
        catch (Exception e) { Log.Warning($"AnalyticsSink: a record was dropped ({e.GetType().Name})."); }
    }
}

/// <summary>Keeps records in memory (tests and tools).</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    readonly List<AnalyticsRecord> records = new();
    public IReadOnlyList<AnalyticsRecord> Records { get { lock (records) return records.ToArray(); } }
    public void Write(AnalyticsRecord record) { lock (records) records.Add(record); }
    public void Clear() { lock (records) records.Clear(); }
}

/// <summary>
/// One JSON object per line in "analytics.jsonl": time, backend, kind, name and fields (numbers stay numbers).
/// Past <see cref="MaxBytes"/> the file becomes "analytics.prev.jsonl" and a new one starts. Never throws; a
/// file that cannot be written turns the sink off with one log line.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string PreviousFileName = "analytics.prev.jsonl";
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    static readonly Encoding Utf8 = new UTF8Encoding(false);
    readonly object gate = new();
    FileStream? stream;
    bool failed;

    public JsonLinesAnalyticsSink(string path, long maxBytes = DefaultMaxBytes)
    {
        FilePath = path;
        MaxBytes = Math.Max(1024, maxBytes);
    }

    public string FilePath { get; }
    public long MaxBytes { get; }

    public void Write(AnalyticsRecord record)
    {
        var line = Utf8.GetBytes(Serialize(record) + "\n");
        lock (gate)
        {
            if (failed) return;
            try
            {
                stream ??= Open();
                if (stream.Length + line.Length > MaxBytes && stream.Length > 0)
                {
                    stream.Dispose();
                    File.Move(FilePath, Path.Combine(Path.GetDirectoryName(FilePath) ?? ".", PreviousFileName), overwrite: true);
                    stream = Open();
                }
                stream.Write(line);
                stream.Flush();
            }
            catch (Exception e)
            {
                failed = true;
                stream?.Dispose();
                stream = null;
                Log.Warning($"JsonLinesAnalyticsSink: cannot write {FilePath} ({(e is InvalidDataException ? e.Message : e.GetType().Name)}); analytics are no longer written this run.");
            }
        }
    }

    FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath) ?? ".");
        // Opening a pipe for writing waits for a reader, a device swallows everything: only a regular file or a new name.
        if (Path.Exists(FilePath) && !BoundedFile.IsRegularFile(FilePath)) throw new InvalidDataException("not a regular file");
        var s = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        if (s.CanSeek) return s;
        s.Dispose();
        throw new InvalidDataException("not a regular file");
    }

    public static string Serialize(AnalyticsRecord record)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("backend", record.Backend);
            w.WriteString("kind", record.Kind);
            w.WriteString("name", record.Name);
            if (record.Fields.Count > 0)
            {
                w.WriteStartObject("fields");
                foreach (var (key, value) in record.Fields)
                {
                    switch (value)
                    {
                        case int i: w.WriteNumber(key, i); break;
                        case long l: w.WriteNumber(key, l); break;
                        case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                        case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                        case bool b: w.WriteBoolean(key, b); break;
                        case null: w.WriteNull(key); break;
                        default: w.WriteString(key, AnalyticsRecord.FieldText(value)); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Utf8.GetString(buffer.ToArray());
    }

    public void Dispose()
    {
        lock (gate)
        {
            stream?.Dispose();
            stream = null;
        }
    }
}
