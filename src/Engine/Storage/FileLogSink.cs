using System.Text;

namespace LoopQuest.Engine;

/// <summary>
/// Writes log lines with a local timestamp to the host's log file (<see cref="HostOptions.LogFileName"/>) in the data
/// folder. The previous run's log is kept under <see cref="HostOptions.PreviousLogFileName"/>. Past <see cref="MaxBytes"/> one last line says so and the rest of the run is
/// not written. Thread-safe; never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public static string FileName => HostOptions.Current.LogFileName;
    public static string PreviousFileName => HostOptions.Current.PreviousLogFileName;
    /// <summary>Size cap of one run's log file, in bytes.</summary>
    public const long DefaultMaxBytes = 5L * 1024 * 1024;
    /// <summary>Longest line written, in characters; a longer one is cut (a line that quoted a whole file, say).</summary>
    public const int MaxLineChars = 4096;
    /// <summary>Characters of a path (or of a system message that names one) quoted in a log line.</summary>
    public const int PathChars = 300;

    static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    readonly object gate = new();
    StreamWriter? writer;
    long written;

    FileLogSink(string path, StreamWriter writer, long maxBytes)
    {
        FilePath = path;
        this.writer = writer;
        MaxBytes = maxBytes;
    }

    public string FilePath { get; }
    public long MaxBytes { get; }
    /// <summary>True once the cap stopped the log (or the disk refused a write).</summary>
    public bool Stopped { get { lock (gate) return writer == null; } }

    /// <summary>
    /// Opens the log in <paramref name="directory"/> (the data folder when none), moving an existing log to
    /// <see cref="PreviousFileName"/>, and adds it to <see cref="Log"/>. None if the file cannot be opened (logged).
    /// </summary>
    public static FileLogSink? Start(string? directory = null, long maxBytes = DefaultMaxBytes)
    {
        var dir = directory ?? DataPaths.PersistentDataPath;
        var path = Path.Combine(dir, FileName);
        try
        {
            Directory.CreateDirectory(dir);
            if (File.Exists(path)) File.Move(path, Path.Combine(dir, PreviousFileName), overwrite: true);
            // A pipe that could not be moved aside would block the game's first line.
            if (!WritableFile.CanReplace(path, out var refused)) throw new IOException(refused);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            var sink = new FileLogSink(path, new StreamWriter(stream, Utf8) { AutoFlush = true }, Math.Max(1024, maxBytes));
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception e)
        {
            Log.Error($"FileLogSink: cannot open the log file {Quote.Short(path, PathChars)} ({e.GetType().Name}: {Quote.Prefix(e.Message, PathChars)}); logging to the console only.");
            return null;
        }
    }

    public void Write(in LogEntry entry)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {ConsoleLogSink.Format(entry)}";
        if (line.Length > MaxLineChars) line = $"{Quote.Prefix(line, MaxLineChars)} (line of {line.Length} characters cut)";
        lock (gate)
        {
            if (writer == null) return;
            var size = Utf8.GetByteCount(line) + Environment.NewLine.Length;
            // Room is kept for the closing line, so the file never passes the cap.
            if (written + size > MaxBytes - 256)
            {
                Append($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} WARN Log file reached its cap of {MaxBytes} bytes; later lines of this run are not written.");
                Close();
                return;
            }
            Append(line);
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        lock (gate) Close();
    }

    void Append(string line)
    {
        try
        {
            writer!.WriteLine(line);
            written += Utf8.GetByteCount(line) + Environment.NewLine.Length;
        }
        catch
        {
            // A failing disk must not take the game down; the console still has the lines.
            Close();
        }
    }

    void Close()
    {
        try { writer?.Dispose(); }
        catch { /* nothing more can be done for the file */ }
        writer = null;
    }
}
