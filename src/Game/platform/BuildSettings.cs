using System.Globalization;
using System.Text.Json;
using LoopQuest.Engine;

namespace LoopQuest.Game.Platform;

/// <summary>
/// Settings of the build that are not the player's: service keys, ad units, probe addresses, the store page,
/// the developer code. Read once from "settings.json" in the content folder; a missing file or entry turns off
/// only what needs it, and a broken file is one log line with the game going on without it.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "settings.json";

    static BuildSettings? current;

    readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);

    /// <summary>Where the values came from, as shown in messages.</summary>
    public string Source { get; }

    BuildSettings(string source) => Source = source;

    /// <summary>The shipped settings, read on first use.</summary>
    public static BuildSettings Current
    {
        get => current ??= Load(ContentPaths.Resolve(FileName));
        set => current = value;
    }

    /// <summary>Settings read from a file; anything wrong with it gives empty settings and one log line.</summary>
    public static BuildSettings Load(string path)
    {
        var settings = new BuildSettings(path);
        var text = BoundedFile.TryReadAllText(path, out var error, 256 * 1024);
        if (text == null)
        {
            Log.Warning($"BuildSettings: cannot read {path}: {error}; build settings are off.");
            return settings;
        }
        settings.Fill(text, path);
        return settings;
    }

    /// <summary>Settings from JSON text (tests, tools); a bad document gives empty settings and one log line.</summary>
    public static BuildSettings FromJson(string json, string source = "settings")
    {
        var settings = new BuildSettings(source);
        settings.Fill(json, source);
        return settings;
    }

    void Fill(string text, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"BuildSettings: {source} is not a JSON object; build settings are off.");
                return;
            }
            if (JsonDuplicates.Find(doc.RootElement) is { } twice) Log.Warning(JsonDuplicates.Describe($"BuildSettings: {source}", twice));
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
        }
        catch (Exception e)
        {
            Log.Warning($"BuildSettings: {source} is not valid JSON ({e.GetType().Name}); build settings are off.");
        }
    }

    public bool Has(string key) => values.ContainsKey(key);

    /// <summary>A text entry, or none when missing or not a string (one warning naming the entry).</summary>
    public string? GetString(string key)
    {
        if (!values.TryGetValue(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        WrongKind(key, "a string");
        return null;
    }

    /// <summary>A number entry, or the default when missing or not a number.</summary>
    public double GetDouble(string key, double defaultValue)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)) return d;
        WrongKind(key, "a number");
        return defaultValue;
    }

    public int GetInt(string key, int defaultValue)
    {
        var d = GetDouble(key, defaultValue);
        return d is >= int.MinValue and <= int.MaxValue ? (int)d : defaultValue;
    }

    public bool GetBool(string key, bool defaultValue)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        WrongKind(key, "true or false");
        return defaultValue;
    }

    /// <summary>A list of texts; entries that are not strings are skipped with a warning.</summary>
    public IReadOnlyList<string> GetStringList(string key)
    {
        if (!values.TryGetValue(key, out var v)) return Array.Empty<string>();
        if (v.ValueKind != JsonValueKind.Array)
        {
            WrongKind(key, "a list of strings");
            return Array.Empty<string>();
        }
        var list = new List<string>();
        foreach (var e in v.EnumerateArray())
            if (e.ValueKind == JsonValueKind.String) list.Add(e.GetString()!);
            else WrongKind(key + "[]", "a string");
        return list;
    }

    void WrongKind(string key, string expected) =>
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"BuildSettings: {Source}: \"{key}\" is not {expected}; it is ignored."));
}
