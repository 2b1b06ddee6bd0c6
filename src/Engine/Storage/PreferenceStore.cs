using System.Text.Json;

namespace LoopQuest.Engine;

/// <summary>
/// Key-value settings of three kinds (int, float, string) kept in a small JSON file. A key holds one kind
/// at a time; reading it as another kind gives the default. Changes stay in memory until
/// <see cref="Save"/> (the running game saves soon after every change and at quit, see <see cref="Prefs"/>).
/// Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    /// <summary>Version written into the file; a file of another version is kept aside, not guessed at.</summary>
    public const int FormatVersion = 1;

    enum Kind : byte { Int, Float, String }

    readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;

        public Entry(int value) { Kind = Kind.Int; Int = value; Float = 0; Text = null; }
        public Entry(float value) { Kind = Kind.Float; Int = 0; Float = value; Text = null; }
        public Entry(string value) { Kind = Kind.String; Int = 0; Float = 0; Text = value; }

        public bool SameAs(in Entry other) => Kind == other.Kind && other.Kind switch
        {
            Kind.Int => Int == other.Int,
            Kind.Float => Float.Equals(other.Float),
            _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
        };
    }

    /// <summary>Largest preferences file read, in bytes; a real one is well under a kilobyte.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly IFileLayer files;
    // An unusable file that could not be renamed aside is not overwritten until it can be.
    bool unusableFileInPlace;

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/> and reads it now; none keeps it in memory only.
    /// <paramref name="files"/> is the disk (tests give one that fails on purpose).
    /// </summary>
    public PreferenceStore(string? filePath, IFileLayer? files = null)
    {
        this.files = files ?? DiskFiles.Instance;
        FilePath = filePath == null ? null : Path.GetFullPath(filePath);
        if (FilePath != null) Load(FilePath);
    }

    /// <summary>A store that is never written to disk (tests, tools).</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>The file this store reads and writes, or none for a memory-only store.</summary>
    public string? FilePath { get; }

    /// <summary>True while some change has not reached the file.</summary>
    public bool IsDirty { get; private set; }

    public int Count => values.Count;

    public int GetInt(string key, int defaultValue = 0) =>
        Find(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Find(key, Kind.Float, out var e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Find(key, Kind.String, out var e) ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(value));
    public void SetFloat(string key, float value) => Put(key, new Entry(value));
    /// <summary>Stores <paramref name="value"/>; none is stored as the empty string.</summary>
    public void SetString(string key, string? value) => Put(key, new Entry(value ?? ""));

    public bool HasKey(string key) => key != null && values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (key != null && values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes the values to the file if anything changed. True when the file now holds them; false when the
    /// write failed (logged; the values stay in memory and the store stays dirty for the next try).
    /// </summary>
    public bool Save()
    {
        if (!IsDirty) return true;
        if (FilePath == null)
        {
            IsDirty = false;
            return true;
        }
        if (unusableFileInPlace)
        {
            if (files.Exists(FilePath) && files.KeepAside(FilePath, CorruptSuffix) == null)
            {
                Log.Error($"PreferenceStore: the unusable preferences file '{FilePath}' still cannot be moved aside; it was not overwritten.");
                return false;
            }
            unusableFileInPlace = false;
        }
        byte[] bytes;
        using (var ms = new MemoryStream())
        {
            WriteJson(ms);
            bytes = ms.ToArray();
        }
        if (!files.Write(FilePath, bytes)) return false;
        IsDirty = false;
        return true;
    }

    bool Find(string key, Kind kind, out Entry entry)
    {
        if (key == null)
        {
            Log.Error("PreferenceStore: a value was read with no key.");
            entry = default;
            return false;
        }
        return values.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    void Put(string key, Entry entry)
    {
        if (key == null)
        {
            Log.Error("PreferenceStore: a value was stored with no key; it was dropped.");
            return;
        }
        if (values.TryGetValue(key, out var old) && old.SameAs(entry)) return;
        values[key] = entry;
        IsDirty = true;
    }

    // {"version": 1, "int": {...}, "float": {...}, "string": {...}}, keys sorted so the file diffs cleanly.
    void WriteJson(Stream stream)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions
        {
            Indented = true,
            // The file is read by people, not browsers: keep non-ASCII text as it is.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        WriteSection(w, keys, Kind.Int);
        WriteSection(w, keys, Kind.Float);
        WriteSection(w, keys, Kind.String);
        w.WriteEndObject();
        w.Flush();
    }

    void WriteSection(Utf8JsonWriter w, List<string> keys, Kind kind)
    {
        w.WriteStartObject(SectionName(kind));
        foreach (var key in keys)
        {
            var e = values[key];
            if (e.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, e.Int); break;
                case Kind.Float:
                    // JSON has no NaN or infinities; they are written by name.
                    if (float.IsFinite(e.Float)) w.WriteNumber(key, e.Float);
                    else w.WriteString(key, e.Float.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString(key, e.Text); break;
            }
        }
        w.WriteEndObject();
    }

    static string SectionName(Kind kind) => kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" };

    /// <summary>Suffix word of a preferences file kept aside because it could not be used.</summary>
    public const string CorruptSuffix = "corrupt";

    void Load(string path)
    {
        // A write killed before its rename leaves the temporary file; the real file is whole.
        files.ClearStaleTemp(path);
        var bytes = files.TryRead(path, out var error, MaxFileBytes);
        if (bytes == null)
        {
            if (error == BoundedFile.Missing) Log.Info($"PreferenceStore: no preferences file {Quote.Short(path, FileLogSink.PathChars)} yet; starting with none.");
            // A folder is nobody's lost preferences: nothing to keep aside, and writes will say they fail.
            else if (error == BoundedFile.IsDirectory) Log.Error($"PreferenceStore: '{path}' is a directory, not a preferences file; starting with no preferences.");
            else Reject(path, $"it cannot be read: {error}");
            return;
        }

        string? problem;
        // The file is outside input: whatever it does to the parser, the game starts on defaults.
        try { problem = Parse(bytes); }
        catch (Exception e) { problem = $"it cannot be read ({e.GetType().Name}: {Quote.Prefix(e.Message, 200)})"; }
        if (problem != null)
        {
            values.Clear();
            Reject(path, problem);
        }
    }

    void Reject(string path, string problem)
    {
        var aside = files.KeepAside(path, CorruptSuffix);
        unusableFileInPlace = aside == null && files.Exists(path);
        var kept = aside != null ? $" The old file was kept as '{Path.GetFileName(aside)}'."
            : unusableFileInPlace ? " It could not be moved aside and will not be overwritten." : "";
        Log.Error($"PreferenceStore: preferences file '{path}' is unusable ({problem}); starting with no preferences.{kept}");
    }

    /// <summary>Fills the values from the file's bytes; the reason the file is unusable, or none.</summary>
    string? Parse(byte[] bytes)
    {
        if (bytes.AsSpan().Trim(" \t\r\n"u8).IsEmpty) return "the file is empty";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { return $"not valid JSON: {Quote.Prefix(e.Message, 200)}"; }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"the top level is {Describe(root.ValueKind)}, not an object";
            if (JsonDuplicates.Find(root) is { } twice) Log.Warning(JsonDuplicates.Describe($"PreferenceStore: {Quote.Short(FilePath, FileLogSink.PathChars)}", twice));
            if (!root.TryGetProperty("version", out var version)) return "it has no \"version\"";
            if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v != FormatVersion)
                return $"\"version\" is {Raw(version)}, this game reads version {FormatVersion}";

            foreach (var kind in (ReadOnlySpan<Kind>)[Kind.Int, Kind.Float, Kind.String])
            {
                var name = SectionName(kind);
                if (!root.TryGetProperty(name, out var section)) continue;
                if (section.ValueKind != JsonValueKind.Object) return $"\"{name}\" is {Describe(section.ValueKind)}, not an object";
                foreach (var p in section.EnumerateObject())
                {
                    var value = p.Value;
                    switch (kind)
                    {
                        case Kind.Int:
                            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i))
                                return $"\"{name}\" value {Quote.ShortDouble(p.Name)} is {Raw(value)}, not a 32-bit whole number";
                            values[p.Name] = new Entry(i);
                            break;
                        case Kind.Float:
                            if (!TryReadFloat(value, out var f))
                                return $"\"{name}\" value {Quote.ShortDouble(p.Name)} is {Raw(value)}, not a number";
                            values[p.Name] = new Entry(f);
                            break;
                        default:
                            if (value.ValueKind != JsonValueKind.String)
                                return $"\"{name}\" value {Quote.ShortDouble(p.Name)} is {Raw(value)}, not a string";
                            values[p.Name] = new Entry(value.GetString()!);
                            break;
                    }
                }
            }
        }
        return null;
    }

    static string Raw(JsonElement value) => Quote.Prefix(value.GetRawText());

    static bool TryReadFloat(JsonElement value, out float f)
    {
        f = 0;
        if (value.ValueKind == JsonValueKind.Number) return value.TryGetSingle(out f);
        if (value.ValueKind != JsonValueKind.String) return false;
        switch (value.GetString())
        {
            case "NaN": f = float.NaN; return true;
            case "Infinity": f = float.PositiveInfinity; return true;
            case "-Infinity": f = float.NegativeInfinity; return true;
            default: return false;
        }
    }

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => "an object",
    };
}
